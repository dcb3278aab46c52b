using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Taking things back on the night town: the right button still cuts every line of a fuse, but the
/// screen says what was cut and Ctrl+Z lays the lines again; a placed copy and a laid line go with
/// Ctrl+Z or the touch button; what has been lit is passed over; with nothing left the screen says so.
/// </summary>
public sealed class UndoScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    static Fuse FuseOf(SceneObject firework) => firework.FindInChildren<Fuse>()!;

    List<FuseConnection> Lines()
    {
        var all = new List<FuseConnection>();
        FireworksManager.Instance.SceneObject.FindAllInChildren(all);
        all.RemoveAll(l => l.SceneObject.IsRemovalPending);
        return all;
    }

    static bool Joins(FuseConnection l, Fuse a, Fuse b) => (l.FuseA == a && l.FuseB == b) || (l.FuseA == b && l.FuseB == a);

    UIRect MessageRect => Find<UIRect>(UndoControls.ToastName);
    string MessageText => Find<UIRect>(UndoControls.ToastName).SceneObject.FindInChildren<UIText>()!.ShownText;

    T Find<T>(string name) where T : Component =>
        _p.World.Loop.Scenes.FindAll<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    void CtrlZ()
    {
        _p.Input.Press(Key.LeftCtrl); _p.Step();
        _p.Input.Press(Key.Z); _p.Step();
        // the zoom's own key does nothing while it is half of the shortcut
        Assert.False(_p.Kit.Zoom!.isZoom);
        _p.Input.Release(Key.Z); _p.Step();
        _p.Input.Release(Key.LeftCtrl); _p.Step();
    }

    /// <summary>Sweep the fuse connector across fuses in order with the button held.</summary>
    void Sweep(params Fuse[] fuses)
    {
        _p.AimAt(fuses[0].Transform.Position);
        _p.Input.Press(MouseButton.Left);
        _p.World.RunFor(0.2f);
        foreach (var f in fuses.Skip(1)) { _p.AimAt(f.Transform.Position); _p.World.RunFor(0.2f); }
        _p.Input.Release(MouseButton.Left);
        _p.Step();
    }

    [Fact]
    public void A_right_click_cuts_every_line_of_a_fuse_says_so_and_ctrl_z_lays_them_again()
    {
        var red = FuseOf(_p.Placed("红牡丹火箭"));
        var blue = FuseOf(_p.Placed("蓝菊花火箭"));
        _p.WalkTowards(new Vector3(-2.5f, 0f, 4.5f), 1f);
        Sweep(blue, red);
        var laid = Assert.Single(Lines());
        Assert.True(Joins(laid, red, blue));
        var type = laid.ConnectionData;
        Assert.Equal(0f, MessageRect.EffectiveAlpha);

        // the right button on the red fuse cuts its line, and the screen names what went
        _p.AimAt(red.Transform.Position);
        _p.Hold(MouseButton.Right, 0.2f);
        Assert.Empty(Lines());
        Assert.True(MessageRect.EffectiveAlpha > 0.5f);
        Assert.Equal("剪断了红牡丹火箭的1条引线  Ctrl+Z 撤销\nCut 1 fuse line from Red Peony Rocket (Ctrl+Z undoes it)", MessageText);

        // Ctrl+Z lays the same line again, of the same type, and says so
        CtrlZ();
        var back = Assert.Single(Lines());
        Assert.True(Joins(back, red, blue));
        Assert.Same(type, back.ConnectionData);
        Assert.StartsWith("已撤销：剪断1条引线", MessageText);

        // the relaid line still burns: lighting the red sets off the blue
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(red.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => red.IsIgnited, 4f));
        _p.Input.Release(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => blue.IsIgnited || blue.IsUsed, 4f), "the relaid line did not carry the fire");

        // the message goes after a while
        _p.World.RunFor(UndoHistory.MessageSeconds + 0.2f);
        Assert.Equal(0f, MessageRect.EffectiveAlpha);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void Ctrl_z_takes_back_the_latest_placement_passes_over_a_lit_one_and_then_says_there_is_nothing()
    {
        var first = _p.PlaceFromInventory("红牡丹火箭", _p.Player.Camera.Transform.Position + new Vector3(-1.5f, -1.6f, -3f));
        var second = _p.PlaceFromInventory("红牡丹火箭", _p.Player.Camera.Transform.Position + new Vector3(1.5f, -1.6f, -3f));
        _p.World.RunFor(0.5f);
        Assert.True(first.IsAlive() && second.IsAlive());

        CtrlZ();
        Assert.False(second.IsAlive() && !second.IsRemovalPending);
        Assert.True(first.IsAlive());
        Assert.Equal("已撤销：放置红牡丹火箭\nUndone: placing Red Peony Rocket", MessageText);

        // the first one lit: it is not taken back from under its burning fuse
        _p.Tap(Key.Digit4);
        _p.AimAt(FuseOf(first).Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => FuseOf(first).IsIgnited, 4f));
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        CtrlZ();
        Assert.True(first.IsAlive());
        Assert.Equal("没有可撤销的操作\nNothing to undo", MessageText);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_touch_button_takes_back_a_laid_line_in_english_only()
    {
        LabelLanguage.Set(LabelLanguage.EnglishOnly);
        var red = FuseOf(_p.Placed("红牡丹火箭"));
        var blue = FuseOf(_p.Placed("蓝菊花火箭"));
        _p.WalkTowards(new Vector3(-2.5f, 0f, 4.5f), 1f);
        Assert.DoesNotContain("Ctrl+Z", _p.Kit.KeyHints!.Label!.Text);
        Sweep(red, blue);
        Assert.Single(Lines());
        // the key hints offer the shortcut once there is something to take back
        Assert.Contains("[Ctrl+Z] Undo", _p.Kit.KeyHints!.Label!.ShownText);

        // the button is only out in the touch layout; a finger brings it
        var button = _p.Kit.UndoButton!;
        Assert.False(button.Get<UIRect>()!.ReceivesPointer);
        _p.Input.TouchDown(4, new Vector2(1300, 400)); _p.Step();
        _p.Input.TouchUp(4); _p.Step();
        Assert.True(button.Get<UIRect>()!.ReceivesPointer);
        _p.TapOn(button);
        Assert.Empty(Lines());
        Assert.Equal("Undone: laying a fuse line", MessageText);
        Assert.Equal("Undo", Label(button));
        Assert.Empty(_p.Errors);
    }

    static string Label(UIButton b) => b.Transform.GetChild(1).SceneObject.Get<UIText>()!.ShownText;
}
