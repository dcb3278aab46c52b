using System.Numerics;
using System.Runtime.CompilerServices;
using Emberlane.Engine;

namespace Emberlane.Show;

/// <summary>
/// How long an item takes from being lit to its effect (fuse, lift and break: the lead), and how
/// long the effect then lasts (a cake's barrage, a zipper's run; zero for a single break).
/// </summary>
public readonly record struct EffectTiming(float LeadSeconds, float DurationSeconds)
{
    public int LeadMs => (int)MathF.Round(LeadSeconds * 1000f);
    public int DurationMs => (int)MathF.Round(DurationSeconds * 1000f);
}

/// <summary>
/// Makes a firework keep time like a display shell: the randomness that would move its burst (the
/// motor's burn, the pause before the break, the stars' lifetimes) is taken from seeds of the item
/// rather than from the game's random source, and the show lights its fuse to burn its full
/// length. Two copies of one item armed this way go off after the same lead, which is what lets
/// a lead measured once stand for every copy.
/// </summary>
public static class ShowTiming
{
    /// <summary>The pause between the end of a rocket's thrust and its break, for armed rockets.</summary>
    public const float ArmedBurstDelay = RocketBehavior.MaxBurstDelay * 0.5f;

    /// <summary>A stable seed for a name (the string hash changes from run to run).</summary>
    public static uint SeedOf(string text, uint salt = 0)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in text) { h ^= c; h *= 16777619u; }
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return h == 0 ? 1u : h;
    }

    /// <summary>Take the firework's timing randomness from seeds of <paramref name="itemKey"/>. Call before lighting it.</summary>
    public static void Arm(BaseFireworkBehavior firework, string itemKey)
    {
        var root = firework.SceneObject;
        var thrusters = new List<Thruster>();
        root.FindAllInChildren(thrusters, includeInactive: true);
        foreach (var t in thrusters)
            if (!t.IsThrusting) t._remainingThrustTime = t._thrustTime;
        if (firework is RocketBehavior rocket) rocket._fixedBurstDelay = ArmedBurstDelay;
        var emitters = new List<ParticleEmitter>();
        // hidden parts too: which parts are shown changes as the firework starts, the seeds must not
        root.FindAllInChildren(emitters, includeInactive: true);
        for (int i = 0; i < emitters.Count; i++)
        {
            emitters[i].Basics.AutoRandomSeed = false;
            emitters[i].Basics.RandomSeed = SeedOf(itemKey, (uint)i * 0x9E3779B9u);
        }
    }

    /// <summary>Light the firework's fuse so that it burns its whole authored time. False when it has no fuse left to light.</summary>
    public static bool Light(BaseFireworkBehavior firework)
    {
        var fuse = firework._fuse;
        if (!fuse.IsAlive() || fuse!.IsUsed || fuse.IsIgnited) return false;
        float full = fuse._remainingFuseTime;
        fuse._ignitionThreshold = 0f;
        fuse.Ignite(0f);
        // a lit fuse may be cut short at random; a show's fuses burn the time they were made with
        if (full > 0f) fuse._remainingFuseTime = full;
        return fuse.IsIgnited || fuse.IsUsed;
    }

    /// <summary>Whether the kind's effect lasts (a barrage or a run) rather than one break.</summary>
    public static bool HasDuration(BaseFireworkBehavior f) => f is CakeBehavior or RomanCandleBehavior or ZipperBehavior;
}

/// <summary>
/// Watches one firework for its effect: the first frame in which the emitters where its stars are
/// born hold particles (a rocket's or firecracker's burst, a shell's or cake's first break), or,
/// for kinds with no break (a candle's balls, a zipper's fountains), the first particles of the
/// effects themselves. A whistler, whose burst depends on being stepped on, counts from launch.
/// </summary>
public sealed class BurstWatch
{
    readonly ParticleEmitter[] _breaks;
    readonly BaseFireworkBehavior _firework;
    readonly Fuse? _fuse;
    bool _launched;
    readonly Action _onLaunch;

    public BurstWatch(BaseFireworkBehavior firework)
    {
        _firework = firework;
        _breaks = BreakEmitters(firework);
        _onLaunch = () => _launched = true;
        _fuse = firework._fuse;
        if (_fuse.IsAlive()) _fuse!.OnFuseCompleted.Add(_onLaunch);
    }

    public BaseFireworkBehavior Firework => _firework;

    /// <summary>True once the effect has shown (after the particle step of the frame before this call).</summary>
    public bool HasBurst()
    {
        if (_breaks.Length == 0) return _launched;
        for (int i = 0; i < _breaks.Length; i++)
            if (_breaks[i].IsAlive() && _breaks[i].ParticleCount > 0) return true;
        return false;
    }

    /// <summary>True while something of the firework is still going: its object, or particles of its effect.</summary>
    public bool IsRunning()
    {
        if (_firework.IsAlive() && !_firework.IsBeingDestroyed) return true;
        for (int i = 0; i < _breaks.Length; i++)
            if (_breaks[i].IsAlive() && _breaks[i].ParticleCount > 0) return true;
        return false;
    }

    /// <summary>Where the effect is: the newest star of a break, else the firework.</summary>
    public Vector3 Position
    {
        get
        {
            for (int i = 0; i < _breaks.Length; i++)
                if (_breaks[i].IsAlive() && _breaks[i].ParticleCount > 0) return _breaks[i].Transform.Position;
            return _firework.IsAlive() ? _firework.Transform.Position : Vector3.Zero;
        }
    }

    public void Detach()
    {
        if (_fuse.IsAlive()) _fuse!.OnFuseCompleted.Remove(_onLaunch);
    }

    static ParticleEmitter[] BreakEmitters(BaseFireworkBehavior f)
    {
        var list = new List<ParticleEmitter>();
        switch (f)
        {
            case WhistlerBehavior:
                break;
            case RocketBehavior { _explosion: { } e }:
                if (e._explosionParticleEffect is { } re) list.Add(re);
                break;
            case FirecrackerBehavior { _explosion: { } e }:
                if (e._explosionParticleEffect is { } fe) list.Add(fe);
                break;
            case CakeBehavior c: AddBreaks(list, c._effects); break;
            case RomanCandleBehavior r: AddBreaks(list, r._effects); break;
            case ZipperBehavior z: AddBreaks(list, z._effects); break;
            case PreloadedTubeBehavior { _effect: { } t }: AddBreaks(list, new[] { t }); break;
        }
        return list.ToArray();
    }

    // the death sub-emitters of shots are where they break; effects without them are watched themselves
    static void AddBreaks(List<ParticleEmitter> list, ParticleEmitter[]? effects)
    {
        if (effects is null) return;
        foreach (var e in effects)
        {
            if (e is null) continue;
            bool any = false;
            foreach (var sub in e.SubEmitters)
                if (sub.Trigger == SubEmitterTrigger.Death && sub.Emitter is not null) { list.Add(sub.Emitter); any = true; }
            if (!any) list.Add(e);
        }
    }
}

/// <summary>
/// Measures items' effect timings by setting off one armed copy of each, far out of the map where
/// nobody sees or hears it, and keeps the result per item (a changed item file is a new item and
/// is measured again). The copies report to no task. Runs in the loop it is put in, over as much
/// game time as the slowest item takes.
/// </summary>
public sealed class EffectMeter : Component
{
    static readonly ConditionalWeakTable<BaseEntityMetadata, Box> _cache = new();
    sealed class Box { public EffectTiming Timing; }

    /// <summary>Items' timings measured so far in this process.</summary>
    public static EffectTiming? Known(BaseEntityMetadata item) => _cache.TryGetValue(item, out var b) ? b.Timing : null;

    /// <summary>Longest a copy is given to show its effect.</summary>
    public const float GiveUpAfter = 30f;

    /// <summary>Where the copies go: far off, high up, each on its own spot.</summary>
    public static readonly Vector3 Range = new(6000f, 400f, 6000f);

    sealed class Probe
    {
        public BaseEntityMetadata Item = null!;
        public SceneObject Copy = null!;
        public BurstWatch Watch = null!;
        public float LitAt = -1f, BurstAt = -1f;
        public bool Done;
    }

    readonly List<Probe> _probes = new();
    readonly List<(BaseEntityMetadata item, string key)> _queue = new();
    float _time;
    int _placed;

    /// <summary>Ask for an item's timing; nothing happens when it is known or already asked for.</summary>
    public void Request(BaseEntityMetadata item, string key)
    {
        if (Known(item) is not null || item.PrefabGameObject?.Get<BaseFireworkBehavior>() is null) return;
        foreach (var q in _queue) if (q.item == item) return;
        foreach (var p in _probes) if (p.Item == item) return;
        _queue.Add((item, key));
    }

    /// <summary>Nothing left to measure.</summary>
    public bool IsDone => _queue.Count == 0 && _probes.TrueForAll(p => p.Done);

    protected override void OnUpdate()
    {
        // bursts first, stamped with the time of the frame whose particle step made them
        foreach (var p in _probes)
        {
            if (p.Done || p.LitAt < 0f) continue;
            if (p.BurstAt < 0f && p.Watch.HasBurst()) p.BurstAt = _time;
            bool over = p.BurstAt >= 0f && !p.Watch.IsRunning();
            if (over || _time - p.LitAt > GiveUpAfter) Finish(p);
        }
        _time += Clock.FrameTime;

        foreach (var (item, key) in _queue)
        {
            var at = Range + new Vector3(60f * (_placed % 20), 0f, 60f * (_placed / 20));
            _placed++;
            var copy = SceneObject.Instantiate(item.PrefabGameObject!, at, Quaternion.Identity, Transform);
            var f = copy.Get<BaseFireworkBehavior>()!;
            // a measuring copy counts for no task and names nothing
            f._metadata = null;
            if (copy.Get<PhysicsBody>() is { } body) body.Kinematic = true;
            ShowTiming.Arm(f, key);
            var probe = new Probe { Item = item, Copy = copy, Watch = new BurstWatch(f) };
            _probes.Add(probe);
        }
        _queue.Clear();

        // lit in the frame after they were made, as a show lights fireworks that have stood a while
        foreach (var p in _probes)
        {
            if (p.LitAt >= 0f || p.Done || !p.Copy.IsAlive()) continue;
            if (p.Watch.Firework.IsAlive() && ShowTiming.Light(p.Watch.Firework)) p.LitAt = _time;
        }
    }

    void Finish(Probe p)
    {
        p.Done = true;
        p.Watch.Detach();
        float lead = p.BurstAt >= 0f ? p.BurstAt - p.LitAt : 0f;
        float duration = p.BurstAt >= 0f && HasDurationKind(p) ? Math.Max(0f, _time - p.BurstAt) : 0f;
        if (p.BurstAt < 0f) Log.Error($"Item \"{p.Item.ItemName}\" showed no effect within {GiveUpAfter:0} s of being lit; its lead is taken as 0");
        _cache.AddOrUpdate(p.Item, new Box { Timing = new EffectTiming(lead, duration) });
        if (p.Copy.IsAlive()) SceneObject.Destroy(p.Copy);
    }

    static bool HasDurationKind(Probe p) => p.Item.PrefabGameObject?.Get<BaseFireworkBehavior>() is { } f && ShowTiming.HasDuration(f);
}
