using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Emberlane.Engine;

/// <summary>
/// Base of every collider shape. A collider puts its shape into the physics world while it is enabled
/// on an active object. Its shape belongs to the nearest enabled <see cref="PhysicsBody"/> on its own
/// object or up the hierarchy; without one it is a fixed piece of the world that follows its transform
/// when code moves it. The collider's layer is its object's <see cref="SceneObject.Layer"/>.
/// </summary>
public abstract class Collider : Component
{
    [Authored] bool _isTrigger;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _world?.TriggerChanged(this);
            for (int i = 0; i < _shapes.Count; i++) if (_shapes[i] is IColliderShape s) s.Info.Trigger = value;
            // a body leaves triggers out of its mass
            if (_owner is not null) _world?.MarkDirty(this);
        }
    }

    /// <summary>
    /// The object moved to another layer: queries see it at once; touching pairs are re-judged by
    /// putting the shapes back into the world.
    /// </summary>
    internal void LayerChanged()
    {
        StampShapes();
        if (_registered) _world?.MarkDirty(this);
    }

    /// <summary>Copy the collider's flags onto its shapes once they are built.</summary>
    internal void StampShapes()
    {
        bool shared = _shapes.Count > 1;
        int bit = 1 << ((_object?.Layer ?? 0) & 31);
        bool ghost = _owner is { _collisions: false };
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i] is IColliderShape s)
            {
                ref var info = ref s.Info;
                info.Trigger = _isTrigger; info.Shared = shared; info.LayerBit = bit; info.Ghost = ghost;
            }
    }

    /// <summary>Sliding friction, 0 (ice) and up. On a body, the body uses its first collider's values.</summary>
    public float Friction = 0.2f;

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution;

    internal PhysicsWorld? _world;
    internal PhysicsBody? _owner;            // body carrying the shapes; null when fixed in the world
    internal JBody? _fixedBody;              // own body when fixed in the world
    internal readonly List<RigidBodyShape> _shapes = new();
    internal bool _registered;
    internal bool _dirtyQueued;
    internal int _fixedVersion = int.MinValue;
    internal int _queryStamp;
    internal int _slot = -1, _triggerSlot = -1, _fixedSlot = -1;   // places in the world's lists
    internal bool _meshRefused;

    /// <summary>The body this collider moves with, or null for a fixed collider (and before it is enabled).</summary>
    public PhysicsBody? Body { get { _world?.Sync(); return _owner; } }

    /// <summary>World-space box around the collider's shape; <see cref="BoundingBox.Empty"/> while it is not in the world.</summary>
    public BoundingBox Bounds
    {
        get
        {
            _world?.Sync();
            var box = BoundingBox.Empty;
            for (int i = 0; i < _shapes.Count; i++) box = box.Merge(BoundingBox.From(_shapes[i].WorldBoundingBox));
            return box;
        }
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = Bounds;
        return b.IsValid ? b.ClosestPoint(point) : Transform.Position;
    }

    /// <summary>Rebuild the shape after changing its size or moving it relative to its body.</summary>
    public void Refresh() => _world?.MarkDirty(this);

    /// <summary>Make the Jitter shapes in the collider's own frame, sizes already multiplied by <paramref name="scale"/>.</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 scale);

    /// <summary>Moves itself as a kinematic body of its own and never joins a body up the hierarchy.</summary>
    internal virtual bool IsSelfMoving => false;

    /// <summary>The pose of the collider's own body when it has no body to ride on.</summary>
    internal virtual void FixedPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    /// <summary>Whether the shape can move with a dynamic body (a triangle mesh cannot).</summary>
    internal virtual bool CanBeDynamic => true;

    protected internal override void OnEnable()
    {
        var loop = GameLoopOrNull;
        if (loop is null) return;
        loop.Service<PhysicsWorld>().Register(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Unregister(this);
    }
}
