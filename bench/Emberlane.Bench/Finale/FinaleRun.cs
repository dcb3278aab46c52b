using System.Diagnostics;
using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;

namespace Emberlane.Bench.Finale;

/// <summary>
/// The finale: a real map with its whole player, and on its road a field of fireworks of every kind
/// in the item files, all lit by one press. Times the whole simulated frame (everything but drawing)
/// from the press until the last one is gone, and counts what the frames allocate.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- finale [fireworks] [map] [cold|bare]
/// </summary>
public static class FinaleRun
{
    public static void Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 300;
        string map = args.Length > 1 && args[1] is not ("cold" or "bare" or "warm") ? args[1] : "TheTown-Night";
        // one warm-up finale, so the JIT, the pools and the particle buffers have seen it all;
        // "cold" leaves it out, to see the first show of a game's process against its second: only
        // the hidden show the game runs behind its loading screen and menu has been; "bare" leaves
        // that out too
        bool cold = args.Contains("cold"), bare = args.Contains("bare");
        if (cold)
        {
            var w = Stopwatch.StartNew();
            using var warm = Emberlane.Content.Maps.WarmUpShow.Start();
            warm.Wait();
            Console.WriteLine($"| the game's hidden warm-up show | {warm.Fireworks} fireworks, {warm.Frames} frames, peak {warm.PeakParticles} particles, {w.Elapsed.TotalMilliseconds:F0} ms on its thread |");
        }
        else if (!bare) Measure(map, Math.Min(count, 60), print: false);
        Measure(map, count, print: true);
    }

    // every loop has its own assets: the item files are read into each
    static List<FireworkItem> LoadItems()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        var report = ItemCatalog.EnsureLoaded();
        var items = new List<FireworkItem>();
        foreach (var path in report.Loaded)
            if (GameLoop.Running.Assets.Load<BaseEntityMetadata>(path) is FireworkItem f && f.PrefabGameObject is not null && f.PrefabGameObject.FindInChildren<BaseFireworkBehavior>() is not null)
                items.Add(f);
        return items;
    }

    /// <summary>The process's peak resident set (VmHWM), in MiB; 0 where /proc is not there.</summary>
    static double PeakRssMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:")) return long.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    static void Measure(string map, int count, bool print)
    {
        using var loop = new GameLoop();
        loop.MakeCurrent();
        var items = LoadItems();
        if (items.Count == 0) { Console.Error.WriteLine("no firework items found"); return; }
        MapScenes.Register(loop.Scenes);
        loop.Scenes.Load(map);
        for (int i = 0; i < 30; i++) loop.Frame(1f / 60f);
        var particles = loop.Service<ParticleService>();
        // as the game steps: on Jitter's threads while many bodies are awake; EMBERLANE_PHYSICS_THREADS=0
        // keeps every step on the loop's thread, =1 takes the threads on every step
        var physicsThreads = Environment.GetEnvironmentVariable("EMBERLANE_PHYSICS_THREADS");
        loop.Service<PhysicsWorld>().ThreadsWhenBusy = physicsThreads != "0";
        loop.Service<PhysicsWorld>().MultiThreaded = physicsThreads == "1";
        if (Environment.GetEnvironmentVariable("EMBERLANE_PARTICLE_THREADS") == "0") particles.Parallel = false;
        Show(loop, count, items, print ? "first show" : null, map);
        if (!print) return;
        // the same show again in the same loop: its particle storage should come from the first's
        Show(loop, count, items, "second show, same loop", map);
        // then nothing for a while: the pool should let go of the storage
        long kept = StorageReport.KeptBytes(particles);
        for (int i = 0; i < 60 * 10; i++) loop.Frame(1f / 60f);
        Console.WriteLine($"| particle storage kept after the shows | {kept / 1024.0:F0} KB at once, {StorageReport.KeptBytes(particles) / 1024.0:F0} KB 10 s later |");
    }

    static void Show(GameLoop loop, int count, List<FireworkItem> items, string? title, string map)
    {
        var registry = FireworksManager.Instance;
        var origin = loop.Scenes.FindFirst<MapInfo>()?.Player?.Body.Transform.Position ?? Vector3.Zero;
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        var placed = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var item = items[i % items.Count];
            // a grid on the ground some way ahead of the player, 1.2 m apart
            var at = origin + new Vector3((i % side - side / 2) * 1.2f, 0.05f, -12f - i / side * 1.2f);
            var made = SceneObject.Instantiate(item.PrefabGameObject!, at, Quaternion.Identity, registry.Transform);
            made.SetActive(true);
            placed.Add(made);
        }
        for (int i = 0; i < 60; i++) loop.Frame(1f / 60f);
        using var ticks = title is null || Environment.GetEnvironmentVariable("EMBERLANE_ALLOC_TYPES") is null ? null : new AllocTypes();
        var jw = loop.Service<PhysicsWorld>().JitterWorld;
        if (title is not null) Console.WriteLine($"| bodies before the press, 1 s after standing (resting ones sleep after a second at rest) | {jw.RigidBodies.Count}, {jw.RigidBodies.ActiveCount} awake |");
        var press = new SceneObject("FinaleButton").Add<IgniteAllButton>();
        press.IgniteAll();

        var times = new List<double>(20000);
        var particleTimes = new List<double>(20000);
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        long bytes = 0, steadyBytes = 0;
        int frames = 0, steadyFrames = 0, peakParticles = 0, lastLive = 0;
        long peakStorage = 0;
        double particleMs = 0, kernelMs = 0;
        int peakEmitters = 0, busyEmitters = 0, runningEmitters = 0, playingIdle = 0;
        float peakDemand = 0f, leastStars = 1f, leastSparks = 1f, peakAsked = 0f;
        int peakKept = 0;
        var particles = loop.Service<ParticleService>();
        var physics = loop.Service<PhysicsWorld>();
        var physicsMs = new List<double>(20000);
        var solverMs = new List<double>(20000);
        var jitMs = new List<double>(20000);
        var gcIn = new List<int>(20000);
        while (frames < 60 * 90)
        {
            long a = GC.GetTotalAllocatedBytes(true);
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: false);
            int gcBefore = GC.CollectionCount(0) + GC.CollectionCount(2) * 100;
            double phys0 = physics.TotalStepMilliseconds, solver0 = physics.TotalSolverMilliseconds;
            long t = Stopwatch.GetTimestamp();
            loop.Frame(1f / 60f);
            double ms = (Stopwatch.GetTimestamp() - t) * 1000.0 / Stopwatch.Frequency;
            physicsMs.Add(physics.TotalStepMilliseconds - phys0);
            solverMs.Add(physics.TotalSolverMilliseconds - solver0);
            jitMs.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: false) - jit0).TotalMilliseconds);
            gcIn.Add(GC.CollectionCount(0) + GC.CollectionCount(2) * 100 - gcBefore);
            long used = GC.GetTotalAllocatedBytes(true) - a;
            times.Add(ms);
            particleTimes.Add(particles.LastRunMilliseconds);
            particleMs += particles.LastRunMilliseconds; kernelMs += particles.LastKernelMilliseconds;
            bytes += used;
            // the second half of the show: buffers have grown to their size by then
            if (frames >= 60 * 10) { steadyBytes += used; steadyFrames++; }
            int live = particles.TotalParticleCount;
            peakDemand = MathF.Max(peakDemand, particles.DetailDemand);
            leastStars = MathF.Min(leastStars, particles.StarsDetail);
            leastSparks = MathF.Min(leastSparks, particles.SparksDetail);
            if (live > 0) lastLive = frames;
            if (live > peakParticles && Environment.GetEnvironmentVariable("EMBERLANE_PEAK_EMITTERS") is not null && title is not null)
            {
                var top = particles.Emitters.ToArray().OrderByDescending(e => e.ParticleCount).Take(6);
                Console.WriteLine($"frame {frames}: {live} live, demand {particles.DetailDemand:F0} kept {particles.KeptLive} stars {particles.StarsDetail:F3} sparks {particles.SparksDetail:F3}; " + string.Join(", ", top.Select(e => $"{e.SceneObject.Transform.Parent?.SceneObject.Name}/{e.SceneObject.Name} {e.ParticleCount}")));
            }
            if (live > peakParticles) { peakParticles = live; peakKept = particles.KeptLive; peakAsked = particles.DetailDemand; peakEmitters = particles.Emitters.Length; runningEmitters = particles.RunningCount; busyEmitters = 0; playingIdle = 0; foreach (var em in particles.Emitters) { if (em.ParticleCount > 0 || em.IsEmitting) busyEmitters++; else if (em.IsPlaying) playingIdle++; } peakStorage = StorageReport.HeldBytes(particles); }
            frames++;
            if (frames % 60 == 0 && placed.TrueForAll(p => !p.IsAlive()) && particles.TotalParticleCount == 0) break;
            // a firework knocked over before its fuse caught never goes: 3 s with nothing out ends the show
            if (frames > 60 * 5 && frames - lastLive > 180) break;
        }
        if (ticks is not null) ticks.Print();
        gc0 = GC.CollectionCount(0) - gc0; gc1 = GC.CollectionCount(1) - gc1; gc2 = GC.CollectionCount(2) - gc2;
        int left = placed.Count(p => p.IsAlive());
        foreach (var p in placed) if (p.IsAlive()) SceneObject.Destroy(p);
        SceneObject.Destroy(press.SceneObject);
        loop.Frame(1f / 60f);
        if (title is null) return;

        // frames of the show itself, from the press to the last frame with a particle out (a firework
        // knocked over unlit can keep the run going long after)
        var show = times.GetRange(0, lastLive + 1).ToArray();
        double jitInShow = 0;
        for (int i = 0; i <= lastLive; i++) jitInShow += jitMs[i];
        Console.WriteLine($"| just-in-time compiling during the show | {jitInShow:F1} ms in all |");
        // EMBERLANE_WORST_FRAMES=1: what the slowest frames had in them (compiling on any thread, collections)
        if (Environment.GetEnvironmentVariable("EMBERLANE_WORST_FRAMES") is not null)
            foreach (int i in Enumerable.Range(0, lastLive + 1).OrderByDescending(i => times[i]).Take(12))
                Console.WriteLine($"  frame {i}: {times[i]:F2} ms, physics {physicsMs[i]:F2} ms (Jitter's step {solverMs[i]:F2} ms), particles {particleTimes[i]:F2} ms, compiling {jitMs[i]:F2} ms, collections {gcIn[i] % 100} (full {gcIn[i] / 100})");
        var phys = physicsMs.GetRange(0, lastLive + 1).ToArray();
        var solver = solverMs.GetRange(0, lastLive + 1).ToArray();
        // the physics of the slowest 1% of frames for physics, and how much of it was Jitter's own step
        Console.WriteLine($"| awake bodies after the steps | {physics.AwakeSeen} met in all, {physics.PosesWritten} poses written to transforms |");
        var physSlow = Enumerable.Range(0, phys.Length).OrderByDescending(i => phys[i]).Take(Math.Max(1, phys.Length / 100)).ToArray();
        Console.WriteLine($"| physics in its slowest 1% of frames | {physSlow.Average(i => phys[i]):F2} ms on average, of it Jitter's step {physSlow.Average(i => solver[i]):F2} ms | physics over the show {phys.Sum():F0} ms, of it Jitter's step {solver.Sum():F0} ms |");
        Array.Sort(phys);
        Console.WriteLine($"| physics per frame (steps, callbacks, pose sync) | median {phys[phys.Length / 2]:F2} ms | 99th {phys[Math.Min(phys.Length - 1, (int)(0.99 * phys.Length))]:F2} ms | worst {phys[^1]:F2} ms | {physics.JitterWorld.RigidBodies.Count} bodies, {physics.JitterWorld.RigidBodies.ActiveCount} awake at the end |");
        // what the slowest frames spent on particles: is the tail theirs or the rest of the frame's?
        var slowest = Enumerable.Range(0, show.Length).OrderByDescending(i => show[i]).Take(Math.Max(1, show.Length / 100)).ToArray();
        double slowFrame = slowest.Average(i => show[i]), slowParticles = slowest.Average(i => particleTimes[i]);
        Array.Sort(show);
        double P(double q) => show[Math.Min(show.Length - 1, (int)(q * show.Length))];
        Console.WriteLine($"Finale on {map}, {title}: {count} fireworks of {items.Count} kinds of item lit by one press; {frames} frames of 1/60 s until the last is gone ({left} left), {show.Length} with particles out");
        Console.WriteLine($"| frame while particles are out (simulation, no drawing) | median {P(0.5):F2} ms | 95th {P(0.95):F2} ms | 99th {P(0.99):F2} ms | worst {show[^1]:F2} ms |");
        Console.WriteLine($"| particle run, mean over the frames | {particleMs / frames:F2} ms, of it kernels {kernelMs / frames:F2} ms | mean frame {times.Average():F2} ms |");
        Console.WriteLine($"| the slowest 1% of frames | {slowFrame:F2} ms on average, of it particles {slowParticles:F2} ms |");
        Console.WriteLine($"| peak live particles | {peakParticles} in {busyEmitters} busy emitters of {peakEmitters} ({runningEmitters} in the run, {playingIdle} playing with nothing to do) | storage held by emitters then {peakStorage / 1024.0:F0} KB |");
        Console.WriteLine($"| level of detail ({(particles.LevelOfDetail ? "on" : "off")}, budget {particles.CurrentDetailBudget}) | asked for at most {peakDemand:F0} live | at the peak {peakKept} kept whole of {peakAsked:F0} asked for | least share made: stars {leastStars:F3}, sparks {leastSparks:F3} |");
        Console.WriteLine($"| allocated | {bytes / 1024.0:F0} KB in all, {bytes / (double)frames:F0} B per frame over the show, {(steadyFrames > 0 ? steadyBytes / (double)steadyFrames : 0):F0} B per frame after the first 10 s |");
        Console.WriteLine($"| collections during the show | {gc0} (gen1 {gc1}, full {gc2}) | peak RSS so far {PeakRssMiB():F0} MiB |");
        Console.WriteLine($"SUMMARY {title}: n={count} p50={P(0.5):F2} p99={P(0.99):F2} worst={show[^1]:F2} peak={peakParticles} rss={PeakRssMiB():F0}MiB perframe={bytes / (double)frames:F0}B gc={gc0}/{gc1}/{gc2}");
    }
}

/// <summary>What the emitters hold and the pool keeps, in bytes.</summary>
static class StorageReport
{
    public static long HeldBytes(ParticleService s)
    {
        long n = 0;
        foreach (var e in s.Emitters) n += e.StorageBytes;
        return n;
    }

    public static long KeptBytes(ParticleService s) => s.Pool.KeptBytes;
}

/// <summary>With EMBERLANE_ALLOC_TYPES set: which types the runtime's allocation samples (about one per 100 KB) fell on.</summary>
sealed class AllocTypes : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<string, long> _bytes = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_bytes) _bytes[t] = _bytes.GetValueOrDefault(t) + 100;
    }
    public void Print()
    {
        lock (_bytes)
            foreach (var kv in _bytes.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"  ~{kv.Value} KB {kv.Key}");
    }
}

