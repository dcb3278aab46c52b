using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Emberlane.Engine;

/// <summary>How a push changes a body's motion.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons acting for one physics step: velocity changes by F/m × step time. Call it every step for a steady push.</summary>
    Force,
    /// <summary>An acceleration in m/s² acting for one step, whatever the mass: velocity changes by a × step time.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, at once: velocity changes by J/m.</summary>
    Impulse,
    /// <summary>A velocity change in m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What the renderer draws for a body between two physics steps.</summary>
public enum PoseSmoothing
{
    /// <summary>The pose of the last step.</summary>
    None,
    /// <summary>Blend from the pose before the last step to the pose after it (one step behind, smooth).</summary>
    Interpolate,
    /// <summary>Run the last step's velocity forward from its pose (no lag, may overshoot).</summary>
    Extrapolate,
}

/// <summary>How hard the engine works to keep a fast body from passing through thin things.</summary>
public enum CollisionDetection
{
    /// <summary>Test overlaps at each step only; fine for slow bodies.</summary>
    Discrete,
    /// <summary>Sweep the body through its step against other things.</summary>
    Continuous,
    /// <summary>As <see cref="Continuous"/>, also against other moving bodies.</summary>
    ContinuousDynamic,
    /// <summary>As <see cref="Continuous"/>; contacts are made ahead of the touch.</summary>
    ContinuousSpeculative,
}

/// <summary>
/// A rigid body: the object (with the colliders on it and on its children that have no body of
/// their own) moves under physics.
///
/// The transform and the body: after every physics step a moving body writes its pose to its
/// object's transform, so game code always reads the simulated pose of the last step. Code that sets
/// the transform of a dynamic body teleports the body there (velocity kept). A kinematic body follows
/// its transform: when code moves the transform, the body travels there during the next step (pushing
/// what is in the way); otherwise it moves by its own <see cref="Velocity"/>. Between steps the
/// renderer should draw <see cref="RenderPosition"/>/<see cref="RenderRotation"/> (or
/// <see cref="Physics.RenderMatrix"/> for the object and its children), which follow
/// <see cref="Smoothing"/>.
///
/// Switching: making a body kinematic stops it (velocity and angular velocity become zero, so a frozen
/// body stays where it is); making it dynamic keeps whatever velocity it was given while kinematic.
/// </summary>
public sealed class PhysicsBody : Component
{
    [Authored] float _mass = 1f;
    [Authored] bool _kinematic;
    [Authored] bool _gravity = true;
    [Authored] PoseSmoothing _smoothing;
    [Authored] CollisionDetection _detection;
    [Authored] bool _freezeRotation;
    [Authored] internal bool _collisions = true;
    [Authored] float _drag;
    [Authored] float _angularDrag = 0.05f;
    [Authored] bool _customCentre;
    [Authored] Vector3 _centre;

    internal PhysicsWorld? _world;
    internal JBody? _body;
    internal readonly List<Collider> _colliders = new();
    internal bool _shapesDirty = true;
    internal int _writtenVersion = int.MinValue;
    internal Vector3 _com;                 // centre of mass in the object's frame, as used by the Jitter body
    internal Vector3 _pendingVelocity, _pendingAngular;
    internal Vector3 _prevPos, _curPos;
    internal Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    internal Vector3 _stepVelocity;
    internal bool _following;
    internal int _slot = -1;               // place in the world's list of bodies
    internal bool _dirtyQueued;
    internal bool _underBody;              // a body further up moves this one's transform too: written after it
    internal int _depth;                   // of the transform, to write bodies under bodies after those above
    internal Transform? _transform;        // the object's, read by the world every step for every body
    internal Vector3 _syncedPos;           // the Jitter pose last written to the transform
    internal Quaternion _syncedRot;
    internal Vector3 _heldVelocity, _heldAngular;

    // --- settings ---------------------------------------------------------------------------------

    /// <summary>Mass in kilograms (default 1). Inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-4f); if (_body is not null) _shapesDirty = true; _world?.MarkDirty(this); }
    }

    /// <summary>Moved by code, not by forces. See the class notes for what switching does to velocity.</summary>
    public bool Kinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (value) { _pendingVelocity = Vector3.Zero; _pendingAngular = Vector3.Zero; }
            if (_body is null) return;
            if (value)
            {
                _body.MotionType = MotionType.Kinematic;
                _body.Velocity = JVector.Zero;
                _body.AngularVelocity = JVector.Zero;
            }
            else
            {
                var v = _body.Velocity; var w = _body.AngularVelocity;
                _body.MotionType = MotionType.Dynamic;
                ApplyMass();
                _body.Velocity = v; _body.AngularVelocity = w;
                _body.SetActivationState(true);
            }
            _writtenVersion = Transform.Version;
        }
    }

    /// <summary>Falls under the world's gravity (default true).</summary>
    public bool AffectedByGravity
    {
        get => _gravity;
        set { _gravity = value; if (_body is not null) { _body.AffectedByGravity = value; _body.SetActivationState(true); } }
    }

    public PoseSmoothing Smoothing
    {
        get => _smoothing;
        set { _smoothing = value; _prevPos = _curPos = Transform.Position; _prevRot = _curRot = Transform.Rotation; }
    }

    public CollisionDetection Detection
    {
        get => _detection;
        set { _detection = value; if (_body is not null) _body.EnableCcd = value != CollisionDetection.Discrete; }
    }

    /// <summary>Keep the orientation: collisions and off-centre pushes do not turn the body.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_body is null) return;
            _body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            if (value) _body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Touch other colliders (default true). When false the body passes through everything; queries still find it.</summary>
    public bool CollisionsEnabled
    {
        get => _collisions;
        set
        {
            if (_collisions == value) return;
            _collisions = value;
            for (int i = 0; i < _colliders.Count; i++) _colliders[i].StampShapes();
            // pairs already touching are judged again only when the shapes go back into the world
            if (_body is not null) _world?.MarkDirty(this);
        }
    }

    /// <summary>Share of velocity lost per second to air drag (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }

    /// <summary>Share of spin lost per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }

    /// <summary>
    /// Centre of mass in the object's local frame. Computed from the colliders until set; setting it
    /// moves the balance point without moving the shapes.
    /// </summary>
    public Vector3 CentreOfMass
    {
        get { _world?.Sync(); return _customCentre ? _centre : _com; }
        set { _customCentre = true; _centre = value; _shapesDirty = true; _world?.MarkDirty(this); }
    }

    /// <summary>Go back to the centre of mass computed from the colliders.</summary>
    public void ResetCentreOfMass() { _customCentre = false; _shapesDirty = true; _world?.MarkDirty(this); }

    public Vector3 WorldCentreOfMass
    {
        get { _world?.Sync(); return _body is not null ? (Vector3)_body.Position : Transform.TransformPoint(CentreOfMass); }
    }

    // --- state ------------------------------------------------------------------------------------

    /// <summary>Linear velocity in m/s (of the centre of mass).</summary>
    public Vector3 Velocity
    {
        get => _body is not null ? (Vector3)_body.Velocity : _pendingVelocity;
        set
        {
            if (_body is null) { _pendingVelocity = value; return; }
            _body.Velocity = value;
            if (_following) _heldVelocity = value;
            _body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is not null ? (Vector3)_body.AngularVelocity : _pendingAngular;
        set
        {
            if (_freezeRotation) value = Vector3.Zero;
            if (_body is null) { _pendingAngular = value; return; }
            _body.AngularVelocity = value;
            if (_following) _heldAngular = value;
            _body.SetActivationState(true);
        }
    }

    /// <summary>World position of the object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; _world?.TeleportNow(this); }
    }

    /// <summary>World rotation of the object; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; _world?.TeleportNow(this); }
    }

    /// <summary>True while the body rests and is skipped by the solver.</summary>
    public bool IsSleeping => _body is not null && !_body.IsActive;

    public void WakeUp() => _body?.SetActivationState(true);
    public void Sleep() => _body?.SetActivationState(false);

    /// <summary>World box around all colliders of the body.</summary>
    public BoundingBox Bounds
    {
        get
        {
            _world?.Sync();
            var box = BoundingBox.Empty;
            for (int i = 0; i < _colliders.Count; i++) box = box.Merge(_colliders[i].Bounds);
            return box;
        }
    }

    /// <summary>The colliders whose shapes this body carries.</summary>
    public IReadOnlyList<Collider> Colliders { get { _world?.Sync(); return _colliders; } }

    // --- pushing ----------------------------------------------------------------------------------

    /// <summary>
    /// Push through the centre of mass. Forces and accelerations act over the next physics step (the
    /// current one when called from a physics-step hook), spread over its sub-steps like gravity;
    /// impulses and velocity changes act at once. Kinematic bodies ignore pushes.
    /// </summary>
    public void Push(Vector3 amount, ForceKind kind = ForceKind.Force)
    {
        if (_kinematic || !float.IsFinite(amount.X + amount.Y + amount.Z)) return;
        switch (kind)
        {
            case ForceKind.Force: _force += amount; break;
            case ForceKind.Acceleration: _force += amount * _mass; break;
            default:
                if (_body is null) { _pendingVelocity += kind == ForceKind.Impulse ? amount / _mass : amount; return; }
                _body.ApplyImpulse(kind == ForceKind.Impulse ? amount : amount * _mass, true);
                return;
        }
        if (_body is not null) { _body.SetActivationState(true); _world?.Pushed(this); }
    }

    /// <summary>Push at a world point: off-centre pushes also turn the body.</summary>
    public void PushAt(Vector3 amount, Vector3 worldPoint, ForceKind kind = ForceKind.Force)
    {
        if (_kinematic || !float.IsFinite(amount.X + amount.Y + amount.Z)) return;
        _world?.Sync();
        if (_body is null) { Push(amount, kind); return; }
        switch (kind)
        {
            case ForceKind.Force:
            case ForceKind.Acceleration:
                var f = kind == ForceKind.Force ? amount : amount * _mass;
                _force += f;
                _torque += Vector3.Cross(worldPoint - (Vector3)_body.Position, f);
                _body.SetActivationState(true);
                _world?.Pushed(this);
                return;
            default:
                _body.ApplyImpulse(kind == ForceKind.Impulse ? amount : amount * _mass, worldPoint, true);
                return;
        }
    }

    internal Vector3 _force, _torque;
    internal bool _pushQueued;

    /// <summary>
    /// A blast at <paramref name="centre"/>: pushes along the line from the centre, lowered by
    /// <paramref name="upwardsModifier"/> metres, to the centre of mass, so that bodies are lifted.
    /// The strength is <paramref name="force"/> × (1 − d ÷ radius), where d is the distance from the
    /// centre to the nearest point of the body's bounds: full inside, falling linearly, zero at and beyond
    /// the radius. Returns the strength applied.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float PushFromBlast(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceKind kind = ForceKind.Force)
    {
        if (radius <= 0 || !float.IsFinite(force)) return 0;
        _world?.Sync();
        var jb = _body;
        // the Jitter body already knows whether it is kinematic; asking it spares a blast one more
        // cache line per pushed body (the flag sits at the far end of this object)
        if (jb is null ? _kinematic : jb.MotionType != MotionType.Dynamic) return 0;
        Vector3 com, near;
        if (jb is not null && jb.Shapes.Count > 0)
        {
            // blasts push hundreds of bodies at once: work on the Jitter box directly
            var shapes = jb.Shapes;
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var other = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, other, out box);
            }
            com = jb.Position;
            near = Vector3.Clamp(centre, box.Min, box.Max);
        }
        else
        {
            com = WorldCentreOfMass;
            var bounds = Bounds;
            near = bounds.IsValid ? bounds.ClosestPoint(centre) : com;
        }
        float d = Vector3.Distance(centre, near);
        if (d >= radius) return 0;
        float strength = force * (1f - d / radius);
        var line = com - new Vector3(centre.X, centre.Y - upwardsModifier, centre.Z);
        float len = line.Length();
        var dir = len > 1e-5f ? line / len : Vector3.UnitY;
        var amount = dir * strength;
        // the common blast case straight to the body; everything else takes the general path
        if (jb is not null && kind == ForceKind.Impulse)
        {
            if (float.IsFinite(amount.X + amount.Y + amount.Z)) jb.ApplyImpulse(amount, true);
        }
        else Push(amount, kind);
        return strength;
    }

    // --- drawing between steps ----------------------------------------------------------------------

    /// <summary>Where to draw the object now, by <see cref="Smoothing"/>.</summary>
    public Vector3 RenderPosition
    {
        get
        {
            if (_smoothing == PoseSmoothing.None || _body is null || Transform.Version != _writtenVersion || !_body.IsActive)
                return Transform.Position;
            float t = Clock.StepBlend;
            return _smoothing == PoseSmoothing.Interpolate
                ? Vector3.Lerp(_prevPos, _curPos, t)
                : _curPos + _stepVelocity * (t * Clock.StepTime);
        }
    }

    /// <summary>How to turn the object when drawing it now, by <see cref="Smoothing"/>.</summary>
    public Quaternion RenderRotation
    {
        get
        {
            if (_smoothing == PoseSmoothing.None || _body is null || Transform.Version != _writtenVersion || !_body.IsActive)
                return Transform.Rotation;
            float t = Clock.StepBlend;
            if (_smoothing == PoseSmoothing.Interpolate) return Quaternion.Slerp(_prevRot, _curRot, t);
            var w = (Vector3)_body.AngularVelocity;
            float angle = w.Length() * t * Clock.StepTime;
            if (angle < 1e-7f) return _curRot;
            return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * _curRot);
        }
    }

    // --- lifecycle --------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        var loop = GameLoopOrNull;
        if (loop is null) return;
        loop.Service<PhysicsWorld>().Register(this);
    }

    protected internal override void OnDisable() => _world?.Unregister(this);

    // --- used by the world --------------------------------------------------------------------------

    internal float _shapeMass;
    internal JSymmetricMatrix _shapeInertia;

    internal void ApplyMass()
    {
        if (_body is null || _kinematic) return;
        if (_shapeMass > 0) _body.SetMassInertia(_shapeInertia * (_mass / _shapeMass), _mass);
        else _body.SetMassInertia(new JSymmetricMatrix(1, 0, 0, 1, 0, 1), _mass);
    }

    internal void ApplyDamping()
    {
        if (_body is null) return;
        float lin = Math.Clamp(_drag * Clock.StepTime, 0f, 1f);
        float ang = Math.Clamp(_angularDrag * Clock.StepTime, 0f, 1f);
        _body.Damping = (lin, ang);
    }

    internal bool CustomCentre => _customCentre;
    internal Vector3 CustomCentreValue => _centre;
}
