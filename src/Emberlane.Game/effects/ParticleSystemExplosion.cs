using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// A full blast where a particle of this object's emitter is born or dies (a crackle star that
/// bursts, a shell that breaks). Needs the <see cref="ParticleSystemObserver"/> on the same object.
/// </summary>
public class ParticleSystemExplosion : Component
{
    public ExplosionPhysicsForceEffect? _particleSpawnedPhysicsEffect;
    public ExplosionPhysicsForceEffect? _particleDestroyedPhysicsEffect;
    public ParticleSystemObserver? _particleObserver;

    protected override void OnCreate()
    {
        _particleObserver = Get<ParticleSystemObserver>();
        if (_particleObserver is null) Log.Error("Missing ParticleSystemObserver on ParticleSystemExplosion", this);
    }

    // made once, so adding and removing them allocates nothing and removal finds the very delegate
    Action<Vector3>? _spawned, _destroyed;

    protected override void OnEnable()
    {
        if (_particleObserver is null) return;
        _spawned ??= ParticleSpawned;
        _destroyed ??= ParticleDestroyed;
        if (_particleSpawnedPhysicsEffect is not null) _particleObserver.OnParticleSpawned.Add(_spawned);
        if (_particleDestroyedPhysicsEffect is not null) _particleObserver.OnParticleDestroyed.Add(_destroyed);
    }

    protected override void OnDisable()
    {
        if (_particleObserver is null || _spawned is null) return;
        _particleObserver.OnParticleSpawned.Remove(_spawned);
        _particleObserver.OnParticleDestroyed.Remove(_destroyed!);
    }

    public void ParticleSpawned(Vector3 particlePosition)
    {
        if (_particleSpawnedPhysicsEffect.IsAlive())
            _particleSpawnedPhysicsEffect!.ApplyExplosionForce(particlePosition, true, true, true);
    }

    public void ParticleDestroyed(Vector3 particlePosition)
    {
        if (_particleDestroyedPhysicsEffect.IsAlive())
            _particleDestroyedPhysicsEffect!.ApplyExplosionForce(particlePosition, true, true, true);
    }
}
