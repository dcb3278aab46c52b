/*
 * Each frame adds a small turn to the local rotation, at a speed in degrees per second scaled once
 * at creation.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>A mill's sails turning about an axis of their own, each mill at its own pace.</summary>
public class MillRotationBehavior : Component
{
    [Authored] internal float _rotationSpeed = 5f;
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [Authored] internal Vector3 _rotateAxis = new(0f, 0f, -1f);
    public Vector3 RotateAxis { get => _rotateAxis; set => _rotateAxis = value; }


    protected override void OnCreate()
    {
        // The default 5 becomes 2.5 to 7.5; a speed set later is used unscaled.
        _rotationSpeed = Rand.Range(0.5f * _rotationSpeed, 1.5f * _rotationSpeed);
    }

    protected override void OnUpdate()
    {
        float len = _rotateAxis.Length();
        // Negated so that a NaN length leaves too, before the division below.
        if (!(len > 1e-6f)) return;
        float radians = _rotationSpeed * Clock.FrameTime * MathX.Deg2Rad;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(_rotateAxis / len, radians);
    }
}
