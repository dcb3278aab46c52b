using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Play;

/// <summary>
/// The scripted side of one run: the played device laid over the real one, the error lines kept
/// for the report, the driver of a --play script and the --state report at the end.
/// </summary>
public sealed class PlaySession : IDisposable
{
    readonly GameLoop _loop;
    readonly string? _statePath;
    public ErrorLines Errors { get; } = new();
    public PlayDriver? Driver { get; }
    public PlaybackInput Device { get; }

    public PlaySession(GameLoop loop, IReadOnlyList<PlayCommand>? script, string? statePath, bool window)
    {
        _loop = loop;
        _statePath = statePath;
        loop.Log.AddSink(Errors);
        var service = loop.Service<InputService>();
        // headless the played events are the only input; in a window they join the real devices
        Device = new PlaybackInput(window ? service.Device : null);
        service.Device = Device;
        if (script is not null) Driver = new PlayDriver(loop, Device.Script, script, Errors, window);
    }

    public bool Scripted => Driver is not null;

    public void BeforeFrame(float dt) => Driver?.BeforeFrame(dt);

    /// <summary>The run should end now: the script is over.</summary>
    public bool Done => Driver is { Finished: true };

    /// <summary>Write the end-of-run report if one was asked for; the exit code the run should give.</summary>
    public int Finish(int exitCode)
    {
        if (_statePath is not null)
        {
            if (!StateReport.Take(_loop, Errors, Driver?.LastHeld).WriteTo(_statePath)) return exitCode == 0 ? 1 : exitCode;
            Console.WriteLine($"state: {Path.GetFullPath(_statePath)}");
        }
        if (Driver?.Failure is not null && exitCode == 0) return 1;
        return exitCode;
    }

    public void Dispose() => _loop.Log.RemoveSink(Errors);
}
