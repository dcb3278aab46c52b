/*
 * Tests the hooks that components receive from physics: trigger enter, stay and exit, and
 * contacts, plus the layer rules that decide which pairs meet at all. Recorder is attached to the
 * objects under test and logs each hook with its step number; Zone builds a trigger box that
 * already carries one. A test places objects in its own PhysicsScene, runs steps of 0.02 s, then
 * reads the logs for counts, order and the colliders named.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Physics;

/// <summary>Records every trigger and contact hook it receives, in order, with the step it came in.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// The step number lets tests check that events follow without gaps and that both sides heard
    /// them in the same step.
    /// </summary>
    public new readonly List<(string kind, Collider other, long step)> Log = new();
    public readonly List<Contact> Contacts = new();
    /// <summary>
    /// Runs after the entry is logged, so a callback that destroys objects still leaves its enter
    /// on record.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other) { Log.Add(("enter", other, Clock.StepCount)); OnEnter?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider other) => Log.Add(("stay", other, Clock.StepCount));
    protected internal override void OnTriggerExit(Collider other) => Log.Add(("exit", other, Clock.StepCount));
    protected internal override void OnContact(Contact contact) { Log.Add(("contact", contact.Other, Clock.StepCount)); Contacts.Add(contact); }

    public int Count(string kind) => Log.Count(e => e.kind == kind);
}

public class EventTests
{
    /// <summary>
    /// Adds no PhysicsBody, so the trigger stays where it is put. The Recorder goes on the same
    /// object, which is where the zone's hooks arrive.
    /// </summary>
    static (ColliderBox zone, Recorder zoneLog) Zone(PhysicsScene s, Vector3 centre, Vector3 size)
    {
        var o = s.World.Object("zone", centre);
        var box = o.Add<ColliderBox>();
        box.Size = size;
        box.IsTrigger = true;
        return (box, o.Add<Recorder>());
    }

    [Fact]
    public void A_body_falling_through_a_trigger_enters_once_stays_each_step_and_exits_once()
    {
        using var s = new PhysicsScene();
        // The zone spans y 4 to 6, so a ball of radius 0.25 overlaps it while its centre falls
        // from 6.25 to 3.75. From a start at 9 that takes about 0.28 s, or some 14 steps, well
        // within the range allowed for stays.
        var (zone, zoneLog) = Zone(s, new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        var ball = s.Ball(new Vector3(0, 9, 0), radius: 0.25f);
        var ballLog = ball.SceneObject.Add<Recorder>();
        s.Steps(120);

        Assert.True(ball.Position.Y < 3f, "a trigger never stops what passes through it");
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        int stays = zoneLog.Count("stay");
        Assert.InRange(stays, 3, 60);
        // enter, then one stay per step without gaps, then exit
        Assert.Equal("enter", zoneLog.Log[0].kind);
        Assert.Equal("exit", zoneLog.Log[^1].kind);
        for (int i = 1; i < zoneLog.Log.Count; i++) Assert.Equal(zoneLog.Log[i - 1].step + 1, zoneLog.Log[i].step);
        Assert.All(zoneLog.Log, e => Assert.Same(ball.Get<ColliderSphere>(), e.other));
        // the body's side hears the same story, naming the trigger
        Assert.Equal(zoneLog.Log.Select(e => (e.kind, e.step)), ballLog.Log.Select(e => (e.kind, e.step)));
        Assert.All(ballLog.Log, e => Assert.Same(zone, e.other));
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_keeps_staying_while_it_sleeps()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var (_, zoneLog) = Zone(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var box = s.Box(new Vector3(0, 0.5f, 0));
        // The box starts inside the zone, so the first step gives the enter and the other 299 give
        // one stay each. A sleeping body must not drop out of that count.
        s.Steps(300);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(0, zoneLog.Count("exit"));
        Assert.Equal(299, zoneLog.Count("stay"));
    }

    [Fact]
    public void Removing_objects_inside_a_trigger_hook_is_safe_and_the_trigger_hears_an_exit()
    {
        using var s = new PhysicsScene();
        var (_, zoneLog) = Zone(s, new Vector3(0, 5, 0), new Vector3(4, 2, 4));
        zoneLog.OnEnter = other => SceneObject.DestroyImmediate(other.SceneObject);
        var a = s.Ball(new Vector3(0, 6.5f, 0), radius: 0.25f, name: "a");
        // Starts at the same height as the other ball, so both reach the zone in the same step and
        // one is destroyed while the other's entry is also due.
        var b = s.Ball(new Vector3(1, 6.5f, 0), radius: 0.25f, name: "b");
        s.Steps(60);
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.Empty(s.World.Errors);
        Assert.Equal(2, zoneLog.Count("enter"));
        // Each enter must be paired with an exit even though the object that entered is gone, or a
        // listener that counts who is inside would never get back to zero.
        Assert.Equal(2, zoneLog.Count("exit"));
        Assert.Equal(0, zoneLog.Count("stay"));
    }

    [Fact]
    public void Disabling_a_trigger_ends_its_overlaps_and_enabling_it_starts_them_again()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var (zone, zoneLog) = Zone(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        s.Box(new Vector3(0, 0.5f, 0));
        s.Steps(5);
        zone.Enabled = false;
        s.Steps(5);
        zone.Enabled = true;
        s.Steps(5);
        // One enter comes from the start and one from enabling again. Disabling gives the only
        // exit, since the box is still inside at the end.
        Assert.Equal(2, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_layer_matrix_decides_whether_a_pair_touches(bool collide, bool expectResting)
    {
        using var s = new PhysicsScene();
        s.Floor(layer: Layers.Default);
        var (_, zoneLog) = Zone(s, new Vector3(0, 3, 0), new Vector3(4, 1, 4));
        var box = s.Box(new Vector3(0, 5, 0), layer: Layers.Debris);
        Emberlane.Engine.Physics.SetLayersCollide(Layers.Debris, Layers.Default, collide);
        // Set as Debris with Default but read the other way round, so the matrix must be
        // symmetric.
        Assert.Equal(collide, Emberlane.Engine.Physics.LayersCollide(Layers.Default, Layers.Debris));
        s.Steps(120);
        // A box resting on the floor has its centre at 0.5. Without the floor it has fallen far
        // below zero after 2.4 s.
        Assert.Equal(expectResting, box.Position.Y > 0.3f);
        Assert.Equal(collide ? 1 : 0, zoneLog.Count("enter"));   // triggers follow the matrix too
    }

    [Fact]
    public void Changing_an_objects_layer_or_a_bodys_collisions_takes_effect_at_once()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.Box(new Vector3(0, 0.5f, 0));
        s.Steps(30);
        var found = new Collider[4];
        // The mask holds one layer only, so the floor under the box does not add to the counts
        // below.
        var mask = GameLoop.Running.Layers.Mask("Interactable");
        Assert.Equal(0, Emberlane.Engine.Physics.OverlapSphere(box.Position, 0.3f, found, mask));
        // No step runs before the next query, which must already see the new layer.
        box.SceneObject.Layer = Layers.Interactable;
        Assert.Equal(1, Emberlane.Engine.Physics.OverlapSphere(box.Position, 0.3f, found, mask));
        Assert.True(Emberlane.Engine.Physics.RayCast(box.Position + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, layerMask: mask));
        Assert.Same(box.Get<ColliderBox>(), hit.Collider);
        // a body that stops detecting collisions drops through the floor, but queries still find it
        box.CollisionsEnabled = false;
        // In these 0.6 s a free fall covers ½ · 9.81 · 0.36 ≈ 1.8 m, from 0.5 to about -1.3. The
        // box has rested on the floor before, so the change must also set it moving.
        s.Steps(30);
        Assert.True(box.Position.Y < -0.5f);
        Assert.Equal(1, Emberlane.Engine.Physics.OverlapSphere(box.Position, 0.3f, found, mask));
        box.CollisionsEnabled = true;
        // Collisions alone would not bring it back: the box is below the floor by now and has to
        // be lifted above it to land again.
        box.Position = new Vector3(0, 2, 0);
        s.Steps(60);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_layer_can_be_cut_off_from_every_layer()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ghost = s.Box(new Vector3(0, 3, 0), layer: Layers.ObjectSpawnCollisionIgnore);
        // The control: it shows that the floor still holds boxes on other layers.
        var solid = s.Box(new Vector3(5, 3, 0));
        Emberlane.Engine.Physics.SetLayerCollidesWithAll(Layers.ObjectSpawnCollisionIgnore, false);
        s.Steps(100);
        Assert.True(ghost.Position.Y < -1f);
        Assert.True(solid.Position.Y > 0.3f);
    }

    /// <summary>
    /// The two cases make the floor and the box in opposite order. Which side a contact names as
    /// its own, and which way its normal points, must not depend on that.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landing_is_reported_once_to_both_sides_with_its_impulse(bool floorFirst)
    {
        using var s = new PhysicsScene();
        var early = floorFirst ? null : s.Box(new Vector3(0, 1.5f, 0), mass: 2f);
        var floor = s.Floor();
        var floorLog = floor.SceneObject.Add<Recorder>();
        var box = early ?? s.Box(new Vector3(0, 1.5f, 0), mass: 2f);
        var boxLog = box.SceneObject.Add<Recorder>();
        // Without bounce the box lands once; a second landing would break the single contact
        // expected below.
        box.Get<ColliderBox>()!.Restitution = 0;
        s.Steps(100);

        var hit = Assert.Single(boxLog.Contacts);
        Assert.Same(floor, hit.Other);
        Assert.Same(box.Get<ColliderBox>(), hit.Collider);
        // dropped 1 m: it lands at about 4.4 m/s, so stopping 2 kg takes about 8.9 N·s
        Assert.InRange(hit.Impulse, 6f, 12f);
        Assert.True(hit.RelativeVelocity.Y < -3f);
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal} should push the box up");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);

        // The floor's contact mirrors the box's: Other is now the box, the impulse is the same,
        // and the normal is reversed because it points towards the side that receives it.
        var seen = Assert.Single(floorLog.Contacts);
        Assert.Same(box.Get<ColliderBox>(), seen.Other);
        Assert.Equal(hit.Impulse, seen.Impulse);
        Assert.True(seen.Normal.Y < -0.9f);
    }

    [Theory]
    [InlineData(0.2f, 2f)]
    [InlineData(3f, 2f)]
    [InlineData(3f, 8f)]
    public void A_harder_landing_reports_a_larger_impulse(float height, float mass)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The centre of a unit box starts half a metre above its lower face, so height is the real
        // drop.
        var box = s.Box(new Vector3(0, 0.5f + height, 0), mass: mass);
        var log = box.SceneObject.Add<Recorder>();
        s.Steps(120);
        var hit = Assert.Single(log.Contacts);
        // Landing speed is √(2gh), so the cases expect about 4.0, 15.3 and 61.4 N·s. The 40 %
        // margin is narrow enough that no two of these ranges overlap.
        float expected = mass * MathF.Sqrt(2 * 9.81f * height);
        Assert.InRange(hit.Impulse, expected * 0.6f, expected * 1.4f);
    }

    [Fact]
    public void Contacts_reach_the_components_of_the_body_when_the_collider_is_on_a_child()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var root = s.World.Object("crate", new Vector3(0, 2, 0));
        var child = s.World.Object("shell", parent: root.Transform);
        child.Add<ColliderBox>();
        // The body sits on the root and the only collider on its child, so the contact has to
        // travel up to reach the root's components.
        root.Add<PhysicsBody>();
        var rootLog = root.Add<Recorder>();
        var childLog = child.Add<Recorder>();
        s.Steps(100);
        Assert.Single(rootLog.Contacts);
        Assert.Single(childLog.Contacts);
        // The root is told which collider was hit, the child's, since it has none of its own.
        Assert.Same(child.Get<ColliderBox>(), rootLog.Contacts[0].Collider);
    }
}
