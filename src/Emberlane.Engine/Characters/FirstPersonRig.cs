using System.Numerics;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Characters;

/// <summary>What the first-person rig walks with: something that moves by a displacement, stopping at what it hits.</summary>
public interface ICharacterMotor
{
    /// <summary>Move by <paramref name="displacement"/> (world metres), sliding along what is in the way.</summary>
    void Move(Vector3 displacement);
    /// <summary>Standing on something after the last move.</summary>
    bool IsGrounded { get; }
    /// <summary>The last move ran into something above.</summary>
    bool HitCeiling => false;
    /// <summary>Forget contacts and carried motion (after the owner was put somewhere else).</summary>
    void Stop() { }
}

/// <summary>Walks the rig with the physics <see cref="CharacterMover"/> (collide and slide, steps, slopes).</summary>
public sealed class MoverMotor : ICharacterMotor
{
    public MoverMotor(CharacterMover mover) { Mover = mover; }

    public CharacterMover Mover { get; }
    public bool IsGrounded => Mover.IsAlive && Mover.IsGrounded;
    public bool HitCeiling => Mover.IsAlive && (Mover.Contacts & MoveContacts.Above) != 0;
    public void Move(Vector3 displacement) { if (Mover.IsAlive) Mover.Move(displacement); }
    // a respawn sets the transform; the mover must drop its ground and re-place its body there
    public void Stop() { if (Mover.IsAlive) Mover.Teleport(Mover.Transform.Position); }
}

/// <summary>
/// A motor for scenes without collision: moves the transform freely above a flat floor at
/// <see cref="FloorHeight"/> and stands on it.
/// </summary>
public sealed class FlatGroundMotor : Component, ICharacterMotor
{
    public float FloorHeight;
    bool _grounded;

    public bool IsGrounded => _grounded;

    public void Move(Vector3 displacement)
    {
        var p = Transform.Position + displacement;
        _grounded = p.Y <= FloorHeight + 1e-4f;
        if (p.Y < FloorHeight) p.Y = FloorHeight;
        Transform.Position = p;
    }
}

/// <summary>
/// The player's first-person body and head. Walks on the plane it faces (WASD or arrows, or the
/// on-screen <see cref="Joystick"/>), runs with Shift, jumps with Space (the "Jump" virtual button)
/// or the on-screen <see cref="JumpButton"/>, falls under <see cref="Gravity"/>. Looks with mouse
/// motion while the pointer is captured, and with a finger dragged on the right three quarters of
/// the screen that did not start on a widget. Turning the body is yaw; the <see cref="Head"/> child
/// takes the pitch, kept within <see cref="PitchLimit"/>.
/// <para>When the game's action layer should decide what is live (menus open, say), give it the
/// actions: <see cref="MoveAction"/>, <see cref="LookAction"/>, <see cref="RunAction"/>,
/// <see cref="JumpAction"/>; otherwise the keys are read directly.</para>
/// <para><see cref="LockRotation"/> freezes the look; <see cref="ResetMovement"/> drops all speed.</para>
/// </summary>
public sealed class FirstPersonRig : Component
{
    public Transform? Head;
    public float WalkSpeed = 4f;
    public float RunSpeed = 7f;
    public float JumpHeight = 1.2f;
    public float Gravity = 9.81f;
    /// <summary>Degrees per pixel of mouse motion.</summary>
    public float MouseSensitivity = 0.1f;
    /// <summary>Moving the mouse up looks down.</summary>
    public bool InvertMouseY;
    /// <summary>Degrees per pixel of finger travel.</summary>
    public float TouchSensitivity = 0.15f;
    public float PitchLimit = 85f;
    public bool TouchLook = true;

    public OnScreenJoystick? Joystick;
    public UIButton? JumpButton;
    /// <summary>An on-screen run switch or any code can hold this.</summary>
    public bool RunHeld;

    public GameAction? MoveAction, LookAction, RunAction, JumpAction;

    /// <summary>A stick that turns the view at <see cref="PadLookSpeed"/> when pushed all the way (captured or not).</summary>
    public GameAction? PadLookAction;
    /// <summary>Degrees a second the view turns with the look stick pushed all the way.</summary>
    public float PadLookSpeed = 160f;

    /// <summary>The mover; before the first frame, when not set, a motor component on the same object or
    /// else its <see cref="CharacterMover"/> is taken.</summary>
    public ICharacterMotor? Motor;

    float _yaw, _pitch;
    float _verticalSpeed;
    Vector3 _velocity;
    bool _jumpRequested;
    int _lookFinger = int.MinValue;
    Vector2 _lookFingerLast;
    UIButton? _wiredJump;
    InputService? _input;

    /// <summary>While true the look does not move (the player is turning something held).</summary>
    public bool LockRotation { get; set; }

    /// <summary>Velocity of the last step, metres per second.</summary>
    public Vector3 Velocity => _velocity;
    public bool IsRunning { get; private set; }
    public bool IsGrounded => Motor?.IsGrounded ?? false;
    public float Yaw => _yaw;
    public float Pitch => _pitch;

    /// <summary>Stop: no falling speed, no pending jump, no look drag carried over.</summary>
    public void ResetMovement()
    {
        _velocity = Vector3.Zero;
        _verticalSpeed = 0;
        _jumpRequested = false;
        _lookFinger = int.MinValue;
        Motor?.Stop();
    }

    /// <summary>Turn to a yaw and pitch in degrees (pitch is limited).</summary>
    public void SetLook(float yaw, float pitch)
    {
        _yaw = yaw;
        _pitch = Math.Clamp(pitch, -PitchLimit, PitchLimit);
        ApplyLook();
    }

    protected internal override void OnStart()
    {
        Motor ??= Get<ICharacterMotor>() ?? (Get<CharacterMover>() is { } mover ? new MoverMotor(mover) : null);
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        if (Head is not null)
        {
            float p = Head.LocalEulerAngles.X;
            _pitch = Math.Clamp(p > 180 ? p - 360 : p, -PitchLimit, PitchLimit);
        }
        _input = GameLoopOrNull?.Service<InputService>();
    }

    protected internal override void OnEnable() => WireJump();

    protected internal override void OnDisable()
    {
        if (_wiredJump is not null && _wiredJump.IsAlive) _wiredJump.Pressed.Remove(RequestJump);
        _wiredJump = null;
    }

    void WireJump()
    {
        if (_wiredJump == JumpButton) return;
        if (_wiredJump is not null && _wiredJump.IsAlive) _wiredJump.Pressed.Remove(RequestJump);
        _wiredJump = JumpButton;
        _wiredJump?.Pressed.Add(RequestJump);
    }

    /// <summary>Jump at the next step if standing.</summary>
    public void RequestJump() => _jumpRequested = true;

    protected internal override void OnUpdate()
    {
        WireJump();
        var input = _input ??= GameLoopOrNull?.Service<InputService>();
        if (input is null) return;
        float dt = Clock.FrameTime;
        Look(input, dt);
        Walk(input, dt);
    }

    void Look(InputService input, float dt)
    {
        Vector2 delta = Vector2.Zero;
        if (PadLookAction is not null)
        {
            // a stick is a speed, not a distance: it turns by the time it is held
            var stick = PadLookAction.ReadVector() * (PadLookSpeed * dt);
            if (InvertMouseY) stick.Y = -stick.Y;
            delta += stick;
        }
        if (input.PointerCaptured)
        {
            var mouse = (LookAction is not null ? LookAction.ReadVector() : input.MouseDelta) * MouseSensitivity;
            if (InvertMouseY) mouse.Y = -mouse.Y;
            delta += mouse;
        }
        if (TouchLook) delta += TouchDelta(input) * TouchSensitivity;
        if (LockRotation || delta == Vector2.Zero) return;
        _yaw -= delta.X;
        _pitch = Math.Clamp(_pitch - delta.Y, -PitchLimit, PitchLimit);
        ApplyLook();
    }

    Vector2 TouchDelta(InputService input)
    {
        var fingers = input.Fingers;
        var ui = GameLoopOrNull?.ServiceIfPresent<UIService>();
        Vector2 d = Vector2.Zero;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (_lookFinger == int.MinValue)
            {
                if (f.Phase == FingerPhase.Began && f.Position.X > input.ScreenSize.X / 4f && !(ui?.IsPointerOverUI(f.Id) ?? false))
                {
                    _lookFinger = f.Id;
                    _lookFingerLast = f.Position;
                }
                continue;
            }
            if (f.Id != _lookFinger) continue;
            if (f.Phase == FingerPhase.Moved) { d += f.Position - _lookFingerLast; _lookFingerLast = f.Position; }
            else if (!f.IsDown) _lookFinger = int.MinValue;
        }
        return d;
    }

    void ApplyLook()
    {
        Transform.Rotation = MathX.Euler(0, _yaw, 0);
        if (Head is not null) Head.LocalRotation = MathX.Euler(_pitch, 0, 0);
    }

    Vector2 MoveInput(InputService input)
    {
        Vector2 v;
        if (MoveAction is not null) v = MoveAction.ReadVector();
        else
        {
            float x = 0, y = 0;
            if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.UpArrow)) y += 1;
            if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.DownArrow)) y -= 1;
            if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.RightArrow)) x += 1;
            if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.LeftArrow)) x -= 1;
            v = new Vector2(x, y);
        }
        if (Joystick is not null && Joystick.IsAlive && Joystick.Value.LengthSquared() > v.LengthSquared()) v = Joystick.Value;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    void Walk(InputService input, float dt)
    {
        var motor = Motor;
        if (motor is null) return;
        var move = MoveInput(input);
        IsRunning = RunHeld || (RunAction is not null ? RunAction.IsPressed : input.IsKeyDown(Key.LeftShift));
        bool jump = _jumpRequested || (JumpAction is not null ? JumpAction.WasPerformedThisFrame : input.ButtonWentDown("Jump"));
        _jumpRequested = false;

        var rot = MathX.Euler(0, _yaw, 0);
        var forward = Vector3.Transform(MathX.Forward, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float speed = IsRunning ? RunSpeed : WalkSpeed;
        var horizontal = (forward * move.Y + right * move.X) * speed;

        if (motor.IsGrounded)
        {
            if (_verticalSpeed < 0) _verticalSpeed = -2f;   // keep pressed to the ground on slopes and steps down
            if (jump) _verticalSpeed = MathF.Sqrt(2f * JumpHeight * Gravity);
        }
        _verticalSpeed -= Gravity * dt;
        _velocity = new Vector3(horizontal.X, _verticalSpeed, horizontal.Z);
        motor.Move(_velocity * dt);
        if (motor.IsGrounded && _verticalSpeed < 0) _verticalSpeed = -2f;
        if (motor.HitCeiling && _verticalSpeed > 0) _verticalSpeed = 0;   // head against a beam: fall back
    }
}
