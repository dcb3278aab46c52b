namespace Emberlane.Engine;

public enum LogLevel { Info, Error }

/// <summary>One line of the log, with the object it is about (a component or scene object), if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    public override string ToString() => Context is null ? Message : $"{Message} ({Log.Describe(Context)})";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// Two-level log: information (debug lines included) and error. Lines go to every sink that is
/// attached; the console sink is attached by the executable, the capture sink by tests.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> _sinks = new();

    public static void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Info, message, context));
    public static void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, context));

    public static void Write(in LogEntry entry)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(entry); }
            catch { /* a failing sink must not take the game down with it */ }
        }
    }

    public static void AddSink(ILogSink sink) { if (!_sinks.Contains(sink)) _sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    internal static string Describe(object context) => context switch
    {
        SceneObject o => $"\"{o.Name}\"",
        // a component not (or no longer) on an object is named by its type alone
        Component c => c._object is { } so ? $"{c.GetType().Name} on \"{so.Name}\"" : c.GetType().Name,
        _ => context.ToString() ?? context.GetType().Name,
    };
}

/// <summary>Keeps every line in memory; tests read <see cref="Entries"/>.</summary>
public sealed class CapturingLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(in LogEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
    /// <summary>Makes room for <paramref name="lines"/> more lines, so that measuring a stretch of frames does not count the capture's own growth.</summary>
    public void Reserve(int lines) => _entries.EnsureCapacity(_entries.Count + lines);
    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Infos => _entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);
    public bool Contains(string message) => _entries.Any(e => e.Message == message);
    public int Count(string message) => _entries.Count(e => e.Message == message);
}

/// <summary>
/// Writes lines to standard output (information) and standard error (errors). Some components write
/// the same debug line every frame; a run of identical lines is written once, and when the run ends
/// one more line says how many times it came again, so the console stays readable at 60 frames a
/// second and the repeats cost no formatting.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter _out, _err;
    LogEntry _last;
    bool _any;
    int _repeats;

    public ConsoleLogSink() : this(Console.Out, Console.Error) { }

    /// <summary>A sink writing to the given writers (tests hand in string writers).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter errors) { _out = output; _err = errors; }

    public void Write(in LogEntry entry)
    {
        if (_any && entry.Level == _last.Level && ReferenceEquals(entry.Context, _last.Context)
            && string.Equals(entry.Message, _last.Message, StringComparison.Ordinal))
        {
            _repeats++;
            return;
        }
        Flush();
        _last = entry;
        _any = true;
        if (entry.Level == LogLevel.Error) _err.WriteLine("[error] " + entry);
        else _out.WriteLine(entry.ToString());
    }

    /// <summary>Writes the count of a run of repeats that is still open.</summary>
    public void Flush()
    {
        if (_repeats == 0) return;
        var w = _last.Level == LogLevel.Error ? _err : _out;
        w.WriteLine(_repeats == 1 ? "  (the line above once more)" : $"  (the line above {_repeats} more times)");
        _repeats = 0;
    }
}

/// <summary>Appends lines to a file; opened once, flushed per line so a crash keeps what was written.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }
    public void Write(in LogEntry entry) => _writer.WriteLine((entry.Level == LogLevel.Error ? "[error] " : "") + entry);
    public void Dispose() => _writer.Dispose();
}
