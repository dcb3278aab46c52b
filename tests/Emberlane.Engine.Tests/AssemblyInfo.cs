// Every test world is a loop of its own, with its own clock, random source, named events, settings
// and log, so test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]

namespace Emberlane.Engine.Tests
{
    /// <summary>
    /// Test classes that count the bytes a steady frame allocates run here, one at a time after the
    /// rest: a collection forced by another test's garbage in the middle of a window is counted on
    /// the measuring thread too, and would fail them at random.
    /// </summary>
    [Xunit.CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class SteadyFrameRuns
    {
        public const string Name = "Steady frames";
    }
}

namespace Emberlane.Engine.Tests
{
    public sealed class SteadyFrameRunsTests
    {
        [Xunit.Fact]
        public void Every_test_class_that_counts_allocated_bytes_runs_alone_with_the_steady_frames() =>
            Xunit.Assert.Empty(Emberlane.TestKit.AllocationCounters.OutsideCollection(typeof(SteadyFrameRuns).Assembly, SteadyFrameRuns.Name));
    }
}
