using System.Numerics;

namespace Emberlane.Engine;

// The per-frame run: ageing and moving particles, and the emitter's own emission over its cycle.
public sealed partial class ParticleEmitter
{
    // --- simulation -------------------------------------------------------------------------

    // One frame runs in three steps so the service can run the middle one of many emitters at
    // once: BeginStep and FinishStep touch other emitters, the pool and the transforms and stay on
    // the loop's thread; RunKernels touches nothing but this emitter's own particles.
    float _stepDt;
    Vector3 _stepGravity;
    Quaternion _stepToSim, _stepFromLocal;
    double _stepGameTime;
    bool _stepKernels;
    bool _stepBirths;   // this frame's births run with the kernels rather than in FinishStep
    bool _inStep;       // between BeginStep and FinishStep: the transform is read from the copies below
    Vector3 _stepPosition, _stepScale;
    Quaternion _stepRotation;
    Matrix4x4 _stepWorldToLocal;
    Exception? _stepError;
    // particles that died in this frame's kernels and set off sub-emitters or end followers: their
    // index and how they were last seen, handled in FinishStep in the order the serial loop met them
    int _deadCount;

    /// <summary>The first, serial step of a frame; false when the emitter does not run this frame.</summary>
    internal bool BeginStep(float frameDt, Vector3 gravity, double gameTime)
    {
        _stepKernels = false;
        _stepBirths = false;
        _inStep = false;
        if (_paused) return false;
        _stepDt = MathF.Max(0f, frameDt * Basics.SimulationSpeed);
        _stepGravity = gravity;
        _stepGameTime = gameTime;
        // a new list of sub-emitters changes who feeds whom: work the order out again next frame
        if (LinksOutOfDate) _service?.Relink(this);
        PrepareFollowers();
        // on the loop's thread: a gradient not seen before makes a table, which is not done on the workers
        RefreshTables();
        bool births = _playing || _spawnerLive > 0;
        if (_p.Count == 0 && !births) return true;
        _stepKernels = _p.Count > 0;
        bool local = Basics.Space == SimulationSpace.Local;
        if (!births && !local && !Motion.TurnsWithEmitter)
        {
            // particles in the world that nothing about the emitter moves: the kernels need none
            // of its pose (and reading it walks its parents)
            _stepToSim = Quaternion.Identity;
            _stepFromLocal = Quaternion.Identity;
            _stepBirths = false;
            return true;
        }
        // the transform works its world pose out when first asked, which is not safe on two threads:
        // what the kernels and births need of it is read here
        var tr = Transform;
        _stepPosition = tr.Position;
        _stepRotation = tr.Rotation;
        _stepScale = tr.LossyScale;
        if (local) _stepWorldToLocal = tr.WorldToLocal;
        _stepToSim = local ? Quaternion.Inverse(_stepRotation) : Quaternion.Identity;
        _stepFromLocal = local ? Quaternion.Identity : _stepRotation;
        _inStep = true;
        // births reach no other emitter unless particles carry followers; an emitter not yet seeded
        // asks the service for its seed, which must happen in the serial order. Which step runs the
        // births does not depend on whether the workers are used, so the result does not either.
        _stepBirths = births && _p.FollowerStride == 0 && _seeded;
        return true;
    }

    /// <summary>
    /// A frame of an emitter with nothing out and nothing set off through it: what the three steps
    /// would change of it, without its transform, tables or followers. False when it needs them.
    /// </summary>
    internal bool TryQuietStep(float frameDt)
    {
        if (_paused || _p.Count != 0 || _spawnerLive != 0 || (_playing && !_isSubEmitter)) return false;
        if (LinksOutOfDate) _service?.Relink(this);
        _stepKernels = false;
        _stepBirths = false;
        _inStep = false;
        if (_playing)
        {
            // a sub-emitter's own clock runs on while it waits to be set off: its cycle may end
            float dt = MathF.Max(0f, frameDt * Basics.SimulationSpeed);
            if (!_fresh) _elapsed += dt;
            _fresh = false;
            // where it stood matters only once it emits from where it stands, which it does not now
            _hasLastOrigin = false;
            if (CycleOver) _playing = false;
        }
        if (_p.Capacity > 0) ReleaseWhenIdle();
        _p.ShrinkIfSparse();
        return true;
    }

    /// <summary>Work for the middle step: particles to age and move, plus something for births (0 when it has nothing to do).</summary>
    internal int KernelWork => (_stepKernels ? _p.Count : 0) + (_stepBirths ? 64 : 0);

    /// <summary>
    /// The middle step: ageing, deaths, motion, colour and size, and the births of an emitter whose
    /// particles set nothing off at birth. Touches nothing but this emitter (and the pool, which
    /// locks), so it is safe on any thread.
    /// </summary>
    internal void RunKernels()
    {
        try
        {
            if (_stepKernels) UpdateParticles(_stepDt, _stepGravity);
            if (_stepBirths) RunBirths();
        }
        catch (Exception ex) { _stepError = ex; }
    }

    void RunBirths()
    {
        if (_playing) RunOwnEmission(_stepDt);
        if (_spawnerLive > 0) RunSpawners(_stepDt);
    }

    /// <summary>The last, serial step: deaths that set sub-emitters off, followers, births if not run yet, storage.</summary>
    internal void FinishStep()
    {
        if (_deadCount > 0) HandleDeaths();
        if (!_stepBirths)
        {
            if (_p.FollowerStride > 0 && _p.Count > 0) MoveFollowers();
            RunBirths();
        }
        _inStep = false;
        if (_playing && CycleOver && _p.Count == 0 && _spawnerLive == 0) _playing = false;
        if (_p.Capacity > 0) ReleaseWhenIdle();
        _p.ShrinkIfSparse();
    }

    /// <summary>A kernel error of the last step, taken (the service logs it).</summary>
    internal Exception? TakeStepError()
    {
        var ex = _stepError;
        _stepError = null;
        if (ex is not null) _inStep = false;   // the step ends here
        return ex;
    }

    void HandleDeaths()
    {
        // highest index first, as they were found: the particle moved into a dead one's place is
        // always one that has already been checked and lives. Without followers the kernels have
        // taken the particles out already; with them, a death ends its followers by its slot.
        int n = _deadCount;
        _deadCount = 0;
        var p = _p;
        bool removeHere = p.FollowerStride > 0;
        for (int k = 0; k < n; k++)
        {
            int at = p.DeadSlot[k];
            if (removeHere && at >= p.Count) continue;   // cleared since
            OnParticleDeath(removeHere ? at : -1, p.DeadPosition[k], p.DeadVelocity[k], p.DeadColor[k]);
            if (removeHere) p.RemoveAt(at);
        }
    }

    void RecordDeath(int at)
    {
        var p = _p;
        int k = _deadCount++;
        if (k == p.DeadSlot.Length) p.GrowDeaths(k + 1);
        p.DeadSlot[k] = at;
        p.DeadPosition[k] = p.Position[at];
        p.DeadVelocity[k] = p.Velocity[at];
        p.DeadColor[k] = p.Color[at];
    }

    // An emitter with nothing out and nothing to make gives its particle arrays back after a while,
    // so a spent firework left standing does not hold its show's peak.
    void ReleaseWhenIdle()
    {
        if (_p.Pool is not { } pool || SelfAlive) { _idle = false; return; }
        // The first idle frame only notes the time; the arrays go back once the idle stretch
        // reaches IdleReleaseSeconds, and any life in between clears _idle and starts the wait
        // over.
        if (!_idle) { _idle = true; _idleSince = pool.Now; return; }
        if (pool.Now - _idleSince < pool.IdleReleaseSeconds) return;
        _idle = false;
        _p.Release();
    }

    void UpdateParticles(float dt, Vector3 gravity)
    {
        var p = _p;
        var age = p.Age; var life = p.Lifetime; var invLife = p.InverseLifetime; var progress = p.Progress;

        // ageing and deaths first: a particle dies where it was last seen
        ParticleKernels.Age(age.AsSpan(0, p.Count), invLife.AsSpan(0, p.Count), progress.AsSpan(0, p.Count), dt);
        bool deathSubs = HasSubEmitters(SubEmitterTrigger.Death) || p.FollowerStride > 0;
        // from the back, so the particle moved into a dead one's place has already been checked;
        // deaths that reach other emitters are only noted here (with how the particle was last
        // seen) and handled by the serial step, and those particles move on with the rest meanwhile
        int at = p.Count;
        _deadCount = 0;
        bool keepSlots = p.FollowerStride > 0;
        while ((at = ParticleKernels.LastExpired(age, life, at)) >= 0)
        {
            if (deathSubs) RecordDeath(at);
            if (!keepSlots) p.RemoveAt(at);
        }
        int n = p.Count;
        if (n == 0) return;

        bool local = Basics.Space == SimulationSpace.Local;
        var toSim = _stepToSim;
        var fromLocal = _stepFromLocal;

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
        if (Motion.Swirl != 0f) ApplySwirl(dt, local ? toSim : Quaternion.Identity, local);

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
        // the noise repeats every 256 units: folding keeps the float small after hours of play
        float scroll = (float)(_stepGameTime * Turbulence.ScrollSpeed % 256.0);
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

    // Turns each velocity about the world's up axis; even seeds turn one way, odd ones the other.
    void ApplySwirl(float dt, Quaternion toSim, bool local)
    {
        var vel = _p.Velocity; var seed = _p.Seed; int n = _p.Count;
        float a = Motion.Swirl * MathX.Deg2Rad * dt;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        var up = local ? Vector3.Transform(Vector3.UnitY, toSim) : Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            float s = (seed[i] & 1) == 0 ? sn : -sn;
            var v = vel[i];
            // Rodrigues' turn about a unit axis
            var along = up * Vector3.Dot(up, v);
            var across = v - along;
            vel[i] = along + across * cs + Vector3.Cross(up, across) * s;
        }
    }

    internal void RefreshTables()
    {
        if (Motion.ColorOverLifetime is { } g) RefreshColorTable(g);
        if (Motion.SizeOverLifetime is { } c) RefreshSizeTable(c);
    }

    void RefreshColorTable(Gradient g)
    {
        if (ReferenceEquals(g, _colorTableOf) && g.Version == _colorTableVersion) return;
        if (_service is { } service) _colorTable = service.Tables.For(g);
        else g.Bake(_colorTable = new Color[TableSize]);
        _colorTableOf = g;
        _colorTableVersion = g.Version;
    }

    void RefreshSizeTable(Curve c)
    {
        if (ReferenceEquals(c, _sizeTableOf) && c.Version == _sizeTableVersion) return;
        if (_service is { } service) _sizeTable = service.Tables.For(c);
        else c.Bake(_sizeTable = new float[TableSize]);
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

    Vector3 CurrentOrigin() => Basics.Space == SimulationSpace.World ? StepPosition : Vector3.Zero;

    // the transform as of this frame's BeginStep inside a particle run, read afresh outside one
    Vector3 StepPosition => _inStep ? _stepPosition : Transform.Position;
    Quaternion StepRotation => _inStep ? _stepRotation : Transform.Rotation;
    Vector3 StepScale => _inStep ? _stepScale : Transform.LossyScale;
    Matrix4x4 StepWorldToLocal => _inStep ? _stepWorldToLocal : Transform.WorldToLocal;

    /// <summary>
    /// Place in the cycle from 0 to 1. With a duration of 2 and 5 s elapsed, a looping emitter
    /// gives 5 % 2 = 1, so 0.5, while a single run stays at 1.
    /// </summary>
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
        var worldPos = StepPosition;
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

        var rot = StepRotation;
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
                float rate = Emission.RateOverTime.Evaluate(wf / duration, _rng.Unit()) * ThinRate();
                if (rate > 0f) EmitRate(ref budget, ref _rateCarry, rate, len, start + wf, frame, rot, duration);
            }
        }

        // rate over distance, spread along the path the emitter moved
        if (budget > 0)
        {
            float dist = Vector3.Distance(lastPos, worldPos);
            if (dist > 0f)
            {
                float perMetre = Emission.RateOverDistance.Evaluate(CycleProgress(a1), _rng.Unit()) * ThinRate();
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
        /// <summary>
        /// A frame of zero length maps to 1, its end, so particles born in it start with age 0.
        /// </summary>
        public float FractionOf(float absoluteTime) => A1 > A0 ? Math.Clamp((absoluteTime - A0) / (A1 - A0), 0f, 1f) : 1f;
    }

    bool SpawnAt(in FrameSpan frame, float fraction, Quaternion rot, float progress)
    {
        var origin = Vector3.Lerp(frame.O0, frame.O1, fraction);
        // The part of the frame left after the birth. In a frame of 0.02 s, a birth at fraction
        // 0.25 starts with an age of 0.015 s, and Spawn moves it that far along.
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
                int count = Math.Min(ThinBurst(burst.CountFor(_rng.Unit())), budget);
                _p.ReserveFor(count, Basics.MaxParticles);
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
        // Zero or negative cycles count as one, so a burst fires at least once.
        int last = b.Forever ? int.MaxValue : Math.Max(1, b.Cycles) - 1;
        float iv = b.Interval;
        if (iv <= 1e-4f)
        {
            // every cycle at once
            bool inside = (inclFrom ? b.Time >= from : b.Time > from) && (inclTo ? b.Time <= to : b.Time < to);
            if (!inside) return false;
            // Repeats without a usable interval fall on one instant. An endless burst is cut to a
            // single repeat there, as its count would have no end.
            k1 = b.Forever ? 0 : last;
            return true;
        }
        float lo = (from - b.Time) / iv, hi = (to - b.Time) / iv;
        // With time 0.5, interval 0.25 and a window after 0.75 up to 1.0, lo is 1 and hi is 2. The
        // excluded start makes a = 2 and z = 2, so only the repeat at 1.0 fires.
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
            // Births fall where the running count reaches a whole number: with 0.25 carried, a
            // rate of 10 and a window of 0.1 s, one birth comes 0.075 s in and 0.25 stays in the
            // carry.
            float at = windowStartAbs + (k - before) / rate;
            float f = frame.FractionOf(at);
            budget--;
            if (!SpawnAt(frame, f, rot, CycleProgress(at))) { budget = 0; break; }
        }
        // Only the fraction is kept, so births cut by the budget are dropped rather than made up
        // in a later frame.
        carry = after - MathF.Floor(after);
    }
}
