/*
 * Checks the thruster's timing, force, sound and flames on floating bodies, and the afterburner,
 * which switches emission instead of playback. Make assembles a body and a child object with the
 * thruster and a flame, then hands the body over with Setup; the tests call TurnOn and step the
 * physics, 0.02 s at a time. The burn time is drawn when the thruster is created, so the random
 * value must be scripted before that. The bodies float, so a change of velocity comes from the
 * thruster.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Game.Tests.Effects;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The motor of rockets, whistlers and tanks, and the switchable afterburner.</summary>
public class RocketThrusterTests
{
    /// <summary>
    /// Playing on creation is off, so a flame that plays was started by the code under test, unless
    /// a test turns this back on.
    /// </summary>
    static ParticleEmitter Flame(SceneObject parent, string name = "flame")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var p = o.Add<ParticleEmitter>();
        p.Basics.PlayOnCreate = false;
        p.Emission.RateOverTime = 50f;
        p.Basics.StartLifetime = 0.2f;
        return p;
    }

    /// <summary>A floating body with a thruster on a child object; the factor draw is scripted.</summary>
    static (Thruster thruster, PhysicsBody body) Make(BlastScene s, float factorDraw = 0.5f, float mass = 1f, bool setup = true,
        Vector3? thrusterOffset = null)
    {
        var body = s.Body(new Vector3(0, 5, 0), size: 0.2f, mass: mass, name: "rocket");
        var motor = s.World.Object("motor", parent: body.Transform);
        motor.Transform.LocalPosition = thrusterOffset ?? Vector3.Zero;
        // The thruster checks its flames and draws its burn factor as it is created, which waits
        // until the object is active. So the object stays off until sound, flames and the scripted
        // draw are in place; otherwise the missing-flames error would be logged.
        motor.SetActive(false);
        var thruster = motor.Add<Thruster>();
        thruster.ThrustSound = "roar";
        thruster.ThrustParticleSystems = new[] { Flame(motor) };
        s.World.ScriptRandom(factorDraw);
        motor.SetActive(true);
        if (setup) thruster.Setup(body);
        return (thruster, body);
    }

    static BlastScene Scene()
    {
        var s = new BlastScene();
        GameLoop.Running.Assets.Register("AudioClip/roar", SoundClip.Silence("roar", 4f, 1000));
        return s;
    }

    /// <summary>
    /// The nominal 3 s are multiplied by 0.9 + 0.2 × draw, giving 2.7, 3.0 and 3.3 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.7f)]
    [InlineData(0.5f, 3.0f)]
    [InlineData(1f, 3.3f)]
    public void The_burn_lasts_the_nominal_time_times_a_factor_between_nine_and_eleven_tenths(float draw, float seconds)
    {
        using var s = Scene();
        var (thruster, body) = Make(s, draw);
        Assert.Equal(seconds, thruster._remainingThrustTime, 4);
        thruster.TurnOn();
        // one physics step per frame: count the steps that pushed
        int pushes = 0, frames = 0;
        while (thruster.IsThrusting && frames++ < 1000)
        {
            float before = body.Velocity.Y;
            s.World.Step(1);
            if (body.Velocity.Y > before + 1e-4f) pushes++;
        }
        // For 2.7 s this accepts 134 or 135 pushes of 0.02 s, so the burn may fall one step short
        // but not run over.
        Assert.InRange(pushes * Clock.StepTime, seconds - Clock.StepTime - 1e-3f, seconds + 1e-3f);
        Assert.False(thruster.ThrustParticleSystems![0].IsPlaying);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(2f, 90f, 0f, 0f)]
    [InlineData(0.5f, 30f, 45f, 10f)]
    public void Each_step_pushes_with_force_per_second_times_the_step_along_the_thrusters_up(float mass, float x, float y, float z)
    {
        using var s = Scene();
        var (thruster, body) = Make(s, mass: mass);
        thruster.Transform.Rotation = MathX.Euler(x, y, z);
        var up = thruster.Transform.Up;
        thruster.TurnOn();
        s.World.Step(10);
        // a continuous force of 2500 × t for one step of t changes velocity by 2500 t² / m
        var expected = up * (10 * 2500f * Clock.StepTime * Clock.StepTime / mass);
        // At 0.02 s a step adds 2500 × 0.0004 = 1 to the speed of a body of mass 1. Ten steps give
        // 10, or 5 for mass 2 and 20 for mass 0.5.
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{body.Velocity} vs {expected}");
    }

    [Fact]
    public void The_curve_scales_the_push_by_its_value_at_the_time_since_thrust_began()
    {
        using var s = Scene();
        var (thruster, body) = Make(s);
        // zero for the first tenth of a second, then two
        thruster.ThrustEffectCurve = new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.1f, 0f, 0f, 0f), new CurveKey(0.1001f, 2f, 0f, 0f), new CurveKey(5f, 2f, 0f, 0f));
        thruster.TurnOn();
        s.World.Step(4); // curve times 0.02 … 0.08
        Assert.True(body.Velocity.Length() < 1e-4f);
        s.World.Step(6); // 0.10 … 0.20: the first of these still reads zero
        // Ten steps read the curve at 0.02 to 0.20. The five up to 0.10 give nothing, the five
        // from 0.12 on read 2 and add 2 each, so the speed ends at 10.
        Assert.Equal(5 * 2f * 2500f * Clock.StepTime * Clock.StepTime, body.Velocity.Y, 2);
        Assert.Equal(0.2f, thruster._curveDeltaTime, 4);
    }

    [Fact]
    public void Thrust_at_position_turns_the_body_thrust_through_the_centre_does_not()
    {
        using var s = Scene();
        var (centred, a) = Make(s, thrusterOffset: new Vector3(0.3f, 0, 0));
        var (offset, b) = Make(s, thrusterOffset: new Vector3(0.3f, 0, 0));
        // Both bodies are made at the same place, so one is moved 10 away to keep them from
        // touching. Both thrusters sit 0.3 off centre, which leaves ThrustAtPosition as the
        // difference that matters.
        b.Position = new Vector3(10, 5, 0);
        offset.ThrustAtPosition = true;
        centred.TurnOn();
        offset.TurnOn();
        s.World.Step(5);
        Assert.True(a.AngularVelocity.Length() < 1e-4f);
        Assert.True(b.AngularVelocity.Length() > 0.01f);
        Assert.True(a.Velocity.Y > 0 && b.Velocity.Y > 0);
    }

    [Fact]
    public void Turning_on_plays_the_sound_and_starts_the_flames_turning_off_stops_them()
    {
        using var s = Scene();
        var (thruster, body) = Make(s);
        s.World.Step(1);
        var flame = thruster.ThrustParticleSystems![0];
        Assert.False(flame.IsPlaying);
        thruster.TurnOn();
        Assert.True(thruster.IsThrusting);
        Assert.True(flame.IsPlaying);
        Assert.Contains(AudioManager.Instance.Active, src => src.Clip?.Name == "roar" && src.SpatialBlend == 1f);
        thruster.TurnOff();
        Assert.False(thruster.IsThrusting);
        Assert.False(flame.IsPlaying);
        var v = body.Velocity;
        s.World.Step(3);
        Assert.Equal(v, body.Velocity);
        // the roar was played at a place, not for the thruster: it plays on
        Assert.Contains(AudioManager.Instance.Active, src => src.Clip?.Name == "roar");
    }

    [Fact]
    public void Turning_on_without_a_body_plays_the_sound_reports_and_does_not_thrust()
    {
        using var s = Scene();
        var (thruster, _) = Make(s, setup: false);
        thruster.TurnOn();
        Assert.False(thruster.IsThrusting);
        Assert.Contains("Missing Rigidbody to apply thrust to! Did you forget to call Setup()?", s.World.Errors);
        Assert.Contains(AudioManager.Instance.Active, src => src.Clip?.Name == "roar");
        Assert.False(thruster.ThrustParticleSystems![0].IsPlaying);
    }

    [Fact]
    public void A_spent_thruster_turned_on_again_turns_itself_off_at_the_next_step_without_pushing()
    {
        using var s = Scene();
        var (thruster, body) = Make(s, factorDraw: 0f);
        thruster.ThrustTime = 0.1f;
        // The remaining time was already drawn in Make, so changing ThrustTime alone would not
        // shorten this burn. 0.1 s is five steps, and the ten below use it up.
        thruster._remainingThrustTime = 0.1f;
        thruster.TurnOn();
        s.World.Step(10);
        Assert.False(thruster.IsThrusting);
        var v = body.Velocity;
        thruster.TurnOn();
        // TurnOn succeeds even with no time left; the next physics step finds the burn spent and
        // turns the thruster off.
        Assert.True(thruster.IsThrusting);
        s.World.Step(1);
        Assert.False(thruster.IsThrusting);
        Assert.Equal(v, body.Velocity);
    }

    [Fact]
    public void A_thruster_without_flames_is_reported_on_creation()
    {
        using var s = Scene();
        s.World.Object("bare").Add<Thruster>();
        Assert.Equal(new[] { "Missing at least one particle system on Thruster" }, s.World.Errors);
        s.World.Step(1);
    }

    // --- afterburner --------------------------------------------------------------------------------

    [Fact]
    public void The_afterburner_switches_the_emission_of_all_its_flames_without_stopping_them()
    {
        using var s = Scene();
        var o = s.World.Object("afterburner");
        o.SetActive(false);
        var a = Flame(o, "a");
        // The second flame hangs under the first, so the burner has to search deeper than its
        // direct children, and it lists the parent first.
        var b = Flame(o.Transform.GetChild(0).SceneObject, "b");
        a.Basics.PlayOnCreate = true;
        var burner = o.Add<Afterburner>();
        burner.AfterburnerSound = "roar";
        o.SetActive(true);
        Assert.Equal(new[] { a, b }, burner._particleSystems);
        s.World.Step(1);
        Assert.False(burner.IsIgnited);
        // The first flame plays from creation, yet its emission is off before ignition: playing
        // and emitting are separate switches, and the burner works the second.
        Assert.False(a.EmissionEnabled);
        Assert.False(b.EmissionEnabled);
        Assert.True(a.IsPlaying);

        burner.Ignite();
        Assert.True(burner.IsIgnited);
        Assert.True(a.EmissionEnabled && b.EmissionEnabled);
        Assert.Contains(AudioManager.Instance.Active, src => src.Clip?.Name == "roar");

        burner.Extinguish();
        Assert.False(burner.IsIgnited);
        Assert.False(a.EmissionEnabled || b.EmissionEnabled);
        Assert.True(a.IsPlaying);
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void An_afterburner_without_flames_is_reported()
    {
        using var s = Scene();
        // Added to an active object, so the error is there at once, without a step.
        s.World.Object("afterburner").Add<Afterburner>();
        Assert.Equal(new[] { "Missing at least one ParticleSystem" }, s.World.Errors);
    }
}
