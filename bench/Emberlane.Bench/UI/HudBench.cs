using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Bench.UI;

/// <summary>
/// A 200-element HUD like the game's: on-screen buttons with labels and keys, a joystick, a task
/// list in a scroll view, an inventory grid, a settings strip. One op is one frame's UI work with
/// the mouse moving over the widgets and a finger held on the joystick.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*HudBench*'
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    TestWorld _world = null!;
    InputService _input = null!;
    ScriptedInput _script = null!;
    UIService _ui = null!;
    int _frame;

    public int ElementCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _input = _world.Loop.Service<InputService>();
        _script = _input.Script!;
        _ui = _world.Loop.Service<UIService>();
        var canvas = UIBuild.Canvas("HUD");

        // tool buttons, bottom right: 12 buttons with labels = 24
        var joy = UIBuild.Element(canvas, "JoyPanel").Stretch();
        for (int i = 0; i < 12; i++)
        {
            var b = UIBuild.Button(joy.Transform, $"btn{i}", $"按钮{i}", (Key)((int)Key.A + i));
            b.Get<UIRect>()!.Place(Vector2.One, new Vector2(-60 - (i % 4) * 170, -60 - (i / 4) * 170), new Vector2(150, 150), Vector2.One);
        }
        // joystick with knob = 2
        var stick = UIBuild.Image(canvas.Transform, "stick", new Color(1, 1, 1, 0.2f)).Get<UIRect>()!
            .Place(new Vector2(0, 1), new Vector2(80, -80), new Vector2(300, 300), new Vector2(0, 1));
        var js = stick.SceneObject.Add<OnScreenJoystick>();
        js.Knob = UIBuild.Image(stick.Transform, "knob", Color.White).Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));

        // task list: scroll view + content + 20 rows of (image + label) = 42
        var tasks = UIBuild.ScrollView(canvas.Transform, "TaskScrollView", out var content);
        tasks.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(420, 400), Vector2.Zero);
        content.SceneObject.Add<UIColumn>().FitContent = true;
        for (int i = 0; i < 20; i++)
        {
            var row = UIBuild.Image(content.Transform, $"task{i}", new Color(0, 0, 0, 0.4f)).Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 48));
            UIBuild.Text(row.Transform, "Label", $"点燃 {i} 个火箭 0/{i + 1}", 26, TextAlign.Left).Get<UIRect>()!.Stretch(10, 0, 10, 0);
        }

        // inventory page: grid with 40 slots of (image + icon + label) = 1 + 120
        var grid = UIBuild.Image(canvas.Transform, "Inventory", new Color(0, 0, 0, 0.6f)).Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 700));
        var g = grid.SceneObject.Add<UIGrid>();
        g.CellSize = new Vector2(120, 150);
        g.Padding = new Padding(20);
        for (int i = 0; i < 40; i++)
        {
            var slot = UIBuild.Button(grid.Transform, $"slot{i}", "", color: new Color(0.25f, 0.25f, 0.3f));
            UIBuild.Image(slot.Transform, "Icon", Color.White, $"icons/item{i}").Get<UIRect>()!.Stretch(10, 10, 10, 40);
            slot.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 150));
        }

        // settings strip: 2 sliders (3 each), 2 toggles (2 each), 1 dropdown (2) = 12
        for (int i = 0; i < 2; i++)
        {
            UIBuild.Slider(canvas.Transform, $"slider{i}").Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-40, 40 + i * 60), new Vector2(400, 40), new Vector2(1, 0));
            UIBuild.Toggle(canvas.Transform, $"toggle{i}").Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-460, 40 + i * 60), new Vector2(40, 40), new Vector2(1, 0));
        }
        var dd = UIBuild.Dropdown(canvas.Transform, "quality");
        dd.AddOptions(new[] { "低", "中", "高" });
        dd.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-40, 170), new Vector2(300, 50), new Vector2(1, 0));

        _script.TouchDown(0, new Vector2(230, 850));
        for (int i = 0; i < 10; i++) _world.Step();
        _ui.Layout();
        ElementCount = CountElements(canvas.Transform);
        Console.WriteLine($"// HUD elements: {ElementCount}");
    }

    static int CountElements(Transform t)
    {
        int n = t.SceneObject.Get<UIRect>() is not null ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += CountElements(t.GetChild(i));
        return n;
    }

    void MovePointers()
    {
        _frame++;
        _script.SetMousePosition(new Vector2(_frame * 37 % 1900, _frame * 53 % 1060));
        _script.TouchMove(0, new Vector2(230 + _frame % 40, 850 - _frame % 30));
        _input.Poll();
    }

    /// <summary>Layout of every element, hit-testing the mouse and the finger, and the events they cause.</summary>
    [Benchmark]
    public void LayoutAndHitTest()
    {
        MovePointers();
        _ui.Run(FramePhase.Input, 1f / 60f);
    }

    /// <summary>The end-of-frame pass: layout again and the flat draw list.</summary>
    [Benchmark]
    public void LayoutAndDrawList() => _ui.Run(FramePhase.EndOfFrame, 1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
