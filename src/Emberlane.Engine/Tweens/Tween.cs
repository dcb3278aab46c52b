namespace Emberlane.Engine;

/// <summary>How a repeating tween starts each new round.</summary>
public enum LoopStyle
{
    /// <summary>Every round runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Rounds alternate: start to end, then end back to start.</summary>
    PingPong,
}

/// <summary>
/// A running change of some value over time, advanced once per frame in the tween phase (after
/// the timed routines). A tween made during a frame first advances in the next one; it reads its
/// start value when its delay is over. It is finished once it completes or is killed; a routine
/// waits for that with <c>Wait.For(tween)</c>. A tween on a transform (or linked to an object)
/// whose object has been removed ends quietly, without its completion callbacks.
/// Settings are chained: <c>t.ScaleTo(Vector3.Zero, 0.2f).WithEase(Ease.OutExpo).OnComplete(f)</c>.
/// </summary>
public abstract class Tween : IAwaitable
{
    Action? _onComplete;
    SceneObject? _link;
    float _elapsed;
    bool _begun;
    internal long CreatedFrame;
    internal TweenService? Service;
    internal bool InList;

    protected Tween(Transform? target, float duration, Ease ease)
    {
        Target = target;
        Duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        Ease = ease;
    }

    /// <summary>The transform this tween moves, if any; <see cref="Tweens.Kill(Transform, bool)"/> finds tweens by it.</summary>
    public Transform? Target { get; }

    /// <summary>Seconds of one round.</summary>
    public float Duration { get; }

    public Ease Ease { get; private set; }
    public float Delay { get; private set; }

    /// <summary>Rounds to run; -1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopStyle LoopStyle { get; private set; }

    /// <summary>Counts real time, so it runs on while game time is slowed or paused.</summary>
    public bool Unscaled { get; private set; }

    /// <summary>Ran to its end (or was killed with completion).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Completed, killed, or ended because its object was removed.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Seconds counted so far, delay included.</summary>
    public float Elapsed => _elapsed;

    public Tween WithEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Wait this many seconds before starting (and before reading the start value).</summary>
    public Tween WithDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }

    /// <summary>Run <paramref name="loops"/> rounds (-1: until killed).</summary>
    public Tween Repeat(int loops, LoopStyle style = LoopStyle.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopStyle = style;
        return this;
    }

    /// <summary>Count real seconds instead of game seconds.</summary>
    public Tween UseUnscaledTime(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>Add a callback run once when the tween completes (not when it is killed without completing).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    /// <summary>End quietly once this object is removed (for tweens without a transform, such as delayed calls).</summary>
    public Tween LinkTo(SceneObject owner) { _link = owner; return this; }

    /// <summary>
    /// Run again from the beginning, reading the start value afresh, with the same settings and
    /// callbacks; works on a running or a finished tween. Code that restarts a motion every frame
    /// (an arm easing back to rest) keeps one handle and calls this, allocating nothing.
    /// </summary>
    public void Restart()
    {
        if (Service is null) throw new InvalidOperationException("tween was never started");
        if (!TargetAlive) return;
        _elapsed = 0f;
        _begun = false;
        IsCompleted = false;
        // Restarted during the tween pass it waits for the next frame, like a new tween; restarted
        // earlier in the frame (an update or a physics step that chases a target every frame) it
        // moves in this frame's pass, or it would never move at all.
        CreatedFrame = Service.IsRunning ? Service.Loop.Clock.FrameCount : Service.Loop.Clock.FrameCount - 1;
        if (IsFinished)
        {
            IsFinished = false;
            Service.Rearm(this);
        }
    }

    /// <summary>Stop now. With <paramref name="complete"/> the value jumps to its end and the completion callbacks run.</summary>
    public void Kill(bool complete = false)
    {
        if (IsFinished) return;
        if (complete && TargetAlive) Complete();
        else MarkFinished();
    }

    bool TargetAlive => (Target is null || Target.SceneObject.IsAlive) && (_link is null || _link.IsAlive);

    /// <summary>Read the start value; called once, when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Show the value at eased progress <paramref name="p"/> of a round (0 start, 1 end).</summary>
    protected abstract void Apply(float p);

    internal void Advance(float scaledDt)
    {
        if (IsFinished) return;
        if (!TargetAlive) { MarkFinished(); return; }
        _elapsed += Unscaled ? Service!.Loop.Clock.UnscaledFrameTime : scaledDt;
        if (_elapsed < Delay) return;
        if (!_begun) { _begun = true; Begin(); }
        float t = _elapsed - Delay;
        if (Duration <= 0f || (Loops > 0 && t >= Duration * Loops)) { Complete(); return; }
        long round = (long)(t / Duration);
        float u = (t - round * Duration) / Duration;
        if (LoopStyle == LoopStyle.PingPong && (round & 1) == 1) u = 1f - u;
        Apply(Easing.Evaluate(Ease, u));
    }

    void Complete()
    {
        if (!_begun) { _begun = true; Begin(); }
        // a ping-pong with an even number of rounds ends where it started
        bool endsAtStart = LoopStyle == LoopStyle.PingPong && Loops > 0 && (Loops & 1) == 0;
        Apply(endsAtStart ? 0f : 1f);
        IsCompleted = true;
        MarkFinished();
        var callbacks = _onComplete; // kept: a restarted tween calls them again when it completes again
        if (callbacks is null) return;
        if (!callbacks.HasSingleTarget)
        {
            // each callback on its own, so one that throws does not cancel the others
            foreach (var d in callbacks.GetInvocationList()) Run((Action)d);
        }
        else Run(callbacks);
    }

    void Run(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"Tween completion callback failed: {e}", (object?)Target?.SceneObject ?? _link); }
    }

    void MarkFinished()
    {
        IsFinished = true;
        Service?.NoteFinished();
    }
}
