using Emberlane.Engine;

/// <summary>
/// A parked physics car: its balance point sits where the editor put it, and each wheel's model
/// follows its suspension wheel. It has no drive of its own; blasts and the player move it.
/// </summary>
public class CarBehavior : Component
{
    // --- general --------------------------------------------------------------------------------
    [Authored] internal Transform? _centerOfMass;

    // --- wheel transforms -----------------------------------------------------------------------
    [Authored] internal Transform? _wheelTransformFrontLeft;
    [Authored] internal Transform? _wheelTransformFrontRight;
    [Authored] internal Transform? _wheelTransformRearLeft;
    [Authored] internal Transform? _wheelTransformRearRight;

    // --- wheel colliders ------------------------------------------------------------------------
    [Authored] internal Wheel? _wheelColliderFrontLeft;
    [Authored] internal Wheel? _wheelColliderFrontRight;
    [Authored] internal Wheel? _wheelColliderRearLeft;
    [Authored] internal Wheel? _wheelColliderRearRight;

    internal PhysicsBody? _rigidbody;

    protected override void OnStart()
    {
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null)
        {
            Log.Error("Missing rigidbody", this);
            return;
        }
        if (_centerOfMass.IsAlive()) _rigidbody.CentreOfMass = _centerOfMass!.LocalPosition;
    }

    protected override void OnUpdate()
    {
        Follow(_wheelColliderFrontLeft, _wheelTransformFrontLeft);
        Follow(_wheelColliderFrontRight, _wheelTransformFrontRight);
        Follow(_wheelColliderRearLeft, _wheelTransformRearLeft);
        Follow(_wheelColliderRearRight, _wheelTransformRearRight);
    }

    static void Follow(Wheel? wheel, Transform? visual)
    {
        if (!wheel.IsAlive() || !visual.IsAlive()) return;
        wheel!.GetWorldPose(out var position, out var rotation);
        visual!.SetPositionAndRotation(position, rotation);
    }
}
