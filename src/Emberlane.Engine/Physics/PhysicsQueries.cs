using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlane.Engine;

/// <summary>One place where a ray met a collider.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The body the hit collider moves with, or null for a fixed collider.</summary>
    public PhysicsBody? Body => Collider._owner;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
}

public sealed partial class PhysicsWorld
{
    // query state read by the cached filter delegates (queries run on the main thread, one at a time)
    int _qMask;
    bool _qTriggers;
    Collider? _qIgnore;
    PhysicsBody? _qIgnoreBody;
    Vector3 _qOrigin, _qDir;
    readonly List<RayHit> _qHits = new();
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _queryPre;
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _rayPost;
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPost _rayAllPost;
    int _stamp;

    bool QueryPre(IDynamicTreeProxy proxy)
    {
        ref var info = ref ShapeLookup.InfoOf(proxy);
        return !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref info) && Accepts(in info);
    }

    // decided from the shape alone, unless something is to be ignored
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    bool Accepts(in ShapeInfo s)
    {
        if (s.Trigger && !_qTriggers) return false;
        if ((_qMask & s.LayerBit) == 0) return false;
        if (!_qIgnoring) return true;
        var c = s.Owner;
        return c != _qIgnore && (_qIgnoreBody is null || c._owner != _qIgnoreBody);
    }

    bool _qIgnoring;

    // a ray that starts inside a shape has no entry point: it does not hit that shape
    static bool StartsInside(in Jitter2.Collision.DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal == JVector.Zero;

    bool RayPost(Jitter2.Collision.DynamicTree.RayCastResult r) => !StartsInside(r);

    bool RayAllPost(Jitter2.Collision.DynamicTree.RayCastResult r)
    {
        if (StartsInside(r)) return false;
        if (r.Entity is not IColliderShape shape) return false;
        var c = shape.Owner;
        // a mesh reports each triangle: keep the nearest hit per collider
        for (int i = 0; i < _qHits.Count; i++)
        {
            if (_qHits[i].Collider != c) continue;
            if (r.Lambda < _qHits[i].Distance) _qHits[i] = new RayHit(c, _qOrigin + _qDir * r.Lambda, r.Normal, r.Lambda);
            return false;
        }
        _qHits.Add(new RayHit(c, _qOrigin + _qDir * r.Lambda, r.Normal, r.Lambda));
        return false; // keep looking
    }

    /// <summary>The nearest collider along a ray (triggers only when asked for).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool includeTriggers = false, Collider? ignore = null)
    {
        hit = default;
        Sync();
        if (!Normalise(ref direction) || !(maxDistance > 0)) return false;
        SetQuery(layerMask, includeTriggers, ignore, null);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // without a post filter first: only a ray that starts inside something needs the second pass
        bool found = _world.DynamicTree.RayCast(origin, direction, max, _queryPre, null, out var proxy, out var normal, out float lambda);
        if (found && lambda <= 0f && normal == JVector.Zero)
            found = _world.DynamicTree.RayCast(origin, direction, max, _queryPre, _rayPost, out proxy, out normal, out lambda);
        ClearQuery();
        if (!found || proxy is null || ColliderOf(proxy) is not { } owner) return false;
        hit = new RayHit(owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>The nearest collider along a ray that is not part of <paramref name="ignore"/> (a vehicle's own shapes).</summary>
    public bool RayCastIgnoring(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, PhysicsBody ignore)
    {
        hit = default;
        Sync();
        if (!Normalise(ref direction) || !(maxDistance > 0)) return false;
        SetQuery(layerMask, false, null, ignore);
        bool found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _queryPre, null, out var proxy, out var normal, out float lambda);
        if (found && lambda <= 0f && normal == JVector.Zero)
            found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _queryPre, _rayPost, out proxy, out normal, out lambda);
        ClearQuery();
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RayHit(s.Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Every collider along a ray, nearest first, into <paramref name="results"/>; returns how many
    /// were written (hits beyond the buffer's length are dropped, the farthest first).
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool includeTriggers = false)
    {
        Sync();
        if (!Normalise(ref direction) || !(maxDistance > 0)) return 0;
        SetQuery(layerMask, includeTriggers, null, null);
        _qHits.Clear();
        _qOrigin = origin; _qDir = direction;
        if (float.IsPositiveInfinity(maxDistance))
            _world.DynamicTree.RayCast(origin, direction, _queryPre, _rayAllPost, out _, out _, out _);
        else
            _world.DynamicTree.RayCast(origin, direction, maxDistance, _queryPre, _rayAllPost, out _, out _, out _);
        ClearQuery();
        // insertion sort: few hits, no allocation
        for (int i = 1; i < _qHits.Count; i++)
        {
            var h = _qHits[i]; int j = i - 1;
            while (j >= 0 && _qHits[j].Distance > h.Distance) { _qHits[j + 1] = _qHits[j]; j--; }
            _qHits[j + 1] = h;
        }
        int n = Math.Min(_qHits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _qHits[i];
        _qHits.Clear();
        return n;
    }

    /// <summary>
    /// The colliders whose shapes overlap a sphere, into <paramref name="results"/>, each once;
    /// returns how many were written. Overlaps beyond the buffer's length are dropped.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = -1, bool includeTriggers = false)
    {
        Sync();
        if (!(radius >= 0) || results.Length == 0) return 0;
        SetQuery(layerMask, includeTriggers, null, null);
        int stamp = ++_stamp;
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        _world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = centre;
        var identity = JQuaternion.Identity;
        int n = 0;
        bool exact = results.GetType() == typeof(Collider[]);
        ref var slots = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(results);
        var candidates = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates);
        for (int i = 0; i < candidates.Length && n < results.Length; i++)
        {
            var proxy = candidates[i];
            ref var info = ref ShapeLookup.InfoOf(proxy);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref info) || !Accepts(in info)) continue;
            // every shape with info is one of ours, and all of ours are body shapes
            var shape = System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(proxy);
            var body = shape.RigidBody;
            var q = body.Orientation; var pos = body.Position;
            bool touches = info.Kind switch
            {
                ShapeKinds.Box => SphereTouchesBox(centre, radius, (Vector3)System.Runtime.CompilerServices.Unsafe.As<BoxShape>(proxy).Size * 0.5f, q, pos),
                ShapeKinds.Sphere => Vector3.DistanceSquared(centre, pos) <= Square(radius + System.Runtime.CompilerServices.Unsafe.As<SphereShape>(proxy).Radius),
                ShapeKinds.Capsule => SphereTouchesCapsule(centre, radius, System.Runtime.CompilerServices.Unsafe.As<CapsuleShape>(proxy), q, pos),
                _ => NarrowPhase.Overlap(sphere, shape, identity, q, c, pos),
            };
            if (!touches) continue;
            var owner = info.Owner;
            if (info.Shared)
            {
                if (owner._queryStamp == stamp) continue;
                owner._queryStamp = stamp;
            }
            // a plain Collider[] (the usual buffer) takes the store without the covariance check
            if (exact) System.Runtime.CompilerServices.Unsafe.Add(ref slots, n++) = owner;
            else results[n++] = owner;
        }
        _candidates.Clear();
        ClearQuery();
        return n;
    }

    // Blasts test hundreds of boxes at a time; the closed forms are exact and several times cheaper
    // than the general support-map test, which stays for hulls, triangles and offset shapes.
    static float Square(float x) => x * x;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool SphereTouchesBox(Vector3 centre, float radius, Vector3 half, JQuaternion orientation, JVector position)
    {
        var local = Vector3.Transform(centre - (Vector3)position, Quaternion.Conjugate((Quaternion)orientation));
        var near = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, near) <= radius * radius;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool SphereTouchesCapsule(Vector3 centre, float radius, CapsuleShape capsule, JQuaternion orientation, JVector position)
    {
        // Jitter's capsule runs along its local Y, its straight part Length long
        var local = Vector3.Transform(centre - (Vector3)position, Quaternion.Conjugate((Quaternion)orientation));
        float half = capsule.Length * 0.5f;
        var onAxis = new Vector3(0, Math.Clamp(local.Y, -half, half), 0);
        return Vector3.DistanceSquared(local, onAxis) <= Square(radius + capsule.Radius);
    }

    /// <summary>Whether anything (on the mask) overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = -1, bool includeTriggers = false)
    {
        _one ??= new Collider[1];
        int n = OverlapSphere(centre, radius, _one, layerMask, includeTriggers);
        _one[0] = null!;
        return n > 0;
    }

    Collider[]? _one;

    void SetQuery(int mask, bool triggers, Collider? ignore, PhysicsBody? ignoreBody)
    {
        _qMask = mask; _qTriggers = triggers; _qIgnore = ignore; _qIgnoreBody = ignoreBody;
        _qIgnoring = ignore is not null || ignoreBody is not null;
    }

    void ClearQuery() { _qIgnore = null; _qIgnoreBody = null; _qIgnoring = false; }

    static bool Normalise(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }
}
