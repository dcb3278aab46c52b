using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.UI;

/// <summary>
/// Walks the player with the on-screen joystick relative to where the camera looks, at one fixed
/// speed however far the stick is pushed; falls under gravity and jumps from the ground when the
/// jump button is clicked. The body turns to face the way it walks.
/// </summary>
public sealed class PlayerMobileController : Component
{
    public OnScreenJoystick? joystick;
    public UIButton? jumpButton;
    public float moveSpeed = 5f;
    public float jumpHeight = 2f;
    /// <summary>Positive, units per second squared.</summary>
    public float gravity = 9.8f;
    /// <summary>What "forward" means; the main camera's when not set.</summary>
    public Transform? cameraTransform;
    /// <summary>The mover; found on the same object before the first frame.</summary>
    public ICharacterMotor? characterController;

    /// <summary>Last horizontal velocity (x, z) and vertical velocity (y).</summary>
    public Vector3 moveDirection;
    /// <summary>Current vertical speed, positive up.</summary>
    public float verticalVelocity;
    /// <summary>A jump was asked for and has not started yet.</summary>
    public bool isJumping;

    // below this a joystick push counts as the stick at rest
    const float IdleInput = 0.1f;
    const float MinDirection = 0.00001f;

    UIButton? _wiredJump;

    protected override void OnStart()
    {
        characterController ??= Get<ICharacterMotor>() ?? (Get<CharacterMover>() is { } mover ? new MoverMotor(mover) : null);
        if (characterController is null) Log.Error("角色控制器没有添加到角色上", this);
        if (joystick is null) Log.Error("虚拟摇杆没有设置，请在编辑器中绑定", this);
        if (cameraTransform is null && ViewCamera.Main is { } cam && cam.IsAlive) cameraTransform = cam.Transform;
        if (jumpButton is null)
        {
            Log.Error("跳跃按钮没有设置，请在编辑器中绑定", this);
            return;
        }
        _wiredJump = jumpButton;
        _wiredJump.Clicked.Add(TriggerJump);
    }

    protected override void OnDestroy()
    {
        if (_wiredJump.IsAlive()) _wiredJump!.Clicked.Remove(TriggerJump);
        _wiredJump = null;
    }

    /// <summary>Jump at the next step, if standing; a press in the air is dropped.</summary>
    public void TriggerJump()
    {
        if (characterController is { IsGrounded: true }) isJumping = true;
    }

    protected override void OnUpdate()
    {
        var mover = characterController;
        if (mover is null || !joystick.IsAlive()) return;
        Step(mover, joystick!.Value, Clock.FrameTime);
    }

    void Step(ICharacterMotor mover, Vector2 input, float dt)
    {
        bool grounded = mover.IsGrounded;
        if (MathF.Abs(input.X) < IdleInput && MathF.Abs(input.Y) < IdleInput && grounded && !isJumping)
        {
            // standing still on the ground: keep the downward pull ready, but do not move at all
            verticalVelocity = -gravity * dt;
            return;
        }

        var reference = cameraTransform.IsAlive() ? cameraTransform! : Transform;
        var forward = Flat(reference.Forward);
        var right = Flat(reference.Right);
        var direction = FlatNormalized(forward * input.Y + right * input.X);

        float vertical;
        if (!grounded) vertical = verticalVelocity - gravity * dt;
        else if (isJumping)
        {
            isJumping = false;
            vertical = MathF.Sqrt(2f * jumpHeight * gravity);
        }
        else vertical = -gravity * dt;
        verticalVelocity = vertical;

        moveDirection = new Vector3(direction.X * moveSpeed, vertical, direction.Z * moveSpeed);
        mover.Move(moveDirection * dt);

        var horizontal = new Vector3(moveDirection.X, 0, moveDirection.Z);
        if (horizontal != Vector3.Zero) Transform.Rotation = MathX.LookRotation(horizontal, Vector3.UnitY);
    }

    static Vector3 Flat(Vector3 v) => FlatNormalized(new Vector3(v.X, 0, v.Z));

    static Vector3 FlatNormalized(Vector3 v)
    {
        float len = v.Length();
        return len < MinDirection ? Vector3.Zero : v / len;
    }
}
