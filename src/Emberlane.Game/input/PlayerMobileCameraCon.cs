using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

/// <summary>
/// Turns its object as one finger drags across the right three quarters of the screen (the left
/// quarter belongs to the joystick). Only the first finger that lands there drives the look until it
/// lifts; pitch is not limited.
/// </summary>
public sealed class PlayerMobileCameraCon : Component
{
    /// <summary>Degrees per pixel of finger travel.</summary>
    public float rotationSpeed = 0.1f;
    /// <summary>Euler angles written every frame.</summary>
    public Vector3 currentRotation;
    /// <summary>The finger driving the look; -1 for none.</summary>
    public int touchFingerId = -1;
    /// <summary>That finger's position at the last frame, pixels.</summary>
    public Vector2 lastTouchPosition;

    InputService? _input;

    protected override void OnStart()
    {
        Display.TargetFrameRate = 60;
        Display.VSync = false;
        currentRotation = Transform.EulerAngles;
        _input = GameLoopOrNull?.Service<InputService>();
    }

    protected override void OnUpdate()
    {
        var input = _input;
        if (input is not null)
        {
            int leftEdge = (int)input.ScreenSize.X / 4;
            var fingers = input.Fingers;
            for (int i = 0; i < fingers.Count; i++)
            {
                var f = fingers[i];
                // the joystick's quarter is not ours, except that the finger we follow must be let go
                // wherever it lifts: held on to, it would block every later finger from looking
                if (!(f.Position.X > leftEdge))
                {
                    if (f.Id == touchFingerId && f.Phase is FingerPhase.Ended or FingerPhase.Canceled) touchFingerId = -1;
                    continue;
                }
                switch (f.Phase)
                {
                    case FingerPhase.Began:
                        if (touchFingerId == -1)
                        {
                            touchFingerId = f.Id;
                            lastTouchPosition = f.Position;
                        }
                        break;
                    case FingerPhase.Moved when f.Id == touchFingerId:
                        var delta = f.Position - lastTouchPosition;
                        lastTouchPosition = f.Position;
                        // screen y grows downwards and a positive x angle looks up, so a drag up raises
                        // the view; a positive y angle turns left, so a drag right takes x travel off
                        currentRotation.X -= delta.Y * rotationSpeed;
                        currentRotation.Y -= delta.X * rotationSpeed;
                        break;
                    case FingerPhase.Ended or FingerPhase.Canceled when f.Id == touchFingerId:
                        touchFingerId = -1;
                        break;
                }
            }
        }
        Transform.EulerAngles = currentRotation;
    }
}
