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
public sealed partial class ParticleService : EngineService
{
    uint _seedCounter = 0x51ED5EEDu;

    public override FramePhase Phases => FramePhase.Particles;

    /// <summary>Where this loop's emitters borrow their particle storage from.</summary>
    public ParticleArrayPool Pool { get; } = new();

    /// <summary>The over-lifetime tables this loop's emitters share.</summary>
    internal BakedTables Tables { get; } = new();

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
    /// The active emitters, in the order they run (by depth, then in the order they were shown).
    /// Read-only for the caller: valid until the next emitter is shown, hidden, created or removed.
    /// Emitters with no particles are included.
    /// </summary>
    public ReadOnlySpan<ParticleEmitter> Emitters
    {
        get
        {
            Settle();
            if (_listStale) FlattenRows();
            return _list.AsSpan(0, _listCount);
        }
    }

    /// <summary>Particles alive across all active emitters.</summary>
    public int TotalParticleCount
    {
        get
        {
            // every emitter with particles out is in the run (or waiting to join it)
            int n = 0;
            for (int d = 0; d <= MaxDepth; d++)
            {
                var row = _runRows[d];
                for (int i = 0; i < row.Count; i++)
                    if (row.Items[i].IsCurrent) n += row.Items[i].Emitter.ParticleCount;
            }
            for (int i = 0; i < _woken.Count; i++)
                if (_woken[i].IsCurrent) n += _woken[i].Emitter.ParticleCount;
            return n;
        }
    }

    /// <summary>
    /// Ask for the run order and sub-emitter roles to be worked out again before the next run. Playing
    /// an emitter, showing or hiding one, and giving one a new sub-emitter array or a new emitter in
    /// an entry of its array do this already; changing an entry's other fields does not.
    /// </summary>
    public void MarkOrderStale()
    {
        for (int d = 0; d <= MaxDepth; d++)
        {
            var row = _rows[d];
            for (int i = 0; i < row.Count; i++)
                if (row.Items[i] is { } e) Relink(e);
        }
    }

    internal uint NextSeed() => Hash.Mix(++_seedCounter);

    protected internal override void OnAttach()
    {
        // for measuring and for pictures of the same show with and without the level of detail
        if (Environment.GetEnvironmentVariable("EMBERLANE_PARTICLE_LOD") == "0") LevelOfDetail = false;
        if (int.TryParse(Environment.GetEnvironmentVariable("EMBERLANE_PARTICLE_BUDGET"), out int budget) && budget > 0) DetailBudget = budget;
        // a scene loaded in place of the last has nothing of its show on screen: what the pool
        // kept for that show's next bursts is let go at once (what a live emitter holds stays)
        Loop.Scenes.SceneLoaded += (_, mode) => { if (mode == SceneLoadMode.Single) { Pool.Drain(); Tables.Clear(); } };
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Settle();
        Pool.Advance(Clock.UnscaledFrameTime);
        PlanDetail(dt);
        var gravity = Gravity;
        double gameTime = Clock.GameTime;
        // emitters that feed others come first (by depth); within one depth nobody feeds anybody,
        // so the per-particle work of a whole depth can run at once, on the workers. Only the
        // emitters with something to do are in the run: one set off in this frame by a shallower
        // one joins it before its depth runs.
        long kernelTicks = 0;
        _inRunPass = true;
        try
        {
            for (int depth = 0; depth <= MaxDepth; depth++)
            {
                if (_woken.Count > 0) JoinWoken(depth, depth);
                var row = _runRows[depth];
                if (row.Count == 0) continue;
                _running.Clear();
                _runningSlots.Clear();
                _due.Clear();
                long work = 0;
                var items = row.Items;
                for (int i = 0; i < row.Count; i++)
                {
                    ref var entry = ref items[i];
                    if (!entry.IsCurrent) { entry = default; continue; }
                    var e = entry.Emitter;
                    try
                    {
                        if (e.TryQuietStep(dt))
                        {
                            if (e.RestsFromRun) Retire(ref entry);
                            else entry.AsksNothing = e.AsksNoDetail;
                            continue;
                        }
                        e._detail = DetailFor(e._detailRole = e.CurrentDetailRole);
                        if (!e.BeginStep(dt, gravity, gameTime))
                        {
                            if (e.RestsFromRun) Retire(ref entry);
                            continue;
                        }
                        _running.Add(e);
                        _runningSlots.Add(i);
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
                    catch (Exception ex) { Log.Error($"Particle emitter failed: {ex}", e); continue; }
                    // at rest now: it leaves the run here, while it is still in the cache
                    ref var entry = ref items[_runningSlots[k]];
                    if (e.RestsFromRun) Retire(ref entry);
                    else entry.AsksNothing = e.AsksNoDetail;
                }
                CloseGaps(row);
            }
        }
        finally { _inRunPass = false; }
        _running.Clear();
        _due.Clear();
        long total = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        LastKernelMilliseconds = kernelTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastRunMilliseconds = total * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Wall time of the last particle run (settling the order and planning the detail included), and of its per-particle kernels within it (for measuring).</summary>
    public double LastRunMilliseconds { get; private set; }

    /// <inheritdoc cref="LastRunMilliseconds"/>
    public double LastKernelMilliseconds { get; private set; }

    readonly List<ParticleEmitter> _running = new(), _due = new();
    readonly List<int> _runningSlots = new();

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

    float _starsShare = 1f, _sparksShare = 1f;
    bool _emittedOutsideRun;

    /// <summary>Particles were made by name between runs: the next plan looks at every emitter in the run.</summary>
    internal void NoteEmitted() => _emittedOutsideRun = true;

    float DetailFor(ParticleEmitter.DetailRole role) => role switch
    {
        ParticleEmitter.DetailRole.Stars => _starsShare,
        ParticleEmitter.DetailRole.Sparks => _sparksShare,
        _ => 1f,
    };

    // Over the emitters in the run only: one at rest has no particles, no stream and asks for nothing.
    void PlanDetail(float dt)
    {
        float fixedLive = 0f, stars = 0f, sparks = 0f;
        for (int d = 0; d <= MaxDepth; d++)
        {
            var row = _runRows[d];
            var items = row.Items;
            for (int i = 0; i < row.Count; i++)
            {
                // an emitter that asked for nothing after its last step adds nothing to the sums
                // below, unless particles were made outside a run since
                if ((items[i].AsksNothing && !_emittedOutsideRun) || !items[i].IsCurrent) continue;
                var e = items[i].Emitter;
                e.FoldStream(dt);
                switch (e._detailRole = e.CurrentDetailRole)
                {
                    case ParticleEmitter.DetailRole.Stars: stars += e.DetailDemand; break;
                    case ParticleEmitter.DetailRole.Sparks: sparks += e.DetailDemand; break;
                    default: fixedLive += e.ParticleCount; break;
                }
            }
        }
        _emittedOutsideRun = false;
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
        StarsDetail = _starsShare = starsShare;
        SparksDetail = _sparksShare = sparksShare;
    }
}
