using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// Tells listeners when a particle of the emitter on this object is born or dies, with its world
/// position: the emitter itself reports no such events. Each frame it compares the live particles
/// with those it saw the frame before; a particle born and gone between two looks is never seen.
/// While nobody listens it does no work at all and keeps what it last saw, so particles that died
/// meanwhile are reported when a listener comes back.
/// </summary>
public class ParticleSystemObserver : Component
{
    /// <summary>What changed between two looks at the emitter.</summary>
    public sealed class ParticleDelta
    {
        /// <summary>Particles new since the last look, in the emitter's order.</summary>
        public readonly List<Particle> Added = new();
        /// <summary>Particles gone since the last look, as they were last seen.</summary>
        public readonly List<Particle> Removed = new();
    }

    public ParticleEmitter? _parentParticleSystem;
    // what was seen and what changed, taken from the loop's store on the first look and given back
    // when the observer is removed: a show makes an observer for every shell that bursts, and each
    // used to grow its own map and lists from nothing
    Dictionary<uint, TrackedParticle>? _trackedParticles;
    ParticleDelta? _delta;

    /// <summary>Raised once for each particle new this frame, with its world position.</summary>
    public readonly Signal<Vector3> OnParticleSpawned = new();
    /// <summary>Raised once for each particle gone this frame, with the last position it was seen at.</summary>
    public readonly Signal<Vector3> OnParticleDestroyed = new();
    /// <summary>Raised with each particle new this frame, whole (its seed lets a listener follow it), after its spawned callback.</summary>
    public readonly Signal<Particle> OnParticleBorn = new();

    int _look;

    /// <summary>Particles seen alive at the last look.</summary>
    public int TrackedCount => _trackedParticles?.Count ?? 0;

    protected override void OnDestroy()
    {
        if (_trackedParticles is null && _delta is null) return;
        ObserverStore.Of(GameLoopOrNull).Give(_trackedParticles, _delta);
        _trackedParticles = null;
        _delta = null;
    }

    // each particle is a sound or a blast here: the level of detail must not leave any out. Set as
    // soon as the observer is shown, as its emitter may burst in that very frame, before any start
    protected override void OnEnable()
    {
        if (Get<ParticleEmitter>() is { } e) e.KeepEveryParticle = true;
    }

    protected override void OnStart()
    {
        _parentParticleSystem = Get<ParticleEmitter>();
        if (_parentParticleSystem is null) Log.Error("Missing ParticleSystem on ParticleSystemObserver", this);
        else _parentParticleSystem.KeepEveryParticle = true;
    }

    protected override void OnUpdate() => Examine();

    /// <summary>One look at the emitter: what the frame does.</summary>
    internal void Examine()
    {
        if (OnParticleSpawned.Count == 0 && OnParticleDestroyed.Count == 0 && OnParticleBorn.Count == 0) return;
        if (!_parentParticleSystem.IsAlive()) return;
        // what the emitter holds is only read until the comparison is done, before any listener
        // runs: one buffer serves every observer of the loop
        var store = ObserverStore.Of(GameLoopOrNull);
        Report(ParticleDeltas.ReadLive(_parentParticleSystem!, ref store.Live));
    }

    /// <summary>Compare with the last look and raise the callbacks: deaths first, then births.</summary>
    internal void Report(ReadOnlySpan<Particle> live)
    {
        var delta = GetParticleDelta(live);
        var removed = delta.Removed;
        for (int i = 0; i < removed.Count; i++) OnParticleDestroyed.Invoke(removed[i].Position);
        var added = delta.Added;
        for (int i = 0; i < added.Count; i++)
        {
            OnParticleSpawned.Invoke(added[i].Position);
            if (OnParticleBorn.Count > 0) OnParticleBorn.Invoke(added[i]);
        }
    }

    /// <summary>
    /// Compare <paramref name="liveParticles"/> with what was seen last and remember them. The
    /// returned delta is reused by the next call.
    /// </summary>
    public ParticleDelta GetParticleDelta(ReadOnlySpan<Particle> liveParticles)
    {
        if (_trackedParticles is null || _delta is null)
        {
            var store = ObserverStore.Of(GameLoopOrNull);
            // until the emitter shows a particle there is nothing to remember: the storage is taken
            // at the first that shows, sized for what shows then (a burst's stars come at once)
            if (liveParticles.Length == 0) return store.Nothing();
            store.Take(liveParticles.Length, out _trackedParticles, out _delta);
        }
        ParticleDeltas.Compute(liveParticles, _trackedParticles, ref _look, _delta.Added, _delta.Removed);
        return _delta;
    }

    /// <summary>
    /// Per loop: the storage observers of finished fireworks leave for the next ones, by size, so a
    /// big burst gets a map that already holds its stars instead of growing a small one.
    /// </summary>
    sealed class ObserverStore
    {
        public Particle[] Live = [];
        readonly Stack<Dictionary<uint, TrackedParticle>>?[] _maps = new Stack<Dictionary<uint, TrackedParticle>>?[32];
        readonly Stack<ParticleDelta>?[] _deltas = new Stack<ParticleDelta>?[32];
        readonly ParticleDelta _nothing = new();
        int _kept;
        // enough for every observer of a big show at once; more than that is left to the collector
        const int Keep = 4096;

        public static ObserverStore Of(GameLoop? loop) =>
            loop is null ? new ObserverStore() : loop.Instances.GetOrAdd(static () => new ObserverStore());

        public ParticleDelta Nothing()
        {
            _nothing.Added.Clear();
            _nothing.Removed.Clear();
            return _nothing;
        }

        // shelf s holds what has room for at least 2^s; what needs n is looked for from the shelf of
        // the next power of two up
        static int ShelfOf(int capacity) => capacity <= 1 ? 0 : Math.Min(31, System.Numerics.BitOperations.Log2((uint)capacity));
        static int Shelf(int need) => need <= 1 ? 0 : Math.Min(31, System.Numerics.BitOperations.Log2((uint)need - 1) + 1);

        static T? TakeFrom<T>(Stack<T>?[] shelves, int need, ref int kept) where T : class
        {
            // the smallest that holds what is needed, else the largest there is (it grows once)
            for (int s = Shelf(need); s < shelves.Length; s++)
                if (shelves[s] is { Count: > 0 } st) { kept--; return st.Pop(); }
            for (int s = Math.Min(Shelf(need), shelves.Length) - 1; s >= 0; s--)
                if (shelves[s] is { Count: > 0 } st) { kept--; return st.Pop(); }
            return null;
        }

        public void Take(int need, out Dictionary<uint, TrackedParticle> map, out ParticleDelta delta)
        {
            map = TakeFrom(_maps, need, ref _kept) ?? new Dictionary<uint, TrackedParticle>(need);
            delta = TakeFrom(_deltas, need, ref _kept) ?? new ParticleDelta();
        }

        public void Give(Dictionary<uint, TrackedParticle>? map, ParticleDelta? delta)
        {
            if (map is not null && _kept < Keep)
            {
                map.Clear();
                // a map's capacity is the shelf it goes on (EnsureCapacity(0) only reads it)
                (_maps[ShelfOf(map.EnsureCapacity(0))] ??= new()).Push(map);
                _kept++;
            }
            if (delta is not null && _kept < Keep)
            {
                delta.Added.Clear();
                delta.Removed.Clear();
                (_deltas[ShelfOf(delta.Added.Capacity)] ??= new()).Push(delta);
                _kept++;
            }
        }
    }
}
