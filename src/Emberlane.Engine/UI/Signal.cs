namespace Emberlane.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners may add or remove listeners
/// (themselves included) while it runs: removed ones are skipped, added ones wait for the next call.
/// A listener that throws is logged and the rest still run. Invoking allocates nothing.
/// </summary>
public sealed class Signal
{
    readonly List<Action?> _listeners = new();
    int _running;
    bool _holes;

    public int Count { get { int n = 0; foreach (var l in _listeners) if (l is not null) n++; return n; } }

    public void Add(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }

    public void Remove(Action listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        if (_running > 0) { _listeners[i] = null; _holes = true; }
        else _listeners.RemoveAt(i);
    }

    /// <summary>Drop every listener.</summary>
    public void Clear()
    {
        if (_running > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null; _holes = true; }
        else _listeners.Clear();
    }

    public void Invoke()
    {
        int n = _listeners.Count;
        _running++;
        try
        {
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { l(); }
                catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
            }
        }
        finally
        {
            if (--_running == 0 && _holes) { _listeners.RemoveAll(static l => l is null); _holes = false; }
        }
    }
}

/// <summary>A <see cref="Signal"/> whose listeners take one value.</summary>
public sealed class Signal<T>
{
    readonly List<Action<T>?> _listeners = new();
    int _running;
    bool _holes;

    public int Count { get { int n = 0; foreach (var l in _listeners) if (l is not null) n++; return n; } }

    public void Add(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }

    public void Remove(Action<T> listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        if (_running > 0) { _listeners[i] = null; _holes = true; }
        else _listeners.RemoveAt(i);
    }

    public void Clear()
    {
        if (_running > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null; _holes = true; }
        else _listeners.Clear();
    }

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        _running++;
        try
        {
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { l(value); }
                catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
            }
        }
        finally
        {
            if (--_running == 0 && _holes) { _listeners.RemoveAll(static l => l is null); _holes = false; }
        }
    }
}
