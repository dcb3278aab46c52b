/*
 * Connects a car's authored parts to the physics simulation in two independent stages. At start it
 * looks up the physics body on its own scene object and hands it the balance point once. On each
 * update it copies the pose of the four suspension wheels onto their models, one pair at a time.
 * The wheel stage never touches the body, so the models keep following even when the body is
 * missing.
 */
using Emberlane.Engine;

/// <summary>
/// A parked physics car: its balance point sits where the editor put it, and each wheel's model
/// follows its suspension wheel. It has no drive of its own; blasts and the player move it.
/// </summary>
public class CarBehavior : Component
{
    // --- general --------------------------------------------------------------------------------
    [Authored] internal Transform? _centerOfMass;
    public Transform? CenterOfMass { get => _centerOfMass; set => _centerOfMass = value; }

    // --- wheel transforms -----------------------------------------------------------------------
    [Authored] internal Transform? _wheelTransformFrontLeft;
    public Transform? WheelTransformFrontLeft { get => _wheelTransformFrontLeft; set => _wheelTransformFrontLeft = value; }
    [Authored] internal Transform? _wheelTransformFrontRight;
    public Transform? WheelTransformFrontRight { get => _wheelTransformFrontRight; set => _wheelTransformFrontRight = value; }
    [Authored] internal Transform? _wheelTransformRearLeft;
    public Transform? WheelTransformRearLeft { get => _wheelTransformRearLeft; set => _wheelTransformRearLeft = value; }
    [Authored] internal Transform? _wheelTransformRearRight;
    public Transform? WheelTransformRearRight { get => _wheelTransformRearRight; set => _wheelTransformRearRight = value; }

    // --- wheel colliders ------------------------------------------------------------------------
    [Authored] internal Wheel? _wheelColliderFrontLeft;
    public Wheel? WheelColliderFrontLeft { get => _wheelColliderFrontLeft; set => _wheelColliderFrontLeft = value; }
    [Authored] internal Wheel? _wheelColliderFrontRight;
    public Wheel? WheelColliderFrontRight { get => _wheelColliderFrontRight; set => _wheelColliderFrontRight = value; }
    [Authored] internal Wheel? _wheelColliderRearLeft;
    public Wheel? WheelColliderRearLeft { get => _wheelColliderRearLeft; set => _wheelColliderRearLeft = value; }
    [Authored] internal Wheel? _wheelColliderRearRight;
    public Wheel? WheelColliderRearRight { get => _wheelColliderRearRight; set => _wheelColliderRearRight = value; }

    internal PhysicsBody? _rigidbody;

    /// <summary>
    /// Without a body the method logs and leaves, since the balance point has nothing to be applied
    /// to.
    /// </summary>
    protected override void OnStart()
    {
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null)
        {
            Log.Error("Missing rigidbody", this);
            return;
        }
        // An unassigned or destroyed marker leaves the body's centre of mass as it was. The marker
        // is read only here, so moving it or assigning another one later has no effect on the
        // body.
        if (_centerOfMass.IsAlive()) _rigidbody.CentreOfMass = _centerOfMass!.LocalPosition;
    }

    /// <summary>
    /// Left and right, front and rear must be paired consistently here, or a model would jump to
    /// another wheel's place.
    /// </summary>
    protected override void OnUpdate()
    {
        Follow(_wheelColliderFrontLeft, _wheelTransformFrontLeft);
        Follow(_wheelColliderFrontRight, _wheelTransformFrontRight);
        Follow(_wheelColliderRearLeft, _wheelTransformRearLeft);
        Follow(_wheelColliderRearRight, _wheelTransformRearRight);
    }

    static void Follow(Wheel? wheel, Transform? visual)
    {
        // A pair lacking either half is skipped on its own; the other wheels still update.
        if (!wheel.IsAlive() || !visual.IsAlive()) return;
        wheel!.GetWorldPose(out var position, out var rotation);
        // The pose is in world space, so both position and rotation are set as world values,
        // whatever the model's parent is.
        visual!.SetPositionAndRotation(position, rotation);
    }
}
