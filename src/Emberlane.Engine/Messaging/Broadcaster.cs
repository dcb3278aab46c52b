namespace Emberlane.Engine;

/// <summary>
/// A loop's named-event broadcaster (inside a component, <c>Broadcaster</c> is its loop's). Listeners are keyed by event name and take no argument
/// or one argument of a single type per name (a payload of a class derived from it is accepted);
/// they are called in the order they were added.
/// Broadcasting a name nobody listens to does nothing. <see cref="Cleanup"/> (run on every scene
/// load by the game) drops the listeners of every name not marked permanent.
/// </summary>
public sealed class Broadcaster
{
    sealed class Entry
    {
        public readonly List<Delegate> Listeners = new();
        public Type? ArgType;          // null: no listener with an argument yet
        public bool HasNoArg;
        public bool Permanent;
        public int Broadcasting;       // nesting depth; removals during a broadcast are deferred
        public bool NeedsCompact;
    }

    readonly Dictionary<string, Entry> _events = new(StringComparer.Ordinal);

    public void AddListener(string name, Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var e = GetOrAdd(name);
        if (e.ArgType is not null)
            throw new BroadcasterTypeException($"Listener for \"{name}\" takes no argument, but the event's listeners take {e.ArgType.Name}");
        e.HasNoArg = true;
        e.Listeners.Add(listener);
    }

    public void AddListener<T>(string name, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var e = GetOrAdd(name);
        if (e.HasNoArg)
            throw new BroadcasterTypeException($"Listener for \"{name}\" takes {typeof(T).Name}, but the event's listeners take no argument");
        if (e.ArgType is not null && e.ArgType != typeof(T))
            throw new BroadcasterTypeException($"Listener for \"{name}\" takes {typeof(T).Name}, but the event's listeners take {e.ArgType.Name}");
        e.ArgType = typeof(T);
        e.Listeners.Add(listener);
    }

    public void RemoveListener(string name, Action listener) => Remove(name, listener);
    public void RemoveListener<T>(string name, Action<T> listener) => Remove(name, listener);

    void Remove(string name, Delegate listener)
    {
        if (!_events.TryGetValue(name, out var e)) return;
        int i = e.Listeners.IndexOf(listener);
        if (i < 0) return;
        if (e.Broadcasting > 0) { e.Listeners[i] = null!; e.NeedsCompact = true; }
        else e.Listeners.RemoveAt(i);
        ResetTypeIfEmpty(e);
    }

    static void ResetTypeIfEmpty(Entry e)
    {
        foreach (var l in e.Listeners) if (l is not null) return;
        e.ArgType = null;
        e.HasNoArg = false;
    }

    /// <summary>Call every no-argument listener of the name.</summary>
    public void Broadcast(string name)
    {
        if (!_events.TryGetValue(name, out var e) || e.Listeners.Count == 0) return;
        if (e.ArgType is not null)
            throw new BroadcasterTypeException($"Event \"{name}\" was broadcast without an argument, but its listeners take {e.ArgType.Name}");
        Run(e, name, static (d, _) => ((Action)d)(), (object?)null);
    }

    /// <summary>Call every listener of the name with the payload.</summary>
    public void Broadcast<T>(string name, T payload)
    {
        if (!_events.TryGetValue(name, out var e) || e.Listeners.Count == 0) return;
        if (e.HasNoArg || (e.ArgType is not null && !Accepts(e.ArgType, typeof(T))))
            throw new BroadcasterTypeException($"Event \"{name}\" was broadcast with {typeof(T).Name}, but its listeners take {(e.HasNoArg ? "no argument" : e.ArgType!.Name)}");
        Run(e, name, static (d, p) => ((Action<T>)d)(p), payload);
    }

    // A payload of a derived class reaches listeners of its base: their Action<Base> is also an
    // Action<Derived> (delegate contravariance), which holds for reference types only.
    static bool Accepts(Type listenerArg, Type payload) =>
        listenerArg == payload || (!payload.IsValueType && listenerArg.IsAssignableFrom(payload));

    static void Run<TP>(Entry e, string name, Action<Delegate, TP> invoke, TP payload)
    {
        e.Broadcasting++;
        try
        {
            // listeners added during the broadcast are not called by it
            int n = e.Listeners.Count;
            for (int i = 0; i < n && i < e.Listeners.Count; i++)
            {
                var d = e.Listeners[i];
                if (d is null) continue;
                try { invoke(d, payload); }
                catch (Exception ex) { Log.Error($"Listener of \"{name}\" failed: {ex}", d.Target); }
            }
        }
        finally
        {
            e.Broadcasting--;
            if (e.Broadcasting == 0 && e.NeedsCompact)
            {
                e.Listeners.RemoveAll(static d => d is null);
                e.NeedsCompact = false;
            }
        }
    }

    /// <summary>Keep this name's listeners through <see cref="Cleanup"/>.</summary>
    public void MarkPermanent(string name) => GetOrAdd(name).Permanent = true;

    public bool IsPermanent(string name) => _events.TryGetValue(name, out var e) && e.Permanent;

    /// <summary>Drop every listener of every name that is not permanent.</summary>
    public void Cleanup()
    {
        var remove = new List<string>();
        foreach (var (name, e) in _events)
        {
            if (e.Permanent) continue;
            remove.Add(name);
            if (e.Broadcasting > 0)
            {
                // a listener cleaned up while its name is being broadcast must not be called after it
                for (int i = 0; i < e.Listeners.Count; i++) e.Listeners[i] = null!;
                e.NeedsCompact = true;
            }
        }
        foreach (var n in remove) _events.Remove(n);
    }

    /// <summary>Number of live listeners of a name.</summary>
    public int ListenerCount(string name)
    {
        if (!_events.TryGetValue(name, out var e)) return 0;
        int n = 0;
        foreach (var l in e.Listeners) if (l is not null) n++;
        return n;
    }

    /// <summary>Forget everything, permanent names included (tests and shutdown).</summary>
    public void Reset() => _events.Clear();

    Entry GetOrAdd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_events.TryGetValue(name, out var e)) _events[name] = e = new Entry();
        return e;
    }
}

/// <summary>A listener or broadcast whose argument type does not match the event's listeners.</summary>
public sealed class BroadcasterTypeException : InvalidOperationException
{
    public BroadcasterTypeException(string message) : base(message) { }
}
