/*
 * Tests props that answer to what happens around them: sensor lamps, a car's wheels, a mill and
 * impact sounds. Tests build their props in a world that has three registered clips, then step
 * time or call the prop directly and look at its state. Sounds are checked by counting active
 * sources by clip name, which works because the clips outlast the tests. The random draw is
 * scripted before a mill is made, since its pace is settled as it is created.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Lamps with sensors, the parked car, the mill and the knock of hard impacts.</summary>
public class ReactivePropTests
{
    const string On = "lamp_on", Off = "lamp_off", Knock = "knock";

    static TestWorld World()
    {
        var w = FireKit.World();
        // long clips: every sound played stays listed while a test runs, so plays can be counted
        foreach (var n in new[] { On, Off, Knock }) GameLoop.Running.Assets.Register("AudioClip/" + n, SoundClip.Silence(n, 100f, 1000));
        return w;
    }

    /// <summary>
    /// Counts sources that are still active, so it equals the number of plays only while no clip
    /// has run out; the 100 second length in World provides for that.
    /// </summary>
    static int Played(string name) => AudioManager.Instance.Active.Count(s => s.Clip?.Name == name);

    // --- lamps --------------------------------------------------------------------------------

    static (LightSensorBehavior sensor, SceneObject[] lamps) Sensor(TestWorld w, int lamps = 2)
    {
        var o = w.Object("sensor");
        var zone = o.Add<ColliderBox>();
        // Two metres a side around the origin, so the zone ends one metre out and the walker's
        // resting place at x = 10 is well outside.
        zone.Size = new Vector3(2f);
        zone.IsTrigger = true;
        var list = new List<SceneObject>();
        for (int i = 0; i < lamps; i++) list.Add(w.Object("lamp" + i, new Vector3(i, 3, 0)));
        var s = new LightSensorBehavior { _turnOnSound = On, _turnOffSound = Off, _lights = list };
        o.Add(s);
        return (s, list.ToArray());
    }

    static PhysicsBody Walker(TestWorld w)
    {
        var o = w.Object("walker", new Vector3(10, 0, 0));
        o.Add<ColliderSphere>().Radius = 0.3f;
        var b = o.Add<PhysicsBody>();
        // Without this the walker could sink out of the sensor's height during the long waits.
        b.AffectedByGravity = false;
        return b;
    }

    /// <summary>Walk through the sensor: in for a step, then out again.</summary>
    static void PassThrough(TestWorld w, PhysicsBody walker)
    {
        // Each position is held for one step, so the sensor gets a frame with the walker inside
        // and then one with it outside.
        walker.Transform.Position = Vector3.Zero;
        w.Step(1);
        walker.Transform.Position = new Vector3(10, 0, 0);
        w.Step(1);
    }

    [Fact]
    public void Lamps_start_off_without_a_sound_and_a_sensor_without_lamps_says_so()
    {
        using var w = World();
        var (sensor, lamps) = Sensor(w);
        var (bare, _) = Sensor(w, lamps: 0);
        w.Step(1);
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));
        Assert.False(sensor.IsLightTurnedOn);
        // Switching the lamps off at the start must be silent, unlike switching them off later.
        Assert.Equal(0, Played(Off));
        var error = Assert.Single(w.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Missing lights", error.Message);
        Assert.Same(bare, error.Context);
    }

    [Fact]
    public void Something_passing_turns_the_lamps_on_once_and_they_go_off_fifteen_seconds_after_the_last_pass()
    {
        using var w = World();
        var (sensor, lamps) = Sensor(w);
        var walker = Walker(w);
        w.Step(1);

        PassThrough(w, walker);
        // Read after the walker has left again, so the waits below are counted from the end of a
        // pass.
        float firstPass = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(sensor.IsLightTurnedOn);
        Assert.All(lamps, l => Assert.True(l.ActiveSelf));
        Assert.Equal(1, Played(On));

        // The time already spent is taken off, so the second pass begins about ten seconds after
        // the first.
        w.RunFor(10f - ((float)GameLoop.Running.Clock.GameTime - firstPass));
        PassThrough(w, walker);
        float secondPass = (float)GameLoop.Running.Clock.GameTime;
        // The lamps were still on, so the second pass extends the time without playing the sound
        // again.
        Assert.Equal(1, Played(On));

        // Counted from the first pass, the lamps would have gone off about five seconds into this
        // wait. Still being on at 14.8 s shows that the second pass restarted the time.
        w.RunFor(14.8f);
        Assert.True(sensor.IsLightTurnedOn, "still on a little before fifteen seconds have passed since the second pass");
        Assert.Equal(0, Played(Off));
        bool wentOff = w.RunUntil(() => !sensor.IsLightTurnedOn, 1f);
        Assert.True(wentOff);
        // The margin of 0.1 s either way allows for the switch falling on a whole frame.
        Assert.InRange(GameLoop.Running.Clock.GameTime - secondPass, 14.9f, 15.1f);
        Assert.All(lamps, l => Assert.False(l.ActiveSelf));
        Assert.Equal(1, Played(Off));
        Assert.Equal(0f, sensor.CurrentTimeToTurnOff);

        // and on again with the next pass, with its sound
        PassThrough(w, walker);
        Assert.True(sensor.IsLightTurnedOn);
        Assert.Equal(2, Played(On));
    }

    // --- car ----------------------------------------------------------------------------------

    [Fact]
    public void The_car_takes_its_balance_point_and_its_wheel_models_follow_their_wheels()
    {
        using var w = World();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var ground = w.Object("ground", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        // One metre thick and centred at -0.5, so the surface is at y = 0.
        ground.Size = new Vector3(50, 1, 50);
        var car = w.Object("car", new Vector3(0, 1f, 0));
        car.Add<ColliderBox>().Size = new Vector3(2, 0.5f, 4);
        var body = car.Add<PhysicsBody>();
        body.Mass = 200;
        var balance = w.Object("balance", parent: car.Transform);
        balance.Transform.LocalPosition = new Vector3(0, -0.3f, 0.2f);
        // The order is front left, front right, rear left, rear right, with the front at negative
        // z. The field assignments below rely on these indices.
        var spots = new[] { new Vector3(-0.9f, -0.25f, -1.5f), new Vector3(0.9f, -0.25f, -1.5f), new Vector3(-0.9f, -0.25f, 1.5f), new Vector3(0.9f, -0.25f, 1.5f) };
        var wheels = new Wheel[4];
        var models = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var mount = w.Object("wheel" + i, parent: car.Transform);
            mount.Transform.LocalPosition = spots[i];
            wheels[i] = mount.Add<Wheel>();
            wheels[i].Spring = 20000;
            wheels[i].Damper = 2000;
            // The models are not children of the car, so they do not move along with it; they can
            // match the wheels only if the behaviour places them.
            models[i] = w.Object("model" + i).Transform;
        }
        // One wheel is steered so that its rotation differs from the rest; a model that merely
        // copied the car's rotation would be caught.
        wheels[0].SteerAngle = 20f;
        var c = new CarBehavior
        {
            _centerOfMass = balance.Transform,
            _wheelColliderFrontLeft = wheels[0], _wheelColliderFrontRight = wheels[1],
            _wheelColliderRearLeft = wheels[2], _wheelColliderRearRight = wheels[3],
            _wheelTransformFrontLeft = models[0], _wheelTransformFrontRight = models[1],
            _wheelTransformRearLeft = models[2], _wheelTransformRearRight = models[3],
        };
        car.Add(c);
        w.Step(60);

        Assert.Same(body, c._rigidbody);
        Assert.Equal(new Vector3(0, -0.3f, 0.2f), body.CentreOfMass);
        for (int i = 0; i < 4; i++)
        {
            // The wheel is asked for its pose after the last step, so the models must have been
            // placed in that same frame and not one behind.
            wheels[i].GetWorldPose(out var p, out var r);
            Assert.True(Vector3.Distance(p, models[i].Position) < 1e-4f, $"wheel {i} at {models[i].Position}, not {p}");
            Assert.True(MathF.Abs(Quaternion.Dot(r, models[i].Rotation)) > 0.9999f);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_car_without_a_body_says_so_and_leaves_its_wheels_alone()
    {
        using var w = World();
        var c = w.Make<CarBehavior>("car");
        w.Step(2);
        // One entry of any level after two steps: the message is not repeated, and the unset wheel
        // fields cause no further errors.
        var error = Assert.Single(w.Logs.Entries);
        Assert.Equal("Missing rigidbody", error.Message);
        Assert.Same(c, error.Context);
    }

    // --- mill ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 7.5f)]
    public void Each_mill_turns_at_its_own_pace_between_half_and_one_and_a_half_the_set_speed(float draw, float speed)
    {
        using var w = World();
        // Has to come before the mill is made, because the speed is checked without a single step
        // in between.
        w.ScriptRandom(draw);
        var mill = w.Make<MillRotationBehavior>("mill");
        // The set speed is multiplied by 0.5 plus the draw. With the default of 5, draws of 0, 0.5
        // and 1 give 2.5, 5 and 7.5.
        Assert.Equal(speed, mill.RotationSpeed, 4);
    }

    [Fact]
    public void The_mill_turns_about_its_own_axis()
    {
        using var w = World();
        w.ScriptRandom(0.5f);
        var o = w.Object("mill");
        // stood on its side: its own -z axis points along the world's x
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var m = new MillRotationBehavior { _rotationSpeed = 90f };
        o.Add(m);
        var axisBefore = o.Transform.TransformDirection(new Vector3(0, 0, -1));
        w.FrameTime = 0.1f;
        // Ten frames of 0.1 s make the one second over which a quarter turn is expected.
        w.Step(10);
        // 90 × (0.5..1.5 → 1) degrees a second for a second
        Assert.Equal(90f, m.RotationSpeed, 3);
        var axisAfter = o.Transform.TransformDirection(new Vector3(0, 0, -1));
        Assert.True(Vector3.Distance(axisBefore, axisAfter) < 1e-4f, "the axis itself stays put");
        var upAfter = o.Transform.Up;
        // a quarter turn about the world's x (negative z in its own frame) carries up onto ∓z
        Assert.True(MathF.Abs(upAfter.Y) < 1e-3f, $"up is now {upAfter}");
        // Either sign of z is accepted, so this checks the size of the turn and not its direction.
        Assert.True(MathF.Abs(MathF.Abs(upAfter.Z) - 1f) < 1e-3f);
    }

    // --- impact sound -------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, true, 0)]
    [InlineData(0.6f, true, 1)]
    [InlineData(-0.6f, true, 1)]
    [InlineData(3f, false, 0)]
    public void A_touch_knocks_only_above_the_threshold_and_only_while_the_effect_is_on(float impulse, bool enabled, int knocks)
    {
        using var w = World();
        var fx = w.Make<ImpactSoundEffect>("crate", new Vector3(2, 0, 0));
        fx.ImpactSound = Knock;
        fx.Enabled = enabled;
        // The impact is handed in directly, without physics. An impulse of exactly 0.5 stays
        // silent, 0.6 knocks, and -0.6 knocks too because its size counts and not its sign.
        fx.OnImpact(impulse);
        Assert.Equal(knocks, Played(Knock));
        // The sound must come from the crate's place at x = 2, not from the origin.
        if (knocks > 0) Assert.Equal(new Vector3(2, 0, 0), AudioManager.Instance.Active.First(s => s.Clip?.Name == Knock).Transform.Position);
    }

    [Fact]
    public void A_crate_landing_hard_knocks_once_and_the_knock_can_be_asked_for()
    {
        using var w = World();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var ground = w.Object("ground", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        ground.Size = new Vector3(20, 1, 20);
        var crate = w.Object("crate", new Vector3(0, 3, 0));
        crate.Add<ColliderBox>().Size = new Vector3(0.5f);
        crate.Add<PhysicsBody>().Mass = 2f;
        var fx = crate.Add<ImpactSoundEffect>();
        fx.ImpactSound = Knock;
        // The crate's underside starts at 2.75 m and meets the ground at about 7.3 m/s. The steps
        // go on past the landing, so resting on the ground must not add a second knock.
        w.Step(80);
        Assert.Equal(1, Played(Knock));
        // Asked for directly, the knock plays with no new impact, bringing the count to two.
        fx.PlaySingleImpactSound();
        Assert.Equal(2, Played(Knock));
    }
}
