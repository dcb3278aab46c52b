/*
 * Places an object in a tree and turns its local position, rotation and scale into world values on
 * demand. Local setters go through MarkStale, which bumps a version counter and flags the subtree;
 * nothing is recomputed until a world getter calls Refresh, which first refreshes the parent
 * chain. World setters do the reverse: they convert the value into the parent's space and store it
 * as a local one. Re-parenting goes through SetParentNoNotify, which keeps child lists, scene
 * references and versions consistent, while SetParent adds pose keeping and activation changes
 * around it.
 */
using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with an ordered list of
/// children. World values are derived and cached; changing a local value marks the subtree stale.
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// True also means that the whole subtree is stale: Refresh makes the ancestors fresh before
    /// this node, so a fresh node never sits below a stale one. The marking methods rely on this to
    /// stop early.
    /// </summary>
    bool _worldStale = true;
    Matrix4x4 _world;
    Quaternion _worldRotation;
    /// <summary>
    /// Counts own changes only. Version adds the counters up the parent chain, so a change to a
    /// parent shows in its descendants without touching their counters.
    /// </summary>
    int _version;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform or one of its parents; cheap change detection.</summary>
    public int Version => _version + (_parent?.Version ?? 0);

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// This is the live list, not a copy: re-parenting or reordering children inside a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Searches the list on each read, so the cost grows with the number of siblings. A root
    /// without a scene reports 0.
    /// </summary>
    public int SiblingIndex => _parent is null
        ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0
        : _parent._children.IndexOf(this);

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent needs
        // that to refuse a transform as its own parent.
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Find a direct child by name, or a deeper one by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order wins and there is no backtracking: with two
            // children named "a", "a/b" looks for "b" only under the first.
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    // --- local --------------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkStale(); } }
    /// <summary>
    /// Normalising here keeps repeated products, as in Rotate, from drifting away from unit length.
    /// </summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkStale(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkStale(); } }

    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    // --- world --------------------------------------------------------------------------------

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        // The inverse is computed on every read and not cached, so keep it in a local when
        // converting many points.
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Undoes the product in Refresh: world = parent * local, hence local = inverse(parent)
            // * world.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>World scale as the product of the local scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(MathX.Forward, Rotation);
    public Vector3 Back => -Forward;
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Applies rotation only, so length is kept. With scale 2, position (5,0,0) and no rotation,
    /// (1,0,0) becomes (1,0,0) here, (2,0,0) in TransformVector and (7,0,0) in TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turn by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        // In a quaternion product the right factor acts first, so q on the left turns about world
        // axes and q on the right about the object's own.
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        // Turns the offset from the pivot, then the object itself by the same q, so it keeps the
        // same side towards the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathX.LookRotation(target - Position, up);

    // --- hierarchy ----------------------------------------------------------------------------

    /// <summary>
    /// Move under a new parent (null: make a root of the parent-less object's scene). With
    /// <paramref name="keepWorldPose"/> the world pose stays and the local values change.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("a transform cannot become its own descendant");
        bool wasActive = SceneObject.IsLiveAndActive;
        // The world pose must be read before the re-link, because afterwards these getters would
        // use the new parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        SetParentNoNotify(parent);
        if (keepWorldPose)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local 0.5. Where the parent's
            // scale is almost zero, Div returns the world value undivided.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        if (SceneObject.HasHookedStarted()) SceneObject._scene?.Loop.MarkHierarchyChanged();
        bool isActive = SceneObject.IsLiveAndActive;
        // Lifecycle calls run only when the move flipped the active state, and only after links
        // and pose are final.
        if (wasActive != isActive)
        {
            if (isActive) Lifecycle.Awaken(SceneObject);
            else Lifecycle.Sleep(SceneObject);
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Re-link without lifecycle notifications; the caller handles activation and scenes.</summary>
    internal void SetParentNoNotify(Transform? parent)
    {
        var obj = SceneObject;
        int versionBefore = Version;
        if (_parent is not null) _parent._children.Remove(this);
        else obj._scene?.RemoveRoot(obj);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.SceneObject._scene);
        }
        else
        {
            var scene = obj._scene ?? GameLoop.Current?.Scenes.ActiveScene;
            // Cleared first, so a destroyed object, or one with no scene to join, ends up with
            // none.
            obj._scene = null;
            if (scene is not null && !obj._destroyed) scene.AddRoot(obj);
        }
        MarkStale();
        // the new parent chain may count fewer changes than the old one: step past the old value
        // so that watchers comparing versions still see the move
        int versionNow = Version;
        // Example: own 3 under a parent at 10 gives 13; moved under a parent at 2, own becomes 4
        // and the sum 6. Adding 13 - 6 + 1 = 8 makes it 14, one past the old value. Descendants
        // sum through this node, so they rise too.
        if (versionNow - versionBefore <= 0) _version += versionBefore - versionNow + 1;
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneObject._scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject._scene?.RemoveRoot(SceneObject);
        _parent = null;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        _parent._children.Remove(this);
        // Clamped against the count after removal, so the index is the final position, and
        // int.MaxValue lands at the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        SceneObject._scene?.Loop.MarkHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    // --- caching ------------------------------------------------------------------------------

    void MarkStale()
    {
        // Bumped before the early return, so that several changes without a world read in between
        // still each count.
        _version++;
        if (_worldStale) return;
        _worldStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStaleFromParent();
    }

    void MarkStaleFromParent()
    {
        if (_worldStale) return;
        _worldStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkStaleFromParent();
    }

    void Refresh()
    {
        if (!_worldStale) return;
        // Row-vector matrices apply left to right: scale, then rotation, then translation, then
        // the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            // Rotation is tracked apart from the matrix, which also carries scale. Quaternions
            // compose the other way round, so the parent stands on the left.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldStale = false;
    }
}
