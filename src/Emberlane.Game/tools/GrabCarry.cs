using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Carries one rigid body towards a hold point on the centre-of-view ray, once per physics step.
/// The physics tool and the laser pointer both carry with this one piece of code; they differ in
/// settings only: the physics tool caps the pull and never turns user rotation on, the laser
/// pointer lets the user turn and snap the object and pulls a lagging one back with a short move.
/// Per step it writes the body's velocity directly (no joint, no spring) and allocates nothing.
/// </summary>
public sealed class GrabCarry
{
    // --- settings --------------------------------------------------------------------------
    public float RotationSpeed = 5f;
    public float SnapRotationDegrees = 45f;
    public float SnappedRotationSens = 15f;
    /// <summary>Squared length above which the pull is cut down to <see cref="MaxForce"/>; infinite for no cap.</summary>
    public float MaxForceSquared = float.PositiveInfinity;
    public float MaxForce = float.PositiveInfinity;
    /// <summary>A body farther than this from the hold point is also moved there by a short tween; infinite for never.</summary>
    public float CatchUpDistance = float.PositiveInfinity;
    public float CatchUpDuration = 0.15f;

    internal const float PullFactor = 0.3f;

    // --- state -----------------------------------------------------------------------------
    public PhysicsBody? Body;
    public Transform? BodyTransform;
    public Vector3 HitOffsetLocal;
    public float CurrentGrabDistance;
    public Quaternion RotationDifference = Quaternion.Identity;
    public Quaternion DesiredRotation = Quaternion.Identity;
    public Vector3 HoldPoint;
    public Vector3 Force;
    /// <summary>Degrees of this frame's rotation input: x about up, y about right, z about forward.</summary>
    public Vector3 RotationInput;
    public Vector3 LockedRot;
    public Vector3 Forward = -Vector3.UnitZ, Up = Vector3.UnitY, Right = Vector3.UnitX;
    public bool SnapRotation;
    /// <summary>While snapping, turn about the object's own axes instead of the nearest ones.</summary>
    public bool RotationAxis;
    public bool UserRotation;
    public Vector3 ScrollWheelInput;
    public bool DistanceChanged;

    VectorTween? _catchUp;
    readonly Vector3[] _directions = new Vector3[6];

    /// <summary>Holding a body that still exists.</summary>
    public bool IsHolding => Body.IsAlive() && BodyTransform.IsAlive();

    /// <summary>Start holding: the body's orientation relative to the player is kept from now on.</summary>
    public void Hold(PhysicsBody body, Transform player, Vector3 hitOffsetLocal, float distance)
    {
        Body = body;
        BodyTransform = body.Transform;
        HitOffsetLocal = hitOffsetLocal;
        CurrentGrabDistance = distance;
        RotationDifference = Quaternion.Inverse(player.Rotation) * body.Rotation;
    }

    public void Clear()
    {
        Body = null;
        BodyTransform = null;
        ScrollWheelInput = Vector3.Zero;
        RotationInput = Vector3.Zero;
        LockedRot = Vector3.Zero;
        DistanceChanged = false;
    }

    /// <summary>Move the hold distance by <paramref name="delta"/>, kept between 1 m and <paramref name="max"/>.</summary>
    public void ChangeDistance(float delta, float max) =>
        CurrentGrabDistance = Math.Clamp(CurrentGrabDistance + delta, 1f, MathF.Max(1f, max));

    /// <summary>One physics step of carrying. Does nothing unless a live body is held.</summary>
    public void Step(in ViewRay ray, Transform player, float stepTime)
    {
        if (!IsHolding) return;
        var body = Body!;
        var bodyTransform = BodyTransform!;
        UpdateRotationAxis(bodyTransform, player);
        var playerRotation = player.Rotation;

        if (!UserRotation)
            DesiredRotation = playerRotation * RotationDifference;
        else if (!SnapRotation)
        {
            var rz = AngleAxis(RotationInput.Z, Forward);
            var ry = AngleAxis(RotationInput.Y, Right);
            var rx = AngleAxis(-RotationInput.X, Up);
            DesiredRotation = Quaternion.Normalize(rz * ry * rx * DesiredRotation);
        }
        else
        {
            LockedRot += RotationInput;
            float t = SnappedRotationSens;
            if (MathF.Abs(LockedRot.X) > t || MathF.Abs(LockedRot.Y) > t || MathF.Abs(LockedRot.Z) > t)
            {
                var turn = new Vector3(SnapStep(LockedRot.X), SnapStep(LockedRot.Y), SnapStep(LockedRot.Z));
                var a = AngleAxis(-turn.X, Up);
                var b = AngleAxis(turn.Y, Right);
                var c = AngleAxis(turn.Z, Forward);
                DesiredRotation = SnapToGrid(a * b * c * DesiredRotation, SnapRotationDegrees);
                LockedRot = Vector3.Zero;
            }
        }

        body.AngularVelocity = Vector3.Zero;
        RotationInput = Vector3.Zero;
        RotationDifference = Quaternion.Inverse(playerRotation) * DesiredRotation;

        HoldPoint = ray.GetPoint(CurrentGrabDistance) + ScrollWheelInput;
        var bodyPosition = body.Position;
        var caught = bodyPosition + bodyTransform.TransformVector(HitOffsetLocal);
        var force = (HoldPoint - caught) / stepTime * PullFactor;
        if (force.LengthSquared() > MaxForceSquared) force = Vector3.Normalize(force) * MaxForce;
        Force = force;
        body.Velocity = Vector3.Zero;
        body.Push(force, ForceKind.VelocityChange);

        float turnFactor = MathF.Min(stepTime * RotationSpeed, 1f);
        body.Rotation = Quaternion.Lerp(body.Rotation, DesiredRotation, turnFactor);

        if (Vector3.Distance(bodyPosition, HoldPoint) > CatchUpDistance) CatchUp(bodyTransform);

        if (DistanceChanged)
        {
            DistanceChanged = false;
            CurrentGrabDistance = Vector3.Distance(ray.Origin, HoldPoint);
        }
    }

    // A running catch-up is left to arrive: restarting it every step would keep it from ever
    // finishing while the body lags. One handle per carried transform, restarted rather than remade.
    void CatchUp(Transform t)
    {
        if (_catchUp is not null && _catchUp.Target == t)
        {
            if (_catchUp.IsFinished) _catchUp.Restart(HoldPoint);
        }
        else _catchUp = t.MoveTo(HoldPoint, CatchUpDuration);
    }

    float SnapStep(float c) => c > SnappedRotationSens ? c + SnapRotationDegrees
        : c < -SnappedRotationSens ? c - SnapRotationDegrees : 0f;

    /// <summary>The rotation whose Euler angles (each 0 to 360) are moved to the nearest multiples of <paramref name="step"/>, halves to even.</summary>
    public static Quaternion SnapToGrid(Quaternion q, float step)
    {
        var e = MathX.ToEuler(q);
        e = new Vector3(MathF.Round(e.X / step) * step, MathF.Round(e.Y / step) * step, MathF.Round(e.Z / step) * step);
        return MathX.Euler(e);
    }

    static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (degrees == 0f || axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
    }

    /// <summary>Choose the axes the user's turns are made about (start of every physics step).</summary>
    public void UpdateRotationAxis(Transform body, Transform player)
    {
        if (SnapRotation && !RotationAxis) NearestTranformDirection(body, player, out Up, out Forward, out Right);
        else if (SnapRotation) { Forward = body.Forward; Right = body.Right; Up = body.Up; }
        else { Forward = player.Forward; Right = player.Right; Up = player.Up; }
    }

    /// <summary>The body's own axis set that best matches the reference's up, then forward, then right.</summary>
    public void NearestTranformDirection(Transform transformToCheck, Transform referenceTransform, out Vector3 up, out Vector3 forward, out Vector3 right)
    {
        var d = _directions;
        d[0] = transformToCheck.Forward; d[1] = -d[0];
        d[2] = transformToCheck.Up; d[3] = -d[2];
        d[4] = transformToCheck.Right; d[5] = -d[4];
        int count = 6;
        up = GetDirectionVector(d, ref count, referenceTransform.Up);
        forward = GetDirectionVector(d, ref count, referenceTransform.Forward);
        right = GetDirectionVector(d, ref count, referenceTransform.Right);
    }

    /// <summary>
    /// The listed direction nearest <paramref name="direction"/> (largest dot product, the first of
    /// equal maxima); it and its opposite are taken off the list. An empty list gives zero.
    /// </summary>
    public static Vector3 GetDirectionVector(Vector3[] directions, ref int count, Vector3 direction)
    {
        if (count <= 0) return Vector3.Zero;
        int best = 0;
        float bestDot = Vector3.Dot(directions[0], direction);
        for (int i = 1; i < count; i++)
        {
            float dot = Vector3.Dot(directions[i], direction);
            if (dot > bestDot) { bestDot = dot; best = i; }
        }
        var chosen = directions[best];
        Remove(directions, ref count, chosen);
        Remove(directions, ref count, -chosen);
        return chosen;
    }

    static void Remove(Vector3[] list, ref int count, Vector3 v)
    {
        for (int i = 0; i < count; i++)
        {
            if (list[i] != v) continue;
            for (int j = i + 1; j < count; j++) list[j - 1] = list[j];
            count--;
            return;
        }
    }
}
