/*
 * Checks that an on-screen joystick turns a drag into a direction of length 1 at most, moves its
 * knob to match, and returns to zero when let go. The constructor places the stick and its knob on
 * the fixture's canvas, and the tests drive it with touches and the mouse, stepping the world
 * after touch changes so they are processed.
 */
using System.Numerics;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.Tests.UI;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.Characters;

public class JoystickTests : UIFixture
{
    readonly OnScreenJoystick _stick;

    public JoystickTests()
    {
        // 300x300 stick with its centre at (250, 830)
        var r = UIBuild.Image(Canvas.Transform, "stick", Color.Gray).Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100, 680), new Vector2(300, 300), Vector2.Zero);
        _stick = r.SceneObject.Add<OnScreenJoystick>();
        // The knob is anchored to the middle of the stick, so its local position is zero at rest.
        _stick.Knob = UIBuild.Image(r.Transform, "knob", Color.White).Get<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
    }

    /// <summary>
    /// The value is the offset from the centre divided by the 150 radius, with y turned over: (830
    /// - 755) / 150 = 0.5. The corner gives (1, 1), which is scaled back to length 1.
    /// </summary>
    [Theory]
    [InlineData(250f, 830f, 0f, 0f)]
    [InlineData(400f, 830f, 1f, 0f)]       // right edge: full right
    [InlineData(250f, 755f, 0f, 0.5f)]     // half way up (screen y goes down)
    [InlineData(550f, 830f, 1f, 0f)]       // past the edge: still 1
    [InlineData(400f, 680f, 0.70710677f, 0.70710677f)]
    public void Dragging_gives_a_vector_within_the_unit_circle(float x, float y, float vx, float vy)
    {
        Script.TouchDown(0, new Vector2(250, 830)); World.Step();
        Script.TouchMove(0, new Vector2(x, y)); World.Step();
        Assert.Equal(vx, _stick.Value.X, 4);
        Assert.Equal(vy, _stick.Value.Y, 4);
        Assert.True(_stick.Value.Length() <= 1.0001f);
        // The knob follows the limited value, so it stops at 150 from the centre however far the
        // finger goes.
        Assert.Equal(vx * 150, _stick.Knob!.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(false, 380f, 760f)]
    [InlineData(true, 380f, 760f)]
    [InlineData(false, 1500f, 200f)]     // let go far outside the stick, over nothing
    [InlineData(true, 1500f, 200f)]
    public void Letting_go_returns_it_to_zero(bool cancel, float x, float y)
    {
        Script.TouchDown(0, new Vector2(300, 800)); World.Step();
        Script.TouchMove(0, new Vector2(x, y)); World.Step();
        // The stick must be off centre first, or the zero checks after release would prove
        // nothing.
        Assert.NotEqual(Vector2.Zero, _stick.Value);
        Script.TouchUp(0, cancel); World.Step();
        Assert.Equal(Vector2.Zero, _stick.Value);
        Assert.Equal(Vector3.Zero, _stick.Knob!.Transform.LocalPosition);
        Assert.False(_stick.IsHeld);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_and_the_mouse_works_it_too()
    {
        Script.TouchDown(0, new Vector2(250, 830)); World.Step();
        // This finger lands inside the stick but well off centre, so a takeover would show as a
        // value other than zero.
        Script.TouchDown(1, new Vector2(390, 830)); World.Step();
        Assert.Equal(Vector2.Zero, _stick.Value);
        Script.TouchMove(1, new Vector2(110, 830)); World.Step();
        Assert.Equal(Vector2.Zero, _stick.Value);
        Script.TouchUp(1); World.Step();
        // Lifting the second finger must not end the hold of the first.
        Assert.True(_stick.IsHeld);
        Script.TouchUp(0); World.Step();

        MouseTo(250, 830);
        Script.Press(MouseButton.Left); World.Step();
        MouseTo(100, 830);
        // (100 - 250) / 150 = -1, full left.
        Assert.Equal(-1f, _stick.Value.X, 4);
        Script.Release(MouseButton.Left); World.Step();
        Assert.Equal(Vector2.Zero, _stick.Value);
    }
}
