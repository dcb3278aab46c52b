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
public sealed partial class ParticleEmitter : Component
{
    public EmitterBasics Basics = new();
    public EmissionSettings Emission = new();
    public ShapeSettings Shape = new();
    public MotionSettings Motion = new();
    public NoiseSettings Turbulence = new();
    public ParticleLook Look = new();
    public SubEmitter[] SubEmitters = Array.Empty<SubEmitter>();

    const int TableSize = BakedTables.Size;
    // most particles one emitter makes in one frame, whatever the rates say
    const int MaxBirthsPerFrame = 100_000;

    readonly ParticleBuffer _p = new();
    EmitterRandom _rng = new(1);
    uint _salt;
    uint _serial;
    bool _seeded;
    Quaternion _playTurn = Quaternion.Identity;   // this play's turn of the shape (see ShapeSettings.TurnAtRandom)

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

    // how long the emitter has had nothing out and nothing to make, in the pool's real seconds
    bool _idle;
    float _idleSince;

    // baked over-lifetime tables
    // shared, read-only, from the loop's store; baked into arrays of its own only without a loop
    Color[] _colorTable = Array.Empty<Color>();
    Gradient? _colorTableOf;
    int _colorTableVersion = -1;
    float[] _sizeTable = Array.Empty<float>();
    Curve? _sizeTableOf;
    int _sizeTableVersion = -1;

    ParticleService? _service;
    int _visitMark;
    // one counter for every emitter of every loop: marks stay unique across threads
    static int _visitCounter;

    internal struct Spawner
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

    /// <summary>Bytes of particle storage this emitter holds now, live or not (for measuring).</summary>
    internal long StorageBytes => _p.Bytes;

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

    /// <summary>
    /// Whether this emitter plays, and with <paramref name="withChildren"/> whether any emitter of the
    /// effect does. A sub-emitter counts only while something it was set off by still emits through
    /// it, so a looping trail does not keep a finished shell playing.
    /// </summary>
    public bool IsEffectPlaying(bool withChildren = true)
    {
        if (!withChildren) return IsPlaying;
        return Walk(Op.PlayingTest, StopMode.LetFinish);
    }

    bool PlaysForEffect => _registered && IsPlaying && (!_isSubEmitter || _spawnerLive > 0);

    /// <summary>Live particles in the whole effect (this emitter, those below it and its sub-emitters).</summary>
    public int EffectParticleCount()
    {
        _countScratch = 0;
        Walk(Op.Count, StopMode.LetFinish);
        return _countScratch;
    }
    // per thread: loops on other threads count their own effects at the same time
    // per thread: a count starts and ends within one call on the loop's own thread
    [ThreadStatic] static int _countScratch;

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
        if (_service is { } service) { service.Wake(this); service.NoteEmitted(); }
        EnsureSeeded();
        PrepareFollowers();
        RefreshTables();
        var origin = CurrentOrigin();
        var rot = Transform.Rotation;
        float t = CycleProgress(_elapsed);
        // what is asked for by name is made in full, at its own size
        SetGain(1f);
        _birthOfStream = false;
        _p.ReserveFor(count, Basics.MaxParticles);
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
        _playTurn = Shape.TurnAtRandom > 0f ? RandomTurn(Shape.TurnAtRandom) : Quaternion.Identity;
        if (_service is { } service)
        {
            service.Wake(this);
            // sub-emitters given to it since it last ran change who feeds whom
            if (LinksOutOfDate) service.Relink(this);
        }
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
        _p.WeightSum = 0;
        for (int i = 0; i < _spawnerHigh; i++)
            if (_spawners[i].Active) FreeSpawner(i);
        _spawnerHigh = 0;
        _spawnerLive = 0;
    }

    // --- effect walks -----------------------------------------------------------------------

    enum Op { Play, Stop, Clear, Pause, AliveTest, PlayingTest, Count }

    // Visits every emitter of the effect once; for the alive test, returns as soon as one is alive.
    bool Walk(Op op, StopMode mode)
    {
        int mark = Interlocked.Increment(ref _visitCounter);
        return Visit(this, this, op, mode, mark, 0);
    }

    static bool Visit(ParticleEmitter root, ParticleEmitter e, Op op, StopMode mode, int mark, int depth)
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
            case Op.PlayingTest: if (e.PlaysForEffect || (ReferenceEquals(e, root) && e.IsPlaying)) return true; break;
            case Op.Count: _countScratch += e._p.Count; break;
        }
        var subs = e.SubEmitters;
        if (subs is not null)
            for (int i = 0; i < subs.Length; i++)
                if (subs[i]?.Emitter is { } t && t.IsAlive && Visit(root, t, op, mode, mark, depth + 1)) return true;
        if (e._object is null) return false;
        return VisitBelow(root, e.Transform, op, mode, mark, depth);
    }

    static bool VisitBelow(ParticleEmitter root, Transform t, Op op, StopMode mode, int mark, int depth)
    {
        for (int c = 0; c < t.ChildCount; c++)
        {
            var child = t.GetChild(c);
            var comps = child.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleEmitter pe && pe.IsAlive && Visit(root, pe, op, mode, mark, depth + 1)) return true;
            if (VisitBelow(root, child, op, mode, mark, depth)) return true;
        }
        return false;
    }

    // --- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _service = GameLoopOrNull?.Service<ParticleService>();
        _p.Pool = _service?.Pool;
        _service?.Register(this);
        if (Basics.PlayOnCreate) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        // a hidden effect neither shows nor keeps its particles, nor the storage for them
        StopSelf(StopMode.Clear);
        _p.Release();
        _idle = false;
        _service?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        ClearSelf();
        _p.Release();
        // the spawner slots go too: handles other emitters still hold fail their slot check from here on
        _service?.Pool.Spawners.Give(_spawners);
        _spawners = Array.Empty<Spawner>();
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

    /// <summary>
    /// Write up to <c>into.Length</c> live particles as sprites for drawing (world position and
    /// velocity, size, colour); returns how many. Pair it with <see cref="Look"/> for how to draw them.
    /// </summary>
    public int GetSprites(Span<Sprite> into)
    {
        int n = Math.Min(into.Length, _p.Count);
        var pos = _p.Position; var vel = _p.Velocity; var col = _p.Color; var size = _p.Size;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref into[i];
            d.Position = pos[i];
            d.Velocity = vel[i];
            d.Size = size[i];
            d.Color = col[i];
        }
        if (Basics.Space == SimulationSpace.Local && _object is not null)
        {
            var m = Transform.LocalToWorld;
            for (int i = 0; i < n; i++)
            {
                ref var d = ref into[i];
                d.Position = Vector3.Transform(d.Position, m);
                d.Velocity = Vector3.TransformNormal(d.Velocity, m);
            }
        }
        return n;
    }

    /// <summary>
    /// Where the live particle with <paramref name="seed"/> is, in the world; false once it has died.
    /// <paramref name="hint"/> is where it was found last time (particles move down as others die),
    /// so following one particle costs a look or two a frame, not a search.
    /// </summary>
    public bool TryFindParticle(uint seed, ref int hint, out Vector3 worldPosition)
    {
        var seeds = _p.Seed;
        int n = _p.Count, at = -1;
        if ((uint)hint < (uint)n && seeds[hint] == seed) at = hint;
        else
        {
            // a death before it moves it down by swapping or shifting: look down from the hint first
            for (int i = Math.Min(hint, n - 1); i >= 0; i--) if (seeds[i] == seed) { at = i; break; }
            if (at < 0) for (int i = Math.Max(hint + 1, 0); i < n; i++) if (seeds[i] == seed) { at = i; break; }
        }
        if (at < 0) { worldPosition = default; return false; }
        hint = at;
        worldPosition = Basics.Space == SimulationSpace.Local && _object is not null
            ? Vector3.Transform(_p.Position[at], Transform.LocalToWorld) : _p.Position[at];
        return true;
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
}
