using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The night town played with a controller alone (after the map is loaded): the sticks walk and
/// look, A jumps, the shoulders step through the tools, the right trigger holds the flame on a fuse,
/// and the panels and the menu are worked with the stick-driven pointer, A, Start and B.
/// </summary>
public sealed class GamepadScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    ScriptedInput Pad => _p.Input;

    void TapPad(PadButton b)
    {
        Pad.Press(b); _p.Step();
        Pad.Release(b); _p.Step();
    }

    /// <summary>Steer the free pointer onto a widget with the left stick, as a player would.</summary>
    void SteerOnto(Component widget)
    {
        var target = (widget.Get<UIRect>() ?? widget.FindInParents<UIRect>()!).ScreenRect.Center;
        for (int i = 0; i < 400; i++)
        {
            var d = target - Pad.MousePosition;
            if (d.Length() < 8f) break;
            Pad.SetStick(left: true, Vector2.Normalize(d) * Math.Clamp(d.Length() / 150f, 0.2f, 1f));
            _p.Step();
        }
        Pad.SetStick(left: true, Vector2.Zero);
        _p.Step();
        Assert.True(Vector2.Distance(target, Pad.MousePosition) < 12f, $"the pointer did not reach {widget.SceneObject.Name}");
    }

    [Fact]
    public void The_sticks_walk_and_look_a_jumps_and_the_shoulders_step_through_the_tools()
    {
        var rig = _p.Player.Rig;
        var body = _p.Player.Body.Transform;
        var start = body.Position;

        // left stick up walks forward, the way the view faces
        var facing = _p.Player.Camera.Transform.Forward with { Y = 0 };
        Pad.SetStick(left: true, new Vector2(0, -1));
        _p.World.RunFor(1f);
        Pad.SetStick(left: true, Vector2.Zero);
        _p.Step();
        var walked = body.Position - start;
        Assert.True(walked.Length() > 2f, $"walked {walked.Length()} m");
        Assert.True(Vector3.Dot(Vector3.Normalize(walked with { Y = 0 }), Vector3.Normalize(facing)) > 0.9f, "did not walk the way the view faces");

        // the right stick turns the view by the time it is held, and up looks up
        float yaw = rig.Yaw, pitch = rig.Pitch;
        Pad.SetStick(left: false, new Vector2(1, 0));
        _p.World.RunFor(0.5f);
        Pad.SetStick(left: false, new Vector2(0, -1));
        _p.World.RunFor(0.2f);
        Pad.SetStick(left: false, Vector2.Zero);
        _p.Step();
        Assert.InRange(MathF.Abs(rig.Yaw - yaw), 40f, 120f);
        Assert.True(rig.Pitch > pitch + 10f, $"pitch {pitch} -> {rig.Pitch}");

        // A jumps
        float ground = body.Position.Y;
        Pad.Press(PadButton.South);
        float top = ground;
        for (int i = 0; i < 20; i++) { _p.Step(); top = MathF.Max(top, body.Position.Y); }
        Pad.Release(PadButton.South);
        Assert.True(top > ground + 0.3f, $"jumped {top - ground} m");

        // the shoulders step round the tool bar, the fuse lines first in hand
        Assert.Same(_p.Kit.Connector, _p.Kit.Tools!.CurrentSelectedTool);
        TapPad(PadButton.LeftShoulder);
        Assert.Same(_p.Kit.Igniter, _p.Kit.Tools.CurrentSelectedTool);
        TapPad(PadButton.RightShoulder);
        TapPad(PadButton.RightShoulder);
        Assert.Equal(0, _p.Kit.ToolBar!.SlotInHand());
        Assert.Equal(ControlScheme.Desktop, _p.World.Loop.Service<ControlSchemeService>().Current);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_right_trigger_holds_the_flame_on_a_fuse_until_it_lights_and_back_undoes_a_cut()
    {
        var red = _p.Placed("红牡丹火箭").FindInChildren<Fuse>()!;
        var blue = _p.Placed("蓝菊花火箭").FindInChildren<Fuse>()!;
        _p.WalkTowards(new Vector3(-2.5f, 0f, 4.5f), 1f);

        // lay a line with the trigger held while sweeping, then cut it with the left trigger
        _p.AimAt(blue.Transform.Position);
        Pad.SetTrigger(left: false, 1f);
        _p.World.RunFor(0.2f);
        _p.AimAt(red.Transform.Position);
        _p.World.RunFor(0.2f);
        Pad.SetTrigger(left: false, 0f);
        _p.Step();
        var lines = new List<FuseConnection>();
        FireworksManager.Instance.SceneObject.FindAllInChildren(lines);
        Assert.Single(lines);
        Pad.SetTrigger(left: true, 1f);
        _p.World.RunFor(0.2f);
        Pad.SetTrigger(left: true, 0f);
        _p.Step(2);
        lines.Clear();
        FireworksManager.Instance.SceneObject.FindAllInChildren(lines);
        Assert.DoesNotContain(lines, l => !l.SceneObject.IsRemovalPending);
        // Back takes the cut back
        TapPad(PadButton.Back);
        lines.Clear();
        FireworksManager.Instance.SceneObject.FindAllInChildren(lines);
        Assert.Single(lines, l => !l.SceneObject.IsRemovalPending);

        // the igniter by the shoulder; the trigger held on the fuse fills the ring and lights it
        TapPad(PadButton.LeftShoulder);
        Assert.Same(_p.Kit.Igniter, _p.Kit.Tools!.CurrentSelectedTool);
        Pad.SetTrigger(left: false, 1f);
        _p.World.RunFor(0.3f);
        Assert.True(_p.Kit.LightingRing!.Showing);
        Assert.False(red.IsIgnited);
        Assert.True(_p.World.RunUntil(() => red.IsIgnited, 3f), "the trigger did not light the fuse");
        Pad.SetTrigger(left: false, 0f);
        _p.Step(2);
        Assert.False(_p.Kit.Torch!.IsTurnedOn);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_panels_and_the_menu_work_with_the_stick_pointer_a_start_and_b()
    {
        // X opens the inventory; the stick steers the pointer onto a tile and A picks it
        TapPad(PadButton.West);
        Assert.Equal(InputContext.GameInventory, _p.Context);
        var tiles = new List<InventoryItemSlotUI>();
        _p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles);
        var tile = tiles.First(t => t.SceneObject.ActiveInHierarchy && t.Item is not null);
        SteerOnto(tile);
        TapPad(PadButton.South);
        Assert.Equal(InputContext.GamePlay, _p.Context);
        Assert.NotNull(_p.Kit.Spawn!.Placeholder);
        // A in play is a jump again, not a click: the trigger places the copy
        int before = FireworksManager.Instance.Transform.ChildCount;
        Pad.SetTrigger(left: false, 1f); _p.Step(2);
        Pad.SetTrigger(left: false, 0f); _p.Step(2);
        Assert.True(FireworksManager.Instance.Transform.ChildCount > before);

        // Y held brings the tool menu; the pointer and A choose the igniter in it
        Pad.Press(PadButton.North); _p.Step();
        Assert.Equal(InputContext.GameToolMenu, _p.Context);
        _p.World.RunFor(0.3f);
        SteerOnto(_p.Kit.MenuIgniter!);
        TapPad(PadButton.South);
        Pad.Release(PadButton.North); _p.Step();
        Assert.Same(_p.Kit.Igniter, _p.Kit.Tools!.CurrentSelectedTool);

        // Start opens the menu, B resumes; Start again, then Settings by the pointer, B steps back
        var view = _p.World.Loop.Service<ViewManager>().Find(InGameMenu.ViewName)!;
        TapPad(PadButton.Start);
        Assert.True(view.IsVisible);
        Assert.Equal(InputContext.GameMenu, _p.Context);
        TapPad(PadButton.East);
        _p.World.RunFor(0.3f);
        Assert.False(view.IsVisible);
        Assert.Equal(InputContext.GamePlay, _p.Context);
        TapPad(PadButton.Start);
        _p.World.RunFor(0.3f);
        SteerOnto(Find<UIButton>("InGameSettingsButton"));
        TapPad(PadButton.South);
        var settings = Find<SettingUIManager>(SettingsScreen.PanelName);
        Assert.True(settings.SceneObject.ActiveInHierarchy);
        // the controls page lists what the controller does
        SteerOnto(Find<UIButton>("SettingsTab " + SettingsScreen.PageNames[1]));
        TapPad(PadButton.South);
        var jump = Find<UIText>("GamepadAction 3");
        Assert.True(jump.SceneObject.ActiveInHierarchy);
        Assert.Equal("跳跃 Jump", jump.ShownText);
        Assert.Equal("A", Find<UIText>("GamepadButton 3").Text);
        TapPad(PadButton.East);
        Assert.False(settings.SceneObject.ActiveInHierarchy);
        Assert.True(view.IsVisible);
        Assert.Empty(_p.Errors);
    }

    T Find<T>(string name) where T : Component =>
        _p.World.Loop.Scenes.FindAll<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);
}
