using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Plays a sound when a particle of this object's emitter is born or dies, at this object's own
/// position (or the particle's, when asked). Either sound can be set to play only the first time in the component's life, so a
/// burst of fifty dying stars can crackle once. Needs the <see cref="ParticleSystemObserver"/> on
/// the same object.
/// </summary>
public class ParticleSystemSound : Component
{
    /// <summary>The name that stands for no sound.</summary>
    public const string _soundGroupNoneValue = "[None]";

    public string? _particleSpawnedSound = _soundGroupNoneValue;
    public bool _playSingleSpawnSound;
    public string? _particleDestroyedSound = _soundGroupNoneValue;
    public bool _playSingleDestroySound;
    public ParticleSystemObserver? _particleObserver;
    /// <summary>
    /// Play where the particle is rather than at this object: for stars that break high above the
    /// tube that fired them, so the sound comes from the break and takes its time to arrive.
    /// </summary>
    public bool _playAtParticle;
    /// <summary>
    /// Least seconds between two sounds of this component (0: every event sounds). A cake of crackling
    /// shells makes hundreds of dying stars a second; one crackle clip every so often is what is heard.
    /// </summary>
    public float _minSecondsBetween;
    /// <summary>
    /// The spawned sound rides on the particle that was born, over and over while it lives, and
    /// falls silent when it burns out (heard as late as the distance makes it): a hummer's hum
    /// whirls off with its star instead of staying where the star was born.
    /// </summary>
    public bool _followParticle;

    double _lastSpawnSound = double.NegativeInfinity, _lastDestroySound = double.NegativeInfinity;

    internal bool _havePlayedSpawnySound;
    internal bool _havePlayedDestroySound;

    protected override void OnCreate()
    {
        _particleObserver = Get<ParticleSystemObserver>();
        if (_particleObserver is null) Log.Error("Missing ParticleSystemObserver on ParticleSystemSound", this);
        if (string.IsNullOrEmpty(_particleSpawnedSound)) _particleSpawnedSound = _soundGroupNoneValue;
        if (string.IsNullOrEmpty(_particleDestroyedSound)) _particleDestroyedSound = _soundGroupNoneValue;
    }

    // made once: a method named where a listener is asked for is a new delegate each time, and
    // removing one the list does not hold as such means comparing it with every listener there
    Action<Vector3>? _spawned, _destroyed;
    Action<Particle>? _born;

    protected override void OnEnable()
    {
        if (_particleObserver is null) return;
        _spawned ??= PlaySpawnedSound;
        _destroyed ??= PlayDestroyedSound;
        _born ??= PlayFollowingSound;
        if (_particleSpawnedSound != _soundGroupNoneValue)
        {
            if (_followParticle) _particleObserver.OnParticleBorn.Add(_born);
            else _particleObserver.OnParticleSpawned.Add(_spawned);
        }
        if (_particleDestroyedSound != _soundGroupNoneValue) _particleObserver.OnParticleDestroyed.Add(_destroyed);
    }

    protected override void OnDisable()
    {
        if (_particleObserver is null || _spawned is null) return;
        _particleObserver.OnParticleSpawned.Remove(_spawned);
        _particleObserver.OnParticleBorn.Remove(_born!);
        _particleObserver.OnParticleDestroyed.Remove(_destroyed!);
    }

    public void PlaySpawnedSound(Vector3 particlePosition)
    {
        if (_playSingleSpawnSound && _havePlayedSpawnySound) return;
        if (_minSecondsBetween > 0f && Clock.GameTime - _lastSpawnSound < _minSecondsBetween) return;
        _lastSpawnSound = Clock.GameTime;
        AudioManager.Instance.PlaySound(_particleSpawnedSound!, _playAtParticle ? particlePosition : Transform.Position);
        _havePlayedSpawnySound = true;
    }

    /// <summary>The spawned sound on the new particle itself, for as long as it lives.</summary>
    public void PlayFollowingSound(Particle born)
    {
        if (_playSingleSpawnSound && _havePlayedSpawnySound) return;
        if (_minSecondsBetween > 0f && Clock.GameTime - _lastSpawnSound < _minSecondsBetween) return;
        var emitter = _particleObserver?._parentParticleSystem;
        if (!emitter.IsAlive()) return;
        _lastSpawnSound = Clock.GameTime;
        AudioManager.Instance.PlaySoundOnParticle(_particleSpawnedSound!, emitter!, born.Seed, loop: true);
        _havePlayedSpawnySound = true;
    }

    public void PlayDestroyedSound(Vector3 particlePosition)
    {
        if (_playSingleDestroySound && _havePlayedDestroySound) return;
        if (_minSecondsBetween > 0f && Clock.GameTime - _lastDestroySound < _minSecondsBetween) return;
        _lastDestroySound = Clock.GameTime;
        AudioManager.Instance.PlaySound(_particleDestroyedSound!, _playAtParticle ? particlePosition : Transform.Position);
        _havePlayedDestroySound = true;
    }
}
