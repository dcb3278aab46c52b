using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// A screen for looking at the in-game interface by itself: the task panel with a few tasks, the
/// tool menu held open and the inventory open on its first page, over a plain dark backdrop.
/// </summary>
public static class UiTestScene
{
    public const string Name = "ui-test";

    /// <summary>Register the screen; the item files are read now if they have not been.</summary>
    public static void Register(Scenes scenes)
    {
        LabelLanguage.Install(GameLoop.Current);
        Items.ItemCatalog.EnsureLoaded();
        scenes.Register(Name, Build);
    }

    /// <summary>Items shown when no item files were found: a few per category, without pictures.</summary>
    static readonly (string Folder, string Id, string Chinese, bool Prop)[] SampleItems =
    {
        (InventoryUIManager.RocketsFolder, "rocket_small", "冲天炮", false),
        (InventoryUIManager.RocketsFolder, "rocket_strobe", "闪光火箭", false),
        (InventoryUIManager.RocketsFolder, "rocket_whistle", "哨音火箭", false),
        (InventoryUIManager.RocketsFolder, "rocket_big", "大火箭", false),
        (InventoryUIManager.CakesFolder, "cake_16", "十六发蛋糕", false),
        (InventoryUIManager.CakesFolder, "candle", "罗马烛光", false),
        (InventoryUIManager.FirecrackersFolder, "firecracker", "小鞭炮", false),
        (InventoryUIManager.NoveltiesFolder, "zipper", "地老鼠", false),
        (InventoryUIManager.TubesFolder, "tube", "礼花弹", false),
        (InventoryUIManager.PropsFolder, "crate", "木箱", true),
        (InventoryUIManager.PropsFolder, "propane", "煤气罐", true),
    };

    public static void Build(Scene scene)
    {
        RegisterSamplesIfEmpty();

        var backdrop = UIBuild.Canvas("Backdrop", -10);
        UIBuild.Image(backdrop.Transform, "Night", new Color(0.04f, 0.05f, 0.09f, 1f)).Get<UIRect>()!.Stretch();

        var tasks = new SceneObject("TaskManager", scene).Add<TaskManager>();
        tasks.tasks.Add(new TaskManager.Task { targetObjectName = "冲天炮", requiredCount = 3 });
        tasks.tasks.Add(new TaskManager.Task { taskName = "鞭炮齐鸣", targetObjectName = "小鞭炮", requiredCount = 5 });
        tasks.tasks.Add(new TaskManager.Task { targetObjectName = "煤气罐", requiredCount = 1 });

        new SceneObject("Player", scene).Add<global::Player>();
        new SceneObject("InputManager", scene).Add<Emberlane.Input.InputManager>();
        var hudParts = PlayerHud.Create(scene);
        var (hud, inventory, menu, ui) = (hudParts.Hud, hudParts.Inventory, hudParts.ToolMenu, hudParts.PlayerUI);
        // drawn over the open panels here, so that everything can be looked at in one picture
        hud.SortOrder = 30;
        menu.SceneObject.FindInParents<UICanvas>()!.SortOrder = 40;

        // everything at once for looking: the inventory beside the task panel, the tool strip under it
        var panel = inventory.SceneObject.Transform.Find("InventoryPanel")!;
        panel.SceneObject.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-24, 124), new Vector2(1300, 680), new Vector2(1, 0));
        foreach (var category in PlayerHud.CategoryNames)
        {
            var page = panel.Find("Page " + category)!.SceneObject.Get<UIRect>()!;
            page.SetHeight(460);
            page.SetWidth(1220);
        }
        // the touch toggles go under the task panel, out of the inventory's way
        for (int i = 0; i < 2; i++)
        {
            var toggle = hud.Transform.Find(i == 0 ? "ToolMenuToggleButton" : "InventoryToggleButton")!.SceneObject.Get<UIRect>()!;
            toggle.Place(Vector2.Zero, new Vector2(24 + i * 186, 370), new Vector2(170, 96), Vector2.Zero);
        }
        var root = menu.Transform;
        root.Find("ToolStrip")!.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1368, 248), new Vector2(0.5f, 1));

        var director = new SceneObject("UiTestDirector", scene).Add<UiTestDirector>();
        director.Tasks = tasks;
        director.PlayerUI = ui;
        director.Menu = menu;
    }

    static void RegisterSamplesIfEmpty()
    {
        if (GameLoop.Running.Assets.PathsIn("InventoryItems").Count > 0) return;
        foreach (var (folder, id, chinese, prop) in SampleItems)
        {
            BaseEntityMetadata item = prop ? new PropItem() : new FireworkItem();
            item.name = id;
            item.ItemName = id;
            item.chineseItemName = chinese;
            GameLoop.Running.Assets.Register(folder + "/" + id, item);
        }
    }
}

/// <summary>Counts a couple of reports once the panel is up, so the rows show progress and a completed task.</summary>
public sealed class UiTestDirector : Component
{
    public TaskManager? Tasks;
    public PlayerUIManager? PlayerUI;
    public ToolMenuManager? Menu;
    int _frames;

    protected override void OnUpdate()
    {
        if (++_frames != 2) return;
        if (Tasks.IsAlive())
        {
            Tasks!.BoomObject("冲天炮");
            Tasks.BoomObject("煤气罐");
        }
        // the inventory opens the way the player opens it; the tool menu is shown without its context
        if (PlayerUI.IsAlive()) PlayerUI!.ToggleInventory();
        GameLoopOrNull?.Service<ViewManager>().Send(PlayerUIManager.EventIds.ShowToolMenu);
    }
}
