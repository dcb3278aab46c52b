/*
 * Covers the collider shapes and what happens to bodies during their life: bounds, resting
 * heights, scale, child offsets, disabling, removal, cloning, sleep, and steps shared with worker
 * threads. Each test opens its own PhysicsScene, changes it between calls to Steps, and reads the
 * outcome from transforms, bodies or queries. AddShape supplies the shapes for the two theories
 * near the top. Run plays one fixed falling stack and returns where it ended, so that runs with
 * different thread settings can be compared exactly.
 */
using System.Numerics;
using Emberlane.Engine;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

public class ShapeAndLifetimeTests
{
    public enum Kind { Box, Sphere, CapsuleUpright, CapsuleLying, Hull }

    /// <summary>
    /// The sizes set here are repeated as expected bounds and resting heights in the rows of the
    /// two theories below, so they have to change together.
    /// </summary>
    static Collider AddShape(SceneObject o, Kind kind)
    {
        switch (kind)
        {
            case Kind.Box: { var c = o.Add<ColliderBox>(); c.Size = new Vector3(2, 1, 1); return c; }
            case Kind.Sphere: { var c = o.Add<ColliderSphere>(); c.Radius = 0.3f; return c; }
            // Height runs from end to end with the round caps included: 1.5 with a radius of 0.25
            // leaves a straight part of 1.0, and the bounds expect 1.5 along the axis.
            case Kind.CapsuleUpright: { var c = o.Add<ColliderCapsule>(); c.Radius = 0.25f; c.Height = 1.5f; return c; }
            case Kind.CapsuleLying: { var c = o.Add<ColliderCapsule>(); c.Radius = 0.25f; c.Height = 1.5f; c.Axis = CapsuleAxis.X; return c; }
            default:
            {
                var c = o.Add<ColliderHull>();
                // a square pyramid, base 1 × 1 at y = 0, apex at y = 0.8
                c.Points = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0, 0.8f, 0) };
                return c;
            }
        }
    }

    [Theory]
    [InlineData(Kind.Box, 2f, 1f, 1f)]
    [InlineData(Kind.Sphere, 0.6f, 0.6f, 0.6f)]
    [InlineData(Kind.CapsuleUpright, 0.5f, 1.5f, 0.5f)]
    [InlineData(Kind.CapsuleLying, 1.5f, 0.5f, 0.5f)]
    [InlineData(Kind.Hull, 1f, 0.8f, 1f)]
    public void Each_shape_has_the_bounds_it_describes(Kind kind, float x, float y, float z)
    {
        using var s = new PhysicsScene();
        // Placed away from the origin, so a size that took in the position by mistake would show.
        var c = AddShape(s.World.Object("thing", new Vector3(5, 5, 5)), kind);
        var size = c.Bounds.Size;
        Assert.Equal(new Vector3(x, y, z), size, new Vec3Tolerance(0.03f));
    }

    /// <summary>
    /// Each height is the distance from the object's origin down to its lowest point: half of 1 for
    /// the box, half of 1.5 for the upright capsule, the radius for the lying one. The hull's
    /// origin lies in its base, so it rests at 0.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 0.5f)]
    [InlineData(Kind.Sphere, 0.3f)]
    [InlineData(Kind.CapsuleUpright, 0.75f)]
    [InlineData(Kind.CapsuleLying, 0.25f)]
    [InlineData(Kind.Hull, 0f)]
    public void Each_shape_comes_to_rest_on_a_triangle_mesh_floor_at_its_own_height(Kind kind, float restY)
    {
        using var s = new PhysicsScene();
        var ground = s.World.Object("ground", Vector3.Zero).Add<ColliderMesh>();
        // The index order makes both triangles face up: for 0, 2, 1 the edges (40, 0, 40) and (40,
        // 0, 0) have the cross product (0, 1600, 0).
        ground.SetMesh(new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 20), new Vector3(-20, 0, 20) }, new[] { 0, 2, 1, 0, 3, 2 });
        // Starts 1 above its resting height, so it has to fall and land. The spot x = 3, z = -5 is
        // well inside one triangle, away from the shared edge where x equals z.
        var o = s.World.Object("thing", new Vector3(3, restY + 1f, -5));
        AddShape(o, kind);
        var body = o.Add<PhysicsBody>();
        body.FreezeRotation = kind == Kind.CapsuleUpright;   // a capsule on its end would topple
        s.Steps(200);
        // The band is uneven: a shape may sink up to 0.04 into the mesh but hover no more than
        // 0.02 above it.
        Assert.InRange(o.Transform.Position.Y, restY - 0.04f, restY + 0.02f);
        Assert.True(body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_scaled_object_scales_its_collider()
    {
        using var s = new PhysicsScene();
        var o = s.World.Object("big", Vector3.Zero);
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        var c = o.Add<ColliderBox>();
        // A new box is one unit each way, so its bounds equal the scale.
        Assert.Equal(new Vector3(2, 3, 4), c.Bounds.Size, new Vec3Tolerance(0.02f));
        c.Center = new Vector3(1, 0, 0);
        Assert.Equal(2f, c.Bounds.Center.X, 2);   // the centre offset is scaled too
    }

    [Fact]
    public void A_turned_child_collider_keeps_its_turn_on_the_body()
    {
        using var s = new PhysicsScene();
        var root = s.World.Object("plank", new Vector3(0, 5, 0));
        var child = s.World.Object("board", parent: root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.Add<ColliderBox>().Size = new Vector3(4, 0.2f, 1);   // long along the child's x, so along the world's z
        var body = root.Add<PhysicsBody>();
        body.AffectedByGravity = false;
        var b = body.Bounds;
        // A quarter turn about y swaps x and z, so the 4 × 0.2 × 1 board measures 1 × 0.2 × 4 in
        // the world.
        Assert.Equal(new Vector3(1, 0.2f, 4), b.Size, new Vec3Tolerance(0.02f));
        Assert.Equal(new Vector3(0, 5, 1), b.Center, new Vec3Tolerance(0.02f));
        // The root has no collider of its own, so the centre of mass is the board's offset from
        // the root, given in the body's own space.
        Assert.Equal(new Vector3(0, 0, 1), body.CentreOfMass, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void Disabling_a_body_holds_its_colliders_in_place_and_enabling_it_carries_on()
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(0, 5, 0));
        b.Velocity = new Vector3(2, 0, 0);
        s.Steps(5);
        b.Enabled = false;
        // Read after the body is switched off and before the next steps, so any drift while it is
        // disabled shows as a difference.
        var held = b.Transform.Position;
        s.Steps(10);
        Assert.Equal(held, b.Transform.Position);
        Assert.Null(b.Get<ColliderBox>()!.Body);                       // a fixed collider meanwhile
        Assert.True(P.RayCast(held + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(b.Get<ColliderBox>(), hit.Collider);
        b.Enabled = true;
        s.Steps(5);
        // The velocity set before the pause is still there, though nothing set it again.
        Assert.Equal(2f, b.Velocity.X, 3);
        Assert.True(b.Transform.Position.X > held.X + 0.15f);
    }

    [Fact]
    public void A_removed_object_leaves_the_world()
    {
        using var s = new PhysicsScene();
        var b = s.Box(new Vector3(0, 0.5f, 0));
        b.AffectedByGravity = false;
        // Asked before any step, so a new body is found at once. It also gives the later False a
        // meaning, as the same sphere did hit something here.
        Assert.True(P.CheckSphere(new Vector3(0, 0.5f, 0), 0.2f));
        SceneObject.Destroy(b.SceneObject);
        s.Steps(1);
        Assert.False(P.CheckSphere(new Vector3(0, 0.5f, 0), 0.2f));
        // Bodies are picked by their Tag, so anything else the Jitter world holds does not disturb
        // the check.
        Assert.DoesNotContain(s.Physics.JitterWorld.RigidBodies.Elements.ToArray(), x => x.Tag is PhysicsBody);
    }

    [Fact]
    public void Clones_of_a_template_move_on_their_own_with_the_templates_settings()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var template = SceneObject.CreateTemplate("crate");
        template.Add<ColliderBox>().Size = new Vector3(0.5f);
        var tb = template.Add<PhysicsBody>();
        tb.Mass = 4f;
        tb.Smoothing = PoseSmoothing.Interpolate;
        // The clones start 3 apart in x and at different heights, so they do not touch and each
        // must fall by itself. Half of the 0.5 box gives the resting height of 0.25 expected
        // below.
        var a = SceneObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity).Get<PhysicsBody>()!;
        var c = SceneObject.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity).Get<PhysicsBody>()!;
        Assert.Equal(4f, a.Mass);
        Assert.Equal(PoseSmoothing.Interpolate, c.Smoothing);
        s.Steps(150);
        Assert.InRange(a.Position.Y, 0.22f, 0.27f);
        Assert.InRange(c.Position.Y, 0.22f, 0.27f);
        Assert.Equal(3f, c.Position.X, 2);
        Assert.Equal(new Vector3(0, 0, 0), template.Transform.Position);   // the template itself never ran
    }

    /// <summary>
    /// Plays the stack for 120 steps and returns the final positions in order of creation. Callers
    /// compare the results without tolerance, so nothing random or tied to real time may enter
    /// here. When a list is passed, it receives one entry per step telling whether that step used
    /// the workers.
    /// </summary>
    static Vector3[] Run(bool threads = false, bool whenBusy = false, List<bool>? threadedSteps = null)
    {
        using var s = new PhysicsScene();
        s.Physics.MultiThreaded = threads;
        s.Physics.ThreadsWhenBusy = whenBusy;
        // the falling stack is busy; once it has come to rest and gone to sleep it is not
        s.Physics.ThreadedFromAwakeBodies = 6;
        s.Floor();
        // a layer pair that does not touch, so the filter has work on every thread
        s.Box(new Vector3(0.1f, 3, 0.1f), 1f, 1f, Layers.Debris);
        Emberlane.Engine.Physics.SetLayersCollide(Layers.Debris, Layers.Default, false);
        var bodies = new List<PhysicsBody>();
        // The small shifts in x and z put the boxes off centre over one another. Box 11 starts at
        // 1 + 11 * 1.1 = 13.1, which is why a highest position under 12 proves that the stack came
        // down.
        for (int i = 0; i < 12; i++) bodies.Add(s.Box(new Vector3(i % 3 * 0.3f, 1 + i * 1.1f, i % 2 * 0.2f), 1f, 1 + i % 3));
        for (int i = 0; i < 120; i++)
        {
            // Steps are taken one at a time because LastStepThreaded only tells about the latest
            // one.
            s.Steps(1);
            threadedSteps?.Add(s.Physics.LastStepThreaded);
        }
        return bodies.Select(b => b.Position).ToArray();
    }

    [Fact]
    public void The_same_scene_runs_the_same_way_twice_and_on_worker_threads()
    {
        var first = Run();
        var second = Run();
        var threaded = Run(threads: true);
        // Vector3 values are compared exactly here, so a difference in the last bit of one
        // coordinate fails the test.
        Assert.Equal(first, second);
        Assert.Equal(first, threaded);
        Assert.True(first.Max(p => p.Y) < 12f);   // something happened: the stack fell
    }

    [Fact]
    public void Steps_take_the_worker_threads_only_while_many_bodies_are_awake_and_move_them_the_same()
    {
        var alone = Run();
        var steps = new List<bool>();
        var busy = Run(whenBusy: true, threadedSteps: steps);
        Assert.Equal(alone, busy);
        // With fewer than two step threads there is nobody to share with, so the test only checks
        // that no step claims it did.
        if (PhysicsWorld.StepThreads < 2) { Assert.DoesNotContain(true, steps); return; }
        // a dozen falling boxes are over the bar of six: the first steps share the work
        Assert.True(steps[0], "the first step of the falling stack ran on one thread");
        var few = new List<bool>();
        using var s = new PhysicsScene();
        // The bar of six was set on the scenes inside Run. This scene keeps the world's own value,
        // and three awake boxes must stay below it.
        s.Physics.ThreadsWhenBusy = true;
        s.Floor();
        for (int i = 0; i < 3; i++) s.Box(new Vector3(i * 2f, 1f, 0), 1f, 1f);
        for (int i = 0; i < 30; i++) { s.Steps(1); few.Add(s.Physics.LastStepThreaded); }
        Assert.DoesNotContain(true, few);
    }

    [Fact]
    public void A_child_of_a_smoothed_body_is_drawn_with_the_body()
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(0, 5, 0));
        b.Smoothing = PoseSmoothing.Interpolate;
        var lamp = s.World.Object("lamp", parent: b.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 1, 0);
        b.Velocity = new Vector3(5, 0, 0);
        b.AngularVelocity = new Vector3(0, 2, 0);
        s.Steps(3);
        // Half a step of frame time puts the drawn moment between two steps, where the drawn pose
        // and the simulated one differ.
        s.World.FrameTime = Clock.StepTime * 0.5f;
        s.World.Step(1);
        var m = P.RenderMatrix(lamp.Transform);
        // The expected place is built from the body's drawn pose, not its simulated one, with the
        // lamp's local offset carried along.
        var expected = b.RenderPosition + Vector3.Transform(new Vector3(0, 1, 0), b.RenderRotation);
        Assert.Equal(expected, m.Translation, new Vec3Tolerance(1e-4f));
        // The body moves towards +x, so an earlier pose has a smaller x.
        Assert.True(m.Translation.X < lamp.Transform.Position.X - 0.01f);   // drawn behind the simulated pose
    }

    [Fact]
    public void A_body_made_kinematic_and_back_keeps_its_mass()
    {
        using var s = new PhysicsScene();
        var b = s.Floating(new Vector3(0, 5, 0), mass: 4f);
        b.Kinematic = true;
        // Stepping while kinematic lets the simulation run with the changed state before it is
        // changed back.
        s.Steps(2);
        b.Kinematic = false;
        b.Push(new Vector3(8, 0, 0), ForceKind.Impulse);
        // An impulse of 8 on a mass of 4 gives a speed of 2, so a mass lost or reset by the switch
        // would show here.
        Assert.Equal(2f, b.Velocity.X, 3);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed_or_moved()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var b = s.Box(new Vector3(0, 0.5f, 0));
        // Long enough for the box to settle and fall asleep; the wake-ups below prove nothing
        // unless it really slept.
        s.Steps(300);
        Assert.True(b.IsSleeping);
        b.Push(new Vector3(0, 3, 0), ForceKind.VelocityChange);
        s.Steps(1);
        Assert.False(b.IsSleeping);
        Assert.True(b.Position.Y > 0.52f);
        s.Steps(300);
        Assert.True(b.IsSleeping);
        // The second way to wake a body is to write its transform. Dropping below 3 shows that
        // gravity acts on it again, while a body still asleep would hang where it was put.
        b.Transform.Position = new Vector3(0, 3, 0);
        s.Steps(10);
        Assert.True(b.Position.Y < 3f);
    }
}
