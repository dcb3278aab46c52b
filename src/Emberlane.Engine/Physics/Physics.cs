using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// The physics of the loop running on this thread, for game code: queries, gravity and the layer matrix. Everything
/// here goes to <c>GameLoop.Current.Service&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public static class Physics
{
    // a cache per thread: loops on other threads (tests side by side) have worlds of their own
    [ThreadStatic] static GameLoop? _loop;
    [ThreadStatic] static PhysicsWorld? _world;

    public static PhysicsWorld World
    {
        get
        {
            // queries come by the hundred per frame: skip the service lookup while the loop is the same
            var loop = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
            if (ReferenceEquals(loop, _loop) && _world is { IsDisposed: false }) return _world;
            _world = loop.Service<PhysicsWorld>();
            _loop = loop;
            return _world;
        }
    }

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Whether colliders on these two layers touch (both ways; all pairs do until told otherwise).</summary>
    public static bool LayersCollide(int a, int b) => World.LayersCollide(a, b);

    public static void SetLayersCollide(int a, int b, bool collide) => World.SetLayersCollide(a, b, collide);

    /// <summary>Make a layer pass through every layer (or touch every layer again).</summary>
    public static void SetLayerCollidesWithAll(int layer, bool collide)
    {
        var w = World;
        for (int i = 0; i < 32; i++) w.SetLayersCollide(layer, i, collide);
    }

    /// <summary>The nearest collider along a ray. A ray that starts inside a collider does not hit that collider.</summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool includeTriggers = false) =>
        World.RayCast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along a ray, nearest first; returns the count written into <paramref name="results"/>.</summary>
    public static int RayCastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool includeTriggers = false) =>
        World.RayCastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a sphere into a fixed buffer; extra overlaps are dropped.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = -1, bool includeTriggers = false) =>
        World.OverlapSphere(centre, radius, results, layerMask, includeTriggers);

    public static bool CheckSphere(Vector3 centre, float radius, int layerMask = -1, bool includeTriggers = false) =>
        World.CheckSphere(centre, radius, layerMask, includeTriggers);

    /// <summary>
    /// Where to draw a transform now: its world matrix, with the pose of the nearest smoothed body
    /// above it (or on it) swapped for that body's render pose. Use it for every renderer.
    /// </summary>
    public static Matrix4x4 RenderMatrix(Transform t)
    {
        var world = t.LocalToWorld;
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not PhysicsBody b) continue;
                if (b.Smoothing == PoseSmoothing.None || b._body is null) return world;
                var bodyWorld = p.LocalToWorld;
                if (!Matrix4x4.Invert(bodyWorld, out var inv)) return world;
                var render = Matrix4x4.CreateScale(p.LossyScale) * Matrix4x4.CreateFromQuaternion(b.RenderRotation)
                             * Matrix4x4.CreateTranslation(b.RenderPosition);
                return world * inv * render;
            }
        }
        return world;
    }
}
