/*
 * Drives the spawn tool through the two placement buttons and checks the copies that end up under
 * FireworksManager. Show puts a placeholder in the pointer's grip, stepped frames carry it along,
 * and Place or PlaceFrozen leaves a copy while the placeholder stays in hand. A free copy takes
 * over the placeholder's pose and velocity and falls, while a frozen one is kinematic and stays
 * put. Another test enters by the inventory's broadcast instead of Show, and the last one measures
 * allocation while carrying. Logs are cleared just before a placement whose messages are compared.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Game.Tests.Fireworks;

namespace Emberlane.Game.Tests.Tools;

/// <summary>Placing copies: free ones that carry on and fall, frozen ones that stay, and the road from the inventory.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class SpawnPlacementTests
{
    [Fact]
    public void Place_while_swinging_leaves_a_copy_under_the_registry_with_the_placeholders_pose_and_velocity_that_then_falls()
    {
        using var s = new SpawnRig();
        s.Tool.Show(SpawnRig.Item("小烟花"));
        var p = s.Tool.Placeholder!;
        s.Rig.Step(30);
        s.Rig.Turn(25); // a quick swing
        s.Rig.Step();
        var carried = p.Get<PhysicsBody>()!;
        // Velocity and pose are read before the button is pressed, because they are what the copy
        // must inherit at that moment. The check for more than 1 m/s keeps the later comparison
        // from passing with two bodies at rest.
        var velocity = carried.Velocity;
        Assert.True(velocity.Length() > 1f, $"{velocity}");
        var at = p.Transform.Position;
        var facing = p.Transform.Rotation;
        s.Rig.World.Logs.Clear();

        s.Place();
        var copy = Assert.Single(s.Placed());
        Assert.Equal(["第一次", "小烟花"], s.Rig.World.Infos.ToArray());
        Assert.Same(FireworksManager.Instance.Transform, copy.Transform.Parent);
        // where the placeholder was when the button went (its shake then finishes its catch-up move)
        Assert.Equal(at, copy.Transform.Position);
        Assert.Equal(facing, copy.Transform.Rotation);
        Assert.Equal(Layers.Interactable, copy.Layer);
        var body = copy.Get<PhysicsBody>()!;
        Assert.False(body.Kinematic);
        Assert.Equal(velocity, body.Velocity);
        Assert.Equal("小烟花", copy.Get<NamedIgniteable>()!.beIgiteableObjName);
        // both shake, the tool's tip spins 560 degrees
        Assert.Equal(1, copy.Transform.TweenCount());
        Assert.Equal(1, s.Tool.ToolTip!.Transform.TweenCount());
        s.Rig.World.RunFor(0.6f);
        // 560 degrees is one full turn of 360 plus 200, so the finished spin reads as 200 about z.
        Assert.Equal(200f, MathX.ToEuler(s.Tool.ToolTip.Transform.LocalRotation).Z, 1);
        // The shake has ended at the template's own scale of 1.5. The placeholder's two percent
        // enlargement, which would give 1.53, is not carried over to the copy.
        Assert.Equal(new Vector3(1.5f), copy.Transform.LocalScale);
        s.Rig.World.RunFor(1.5f);
        Assert.True(copy.Transform.Position.Y < 0.3f, $"{copy.Transform.Position}");
        Assert.Empty(s.Rig.World.Errors);
    }

    [Fact]
    public void Fix_places_a_frozen_copy_that_neither_falls_nor_gives_way_and_keeps_the_shown_name()
    {
        using var s = new SpawnRig();
        var item = SpawnRig.Item("定住的");
        s.Tool.Show(item);
        var p = s.Tool.Placeholder!;
        s.Rig.Step(30);
        s.Rig.World.Logs.Clear();
        s.PlaceFrozen();
        var copy = Assert.Single(s.Placed());
        Assert.Equal(["第二次", "定住的"], s.Rig.World.Infos.ToArray());
        var body = copy.Get<PhysicsBody>()!;
        Assert.True(body.Kinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(0, s.Tool.ToolTip!.Transform.TweenCount()); // no spin for a frozen one
        var at = copy.Transform.Position;
        // The item has a mass of 1, so a free body would leave at about 50 m/s. The exact position
        // match a second later shows that neither this push nor gravity moves the copy.
        body.Push(new Vector3(0, 0, 50), ForceKind.Impulse);
        s.Rig.World.RunFor(1f);
        Assert.Equal(at, copy.Transform.Position);
        var shown = copy.Get<NamedIgniteable>()!.beIgiteableObjName;
        Assert.Equal(p.Get<NamedIgniteable>()!.beIgiteableObjName, shown);
        Assert.Equal(item.chineseItemName, shown);
    }

    [Fact]
    public void Several_placements_in_a_row_keep_the_placeholder_in_hand()
    {
        using var s = new SpawnRig();
        s.Tool.Show(SpawnRig.Item());
        var p = s.Tool.Placeholder!;
        for (int i = 0; i < 3; i++)
        {
            s.Rig.Step(10);
            // Rounds 0 and 2 place a free copy and round 1 a frozen one, so both buttons are shown
            // to keep the same placeholder gripped.
            if (i % 2 == 0) s.Place(); else s.PlaceFrozen();
            Assert.Same(p, s.Tool.Placeholder);
            Assert.Same(p.Transform, s.Pointer.CurrentGrabbedTransform);
        }
        s.Rig.Step(20);
        Assert.Equal(3, s.Placed().Count);
        Assert.True(p.IsAlive);
        Assert.True(s.Pointer.IsHolding);
    }

    [Fact]
    public void From_the_inventory_broadcast_to_a_placed_rocket_that_can_be_lit()
    {
        using var s = new SpawnRig();
        var rocket = FireworkFixtures.Rocket();
        var item = rocket.Get<BaseFireworkBehavior>()!.Metadata!;
        int toggles = 0;
        GameLoop.Running.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => toggles++);

        // The pick goes through the broadcaster, so this also covers the step that brings the
        // inactive tool out. The inventory toggle is counted because showing an item must close
        // the inventory exactly once.
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(item));
        Assert.True(s.Tool.SceneObject.ActiveSelf);
        Assert.Equal(1, toggles);
        var placeholder = s.Tool.Placeholder!;
        Assert.EndsWith(" - SpawnPlaceholder", placeholder.Name);
        s.Rig.Step(20);

        s.Place();
        var placed = Assert.Single(s.Placed());
        var firework = placed.Get<RocketBehavior>()!;
        Assert.Equal(item.chineseItemName, ((IIgniteable)firework).beIgiteableObjName);
        // a second pick replaces the placeholder: the tools manager puts the tool away first
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(SpawnRig.Item()));
        // The old placeholder is checked for being gone after a frame has passed, not straight
        // after the broadcast.
        s.Rig.Step();
        Assert.False(placeholder.IsAlive);
        Assert.Equal("Little Cake - SpawnPlaceholder", s.Tool.Placeholder!.Name);
        // the placed rocket is a real one: lit, it burns its fuse
        ((IIgniteable)firework).Ignite(1000f);
        // The registry copy is lit here, not the fixture's rocket, so the fuse must have survived
        // both the copying and the removal of the placeholder it was placed from.
        s.Rig.World.RunFor(0.5f);
        Assert.True(firework.GetFuse().IsIgnited);
    }

    [Fact]
    public void Carrying_a_placeholder_allocates_nothing_per_frame()
    {
        using var s = new SpawnRig();
        s.Tool.Show(SpawnRig.Item());
        // Sixty frames run first so that one-time work, such as buffers growing to size, falls
        // outside the measurement.
        s.Rig.Step(60);
        long allocated = SteadyFrames.Allocated(s.Rig.Step);
        // A pointer that had dropped its load could also allocate nothing. These two checks make
        // sure the measured frames really carried a placeholder and had a landing target.
        Assert.True(s.Pointer.IsHolding);
        Assert.True(s.Pointer.PlacementMarker!.HaveTarget);
        Assert.Equal(0, allocated);
    }
}
