using System.Numerics;
using Emberlane.Engine;
using Emberlane.Game.Tests.Effects;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>A field of fireworks in the middle of going off allocates nothing from frame to frame.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class ScenarioBurningAllocationTests
{
    [Fact]
    public void Steady_frames_with_fuses_burning_rockets_thrusting_and_ground_effects_firing_allocate_nothing()
    {
        using var w = FireworkFixtures.World();
        var floor = w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(400, 1, 400);
        var registry = FireworksManager.Instance;
        var longFuse = new Options { FuseTime = 1000f };
        var longShow = new Options { ThrustTime = 1000f, EffectSeconds = 1f, ThrustForcePerSecond = 600f };

        var fuses = new List<Fuse>();
        var thrusters = new List<Thruster>();
        var shows = new List<BaseFireworkBehavior>();
        for (int i = 0; i < 10; i++)
        {
            float x = i * 6f;
            // burning fuses of every fused kind
            foreach (var kind in new[] { "rocket", "whistler", "cake", "firecracker" })
                fuses.Add(FuseOf(Place(Kind(kind, longFuse), new Vector3(x, 0.3f, 20f + fuses.Count % 4 * 3f), registry.Transform)));
            // rockets and whistlers on long burns; cakes, candles and zippers fire on and on
            foreach (var kind in new[] { "rocket", "whistler", "cake", "candle", "zipper" })
                shows.Add(Place(Kind(kind, longShow), new Vector3(x, 0.3f, -20f - shows.Count % 5 * 3f), registry.Transform).Get<BaseFireworkBehavior>()!);
        }
        foreach (var s in shows)
        {
            if (s is CakeBehavior or RomanCandleBehavior)
                foreach (var e in s is CakeBehavior c ? c.Effects! : ((RomanCandleBehavior)s).Effects!) e.Basics.Looping = true;
            if (s is ZipperBehavior z) foreach (var e in z.Effects!) e.Basics.Looping = true;
        }
        var view = w.World_Player();
        w.Step(2);

        foreach (var f in fuses) { w.ScriptRandom(0.5f, 0.1f); f.Ignite(100f); }
        foreach (var s in shows) FuseOf(s.SceneObject).IgniteInstant();
        view.InduceStress(1f);
        view.recoverySpeed = 0.01f;
        // warm up until every emitter holds as many sparks as it ever will (the fuse sparks live
        // five seconds) and the particle buffers, physics structures and pools have stopped growing
        w.RunFor(20f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(fuses, f => Assert.True(f.IsIgnited));
        Assert.All(shows, s => Assert.True(s.IsAlive && !s.IsBeingDestroyed));
        Assert.Equal(20, shows.Count(s => s is RocketBehavior or WhistlerBehavior && ThrusterOf(s).IsThrusting));
        Assert.True(view.trauma > 0f);
        Assert.Empty(w.Errors);
        Assert.Equal(0, allocated);
    }

    static Thruster ThrusterOf(BaseFireworkBehavior f) => f is RocketBehavior r ? r.Thruster! : ((WhistlerBehavior)f).Thruster!;
}

internal static class PlayerInWorld
{
    /// <summary>A player with a shakeable view, standing by.</summary>
    public static ShakeableTransform World_Player(this TestWorld w)
    {
        var o = w.Object("player", new Vector3(0, 0.9f, 0));
        o.Tag = "Player";
        o.Layer = Layers.Player;
        o.Add<ColliderCapsule>();
        return o.Add<ShakeableTransform>();
    }
}
