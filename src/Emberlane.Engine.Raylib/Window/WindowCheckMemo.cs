using System.Reflection;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Remembers, in the player's state folder, that this build of the game opened its window on this
/// display with this GL library, so the next start may skip the test window in a child process
/// (a second start of the runtime and a window: 100-300 ms). The mark is written as "opening"
/// before the real window is made and as "opened" once it is there: a start that died inside the
/// driver leaves "opening", and the next start tests in a child again. The file is outside input:
/// read only when it is a small regular file, trusted only when it says exactly what this start
/// would write, and never written through a link.
/// </summary>
public sealed class WindowCheckMemo
{
    public const string FileName = "window-check";
    const int MaxBytes = 2048;
    const string OpenedMark = "opened ", OpeningMark = "opening ";

    readonly string _folder, _path, _key;

    public WindowCheckMemo(string folder, string key)
    {
        _folder = folder;
        _path = Path.Combine(folder, FileName);
        // one line: nothing in the key may break it
        _key = key.Replace('\n', ' ').Replace('\r', ' ');
    }

    public string FilePath => _path;

    /// <summary>
    /// What the window's success depends on here: the game's build, the display asked for, and the
    /// GL library that will be loaded (its size and time, so a driver update tests again).
    /// </summary>
    public static string KeyHere()
    {
        var entry = Assembly.GetEntryAssembly();
        string build = entry?.GetName().Version?.ToString() ?? "?";
        if (!string.IsNullOrEmpty(entry?.Location) && File.Exists(entry.Location))
        {
            var f = new FileInfo(entry.Location);
            build += $":{f.Length}:{f.LastWriteTimeUtc.Ticks}";
        }
        string gl = "none";
        foreach (var candidate in new[] { "/usr/lib/x86_64-linux-gnu/libGL.so.1", "/usr/lib/aarch64-linux-gnu/libGL.so.1", "/usr/lib64/libGL.so.1", "/usr/lib/libGL.so.1" })
        {
            var f = new FileInfo(candidate);
            if (!f.Exists) continue;
            // the link's target is the library itself: its size and time change with the driver
            var real = f.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? f;
            gl = $"{real.FullName}:{real.Length}:{real.LastWriteTimeUtc.Ticks}";
            break;
        }
        return $"build {build} display {Environment.GetEnvironmentVariable("DISPLAY")} wayland {Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")} gl {gl} driver settings {DriverSettings()}";
    }

    // what the environment tells the GL driver and the library loader: told to offer an older
    // OpenGL, the driver ends the process inside the window's creation
    static readonly string[] DriverPrefixes = { "MESA_", "LIBGL_", "GALLIUM_", "__GL", "__EGL", "__NV", "GBM_", "EGL_", "DRI_", "LP_", "LD_" };

    static string DriverSettings()
    {
        var found = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var name = e.Key as string ?? "";
            foreach (var p in DriverPrefixes)
                if (name.StartsWith(p, StringComparison.Ordinal)) { found.Add($"{name}={e.Value}"); break; }
        }
        found.Sort(StringComparer.Ordinal);
        return string.Join(' ', found);
    }

    /// <summary>Whether the last start with the same key opened its window to the end.</summary>
    public bool Trusted() => Read() == OpenedMark + _key;

    /// <summary>Written just before the real window is made.</summary>
    public void Opening() => Write(OpeningMark + _key);

    /// <summary>Written once the window is there.</summary>
    public void Opened() => Write(OpenedMark + _key);

    string? Read()
    {
        try
        {
            var f = new FileInfo(_path);
            // a pipe or a device says it is empty (and opening a pipe would wait for a writer): only a
            // small file with something in it is read
            if (!f.Exists || f.LinkTarget is not null || f.Length == 0 || f.Length > MaxBytes) return null;
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxBytes + 1];
            int length = 0, got;
            while (length < buffer.Length && (got = stream.Read(buffer, length, buffer.Length - length)) > 0) length += got;
            if (length > MaxBytes) return null;
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length).TrimEnd('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException) { return null; }
    }

    void Write(string text)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            var existing = new FileInfo(_path);
            // someone else's file or a link placed under the name: leave it, and test every start
            if (existing.Exists && (existing.LinkTarget is not null || existing.Length > MaxBytes)) return;
            if (Directory.Exists(_path)) return;
            var temp = _path + ".new";
            if (File.Exists(temp) && new FileInfo(temp).LinkTarget is not null) return;
            File.WriteAllText(temp, text + "\n");
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
