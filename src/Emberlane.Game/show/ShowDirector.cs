using Emberlane.Engine;

namespace Emberlane.Show;

/// <summary>One firework's burst during playback.</summary>
public readonly record struct BurstRecord(string Cue, int FireworkId, string Item, int EffectMs, int MeasuredMs)
{
    public int ErrorMs => Math.Abs(MeasuredMs - EffectMs);
}

/// <summary>
/// Plays a show in the map it stands in: keeps the show's clock, lights each cued firework its
/// lead before the cue's time so the effect happens on the cue, and notes when each effect really
/// showed. Fireworks are looked up on the stage (show object id to the placed object); their leads
/// come from the <see cref="EffectMeter"/>'s measurements. Manual firing lights a cue at once, as
/// the buttons of a firing panel do.
/// </summary>
public sealed class ShowDirector : Component
{
    public enum State { Stopped, Playing, Paused }

    /// <summary>The show being played or edited.</summary>
    [RuntimeState] public ShowDocument? Show;

    /// <summary>The placed object of each show object id.</summary>
    [RuntimeState] public readonly Dictionary<int, SceneObject> Stage = new();

    /// <summary>How an item's lead is found: the meter's measurement of the placed firework's item, by default.</summary>
    public Func<BaseFireworkBehavior, EffectTiming?> TimingOf = f => f.Metadata is { } item ? EffectMeter.Known(item) : null;

    /// <summary>Raised for each burst as it is seen.</summary>
    public event Action<BurstRecord>? BurstSeen;

    /// <summary>Raised when a firework is lit by the show (cue name, object id).</summary>
    public event Action<string, int>? Lit;

    [RuntimeState] public readonly List<BurstRecord> Bursts = new();

    public State Now { get; private set; } = State.Stopped;

    /// <summary>Show time in seconds.</summary>
    public float Time { get; private set; }

    public int TimeMs => (int)MathF.Round(Time * 1000f);

    sealed class Shot
    {
        public ShowCue Cue = null!;
        public int Id;
        public float LightAt;
        public bool Lit, Seen, Skipped, Manual;
        public BurstWatch? Watch;
    }

    readonly List<Shot> _shots = new();

    /// <summary>Every cued firework is lit, and every lit one has shown its effect or is gone.</summary>
    public bool IsFinished => _shots.TrueForAll(s => s.Skipped || (s.Lit && (s.Seen || s.Watch is null || !s.Watch.IsRunning())));

    /// <summary>Largest distance between a burst and its cue's time, in milliseconds, over the bursts played on time.</summary>
    public int MaxErrorMs
    {
        get
        {
            int max = 0;
            foreach (var b in Bursts) max = Math.Max(max, b.ErrorMs);
            return max;
        }
    }

    /// <summary>The lead of a show object's firework (0 when unknown or not a firework).</summary>
    public EffectTiming TimingOfObject(int id)
    {
        if (Stage.TryGetValue(id, out var o) && o.IsAlive() && o.Get<BaseFireworkBehavior>() is { } f && TimingOf(f) is { } t) return t;
        return default;
    }

    /// <summary>Start (or restart) playback from a show time. Fireworks whose light time has passed are left out.</summary>
    public void Play(float fromSeconds = 0f)
    {
        if (Show is null) return;
        ClearShots();
        Bursts.Clear();
        Time = MathF.Max(0f, fromSeconds);
        Rand.Seed(Show.Seed);
        foreach (var cue in Show.CuesInOrder())
            foreach (var id in cue.Fireworks)
            {
                float lead = TimingOfObject(id).LeadSeconds;
                var shot = new Shot { Cue = cue, Id = id, LightAt = cue.TimeMs / 1000f - lead };
                // a cue before the start point, or one that could no longer be lit in time, does not play
                if (shot.LightAt < Time - 1e-4f) shot.Skipped = true;
                _shots.Add(shot);
            }
        Now = State.Playing;
        _fresh = true;
    }

    bool _fresh;

    /// <summary>Put the clock at a show time without playing (the playhead).</summary>
    public void Seek(float seconds)
    {
        if (Now == State.Playing) return;
        Time = MathF.Max(0f, seconds);
        _lastTime = Time;
    }

    public void Pause() { if (Now == State.Playing) Now = State.Paused; }

    public void Resume() { if (Now == State.Paused) Now = State.Playing; }

    /// <summary>Stop the clock; what is lit burns on.</summary>
    public void Stop()
    {
        Now = State.Stopped;
    }

    /// <summary>Light every firework of a cue now (the firing panel's button). False when none could be lit.</summary>
    public bool Fire(ShowCue cue)
    {
        bool any = false;
        foreach (var id in cue.Fireworks)
        {
            var shot = new Shot { Cue = cue, Id = id, LightAt = Time, Manual = true };
            if (LightShot(shot)) { any = true; _shots.Add(shot); }
        }
        Log.Info(any ? $"Cue \"{cue.Name}\" fired by hand" : $"Cue \"{cue.Name}\" has nothing left to fire");
        return any;
    }

    /// <summary>Forget the shots (the stage is being put back).</summary>
    public void ClearShots()
    {
        foreach (var s in _shots) s.Watch?.Detach();
        _shots.Clear();
    }

    protected override void OnDestroy() => ClearShots();

    protected override void OnUpdate()
    {
        // bursts first: the particles counted now were made in the last frame's particle step
        for (int i = 0; i < _shots.Count; i++)
        {
            var s = _shots[i];
            if (!s.Lit || s.Seen || s.Watch is null || !s.Watch.HasBurst()) continue;
            s.Seen = true;
            if (s.Manual) continue;
            var record = new BurstRecord(s.Cue.Name, s.Id, Show?.Find(s.Id)?.Item ?? "", s.Cue.TimeMs, (int)MathF.Round(_lastTime * 1000f));
            Bursts.Add(record);
            BurstSeen?.Invoke(record);
        }
        _lastTime = Time;
        if (Now != State.Playing) return;
        if (_fresh) _fresh = false;
        else Time += Clock.FrameTime;
        _lastTime = Time;

        float half = Clock.FrameTime * 0.5f;
        for (int i = 0; i < _shots.Count; i++)
        {
            var s = _shots[i];
            if (s.Lit || s.Skipped || s.LightAt > Time + half) continue;
            if (!LightShot(s))
            {
                s.Skipped = true;
                Log.Info($"Cue \"{s.Cue.Name}\": firework {s.Id} could not be lit at {ShowDocument.FormatTime(TimeMs)}: {WhyNot(s.Id)}");
            }
        }
    }

    float _lastTime;

    string WhyNot(int id)
    {
        if (!Stage.TryGetValue(id, out var obj) || !obj.IsAlive()) return "it is gone";
        if (obj.Get<BaseFireworkBehavior>() is not { } f) return "it is not a firework";
        if (f._fuse is { IsIgnited: true }) return "its fuse was already burning";
        return "it has already gone off";
    }

    bool LightShot(Shot s)
    {
        if (!Stage.TryGetValue(s.Id, out var obj) || !obj.IsAlive() || obj.Get<BaseFireworkBehavior>() is not { } f) return false;
        var item = Show?.Find(s.Id)?.Item ?? f.Metadata?.ItemName ?? "";
        ShowTiming.Arm(f, item);
        var watch = new BurstWatch(f);
        if (!ShowTiming.Light(f)) { watch.Detach(); return false; }
        s.Watch = watch;
        s.Lit = true;
        Lit?.Invoke(s.Cue.Name, s.Id);
        return true;
    }
}
