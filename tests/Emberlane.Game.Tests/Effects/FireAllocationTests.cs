/*
 * Measures the bytes allocated on the test's own thread over 60 frames in which ten props, four
 * units apart, burn with a fuse and a crate beside each. The scene first runs long enough to light
 * the fires and let buffers reach their size, so what the counter picks up afterwards comes from
 * the steady frame itself. A count of probe hits shows that the flames were still working during
 * that stretch.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Props burning steadily, with things standing in their flames, allocate nothing per frame.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class FireAllocationTests
{
    [Fact]
    public void A_steady_frame_of_burning_props_lighting_and_damaging_what_stands_in_their_flames_allocates_nothing()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire(flameSeconds: 0.3f, radius: 0.6f);
        var lit = new List<IgniteProbe>();
        var hurt = new List<DestructibleProbe>();
        var props = new List<FlammableBehavior>();
        for (int i = 0; i < 10; i++)
        {
            var at = new Vector3(i * 4f, 0, 0);
            // no cooling: each prop stays at its highest and keeps its three fires
            var prop = FireKit.Prop(template, positions: 3, at: at, cooldown: 0f);
            props.Add(prop);
            var fuse = FireKit.Thing<IgniteProbe>(at + new Vector3(0, 0.6f, 0), "fuse" + i);
            // Reserved up front, since a probe list growing during the measured frames would
            // itself count as an allocation.
            fuse.Forces.Capacity = 10000;
            lit.Add(fuse);
            var crate = FireKit.Thing<DestructibleProbe>(at + new Vector3(0.5f, 0.6f, 0), "crate" + i);
            crate.Damage.Capacity = 10000;
            hurt.Add(crate);
        }
        w.Step(1);
        foreach (var p in props) p.ApplyFireForce(5000f);
        // warm up until the flame buffers have stopped growing
        w.Step(120);
        Assert.All(props, p => Assert.Equal(3, p.CurrentActiveFires.Count));
        // Summed before the counter is first read, because LINQ allocates.
        int before = lit.Sum(l => l.Forces.Count) + hurt.Sum(h => h.Damage.Count);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(lit.Sum(l => l.Forces.Count) + hurt.Sum(h => h.Damage.Count) > before + 60 * 10, "the flames kept working");
        Assert.Equal(0, bytes);
    }
}
