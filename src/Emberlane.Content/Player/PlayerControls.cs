using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Player;

/// <summary>
/// The player's screen on a 1920x1080 reference: the on-screen control layer (joystick, jump, the
/// tool buttons bottom right, light, zoom, tasks, tips), the task list, the tips panel, the tool
/// menu, the crosshair and the name of what is looked at. Every button that is not worked by a
/// mouse button has a key, printed on it.
/// </summary>
public static class PlayerControls
{
    public static readonly Color ButtonColor = new(0.1f, 0.11f, 0.15f, 0.72f);
    public static readonly Color ActionColor = new(0.78f, 0.34f, 0.12f, 0.85f);
    public static readonly Color MenuColor = new(0.16f, 0.17f, 0.24f, 0.95f);

    public const string ToolMenuViewName = "ToolMenu";
    public const string LookedAtViewName = "LookedAtName";

    /// <summary>The tool-dependent buttons start at this child of the panel; the grab-distance group is last.</summary>
    public const int MainButtonIndex = MobileInputManager.FirstToolButtonIndex;

    /// <summary>A round-cornered screen button whose first child is an icon strip and whose second is its label, as the control layer reads it.</summary>
    public static UIButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Key key = Key.None, Color? color = null, float fontSize = 34)
    {
        var r = UIBuild.Element(parent, name);
        r.Place(anchor, position, size, anchor);
        var img = r.SceneObject.Add<UIImage>();
        img.Color = color ?? ButtonColor;
        var b = r.SceneObject.Add<UIButton>();
        b.Look.Normal = img.Color;
        b.Look.Hover = img.Color * 1.25f;
        b.Look.Pressed = ActionColor;
        b.Hotkey = key;
        var icon = UIBuild.Image(r.Transform, "Icon", new Color(1f, 0.62f, 0.2f, 0.9f));
        icon.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(size.X * 0.4f, 5));
        var text = UIBuild.Text(r.Transform, "Label", label, fontSize);
        text.SceneObject.Get<UIRect>()!.Stretch(4, 10, 4, 4);
        return b;
    }

    static readonly Vector2 BottomRight = new(1f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 0f);

    /// <summary>
    /// The control layer on the HUD canvas: its object holds the task panel and the tips panel it
    /// finds by name, and the button panel whose children it shows per tool.
    /// </summary>
    public static MobileInputManager ControlLayer(UICanvas hud, PlayerEquipment kit)
    {
        var root = UIBuild.Element(hud.Transform, "Controls");
        root.Stretch();
        var layerObj = root.SceneObject;

        // the task list top left, slid to the middle of the screen for a closer look by its button
        var taskPanel = PlayerHud.TaskPanel(root.Transform);
        kit.TaskPanel = taskPanel;

        TipsPanel(root.Transform, kit);

        var panel = UIBuild.Element(root.Transform, "JoyPanel");
        panel.Stretch();
        var p = panel.Transform;
        var big = new Vector2(190, 190);
        var small = new Vector2(150, 96);
        // 0-4 always shown
        kit.LightButton = Button(p, "LightButton", "手电 F", TopRight, new Vector2(-30, 130), small, Key.None, fontSize: 30);
        kit.ZoomButton = Button(p, "ZoomButton", "缩放", TopRight, new Vector2(-30, 240), small, Key.Z, fontSize: 30);
        kit.TaskButton = Button(p, "TaskButton", "任务", TopRight, new Vector2(-30, 350), small, Key.T, fontSize: 30);
        kit.TipsButton = Button(p, "TipsButton", "提示", TopRight, new Vector2(-30, 460), small, Key.H, fontSize: 30);
        kit.RightButton = Button(p, "RightButton", "取消", BottomRight, new Vector2(-250, -250), new Vector2(150, 150), fontSize: 34);
        // 5-8 shown per tool
        kit.MainButton = Button(p, "MainButton", "连接", BottomRight, new Vector2(-40, -40), big, color: ActionColor, fontSize: 44);
        kit.FixButton = Button(p, "FixButton", "固定", BottomRight, new Vector2(-250, -40), new Vector2(150, 150), Key.G);
        kit.FuseTypeButton = Button(p, "FuseTypeButton", "更换引线", BottomRight, new Vector2(-250, -40), new Vector2(150, 150), Key.C, fontSize: 28);
        var distance = UIBuild.Element(p, "DistanceButtons");
        distance.Place(BottomRight, new Vector2(-40, -250), new Vector2(190, 330), BottomRight);
        var d = distance.Transform;
        kit.FartherButton = Button(d, "FartherButton", "推远", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(190, 100), Key.Equals, fontSize: 30);
        kit.NearerButton = Button(d, "NearerButton", "拉近", new Vector2(0.5f, 0f), new Vector2(0, 115), new Vector2(190, 100), Key.Minus, fontSize: 30);
        kit.ResetButton = Button(d, "ResetButton", "松开", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(190, 100), Key.X, fontSize: 30);

        kit.MainButton.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Left });
        kit.RightButton.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Right });

        var layer = new MobileInputManager
        {
            JoyPanel = p,
            lightToggleBtn = kit.LightButton,
            interactableBtn = kit.MainButton,
            fixedfireworksButton = kit.FixButton,
            zoomBtn = kit.ZoomButton,
            ModifierBtn = kit.FuseTypeButton,
            taskBtn = kit.TaskButton,
            tipsBtn = kit.TipsButton,
            resetRotationBtn = kit.ResetButton,
            distanceToolBtns = new DistanceToolBtns { IncreaseDis = kit.FartherButton, DecreaseDis = kit.NearerButton },
            // the task panel rests top left; its button brings it towards the middle for a while
            targetPosition = new Vector3(660, 240, 0),
        };
        layerObj.Add(layer);
        kit.Mobile = layer;
        return layer;
    }

    /// <summary>The walking stick bottom left and the jump button above it; the rig reads both.</summary>
    public static void Walking(UICanvas hud, FirstPersonRig rig, PlayerEquipment kit)
    {
        var pad = UIBuild.Image(hud.Transform, "Joystick", new Color(1, 1, 1, 0.12f));
        var r = pad.SceneObject.Get<UIRect>()!;
        r.Place(BottomLeft, new Vector2(70, -70), new Vector2(300, 300), BottomLeft);
        var knob = UIBuild.Image(pad.Transform, "Knob", new Color(1, 1, 1, 0.4f));
        knob.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        var stick = pad.SceneObject.Add<OnScreenJoystick>();
        stick.Radius = 110;
        stick.DeadZone = 0.08f;
        stick.Knob = knob.SceneObject.Get<UIRect>();
        rig.Joystick = stick;
        kit.Joystick = stick;

        kit.JumpButton = Button(hud.Transform, "JumpButton", "跳", BottomLeft, new Vector2(400, -70), new Vector2(130, 130), Key.Space, fontSize: 40);
        rig.JumpButton = kit.JumpButton;
    }

    /// <summary>The tips panel (opened by its button, closed by its own "CloseButton") listing every help line.</summary>
    static TooltipUIManager TipsPanel(Transform parent, PlayerEquipment kit)
    {
        var frame = UIBuild.Image(parent, MobileInputManager.TipsPanelName, PlayerHud.PanelColor);
        frame.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 760));
        var title = UIBuild.Text(frame.Transform, "Title", "操作提示", 44, TextAlign.Left);
        title.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(36, 20), new Vector2(600, 60), Vector2.Zero);
        Button(frame.Transform, MobileInputManager.CloseTipsButtonName, "关闭", TopRight, new Vector2(-24, 20), new Vector2(150, 70), Key.None, new Color(0.5f, 0.16f, 0.12f, 0.9f), 30);

        var list = UIBuild.Element(frame.Transform, "TipLines");
        list.Place(Vector2.Zero, new Vector2(36, 110), new Vector2(1028, 620), Vector2.Zero);
        var column = list.SceneObject.Add<UIColumn>();
        column.Spacing = 6;

        // the line template: two key pictures and what they do
        var line = UIBuild.Element(frame.Transform, "TipLine");
        line.Place(Vector2.Zero, Vector2.Zero, new Vector2(1028, 48), Vector2.Zero);
        var item = line.SceneObject.Add<TooltipUIItem>();
        var icons = new UIImage?[2];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = UIBuild.Image(line.Transform, "Key" + i, Color.White);
            icons[i]!.SceneObject.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(i * 52, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        }
        var label = UIBuild.Text(line.Transform, "Description", "", 32, TextAlign.Left);
        label.SceneObject.Get<UIRect>()!.Stretch(8, 0, 8, 0);
        item._tooltipUIIconImages = icons;
        item._textLabel = label;
        line.SceneObject.SetActive(false);

        var manager = frame.SceneObject.Add<TooltipUIManager>();
        manager._tooltipItemsParent = list.SceneObject;
        manager._tooltipUIItemPrefab = item;
        kit.TipsPanel = manager;
        return manager;
    }

    /// <summary>A dot in the middle of the view and, under it, the name of what is looked at.</summary>
    public static (UIText Label, UIView View) Crosshair(UICanvas hud)
    {
        var dot = UIBuild.Image(hud.Transform, "Crosshair", new Color(1, 1, 1, 0.8f));
        dot.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        var frame = UIBuild.Image(hud.Transform, LookedAtViewName, new Color(0, 0, 0, 0.45f));
        frame.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(460, 60));
        var view = frame.SceneObject.Add<UIView>();
        view.ViewName = LookedAtViewName;
        var label = UIBuild.Text(frame.Transform, "LookedAtLabel", "", 34);
        label.SceneObject.Get<UIRect>()!.Stretch();
        // the view behind them must still take the click that captures the pointer
        foreach (var r in new[] { dot.SceneObject.Get<UIRect>()!, frame.SceneObject.Get<UIRect>()!, label.SceneObject.Get<UIRect>()! })
            r.BlocksPointer = false;
        return (label, view);
    }

    /// <summary>
    /// The tool menu in the middle of the screen, shown while "Q" is held (or after its on-screen
    /// button is tapped): one button per tool, the inventory, and a panel naming the tool under the pointer.
    /// </summary>
    public static ToolMenuManager ToolMenu(Transform parent, PlayerEquipment kit)
    {
        var panel = UIBuild.Image(parent, ToolMenuViewName, PlayerHud.PanelColor);
        panel.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 520));
        var view = panel.SceneObject.Add<UIView>();
        view.ViewName = ToolMenuViewName;
        view.ShowOnEvents.Add(PlayerUIManager.EventIds.ShowToolMenu);
        view.HideOnEvents.Add(PlayerUIManager.EventIds.HideToolMenu);
        var title = UIBuild.Text(panel.Transform, "Title", "工具", 44, TextAlign.Left);
        title.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(36, 18), new Vector2(400, 60), Vector2.Zero);

        var menu = panel.SceneObject.Add<ToolMenuManager>();
        kit.ToolMenu = menu;
        var size = new Vector2(180, 180);
        UIButton Tool(string name, string label, string toolName, string description, int slot, Key key, Action select)
        {
            var b = Button(panel.Transform, name, label, Vector2.Zero, new Vector2(36 + slot * 196, 100), size, key, MenuColor, 36);
            var info = b.SceneObject.Add<ToolMenuButton>();
            info.ToolName = toolName;
            info.ToolDescription = description;
            b.Clicked.Add(select);
            return b;
        }
        kit.MenuHand = Tool("HandToolButton", "手", "手", "拿起轻的东西，按住左键蓄力扔出", 0, Key.Digit1, menu.SelectHandTool);
        kit.MenuPhysics = Tool("PhysicsToolButton", "光束枪", "光束枪", "抓住远处的物体，移动、旋转或固定它", 1, Key.Digit2, menu.SelectPhysicsTool);
        kit.MenuIgniter = Tool("IgniteToolButton", "点火器", "点火器", "对准引信按住左键点燃", 2, Key.Digit3, menu.SelectIgnitorTool);
        kit.MenuConnector = Tool("FuseToolButton", "引线", "引线", "依次点选两个引信，用引线连起来", 3, Key.Digit4, menu.SelectFuseConnectionTool);
        kit.MenuNone = Tool("NoToolButton", "空手", "空手", "收起工具", 4, Key.Digit0, menu.SelectNoneTool);
        kit.MenuInventory = Tool("InventoryButton", "物品", "物品", "打开物品栏，挑选烟花和道具", 5, Key.I, menu.OnClick_Tool);

        var tipFrame = UIBuild.Image(panel.Transform, "ToolTooltip", new Color(0, 0, 0, 0.35f));
        tipFrame.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(36, 300), new Vector2(1168, 190), Vector2.Zero);
        var name = UIBuild.Text(tipFrame.Transform, "ToolName", "", 40, TextAlign.Left);
        name.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(20, 10), new Vector2(1128, 80), Vector2.Zero);
        var about = UIBuild.Text(tipFrame.Transform, "ToolDescription", "", 32, TextAlign.Left);
        about.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(20, 96), new Vector2(1128, 80), Vector2.Zero);
        var tooltip = panel.SceneObject.Add<ToolMenuButtonTooltipView>();
        tooltip.Setup(tipFrame.SceneObject, name, about);
        menu.TooltipView = tooltip;

        panel.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>The two buttons top left beside the task list that open the tool menu and the inventory by touch.</summary>
    public static void MenuButtons(UICanvas hud, PlayerEquipment kit)
    {
        kit.ToolMenuButton = Button(hud.Transform, "OpenToolMenuButton", "工具 Q", Vector2.Zero, new Vector2(600, 80), new Vector2(170, 90), fontSize: 30);
        kit.InventoryButton = Button(hud.Transform, "OpenInventoryButton", "物品 Tab", Vector2.Zero, new Vector2(790, 80), new Vector2(170, 90), fontSize: 30);
    }
}
