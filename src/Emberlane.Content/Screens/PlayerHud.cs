using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// Builds the in-game interface of a map on a 1920x1080 reference screen: the task panel top left,
/// the inventory as a centred panel with category tabs and grids of item tiles, the tool menu as a
/// row of tool buttons, and the player UI that conducts them.
/// </summary>
public static class PlayerHud
{
    public static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.86f);
    public static readonly Color TileColor = new(0.16f, 0.17f, 0.22f, 0.95f);
    public static readonly Color PlaceholderColor = new(0.32f, 0.2f, 0.14f, 1f);
    public static readonly Color AccentColor = new(1f, 0.62f, 0.2f, 1f);

    /// <summary>Category tabs in the order of the builder's grids.</summary>
    public static readonly string[] CategoryNames = { "火箭", "蛋糕", "鞭炮", "新奇", "炮筒", "道具", "新品" };

    // --- task panel ---------------------------------------------------------------------------------

    /// <summary>The task list top left: a frame named for the on-screen controls, rows stacked in it.</summary>
    public static TaskUI TaskPanel(Transform canvas)
    {
        var frame = UIBuild.Image(canvas, "TaskScrollView", PanelColor);
        frame.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(24, 80), new Vector2(560, 260), Vector2.Zero);
        var title = UIBuild.Text(frame.Transform, "Title", "任务", 34, TextAlign.Left);
        title.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(20, 10), new Vector2(520, 48), Vector2.Zero);

        var list = UIBuild.Element(frame.Transform, "TaskList");
        list.Place(Vector2.Zero, new Vector2(12, 64), new Vector2(536, 180), Vector2.Zero);
        var column = list.SceneObject.Add<UIColumn>();
        column.Spacing = 8;

        var row = UIBuild.Image(frame.Transform, "TaskRow", new Color(1, 1, 1, 0.06f));
        row.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(536, 56), Vector2.Zero);
        var icon = UIBuild.Image(row.Transform, "iconBG", AccentColor);
        icon.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var label = UIBuild.Text(row.Transform, "Label", "", 30, TextAlign.Left);
        label.Get<UIRect>()!.Stretch(64, 0, 8, 0);

        var ui = frame.SceneObject.Add<TaskUI>();
        ui.taskListParent = list.Transform;
        ui.taskUIPrefab = row.SceneObject;
        return ui;
    }

    // --- inventory ----------------------------------------------------------------------------------

    /// <summary>The inventory panel on a canvas of its own, above the HUD; it starts hidden.</summary>
    public static InventoryUI Inventory(int sortOrder = 20)
    {
        var canvas = UIBuild.Canvas("InventoryCanvas", sortOrder);
        var root = canvas.SceneObject;
        // its parts are wired before the builder wakes, so the grids fill when it does
        root.SetActive(false);
        var ui = root.Add<InventoryUI>();

        var shade = UIBuild.Image(canvas.Transform, "Shade", new Color(0, 0, 0, 0.45f));
        shade.Get<UIRect>()!.Stretch();
        var panel = UIBuild.Image(canvas.Transform, "InventoryPanel", PanelColor);
        panel.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560, 880));
        var title = UIBuild.Text(panel.Transform, "Title", "物品", 44, TextAlign.Left);
        title.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(40, 20), new Vector2(400, 60), Vector2.Zero);
        var close = UIBuild.Button(panel.Transform, "CloseInventory", "关闭", Key.None, new Color(0.5f, 0.16f, 0.12f, 0.9f));
        close.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-30, 20), new Vector2(160, 64), new Vector2(1, 0));
        close.Clicked.Add(() => GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory));

        var buttons = new List<TabButton>();
        var pages = new List<SceneObject>();
        var grids = new UIGrid[CategoryNames.Length];
        for (int i = 0; i < CategoryNames.Length; i++)
        {
            var tab = UIBuild.Button(panel.Transform, "Tab " + CategoryNames[i], CategoryNames[i], Key.None, TileColor);
            tab.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(40 + i * 176, 100), new Vector2(164, 70), Vector2.Zero);
            tab.Look.Selected = AccentColor * 0.8f;
            buttons.Add(tab.SceneObject.Add<TabButton>());

            var page = UIBuild.ScrollView(panel.Transform, "Page " + CategoryNames[i], out var content);
            page.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(40, 190), new Vector2(1480, 660), Vector2.Zero);
            pages.Add(page.SceneObject);
            var grid = content.SceneObject.Add<UIGrid>();
            grid.CellSize = new Vector2(220, 250);
            grid.Spacing = new Vector2(20, 20);
            grid.Padding = new Padding(20);
            grid.FitContent = true;
            grids[i] = grid;
        }
        root.Add<TabGroup>().Setup(buttons, pages);

        var manager = root.Add<InventoryUIManager>();
        manager.RocketsInventoryGrid = grids[0];
        manager.CakesInventoryGrid = grids[1];
        manager.FirecrackersInventoryGrid = grids[2];
        manager.NoveltiesInventoryGrid = grids[3];
        manager.TubesInventoryGrid = grids[4];
        manager.PropItemsInventoryGrid = grids[5];
        manager.NewItemsInventoryGrid = grids[6];
        manager.InventoryItemSlotPrefab = SlotTemplate();

        ui.startHidden = true;
        root.SetActive(true);
        return ui;
    }

    /// <summary>One item tile: a picture area (a plain coloured tile until an item brings its picture) and the Chinese name under it.</summary>
    public static InventoryItemSlotUI SlotTemplate()
    {
        var slot = SceneObject.CreateTemplate("InventoryItemSlot");
        slot.Add<UIRect>();
        var bg = slot.Add<UIImage>();
        bg.Color = TileColor;
        var button = slot.Add<UIButton>();
        button.Look.Normal = TileColor;
        button.Look.Hover = TileColor * 1.35f;
        button.Look.Pressed = AccentColor * 0.6f;
        var ui = slot.Add<InventoryItemSlotUI>();

        var icon = Child(slot, "Icon");
        icon.Add<UIRect>().Stretch(14, 14, 14, 66);
        var picture = icon.Add<UIImage>();
        picture.Color = PlaceholderColor;

        var name = Child(slot, "Name");
        name.Add<UIRect>().Stretch(6, 190, 6, 6);
        var label = name.Add<UIText>();
        label.FontSize = 32;
        label.Text = "";

        ui.Icon = picture;
        ui.NameLabel = label;
        return ui;
    }

    // --- tool menu ----------------------------------------------------------------------------------

    /// <summary>What each tool menu button chooses, its label, its name and description in the tooltip, and its key.</summary>
    public static readonly (string Label, string Name, string Description, Key Hotkey, Action<ToolMenuManager> Choose)[] ToolButtons =
    {
        ("收起", "空手", "收起手中的工具", Key.Digit1, m => m.SelectNoneTool()),
        ("手", "手", "拿起、搬动和放下物体", Key.Digit2, m => m.SelectHandTool()),
        ("物理", "物理工具", "抓住物体拖动、推远拉近或固定在空中", Key.Digit3, m => m.SelectPhysicsTool()),
        ("点火", "点火器", "对准引线按住开火键点燃", Key.Digit4, m => m.SelectIgnitorTool()),
        ("引线", "引线连接", "把一个烟花的引线连到另一个", Key.Digit5, m => m.SelectFuseConnectionTool()),
    };

    public const string ToolMenuViewName = "ToolMenu";

    /// <summary>
    /// The tool menu: a row of tool buttons and an inventory button across the middle of the screen,
    /// with the tooltip above it; a view that the "ShowToolMenu" and "HideToolMenu" game events show
    /// and hide. It starts hidden.
    /// </summary>
    public static ToolMenuManager ToolMenu(int sortOrder = 10)
    {
        var canvas = UIBuild.Canvas("ToolMenuCanvas", sortOrder);
        var root = UIBuild.Element(canvas.Transform, ToolMenuViewName);
        root.Stretch();
        root.SceneObject.SetActive(false);
        var view = root.SceneObject.Add<UIView>();
        view.ShowOnEvents.Add(PlayerUIManager.EventIds.ShowToolMenu);
        view.HideOnEvents.Add(PlayerUIManager.EventIds.HideToolMenu);
        var manager = root.SceneObject.Add<ToolMenuManager>();

        var strip = UIBuild.Image(root.Transform, "ToolStrip", PanelColor);
        int count = ToolButtons.Length + 1;
        const float size = 200, gap = 24;
        float width = count * size + (count - 1) * gap + 2 * gap;
        strip.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(width, size + 2 * gap));
        for (int i = 0; i < ToolButtons.Length; i++)
        {
            var (label, name, description, key, choose) = ToolButtons[i];
            var b = ToolButton(strip.Transform, i, label, key, size, gap);
            var tool = b.SceneObject.Add<ToolMenuButton>();
            tool.ToolName = name;
            tool.ToolDescription = description;
            b.Clicked.Add(() => choose(manager));
        }
        var bag = ToolButton(strip.Transform, ToolButtons.Length, "物品", Key.Digit6, size, gap, AccentColor * 0.75f);
        var bagTool = bag.SceneObject.Add<ToolMenuButton>();
        bagTool.ToolName = "物品";
        bagTool.ToolDescription = "打开物品栏，挑选烟花和道具";
        bag.Clicked.Add(manager.OnClick_Tool);

        var panel = UIBuild.Image(root.Transform, "ToolTooltip", PanelColor);
        panel.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(1500, 230));
        var toolName = UIBuild.Text(panel.Transform, "ToolName", "", 70);
        toolName.Get<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1460, 90), new Vector2(0.5f, 0));
        toolName.Color = AccentColor;
        var toolDescription = UIBuild.Text(panel.Transform, "ToolDescription", "", 70);
        toolDescription.Get<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(1460, 90), new Vector2(0.5f, 0));
        var tooltip = root.SceneObject.Add<ToolMenuButtonTooltipView>();
        tooltip.Setup(panel.SceneObject, toolName, toolDescription);
        manager.TooltipView = tooltip;

        root.SceneObject.SetActive(true);
        view.Hide(animate: false);
        return manager;
    }

    static UIButton ToolButton(Transform strip, int index, string label, Key key, float size, float gap, Color? color = null)
    {
        var b = UIBuild.Button(strip, "Tool " + label, label, key, color ?? TileColor);
        b.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(gap + index * (size + gap), 0), new Vector2(size, size), new Vector2(0, 0.5f));
        b.SceneObject.FindInChildren<UIText>(includeInactive: true)!.FontSize = 52;
        return b;
    }

    // --- player UI ----------------------------------------------------------------------------------

    /// <summary>The two help lines the player UI shows while playing.</summary>
    public static (TooltipMetadata ToolMenu, TooltipMetadata Inventory) HelpLines() =>
    (
        new TooltipMetadata { name = "ToolMenuToggle", Description = "按住 Q 打开工具菜单" },
        new TooltipMetadata { name = "InventoryToggle", Description = "按 Tab 打开物品栏" }
    );

    /// <summary>
    /// The player UI over the given HUD canvases, with the looked-at label in a small frame at the
    /// top middle of the first one.
    /// </summary>
    public static PlayerUIManager PlayerUI(Scene scene, params UICanvas[] hudCanvases)
    {
        UIText? label = null;
        UIView? view = null;
        if (hudCanvases.Length > 0)
        {
            var frame = UIBuild.Image(hudCanvases[0].Transform, "InteractableInfo", PanelColor);
            frame.Get<UIRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 72), new Vector2(0.5f, 0));
            view = frame.SceneObject.Add<UIView>();
            label = UIBuild.Text(frame.Transform, "InteractableInfoLabel", "", 40);
            label.Get<UIRect>()!.Stretch();
        }
        var holder = new SceneObject("PlayerUI", scene);
        holder.SetActive(false);
        var ui = holder.Add<PlayerUIManager>();
        ui.Setup(label, view, hudCanvases);
        (ui.ToolMenuToggleToolTip, ui.InventoryToggleToolTip) = HelpLines();
        holder.SetActive(true);
        return ui;
    }

    // --- in-game menu: see InGameMenu, the one menu every map and the test scene share ---------

    /// <summary>
    /// Buttons for a touch screen, which has no tool menu or inventory key: "工具" opens the tool
    /// menu and closes it at the next tap, "物品" opens and closes the inventory. They carry no key:
    /// Q and Tab already work the same panels through the input hub.
    /// </summary>
    public static (UIButton Tools, UIButton Items) TouchToggles(Transform hud, PlayerUIManager ui)
    {
        var tools = UIBuild.Button(hud, "ToolMenuToggleButton", "工具", Key.None, TileColor);
        tools.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-24, 128), new Vector2(170, 96), new Vector2(1, 0));
        tools.Clicked.Add(ui.ToggleToolsMenu);
        var items = UIBuild.Button(hud, "InventoryToggleButton", "物品", Key.None, TileColor);
        items.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-24, 244), new Vector2(170, 96), new Vector2(1, 0));
        items.Clicked.Add(() => GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory));
        return (tools, items);
    }

    static void Send(string gameEvent) => GameLoop.Current?.Service<ViewManager>().Send(gameEvent);

    // --- everything together -----------------------------------------------------------------------

    /// <summary>The parts <see cref="Create"/> made.</summary>
    public sealed record Parts(UICanvas Hud, TaskUI TaskPanel, InventoryUI Inventory, ToolMenuManager ToolMenu, UIView IngameMenu, PlayerUIManager PlayerUI);

    /// <summary>
    /// A map's whole in-game interface: the HUD canvas with the task panel, the inventory, the tool
    /// menu, the in-game menu and the player UI. Canvases of other HUD parts (the on-screen
    /// controls) can be handed in so that "Hide HUD" switches them too. The scene needs a
    /// <c>Player</c>, an input hub and a task tracker of its own.
    /// </summary>
    public static Parts Create(Scene scene, params UICanvas[] moreHudCanvases)
    {
        var hud = UIBuild.Canvas("Hud", 0);
        var tasks = TaskPanel(hud.Transform);
        var inventory = Inventory();
        var menu = ToolMenu();
        var ingame = InGameMenu.Build(scene).View;
        var canvases = new UICanvas[moreHudCanvases.Length + 1];
        canvases[0] = hud;
        moreHudCanvases.CopyTo(canvases, 1);
        var ui = PlayerUI(scene, canvases);
        TouchToggles(hud.Transform, ui);
        return new Parts(hud, tasks, inventory, menu, ingame, ui);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Scene);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }
}
