/*
 * Builds the interface test scene headless and works its panels with scripted mouse clicks and
 * touches. Each test starts from the same state, five steps after the load: the inventory is open,
 * the tool menu visible and the input context that of the inventory. The tests then check that a
 * panel's visibility and the current input context change together. Tiles, tabs and buttons are
 * hit at the centre of their screen rectangles, so layout and hit testing are covered too.
 */
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Screens;

/// <summary>The interface screen built headless: what it shows, and that its panels work as in a map.</summary>
public sealed class UiTestSceneTests : IDisposable
{
    readonly TestWorld _w = new();
    // the loader's wanted scene is process-wide; put it back for the tests that follow
    readonly string _wantedBefore = SceneLoadingManager.NAME_OF_SCENE_TO_LOAD;

    public UiTestSceneTests()
    {
        UiTestScene.Register(_w.Loop.Scenes);
        _w.Loop.Scenes.Load(UiTestScene.Name);
        _w.Step(5);
    }

    public void Dispose()
    {
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = _wantedBefore;
        _w.Dispose();
    }

    [Fact]
    public void It_shows_the_task_rows_the_open_inventory_and_the_tool_menu_without_errors()
    {
        Assert.Empty(_w.Errors);
        var rows = _w.Loop.Scenes.FindFirst<TaskUI>()!.taskTexts.Values.Select(t => t.Text);
        // The order of the rows counts. Only the task whose count has reached its goal, 1/1,
        // carries the suffix; 1/3 and 0/5 stand without it.
        Assert.Equal(new[] { "引爆冲天炮3个: 1/3", "鞭炮齐鸣: 0/5", "引爆煤气罐1个: 1/1 (完成)" }, rows);
        Assert.True(InventoryUI.Instance!.IsShown);
        Assert.Equal(InputContext.GameInventory, InputManager.Instance!.CurrentContext);
        Assert.True(_w.Loop.Service<ViewManager>().Find(PlayerHud.ToolMenuViewName)!.IsVisible);
    }

    void ClickAt(System.Numerics.Vector2 at)
    {
        // The pointer must be over the target a step before the press, and press and release must
        // fall in different steps to make a click.
        var script = _w.Loop.Service<Emberlane.Engine.Input.InputService>().Script!;
        script.SetMousePosition(at); _w.Step(1);
        script.Press(Emberlane.Engine.Input.MouseButton.Left); _w.Step(1);
        script.Release(Emberlane.Engine.Input.MouseButton.Left); _w.Step(1);
    }

    [Fact]
    public void Clicking_a_tile_of_the_open_page_asks_for_the_spawn_tool_and_the_spawn_tools_toggle_closes_the_panel()
    {
        var tiles = _w.Loop.Scenes.FindAll<InventoryItemSlotUI>();
        // Tiles of closed pages may be in the list as well; a click can only reach one whose
        // parents are all active.
        var rocket = tiles.First(t => t.SceneObject.ActiveInHierarchy);
        var heard = new List<string?>();
        // the spawn tool's part: take the item and close the inventory
        _w.Broadcaster.AddListener<ActivateSpawnToolEvent>(MessengerEventIds.ActivateSpawnTool, e =>
        {
            heard.Add(e.Item.chineseItemName);
            _w.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        });

        ClickAt(rocket.rect!.ScreenRect.Center);

        Assert.Equal(new[] { rocket.Item!.chineseItemName }, heard);
        // The comparison above would also pass if both names were null or empty, so the name
        // itself is checked too.
        Assert.False(string.IsNullOrEmpty(heard[0]));
        Assert.False(InventoryUI.Instance!.IsShown);
        Assert.Equal(InputContext.GamePlay, InputManager.Instance!.CurrentContext);
    }

    [Fact]
    public void The_tabs_switch_pages_and_the_props_page_holds_the_props()
    {
        var tabs = _w.Loop.Scenes.FindFirst<TabGroup>()!;
        // The position among the category names serves as the tab's index, so tab buttons must
        // keep the order of that array. A missing name gives -1, and the lookup below throws.
        int props = Array.IndexOf(PlayerHud.CategoryNames, "道具");
        ClickAt(tabs.TabButtons[props].Get<UIRect>()!.ScreenRect.Center);

        Assert.Same(tabs.TabButtons[props], tabs.SelectedTabButton);
        var shown = tabs.TabPages.Where(p => p.ActiveSelf).ToList();
        Assert.Single(shown);
        var names = new List<InventoryItemSlotUI>();
        shown[0].FindAllInChildren(names);
        var expected = _w.Assets.LoadAll<BaseEntityMetadata>(InventoryUIManager.PropsFolder);
        // Without this, an empty folder and an empty page would count as a match.
        Assert.NotEmpty(expected);
        Assert.Equal(expected.Select(e => e.chineseItemName), names.Select(n => n.NameLabel!.Text));
        Assert.All(names, n => Assert.IsType<PropItem>(n.Item));
    }

    UIButton ButtonNamed(string name) => _w.Loop.Scenes.FindObject(name)!.Get<UIButton>()!;

    [Fact]
    public void The_menu_button_opens_the_in_game_menu_for_the_menu_context_and_continue_goes_back_to_play()
    {
        var view = _w.Loop.Service<ViewManager>().Find(InGameMenu.ViewName)!;
        Assert.False(view.IsVisible);

        var toolMenu = _w.Loop.Service<ViewManager>().Find(PlayerHud.ToolMenuViewName)!;
        Assert.True(InventoryUI.Instance!.IsShown);
        Assert.True(toolMenu.IsVisible);

        // the corner button is the touch screen's way in (Escape and M are the keyboard's)
        Tap(ButtonNamed("InGameMenuButton"));
        Assert.True(view.IsVisible);
        Assert.Equal(InputContext.GameMenu, InputManager.Instance!.CurrentContext);
        // nothing else stays open behind the menu
        Assert.False(InventoryUI.Instance.IsShown);
        // The inventory has to be closed right after the tap, while the tool menu is given half a
        // second to disappear.
        _w.RunFor(0.5f);
        Assert.False(toolMenu.IsVisible);

        ClickAt(ButtonNamed("InGameResumeButton").Get<UIRect>()!.ScreenRect.Center);
        Assert.False(view.IsVisible);
        Assert.Equal(InputContext.GamePlay, InputManager.Instance!.CurrentContext);
    }

    [Theory]
    [InlineData("InGameMainMenuButton", "MainMenu")]
    [InlineData("InGameRestartButton", UiTestScene.Name)]
    public void The_menus_scene_buttons_ask_the_loader_for_their_scene_through_the_loading_scene(string button, string wanted)
    {
        // An empty scene under the loading scene's name: nothing in it loads the wanted scene, so
        // the test ends there and needs no real menu.
        _w.Loop.Scenes.Register("Loading", _ => { });
        // A name no button asks for, so the check below passes only if the click wrote the field.
        // In the restart case the right name might otherwise be there already.
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "nothing asked yet";
        _w.Loop.Service<ViewManager>().Send(PlayerUIManager.EventIds.ShowIngameMenu);
        _w.RunFor(0.5f);
        ClickAt(ButtonNamed(button).Get<UIRect>()!.ScreenRect.Center);

        Assert.Equal(wanted, SceneLoadingManager.NAME_OF_SCENE_TO_LOAD);
        Assert.True(_w.RunUntil(() => _w.Loop.Scenes.ActiveScene.Name == "Loading", 2f));
    }

    void Tap(UIButton b)
    {
        var script = _w.Loop.Service<Emberlane.Engine.Input.InputService>().Script!;
        // Down and up use the same finger number, 0, with a step between them, so they form one
        // tap.
        script.TouchDown(0, b.Get<UIRect>()!.ScreenRect.Center); _w.Step(1);
        script.TouchUp(0); _w.Step(1);
    }

    [Fact]
    public void On_a_touch_screen_the_tool_and_item_buttons_open_and_close_their_panels_with_their_contexts()
    {
        var views = _w.Loop.Service<ViewManager>();
        var toolMenu = views.Find(PlayerHud.ToolMenuViewName)!;
        Tap(ButtonNamed("InventoryToggleButton"));          // the scene opened the inventory: this closes it
        Assert.False(InventoryUI.Instance!.IsShown);
        Assert.Equal(InputContext.GamePlay, InputManager.Instance!.CurrentContext);

        // From here the context goes from play to the tool menu and back, then to the inventory.
        // The first tap above had to close the inventory so that this starts from play.
        Tap(ButtonNamed("ToolMenuToggleButton"));
        Assert.Equal(InputContext.GameToolMenu, InputManager.Instance.CurrentContext);
        Assert.True(toolMenu.IsVisible);
        Tap(ButtonNamed("ToolMenuToggleButton"));
        Assert.Equal(InputContext.GamePlay, InputManager.Instance.CurrentContext);
        Assert.False(toolMenu.IsVisible);

        Tap(ButtonNamed("InventoryToggleButton"));
        Assert.True(InventoryUI.Instance.IsShown);
        Assert.Equal(InputContext.GameInventory, InputManager.Instance.CurrentContext);
    }
}
