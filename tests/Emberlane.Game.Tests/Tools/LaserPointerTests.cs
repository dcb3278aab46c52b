/*
 * Drives the LaserPointer through simulated frames and checks the held body, the view lock, the
 * log and the allocations. Holding builds a CarryRig with a crate already grabbed; a test then
 * queues input on rig.Script, calls rig.Step so that the input is read, and asserts. Mouse and
 * wheel movement need a second Step before the hold shows their effect, because one frame reads
 * them and the next physics step spends them. Tests that call Holding own the returned rig and
 * must dispose it. The class shares an xUnit collection with PhysicsToolCarryTests, so the
 * allocation measurements of the two do not run in parallel.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;

namespace Emberlane.Game.Tests.Tools;

/// <summary>The laser pointer carrying a placeholder: turning, snapping, the wheel and the view lock.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class LaserPointerTests
{
    /// <summary>
    /// Returns with the crate already held and no frame run since the grab, so a test that depends
    /// on settled motion has to step first. The default crate is straight ahead at eye height, 2 m
    /// away.
    /// </summary>
    static (CarryRig rig, LaserPointer lp, PhysicsBody held) Holding(Vector3? at = null, float sensitivity = 0.1f)
    {
        var rig = new CarryRig();
        var lp = rig.LaserPointer();
        lp.RotationSenstivity = sensitivity;
        var held = rig.Crate(at ?? new Vector3(0, 1.6f, -2), layer: Layers.ObjectSpawnCollisionIgnore, size: 0.3f);
        // Frozen before the grab, so that a test can tell that Grab itself made the body dynamic.
        held.Kinematic = true;
        rig.Step();
        lp.Grab(held.SceneObject);
        return (rig, lp, held);
    }

    /// <summary>
    /// Yaw in degrees; the snap test relies on a turn to the right from 0 reading as 315, not -45.
    /// </summary>
    static float Yaw(Quaternion q) => MathX.ToEuler(q).Y;

    [Fact]
    public void Grabbing_makes_the_object_dynamic_smooth_and_swept_holds_it_where_it_is_and_marks_its_landing()
    {
        var (rig, lp, held) = Holding();
        // Here _ is a real local, not a discard: it disposes the rig when the test ends, even if
        // an assertion fails.
        using var _ = rig;
        Assert.False(held.Kinematic);
        Assert.Equal(PoseSmoothing.Interpolate, held.Smoothing);
        Assert.Equal(CollisionDetection.ContinuousDynamic, held.Detection);
        // The distance runs to the centre of the crate, 2 m away, and not to its near face at 1.85
        // m.
        Assert.Equal(2f, lp.CurrentGrabDistance, 3);
        Assert.Same(held.Transform, lp.PlacementMarker!.Target);
        // 60 frames are 1.2 s, long enough for a body that is not held up to drop to the floor, so
        // staying within 5 cm shows that the hold carries its weight.
        rig.Step(60);
        Assert.True(Vector3.Distance(new Vector3(0, 1.6f, -2), held.Position) < 0.05f, $"{held.Position}");
        Assert.Equal(0f, lp.PlacementMarker.LandingPoint.Y, 3);
    }

    [Fact]
    public void Holding_interact_locks_the_view_once_releasing_frees_it_once_and_dropping_while_turning_frees_it()
    {
        var (rig, lp, _) = Holding();
        using var __ = rig;
        // Two records of the same changes: heard collects the broadcast requests and rotated the
        // pointer's own event. Comparing the lists at the end shows that both fire equally often
        // and in the same order.
        var heard = new List<bool>();
        var rotated = new List<bool>();
        GameLoop.Running.Broadcaster.AddListener<MessengerEventBool>(MessengerEventIds.PlayerLockRotationRequest, e => heard.Add(e.Value));
        lp.OnRotation.AddListener(rotated.Add);
        var rigObject = rig.World.Object("Player");
        var fp = rigObject.Add<FirstPersonRig>();
        // The test gives the first person rig only to the bridge, so LockRotation can follow the
        // key only if the request travels from the pointer through the bridge.
        rigObject.Add<PhysicsToolFPControllerBridge>().FpsController = fp;
        rig.Step();

        rig.Script.Press(Key.E);
        // The key stays down for five frames, yet one true is expected: the request goes out on
        // the change and is not repeated per frame.
        rig.Step(5);
        Assert.Equal([true], heard);
        Assert.True(fp.LockRotation);
        rig.Script.Release(Key.E);
        rig.Step(3);
        Assert.Equal([true, false], heard);
        Assert.False(fp.LockRotation);

        rig.Script.Press(Key.E);
        rig.Step(2);
        // E is still down and no frame runs after this call, so the last false must come from Drop
        // itself. Without it the view would stay locked with nothing in hand.
        lp.Drop();
        Assert.Equal([true, false, true, false], heard);
        Assert.Equal(heard, rotated);
        Assert.False(fp.LockRotation);
        Assert.False(lp.IsHolding);
    }

    [Fact]
    public void A_rotation_listener_that_throws_is_logged_and_the_view_still_locks_for_the_others()
    {
        var (rig, lp, _) = Holding();
        using var __ = rig;
        var heard = new List<bool>();
        var rotated = new List<bool>();
        GameLoop.Running.Broadcaster.AddListener<MessengerEventBool>(MessengerEventIds.PlayerLockRotationRequest, e => heard.Add(e.Value));
        // Added ahead of the recording listener, so an exception that ended the dispatch would
        // leave rotated empty.
        lp.OnRotation.AddListener(_ => throw new InvalidOperationException("turning broke"));
        lp.OnRotation.AddListener(rotated.Add);
        rig.Step();
        rig.Script.Press(Key.E);
        rig.Step(5);
        rig.Script.Release(Key.E);
        rig.Step(3);
        Assert.Equal([true, false], heard);
        Assert.Equal(heard, rotated);
        // Two errors, one for the lock and one for the unlock: the failing listener stays
        // subscribed and is called again.
        Assert.Equal(2, rig.World.Errors.Count(e => e.Contains("turning broke")));
    }

    [Theory]
    [InlineData(0.25f, 0f)]   // read as 0.5 after the binding's doubling: at the tolerance, ignored
    [InlineData(0.3f, 6f)]    // 0.6 × a sensitivity of 10
    public void Pointer_movement_at_or_below_the_tolerance_does_not_turn_the_object(float mouseDelta, float degrees)
    {
        var (rig, lp, held) = Holding(sensitivity: 10f);
        using var _ = rig;
        rig.Step(5);
        // The baseline is the body's real rotation, while the check reads DesiredRotation, the
        // goal the pointer sets, so the result does not depend on how fast the body follows.
        var before = held.Rotation;
        rig.Script.Press(Key.E);
        rig.Script.MoveMouse(new Vector2(mouseDelta, 0));
        rig.Step();
        rig.Step(); // the physics step of the next frame spends the input
        Assert.Equal(degrees, CarryRig.AngleBetween(before, lp.DesiredRotation), 1);
    }

    [Fact]
    public void Pressing_snap_while_turning_squares_the_object_at_once()
    {
        var (rig, lp, held) = Holding();
        using var _ = rig;
        // The crate is let go before it is turned, because a rotation set during a hold would
        // compete with the one the pointer is keeping; the new grab starts from the tilted pose.
        lp.Drop();
        held.Rotation = MathX.Euler(10, 30, 80);
        lp.Grab(held.SceneObject); // held as it is now turned
        rig.Step();
        rig.Script.Press(Key.E);
        rig.Step();
        rig.Script.Press(Key.LeftShift);
        rig.Step();
        Assert.True(lp.SnapRotation);
        // Each angle goes to its nearest multiple of 45: 10 to 0, 30 to 45 and 80 to 90. The body
        // itself is compared after a single frame, so the snap may not be a gradual turn.
        Assert.True(CarryRig.AngleBetween(MathX.Euler(0, 45, 90), held.Rotation) < 1f, $"{MathX.ToEuler(held.Rotation)}");
        rig.Script.Release(Key.LeftShift);
        rig.Step();
        Assert.False(lp.SnapRotation);
    }

    [Fact]
    public void In_snap_mode_a_slow_drag_turns_in_45_degree_steps_only_after_15_degrees_of_input()
    {
        var (rig, lp, held) = Holding(sensitivity: 1f);
        using var _ = rig;
        rig.Step();
        rig.Script.Press(Key.E);
        // Turning has to be under way before the snap key goes down, hence one frame for each key.
        rig.Step();
        rig.Script.Press(Key.LeftShift);
        rig.Step();
        var yaws = new List<float>();
        // Nine frames are the fewest that show two turns: the first frame has no earlier drag to
        // spend, then four frames of 4 degrees reach 16 and turn one step, and four more reach the
        // second.
        for (int i = 0; i < 9; i++)
        {
            rig.Script.MoveMouse(new Vector2(2f, 0)); // 4 degrees of input a frame
            rig.Step();
            yaws.Add(Yaw(lp.DesiredRotation));
            var e = MathX.ToEuler(lp.DesiredRotation);
            foreach (var angle in new[] { e.X, e.Y, e.Z })
            {
                // A whole number of steps on all three axes shows that no part of the raw drag
                // leaks into the goal between turns.
                float steps = angle / 45f;
                Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 0.01f, $"{e}");
            }
        }
        // a frame's drag is spent by the next frame's physics step: 4, 8, 12 degrees do nothing, 16 turns
        // one 45-degree step (to the right: the yaw goes down) and starts the count again
        Assert.Equal([0f, 0f, 0f, 0f, 315f, 315f, 315f, 315f, 270f], yaws.Select(y => MathF.Round(y)).ToArray());
    }

    /// <summary>
    /// The limits depend on direction, so an object outside the range can still be brought back; a
    /// direction of 0 is refused even at a valid distance.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, true)]
    [InlineData(2f, -1f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(51f, 1f, false)]   // beyond 50 m: no farther
    [InlineData(0.8f, -1f, false)] // nearer than 1 m: no nearer
    public void The_wheel_moves_the_object_only_within_one_to_fifty_metres(float distance, float direction, bool allowed)
    {
        var (rig, lp, _) = Holding(new Vector3(0, 1.6f, -distance));
        using var __ = rig;
        Assert.Equal(allowed, lp.CheckObjectDistance(direction));
    }

    [Fact]
    public void A_wheel_notch_pushes_the_hold_out_by_a_share_of_the_distance_and_the_new_distance_is_kept()
    {
        var (rig, lp, _) = Holding(new Vector3(0, 1.6f, -10));
        using var __ = rig;
        // Lets the hold settle at 10 m first, because the push is worked out from the current
        // distance.
        rig.Step(30);
        rig.Script.Scroll(1f);
        rig.Step();   // the frame reads the wheel
        rig.Step();   // the step moves the hold and measures it
        // 5 × 10 / 50 = 1 m further out
        Assert.Equal(11f, lp.CurrentGrabDistance, 2);
        // Two more frames without scrolling: the notch must not be applied again, nor the distance
        // slip back to 10.
        rig.Step(2);
        Assert.Equal(11f, lp.CurrentGrabDistance, 2);
    }

    [Fact]
    public void A_placeholder_that_falls_behind_by_more_than_three_quarters_of_a_metre_is_at_the_hold_within_fifteen_hundredths_of_a_second()
    {
        var (rig, lp, held) = Holding(new Vector3(0, 1.6f, -3));
        using var _ = rig;
        rig.Step(30);
        // Moves the crate 2.5 m sideways in one go, far over the 0.75 m at which the catch-up
        // applies, while the hold point stays straight ahead.
        held.Transform.Position = new Vector3(2.5f, 1.6f, -3);
        rig.Step(8); // 0.16 s
        Assert.True(Vector3.Distance(lp.HoldPoint, held.Position) < 0.05f, $"{held.Position} vs {lp.HoldPoint}");
    }

    /// <summary>
    /// From 2 m at half a metre a press: 3 presses give 3.5, 10 inward would give -3 and stop at 1,
    /// and 200 outward would give 102 and stop at 50. No frame runs in between, so each press acts
    /// at once.
    /// </summary>
    [Theory]
    [InlineData(-10, 1f)]
    [InlineData(3, 3.5f)]
    [InlineData(200, 50f)]
    public void The_distance_buttons_move_the_hold_half_a_metre_within_bounds(int presses, float expected)
    {
        var (rig, lp, _) = Holding();
        using var __ = rig;
        for (int i = 0; i < Math.Abs(presses); i++)
            (presses > 0 ? rig.Mobile.IncreaseDisAction : rig.Mobile.DecreaseDisAcrion).Invoke();
        Assert.Equal(expected, lp.CurrentGrabDistance, 3);
    }

    [Fact]
    public void Putting_the_pointer_away_drops_the_object_and_its_distance_buttons()
    {
        var (rig, lp, held) = Holding();
        using var _ = rig;
        // Deactivating must do all the cleaning up at once, since no frame follows. A button
        // listener left behind would let a pointer that is put away go on changing its distance.
        lp.SceneObject.SetActive(false);
        Assert.False(lp.IsHolding);
        Assert.False(lp.PlacementMarker!.HaveTarget);
        Assert.Equal(0, rig.Mobile.IncreaseDisAction.Count);
        Assert.Equal(0, rig.Mobile.DecreaseDisAcrion.Count);
    }

    /// <summary>
    /// Each row leaves out one part. A missing camera or marker is an error, but a missing player
    /// transform is only information, because the pointer falls back to its own transform.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "PhysicsTool missing Camera", true)]
    [InlineData(true, false, true, "PlacementMarker missing", true)]
    [InlineData(true, true, false, "As _playerTransform is null, it have been set to set to this.transform", false)]
    public void Missing_parts_are_reported_with_the_pointer_as_context(bool camera, bool marker, bool player, string line, bool isError)
    {
        using var rig = new CarryRig();
        var lp = rig.LaserPointer(camera, marker, player);
        // Single also fails on a repeated message, so the report has to come exactly once.
        var entry = Assert.Single(rig.World.Logs.Entries, e => e.Message == line);
        Assert.Equal(isError ? LogLevel.Error : LogLevel.Info, entry.Level);
        Assert.Same(lp, entry.Context);
        Assert.Equal(isError ? 1 : 0, rig.World.Errors.Count());
        if (!player) Assert.Same(lp.Transform, lp.PlayerTransform);
    }

    [Fact]
    public void Turning_a_held_object_frame_after_frame_allocates_nothing()
    {
        var (rig, lp, held) = Holding(sensitivity: 1f);
        using var _ = rig;
        rig.Script.Press(Key.E);
        rig.Step(30);
        void Drag(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Script.MoveMouse(new Vector2(1f, 0.5f));
                rig.Step();
            }
        }
        // A warm-up through the same code path, so that one-time allocations are over before the
        // measured run.
        Drag(30);
        var before = lp.DesiredRotation;
        long allocated = SteadyFrames.Allocated(Drag);
        Assert.True(lp._userRotation);
        // Guards against an empty success: zero allocations count only if the object was really
        // being turned meanwhile.
        Assert.True(CarryRig.AngleBetween(before, lp.DesiredRotation) > 10f);
        Assert.Equal(0, allocated);
    }
}
