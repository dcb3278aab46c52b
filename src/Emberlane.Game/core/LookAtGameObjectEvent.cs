using Emberlane.Engine;

/// <summary>
/// A slot whose listeners hear which scene object is now looked at (null: nothing). Listeners run
/// in the order they were added; invoking with no listener does nothing. A listener that throws is
/// logged and the others still run. Adding or removing during an invocation is safe: a listener
/// added then is first called by the next invocation, one removed then is not called again.
/// </summary>
public sealed class LookAtGameObjectEvent
{
    readonly List<Action<SceneObject?>?> _listeners = new();
    int _invoking;
    bool _needsCompact;

    public int ListenerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _listeners.Count; i++) if (_listeners[i] is not null) n++;
            return n;
        }
    }

    public void AddListener(Action<SceneObject?> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Remove one registration of the listener (the earliest); unknown listeners are ignored.</summary>
    public void RemoveListener(Action<SceneObject?> listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        if (_invoking > 0) { _listeners[i] = null; _needsCompact = true; }
        else _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        if (_invoking > 0)
        {
            for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null;
            _needsCompact = true;
        }
        else _listeners.Clear();
    }

    public void Invoke(SceneObject? lookedAt)
    {
        if (_listeners.Count == 0) return;
        _invoking++;
        try
        {
            int n = _listeners.Count;
            for (int i = 0; i < n; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { l(lookedAt); }
                catch (Exception e) { Log.Error($"Listener of the looked-at object failed: {e}", l.Target); }
            }
        }
        finally
        {
            if (--_invoking == 0 && _needsCompact)
            {
                _listeners.RemoveAll(static l => l is null);
                _needsCompact = false;
            }
        }
    }
}
