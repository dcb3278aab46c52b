/*
 * Checks the inventory panel from item assets to clicks. Item registers assets with the running
 * loop, and Build assembles a canvas with seven grids, pages and tabs plus a slot template, so a
 * TestWorld must exist before either is called. Stepping the world lets the manager turn the
 * assets of each folder into slots, which the tests read back through Panel.Slots. Other tests
 * click tiles and tabs, hide and show the panel, and check the single-instance rule that
 * InventoryUI and Inventory share.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.UI;

/// <summary>The inventory panel: grids filled from the item folders, the slots, the tabs and the panel's singleton.</summary>
public class InventoryTests
{
    /// <summary>
    /// The order must match the grids in Build, since tests use one index for both: index 5 is the
    /// props folder and also the props grid.
    /// </summary>
    static readonly string[] Folders =
    {
        InventoryUIManager.RocketsFolder, InventoryUIManager.CakesFolder, InventoryUIManager.FirecrackersFolder,
        InventoryUIManager.NoveltiesFolder, InventoryUIManager.TubesFolder, InventoryUIManager.PropsFolder,
        InventoryUIManager.NewItemsFolder,
    };

    /// <summary>
    /// ItemName gets the path, so it differs from the Chinese name and a slot that showed the wrong
    /// one would be caught. A null icon leaves the item without a picture.
    /// </summary>
    static T Item<T>(string path, string chinese, string? icon = null) where T : BaseEntityMetadata, new()
    {
        var item = new T { ItemName = path, chineseItemName = chinese, Icon = icon is null ? null : new Picture(icon) };
        GameLoop.Running.Assets.Register(path, item);
        return item;
    }

    /// <summary>A panel as a scene would hold it: a canvas, seven grids, one page per grid with a tab each, and a slot template.</summary>
    sealed class Panel
    {
        public required InventoryUI UI;
        public required InventoryUIManager Manager;
        public required UIGrid[] Grids;
        public required TabGroup Tabs;
        public required SceneObject[] Pages;

        /// <summary>
        /// Walks the grid's children in sibling order, which is the order the tiles are laid out
        /// in. The list is made afresh on each call, so take it again after anything that may add
        /// slots.
        /// </summary>
        public List<InventoryItemSlotUI> Slots(int grid)
        {
            var list = new List<InventoryItemSlotUI>();
            var t = Grids[grid].Transform;
            for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject.Get<InventoryItemSlotUI>()!);
            return list;
        }
    }

    static InventoryItemSlotUI SlotTemplate()
    {
        var slot = SceneObject.CreateTemplate("Slot");
        slot.Add<UIRect>();
        slot.Add<UIImage>();
        slot.Add<UIButton>();
        var ui = slot.Add<InventoryItemSlotUI>();
        var icon = new SceneObject("Icon", null);
        icon.Transform.SetParent(slot.Transform, keepWorldPose: false);
        icon.Add<UIRect>().Stretch(8, 8, 8, 40);
        var img = icon.Add<UIImage>();
        // A texture name and a tint that no item supplies, so a test can tell an untouched tile
        // from one that was overwritten. The label's text below means "unnamed" and serves the
        // same purpose.
        img.Texture = "placeholder";
        img.Color = new Color(0.3f, 0.2f, 0.1f);
        var label = new SceneObject("Name", null);
        label.Transform.SetParent(slot.Transform, keepWorldPose: false);
        label.Add<UIRect>().Stretch(0, 120, 0, 0);
        var text = label.Add<UIText>();
        text.Text = "未命名";
        // These point at the template's own children. Each instantiated slot needs them to lead to
        // its own copies, or all the slots would write to one label.
        ui.Icon = img;
        ui.NameLabel = text;
        return ui;
    }

    static Panel Build(TestWorld w, bool[]? gridsSet = null)
    {
        var canvas = UIBuild.Canvas("Inventory");
        var root = canvas.SceneObject;
        // The root stays inactive until grids, prefab and tabs are assigned, so the components on
        // it are first enabled with everything in place.
        root.SetActive(false);
        var ui = root.Add<InventoryUI>();
        var grids = new UIGrid[7];
        var pages = new SceneObject[7];
        var buttons = new TabButton[7];
        for (int i = 0; i < 7; i++)
        {
            var page = UIBuild.Element(canvas.Transform, "Page" + i);
            // The click test works out its mouse position from this corner, (100, 200), and from
            // the cell size of 150. Change them together.
            page.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(1000, 600), Vector2.Zero);
            pages[i] = page.SceneObject;
            grids[i] = page.SceneObject.Add<UIGrid>();
            grids[i].CellSize = new Vector2(150, 150);
            var tab = UIBuild.Button(canvas.Transform, "Tab" + i, "T" + i);
            tab.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100 + i * 130, 50), new Vector2(120, 80), Vector2.Zero);
            buttons[i] = tab.SceneObject.Add<TabButton>();
        }
        var manager = root.Add<InventoryUIManager>();
        // Passing null sets all seven. A false entry leaves only the manager's reference empty;
        // the grid itself is still built, so a test can confirm that it received no slots.
        var set = gridsSet ?? new[] { true, true, true, true, true, true, true };
        manager.RocketsInventoryGrid = set[0] ? grids[0] : null;
        manager.CakesInventoryGrid = set[1] ? grids[1] : null;
        manager.FirecrackersInventoryGrid = set[2] ? grids[2] : null;
        manager.NoveltiesInventoryGrid = set[3] ? grids[3] : null;
        manager.TubesInventoryGrid = set[4] ? grids[4] : null;
        manager.PropItemsInventoryGrid = set[5] ? grids[5] : null;
        manager.NewItemsInventoryGrid = set[6] ? grids[6] : null;
        manager.InventoryItemSlotPrefab = SlotTemplate();
        var tabs = root.Add<TabGroup>();
        // Buttons and pages are paired by index: tab i opens page i.
        tabs.Setup(buttons, pages);
        root.SetActive(true);
        return new Panel { UI = ui, Manager = manager, Grids = grids, Tabs = tabs, Pages = pages };
    }

    [Fact]
    public void Each_grid_gets_one_slot_per_item_asset_of_its_folder_in_path_order_named_by_the_chinese_name()
    {
        using var w = new TestWorld();
        var expected = new List<string>[7];
        for (int g = 0; g < 7; g++)
        {
            expected[g] = new List<string>();
            // a different count per folder, registered out of path order
            for (int k = g % 3; k >= 0; k--)
            {
                string name = $"{g}-{k}号";
                if (g == 5) Item<PropItem>($"{Folders[g]}/item{k}", name); else Item<FireworkItem>($"{Folders[g]}/item{k}", name);
                expected[g].Insert(0, name);
            }
        }
        // not items, or not in a category folder: never offered
        w.Assets.Register(Folders[0] + "/help", new TooltipMetadata());
        Item<FireworkItem>("InventoryItems/Elsewhere/stray", "外面");
        // The folder name only begins like a category's. A plain prefix comparison without a
        // separator would let this item in.
        Item<FireworkItem>("InventoryItems/RocketsExtra/stray", "近似");

        var p = Build(w);
        w.Step(1);

        for (int g = 0; g < 7; g++)
        {
            var slots = p.Slots(g);
            Assert.Equal(expected[g], slots.Select(s => s.NameLabel!.Text));
            Assert.Equal(expected[g], slots.Select(s => s.Item!.chineseItemName));
            // Each slot must hold its own rectangle and not the template's.
            Assert.All(slots, s => Assert.Same(s.Get<UIRect>(), s.rect));
        }
        Assert.IsType<PropItem>(p.Slots(5)[0].Item);
    }

    [Fact]
    public void A_grid_left_unset_is_skipped_and_an_empty_folder_leaves_its_grid_empty()
    {
        using var w = new TestWorld();
        Item<FireworkItem>(Folders[0] + "/a", "火箭");
        Item<FireworkItem>(Folders[1] + "/a", "蛋糕");
        // Folder 1 has an item but no grid, and folder 2 has a grid but no item. Both end with no
        // slots, for different reasons, and neither counts as an error.
        var p = Build(w, gridsSet: new[] { true, false, true, true, true, true, true });
        w.Step(1);
        Assert.Single(p.Slots(0));
        Assert.Empty(p.Slots(1));
        Assert.Empty(p.Slots(2));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_item_added_under_cakes_is_one_more_slot_after_the_next_scene_load()
    {
        using var w = new TestWorld();
        Item<FireworkItem>(Folders[1] + "/a", "大蛋糕");
        Panel? p = null;
        // The scene builder assigns p on each load, so after the second load p is the new panel
        // and not the one that was unloaded.
        w.Loop.Scenes.Register("Map", _ => p = Build(w));
        w.Loop.Scenes.Load("Map");
        w.Step(1);
        Assert.Equal(new[] { "大蛋糕" }, p!.Slots(1).Select(s => s.NameLabel!.Text));

        Item<FireworkItem>(Folders[1] + "/b", "新蛋糕");
        // A panel that is already filled doesn't follow new registrations; it takes another load
        // to show the second cake.
        Assert.Single(p.Slots(1));
        w.Loop.Scenes.Load("Map");
        w.Step(1);
        Assert.Equal(new[] { "大蛋糕", "新蛋糕" }, p.Slots(1).Select(s => s.NameLabel!.Text));
    }

    [Theory]
    [InlineData("icons/rocket", "icons/rocket")]
    [InlineData(null, "placeholder")]   // no picture: the template's placeholder tile stays
    public void A_slot_shows_the_items_picture_or_keeps_the_placeholder(string? icon, string shown)
    {
        using var w = new TestWorld();
        Item<FireworkItem>(Folders[0] + "/a", "冲天炮", icon);
        var p = Build(w);
        w.Step(1);
        var slot = p.Slots(0)[0];
        Assert.Equal(shown, slot.Icon!.Texture);
        // With a picture the tint goes to white, so that the picture shows in its own colours.
        // Without one the template's brown stays along with its texture.
        Assert.Equal(icon is null ? new Color(0.3f, 0.2f, 0.1f) : Color.White, slot.Icon.Color);
        Assert.Equal("冲天炮", slot.NameLabel!.Text);
    }

    [Fact]
    public void A_slot_without_an_item_keeps_the_template_label_and_a_changed_item_shows_when_enabled_again()
    {
        using var w = new TestWorld();
        Item<FireworkItem>(Folders[0] + "/a", "一号");
        var p = Build(w);
        // Cloned straight from the template without passing through the manager, so nobody gives
        // it an item.
        var bare = SceneObject.Instantiate(p.Manager.InventoryItemSlotPrefab!.SceneObject, p.Grids[0].Transform).Get<InventoryItemSlotUI>()!;
        w.Step(1);
        Assert.Equal("未命名", bare.NameLabel!.Text);

        var slot = p.Slots(0)[0];
        slot.Item = new FireworkItem { chineseItemName = "二号" };
        // The slot copies the item's name and picture into its widgets when it is enabled. Going
        // off and on is what makes it read the replaced item.
        slot.SceneObject.SetActive(false);
        slot.SceneObject.SetActive(true);
        Assert.Equal("二号", slot.NameLabel!.Text);
    }

    [Fact]
    public void Clicking_a_tile_broadcasts_the_spawn_tool_request_once_with_its_item()
    {
        using var w = new TestWorld();
        var script = w.Loop.Service<InputService>().Script!;
        // The result is dropped on purpose: the call makes sure the service that routes the
        // pointer to the widgets exists.
        w.Loop.Service<UIService>();
        var first = Item<FireworkItem>(Folders[0] + "/a", "一号");
        var second = Item<FireworkItem>(Folders[0] + "/b", "二号");
        var heard = new List<BaseEntityMetadata>();
        w.Broadcaster.AddListener<ActivateSpawnToolEvent>(MessengerEventIds.ActivateSpawnTool, e => heard.Add(e.Item));
        Build(w);
        // Gives the panel time to create its slots and the grid time to place them before the
        // mouse moves.
        w.Step(2);

        // the second tile of the first row: grid at (100,200), cells of 150 with 10 between
        script.SetMousePosition(new Vector2(100 + 160 + 75, 200 + 75));
        w.Step(1);
        // A click is a press and a release over the same tile, so each gets its own frame. The
        // single entry expected below shows that the two don't each send a request.
        script.Press(MouseButton.Left); w.Step(1);
        script.Release(MouseButton.Left); w.Step(1);

        Assert.Equal(new BaseEntityMetadata[] { second }, heard);
        Assert.DoesNotContain(first, heard);
    }

    [Fact]
    public void A_slot_without_an_item_asks_for_nothing()
    {
        using var w = new TestWorld();
        int heard = 0;
        w.Broadcaster.AddListener<ActivateSpawnToolEvent>(MessengerEventIds.ActivateSpawnTool, _ => heard++);
        var slot = w.Object("slot").Add<InventoryItemSlotUI>();
        // This slot has no item, icon or label. The click must stop at the missing item without
        // sending an event or logging an error.
        slot.OnClick();
        Assert.Equal(0, heard);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void Selecting_a_tab_shows_only_its_page_and_deselects_every_other_tab(int chosen)
    {
        using var w = new TestWorld();
        var p = Build(w);
        w.Step(1);
        // at start: the first page only, the other tabs deselected
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == 0), p.Pages.Select(pg => pg.ActiveSelf));
        Assert.Same(p.Tabs.TabButtons[0], p.Tabs.SelectedTabButton);

        // For 6 this wraps round to tab 0. The detour matters most for tab 0, which is already
        // open at the start.
        p.Tabs.TabButtons[(chosen + 1) % 7].OnSelected();   // something else first, so the switch shows
        // Goes through the button's click, not OnSelected, so the link from button to tab is
        // exercised too.
        p.Tabs.TabButtons[chosen].Get<UIButton>()!.Click();

        Assert.Same(p.Tabs.TabButtons[chosen], p.Tabs.SelectedTabButton);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == chosen), p.Pages.Select(pg => pg.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == chosen), p.Tabs.TabButtons.Select(b => b.LooksSelected));
    }

    [Fact]
    public void Show_and_hide_switch_the_panel_its_canvas_and_its_pointer_input_and_the_open_tab_persists()
    {
        using var w = new TestWorld();
        var p = Build(w);
        w.Step(1);
        // Tab 3 is not the default, so finding it open after hiding and showing proves that the
        // panel didn't fall back to the first page.
        p.Tabs.TabButtons[3].OnSelected();
        var canvas = p.UI.SceneObject.Get<UICanvas>()!;
        var pointer = p.UI.SceneObject.Get<CanvasPointerInput>()!;
        Assert.Same(canvas, p.UI.canvas);
        Assert.Same(pointer, p.UI.graphicRaycaster);

        // Hide switches off three things: the object, its canvas and its pointer input. Show has
        // to turn all three back on, or the panel would be active but unseen or deaf to clicks.
        p.UI.Hide();
        Assert.False(p.UI.SceneObject.ActiveSelf);
        Assert.False(canvas.Enabled);
        Assert.False(pointer.Enabled);
        Assert.False(p.UI.IsShown);

        p.UI.Show();
        Assert.True(p.UI.SceneObject.ActiveSelf);
        Assert.True(canvas.Enabled);
        Assert.True(pointer.Enabled);
        Assert.True(p.UI.IsShown);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i == 3), p.Pages.Select(pg => pg.ActiveSelf));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]    // opened before its first frame: stays open
    public void A_panel_built_with_its_scene_is_reachable_and_starts_closed_when_asked(bool startHidden, bool showEarly, bool shownAfter)
    {
        using var w = new TestWorld();
        InventoryUI? built = null;
        w.Loop.Scenes.Register("Map", _ =>
        {
            built = UIBuild.Canvas("Inventory").SceneObject.Add<InventoryUI>();
            // Set after the component is added, so the panel can only act on it later, in its
            // first frame. An early Show must then win over it, as the third row expects.
            built.startHidden = startHidden;
        });
        w.Loop.Scenes.Load("Map");
        // The instance is available as soon as the scene has loaded, before any frame, which is
        // what lets other code open the panel that early.
        Assert.Same(built, InventoryUI.Instance);
        if (showEarly) InventoryUI.Instance!.Show();
        w.Step(1);
        Assert.Same(built, InventoryUI.Instance);
        Assert.Equal(shownAfter, built!.IsShown);
        Assert.Equal(shownAfter, built.canvas!.Enabled);
    }

    [Fact]
    public void A_second_panel_removes_itself_and_the_first_stays_the_instance()
    {
        using var w = new TestWorld();
        var first = w.Make<InventoryUI>("Inventory");
        var second = w.Make<InventoryUI>("Inventory 2");
        Assert.Same(first, InventoryUI.Instance);
        // The spare panel is gone after one frame, and it takes its whole scene object with it.
        w.Step(1);
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, InventoryUI.Instance);

        SceneObject.Destroy(first.SceneObject);
        w.Step(1);
        // Removing the holder clears the instance, so callers must expect null between panels and
        // a later panel can take the place.
        Assert.Null(InventoryUI.Instance);
    }

    [Fact]
    public void The_inventory_list_is_a_scene_singleton_that_announces_additions_and_removals()
    {
        using var w = new TestWorld();
        var inv = w.Make<Inventory>("Inventory");
        var other = w.Make<Inventory>("Inventory 2");
        w.Step(1);
        Assert.False(other.SceneObject.IsAlive);
        Assert.Same(inv, Inventory.Instance);
        Assert.Empty(inv.Items);

        var item = new FireworkItem();
        var log = new List<string>();
        // Each entry records whether the callback received the same item, so "+True" covers both
        // the call and its argument.
        inv.OnItemAdded.Add(i => log.Add("+" + (i == item)));
        inv.OnItemRemoved.Add(i => log.Add("-" + (i == item)));
        inv.Add(item);
        Assert.True(inv.Remove(item));
        // Removing an item that is no longer in the list returns false and announces nothing, so
        // the log stays at two entries.
        Assert.False(inv.Remove(item));
        Assert.Equal(new[] { "+True", "-True" }, log);
    }
}
