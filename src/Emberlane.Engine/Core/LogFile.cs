using System.Globalization;
using System.Text;

namespace Emberlane.Engine;

/// <summary>
/// The game's log file: every line of every level, with its time, in the player's state folder.
/// Each start moves the previous files one number up ("emberlane.log" becomes "emberlane.1.log")
/// and drops the oldest, so the last few runs are kept; a run that writes more than the size cap
/// moves on to a fresh file the same way. The folder is the player's: a log file that is a link or
/// not a regular file is never written through, and the sink then stays silent rather than write
/// somewhere the player did not put it.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const string FileName = "emberlane.log";

    /// <summary>Environment variable that names the log folder outright.</summary>
    public const string FolderVariable = "EMBERLANE_STATE_DIR";

    readonly object _gate = new();
    StreamWriter? _writer;
    long _written;

    /// <summary>The file being written; null when the sink could not open one.</summary>
    public string? FilePath { get; private set; }

    public string Folder { get; }

    /// <summary>Bytes one file may grow to before the next line starts a fresh one.</summary>
    public long MaxBytes { get; }

    /// <summary>Files kept: the current one and this many less one before it.</summary>
    public int Keep { get; }

    /// <summary>Why the sink is not writing, when it is not.</summary>
    public string? Problem { get; private set; }

    public LogFileSink(string folder, long maxBytes = 4 * 1024 * 1024, int keep = 5)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "at least 1 KiB");
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep));
        Folder = folder;
        MaxBytes = maxBytes;
        Keep = keep;
        Open();
    }

    /// <summary>
    /// $EMBERLANE_STATE_DIR when set; else $XDG_STATE_HOME/emberlane when that is an absolute path;
    /// else ~/.local/state/emberlane.
    /// </summary>
    public static string DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable);

    /// <summary>The same, reading the environment through <paramref name="variable"/>.</summary>
    public static string DefaultFolder(Func<string, string?> variable)
    {
        var own = variable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        var xdg = variable("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberlane");
        var home = variable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "state", "emberlane");
    }

    string Numbered(int n) => Path.Combine(Folder, n == 0 ? FileName : $"emberlane.{n}.log");

    void Open()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (new DirectoryInfo(Folder).LinkTarget is not null) { Fail($"the log folder {Folder} is a link"); return; }
            Rotate();
            var path = Numbered(0);
            // CreateNew: if something appeared at the path since the rotation, leave it alone
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _written = 0;
            FilePath = path;
            Problem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Fail(e.Message);
        }
    }

    void Fail(string why)
    {
        _writer?.Dispose();
        _writer = null;
        FilePath = null;
        Problem = why;
    }

    /// <summary>Moves every kept file one number up; the oldest is deleted. Links and folders are never touched.</summary>
    void Rotate()
    {
        for (int n = Keep - 1; n >= 0; n--)
        {
            var from = Numbered(n);
            var info = new FileInfo(from);
            if (!info.Exists && info.LinkTarget is null)
            {
                if (Directory.Exists(from)) throw new IOException($"{from} is a folder");
                continue;
            }
            if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
                throw new IOException($"{from} is not a regular file");
            if (n == Keep - 1) File.Delete(from);
            else File.Move(from, Numbered(n + 1), overwrite: true);
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {LogEntry.Tag(entry.Level)}{entry}");
            try
            {
                _writer.WriteLine(line);
                _written += Encoding.UTF8.GetByteCount(line) + 1;
                if (_written >= MaxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    Open();
                }
            }
            catch (IOException e) { Fail(e.Message); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
