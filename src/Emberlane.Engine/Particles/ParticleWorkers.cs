namespace Emberlane.Engine;

/// <summary>
/// A few threads kept for the particle kernels of every loop in the process. The loop's thread
/// hands them a list of emitters, works on it itself as well, and returns when every emitter in it
/// has run. Nothing is allocated per run: the threads wait on one semaphore and claim emitters
/// through one counter.
///
/// The counter packs the list's length with the next index, so a worker that wakes late, after
/// its run is over, claims an index past the length and goes back to sleep instead of reaching
/// into the next run's list. Only one loop uses the workers at a time; another loop that runs its
/// particles meanwhile does its own work on its own thread.
/// </summary>
internal static class ParticleWorkers
{
    const int IndexBits = 20;
    const long IndexMask = (1L << IndexBits) - 1;

    static readonly object Gate = new();
    static readonly SemaphoreSlim Wake = new(0);
    static Thread[]? _threads;
    static List<ParticleEmitter>? _list;
    static long _ticket;   // (length << 20) | claims so far
    static int _done;

    /// <summary>Threads besides the caller's: one fewer than the cores, at most seven (the machine is shared).</summary>
    public static int Helpers { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    /// <summary>
    /// Run every emitter's kernels in <paramref name="emitters"/>, on the workers and the calling
    /// thread; false when they all ran on the calling thread (no workers, or another loop has them).
    /// </summary>
    public static bool Run(List<ParticleEmitter> emitters)
    {
        int n = emitters.Count;
        if (Helpers == 0 || n < 2 || n > IndexMask || !Monitor.TryEnter(Gate))
        {
            for (int i = 0; i < n; i++) emitters[i].RunKernels();
            return false;
        }
        try
        {
            if (_threads is null) Start();
            _list = emitters;
            Volatile.Write(ref _done, 0);
            Volatile.Write(ref _ticket, (long)n << IndexBits);
            Wake.Release(Math.Min(Helpers, n - 1));
            Work();
            var spin = new SpinWait();
            while (Volatile.Read(ref _done) < n) spin.SpinOnce(sleep1Threshold: -1);
            _list = null;
        }
        finally { Monitor.Exit(Gate); }
        return true;
    }

    static void Work()
    {
        while (true)
        {
            long t = Interlocked.Increment(ref _ticket);
            int index = (int)(t & IndexMask) - 1;
            int length = (int)(t >> IndexBits);
            if (index >= length) return;
            // an index below the length belongs to the run now under way: the caller is still waiting
            // for it, so the list cannot change under us
            _list![index].RunKernels();
            Interlocked.Increment(ref _done);
        }
    }

    static void Start()
    {
        var threads = new Thread[Helpers];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = "Particle worker " + (i + 1) };
            threads[i].Start();
        }
        _threads = threads;
    }

    static long _workerBytes;

    /// <summary>Bytes the worker threads have allocated so far (the loop's thread counts its own).</summary>
    public static long WorkerAllocatedBytes => Interlocked.Read(ref _workerBytes);

    static void Loop()
    {
        long seen = GC.GetAllocatedBytesForCurrentThread();
        while (true)
        {
            Wake.Wait();
            Work();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != seen) { Interlocked.Add(ref _workerBytes, now - seen); seen = now; }
        }
    }
}
