using System.Numerics;
using Emberlane.Engine;
using Emberlane.Game.Tests.Fireworks;

namespace Emberlane.Game.Tests.Effects;

/// <summary>
/// The whole road of a fire: a blast heats a hay bale, it burns at two of its points, the flames
/// light a firecracker's fuse at one and break a crate at the other, then the bale cools, the fires
/// go out and go back to the pool.
/// </summary>
public class FireRoadTests
{
    [Fact]
    public void A_blast_sets_hay_burning_whose_fires_light_a_fuse_and_break_a_crate_then_die_down_into_the_pool()
    {
        using var w = FireworkFixtures.World();
        Physics.Gravity = Vector3.Zero;
        GameLoop.Running.Assets.Register("AudioClip/" + FireKit.LoopSound, SoundClip.Silence(FireKit.LoopSound, 2f, 1000));

        var fireTemplate = FireKit.Fire(flameSeconds: 0.2f, radius: 0.5f);
        var hay = FireKit.Prop(fireTemplate, positions: 2, threshold: 40f, cooldown: 20f);
        var points = hay.PotentialFirePositions!;
        points[0].LocalPosition = new Vector3(1.2f, 0, 0);
        points[1].LocalPosition = new Vector3(0, 0, 1.2f);

        var cracker = FireworkFixtures.Place(FireworkFixtures.Firecracker(new FireworkFixtures.Options { BlastRange = 0.3f }), new Vector3(1.5f, 0, 0));
        cracker.Get<PhysicsBody>()!.AffectedByGravity = false;
        var fuse = FireworkFixtures.FuseOf(cracker);
        bool fuseCaught = false;
        fuse.OnFuseIgnited.Add(() => fuseCaught = true);
        var (crate, wrapper) = DestructibleWrapperTests.Crate(new Vector3(0, 0, 1.5f), hitPoints: 50f, pieces: 2);

        var blast = w.Object("blast", new Vector3(-1.5f, 0, 0)).Add<ExplosionPhysicsForceEffect>();
        blast.Range = 1.6f;
        blast.ExplosionForce = 100f;
        blast.LayersHit = LayerMask.Everything.Without(Layers.Debris);
        w.Step(1);

        // the points are drawn: the first fire at the right, the second at the front
        w.ScriptRandom(0.1f, 0.9f);
        blast.ApplyExplosionForce(true, false, true);
        float heated = (float)GameLoop.Running.Clock.GameTime;
        Assert.Equal(100f, hay.CurrentFlammableAmount);
        Assert.Equal(50f, crate.HitPointsLeft);
        Assert.False(fuse.IsIgnited);

        w.Step(1);
        var fires = hay.CurrentActiveFires.ToList();
        Assert.Equal(2, fires.Count);
        Assert.Same(points[0], fires[0].Transform.Parent);
        Assert.Same(points[1], fires[1].Transform.Parent);
        Assert.All(fires, f => Assert.True(FireKit.IsLit(f)));

        // a hundred damage a second breaks the crate in half a second
        Assert.True(w.RunUntil(() => wrapper!.IsDestroyed, 0.6f));
        Assert.False(fuseCaught);
        w.Step(1);
        Assert.False(crate.SceneObject.IsAlive());
        // fifty a second wears the fuse's threshold of fifty down in a second
        Assert.True(w.RunUntil(() => fuseCaught, 0.6f));

        // the bale falls under its threshold after three seconds and both fires go out
        Assert.True(w.RunUntil(() => hay.CurrentActiveFires.Count == 0, 2.5f));
        Assert.InRange(GameLoop.Running.Clock.GameTime - heated, 2.95f, 3.1f);
        Assert.True(w.RunUntil(() => fires.All(f => SharedPool.Current.IsResting(f.SceneObject)), 1f));
        Assert.All(fires, f => Assert.False(f._sound!.Enabled));
        Assert.Equal(2, SharedPool.Current.RestingCount(fireTemplate.SceneObject));

        w.RunFor(2.5f);
        Assert.False(hay.Enabled);
        Assert.Equal(0f, hay.CurrentFlammableAmount);
        Assert.Empty(w.Errors);
    }
}
