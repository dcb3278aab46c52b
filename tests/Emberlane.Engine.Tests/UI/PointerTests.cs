/*
 * Sends scripted mouse, touch and key input to widgets and checks who hears it: clicks, hover,
 * holds, hotkeys, pointer capture and the mouse actions behind the UI. A test places widgets at
 * known pixels, attaches counters or logs to their signals, then feeds input and steps the world
 * so the frame can handle it. Press and release go in separate frames where the state in between
 * matters. Positions are chosen to fall on or off the rectangles, so moving a widget means
 * checking the points as well.
 */
using System.Numerics;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

public class PointerTests : UIFixture
{
    [Theory]
    [InlineData(false, "top")]
    [InlineData(true, "bottom")]   // the first one moved to the end of its siblings is drawn last, so on top
    public void A_click_on_overlapping_widgets_reaches_only_the_top_one(bool reorder, string expected)
    {
        var clicks = new List<string>();
        var bottom = Button("bottom", 100, 100, 200, 100);
        var top = Button("top", 150, 150, 200, 100);
        bottom.Clicked.Add(() => clicks.Add("bottom"));
        top.Clicked.Add(() => clicks.Add("top"));
        if (reorder) bottom.Transform.SetAsLastSibling();
        // The point lies in the overlap of the two buttons, which spans 150 to 300 in X and 150 to
        // 200 in Y.
        Click(200, 180);
        Assert.Equal(new[] { expected }, clicks);
    }

    [Theory]
    [InlineData(0, 5, "second")]
    [InlineData(5, 0, "first")]
    public void Canvases_with_higher_sort_order_are_on_top(int firstOrder, int secondOrder, string expected)
    {
        Canvas.SortOrder = firstOrder;
        // This canvas is made last in both cases, so in the second case creation order alone would
        // pick the wrong button.
        var other = UIBuild.Canvas("Other", secondOrder);
        var clicks = new List<string>();
        Button("first", 0, 0, 300, 300).Clicked.Add(() => clicks.Add("first"));
        Button("second", 0, 0, 300, 300, other.Transform).Clicked.Add(() => clicks.Add("second"));
        Click(50, 50);
        Assert.Equal(new[] { expected }, clicks);
    }

    [Fact]
    public void Enter_and_exit_fire_once_each_even_across_children()
    {
        var b = Button("b", 100, 100, 200, 100);
        int enters = 0, exits = 0;
        b.HoverEntered.Add(() => enters++);
        b.HoverExited.Add(() => exits++);
        var badge = UIBuild.Image(b.Transform, "badge", Color.Red);
        // In screen pixels the badge covers 110 to 140 both ways, so the pointer at 120,120 is on
        // it while 150 and 160 are on the bare button.
        badge.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(30, 30), Vector2.Zero);

        MouseTo(10, 10);
        Assert.Equal((0, 0), (enters, exits));
        MouseTo(150, 150);
        Assert.True(b.IsHovered);
        MouseTo(160, 160);
        MouseTo(120, 120);     // over the child badge: still inside the button
        MouseTo(150, 150);
        Assert.Equal((1, 0), (enters, exits));
        MouseTo(500, 500);
        // A second move outside the button must not raise another exit.
        MouseTo(600, 500);
        Assert.Equal((1, 1), (enters, exits));
        Assert.False(b.IsHovered);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("button")]
    [InlineData("parent")]
    public void A_hovered_button_that_is_hidden_hears_exit_then_enter_again_when_shown_under_the_pointer(string what)
    {
        var panel = UIBuild.Image(Canvas.Transform, "panel", Color.Gray);
        panel.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero);
        var b = Button("b", 100, 100, 200, 100, panel.Transform);
        var log = new List<string>();
        b.HoverEntered.Add(() => log.Add("in"));
        b.HoverExited.Add(() => log.Add("out"));
        // Three ways for the button to vanish: its object, its component alone, or the panel above
        // it. They must all look the same to hover listeners.
        void Show(bool on)
        {
            if (what == "object") b.SceneObject.SetActive(on);
            else if (what == "button") b.Enabled = on;
            else panel.SceneObject.SetActive(on);
        }

        MouseTo(150, 150);
        Show(false);
        // No step lies between hiding and these asserts: the exit is raised by the hiding itself,
        // not by the next frame.
        Assert.False(b.IsHovered);
        Assert.Equal("in out", string.Join(" ", log));
        World.Step(2);
        Show(true);
        // The pointer has not moved since the button was hidden, so the new enter comes from
        // checking hover again each frame and not from mouse movement.
        World.Step(2);
        Assert.True(b.IsHovered);
        MouseTo(900, 900);
        Assert.Equal("in out in out", string.Join(" ", log));
    }

    [Fact]
    public void A_hovered_button_that_is_removed_hears_exit_once()
    {
        var b = Button("b", 100, 100, 200, 100);
        int enters = 0, exits = 0;
        b.HoverEntered.Add(() => enters++);
        b.HoverExited.Add(() => exits++);
        MouseTo(150, 150);
        // After the removal the pointer moves over the place where the button was; a leftover
        // hover entry would show up as a second enter or exit.
        SceneObject.Destroy(b.SceneObject);
        World.Step(3);
        MouseTo(160, 160);
        Assert.Equal((1, 1), (enters, exits));
    }

    sealed class HoverLog : Component, IHoverTarget
    {
        public readonly List<string> Lines = new();
        public void PointerEntered(in PointerEvent e) => Lines.Add($"enter {Name}");
        public void PointerExited(in PointerEvent e) => Lines.Add($"exit {Name}");
    }

    [Fact]
    public void Every_hover_target_on_the_way_up_hears_enter_and_exit_outer_first_in_inner_first_out()
    {
        var log = new List<string>();
        var panel = UIBuild.Image(Canvas.Transform, "panel", Color.Gray).Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(500, 500), Vector2.Zero);
        var pl = panel.SceneObject.Add<HoverLog>();
        var b = Button("button", 10, 10, 100, 100, panel.Transform);
        var bl = b.SceneObject.Add<HoverLog>();
        // The stops are panel only, button inside panel, panel only, and outside both. Moving onto
        // the button does not make the pointer leave the panel, so each target logs a single enter
        // and a single exit.
        MouseTo(300, 300);
        MouseTo(50, 50);
        MouseTo(300, 300);
        MouseTo(900, 900);
        Assert.Equal(new[] { "enter panel" }, pl.Lines.Take(1));
        Assert.Equal(new[] { "enter panel", "exit panel" }, pl.Lines);
        Assert.Equal(new[] { "enter button", "exit button" }, bl.Lines);
    }

    /// <summary>
    /// Released follows the press and not the pointer: a widget that was pressed hears it even when
    /// the pointer is let go elsewhere, while Clicked also needs the release to be on the widget.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, 150f, 150f, 1, 1)]   // press and release on it: click
    [InlineData(150f, 150f, 800f, 800f, 0, 1)]   // released elsewhere: no click, but released
    [InlineData(800f, 800f, 150f, 150f, 0, 0)]   // pressed elsewhere: nothing
    public void A_click_needs_press_and_release_on_the_same_widget(float px, float py, float rx, float ry, int clicks, int releases)
    {
        var b = Button("b", 100, 100, 200, 100);
        int c = 0, r = 0;
        b.Clicked.Add(() => c++);
        b.Released.Add(() => r++);
        MouseTo(px, py);
        Script.Press(MouseButton.Left); World.Step();
        // The press points are 150 or 800, so X below 500 means the press began on the button.
        Assert.Equal(px < 500, b.IsHeld);
        MouseTo(rx, ry);
        Script.Release(MouseButton.Left); World.Step();
        Assert.Equal((clicks, releases), (c, r));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Fingers_click_when_lifted_and_not_when_canceled(bool cancel, int clicks)
    {
        var b = Button("b", 100, 100, 200, 100);
        int c = 0, pressed = 0;
        b.Clicked.Add(() => c++);
        b.Pressed.Add(() => pressed++);
        Script.TouchDown(3, new Vector2(150, 150)); World.Step();
        Assert.True(b.IsHeld);
        Assert.True(UI.IsPointerOverUI(3));
        Script.TouchUp(3, cancel); World.Step();
        Assert.False(b.IsHeld);
        Assert.Equal((clicks, 1), (c, pressed));
        // The finger stops counting as over the UI by the frame after the one that handled its
        // lift, hence the extra step.
        World.Step();
        Assert.False(UI.IsPointerOverUI(3));
    }

    [Fact]
    public void Two_fingers_work_two_buttons_at_once()
    {
        var left = Button("left", 0, 800, 200, 200);
        var right = Button("right", 1700, 800, 200, 200);
        // Both touches arrive in the same frame under different ids. Lifting finger 0 must end
        // only the left hold, so each button keeps track of its own pointer.
        Script.TouchDown(0, new Vector2(100, 900));
        Script.TouchDown(1, new Vector2(1800, 900));
        World.Step();
        Assert.True(left.IsHeld && right.IsHeld);
        Script.TouchUp(0); World.Step();
        Assert.False(left.IsHeld);
        Assert.True(right.IsHeld);
    }

    [Fact]
    public void A_canvas_without_pointer_input_lets_clicks_through()
    {
        var clicks = 0;
        Button("b", 0, 0, 300, 300).Clicked.Add(() => clicks++);
        Canvas.Get<CanvasPointerInput>()!.Enabled = false;
        Click(50, 50);
        Assert.Equal(0, clicks);
        // With pointer input off the canvas disappears from hit tests as well, so code asking what
        // is under the pointer agrees with what clicks do.
        Assert.Null(UI.HitTest(new Vector2(50, 50)));
        Canvas.Get<CanvasPointerInput>()!.Enabled = true;
        Click(50, 50);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Panels_without_anything_to_show_do_not_catch_the_pointer()
    {
        // A bare element fills the screen but draws nothing, so the hit test looks through it; the
        // stretched image afterwards is caught at the same point.
        var empty = UIBuild.Element(Canvas, "layer").Stretch();
        Assert.NotNull(empty);
        World.Step();
        Assert.Null(UI.HitTest(new Vector2(500, 500)));
        UIBuild.Image(Canvas.Transform, "bg", Color.Black).Get<UIRect>()!.Stretch();
        World.Step();
        Assert.Equal("bg", UI.HitTest(new Vector2(500, 500))!.Name);
    }

    [Fact]
    public void Keys_printed_on_buttons_press_release_and_click_them_while_visible()
    {
        var b = Button("fire", 100, 100, 200, 100);
        b.Hotkey = Key.E;
        var log = new List<string>();
        b.Pressed.Add(() => log.Add("press"));
        b.Released.Add(() => log.Add("release"));
        b.Clicked.Add(() => log.Add("click"));
        // The mouse plays no part here: the key alone holds the button, and its release gives both
        // the release and the click, in that order.
        Script.Press(Key.E); World.Step();
        Assert.True(b.IsHeld);
        Script.Release(Key.E); World.Step();
        Assert.Equal(new[] { "press", "release", "click" }, log);

        var drawn = UI.ScreenDrawList.Commands.ToArray().Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text).ToArray();
        Assert.Contains("E", drawn);

        // A hidden button has to ignore its key altogether, so even the press must leave the log
        // empty.
        b.SceneObject.SetActive(false);
        log.Clear();
        Script.Press(Key.E); World.Step();
        Script.Release(Key.E); World.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void While_captured_a_mouse_button_works_its_stand_in_and_an_empty_click_captures()
    {
        var fire = Button("fire", 1600, 800, 200, 200);
        var log = new List<string>();
        fire.Pressed.Add(() => log.Add("press"));
        fire.Clicked.Add(() => log.Add("click"));
        // While the pointer is captured, the left mouse button acts on this widget wherever the
        // pointer is. An ordinary click is still decided by what lies under the pointer.
        UI.SetCapturedStandIn(MouseButton.Left, fire);
        UI.CaptureOnEmptyClick = true;

        Click(1700, 900);                        // free pointer on the button: an ordinary click, no capture
        Assert.False(Input.PointerCaptured);
        Assert.Equal(new[] { "press", "click" }, log);
        log.Clear();

        Click(500, 500);                          // on the world: captures, nothing else
        Assert.True(Input.PointerCaptured);
        Assert.Empty(log);

        Script.Press(MouseButton.Left); World.Step();
        Assert.True(fire.IsHeld);
        World.Step(3);
        Script.Release(MouseButton.Left); World.Step();
        Assert.Equal(new[] { "press", "click" }, log);
        Assert.False(fire.IsHovered);
    }

    [Theory]
    [InlineData(150f, 150f, false)]   // on the button: the widget's press
    [InlineData(900f, 600f, true)]    // on the world: the game's
    public void A_mouse_press_on_a_widget_does_not_reach_the_mouse_actions(float x, float y, bool performs)
    {
        var set = new ActionSet("Controls");
        var fire = set.AddMap("Player").AddAction("Primary Action").Bind("<Mouse>/leftButton");
        set.Enable();
        Button("b", 100, 100, 200, 100);
        World.Step();
        int performed = 0;
        fire.Performed += _ => performed++;
        MouseTo(x, y);
        Script.Press(MouseButton.Left); World.Step();
        // Who owns a press is settled when it goes down. One that began on the button stays with
        // it after the pointer leaves, so the action must not start late.
        MouseTo(1000, 700);                 // moving off while held changes nothing
        Assert.Equal(performs ? 1 : 0, performed);
        Assert.Equal(performs, fire.IsPressed);
        // The plain button state still reports the mouse as down in both cases; only the action is
        // kept from seeing a press that a widget took.
        Assert.True(Input.IsMouseDown(MouseButton.Left));
        Script.Release(MouseButton.Left); World.Step();
        Script.Press(MouseButton.Left); World.Step();     // a new press off the widgets
        // The pointer is now at 1000,700, off the button, so this press reaches the action in both
        // cases and adds one to either count.
        Assert.Equal(performs ? 2 : 1, performed);
        set.Dispose();
    }
}
