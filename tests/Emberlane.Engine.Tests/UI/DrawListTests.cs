/*
 * Checks the draw commands that a world step produces from UI elements: their order, clipping,
 * scaling and fading, what is left out, the separate lists of world canvases, and the cost of a
 * steady frame. The fixture supplies the world, the screen canvas and scripted input. Tests build
 * or change elements, call World.Step, and only then read UI.ScreenDrawList or UI.WorldDrawLists,
 * since changes show up with the next step.
 */
using System.Numerics;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public class DrawListTests : UIFixture
{
    /// <summary>
    /// Turns a command into one comparable line holding only the fields that matter for its kind.
    /// Any kind without its own arm prints as pop.
    /// </summary>
    static string Describe(in UIDrawCommand c) => c.Kind switch
    {
        UIDrawKind.Rect => $"rect {c.Rect.X},{c.Rect.Y},{c.Rect.Width},{c.Rect.Height}",
        UIDrawKind.Image => $"image {c.Texture} {c.Color.A}",
        UIDrawKind.Text => $"text {c.Text} {c.FontSize} {c.TextOrigin.X},{c.TextOrigin.Y}",
        UIDrawKind.PushClip => $"clip {c.Rect.X},{c.Rect.Y},{c.Rect.Width},{c.Rect.Height}",
        _ => "pop",
    };

    [Fact]
    public void The_list_holds_parents_before_children_with_clips_texts_and_images()
    {
        Script.ScreenSize = new Vector2(960, 540);            // half the reference size: everything halves
        var panel = UIBuild.Image(Canvas.Transform, "panel", Color.Black).Get<UIRect>()!
            .Place(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200), Vector2.Zero);
        // The clip opens after the panel's own rect and closes after its last child, so the
        // children are cut to the panel but the panel itself is not.
        panel.ClipChildren = true;
        var icon = UIBuild.Image(panel.Transform, "icon", new Color(1, 1, 1, 0.5f), "icons/rocket");
        icon.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
        var label = UIBuild.Text(panel.Transform, "label", "Hi", 40, TextAlign.Center);
        label.Get<UIRect>()!.Stretch();
        // Set after the children exist, yet it still reaches them: the icon's own 0.5 times the
        // panel's 0.5 gives the 0.25 expected below.
        panel.Alpha = 0.5f;
        // A later sibling of the panel, so it must come after the pop and stay unclipped.
        var after = UIBuild.Image(Canvas.Transform, "after", Color.White).Get<UIRect>()!
            .Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        Assert.NotNull(after);
        World.Step();
        var lines = new List<string>();
        foreach (var c in UI.ScreenDrawList.Commands) lines.Add(Describe(c));
        Assert.Equal(new[]
        {
            "rect 50,50,200,100",
            "clip 50,50,200,100",
            "image icons/rocket 0.25",
            "text Hi 20 140,90",        // 2 chars of 10 px at font 20: 20x20 centred in 200x100 from 50,50
            "pop",
            "rect 0,0,5,5",
        }, lines);
    }

    [Fact]
    public void Inactive_elements_and_disabled_canvases_are_not_drawn()
    {
        var a = UIBuild.Image(Canvas.Transform, "a", Color.Red);
        World.Step();
        Assert.Equal(1, UI.ScreenDrawList.Count);
        a.SceneObject.SetActive(false);
        World.Step();
        Assert.Equal(0, UI.ScreenDrawList.Count);
        // Switched back on first, so the empty list that follows can only come from the disabled
        // canvas.
        a.SceneObject.SetActive(true);
        Canvas.Enabled = false;
        World.Step();
        Assert.Equal(0, UI.ScreenDrawList.Count);
    }

    [Fact]
    public void World_canvases_get_their_own_list_in_canvas_units()
    {
        // 200 x 50 canvas units at 0.01 cover 2 x 0.5 world units, centred on the canvas position.
        var wc = UIBuild.WorldCanvas("label", new Vector2(200, 50), 0.01f);
        wc.Transform.Position = new Vector3(1, 2, 3);
        UIBuild.Text(wc.Transform, "name", "Rocket", 20).Get<UIRect>()!.Stretch();
        World.Step();
        Assert.Equal(1, UI.WorldDrawListCount);
        var list = UI.WorldDrawLists[0];
        Assert.Same(wc, list.Canvas);
        // The rect stays in canvas units; size and placement in the world live in the matrix
        // alone.
        Assert.Equal(new RectF(0, 0, 200, 50), list[0].Rect);
        var centre = Vector3.Transform(new Vector3(100, 25, 0), list.WorldMatrix);
        Assert.Equal(new Vector3(1, 2, 3), centre);
        // Canvas y runs down while world y runs up: x is 1 - 100 * 0.01 = 0, and y is 2 + 25 *
        // 0.01 = 2.25.
        var topLeft = Vector3.Transform(Vector3.Zero, list.WorldMatrix);
        Assert.Equal(new Vector3(0, 2.25f, 3), topLeft);
        Assert.Null(UI.HitTest(new Vector2(960, 540)));
    }

    [Fact]
    public void A_steady_frame_of_a_busy_hud_allocates_nothing()
    {
        for (int i = 0; i < 60; i++)
        {
            // Ten columns by six rows, using integer division for the row: b23 sits at x 450, y
            // 240.
            var b = Button($"b{i}", i % 10 * 150, i / 10 * 120, 140, 110);
            // Hotkeys repeat after 26 buttons, so b26 shares its key with b0.
            b.Hotkey = (Emberlane.Engine.Input.Key)((int)Emberlane.Engine.Input.Key.A + i % 26);
        }
        var s = UIBuild.Slider(Canvas.Transform, "s");
        Assert.NotNull(s);
        World.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 30; f++)
        {
            // Moves the pointer every frame, from (0, 0) to (1073, 667), so it travels across the
            // button grid and hover handling is part of the measurement.
            Script.SetMousePosition(new Vector2(f * 37 % 1500, f * 23 % 700));
            World.Step();
        }
        // Taken before the assertion, so that only the 30 frames are counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
