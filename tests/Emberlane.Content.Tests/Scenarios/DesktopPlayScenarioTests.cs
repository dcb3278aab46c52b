using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The night town played as a desktop player and as a touch player: the HUD follows the device,
/// the tool bar and the wheel choose tools, Escape and M open the one in-game menu, panels give the
/// mouse back as they close, and settings stored by an earlier run reach the camera, the look and
/// the keys.
/// </summary>
public sealed class DesktopPlayScenarioTests
{
    static bool Shown(Component c) => c.Get<UIRect>()! is { EffectiveAlpha: > 0.5f, ReceivesPointer: true };

    [Fact]
    public void The_touch_layout_comes_with_the_first_touch_and_goes_with_the_next_key_or_click()
    {
        using var p = new MapPlayer("TheTown-Night");
        var kit = p.Kit;
        // a desktop starts on mouse and keyboard: no stick, no big buttons, a tool bar and key hints
        Assert.False(Shown(kit.Joystick!));
        Assert.False(Shown(kit.Mobile!.JoyPanel!.SceneObject.Get<UIRect>()!));
        Assert.True(Shown(kit.ToolBar!));
        Assert.True(Shown(kit.KeyHints!));
        Assert.Contains("[Q]", kit.KeyHints!.Label!.Text);

        // a finger on the empty view brings the touch layout back, and the stick walks
        p.Input.TouchDown(4, new Vector2(1300, 400)); p.Step();
        p.Input.TouchUp(4); p.Step();
        Assert.True(Shown(kit.Joystick!));
        Assert.True(Shown(kit.JumpButton!));
        Assert.False(Shown(kit.ToolBar!));
        var start = p.Player.Body.Transform.Position;
        var stick = kit.Joystick!.Get<UIRect>()!.ScreenRect;
        p.Input.TouchDown(3, stick.Center); p.Step();
        for (int i = 1; i <= 5; i++) { p.Input.TouchMove(3, stick.Center - new Vector2(0, i * 25)); p.Step(); }
        p.World.RunFor(0.8f);
        p.Input.TouchUp(3); p.Step();
        Assert.True(Vector3.Distance(p.Player.Body.Transform.Position, start) > 1.5f);

        // the next key hides it again; the hidden buttons still work by their keys
        p.Tap(Key.L);
        Assert.False(Shown(kit.Joystick!));
        Assert.True(Shown(kit.ToolBar!));
        Assert.True(kit.Flashlight!._flashlight!.IsTurnedOn);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Number_keys_and_the_wheel_choose_tools_from_the_bar_and_its_slot_lights()
    {
        using var p = new MapPlayer("TheTown-Night");
        var kit = p.Kit;
        var cases = new (Key Key, Func<BaseTool?> Tool, int Slot, string Label)[]
        {
            (Key.Digit3, () => kit.Physics, 2, "拖动"),
            (Key.Digit4, () => kit.Igniter, 3, "点火"),
            (Key.Digit5, () => kit.Connector, 4, "连接"),
            (Key.Digit2, () => kit.Hand, 1, ""),
        };
        foreach (var c in cases)
        {
            p.Tap(c.Key);
            Assert.Same(c.Tool(), kit.Tools!.CurrentSelectedTool);
            Assert.Equal(c.Slot, kit.ToolBar!.Lit);
            Assert.True(kit.ToolBar.Slots[c.Slot].IsSelected);
            if (c.Label.Length > 0) Assert.Equal(c.Label, kit.Mobile!.interactableBtnText!.Text);
        }
        // the wheel towards the player steps on to the next tool, away from the player back
        p.Input.Scroll(-1); p.Step(2);
        Assert.Same(kit.Physics, kit.Tools!.CurrentSelectedTool);
        p.Input.Scroll(1); p.Step(2);
        Assert.Same(kit.Hand, kit.Tools.CurrentSelectedTool);
        // 6 opens the inventory, and digits do nothing there
        p.Tap(Key.Digit6);
        Assert.Equal(InputContext.GameInventory, p.Context);
        p.Tap(Key.Digit4);
        Assert.Same(kit.Hand, kit.Tools.CurrentSelectedTool);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Escape_lets_the_mouse_go_and_opens_the_dimmed_menu_and_a_second_escape_resumes_with_the_mouse_looking()
    {
        using var p = new MapPlayer("TheTown-Night");
        var view = p.World.Loop.Service<ViewManager>().Find(InGameMenu.ViewName)!;
        p.CaptureMouse();
        p.Tap(Key.Escape);
        Assert.False(p.Captured);
        Assert.True(view.IsVisible);
        Assert.Equal(InputContext.GameMenu, p.Context);
        // the view behind is dimmed by the menu's own full-screen shade
        p.World.RunFor(0.3f);
        var shade = view.Get<UIImage>()!;
        Assert.True(shade.Color.A >= 0.5f);
        Assert.Equal(new Vector2(1920, 1080), view.Get<UIRect>()!.ScreenRect.Size);
        // walking is off behind the menu
        var at = p.Player.Body.Transform.Position;
        p.Input.Press(Key.W); p.World.RunFor(0.5f); p.Input.Release(Key.W); p.Step();
        Assert.True(Vector3.Distance(at, p.Player.Body.Transform.Position) < 0.05f);

        p.Tap(Key.Escape);
        p.World.RunFor(0.3f);
        Assert.False(view.IsVisible);
        Assert.Equal(InputContext.GamePlay, p.Context);
        Assert.True(p.Captured);

        // M opens it as well and closes it again
        p.Tap(Key.M);
        Assert.True(view.IsVisible);
        p.Tap(Key.M);
        p.World.RunFor(0.3f);
        Assert.False(view.IsVisible);

        // with the inventory open, Escape closes the inventory first
        p.Tap(Key.Tab);
        Assert.True(p.Kit.Inventory!.IsShown);
        p.Tap(Key.Escape);
        Assert.False(p.Kit.Inventory.IsShown);
        Assert.False(view.IsVisible);
        Assert.Equal(InputContext.GamePlay, p.Context);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_menus_settings_open_over_the_paused_game_and_escape_steps_back_to_the_menu()
    {
        using var p = new MapPlayer("TheTown-Night");
        var view = p.World.Loop.Service<ViewManager>().Find(InGameMenu.ViewName)!;
        p.Tap(Key.Escape);
        p.World.RunFor(0.3f);
        p.Click(Find<UIButton>(p, "InGameSettingsButton"));
        var settings = Find<SettingUIManager>(p, SettingsScreen.PanelName);
        Assert.True(settings.SceneObject.ActiveInHierarchy);
        Assert.False(view.IsVisible);
        Assert.Equal(InputContext.GameMenu, p.Context);
        // the pages: the keys page lists every action
        p.Click(Find<UIButton>(p, "SettingsTab " + SettingsScreen.PageNames[3]));
        Assert.True(Find<UIButton>(p, "KeyButton " + KeyBindings.Jump).SceneObject.ActiveInHierarchy);
        Assert.False(settings.QualityDropDown!.SceneObject.ActiveInHierarchy);

        p.Tap(Key.Escape);
        Assert.False(settings.SceneObject.ActiveInHierarchy);
        Assert.True(view.IsVisible);
        // and opening the settings again shows them whole
        p.Click(Find<UIButton>(p, "InGameSettingsButton"));
        Assert.True(settings.SceneObject.ActiveInHierarchy);
        p.Click(Find<UIButton>(p, SettingsScreen.BackButtonName));
        Assert.True(view.IsVisible);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void A_key_rebound_on_the_keys_page_works_in_play_at_once_and_comes_back_on_the_next_start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberlane-pc-rebind-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var p = new MapPlayer("TheTown-Night", w => w.Loop.Settings = new SettingsStore(folder)))
            {
                var light = p.Kit.Flashlight!._flashlight!;
                p.Tap(Key.Escape);
                p.World.RunFor(0.3f);
                p.Click(Find<UIButton>(p, "InGameSettingsButton"));
                p.Click(Find<UIButton>(p, "SettingsTab " + SettingsScreen.PageNames[3]));
                var row = Find<UIButton>(p, "KeyButton " + KeyBindings.Flashlight);
                p.Click(row);
                // waiting for the key: Escape would only give up the wait, and a reserved key is refused
                Assert.Equal("按一个键 Press a key", row.SceneObject.FindInChildren<UIText>()!.Text);
                p.Tap(Key.Digit3);
                Assert.Equal(Key.F, KeyBindings.Get(KeyBindings.Flashlight));
                p.Tap(Key.K);
                Assert.Equal("K", row.SceneObject.FindInChildren<UIText>()!.Text);
                // back to play by the keys a player would press
                p.Tap(Key.Escape);
                p.Tap(Key.Escape);
                p.World.RunFor(0.3f);
                Assert.Equal(InputContext.GamePlay, p.Context);
                Assert.Contains("[K] 手电筒", p.Kit.KeyHints!.Label!.Text);
                bool before = light.IsTurnedOn;
                p.Tap(Key.F);
                Assert.Equal(before, light.IsTurnedOn);
                p.Tap(Key.K);
                Assert.NotEqual(before, light.IsTurnedOn);
                Assert.Empty(p.Errors);
            }
            // the next start reads it back, and the key works from the first frame of play
            using var next = new MapPlayer("TheTown-Night", w => w.Loop.Settings = new SettingsStore(folder));
            var again = next.Kit.Flashlight!._flashlight!;
            bool was = again.IsTurnedOn;
            next.Tap(Key.K);
            Assert.NotEqual(was, again.IsTurnedOn);
            Assert.Empty(next.Errors);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_settings_tabs_light_the_page_shown_from_the_first_opening_on()
    {
        using var p = new MapPlayer("TheTown-Night");
        p.Tap(Key.Escape);
        p.World.RunFor(0.3f);
        p.Click(Find<UIButton>(p, "InGameSettingsButton"));
        var tabs = SettingsScreen.PageNames.Select(n => Find<UIButton>(p, "SettingsTab " + n)).ToArray();
        var pages = SettingsScreen.PageNames.Select(n => Find<UIRect>(p, "SettingsPage " + n)).ToArray();
        for (int chosen = -1; chosen < tabs.Length; chosen++)
        {
            if (chosen >= 0) p.Click(tabs[chosen]);
            int shown = Math.Max(chosen, 0);
            for (int i = 0; i < tabs.Length; i++)
            {
                Assert.Equal(i == shown, pages[i].SceneObject.ActiveInHierarchy);
                Assert.Equal(i == shown, tabs[i].IsSelected);
            }
            // the lit tab is drawn in its selected colour, the others not
            var lit = tabs[shown].Get<UIImage>()!.Color;
            Assert.Equal(tabs[shown].Look.Selected, lit);
            Assert.NotEqual(lit, tabs[(shown + 1) % tabs.Length].Get<UIImage>()!.Color);
        }
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_task_rows_stay_inside_their_panel_and_nothing_of_them_shows_while_it_is_away()
    {
        using var p = new MapPlayer("TheTown-Night");
        var panel = p.Kit.TaskPanel!.Get<UIRect>()!;
        var rows = p.Kit.TaskPanel.taskTexts.Values.Select(t => t.Get<UIRect>()!).ToList();
        Assert.NotEmpty(rows);
        p.Step();
        // away beyond the left edge: not one pixel of a row's words is drawn on screen, however long
        // they run past their box (the renderer cuts text at the clip in force)
        var words = p.Kit.TaskPanel.taskTexts.Values.Select(t => t.ShownText).ToHashSet();
        int seen = 0;
        foreach (var (text, clip) in TextsWithClip(p))
        {
            if (!words.Contains(text)) continue;
            seen++;
            Assert.True(clip.Right <= 0 || clip.Width <= 0, $"\"{text}\" may show within {clip}");
        }
        Assert.Equal(words.Count, seen);
        // slid in by the tasks key: each row is drawn whole inside the panel
        p.Tap(Key.T);
        p.World.RunFor(MobileInputManager.TaskSlideOutSeconds + 0.2f);
        foreach (var r in rows)
        {
            Assert.True(r.ClipRect.X >= panel.ScreenRect.X && r.ClipRect.Right <= panel.ScreenRect.Right, $"{r.ClipRect} outside {panel.ScreenRect}");
            Assert.True(r.ClipRect.Width > 300f);
        }
        Assert.Empty(p.Errors);
    }

    /// <summary>Every text the screen's draw list holds, with the clip rectangle in force where it is drawn.</summary>
    static List<(string Text, RectF Clip)> TextsWithClip(MapPlayer p)
    {
        var list = p.World.Loop.Service<UIService>().ScreenDrawList;
        var clips = new Stack<RectF>();
        var found = new List<(string, RectF)>();
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UIDrawKind.PushClip: clips.Push(c.Rect); break;
                case UIDrawKind.PopClip: clips.Pop(); break;
                case UIDrawKind.Text: found.Add((c.Text ?? "", clips.Count > 0 ? clips.Peek() : new RectF(0, 0, 1920, 1080))); break;
            }
        }
        return found;
    }

    static T Find<T>(MapPlayer p, string name) where T : Component =>
        p.World.Loop.Scenes.FindAll<T>(includeInactive: true).Single(c => c.SceneObject.Name == name);

    [Fact]
    public void Closing_a_panel_that_took_the_mouse_gives_it_back_so_the_next_click_acts()
    {
        using var p = new MapPlayer("TheTown-Night");
        p.CaptureMouse();
        // the tool menu held on Q frees the mouse for its buttons; letting go gives it back
        p.ChooseTool(k => k.MenuIgniter);
        Assert.True(p.Captured);
        // the inventory: a tile picked with the free mouse closes it and the mouse looks again
        p.Tap(Key.Tab);
        Assert.False(p.Captured);
        var tiles = new List<InventoryItemSlotUI>();
        p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles);
        p.Click(tiles.First(t => t.SceneObject.ActiveInHierarchy && t.Item is not null));
        Assert.Equal(InputContext.GamePlay, p.Context);
        Assert.True(p.Captured);
        // so the very next click places a copy of what is carried
        int placedBefore = FireworksManager.Instance!.Transform.ChildCount;
        p.Input.Press(MouseButton.Left); p.Step();
        p.Input.Release(MouseButton.Left); p.Step();
        Assert.True(FireworksManager.Instance!.Transform.ChildCount > placedBefore);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Settings_stored_by_an_earlier_run_reach_the_camera_the_look_and_the_keys()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberlane-pc-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // an earlier run chose these and quit
            using (var earlier = new Emberlane.TestKit.TestWorld())
            {
                earlier.Loop.Settings = new SettingsStore(folder);
                GlobalSettings.FieldOfView = 95f;
                GlobalSettings.InvertY = true;
                KeyBindings.Set(KeyBindings.Inventory, Key.I);
            }
            using var p = new MapPlayer("TheTown-Night", w => w.Loop.Settings = new SettingsStore(folder));
            Assert.Equal(95f, p.Player.Camera.FieldOfView, 2);

            // the rebound key opens the inventory and the old one does nothing
            p.Tap(Key.Tab);
            Assert.Equal(InputContext.GamePlay, p.Context);
            p.Tap(Key.I);
            Assert.Equal(InputContext.GameInventory, p.Context);
            p.Tap(Key.I);
            Assert.Equal(InputContext.GamePlay, p.Context);

            // moving the mouse up looks down
            p.CaptureMouse();
            float pitch = p.Player.Rig.Pitch;
            p.Input.MoveMouse(new Vector2(0, -40)); p.Step();
            Assert.True(p.Player.Rig.Pitch < pitch - 0.5f, $"pitch {pitch} -> {p.Player.Rig.Pitch}");

            // a rebinding in play takes effect at once, and the button printing that key follows
            KeyBindings.Set(KeyBindings.Fix, Key.K);
            Assert.Equal(Key.K, p.Kit.FixButton!.Hotkey);
            KeyBindings.ResetAll();
            Assert.Equal(Key.G, p.Kit.FixButton.Hotkey);
            p.Tap(Key.Tab);
            Assert.Equal(InputContext.GameInventory, p.Context);
            Assert.Empty(p.Errors);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
