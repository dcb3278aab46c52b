using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Input;

/// <summary>
/// A control layer wired as a map scene would have it: a canvas, the layer's object with its task
/// and tips panels, and a panel of buttons. Panel children: 0 light, 1 zoom, 2 task, 3 tips,
/// 4 right (cancel), then the tool-dependent ones: 5 main action, 6 fix, 7 change fuse, 8 the
/// distance group (distance up, distance down, reset rotation) last.
/// </summary>
internal sealed class MobileFixture : IDisposable
{
    public static readonly Vector3 TaskHome = new(0, 0, 0);
    public static readonly Vector3 TaskOut = new(400, 0, 0);

    public TestWorld World { get; }
    public InputService Input { get; }
    public ScriptedInput Script { get; }
    public MobileInputManager Manager { get; }
    public Transform Panel { get; }
    public UIButton Light, Zoom, Task, Tips, Right, Main, Fix, Modifier, Increase, Decrease, Reset, CloseTips;
    public Transform DistanceGroup, TaskPanel, TipsPanel;

    public MobileFixture(Action<MobileFixture>? beforeStart = null, int frames = 1)
    {
        World = new TestWorld { FrameTime = 0.05f };
        Input = World.Loop.Service<InputService>();
        Script = Input.Script!;
        var canvas = UIBuild.Canvas("HUD");
        var root = UIBuild.Element(canvas.Transform, "Controls");
        root.Stretch();

        TaskPanel = UIBuild.Element(root.Transform, MobileInputManager.TaskPanelName).Transform;
        TaskPanel.LocalPosition = TaskHome;
        TipsPanel = UIBuild.Element(root.Transform, MobileInputManager.TipsPanelName).Transform;
        CloseTips = MakeButton(TipsPanel, MobileInputManager.CloseTipsButtonName);

        Panel = UIBuild.Element(root.Transform, "JoyPanel").Transform;
        Light = MakeButton(Panel, "Light");
        Zoom = MakeButton(Panel, "Zoom");
        Task = MakeButton(Panel, "Task");
        Tips = MakeButton(Panel, "Tips");
        Right = MakeButton(Panel, "Right");
        Main = MakeButton(Panel, "Main");
        Fix = MakeButton(Panel, "Fix");
        Modifier = MakeButton(Panel, "Modifier");
        DistanceGroup = UIBuild.Element(Panel, "Distance").Transform;
        Increase = MakeButton(DistanceGroup, "Increase");
        Decrease = MakeButton(DistanceGroup, "Decrease");
        Reset = MakeButton(DistanceGroup, "Reset");

        Manager = new MobileInputManager
        {
            JoyPanel = Panel,
            lightToggleBtn = Light, zoomBtn = Zoom, taskBtn = Task, tipsBtn = Tips,
            interactableBtn = Main, fixedfireworksButton = Fix, ModifierBtn = Modifier, resetRotationBtn = Reset,
            distanceToolBtns = new DistanceToolBtns { IncreaseDis = Increase, DecreaseDis = Decrease },
            targetPosition = TaskOut,
        };
        Main.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Left });
        Right.SceneObject.Add(new SimulatedMouseButton { Side = SimulatedSide.Right });
        beforeStart?.Invoke(this);
        root.SceneObject.Add(Manager);
        World.Step(frames);
    }

    /// <summary>A button whose first child is an icon and whose second is its label, as the layer expects.</summary>
    public static UIButton MakeButton(Transform parent, string name)
    {
        var r = UIBuild.Element(parent, name);
        r.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        r.SceneObject.Add<UIImage>();
        var b = r.SceneObject.Add<UIButton>();
        UIBuild.Image(r.Transform, "Icon", Color.White);
        UIBuild.Text(r.Transform, "Label", "");
        return b;
    }

    public static string LabelOf(UIButton b) => b.Transform.GetChild(1).SceneObject.Get<UIText>()!.Text;

    public void Dispose() => World.Dispose();
}
