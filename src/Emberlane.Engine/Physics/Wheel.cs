using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// A ray-cast wheel for a vehicle: put it on an object below a <see cref="PhysicsBody"/> (the car),
/// at the top of the suspension travel. Each physics step it casts a ray down along the object's
/// down axis; where the ray finds ground the spring and damper hold the body up and the tyre pushes
/// (motor), holds back (brake) and grips sideways. <see cref="GetWorldPose"/> gives where the
/// wheel's visual belongs: at the suspension's length, steered and spun.
/// </summary>
public sealed class Wheel : Component
{
    public float Radius = 0.4f;
    /// <summary>Longest travel of the suspension below the mount, metres.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Spring stiffness, N/m.</summary>
    public float Spring = 35000f;
    /// <summary>Damping, N·s/m.</summary>
    public float Damper = 4500f;
    /// <summary>Drive torque at the axle, N·m (negative reverses).</summary>
    public float MotorTorque;
    /// <summary>Braking torque, N·m (not negative).</summary>
    public float BrakeTorque;
    /// <summary>Steering angle about the mount's up axis, degrees; positive turns right.</summary>
    public float SteerAngle;
    /// <summary>Tyre friction: the largest push along the ground as a share of the load.</summary>
    public float Grip = 1f;
    /// <summary>Layers the wheel rolls on.</summary>
    public int GroundMask = -1;

    float _length;                 // current suspension length
    bool _hasLength;
    float _spin;                   // radians turned so far
    float _spinSpeed;              // radians per second
    bool _grounded;
    RayHit _hit;
    float _load;

    public bool IsGrounded => _grounded;

    /// <summary>What the wheel stands on (valid while <see cref="IsGrounded"/>).</summary>
    public RayHit GroundHit => _hit;

    /// <summary>Suspension compression, 0 (fully out) to 1 (bottomed out).</summary>
    public float Compression => SuspensionDistance > 0 ? 1f - Math.Clamp(CurrentLength / SuspensionDistance, 0, 1) : 0;

    /// <summary>Force the suspension pushed with in the last step, N.</summary>
    public float Load => _load;

    /// <summary>Turning speed in revolutions per minute.</summary>
    public float Rpm => _spinSpeed * 60f / (2 * MathF.PI);

    float CurrentLength => _hasLength ? _length : SuspensionDistance;

    /// <summary>The wheel's centre and turn in the world, for its visual.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position - t.Up * CurrentLength;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathX.Deg2Rad);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_spin);
        rotation = Quaternion.Normalize(t.Rotation * steer * roll);
    }

    protected internal override void OnPhysicsStep()
    {
        float dt = Clock.StepTime;
        var body = FindInParents<PhysicsBody>();
        var t = Transform;
        var up = t.Up;
        var mount = t.Position;
        _grounded = false;
        _load = 0;
        if (body is null || !body.IsActiveAndEnabled)
        {
            _hasLength = false;
            return;
        }
        var world = PhysicsWorld;
        if (!world.RayCastIgnoring(mount, -up, out _hit, SuspensionDistance + Radius, GroundMask, body))
        {
            _length = SuspensionDistance; _hasLength = true;
            _spinSpeed *= 0.99f;
            if (!body.Kinematic) _spinSpeed += MotorTorque * dt / MathF.Max(Radius * Radius * 20f, 1e-3f);
            _spin = WrapAngle(_spin + _spinSpeed * dt);
            return;
        }
        _grounded = true;
        float length = Math.Clamp(_hit.Distance - Radius, 0, SuspensionDistance);
        float previous = _hasLength ? _length : length;
        _length = length; _hasLength = true;
        if (body.Kinematic) { _spinSpeed = 0; return; }

        float compression = SuspensionDistance - length;
        float closing = (previous - length) / dt;
        float push = MathF.Max(0, Spring * compression + Damper * closing);
        _load = push;
        var contact = _hit.Point;
        body.PushAt(up * push, contact, ForceKind.Force);

        // the tyre: along the rolling direction and across it, in the ground plane
        var n = _hit.Normal;
        var steer = Quaternion.CreateFromAxisAngle(up, -SteerAngle * MathX.Deg2Rad);
        var forward = Vector3.Transform(t.Forward, steer);
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(forward, n));
        var r = contact - body.WorldCentreOfMass;
        var v = body.Velocity + Vector3.Cross(body.AngularVelocity, r);
        float vf = Vector3.Dot(v, forward);
        float vs = Vector3.Dot(v, side);
        float limit = Grip * push;                                   // friction budget, N

        // share of the body's mass this wheel holds up: what its load would carry against gravity
        float carried = MathF.Max(push / 9.81f, body.Mass * 0.05f);
        float sideForce = -vs * carried / dt;                        // stop the sideways slide this step
        float driveForce = MotorTorque / MathF.Max(Radius, 1e-3f);
        if (BrakeTorque > 0)
        {
            float brake = BrakeTorque / MathF.Max(Radius, 1e-3f);
            float stop = MathF.Abs(vf) * carried / dt;
            driveForce -= MathF.Sign(vf) * MathF.Min(brake, stop);
        }
        var tyre = side * sideForce + forward * driveForce;
        float mag = tyre.Length();
        if (mag > limit && mag > 0) tyre *= limit / mag;
        body.PushAt(tyre, contact, ForceKind.Force);

        _spinSpeed = vf / MathF.Max(Radius, 1e-3f);
        _spin = WrapAngle(_spin + _spinSpeed * dt);
    }

    static float WrapAngle(float a)
    {
        const float TwoPi = 2 * MathF.PI;
        a %= TwoPi;
        return a < 0 ? a + TwoPi : a;
    }
}
