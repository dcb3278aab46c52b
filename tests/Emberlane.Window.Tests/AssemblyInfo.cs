// Test classes may run side by side; the ones that start the game share one virtual screen, so
// each of their collections runs alone (DisableParallelization), one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

namespace Emberlane.Window.Tests
{
    /// <summary>Runs of the game that need the screen to themselves and have no shared fixture.</summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ScreenRuns
    {
        public const string Name = "Screen runs";
    }
}
