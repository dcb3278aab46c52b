/*
 * Exercises an igniter whose torch reaches out to a looked-at target and feeds it ignition force
 * while the fire input is held. IgniterSetup hangs the tool, torch, flame and tip under the rig's
 * hand, and ForceProbe stands in for a target and records what it receives. A test usually places
 * a target, steps two frames so the tracker finds it, presses the mouse or the screen button, and
 * steps on. The checks then cover the force, the torch's local position, the flame, the sounds and
 * the tooltip. One frame is 0.02 s.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Game.Tests.Tools;

/// <summary>Something that can be lit and adds up the ignition force it is fed.</summary>
public sealed class ForceProbe : Component, IIgniteable
{
    /// <summary>
    /// Total and Calls are kept apart so that a test can check the force per call: at 100 a second
    /// and 0.02 s a frame, each call should add 2.
    /// </summary>
    public float Total;
    public int Calls;
    public string beIgiteableObjName { get; set; } = "probe";
    /// <summary>
    /// The point the torch tip is brought to. Here it is the centre of the box the probe sits on.
    /// </summary>
    public Transform IgnitePositionTransform => Transform;
    public void Ignite(float ignitionForce) { Total += ignitionForce; Calls++; }
}

/// <summary>An igniter in hand: the tool, its torch a little to the right and below, the flame and the tip.</summary>
public sealed class IgniterSetup
{
    public readonly IgniteTool Tool;
    public readonly TorchTool Torch;
    public readonly ParticleEmitter Flame;
    public readonly Transform Tip;
    public readonly TooltipMetadata Tip_ = HeldToolsRig.Tip("ignite");
    /// <summary>
    /// The torch's offset from the tool when nothing is being lit. Tests compare it with
    /// TorchLocal, which is in the same parent space, so turning the camera does not disturb the
    /// comparison.
    /// </summary>
    public static readonly Vector3 TorchRest = new(0.2f, -0.2f, -0.3f);

    /// <summary>
    /// The torch and tracker flags leave just the tool's reference unset; the torch object itself
    /// is still built. With active set to false the tool stays put away until the test activates
    /// it.
    /// </summary>
    public IgniterSetup(HeldToolsRig rig, bool torch = true, bool tracker = true, bool active = true)
    {
        var toolObj = new SceneObject("Igniter");
        // Kept inactive while the parts are put together, so that the tool starts with its
        // references in place.
        toolObj.SetActive(false);
        toolObj.Transform.SetParent(rig.Hand, keepWorldPose: false);
        Tool = toolObj.Add<IgniteTool>();
        Tool.IgniteToolTip = Tip_;
        Tool.TorchBeginSound = HeldToolsRig.PressSound;
        if (tracker) Tool.LookingAtGameObject = rig.Tracker;

        var torchObj = new SceneObject("Torch");
        // Parented before its component is added, so the torch too sits under the inactive tool
        // and starts along with it.
        torchObj.Transform.SetParent(toolObj.Transform, keepWorldPose: false);
        torchObj.Transform.LocalPosition = TorchRest;
        Torch = torchObj.Add<TorchTool>();
        var flameObj = new SceneObject("Flame");
        flameObj.Transform.SetParent(torchObj.Transform, keepWorldPose: false);
        Flame = flameObj.Add<ParticleEmitter>();
        Flame.Basics.Looping = true;
        Flame.Emission.RateOverTime = 200f;
        Flame.Basics.StartLifetime = 0.2f; // a short flame, so the particle count levels off
        var tipObj = new SceneObject("Tip");
        tipObj.Transform.SetParent(torchObj.Transform, keepWorldPose: false);
        // The tip sits 0.2 m in front of the torch, so the torch stops that much short of a target
        // when the tip touches it.
        tipObj.Transform.LocalPosition = new Vector3(0f, 0f, -0.2f);
        Tip = tipObj.Transform;
        Torch.TorchEffect = Flame;
        Torch.TorchIgnitionPoint = Tip;
        if (torch) Tool.ActiveTorchTool = Torch;
        if (active) toolObj.SetActive(true);
    }

    public Vector3 TorchLocal => Torch.Transform.LocalPosition;
}

[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class IgniteToolTests
{
    [Theory]
    [InlineData(false, true, "Missing a torch - can't lit anything!")]
    [InlineData(true, false, "Missing a LookingAtGameObject")]
    public void A_missing_reference_is_reported_and_the_tool_stays_on(bool torch, bool tracker, string error)
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig, torch, tracker);
        rig.Step(2);
        // Comparing the whole list after two frames also shows that the error is not repeated each
        // frame. Unlike the hand, this tool stays enabled.
        Assert.Equal(new[] { error }, rig.World.Errors.ToArray());
        Assert.True(set.Tool.Enabled);
        Assert.True(set.Tool.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("screen")]
    public void Holding_the_fire_input_feeds_one_hundred_force_a_second_and_brings_the_tip_to_the_target(string how)
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        var probe = rig.Box("target", 2f).Add<ForceProbe>();
        rig.Step(2);

        if (how == "mouse") rig.Mouse.Press(MouseButton.Left);
        else rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        // Fifty frames make one second of contact, which should deliver close to 100 force in
        // total.
        rig.Step(50);

        Assert.True(set.Torch.IsTurnedOn);
        Assert.True(set.Flame.IsPlaying);
        // the same force every frame of contact, whichever input holds the flame
        Assert.InRange(probe.Calls, 48, 50);
        Assert.Equal(100f * 0.02f * probe.Calls, probe.Total, 3);
        // It is the tip that must meet the target, not the torch's own origin.
        Assert.True(Vector3.Distance(set.Tip.Position, probe.Transform.Position) < 0.05f,
            $"tip at {set.Tip.Position}, target at {probe.Transform.Position}");
    }

    [Fact]
    public void A_real_fuse_catches_from_the_torch()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        var fuse = Fireworks.FuseKit.PlaceFuse(new Fireworks.FuseKit.Options { Threshold = 50f, Sound = null }, new Vector3(0, 0, -2f));
        rig.Step(2);
        // Fixes the next 200 random draws at 0.9, so that chance does not change the moment the
        // fuse catches.
        rig.World.ScriptRandom(Enumerable.Repeat(0.9f, 200).ToArray());
        rig.Mouse.Press(MouseButton.Left);
        Assert.True(rig.World.RunUntil(() => fuse.IsIgnited, 2f));
        // 50 units of threshold at 100 a second: about half a second of contact
        Assert.InRange(GameLoop.Running.Clock.GameTime, 0.5f, 0.65f);
    }

    [Fact]
    public void A_target_beyond_five_metres_is_neither_reached_nor_lit()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        // With a half-size of 0.25 m the near face is at 5.75 m, so the whole box lies out of
        // reach. The torch still burns but must not leave its rest position.
        var probe = rig.Box("far", 6f).Add<ForceProbe>();
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(20);
        Assert.True(set.Torch.IsTurnedOn);
        Assert.Equal(0, probe.Calls);
        Assert.Equal(IgniterSetup.TorchRest, set.TorchLocal);
    }

    [Fact]
    public void Burning_at_nothing_keeps_the_torch_at_rest_and_a_lost_target_sends_it_back()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        // Facing +Z puts the box behind the camera, so the first ten burning frames have no
        // target.
        rig.LookAway();
        rig.Box("target", 2f).Add<ForceProbe>();
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(10);
        Assert.True(set.Flame.IsPlaying);
        Assert.Equal(IgniterSetup.TorchRest, set.TorchLocal);

        rig.LookAt(new Vector3(0, 0, -2f));
        rig.Step(10);
        Assert.True(Vector3.Distance(IgniterSetup.TorchRest, set.TorchLocal) > 0.5f);
        rig.LookAway();
        rig.Step(30); // each frame closes the eased share of a 0.1 s move: about a third of the gap
        // Closing a third of the gap per frame leaves about 0.000005 of it after 30 frames, so
        // even a 2 m gap is far below the tolerance.
        Assert.True(Vector3.Distance(IgniterSetup.TorchRest, set.TorchLocal) < 1e-3f);
    }

    [Fact]
    public void Releasing_puts_the_flame_out_at_once_returns_the_torch_in_a_tenth_and_stops_its_sounds()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        rig.Box("target", 2f).Add<ForceProbe>();
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(20);
        Assert.True(set.Flame.ParticleCount > 0);
        // The test attaches this sound to the torch itself, to show that releasing stops whatever
        // plays there and not just the tool's own press sound.
        AudioManager.Instance.PlaySound(HeldToolsRig.Hiss, set.Torch.Transform);
        Assert.Equal(1, HeldToolsRig.Playing(HeldToolsRig.Hiss));

        rig.Mouse.Release(MouseButton.Left);
        rig.Step(1);
        Assert.False(set.Torch.IsTurnedOn);
        Assert.False(set.Flame.IsPlaying);
        // Zero particles one frame after the release means that the flame is cleared, not left to
        // fade over its 0.2 s lifetime.
        Assert.Equal(0, set.Flame.ParticleCount);
        Assert.Equal(0, HeldToolsRig.Playing(HeldToolsRig.Hiss));
        rig.Step(6); // 0.1 s and a frame of slack for the tween's own first frame
        Assert.True(Vector3.Distance(IgniterSetup.TorchRest, set.TorchLocal) < 1e-4f);
    }

    [Fact]
    public void The_desktop_button_writes_the_fire_line_every_frame_the_screen_button_only_once()
    {
        using var rig = new HeldToolsRig();
        new IgniterSetup(rig);
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(5);
        Assert.Equal(5, rig.Logged("开火"));
        rig.Mouse.Release(MouseButton.Left);
        rig.Step(2);

        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        rig.Step(5);
        // The log is cumulative: five lines from the mouse and one from the screen button,
        // although that was held for five frames as well.
        Assert.Equal(6, rig.Logged("开火"));
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        rig.Step(1);
        Assert.False(rig.World.Loop.Scenes.FindFirst<TorchTool>()!.IsTurnedOn);
    }

    [Fact]
    public void Equipping_while_aiming_at_something_lightable_shows_the_tooltip_without_a_look_change()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig, active: false);
        rig.Box("target", 2f).Add<ForceProbe>();
        // Three frames let the tracker settle on the target before the tool is out, so no look
        // change is left to trigger the tooltip later.
        rig.Step(3);
        Assert.Empty(rig.Shown);
        set.Tool.SceneObject.SetActive(true);
        // No step in between: activation itself must check what is being looked at, and
        // deactivation must hide the tooltip just as directly.
        Assert.Contains("ignite", rig.Shown);
        set.Tool.SceneObject.SetActive(false);
        Assert.DoesNotContain("ignite", rig.Shown);
    }

    [Fact]
    public void Looking_at_something_that_cannot_be_lit_hides_the_tooltip_and_clears_the_target()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        var lit = rig.Box("lit", 2f);
        lit.Add<ForceProbe>();
        rig.Box("plain", 2f, x: 3f);
        rig.Step(2);
        Assert.Contains("ignite", rig.Shown);
        // The target is set by looking alone, as no fire input has been pressed.
        Assert.NotNull(set.Torch.CurrentTarget);
        rig.LookAt(new Vector3(3f, 0, -2f));
        rig.Step(2);
        Assert.DoesNotContain("ignite", rig.Shown);
        Assert.Null(set.Torch.CurrentTarget);
    }

    [Fact]
    public void Each_press_of_the_screen_button_plays_one_sound_and_none_while_another_tool_is_out()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        rig.Step(2);
        // Counts the sources in the active list by clip name, without asking whether they are
        // still playing.
        int Presses() { int n = 0; foreach (var s in AudioManager.Instance.Active) if (s.Clip?.Name == HeldToolsRig.PressSound) n++; return n; }

        // Switching off and on repeatedly would leave several handlers on the screen button if the
        // tool did not detach on deactivation, and one press would then play several sounds.
        for (int round = 0; round < 3; round++)
        {
            set.Tool.SceneObject.SetActive(false);
            set.Tool.SceneObject.SetActive(true);
        }
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        Assert.Equal(1, Presses());
        rig.Mobile.CHICK_SimulateReleasingLeftButton();

        set.Tool.SceneObject.SetActive(false);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        // Still 1, which is the source from the first press; the press made with the tool away
        // added none.
        Assert.Equal(1, Presses());
    }

    [Fact]
    public void Burning_at_a_target_and_at_nothing_allocates_nothing_in_a_steady_frame()
    {
        using var rig = new HeldToolsRig();
        var set = new IgniterSetup(rig);
        var probe = rig.Box("target", 2f).Add<ForceProbe>();
        rig.Step(2);
        rig.Mouse.Press(MouseButton.Left);
        rig.Step(60);
        // The held mouse button logs a line each frame, so the recording sink must be off while
        // allocations are measured.
        rig.World.Log.RemoveSink(rig.World.Logs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(30);
        // Looking away inside the measured stretch covers losing the target and the torch's return
        // as well as burning at it.
        rig.LookAway();
        rig.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rig.World.Log.AddSink(rig.World.Logs);
        Assert.True(set.Torch.IsTurnedOn);
        // Sixty warm-up and thirty measured frames face the target, 90 in all, with two allowed
        // for making contact.
        Assert.True(probe.Calls >= 88);
        Assert.Equal(0, allocated);
    }
}
