using System.Numerics;
using Emberlane.Engine.Input;
using Emberlane.Engine.Tests.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

/// <summary>A test world with a 1920x1080 screen canvas (one canvas unit is one pixel).</summary>
public class UIFixture : InputFixture
{
    public UIService UI { get; }
    public UICanvas Canvas { get; }

    public UIFixture()
    {
        UI = World.Loop.Service<UIService>();
        Canvas = UIBuild.Canvas("HUD");
    }

    public UIButton Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var b = UIBuild.Button(parent ?? Canvas.Transform, name, name);
        b.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return b;
    }

    /// <summary>Move the mouse to a point and let a frame run.</summary>
    public void MouseTo(float x, float y) { Script.SetMousePosition(new Vector2(x, y)); World.Step(); }

    public void Click(float x, float y)
    {
        MouseTo(x, y);
        Script.Press(MouseButton.Left); World.Step();
        Script.Release(MouseButton.Left); World.Step();
    }

    public void Tap(int finger, float x, float y)
    {
        Script.TouchDown(finger, new Vector2(x, y)); World.Step();
        Script.TouchUp(finger); World.Step();
    }
}
