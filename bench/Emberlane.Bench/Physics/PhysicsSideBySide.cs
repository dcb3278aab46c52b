/*
 * Times the raw and the layered physics scene against each other and prints a table of medians.
 * Run discards one warm-up pass, then calls Measure once per repetition, swapping which side goes
 * first. Measure builds fresh scenes for each phase and alternates the two sides through small
 * timing helpers, which append samples to one Numbers per side. Samples and byte totals pool over
 * the repetitions, and Row turns them into table lines. Allocation is read from a per-thread
 * counter, so the figures cover only work done on the calling thread.
 */
using System.Diagnostics;
using System.Numerics;

namespace Emberlane.Bench.Physics;

/// <summary>
/// Stopwatch harness: the engine's physics layer and raw Jitter2 on the same scene, in one run, with
/// the time and the managed bytes allocated per step and per query batch.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- physics [repetitions] [blasts]
/// </summary>
public static class PhysicsSideBySide
{
    sealed class Numbers
    {
        /// <summary>
        /// Milliseconds per step or per batch. Falling gains 150 samples a repetition, so 27
        /// repetitions (4,050) fit before a list has to grow.
        /// </summary>
        public readonly List<double> Overlaps = new(4096), Pushes = new(4096), RestingRays = new(4096), Falling = new(4096), Settling = new(4096), Awake = new(4096), Rays = new(4096), Blasts = new(4096);
        /// <summary>
        /// Running totals in bytes, turned into averages by the matching counters below; Measure
        /// must raise those counters by as many steps or batches as it timed.
        /// </summary>
        public long AllocSettling, AllocAwake, AllocRays, AllocBlasts;
        public int SettlingSteps, AwakeSteps, RayBatches, BlastBatches;
    }

    /// <summary>
    /// Lets the timing helpers drive either scene through the same code. Push takes the count
    /// returned by the Overlap just before it on the same scene.
    /// </summary>
    interface IScene : IDisposable
    {
        void Step();
        int CastRays();
        int Blast(Vector3 centre);
        int Overlap(Vector3 centre);
        int Push(Vector3 centre, int found);
    }

    /// <summary>
    /// Leaves the threads argument at its default of false, as Raw does, so both sides are stepped
    /// single-threaded.
    /// </summary>
    sealed class Layer(bool sleep, bool resting = false) : IScene
    {
        readonly LayerScene _s = new(sleep, resting: resting);
        public void Step() => _s.Step();
        public int CastRays() => _s.CastRays();
        public int Blast(Vector3 c) => _s.Blast(c);
        public int Overlap(Vector3 c) => _s.Overlap(c);
        public int Push(Vector3 c, int found) => _s.Push(c, found);
        public void Dispose() => _s.Dispose();
    }

    sealed class Raw(bool sleep, bool resting = false) : IScene
    {
        readonly RawScene _s = new(sleep, resting: resting);
        public void Step() => _s.Step();
        public int CastRays() => _s.CastRays();
        public int Blast(Vector3 c) => _s.Blast(c);
        public int Overlap(Vector3 c) => _s.Overlap(c);
        public int Push(Vector3 c, int found) => _s.Push(c, found);
        public void Dispose() => _s.Dispose();
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Sorts a copy, leaving the samples in the order they were taken. An even count averages the
    /// middle two, so 4, 1, 3, 2 gives 2.5; an empty list gives 0.
    /// </summary>
    static double Median(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    // Both scenes live side by side and take turns, step by step and batch by batch, so that whatever
    // else the machine is doing falls on both alike.
    static bool _blastsOnly;

    /// <summary>
    /// One repetition: falling, settling, then queries on the settled pile; rays through a fresh
    /// lattice; and last, unless only blasts are wanted, an awake pile. The order within the first
    /// scene matters, since each phase works on the state the one before it left.
    /// </summary>
    static void Measure(Numbers raw, Numbers layer, bool rawFirst)
    {
        var blasts = PhysicsScenes.BlastCentres(100);
        using (IScene r = new Raw(true), l = new Layer(true))
        {
            // Ties each scene to its own Numbers, so swapping the order cannot file a sample under
            // the wrong side.
            var pair = rawFirst ? (a: r, b: l, na: raw, nb: layer) : (a: l, b: r, na: layer, nb: raw);
            for (int i = 0; i < 150; i++) { Time(pair.a, pair.na.Falling); Time(pair.b, pair.nb.Falling); }
            for (int i = 0; i < 150; i++) { TimeAlloc(pair.a, pair.na.Settling, ref pair.na.AllocSettling); TimeAlloc(pair.b, pair.nb.Settling, ref pair.nb.AllocSettling); }
            raw.SettlingSteps += 150; layer.SettlingSteps += 150;
            // An untimed batch on each side, so that first-use costs stay out of the samples.
            r.CastRays(); l.CastRays();
            for (int b = 0; b < 20; b++) { Rays(pair.a, pair.na); Rays(pair.b, pair.nb); }
            raw.RayBatches += 20; layer.RayBatches += 20;
            // An untimed blast fills the reused lists and dictionaries before allocation is
            // counted. From here on nothing steps this pair, so the pushes change velocities but
            // not poses, and the query, blast and push batches all meet the same pile.
            r.Blast(blasts[0]); l.Blast(blasts[0]);
            for (int b = 0; b < 3; b++) { Overlaps(pair.a, pair.na, blasts); Overlaps(pair.b, pair.nb, blasts); }
            for (int b = 0; b < 3; b++) { Blasts(pair.a, pair.na, blasts); Blasts(pair.b, pair.nb, blasts); }
            for (int b = 0; b < 3; b++) { Pushes(pair.a, pair.na, blasts); Pushes(pair.b, pair.nb, blasts); }
            raw.BlastBatches += 3; layer.BlastBatches += 3;
        }
        // rays over the settled pile meet whatever each side's pile happens to be (piles settle apart,
        // and the layer's meets 5 to 20% more candidates); through the lattice a few steps after it is
        // let go, before anything touches, both sides cast through the very same poses
        using (IScene r = new Raw(true), l = new Layer(true))
        {
            // Three steps are 0.06 s, a fall of about 2 cm, well inside the 10 cm gap under the
            // lowest boxes.
            for (int i = 0; i < 3; i++) { r.Step(); l.Step(); }
            r.CastRays(); l.CastRays();
            var pair = rawFirst ? (a: r, b: l, na: raw, nb: layer) : (a: l, b: r, na: layer, nb: raw);
            for (int b = 0; b < 40; b++) { RestingRays(pair.a, pair.na); RestingRays(pair.b, pair.nb); }
        }
        if (_blastsOnly) return;
        // With sleeping off, the boxes lie one deep and stay awake, so each step keeps handling
        // all of them.
        using (IScene r = new Raw(false, resting: true), l = new Layer(false, resting: true))
        {
            // Untimed steps, to let the contacts with the ground form first.
            for (int i = 0; i < 100; i++) { r.Step(); l.Step(); }
            var pair = rawFirst ? (a: r, b: l, na: raw, nb: layer) : (a: l, b: r, na: layer, nb: raw);
            for (int i = 0; i < 100; i++) { TimeAlloc(pair.a, pair.na.Awake, ref pair.na.AllocAwake); TimeAlloc(pair.b, pair.nb.Awake, ref pair.nb.AllocAwake); }
            raw.AwakeSteps += 100; layer.AwakeSteps += 100;
        }
    }

    static void Time(IScene s, List<double> into)
    {
        long t = Stopwatch.GetTimestamp();
        s.Step();
        into.Add(Ms(Stopwatch.GetTimestamp() - t));
    }

    /// <summary>
    /// The byte counter is read outside the two timestamps, so reading it adds nothing to the time;
    /// the sample is stored after both, so list growth is not charged to the step.
    /// </summary>
    static void TimeAlloc(IScene s, List<double> into, ref long bytes)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        s.Step();
        long e = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        into.Add(Ms(e - t));
    }

    static void Rays(IScene s, Numbers n)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        s.CastRays();
        long e = Stopwatch.GetTimestamp();
        n.AllocRays += GC.GetAllocatedBytesForCurrentThread() - a;
        n.Rays.Add(Ms(e - t));
    }

    static void RestingRays(IScene s, Numbers n)
    {
        long t = Stopwatch.GetTimestamp();
        s.CastRays();
        n.RestingRays.Add(Ms(Stopwatch.GetTimestamp() - t));
    }

    /// <summary>
    /// One sample covers the whole array of centres, 100 queries, as it does in Blasts and Pushes.
    /// </summary>
    static void Overlaps(IScene s, Numbers n, Vector3[] centres)
    {
        long t = Stopwatch.GetTimestamp();
        for (int k = 0; k < centres.Length; k++) s.Overlap(centres[k]);
        n.Overlaps.Add(Ms(Stopwatch.GetTimestamp() - t));
    }

    // the push half alone: each blast's query runs untimed just before its pushes, so the caches
    // hold what they hold in a real blast
    static void Pushes(IScene s, Numbers n, Vector3[] centres)
    {
        // Adds up only the push intervals, so the batch still gives one sample, comparable with
        // the query and blast rows.
        double total = 0;
        for (int k = 0; k < centres.Length; k++)
        {
            int found = s.Overlap(centres[k]);
            long t = Stopwatch.GetTimestamp();
            s.Push(centres[k], found);
            total += Ms(Stopwatch.GetTimestamp() - t);
        }
        n.Pushes.Add(total);
    }

    static void Blasts(IScene s, Numbers n, Vector3[] centres)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        long t = Stopwatch.GetTimestamp();
        for (int k = 0; k < centres.Length; k++) s.Blast(centres[k]);
        long e = Stopwatch.GetTimestamp();
        n.AllocBlasts += GC.GetAllocatedBytesForCurrentThread() - a;
        n.Blasts.Add(Ms(e - t));
    }

    public static void Run(string[] args)
    {
        // A missing or non-numeric first argument means 5 repetitions. The blasts switch is read
        // from second place, so a count has to precede it, as in "physics 3 blasts".
        int reps = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        // "blasts" skips the slow awake pile, for quick turns on the query and push rows
        _blastsOnly = args.Length > 1 && args[1] == "blasts";
        Console.WriteLine($"Physics side by side: {PhysicsScenes.Boxes} boxes on a static mesh, step {PhysicsScenes.Dt} s, 2 sub-steps, deterministic, 1 thread; {reps} repetitions");
        { var w1 = new Numbers(); var w2 = new Numbers(); Measure(w1, w2, true); }   // warm-up: JIT both paths
        var raw = new Numbers();
        var layer = new Numbers();
        // Even repetitions start with raw, odd ones with the layer, so neither side always gains
        // from going second.
        for (int i = 0; i < reps; i++) Measure(raw, layer, i % 2 == 0);
        Console.WriteLine();
        Console.WriteLine("| workload | raw Jitter2 (ms) | our layer (ms) | overhead | layer bytes allocated |");
        Console.WriteLine("|---|---|---|---|---|");
        Row("step, falling (steps 1-150), median", raw.Falling, layer.Falling, "");
        Row("step, settling (steps 151-300), median", raw.Settling, layer.Settling, $"{(double)layer.AllocSettling / layer.SettlingSteps:F0} B/step (raw {(double)raw.AllocSettling / raw.SettlingSteps:F0})");
        Row("step, 1,000 boxes resting awake side by side, median", raw.Awake, layer.Awake, $"{(double)layer.AllocAwake / layer.AwakeSteps:F0} B/step (raw {(double)raw.AllocAwake / raw.AwakeSteps:F0})");
        Row($"{PhysicsScenes.Rays} ray casts over the settled pile", raw.Rays, layer.Rays, $"{(double)layer.AllocRays / layer.RayBatches:F0} B/batch");
        Row($"{PhysicsScenes.Rays} ray casts through the lattice before it lands (same poses both sides)", raw.RestingRays, layer.RestingRays, "");
        Row($"100 sphere queries of {PhysicsScenes.BlastOverlaps} overlaps", raw.Overlaps, layer.Overlaps, "");
        Row($"the push half alone, 100 blasts", raw.Pushes, layer.Pushes, "");
        Row($"100 blasts of {PhysicsScenes.BlastOverlaps} overlaps (query + push)", raw.Blasts, layer.Blasts, $"{(double)layer.AllocBlasts / layer.BlastBatches:F0} B/batch");
        // Sums rather than medians, so slow steps count in full; dividing by reps gives the time
        // of one 150-step fall.
        double stepRaw = raw.Falling.Sum(), stepLayer = layer.Falling.Sum();
        Console.WriteLine();
        Console.WriteLine($"falling phase total: raw {stepRaw / reps:F1} ms, layer {stepLayer / reps:F1} ms per run ({(stepLayer / stepRaw - 1) * 100:+0.0;-0.0}%)");
    }

    /// <summary>
    /// Overhead compares the medians: 2.0 ms raw against 2.3 ms layered prints +15.0%, and a faster
    /// layer shows a minus sign.
    /// </summary>
    static void Row(string name, List<double> raw, List<double> layer, string alloc)
    {
        double a = Median(raw), b = Median(layer);
        Console.WriteLine($"| {name} | {a:F3} | {b:F3} | {(b / a - 1) * 100:+0.0;-0.0}% | {alloc} |");
    }
}
