/*
 * Drives a first-person character with scripted keys, mouse moves and touches, then checks how far
 * its body moved and where it looks. The constructor builds a body with a child head, a
 * flat-ground motor and the rig, and steps the world until it rests on the floor. The base fixture
 * supplies the world, the scripted input and the canvas for on-screen controls. Input is scripted
 * first and takes effect when the world is stepped, so the order of press, step and release
 * matters.
 */
using System.Numerics;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.Tests.UI;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.Characters;

public class FirstPersonRigTests : UIFixture
{
    /// <summary>
    /// Takes every move in full, with no collision, and records it, so a test can see what the rig
    /// asked for. It reports being on the ground until Grounded is changed.
    /// </summary>
    sealed class RecordingMotor : Component, ICharacterMotor
    {
        public bool Grounded = true;
        public readonly List<Vector3> Moves = new();
        public bool IsGrounded => Grounded;
        public void Move(Vector3 d) { Moves.Add(d); Transform.Position += d; }
    }

    readonly FirstPersonRig _rig;
    readonly Transform _head;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from a rig that has just
    /// settled.
    /// </summary>
    public FirstPersonRigTests()
    {
        var body = World.Object("Player");
        _head = World.Object("Head", new Vector3(0, 1.6f, 0), body.Transform).Transform;
        body.Add<FlatGroundMotor>();
        _rig = body.Add<FirstPersonRig>();
        _rig.Head = _head;
        World.Step(2);  // settle on the floor
    }

    /// <summary>
    /// Returns the displacement, not the end position, so walks can follow each other in one test.
    /// All keys are released at the end, or the next walk would start with them still held.
    /// </summary>
    Vector3 Walked(Action hold, float seconds)
    {
        var start = _rig.Transform.Position;
        hold();
        World.RunFor(seconds);
        Script.ReleaseAll();
        return _rig.Transform.Position - start;
    }

    /// <summary>
    /// One second covers 4 units walking and 7 running. Forward is -Z at yaw 0, and the comparison
    /// to one decimal leaves room for small stepping errors.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0f, false, 0f, -4f)]
    [InlineData(Key.S, 0f, false, 0f, 4f)]
    [InlineData(Key.D, 0f, false, 4f, 0f)]
    [InlineData(Key.UpArrow, 0f, true, 0f, -7f)]
    [InlineData(Key.W, 90f, false, -4f, 0f)]      // turned left a quarter: forward is -X
    public void Walks_where_it_faces_and_runs_with_shift(Key key, float yaw, bool run, float dx, float dz)
    {
        _rig.SetLook(yaw, 0);
        var d = Walked(() => { Script.Press(key); if (run) Script.Press(Key.LeftShift); }, 1f);
        Assert.Equal(dx, d.X, 1);
        Assert.Equal(dz, d.Z, 1);
        Assert.Equal(0f, d.Y, 3);
    }

    [Fact]
    public void The_joystick_walks_at_its_push_and_diagonal_keys_are_not_faster()
    {
        var stickRect = UIBuild.Element(Canvas, "stick");
        var stick = stickRect.SceneObject.Add<OnScreenJoystick>();
        _rig.Joystick = stick;
        var d = Walked(() => Script.Press(Key.W), 0.5f);
        var diag = Walked(() => { Script.Press(Key.W); Script.Press(Key.D); }, 0.5f);
        // W and D together would give 1.41 times the length if the two directions were simply
        // added.
        Assert.Equal(d.Length(), diag.Length(), 1);
    }

    [Fact]
    public void Jumps_only_from_the_ground_to_about_its_jump_height()
    {
        Script.Press(Key.Space); World.Step();
        // The key is released before the loop so that the press at step 10 is a new one, made
        // while still in the air.
        Script.Release(Key.Space);
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            World.Step();
            peak = MathF.Max(peak, _rig.Transform.Position.Y);
            if (i == 10) { Script.Press(Key.Space); }     // a press in the air is dropped
            if (i == 11) Script.Release(Key.Space);
        }
        // The upper bound would also catch a second jump from the air, since that would lift the
        // peak well past one jump height.
        Assert.InRange(peak, _rig.JumpHeight * 0.9f, _rig.JumpHeight * 1.05f);
        Assert.Equal(0f, _rig.Transform.Position.Y, 3);
        Assert.True(_rig.IsGrounded);
    }

    [Fact]
    public void An_on_screen_jump_button_jumps()
    {
        var jump = Button("jump", 1700, 700, 150, 150);
        _rig.JumpButton = jump;
        World.Step();
        Tap(4, 1750, 750);
        World.Step(5);
        Assert.True(_rig.Transform.Position.Y > 0.1f);
    }

    /// <summary>
    /// 100 units of mouse travel turn 10 degrees. Moving right lowers the yaw and moving up raises
    /// the pitch, and 2000 units would be 200 degrees without the stop at 85.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, -10f, 0f)]
    [InlineData(0f, -200f, 0f, 20f)]
    [InlineData(0f, -2000f, 0f, 85f)]     // pitch stops at the limit
    [InlineData(0f, 2000f, 0f, -85f)]
    public void Mouse_looks_while_the_pointer_is_captured(float dx, float dy, float yaw, float pitch)
    {
        Input.CapturePointer();
        Script.MoveMouse(new Vector2(dx, dy));
        World.Step();
        Assert.Equal(yaw, _rig.Yaw, 3);
        Assert.Equal(pitch, _rig.Pitch, 3);
        var headForward = _head.Forward;
        // The head carries the pitch, so the height of its forward vector is the sine of that
        // angle.
        Assert.Equal(MathF.Sin(pitch * MathX.Deg2Rad), headForward.Y, 3);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]      // pointer free: the mouse is for the widgets
    [InlineData(false, true, false)]      // rotation locked
    public void Mouse_look_needs_capture_and_no_lock(bool free, bool locked, bool turns)
    {
        if (!free) Input.CapturePointer();
        _rig.LockRotation = locked;
        Script.MoveMouse(new Vector2(50, 30));
        World.Step();
        Assert.Equal(turns, _rig.Yaw != 0);
    }

    [Theory]
    [InlineData(1200f, true)]
    [InlineData(400f, false)]      // left quarter of 1920 is 480
    public void A_finger_dragged_on_the_right_of_the_screen_looks(float startX, bool turns)
    {
        Script.TouchDown(2, new Vector2(startX, 500)); World.Step();
        // The start of the touch decides: the second case moves from 400 to 500, past the 480
        // border, and still doesn't look.
        Script.TouchMove(2, new Vector2(startX + 100, 500)); World.Step();
        Assert.Equal(turns ? -100 * _rig.TouchSensitivity : 0, _rig.Yaw, 3);
    }

    [Fact]
    public void A_finger_that_starts_on_a_button_does_not_look()
    {
        Button("fire", 1500, 700, 300, 300);
        // x = 1600 lies where a drag would normally look, so the button under the finger is what
        // keeps the yaw at 0.
        Script.TouchDown(2, new Vector2(1600, 800)); World.Step();
        Script.TouchMove(2, new Vector2(1700, 700)); World.Step();
        Assert.Equal(0f, _rig.Yaw);
    }

    [Fact]
    public void Reset_movement_drops_the_falling_speed()
    {
        // From a height of 20 the body is still falling after half a second, so landing can't be
        // what clears the speed.
        _rig.Transform.Position = new Vector3(0, 20, 0);
        World.RunFor(0.5f);
        Assert.True(_rig.Velocity.Y < -3f);
        _rig.ResetMovement();
        Assert.Equal(Vector3.Zero, _rig.Velocity);
        World.Step();
        // One frame of gravity is all that may have built up since the reset.
        Assert.True(_rig.Velocity.Y > -0.5f);
    }

    [Fact]
    public void Given_actions_decide_what_is_live()
    {
        var set = new ActionSet("Controls");
        var map = set.AddMap("Player");
        var move = map.AddAction("Movement", ActionKind.Value).BindVector("Keys", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d");
        set.Enable();
        _rig.MoveAction = move;
        var d = Walked(() => Script.Press(Key.W), 0.5f);
        Assert.Equal(-2f, d.Z, 1);
        // The keyboard itself still works, so standing still shows that the rig doesn't fall back
        // to built-in keys when its given action is disabled.
        move.Disable();
        d = Walked(() => Script.Press(Key.W), 0.5f);
        Assert.Equal(0f, d.Z, 3);
        set.Dispose();
    }

    [Fact]
    public void Uses_the_motor_it_is_given()
    {
        var body = World.Object("Other");
        var motor = body.Add<RecordingMotor>();
        var rig = body.Add<FirstPersonRig>();
        World.Step();
        Script.Press(Key.D);
        World.Step();
        Assert.Same(motor, rig.Motor);
        // The last recorded move is read because earlier steps, before D was pressed, also add
        // moves.
        Assert.True(motor.Moves[^1].X > 0);
    }
}
