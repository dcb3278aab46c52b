namespace Emberlane.Engine;

/// <summary>
/// The engine's one kind of listener list, for every event a component exposes. Listeners are
/// called in the order they were added. Listeners may add or remove listeners (themselves included)
/// while it runs: removed ones are skipped, added ones wait for the next call. A listener that
/// throws is logged (about the object it belongs to) and the rest still run. Invoking allocates
/// nothing. The named-event broadcaster is the other road, for the game's string events.
/// </summary>
public class Signal
{
    // lines about a failing listener name the component or object it belongs to; a closure says nothing useful
    internal static object? Owner(object? target) => target is Component or SceneObject ? target : null;

    readonly List<Action?> _listeners = new();
    int _running;
    int _holes;

    public int Count { get { int n = 0; foreach (var l in _listeners) if (l is not null) n++; return n; } }

    public void Add(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }

    /// <summary>Remove one registration of the listener (that very delegate, else the earliest equal one); unknown listeners are ignored.</summary>
    public void Remove(Action listener)
    {
        int i = ListenerSlots.Find(_listeners, listener);
        if (i < 0) return;
        if (_running > 0 || _listeners.Count >= ListenerSlots.Large)
        {
            _listeners[i] = null;
            _holes++;
            if (_running == 0) ListenerSlots.Compact(_listeners, ref _holes, force: false);
        }
        else _listeners.RemoveAt(i);
    }

    /// <summary>Drop every listener.</summary>
    public void Clear()
    {
        if (_running > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null; _holes = _listeners.Count; }
        else { _listeners.Clear(); _holes = 0; }
    }

    /// <summary>How many registrations belong to <paramref name="owner"/> (a listener's target object).</summary>
    public int CountOf(object owner) { int n = 0; foreach (var l in _listeners) if (l is not null && ReferenceEquals(l.Target, owner)) n++; return n; }

    // the names the game's own event fields have always used
    public int ListenerCount => Count;
    public void AddListener(Action listener) => Add(listener);
    public void RemoveListener(Action listener) => Remove(listener);
    public void RemoveAllListeners() => Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { l(); }
                catch (Exception e) { Log.Error($"Listener failed: {e}", Signal.Owner(l.Target)); }
            }
        }
        finally
        {
            if (--_running == 0 && _holes > 0) ListenerSlots.Compact(_listeners, ref _holes, force: _listeners.Count < ListenerSlots.Large);
        }
    }
}

/// <summary>
/// Removal for the listener lists. Ten thousand fireworks each listening to the same tool make a
/// list whose every removal used to search it with delegate comparisons and shift the rest down:
/// now the very delegate is looked for first, and a long list leaves a hole that is swept once
/// half of it is holes.
/// </summary>
internal static class ListenerSlots
{
    public const int Large = 64;

    /// <summary>The registration to remove: the very delegate given, or else the earliest equal one.</summary>
    public static int Find<TD>(List<TD?> list, TD listener) where TD : Delegate
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++) if (ReferenceEquals(span[i], listener)) return i;
        for (int i = 0; i < span.Length; i++) if (span[i] is { } l && l.Equals(listener)) return i;
        return -1;
    }

    public static void Compact<TD>(List<TD?> list, ref int holes, bool force) where TD : Delegate
    {
        if (holes == 0 || (!force && holes * 2 <= list.Count)) return;
        list.RemoveAll(static l => l is null);
        holes = 0;
    }
}

/// <summary>A <see cref="Signal"/> whose listeners take one value.</summary>
public class Signal<T>
{
    readonly List<Action<T>?> _listeners = new();
    int _running;
    int _holes;

    public int Count { get { int n = 0; foreach (var l in _listeners) if (l is not null) n++; return n; } }

    public void Add(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }

    /// <summary>Remove one registration of the listener (that very delegate, else the earliest equal one); unknown listeners are ignored.</summary>
    public void Remove(Action<T> listener)
    {
        int i = ListenerSlots.Find(_listeners, listener);
        if (i < 0) return;
        if (_running > 0 || _listeners.Count >= ListenerSlots.Large)
        {
            _listeners[i] = null;
            _holes++;
            if (_running == 0) ListenerSlots.Compact(_listeners, ref _holes, force: false);
        }
        else _listeners.RemoveAt(i);
    }

    public void Clear()
    {
        if (_running > 0) { for (int i = 0; i < _listeners.Count; i++) _listeners[i] = null; _holes = _listeners.Count; }
        else { _listeners.Clear(); _holes = 0; }
    }

    /// <summary>How many registrations belong to <paramref name="owner"/> (a listener's target object).</summary>
    public int CountOf(object owner) { int n = 0; foreach (var l in _listeners) if (l is not null && ReferenceEquals(l.Target, owner)) n++; return n; }

    // the names the game's own event fields have always used
    public int ListenerCount => Count;
    public void AddListener(Action<T> listener) => Add(listener);
    public void RemoveListener(Action<T> listener) => Remove(listener);
    public void RemoveAllListeners() => Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        _running++;
        try
        {
            for (int i = 0; i < n && i < _listeners.Count; i++)
            {
                var l = _listeners[i];
                if (l is null) continue;
                try { l(value); }
                catch (Exception e) { Log.Error($"Listener failed: {e}", Signal.Owner(l.Target)); }
            }
        }
        finally
        {
            if (--_running == 0 && _holes > 0) ListenerSlots.Compact(_listeners, ref _holes, force: _listeners.Count < ListenerSlots.Large);
        }
    }
}
