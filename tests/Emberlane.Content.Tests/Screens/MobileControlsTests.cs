/*
 * Checks the touch control layer that MobileControls.Build creates on a canvas, and the small
 * scene made for trying it out. The constructor makes a new world and layer for each test. Tests
 * then drive the layer with scripted keys and mouse buttons or switch its layout with the ShowUI
 * methods, stepping the world before they read the result.
 */
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Screens;

/// <summary>The control layer as the maps build it, driven through keys and the mouse.</summary>
public sealed class MobileControlsTests : IDisposable
{
    /// <summary>
    /// With 0.05 seconds a frame, the 12 steps used below make 0.6 seconds and the 20 steps make
    /// one second.
    /// </summary>
    readonly TestWorld _w = new() { FrameTime = 0.05f };
    readonly ScriptedInput _script;
    readonly MobileInputManager _layer;

    public MobileControlsTests()
    {
        _script = _w.Loop.Service<InputService>().Script!;
        _layer = MobileControls.Build(UIBuild.Canvas("Hud"));
        // One frame runs before any test body, so the layer has been through an update when it is
        // first read.
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Press and release fall in separate frames, so the key is seen as down before it goes up.
    /// </summary>
    void Tap(Key k)
    {
        _script.Press(k); _w.Step();
        _script.Release(k); _w.Step();
    }

    // keys the desktop bindings already use: a button on one of them would act twice
    static readonly Key[] Bound =
    {
        Key.W, Key.A, Key.S, Key.D, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.LeftShift,
        Key.Space, Key.E, Key.Tab, Key.Q, Key.F, Key.Escape, Key.Backspace,
    };

    [Fact]
    public void Every_button_but_the_two_mouse_ones_has_its_own_unbound_key_and_every_relabelled_one_has_its_label_second()
    {
        var all = new List<UIButton>();
        // Hidden buttons are included because the tool layouts show different ones, and a key
        // clash must be found whichever layout is active.
        _layer.SceneObject.FindAllInChildren(all, includeInactive: true);
        var keys = all.Where(b => b.Hotkey != Key.None).Select(b => b.Hotkey).ToList();
        // Exactly two buttons may lack a key. The interact button is confirmed as one of them
        // below.
        Assert.Equal(all.Count - 2, keys.Count);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Empty(keys.Intersect(Bound));
        Assert.Equal(Key.None, _layer.interactableBtn!.Hotkey);
        Assert.NotNull(_layer.interactableBtnText);
        Assert.NotNull(_layer.fixedfireworksButtonText);
        Assert.NotNull(_layer.ModifierBtnText);
        Assert.NotNull(_layer.taskPanel);
        Assert.NotNull(_layer.closeTipsPanelBtn);
        Assert.Equal(4, _layer.buttons.Count);
    }

    [Fact]
    public void Keys_work_the_buttons_that_are_shown()
    {
        Tap(MobileControls.Keys.Modifier);
        Assert.Equal(1, _layer.fuseConNum);
        int fixes = 0;
        // The handler counts how often the action runs. The tap on the hidden button must leave it
        // at 0, and the same key after the layout change must bring it to exactly 1, so the
        // earlier tap was not stored up.
        _layer.fixedfireworksAction.Add(() => fixes++);
        Tap(MobileControls.Keys.Fix); // hidden with the fuse connector out
        Assert.Equal(0, fixes);
        _layer.ShowUI_PhysicsTool();
        Tap(MobileControls.Keys.Fix);
        Assert.Equal(1, fixes);
        Tap(MobileControls.Keys.Tips);
        Assert.True(_layer.tipsPanel!.SceneObject.ActiveSelf);
        // Twelve frames let the tips finish opening before the close key is pressed, and the same
        // wait follows before the panel is expected to be inactive.
        _w.Step(12);
        Tap(MobileControls.Keys.CloseTips);
        _w.Step(12);
        Assert.False(_layer.tipsPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_the_pointer_captured_the_mouse_buttons_hold_the_simulated_ones()
    {
        // Capturing comes first, because the mouse buttons are tested as holding the on-screen
        // ones in that state.
        _w.Loop.Service<InputService>().CapturePointer();
        _w.Step();
        _script.Press(MouseButton.Left); _script.Press(MouseButton.Right); _w.Step();
        Assert.True(_layer.isPointLeftDown);
        Assert.True(_layer.isPointRightDown);
        _script.Release(MouseButton.Left); _script.Release(MouseButton.Right); _w.Step();
        Assert.False(_layer.isPointLeftDown);
        Assert.False(_layer.isPointRightDown);
    }

    [Fact]
    public void The_controls_test_scene_loads_with_the_tips_open_and_one_help_line()
    {
        ControlsTestScene.Register(_w.Loop.Scenes);
        _w.Loop.Scenes.Load(ControlsTestScene.Name);
        _w.Step(20);
        Assert.Empty(_w.Errors);
        var layer = MobileInputManager.Instance!;
        // Loading the scene puts its own layer into the static Instance, so the checks read that
        // one and not the layer from the constructor.
        Assert.NotSame(_layer, layer);
        Assert.True(layer.tipsPanel!.SceneObject.ActiveSelf);
        // A scale of one shows that the panel has reached full size, not only that it was
        // activated.
        Assert.Equal(System.Numerics.Vector3.One, layer.tipsPanel.LocalScale);
        var tooltips = _w.Loop.Scenes.FindFirst<TooltipUIManager>()!;
        // Assert.Single returns the one cached entry, so the count check also supplies the line
        // examined next.
        var line = Assert.Single(tooltips.TooltipItemCache).Value;
        Assert.Equal(ControlsTestDirector.ConnectTip.Description, line._textLabel!.Text);
        Assert.Equal(2, line._tooltipUIIconImages.Count(i => i!.SceneObject.ActiveSelf));
    }

    public static TheoryData<string> ToolLayouts => new() { "physics", "spawn", "ignite", "fuse" };

    [Theory]
    [MemberData(nameof(ToolLayouts))]
    public void No_two_buttons_shown_for_a_tool_cover_each_other(string tool)
    {
        switch (tool)
        {
            case "physics": _layer.ShowUI_PhysicsTool(); break;
            case "spawn": _layer.ShowUI_SpawnTool(); break;
            case "ignite": _layer.ShowUI_IgniteTool(); break;
            // "fuse" arrives here, as would a new name added to ToolLayouts without a case of its
            // own.
            default: _layer.ShowUI_FuseConnectorTool(); break;
        }
        _w.Step(2);
        var all = new List<UIButton>();
        _layer.SceneObject.FindAllInChildren(all);
        // The button named "CloseButton" is left out of the comparison, and so is a button without
        // a UIRect.
        var shown = all.Where(b => b.SceneObject.ActiveInHierarchy && b.Get<UIRect>() is not null)
            .Where(b => b.SceneObject.Name != "CloseButton").ToList();
        // The minimum of four guards against a pass with too few buttons left to compare.
        Assert.True(shown.Count >= 4, $"{tool}: {shown.Count} buttons shown");
        // Starting j after i visits each pair once and never compares a button with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                RectF a = shown[i].Get<UIRect>()!.ScreenRect, b = shown[j].Get<UIRect>()!.ScreenRect;
                // Strict comparisons let neighbours touch: spans 0 to 100 and 100 to 200 do not
                // overlap, because 100 < 100 is false.
                bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                Assert.False(overlap, $"{tool}: {shown[i].SceneObject.Name} {a} covers {shown[j].SceneObject.Name} {b}");
            }
    }
}
