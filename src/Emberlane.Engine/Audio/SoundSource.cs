using System.Numerics;

namespace Emberlane.Engine;

public enum PlaybackState : byte
{
    Stopped,
    /// <summary>Asked to play after a delay that has not run out yet.</summary>
    Waiting,
    Playing,
    Paused,
}

/// <summary>
/// Plays one clip at a time from its object's position. <see cref="SpatialBlend"/> 0 is heard the same
/// wherever the listener is; 1 is fully placed in the world (distance attenuation and stereo pan). The
/// playhead is advanced by the audio service at the end of each frame (after that frame's sound has
/// been mixed), in real seconds scaled by pitch; a clip that is not looping stops by itself at its end. Deactivating or removing the object
/// stops it.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public float SpatialBlend;
    /// <summary>Distance up to which a placed sound is heard at full level.</summary>
    public float NearDistance = 1f;
    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float FarDistance = 500f;
    /// <summary>Start playing as soon as the component is enabled.</summary>
    public bool PlayOnCreate;
    /// <summary>Optional mixer level this source goes through, besides the master level.</summary>
    public string? LevelParameter;
    /// <summary>When set, the source's object is moved onto this transform every frame while it sounds.</summary>
    public Transform? Follow;
    /// <summary>
    /// Stop once what the source follows has gone (its object removed, its particle burnt out), as
    /// late as the last sound made there takes to reach the listener: a whistle ends where its
    /// rocket bursts, heard a moment after.
    /// </summary>
    public bool EndsWithFollowed;

    internal ParticleEmitter? _followEmitter;
    internal uint _followSeed;
    internal int _followHint;
    internal float _endIn = -1f;      // seconds of game time until an ending source stops (-1: not ending)

    /// <summary>The emitter whose particle the source follows, or null.</summary>
    public ParticleEmitter? FollowedEmitter => _followEmitter;
    /// <summary>The seed of the particle followed (while <see cref="FollowedEmitter"/> is set).</summary>
    public uint FollowedSeed => _followSeed;

    /// <summary>Seconds until a source whose followed thing has gone falls silent; -1 while it has not.</summary>
    public float EndingIn => _endIn;

    /// <summary>Fall silent <paramref name="seconds"/> of game time from now (sooner if it was already ending sooner).</summary>
    public void EndAfter(float seconds)
    {
        if (!IsPlaying && !IsPaused) return;
        seconds = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        if (_endIn < 0f || seconds < _endIn) _endIn = seconds;
    }

    /// <summary>Follow the live particle of <paramref name="emitter"/> with <paramref name="seed"/> every frame while it sounds.</summary>
    public void FollowParticle(ParticleEmitter? emitter, uint seed)
    {
        _followEmitter = emitter;
        _followSeed = seed;
        _followHint = 0;
        if (emitter is not null)
        {
            Follow = null;
            if (emitter.TryFindParticle(seed, ref _followHint, out var at)) Transform.Position = at;
        }
    }

    internal PlaybackState _state;
    PlaybackState _stateBeforePause;
    internal float _waitLeft;         // seconds of game time before a waiting source starts
    internal double _time;            // clip seconds played, as the game sees it
    internal int _activeIndex = -1;   // slot in the service's list of sounding sources
    internal AudioService? _service;

    // mixing state: read position in clip samples, and gains ramped from one buffer to the next
    internal double _mixPos;
    internal bool _mixEnded;
    internal float _gainL, _gainR;          // wanted this frame
    internal float _mixGainL, _mixGainR;    // used at the end of the last mixed buffer
    internal float _airCutoff = AudioService.OpenAir;   // Hz: far sounds lose their highs
    internal float _airState;
    internal bool _mixFresh;

    public PlaybackState State => _state;

    /// <summary>Sounding now, or waiting for a delayed start.</summary>
    public bool IsPlaying => _state is PlaybackState.Playing or PlaybackState.Waiting;

    public bool IsPaused => _state == PlaybackState.Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length);
            _mixPos = Clip is null ? 0 : _time * Clip.SampleRate;
        }
    }

    /// <summary>Length of the clip in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>Number of times playback has been started; lets holders tell one playback from the next.</summary>
    public int PlaybackCount { get; private set; }

    /// <summary>Left and right gains worked out at the end of the last frame (for tests and meters).</summary>
    public (float Left, float Right) Gains => (_gainL, _gainR);

    /// <summary>Frequency above which the distance to the listener damps this source, worked out each frame.</summary>
    public float AirCutoff => _airCutoff;

    public void Play() => PlayAfter(0f);

    /// <summary>Start from the beginning once <paramref name="delaySeconds"/> of game time have passed.</summary>
    public void PlayAfter(float delaySeconds)
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        PlaybackCount++;
        _endIn = -1f;
        _time = 0;
        _mixPos = 0;
        _mixEnded = false;
        _mixFresh = true;
        _airState = 0f;
        if (delaySeconds > 0f && float.IsFinite(delaySeconds))
        {
            _state = PlaybackState.Waiting;
            _waitLeft = delaySeconds;
        }
        else
        {
            _state = PlaybackState.Playing;
            _waitLeft = 0;
        }
        Service()?.Activate(this);
    }

    public void Stop()
    {
        _endIn = -1f;
        if (_state == PlaybackState.Stopped) return;
        _state = PlaybackState.Stopped;
        _time = 0;
        _waitLeft = 0;
        _service?.Deactivate(this);
    }

    /// <summary>Hold a playing or waiting source where it is.</summary>
    public void Pause()
    {
        if (_state is not (PlaybackState.Playing or PlaybackState.Waiting)) return;
        _stateBeforePause = _state;
        _state = PlaybackState.Paused;
    }

    /// <summary>Carry on from where <see cref="Pause"/> held it; does nothing otherwise.</summary>
    public void Resume()
    {
        if (_state != PlaybackState.Paused) return;
        if (Clip is null || !IsActiveAndEnabled) { Stop(); return; }
        _state = _stateBeforePause;
    }

    AudioService? Service()
    {
        _service ??= GameLoopOrNull?.Service<AudioService>();
        return _service;
    }

    internal void BeginAfterWait(float overshoot)
    {
        _state = PlaybackState.Playing;
        _time = overshoot;
        _mixPos = Clip is null ? 0 : overshoot * Clip.SampleRate;
    }

    internal void EndNaturally()
    {
        _endIn = -1f;
        _state = PlaybackState.Stopped;
        _time = 0;
        _service?.Deactivate(this);
    }

    internal Vector3 WorldPosition => Transform.Position;

    protected internal override void OnEnable()
    {
        if (PlayOnCreate) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
