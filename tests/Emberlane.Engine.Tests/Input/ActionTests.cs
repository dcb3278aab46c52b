/*
 * Checks how scripted keyboard and mouse input becomes button and value actions. A test adds
 * actions with bindings to a map, enables the set, changes the scripted devices and then calls
 * World.Step, during which the actions read them. Results are checked in two ways: by polling
 * members such as IsPressed and WasPerformedThisFrame, and through a Recorder that logs
 * notifications as S, P and C for started, performed and canceled. Recorder.Take hands over the
 * log and empties it, so each check sees only what came since the last one. Disabling is the
 * exception to the frame rhythm, as it reports cancellation at once.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.Tests.Input;

public class ButtonActionTests : InputFixture
{
    readonly ActionSet _set;
    readonly ActionMap _map;

    public ButtonActionTests()
    {
        _set = new ActionSet("Test");
        _map = _set.AddMap("Player");
    }

    /// <summary>
    /// Drives the scripted device that a binding path names. A path without a key is taken as a
    /// mouse button, and one that ends in neither leftButton nor rightButton counts as the middle
    /// button. Nothing reaches the actions until the next step.
    /// </summary>
    void Press(string path, bool down)
    {
        var key = Control.KeyOf(path);
        if (key != Key.None) { if (down) Script.Press(key); else Script.Release(key); return; }
        var button = path.EndsWith("leftButton") ? MouseButton.Left : path.EndsWith("rightButton") ? MouseButton.Right : MouseButton.Middle;
        if (down) Script.Press(button); else Script.Release(button);
    }

    [Theory]
    [InlineData("<Keyboard>/e")]
    [InlineData("<Mouse>/leftButton")]
    [InlineData("<Mouse>/middleButton")]
    public void Held_action_is_pressed_across_frames_and_performed_only_in_the_first(string path)
    {
        var a = _map.AddAction("Act").Bind(path);
        _set.Enable();
        var rec = new Recorder(); rec.Watch(a);

        Press(path, true);
        World.Step();
        Assert.True(a.IsPressed);
        Assert.True(a.WasPerformedThisFrame);
        Assert.Equal("Act:S Act:P", rec.Take());

        // Scripted keys stay down until released, so these steps stand for holding. IsPressed
        // lasts, while the performed flag and the notifications belong to the first frame only.
        for (int i = 0; i < 3; i++)
        {
            World.Step();
            Assert.True(a.IsPressed);
            Assert.False(a.WasPerformedThisFrame);
            Assert.Equal("", rec.Take());
        }

        Assert.False(a.WasCanceledThisFrame);
        Press(path, false);
        World.Step();
        Assert.False(a.IsPressed);
        Assert.True(a.WasCanceledThisFrame);
        Assert.Equal("Act:C", rec.Take());
        World.Step();
        Assert.False(a.WasCanceledThisFrame); // canceled for one frame only
        Assert.Equal("", rec.Take());
    }

    [Fact]
    public void Disabling_a_held_action_reads_as_canceled_for_that_frame()
    {
        var a = _map.AddAction("Act").Bind("<Keyboard>/e");
        _set.Enable();
        Press("<Keyboard>/e", true);
        World.Step();
        // Called between steps, so the canceled flag shows in the current frame already, and the
        // next step clears it.
        a.Disable();
        Assert.True(a.WasCanceledThisFrame);
        World.Step();
        Assert.False(a.WasCanceledThisFrame);
    }

    /// <summary>
    /// Hold and PressOnly give the same notifications here. Only PressAndRelease performs a second
    /// time, on release and ahead of the cancellation.
    /// </summary>
    [Theory]
    [InlineData(PressMode.Hold, "Act:S Act:P", "Act:C", false)]
    [InlineData(PressMode.PressOnly, "Act:S Act:P", "Act:C", false)]
    [InlineData(PressMode.PressAndRelease, "Act:S Act:P", "Act:P Act:C", true)]
    public void Press_modes_report_at_press_and_release(PressMode mode, string atPress, string atRelease, bool performedAtRelease)
    {
        var a = _map.AddAction("Act", ActionKind.Button, mode).Bind("<Keyboard>/q");
        _set.Enable();
        var rec = new Recorder(); rec.Watch(a);

        Script.Press(Key.Q); World.Step();
        Assert.Equal(atPress, rec.Take());
        Assert.True(a.WasPerformedThisFrame);
        World.Step();
        Assert.False(a.WasPerformedThisFrame);
        Script.Release(Key.Q); World.Step();
        Assert.Equal(atRelease, rec.Take());
        Assert.Equal(performedAtRelease, a.WasPerformedThisFrame);
    }

    [Fact]
    public void Disabling_the_map_while_held_reports_cancellation_at_once_and_a_fresh_press_is_needed_after_enabling()
    {
        var a = _map.AddAction("Fire").Bind("<Mouse>/leftButton");
        var other = _map.AddAction("Idle").Bind("<Keyboard>/x");
        _set.Enable();
        var rec = new Recorder(); rec.Watch(a); rec.Watch(other);

        Script.Press(MouseButton.Left); World.Step();
        rec.Take();
        // The notification comes from inside this call, with no step in between. It also clears
        // the performed flag of the frame in which the press happened.
        _map.Disable();
        Assert.Equal("Fire:C", rec.Take());           // the idle action reports nothing
        Assert.False(a.IsPressed);
        Assert.False(a.WasPerformedThisFrame);
        Assert.False(_map.Enabled);

        World.Step();
        Assert.Equal("", rec.Take());
        _map.Enable();
        // The button has been down all along. Enabling must not take that for a new press, or
        // reopening a map would fire whatever is being held.
        World.Step(2);
        Assert.Equal("", rec.Take());                 // still the old press
        Assert.False(a.IsPressed);
        Script.Release(MouseButton.Left); World.Step();
        Assert.Equal("", rec.Take());                 // its release is not a cancellation either
        Script.Press(MouseButton.Left); World.Step();
        Assert.Equal("Fire:S Fire:P", rec.Take());
    }

    [Fact]
    public void An_action_disabled_and_re_enabled_inside_its_own_performed_callback_does_not_perform_again_while_held()
    {
        var inv = _map.AddAction("Inventory").Bind("<Keyboard>/tab");
        var look = _map.AddAction("Look", ActionKind.Value).Bind("<Mouse>/delta");
        _set.Enable();
        int performed = 0, canceled = 0;
        // Switches the whole map off, this action included, while it is still notifying, then
        // turns only this action back on. Disabling accounts for the single cancellation, and the
        // key still being down must not start a second press.
        inv.Performed += _ => { performed++; _map.Disable(); inv.Enable(); };
        inv.Canceled += _ => canceled++;

        Script.Press(Key.Tab);
        // Three steps, so that a repeated performance in a later frame would be counted too.
        World.Step(3);
        Assert.Equal(1, performed);
        Assert.Equal(1, canceled);
        Assert.False(look.Enabled);
        Assert.True(inv.Enabled);

        // Only a release followed by a new press performs again.
        Script.Release(Key.Tab); World.Step();
        Script.Press(Key.Tab); World.Step();
        Assert.Equal(2, performed);
    }

    [Fact]
    public void One_key_drives_every_action_bound_to_it_and_disabled_actions_read_nothing()
    {
        // Both actions listen to the same key. Neither uses it up, and disabling one leaves the
        // other pressed.
        var run = _map.AddAction("Running").Bind("<Keyboard>/leftShift");
        var snap = _map.AddAction("Rotate Snap").Bind("<Keyboard>/leftShift");
        _set.Enable();
        var rec = new Recorder(); rec.Watch(run); rec.Watch(snap);
        Script.Press(Key.LeftShift); World.Step();
        Assert.True(run.IsPressed && snap.IsPressed);
        Assert.True(run.WasPerformedThisFrame && snap.WasPerformedThisFrame);
        rec.Take();

        snap.Disable();                                 // one held action alone: only it reports its cancellation
        Assert.Equal("Rotate Snap:C", rec.Take());
        Assert.False(snap.WasPerformedThisFrame);
        snap.Disable();                                 // already off: nothing more
        Assert.Equal("", rec.Take());
        Assert.True(run.IsPressed);
        Assert.False(snap.IsPressed);
        // A button action reads as 1 while pressed and 0 otherwise, and a disabled one reads 0
        // even with its key down.
        Assert.Equal(0f, snap.ReadFloat());
        Assert.Equal(1f, run.ReadFloat());
    }

    /// <summary>
    /// Polls the action from the update hook and notes the frame, to compare with the frame in
    /// which the notification came.
    /// </summary>
    sealed class Reader : Component
    {
        public GameAction? Action;
        public readonly List<long> SeenInFrames = new();
        protected internal override void OnUpdate()
        {
            if (Action!.WasPerformedThisFrame) SeenInFrames.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void Notifications_arrive_before_the_frame_hooks_of_the_same_frame()
    {
        var jump = _map.AddAction("Jump").Bind("<Keyboard>/space");
        _set.Enable();
        var reader = World.Make<Reader>();
        reader.Action = jump;
        // No frame has this number, so a notification that never came would fail the check.
        long performedIn = -1;
        jump.Performed += _ => performedIn = GameLoop.Running.Clock.FrameCount;
        // Two idle frames first, so the press falls into frame 3. Both the notification and the
        // poll must name that frame, and the poll only once.
        World.Step(2);
        Script.Press(Key.Space);
        World.Step(3);
        Assert.Equal(3, performedIn);
        Assert.Equal(new long[] { 3 }, reader.SeenInFrames);
    }

    [Fact]
    public void Missing_maps_and_actions_are_errors_and_names_are_unique()
    {
        _map.AddAction("Jump");
        Assert.Throws<KeyNotFoundException>(() => _set.GetMap("UI"));
        Assert.Throws<KeyNotFoundException>(() => _map.Get("Fly"));
        Assert.Throws<ArgumentException>(() => _map.AddAction("Jump"));
        // An unknown key fails when it is bound, not later when the action is read.
        Assert.Throws<FormatException>(() => _map.Get("Jump").Bind("<Keyboard>/nokey"));
        // An action can be found by "map/action" or by its bare name, and both give the same
        // object.
        Assert.Same(_map.Get("Jump"), _set.FindAction("Player/Jump"));
        Assert.Same(_map.Get("Jump"), _set.FindAction("Jump"));
    }

    [Fact]
    public void A_disposed_set_is_no_longer_fed()
    {
        var a = _map.AddAction("Act").Bind("<Keyboard>/e");
        _set.Enable();
        int n = 0;
        a.Performed += _ => n++;
        _set.Dispose();
        Script.Press(Key.E); World.Step();
        // Disposing the set both stops its input and disables its actions, so the key press goes
        // unheard.
        Assert.Equal(0, n);
        Assert.False(a.Enabled);
    }

    /// <summary>
    /// The set goes before the world that feeds it. One test has disposed it already, so a second
    /// Dispose must do no harm.
    /// </summary>
    public override void Dispose() { _set.Dispose(); base.Dispose(); }
}

/// <summary>
/// Covers actions that carry a number or a vector. They start when the value leaves zero, perform
/// when it changes and cancel when it is zero again.
/// </summary>
public class ValueActionTests : InputFixture
{
    readonly ActionSet _set;
    readonly ActionMap _map;
    public ValueActionTests() { _set = new ActionSet("Test"); _map = _set.AddMap("Player"); }

    /// <summary>
    /// W and D give (1, 1), scaled to length 1 as (0.7071, 0.7071), while W and S cancel out within
    /// one composite. W and DownArrow belong to two composites of equal strength, (0, 1) and (0,
    /// -1). The first one bound wins, where a sum would give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.UpArrow, Key.LeftArrow }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.W, Key.DownArrow }, 0f, 1f)]   // two bindings: the stronger one wins, they do not add up
    public void Four_button_composites_make_a_vector(Key[] held, float x, float y)
    {
        var move = _map.AddAction("Movement", ActionKind.Value)
            .BindVector("Keyboard", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d")
            .BindVector("Keyboard Alt", "<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow");
        _set.Enable();
        // All keys go down before the single step, so the action sees them together.
        foreach (var k in held) Script.Press(k);
        World.Step();
        var v = move.ReadVector();
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
    }

    /// <summary>
    /// 3 is cut to 1 and -7 to -1, while 0.25 lies within the limits and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(0.25f, 0.25f)]
    public void Clamped_wheel_axis(float wheel, float expected)
    {
        var mod = _map.AddAction("Modifier", ActionKind.Value).Bind("<Mouse>/scroll/y", Processor.Clamp(-1, 1));
        _set.Enable();
        Script.Scroll(wheel);
        World.Step();
        Assert.Equal(expected, mod.ReadFloat(), 5);
        // Scrolling counts for one frame, unlike a held key, so the axis falls back to zero by
        // itself.
        World.Step();
        Assert.Equal(0f, mod.ReadFloat());   // the wheel moved once
    }

    [Fact]
    public void Scaled_delta_starts_performs_on_change_and_cancels_at_rest()
    {
        var look = _map.AddAction("Look", ActionKind.Value).Bind("<Mouse>/delta");
        // Both actions read the same movement, but the processor belongs to this binding alone:
        // (3, -4) becomes (6, -8) here and stays as it is for look.
        var rot = _map.AddAction("Rotate Axis", ActionKind.Value).Bind("<Mouse>/delta", Processor.Scale(2, 2));
        _set.Enable();
        var rec = new Recorder(); rec.Watch(look);

        Script.MoveMouse(new Vector2(3, -4)); World.Step();
        Assert.Equal(new Vector2(3, -4), look.ReadVector());
        Assert.Equal(new Vector2(6, -8), rot.ReadVector());
        Assert.Equal("Look:S Look:P", rec.Take());

        // The mouse moves again by the same amount, so the value is unchanged and still not zero:
        // no start, no performance, no cancellation.
        Script.MoveMouse(new Vector2(3, -4)); World.Step();
        Assert.Equal("", rec.Take());                   // same value: nothing new
        Script.MoveMouse(new Vector2(1, 0)); World.Step();
        Assert.Equal("Look:P", rec.Take());
        Assert.True(look.WasPerformedThisFrame);
        // Without movement in this frame the delta is zero, which ends the action.
        World.Step();
        Assert.Equal("Look:C", rec.Take());
        Assert.Equal(Vector2.Zero, look.ReadVector());
    }

    [Fact]
    public void Disabling_a_moving_value_action_cancels_it_and_reads_zero()
    {
        var look = _map.AddAction("Look", ActionKind.Value).Bind("<Mouse>/delta");
        _set.Enable();
        var rec = new Recorder(); rec.Watch(look);
        Script.MoveMouse(new Vector2(5, 0)); World.Step();
        rec.Take();
        look.Disable();
        Assert.Equal("Look:C", rec.Take());
        Assert.Equal(Vector2.Zero, look.ReadVector());
        // Movement while the action is off must neither be reported nor restart it.
        Script.MoveMouse(new Vector2(5, 0)); World.Step();
        Assert.Equal("", rec.Take());
    }

    public override void Dispose() { _set.Dispose(); base.Dispose(); }
}
