/*
 * Exercises PhysicsBody through a PhysicsScene: each test places bodies, runs fixed steps of 0.02
 * s and compares velocity, pose or bounds with values worked out by hand. The scene belongs to the
 * test and is disposed at its end. Thrust is a small component that pushes a body from the physics
 * hook, for the test that needs a force in every step. Vec3Tolerance lets xUnit compare vectors
 * that carry rounding or solver error.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_falling_body_writes_its_pose_to_the_transform_each_step()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 100, 0));
        b.Drag = 0;
        s.Steps(1);   // gravity reaches a new body from its second step on
        float v0 = b.Velocity.Y, y0 = b.Transform.Position.Y;
        // Fifty steps make 1 s, so the speed changes by 9.81 m/s and the fall is about ½ · 9.81 =
        // 4.9 m. Adding the speed step by step shifts that slightly, to 5.0 m if velocity is
        // updated before position, hence the wider range for distance.
        s.Steps(50);
        Assert.InRange(b.Velocity.Y - v0, -9.85f, -9.77f);
        Assert.InRange(b.Transform.Position.Y - y0, -5.1f, -4.7f);
        Assert.Equal(b.Transform.Position, b.Position);
    }

    [Fact]
    public void A_box_comes_to_rest_on_the_floor_and_stays_there()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var b = s.Box(new Vector3(0, 3, 0));
        // The 2.5 m drop takes about 0.7 s of these 3 s, which leaves time to settle. A resting
        // unit box has its centre at 0.5; the range allows it to sink a little into the floor.
        s.Steps(150);
        Assert.InRange(b.Transform.Position.Y, 0.46f, 0.52f);
        Assert.True(b.Velocity.Length() < 0.05f);
    }

    /// <summary>
    /// With 2 kg and 0.02 s, Force is divided by mass and multiplied by the step, Acceleration is
    /// only multiplied by the step, Impulse is only divided by mass, and VelocityChange is taken as
    /// it stands.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Force, 10f, 0.1f)]          // 10 N / 2 kg over 0.02 s
    [InlineData(ForceKind.Acceleration, 10f, 0.2f)]   // 10 m/s² over 0.02 s
    [InlineData(ForceKind.Impulse, 10f, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceKind.VelocityChange, 10f, 10f)]
    public void Each_force_kind_gives_its_velocity_change_within_the_step(ForceKind kind, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(0, 5, 0), mass: 2f);
        s.Steps(1);
        b.Push(new Vector3(amount, 0, 0), kind);
        s.Steps(1);
        Assert.Equal(expected, b.Velocity.X, 3);
        Assert.Equal(0f, b.Velocity.Y, 4);
    }

    /// <summary>
    /// Pushes its body once in each physics step. Body must be set before the next step runs,
    /// because the hook uses it without a null check. Push is called without a kind, and the test's
    /// figures show that this means a force divided by mass and spread over the step.
    /// </summary>
    sealed class Thrust : Component
    {
        public PhysicsBody? Body;
        public Vector3 Force;
        protected internal override void OnPhysicsStep() => Body!.Push(Force);
    }

    [Fact]
    public void A_force_pushed_every_step_accelerates_steadily_and_scales_with_mass()
    {
        using var s = new PhysicsScene();
        var light = s.Floating(new Vector3(0, 5, 0), mass: 2f);
        var heavy = s.Floating(new Vector3(10, 5, 0), mass: 8f);
        light.SceneObject.Add<Thrust>().Body = light;
        heavy.SceneObject.Add<Thrust>().Body = heavy;
        light.Get<Thrust>()!.Force = heavy.Get<Thrust>()!.Force = new Vector3(0, 0, 10);
        // Fifty of the 51 steps carry a push: 50 × 0.02 s × 5 m/s² gives 5 m/s for the light body,
        // and 1.25 m/s for the one with four times the mass.
        s.Steps(51); // the hook starts with the first step after the components were made
        Assert.InRange(light.Velocity.Z, 4.85f, 5.15f);   // a = 5 m/s² for ~1 s
        Assert.InRange(heavy.Velocity.Z, 1.2f, 1.3f);     // a = 1.25 m/s²
    }

    [Fact]
    public void A_push_off_the_centre_turns_the_body_unless_its_rotation_is_frozen()
    {
        using var s = new PhysicsScene();
        var free = s.Floating(new Vector3(0, 5, 0), 1f);
        var frozen = s.Floating(new Vector3(10, 5, 0), 1f);
        frozen.FreezeRotation = true;
        s.Steps(1);
        // The lever is 0.5 m up and the impulse 1 N·s along +x, so (0, 0.5, 0) × (1, 0, 0) gives a
        // turn of -0.5 about z. The linear part is the same as for a push through the centre, so
        // both bodies reach 1 m/s.
        free.PushAt(Vector3.UnitX, free.Position + new Vector3(0, 0.5f, 0), ForceKind.Impulse);
        frozen.PushAt(Vector3.UnitX, frozen.Position + new Vector3(0, 0.5f, 0), ForceKind.Impulse);
        s.Steps(1);
        Assert.Equal(1f, free.Velocity.X, 3);
        Assert.Equal(1f, frozen.Velocity.X, 3);
        Assert.True(free.AngularVelocity.Z < -1f, $"spin {free.AngularVelocity}");   // pushed above the centre along +x: turns about -z
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        s.Steps(10);
        Assert.True(Quaternion.Dot(frozen.Rotation, Quaternion.Identity) > 0.99999f);
    }

    [Fact]
    public void Becoming_kinematic_stops_the_body_and_it_ignores_gravity_and_pushes()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 20, 0));
        b.Velocity = new Vector3(3, 0, 0);
        s.Steps(10);
        // Shows the body was moving, so that the zero read after the switch means something.
        Assert.True(b.Velocity.Length() > 1f);
        b.Kinematic = true;
        // No step runs between the switch and this read: setting Kinematic clears both velocities
        // itself.
        Assert.Equal(Vector3.Zero, b.Velocity);
        Assert.Equal(Vector3.Zero, b.AngularVelocity);
        var held = b.Position;
        b.Push(new Vector3(100, 0, 0), ForceKind.Impulse);
        s.Steps(20);
        Assert.True(Vector3.Distance(held, b.Position) < 1e-4f, $"moved to {b.Position}");
    }

    [Fact]
    public void Becoming_dynamic_keeps_the_velocity_given_while_kinematic()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 20, 0));
        b.Kinematic = true;
        b.Drag = 0;
        // Set after Kinematic, because the switch clears whatever velocity the body had before.
        b.Velocity = new Vector3(0, 0, 2);
        s.Steps(5);
        Assert.Equal(2f * 5 * Clock.StepTime, b.Position.Z, 3);   // kinematic bodies move at their set velocity
        Assert.Equal(20f, b.Position.Y, 4);                         // and do not fall
        b.Kinematic = false;
        Assert.Equal(2f, b.Velocity.Z, 4);
        // Gravity acts in only one of these two steps, giving 9.81 × 0.02 ≈ 0.196 m/s downwards,
        // just past the 0.15 asked for below.
        s.Steps(2);
        Assert.Equal(2f, b.Velocity.Z, 3);
        Assert.True(b.Velocity.Y < -0.15f, $"velocity {b.Velocity}");   // gravity again (from the step after the switch)
    }

    [Fact]
    public void A_kinematic_body_travels_to_where_code_puts_its_transform_and_pushes_what_is_in_the_way()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var paddle = s.Box(new Vector3(0, 0.5f, 0), name: "paddle");
        paddle.Kinematic = true;
        // The facing sides are at 0.5 and 1.1, a gap of 0.6 m. The paddle travels 25 × 0.04 = 1 m,
        // so it pushes for the last 0.4 m and the target should end near 2.0.
        var target = s.Box(new Vector3(1.6f, 0.5f, 0), name: "target");
        s.Steps(20);
        for (int i = 0; i < 25; i++)
        {
            // Moved a little before each step rather than once, so the paddle sweeps through the
            // space and meets the target on the way.
            paddle.Transform.Position += new Vector3(0.04f, 0, 0);   // 2 m/s
            s.Steps(1);
        }
        Assert.Equal(1f, paddle.Position.X, 2);
        Assert.Equal(Vector3.Zero, paddle.Velocity);                  // following a transform leaves the set velocity alone
        Assert.True(target.Position.X > 1.9f, $"target at {target.Position.X}");   // shoved along by the paddle's last 0.4 m
    }

    /// <summary>
    /// Both cases expect the same result: FreezeRotation keeps forces from turning a body, but must
    /// not block a turn that code asks for.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_turns_to_where_code_turns_its_transform(bool frozen)
    {
        using var s = new PhysicsScene();
        var door = s.Box(new Vector3(0, 5, 0), name: "door");
        door.Kinematic = true;
        door.FreezeRotation = frozen;
        // Starts from a turn about another axis, so the next one is not simply a turn away from
        // identity.
        door.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        s.Steps(2);
        // A unit cube turned 0.5 rad about y spans cos 0.5 + sin 0.5 ≈ 0.88 + 0.48 = 1.36 on x and
        // z, the size the last check expects of the bounds.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        door.Transform.Rotation = target;
        s.Steps(1);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(door.Rotation, target)) > 0.9999f, $"rotation {door.Rotation}");
        Assert.Equal(Vector3.Zero, door.AngularVelocity);
        s.Steps(5);
        Assert.True(MathF.Abs(Quaternion.Dot(door.Rotation, target)) > 0.9999f);   // and stays there
        // the colliders went along
        Assert.Equal(new Vector3(MathF.Cos(0.5f) + MathF.Sin(0.5f), 1, MathF.Sin(0.5f) + MathF.Cos(0.5f)), door.Bounds.Size, new Vec3Tolerance(0.03f));
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_teleports_it_and_keeps_its_velocity()
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(0, 5, 0));
        b.Velocity = new Vector3(1, 0, 0);
        s.Steps(5);
        b.Transform.Position = new Vector3(50, 5, 50);
        s.Steps(1);
        // The jump comes first and the step then moves the body on from there: 50 + 1 m/s × 0.02 s
        // = 50.02.
        Assert.Equal(50f + Clock.StepTime, b.Position.X, 3);
        Assert.Equal(50f, b.Position.Z, 3);
        Assert.Equal(1f, b.Velocity.X, 3);
    }

    [Fact]
    public void A_body_without_gravity_stays_put()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 5, 0));
        b.AffectedByGravity = false;
        s.Steps(50);
        Assert.Equal(5f, b.Position.Y, 4);
        // The switch must also set moving a body that has hung still for a second. Ten steps of
        // falling cover nearly 0.2 m, enough to pass below 4.9.
        b.AffectedByGravity = true;
        s.Steps(10);
        Assert.True(b.Position.Y < 4.9f);
    }

    [Fact]
    public void The_centre_of_mass_is_computed_from_the_colliders_and_can_be_moved()
    {
        using var s = new PhysicsScene();
        var root = s.World.Object("dumbbell", new Vector3(0, 5, 0));
        var a = s.World.Object("a", parent: root.Transform); a.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var c = s.World.Object("c", parent: root.Transform); c.Transform.LocalPosition = new Vector3(3, 0, 0);
        a.Add<ColliderBox>();
        c.Add<ColliderBox>().Size = new Vector3(1, 1, 3);   // three times the volume
        var b = root.Add<PhysicsBody>();
        b.AffectedByGravity = false;
        // Without drag, a spin caused by a push that missed the centre cannot be damped away
        // before it is read.
        b.AngularDrag = 0;
        Assert.Equal(2f, b.CentreOfMass.X, 3);               // (−1·1 + 3·3) / 4
        // an impulse through the centre of mass does not turn the body
        b.PushAt(new Vector3(0, 0, 1), b.WorldCentreOfMass, ForceKind.Impulse);
        s.Steps(1);
        Assert.True(b.AngularVelocity.Length() < 1e-3f, $"spin {b.AngularVelocity}");
        b.CentreOfMass = new Vector3(-1, 0, 0);
        // The first impulse left the body moving and one step has passed since, so the expected
        // point is shifted by that step's travel. CentreOfMass is relative to the body,
        // WorldCentreOfMass is not.
        Assert.Equal(new Vector3(-1, 5, 0) + b.Velocity * Clock.StepTime, b.WorldCentreOfMass, new Vec3Tolerance(1e-3f));
        // Clears what little spin is left, so the next reading shows the second push alone.
        b.AngularVelocity = Vector3.Zero;
        b.PushAt(new Vector3(0, 0, 1), b.WorldCentreOfMass, ForceKind.Impulse);
        s.Steps(1);
        Assert.True(b.AngularVelocity.Length() < 1e-3f);
        // and the shapes did not move: the right-hand box is still where it was
        Assert.True(c.Get<ColliderBox>()!.Bounds.Contains(c.Transform.Position));
    }

    [Theory]
    [InlineData(3f, 0.0f)]    // near face at 2.5 m of 5: half strength
    [InlineData(4f, 0.0f)]
    [InlineData(3f, 1.0f)]
    public void A_blast_pushes_away_from_its_lowered_centre_weaker_with_distance(float distance, float upwards)
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(distance, 0, 0), mass: 1f);
        s.Steps(1);
        // The strength is measured from the blast's real centre to the near face, so a body at 3 m
        // gets 10 × (1 − 2.5 / 5) = 5 whatever the upward setting. Lowering the centre by 1
        // changes only the direction, to (3, 1, 0) normalised. With 1 kg and an impulse, the
        // returned strength is also the speed gained.
        float strength = b.PushFromBlast(10f, Vector3.Zero, 5f, upwards, ForceKind.Impulse);
        Assert.Equal(10f * (1 - (distance - 0.5f) / 5f), strength, 3);
        var v = b.Velocity;
        Assert.Equal(strength, v.Length(), 3);
        var expectedDir = Vector3.Normalize(new Vector3(distance, upwards, 0));
        Assert.Equal(expectedDir, Vector3.Normalize(v), new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_blast_is_stronger_nearer_and_nothing_at_or_beyond_its_radius()
    {
        using var s = new PhysicsScene();
        // Near faces lie at 1, 3, 5 and 8.5 m, so the strengths are 100 × (1 − 1/5) = 80, then 40,
        // then 0 at the radius itself, and nothing beyond it.
        var near = s.Floating(new Vector3(1.5f, 0, 0));
        var mid = s.Floating(new Vector3(0, 0, 3.5f));
        var edge = s.Floating(new Vector3(-5.5f, 0, 0));   // near face exactly at the radius
        var far = s.Floating(new Vector3(0, 0, -9f));
        s.Steps(1);
        foreach (var b in new[] { near, mid, edge, far }) b.PushFromBlast(100f, Vector3.Zero, 5f, 0f, ForceKind.Impulse);
        Assert.True(near.Velocity.Length() > mid.Velocity.Length());
        Assert.True(mid.Velocity.Length() > 0);
        Assert.Equal(Vector3.Zero, edge.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
        var frozen = s.Floating(new Vector3(1.5f, 0, 2));
        frozen.Kinematic = true;
        // The body is well inside the radius, but a kinematic body takes no push and the call
        // reports 0.
        Assert.Equal(0f, frozen.PushFromBlast(100f, Vector3.Zero, 5f));
    }

    [Theory]
    [InlineData(CollisionDetection.Continuous)]
    [InlineData(CollisionDetection.ContinuousDynamic)]
    [InlineData(CollisionDetection.ContinuousSpeculative)]
    public void A_fast_small_body_does_not_pass_through_a_thin_wall(CollisionDetection mode)
    {
        using var s = new PhysicsScene();
        s.Wall(new Vector3(0, 0, 10), new Vector3(10, 10, 0.1f));
        // After nine steps the ball would be at z = 9.3 and after ten at 10.3. The wall fills 9.95
        // to 10.05, so a ball of radius 0.05 overlaps it at neither place, and a test of end
        // positions alone would miss it.
        var shot = s.Ball(new Vector3(0, 0, 0.3f), radius: 0.05f, mass: 0.1f);
        shot.AffectedByGravity = false;
        shot.Detection = mode;
        shot.Velocity = new Vector3(0, 0, 50);   // a metre per step: ten times the wall's thickness
        s.Steps(50);
        Assert.True(shot.Position.Z < 10f, $"went through to z={shot.Position.Z}");
    }

    [Fact]
    public void The_render_pose_blends_between_the_last_two_steps_when_interpolating()
    {
        using var s = new PhysicsScene();
        var smooth = s.Floating(new Vector3(0, 5, 0));
        var plain = s.Floating(new Vector3(0, 8, 0));
        smooth.Smoothing = PoseSmoothing.Interpolate;
        smooth.Velocity = plain.Velocity = new Vector3(10, 0, 0);
        s.Steps(3);
        s.World.FrameTime = Clock.StepTime * 1.5f;
        s.World.Step(1);                                    // one step and half a step left over
        Assert.Equal(0.5f, GameLoop.Running.Clock.StepBlend, 3);
        float last = smooth.Position.X;
        // Halfway between the last two poses is half a step behind the newest one: 10 m/s × 0.02 s
        // × 0.5 = 0.1 m.
        Assert.Equal(last - 10 * Clock.StepTime * 0.5f, smooth.RenderPosition.X, 3);
        Assert.Equal(plain.Position.X, plain.RenderPosition.X, 5);
        // The full name is needed because this test namespace itself ends in Physics and would be
        // found first.
        var m = Emberlane.Engine.Physics.RenderMatrix(smooth.Transform);
        Assert.Equal(smooth.RenderPosition.X, m.Translation.X, 4);
        smooth.Smoothing = PoseSmoothing.Extrapolate;
        // The half step left over plus 1.5 more makes two whole steps, so the next frame's quarter
        // step puts the blend at 0.25 and the drawn pose ahead of the body.
        s.World.Step(1);
        s.World.FrameTime = Clock.StepTime * 0.25f;
        s.World.Step(1);                                    // no step this frame: the blend grows
        Assert.True(smooth.RenderPosition.X > smooth.Position.X);
    }

    [Fact]
    public void Bounds_cover_the_body_and_the_closest_point_is_clamped_to_them()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(2, 3, 4), size: 2f);
        b.AffectedByGravity = false;
        // Read before any step has run, so the bounds must already be right for a body just made.
        var bounds = b.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), bounds.Min, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(3, 4, 5), bounds.Max, new Vec3Tolerance(0.02f));
        var col = b.Get<ColliderBox>()!;
        Assert.Equal(new Vector3(3, 3, 4), col.ClosestPointOnBounds(new Vector3(10, 3, 4)), new Vec3Tolerance(0.02f));
        // A point already inside comes back unchanged, so this one is compared exactly.
        Assert.Equal(new Vector3(2.5f, 3, 4), col.ClosestPointOnBounds(new Vector3(2.5f, 3, 4)));
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Each axis is judged alone and the limit itself counts as equal, so the distance between two
    /// equal vectors can reach √3 times the tolerance. A NaN in either vector makes them unequal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and near values can differ in their bits, so
    /// all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
