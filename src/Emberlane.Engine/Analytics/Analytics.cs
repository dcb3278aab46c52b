namespace Emberlane.Engine;

/// <summary>One reported event: a name and its key/value entries, in the order they were given.</summary>
public sealed class AnalyticsEvent
{
    public AnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, string>> entries, double unscaledTime)
    {
        Name = name;
        Entries = entries;
        UnscaledTime = unscaledTime;
    }

    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Entries { get; }
    /// <summary>Real seconds since the loop started, when the event was sent.</summary>
    public double UnscaledTime { get; }

    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    public string? this[string key]
    {
        get
        {
            for (int i = 0; i < Entries.Count; i++)
                if (string.Equals(Entries[i].Key, key, StringComparison.Ordinal)) return Entries[i].Value;
            return null;
        }
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder(Name);
        for (int i = 0; i < Entries.Count; i++)
            sb.Append(i == 0 ? " {" : ", ").Append(Entries[i].Key).Append('=').Append(Entries[i].Value);
        if (Entries.Count > 0) sb.Append('}');
        return sb.ToString();
    }
}

/// <summary>Where reported events go.</summary>
public interface IAnalyticsSink
{
    void Receive(AnalyticsEvent e);
}

/// <summary>Writes each event as an information line; nothing leaves the machine.</summary>
public sealed class LoggingAnalyticsSink : IAnalyticsSink
{
    public static readonly LoggingAnalyticsSink Instance = new();
    public void Receive(AnalyticsEvent e) => Log.Info("Analytics: " + e);
}

/// <summary>Keeps every event it receives (tests).</summary>
public sealed class CapturingAnalyticsSink : IAnalyticsSink
{
    readonly List<AnalyticsEvent> _events = new();
    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public void Receive(AnalyticsEvent e) => _events.Add(e);
    public void Clear() => _events.Clear();
}

/// <summary>
/// A loop's custom usage events with a small key/value payload. They are handed to the installed sinks,
/// by default only the logging one: the game keeps its usage to itself and sends nothing over the
/// network. A failing sink is logged and the others still receive the event.
/// </summary>
public sealed class Analytics
{
    readonly List<IAnalyticsSink> _sinks = new() { LoggingAnalyticsSink.Instance };
    readonly Clock _clock;

    public Analytics(Clock clock) => _clock = clock;

    public IReadOnlyList<IAnalyticsSink> Sinks => _sinks;

    public void AddSink(IAnalyticsSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!_sinks.Contains(sink)) _sinks.Add(sink);
    }

    public void RemoveSink(IAnalyticsSink sink) => _sinks.Remove(sink);

    /// <summary>Back to the logging sink alone.</summary>
    public void Reset()
    {
        _sinks.Clear();
        _sinks.Add(LoggingAnalyticsSink.Instance);
    }

    /// <summary>Report an event by name with its entries; an empty name is refused with an error line.</summary>
    public bool CustomEvent(string name, params KeyValuePair<string, string>[] entries)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Error("Analytics event without a name was dropped");
            return false;
        }
        // the caller's array is copied: a sink that keeps the event must not see it change later
        var copy = entries is null ? Array.Empty<KeyValuePair<string, string>>() : (KeyValuePair<string, string>[])entries.Clone();
        var e = new AnalyticsEvent(name, copy, _clock.UnscaledTime);
        var sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Receive(e); }
            catch (Exception ex) { Log.Error($"Analytics sink {s.GetType().Name} failed: {ex.Message}"); }
        }
        return true;
    }

    /// <summary>Report an event with one entry.</summary>
    public bool CustomEvent(string name, string key, string value) =>
        CustomEvent(name, new KeyValuePair<string, string>(key, value));
}
