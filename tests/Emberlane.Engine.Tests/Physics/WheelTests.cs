/*
 * Tests the Wheel component through a small car: springs, hanging wheels, drive and brakes,
 * sideways grip and steering pose. MakeCar builds a 200 kg chassis with four child wheels, and the
 * order of its wheel array tells the tests which are front and rear. Most tests drop the car onto
 * a floor and let it settle before they change torque, velocity or steering, since the tyres need
 * ground contact to act.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Physics;

public class WheelTests
{
    sealed class Car
    {
        public PhysicsBody Body = null!;
        public Wheel[] Wheels = null!;   // front left, front right, rear left, rear right
    }

    static Car MakeCar(PhysicsScene s, Vector3 position)
    {
        var root = s.World.Object("car", position);
        root.Add<ColliderBox>().Size = new Vector3(2, 0.5f, 4);
        var body = root.Add<PhysicsBody>();
        body.Mass = 200;
        var wheels = new Wheel[4];
        // The order matches the comment on Wheels. Front is at negative z, so indices 2 and 3 are
        // the rear pair that the drive test powers.
        var spots = new[] { new Vector3(-0.9f, -0.25f, -1.5f), new Vector3(0.9f, -0.25f, -1.5f), new Vector3(-0.9f, -0.25f, 1.5f), new Vector3(0.9f, -0.25f, 1.5f) };
        for (int i = 0; i < 4; i++)
        {
            var w = s.World.Object($"wheel{i}", parent: root.Transform);
            w.Transform.LocalPosition = spots[i];
            var wheel = w.Add<Wheel>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.3f;
            wheel.Spring = 20000;
            wheel.Damper = 2000;
            wheels[i] = wheel;
        }
        return new Car { Body = body, Wheels = wheels };
    }

    [Fact]
    public void A_car_settles_on_its_springs_with_the_wheels_on_the_ground()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The mounts start at 1.2 - 0.25 = 0.95. Less 0.3 of travel and 0.35 of radius, the tyres
        // begin 0.3 above the floor.
        var car = MakeCar(s, new Vector3(0, 1.2f, 0));
        s.Steps(150);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Body.Bounds.Min.Y > 0.2f, $"the chassis sits on the floor: {car.Body.Bounds.Min.Y}");
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        foreach (var w in car.Wheels)
        {
            w.GetWorldPose(out var p, out _);
            Assert.InRange(p.Y, 0.33f, 0.37f);                    // the wheel's centre one radius above the ground
            Assert.InRange(w.Compression, 0.02f, 0.4f);
            // With gravity near 9.8, 200 kg weighs about 1960 N, or 490 N a wheel.
            Assert.InRange(w.Load, 400f, 600f);                   // a quarter of 200 kg
        }
    }

    [Fact]
    public void A_wheel_in_the_air_hangs_at_full_travel()
    {
        using var s = new PhysicsScene();
        var car = MakeCar(s, new Vector3(0, 50, 0));
        s.Steps(5);
        var w = car.Wheels[0];
        Assert.False(w.IsGrounded);
        w.GetWorldPose(out var p, out _);
        // Without ground the wheel hangs the whole SuspensionDistance of 0.3 below its mount, and
        // with nothing to press on it bears no load.
        Assert.Equal(w.Transform.Position.Y - 0.3f, p.Y, 3);
        Assert.Equal(0f, w.Load);
    }

    [Fact]
    public void Motor_torque_drives_the_car_forward_and_brakes_stop_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var car = MakeCar(s, new Vector3(0, 1.2f, 0));
        s.Steps(100);
        car.Wheels[2].MotorTorque = car.Wheels[3].MotorTorque = 150;
        s.Steps(100);
        // Projecting on Forward keeps the sign, so a car driven backwards would fail where a plain
        // speed would pass.
        float forward = Vector3.Dot(car.Body.Velocity, car.Body.Transform.Forward);
        Assert.True(forward > 1.5f, $"forward speed {forward}");
        Assert.True(MathF.Abs(car.Body.Velocity.X) < 0.1f);
        Assert.True(car.Wheels[2].Rpm > 10f);
        foreach (var w in car.Wheels) { w.MotorTorque = 0; w.BrakeTorque = 500; }
        s.Steps(150);
        Assert.True(car.Body.Velocity.Length() < 0.1f, $"still rolling at {car.Body.Velocity}");
    }

    [Fact]
    public void The_tyres_stop_a_sideways_slide()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var car = MakeCar(s, new Vector3(0, 1.2f, 0));
        s.Steps(100);
        // The car faces along z, so this velocity is purely sideways and no brake is on: tyre grip
        // has to stop it.
        car.Body.Velocity = new Vector3(3, 0, 0);
        s.Steps(50);
        Assert.True(MathF.Abs(car.Body.Velocity.X) < 0.2f, $"still sliding at {car.Body.Velocity}");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-20f)]
    public void The_wheel_pose_turns_with_the_steering(float angle)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var car = MakeCar(s, new Vector3(0, 1.2f, 0));
        car.Wheels[0].SteerAngle = angle;
        s.Steps(50);
        car.Wheels[0].GetWorldPose(out _, out var rot);
        // the axle does not roll with the wheel: a right turn swings it from +x towards +z
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        Assert.Equal(0f, axle.Y, 2);
        // An angle of 30 should put the axle at about (0.87, 0, 0.5), and Atan2 turns that back
        // into 30. A negative angle swings it towards -z. The comparison rounds to whole degrees.
        float turned = MathF.Atan2(axle.Z, axle.X) / MathX.Deg2Rad;
        Assert.Equal(angle, turned, 0);
    }
}
