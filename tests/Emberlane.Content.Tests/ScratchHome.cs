using System.Runtime.CompilerServices;

namespace Emberlane.Content.Tests;

/// <summary>
/// The player's folders point into a scratch folder for every test of this assembly, so no test
/// reads the tester's own items or writes into their home.
/// </summary>
static class ScratchHome
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "emberlane-content-tests-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void PointAway()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(Root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(Root, "state"));
    }
}
