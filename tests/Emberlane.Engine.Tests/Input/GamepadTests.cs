/*
 * Sets sticks, triggers and buttons on the scripted device, steps the world, and reads the outcome
 * through actions or through the mouse state of the input service. The path tests need no frame
 * loop: they parse a path and read it from a frame filled by hand. Stick steering of the pointer
 * depends on elapsed time and on two switches, PadMovesPointer and pointer capture, so that test
 * runs for seconds instead of single frames and its steps build on one another.
 */
using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.Tests.Input;

/// <summary>A controller through the device layer: its paths, what actions read from it, and the pointer it steers in menus.</summary>
public class GamepadTests : InputFixture
{
    /// <summary>
    /// The second value is true for a button, false for an axis control and null for a path that
    /// must not parse. Triggers count as buttons, so they have no x part, and the enum's Count
    /// member must not be reachable as a path.
    /// </summary>
    [Theory]
    [InlineData("<Gamepad>/buttonSouth", true)]
    [InlineData("<Gamepad>/buttonNorth", true)]
    [InlineData("<Gamepad>/leftShoulder", true)]
    [InlineData("<Gamepad>/dpadDown", true)]
    [InlineData("<Gamepad>/rightStickPress", true)]
    [InlineData("<Gamepad>/leftTrigger", true)]
    [InlineData("<Gamepad>/leftStick", false)]
    [InlineData("<Gamepad>/rightStick/y", false)]
    [InlineData("<Gamepad>/south", null)]
    [InlineData("<Gamepad>/buttonSouth/x", null)]
    [InlineData("<Gamepad>/leftTrigger/x", null)]
    [InlineData("<Gamepad>/leftStick/z", null)]
    [InlineData("<Gamepad>/count", null)]
    public void Controller_paths_parse_to_buttons_or_axes_and_unknown_ones_are_refused(string path, bool? isButton)
    {
        bool ok = Control.TryParse(path, out var c);
        Assert.Equal(isButton is not null, ok);
        if (ok) Assert.Equal(isButton, c.IsButton);
    }

    [Fact]
    public void Every_button_has_a_path_that_reads_only_that_button()
    {
        // Count serves as the number of buttons, so the loop relies on the enum running from 0
        // without gaps.
        for (int i = 0; i < (int)PadButton.Count; i++)
        {
            var b = (PadButton)i;
            var control = Control.Parse(Control.PathOf(b));
            var frame = new InputFrame();
            Assert.Equal(0f, control.Read(frame).X);
            // Holds down all buttons except i. A path wired to the wrong button would read 1 here;
            // pressing b as well must then turn the reading to 1.
            for (int j = 0; j < (int)PadButton.Count; j++) frame.SetPad((PadButton)j, j != i);
            Assert.Equal(0f, control.Read(frame).X);
            frame.SetPad(b, true);
            Assert.Equal(1f, control.Read(frame).X);
        }
    }

    [Fact]
    public void Actions_read_the_sticks_through_their_processors_and_a_trigger_as_a_button()
    {
        var set = new ActionSet("Pad", Input);
        var map = set.AddMap("Play");
        var walk = map.AddAction("Walk", ActionKind.Value, PressMode.Hold);
        // Inverting y alone turns the stick's (0.5, -1) into (0.5, 1) below.
        walk.Bind("<Gamepad>/leftStick", Processor.Invert(x: false, y: true));
        var fire = map.AddAction("Fire", ActionKind.Button, PressMode.Hold);
        fire.Bind("<Gamepad>/rightTrigger");
        set.Enable();

        Script.SetStick(left: true, new Vector2(0.5f, -1f));
        // The trigger is analog but the action is a button: 0.3 is not yet a press and 0.9 is, so
        // the threshold lies between them.
        Script.SetTrigger(left: false, 0.3f);
        World.Step();
        Assert.Equal(new Vector2(0.5f, 1f), walk.ReadVector());
        Assert.False(fire.IsPressed);
        Script.SetTrigger(left: false, 0.9f);
        World.Step();
        Assert.True(fire.IsPressed);
        // out-of-range script values are kept within the device's range
        Script.SetStick(left: true, new Vector2(3f, 0f));
        World.Step();
        Assert.Equal(new Vector2(1f, 0f), walk.ReadVector());
        set.Dispose();
    }

    [Fact]
    public void In_menus_the_left_stick_steers_the_pointer_by_time_within_the_screen_and_south_clicks()
    {
        Script.SetMousePosition(new Vector2(100, 100));
        World.Step();
        Script.SetStick(left: true, new Vector2(1f, 0f));
        // not asked for: the pointer stays
        World.Step();
        Assert.Equal(new Vector2(100, 100), Input.MousePosition);

        // Steering is opt-in; the same stick deflection had no effect in the frame above.
        Input.PadMovesPointer = true;
        World.RunFor(0.5f);
        float expected = 100 + Input.PadPointerSpeed * 0.5f;
        // At full deflection the pointer covers PadPointerSpeed per second. Time passes in whole
        // frames, so it may fall short by one frame's travel, with 1% for rounding, or overshoot
        // by up to one unit.
        Assert.InRange(Input.MousePosition.X, expected - Input.PadPointerSpeed * World.FrameTime * 1.01f, expected + 1f);
        Assert.Equal(100f, Input.MousePosition.Y);
        // it stops at the edge of the screen
        World.RunFor(3f);
        // The last reachable position is the width minus one, since positions count from zero.
        Assert.Equal(Input.ScreenSize.X - 1, Input.MousePosition.X);

        // The stick is centred first so that only the button acts. South then arrives as a left
        // mouse press, and its press and release need a frame each to show as edges.
        Script.SetStick(left: true, Vector2.Zero);
        Script.Press(PadButton.South);
        World.Step();
        Assert.True(Input.WasMousePressed(MouseButton.Left));
        Script.Release(PadButton.South);
        World.Step();
        Assert.True(Input.WasMouseReleased(MouseButton.Left));
        // a captured pointer is the view's: the stick does not move it
        Input.CapturePointer();
        // Taken after the capture, so a change made by capturing itself would not count as stick
        // movement.
        var at = Input.MousePosition;
        Script.SetStick(left: true, new Vector2(-1f, 0f));
        World.RunFor(0.2f);
        Assert.Equal(at, Input.MousePosition);
    }
}
