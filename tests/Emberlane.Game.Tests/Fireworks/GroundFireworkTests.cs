/*
 * Ground fireworks are placed above a floor, lit through their fuse and watched until they are
 * gone. The same checks run over several kinds by name, with EffectsOf hiding where each kind
 * keeps its emitters. Many assertions follow IgniteInstant with no frame in between, so they hold
 * the launch to starting inside that call. Later stages, such as the last particle dying and the
 * object being removed, are reached by running the world up to a time limit.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Cakes, roman candles, zippers and preloaded tubes: effects from where they stand.</summary>
public class GroundFireworkTests
{
    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top face lies at height 0. The caller owns the
    /// returned world and disposes it with a using declaration.
    /// </summary>
    static TestWorld Ground()
    {
        var w = FireworkFixtures.World();
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(50, 1, 50);
        return w;
    }

    /// <summary>
    /// For the array kinds this is the firework's own array, while the tube's single emitter is
    /// wrapped in a new one. Changing an emitter's settings therefore reaches the firework for
    /// every kind, but replacing an array slot would not for a tube.
    /// </summary>
    static ParticleEmitter[] EffectsOf(SceneObject obj) => obj.Get<BaseFireworkBehavior>() switch
    {
        CakeBehavior c => c.Effects!,
        RomanCandleBehavior r => r.Effects!,
        ZipperBehavior z => z.Effects!,
        PreloadedTubeBehavior t => new[] { t.Effect! },
        _ => throw new InvalidOperationException(),
    };

    [Theory]
    [InlineData("cake")]
    [InlineData("candle")]
    [InlineData("zipper")]
    [InlineData("tube")]
    public void Effects_are_stopped_and_hidden_from_creation_until_the_fuse_burns_down(string kind)
    {
        using var w = Ground();
        var obj = Place(Kind(kind), new Vector3(0, 0.25f, 0));
        var effects = EffectsOf(obj);
        w.Step(5);
        Assert.All(effects, e => { Assert.False(e.SceneObject.ActiveSelf); Assert.False(e.IsPlaying); });
        FuseOf(obj).IgniteInstant();
        // No frame runs after the fuse is lit, so showing and starting the effects must both
        // happen within the call.
        Assert.All(effects, e => { Assert.True(e.SceneObject.ActiveSelf); Assert.True(e.IsPlaying); });
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("cake", 0, false)]
    [InlineData("cake", 2, true)]
    [InlineData("candle", 1, false)]
    [InlineData("candle", 0, true)]
    [InlineData("zipper", 0, false)]
    [InlineData("zipper", 1, true)]
    public void The_firework_goes_only_after_the_last_particle_of_every_effect_has_died(string kind, int longest, bool inChild)
    {
        using var w = Ground();
        var template = Kind(kind, new Options { Effects = 3, EffectSeconds = 0.5f });
        var obj = Place(template, new Vector3(0, 0.25f, 0));
        var firework = obj.Get<BaseFireworkBehavior>()!;
        var effects = EffectsOf(obj);
        // one effect outlives the others by far, through its own sparks or through an emitter below it
        if (!inChild) effects[longest].Basics.StartLifetime = 2.5f;
        else
        {
            // The parent effect keeps its short settings here; only this child lives long. The
            // firework passes only if an effect's aliveness also counts emitters below it.
            var embers = w.Object("embers", parent: effects[longest].Transform).Add<ParticleEmitter>();
            embers.Basics.PlayOnCreate = false;
            embers.Basics.Looping = false;
            embers.Basics.Duration = 0.1f;
            embers.Basics.StartLifetime = 2.5f;
            embers.Emission.RateOverTime = 0f;
            embers.Emission.Bursts = new[] { new Burst(0f, 5) };
        }
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        // The check at 1.5 seconds falls between the two endings: the 0.5 second effects should be
        // spent, while particles with a 2.5 second lifetime are still alive.
        w.RunFor(1.5f);
        Assert.False(firework.IsBeingDestroyed);
        Assert.True(effects[longest].IsEffectAlive());
        Assert.All(effects.Where((_, i) => i != longest), e => Assert.False(e.IsEffectAlive()));
        Assert.True(w.RunUntil(() => firework.IsBeingDestroyed, 3f));
        Assert.All(effects, e => Assert.False(e.IsEffectAlive()));
        Assert.True(w.RunUntil(() => !obj.IsAlive, 1f));
    }

    [Theory]
    [InlineData("cake", "Missing particle effects in CakeBehavior!")]
    [InlineData("candle", "Missing particle effects")]
    [InlineData("zipper", "Missing particle effects")]
    public void With_no_effects_it_is_reported_and_goes_straight_to_its_shake_and_shrink(string kind, string message)
    {
        using var w = Ground();
        var obj = Place(Kind(kind, new Options { Effects = 0 }), new Vector3(0, 0.25f, 0));
        var firework = obj.Get<BaseFireworkBehavior>()!;
        // Checked before the first frame, so the report has to come from placing the firework. The
        // exact comparison also rejects a repeated message or an extra one.
        Assert.Equal(new[] { message }, w.Errors);
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        Assert.True(firework.IsBeingDestroyed);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 1f));
    }

    [Theory]
    [InlineData("cake", "body", "Missing Rigidbody on CakeBehavior")]
    [InlineData("candle", "body", "Missing Rigidbody")]
    [InlineData("zipper", "body", "Missing Rigidbody")]
    [InlineData("tube", "body", "Missing Rigidbody")]
    [InlineData("zipper", "model", "Missing model reference")]
    [InlineData("zipper", "body,effects,model", "Missing Rigidbody|Missing particle effects|Missing model reference")]
    [InlineData("cake", "body,effects", "Missing Rigidbody on CakeBehavior|Missing particle effects in CakeBehavior!")]
    [InlineData("tube", "body,effects", "Missing Rigidbody|Missing particle effect")]
    public void Missing_references_are_reported_on_creation_in_order(string kind, string missing, string expected)
    {
        using var w = Ground();
        var m = missing.Split(',');
        var template = Kind(kind, new Options { Body = !m.Contains("body"), Model = !m.Contains("model"), Effects = m.Contains("effects") ? 0 : 2 });
        // A tube holds one emitter reference rather than an array, so its effect is removed
        // explicitly on the template before placing.
        if (kind == "tube" && m.Contains("effects")) template.Get<PreloadedTubeBehavior>()!.Effect = null;
        var obj = Place(template);
        var errors = w.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // The sequence comparison fixes the order as well as the wording: a zipper lacking
        // everything reports body, then effects, then model.
        Assert.Equal(expected.Split('|'), errors.Select(e => e.Message));
        Assert.All(errors, e => Assert.Same(obj.Get<BaseFireworkBehavior>(), e.Context));
    }

    [Fact]
    public void Cakes_and_candles_leave_their_body_under_physics_while_they_fire()
    {
        using var w = Ground();
        var cake = Place(Cake(), new Vector3(0, 0.25f, 0));
        var candle = Place(RomanCandle(), new Vector3(2, 0.25f, 0));
        w.Step(1);
        FuseOf(cake).IgniteInstant();
        FuseOf(candle).IgniteInstant();
        w.Step(5);
        foreach (var b in new[] { cake.Get<CakeBehavior>()!._rigidbody!, candle.Get<RomanCandleBehavior>()!._rigidbody! })
        {
            Assert.False(b.Kinematic);
            Assert.True(b.AffectedByGravity);
            Assert.True(b.CollisionsEnabled);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(30f, 60f, 120f)]
    public void A_zipper_lying_any_way_fires_straight_up_stops_colliding_and_hides_its_body(float x, float y, float z)
    {
        using var w = Ground();
        var obj = Place(Zipper(), new Vector3(0, 0.3f, 0), rotation: MathX.Euler(x, y, z));
        var zipper = obj.Get<ZipperBehavior>()!;
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        // Compared in world space, so the effects must drop the zipper's own tilt instead of
        // inheriting it.
        Assert.All(zipper.Effects!, e => Assert.True(MathX.Angle(e.Transform.Rotation, Quaternion.Identity) < 0.01f));
        Assert.False(zipper._rigidbody!.CollisionsEnabled);
        Assert.True(zipper._rigidbody.Kinematic);
        Assert.False(ModelOf(obj)!.ActiveSelf);
        // the sparks head upwards in the world
        w.Step(10);
        var fountain = zipper.Effects![0];
        Assert.True(fountain.ParticleCount > 0);
        var into = new Particle[fountain.ParticleCount];
        fountain.GetParticles(into);
        // Younger particles must be moving upwards; those older than 0.3 are exempt, so a spark
        // already falling late in its life doesn't fail the test.
        Assert.All(into, p => Assert.True(p.Velocity.Y > 0 || p.Age > 0.3f));
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 1f)]
    [InlineData(0f, 0f, 100f, 4f)]
    [InlineData(45f, 0f, 60f, 2f)]
    [InlineData(0f, 90f, 100f, 1f)]
    public void A_preloaded_tube_kicks_back_once_down_its_own_axis_as_it_fires(float tiltX, float tiltZ, float recoil, float mass)
    {
        using var w = Ground();
        var template = PreloadedTube(new Options { Mass = mass });
        template.Get<PreloadedTubeBehavior>()!.RecoilForce = recoil;
        var obj = Place(template, new Vector3(0, 30f, 0), rotation: MathX.Euler(tiltX, 0, tiltZ));
        var tube = obj.Get<PreloadedTubeBehavior>()!;
        // With gravity off and the tube 30 up, clear of the floor, the velocity change across
        // ignition can be put down to the recoil alone.
        tube._rigidbody!.AffectedByGravity = false;
        w.Step(1);
        var before = tube._rigidbody.Velocity;
        FuseOf(obj).IgniteInstant();
        // Velocity change times mass gives the impulse, which makes the expectation independent of
        // mass: a recoil of 100 on mass 4 changes the speed by 25, and 25 x 4 is 100 again.
        var kick = (tube._rigidbody.Velocity - before) * mass;
        var expected = -obj.Transform.Up * recoil;
        Assert.True(Vector3.Distance(expected, kick) < 1e-2f, $"{kick} vs {expected}");
        var v = tube._rigidbody.Velocity;
        // A force applied again on later frames would keep changing the velocity, so three quiet
        // frames show the kick is a single one.
        w.Step(3);
        Assert.True(Vector3.Distance(v, tube._rigidbody.Velocity) < 1e-3f, $"kicked once: {v} then {tube._rigidbody.Velocity}");
    }

    [Fact]
    public void The_recoil_acts_at_the_muzzle_so_a_muzzle_off_the_axis_turns_the_tube_harder()
    {
        using var w = Ground();
        // Fires one tube and returns its turning speed about Z. A downward kick at a muzzle
        // shifted along X has a lever arm about that axis, and the absolute value drops the
        // direction of the turn. The x argument keeps the two tubes apart, since both stay in the
        // same world.
        float Spin(float muzzleX, float x)
        {
            var template = PreloadedTube();
            template.Transform.Find("Muzzle")!.LocalPosition = new Vector3(muzzleX, 0.25f, 0);
            var obj = Place(template, new Vector3(x, 30f, 0));
            var tube = obj.Get<PreloadedTubeBehavior>()!;
            tube._rigidbody!.AffectedByGravity = false;
            w.Step(1);
            FuseOf(obj).IgniteInstant();
            return MathF.Abs(tube._rigidbody.AngularVelocity.Z);
        }
        float onAxis = Spin(0f, 0f);
        float offAxis = Spin(0.15f, 5f);
        Assert.True(offAxis > onAxis + 1f, $"{offAxis} vs {onAxis}");
    }
}
