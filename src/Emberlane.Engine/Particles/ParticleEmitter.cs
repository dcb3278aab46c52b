using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Makes and moves particles: sparks, stars, flames, smoke. Settings are plain authored data, so a
/// cloned template gets its own copy. The emitter does no per-frame work of its own: the loop's
/// <see cref="ParticleService"/> runs it after the late updates.
///
/// An effect is an emitter together with the emitters on the objects below it and the emitters its
/// particles set off (<see cref="SubEmitters"/>); the calls taking <c>withChildren</c> act on all of
/// them. An emitter that another one sets off makes particles only where that one's particles are
/// born or die, never from its own position.
///
/// Reading: <see cref="ParticleCount"/> particles are packed at the front of the spans
/// (<see cref="Positions"/>, <see cref="Velocities"/> ...), in simulation space (see
/// <see cref="SimulationToWorld"/>); <see cref="GetParticles"/> copies them with world positions.
/// The order of particles changes as they die; <see cref="Seeds"/> identify them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public EmitterBasics Basics = new();
    public EmissionSettings Emission = new();
    public ShapeSettings Shape = new();
    public MotionSettings Motion = new();
    public NoiseSettings Turbulence = new();
    public ParticleLook Look = new();
    public SubEmitter[] SubEmitters = Array.Empty<SubEmitter>();

    const int TableSize = 256;
    // most particles one emitter makes in one frame, whatever the rates say
    const int MaxBirthsPerFrame = 100_000;

    readonly ParticleBuffer _p = new();
    EmitterRandom _rng = new(1);
    uint _salt;
    uint _serial;
    bool _seeded;

    bool _playing;
    bool _paused;
    bool _fresh;        // played since the last run: the first run starts the clock without advancing it
    float _elapsed;     // seconds since emission began (negative during the start delay)
    float _rateCarry;
    float _distanceCarry;
    Vector3 _lastOrigin;
    bool _hasLastOrigin;

    // spawners: places this emitter emits from on behalf of another emitter's particles
    Spawner[] _spawners = Array.Empty<Spawner>();
    int _spawnerHigh;   // slots in use are below this
    int _spawnerLive;

    // baked over-lifetime tables
    readonly Color[] _colorTable = new Color[TableSize];
    Gradient? _colorTableOf;
    int _colorTableVersion = -1;
    readonly float[] _sizeTable = new float[TableSize];
    Curve? _sizeTableOf;
    int _sizeTableVersion = -1;

    ParticleService? _service;
    internal bool _registered;
    internal int _depth;
    internal bool _isSubEmitter;
    int _visitMark;
    static int _visitCounter;

    struct Spawner
    {
        public int Generation;
        public bool Active;
        public bool Following;  // moves with a particle of the feeding emitter
        public bool Ended;      // the followed particle has died
        public bool Fresh;
        public bool AlignToDirection;
        public Vector3 Position;     // world
        public Vector3 LastPosition; // world, at the last run
        public Vector3 Velocity;     // world, of the particle that set it off
        public Vector3 AddedVelocity;// world, what new particles inherit
        public Color Tint;
        public Quaternion Rotation;
        public float Time;
        public float RateCarry;
        public float DistanceCarry;
    }

    // --- state ------------------------------------------------------------------------------

    /// <summary>Playing: its clock runs and, within its cycle, it emits. False when stopped, paused, or when a single cycle has ended and nothing is left.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Producing particles now or later in this play: within its cycle and not stopped; for a sub-emitter, while anything it was set off by still emits through it.</summary>
    public bool IsEmitting
    {
        get
        {
            if (_paused || !_registered) return false;
            if (_spawnerLive > 0) return true;
            return _playing && !_isSubEmitter && !CycleOver;
        }
    }

    /// <summary>Live particles in this emitter alone.</summary>
    public int ParticleCount => _p.Count;

    /// <summary>Places other emitters' particles have this emitter emitting from right now.</summary>
    public int ActiveSpawnerCount => _spawnerLive;

    /// <summary>Set off by another emitter's particles rather than emitting from its own position.</summary>
    public bool IsSubEmitter => _isSubEmitter;

    bool CycleOver => !Basics.Looping && _elapsed >= Basics.Duration && !_fresh;

    bool SelfAlive
    {
        get
        {
            if (_p.Count > 0 || _spawnerLive > 0) return true;
            return _playing && !_isSubEmitter && !CycleOver;
        }
    }

    /// <summary>
    /// Whether the effect still has particles out or will make more: this emitter, and with
    /// <paramref name="withChildren"/> every emitter below it and every emitter its particles set off.
    /// </summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (!withChildren) return SelfAlive;
        return Walk(Op.AliveTest, StopMode.LetFinish);
    }

    /// <summary>Live particles in the whole effect (this emitter, those below it and its sub-emitters).</summary>
    public int EffectParticleCount()
    {
        _countScratch = 0;
        Walk(Op.Count, StopMode.LetFinish);
        return _countScratch;
    }
    static int _countScratch;

    // --- control ----------------------------------------------------------------------------

    /// <summary>Start (or resume after a pause). Playing an emitter that already plays changes nothing. Inactive emitters are left alone.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) Walk(Op.Play, StopMode.LetFinish); else PlaySelf();
    }

    /// <summary>Stop emitting; <see cref="StopMode.Clear"/> also removes the particles already out.</summary>
    public void Stop(bool withChildren = true, StopMode mode = StopMode.LetFinish)
    {
        if (withChildren) Walk(Op.Stop, mode); else StopSelf(mode);
    }

    /// <summary>Remove every particle now, without changing whether it plays.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) Walk(Op.Clear, StopMode.Clear); else ClearSelf();
    }

    /// <summary>Freeze the clock and the particles where they are; <see cref="Play"/> resumes.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) Walk(Op.Pause, StopMode.LetFinish); else PauseSelf();
    }

    /// <summary>Emission switch: the emitter keeps playing (or not) either way.</summary>
    public bool EmissionEnabled
    {
        get => Emission.Enabled;
        set => Emission.Enabled = value;
    }

    /// <summary>Make <paramref name="count"/> particles now from the emitter's shape, whether or not it plays.</summary>
    public void Emit(int count)
    {
        if (!_registered || count <= 0) return;
        EnsureSeeded();
        PrepareFollowers();
        RefreshTables();
        var origin = CurrentOrigin();
        var rot = Transform.Rotation;
        float t = CycleProgress(_elapsed);
        for (int i = 0; i < count; i++)
            if (!SpawnOwn(origin, rot, t, 0f)) break;
    }

    void PlaySelf()
    {
        if (!IsActiveAndEnabled) return;
        if (_paused) { _paused = false; if (_playing) return; }
        if (_playing) return;
        EnsureSeeded();
        if (!Basics.AutoRandomSeed) _rng = new EmitterRandom(Basics.RandomSeed);
        _playing = true;
        _fresh = true;
        _rateCarry = 0f;
        _distanceCarry = 0f;
        _hasLastOrigin = false;
        float delay = Basics.StartDelay.Evaluate(0f, _rng.Unit());
        _elapsed = -MathF.Max(0f, delay);
        _service?.MarkOrderStale();
    }

    void StopSelf(StopMode mode)
    {
        _playing = false;
        _paused = false;
        _fresh = false;
        if (mode == StopMode.Clear) ClearSelf();
    }

    void PauseSelf()
    {
        if (!IsActiveAndEnabled) return;
        if (_playing || _p.Count > 0 || _spawnerLive > 0) _paused = true;
    }

    void ClearSelf()
    {
        EndAllFollowers();
        _p.Count = 0;
        for (int i = 0; i < _spawnerHigh; i++)
            if (_spawners[i].Active) FreeSpawner(i);
        _spawnerHigh = 0;
        _spawnerLive = 0;
    }

    // --- effect walks -----------------------------------------------------------------------

    enum Op { Play, Stop, Clear, Pause, AliveTest, Count }

    // Visits every emitter of the effect once; for the alive test, returns as soon as one is alive.
    bool Walk(Op op, StopMode mode)
    {
        int mark = ++_visitCounter;
        return Visit(this, op, mode, mark, 0);
    }

    static bool Visit(ParticleEmitter e, Op op, StopMode mode, int mark, int depth)
    {
        if (e._visitMark == mark || depth > 32) return false;
        e._visitMark = mark;
        switch (op)
        {
            case Op.Play: e.PlaySelf(); break;
            case Op.Stop: e.StopSelf(mode); break;
            case Op.Clear: e.ClearSelf(); break;
            case Op.Pause: e.PauseSelf(); break;
            case Op.AliveTest: if (e._registered && e.SelfAlive) return true; break;
            case Op.Count: _countScratch += e._p.Count; break;
        }
        var subs = e.SubEmitters;
        if (subs is not null)
            for (int i = 0; i < subs.Length; i++)
                if (subs[i]?.Emitter is { } t && t.IsAlive && Visit(t, op, mode, mark, depth + 1)) return true;
        if (e._object is null) return false;
        return VisitBelow(e.Transform, op, mode, mark, depth);
    }

    static bool VisitBelow(Transform t, Op op, StopMode mode, int mark, int depth)
    {
        for (int c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c);
            var comps = child.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleEmitter pe && pe.IsAlive && Visit(pe, op, mode, mark, depth + 1)) return true;
            if (VisitBelow(child, op, mode, mark, depth)) return true;
        }
        return false;
    }

    // --- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _service = GameLoop.Current?.Service<ParticleService>();
        _service?.Register(this);
        if (Basics.PlayOnCreate) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        // a hidden effect neither shows nor keeps its particles
        StopSelf(StopMode.Clear);
        _service?.Unregister(this);
    }

    // --- reading ----------------------------------------------------------------------------

    public ReadOnlySpan<Vector3> Positions => _p.Position.AsSpan(0, _p.Count);
    public ReadOnlySpan<Vector3> Velocities => _p.Velocity.AsSpan(0, _p.Count);
    public ReadOnlySpan<Color> Colors => _p.Color.AsSpan(0, _p.Count);
    public ReadOnlySpan<float> Sizes => _p.Size.AsSpan(0, _p.Count);
    /// <summary>Degrees about the view axis.</summary>
    public ReadOnlySpan<float> Rotations => _p.Rotation.AsSpan(0, _p.Count);
    public ReadOnlySpan<float> Ages => _p.Age.AsSpan(0, _p.Count);
    public ReadOnlySpan<float> Lifetimes => _p.Lifetime.AsSpan(0, _p.Count);
    public ReadOnlySpan<uint> Seeds => _p.Seed.AsSpan(0, _p.Count);

    /// <summary>From simulation space (the spans) to world space: identity for world-space emitters.</summary>
    public Matrix4x4 SimulationToWorld =>
        Basics.Space == SimulationSpace.Local && _object is not null ? Transform.LocalToWorld : Matrix4x4.Identity;

    /// <summary>Copy up to <c>into.Length</c> live particles, with world positions and velocities; returns how many.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(into.Length, _p.Count);
        bool local = Basics.Space == SimulationSpace.Local && _object is not null;
        var m = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var pos = _p.Position; var vel = _p.Velocity; var col = _p.Color; var size = _p.Size;
        var rot = _p.Rotation; var age = _p.Age; var life = _p.Lifetime; var seed = _p.Seed;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref into[i];
            d.Position = pos[i];
            d.Velocity = vel[i];
            d.Color = col[i];
            d.Size = size[i];
            d.Rotation = rot[i];
            d.Age = age[i];
            d.Lifetime = life[i];
            d.Seed = seed[i];
        }
        if (local)
        {
            for (int i = 0; i < n; i++)
            {
                ref var d = ref into[i];
                d.Position = Vector3.Transform(d.Position, m);
                d.Velocity = Vector3.TransformNormal(d.Velocity, m);
            }
        }
        return n;
    }

    /// <summary>One live particle, with world position and velocity.</summary>
    public Particle GetParticle(int index)
    {
        if ((uint)index >= (uint)_p.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var m = SimulationToWorld;
        return new Particle
        {
            Position = Vector3.Transform(_p.Position[index], m),
            Velocity = Vector3.TransformNormal(_p.Velocity[index], m),
            Color = _p.Color[index], Size = _p.Size[index], Rotation = _p.Rotation[index],
            Age = _p.Age[index], Lifetime = _p.Lifetime[index], Seed = _p.Seed[index],
        };
    }

    // --- simulation -------------------------------------------------------------------------

    internal void Simulate(float frameDt, Vector3 gravity)
    {
        if (_paused) return;
        float dt = MathF.Max(0f, frameDt * Basics.SimulationSpeed);
        PrepareFollowers();
        RefreshTables();
        if (_p.Count > 0) UpdateParticles(dt, gravity);
        if (_p.FollowerStride > 0 && _p.Count > 0) MoveFollowers();
        if (_playing) RunOwnEmission(dt);
        if (_spawnerLive > 0) RunSpawners(dt);
        if (_playing && CycleOver && _p.Count == 0 && _spawnerLive == 0) _playing = false;
    }

    void UpdateParticles(float dt, Vector3 gravity)
    {
        var p = _p;
        var age = p.Age; var life = p.Lifetime; var invLife = p.InverseLifetime; var progress = p.Progress;
        RefreshTables();

        // ageing and deaths first: a particle dies where it was last seen
        ParticleKernels.Age(age.AsSpan(0, p.Count), invLife.AsSpan(0, p.Count), progress.AsSpan(0, p.Count), dt);
        bool deathSubs = HasSubEmitters(SubEmitterTrigger.Death) || p.FollowerStride > 0;
        // from the back, so the particle moved into a dead one's place has already been checked
        int at = p.Count;
        while ((at = ParticleKernels.LastExpired(age, life, at)) >= 0)
        {
            if (deathSubs) OnParticleDeath(at);
            p.RemoveAt(at);
        }
        int n = p.Count;
        if (n == 0) return;

        bool local = Basics.Space == SimulationSpace.Local;
        var toSim = local ? Quaternion.Inverse(Transform.Rotation) : Quaternion.Identity;
        var fromLocal = local ? Quaternion.Identity : Transform.Rotation;

        var accel = gravity * Basics.GravityModifier;
        if (local) accel = Vector3.Transform(accel, toSim);
        var force = Motion.Force;
        if (force != Vector3.Zero)
            accel += Motion.ForceSpace == SimulationSpace.World ? (local ? Vector3.Transform(force, toSim) : force)
                                                                : (local ? force : Vector3.Transform(force, fromLocal));
        var drift = Motion.Velocity;
        if (drift != Vector3.Zero)
            drift = Motion.VelocitySpace == SimulationSpace.World ? (local ? Vector3.Transform(drift, toSim) : drift)
                                                                  : (local ? drift : Vector3.Transform(drift, fromLocal));
        float keep = Motion.Drag > 0f ? MathF.Exp(-Motion.Drag * dt) : 1f;
        ParticleKernels.Integrate(p.Velocity.AsSpan(0, n), p.Position.AsSpan(0, n), accel * dt, keep, dt, drift * dt);

        if (Turbulence.Enabled && Turbulence.Strength != 0f) ApplyTurbulence(dt);

        if (Motion.ColorOverLifetime is not null)
        {
            ParticleKernels.ScaleByTable(p.Color.AsSpan(0, n), p.StartColor.AsSpan(0, n), progress.AsSpan(0, n), _colorTable);
        }
        if (Motion.SizeOverLifetime is not null)
        {
            ParticleKernels.ScaleByTable(p.Size.AsSpan(0, n), p.StartSize.AsSpan(0, n), progress.AsSpan(0, n), _sizeTable);
        }
        if (Motion.AngularVelocity.Mode != FloatSourceMode.Constant || Motion.AngularVelocity.Min != 0f)
            ParticleKernels.AddScaled(p.Rotation.AsSpan(0, n), p.AngularVelocity.AsSpan(0, n), dt);
    }

    void ApplyTurbulence(float dt)
    {
        var pos = _p.Position; var seed = _p.Seed; int n = _p.Count;
        float f = Turbulence.Frequency, s = Turbulence.Strength * 2f * dt;
        float scroll = Clock.GameTime * Turbulence.ScrollSpeed;
        for (int i = 0; i < n; i++)
        {
            var q = pos[i] * f;
            float phase = (seed[i] & 0xFF) * 0.37f;
            float nx = Noise.Perlin(q.Y + scroll, q.Z + phase) - 0.5f;
            float ny = Noise.Perlin(q.Z + phase, q.X + scroll + 31.7f) - 0.5f;
            float nz = Noise.Perlin(q.X + 57.1f, q.Y + scroll + phase) - 0.5f;
            pos[i] += new Vector3(nx, ny, nz) * s;
        }
    }

    void RefreshTables()
    {
        if (Motion.ColorOverLifetime is { } g) RefreshColorTable(g);
        if (Motion.SizeOverLifetime is { } c) RefreshSizeTable(c);
    }

    void RefreshColorTable(Gradient g)
    {
        if (ReferenceEquals(g, _colorTableOf) && g.Version == _colorTableVersion) return;
        g.Bake(_colorTable);
        _colorTableOf = g;
        _colorTableVersion = g.Version;
    }

    void RefreshSizeTable(Curve c)
    {
        if (ReferenceEquals(c, _sizeTableOf) && c.Version == _sizeTableVersion) return;
        c.Bake(_sizeTable);
        _sizeTableOf = c;
        _sizeTableVersion = c.Version;
    }

    bool HasSubEmitters(SubEmitterTrigger trigger)
    {
        var subs = SubEmitters;
        for (int i = 0; i < subs.Length; i++)
            if (subs[i] is { Emitter: not null } s && s.Trigger == trigger) return true;
        return false;
    }

    // --- own emission -----------------------------------------------------------------------

    Vector3 CurrentOrigin() => Basics.Space == SimulationSpace.World ? Transform.Position : Vector3.Zero;

    float CycleProgress(float elapsed)
    {
        float d = Basics.Duration;
        if (d <= 0f || elapsed <= 0f) return 0f;
        if (!Basics.Looping) return MathF.Min(1f, elapsed / d);
        float c = elapsed % d;
        return c / d;
    }

    void RunOwnEmission(float dt)
    {
        var tr = Transform;
        var worldPos = tr.Position;
        if (!_hasLastOrigin) { _lastOrigin = worldPos; _hasLastOrigin = true; }
        var lastPos = _lastOrigin;
        _lastOrigin = worldPos;

        float a0 = _elapsed;
        bool fresh = _fresh;
        float a1 = fresh ? a0 : a0 + dt;
        _fresh = false;
        _elapsed = a1;
        if (_isSubEmitter || !Emission.Enabled) return;

        float duration = MathF.Max(Basics.Duration, 1e-4f);
        bool looping = Basics.Looping;
        float from = MathF.Max(a0, 0f), to = a1;
        bool inclusiveFrom = fresh || a0 < 0f;
        if (to < 0f) return;
        if (!looping)
        {
            if (from > duration || (from == duration && !inclusiveFrom)) return;
            to = MathF.Min(to, duration);
        }

        var rot = tr.Rotation;
        bool world = Basics.Space == SimulationSpace.World;
        var frame = new FrameSpan(a0, a1, world ? lastPos : Vector3.Zero, world ? worldPos : Vector3.Zero);
        int budget = Math.Min(MaxBirthsPerFrame, Math.Max(0, Basics.MaxParticles));

        // the cycles this frame touches, each with its own window of cycle time
        long c0 = looping ? (long)MathF.Floor(from / duration) : 0;
        long c1 = looping ? (long)MathF.Floor(to / duration) : 0;
        if (c1 - c0 > 64) c0 = c1 - 64;
        for (long c = c0; c <= c1 && budget > 0; c++)
        {
            float start = c * duration;
            float wf = MathF.Max(from - start, 0f);
            float wt = looping ? MathF.Min(to - start, duration) : to;
            bool inclF = c == c0 ? inclusiveFrom : true;
            bool inclT = c == c1 || !looping;
            if (wt < wf) continue;
            EmitBursts(ref budget, wf, inclF, wt, inclT, start, frame, rot, duration);
            // rate over time, spread evenly through the window
            float len = wt - wf;
            if (len > 0f)
            {
                float rate = Emission.RateOverTime.Evaluate(wf / duration, _rng.Unit());
                if (rate > 0f) EmitRate(ref budget, ref _rateCarry, rate, len, start + wf, frame, rot, duration);
            }
        }

        // rate over distance, spread along the path the emitter moved
        if (budget > 0)
        {
            float dist = Vector3.Distance(lastPos, worldPos);
            if (dist > 0f)
            {
                float perMetre = Emission.RateOverDistance.Evaluate(CycleProgress(a1), _rng.Unit());
                if (perMetre > 0f)
                {
                    float before = _distanceCarry, after = before + perMetre * dist;
                    int births = (int)MathF.Min(MathF.Floor(after), budget);
                    for (int k = 1; k <= births; k++)
                    {
                        float f = (k - before) / (after - before);
                        if (!SpawnAt(frame, f, rot, CycleProgress(a1))) { budget = 0; break; }
                    }
                    _distanceCarry = after - MathF.Floor(after);
                }
            }
        }
    }

    // Where and when one frame of emission runs: emitter times a0..a1 and origins o0..o1.
    readonly record struct FrameSpan(float A0, float A1, Vector3 O0, Vector3 O1)
    {
        public float FractionOf(float absoluteTime) => A1 > A0 ? Math.Clamp((absoluteTime - A0) / (A1 - A0), 0f, 1f) : 1f;
    }

    bool SpawnAt(in FrameSpan frame, float fraction, Quaternion rot, float progress)
    {
        var origin = Vector3.Lerp(frame.O0, frame.O1, fraction);
        float age = (frame.A1 - frame.A0) * (1f - fraction);
        return SpawnOwn(origin, rot, progress, age);
    }

    void EmitBursts(ref int budget, float from, bool inclFrom, float to, bool inclTo, float cycleStart, in FrameSpan frame, Quaternion rot, float duration)
    {
        var bursts = Emission.Bursts;
        if (bursts is null) return;
        for (int b = 0; b < bursts.Length && budget > 0; b++)
        {
            ref readonly var burst = ref bursts[b];
            if (!CycleRange(burst, from, inclFrom, to, inclTo, out int k0, out int k1)) continue;
            for (int k = k0; k <= k1 && budget > 0; k++)
            {
                float t = burst.Time + k * MathF.Max(burst.Interval, 0f);
                if (burst.Probability < 1f && _rng.Unit() >= burst.Probability) continue;
                int count = Math.Min(burst.CountFor(_rng.Unit()), budget);
                float f = frame.FractionOf(cycleStart + t);
                float progress = t / duration;
                for (int i = 0; i < count; i++)
                {
                    budget--;
                    if (!SpawnAt(frame, f, rot, progress)) { budget = 0; break; }
                }
            }
        }
    }

    // The cycles k of a burst whose time falls in the window.
    static bool CycleRange(in Burst b, float from, bool inclFrom, float to, bool inclTo, out int k0, out int k1)
    {
        k0 = 0; k1 = -1;
        int last = b.Forever ? int.MaxValue : Math.Max(1, b.Cycles) - 1;
        float iv = b.Interval;
        if (iv <= 1e-4f)
        {
            // every cycle at once
            bool inside = (inclFrom ? b.Time >= from : b.Time > from) && (inclTo ? b.Time <= to : b.Time < to);
            if (!inside) return false;
            k1 = b.Forever ? 0 : last;
            return true;
        }
        float lo = (from - b.Time) / iv, hi = (to - b.Time) / iv;
        double a = inclFrom ? Math.Ceiling(lo) : Math.Floor(lo) + 1;
        double z = inclTo ? Math.Floor(hi) : Math.Ceiling(hi) - 1;
        if (a < 0) a = 0;
        if (z > last) z = last;
        if (z < a) return false;
        if (z - a > MaxBirthsPerFrame) z = a + MaxBirthsPerFrame;
        k0 = (int)a; k1 = (int)z;
        return true;
    }

    void EmitRate(ref int budget, ref float carry, float rate, float len, float windowStartAbs, in FrameSpan frame, Quaternion rot, float duration)
    {
        float before = carry, after = before + rate * len;
        int births = (int)MathF.Min(MathF.Floor(after), budget);
        for (int k = 1; k <= births; k++)
        {
            float at = windowStartAbs + (k - before) / rate;
            float f = frame.FractionOf(at);
            budget--;
            if (!SpawnAt(frame, f, rot, CycleProgress(at))) { budget = 0; break; }
        }
        carry = after - MathF.Floor(after);
    }

    // --- making particles -------------------------------------------------------------------

    void EnsureSeeded()
    {
        if (_seeded) return;
        _seeded = true;
        uint s = Basics.AutoRandomSeed ? (_service?.NextSeed() ?? 0x1234567u) : Basics.RandomSeed;
        _salt = Hash.Mix(s ^ 0xA5A5A5A5u);
        _rng = new EmitterRandom(s);
    }

    /// <summary>A new particle of this emitter's own: origin in simulation space, rotation the emitter's world rotation.</summary>
    bool SpawnOwn(Vector3 origin, Quaternion worldRotation, float progress, float age)
    {
        SampleShape(out var lp, out var ld);
        Vector3 pos, dir;
        if (Basics.Space == SimulationSpace.Local)
        {
            pos = lp; dir = ld;
        }
        else
        {
            var scale = Transform.LossyScale;
            pos = origin + Vector3.Transform(lp * scale, worldRotation);
            dir = Vector3.Transform(ld, worldRotation);
        }
        return Spawn(pos, dir, progress, age, Vector3.Zero, Color.White, false);
    }

    bool Spawn(Vector3 pos, Vector3 dir, float progress, float age, Vector3 addedVelocity, Color tint, bool tinted)
    {
        var b = Basics;
        float life = b.StartLifetime.Evaluate(progress, _rng.Unit());
        if (!(life > 0f)) return true; // a particle that would be born dead is simply not made
        if (!_p.Reserve(Math.Max(0, b.MaxParticles))) return false;
        var p = _p;
        int i = p.Count++;
        float speed = b.StartSpeed.Evaluate(progress, _rng.Unit());
        var vel = dir * speed + addedVelocity;
        if (age > life) age = life * 0.999f;
        p.Position[i] = pos + vel * age;
        p.Velocity[i] = vel;
        var col = b.StartColor.Evaluate(progress, _rng.Unit());
        if (tinted) col *= tint;
        p.StartColor[i] = col;
        int entry = Math.Clamp((int)(age / life * (TableSize - 1) + 0.5f), 0, TableSize - 1);
        p.Color[i] = Motion.ColorOverLifetime is not null ? col * _colorTable[entry] : col;
        float size = b.StartSize.Evaluate(progress, _rng.Unit());
        p.StartSize[i] = size;
        p.Size[i] = Motion.SizeOverLifetime is not null ? size * _sizeTable[entry] : size;
        p.Rotation[i] = b.StartRotation.Evaluate(progress, _rng.Unit());
        var spin = Motion.AngularVelocity;
        p.AngularVelocity[i] = spin.Mode == FloatSourceMode.Constant ? spin.Min : spin.Evaluate(progress, _rng.Unit());
        p.Age[i] = age;
        p.Lifetime[i] = life;
        p.InverseLifetime[i] = 1f / life;
        p.Progress[i] = age / life;
        p.Seed[i] = Hash.Mix(_salt + _serial++);
        if (p.FollowerStride > 0) OnParticleBirth(i);
        return true;
    }

    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        var s = Shape;
        float radius = MathF.Max(0f, s.Radius);
        switch (s.Kind)
        {
            case EmitterShapeKind.Sphere:
            case EmitterShapeKind.Hemisphere:
            {
                dir = _rng.OnSphere();
                if (s.Kind == EmitterShapeKind.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                float r = s.FromSurface ? radius : radius * MathF.Cbrt(_rng.Unit());
                pos = dir * r;
                break;
            }
            case EmitterShapeKind.Cone:
            {
                float phi = _rng.Unit() * s.Arc * MathX.Deg2Rad;
                float r01 = s.FromSurface ? 1f : MathF.Sqrt(_rng.Unit());
                float angle = Math.Clamp(s.Angle, 0f, 90f) * MathX.Deg2Rad;
                // on the surface every particle leaves along the cone's side; inside, the tilt grows
                // with the distance from the axis, or is spread evenly over the cap for a point cone
                float tilt = s.FromSurface ? angle
                    : radius > 0f ? angle * r01
                    : MathF.Acos(1f - _rng.Unit() * (1f - MathF.Cos(angle)));
                float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
                pos = new Vector3(cp, 0f, sp) * (r01 * radius);
                float st = MathF.Sin(tilt);
                dir = new Vector3(st * cp, MathF.Cos(tilt), st * sp);
                break;
            }
            case EmitterShapeKind.Box:
            {
                var h = s.BoxSize * 0.5f;
                pos = new Vector3(_rng.Range(-h.X, h.X), _rng.Range(-h.Y, h.Y), _rng.Range(-h.Z, h.Z));
                if (s.FromSurface)
                {
                    // pick a face pair by area, then a side
                    float ax = h.Y * h.Z, ay = h.X * h.Z, az = h.X * h.Y, sum = ax + ay + az;
                    float u = _rng.Unit() * sum;
                    float side = _rng.Unit() < 0.5f ? -1f : 1f;
                    if (u < ax) pos.X = h.X * side;
                    else if (u < ax + ay) pos.Y = h.Y * side;
                    else pos.Z = h.Z * side;
                }
                dir = Vector3.UnitY;
                break;
            }
            case EmitterShapeKind.Circle:
            {
                float phi = _rng.Unit() * s.Arc * MathX.Deg2Rad;
                float r01 = s.FromSurface ? 1f : MathF.Sqrt(_rng.Unit());
                dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                pos = dir * (r01 * radius);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = _rng.OnSphere();
                break;
        }
        if (s.RandomizeDirection > 0f)
        {
            var mixed = Vector3.Lerp(dir, _rng.OnSphere(), Math.Clamp(s.RandomizeDirection, 0f, 1f));
            dir = mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : dir;
        }
        if (s.Rotation != Vector3.Zero)
        {
            var q = MathX.Euler(s.Rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        pos += s.Offset;
    }

    // --- sub-emitters -----------------------------------------------------------------------

    // Per particle, one follower handle per sub-emitter entry; sized to the entries as they are now.
    void PrepareFollowers()
    {
        int want = HasSubEmitters(SubEmitterTrigger.Birth) ? SubEmitters.Length : 0;
        if (want == _p.FollowerStride) return;
        EndAllFollowers();
        _p.SetFollowerStride(want);
    }

    void OnParticleBirth(int i)
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride;
        Vector3 pos = default, vel = default;
        bool have = false;
        for (int k = 0; k < subs.Length && k < stride; k++)
        {
            _p.Followers[i * stride + k] = -1;
            var s = subs[k];
            if (s is null || s.Trigger != SubEmitterTrigger.Birth || s.Emitter is not { _registered: true } target || ReferenceEquals(target, this)) continue;
            if (s.Probability < 1f && _rng.Unit() >= s.Probability) continue;
            if (!have) { WorldState(i, out pos, out vel); have = true; }
            _p.Followers[i * stride + k] = target.StartSpawner(s, pos, vel, _p.Color[i], following: true);
        }
    }

    void OnParticleDeath(int i)
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride;
        Vector3 pos = default, vel = default;
        bool have = false;
        for (int k = 0; k < subs.Length; k++)
        {
            var s = subs[k];
            if (s is null || s.Emitter is not { } target) continue;
            if (s.Trigger == SubEmitterTrigger.Birth)
            {
                if (k < stride)
                {
                    int h = _p.Followers[i * stride + k];
                    if (h >= 0) target.EndSpawner(h);
                    _p.Followers[i * stride + k] = -1;
                }
                continue;
            }
            if (!target._registered || ReferenceEquals(target, this)) continue;
            if (s.Probability < 1f && _rng.Unit() >= s.Probability) continue;
            if (!have) { WorldState(i, out pos, out vel); have = true; }
            target.StartSpawner(s, pos, vel, _p.Color[i], following: false);
        }
    }

    void MoveFollowers()
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride, n = _p.Count;
        var f = _p.Followers;
        for (int k = 0; k < stride && k < subs.Length; k++)
        {
            if (subs[k]?.Emitter is not { } target) continue;
            for (int i = 0; i < n; i++)
            {
                int h = f[i * stride + k];
                if (h < 0) continue;
                WorldState(i, out var pos, out var vel);
                if (!target.MoveSpawner(h, pos, vel)) f[i * stride + k] = -1;
            }
        }
    }

    void EndAllFollowers()
    {
        int stride = _p.FollowerStride;
        if (stride == 0) return;
        var subs = SubEmitters;
        var f = _p.Followers;
        for (int i = 0; i < _p.Count; i++)
            for (int k = 0; k < stride; k++)
            {
                int h = f[i * stride + k];
                if (h >= 0 && k < subs.Length && subs[k]?.Emitter is { } target) target.EndSpawner(h);
                f[i * stride + k] = -1;
            }
    }

    void WorldState(int i, out Vector3 pos, out Vector3 vel)
    {
        pos = _p.Position[i];
        vel = _p.Velocity[i];
        if (Basics.Space == SimulationSpace.Local)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
    }

    // Handles pack a slot index (low 20 bits) and a generation, so a handle outlives its slot safely.
    const int SlotBits = 20;
    const int SlotMask = (1 << SlotBits) - 1;

    int StartSpawner(SubEmitter link, Vector3 worldPos, Vector3 worldVel, Color parentColor, bool following)
    {
        EnsureSeeded();
        int slot = -1;
        for (int i = 0; i < _spawnerHigh; i++)
            if (!_spawners[i].Active) { slot = i; break; }
        if (slot < 0)
        {
            if (_spawnerHigh >= SlotMask) return -1;
            if (_spawnerHigh == _spawners.Length) Array.Resize(ref _spawners, Math.Max(8, _spawners.Length * 2));
            slot = _spawnerHigh++;
        }
        ref var s = ref _spawners[slot];
        int gen = (s.Generation + 1) & 0x7FF;
        var rotation = Transform.Rotation;
        if (link.AlignToDirection && worldVel.LengthSquared() > 1e-8f)
            rotation = FromUpTo(Vector3.Normalize(worldVel));
        s = new Spawner
        {
            Generation = gen,
            Active = true,
            Following = following,
            Fresh = true,
            AlignToDirection = link.AlignToDirection,
            Position = worldPos,
            LastPosition = worldPos,
            Velocity = worldVel,
            AddedVelocity = (link.Inherit & SubEmitterInherit.Velocity) != 0 ? worldVel * link.InheritVelocityFactor : Vector3.Zero,
            Tint = (link.Inherit & SubEmitterInherit.Color) != 0 ? parentColor : Color.White,
            Rotation = rotation,
        };
        _spawnerLive++;
        return (gen << SlotBits) | slot;
    }

    bool MoveSpawner(int handle, Vector3 worldPos, Vector3 worldVel)
    {
        int slot = handle & SlotMask;
        if (slot >= _spawnerHigh) return false;
        ref var s = ref _spawners[slot];
        if (!s.Active || s.Generation != handle >> SlotBits) return false;
        s.Position = worldPos;
        s.Velocity = worldVel;
        if (s.AlignToDirection && worldVel.LengthSquared() > 1e-8f) s.Rotation = FromUpTo(Vector3.Normalize(worldVel));
        return true;
    }

    void EndSpawner(int handle)
    {
        int slot = handle & SlotMask;
        if (slot >= _spawnerHigh) return;
        ref var s = ref _spawners[slot];
        if (s.Active && s.Generation == handle >> SlotBits) s.Ended = true;
    }

    void FreeSpawner(int slot)
    {
        ref var s = ref _spawners[slot];
        if (!s.Active) return;
        s.Active = false;
        _spawnerLive--;
    }

    void RunSpawners(float dt)
    {
        float duration = MathF.Max(Basics.Duration, 1e-4f);
        bool emitting = Emission.Enabled;
        int budget = Math.Min(MaxBirthsPerFrame, Math.Max(0, Basics.MaxParticles));
        for (int i = 0; i < _spawnerHigh; i++)
        {
            ref var s = ref _spawners[i];
            if (!s.Active) continue;
            float t0 = s.Time;
            bool fresh = s.Fresh;
            float t1 = fresh ? t0 : t0 + dt;
            s.Fresh = false;
            s.Time = t1;
            // a followed particle keeps a looping sub-emitter going for its whole life
            bool endless = s.Following && Basics.Looping;
            if (emitting && budget > 0)
            {
                var frame = new FrameSpan(t0, t1, s.LastPosition, s.Position);
                float windowEnd = endless ? t1 : MathF.Min(t1, duration);
                if (windowEnd >= t0)
                    EmitSpawnerBursts(ref s, ref budget, t0, fresh, windowEnd, frame, duration, endless);
                if (t1 > t0 && (endless || t0 < duration))
                {
                    float len = windowEnd - t0;
                    float rate = Emission.RateOverTime.Evaluate(CycleProgressOf(t0, duration, endless), _rng.Unit());
                    if (rate > 0f && len > 0f)
                    {
                        float before = s.RateCarry, after = before + rate * len;
                        int births = (int)MathF.Min(MathF.Floor(after), budget);
                        for (int k = 1; k <= births; k++)
                        {
                            float at = t0 + (k - before) / rate;
                            if (!SpawnFromSpawner(ref s, frame, frame.FractionOf(at), CycleProgressOf(at, duration, endless))) { budget = 0; break; }
                            budget--;
                        }
                        s.RateCarry = after - MathF.Floor(after);
                    }
                    float dist = Vector3.Distance(s.LastPosition, s.Position);
                    float perMetre = dist > 0f ? Emission.RateOverDistance.Evaluate(CycleProgressOf(t1, duration, endless), _rng.Unit()) : 0f;
                    if (perMetre > 0f)
                    {
                        float before = s.DistanceCarry, after = before + perMetre * dist;
                        int births = (int)MathF.Min(MathF.Floor(after), budget);
                        for (int k = 1; k <= births; k++)
                        {
                            if (!SpawnFromSpawner(ref s, frame, (k - before) / (after - before), CycleProgressOf(t1, duration, endless))) { budget = 0; break; }
                            budget--;
                        }
                        s.DistanceCarry = after - MathF.Floor(after);
                    }
                }
            }
            s.LastPosition = s.Position;
            bool done = s.Following ? s.Ended || (!endless && t1 >= duration) : t1 >= duration;
            if (done) FreeSpawner(i);
        }
        while (_spawnerHigh > 0 && !_spawners[_spawnerHigh - 1].Active) _spawnerHigh--;
    }

    static float CycleProgressOf(float t, float duration, bool endless) =>
        endless ? (t % duration) / duration : MathF.Min(1f, t / duration);

    void EmitSpawnerBursts(ref Spawner s, ref int budget, float from, bool inclFrom, float to, in FrameSpan frame, float duration, bool endless)
    {
        var bursts = Emission.Bursts;
        if (bursts is null || bursts.Length == 0) return;
        // a followed, looping spawner repeats its bursts every cycle
        long c0 = endless ? (long)MathF.Floor(from / duration) : 0;
        long c1 = endless ? (long)MathF.Floor(to / duration) : 0;
        if (c1 - c0 > 64) c0 = c1 - 64;
        for (long c = c0; c <= c1; c++)
        {
            float start = c * duration;
            float wf = MathF.Max(from - start, 0f), wt = endless ? MathF.Min(to - start, duration) : to;
            bool iF = c == c0 ? inclFrom : true, iT = c == c1 || !endless;
            for (int b = 0; b < bursts.Length && budget > 0; b++)
            {
                ref readonly var burst = ref bursts[b];
                if (!CycleRange(burst, wf, iF, wt, iT, out int k0, out int k1)) continue;
                for (int k = k0; k <= k1 && budget > 0; k++)
                {
                    float t = burst.Time + k * MathF.Max(burst.Interval, 0f);
                    if (burst.Probability < 1f && _rng.Unit() >= burst.Probability) continue;
                    int count = Math.Min(burst.CountFor(_rng.Unit()), budget);
                    float f = frame.FractionOf(start + t);
                    for (int n = 0; n < count; n++)
                    {
                        budget--;
                        if (!SpawnFromSpawner(ref s, frame, f, t / duration)) { budget = 0; break; }
                    }
                }
            }
        }
    }

    bool SpawnFromSpawner(ref Spawner s, in FrameSpan frame, float fraction, float progress)
    {
        SampleShape(out var lp, out var ld);
        var rot = s.Rotation;
        var world = Vector3.Lerp(frame.O0, frame.O1, fraction) + Vector3.Transform(lp * Transform.LossyScale, rot);
        var dir = Vector3.Transform(ld, rot);
        var added = s.AddedVelocity;
        if (Basics.Space == SimulationSpace.Local)
        {
            var inv = Transform.WorldToLocal;
            world = Vector3.Transform(world, inv);
            dir = Vector3.TransformNormal(dir, inv);
            if (dir.LengthSquared() > 1e-12f) dir = Vector3.Normalize(dir);
            added = Vector3.TransformNormal(added, inv);
        }
        float age = (frame.A1 - frame.A0) * (1f - fraction);
        return Spawn(world, dir, progress, age, added, s.Tint, s.Tint != Color.White);
    }

    static Quaternion FromUpTo(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
