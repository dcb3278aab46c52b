/*
 * Drives ExplosionBehavior through a small simulated scene and checks what a burst does at once
 * and what takes frames. Explode shows the hidden visual, applies the force effect on the same
 * object and starts the sound before it returns; the exploding state then lasts until the
 * particles, those of child emitters included, have died. Burst and Make assemble these parts, and
 * probes on nearby objects record what the blast did to them. The last tests cover the older
 * Explosion component, which goes off by itself.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>The burst: visual, blast, sound, and how long it reports exploding.</summary>
public class ExplosionBehaviorTests
{
    /// <summary>
    /// Used both to build the sparks and to bound how long the explosion may last, so the two stay
    /// in step when it changes.
    /// </summary>
    const float Lifetime = 0.5f;

    /// <summary>A burst of sparks on a child object that each live <paramref name="lifetime"/> seconds.</summary>
    internal static ParticleEmitter Burst(SceneObject parent, float lifetime = Lifetime, int count = 30)
    {
        var o = new SceneObject("burst");
        // Without keeping the world pose, the child sits exactly on its parent and turns with it.
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var p = o.Add<ParticleEmitter>();
        // The emitter must not start by itself, or the tests could not tell that Explode was what
        // played it.
        p.Basics.PlayOnCreate = false;
        p.Basics.Looping = false;
        p.Basics.Duration = 0.1f;
        p.Basics.StartLifetime = lifetime;
        p.Basics.StartSpeed = 8f;
        // With no steady rate and one burst at time zero, all sparks are born together, so the
        // last one dies one lifetime after the start and not after the emitter's duration.
        p.Emission.RateOverTime = 0f;
        p.Emission.Bursts = new[] { new Burst(0f, count) };
        p.Shape.Kind = EmitterShapeKind.Sphere;
        return p;
    }

    /// <summary>
    /// Builds an explosion with a 2 m blast on all layers. The burst child is always made, but with
    /// withEffect false it is not handed to the behavior, which then counts as having no visual.
    /// </summary>
    static (ExplosionBehavior boom, ExplosionPhysicsForceEffect blast, ParticleEmitter burst) Make(BlastScene s, Vector3 at,
        string sound = "bang", bool withEffect = true)
    {
        var o = s.World.Object("explosion", at);
        var blast = o.Add<ExplosionPhysicsForceEffect>();
        blast.Range = 2f;
        blast.LayersHit = LayerMask.Everything;
        var burst = Burst(o);
        // The fields are filled and the force effect is in place before the behavior is added,
        // because adding it to an active object already runs its checks: a missing reference is
        // logged before any step.
        var boom = new ExplosionBehavior { _explosionSound = sound, _explosionParticleEffect = withEffect ? burst : null };
        o.Add(boom);
        return (boom, blast, burst);
    }

    static bool Playing(string clip, Vector3 at) =>
        AudioManager.Instance.Active.Any(src => src.Clip?.Name == clip && Vector3.Distance(src.Transform.Position, at) < 1e-4f);

    [Fact]
    public void The_visual_is_hidden_from_creation_until_the_burst()
    {
        using var s = new BlastScene();
        var (boom, _, burst) = Make(s, Vector3.Zero);
        s.World.Step(3);
        Assert.False(burst.SceneObject.ActiveSelf);
        Assert.False(boom.IsExploding);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void Explode_has_shown_the_visual_blasted_and_played_the_sound_by_the_time_it_returns()
    {
        using var s = new BlastScene();
        var at = new Vector3(3, 4, 5);
        var (boom, _, burst) = Make(s, at);
        // The crate is 1 m from the centre and the blast reaches 2 m, so it is well inside the
        // range.
        var crate = s.Body(at + new Vector3(1, 0, 0));
        var lit = crate.SceneObject.Add<IgniteProbe>();
        var player = s.Player(at + new Vector3(0, 0, -1));
        s.World.Step(1);

        boom.Explode();

        // No step is run between Explode and these checks, so anything put off to a later frame
        // would fail here.
        Assert.True(boom.IsExploding);
        Assert.True(burst.SceneObject.ActiveSelf);
        Assert.True(burst.IsPlaying);
        Assert.Single(lit.Forces);
        Assert.True(crate.Velocity.X > 0.01f);
        Assert.True(player.trauma > 0.4f);
        Assert.True(Playing("bang", at));
    }

    [Fact]
    public void It_keeps_exploding_until_the_last_spark_has_died_and_then_stops()
    {
        using var s = new BlastScene();
        var (boom, _, burst) = Make(s, Vector3.Zero);
        s.World.Step(1);
        boom.Explode();
        float start = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(s.World.RunUntil(() => !boom.IsExploding, 5f));
        float lasted = (float)GameLoop.Running.Clock.GameTime - start;
        // The lower bound catches a state that ends while sparks are still alive; the extra 0.1
        // seconds allows for the end being noticed only on a whole frame.
        Assert.InRange(lasted, Lifetime, Lifetime + 0.1f);
        Assert.False(burst.IsEffectAlive());
    }

    [Fact]
    public void A_longer_lived_sub_emitter_keeps_the_explosion_going()
    {
        using var s = new BlastScene();
        var (boom, _, burst) = Make(s, Vector3.Zero);
        // The trail hangs below the burst object and lives 1.5 seconds against 0.5. Only the burst
        // is given to the behavior, so the trail counts purely by being its child.
        var trail = Burst(burst.SceneObject, lifetime: 1.5f, count: 5);
        s.World.Step(1);
        boom.Explode();
        // At 1.2 seconds the main sparks have been gone for about 0.7 seconds, so only the trail
        // can still hold the state.
        s.World.RunFor(1.2f);
        Assert.True(boom.IsExploding);
        Assert.True(s.World.RunUntil(() => !boom.IsExploding, 5f));
        Assert.False(trail.IsEffectAlive());
    }

    [Fact]
    public void Without_a_visual_it_still_reports_exploding_when_Explode_returns_then_ends_a_frame_later()
    {
        using var s = new BlastScene();
        var (boom, _, _) = Make(s, Vector3.Zero, withEffect: false);
        // The missing visual is reported when the behavior is added, before any step.
        Assert.Contains("Missing particlesystem on ExplosionBehavior", s.World.Errors);
        s.World.Step(1);
        boom.Explode();
        // There are no particles to wait for, yet the state must be true here, so that a caller
        // who checks right after Explode sees the explosion; one step later it has ended.
        Assert.True(boom.IsExploding);
        s.World.Step(1);
        Assert.False(boom.IsExploding);
    }

    [Fact]
    public void Forced_upright_it_turns_its_own_object_to_the_world_axes_before_bursting()
    {
        using var s = new BlastScene();
        var parent = s.World.Object("rocket");
        parent.Transform.Rotation = MathX.Euler(80, 20, 0);
        var (boom, _, _) = Make(s, Vector3.Zero);
        // Dropping the world pose makes the explosion take on the tilt of the rocket, which gives
        // the upright option something to undo.
        boom.Transform.SetParent(parent.Transform, keepWorldPose: false);
        boom.ForceExplosionAlwaysUp = true;
        s.World.Step(1);
        boom.Explode();
        Assert.True(MathX.Angle(boom.Transform.Rotation, Quaternion.Identity) < 0.01f);

        // The counterpart without the option keeps the tilt of its parent, which shows that the
        // levelling comes from the flag and not from Explode itself.
        var (other, _, _) = Make(s, Vector3.Zero);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        other.Explode();
        Assert.True(MathX.Angle(other.Transform.Rotation, parent.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Play_on_start_bursts_by_itself_before_the_first_frame()
    {
        using var s = new BlastScene();
        var o = s.World.Object("explosion");
        // The object stays inactive until all components and fields are set, so that its start
        // code sees a complete explosion and the target already exists.
        o.SetActive(false);
        var blast = o.Add<ExplosionPhysicsForceEffect>();
        blast.LayersHit = LayerMask.Everything;
        blast.Range = 2f;
        var burst = Burst(o);
        o.Add(new ExplosionBehavior { _explosionParticleEffect = burst, _playOnStart = true, _explosionSound = "bang" });
        var fire = s.Fixed(new Vector3(1, 0, 0)).SceneObject.Add<FlammableProbe>();
        o.SetActive(true);
        // Activating the object alone does not blast yet; the burst comes with the first step.
        Assert.Empty(fire.Forces);
        s.World.Step(1);
        Assert.Single(fire.Forces);
        Assert.True(o.Get<ExplosionBehavior>()!.IsExploding);
    }

    [Fact]
    public void A_visual_on_the_explosions_own_object_is_not_hidden_and_the_burst_still_works()
    {
        using var s = new BlastScene();
        var o = s.World.Object("explosion");
        o.SetActive(false);
        var blast = o.Add<ExplosionPhysicsForceEffect>();
        blast.LayersHit = LayerMask.Everything;
        var own = o.Add<ParticleEmitter>();
        own.Basics.PlayOnCreate = false;
        own.Basics.Looping = false;
        own.Basics.Duration = 0.1f;
        own.Basics.StartLifetime = 0.3f;
        own.Emission.RateOverTime = 0f;
        own.Emission.Bursts = new[] { new Burst(0f, 10) };
        // The visual is on the same object as the behavior, so hiding it by deactivating its
        // object would switch off the explosion along with it.
        var boom = new ExplosionBehavior { _explosionParticleEffect = own };
        o.Add(boom);
        o.SetActive(true);
        Assert.True(o.ActiveSelf);
        s.World.Step(1);
        boom.Explode();
        Assert.True(own.IsPlaying);
        // The particles live 0.3 seconds, so 2 seconds is ample for the state to end, which shows
        // that it does not hang when the visual is the explosion's own object.
        Assert.True(s.World.RunUntil(() => !boom.IsExploding, 2f));
    }

    [Fact]
    public void A_second_explode_while_one_runs_blasts_again()
    {
        using var s = new BlastScene();
        var (boom, _, _) = Make(s, Vector3.Zero);
        var fire = s.Fixed(new Vector3(1, 0, 0)).SceneObject.Add<FlammableProbe>();
        s.World.Step(1);
        boom.Explode();
        s.World.Step(2);
        boom.Explode();
        // The probe gets one entry per blast, so two entries mean that the second call was neither
        // swallowed nor put off while the first was running.
        Assert.Equal(2, fire.Forces.Count);
        Assert.True(boom.IsExploding);
    }

    [Fact]
    public void Missing_references_are_each_reported_once_and_a_burst_without_blast_still_shows_and_sounds()
    {
        using var s = new BlastScene();
        var o = s.World.Object("explosion");
        var burst = Burst(o);
        var boom = new ExplosionBehavior { _explosionParticleEffect = burst, _explosionSound = "bang" };
        o.Add(boom);
        // Comparing the whole list shows both that the message appears and that it appears once,
        // with no other error beside it.
        Assert.Equal(new[] { "Missing ExplosionPhysicsForce on Explosion" }, s.World.Errors);
        Assert.Same(boom, s.World.Logs.Entries.Single(e => e.Level == LogLevel.Error).Context);
        s.World.Step(1);
        boom.Explode();
        // The missing force effect costs only the push: the visual and the sound still go off.
        Assert.True(burst.IsPlaying);
        Assert.True(Playing("bang", Vector3.Zero));
    }

#pragma warning disable CS0618 // the older explosion is still carried by some templates
    [Fact]
    public void The_older_explosion_blasts_and_sounds_once_before_its_first_frame()
    {
        using var s = new BlastScene();
        var o = s.World.Object("old", new Vector3(0, 2, 0));
        o.SetActive(false);
        var blast = o.Add<ExplosionPhysicsForceEffect>();
        blast.LayersHit = LayerMask.Everything;
        blast.Range = 2f;
        o.Add(new Explosion { ExplosionSound = "bang" });
        var fire = s.Fixed(new Vector3(0, 3, 0)).SceneObject.Add<FlammableProbe>();
        o.SetActive(true);
        // Five steps leave room for a repeat, so the single entry below proves that the blast
        // happens once and not on each frame.
        s.World.Step(5);
        Assert.Single(fire.Forces);
        Assert.True(Playing("bang", new Vector3(0, 2, 0)));
    }

    [Fact]
    public void The_older_explosion_without_a_force_effect_only_sounds()
    {
        using var s = new BlastScene();
        var o = s.World.Object("old");
        o.Add(new Explosion { ExplosionSound = "bang" });
        s.World.Step(1);
        Assert.True(Playing("bang", Vector3.Zero));
        // Unlike ExplosionBehavior, this component treats a missing force effect as normal and
        // logs nothing.
        Assert.Empty(s.World.Errors);
    }
#pragma warning restore CS0618
}
