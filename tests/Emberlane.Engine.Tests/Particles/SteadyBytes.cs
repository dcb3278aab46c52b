using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Bytes steady particle frames allocate, on the loop's thread and the particle workers together.</summary>
static class SteadyBytes
{
    /// <summary>
    /// The fewest bytes of three runs of <paramref name="window"/>: a per-frame allocation shows in
    /// every window, while a one-off (the runtime recompiling a method meanwhile, or storage at a
    /// new high of the random counts) shows in one at most. The workers are counted apart, as the
    /// test runner's own threads allocate meanwhile.
    /// </summary>
    public static long FewestOfThree(Action window)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long workers = ParticleWorkers.WorkerAllocatedBytes;
            window();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before + (ParticleWorkers.WorkerAllocatedBytes - workers));
        }
        return fewest;
    }
}
