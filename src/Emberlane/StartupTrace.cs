using System.Diagnostics;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// When each step of the way to the main menu was done, counted from the process's start (the
/// runtime's own start-up included): one info line per step in the log, so a slow start on a
/// player's machine says where its time went.
/// </summary>
public sealed class StartupTrace(GameLoop loop)
{
    readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;

    /// <summary>Milliseconds since the process started.</summary>
    public double Now => (DateTime.Now - _processStart).TotalMilliseconds;

    public void Mark(string step) => loop.Log.Info($"start-up: {step} at {Now:F0} ms");
}
