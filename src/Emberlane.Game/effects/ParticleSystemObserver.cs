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
        if (_trackedParticles is null || _delta is null) ObserverStore.Of(GameLoopOrNull).Take(out _trackedParticles, out _delta);
        ParticleDeltas.Compute(liveParticles, _trackedParticles, ref _look, _delta.Added, _delta.Removed);
        return _delta;
    }

    /// <summary>Per loop: the storage observers of finished fireworks leave for the next ones.</summary>
    sealed class ObserverStore
    {
        public Particle[] Live = [];
        readonly Stack<Dictionary<uint, TrackedParticle>> _maps = new();
        readonly Stack<ParticleDelta> _deltas = new();
        // enough for every observer of a big show at once; more than that is left to the collector
        const int Keep = 4096;

        public static ObserverStore Of(GameLoop? loop) =>
            loop is null ? new ObserverStore() : loop.Instances.GetOrAdd(static () => new ObserverStore());

        public void Take(out Dictionary<uint, TrackedParticle> map, out ParticleDelta delta)
        {
            map = _maps.Count > 0 ? _maps.Pop() : new Dictionary<uint, TrackedParticle>();
            delta = _deltas.Count > 0 ? _deltas.Pop() : new ParticleDelta();
        }

        public void Give(Dictionary<uint, TrackedParticle>? map, ParticleDelta? delta)
        {
            if (map is not null && _maps.Count < Keep) { map.Clear(); _maps.Push(map); }
            if (delta is not null && _deltas.Count < Keep) { delta.Added.Clear(); delta.Removed.Clear(); _deltas.Push(delta); }
        }
    }
}
