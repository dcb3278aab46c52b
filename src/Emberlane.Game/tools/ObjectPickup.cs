/*
 * Pickup saves the body's gravity and smoothing, changes them for carrying and records its
 * rotation relative to the player. Each physics step then checks that the body still exists and,
 * if so, sets its velocity towards the hold point and turns it towards the player-relative
 * rotation. IncreaseThrowingForce charges the force that Throw applies. Every way of letting go
 * ends in Drop, which restores the body, forgets it and raises OnDroppedObject.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Carries one light body floating in front of the view: gravity off, rotation locked to the
/// player's turn, pulled back to the hold point every physics step. It lets go when the body is
/// pushed too far away or removed, and throws it along the view with a force charged by the caller.
/// </summary>
public class ObjectPickup : Component
{
    /// <summary>How far in front of the camera the hold point's reference sits, before the hold distance.</summary>
    internal const float ViewDepth = 0.5f;
    /// <summary>Overshoot of the pull towards the hold point, so the body keeps up with a walking player.</summary>
    internal const float CatchUp = 1.2f;

    [Authored] internal ViewCamera? _camera;
    public ViewCamera? Camera { get => _camera; set => _camera = value; }
    [Authored] internal Transform? _playerTransform;
    public Transform? PlayerTransform { get => _playerTransform; set => _playerTransform = value; }
    [Authored] internal float _holdingDistanceFromCamera = 2.5f;
    public float HoldingDistanceFromCamera { get => _holdingDistanceFromCamera; set => _holdingDistanceFromCamera = value; }
    [Authored] internal float _defaultThrowingForce = 5f;
    public float DefaultThrowingForce { get => _defaultThrowingForce; set => _defaultThrowingForce = value; }
    [Authored] internal float _throwingForceIncreaseSpeed = 50f;
    public float ThrowingForceIncreaseSpeed { get => _throwingForceIncreaseSpeed; set => _throwingForceIncreaseSpeed = value; }
    [Authored] internal float _maxThrowingForce = 40f;
    public float MaxThrowingForce { get => _maxThrowingForce; set => _maxThrowingForce = value; }
    [Authored] internal float _rotationSpeed = 5f;
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [Authored] internal float _maxHoldDistance = 5f;
    public float MaxHoldDistance { get => _maxHoldDistance; set => _maxHoldDistance = value; }

    internal float _currentThrowingForce;
    internal PhysicsBody? _grabbedRigidbody;
    internal bool _grabbedRigidbodyWasUsingGravity;
    internal PoseSmoothing _grabbedRigidbodyInitialInterpolationSetting;
    internal Quaternion _grabbedRigidbodyRotationDifference = Quaternion.Identity;

    /// <summary>Raised by every drop and throw, and every physics step in which nothing is held.</summary>
    public readonly Signal OnDroppedObject = new();

    public bool IsHoldingObject { get; private set; }

    internal PhysicsBody? GrabbedBody => _grabbedRigidbody;
    internal float CurrentThrowingForce => _currentThrowingForce;

    internal Vector3 GetPickupWorldPosition()
    {
        var view = _camera.IsAlive() ? _camera!.Transform : Transform;
        var forward = view.Forward;
        // With the default distance the point lies 0.5 + 2.5 = 3 units along the view. Without a
        // living camera, this component's own transform serves as the view.
        return view.Position + forward * ViewDepth + forward * _holdingDistanceFromCamera;
    }

    public bool IsObjectWithinReach(Transform target) =>
        target.IsAlive() && Vector3.Distance(GetPickupWorldPosition(), target.Position) < _maxHoldDistance;

    public void Pickup(PhysicsBody lookingAtRigidbody)
    {
        if (!lookingAtRigidbody.IsAlive()) return;
        // Uses the same limit that makes UpdatePickedUpObject let go, so a body is not caught only
        // to be dropped for distance at once.
        if (!IsObjectWithinReach(lookingAtRigidbody.Transform))
        {
            Log.Info("Cannot pickup '" + lookingAtRigidbody.SceneObject.Name + "' too far away sadly", this);
            return;
        }
        IsHoldingObject = true;
        _grabbedRigidbody = lookingAtRigidbody;
        // Smoothing and gravity must be read before the lines below overwrite them, because Drop
        // puts these values back.
        _grabbedRigidbodyInitialInterpolationSetting = lookingAtRigidbody.Smoothing;
        _grabbedRigidbodyWasUsingGravity = lookingAtRigidbody.AffectedByGravity;
        // The body's rotation as seen from the player. With the player at 30 degrees of yaw and
        // the body at 50, this is 20; once the player has turned to 90, the goal becomes 110.
        _grabbedRigidbodyRotationDifference = Quaternion.Inverse(PlayerRotation) * lookingAtRigidbody.Rotation;

        lookingAtRigidbody.AffectedByGravity = false;
        lookingAtRigidbody.FreezeRotation = true;
        lookingAtRigidbody.Kinematic = false;
        lookingAtRigidbody.Smoothing = PoseSmoothing.Interpolate;
        _currentThrowingForce = _defaultThrowingForce;

        var impact = lookingAtRigidbody.SceneObject.Get<ImpactSoundEffect>();
        if (impact.IsAlive()) impact!.PlaySingleImpactSound();
    }

    protected override void OnPhysicsStep()
    {
        ValidateIsHoldingObject();
        if (IsHoldingObject) UpdatePickedUpObject();
    }

    internal void ValidateIsHoldingObject()
    {
        // A body destroyed while carried is noticed here, before UpdatePickedUpObject uses it. An
        // empty hand takes the same path, so Drop has to cope with having no body.
        if (!_grabbedRigidbody.IsAlive()) Drop();
    }

    internal void UpdatePickedUpObject()
    {
        var body = _grabbedRigidbody!;
        var target = GetPickupWorldPosition();
        // Cleared first so that the push below becomes the whole velocity instead of adding to the
        // last step's. A body dropped for distance therefore starts from rest.
        body.Velocity = Vector3.Zero;
        var position = body.Position;
        if (Vector3.Distance(position, target) > _maxHoldDistance)
        {
            Drop();
            return;
        }
        // The distance divided by the step time is the speed that covers it in one step. For 1
        // unit and a 0.02 s step that is 50, and 60 after the factor of 1.2.
        body.Push((target - position) / Clock.StepTime * CatchUp, ForceKind.VelocityChange);

        var goal = PlayerRotation * _grabbedRigidbodyRotationDifference;
        body.AngularVelocity = Vector3.Zero;
        // System.Numerics' Lerp of quaternions takes the short way round and normalises
        body.Rotation = Quaternion.Lerp(body.Rotation, goal, Math.Clamp(Clock.StepTime * _rotationSpeed, 0f, 1f));
    }

    public void IncreaseThrowingForce()
    {
        // At the defaults the charge climbs from 5 to 40 in 0.7 s of calls made every frame.
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is never
        // allowed below the default force.
        _currentThrowingForce = Math.Clamp(_currentThrowingForce + _throwingForceIncreaseSpeed * Clock.FrameTime,
            _defaultThrowingForce, MathF.Max(_defaultThrowingForce, _maxThrowingForce));
    }

    public void Throw()
    {
        var body = _grabbedRigidbody;
        if (body.IsAlive())
        {
            var forward = _camera.IsAlive() ? _camera!.Transform.Forward : Transform.Forward;
            // Multiplying the impulse by mass makes the gain in speed the same for light and heavy
            // bodies: half the force, so 20 at a full charge of 40.
            body!.Push(forward * _currentThrowingForce * body.Mass * 0.5f, ForceKind.Impulse);
        }
        // Must come after the push, since Drop clears the reference. It also runs when there was
        // no body, so the signal is raised either way.
        Drop();
    }

    public void Drop()
    {
        IsHoldingObject = false;
        var body = _grabbedRigidbody;
        if (body is not null)
        {
            if (body.IsAlive())
            {
                // Only gravity and smoothing return to their saved values. FreezeRotation and
                // Kinematic are set to false whatever they were before the pickup.
                body.AffectedByGravity = _grabbedRigidbodyWasUsingGravity;
                body.FreezeRotation = false;
                body.Kinematic = false;
                body.Smoothing = _grabbedRigidbodyInitialInterpolationSetting;
            }
            _grabbedRigidbody = null;
        }
        // Raised last, so listeners already find IsHoldingObject false and the body released.
        OnDroppedObject.Invoke();
    }

    /// <summary>
    /// With no living player transform this is identity, and the carried body keeps the world
    /// rotation it was caught with.
    /// </summary>
    Quaternion PlayerRotation => _playerTransform.IsAlive() ? _playerTransform!.Rotation : Quaternion.Identity;
}
