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
    internal readonly Dictionary<uint, TrackedParticle> _trackedParticles = new();

    /// <summary>Raised once for each particle new this frame, with its world position.</summary>
    public readonly Signal<Vector3> OnParticleSpawned = new();
    /// <summary>Raised once for each particle gone this frame, with the last position it was seen at.</summary>
    public readonly Signal<Vector3> OnParticleDestroyed = new();
    /// <summary>Raised with each particle new this frame, whole (its seed lets a listener follow it), after its spawned callback.</summary>
    public readonly Signal<Particle> OnParticleBorn = new();

    readonly ParticleDelta _delta = new();
    int _look;
    Particle[] _buffer = [];

    /// <summary>Particles seen alive at the last look.</summary>
    public int TrackedCount => _trackedParticles.Count;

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
        Report(ParticleDeltas.ReadLive(_parentParticleSystem!, ref _buffer));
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
        ParticleDeltas.Compute(liveParticles, _trackedParticles, ref _look, _delta.Added, _delta.Removed);
        return _delta;
    }
}
