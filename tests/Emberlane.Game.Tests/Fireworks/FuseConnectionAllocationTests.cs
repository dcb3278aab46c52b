using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Burning fuses and fuse lines allocate nothing in a steady frame.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class FuseConnectionAllocationTests
{
    [Fact]
    public void Frames_with_fuses_and_lines_burning_allocate_nothing()
    {
        using var w = FuseKit.World(1f / 60f);
        var registry = FireworksManager.Instance.Transform;
        var template = FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = 50f });
        var lineT = SceneObject.CreateTemplate("FuseLine");
        lineT.Add<LineVisual>();
        var lineC = lineT.Add<FuseConnection>();
        var sa = SceneObject.CreateTemplate("SparkA"); sa.Transform.SetParent(lineT.Transform, false);
        var sb = SceneObject.CreateTemplate("SparkB"); sb.Transform.SetParent(lineT.Transform, false);
        lineC.FuseASparklingEffect = sa;
        lineC.FuseBSparklingEffect = sb;
        var slow = new FuseConnectionMetadata { BurnRateInMeterPerSecond = 0.01f };

        var lines = new List<FuseConnection>();
        var starts = new List<Fuse>();
        for (int i = 0; i < 40; i++)
        {
            var a = FuseKit.PlaceFirework(template, new Vector3(i, 0, 0), registry).GetFuse();
            var b = FuseKit.PlaceFirework(template, new Vector3(i, 0, 5), registry).GetFuse();
            var line = SceneObject.Instantiate(lineT, Vector3.Zero, Quaternion.Identity, registry).Get<FuseConnection>()!;
            line.SetupConnection(a, b, slow);
            lines.Add(line);
            starts.Add(a);
        }
        w.Step(2);
        foreach (var a in starts)
        {
            w.ScriptRandom(1f, 0f);
            a.Ignite(50f);
        }
        w.Step(30); // warm up: sparks under way, buffers grown

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(starts, f => Assert.True(f.IsIgnited));
        Assert.All(lines, l => Assert.True(l.IsBurningA && l.SceneObject.IsAlive));
        Assert.Equal(0, allocated);
    }
}
