using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// Builds the on-screen control layer a map carries: the tool buttons bottom right with Chinese
/// labels, the task panel that slides in from the left, the tips panel, and the wiring of the main
/// and right buttons to the simulated mouse buttons. With the pointer captured the left mouse button
/// works the main button and the right one the cancel button; every other button prints its key.
/// <para>Panel children, in the order the layer relies on: 0 flashlight, 1 zoom, 2 tasks, 3 tips,
/// 4 cancel (always shown), then the tool-dependent ones: 5 main action, 6 fix, 7 change fuse, and
/// last the group of distance and let-go buttons that the carrying tools bring out.</para>
/// </summary>
public static class MobileControls
{
    public const string ObjectName = "MobileControls";

    public static readonly Color ButtonColor = new(0.12f, 0.13f, 0.17f, 0.78f);
    public static readonly Color MainColor = new(0.78f, 0.3f, 0.12f, 0.88f);
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.09f, 0.86f);

    /// <summary>Keys printed on the buttons; none of them is taken by the desktop action bindings.</summary>
    public static class Keys
    {
        public const Key Light = Key.L, Zoom = Key.Z, Tasks = Key.T, Tips = Key.H;
        public const Key Fix = Key.G, Modifier = Key.C, Farther = Key.R, Nearer = Key.V, LetGo = Key.X;
        public const Key CloseTips = Key.Enter;
    }

    /// <summary>How far (canvas units) the task panel slides in from its place beyond the left edge.</summary>
    public const float TaskSlide = 820f;

    /// <summary>Make the layer under <paramref name="canvas"/>; it sets itself up before its first frame.</summary>
    public static MobileInputManager Build(UICanvas canvas)
    {
        var root = UIBuild.Element(canvas.Transform, ObjectName);
        root.Stretch();
        root.BlocksPointer = false;
        var obj = root.SceneObject;
        // configured while asleep, so that it wakes with every reference in place
        obj.SetActive(false);

        TaskPanel(root.Transform);

        var panel = UIBuild.Element(root.Transform, "JoyPanel");
        panel.Stretch();
        panel.BlocksPointer = false;
        var p = panel.Transform;

        // always shown: a column at the right edge, above the tool buttons
        var light = Button(p, "LightToggle", "手电筒", Keys.Light, Corner(-60, -700), Small);
        var zoom = Button(p, "Zoom", "缩放", Keys.Zoom, Corner(-60, -580), Small);
        var tasks = Button(p, "Tasks", "任务", Keys.Tasks, TopLeft(40, 100), Small);
        var tips = Button(p, "Tips", "提示", Keys.Tips, TopLeft(220, 100), Small);
        var cancel = Button(p, "Cancel", "取消", Key.None, Corner(-60, -460), Small);
        MouseCaption(cancel, "右键");

        // tool-dependent
        var main = Button(p, "Main", "连接", Key.None, Corner(-60, -60), new Vector2(220, 220), MainColor, fontSize: 44);
        MouseCaption(main, "左键");
        var fix = Button(p, "Fix", "固定", Keys.Fix, Corner(-310, -60), Medium);
        var modifier = Button(p, "Modifier", "更换引线", Keys.Modifier, Corner(-310, -60), Medium);

        var group = UIBuild.Element(p, "DistanceButtons");
        group.Stretch();
        group.BlocksPointer = false;
        var farther = Button(group.Transform, "Farther", "拉远", Keys.Farther, Corner(-310, -240), Small);
        var nearer = Button(group.Transform, "Nearer", "拉近", Keys.Nearer, Corner(-470, -240), Small);
        var letGo = Button(group.Transform, "LetGo", "松开", Keys.LetGo, Corner(-530, -60), Small);

        // over the buttons when open
        TipsPanel(root.Transform);

        main.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Left });
        cancel.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Right });

        var layer = new MobileInputManager
        {
            JoyPanel = p,
            lightToggleBtn = light,
            zoomBtn = zoom,
            taskBtn = tasks,
            tipsBtn = tips,
            interactableBtn = main,
            fixedfireworksButton = fix,
            ModifierBtn = modifier,
            resetRotationBtn = letGo,
            distanceToolBtns = new DistanceToolBtns { IncreaseDis = farther, DecreaseDis = nearer },
            targetPosition = new Vector3(TaskSlide, 0, 0),
        };
        obj.Add(layer);
        obj.SetActive(true);
        return layer;
    }

    static readonly Vector2 Small = new(140, 96);
    static readonly Vector2 Medium = new(200, 120);

    readonly record struct Spot(Vector2 Anchor, Vector2 Position);

    /// <summary>From the bottom-right corner (negative offsets go left and up).</summary>
    static Spot Corner(float x, float y) => new(Vector2.One, new Vector2(x, y));
    static Spot TopLeft(float x, float y) => new(Vector2.Zero, new Vector2(x, y));

    /// <summary>A button whose second child is its label (the layer relabels it there).</summary>
    static UIButton Button(Transform parent, string name, string label, Key key, Spot spot, Vector2 size, Color? color = null, float fontSize = 34)
    {
        var r = UIBuild.Element(parent, name);
        r.Place(spot.Anchor, spot.Position, size);
        var img = r.SceneObject.Add<UIImage>();
        img.Color = color ?? ButtonColor;
        var b = r.SceneObject.Add<UIButton>();
        b.Look.Normal = img.Color;
        b.Look.Hover = img.Color * 1.25f;
        b.Look.Pressed = img.Color * 0.65f;
        b.Hotkey = key;
        var edge = UIBuild.Image(r.Transform, "Edge", new Color(1f, 1f, 1f, 0.12f));
        edge.SceneObject.Get<UIRect>()!.Stretch(0, 0, 0, size.Y - 4);
        var text = UIBuild.Text(r.Transform, "Label", label, fontSize);
        text.SceneObject.Get<UIRect>()!.Stretch(6, 10, 6, 6);
        return b;
    }

    /// <summary>The mouse button that works it, printed where the others print their key.</summary>
    static void MouseCaption(UIButton b, string caption)
    {
        var t = UIBuild.Text(b.Transform, "Mouse", caption, 22, TextAlign.TopRight);
        t.Color = new Color(1, 1, 1, 0.85f);
        t.SceneObject.Get<UIRect>()!.Stretch(8, 4, 8, 4);
    }

    static void TaskPanel(Transform parent)
    {
        var panel = UIBuild.Image(parent, MobileInputManager.TaskPanelName, PanelColor);
        // waits beyond the left edge; the tasks button slides it in
        // wide enough for a task's words in both languages; what still runs long is cut at the panel's
        // edge, so nothing of it shows at the screen's edge while it waits beyond
        var rect = panel.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(40 - TaskSlide, 220), new Vector2(760, 360));
        rect.ClipChildren = true;
        var title = UIBuild.Text(panel.Transform, "Title", "任务", 34, TextAlign.TopLeft);
        title.SceneObject.Get<UIRect>()!.Stretch(20, 16, 20, 16);
        var content = UIBuild.Element(panel.Transform, "Content");
        content.Stretch(20, 70, 20, 16);
    }

    static void TipsPanel(Transform parent)
    {
        var panel = UIBuild.Image(parent, MobileInputManager.TipsPanelName, PanelColor);
        panel.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 560));
        var title = UIBuild.Text(panel.Transform, "Title", "操作提示", 40, TextAlign.Top);
        title.SceneObject.Get<UIRect>()!.Stretch(24, 20, 24, 20);
        string[] lines =
        {
            "左下摇杆或 WASD 走动，拖动屏幕右侧或移动鼠标环视",
            "大按钮（鼠标左键）：连接引线、点火、拖动或放置",
            "固定：把拿着的东西定在空中，或放下一个不会倒的",
            "更换引线：换一种引线；拉远、拉近：改变距离",
            "任务：看看还要放几个烟花",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            var t = UIBuild.Text(panel.Transform, $"Line{i}", lines[i], 30, TextAlign.Left);
            t.SceneObject.Get<UIRect>()!.Place(new Vector2(0, 0), new Vector2(48, 100 + i * 64), new Vector2(880, 56));
        }
        var close = UIBuild.Button(panel.Transform, MobileInputManager.CloseTipsButtonName, "关闭", Keys.CloseTips, ButtonColor);
        close.SceneObject.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(150, 76));
    }
}
