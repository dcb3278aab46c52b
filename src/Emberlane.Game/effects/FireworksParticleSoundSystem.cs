using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// The older all-in-one particle watcher: every frame it compares the emitter's live particles
/// with the last frame's, and for every new and every vanished particle runs the blast on this
/// object (when there is one) at the particle and plays its sound at this object. New particles are
/// handled before vanished ones, and there is no play-once or no-sound setting.
/// </summary>
public class FireworksParticleSoundSystem : Component
{
    /// <summary>What changed between two looks at the emitter.</summary>
    public sealed class ParticleDelta
    {
        public readonly List<Particle> Added = new();
        public readonly List<Particle> Removed = new();
    }

    public ParticleEmitter? _parentParticleSystem;
    public string BornSound = "";
    public string DieSound = "";
    public ExplosionPhysicsForceEffect? _explosionPhysicsForceEffect;
    internal readonly Dictionary<uint, TrackedParticle> _trackedParticles = new();

    readonly ParticleDelta _delta = new();
    int _look;
    Particle[] _buffer = [];

    protected override void OnStart()
    {
        _parentParticleSystem = Get<ParticleEmitter>();
        if (_parentParticleSystem is null) Log.Error("Missing ParticleSystem!", this);
        _explosionPhysicsForceEffect = Get<ExplosionPhysicsForceEffect>();
    }

    protected override void OnUpdate()
    {
        if (!_parentParticleSystem.IsAlive()) return;
        var live = ParticleDeltas.ReadLive(_parentParticleSystem!, ref _buffer);
        var delta = GetParticleDelta(live);
        var added = delta.Added;
        for (int i = 0; i < added.Count; i++)
        {
            ApplyExplosionForceInArea(added[i].Position, true, true);
            Play(BornSound);
        }
        var removed = delta.Removed;
        for (int i = 0; i < removed.Count; i++)
        {
            ApplyExplosionForceInArea(removed[i].Position, true, true);
            Play(DieSound);
        }
    }

    // a template left without a sound name would otherwise report a missing sound for every particle
    void Play(string? soundName)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        AudioManager.Instance.PlaySound(soundName, Transform.Position);
    }

    /// <summary>Run this object's blast at <paramref name="position"/>, lighting what it reaches; nothing without one.</summary>
    public void ApplyExplosionForceInArea(Vector3 position, bool applyPhysicsForce, bool applyShakeEffect)
    {
        if (_explosionPhysicsForceEffect.IsAlive())
            _explosionPhysicsForceEffect!.ApplyExplosionForce(position, applyPhysicsForce, applyShakeEffect, true);
    }

    /// <summary>Compare <paramref name="liveParticles"/> with what was seen last and remember them; the delta is reused.</summary>
    public ParticleDelta GetParticleDelta(ReadOnlySpan<Particle> liveParticles)
    {
        ParticleDeltas.Compute(liveParticles, _trackedParticles, ref _look, _delta.Added, _delta.Removed);
        return _delta;
    }
}
