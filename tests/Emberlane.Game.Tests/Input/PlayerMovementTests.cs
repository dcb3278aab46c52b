/*
 * Tests the joystick-driven walker: its speed, direction, gravity, jump and handling of missing
 * references. The first class wires stick, jump button and camera by hand and puts a
 * RecordingMotor on the body, so the tests read the displacements the walker asks for and divide
 * by the frame time to get velocities. The second class leaves references out and checks what is
 * reported and what the walker finds by itself. The motor's Grounded flag is set by the tests and
 * does not follow from the movement.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;

namespace Emberlane.Game.Tests.Input;

public sealed class PlayerMobileControllerTests : PlayerRigFixture
{
    readonly RecordingMotor _motor;
    readonly PlayerMobileController _walker;
    readonly Transform _camera;
    float Dt => World.FrameTime;

    public PlayerMobileControllerTests()
    {
        _camera = World.Object("Camera").Transform;
        var body = World.Object("Player");
        _motor = body.Add<RecordingMotor>();
        _walker = body.Add<PlayerMobileController>();
        _walker.joystick = Stick;
        _walker.jumpButton = JumpButton;
        _walker.cameraTransform = _camera;
        // The references above must be set before this first frame, in which the walker looks for
        // them and reports missing ones. Moves from this frame are then dropped so that each test
        // counts from an empty list.
        World.Step();
        _motor.Moves.Clear();
    }

    Vector3 LastMove => _motor.Moves[^1];

    [Fact]
    public void A_stick_near_rest_on_the_ground_does_not_move_at_all_but_in_the_air_it_walks_at_full_speed()
    {
        PushStick(new Vector2(0.05f, 0.05f));
        World.Step(3);
        Assert.Empty(_motor.Moves);
        // Three grounded frames leave just one frame of gravity in the vertical speed, so it
        // starts again on each grounded frame and does not build up.
        Assert.Equal(-_walker.gravity * Dt, _walker.verticalVelocity, 5);

        _motor.Grounded = false;
        World.Step();
        var flat = new Vector3(LastMove.X, 0, LastMove.Z) / Dt;
        Assert.Equal(_walker.moveSpeed, flat.Length(), 3);
        // (0.05, 0.05) with an unturned camera: half right, half forward (-Z)
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, -1)).X, Vector3.Normalize(flat).X, 3);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, -1)).Z, Vector3.Normalize(flat).Z, 3);
    }

    /// <summary>
    /// The expected pair is a unit direction on X and Z. The row with pitch -60 guards the
    /// levelling: the camera's forward keeps only cos 60° = 0.5 of its length when flattened, so
    /// without normalizing the walker would move at half speed. The last row turns the camera by
    /// 180 degrees, so a push to the right walks towards -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f)]       // push up: camera forward
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0.3f, 0f, 0f, 0f, 1f, 0f)]      // a light push walks at the same speed
    [InlineData(0f, 1f, 90f, 0f, -1f, 0f)]      // camera turned a quarter left
    [InlineData(0f, 1f, 0f, -60f, 0f, -1f)]     // camera looking down: still walks level and at full speed
    [InlineData(1f, 0f, 180f, 30f, -1f, 0f)]
    public void Walks_level_at_full_speed_along_the_camera_and_faces_the_way_it_walks(float sx, float sy, float yaw, float pitch, float dx, float dz)
    {
        _camera.Rotation = MathX.Euler(pitch, yaw, 0);
        PushStick(new Vector2(sx, sy));
        World.Step();
        var v = LastMove / Dt;
        Assert.Equal(dx * _walker.moveSpeed, v.X, 2);
        Assert.Equal(dz * _walker.moveSpeed, v.Z, 2);
        Assert.Equal(-_walker.gravity * Dt, v.Y, 4);
        Assert.Equal(v, _walker.moveDirection);
        var facing = _walker.Transform.Forward;
        Assert.Equal(dx, facing.X, 3);
        Assert.Equal(dz, facing.Z, 3);
    }

    [Fact]
    public void Falling_gathers_speed_under_gravity()
    {
        _motor.Grounded = false;
        PushStick(new Vector2(0, 1));
        World.Step();
        // The first airborne frame is the baseline, which keeps the speed left by the grounded
        // setup frame out of the sum. Ten more frames must each take off gravity × Dt.
        float v0 = _walker.verticalVelocity;
        World.Step(10);
        Assert.Equal(v0 - 10 * _walker.gravity * Dt, _walker.verticalVelocity, 3);
        // The move uses the speed after this frame's gravity was added, not the speed from before
        // it.
        Assert.Equal(_walker.verticalVelocity * Dt, LastMove.Y, 4);
    }

    [Fact]
    public void A_jump_click_on_the_ground_starts_one_jump_at_the_height_speed()
    {
        // the click lands in the input phase, so the frame that clicks also starts the jump
        TapJump();
        // The flag is already cleared when the tap ends, and the list of upward moves holds one
        // entry, so a single click cannot start a second jump.
        Assert.False(_walker.isJumping);
        var up = _motor.Moves.FindAll(m => m.Y > 0);
        Assert.Single(up);
        Assert.Equal(6.261f, _walker.verticalVelocity, 3);      // √(2 × 2 × 9.8)
        // The first upward move carries the full jump speed, with no gravity taken off in that
        // frame.
        Assert.Equal(MathF.Sqrt(2 * _walker.jumpHeight * _walker.gravity) * Dt, up[0].Y, 4);
        Assert.Equal(0f, up[0].X);
        Assert.Equal(0f, up[0].Z);
    }

    [Fact]
    public void A_jump_asked_for_in_the_air_is_dropped()
    {
        _motor.Grounded = false;
        _walker.TriggerJump();
        Assert.False(_walker.isJumping);
        _motor.Grounded = true;
        // Back on the ground with the stick at rest, any move would have to come from a remembered
        // jump. An empty list shows the request was not queued for landing.
        World.Step();
        Assert.Empty(_motor.Moves);
    }

    [Fact]
    public void The_jump_listener_goes_with_the_walker()
    {
        SceneObject.Destroy(_walker.SceneObject);
        // The destroyed walker gets a frame to clean up before the tap, so that the tap meets a
        // button whose listener has been removed.
        World.Step();
        TapJump();
        Assert.Equal(0, JumpButton.Clicked.Count);
    }
}

public sealed class PlayerMobileControllerSetupTests : PlayerRigFixture
{
    [Fact]
    public void Missing_references_are_reported_once_and_the_walker_carries_on_without_them()
    {
        var body = World.Object("Player");
        var walker = body.Add<PlayerMobileController>();
        // Three frames are run to show that each message is logged once and not per frame. The
        // messages say, in order, that the character controller, the joystick and the jump button
        // are not set. The missing camera adds no message of its own.
        World.Step(3);
        Assert.Equal(new[]
        {
            "角色控制器没有添加到角色上",
            "虚拟摇杆没有设置，请在编辑器中绑定",
            "跳跃按钮没有设置，请在编辑器中绑定",
        }, World.Errors);
        // A jump request without a mover must return without throwing and without leaving the
        // jumping flag set.
        walker.TriggerJump();
        Assert.False(walker.isJumping);
        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    [Fact]
    public void Without_a_jump_button_it_still_walks_and_the_mover_is_found_on_its_object()
    {
        var body = World.Object("Player");
        var motor = body.Add<RecordingMotor>();
        var walker = body.Add<PlayerMobileController>();
        walker.joystick = Stick;
        World.Step();
        Assert.Same(motor, walker.characterController);
        Assert.Equal(new[] { "跳跃按钮没有设置，请在编辑器中绑定" }, World.Errors);
        PushStick(new Vector2(1, 0));
        World.Step();
        // The setup frame had the stick at rest on the ground and so made no move. The one
        // recorded move belongs to the pushed frame.
        Assert.Single(motor.Moves);
    }

    [Fact]
    public void Without_a_camera_set_it_walks_along_the_main_camera()
    {
        var camObject = World.Object("Main Camera");
        camObject.Add<ViewCamera>();
        camObject.Transform.Rotation = MathX.Euler(0, -90, 0);   // a quarter right: forward is +X
        var body = World.Object("Player");
        var motor = body.Add<RecordingMotor>();
        var walker = body.Add<PlayerMobileController>();
        walker.joystick = Stick;
        // The main camera has to exist and be turned before this frame, in which the empty
        // cameraTransform is filled in.
        World.Step();
        Assert.Same(camObject.Transform, walker.cameraTransform);
        PushStick(new Vector2(0, 1));
        World.Step();
        Assert.Equal(walker.moveSpeed * World.FrameTime, motor.Moves[^1].X, 3);
    }
}
