using Emberlane.Engine;

namespace Emberlane.Show;

/// <summary>
/// The player's show folder ($XDG_DATA_HOME/emberlane/shows, else ~/.local/share/emberlane/shows)
/// and the music folder beside it. Everything in them is the player's, so it is read with care:
/// regular files only, none that lead out of the folder, none larger than a show can be. Saving
/// writes a temporary file and renames it over the old one, so a crash leaves the last good save.
/// </summary>
public static class ShowStore
{
    public const string Extension = ".json";

    /// <summary>$XDG_DATA_HOME/emberlane, or ~/.local/share/emberlane.</summary>
    public static string DataFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // the base directory must be absolute; a relative one is to be ignored
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberlane");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "emberlane");
        }
    }

    public static string ShowsFolder => Path.Combine(DataFolder, "shows");
    public static string MusicFolder => Path.Combine(DataFolder, "music");

    /// <summary>Shows shipped with the game, next to the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "content", "shows");

    /// <summary>
    /// A show name the player may use: letters and digits of any script, spaces, '-' and '_', at most
    /// 48 characters, not starting with a dot or a space. Such a name can never reach another folder.
    /// </summary>
    public static bool IsValidName(string? name, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(name)) { reason = "the name is empty"; return false; }
        if (name.Length > 48) { reason = "the name is longer than 48 characters"; return false; }
        if (name[0] == ' ' || name[^1] == ' ') { reason = "the name starts or ends with a space"; return false; }
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_'))
            { reason = $"the name holds '{c}'; use letters, digits, spaces, '-' and '_'"; return false; }
        return true;
    }

    /// <summary>The names of the shows in a folder (default: the player's), sorted.</summary>
    public static List<string> List(string? folder = null)
    {
        folder ??= ShowsFolder;
        var names = new List<string>();
        if (!Directory.Exists(folder)) return names;
        try
        {
            foreach (var f in Directory.GetFiles(folder, "*" + Extension))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (IsValidName(name, out _) && IsPlainFile(f)) names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Show folder \"{folder}\" cannot be read: {e.Message}"); }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>A regular file, not a link, not a device.</summary>
    public static bool IsPlainFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.LinkTarget is null && (info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Read a show file at a path; null with a reason that starts with the file's name.</summary>
    public static ShowDocument? ReadFile(string path, out string? error)
    {
        error = null;
        string shown = Path.GetFileName(path);
        string? text;
        try
        {
            if (!File.Exists(path)) { error = $"Show \"{shown}\" cannot be loaded: there is no such file"; return null; }
            if (!IsPlainFile(path)) { error = $"Show \"{shown}\" cannot be loaded: it is not a regular file"; return null; }
            long size = new FileInfo(path).Length;
            if (size > ShowFile.MaxBytes) { error = $"Show \"{shown}\" cannot be loaded: it is {size} bytes, more than a show can be ({ShowFile.MaxBytes})"; return null; }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Show \"{shown}\" cannot be loaded: {e.Message}";
            return null;
        }
        var show = ShowFile.Parse(text, out var reason);
        if (show is null) error = $"Show \"{shown}\" cannot be loaded: {reason}";
        return show;
    }

    /// <summary>Load a show of the player's by name; a broken one is reported once in the log and gives null.</summary>
    public static ShowDocument? Load(string name, out string? error)
    {
        if (!IsValidName(name, out var why)) { error = $"Show \"{name}\" cannot be loaded: {why}"; Log.Error(error); return null; }
        var show = ReadFile(Path.Combine(ShowsFolder, name + Extension), out error);
        if (error is not null) Log.Error(error);
        return show;
    }

    /// <summary>
    /// Save a show under a name in the player's folder (or <paramref name="folder"/>): written to a
    /// temporary file and renamed over the old one. A file there that a newer game wrote is left
    /// alone, since this game would drop what it does not know. True when saved.
    /// </summary>
    public static bool Save(ShowDocument show, string name, out string? error, string? folder = null)
    {
        error = null;
        if (!IsValidName(name, out var why)) { error = $"Show \"{name}\" cannot be saved: {why}"; Log.Error(error); return false; }
        folder ??= ShowsFolder;
        string path = Path.Combine(folder, name + Extension);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path))
            {
                if (!IsPlainFile(path)) { error = $"Show \"{name}{Extension}\" cannot be saved: the file there is not a regular file"; Log.Error(error); return false; }
                if (new FileInfo(path).Length <= ShowFile.MaxBytes && ShowFile.Parse(File.ReadAllText(path), out var reason) is null && reason!.Contains("newer version"))
                { error = $"Show \"{name}{Extension}\" cannot be saved: the file there {reason}; save under another name"; Log.Error(error); return false; }
            }
            show.Name = name;
            var text = ShowFile.Write(show);
            if (File.Exists(temp) && !IsPlainFile(temp)) { error = $"Show \"{name}{Extension}\" cannot be saved: \"{Path.GetFileName(temp)}\" is in the way"; Log.Error(error); return false; }
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            Log.Info($"Show \"{name}\" saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception) { /* the temporary file is only ever ours */ }
            error = $"Show \"{name}{Extension}\" cannot be saved: {e.Message}";
            Log.Error(error);
            return false;
        }
    }
}
