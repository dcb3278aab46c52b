/*
 * Checks the PhysicsTool from the catch through the carry to the release, and what it logs when a
 * part is missing. A CarryRig supplies the scene: Press and Release act on the tool at once, while
 * Step advances frames and physics, so many assertions deliberately come before the next Step.
 * Carry tests start from Holding, which returns a crate already caught and a rig that the test
 * must dispose. Distances follow from the 1 m crate: with its centre 5 m away the ray hits at 4.5
 * m, and that hit point, not the centre, is what is held.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>Catching a body with the physics tool: what can be caught, and where it is held.</summary>
public class PhysicsToolGrabTests
{
    [Fact]
    public void A_press_on_a_crate_catches_it_at_the_hit_distance_and_the_carry_holds_the_hit_point_on_the_view_ray()
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        var crate = rig.Crate(new Vector3(0, 1.6f, -5));
        rig.Step();
        rig.Press();
        // The first message reports the press and the second the start of a drag; a press that
        // catches nothing logs only the first.
        Assert.Equal(["按下事件", "拖动中"], rig.World.Infos.ToArray());
        Assert.Same(crate, tool.GrabbedBody);
        Assert.Same(crate.Transform, tool.CurrentGrabbedTransform);
        Assert.Equal(4.5f, tool.CurrentGrabDistance, 3);
        Assert.Equal(PoseSmoothing.Interpolate, crate.Smoothing);

        rig.Step(100);
        // the near face's centre was caught; it hangs on the ray 4.5 m out, against gravity
        Assert.Equal(new Vector3(0, 1.6f, -4.5f), tool.HoldPoint);
        Assert.Equal(0f, crate.Position.X, 2);
        Assert.Equal(1.6f, crate.Position.Y, 1);
        Assert.Equal(-5f, crate.Position.Z, 2);
    }

    [Fact]
    public void A_crate_caught_at_its_edge_is_held_by_that_point_not_by_its_centre()
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        // The crate reaches from -0.1 to 0.9 in x, so the ray at x = 0 still hits it near its left
        // edge. Held by its centre it would be pulled to x = 0.
        var crate = rig.Crate(new Vector3(0.4f, 1.6f, -5));
        rig.Step();
        rig.Press();
        Assert.Same(crate, tool.GrabbedBody);
        rig.Step(100);
        // the hit was 0.4 m left of the centre on the near face: the centre stays 0.4 m to the right
        Assert.Equal(0.4f, crate.Position.X, 1);
        Assert.Equal(-5f, crate.Position.Z, 1);
    }

    /// <summary>
    /// Ways for a press to miss: beyond the reach, a collider without a body, a layer the tool does
    /// not catch, and an empty scene.
    /// </summary>
    public enum Target { TooFar, NoBody, OtherLayer, Nothing }

    [Theory]
    [InlineData(Target.TooFar)]
    [InlineData(Target.NoBody)]
    [InlineData(Target.OtherLayer)]
    [InlineData(Target.Nothing)]
    public void A_press_that_finds_nothing_grabbable_only_plays_the_switch(Target target)
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        switch (target)
        {
            // The near face is 59.5 m away, past the 50 m reach.
            case Target.TooFar: rig.Crate(new Vector3(0, 1.6f, -60)); break;
            case Target.OtherLayer: rig.Crate(new Vector3(0, 1.6f, -5), layer: Layers.Default); break;
            case Target.NoBody:
                // Right layer and within reach, so the missing PhysicsBody is the only reason to
                // refuse it.
                var wall = rig.World.Object("Wall", new Vector3(0, 1.6f, -5));
                wall.Layer = Layers.Interactable;
                wall.Add<ColliderBox>().Size = Vector3.One;
                break;
        }
        rig.Step();
        rig.Press();
        Assert.Null(tool.GrabbedBody);
        Assert.Equal(["按下事件"], rig.World.Infos.ToArray());
        // The switch animates even on a miss: one tween runs right after the press and has reached
        // the pressed position ten frames later.
        Assert.Equal(1, tool.Switch!.TweenCount());
        rig.Step(10);
        Assert.Equal(0.0058f, tool.Switch!.LocalPosition.X, 5);
        Assert.True(rig.ActionTool.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_frozen_body_becomes_dynamic_when_grabbed()
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        var crate = rig.Crate(new Vector3(0, 3f, -5));
        crate.Kinematic = true;
        // The crate is above eye level, so the view has to be aimed at it for the ray to hit.
        rig.Camera.Transform.LookAt(crate.Position);
        rig.Step();
        rig.Press();
        Assert.Same(crate, tool.GrabbedBody);
        Assert.False(crate.Kinematic);
    }

    [Fact]
    public void Grabbing_puts_the_action_tool_away_starts_the_beam_and_the_marker_on_the_caught_point_and_swaps_the_hints()
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        rig.Crate(new Vector3(0, 1.6f, -5));
        var shown = new List<string>();
        var hidden = new List<string>();
        Action<TooltipMetadata> onShow = t => shown.Add(t.Description), onHide = t => hidden.Add(t.Description);
        // These events are static and outlive the test, so the handlers come off in finally;
        // otherwise later tests would still call them.
        TooltipMetadata.OnTooltipShown += onShow;
        TooltipMetadata.OnTooltipHidden += onHide;
        try
        {
            rig.Step();
            rig.Press();
            Assert.Equal(["grab"], hidden);
            Assert.Equal(["freeze"], shown);
        }
        finally
        {
            TooltipMetadata.OnTooltipShown -= onShow;
            TooltipMetadata.OnTooltipHidden -= onHide;
        }
        Assert.False(rig.ActionTool.SceneObject.ActiveSelf);
        var effect = tool._laserbeam!.AttachedEffectTransform!;
        // The marker follows the effect at the caught point, not the crate, so it measures from
        // where the tool holds.
        Assert.Same(effect, tool.PlacementMarker!.Target);
        Assert.Equal(new Vector3(0, 1.6f, -4.5f), effect.Position);
        // the marker looks down from the caught point, past the crate it sits on, to the floor
        rig.Step();
        // The floor is at 0. A marker that did not pass over the held crate would report a landing
        // height on the crate instead.
        Assert.Equal(0f, tool.PlacementMarker.LandingPoint.Y, 2);
    }
}

/// <summary>Carrying, letting go, freezing and the distance buttons.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class PhysicsToolCarryTests
{
    /// <summary>
    /// Starts each carry test right after the catch, with a hold distance of half a metre less than
    /// the crate's distance: 4.5 m by default. The caller must dispose the rig.
    /// </summary>
    static (CarryRig rig, PhysicsTool tool, PhysicsBody crate) Holding(float z = -5f)
    {
        var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        var crate = rig.Crate(new Vector3(0, 1.6f, z));
        rig.Step();
        rig.Press();
        Assert.Same(crate, tool.GrabbedBody);
        return (rig, tool, crate);
    }

    [Fact]
    public void Pulled_far_out_the_body_is_carried_at_twenty_metres_a_second_at_most()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(50);
        // 31 presses of half a metre take the hold from 4.5 m to 20 m, leaving the crate 15.5 m
        // behind, far enough for the speed limit to apply.
        for (int i = 0; i < 31; i++) tool.IncreaseGrabDistance();
        Assert.Equal(20f, tool.CurrentGrabDistance, 3);
        rig.Step();
        // The length of tool.force is the capped carry speed, and nearly all of it must point away
        // from the player.
        Assert.Equal(20f, tool.force.Length(), 3);
        Assert.True(tool.force.Z < -19.9f, $"{tool.force}");
        // 150 frames are 3 s, ample for 15.5 m at 20 m/s; the centre then rests at -20.5, half a
        // metre beyond the hold point.
        rig.Step(150);
        Assert.Equal(-20.5f, crate.Position.Z, 1);
    }

    /// <summary>
    /// From 4.5 m: 3 presses inward give 3 and 4 outward give 6.5, while 20 inward (-5.5) and 200
    /// outward (104.5) are stopped at the limits.
    /// </summary>
    [Theory]
    [InlineData(-20, 1f)]   // never nearer than 1 m
    [InlineData(-3, 3f)]
    [InlineData(4, 6.5f)]
    [InlineData(200, 50f)]  // never farther than the grab reach
    public void The_distance_buttons_move_the_hold_half_a_metre_between_one_metre_and_the_reach(int presses, float expected)
    {
        var (rig, tool, _) = Holding();
        using var __ = rig;
        for (int i = 0; i < Math.Abs(presses); i++)
            (presses > 0 ? rig.Mobile.IncreaseDisAction : rig.Mobile.DecreaseDisAcrion).Invoke();
        Assert.Equal(expected, tool.CurrentGrabDistance, 3);
    }

    [Fact]
    public void Turning_the_player_turns_the_body_with_the_player()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        crate.Rotation = MathX.Euler(0, 30, 0);
        // A fresh grab takes in the new rotation as the one to keep relative to the player.
        rig.Release();
        rig.Press();
        var start = crate.Rotation;
        rig.Turn(90);
        rig.Step(150);
        // The player's turn is multiplied on the left, so it acts about the world's vertical axis:
        // a yaw of 30 becomes 120.
        var expected = MathX.Euler(0, 90, 0) * start;
        Assert.True(CarryRig.AngleBetween(expected, crate.Rotation) < 2f, $"{MathX.ToEuler(crate.Rotation)}");
        // and it now hangs to the player's new front, on the left of the start
        Assert.True(crate.Position.X < -4f, $"{crate.Position}");
    }

    [Fact]
    public void Letting_go_keeps_the_last_carry_velocity_and_returns_the_tool_to_empty()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(50);
        rig.Turn(20); // a quick swing to the left
        rig.Step();
        // Read before the release, with no frame in between, so the equality below shows that
        // letting go neither stops the body nor adds to its speed.
        var thrown = crate.Velocity;
        Assert.True(thrown.X < -1f, $"{thrown}");
        // Drops the messages of the grab, so that only what the release logs is compared.
        rig.World.Logs.Clear();
        rig.Release();
        Assert.Equal(["抬起事件"], rig.World.Infos.ToArray());
        Assert.Null(tool.GrabbedBody);
        Assert.Null(tool.CurrentGrabbedTransform);
        Assert.False(crate.Kinematic);
        Assert.Equal(CollisionDetection.ContinuousDynamic, crate.Detection);
        Assert.Equal(PoseSmoothing.None, crate.Smoothing);
        Assert.Equal(thrown, crate.Velocity);
        Assert.False(tool.PlacementMarker!.HaveTarget);
        Assert.False(tool._laserbeam!.IsShown);
        Assert.True(rig.ActionTool.SceneObject.ActiveSelf);
        rig.Step(10);
        // The switch goes back to its rest position, as it moved to 0.0058 on the press.
        Assert.Equal(-0.01f, tool.Switch!.LocalPosition.X, 5);
    }

    [Fact]
    public void The_fix_button_freezes_the_body_where_it_is_and_lets_go()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(60);
        rig.Fix();
        Assert.Null(tool.GrabbedBody);
        Assert.True(crate.Kinematic);
        // Freezing leaves a different detection mode from an ordinary release, which sets
        // ContinuousDynamic.
        Assert.Equal(CollisionDetection.ContinuousSpeculative, crate.Detection);
        var at = crate.Position;
        rig.Step(50);
        // Exact equality on purpose: a frozen body may not drift at all in 50 frames.
        Assert.Equal(at, crate.Position);
        // grabbing it again unfreezes it
        rig.Press();
        Assert.Same(crate, tool.GrabbedBody);
        Assert.False(crate.Kinematic);
    }

    [Fact]
    public void The_reset_rotation_button_lets_the_body_drop_with_its_velocity_and_reset_rotation_squares_it()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        crate.Rotation = MathX.Euler(0, 40, 0);
        rig.Step(5);
        // Two separate actions: this method squares the body and keeps hold of it, while the
        // button's action further down lets it go without touching its velocity.
        tool.ResetRotation();
        Assert.Contains("重置", rig.World.Infos);
        Assert.Equal(Quaternion.Identity, crate.Rotation);
        var v = crate.Velocity;
        rig.Mobile.resetRotationAction.Invoke();
        Assert.Null(tool.GrabbedBody);
        Assert.False(crate.Kinematic);
        Assert.Equal(v, crate.Velocity);
        rig.Step(100);
        // A 1 m crate lying on the floor has its centre at 0.5, so below 0.6 means that it has
        // landed.
        Assert.True(crate.Position.Y < 0.6f, $"{crate.Position}"); // fell onto the floor
    }

    [Fact]
    public void Switching_to_another_tool_while_holding_drops_the_body_and_removes_the_hooks()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(20);
        // Deactivation has to do the work of a release and also unsubscribe; a hook left behind
        // would let the hidden tool answer the buttons.
        tool.SceneObject.SetActive(false);
        Assert.Null(tool.GrabbedBody);
        Assert.Equal(0, rig.Mobile.DownLeftAction.Count);
        Assert.Equal(0, rig.Mobile.UpLeftAction.Count);
        Assert.Equal(0, rig.Mobile.fixedfireworksAction.Count);
        Assert.Equal(0, rig.Mobile.IncreaseDisAction.Count);
        Assert.Equal(0, rig.Mobile.DecreaseDisAcrion.Count);
        Assert.Equal(0, rig.Mobile.resetRotationAction.Count);
        rig.Step(100);
        Assert.True(crate.Position.Y < 0.6f);
        Assert.True(rig.ActionTool.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_body_removed_while_held_stops_the_carry_and_the_next_release_cleans_up()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(5);
        SceneObject.Destroy(crate.SceneObject);
        rig.Step(5);
        // The body reads as gone without a release, but the other state is only required to be
        // clear after the release below, which must cope with a destroyed body.
        Assert.Null(tool.GrabbedBody);
        rig.Release();
        Assert.Null(tool.CurrentGrabbedTransform);
        Assert.False(tool.PlacementMarker!.HaveTarget);
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void Steady_carrying_allocates_nothing()
    {
        var (rig, tool, crate) = Holding();
        using var _ = rig;
        rig.Step(120); // settled; beam shown, marker following
        Assert.True(tool._laserbeam!.IsShown);
        // Passes rig.Step itself as the run to measure, after the long settling has got one-time
        // allocations out of the way.
        long allocated = SteadyFrames.Allocated(rig.Step);
        // Still holding afterwards, so the measured frames were frames of carrying and not of an
        // idle tool.
        Assert.Same(crate, tool.GrabbedBody);
        Assert.Equal(0, allocated);
    }
}

/// <summary>What the physics tool reports when a scene leaves out one of its parts.</summary>
public class PhysicsToolSetupTests
{
    /// <summary>
    /// Each row removes one part and then runs a whole grab, carry and release. An exact list of
    /// one error shows that later uses of the missing part neither throw into the log nor report it
    /// again. The messages are attribute arguments, so they must stay compile-time constants.
    /// </summary>
    [Theory]
    [InlineData("manager", PhysicsTool.NoToolsManagerError)]
    [InlineData("beam", PhysicsTool.NoLaserbeamError)]
    [InlineData("switch", PhysicsTool.NoSwitchError)]
    [InlineData("marker", PhysicsTool.NoMarkerError)]
    [InlineData("camera", PhysicsTool.NoCameraError)]
    public void Each_missing_part_is_reported_once_with_the_tool_as_context(string missing, string error)
    {
        using var rig = new CarryRig();
        var parts = new CarryRig.PhysicsToolParts
        {
            Beam = missing != "beam", Switch = missing != "switch", Marker = missing != "marker", Camera = missing != "camera",
            Manager = missing != "manager",
        };
        var tool = rig.PhysicsTool(parts);
        rig.Crate(new Vector3(0, 1.6f, -5));
        rig.Step();
        rig.Press();
        rig.Step(3);
        rig.Release();
        Assert.Equal([error], rig.World.Errors.ToArray());
        Assert.Same(tool, rig.World.Logs.Entries.Single(e => e.Message == error).Context);
    }

    [Fact]
    public void Without_a_player_transform_the_tool_uses_its_own_and_says_so()
    {
        using var rig = new CarryRig();
        var o = new SceneObject("Bare");
        // Kept inactive while it is assembled, so the tool has its camera before activation and
        // the missing player transform is the gap under test.
        o.SetActive(false);
        var tool = o.Add<PhysicsTool>();
        tool.Camera = rig.Camera;
        o.SetActive(true);
        rig.Step();
        Assert.Same(tool.Transform, tool.PlayerTransform);
        // Counts the message, since the fallback is to be announced once and not on each frame.
        Assert.Equal(1, rig.World.Logs.Count(PhysicsTool.NoPlayerTransformInfo));
    }
}
