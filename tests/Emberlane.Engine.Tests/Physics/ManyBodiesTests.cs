using System.Numerics;
using Emberlane.Engine;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

/// <summary>
/// What a big show does to the world at once: hundreds of bodies and triggers taken out in one frame
/// in any order, bodies riding under other bodies, colliders switched off just before their object
/// goes, and awake bodies that stand still.
/// </summary>
public class ManyBodiesTests
{
    public enum Order { Forward, Backward, EveryOther }

    static IEnumerable<int> Picked(Order order, int count) => order switch
    {
        Order.Forward => Enumerable.Range(0, count / 2 + 40),
        Order.Backward => Enumerable.Range(0, count).Reverse().Take(count / 2 + 40),
        _ => Enumerable.Range(0, count).Where(i => i % 2 == 0),
    };

    [Theory]
    [InlineData(Order.Forward)]
    [InlineData(Order.Backward)]
    [InlineData(Order.EveryOther)]
    public void Bodies_and_triggers_taken_out_in_any_order_leave_the_rest_moving_found_and_heard(Order order)
    {
        using var s = new PhysicsScene();
        const int count = 240;
        var bodies = new PhysicsBody[count];
        var zones = new Recorder[count];
        for (int i = 0; i < count; i++)
        {
            // a row of floating boxes, each with a trigger of its own on the ground below it
            bodies[i] = s.Floating(new Vector3(i * 3f, 5, 0));
            bodies[i].Velocity = new Vector3(0, 0, 1);
            var z = s.World.Object("zone", new Vector3(i * 3f, 0, 0));
            var box = z.Add<ColliderBox>();
            box.Size = new Vector3(1, 1, 1);
            box.IsTrigger = true;
            zones[i] = z.Add<Recorder>();
        }
        s.Steps(2);
        var gone = Picked(order, count).ToHashSet();
        foreach (int i in gone) { SceneObject.Destroy(bodies[i].SceneObject); SceneObject.Destroy(zones[i].SceneObject); }
        s.Steps(1);

        // a trigger made after the removals is heard as well as the old ones that stay
        var late = s.World.Object("late zone", new Vector3(-3f, 0, 0));
        var lateBox = late.Add<ColliderBox>();
        lateBox.IsTrigger = true;
        var lateLog = late.Add<Recorder>();
        var faller = s.Box(new Vector3(-3f, 3, 0), 0.5f);
        var dropped = new List<PhysicsBody> { faller };
        for (int i = 0; i < count; i++)
            if (!gone.Contains(i)) dropped.Add(s.Box(new Vector3(i * 3f, 3, 0), 0.5f, name: "dropped"));
        s.Steps(60);

        Assert.Equal(1, lateLog.Count("enter"));
        for (int i = 0; i < count; i++)
        {
            if (gone.Contains(i)) continue;
            var b = bodies[i];
            // moved on by its velocity after the others left, and written where Jitter has it
            Assert.Equal(63 * Clock.StepTime, b.Position.Z, 3);
            Assert.Equal(b.WorldCentreOfMass, b.Position, new Vec3Tolerance(1e-4f));
            Assert.True(P.RayCast(new Vector3(i * 3f, 10, b.Position.Z), -Vector3.UnitY, out var hit, 6f));
            Assert.Same(b, hit.Body);
            Assert.Equal(1, zones[i].Count("enter"));
        }
        int ours = s.Physics.JitterWorld.RigidBodies.Elements.ToArray().Count(x => x.Tag is PhysicsBody);
        Assert.Equal(count - gone.Count + dropped.Count, ours);
        Assert.Empty(s.Physics.Audit());
        Assert.Equal(count - gone.Count + 1, s.Physics._triggers.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_under_another_body_ends_each_step_where_its_own_simulation_has_it(bool lowerComesFirst)
    {
        using var s = new PhysicsScene();
        var upper = s.World.Object("cart", new Vector3(0, 5, 0));
        upper.Add<ColliderBox>();
        var lower = s.World.Object("crate on the cart", new Vector3(0, 7, 0), upper.Transform);
        lower.Add<ColliderBox>();
        PhysicsBody Body(SceneObject o)
        {
            var b = o.Add<PhysicsBody>();
            b.AffectedByGravity = false;
            b.Drag = 0; b.AngularDrag = 0;
            return b;
        }
        PhysicsBody upperBody, lowerBody;
        if (lowerComesFirst) { lowerBody = Body(lower); s.Steps(1); upperBody = Body(upper); }
        else { upperBody = Body(upper); lowerBody = Body(lower); }
        upperBody.Velocity = new Vector3(3, 0, 0);
        lowerBody.Velocity = new Vector3(0, 0, -2);
        s.Steps(10);

        // each keeps its own motion: the upper one's move is not added to the lower one's
        Assert.Equal(upperBody.WorldCentreOfMass, upperBody.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(lowerBody.WorldCentreOfMass, lowerBody.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(0f, lowerBody.Position.X, 3);
        Assert.True(upperBody.Position.X > 0.5f);
        Assert.True(lowerBody.Position.Z < -0.3f);
    }

    [Fact]
    public void A_collider_switched_off_leaves_its_body_before_the_next_query_and_its_object_leaves_whole()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var o = s.World.Object("firework", new Vector3(0, 0.5f, 0));
        var stick = o.Add<ColliderBox>();
        var cap = s.World.Object("cap", new Vector3(0, 1.25f, 0), o.Transform).Add<ColliderBox>();
        cap.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = o.Add<PhysicsBody>();
        var onCap = s.Box(new Vector3(0, 1.75f, 0), 0.5f, name: "on the cap");
        s.Steps(30);
        Assert.InRange(onCap.Position.Y, 1.70f, 1.80f);
        var jb = s.Physics.JitterWorld.RigidBodies.Elements.ToArray().Single(x => x.Tag == body);
        Assert.Equal(2, jb.Shapes.Count);

        cap.Enabled = false;
        // no step between: the query already misses the cap and the body is the stick alone
        Assert.False(P.RayCast(new Vector3(3, 1.25f, 0), -Vector3.UnitX, out _, 6f));
        Assert.Single(jb.Shapes);
        Assert.Single(body.Colliders);
        s.Steps(40);
        Assert.True(onCap.Position.Y < 1.3f);

        // switched off and removed in the same frame: the Jitter world keeps nothing of it
        stick.Enabled = false;
        SceneObject.Destroy(o);
        s.Steps(1);
        Assert.DoesNotContain(s.Physics.JitterWorld.RigidBodies.Elements.ToArray(), x => x.Tag == body || x.Tag == stick || x.Tag == cap);
        Assert.Empty(s.Physics.Audit());
        Assert.False(P.CheckSphere(new Vector3(0, 0.5f, 0), 0.3f));
    }

    static (Vector3 pos, Quaternion rot)[] Field(bool threads, out int threadedSteps)
    {
        using var s = new PhysicsScene();
        s.Physics.MultiThreaded = threads;
        // the fireworks' holder, turned and moved: world poses are written through its inverse
        var holder = s.World.Object("holder", new Vector3(3, 1, -2));
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var all = new List<PhysicsBody>();
        int count = PhysicsWorld.PosesOnWorkersFrom + 300;
        for (int i = 0; i < count; i++)
        {
            var o = s.World.Object("box", parent: holder.Transform);
            o.Transform.Position = new Vector3(i % 60 * 2f, 5, i / 60 * 2f);
            o.Add<ColliderBox>().Size = new Vector3(0.5f);
            var b = o.Add<PhysicsBody>();
            b.AffectedByGravity = false;
            b.Velocity = new Vector3(i % 7 - 3, i % 5 - 2, i % 3 - 1) * 0.5f;
            b.AngularVelocity = new Vector3(0, i % 4, 0);
            all.Add(b);
            if (i % 500 != 0) continue;
            // now and then a body riding on another one
            var rider = s.World.Object("rider", parent: o.Transform);
            rider.Transform.LocalPosition = new Vector3(0, 1, 0);
            rider.Add<ColliderBox>().Size = new Vector3(0.3f);
            var rb = rider.Add<PhysicsBody>();
            rb.AffectedByGravity = false;
            rb.Velocity = new Vector3(0, 0, 1);
            all.Add(rb);
        }
        threadedSteps = 0;
        for (int i = 0; i < 12; i++) { s.Steps(1); if (s.Physics.LastStepThreaded) threadedSteps++; }
        foreach (var b in all)
        {
            // each transform where its Jitter body is
            Assert.Equal(b.WorldCentreOfMass, b.Position, new Vec3Tolerance(1e-3f));
        }
        Assert.Empty(s.Physics.Audit());
        return all.Select(b => (b.Position, b.Rotation)).ToArray();
    }

    [Fact]
    public void Poses_written_with_the_workers_are_the_ones_written_alone()
    {
        // Jitter's workers are one per process: a test beside this one may hold them for a whole run
        (Vector3, Quaternion)[] shared;
        int threaded, attempts = 0;
        do shared = Field(threads: true, out threaded);
        while (threaded == 0 && PhysicsWorld.StepThreads > 1 && ++attempts < 20);
        var alone = Field(threads: false, out _);
        Assert.Equal(alone, shared);
        if (PhysicsWorld.StepThreads > 1) Assert.True(threaded > 0, "no step ran on the workers");
    }

    [Fact]
    public void An_awake_body_standing_still_keeps_its_transform_and_follows_it_when_code_moves_it()
    {
        using var s = new PhysicsScene();
        var held = s.Floating(new Vector3(0, 5, 0));
        held.Kinematic = true;
        var child = s.World.Object("part", parent: held.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var moving = s.Floating(new Vector3(5, 5, 0));
        moving.Velocity = new Vector3(1, 0, 0);
        s.Steps(2);
        int version = held.Transform.Version, movingVersion = moving.Transform.Version;
        s.Steps(5);
        Assert.False(held.IsSleeping);
        Assert.Equal(version, held.Transform.Version);
        Assert.NotEqual(movingVersion, moving.Transform.Version);

        held.Transform.Position = new Vector3(2, 5, 0);
        s.Steps(3);
        Assert.Equal(new Vector3(2, 5, 0), held.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(2, 6, 0), child.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.True(P.CheckSphere(new Vector3(2, 5, 0), 0.2f));
    }
}
