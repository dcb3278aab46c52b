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


    /// <summary>
    /// A screen button whose first child is a strip along its top edge and whose second is its label,
    /// as the control layer reads it. The strip is the faint edge the control layer's own buttons
    /// have: a bright bar there ran into the key printed in the corner.
    /// </summary>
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
        var icon = UIBuild.Image(r.Transform, "Icon", new Color(1f, 1f, 1f, 0.12f));
        icon.SceneObject.Get<UIRect>()!.Stretch(0, 0, 0, size.Y - 4);
        var text = UIBuild.Text(r.Transform, "Label", label, fontSize);
        text.SceneObject.Get<UIRect>()!.Stretch(4, 10, 4, 4);
        return b;
    }

    static readonly Vector2 BottomRight = new(1f, 1f);
    static readonly Vector2 BottomLeft = new(0f, 1f);
    static readonly Vector2 TopRight = new(1f, 0f);

    /// <summary>
    /// The task list in the control layer's sliding task panel: rows of the map's tasks under its
    /// title, made by the task panel from a row template that hides itself once the rows are built.
    /// </summary>
    public static TaskUI TaskList(MobileInputManager layer, PlayerEquipment kit)
    {
        var panel = layer.Transform.Find(MobileInputManager.TaskPanelName)!;
        var content = panel.Find("Content")!;
        var column = content.SceneObject.Add<UIColumn>();
        column.Spacing = 8;

        var row = UIBuild.Image(content, "TaskRow", new Color(1, 1, 1, 0.06f));
        row.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(720, 56), Vector2.Zero);
        var icon = UIBuild.Image(row.Transform, "iconBG", Color.White);
        icon.SceneObject.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        var label = UIBuild.Text(row.Transform, "Label", "", 28, TextAlign.Left);
        label.SceneObject.Get<UIRect>()!.Stretch(62, 0, 4, 0);

        var ui = panel.SceneObject.Add<TaskUI>();
        ui.taskListParent = content;
        ui.taskUIPrefab = row.SceneObject;
        kit.TaskPanel = ui;
        return ui;
    }

    /// <summary>The tool menu's buttons, by the tool each one names.</summary>
    public static void FindMenuButtons(PlayerEquipment kit)
    {
        var found = new List<ToolMenuButton>();
        kit.ToolMenu!.SceneObject.FindAllInChildren(found, includeInactive: true);
        foreach (var t in found)
        {
            var b = t.Get<UIButton>();
            switch (t.ToolName)
            {
                case "空手": kit.MenuNone = b; break;
                case "手": kit.MenuHand = b; break;
                case "物理工具": kit.MenuPhysics = b; break;
                case "点火器": kit.MenuIgniter = b; break;
                case "引线连接": kit.MenuConnector = b; break;
                case "物品": kit.MenuInventory = b; break;
            }
        }
    }

    /// <summary>The touch buttons for the tool menu and the inventory go top left beside the task and tips buttons, clear of the tool column on the right.</summary>
    public static void PlaceTouchToggles(PlayerEquipment kit)
    {
        kit.ToolMenuButton?.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(400, 100), new Vector2(150, 96), Vector2.Zero);
        kit.InventoryButton?.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(570, 100), new Vector2(150, 96), Vector2.Zero);
        // their keys belong to the input hub (a hotkey on the button would work the panel twice),
        // so the keys are only printed, where the other buttons print theirs
        if (kit.ToolMenuButton is { } tools) BoundKey.On(tools, KeyBindings.ToolMenu, KeyCaption(tools, "Q"));
        if (kit.InventoryButton is { } items) BoundKey.On(items, KeyBindings.Inventory, KeyCaption(items, "Tab"));
    }

    /// <summary>A key printed in a button's top right corner without binding it to the button.</summary>
    public static UIText KeyCaption(UIButton b, string caption)
    {
        var t = UIBuild.Text(b.Transform, "KeyCaption", caption, b.HotkeyFontSize, TextAlign.TopRight);
        t.Color = b.HotkeyColor;
        t.SceneObject.Get<UIRect>()!.Stretch(8, 4, 8, 4);
        return t;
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

    /// <summary>A dot in the middle of the view; clicks go through it to the view behind.</summary>
    public static UIImage Crosshair(UICanvas hud)
    {
        var dot = UIBuild.Image(hud.Transform, "Crosshair", new Color(1, 1, 1, 0.8f));
        var r = dot.SceneObject.Get<UIRect>()!;
        r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        r.BlocksPointer = false;
        return dot;
    }
}
