using System.Globalization;
using System.Text;

namespace Emberlane.Engine;

/// <summary>
/// Where the player's screenshots go and what they are called: the pictures folder
/// ($XDG_PICTURES_DIR when it is an absolute path, else ~/Pictures), sub-folder "Emberlane", files
/// "Emberlane-&lt;map&gt;-&lt;date&gt;-&lt;time&gt;-&lt;n&gt;.png" numbered on from the highest number already there.
/// A name is never reused, and a sub-folder that is a link is not written into.
/// </summary>
public static class ScreenshotFiles
{
    public const string SubFolder = "Emberlane";

    public static string PicturesFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The folder the screenshots go into, made when missing; null (with the reason) when it cannot be used.</summary>
    public static string? Folder(out string? problem)
    {
        problem = null;
        var folder = Path.Combine(PicturesFolder(), SubFolder);
        try
        {
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget is not null) { problem = $"\"{folder}\" is a link; screenshots are not written through it"; return null; }
            if (File.Exists(folder)) { problem = $"\"{folder}\" is a file, not a folder"; return null; }
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot make \"{folder}\": {e.Message}";
            return null;
        }
    }

    /// <summary>The next free file for a screenshot of <paramref name="map"/> taken at <paramref name="when"/>.</summary>
    public static string NextPath(string folder, string map, DateTime when)
    {
        int highest = 0;
        foreach (var f in Directory.EnumerateFiles(folder, "Emberlane-*.png"))
        {
            var stem = Path.GetFileNameWithoutExtension(f);
            int dash = stem.LastIndexOf('-');
            if (dash > 0 && int.TryParse(stem.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) highest = Math.Max(highest, n);
        }
        string stamp = when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = highest + 1; ; n++)
        {
            var path = Path.Combine(folder, $"Emberlane-{Safe(map)}-{stamp}-{n.ToString("000", CultureInfo.InvariantCulture)}.png");
            if (!File.Exists(path)) return path;
        }
    }

    /// <summary>A map name fit for a file name: letters, digits and dashes only.</summary>
    public static string Safe(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch == '-' ? ch : '_');
        if (sb.Length == 0) sb.Append("game");
        return sb.Length > 40 ? sb.ToString(0, 40) : sb.ToString();
    }
}
