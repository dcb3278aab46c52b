/*
 * Drives a scripted input device and checks what the input service reports for it. Script calls
 * change the device, and the service shows the change after World.Step has run a frame, so most
 * tests set the device, step, then assert. Capturing the pointer, pressing virtual buttons and
 * replacing the device go straight to the service and count without a step. The remaining tests
 * leave the world alone and exercise control paths and processors on values built by hand.
 */
using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.Tests.Input;

/// <summary>
/// Classes that share this collection name are not run in parallel with one another by xUnit.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public class DeviceTests : InputFixture
{
    [Fact]
    public void Fingers_go_through_began_moved_stationary_and_ended()
    {
        Script.TouchDown(7, new Vector2(100, 200));
        // One string per frame, fingers joined by commas as id:phase:x; a frame without fingers
        // adds an empty string.
        var seen = new List<string>();
        void Frame() { World.Step(); seen.Add(string.Join(",", Input.Fingers.Select(f => $"{f.Id}:{f.Phase}:{f.Position.X}"))); }

        Frame();
        Script.TouchMove(7, new Vector2(150, 200));
        Script.TouchDown(8, new Vector2(900, 10));
        Frame();
        Frame();
        // A lifted finger stays listed for one more frame, at its last position (150 for finger
        // 7), so its end can be seen; the frame after that is empty. A canceled touch ends with a
        // phase of its own.
        Script.TouchUp(7);
        Script.TouchUp(8, canceled: true);
        Frame();
        Frame();
        Assert.Equal(new[]
        {
            "7:Began:100",
            "7:Moved:150,8:Began:900",
            "7:Stationary:150,8:Stationary:900",
            "7:Ended:150,8:Canceled:900",
            "",
        }, seen);
    }

    [Fact]
    public void A_finger_lifted_before_any_frame_still_reports_began_then_ended()
    {
        // Down and up both arrive before the first poll. The two phases must be spread over two
        // frames, because a finger dropped at once would be a tap nobody sees.
        Script.TouchDown(1, new Vector2(5, 5));
        Script.TouchUp(1);
        World.Step();
        Assert.Equal(FingerPhase.Began, Assert.Single(Input.Fingers).Phase);
        World.Step();
        Assert.Equal(FingerPhase.Ended, Assert.Single(Input.Fingers).Phase);
        World.Step();
        Assert.Empty(Input.Fingers);
    }

    [Fact]
    public void Keys_mouse_and_wheel_report_transitions_once()
    {
        Script.Press(Key.E);
        Script.Press(MouseButton.Right);
        // The pointer starts at the origin, so the first delta equals the whole position, (40,
        // 30).
        Script.SetMousePosition(new Vector2(40, 30));
        Script.Scroll(1);
        World.Step();
        Assert.True(Input.WasKeyPressed(Key.E) && Input.IsKeyDown(Key.E));
        Assert.True(Input.WasMousePressed(MouseButton.Right));
        Assert.Equal(new Vector2(40, 30), Input.MouseDelta);
        Assert.Equal(1f, Input.Scroll.Y);
        // Nothing new happens in this frame: the press edge, delta and scroll fall back to
        // nothing, while the held key and the position persist.
        World.Step();
        Assert.False(Input.WasKeyPressed(Key.E));
        Assert.True(Input.IsKeyDown(Key.E));
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(new Vector2(40, 30), Input.MousePosition);
        Assert.Equal(0f, Input.Scroll.Y);
        Script.Release(Key.E);
        World.Step();
        Assert.True(Input.WasKeyReleased(Key.E));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.LeftAlt)]
    public void Escape_or_alt_frees_a_captured_pointer(Key key)
    {
        var changes = new List<bool>();
        Input.PointerCaptureChanged += changes.Add;
        // Capture reaches the device at once, before any frame; the two steps below show that it
        // also survives ordinary frames.
        Input.CapturePointer();
        Assert.True(Script.PointerCaptured);
        World.Step(2);
        Assert.True(Input.PointerCaptured);
        Script.Press(key);
        World.Step();
        Assert.False(Input.PointerCaptured);
        Assert.False(Script.PointerCaptured);
        // One notification per change: true for the capture, false for the release, none for the
        // frames in between.
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void Virtual_buttons_go_down_once_from_keys_or_from_code()
    {
        Script.Press(Key.Space);
        World.Step();
        Assert.True(Input.ButtonWentDown("Jump"));
        World.Step();
        Assert.False(Input.ButtonWentDown("Jump"));
        Assert.True(Input.IsButtonHeld("Jump"));
        Script.Release(Key.Space);
        World.Step();
        Assert.True(Input.ButtonWentUp("Jump"));

        // Pressing from code shows at once rather than after a step. The next step ends the down
        // edge but the button stays held until it is released, which also shows at once.
        Input.PressButton("Jump");                    // an on-screen button, mid-frame
        Assert.True(Input.ButtonWentDown("Jump"));
        World.Step();
        Assert.False(Input.ButtonWentDown("Jump"));
        Assert.True(Input.IsButtonHeld("Jump"));
        Input.ReleaseButton("Jump");
        Assert.False(Input.IsButtonHeld("Jump"));
        // An undeclared button name throws instead of being ignored, so a misspelled name is
        // noticed.
        Assert.Throws<KeyNotFoundException>(() => Input.PressButton("Fly"));
    }

    /// <summary>
    /// Names ignore the enum's casing, and a digit maps to its Digit key. A mouse path, or one
    /// without the angle brackets, gives Key.None rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/leftShift", Key.LeftShift)]
    [InlineData("<Keyboard>/upArrow", Key.UpArrow)]
    [InlineData("<Keyboard>/w", Key.W)]
    [InlineData("<Keyboard>/1", Key.Digit1)]
    [InlineData("<Keyboard>/escape", Key.Escape)]
    [InlineData("<Mouse>/leftButton", Key.None)]
    [InlineData("Keyboard/w", Key.None)]
    public void Keyboard_paths_name_keys(string path, Key expected) => Assert.Equal(expected, Control.KeyOf(path));

    [Fact]
    public void The_primary_pointer_is_the_first_finger_or_else_the_mouse()
    {
        // With no finger down, the left mouse button and the mouse position stand in for the
        // pointer.
        Script.SetMousePosition(new Vector2(10, 20));
        Script.Press(MouseButton.Left);
        World.Step();
        Assert.True(Input.PrimaryPointerWentDown && Input.PrimaryPointerDown);
        Assert.Equal(new Vector2(10, 20), Input.PrimaryPointerPosition);
        Script.Release(MouseButton.Left);
        World.Step();
        Assert.True(Input.PrimaryPointerWentUp);
        Assert.False(Input.PrimaryPointerDown);

        // The mouse still rests at (10, 20), so reading (700, 300) proves that the finger takes
        // precedence.
        Script.TouchDown(5, new Vector2(700, 300));
        World.Step();
        Assert.True(Input.PrimaryPointerWentDown);
        Assert.Equal(new Vector2(700, 300), Input.PrimaryPointerPosition);
        World.Step();
        Assert.False(Input.PrimaryPointerWentDown);
        Assert.True(Input.PrimaryPointerDown);
        // In the frame of the lift the finger is still listed as ended, which gives the up edge
        // while the pointer already counts as not down.
        Script.TouchUp(5);
        World.Step();
        Assert.True(Input.PrimaryPointerWentUp);
        Assert.False(Input.PrimaryPointerDown);
    }

    [Fact]
    public void Replacing_the_device_frees_the_pointer_of_the_old_one()
    {
        Input.CapturePointer();
        var next = new ScriptedInput();
        // Assigning a device must release the capture held on the previous one, or that device
        // would keep the pointer with nobody left to free it. Script then returns the new device.
        Input.Device = next;
        Assert.False(Script.PointerCaptured);
        Assert.False(Input.PointerCaptured);
        Assert.Same(next, Input.Script);
    }

    [Fact]
    public void Polling_and_delivering_a_full_control_set_allocates_nothing()
    {
        var set = new ActionSet("Controls");
        var map = set.AddMap("Player");
        int heard = 0;
        map.AddAction("Look", ActionKind.Value).Bind("<Mouse>/delta");
        map.AddAction("Movement", ActionKind.Value).BindVector("K", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d")
            .BindVector("A", "<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow");
        map.AddAction("Running").Bind("<Keyboard>/leftShift");
        map.AddAction("Primary").Bind("<Mouse>/leftButton");
        map.AddAction("Third", ActionKind.Button, PressMode.PressAndRelease).Bind("<Mouse>/middleButton");
        map.AddAction("Modifier", ActionKind.Value).Bind("<Mouse>/scroll/y", Processor.Clamp(-1, 1));
        map.AddAction("Rotate", ActionKind.Value).Bind("<Mouse>/delta", Processor.Scale(2, 2));
        // The handlers are created here, before the measurement, so their delegates and the
        // captured counter are not part of the count.
        foreach (var a in set) { a.Started += _ => heard++; a.Performed += _ => heard++; a.Canceled += _ => heard++; }
        set.Enable();
        // A few frames run first so that one-time allocations fall outside the measured stretch.
        World.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 40; f++)
        {
            // The input varies so that actions keep firing: the delta is never zero because y is
            // always -1, scroll alternates between 0 and 1, and the buttons go down at f % 4 == 0
            // and up at f % 4 == 2, which makes ten full presses in 40 polls.
            Script.MoveMouse(new Vector2(f % 3, -1));
            Script.Scroll(f % 2);
            if (f % 4 == 0) { Script.Press(Key.W); Script.Press(MouseButton.Left); Script.Press(MouseButton.Middle); }
            if (f % 4 == 2) { Script.Release(Key.W); Script.Release(MouseButton.Left); Script.Release(MouseButton.Middle); }
            // Polling directly, not through World.Step, keeps the rest of the frame's work out of
            // the count.
            Input.Poll();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the result below: zero bytes would mean little if the actions had not been
        // delivered.
        Assert.True(heard > 100);
        Assert.Equal(0, allocated);
        set.Dispose();
    }

    /// <summary>
    /// A single axis or a button always lands in X with Y at zero, so delta/y reads (-4, 0), not
    /// (0, -4). Buttons read 1 when held and 0 when not.
    /// </summary>
    [Theory]
    [InlineData("<Mouse>/delta", 3f, -4f)]
    [InlineData("<Mouse>/delta/x", 3f, 0f)]
    [InlineData("<Mouse>/delta/y", -4f, 0f)]
    [InlineData("<Mouse>/scroll/y", 2f, 0f)]
    [InlineData("<Mouse>/scroll", 0f, 2f)]
    [InlineData("<Mouse>/position", 13f, 6f)]
    [InlineData("<Mouse>/rightButton", 1f, 0f)]
    [InlineData("<Mouse>/leftButton", 0f, 0f)]
    [InlineData("<Keyboard>/tab", 1f, 0f)]
    [InlineData("<Keyboard>/space", 0f, 0f)]
    public void Control_paths_read_their_part_of_the_frame(string path, float x, float y)
    {
        var f = new InputFrame { MouseDelta = new Vector2(3, -4), Scroll = new Vector2(0, 2), MousePosition = new Vector2(13, 6) };
        f.SetButton(MouseButton.Right, true);
        f.SetKey(Key.Tab, true);
        Assert.Equal(new Vector2(x, y), Control.Parse(path).Read(f));
    }

    /// <summary>
    /// Covers an unknown control, an axis asked of a button, an unknown pad button, an empty path
    /// and a device without a control. TryParse answers false for them and does not throw.
    /// </summary>
    [Theory]
    [InlineData("<Mouse>/wheel")]
    [InlineData("<Mouse>/leftButton/x")]
    [InlineData("<Gamepad>/a")]
    [InlineData("")]
    [InlineData("<Keyboard>")]
    public void Unknown_paths_are_refused(string path) => Assert.False(Control.TryParse(path, out _));

    /// <summary>
    /// From (3, -4), inverting both axes gives (-3, 4); inverting x alone leaves y at -4.
    /// </summary>
    [Theory]
    [InlineData(true, true, -3f, 4f)]
    [InlineData(true, false, -3f, -4f)]
    public void Invert_flips_the_chosen_axes(bool x, bool y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Processor.Invert(x, y).Apply(new Vector2(3, -4)));
}
