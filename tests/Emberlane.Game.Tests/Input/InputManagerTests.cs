/*
 * Exercises InputManager, the hub that turns the action set into contexts, per-frame flags and
 * values, and listener slots. The three test classes take a fresh world with a started hub from
 * InputHubFixture, script some input, step the world and look at the hub. Values that last beyond
 * the step are read from Hub directly. Flags cleared at the end of a frame are seen through the
 * fixture's probe, which runs ahead of the hub and reports its frame step and its late step.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;

namespace Emberlane.Game.Tests.Input;

/// <summary>
/// Covers which actions each context leaves live, what a switch does to listeners, logs and the
/// pointer, and how a hub becomes or stops being the instance.
/// </summary>
public sealed class InputContextTests : InputHubFixture
{
    /// <summary>
    /// The fifteen Player actions in set order, joined by single spaces just as the tests join
    /// LiveActions. The result is compared as one string, so order and spacing matter.
    /// </summary>
    const string AllPlayer = "Player/Look Player/Pad Look Player/Movement Player/Running Player/Jump Player/Primary Action " +
        "Player/Secondary Action Player/Third Action Player/Interact Player/Rotate Axis Player/Modifier " +
        "Player/Rotate Snap Player/Inventory Player/Tool Menu Player/Flashlight";

    [Theory]
    [InlineData(InputContext.GamePlay, AllPlayer + " UI/Back UI/Hide HUD")]
    [InlineData(InputContext.GameMenu, "")]
    [InlineData(InputContext.GameInventory, "Player/Movement Player/Inventory")]
    [InlineData(InputContext.GameToolMenu, "Player/Movement Player/Running Player/Jump Player/Primary Action " +
        "Player/Secondary Action Player/Third Action Player/Interact Player/Rotate Axis Player/Modifier " +
        "Player/Rotate Snap Player/Tool Menu")]
    public void Each_context_leaves_exactly_its_actions_live(InputContext context, string live)
    {
        Hub.SetContext(context);
        Assert.Equal(context, Hub.CurrentContext);
        Assert.Equal(live, string.Join(" ", LiveActions(Hub)));
    }

    [Fact]
    public void The_hub_starts_in_play_with_every_action_live_and_is_the_instance()
    {
        Assert.Same(Hub, InputManager.Instance);
        Assert.Equal(InputContext.GamePlay, Hub.CurrentContext);
        // Seventeen is the fifteen Player actions plus Back and Hide HUD of the UI map.
        Assert.Equal(17, LiveActions(Hub).Count());
    }

    [Theory]
    [InlineData(InputContext.GameToolMenu)]
    [InlineData(InputContext.GameInventory)]
    [InlineData(InputContext.GameMenu)]
    public void Coming_back_to_play_revives_whatever_a_panel_switched_off(InputContext panel)
    {
        Hub.SetContext(panel);
        Hub.SetContext(InputContext.GamePlay);
        Assert.Equal(17, LiveActions(Hub).Count());
    }

    [Fact]
    public void Context_listeners_hear_the_new_context_in_the_order_they_were_added_after_it_is_stored()
    {
        var heard = new List<string>();
        // The first listener reads CurrentContext while it is being called, so its line shows that
        // the new value was stored before anyone was told.
        Hub.OnInputContextChanged.Add(c => heard.Add($"a:{c}:{Hub.CurrentContext}"));
        Hub.OnInputContextChanged.Add(c => heard.Add($"b:{c}"));
        Hub.SetContext(InputContext.GameInventory);
        Hub.SetContext(InputContext.GamePlay);
        Assert.Equal(new[] { "a:GameInventory:GameInventory", "b:GameInventory", "a:GamePlay:GamePlay", "b:GamePlay" }, heard);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-3)]
    public void An_unknown_context_is_logged_stored_and_announced_but_leaves_the_maps_alone(int value)
    {
        // Starting from the inventory, whose live actions differ from those of play, makes it
        // visible if an unknown value were to reset the maps.
        Hub.SetContext(InputContext.GameInventory);
        World.Logs.Clear();
        var before = string.Join(" ", LiveActions(Hub));
        var heard = new List<InputContext>();
        Hub.OnInputContextChanged.Add(heard.Add);
        Hub.SetContext((InputContext)value);

        Assert.Equal(new[] { $"Unknown InputContext: '{value}'" }, World.Errors);
        // This is the message a known context logs when it frees the pointer; an unknown one must
        // not write it.
        Assert.DoesNotContain("取消鼠标锁定", World.Infos);
        Assert.Equal(before, string.Join(" ", LiveActions(Hub)));
        Assert.Equal((InputContext)value, Hub.CurrentContext);
        Assert.Equal(new[] { (InputContext)value }, heard);
    }

    [Theory]
    [InlineData(InputContext.GamePlay)]
    [InlineData(InputContext.GameMenu)]
    [InlineData(InputContext.GameInventory)]
    [InlineData(InputContext.GameToolMenu)]
    public void Every_known_context_frees_the_pointer_and_says_so(InputContext context)
    {
        // The pointer is captured first, so that the switch has something to free. The service and
        // the script behind it must both show the release.
        Input.CapturePointer();
        World.Logs.Clear();
        Hub.SetContext(context);
        Assert.False(Input.PointerCaptured);
        Assert.False(Script.PointerCaptured);
        Assert.Equal(new[] { "取消鼠标锁定" }, World.Infos);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void Only_play_lets_a_click_on_the_open_view_take_the_pointer()
    {
        var ui = World.Loop.Service<Emberlane.Engine.UI.UIService>();
        World.Step();
        Assert.True(ui.CaptureOnEmptyClick);
        // The switch itself sets the flag on the UI service, so it can be read at once, without a
        // step.
        Hub.SetContext(InputContext.GameInventory);
        Assert.False(ui.CaptureOnEmptyClick);

        Script.Press(MouseButton.Left); World.Step();
        Script.Release(MouseButton.Left); World.Step();
        Assert.False(Input.PointerCaptured);

        Hub.SetContext(InputContext.GamePlay);
        Script.Press(MouseButton.Left); World.Step();
        Assert.True(Input.PointerCaptured);

        ui.CaptureOnEmptyClick = false;      // a screen of the game's own may turn it off between switches
        // The hub writes the flag on a context switch and not on every frame, so a value set by
        // other code survives these steps.
        World.Step(2);
        Assert.False(ui.CaptureOnEmptyClick);
    }

    [Fact]
    public void A_hub_made_while_the_old_one_is_being_removed_takes_over()
    {
        // No step runs between this call and the making of the next hub, so the new one starts
        // while the old is still on its way out. It must take over and not remove itself as a
        // surplus hub.
        SceneObject.Destroy(Hub.SceneObject);
        var next = World.Make<InputManager>("Next");
        World.Step();
        Assert.True(next.SceneObject.IsAlive);
        Assert.Same(next, InputManager.Instance);
        Assert.Equal(17, LiveActions(next).Count());
    }

    [Fact]
    public void A_second_hub_removes_its_own_object_and_a_removed_hub_is_no_instance()
    {
        var second = World.Make<InputManager>("Second");
        World.Step();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(Hub, InputManager.Instance);
        // The surplus hub's removal must leave the first one's actions live.
        Assert.Equal(17, LiveActions(Hub).Count());

        SceneObject.Destroy(Hub.SceneObject);
        World.Step();
        Assert.Null(InputManager.Instance);
    }

    [Fact]
    public void Sensitivity_is_read_at_start_followed_while_alive_and_dropped_with_the_hub()
    {
        Assert.Equal(1f, Hub.LookDeltaSensitivity);
        World.Logs.Clear();
        // The change reaches the hub at once, without a step, and is logged once.
        GlobalSettings.LookSensitivity = 2.5f;
        Assert.Equal(2.5f, Hub.LookDeltaSensitivity);
        Assert.Equal(new[] { "LookDeltaSensitivity changed to '2.5'" }, World.Infos);

        SceneObject.Destroy(Hub.SceneObject);
        World.Step();
        World.Logs.Clear();
        // The setting outlives the hub. A hub that still listened after its removal would log this
        // change.
        GlobalSettings.LookSensitivity = 3f;
        Assert.Empty(World.Infos);
    }

    [Fact]
    public void A_hub_created_with_a_stored_sensitivity_starts_with_it()
    {
        // The fixture's hub has to go first, since a second hub beside a living one removes its
        // own object.
        SceneObject.Destroy(Hub.SceneObject);
        World.Step();
        GlobalSettings.LookSensitivity = 0.25f;
        Assert.Equal(0f, new InputManager().LookDeltaSensitivity);   // 0 until read
        var hub = World.Make<InputManager>("Again");
        World.Step();
        Assert.Equal(0.25f, hub.LookDeltaSensitivity);
    }
}

/// <summary>
/// Covers the flags and values the hub offers each frame: how long pressed, triggered and canceled
/// last, and when deltas and movement are refreshed.
/// </summary>
public sealed class InputFlagTests : InputHubFixture
{
    /// <summary>
    /// The three buttons that go through the same hold tests; the helpers below map each to its key
    /// and to its flags on the hub.
    /// </summary>
    public enum Held { Primary, Interact, RotateSnap }

    void Press(Held h) { if (h == Held.Primary) Script.Press(MouseButton.Left); else Script.Press(h == Held.Interact ? Key.E : Key.LeftShift); }
    void Release(Held h) { if (h == Held.Primary) Script.Release(MouseButton.Left); else Script.Release(h == Held.Interact ? Key.E : Key.LeftShift); }

    static Func<InputManager, bool> PressedFlag(Held h) => h switch
    {
        Held.Primary => m => m.PrimaryActionPressed,
        Held.Interact => m => m.InteractActionPressed,
        _ => m => m.RotateSnapPressed,
    };
    static Func<InputManager, bool> TriggeredFlag(Held h) => h switch
    {
        Held.Primary => m => m.PrimaryActionTriggered,
        Held.Interact => m => m.InteractActionTriggered,
        _ => m => m.RotateSnapTriggered,
    };
    static Func<InputManager, bool> CanceledFlag(Held h) => h switch
    {
        Held.Primary => m => m.PrimaryActionCanceled,
        Held.Interact => m => m.InteractActionCanceled,
        _ => m => m.RotateSnapCanceled,
    };

    [Theory]
    [InlineData(Held.Primary)]
    [InlineData(Held.Interact)]
    [InlineData(Held.RotateSnap)]
    public void Holding_sets_pressed_throughout_triggered_on_the_first_frame_and_canceled_for_the_release_frame(Held h)
    {
        var pressed = new List<bool>();
        var triggered = new List<(bool, bool)>();
        for (int frame = 0; frame < 6; frame++)
        {
            // The press comes before the step of frame 1 and the release before that of frame 4,
            // so pressed reads true after frames 1, 2 and 3 and is already false after frame 4.
            if (frame == 1) Press(h);
            if (frame == 4) Release(h);
            triggered.Add(Frame(TriggeredFlag(h)));
            pressed.Add(PressedFlag(h)(Hub));
        }
        // the first of each pair is what a component ahead of the hub saw in its frame step
        Assert.Equal(new[] { false, true, true, true, false, false }, pressed);
        // Just frame 1 shows the trigger, and it shows it in both steps. The probe runs ahead of
        // the hub, so the flag must be set before any component's frame step.
        Assert.Equal(new[] { (false, false), (true, true), (false, false), (false, false), (false, false), (false, false) }, triggered);
    }

    [Theory]
    [InlineData(Held.Primary)]
    [InlineData(Held.Interact)]
    [InlineData(Held.RotateSnap)]
    public void A_release_shows_canceled_to_frame_and_late_steps_of_that_frame_only(Held h)
    {
        Press(h);
        // Several frames of holding let the press settle, so that the flags seen next come from
        // the release alone.
        World.Step(3);
        Assert.False(CanceledFlag(h)(Hub));
        Release(h);
        Assert.Equal((true, true), Frame(CanceledFlag(h)));
        Assert.False(CanceledFlag(h)(Hub));         // cleared at the end of that frame
        Assert.False(PressedFlag(h)(Hub));
        Assert.Equal((false, false), Frame(CanceledFlag(h)));
    }

    [Fact]
    public void Opening_the_inventory_while_firing_cancels_the_hold_for_that_frame()
    {
        Script.Press(MouseButton.Left);
        World.Step(2);
        Assert.True(Hub.PrimaryActionPressed);

        // Made after the probe and the hub, so its switch happens in the middle of a frame.
        var opener = World.Make<ContextSwitcher>("Opener");
        opener.To = InputContext.GameInventory;
        Probe.Flag = m => m.PrimaryActionCanceled;
        World.Step();   // the switcher runs after the probe's frame step and before its late step

        Assert.True(Probe.SeenInLate);
        Assert.False(Hub.PrimaryActionPressed);
        Assert.False(Hub.PrimaryActionCanceled);
        // The cancel belongs to the frame of the switch and must not show up again in the next
        // one.
        Assert.Equal((false, false), Frame(m => m.PrimaryActionCanceled));
        Assert.False(Hub.PrimaryActionPressed);      // still held, but dead in the inventory
    }

    /// <summary>
    /// Switches the context once, in its first frame step, which lets a test change context from
    /// inside a frame and not between two frames.
    /// </summary>
    sealed class ContextSwitcher : Component
    {
        public InputContext To;
        bool _done;
        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            InputManager.Instance!.SetContext(To);
        }
    }

    [Fact]
    public void Secondary_and_third_actions_hold_and_the_third_triggers_at_press_and_release()
    {
        Script.Press(MouseButton.Right);
        Script.Press(MouseButton.Middle);
        Assert.Equal((true, true), Frame(m => m.SecondaryActionTriggered && m.ThirdActionTriggered));
        Assert.True(Hub.SecondaryActionPressed && Hub.ThirdActionPressed);
        Assert.Equal((false, false), Frame(m => m.SecondaryActionTriggered || m.ThirdActionTriggered));
        Assert.True(Hub.SecondaryActionPressed && Hub.ThirdActionPressed);

        Script.Release(MouseButton.Right);
        Script.Release(MouseButton.Middle);
        // The third action is PressAndRelease and so triggers again on the release. The secondary
        // one is a Hold button and triggers on the press alone.
        Assert.Equal((true, true), Frame(m => m.ThirdActionTriggered));
        Assert.False(Hub.SecondaryActionTriggered);
        Assert.False(Hub.SecondaryActionPressed || Hub.ThirdActionPressed);
    }

    [Fact]
    public void Left_shift_runs_and_snaps_at_once()
    {
        // Running and Rotate Snap are both bound to this key, and neither may take the press away
        // from the other.
        Script.Press(Key.LeftShift);
        World.Step();
        Assert.True(Hub.IsRunning);
        Assert.True(Hub.RotateSnapPressed);
        Script.Release(Key.LeftShift);
        World.Step();
        Assert.False(Hub.IsRunning);
        Assert.False(Hub.RotateSnapPressed);
    }

    [Fact]
    public void Jump_and_back_are_true_only_in_their_press_frame()
    {
        Script.Press(Key.Space);
        Script.Press(Key.Escape);
        Assert.Equal((true, true), Frame(m => m.Jump && m.UIBackButtonTriggered));
        Assert.Equal((false, false), Frame(m => m.Jump || m.UIBackButtonTriggered));
    }

    [Fact]
    public void Values_are_read_each_frame_look_scaled_by_the_setting_rotate_doubled_wheel_clamped()
    {
        GlobalSettings.LookSensitivity = 2f;
        Script.MoveMouse(new Vector2(10, -4));
        Script.Scroll(3f);
        World.Step();
        // The move (10, -4) reads as (20, -8) in both deltas. The wheel value 3 is cut to 1, while
        // -0.5 in the next frame passes unchanged.
        Assert.Equal(new Vector2(20, -8), Hub.LookDelta);
        Assert.Equal(new Vector2(20, -8), Hub.RotateAxisDelta);
        Assert.Equal(1f, Hub.Modifier);

        Script.MoveMouse(new Vector2(-1, 3));
        Script.Scroll(-0.5f);
        World.Step();
        Assert.Equal(new Vector2(-2, 6), Hub.LookDelta);
        Assert.Equal(new Vector2(-2, 6), Hub.RotateAxisDelta);
        Assert.Equal(-0.5f, Hub.Modifier);

        // A frame without new mouse or wheel input brings the values back to zero; the last ones
        // are not kept.
        World.Step();
        Assert.Equal(Vector2.Zero, Hub.LookDelta);
        Assert.Equal(0f, Hub.Modifier);
    }

    [Fact]
    public void Before_its_first_frame_a_hub_reports_its_resting_values()
    {
        // This hub is in no world, so no step has written to it and the initial values are still
        // there.
        var fresh = new InputManager();
        Assert.Equal(new Vector2(0.5f, 0.5f), fresh.LookDelta);
        Assert.Equal(Vector2.Zero, fresh.Movement);
        Assert.Equal(Vector2.Zero, fresh.RotateAxisDelta);
    }

    /// <summary>
    /// Two keys at once give a vector of length 1, not 1.41: right and up each read 1/√2, about
    /// 0.7071. The comparison is to three decimals.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.DownArrow }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.W }, 0.7071f, 0.7071f)]
    public void Movement_follows_both_key_sets(Key[] keys, float x, float y)
    {
        foreach (var k in keys) Script.Press(k);
        World.Step();
        Assert.Equal(x, Hub.Movement.X, 3);
        Assert.Equal(y, Hub.Movement.Y, 3);
    }

    [Fact]
    public void Movement_is_written_by_the_physics_step()
    {
        // A frame is a quarter of a physics step long, so about one frame in four runs a step.
        World.FrameTime = Clock.StepTime / 4f;     // most frames run no physics step
        var steps = World.Make<StepCounter>("Steps");
        int last = steps.Count;
        // Stops right after a frame that ran a step, so the key goes down with the next step still
        // some frames away.
        do { last = steps.Count; World.Step(); } while (steps.Count == last);   // a step has just run
        Script.Press(Key.W);
        int stepsBefore = steps.Count;
        var seen = new List<(bool stepped, bool moving)>();
        for (int i = 0; i < 8; i++)
        {
            World.Step();
            // The count is compared with its value at the press, so stepped stays true from the
            // first later step on. Movement stays non-zero from there too, because the key is
            // still held.
            seen.Add((steps.Count > stepsBefore, Hub.Movement != Vector2.Zero));
        }
        // Without such a frame the next check could pass even if movement were written every
        // frame.
        Assert.Contains((false, false), seen);           // a frame with the key down but no step yet
        Assert.All(seen, s => Assert.Equal(s.stepped, s.moving));
    }

    sealed class StepCounter : Component
    {
        public int Count;
        protected override void OnPhysicsStep() => Count++;
    }

    [Fact]
    public void Dead_actions_read_zero_in_the_inventory_while_walking_still_works()
    {
        Hub.SetContext(InputContext.GameInventory);
        Script.MoveMouse(new Vector2(30, 30));
        Script.Press(MouseButton.Left);
        Script.Press(Key.E);
        Script.Press(Key.W);
        World.Step(2);
        Assert.Equal(Vector2.Zero, Hub.LookDelta);
        Assert.False(Hub.PrimaryActionPressed || Hub.PrimaryActionTriggered || Hub.InteractActionPressed);
        // Movement stays live in the inventory, so W still walks while the other held controls
        // read as unpressed.
        Assert.Equal(1f, Hub.Movement.Y, 3);
    }
}

/// <summary>
/// Covers the hub's listener slots: which key fires which slot, how often, in what order, and which
/// contexts keep a slot silent.
/// </summary>
public sealed class InputSlotTests : InputHubFixture
{
    readonly List<string> _heard = new();

    /// <summary>
    /// The base constructor has already started the hub when this runs. These listeners are
    /// therefore the first ones the class adds, and those a test adds later are called after them.
    /// </summary>
    public InputSlotTests()
    {
        Hub.OnHideUITriggered.Add(() => _heard.Add("hide"));
        Hub.OnInventoryButtonTriggered.Add(() => _heard.Add("inventory"));
        Hub.OnToolMenuButtonStateChanged.Add(() => _heard.Add("toolmenu"));
        Hub.OnFlashlightToggled.Add(() => _heard.Add("flashlight"));
    }

    /// <summary>
    /// Holding for several frames shows that a slot does not repeat while its key is down. The last
    /// step delivers the release, which the tool menu slot needs for its second call.
    /// </summary>
    void Tap(Key key, int holdFrames = 3)
    {
        Script.Press(key);
        World.Step(holdFrames);
        Script.Release(key);
        World.Step();
    }

    [Theory]
    [InlineData(Key.Backspace, "hide")]
    [InlineData(Key.Tab, "inventory")]
    [InlineData(Key.Q, "toolmenu toolmenu")]     // press and release
    [InlineData(Key.F, "flashlight")]            // press only
    public void Each_slot_fires_for_its_key(Key key, string expected)
    {
        Tap(key);
        Assert.Equal(expected, string.Join(" ", _heard));
    }

    [Fact]
    public void Listeners_run_in_the_order_they_were_added_and_a_failing_one_does_not_stop_the_rest()
    {
        Hub.OnFlashlightToggled.Add(() => throw new InvalidOperationException("boom"));
        Hub.OnFlashlightToggled.Add(() => _heard.Add("flashlight 2"));
        Tap(Key.F);
        Assert.Equal("flashlight flashlight 2", string.Join(" ", _heard));
        // The exception is caught and logged as a single error, and the listener after it still
        // runs.
        Assert.Single(World.Errors);
    }

    /// <summary>
    /// An empty string means that no listener was called. Tab stays live in the inventory, which
    /// lets the same key close the panel again.
    /// </summary>
    [Theory]
    [InlineData(InputContext.GameToolMenu, Key.Tab, "")]
    [InlineData(InputContext.GameToolMenu, Key.F, "")]
    [InlineData(InputContext.GameToolMenu, Key.Backspace, "")]
    [InlineData(InputContext.GameInventory, Key.Q, "")]
    [InlineData(InputContext.GameInventory, Key.Tab, "inventory")]
    [InlineData(InputContext.GameMenu, Key.Tab, "")]
    public void Panels_silence_the_keys_they_switch_off(InputContext context, Key key, string expected)
    {
        Hub.SetContext(context);
        Tap(key);
        Assert.Equal(expected, string.Join(" ", _heard));
    }

    [Fact]
    public void The_tool_menu_key_opens_and_closes_the_menu_through_a_listener()
    {
        // what the player interface does with the slot: a press opens, the release closes
        Hub.OnToolMenuButtonStateChanged.Add(() =>
            Hub.SetContext(Hub.CurrentContext == InputContext.GamePlay ? InputContext.GameToolMenu : InputContext.GamePlay));
        var contexts = new List<InputContext>();
        Hub.OnInputContextChanged.Add(contexts.Add);
        Script.Press(Key.Q);
        World.Step(2);
        Assert.Equal(InputContext.GameToolMenu, Hub.CurrentContext);
        Script.Release(Key.Q);
        World.Step();
        Assert.Equal(new[] { InputContext.GameToolMenu, InputContext.GamePlay }, contexts);
    }

    [Fact]
    public void The_inventory_key_opens_the_panel_and_a_second_press_closes_it_while_walking_goes_on()
    {
        // The inventory slot fires once per press, not on release, so opening and closing take two
        // full taps.
        Hub.OnInventoryButtonTriggered.Add(() =>
            Hub.SetContext(Hub.CurrentContext == InputContext.GameInventory ? InputContext.GamePlay : InputContext.GameInventory));
        Script.Press(Key.W);
        World.Step(2);

        Tap(Key.Tab);
        Assert.Equal(InputContext.GameInventory, Hub.CurrentContext);
        Assert.Equal(1f, Hub.Movement.Y, 3);      // the held key keeps walking across the switch
        Tap(Key.Tab);
        Assert.Equal(InputContext.GamePlay, Hub.CurrentContext);
        // The constructor's listener hears both taps, the second of them while the inventory
        // context is active.
        Assert.Equal("inventory inventory", string.Join(" ", _heard));
    }
}
