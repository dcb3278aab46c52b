using System.Numerics;
using System.Runtime.InteropServices;

namespace Emberlane.Engine;

/// <summary>
/// Runs every active emitter once a frame, after the late updates, and is where the renderer finds
/// them. Emitters that feed other emitters (sub-emitters) run after the emitters that feed them, so a
/// particle that dies this frame bursts this frame.
///
/// Drawing the particles, without allocating: for each emitter in <see cref="Emitters"/> with a
/// non-zero <see cref="ParticleEmitter.ParticleCount"/>, read its <see cref="ParticleEmitter.Look"/>
/// (facing, blend, stretch, trail length, texture, sort order) and the spans
/// <see cref="ParticleEmitter.Positions"/>, <see cref="ParticleEmitter.Velocities"/>,
/// <see cref="ParticleEmitter.Colors"/>, <see cref="ParticleEmitter.Sizes"/> and
/// <see cref="ParticleEmitter.Rotations"/>, all the same length; positions and velocities are in
/// simulation space, turned into world space by <see cref="ParticleEmitter.SimulationToWorld"/>.
/// The spans stay valid until the next particle run; do not keep them across frames.
/// </summary>
public sealed class ParticleService : EngineService
{
    readonly List<ParticleEmitter> _emitters = new();
    bool _orderStale;
    uint _seedCounter = 0x51ED5EEDu;

    public override FramePhase Phases => FramePhase.Particles;

    /// <summary>Where this loop's emitters borrow their particle storage from.</summary>
    public ParticleArrayPool Pool { get; } = new();

    Vector3? _gravity;

    /// <summary>
    /// World gravity that <see cref="EmitterBasics.GravityModifier"/> scales: the physics world's
    /// when the loop has one, standard gravity otherwise, unless set here.
    /// </summary>
    public Vector3 Gravity
    {
        get => _gravity ?? Loop?.ServiceIfPresent<PhysicsWorld>()?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set => _gravity = value;
    }

    /// <summary>
    /// The active emitters, in the order they run. Read-only for the caller: valid until the next
    /// emitter is shown, hidden, created or removed. Emitters with no particles are included.
    /// </summary>
    public ReadOnlySpan<ParticleEmitter> Emitters => CollectionsMarshal.AsSpan(_emitters);

    /// <summary>Particles alive across all active emitters.</summary>
    public int TotalParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _emitters.Count; i++) n += _emitters[i].ParticleCount;
            return n;
        }
    }

    internal void Register(ParticleEmitter e)
    {
        if (e._registered) return;
        e._registered = true;
        _emitters.Add(e);
        _orderStale = true;
    }

    internal void Unregister(ParticleEmitter e)
    {
        if (!e._registered) return;
        e._registered = false;
        _emitters.Remove(e);
        _orderStale = true;
    }

    /// <summary>
    /// Ask for the run order and sub-emitter roles to be worked out again before the next run. Playing
    /// an emitter, showing or hiding one, and giving one a new sub-emitter array do this already;
    /// replacing an entry inside an existing array does not.
    /// </summary>
    public void MarkOrderStale() => _orderStale = true;

    internal uint NextSeed() => Hash.Mix(++_seedCounter);

    protected internal override void OnAttach()
    {
        // for measuring and for pictures of the same show with and without the level of detail
        if (Environment.GetEnvironmentVariable("EMBERLANE_PARTICLE_LOD") == "0") LevelOfDetail = false;
        if (int.TryParse(Environment.GetEnvironmentVariable("EMBERLANE_PARTICLE_BUDGET"), out int budget) && budget > 0) DetailBudget = budget;
        // a scene loaded in place of the last has nothing of its show on screen: what the pool
        // kept for that show's next bursts is let go at once (what a live emitter holds stays)
        Loop.Scenes.SceneLoaded += (_, mode) => { if (mode == SceneLoadMode.Single) Pool.Drain(); };
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        if (_orderStale) Reorder();
        Pool.Advance(Clock.UnscaledFrameTime);
        PlanDetail(dt);
        var gravity = Gravity;
        // emitters that feed others come first (by depth); within one depth nobody feeds anybody,
        // so the per-particle work of a whole depth can run at once, on the workers
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long kernelTicks = 0;
        _frame.Clear();
        _frame.AddRange(_emitters);
        int count = _frame.Count;
        for (int i = 0; i < count;)
        {
            int depth = _frame[i]._depth, end = i;
            _running.Clear();
            _due.Clear();
            long work = 0;
            for (; end < count && _frame[end]._depth == depth; end++)
            {
                var e = _frame[end];
                try
                {
                    if (!e.BeginStep(dt, gravity)) continue;
                    _running.Add(e);
                    int w = e.KernelWork;
                    if (w > 0) { _due.Add(e); work += w; }
                }
                catch (Exception ex) { Log.Error($"Particle emitter failed: {ex}", e); }
            }
            long k0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Parallel && _due.Count > 1 && work >= ParallelFrom) { if (ParticleWorkers.Run(_due)) ParallelRuns++; }
            else
                for (int k = 0; k < _due.Count; k++) _due[k].RunKernels();
            kernelTicks += System.Diagnostics.Stopwatch.GetTimestamp() - k0;
            for (int k = 0; k < _running.Count; k++)
            {
                var e = _running[k];
                // an emitter whose kernels failed skips the rest of its frame, as a failing
                // emitter on one thread always did; the error keeps the stack it was thrown with
                if (e.TakeStepError() is { } failed) { Log.Error($"Particle emitter failed: {failed}", e); continue; }
                try { e.FinishStep(); }
                catch (Exception ex) { Log.Error($"Particle emitter failed: {ex}", e); }
            }
            i = end;
        }
        _frame.Clear();
        _running.Clear();
        _due.Clear();
        long total = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        LastKernelMilliseconds = kernelTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastRunMilliseconds = total * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Wall time of the last particle run, and of its per-particle kernels within it (for measuring).</summary>
    public double LastRunMilliseconds { get; private set; }

    /// <inheritdoc cref="LastRunMilliseconds"/>
    public double LastKernelMilliseconds { get; private set; }

    readonly List<ParticleEmitter> _frame = new(), _running = new(), _due = new();

    /// <summary>
    /// Run the per-particle work of many emitters on the particle workers (on by default). The
    /// result is the same either way; off, everything runs on the loop's thread.
    /// </summary>
    public bool Parallel { get; set; } = true;

    /// <summary>Depths of emitters whose kernels ran on the workers so far (for measuring).</summary>
    public long ParallelRuns { get; private set; }

    /// <summary>
    /// Live particles in one depth of emitters below which the work stays on the loop's thread. With
    /// the level of detail a High sky holds about 120,000, a quarter of a millisecond on one thread;
    /// on a busy machine a worker that loses its core holds the whole frame, which cost more than
    /// the workers saved (the 200 finale's 99th frame 6.2-6.6 ms with them, 2.0-5.4 ms without).
    /// </summary>
    public int ParallelFrom { get; set; } = 150_000;

    void Reorder()
    {
        _orderStale = false;
        var list = _emitters;
        for (int i = 0; i < list.Count; i++) { list[i]._depth = 0; list[i]._isSubEmitter = false; }
        for (int i = 0; i < list.Count; i++)
        {
            var subs = list[i].SubEmitters;
            if (subs is null) continue;
            for (int k = 0; k < subs.Length; k++)
                if (subs[k]?.Emitter is { } t && !ReferenceEquals(t, list[i])) t._isSubEmitter = true;
        }
        // a sub-emitter runs one level below whatever feeds it; a loop of sub-emitters stops at the cap
        const int maxDepth = 16;
        for (int pass = 0; pass < maxDepth; pass++)
        {
            bool changed = false;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                var subs = e.SubEmitters;
                if (subs is null) continue;
                for (int k = 0; k < subs.Length; k++)
                {
                    if (subs[k]?.Emitter is not { _registered: true } t || ReferenceEquals(t, e)) continue;
                    int want = Math.Min(maxDepth, e._depth + 1);
                    if (t._depth < want) { t._depth = want; changed = true; }
                }
            }
            if (!changed) break;
        }
        AssignDetailRoles(list, maxDepth);
        // stable insertion sort by depth: registration order breaks ties, so runs repeat
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._depth > x._depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    // --- level of detail --------------------------------------------------------------------

    /// <summary>
    /// Simulate about what is drawn: when the emitters would hold more live particles than
    /// <see cref="DetailBudget"/>, what stars shed (trails, glitter) is thinned first, then the stars,
    /// each particle made standing for the ones left out (larger, brighter). Emitters that keep every
    /// particle (<see cref="ParticleEmitter.KeepEveryParticle"/>), see-through ones and what is made by
    /// <see cref="ParticleEmitter.Emit"/> are never thinned. On by default.
    /// </summary>
    public bool LevelOfDetail { get; set; } = true;

    /// <summary>Live particles the level of detail aims at; 0 (the default) takes <see cref="BudgetPerDrawn"/> times the quality level's drawn particles.</summary>
    public int DetailBudget { get; set; }

    /// <summary>Live particles simulated for each one the quality level draws, when <see cref="DetailBudget"/> is 0.</summary>
    public const int BudgetPerDrawn = 3;

    /// <summary>Least share of births kept for sparks (trails, glitter) and for stars.</summary>
    public const float SparksFloor = 1f / 32f, StarsFloor = 1f / 8f;

    /// <summary>The live particles aimed at this frame.</summary>
    public int CurrentDetailBudget => DetailBudget > 0 ? DetailBudget : Math.Max(1, Loop is null ? 120_000 : GraphicsQuality.Current.MaxParticles * BudgetPerDrawn);

    /// <summary>Share of births made this frame by emitters of stars and of what stars shed (1: all).</summary>
    public float StarsDetail { get; private set; } = 1f;

    /// <inheritdoc cref="StarsDetail"/>
    public float SparksDetail { get; private set; } = 1f;

    /// <summary>Live particles of emitters the level of detail leaves whole, at the start of the frame.</summary>
    public int KeptLive { get; private set; }

    /// <summary>Live particles the emitters would hold at full detail, as estimated at the start of the frame.</summary>
    public float DetailDemand { get; private set; }

    void PlanDetail(float dt)
    {
        var list = _emitters;
        float fixedLive = 0f, stars = 0f, sparks = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            e.FoldStream(dt);
            switch (e._detailRole)
            {
                case ParticleEmitter.DetailRole.Stars: stars += e.DetailDemand; break;
                case ParticleEmitter.DetailRole.Sparks: sparks += e.DetailDemand; break;
                default: fixedLive += e.ParticleCount; break;
            }
        }
        DetailDemand = fixedLive + stars + sparks;
        KeptLive = (int)fixedLive;
        float starsShare = 1f, sparksShare = 1f;
        if (LevelOfDetail)
        {
            float room = MathF.Max(0f, CurrentDetailBudget - fixedLive);
            if (stars + sparks > room)
            {
                // sparks go first, down to their floor; only then do the stars thin
                sparksShare = sparks > 0f ? Math.Clamp((room - stars) / sparks, SparksFloor, 1f) : 1f;
                if (stars + sparks * sparksShare > room)
                    starsShare = stars > 0f ? Math.Clamp((room - sparks * sparksShare) / stars, StarsFloor, 1f) : 1f;
            }
        }
        StarsDetail = starsShare;
        SparksDetail = sparksShare;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            e._detail = e._detailRole switch
            {
                ParticleEmitter.DetailRole.Stars => starsShare,
                ParticleEmitter.DetailRole.Sparks => sparksShare,
                _ => 1f,
            };
        }
    }

    // What each emitter's particles are to the level of detail: kept whole when the game watches
    // them (or they set off something it watches), thinned as sparks when they are what a star sheds.
    static void AssignDetailRoles(List<ParticleEmitter> list, int maxDepth)
    {
        for (int i = 0; i < list.Count; i++) list[i]._keptForGame = list[i].KeepEveryParticle;
        // fewer particles of a feeding emitter would mean fewer of the kept ones it sets off
        for (int pass = 0; pass < maxDepth; pass++)
        {
            bool changed = false;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e._keptForGame || e.SubEmitters is not { } subs) continue;
                for (int k = 0; k < subs.Length; k++)
                    if (subs[k]?.Emitter is { _registered: true, _keptForGame: true } t && !ReferenceEquals(t, e))
                    { e._keptForGame = true; changed = true; break; }
            }
            if (!changed) break;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            bool sheds = false;
            if (e.SubEmitters is { } subs)
                for (int k = 0; k < subs.Length; k++)
                    if (subs[k]?.Emitter is { _registered: true } t && !ReferenceEquals(t, e)) { sheds = true; break; }
            e._detailRole = e._keptForGame || e.Look.Blend != ParticleBlend.Additive ? ParticleEmitter.DetailRole.Fixed
                : e._isSubEmitter && !sheds ? ParticleEmitter.DetailRole.Sparks
                : ParticleEmitter.DetailRole.Stars;
        }
    }
}
