using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;

/// <summary>
/// All in one: walks along the body's own axes with the joystick (half a push, half the speed),
/// jumps with the "Jump" button from the ground, and looks while the primary pointer is dragged:
/// the body turns, the camera pitches within <see cref="maxVerticalAngle"/>.
/// </summary>
public sealed class SwipeCameraAndJoystickMovement : Component
{
    // Movement Settings
    public OnScreenJoystick? movementJoystick;
    public float moveSpeed = 5f;
    /// <summary>Negative, units per second squared.</summary>
    public float gravity = -9.81f;
    public float jumpHeight = 2f;

    // Camera Settings
    public Transform? cameraTransform;
    /// <summary>Degrees per pixel.</summary>
    public float sensitivity = 0.1f;
    /// <summary>Pitch limit both ways, degrees.</summary>
    public float maxVerticalAngle = 80f;

    /// <summary>The mover; found on the same object before the first frame.</summary>
    public ICharacterMotor? characterController;
    /// <summary>Only y is used: the fall and jump speed.</summary>
    public Vector3 velocity;
    public float pitch;
    public Vector2 lastTouchPosition;
    public bool isTouching;

    // pressed into the ground while standing, so slopes and steps down keep it grounded
    const float GroundedPull = -2f;

    InputService? _input;

    protected override void OnStart()
    {
        characterController ??= Get<ICharacterMotor>() ?? (Get<CharacterMover>() is { } mover ? new MoverMotor(mover) : null);
        _input = GameLoopOrNull?.Service<InputService>();
    }

    protected override void OnUpdate()
    {
        float dt = Clock.FrameTime;
        if (characterController is { } mover) Walk(mover, dt);
        if (_input is { } input) Look(input);
    }

    void Walk(ICharacterMotor mover, float dt)
    {
        var stick = movementJoystick.IsAlive() ? movementJoystick!.Value : Vector2.Zero;
        mover.Move(moveSpeed * (stick.X * Transform.Right + stick.Y * Transform.Forward) * dt);
        if (mover.IsGrounded)
        {
            velocity.Y = GroundedPull;
            if (_input?.ButtonWentDown("Jump") == true) velocity.Y = MathF.Sqrt(jumpHeight * -2f * gravity);
        }
        velocity.Y += gravity * dt;
        mover.Move(velocity * dt);
    }

    void Look(InputService input)
    {
        if (input.PrimaryPointerWentDown)
        {
            isTouching = true;
            lastTouchPosition = input.PrimaryPointerPosition;
        }
        else if (input.PrimaryPointerWentUp) isTouching = false;
        if (!isTouching) return;

        var position = input.PrimaryPointerPosition;
        var delta = position - lastTouchPosition;
        lastTouchPosition = position;
        // a positive turn about up goes left here, so a drag to the right turns by minus its travel
        Transform.Rotate(new Vector3(0, -delta.X * sensitivity, 0));
        pitch = Math.Clamp(pitch - delta.Y * sensitivity, -maxVerticalAngle, maxVerticalAngle);
        if (cameraTransform.IsAlive()) cameraTransform!.LocalRotation = MathX.Euler(pitch, 0, 0);
    }
}
