/*
 * Builds one box-and-ground scene in two forms, with the same operations on each: step, cast rays,
 * and blast. Geometry, ray origins and blast centres come from PhysicsScenes, whose formulas and
 * fixed seeds give both forms the same input on every run. A blast is Overlap followed by Push:
 * Overlap leaves its finds in a reused array and returns their count, and Push reads that array,
 * so Push needs the count from the latest Overlap on the same scene. Each scene also keeps a stamp
 * per body, so that a body found through several shapes is pushed once.
 */
using System.Numerics;
using Emberlane.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Emberlane.Bench.Physics;

/// <summary>
/// The same scene twice: once through the engine's physics layer (scene objects, colliders, bodies),
/// once straight on Jitter2. 1,000 unit boxes in a 10 × 10 × 10 lattice fall onto a static triangle
/// mesh; queries are 500 downward rays and blasts that each gather up to 500 overlaps and push them.
/// </summary>
internal static class PhysicsScenes
{
    public const int Boxes = 1000;
    public const int Rays = 500;
    public const int BlastOverlaps = 500;
    public const float Dt = 0.02f;
    const float Spacing = 1.5f;

    /// <summary>
    /// A flat 30 × 30 grid of 2 m cells at y = 0, centred on the origin and reaching from -30 to
    /// 30. That makes 961 vertices and 1,800 triangles, wide enough for the resting layout, whose
    /// outermost boxes end at 28.4.
    /// </summary>
    public static (Vector3[] verts, int[] idx) GroundMesh()
    {
        const int n = 30; const float cell = 2f; float half = n * cell / 2;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var idx = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corners of one cell, with rows 31 vertices apart: the first cell has a = 0, b =
                // 1, c = 31, d = 32 and yields triangles (0, 31, 1) and (1, 31, 32).
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // counter-clockwise seen from above
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return (verts, idx);
    }

    /// <summary>Where box i starts: in the falling lattice, or resting one deep on the ground.</summary>
    public static Vector3 BoxStart(int i, bool resting) => resting
        ? new Vector3((i % 32 - 15.5f) * 1.8f, 0.5f, (i / 32 - 15.5f) * 1.8f)
        : BoxStart(i);

    /// <summary>
    /// The digits of i are the lattice cell: units give x, tens z, hundreds y. Box 234 sits at x =
    /// 4, z = 3, y = 2, with shuffles of -0.04 and -0.06, so it starts at (-0.79, 3.6, -2.31).
    /// </summary>
    public static Vector3 BoxStart(int i)
    {
        int x = i % 10, z = i / 10 % 10, y = i / 100;
        // a small deterministic shuffle so the stacks do not stand perfectly
        float jx = ((i * 37) % 11 - 5) * 0.01f, jz = ((i * 53) % 13 - 6) * 0.01f;
        // Unit boxes 1.5 apart leave gaps of 0.5, far more than the shuffle of at most 0.06, so no
        // two overlap at the start; the lowest layer hangs 0.1 above the ground.
        return new Vector3((x - 4.5f) * Spacing + jx, 0.6f + y * Spacing, (z - 4.5f) * Spacing + jz);
    }

    /// <summary>
    /// Origins lie within 8 m of the axis at height 30, above the lattice, whose top is at 14.6.
    /// The fixed seed hands both scenes the same rays.
    /// </summary>
    public static Vector3[] RayOrigins()
    {
        var r = new Random(7);
        var o = new Vector3[Rays];
        for (int i = 0; i < Rays; i++) o[i] = new Vector3((float)(r.NextDouble() * 16 - 8), 30, (float)(r.NextDouble() * 16 - 8));
        return o;
    }

    /// <summary>
    /// Centres stay near the axis and 1 to 3 m up, inside the bottom of the lattice, so the blast
    /// sphere takes in boxes on all sides.
    /// </summary>
    public static Vector3[] BlastCentres(int count)
    {
        var r = new Random(11);
        var o = new Vector3[count];
        for (int i = 0; i < count; i++) o[i] = new Vector3((float)(r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 2 + 1), (float)(r.NextDouble() * 4 - 2));
        return o;
    }

    public const float BlastRadius = 12f;   // reaches well over 500 boxes in the lattice
    public const float BlastForce = 0.5f;
}

/// <summary>The scene on the engine's layer.</summary>
internal sealed class LayerScene : IDisposable
{
    public readonly GameLoop Loop;
    public readonly PhysicsWorld World;
    /// <summary>
    /// Holds the result of the last Overlap until Push reads it; its length caps one query at 500
    /// colliders.
    /// </summary>
    readonly Collider[] _buffer = new Collider[PhysicsScenes.BlastOverlaps];
    readonly Vector3[] _rays = PhysicsScenes.RayOrigins();
    int _stamp;
    /// <summary>
    /// Maps a body to the stamp of the push that last touched it. Raising _stamp outdates all the
    /// entries at once, so the dictionary is never cleared and stops growing once each body has
    /// been seen.
    /// </summary>
    readonly Dictionary<PhysicsBody, int> _seen = new();

    public LayerScene(bool sleep = true, bool threads = false, bool resting = false)
    {
        Loop = new GameLoop();
        World = Loop.Service<PhysicsWorld>();
        World.MultiThreaded = threads;
        World.JitterWorld.AllowDeactivation = sleep;
        var (v, i) = PhysicsScenes.GroundMesh();
        var ground = new SceneObject("ground") { Layer = GroundLayer };
        ground.Add<ColliderMesh>().SetMesh(v, i);
        for (int b = 0; b < PhysicsScenes.Boxes; b++)
        {
            var o = new SceneObject("box");
            // The pose is set first, so the collider and body are added to an object already in
            // place.
            o.Transform.Position = PhysicsScenes.BoxStart(b, resting);
            o.Add<ColliderBox>();
            o.Add<PhysicsBody>();
        }
    }

    public void Step() => Loop.Frame(PhysicsScenes.Dt);

    /// <summary>
    /// Counts rays that hit within 100 m at a distance above zero; a hit at distance 0 is left out.
    /// </summary>
    public int CastRays()
    {
        int hits = 0;
        for (int i = 0; i < _rays.Length; i++)
            if (Emberlane.Engine.Physics.RayCast(_rays[i], -Vector3.UnitY, out var h, 100f)) hits += h.Distance > 0 ? 1 : 0;
        return hits;
    }

    // blasts look at the props, not at the ground (as the game's blast layers do)
    const int GroundLayer = 12;
    /// <summary>
    /// Every layer bit except bit 12, which is the ground's.
    /// </summary>
    const int BlastMask = ~(1 << GroundLayer);

    public int Overlap(Vector3 centre) => Emberlane.Engine.Physics.OverlapSphere(centre, PhysicsScenes.BlastRadius, _buffer, BlastMask);

    /// <summary>One blast as the game does it: overlaps into a 500 buffer, each body pushed once.</summary>
    public int Blast(Vector3 centre) => Push(centre, Overlap(centre));

    /// <summary>The push half of a blast, over the colliders the last overlap found.</summary>
    public int Push(Vector3 centre, int n)
    {
        int pushed = 0;
        _stamp++;
        for (int i = 0; i < n; i++)
        {
            var body = _buffer[i].Body;
            if (body is null) continue;
            // One lookup both finds and adds. A new body starts at 0, and _stamp is at least 1
            // here, so it is never mistaken for one already pushed. The reference is valid only
            // until the dictionary is next changed, so it is written before the following lookup.
            ref int mark = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_seen, body, out _);
            if (mark == _stamp) continue;
            mark = _stamp;
            body.PushFromBlast(PhysicsScenes.BlastForce, centre, PhysicsScenes.BlastRadius, 0.25f, ForceKind.Impulse);
            pushed++;
        }
        return pushed;
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>The same scene written directly against Jitter2, as a game without the layer would.</summary>
internal sealed class RawScene : IDisposable
{
    public readonly World World;
    public readonly bool Threads;
    readonly Vector3[] _rays = PhysicsScenes.RayOrigins();
    /// <summary>
    /// Scratch list for the broad phase, cleared and refilled by each Overlap so that its capacity
    /// is reused.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly RigidBody[] _found = new RigidBody[PhysicsScenes.BlastOverlaps];
    readonly Dictionary<RigidBody, int> _seen = new();
    int _stamp;
    /// <summary>
    /// Kept in a field so that one delegate serves all casts; it lets the ray test only proxies
    /// that are rigid body shapes.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre _pre = static p => p is RigidBodyShape;

    /// <summary>
    /// Adapts the list to the tree's query callback. The struct holds a reference, so even a copy
    /// of it appends to the same list.
    /// </summary>
    struct Sink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    public RawScene(bool sleep = true, bool threads = false, bool resting = false)
    {
        Threads = threads;
        World = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic, AllowDeactivation = sleep };
        var (v, i) = PhysicsScenes.GroundMesh();
        var verts = new JVector[v.Length];
        for (int k = 0; k < v.Length; k++) verts[k] = v[k];
        var mesh = new TriangleMesh(verts, i, true);
        var ground = World.CreateRigidBody();
        // Preserve skips deriving mass and inertia from the flat triangles; the body becomes
        // static on the next line and needs neither.
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        for (int b = 0; b < PhysicsScenes.Boxes; b++)
        {
            var body = World.CreateRigidBody();
            body.AddShape(new BoxShape(1));
            body.Position = PhysicsScenes.BoxStart(b, resting);
            // Comes after AddShape, which updates the mass from the shape and would otherwise
            // replace this value.
            body.SetMassInertia(1f);
            // No linear damping; the angular part is 0.05 × 0.02 = 0.001 and changes with Dt.
            body.Damping = (0, 0.05f * PhysicsScenes.Dt);
        }
    }

    public void Step() => World.Step(PhysicsScenes.Dt, Threads);

    public int CastRays()
    {
        int hits = 0;
        for (int i = 0; i < _rays.Length; i++)
            if (World.DynamicTree.RayCast(_rays[i], -JVector.UnitY, 100f, _pre, null, out _, out _, out float l)) hits += l > 0 ? 1 : 0;
        return hits;
    }

    public int Blast(Vector3 centre) => Push(centre, Overlap(centre));

    /// <summary>
    /// Two passes: the tree returns whatever touches the cube around the sphere, then the narrow
    /// phase drops shapes that only reach the cube's corners. It stops at 500 finds, and a body is
    /// stored once per overlapping shape.
    /// </summary>
    public int Overlap(Vector3 centre)
    {
        float r = PhysicsScenes.BlastRadius;
        _candidates.Clear();
        var sink = new Sink(_candidates);
        var box = new JBoundingBox(centre - new Vector3(r), centre + new Vector3(r));
        World.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        JVector c = centre;
        var id = JQuaternion.Identity;
        int n = 0;
        for (int i = 0; i < _candidates.Count && n < _found.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape s) continue;
            var b = s.RigidBody;
            if (b.MotionType == MotionType.Static) continue;   // the ground is not a blast's business
            var q = b.Orientation; var p = b.Position;
            if (!NarrowPhase.Overlap(sphere, s, id, q, c, p)) continue;
            _found[n++] = b;
        }
        return n;
    }

    public int Push(Vector3 centre, int n)
    {
        float r = PhysicsScenes.BlastRadius;
        _stamp++;
        int pushed = 0;
        for (int i = 0; i < n; i++)
        {
            var b = _found[i];
            if (b.MotionType != MotionType.Dynamic) continue;
            ref int mark = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_seen, b, out _);
            if (mark == _stamp) continue;
            mark = _stamp;
            var bounds = b.Shapes[0].WorldBoundingBox;
            // The nearest point of the body's bounding box. A centre inside the box clamps to
            // itself, giving distance 0 and full strength.
            var near = Vector3.Clamp(centre, bounds.Min, bounds.Max);
            float d = Vector3.Distance(centre, near);
            if (d >= r) continue;
            // Falls off linearly to nothing at the radius: at d = 3 of 12 the impulse is 0.5 ×
            // 0.75 = 0.375.
            float strength = PhysicsScenes.BlastForce * (1 - d / r);
            // Aims away from a point 0.25 below the centre, which tilts the push upwards.
            var dir = Vector3.Normalize((Vector3)b.Position - (centre - new Vector3(0, 0.25f, 0)));
            b.ApplyImpulse(dir * strength, true);
            pushed++;
        }
        return pushed;
    }

    public void Dispose() => World.Dispose();
}
