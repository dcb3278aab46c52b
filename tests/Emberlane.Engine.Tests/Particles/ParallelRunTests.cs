/*
 * Holds the particle workers to the result of the loop's own thread. Run plays the show from
 * BuildShow in a fresh world with a fixed seed and returns, per frame, the particle count and a
 * hash of the emitters' raw data, built up by the Mix overloads. The tests compare a serial run
 * with a parallel one, then with two parallel runs at once. The last test uses plain fountains and
 * measures allocation after a warm-up. xUnit runs tests of one collection one after another, which
 * keeps these apart from others in the same collection.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>The particle workers: the same show to the last bit as on the loop's thread, and nothing allocated.</summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class ParallelRunTests
{
    // a show with every kind of cross-emitter traffic: shells whose trails follow them and whose
    // stars burst into glitter on death, cakes, crossettes aligned to their stars, and a
    // local-space fountain with turbulence under a turned parent
    static void BuildShow(TestWorld w)
    {
        for (int i = 0; i < 12; i++) ShellPreset.Build(w, new Vector3(i * 15f, 0f, 0f)).Shell.Play();
        for (int i = 0; i < 3; i++) CakePreset.Build(w, new Vector3(i * 10f, 0f, 40f)).Shots.Play();
        for (int i = 0; i < 3; i++) CrossettePreset.Build(w, new Vector3(i * 10f, 30f, -20f)).Stars.Play();
        var holder = w.Object("holder", new Vector3(0f, 2f, 10f));
        // The turn makes local and world axes differ, so a fountain simulated in the wrong space
        // would not pass for a right one.
        holder.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.1f);
        var fountain = w.Emitter(e =>
        {
            e.Basics.Space = SimulationSpace.Local;
            e.Basics.Looping = true;
            e.Basics.StartLifetime = FloatSource.Between(0.5f, 1.5f);
            e.Basics.StartSpeed = FloatSource.Between(3f, 6f);
            // At most 2000 a second times 1.5 s, 3000 particles, can be live, so the limit does
            // not cut the emission.
            e.Basics.MaxParticles = 5000;
            e.Emission.RateOverTime = 2000f;
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 20f;
            e.Motion.Drag = 0.5f;
            e.Motion.ColorOverLifetime = Gradient.Fade(Color.White);
            e.Motion.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
            e.Turbulence.Enabled = true;
            e.Turbulence.Strength = 2f;
        }, "fountain", parent: holder.Transform);
        fountain.Play();
    }

    // per frame: the live particles of every emitter and a fingerprint of all their values
    static (List<int> counts, List<ulong> prints, int peak, long parallelRuns) Run(bool parallel)
    {
        // The seed is the same for each run, so the Parallel flag is the only setting that differs
        // between them.
        using var w = new TestWorld(seed: 77);
        var service = w.Loop.Service<ParticleService>();
        service.Parallel = parallel;
        service.ParallelFrom = 0;
        BuildShow(w);
        var counts = new List<int>();
        var prints = new List<ulong>();
        int peak = 0;
        for (int f = 0; f < 200; f++)
        {
            w.Step();
            // The hash restarts each frame, so a print speaks for its frame alone. It depends on
            // the order of service.Emitters as well as on their data.
            ulong h = 1469598103934665603UL;
            int total = 0;
            foreach (var e in service.Emitters)
            {
                total += e.ParticleCount;
                // The count goes in ahead of the arrays, so the same bytes split differently
                // between two emitters give different input.
                h = Mix(h, (ulong)e.ParticleCount);
                // Hashing bytes rather than comparing floats with a tolerance lets a difference in
                // the last bit show, even 0 against -0.
                h = Mix(h, MemoryMarshal.AsBytes(e.Positions));
                h = Mix(h, MemoryMarshal.AsBytes(e.Velocities));
                h = Mix(h, MemoryMarshal.AsBytes(e.Colors));
                h = Mix(h, MemoryMarshal.AsBytes(e.Sizes));
                h = Mix(h, MemoryMarshal.AsBytes(e.Seeds));
            }
            counts.Add(total);
            prints.Add(h);
            peak = Math.Max(peak, total);
        }
        return (counts, prints, peak, service.ParallelRuns);
    }

    /// <summary>
    /// Multiplying by an odd number modulo 2^64 can be undone, so two different hashes fed the same
    /// value stay different. An early difference thus lasts to the end of the frame unless later
    /// differing input happens to cancel it.
    /// </summary>
    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    [Fact]
    public void The_workers_give_the_same_show_as_the_loops_thread_to_the_last_bit()
    {
        var serial = Run(parallel: false);
        var parallel = Run(parallel: true);

        // These three checks guard the comparison itself: the serial run never used the workers,
        // the parallel one did, and there were enough particles for a difference to appear.
        Assert.Equal(0, serial.parallelRuns);
        Assert.True(parallel.parallelRuns > 50, $"the workers ran {parallel.parallelRuns} times");
        Assert.True(serial.peak > 2000, $"the show peaked at {serial.peak} particles");
        for (int f = 0; f < serial.prints.Count; f++)
        {
            // Counts are compared before prints, so a failure names the first bad frame and tells
            // a wrong number of particles from wrong values.
            Assert.True(serial.counts[f] == parallel.counts[f], $"frame {f}: {serial.counts[f]} particles on the loop's thread, {parallel.counts[f]} on the workers");
            Assert.True(serial.prints[f] == parallel.prints[f], $"frame {f}: the particles' values differ");
        }
    }

    [Fact]
    public async Task Two_loops_on_two_threads_share_the_workers_and_each_gets_the_same_show_as_alone()
    {
        var alone = Run(parallel: false);
        // two loops at once: whichever finds the workers busy runs its kernels on its own thread,
        // and neither may see the other's emitters in its run
        var both = new[] { 0, 1 }
            .Select(_ => Task.Factory.StartNew(() => Run(parallel: true), TaskCreationOptions.LongRunning))
            .ToArray();
        // LongRunning asks for a thread outside the pool for each loop. An exception in either run
        // surfaces here.
        var sides = await Task.WhenAll(both);
        foreach (var side in sides)
        {
            Assert.Equal(alone.counts, side.counts);
            Assert.True(alone.prints.SequenceEqual(side.prints), "a loop's particles differ from the same show run alone");
        }
        // Only the sum is checked, because timing decides how the two loops divide the workers and
        // one of them may get few turns.
        Assert.True(sides.Sum(t => t.parallelRuns) > 50, "the workers took neither loop's frames");
    }

    [Fact]
    public void Steady_frames_on_the_workers_allocate_nothing()
    {
        using var w = new TestWorld();
        var service = w.Loop.Service<ParticleService>();
        service.ParallelFrom = 0;
        var fountains = new List<ParticleEmitter>();
        for (int i = 0; i < 8; i++)
            fountains.Add(w.Emitter(e =>
            {
                e.Basics.Looping = true;
                e.Basics.StartLifetime = 1f;
                e.Basics.StartSpeed = 5f;
                e.Basics.MaxParticles = 4000;
                // 1500 a second living 1 s settles at about 1500 live per fountain, well under the
                // limit of 4000. After 2 s deaths balance births, so the arrays need no more room.
                e.Emission.RateOverTime = 1500f;
                e.Shape.Kind = EmitterShapeKind.Sphere;
                e.Motion.ColorOverLifetime = Gradient.Fade(Color.White);
            }, "fountain", new Vector3(i * 5f, 0f, 0f)));
        foreach (var f in fountains) f.Play();
        w.RunFor(2f);   // storage grown to the steady size
        long runs = service.ParallelRuns;
        long allocated = SteadyBytes.FewestOfThree(() => w.Step(40));
        // The measurement steps 40 frames three times. At least half of those 120 must have used
        // the workers, or zero bytes would say little about them.
        Assert.True(service.ParallelRuns - runs >= 60, $"the workers ran {service.ParallelRuns - runs} of 120 frames");
        Assert.True(fountains.TrueForAll(f => f.ParticleCount > 1000));
        Assert.Equal(0, allocated);
    }
}
