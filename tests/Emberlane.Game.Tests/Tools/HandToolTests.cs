/*
 * Exercises a bare hand that takes a crate when the fire button is released, carries it three
 * metres ahead of the camera and then throws, drops or loses it. HandSetup wires the hand, its
 * carrier and a tools manager into a HeldToolsRig, and each test builds its own pair. The usual
 * path is to place a crate, step two frames so the tracker can find it, click, step on, and then
 * check the body, the carrier and whether the action tool is out. Scripted mouse changes take
 * effect through the rig's steps, at 0.02 s a frame.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Game.Tests.Tools;

/// <summary>A bare hand with its carrier, a tools manager with an action tool to switch, and crates ahead.</summary>
public sealed class HandSetup
{
    public readonly HandTool Hand;
    public readonly ObjectPickup Carrier;
    public readonly ToolsManager Manager;
    public readonly ActionTool Action;
    public int Picked, Dropped;
    readonly HeldToolsRig _rig;

    /// <summary>
    /// Each flag set to false leaves one reference of the hand unset. Without a carrier the Carrier
    /// field is null, so such a test must not touch it.
    /// </summary>
    public HandSetup(HeldToolsRig rig, bool tracker = true, bool carrier = true, bool manager = true)
    {
        _rig = rig;
        var actionObj = new SceneObject("ActionTool");
        actionObj.SetActive(false);
        // The action tool gets a tracker of its own, while the hand aims with the rig's. Putting
        // the action tool away during a carry therefore leaves the hand's aim running.
        actionObj.Add<LookingAtGameObject>().Camera = rig.Camera;
        actionObj.Add<ObjectHighlighter>().OutlineEffect = rig.Camera.SceneObject.Add<OutlinePass>();
        Action = actionObj.Add<ActionTool>();
        actionObj.SetActive(true);
        Manager = rig.World.Make<ToolsManager>("Tools");
        Manager.ActionTool = Action;

        var handObj = new SceneObject("Hand");
        // The object stays inactive until its references and slots are set, because the hand
        // checks for missing references on activation. Activating it earlier would report errors
        // in a complete setup.
        handObj.SetActive(false);
        handObj.Transform.SetParent(rig.Hand, keepWorldPose: false);
        if (carrier)
        {
            Carrier = handObj.Add<ObjectPickup>();
            Carrier.Camera = rig.Camera;
            Carrier.PlayerTransform = rig.Camera.Transform;
        }
        else Carrier = null!;
        Hand = handObj.Add<HandTool>();
        if (tracker) Hand.LookingAtGameObject = rig.Tracker;
        if (manager) Hand.ToolsManager = Manager;
        // Picked and Dropped count raised slots. Dropped also grows while the hands are empty, so
        // compare it with an earlier reading instead of expecting an exact total.
        Hand.OnPickedUpObject.Add(() => Picked++);
        Hand.OnDroppedObject.Add(() => Dropped++);
        handObj.SetActive(true);
    }

    /// <summary>A floating-free crate straight ahead, <paramref name="distance"/> metres from the camera.</summary>
    public PhysicsBody Crate(float distance, float mass = 5f, string name = "Crate")
    {
        // The camera looks down -Z from the origin, so a distance of 3 puts the centre at z = -3,
        // right on the hold point.
        var o = _rig.World.Object(name, new Vector3(0f, 0f, -distance));
        o.Add<ColliderBox>().Size = new Vector3(0.4f);
        var body = o.Add<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public void Click()
    {
        // Press and release each get a frame, since picking up happens on the release. With a
        // crate already in hand the same click would charge and throw it.
        _rig.Mouse.Press(MouseButton.Left); _rig.Step();
        _rig.Mouse.Release(MouseButton.Left); _rig.Step();
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the
/// allocation test below apart from the others in the collection.
/// </summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class HandToolTests
{
    [Theory]
    [InlineData("tracker", "HandTool: Missing 'LookingAtGameObject'!")]
    [InlineData("carrier", "HandTool: Missing 'ObjectPickup'!")]
    [InlineData("manager", "HandTool: Missing 'ToolsManager'!")]
    public void A_missing_reference_is_reported_and_the_hand_switches_itself_off(string missing, string error)
    {
        using var rig = new HeldToolsRig();
        // No step follows: building the setup activates the hand, and that alone must report the
        // error and disable it.
        var set = new HandSetup(rig, tracker: missing != "tracker", carrier: missing != "carrier", manager: missing != "manager");
        Assert.Equal(new[] { error }, rig.World.Errors.ToArray());
        Assert.False(set.Hand.Enabled);
    }

    [Fact]
    public void Every_missing_reference_is_reported()
    {
        using var rig = new HeldToolsRig();
        new HandSetup(rig, tracker: false, carrier: false, manager: false);
        Assert.Equal(3, rig.World.Errors.Count());
    }

    /// <summary>
    /// The two masses bracket the limit: 20 is still taken, while 25 is refused with one log line
    /// and leaves the action tool out.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(25f, false)]
    public void A_click_picks_up_on_release_what_is_light_enough(float mass, bool taken)
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f, mass);
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(3);
        Assert.False(set.Hand.IsHoldingObject); // not on the press
        rig.Mouse.Release(MouseButton.Left);
        rig.Step();
        Assert.Equal(taken, set.Hand.IsHoldingObject);
        Assert.Equal(taken ? 1 : 0, set.Picked);
        Assert.Equal(taken ? 0 : 1, rig.Logged("Cannot pickup"));
        Assert.Equal(!taken, set.Action.SceneObject.ActiveSelf);
        if (taken)
        {
            Assert.False(crate.AffectedByGravity);
            Assert.True(crate.FreezeRotation);
            Assert.Equal(PoseSmoothing.Interpolate, crate.Smoothing);
            Assert.Same(crate, set.Carrier.GrabbedBody);
            // 5 is the uncharged force. Had the frames of the picking press counted as charge, it
            // would be higher by 1 for each frame.
            Assert.Equal(5f, set.Carrier.CurrentThrowingForce); // the release that took it did not throw it
        }
    }

    [Fact]
    public void Something_without_a_body_is_refused()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        // The box has a collider but no PhysicsBody, so it can be looked at but not carried.
        rig.Box("wall", 3f);
        rig.Step(2);
        set.Click();
        Assert.False(set.Hand.IsHoldingObject);
        Assert.Equal(1, rig.Logged("Cannot pickup"));
    }

    /// <summary>
    /// Reach is measured from the hold point, not the camera: 4.5 m beyond it is 7.5 m from the eye
    /// and is taken, 5.5 m beyond is 8.5 m and is not.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(5.5f, false)]
    public void Only_things_within_five_metres_of_the_hold_point_can_be_taken(float beyondHoldPoint, bool taken)
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        set.Crate(3f + beyondHoldPoint);
        rig.Step(2);
        set.Click();
        Assert.Equal(taken, set.Hand.IsHoldingObject);
        Assert.Equal(0, rig.Logged("Cannot pickup"));
    }

    [Fact]
    public void A_held_crate_floats_at_the_hold_point_and_turns_with_the_player()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(4f);
        rig.Step(2);
        set.Click();
        // One second is enough for the crate to be drawn from 4 m to the hold point at 3 m.
        rig.Step(50);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -3f), crate.Position) < 0.05f, crate.Position.ToString());

        rig.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rig.Step(100);
        // facing -X now: the crate is three metres to the left, turned a quarter with the view
        Assert.True(Vector3.Distance(new Vector3(-3f, 0, 0), crate.Position) < 0.05f, crate.Position.ToString());
        // A quaternion and its negative are the same rotation, hence the absolute value. A result
        // above 0.999 means the two differ by roughly five degrees at most.
        float turn = MathF.Abs(Quaternion.Dot(crate.Rotation, rig.Camera.Transform.Rotation));
        Assert.True(turn > 0.999f, $"{crate.Rotation} vs {rig.Camera.Transform.Rotation}");
        Assert.Equal(Vector3.Zero, crate.AngularVelocity);
    }

    /// <summary>
    /// The charge starts at 5 and grows by 1 a frame, so one frame gives 6 and a crate speed of 3
    /// m/s. Fifty frames would give 55, which the cap cuts to 40, for 20 m/s.
    /// </summary>
    [Theory]
    [InlineData(1, 6f)]     // one pressed frame adds 50 x 0.02
    [InlineData(50, 40f)]   // a second of holding reaches the cap
    public void Holding_the_fire_input_charges_the_throw_and_releasing_throws_along_the_view(int pressedFrames, float force)
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f, mass: 4f);
        rig.Step(2);
        set.Click();
        rig.Step(30);
        // Read before the throw because empty steps after the pair was built have already raised
        // the drop slot.
        int droppedBefore = set.Dropped;

        rig.Mouse.Press(MouseButton.Left);
        rig.Step(pressedFrames);
        Assert.Equal(force, set.Carrier.CurrentThrowingForce, 3);
        rig.Mouse.Release(MouseButton.Left);
        rig.Step();

        Assert.False(set.Hand.IsHoldingObject);
        Assert.True(crate.AffectedByGravity);
        Assert.False(crate.FreezeRotation);
        Assert.True(set.Action.SceneObject.ActiveSelf);
        // half the charged force as a change of speed, whatever the mass
        Assert.Equal(-force * 0.5f, crate.Velocity.Z, 1);
        Assert.True(set.Dropped > droppedBefore);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("switch")]
    public void The_cancel_input_or_a_tool_switch_drops_the_crate_with_gravity_back(string how)
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f);
        rig.Step(2);
        set.Click();
        rig.Step(10);
        // Cancelling leaves the hand active, while a switch deactivates the object that holds both
        // hand and carrier. Both ways must restore gravity and bring the action tool back.
        if (how == "cancel") { rig.Mouse.Press(MouseButton.Right); rig.Step(); rig.Mouse.Release(MouseButton.Right); }
        else set.Hand.SceneObject.SetActive(false);
        rig.Step(20);
        Assert.False(set.Carrier.IsHoldingObject);
        Assert.True(crate.AffectedByGravity);
        Assert.True(crate.Velocity.Y < -0.5f); // falling
        Assert.True(set.Action.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_crate_pushed_five_metres_off_the_hold_point_is_lost()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f);
        rig.Step(2);
        set.Click();
        rig.Step(10);
        // Z = -8.5 is 5.5 m from the hold point at -3, past the five metre limit, and a single
        // step must be enough to let go.
        crate.Position = new Vector3(0f, 0f, -8.5f);
        rig.Step();
        Assert.False(set.Carrier.IsHoldingObject);
        Assert.True(crate.AffectedByGravity);
    }

    [Fact]
    public void A_held_body_that_is_removed_is_let_go_and_a_kinematic_one_stays_dynamic_after()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f);
        // Picking up clears Kinematic, and the drop does not set it again, so the body stays
        // dynamic afterwards.
        crate.Kinematic = true;
        rig.Step(2);
        set.Click();
        Assert.False(crate.Kinematic);
        rig.Mouse.Press(MouseButton.Right); rig.Step(); rig.Mouse.Release(MouseButton.Right);
        Assert.False(crate.Kinematic);

        // Moved aside so that the tracker finds the second crate straight ahead and not this one.
        crate.Position = new Vector3(20f, 0f, 0f); // out of the way
        rig.Step(5);
        var other = set.Crate(3.2f, name: "Second");
        rig.Step(2);
        set.Click();
        Assert.Same(other, set.Carrier.GrabbedBody);
        SceneObject.Destroy(other.SceneObject);
        rig.Step(2);
        Assert.False(set.Carrier.IsHoldingObject);
        Assert.Null(set.Carrier.GrabbedBody);
    }

    [Fact]
    public void With_empty_hands_the_drop_slot_is_raised_every_physics_step()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        // At the rig's frame time one frame runs one physics step, so ten more frames must add
        // exactly ten drops.
        rig.Step(3);
        int before = set.Dropped;
        rig.Step(10);
        Assert.Equal(before + 10, set.Dropped);
    }

    [Fact]
    public void Picking_up_knocks_once()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(3f);
        crate.SceneObject.Add<ImpactSoundEffect>().ImpactSound = HeldToolsRig.ClickOn;
        rig.Step(2);
        set.Click();
        Assert.Equal(1, AudioManager.Instance.Active.Count(s => s.Clip?.Name == HeldToolsRig.ClickOn));
    }

    [Fact]
    public void The_carrier_refuses_a_body_out_of_reach_by_name()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        var crate = set.Crate(12f, name: "Far crate");
        rig.Step(2);
        // Calls the carrier directly, past the hand's own aiming. The crate is 9 m beyond the hold
        // point, and this refusal names it in the log.
        set.Carrier.Pickup(crate);
        Assert.False(set.Carrier.IsHoldingObject);
        Assert.Equal(1, rig.Logged("Cannot pickup 'Far crate' too far away sadly"));
    }

    [Fact]
    public void Carrying_allocates_nothing_in_a_steady_frame()
    {
        using var rig = new HeldToolsRig();
        var set = new HandSetup(rig);
        set.Crate(3f);
        rig.Step(2);
        set.Click();
        // The button stays down so that the measured frames cover charging as well as carrying.
        // Sixty frames of warm-up take the force to its cap and get first-use allocations out of
        // the way.
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(60);
        // The recording sink is detached while measuring, so that storing log lines does not count
        // as allocation. The counter covers the current thread alone.
        rig.World.Log.RemoveSink(rig.World.Logs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rig.World.Log.AddSink(rig.World.Logs);
        Assert.True(set.Hand.IsHoldingObject);
        Assert.Equal(0, allocated);
    }
}
