namespace Emberlane.Engine;

/// <summary>How much a log line matters, least first.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the log, with the object it is about (a component or scene object), if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    public override string ToString() => Context is null ? Message : $"{Message} ({Log.Describe(Context)})";

    /// <summary>The tag a line of this level carries in text output ("" for information).</summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// A loop's log: lines at four levels go to every sink attached to it. The executable attaches the
/// console and the log file, tests a capturing sink. A sink that throws is skipped for that line;
/// it never takes the game down.
/// </summary>
public sealed class Logger
{
    readonly List<ILogSink> _sinks = new();
    ILogSink[] _snapshot = Array.Empty<ILogSink>();
    readonly object _gate = new();

    public void Debug(string message, object? context = null) => Write(new LogEntry(LogLevel.Debug, message, context));
    public void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Info, message, context));
    public void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, context));
    public void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, context));

    public void Write(in LogEntry entry)
    {
        // the audio thread may log while the game thread adds a sink: read a snapshot
        var sinks = Volatile.Read(ref _snapshot);
        for (int i = 0; i < sinks.Length; i++)
        {
            try { sinks[i].Write(entry); }
            catch { /* a failing sink must not take the game down with it */ }
        }
    }

    public IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref _snapshot);

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (_sinks.Contains(sink)) return;
            _sinks.Add(sink);
            Volatile.Write(ref _snapshot, _sinks.ToArray());
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            if (_sinks.Remove(sink)) Volatile.Write(ref _snapshot, _sinks.ToArray());
        }
    }
}

/// <summary>
/// Writing to the right loop's log from code that has no loop at hand (static helpers, loaders,
/// data classes). A line goes to the loop of its context object when it has one, else to the loop
/// running on this thread, else to standard error (warnings and errors only) so nothing said before
/// any loop exists is lost. Components have their own <c>Log</c>, their loop's, and use that.
/// </summary>
public static class Log
{
    // stateless apart from the console it writes to: a line with nowhere else to go
    static readonly Logger Unattached = MakeUnattached();

    static Logger MakeUnattached()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink(Console.Out, Console.Error, LogLevel.Warning, foldRepeats: false));
        return l;
    }

    public static void Debug(string message, object? context = null) => For(context).Debug(message, context);
    public static void Info(string message, object? context = null) => For(context).Info(message, context);
    public static void Warning(string message, object? context = null) => For(context).Warning(message, context);
    public static void Error(string message, object? context = null) => For(context).Error(message, context);
    public static void Write(in LogEntry entry) => For(entry.Context).Write(entry);

    /// <summary>The log a line about <paramref name="context"/> belongs in.</summary>
    public static Logger For(object? context) => LoopOf(context)?.Log ?? GameLoop.Current?.Log ?? Unattached;

    static GameLoop? LoopOf(object? context) => context switch
    {
        Component c => c._object?._scene?.Loop,
        SceneObject o => o._scene?.Loop,
        Transform t => t.SceneObject._scene?.Loop,
        _ => null,
    };

    internal static string Describe(object context) => context switch
    {
        SceneObject o => $"\"{o.Name}\"",
        // a component not (or no longer) on an object is named by its type alone
        Component c => c._object is { } so ? $"{c.GetType().Name} on \"{so.Name}\"" : c.GetType().Name,
        _ => context.ToString() ?? context.GetType().Name,
    };

    /// <summary>
    /// The level named by text ("debug", "info", "warning", "error", any case); null for anything else.
    /// </summary>
    public static LogLevel? ParseLevel(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };
}

/// <summary>Keeps every line in memory; tests read <see cref="Entries"/>.</summary>
public sealed class CapturingLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Clear() { lock (_entries) _entries.Clear(); }
    /// <summary>Makes room for <paramref name="lines"/> more lines, so that measuring a stretch of frames does not count the capture's own growth.</summary>
    public void Reserve(int lines) => _entries.EnsureCapacity(_entries.Count + lines);
    public IEnumerable<string> Errors => Of(LogLevel.Error);
    public IEnumerable<string> Warnings => Of(LogLevel.Warning);
    public IEnumerable<string> Infos => Of(LogLevel.Info);
    public IEnumerable<string> Debugs => Of(LogLevel.Debug);
    public IEnumerable<string> Of(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string message) => _entries.Any(e => e.Message == message);
    public int Count(string message) => _entries.Count(e => e.Message == message);
}

/// <summary>
/// Writes lines at or above a level to the console: debug and information lines to standard output,
/// warnings and errors to standard error. Some components write the same debug line every frame; a
/// run of identical lines is written once, and when the run ends one more line says how many times it
/// came again, so the console stays readable at 60 frames a second and the repeats cost no formatting.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter _out, _err;
    readonly bool _fold;
    readonly object _gate = new();
    LogEntry _last;
    bool _any;
    int _repeats;

    /// <summary>Lines below this level are not written.</summary>
    public LogLevel Minimum { get; set; }

    public ConsoleLogSink(LogLevel minimum = LogLevel.Warning) : this(Console.Out, Console.Error, minimum) { }

    /// <summary>A sink writing to the given writers (tests hand in string writers).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors, LogLevel minimum = LogLevel.Debug, bool foldRepeats = true)
    {
        _out = output; _err = errors; Minimum = minimum; _fold = foldRepeats;
    }

    TextWriter WriterFor(LogLevel level) => level >= LogLevel.Warning ? _err : _out;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        lock (_gate)
        {
            if (_fold && _any && entry.Level == _last.Level && ReferenceEquals(entry.Context, _last.Context)
                && string.Equals(entry.Message, _last.Message, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            FlushLocked();
            _last = entry;
            _any = true;
            WriterFor(entry.Level).WriteLine(LogEntry.Tag(entry.Level) + entry);
        }
    }

    /// <summary>Writes the count of a run of repeats that is still open.</summary>
    public void Flush() { lock (_gate) FlushLocked(); }

    void FlushLocked()
    {
        if (_repeats == 0) return;
        WriterFor(_last.Level).WriteLine(_repeats == 1 ? "  (the line above once more)" : $"  (the line above {_repeats} more times)");
        _repeats = 0;
    }
}
