/*
 * Drives two look components with scripted fingers, keys and mouse and reads back the angles,
 * velocity and moves they produce. Both test classes take their world, input script and joystick
 * from the shared rig; each constructor adds its component and steps one frame, so a test starts
 * with the component already running. A test scripts input, steps the world so that the input is
 * seen, then asserts on the component's public state. Order matters: input that is scripted but
 * not followed by a step has no effect on the asserted values.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Game.Tests.Input;

public sealed class PlayerMobileCameraConTests : PlayerRigFixture
{
    readonly PlayerMobileCameraCon _look;

    public PlayerMobileCameraConTests()
    {
        // Set to the opposite of what the component asks for, and before it exists, so the
        // frame-rate test can only pass if the component changed both.
        GameLoop.Running.Display.TargetFrameRate = 30;
        GameLoop.Running.Display.VSync = true;
        var cam = World.Object("Camera");
        // A start other than zero shows that the component takes over the angles it finds; the
        // expected values below all count from pitch 10 and yaw 20.
        cam.Transform.Rotation = MathX.Euler(10, 20, 0);
        _look = cam.Add<PlayerMobileCameraCon>();
        World.Step();
    }

    public override void Dispose() => base.Dispose();

    /// <summary>
    /// Presses in one frame, then moves in equal parts, one frame each: (100, -50) in 4 steps moves
    /// (25, -12.5) a frame. The finger is still down on return, so the caller has to lift it.
    /// </summary>
    void Drag(int finger, Vector2 from, Vector2 by, int steps = 1)
    {
        Script.TouchDown(finger, from); World.Step();
        for (int i = 1; i <= steps; i++) { Script.TouchMove(finger, from + by * i / steps); World.Step(); }
    }

    [Fact]
    public void Before_the_first_frame_it_asks_for_60_fps_without_vsync_and_keeps_the_angles_it_has()
    {
        Assert.Equal(60, GameLoop.Running.Display.TargetFrameRate);
        Assert.False(GameLoop.Running.Display.VSync);
        Assert.Equal(10f, _look.currentRotation.X, 3);
        Assert.Equal(20f, _look.currentRotation.Y, 3);
        Assert.Equal(-1, _look.touchFingerId);
    }

    [Fact]
    public void A_drag_on_the_right_turns_by_the_rotation_speed_per_pixel_towards_the_drag()
    {
        var before = _look.Transform.Forward;
        Drag(1, new Vector2(1000, 500), new Vector2(100, -50), steps: 4);
        Assert.Equal(1, _look.touchFingerId);
        Assert.Equal(new Vector2(1100, 450), _look.lastTouchPosition);
        // Screen y grows downward, so the -50 is a drag up: at 0.1 degrees a pixel pitch goes from
        // 10 to 15, and 100 pixels right take yaw from 20 to 10.
        Assert.Equal(10f + 50 * 0.1f, _look.currentRotation.X, 3);     // drag up looks up
        Assert.Equal(20f - 100 * 0.1f, _look.currentRotation.Y, 3);    // drag right turns right
        var after = _look.Transform.Forward;
        Assert.True(after.Y > before.Y);
        Assert.True(Vector3.Cross(before, after).Y < 0);               // a clockwise turn seen from above

        Script.TouchUp(1); World.Step();
        Assert.Equal(-1, _look.touchFingerId);
    }

    [Fact]
    public void The_angles_are_written_every_frame_even_without_a_finger()
    {
        // The component holds its angles in currentRotation, so a rotation written from outside
        // lasts only until the next frame puts 10 and 20 back.
        _look.Transform.Rotation = Quaternion.Identity;      // someone else turned it
        World.Step();
        Assert.Equal(10f, _look.Transform.EulerAngles.X, 2);
        Assert.Equal(20f, _look.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1920f, 479f, false)]
    [InlineData(1920f, 480f, false)]     // the quarter line itself is the joystick's
    [InlineData(1920f, 481f, true)]
    [InlineData(1922f, 480.25f, true)]   // 1922 / 4 is 480 in whole pixels
    public void Only_fingers_right_of_the_left_quarter_count(float width, float x, bool turns)
    {
        // The width has to be set before the finger lands, since the quarter line is worked out
        // from it. At 1922 the exact quarter is 480.5, so x = 480.25 turns the camera only if the
        // division drops the half.
        Script.ScreenSize = new Vector2(width, 1080);
        Drag(2, new Vector2(x, 500), new Vector2(0, -100));
        // The 100 pixel drag up is worth 10 degrees, so pitch ends at 20 or stays at 10; 10.5
        // merely separates the two.
        Assert.Equal(turns, _look.currentRotation.X > 10.5f);
        Assert.Equal(turns ? 2 : -1, _look.touchFingerId);
    }

    [Fact]
    public void A_finger_that_began_on_the_joystick_side_never_turns_even_when_it_crosses_over()
    {
        // The steps land on x = 600, 900 and 1200, all beyond the line at 480, so only the
        // starting point at 300 can be what rules the finger out.
        Drag(3, new Vector2(300, 500), new Vector2(900, 0), steps: 3);
        Assert.Equal(-1, _look.touchFingerId);
        Assert.Equal(20f, _look.currentRotation.Y, 3);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_looks_and_is_taken_after_it_lifts()
    {
        Drag(1, new Vector2(1000, 500), new Vector2(10, 0));
        // Finger 1 is still down here, as Drag does not lift it. The 200 pixels of finger 2 would
        // add another 20 degrees, yet yaw shows just the 1 degree from finger 1.
        Drag(2, new Vector2(1500, 500), new Vector2(200, 0));
        Assert.Equal(1, _look.touchFingerId);
        Assert.Equal(20f - 1f, _look.currentRotation.Y, 3);

        Script.TouchUp(1); World.Step();
        Script.TouchUp(2); World.Step();
        Drag(2, new Vector2(1500, 500), new Vector2(-30, 0));
        Assert.Equal(2, _look.touchFingerId);
        // The 10 pixels right took 1 degree off and the 30 pixels left give 3 back, so yaw ends at
        // 22.
        Assert.Equal(20f - 1f + 3f, _look.currentRotation.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_looking_finger_lets_go_even_when_it_lifts_over_the_joystick_side(bool canceled)
    {
        // a leftward turn that carries the finger across the quarter line before it lifts
        Drag(1, new Vector2(1000, 500), new Vector2(-700, 0), steps: 2);
        Script.TouchUp(1, canceled); World.Step();
        Assert.Equal(-1, _look.touchFingerId);
        // Read after the lift instead of computed, so the check below depends only on what the
        // second finger adds: 40 pixels, 4 degrees.
        float yaw = _look.currentRotation.Y;

        // the next finger on the right takes the look and turns only by its own travel
        Drag(2, new Vector2(1500, 500), new Vector2(40, 0));
        Assert.Equal(2, _look.touchFingerId);
        Assert.Equal(yaw - 4f, _look.currentRotation.Y, 3);
    }

    [Fact]
    public void A_canceled_finger_lets_go_and_pitch_has_no_limit()
    {
        // 1000 pixels up are 100 degrees on top of the starting 10, which goes past straight up at
        // 90 and would show a clamp.
        Drag(4, new Vector2(1000, 900), new Vector2(0, -1000), steps: 2);
        Assert.Equal(110f, _look.currentRotation.X, 3);
        Script.TouchUp(4, canceled: true); World.Step();
        Assert.Equal(-1, _look.touchFingerId);
    }
}

/// <summary>
/// The body carries the mover and turns left and right, while the camera is its child and only
/// pitches.
/// </summary>
public sealed class SwipeCameraAndJoystickMovementTests : PlayerRigFixture
{
    readonly RecordingMotor _motor;
    readonly SwipeCameraAndJoystickMovement _swipe;
    readonly Transform _camera;
    float Dt => World.FrameTime;

    public SwipeCameraAndJoystickMovementTests()
    {
        var body = World.Object("Player");
        _camera = World.Object("Camera", new Vector3(0, 1.6f, 0), body.Transform).Transform;
        _motor = body.Add<RecordingMotor>();
        _swipe = body.Add<SwipeCameraAndJoystickMovement>();
        _swipe.movementJoystick = Stick;
        _swipe.cameraTransform = _camera;
        World.Step();
        // The start-up frame may already have recorded moves; clearing them lets a test count from
        // its own first frame.
        _motor.Moves.Clear();
    }

    [Theory]
    [InlineData(1f, 0f, 5f, 0f)]
    [InlineData(0.5f, 0f, 2.5f, 0f)]       // half a push, half the speed
    [InlineData(0f, -0.4f, 0f, 2f)]
    public void Walks_along_its_own_axes_in_proportion_to_the_push(float sx, float sy, float vx, float vz)
    {
        PushStick(new Vector2(sx, sy));
        World.Step();
        // One frame makes two separate moves, the walk first and the vertical one second, so the
        // indexes below depend on that order.
        Assert.Equal(2, _motor.Moves.Count);
        Assert.Equal(vx * Dt, _motor.Moves[0].X, 3);
        // Forward is -Z, so a push of -0.4 (back) walks towards +Z at 0.4 * 5 = 2 m/s.
        Assert.Equal(vz * Dt, _motor.Moves[0].Z, 3);
        Assert.Equal(0f, _motor.Moves[1].X);
        // standing: pressed down at 2 m/s, plus one frame of gravity
        Assert.Equal((-2f - 9.81f * Dt) * Dt, _motor.Moves[1].Y, 5);
    }

    /// <summary>
    /// The jump is triggered by the space key here, not by the rig's on-screen button.
    /// </summary>
    [Fact]
    public void The_jump_button_lifts_it_from_the_ground_only()
    {
        Script.Press(Key.Space); World.Step();
        // The usual launch speed for a rise of 2 m, the root of 39.24 or about 6.26 m/s, less the
        // gravity already taken off in the same frame.
        Assert.Equal(MathF.Sqrt(2f * -2f * -9.81f) - 9.81f * Dt, _swipe.velocity.Y, 3);
        Script.Release(Key.Space);

        // The key was released above, so the press below is a new one and only the missing ground
        // can stop the jump.
        _motor.Grounded = false;
        World.Step();
        float airborne = _swipe.velocity.Y;
        Script.Press(Key.Space); World.Step();
        Assert.Equal(airborne - 9.81f * Dt, _swipe.velocity.Y, 3);
    }

    [Fact]
    public void Dragging_the_pointer_turns_the_body_and_pitches_the_camera_within_the_limit()
    {
        Script.SetMousePosition(new Vector2(900, 500));
        Script.Press(MouseButton.Left); World.Step();
        Assert.True(_swipe.isTouching);
        Script.SetMousePosition(new Vector2(1000, 450)); World.Step();

        // 50 pixels up give 5 degrees and nothing more, so the frame of the press itself turned
        // nothing.
        Assert.Equal(5f, _swipe.pitch, 3);
        Assert.True(Vector3.Cross(-Vector3.UnitZ, _swipe.Transform.Forward).Y < 0);   // turned right
        Assert.Equal(10f, MathX.Angle(Quaternion.Identity, _swipe.Transform.Rotation), 2);

        // Each move asks for 40 degrees: pitch goes 5, 45, then stops at 80 instead of 85. The ten
        // moves back ask for 400, well over the 160 between the limits.
        for (int i = 0; i < 5; i++) { Script.MoveMouse(new Vector2(0, -400)); World.Step(); }
        Assert.Equal(80f, _swipe.pitch);
        // The pitch lands on the camera's local rotation, so it is measured apart from the body's
        // turn.
        Assert.Equal(80f, MathX.Angle(MathX.Euler(0, 0, 0), _camera.LocalRotation), 2);
        for (int i = 0; i < 10; i++) { Script.MoveMouse(new Vector2(0, 400)); World.Step(); }
        Assert.Equal(-80f, _swipe.pitch);

        Script.Release(MouseButton.Left); World.Step();
        Assert.False(_swipe.isTouching);
        // With the button up the same movement would have raised pitch by 40 from the lower limit,
        // so an unchanged -80 shows it was ignored.
        Script.MoveMouse(new Vector2(0, -400)); World.Step();
        Assert.Equal(-80f, _swipe.pitch);
    }
}
