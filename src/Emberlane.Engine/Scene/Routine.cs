namespace Emberlane.Engine;

/// <summary>Handle of a running timed routine. Finished once the iterator ends or it is stopped.</summary>
public sealed class Routine : IAwaitable
{
    internal readonly Component Owner;
    internal IEnumerator<Wait>? Steps;
    internal Wait Current;
    internal double ResumeAt;
    internal long StartedFrame;
    internal bool Running;       // inside MoveNext right now
    internal bool StopAsked;
    internal int OwnerSlot = -1;  // where it sits in its owner's list, so finishing one of thousands costs no search

    internal Routine(Component owner, IEnumerator<Wait> steps) { Owner = owner; Steps = steps; }

    public bool IsFinished { get; private set; }

    internal void Finish()
    {
        if (IsFinished) return;
        IsFinished = true;
        var steps = Steps;
        Steps = null;
        var list = Owner._routines;
        int i = OwnerSlot;
        if (list is not null && (uint)i < (uint)list.Count && ReferenceEquals(list[i], this))
        {
            int last = list.Count - 1;
            var moved = list[last];
            list[i] = moved;
            moved.OwnerSlot = i;
            list.RemoveAt(last);
        }
        OwnerSlot = -1;
        try { steps?.Dispose(); } catch (Exception e) { Log.Error($"Routine clean-up failed: {e.Message}", Owner); }
    }
}

/// <summary>Runs the loop's timed routines; see <see cref="Component.StartRoutine"/>.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> _all = new();
    readonly List<Routine> _physicsWaiters = new();
    int _finishedSinceCompact;
    readonly Clock Clock;

    public RoutineRunner(Clock clock) => Clock = clock;

    public int Count => _all.Count - _finishedSinceCompact;

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps) { StartedFrame = Clock.FrameCount };
        var list = owner._routines ??= new List<Routine>();
        r.OwnerSlot = list.Count;
        list.Add(r);
        _all.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsFinished) return;
        if (r.Running) { r.StopAsked = true; return; }
        r.Finish();
        _finishedSinceCompact++;
    }

    /// <summary>Run one step and take note of what it waits for next.</summary>
    void Advance(Routine r)
    {
        bool more;
        r.Running = true;
        try { more = r.Steps!.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Routine failed: {e}", r.Owner);
            more = false;
        }
        finally { r.Running = false; }
        if (!more || r.StopAsked)
        {
            r.Finish();
            _finishedSinceCompact++;
            return;
        }
        r.Current = r.Steps!.Current;
        r.StartedFrame = Clock.FrameCount;
        switch (r.Current.Kind)
        {
            case WaitKind.Seconds: r.ResumeAt = Clock.GameTime + r.Current.Duration; break;
            case WaitKind.UnscaledSeconds: r.ResumeAt = Clock.UnscaledTime + r.Current.Duration; break;
            case WaitKind.PhysicsStep: _physicsWaiters.Add(r); break;
        }
    }

    /// <summary>The routine phase of a frame.</summary>
    public void RunFrame()
    {
        // Routines started during this pass are appended; they wait at least until the next frame.
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _all[i];
            if (r.IsFinished || r.StartedFrame == Clock.FrameCount) continue;
            if (ShouldResume(r)) Advance(r);
        }
        Compact();
    }

    /// <summary>Resume routines waiting for the physics step that is about to run.</summary>
    public void RunPhysicsStep()
    {
        if (_physicsWaiters.Count == 0) return;
        // steal the list so waiters added now wait for the following step
        var n = _physicsWaiters.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _physicsWaiters[i];
            if (r.IsFinished || r.Current.Kind != WaitKind.PhysicsStep) continue;
            if (!r.Owner.IsAlive) continue;
            Advance(r);
        }
        _physicsWaiters.RemoveRange(0, n);
    }

    bool ShouldResume(Routine r)
    {
        switch (r.Current.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return Clock.GameTime >= r.ResumeAt;
            case WaitKind.UnscaledSeconds: return Clock.UnscaledTime >= r.ResumeAt;
            case WaitKind.Until:
                try { return r.Current.Condition!(); }
                catch (Exception e) { Log.Error($"Routine condition failed: {e.Message}", r.Owner); return true; }
            case WaitKind.For: return r.Current.Target is null || r.Current.Target.IsFinished;
            default: return false; // physics-step waits resume in the physics phase
        }
    }

    void Compact()
    {
        if (_finishedSinceCompact == 0) return;
        _all.RemoveAll(static r => r.IsFinished);
        _finishedSinceCompact = 0;
    }

    public void StopAll()
    {
        foreach (var r in _all) if (!r.IsFinished) r.Finish();
        _all.Clear();
        _physicsWaiters.Clear();
        _finishedSinceCompact = 0;
    }
}
