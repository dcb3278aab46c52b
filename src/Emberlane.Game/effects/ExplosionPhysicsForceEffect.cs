using System.Numerics;
using Emberlane;
using Emberlane.Engine;

/// <summary>
/// The physics of one blast at a point: warms flammables, lights igniteables, pushes bodies, breaks
/// destructibles and throws their debris, and shakes the player's view. Every exploding thing in the
/// game goes through here. A blast keeps no state: each one starts from fresh queries.
/// </summary>
public class ExplosionPhysicsForceEffect : Component
{
    const int BlastBufferSize = 500;
    const int DebrisBufferSize = 100;

    /// <summary>The layer on which broken objects leave their debris.</summary>
    internal const string DebrisLayerName = "Debris";

    // --- explosion effect -----------------------------------------------------------------------
    [Authored] internal float _range = 0.2f;
    public float Range { get => _range; set => _range = value; }
    [Authored] internal float _upwardsmodifier = 0.25f;
    public float Upwardsmodifier { get => _upwardsmodifier; set => _upwardsmodifier = value; }
    [Authored] internal ForceKind _forceMode = ForceKind.Impulse;
    public ForceKind ForceMode { get => _forceMode; set => _forceMode = value; }
    [Authored] internal float _explosionForce = 100f;
    public float ExplosionForce { get => _explosionForce; set => _explosionForce = value; }
    [Authored] internal bool _applyForceRelativeToMass = true;
    public bool ApplyForceRelativeToMass { get => _applyForceRelativeToMass; set => _applyForceRelativeToMass = value; }
    [Authored] internal bool _ignoreKinematic = true;
    public bool IgnoreKinematic { get => _ignoreKinematic; set => _ignoreKinematic = value; }
    [Authored] internal List<PhysicsBody>? _ignoreRigidbodies = new();
    public List<PhysicsBody>? IgnoreRigidbodies { get => _ignoreRigidbodies; set => _ignoreRigidbodies = value; }
    [Authored] internal LayerMask _layers = LayerMask.Nothing;
    // not "Layers": inside a component that name is its loop's layer names
    public LayerMask LayersHit { get => _layers; set => _layers = value; }

    // --- igniteable effect ----------------------------------------------------------------------
    [Authored] internal bool _igniteSurroundingIgnitables = true;
    public bool IgniteSurroundingIgnitables { get => _igniteSurroundingIgnitables; set => _igniteSurroundingIgnitables = value; }

    // --- shake effect ---------------------------------------------------------------------------
    [Authored] internal bool _enableShakeEffect = true;
    public bool EnableShakeEffect { get => _enableShakeEffect; set => _enableShakeEffect = value; }
    [Authored] internal float _shakeRangeMultipler = 1f;
    public float ShakeRangeMultipler { get => _shakeRangeMultipler; set => _shakeRangeMultipler = value; }

    internal int _interactableLayerIndex = -1;
    internal LayerMask _debrisLayer;

    /// <summary>
    /// Scratch space for one blast. A blast can set off another one inside itself (a tank lit by it
    /// bursts at once), so each nesting depth gets its own set; sets are made once and reused.
    /// </summary>
    sealed class Scratch
    {
        public readonly Collider[] Hits = new Collider[BlastBufferSize];
        public readonly Collider[] Debris = new Collider[DebrisBufferSize];
        public readonly List<PhysicsBody> Bodies = new(64);
        public readonly HashSet<SceneObject> Seen = new(64, ReferenceEqualityComparer.Instance);
    }

    // per thread: loops on other threads (tests side by side) blast with scratch of their own
    [ThreadStatic] static List<Scratch>? _scratchList;
    [ThreadStatic] static int _depth;
    static List<Scratch> _scratch => _scratchList ??= new List<Scratch>();

    protected override void OnCreate()
    {
        _interactableLayerIndex = Layers.IndexOf("Interactable");
        int debris = Layers.IndexOf(DebrisLayerName);
        _debrisLayer = debris >= 0 ? new LayerMask(1 << debris) : LayerMask.Nothing;
        if (debris < 0) Log.Error("Debris layer name not found!", this);
        if (_interactableLayerIndex < 0) Log.Error("InteractableLayer name not found!", this);
    }

    /// <summary>The blast at this component's own world position.</summary>
    public void ApplyExplosionForce(bool applyPhysicsForce, bool applyShakeEffect, bool applyIgnition) =>
        ApplyExplosionForce(Transform.Position, applyPhysicsForce, applyShakeEffect, applyIgnition);

    /// <summary>The blast at a world position.</summary>
    public void ApplyExplosionForce(Vector3 position, bool applyPhysicsForce, bool applyShakeEffect, bool applyIgnition)
    {
        if (_depth == _scratch.Count) _scratch.Add(new Scratch());
        var s = _scratch[_depth++];
        try
        {
            if (applyPhysicsForce || applyIgnition)
            {
                int count = PhysicsWorld.OverlapSphere(position, _range, s.Hits, _layers, includeTriggers: true);
                try
                {
                    FindDistinctRigidbodies(s.Hits, count, s);
                    HandleFlammableObjects(s.Hits, count);
                    HandleIgnitionAndPhysicsForces(position, s.Bodies, applyPhysicsForce, applyIgnition);
                    if (applyPhysicsForce && HandleDestructibles(position, s.Hits, count))
                        HandleDebris(position, s);
                }
                finally
                {
                    // never keep removed objects reachable from a shared buffer
                    Array.Clear(s.Hits, 0, count);
                    s.Bodies.Clear();
                }
            }
            if (applyShakeEffect && _enableShakeEffect) HandleShakeEffect(position, s.Hits);
        }
        finally { _depth--; }
    }

    void FindDistinctRigidbodies(Collider[] hits, int count, Scratch s)
    {
        var bodies = s.Bodies;
        var seen = s.Seen;
        bodies.Clear();
        seen.Clear();
        for (int i = 0; i < count; i++)
        {
            var c = hits[i];
            if (c is null) break;
            var obj = c.SceneObject;
            // only a body on the collider's own object counts; a child collider of a body adds nothing
            var body = obj.Get<PhysicsBody>();
            if (body is null) continue;
            if (seen.Add(obj)) bodies.Add(body);
        }
        seen.Clear();
        var ignore = _ignoreRigidbodies;
        if (ignore is null || ignore.Count == 0) return;
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var obj = bodies[i].SceneObject;
            for (int k = 0; k < ignore.Count; k++)
            {
                var ig = ignore[k];
                if (ig.IsAlive() && ig.SceneObject == obj) { bodies.RemoveAt(i); break; }
            }
        }
    }

    void HandleFlammableObjects(Collider[] hits, int count)
    {
        // once per collider, at full force: a prop with three colliders in range warms three times
        for (int i = 0; i < count; i++)
        {
            var c = hits[i];
            if (c is null) break;
            if (!c.IsAlive) continue;
            var flammable = c.SceneObject.Get<IFlammable>();
            if (flammable is null) continue;
            try { flammable.ApplyFireForce(_explosionForce); }
            catch (Exception e) { Report(e, flammable); }
        }
    }

    void HandleIgnitionAndPhysicsForces(Vector3 centre, List<PhysicsBody> bodies, bool applyPhysicsForce, bool applyIgnition)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            // lighting one thing may already have removed or frozen another
            if (!body.IsAlive) continue;
            var obj = body.SceneObject;
            if (obj.Tag == "Player") continue;

            var bounds = body.Bounds;
            float rangeMultiplier = CalculateRangeMultiplier(centre, bounds.IsValid ? bounds.ClosestPoint(centre) : body.Transform.Position);

            if (applyIgnition && _igniteSurroundingIgnitables && obj.Get<IIgniteable>() is { } igniteable)
            {
                try { igniteable.Ignite(_explosionForce); }
                catch (Exception e) { Report(e, igniteable); }
            }
            if (!body.IsAlive) continue;

            if (obj.Layer == _interactableLayerIndex && body.Kinematic) continue;
            if (_ignoreKinematic) body.Kinematic = false;

            if (applyPhysicsForce)
            {
                float multiplier = _applyForceRelativeToMass ? CalculateMassMultiplier(body) : rangeMultiplier;
                body.PushFromBlast(_explosionForce * multiplier, centre, _range, _upwardsmodifier, _forceMode);
            }
        }
    }

    bool HandleDestructibles(Vector3 centre, Collider[] hits, int count)
    {
        bool anyDestroyed = false;
        for (int i = 0; i < count; i++)
        {
            var c = hits[i];
            if (c is null) break;
            if (!c.IsAlive) continue;
            var destructible = c.SceneObject.Get<IDestructible>();
            if (destructible is null) continue;
            float multiplier = CalculateRangeMultiplier(centre, c.ClosestPointOnBounds(centre));
            try
            {
                destructible.ApplyDamage(multiplier * _explosionForce);
                if (destructible.IsDestroyed) anyDestroyed = true;
            }
            catch (Exception e) { Report(e, destructible); }
        }
        return anyDestroyed;
    }

    void HandleDebris(Vector3 centre, Scratch s)
    {
        int count = PhysicsWorld.OverlapSphere(centre, _range, s.Debris, _debrisLayer, includeTriggers: true);
        try
        {
            FindDistinctRigidbodies(s.Debris, count, s);
            var bodies = s.Bodies;
            for (int i = 0; i < bodies.Count; i++)
            {
                var body = bodies[i];
                if (!body.IsAlive) continue;
                var b = body.Bounds;
                float range = CalculateRangeMultiplier(centre, b.IsValid ? b.ClosestPoint(centre) : body.Transform.Position);
                float magnitude = range * CalculateMassMultiplier(body) * _explosionForce;
                body.PushFromBlast(magnitude, centre, _range, _upwardsmodifier, _forceMode);
            }
        }
        finally
        {
            Array.Clear(s.Debris, 0, count);
            s.Bodies.Clear();
        }
    }

    void HandleShakeEffect(Vector3 centre, Collider[] buffer)
    {
        float radius = CalculateShakeRange();
        if (!(radius > 0)) return;
        int count = PhysicsWorld.OverlapSphere(centre, radius, buffer, _layers, includeTriggers: true);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (c is null) break;
                if (!c.IsAlive) continue;
                var obj = c.SceneObject;
                if (obj.Tag != "Player") continue;
                var shakeable = obj.Get<ShakeableTransform>();
                if (shakeable is not null)
                    shakeable.InduceStress(1f - Vector3.Distance(centre, shakeable.Transform.Position) / radius);
                return;
            }
        }
        finally { Array.Clear(buffer, 0, count); }
    }

    // one broken target must not keep the blast from reaching the others, nor leave the explosion
    // that set it off stuck
    void Report(Exception e, object target) => Log.Error($"Blast could not reach {target}: {e}", this);

    /// <summary>1 at the centre, falling linearly to 0 at and beyond the range.</summary>
    internal float CalculateRangeMultiplier(Vector3 explosionPosition, Vector3 targetPosition)
    {
        // a blast without reach reaches nothing (and never divides by zero)
        if (!(_range > 0)) return 0f;
        float q = Vector3.Distance(explosionPosition, targetPosition) / _range;
        float inner = q < 0 ? 1f : 1f - MathF.Min(q, 1f);
        return Math.Clamp(inner, 0f, 1f);
    }

    /// <summary>Light bodies get a small share of the force, heavy ones all of it.</summary>
    internal float CalculateMassMultiplier(PhysicsBody rigidBody)
    {
        float m = rigidBody.Mass / _explosionForce;
        if (float.IsNaN(m)) return 1f;
        return Math.Clamp(m, 0.05f, 1f);
    }

    internal float CalculateShakeRange() => _range * _shakeRangeMultipler;
}
