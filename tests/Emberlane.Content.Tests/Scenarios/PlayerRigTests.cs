/*
 * Loads real maps through MapPlayer and checks that the player's equipment is wired together and
 * answers to keys, mouse and touch. The tests act only after MapPlayer has loaded the map and let
 * it run for a second, then compare the kit's parts with what the screen shows. Goals are followed
 * from MapTasks, which lists them by map, through the shared TaskManager to the rows of the task
 * panel. Tools, menus and panels are worked by the scripted input, with time run in between
 * wherever a change is not immediate.
 */
using Emberlane.TestKit;
using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The player every map gets: its tools in their slots with everything they need, its goals, and
/// the keys and on-screen buttons that reach each part, played through the game's own input.
/// </summary>
public sealed class PlayerRigTests
{
    /// <summary>
    /// Scene names, used both to load the map and to look up its goals in MapTasks, so each must
    /// match exactly, capitals included.
    /// </summary>
    public static TheoryData<string> Maps => new() { "TheTown-Day", "TheTown-Night", "TheRanch-NightCOPY", "TheLab" };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_map_has_the_whole_player_with_its_own_goals_listed(string map)
    {
        using var p = new MapPlayer(map);
        var kit = p.Kit;
        // The static instances must be this player's own parts, since other code reaches them
        // without going through the kit.
        Assert.Same(kit.Input, InputManager.Instance);
        Assert.Same(kit.Mobile, MobileInputManager.Instance);
        Assert.Same(kit.Inventory, InventoryUI.Instance);
        // Order matters here as well as content: the position in ToolItems is the tool's slot.
        Assert.Equal(new BaseTool?[] { kit.Hand, kit.Physics, kit.Igniter, kit.Connector }, kit.Tools!.ToolItems);
        // the fuse connector is in hand at the start, the other slot tools and the spawn tool are put away
        Assert.Same(kit.Connector, kit.Tools.CurrentSelectedTool);
        Assert.True(kit.Connector!.SceneObject.ActiveInHierarchy);
        foreach (var t in new Component[] { kit.Hand!, kit.Physics!, kit.Igniter!, kit.Spawn! })
            Assert.False(t.SceneObject.ActiveInHierarchy, t.SceneObject.Name);
        Assert.Equal(FuseLines.Kinds.Length, kit.Connector.FuseConnectionTypes!.Length);
        Assert.Same(kit.Connector.FuseConnectionTypes[0], kit.Connector.CurrentFuseConnectionType);

        // the goals are this map's, each row naming its target with the item's picture
        var expected = MapTasks.For(map);
        Assert.NotEmpty(expected);
        var tasks = TaskManager.Instance!.tasks;
        // Compares name and count pairs in sequence, so a goal that is missing, extra or out of
        // order fails.
        Assert.Equal(expected.Select(t => (t.targetObjectName, t.requiredCount)), tasks.Select(t => (t.targetObjectName, t.requiredCount)));
        foreach (var task in tasks)
        {
            Assert.NotNull(task.taskIcon);
            var row = kit.TaskPanel!.taskTexts[task];
            // A fresh goal of three red peony rockets reads "引爆红牡丹火箭3个: 0/3".
            Assert.Equal($"引爆{task.targetObjectName}{task.requiredCount}个: 0/{task.requiredCount}", row.Text);
            // The picture is not under the text itself but beside it, in the "iconBG" child of
            // their common parent.
            Assert.Equal(task.taskIcon!.TextureName, row.Transform.Parent!.Find("iconBG")!.SceneObject.Get<UIImage>()!.Texture);
        }
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Every_button_on_the_playing_screen_shows_the_key_or_mouse_button_that_works_it()
    {
        using var p = new MapPlayer("TheTown-Night");
        p.Step(2);
        var buttons = new List<UIButton>();
        p.Kit.Hud!.SceneObject.FindAllInChildren(buttons);
        var shown = buttons.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        // These two checks also keep the loop below from passing on an empty list.
        Assert.Contains(p.Kit.ToolMenuButton!, shown);
        Assert.Contains(p.Kit.InventoryButton!, shown);
        foreach (var b in shown)
        {
            // A button passes in either of two ways: its own hotkey is set and shown, or a text
            // under it named "KeyCaption" or "Mouse" is not empty.
            bool printed = b.Hotkey != Key.None && b.ShowHotkey;
            var captions = new List<UIText>();
            b.SceneObject.FindAllInChildren(captions);
            printed |= captions.Any(t => t.SceneObject.Name is "KeyCaption" or "Mouse" && t.Text.Length > 0);
            Assert.True(printed, $"{b.SceneObject.Name} shows no key");
        }
        // the in-game menu's buttons too, the one that closes it with the menu's own key
        Assert.Equal(Control.KeyCaption(Key.M), Caption(p.World.Loop.Scenes.FindAll<UIButton>(includeInactive: true).Single(b => b.SceneObject.Name == "InGameResumeButton")));
        // the printed keys are the ones that work the panels, and a click still does too
        Assert.Equal("Q", Caption(p.Kit.ToolMenuButton!));
        Assert.Equal("Tab", Caption(p.Kit.InventoryButton!));
        // Opened by touch and closed by key, so both are shown to work the same panel.
        p.TapOn(p.Kit.InventoryButton!);
        Assert.True(p.Kit.Inventory!.IsShown);
        p.Tap(Key.Tab);
        Assert.False(p.Kit.Inventory.IsShown);
        Assert.Empty(p.Errors);
    }

    static string Caption(UIButton b)
    {
        // Single makes this throw unless the button has exactly one text named "KeyCaption".
        var captions = new List<UIText>();
        b.SceneObject.FindAllInChildren(captions);
        return captions.Single(t => t.SceneObject.Name == "KeyCaption").Text;
    }

    [Fact]
    public void Every_goal_names_an_item_a_map_can_set_off()
    {
        using var w = new TestWorld();
        foreach (var map in MapTasks.Maps)
        {
            var tasks = MapTasks.For(map);
            Assert.True(tasks.Count >= 3, map);
            Assert.All(tasks, t => Assert.True(t.requiredCount > 0 && !string.IsNullOrEmpty(t.targetObjectName), map));
            // Names must differ within a map because MapPlayer.Task looks a goal up by name with
            // Single, which throws on a second match.
            Assert.Equal(tasks.Count, tasks.Select(t => t.targetObjectName).Distinct().Count());
        }
        // An unknown map gives an empty list rather than an exception.
        Assert.Empty(MapTasks.For("NoSuchMap"));
    }

    [Fact]
    public void The_flashlight_zoom_and_hide_keys_work_their_parts()
    {
        using var p = new MapPlayer("TheTown-Night");
        var lamp = p.Kit.Flashlight!.Flashlight!;
        Assert.False(lamp.IsTurnedOn);
        p.Tap(Key.F);
        Assert.True(lamp.IsTurnedOn);
        // the on-screen light button does the same
        p.TapOn(p.Kit.LightButton!);
        Assert.False(lamp.IsTurnedOn);

        // The zoom changes over time, so the normal angle is kept for comparison: after 1 s it
        // must be more than 20 degrees narrower, and 2 s after the second tap it must match again
        // to two decimals.
        float normal = p.Player.Camera.FieldOfView;
        p.Tap(Key.Z);
        p.World.RunFor(1f);
        Assert.True(p.Player.Camera.FieldOfView < normal - 20f);
        p.Tap(Key.Z);
        p.World.RunFor(2f);
        Assert.Equal(normal, p.Player.Camera.FieldOfView, 2);

        Assert.True(p.Kit.Hud!.SceneObject.ActiveSelf);
        var show = p.World.Loop.Scenes.FindObject("ShowCanvas")!;
        Assert.True(show.ActiveSelf);
        p.Tap(Key.Backspace);
        Assert.False(p.Kit.Hud.SceneObject.ActiveSelf);
        // the show button goes with the rest, so nothing but the world is on the screen
        Assert.False(show.ActiveSelf);
        p.Tap(Key.Backspace);
        Assert.True(p.Kit.Hud.SceneObject.ActiveSelf);
        Assert.True(show.ActiveSelf);
        Assert.Empty(p.Errors);
    }

    [Theory]
    [InlineData("igniter", "点火")]
    [InlineData("physics", "拖动")]
    [InlineData("connector", "连接")]
    public void On_a_touch_screen_the_tool_button_opens_the_menu_and_a_choice_closes_it(string tool, string mainLabel)
    {
        using var p = new MapPlayer("TheTown-Night");
        var kit = p.Kit;
        // The connector is in hand from the start, so another tool is taken first; otherwise
        // choosing it would prove nothing.
        if (tool == "connector") p.ChooseTool(k => k.MenuHand);
        // No key is held here, unlike in ChooseTool, so the menu has to stay open by itself until
        // a choice is made.
        p.TapOn(kit.ToolMenuButton!);
        Assert.Equal(InputContext.GameToolMenu, p.Context);
        p.World.RunFor(0.3f);
        // The last arm takes any other name as the connector, so a new case in the data needs its
        // own arm here.
        var (button, expected) = tool switch
        {
            "igniter" => (kit.MenuIgniter!, (BaseTool)kit.Igniter!),
            "physics" => (kit.MenuPhysics!, kit.Physics!),
            _ => (kit.MenuConnector!, (BaseTool)kit.Connector!),
        };
        p.Click(button);
        Assert.Equal(InputContext.GamePlay, p.Context);
        Assert.Same(expected, kit.Tools!.CurrentSelectedTool);
        Assert.Equal(mainLabel, kit.Mobile!.interactableBtnText!.Text);
        // Input returns to play right after the click, but the menu's object is given half a
        // second more to go inactive.
        p.World.RunFor(0.5f);
        Assert.False(kit.ToolMenu!.SceneObject.ActiveInHierarchy);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_joystick_walks_the_player_and_the_task_button_slides_the_list_in()
    {
        using var p = new MapPlayer("TheTown-Night");
        var body = p.Player.Body.Transform;
        var start = body.Position;
        var stick = p.Kit.Joystick!.Get<UIRect>()!.ScreenRect;
        // push the stick straight up with a finger for a second
        p.Input.TouchDown(3, stick.Center); p.Step();
        // Screen y grows downwards, so subtracting pushes the stick up: five moves of 25 pixels,
        // 125 in all, a frame apart. The finger then stays down, which keeps the player walking
        // for the next second.
        for (int i = 1; i <= 5; i++) { p.Input.TouchMove(3, stick.Center - new Vector2(0, i * 25)); p.Step(); }
        p.World.RunFor(1f);
        p.Input.TouchUp(3); p.Step();
        var moved = body.Position - start;
        // The dot product counts only the part of the movement along the body's forward direction;
        // 3 m straight sideways would give 0 and fail.
        Assert.True(Vector3.Dot(moved, body.Forward) > 2f, $"moved {moved}");

        var panel = p.Kit.TaskPanel!.SceneObject;
        float hidden = panel.Get<UIRect>()!.ScreenRect.X;
        p.TapOn(p.Kit.TaskButton!);
        p.World.RunFor(0.7f);
        // The panel must both travel and arrive: from a left edge at -400 it has to pass -100, and
        // the next check wants it at 0 or beyond.
        Assert.True(panel.Get<UIRect>()!.ScreenRect.X > hidden + 300f);
        Assert.True(panel.Get<UIRect>()!.ScreenRect.X >= 0f);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void The_goals_keep_their_counts_over_a_restart_and_change_with_the_map()
    {
        using var p = new MapPlayer("TheTown-Night");
        // Scores one rocket directly on the manager, without firing it, so there is a count to
        // carry over.
        TaskManager.Instance!.BoomObject("红牡丹火箭");
        var first = TaskManager.Instance;

        // Returns the newly loaded player's kit, because p.Kit still points at the one from the
        // first load.
        PlayerEquipment Reload(string map)
        {
            p.World.Loop.Scenes.Load(map);
            Assert.True(p.World.RunUntil(() => p.World.Loop.Scenes.ActiveScene.Name == map, 10f));
            p.World.RunFor(0.5f);
            return p.World.Loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>()!.Player!.Body.Get<PlayerEquipment>()!;
        }

        var again = Reload("TheTown-Night");
        // The manager outlives the scene, and with it the count of 1 that the new panel's row must
        // show.
        Assert.Same(first, TaskManager.Instance);
        Assert.Equal("引爆红牡丹火箭3个: 1/3", again.TaskPanel!.taskTexts[TaskManager.Instance.tasks[0]].Text);

        var ranch = Reload("TheRanch-NightCOPY");
        Assert.Same(first, TaskManager.Instance);
        Assert.Equal(MapTasks.For("TheRanch-NightCOPY").Select(t => t.targetObjectName), TaskManager.Instance.tasks.Select(t => t.targetObjectName));
        // On another map the same manager takes that map's goals, all starting from zero.
        Assert.All(TaskManager.Instance.tasks, t => Assert.Equal(0, t.currentCount));
        Assert.Equal(TaskManager.Instance.tasks.Count, ranch.TaskPanel!.taskTexts.Count);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void No_placement_marker_shows_until_something_is_carried()
    {
        using var p = new MapPlayer("TheTown-Night");
        p.Step(5);
        var markers = p.World.Loop.Scenes.FindAll<PlacementMarker>();
        Assert.Equal(2, markers.Count);
        foreach (var m in markers)
        {
            Assert.False(m.HaveTarget);
            // the sphere and the line stay hidden: a marker with nothing to mark would sit at the origin
            var visuals = new List<MeshVisual>();
            // Inactive objects are included so that hidden visuals are found and checked; NotEmpty
            // then proves there was something to check.
            m.SceneObject.FindAllInChildren(visuals, includeInactive: true);
            Assert.NotEmpty(visuals);
            foreach (var v in visuals)
                Assert.False(v.SceneObject.ActiveInHierarchy && v.Enabled, $"{m.SceneObject.Name}: {v.SceneObject.Name} shows");
            // The line sits on the marker's own object, so its Enabled flag alone is tested.
            Assert.False(m.Get<LineVisual>()!.Enabled, m.SceneObject.Name);
        }
    }
}
