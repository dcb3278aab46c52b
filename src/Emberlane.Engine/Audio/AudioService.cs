using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// The loop's sound facility. At the end of each frame it starts delayed sources whose wait is over,
/// moves following sources onto their targets, advances playheads, stops clips that have ended, and
/// works out each sounding source's left and right gain from the listener; then it lets the device
/// pull the mix. None of this allocates once the lists have grown to their working size.
/// </summary>
public sealed class AudioService : EngineService
{
    SoundSource[] _active = new SoundSource[64];
    int _activeCount;
    readonly List<SoundListener> _listeners = new();
    SoundGroupPlayer? _groups;
    float _limiterEnvelope;

    /// <summary>Output ceiling: the mix never reaches full scale.</summary>
    public const float Ceiling = 0.89f;
    const float Sqrt2 = 1.41421356f;

    /// <summary>Cut-off frequency that stands for no damping at all.</summary>
    public const float OpenAir = 20000f;

    /// <summary>
    /// How far sound travels through air before its highs are damped: a shell bursting over the
    /// next field reaches the ear as a dull boom, one overhead as a sharp crack.
    /// </summary>
    public static float AirCutoff(float distance) =>
        float.IsFinite(distance) && distance > 0f ? OpenAir / (1f + distance / 100f) : OpenAir;

    /// <summary>Highest volume a source may ask for (+40 dB).</summary>
    public const float MaxVolume = 100f;

    public override FramePhase Phases => FramePhase.EndOfFrame;
    public override int Order => 100;

    public Mixer Mixer { get; } = new();
    public AudioDevice Device { get; private set; } = new SilentAudioDevice();

    /// <summary>Named sound groups played at points and on transforms.</summary>
    public SoundGroupPlayer Groups => _groups ??= new SoundGroupPlayer(this);

    /// <summary>The listener in use: the most recently enabled one still enabled, or null.</summary>
    public SoundListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Sources that are playing, waiting for a delayed start, or paused.</summary>
    public int SoundingCount => _activeCount;

    public SoundSource GetSounding(int index)
    {
        if ((uint)index >= (uint)_activeCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _active[index];
    }

    /// <summary>Replace the output; the previous device is closed.</summary>
    public void InstallDevice(AudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device == Device) return;
        var old = Device;
        Device = device;
        try { old.Dispose(); } catch (Exception e) { Log.Error($"Closing the sound output failed: {e.Message}"); }
        try { device.Open(this); }
        catch (Exception e)
        {
            Log.Error($"Opening the sound output failed: {e.Message}");
            Device = new SilentAudioDevice("Sound is off: the sound output could not be opened.");
            Device.Open(this);
        }
    }

    internal void AddListener(SoundListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(SoundListener l) => _listeners.Remove(l);

    internal void Activate(SoundSource s)
    {
        s._service = this;
        if (s._activeIndex >= 0) return;
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        s._activeIndex = _activeCount;
        _active[_activeCount++] = s;
        if (s.Follow.IsAlive()) s.Transform.Position = s.Follow!.Position;
        UpdateGains(s, ListenerPose(out var lp, out var inv), lp, inv);
    }

    internal void Deactivate(SoundSource s)
    {
        int i = s._activeIndex;
        if (i < 0) return;
        int last = --_activeCount;
        if (i != last)
        {
            _active[i] = _active[last];
            _active[i]._activeIndex = i;
        }
        _active[last] = null!;
        s._activeIndex = -1;
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        // Place and level every source, mix, then advance: the frame's sound is heard from where
        // the playheads stood, and afterwards each playhead counts exactly what has been played,
        // so a clip ends in the frame that played its last sample. A sound started during this
        // frame is heard in this frame.
        Prepare();
        try { Device.Pump(this, Clock.UnscaledFrameTime); }
        catch (Exception e)
        {
            Log.Error($"The sound output failed and is switched off: {e.Message}");
            InstallDevice(new SilentAudioDevice());
        }
        Advance(Clock.UnscaledFrameTime, dt);
    }

    /// <summary>
    /// One frame of bookkeeping without mixing: <paramref name="realSeconds"/> advance playheads
    /// (sound runs in real time), <paramref name="gameSeconds"/> count down delayed starts (they keep
    /// pace with what is seen).
    /// </summary>
    public void Bookkeep(float realSeconds, float gameSeconds)
    {
        Prepare();
        Advance(realSeconds, gameSeconds);
    }

    /// <summary>Drop removed sources, move followers onto their targets, work out gains from the listener.</summary>
    void Prepare()
    {
        _groups?.Bookkeep();
        bool hasListener = ListenerPose(out var lp, out var inv);
        for (int i = 0; i < _activeCount; i++)
        {
            var s = _active[i];
            if (!s.IsAlive || s.Clip is null)
            {
                s.Stop();
                i--;
                continue;
            }
            if (s.Follow is { } f)
            {
                if (f.IsAlive()) s.Transform.Position = f.Position;
                else { s.Follow = null; FollowedGone(s, hasListener, lp); }
            }
            if (s._followEmitter is { } e)
            {
                if (e.IsAlive() && e.TryFindParticle(s._followSeed, ref s._followHint, out var at)) s.Transform.Position = at;
                else { s._followEmitter = null; FollowedGone(s, hasListener, lp); }
            }
            UpdateGains(s, hasListener, lp, inv);
        }
    }

    // what the source followed has gone where it last was: what it sounded there is still on its way
    static void FollowedGone(SoundSource s, bool hasListener, Vector3 listener)
    {
        if (!s.EndsWithFollowed || s._endIn >= 0f) return;
        float late = hasListener ? Vector3.Distance(s.WorldPosition, listener) / SpeedOfSound : 0f;
        s._endIn = float.IsFinite(late) ? late : 0f;
    }

    /// <summary>Metres per second sound travels through air.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>Count down delayed starts, move playheads on, stop clips that have played out.</summary>
    void Advance(float realSeconds, float gameSeconds)
    {
        for (int i = 0; i < _activeCount; i++)
        {
            var s = _active[i];
            var clip = s.Clip;
            if (clip is null) continue;
            if (s._endIn >= 0f && s._state != PlaybackState.Paused)
            {
                s._endIn -= gameSeconds;
                if (s._endIn <= 1e-5f)
                {
                    s.EndNaturally();
                    i--;
                    continue;
                }
            }
            switch (s._state)
            {
                case PlaybackState.Waiting:
                    s._waitLeft -= gameSeconds;
                    if (s._waitLeft <= 1e-5f) s.BeginAfterWait(0f);
                    break;
                case PlaybackState.Playing:
                    s._time += realSeconds * (s.Pitch > 0f && float.IsFinite(s.Pitch) ? s.Pitch : 0f);
                    if (s._time >= clip.Length - 1e-6)   // frame times summed in float land a hair short
                    {
                        if (s.Loop && clip.Length > 0f) s._time %= clip.Length;
                        else
                        {
                            s.EndNaturally();
                            i--;
                        }
                    }
                    break;
            }
        }
    }

    bool ListenerPose(out Vector3 position, out Quaternion inverseRotation)
    {
        var l = Listener;
        if (l is null || !l.IsAlive)
        {
            position = default;
            inverseRotation = Quaternion.Identity;
            return false;
        }
        var t = l.Transform;
        position = t.Position;
        inverseRotation = Quaternion.Inverse(t.Rotation);
        return true;
    }

    void UpdateGains(SoundSource s, bool hasListener, Vector3 listenerPos, Quaternion listenerInverse)
    {
        // a broken value on one source (NaN, infinity) must not poison the whole mix
        float volume = s.Volume > 0f ? MathF.Min(s.Volume, MaxVolume) : 0f;
        float level = Mixer.MasterGain * Mixer.GainOf(s.LevelParameter ?? Mixer.LevelOfClip(s.Clip)) * volume;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        float l = 1f, r = 1f;
        float cutoff = OpenAir;
        if (blend > 0f && hasListener)
        {
            var offset = s.WorldPosition - listenerPos;
            Placement(offset, listenerInverse, s.NearDistance, s.FarDistance, out float att, out float pl, out float pr);
            l = (1f - blend) + blend * att * pl;
            r = (1f - blend) + blend * att * pr;
            cutoff = (1f - blend) * OpenAir + blend * AirCutoff(offset.Length());
        }
        s._airCutoff = cutoff;
        s._gainL = level * l;
        s._gainR = level * r;
    }

    /// <summary>
    /// Distance attenuation (full up to <paramref name="near"/>, then falling as near/distance, held
    /// beyond <paramref name="far"/>) and a stereo pan from where the offset points in the listener's
    /// frame. The far ear always keeps a little, as a real head lets through.
    /// </summary>
    public static void Placement(Vector3 offset, Quaternion listenerInverse, float near, float far,
                                 out float attenuation, out float left, out float right)
    {
        float d = offset.Length();
        if (!float.IsFinite(d)) { attenuation = 0f; left = right = 1f; return; }
        near = near > 0.01f ? near : 0.01f;
        far = MathF.Max(far, near);
        attenuation = d <= near ? 1f : near / MathF.Min(d, far);
        if (d < 1e-4f) { left = right = 1f; return; }
        var local = Vector3.Transform(offset, listenerInverse);
        float pan = Math.Clamp(local.X / d, -1f, 1f) * 0.8f;
        float theta = (pan + 1f) * (MathF.PI / 4f);
        left = MathF.Min(1f, MathF.Cos(theta) * Sqrt2);
        right = MathF.Min(1f, MathF.Sin(theta) * Sqrt2);
    }

    /// <summary>
    /// Mix every playing source into <paramref name="stereo"/> (interleaved left/right, overwritten) at
    /// <paramref name="sampleRate"/>. Gains glide across the buffer so level changes do not click; a
    /// limiter keeps the sum under <see cref="Ceiling"/>.
    /// </summary>
    public void Render(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        for (int k = 0; k < _activeCount; k++)
        {
            var s = _active[k];
            if (s._state != PlaybackState.Playing || s._mixEnded || s.Clip is null) continue;
            MixSource(s, stereo, frames, sampleRate);
        }
        Limit(stereo, frames, sampleRate);
    }

    static unsafe void MixSource(SoundSource s, Span<float> stereo, int frames, int sampleRate)
    {
        var clip = s.Clip!;
        var data = clip.Samples;
        int n = data.Length;
        double step = s.Pitch * clip.SampleRate / (double)sampleRate;
        if (n == 0 || !(step > 0) || !double.IsFinite(step)) return;
        float gl1 = s._gainL, gr1 = s._gainR;
        float gl = s._mixFresh ? gl1 : s._mixGainL;
        float gr = s._mixFresh ? gr1 : s._mixGainR;
        s._mixFresh = false;
        float gl0 = gl, gr0 = gr, inv = 1f / frames;
        double pos = s._mixPos;
        bool loop = s.Loop;
        // one-pole low-pass for the air; wide open for near and flat sounds
        float air = s._airCutoff >= 16000f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * s._airCutoff / sampleRate);
        float keep = 1f - air;
        float z = s._airState;
        fixed (float* src = data)
        fixed (float* dst = stereo)
        {
            int i = 0;
            while (i < frames)
            {
                if (pos >= n)
                {
                    if (!loop) { s._mixEnded = true; break; }
                    pos %= n;
                }
                if (pos < n - 1)
                {
                    // a run in which both neighbours of every read lie inside the clip
                    int run = (int)Math.Min(frames - i, Math.Ceiling((n - 1 - pos) / step));
                    if (run < 1) run = 1;
                    float* o = dst + 2 * i;
                    // 32.32 fixed point: cheaper than converting a double every sample
                    long p = (long)(pos * 4294967296.0);
                    long dp = (long)(step * 4294967296.0);
                    const float frac = 1f / 4294967296f;
                    if (air < 1f)
                    {
                        for (int k = 0; k < run; k++)
                        {
                            int i0 = (int)(p >> 32);
                            float f = (p & 0xFFFFFFFFL) * frac;
                            float a = src[i0];
                            float v = a + (src[i0 + 1] - a) * f;
                            // z = keep·z + air·v as one fused step: the only link from sample to sample
                            z = MathF.FusedMultiplyAdd(z, keep, v * air);
                            float t = (i + k + 1) * inv;
                            o[0] += z * (gl0 + (gl1 - gl0) * t);
                            o[1] += z * (gr0 + (gr1 - gr0) * t);
                            o += 2;
                            p += dp;
                        }
                    }
                    else
                    {
                        for (int k = 0; k < run; k++)
                        {
                            int i0 = (int)(p >> 32);
                            float f = (p & 0xFFFFFFFFL) * frac;
                            float a = src[i0];
                            float v = a + (src[i0 + 1] - a) * f;
                            z = v;   // so a filter taking over later starts from here
                            float t = (i + k + 1) * inv;
                            o[0] += v * (gl0 + (gl1 - gl0) * t);
                            o[1] += v * (gr0 + (gr1 - gr0) * t);
                            o += 2;
                            p += dp;
                        }
                    }
                    pos += step * run;
                    i += run;
                }
                else
                {
                    // the last sample: blend towards the start when looping, else hold it
                    float f = (float)(pos - (n - 1));
                    float a = src[n - 1];
                    float v = loop ? a + (src[0] - a) * f : a;
                    z += air * (v - z);
                    v = z;
                    float t = (i + 1) * inv;
                    gl = gl0 + (gl1 - gl0) * t;
                    gr = gr0 + (gr1 - gr0) * t;
                    dst[2 * i] += v * gl;
                    dst[2 * i + 1] += v * gr;
                    pos += step;
                    i++;
                }
            }
        }
        s._mixPos = pos;
        s._airState = float.IsFinite(z) ? z : 0f;
        s._mixGainL = gl1;
        s._mixGainR = gr1;
    }

    void Limit(Span<float> stereo, int frames, int sampleRate)
    {
        // instant attack (the envelope is never below the current peak, so nothing passes the
        // ceiling), a tenth of a second to let go
        float release = MathF.Exp(-1f / (0.1f * sampleRate));
        float env = _limiterEnvelope;
        for (int i = 0; i < frames; i++)
        {
            if (!float.IsFinite(stereo[2 * i])) stereo[2 * i] = 0f;
            if (!float.IsFinite(stereo[2 * i + 1])) stereo[2 * i + 1] = 0f;
            float a = MathF.Abs(stereo[2 * i]);
            float b = MathF.Abs(stereo[2 * i + 1]);
            float peak = a > b ? a : b;
            env = peak > env ? peak : env * release + peak * (1f - release);
            if (env > Ceiling)
            {
                float g = Ceiling / env;
                stereo[2 * i] *= g;
                stereo[2 * i + 1] *= g;
            }
        }
        _limiterEnvelope = float.IsFinite(env) ? env : 0f;
    }

    public override void Dispose()
    {
        try { Device.Dispose(); } catch (Exception e) { Log.Error($"Closing the sound output failed: {e.Message}"); }
    }
}
