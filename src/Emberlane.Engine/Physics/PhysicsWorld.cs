using System.Numerics;
using BitOperations = System.Numerics.BitOperations;
using Unsafe = System.Runtime.CompilerServices.Unsafe;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Emberlane.Engine;

/// <summary>
/// The loop's physics: one Jitter world stepped once per fixed step (after the components'
/// physics-step hooks and the routines waiting for a step), with two sub-steps and the deterministic
/// solver so runs repeat. After each step moving bodies write their poses to their transforms, then
/// trigger and contact hooks run. Reach it through <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : EngineService
{
    internal readonly World _world;
    readonly uint[] _matrix = new uint[32];
    // in the order they came in (the order poses were always written and triggers were always asked in);
    // a show takes thousands out in one frame, each in constant time
    internal readonly SlotList<PhysicsBody> _bodies = new(static b => ref b._slot);
    internal readonly SlotList<Collider> _colliders = new(static c => ref c._slot);
    internal readonly SlotList<Collider> _triggers = new(static c => ref c._triggerSlot);
    internal readonly SlotList<Collider> _fixed = new(static c => ref c._fixedSlot);
    readonly List<Collider> _dirtyColliders = new();
    readonly List<PhysicsBody> _dirtyBodies = new();
    bool _anyDirty;
    readonly Dictionary<ulong, Collider> _byShapeId = new();
    readonly List<Component> _subtree = new();
    readonly List<RigidBodyShape> _scratchShapes = new();
    readonly List<RigidBodyShape> _bodyShapes = new();
    readonly Action<Arbiter> _onBeginCollide;
    bool _disposed;

    /// <summary>Step with Jitter's worker threads on every step (results stay the same; callbacks stay on the loop's thread).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Step with Jitter's worker threads while at least <see cref="ThreadedFromAwakeBodies"/> bodies
    /// are awake, on this thread alone otherwise: waking the workers costs more than a small step
    /// (the median step of a map's frame doubled with them), while a big show's hundreds of moving
    /// bodies take several milliseconds a step on one thread. The solver is deterministic, so the
    /// bodies move the same either way.
    /// </summary>
    public bool ThreadsWhenBusy { get; set; }

    /// <summary>Awake bodies from which <see cref="ThreadsWhenBusy"/> shares a step with the workers.</summary>
    public int ThreadedFromAwakeBodies { get; set; } = 200;

    /// <summary>Threads a shared step runs on, the loop's own included: half the cores, at most four (the machine also runs the particle workers).</summary>
    public static int StepThreads { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Whether the last step ran on Jitter's threads.</summary>
    public bool LastStepThreaded { get; private set; }

    // Jitter's worker pool is one per process and must not be driven by two steps at once: a world
    // that finds it taken by another loop's world (a test beside it, the hidden warm-up show) steps
    // on its own thread, which gives the same result
    static readonly object JitterPool = new();

    // Every single-threaded Jitter step pauses that shared pool (it resets the pool's wake-up event),
    // from whichever thread it runs on. Resizing the pool wakes its old workers to let them exit and
    // waits for them: a pause from another world landing in between leaves a worker asleep and the
    // resize waiting for ever (a parallel test run hung there). So the one resize a process makes is
    // exclusive, and until it is done every step holds the shared side.
    static readonly ReaderWriterLockSlim PoolResize = new();
    static volatile bool _poolSized;

    /// <summary>Physics steps run so far by this world.</summary>
    public long StepCount { get; private set; }

    /// <summary>Milliseconds the last step took, its callbacks and the pose sync included; of it, Jitter's own step.</summary>
    public double LastStepMilliseconds { get; private set; }
    public double LastSolverMilliseconds { get; private set; }

    /// <summary>Milliseconds of every step so far (a frame's physics is the change over the frame: it may hold several steps or none).</summary>
    public double TotalStepMilliseconds { get; private set; }

    /// <summary>Milliseconds of Jitter's own steps so far (the rest of <see cref="TotalStepMilliseconds"/> is this layer's and the callbacks').</summary>
    public double TotalSolverMilliseconds { get; private set; }

    public override FramePhase Phases => FramePhase.PhysicsStep;

    public PhysicsWorld()
    {
        _world = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        for (int i = 0; i < 32; i++) _matrix[i] = ~0u;
        _world.BroadPhaseFilter = new PairFilter(this);
        _onBeginCollide = OnBeginCollide;
        _world.PostSubStep += OnPostSubStep;
        _world.PreSubStep += OnPreSubStep;
        _queryPre = QueryPre;
        _rayPost = RayPost;
        _rayAllPost = RayAllPost;
        _poseBatch = PoseBatch;
    }

    /// <summary>The Jitter world, for tools and benchmarks; game code should not need it.</summary>
    public World JitterWorld => _world;

    public Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }

    // --- the layer matrix -------------------------------------------------------------------------

    public bool LayersCollide(int a, int b) =>
        (uint)a < 32 && (uint)b < 32 && (_matrix[a] & (1u << b)) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (collide) { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        else { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
        // pairs already touching are judged again only when their shapes go back into the world
        for (int i = 0; i < _colliders.End; i++) if (_colliders[i] is { } c) MarkDirty(c);
    }

    /// <summary>
    /// The mask keeps the result in 0 to 31, the range the matrix can index, so layer 33 counts as
    /// 1. A collider with no object counts as layer 0.
    /// </summary>
    internal static int LayerOf(Collider c) => c._object is { } o ? o.Layer & 31 : 0;

    /// <summary>The collider that made a proxy, or null for a proxy that is not ours.</summary>
    /// <remarks>Read from the shape itself: it is in cache already, where the body's tag would cost a few misses.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        ref var info = ref ShapeLookup.InfoOf(proxy);
        return Unsafe.IsNullRef(ref info) ? null : info.Owner;
    }

    /// <summary>
    /// Returning false drops a pair before any contact is worked out; returning true lets Jitter go
    /// on with it.
    /// </summary>
    sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            ref var a = ref ShapeLookup.InfoOf(proxyA);
            ref var b = ref ShapeLookup.InfoOf(proxyB);
            // A proxy without shape info was not made by a collider, so the layer rules do not
            // apply and the pair goes through.
            if (Unsafe.IsNullRef(ref a) || Unsafe.IsNullRef(ref b)) return true;
            if (a.Trigger || b.Trigger || a.Ghost || b.Ghost) return false;
            // LayerBit has one bit set, and counting its trailing zeros gives back the layer
            // number: 1 << 3 picks row 3.
            return (owner._matrix[BitOperations.TrailingZeroCount(a.LayerBit)] & (uint)b.LayerBit) != 0;
        }
    }

    // --- registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c._registered) return;
        c._world = this;
        c._registered = true;
        _colliders.Add(c);
        if (c.IsTrigger) _triggers.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c._registered) return;
        Detach(c);
        c._registered = false;
        _colliders.Remove(c);
        _triggers.Remove(c);
    }

    /// <summary>A registered collider became a trigger or stopped being one.</summary>
    internal void TriggerChanged(Collider c)
    {
        if (!c._registered) return;
        if (c.IsTrigger) _triggers.Add(c);
        else _triggers.Remove(c);
    }

    internal void Register(PhysicsBody b)
    {
        if (b._body is not null) return;
        b._world = this;
        b._transform = b.Transform;
        var jb = _world.CreateRigidBody();
        jb.Tag = b;
        b._body = jb;
        jb.AffectedByGravity = b.AffectedByGravity;
        jb.EnableCcd = b.Detection != CollisionDetection.Discrete;
        jb.AllowedMotion = b.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (b.Kinematic) jb.MotionType = MotionType.Kinematic;
        b.ApplyDamping();
        jb.BeginCollide += _onBeginCollide;
        var t = b.Transform;
        Place(jb, t.Position, t.Rotation);
        b._shapesDirty = true;
        _bodies.Add(b);
        MarkDirty(b);
        int depth = 0;
        bool under = false;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
            if (!under && HasBody(p.SceneObject)) under = true;
        }
        b._depth = depth;
        b._underBody = false;
        if (under) SetUnderBody(b);
        // colliders below may now belong to this body instead of the world or a body further up, and
        // bodies below now move with this one
        _subtree.Clear();
        b.SceneObject.FindAllInChildren(_subtree);
        for (int i = 0; i < _subtree.Count; i++)
        {
            if (_subtree[i] is Collider { _registered: true } c) MarkDirty(c);
            else if (_subtree[i] is PhysicsBody other && other != b) SetUnderBody(other);
        }
        _subtree.Clear();
    }

    internal void Unregister(PhysicsBody b)
    {
        var jb = b._body;
        if (jb is null) return;
        // keep the motion it had, so enabling the body again carries on
        b._pendingVelocity = jb.Velocity;
        b._pendingAngular = jb.AngularVelocity;
        for (int i = 0; i < b._colliders.Count; i++)
        {
            var c = b._colliders[i];
            ForgetShapes(c);
            c._owner = null;
            if (c._registered) MarkDirty(c);
        }
        b._colliders.Clear();
        jb.BeginCollide -= _onBeginCollide;
        _world.Remove(jb);
        b._body = null;
        _bodies.Remove(b);
        if (b._underBody) { b._underBody = false; _underBodies--; }
    }

    internal void MarkDirty(Collider c)
    {
        if (!c._dirtyQueued) { c._dirtyQueued = true; _dirtyColliders.Add(c); }
        _anyDirty = true;
    }

    internal void MarkDirty(PhysicsBody b)
    {
        b._shapesDirty = true;
        if (!b._dirtyQueued) { b._dirtyQueued = true; _dirtyBodies.Add(b); }
        _anyDirty = true;
    }

    /// <summary>Bring bodies and shapes up to date with the components (cheap when nothing changed).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Sync()
    {
        if (_anyDirty) SyncNow();
    }

    void SyncNow()
    {
        if (_disposed) return;
        _anyDirty = false;
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c._dirtyQueued = false;
            if (!c._registered) continue;
            var owner = c.IsSelfMoving ? null : FindOwner(c);
            Detach(c);
            if (owner is not null)
            {
                owner._colliders.Add(c);
                c._owner = owner;
                MarkDirty(owner);
            }
            else BuildFixed(c);
        }
        _dirtyColliders.Clear();
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b._dirtyQueued = false;
            if (b._body is not null && b._shapesDirty) Rebuild(b);
        }
        _dirtyBodies.Clear();
    }

    // bodies under other bodies among the registered ones: while there are none, the pose pass needs
    // no second look at the awake bodies
    int _underBodies;

    void SetUnderBody(PhysicsBody b)
    {
        if (b._underBody) return;
        b._underBody = true;
        if (b._body is not null) _underBodies++;
    }

    static bool HasBody(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PhysicsBody { _body: not null }) return true;
        return false;
    }

    /// <summary>
    /// Walks from the collider's own object up through its parents, and the nearest registered body
    /// wins. A wheel with a body of its own under a car belongs to the wheel; once that body is
    /// unregistered, the same walk reaches the car.
    /// </summary>
    static PhysicsBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsBody { _body: not null } b) return b;
        }
        return null;
    }

    void Detach(Collider c)
    {
        if (c._owner is { } owner)
        {
            owner._colliders.Remove(c);
            // the shapes leave the Jitter body with its next rebuild, or with the body itself when that
            // goes first (a firework switching its colliders off, then removed): one pass over the
            // body's shapes and contacts instead of one per collider. Everything that reads the Jitter
            // world brings it up to date first.
            if (owner._body is not null) MarkDirty(owner);
            c._owner = null;
        }
        if (c._fixedBody is { } fixedBody)
        {
            _world.Remove(fixedBody);
            c._fixedBody = null;
            _fixed.Remove(c);
        }
        ForgetShapes(c);
    }

    void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c._shapes.Count; i++) _byShapeId.Remove(c._shapes[i].ShapeId);
        c._shapes.Clear();
    }

    void BuildFixed(Collider c)
    {
        var t = c.Transform;
        _scratchShapes.Clear();
        c.CreateShapes(_scratchShapes, t.LossyScale);
        var jb = _world.CreateRigidBody();
        jb.Tag = c;
        c.FixedPose(out var pos, out var rot);
        Place(jb, pos, rot);
        if (_scratchShapes.Count > 0) jb.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        if (c.IsSelfMoving)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.DeactivationTime = TimeSpan.MaxValue;
            jb.AffectedByGravity = false;
        }
        else jb.MotionType = MotionType.Static;
        jb.Friction = c.Friction;
        jb.Restitution = c.Restitution;
        c._fixedBody = jb;
        _fixed.Add(c);
        c._fixedVersion = t.Version;
        for (int i = 0; i < _scratchShapes.Count; i++)
        {
            c._shapes.Add(_scratchShapes[i]);
            _byShapeId[_scratchShapes[i].ShapeId] = c;
        }
        c.StampShapes();
        _scratchShapes.Clear();
    }

    void Rebuild(PhysicsBody b)
    {
        var jb = b._body!;
        b._shapesDirty = false;
        var bt = b.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        if (jb.Shapes.Count > 0)
        {
            for (int i = 0; i < jb.Shapes.Count; i++) _byShapeId.Remove(jb.Shapes[i].ShapeId);
            jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        // every collider's shapes in the body object's frame
        float massSum = 0;
        var comSum = Vector3.Zero;
        for (int ci = 0; ci < b._colliders.Count; ci++)
        {
            var c = b._colliders[ci];
            c._shapes.Clear();
            if (!c.CanBeDynamic)
            {
                if (!c._meshRefused) Log.Error($"Mesh collider \"{c.Name}\" cannot move with a body; it is left out", c);
                c._meshRefused = true;
                continue;
            }
            var ct = c.Transform;
            var relPos = Vector3.Transform(ct.Position - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.Rotation);
            _scratchShapes.Clear();
            c.CreateShapes(_scratchShapes, ct.LossyScale);
            for (int si = 0; si < _scratchShapes.Count; si++)
            {
                var placed = ColliderShapes.Place(c, _scratchShapes[si], relPos, relRot);
                c._shapes.Add(placed);
                if (c.IsTrigger) continue;
                placed.CalculateMassInertia(out _, out var com, out float m);
                massSum += m;
                comSum += (Vector3)com * m;
            }
        }
        _scratchShapes.Clear();
        var centre = b.CustomCentre ? b.CustomCentreValue : massSum > 0 ? comSum / massSum : Vector3.Zero;
        b._com = centre;

        // shapes around the centre of mass, which is where the Jitter body sits
        _bodyShapes.Clear();
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float shapeMass = 0;
        for (int ci = 0; ci < b._colliders.Count; ci++)
        {
            var c = b._colliders[ci];
            for (int si = 0; si < c._shapes.Count; si++)
            {
                var s = ColliderShapes.Place(c, c._shapes[si], -centre, Quaternion.Identity);
                c._shapes[si] = s;
                _bodyShapes.Add(s);
                _byShapeId[s.ShapeId] = c;
                if (c.IsTrigger) continue;
                s.CalculateMassInertia(out var I, out _, out float m);
                inertia += I;
                shapeMass += m;
            }
        }
        if (_bodyShapes.Count > 0) jb.AddShapes(_bodyShapes, MassInertiaUpdateMode.Preserve);
        _bodyShapes.Clear();
        for (int ci = 0; ci < b._colliders.Count; ci++) b._colliders[ci].StampShapes();
        if (b._colliders.Count > 0)
        {
            jb.Friction = b._colliders[0].Friction;
            jb.Restitution = b._colliders[0].Restitution;
        }
        if (!b.Kinematic)
        {
            if (shapeMass > 0) jb.SetMassInertia(inertia * (b.Mass / shapeMass), b.Mass);
            else b.ApplyMass();
        }
        else if (shapeMass > 0) { /* kinematic: mass is kept for when it turns dynamic */ }
        b._shapeMass = shapeMass;
        b._shapeInertia = inertia;
        Place(jb, bodyPos + Vector3.Transform(centre, bodyRot), bodyRot);
        if (b._pendingVelocity != Vector3.Zero || b._pendingAngular != Vector3.Zero)
        {
            jb.Velocity = b._pendingVelocity;
            jb.AngularVelocity = b.FreezeRotation ? JVector.Zero : b._pendingAngular;
            b._pendingVelocity = b._pendingAngular = Vector3.Zero;
        }
        b._writtenVersion = bt.Version;
        b._prevPos = b._curPos = bodyPos;
        b._prevRot = b._curRot = bodyRot;
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Put a Jitter body at a pose. Each of Jitter's pose setters refreshes the body's place in the
    /// broadphase tree; this writes the position straight into the body's data and lets the turn's
    /// setter do that once, with both.
    /// </summary>
    static void Place(JBody jb, Vector3 position, Quaternion rotation)
    {
        jb.Data.Position = position;
        jb.Orientation = rotation;
    }

    internal void QueryBox(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        var sink = new ProxySink(into);
        _world.DynamicTree.Query(ref sink, in box);
    }

    internal void TeleportNow(PhysicsBody b)
    {
        Sync();
        var jb = b._body;
        if (jb is null) return;
        var t = b.Transform;
        var rot = t.Rotation;
        Place(jb, t.Position + Vector3.Transform(b._com, rot), rot);
        jb.SetActivationState(true);
        b._writtenVersion = t.Version;
        b._prevPos = b._curPos = t.Position;
        b._prevRot = b._curRot = rot;
    }

    // --- the step -----------------------------------------------------------------------------------

    readonly List<PhysicsBody> _pushed = new();

    /// <summary>
    /// The flag queues a body once however many pushes it gets in a step; the sums themselves are
    /// in its _force and _torque.
    /// </summary>
    internal void Pushed(PhysicsBody b)
    {
        if (b._pushQueued) return;
        b._pushQueued = true;
        _pushed.Add(b);
    }

    // forces act in every sub-step, as gravity does, so a body held up by a force reads a steady velocity
    void OnPreSubStep(Jitter2.TimeStep step)
    {
        float h = step.SubstepDt;
        for (int i = 0; i < _pushed.Count; i++)
        {
            var b = _pushed[i];
            var jb = b._body;
            // The body may have been unregistered since it was pushed. It stays listed until
            // ClearPushes zeroes its sums.
            if (jb is null || b.Kinematic) continue;
            // Summed over the sub-steps this gives force times dt: a force of 100 over two
            // sub-steps of 0.01 s gives an impulse of 1 in each, 2 in all.
            if (b._force != Vector3.Zero) jb.ApplyImpulse(b._force * h, false);
            if (b._torque != Vector3.Zero && !b.FreezeRotation)
            {
                // Torque becomes a change of spin through the inverse inertia in world axes, read
                // in each sub-step because it changes as the body turns.
                var inv = (JMatrix)jb.Data.InverseInertiaWorld;
                jb.AngularVelocity += JVector.Transform(b._torque * h, inv);
            }
        }
    }

    void ClearPushes()
    {
        for (int i = 0; i < _pushed.Count; i++)
        {
            var b = _pushed[i];
            b._force = b._torque = Vector3.Zero;
            b._pushQueued = false;
        }
        _pushed.Clear();
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.PhysicsStep) return;
        Step(dt);
    }

    static void SizeJitterPool()
    {
        PoolResize.EnterWriteLock();
        try
        {
            if (_poolSized) return;
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount != StepThreads) pool.ChangeThreadCount(StepThreads);
            _poolSized = true;
        }
        finally { PoolResize.ExitWriteLock(); }
    }

    void StepWorld(float dt, bool threaded)
    {
        long solve = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!threaded)
        {
            _world.Step(dt, multiThread: false);
            SolverDone(solve);
            AfterStep(onWorkers: false);
            return;
        }
        try
        {
            _world.Step(dt, multiThread: true);
            SolverDone(solve);
            // the workers are still up: a busy step's poses are written with them
            AfterStep(onWorkers: true);
            // idle workers would keep spinning on cores the particles want
            if (!MultiThreaded) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
        }
        finally { Monitor.Exit(JitterPool); }
    }

    void SolverDone(long start)
    {
        LastSolverMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        TotalSolverMilliseconds += LastSolverMilliseconds;
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds with its callbacks (the loop calls this).</summary>
    public void Step(float dt)
    {
        if (_disposed) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        BeforeStep(dt);
        bool threaded = (MultiThreaded || ThreadsWhenBusy && _world.RigidBodies.ActiveCount >= ThreadedFromAwakeBodies)
            && StepThreads > 1 && Monitor.TryEnter(JitterPool);
        if (threaded && !_poolSized) SizeJitterPool();
        bool shared = !_poolSized;
        if (shared) PoolResize.EnterReadLock();
        try { StepWorld(dt, threaded); }
        finally { if (shared) PoolResize.ExitReadLock(); }
        LastStepThreaded = threaded;
        ClearPushes();
        StepCount++;
        FindTriggerPairs();
        CollectContacts();
        Deliver();
        Sync();
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        TotalStepMilliseconds += LastStepMilliseconds;
    }

    // kinematic bodies sent after their moved transforms this step, to be given their own speed back
    readonly List<PhysicsBody> _followers = new();
    // awake bodies under other bodies, written after the rest from the top down
    readonly List<PhysicsBody> _nestedAwake = new();

    void BeforeStep(float dt)
    {
        // every body, asleep or not: code may have moved any of them (a version compare each)
        var bodies = _bodies;
        for (int i = 0; i < bodies.End; i++)
        {
            var b = bodies[i];
            if (b is null) continue;
            var jb = b._body!;
            var t = b._transform!;
            int version = t.Version;
            if (version != b._writtenVersion)
            {
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(b._com, rot);
                if (b.Kinematic)
                {
                    // travel to where code put the transform during this step, then carry on at the set speed
                    if (!b._following) _followers.Add(b);
                    b._following = true;
                    b._heldVelocity = jb.Velocity;
                    b._heldAngular = jb.AngularVelocity;
                    jb.Velocity = (target - (Vector3)jb.Position) / dt;
                    // a body that may not turn is turned by hand
                    if (b.FreezeRotation) jb.Orientation = rot;
                    else jb.AngularVelocity = AngularStep(jb.Orientation, rot, dt);
                    jb.SetActivationState(true);
                }
                else
                {
                    Place(jb, target, rot);
                    jb.SetActivationState(true);
                    b._prevPos = b._curPos = t.Position;
                    b._prevRot = b._curRot = rot;
                }
                b._writtenVersion = version;
            }
            if (b.Smoothing != PoseSmoothing.None) { b._prevPos = b._curPos; b._prevRot = b._curRot; }
        }
        // fixed colliders moved by code follow their transforms
        var cols = _fixed;
        for (int i = 0; i < cols.End; i++)
        {
            var c = cols[i];
            if (c?._fixedBody is not { } fb) continue;
            var t = c.Transform;
            int v = t.Version;
            if (v == c._fixedVersion) continue;
            c._fixedVersion = v;
            c.FixedPose(out var fp, out var fr);
            Place(fb, fp, fr);
        }
    }

    /// <summary>
    /// Gives the angular velocity, in radians per second about a world axis, that turns one
    /// orientation into the other within dt.
    /// </summary>
    static Vector3 AngularStep(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round. A turn of 270 degrees has W near -0.707 and becomes 90 degrees the other way.
        if (d.W < 0) d = -d;
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        // With almost no turn there is no usable axis, and the division below would blow up.
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(sinHalf, d.W);
        // Unit axis times rate: 90 degrees in 0.02 s is 1.571 / 0.02, about 78.5 radians per
        // second.
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    /// <summary>Awake bodies from which a step shared with Jitter's workers also shares the pose pass with them, by default.</summary>
    internal const int PosesOnWorkersFrom = 1024;

    /// <summary>
    /// Awake bodies from which a step shared with Jitter's workers also shares the pose pass with
    /// them (<see cref="PosesOnWorkersFrom"/>; the hidden warm-up show lowers it so that the first
    /// big show finds that code compiled).
    /// </summary>
    public int PosesOnWorkersFromAwakeBodies { get; set; } = PosesOnWorkersFrom;

    void AfterStep(bool onWorkers)
    {
        for (int i = 0; i < _followers.Count; i++)
        {
            var f = _followers[i];
            if (!f._following) continue;
            f._following = false;
            if (f._body is not { } fb) continue;
            fb.Velocity = f._heldVelocity;
            fb.AngularVelocity = f._heldAngular;
        }
        _followers.Clear();

        // only what is awake can have moved: Jitter keeps the awake bodies at the front of its set
        var set = _world.RigidBodies;
        int awake = set.ActiveCount;
        AwakeSeen += awake;
        if (onWorkers && awake >= PosesOnWorkersFromAwakeBodies && StepThreads > 1)
        {
            // each body writes its own transform and marks its own subtree stale; bodies under bodies
            // are left to the pass below
            Jitter2.Parallelization.Parallel.ForBatch(0, awake, StepThreads, _poseBatch);
            if (_underBodies == 0) return;
            for (int i = 0; i < awake; i++)
                if (set[i].Tag is PhysicsBody { _underBody: true } b) _nestedAwake.Add(b);
        }
        else
        {
            var cache = new PoseParent();
            long written = 0;
            for (int i = 0; i < awake; i++)
            {
                if (set[i].Tag is not PhysicsBody b) continue;
                if (b._underBody) { _nestedAwake.Add(b); continue; }
                if (WritePose(b, ref cache)) written++;
            }
            PosesWritten += written;
        }
        if (_nestedAwake.Count == 0) return;
        // a body's world pose is written through its parents: those further up go first
        for (int i = 1; i < _nestedAwake.Count; i++)
        {
            var x = _nestedAwake[i];
            int j = i - 1;
            while (j >= 0 && _nestedAwake[j]._depth > x._depth) { _nestedAwake[j + 1] = _nestedAwake[j]; j--; }
            _nestedAwake[j + 1] = x;
        }
        var none = new PoseParent { Off = true };
        for (int i = 0; i < _nestedAwake.Count; i++) if (WritePose(_nestedAwake[i], ref none)) PosesWritten++;
        _nestedAwake.Clear();
    }

    readonly Action<Jitter2.Parallelization.Parallel.Batch> _poseBatch;

    void PoseBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var set = _world.RigidBodies;
        var cache = new PoseParent();
        long written = 0;
        for (int i = batch.Start; i < batch.End; i++)
            if (set[i].Tag is PhysicsBody { _underBody: false } b && WritePose(b, ref cache)) written++;
        Interlocked.Add(ref PosesWritten, written);
    }

    /// <summary>Awake Jitter bodies met after the steps so far, and of them the poses written to transforms (for benchmarks).</summary>
    internal long AwakeSeen, PosesWritten;

    /// <summary>
    /// The parent most bodies share (the fireworks' holder, a scene root), inverted once per pass. Its
    /// world matrix is brought up to date under a lock: the workers of a shared pass may meet it at once.
    /// </summary>
    struct PoseParent
    {
        public bool Off;
        public Transform? Parent;
        public int Version;
        public Matrix4x4 Inverse;
        public Quaternion InverseRotation;
    }

    readonly object _parentLock = new();

    bool WritePose(PhysicsBody b, ref PoseParent cache)
    {
        var jb = b._body!;
        Quaternion rot = jb.Orientation;
        var jpos = (Vector3)jb.Position;
        b._stepVelocity = jb.Velocity;
        // an awake body that did not move (a frozen one at rest, one about to fall asleep) keeps its
        // transform as it is: rewriting it would mark the whole subtree stale for nothing. Code that
        // moved the transform since has had the body sent there before the step, so the body's pose
        // differs from the one written last and is written again.
        if (jpos == b._syncedPos && rot == b._syncedRot) return false;
        var t = b._transform!;
        var pos = jpos - Vector3.Transform(b._com, rot);
        var parent = t.Parent;
        if (parent is null) { t.LocalPosition = pos; t.LocalRotation = rot; }
        else if (!cache.Off)
        {
            // the same sums as setting the world pose, with the parent's inverse worked out once
            int pv = parent.Version;
            if (!ReferenceEquals(parent, cache.Parent) || pv != cache.Version)
            {
                lock (_parentLock)
                {
                    Matrix4x4.Invert(parent.LocalToWorld, out cache.Inverse);
                    cache.InverseRotation = Quaternion.Inverse(parent.Rotation);
                }
                cache.Parent = parent;
                cache.Version = pv;
            }
            t.LocalPosition = Vector3.Transform(pos, cache.Inverse);
            t.LocalRotation = cache.InverseRotation * rot;
        }
        else t.SetPositionAndRotation(pos, rot);
        b._writtenVersion = t.Version;
        b._syncedPos = jpos;
        b._syncedRot = rot;
        b._curPos = pos;
        b._curRot = rot;
        return true;
    }

    internal bool IsDisposed => _disposed;

    public override void Dispose()
    {
        if (_disposed) return;
        // Set before the world goes, and from then on Step and SyncNow return without touching it.
        // A second call does nothing.
        _disposed = true;
        _world.Dispose();
    }
}
