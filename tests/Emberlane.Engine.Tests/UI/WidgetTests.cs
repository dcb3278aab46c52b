/*
 * Drives the stock widgets with a scripted mouse on the fixture's canvas and checks their values,
 * notifications and colours. Rects are placed from the top left corner with y growing downwards,
 * so the click points can be worked out from the Place calls. MouseTo and Click run the frames
 * themselves, while direct changes to a widget are followed by World.Step only where the result
 * needs a frame. Handlers collect what they hear in lists or counters, so a missing and an extra
 * notification both fail.
 */
using System.Numerics;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

public class WidgetTests : UIFixture
{
    [Fact]
    public void A_cloned_label_keeps_its_text_size_and_alignment_and_changes_apart_from_the_original()
    {
        var label = UIBuild.Text(Canvas.Transform, "label", "引爆 3/3", 48, TextAlign.Left);
        var copy = SceneObject.Instantiate(label.SceneObject, Canvas.Transform).Get<UIText>()!;
        Assert.Equal("引爆 3/3", copy.Text);
        Assert.Equal(48, copy.FontSize);
        Assert.Equal(TextAlign.Left, copy.Align);
        // Changing the copy must leave the source label alone, which shows the two do not share
        // their text.
        copy.Text = "changed";
        Assert.Equal("引爆 3/3", label.Text);
    }

    [Fact]
    public void Toggle_notifies_only_when_its_value_changes_and_never_when_set_quietly()
    {
        var t = UIBuild.Toggle(Canvas.Transform, "t");
        t.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(60, 60), Vector2.Zero);
        var heard = new List<bool>();
        // The list ends as true, true: one entry from setting IsOn to true and one from the click.
        // The quiet set leaves no entry but does change the value, which is why the assignment of
        // false after it counts as unchanged.
        t.Changed.Add(heard.Add);
        t.IsOn = false;            // unchanged
        t.IsOn = true;
        t.IsOn = true;             // unchanged
        t.SetQuietly(false);
        t.IsOn = false;            // unchanged after the quiet set
        Click(120, 120);           // flips to on
        Assert.Equal(new[] { true, true }, heard);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark!.ActiveSelf);
    }

    [Fact]
    public void Clearing_a_dropdown_resets_its_value_to_zero_without_notifying()
    {
        var d = UIBuild.Dropdown(Canvas.Transform, "d");
        var heard = new List<int>();
        d.AddOptions(new[] { "Low", "Medium", "High" });
        // The handler is added after the options, so the list holds only what later value changes
        // report.
        d.Changed.Add(heard.Add);
        d.Value = 2;
        Assert.Equal("High", d.Caption!.Text);
        // The value drops from 2 to 0 here and the caption empties, yet the handler hears nothing.
        d.ClearOptions();
        Assert.Equal(0, d.Value);
        Assert.Equal("", d.Caption.Text);
        d.AddOptions(new[] { "A", "B" });
        d.Value = 0;               // already 0: no notification
        d.Value = 1;
        d.Value = 1;
        d.Value = 9;               // kept within the options: stays 1
        d.SetQuietly(0);
        // The 2 comes from the first set of options and the 1 from the second. Repeating 1, asking
        // for 9 and the quiet set add nothing.
        Assert.Equal(new[] { 2, 1 }, heard);
        // A quiet set still refreshes the caption, from B to A.
        Assert.Equal("A", d.Caption.Text);
    }

    [Fact]
    public void An_open_dropdown_picks_the_clicked_option_and_closes()
    {
        var d = UIBuild.Dropdown(Canvas.Transform, "d");
        d.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 60), Vector2.Zero);
        d.AddOptions(new[] { "1280x720", "1920x1080", "2560x1440" });
        var heard = new List<int>();
        d.Changed.Add(heard.Add);
        Click(150, 130);
        Assert.True(d.IsOpen);
        // The sum is 256, the middle of the second row, which spans 224 to 288. That row has index
        // 1.
        Click(150, 160 + 64 + 32);          // rows of 64 start under the dropdown at y 160: the second row
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, heard);
        Assert.Equal("1920x1080", d.Caption!.Text);

        Click(150, 130);
        Assert.True(d.IsOpen);
        Click(1500, 900);                    // outside the list: closes, no choice
        Assert.False(d.IsOpen);
        Assert.Equal(new[] { 1 }, heard);
    }

    [Fact]
    public void An_open_dropdown_draws_every_row_dark_under_light_text_not_only_the_one_under_the_pointer()
    {
        var d = UIBuild.Dropdown(Canvas.Transform, "d");
        d.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 60), Vector2.Zero);
        d.AddOptions(new[] { "Low", "Medium", "High" });
        Click(150, 130);
        Assert.True(d.IsOpen);
        MouseTo(1500, 900);                  // the pointer away from every row
        var rows = new List<UIButton>();
        d.SceneObject.Scene!.FindAll(rows);
        // FindAll gathers the scene's buttons, so the name prefix is what narrows them to the
        // option rows.
        var optionRows = rows.Where(b => b.SceneObject.Name.StartsWith("Option ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, optionRows.Count);
        foreach (var row in optionRows)
        {
            var fill = row.Get<UIImage>()!.Color;
            var text = row.SceneObject.FindInChildren<UIText>()!;
            Assert.False(string.IsNullOrEmpty(text.Text));
            // the text must stand out from its row: a white row under white text is a blank box
            float rowLight = (fill.R + fill.G + fill.B) / 3f, textLight = (text.Color.R + text.Color.G + text.Color.B) / 3f;
            // Brightness is the plain average of the three colour channels. Under white text, at
            // 1.0, a row has to stay below 0.6.
            Assert.True(textLight - rowLight > 0.4f, $"{row.SceneObject.Name}: row {fill}, text {text.Color}");
        }
    }

    /// <summary>
    /// The value is min plus the fraction times the range: 0.75 of 0 to 10 gives 7.5, and 0.77
    /// gives 7.7, which whole numbers round to 8. The last case lands on the starting value -1, so
    /// it expects no notification.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.75f, 7.5f)]
    [InlineData(0f, 10f, true, 0.77f, 8f)]
    [InlineData(-1f, 1f, false, 0f, -1f)]
    public void Slider_takes_the_value_under_the_pointer(float min, float max, bool whole, float at, float expected)
    {
        var s = UIBuild.Slider(Canvas.Transform, "s", min, max, min);
        s.WholeNumbers = whole;
        s.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40), Vector2.Zero);
        var heard = new List<float>();
        s.Changed.Add(heard.Add);
        // The track runs from x 100 to 500, so a fraction of 0.75 clicks at x 400. The y of 120 is
        // halfway down its height of 40.
        Click(100 + 400 * at, 120);
        Assert.Equal(expected, s.Value, 4);
        Assert.Equal(expected == min ? 0 : 1, heard.Count);
        s.SetQuietly(max);
        // The quiet set has already put the value at max, so assigning max again is no change and
        // the count stays as it was.
        s.Value = max;
        Assert.Equal(expected == min ? 0 : 1, heard.Count);
        // The fill is read after a frame has run; at max its right anchor reaches 1.
        World.Step();
        Assert.Equal(1f, s.Fill!.AnchorMax.X);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer()
    {
        var s = UIBuild.Slider(Canvas.Transform, "s");
        s.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(1000, 50), Vector2.Zero);
        // The slider is 1000 wide and starts at x 0, so pointer x divided by 1000 is the expected
        // value.
        MouseTo(100, 20);
        Script.Press(MouseButton.Left); World.Step();
        Assert.Equal(0.1f, s.Value, 4);
        MouseTo(600, 30);
        Assert.Equal(0.6f, s.Value, 4);
        MouseTo(1500, 30);                  // past the end
        Assert.Equal(1f, s.Value, 4);
        Script.Release(MouseButton.Left); World.Step();
        // With the button released the pointer no longer moves the value, so it stays at 1 and
        // does not go to 0.3.
        MouseTo(300, 30);
        Assert.Equal(1f, s.Value, 4);
    }

    [Fact]
    public void Scroll_view_clips_its_content_scrolls_by_wheel_and_drag_and_stops_at_the_ends()
    {
        var sv = UIBuild.ScrollView(Canvas.Transform, "tasks", out var content);
        sv.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200), Vector2.Zero);
        var col = content.SceneObject.Add<UIColumn>();
        // The content takes its height from its rows: ten of 50 make the 500 checked below.
        col.FitContent = true;
        var rows = new UIButton[10];
        for (int i = 0; i < 10; i++)
        {
            rows[i] = UIBuild.Button(content.Transform, $"row{i}", $"Row {i}");
            rows[i].Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 50));
        }
        World.Step(2);
        Assert.Equal(500, content.ScreenRect.Height);
        // The point is 190 below the view's top at y 100, and row 3 covers 150 to 200.
        Assert.Equal("row3", UI.HitTest(new Vector2(150, 290))!.FindInParents<UIButton>()!.Name);
        Assert.Null(UI.HitTest(new Vector2(150, 320)));      // row 4 lies below the view's edge: cut off

        MouseTo(150, 150);
        // One wheel notch moves the offset by 80, and the content moves up by the same amount.
        Script.Scroll(-1); World.Step(2);
        Assert.Equal(80, sv.Offset.Y);
        Assert.Equal(100 - 80, content.ScreenRect.Y);

        // Ten more notches would ask for 800 on top of the 80; the offset stops at content height
        // less view height.
        Script.Scroll(-10); World.Step(2);
        Assert.Equal(300, sv.Offset.Y);                      // 500 of content in a 200 view

        Script.Press(MouseButton.Left); World.Step();
        int clicks = 0;
        // The handlers are added while the button is already held, so they can hear only a click
        // raised by the release.
        foreach (var r in rows) r.Clicked.Add(() => clicks++);
        MouseTo(150, 250);                                   // drag down by 100: scrolls back up
        Script.Release(MouseButton.Left); World.Step(2);
        Assert.Equal(200, sv.Offset.Y, 3);
        Assert.Equal(0, clicks);                             // the drag took the press away from the row
    }

    [Fact]
    public void Buttons_show_hover_press_and_selected_looks()
    {
        var b = Button("tab", 100, 100, 200, 100);
        var img = b.Get<UIImage>()!;
        b.Look = ButtonLook.Default;
        World.Step();
        Assert.Equal(b.Look.Normal, img.Color);
        MouseTo(150, 150);
        Assert.Equal(b.Look.Hover, img.Color);
        Script.Press(MouseButton.Left); World.Step();
        Assert.Equal(b.Look.Pressed, img.Color);
        // MouseTo runs the frame, so the release and the move off the button arrive together. The
        // colours after Select and Deselect are then read without another frame.
        Script.Release(MouseButton.Left); MouseTo(900, 900);
        b.Select();
        Assert.Equal(b.Look.Selected, img.Color);
        b.Deselect();
        Assert.Equal(b.Look.Normal, img.Color);
        b.Interactable = false;
        World.Step();
        Assert.Equal(b.Look.Disabled, img.Color);
    }
}
