namespace Emberlane.Engine;

/// <summary>
/// Advances the loop's tweens in the tween phase, in the order they were made. Running tweens
/// allocate nothing per frame. Reach it through <see cref="Tweens"/>.
/// </summary>
public sealed class TweenService : EngineService
{
    readonly List<Tween> _tweens = new();
    int _finished;
    bool _running;

    public override FramePhase Phases => FramePhase.Tweens;

    /// <summary>Tweens that have not finished.</summary>
    public int ActiveCount => _tweens.Count - _finished;

    /// <summary>Start advancing a tween from the next frame on.</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Service is not null) throw new InvalidOperationException("tween is already running");
        tween.Service = this;
        tween.CreatedFrame = Clock.FrameCount;
        tween.InList = true;
        _tweens.Add(tween);
        return tween;
    }

    internal void NoteFinished() => _finished++;

    /// <summary>Inside this frame's tween pass.</summary>
    internal bool IsRunning => _running;

    /// <summary>A finished tween runs again: count it as running, and list it again if it was dropped.</summary>
    internal void Rearm(Tween tween)
    {
        if (tween.InList) { _finished--; return; }
        tween.InList = true;
        _tweens.Add(tween);
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        _running = true;
        try
        {
            // tweens made while this pass runs (say, by a completion callback) wait for the next frame
            int n = _tweens.Count;
            long frame = Clock.FrameCount;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.IsFinished || t.CreatedFrame == frame) continue;
                try { t.Advance(dt); }
                catch (Exception e)
                {
                    Log.Error($"Tween failed: {e}", t.Target?.SceneObject);
                    t.Kill();
                }
            }
        }
        finally
        {
            _running = false;
            Compact();
        }
    }

    void Compact()
    {
        if (_finished == 0 || _running) return;
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsFinished) { t.InList = false; continue; }
            _tweens[kept++] = t;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
        _finished = 0;
    }

    /// <summary>Kill every tween of a transform, optionally jumping each to its end with its callbacks. Returns how many.</summary>
    public int Kill(Transform target, bool complete)
    {
        int killed = 0;
        // tweens started by completion callbacks during this kill are new work and keep running
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsFinished || t.Target != target) continue;
            t.Kill(complete);
            killed++;
        }
        Compact();
        return killed;
    }

    /// <summary>Running tweens whose target is this transform.</summary>
    public int CountOn(Transform target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (!_tweens[i].IsFinished && _tweens[i].Target == target) n++;
        return n;
    }

    /// <summary>Kill everything (no callbacks).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        Compact();
    }

    public override void Dispose() => KillAll();
}
