using System.Numerics;
using BitOperations = System.Numerics.BitOperations;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlane.Engine;

/// <summary>Which sides of a character mover touched something during its last move.</summary>
[Flags]
public enum MoveContacts
{
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code, not by forces: <see cref="Move"/> slides it along what it meets,
/// climbs steps up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and
/// reports whether it stands on ground. Other bodies bump into it as into a kinematic body; triggers
/// and ray casts see it as a collider on its object's layer. The capsule ignores the object's rotation;
/// its centre sits at <see cref="Center"/> from the object's position.
/// </summary>
public sealed class CharacterMover : Collider
{
    [Authored] float _height = 2f;
    [Authored] float _radius = 0.5f;
    [Authored] Vector3 _center;
    [Authored] float _stepOffset = 0.3f;
    [Authored] float _slopeLimit = 45f;
    [Authored] float _skinWidth = 0.02f;

    bool _grounded;
    MoveContacts _contacts;
    Vector3 _velocity;
    Vector3 _groundNormal = Vector3.UnitY;

    /// <summary>Full height, caps included (at least twice the radius).</summary>
    public float Height { get => _height; set { _height = value; Refresh(); } }
    public float Radius { get => _radius; set { _radius = value; Refresh(); } }
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }

    /// <summary>Tallest ledge climbed without jumping, in metres.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = MathF.Max(0, value); }

    /// <summary>Steepest walkable slope, in degrees; steeper ones act as walls.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0, 90); }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get => _skinWidth; set => _skinWidth = Math.Clamp(value, 0.001f, 0.2f); }

    /// <summary>Stood on walkable ground at the end of the last move.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>What the last move touched.</summary>
    public MoveContacts Contacts => _contacts;

    /// <summary>Distance actually travelled by the last move divided by the frame (or step) time.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Normal of the ground stood on (up when airborne).</summary>
    public Vector3 GroundNormal => _groundNormal;

    float HalfLength => MathF.Max(_height * 0.5f - _radius, 0f);
    float MinWalkableY => MathF.Cos(_slopeLimit * MathX.Deg2Rad) - 1e-4f;

    internal override bool IsSelfMoving => true;

    internal override void FixedPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position + _center;
        rotation = Quaternion.Identity;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale) =>
        into.Add(new OwnedCapsule(this, MathF.Max(_radius, 0.01f), HalfLength * 2));

    // --- moving -----------------------------------------------------------------------------------

    /// <summary>
    /// Move by <paramref name="motion"/> (world metres), stopping at and sliding along what is in the way;
    /// returns what was touched.
    /// </summary>
    public MoveContacts Move(Vector3 motion)
    {
        var world = _world;
        if (world is null || !_registered || !float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            if (float.IsFinite(motion.X + motion.Y + motion.Z)) Transform.Position += motion;
            return MoveContacts.None;
        }
        world.Sync();
        FixedPose(out var start, out _);
        var pos = Depenetrate(world, start);
        bool wasGrounded = _grounded;
        _contacts = MoveContacts.None;

        var across = new Vector3(motion.X, 0, motion.Z);
        if (across.LengthSquared() > 1e-12f)
        {
            var flat = Slide(world, pos, across, horizontal: true, out var flatContacts);
            bool blocked = (flatContacts & MoveContacts.Sides) != 0;
            if (blocked && wasGrounded && _stepOffset > 0 && motion.Y <= 0 && TryStep(world, pos, across, flat, out var stepped))
            {
                pos = stepped;
                _contacts |= MoveContacts.Below;
            }
            else
            {
                pos = flat;
                _contacts |= flatContacts;
            }
        }

        if (MathF.Abs(motion.Y) > 1e-7f)
        {
            pos = Slide(world, pos, new Vector3(0, motion.Y, 0), horizontal: false, out var upDown);
            _contacts |= upDown;
        }

        // stay on the ground when walking down slopes and off small steps
        _grounded = false;
        _groundNormal = Vector3.UnitY;
        float probe = _skinWidth * 2 + 0.01f;
        if (wasGrounded && motion.Y <= 0) probe = MathF.Max(probe, _stepOffset);
        if (Sweep(world, pos, -Vector3.UnitY, probe, out float d, out var n) && n.Y >= MinWalkableY)
        {
            bool close = d <= _skinWidth * 2 + 0.01f;
            if (close || (wasGrounded && motion.Y <= 0))
            {
                pos += -Vector3.UnitY * MathF.Max(d - _skinWidth, 0);
                _grounded = true;
                _groundNormal = n;
                _contacts |= MoveContacts.Below;
            }
        }
        if ((_contacts & MoveContacts.Below) != 0 && !_grounded && motion.Y <= 0) _grounded = true;

        float dt = Clock.FrameTime;
        _velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        Place(pos);
        return _contacts;
    }

    /// <summary>Put the mover somewhere without sweeping (respawns); it drops its ground contact.</summary>
    public void Teleport(Vector3 position)
    {
        Transform.Position = position;
        _grounded = false;
        _velocity = Vector3.Zero;
        if (_fixedBody is not null) { FixedPose(out var p, out _); _fixedBody.Position = p; _fixedVersion = Transform.Version; }
    }

    void Place(Vector3 centre)
    {
        Transform.Position = centre - _center;
        if (_fixedBody is null) return;
        _fixedBody.Position = centre;
        _fixedBody.Velocity = JVector.Zero;
        _fixedVersion = Transform.Version;
    }

    bool TryStep(PhysicsWorld world, Vector3 from, Vector3 across, Vector3 flat, out Vector3 result)
    {
        result = from;
        float up = _stepOffset;
        if (Sweep(world, from, Vector3.UnitY, up, out float ceiling, out _)) up = MathF.Max(ceiling - _skinWidth, 0);
        if (up < 1e-3f) return false;
        var raised = from + new Vector3(0, up, 0);
        var moved = Slide(world, raised, across, horizontal: true, out _);
        if (!Sweep(world, moved, -Vector3.UnitY, up + _skinWidth * 2, out float drop, out var n) || n.Y < MinWalkableY) return false;
        var landed = moved - new Vector3(0, MathF.Max(drop - _skinWidth, 0), 0);
        var gainStep = new Vector3(landed.X - from.X, 0, landed.Z - from.Z).LengthSquared();
        var gainFlat = new Vector3(flat.X - from.X, 0, flat.Z - from.Z).LengthSquared();
        if (gainStep <= gainFlat + 1e-8f) return false;
        result = landed;
        return true;
    }

    Vector3 Slide(PhysicsWorld world, Vector3 pos, Vector3 motion, bool horizontal, out MoveContacts contacts)
    {
        contacts = MoveContacts.None;
        var remaining = motion;
        float minY = MinWalkableY;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            if (!Sweep(world, pos, dir, len + _skinWidth, out float dist, out var n))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(dist - _skinWidth, 0);
            pos += dir * MathF.Min(travel, len);
            if (n.Y >= minY) contacts |= MoveContacts.Below;
            else if (n.Y <= -0.7f) contacts |= MoveContacts.Above;
            else contacts |= MoveContacts.Sides;
            remaining = (len - MathF.Min(travel, len)) * dir;
            remaining -= n * Vector3.Dot(remaining, n);
            if (horizontal && n.Y < minY) remaining.Y = MathF.Min(remaining.Y, 0);   // walls and steep slopes are not climbed
            if (!horizontal && n.Y >= minY) break;                                   // landed
            if (Vector3.Dot(remaining, motion) <= 0) break;                          // never slide backwards
        }
        return pos;
    }

    // --- sweeps -------------------------------------------------------------------------------------

    Jitter2.Collision.DynamicTree.SweepCastFilterPre? _sweepPre;
    Jitter2.Collision.DynamicTree.SweepCastFilterPost? _sweepPost;
    PhysicsWorld? _filterWorld;
    Vector3 _sweepDir;

    // Jitter's sweep normal points from the capsule into what it hit. Only surfaces ahead of the motion
    // stop it: one it slides along or leaves, or one it already touches, is passed over so the search
    // goes on to what really lies ahead (overlaps are cleared before each move).
    bool SweepPost(Jitter2.Collision.DynamicTree.SweepCastResult r) =>
        Vector3.Dot(r.Normal, _sweepDir) > 0.01f;

    bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        ref var info = ref s.Info;
        if (info.Trigger || info.Ghost || info.Owner == this) return false;
        return _filterWorld!.LayersCollide(PhysicsWorld.LayerOf(this), BitOperations.TrailingZeroCount(info.LayerBit));
    }

    bool Sweep(PhysicsWorld world, Vector3 from, Vector3 dir, float distance, out float hitDistance, out Vector3 normal)
    {
        _sweepPre ??= SweepPre;
        _sweepPost ??= SweepPost;
        _filterWorld = world;
        _sweepDir = dir;
        JVector p = from, d = dir;
        var q = JQuaternion.Identity;
        bool hit = world._world.DynamicTree.SweepCastCapsule(MathF.Max(_radius, 0.01f), HalfLength, q, p, d, distance,
            _sweepPre, _sweepPost, out _, out _, out _, out var n, out float lambda);
        hitDistance = lambda;
        normal = n;
        if (!hit) return false;
        if (normal.LengthSquared() < 1e-12f) normal = -dir;                  // started touching: treat as facing the motion
        else
        {
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, dir) > 0) normal = -normal;
        }
        return true;
    }

    readonly List<IDynamicTreeProxy> _near = new();

    /// <summary>Push the capsule out of whatever it overlaps (something moved into it, or it was placed inside).</summary>
    Vector3 Depenetrate(PhysicsWorld world, Vector3 pos)
    {
        _sweepPre ??= SweepPre;
        _filterWorld = world;
        // a little fatter than the capsule, so that touching counts and every move starts with a gap
        float inflate = _skinWidth * 0.5f;
        var capsule = SupportPrimitives.CreateCapsule(MathF.Max(_radius, 0.01f) + inflate, HalfLength);
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            _near.Clear();
            var ext = new Vector3(_radius + inflate, HalfLength + _radius + inflate, _radius + inflate) + new Vector3(0.01f);
            var box = new JBoundingBox(pos - ext, pos + ext);
            world.QueryBox(box, _near);
            for (int i = 0; i < _near.Count; i++)
            {
                if (!SweepPre(_near[i])) continue;
                var shape = (RigidBodyShape)_near[i];
                var body = shape.RigidBody;
                JVector pa = pos, pb = body.Position;
                JQuaternion qa = JQuaternion.Identity, qb = body.Orientation;
                if (!NarrowPhase.MprEpa(capsule, shape, qa, qb, pa, pb, out _, out _, out var n, out float depth, 1e-4f)) continue;
                if (depth <= 1e-5f) continue;
                Vector3 push = n;
                if (push.LengthSquared() < 1e-12f) continue;
                push = Vector3.Normalize(push);
                // the normal points from the capsule into the shape; back out the other way
                pos -= push * depth;
                moved = true;
            }
            if (!moved) break;
        }
        _near.Clear();
        return pos;
    }
}
