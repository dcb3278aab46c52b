using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Engine;

namespace Emberlane.Content.Workshop;

/// <summary>What one save, export or import did: where it wrote, or why it did not.</summary>
public sealed record WorkshopResult(bool Done, string Message, string? File = null, string? AssetPath = null)
{
    /// <summary>Set when a shared file was not taken in because the player must first say what to do with the item of the same name.</summary>
    public ImportQuestion? Question { get; init; }
}

/// <summary>A shared file whose firework has the name of one of the player's own items: replace that one, or keep both?</summary>
public sealed record ImportQuestion(string Source, string Name, string ExistingFile);

/// <summary>What to do when a shared file's firework has the name of one of the player's own items.</summary>
public enum ImportClash
{
    /// <summary>Take nothing in; hand back the question.</summary>
    Ask,
    /// <summary>Write it over the player's item of that name.</summary>
    Replace,
    /// <summary>Take it in under a numbered name beside the player's item.</summary>
    KeepBoth,
}

/// <summary>
/// Writes designs into the player's item folder and reads shared files back in. Only the player's
/// folders are ever written: a shipped item that is opened and saved becomes a new file there. Every
/// file goes through the same strict loader as the shipped ones before it is written or taken in.
/// </summary>
public static class WorkshopStore
{
    /// <summary>$XDG_DATA_HOME/emberlane (or ~/.local/share/emberlane): the items folder sits in it.</summary>
    public static string DataFolder => Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(ItemCatalog.UserFolderInUse))!;
    public static string ExportFolder => Path.Combine(DataFolder, "exports");
    public static string ImportFolder => Path.Combine(DataFolder, "imports");

    /// <summary>Is a display name used by a loaded item other than the player's file <paramref name="except"/>?</summary>
    public static bool NameTaken(string shownName, string? except)
    {
        var report = ItemCatalog.Current;
        foreach (var path in GameLoop.Running.Assets.PathsIn(ItemCatalog.AssetRoot))
        {
            if (GameLoop.Running.Assets.Load<BaseEntityMetadata>(path) is not { } item || item.chineseItemName != shownName) continue;
            if (except is not null && report?.Sources.TryGetValue(path, out var src) == true && src.IsUsers && SamePath(src.FilePath, except)) continue;
            return true;
        }
        return false;
    }

    static bool SamePath(string a, string b) => string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>
    /// Write the design as an item file in its page of the player's item folder and load it, so the
    /// inventory has it at once. The player's own file it came from is written again; anything else
    /// becomes a new file.
    /// </summary>
    public static WorkshopResult Save(WorkshopDesign d, byte[]? icon = null)
    {
        if (string.IsNullOrWhiteSpace(d.EnglishName)) d.EnglishName = d.MadeNames().En;
        if (string.IsNullOrWhiteSpace(d.ChineseName) || NameTaken(d.ChineseName, d.UserFile)) NumberName(d);
        if (!ItemCatalog.Categories.Contains(d.Page) || d.Page == "Props") return new(false, $"no inventory page \"{d.Page}\" for fireworks");
        var json = d.ToJson();
        if (ItemCatalog.Read(json, d.Page, ItemCatalog.UserMark + "workshop-check", out var reason) is null)
            return new(false, "the design does not make an item: " + reason);

        var root = ItemCatalog.UserFolderInUse;
        var dir = Path.Combine(root, d.Page);
        if (!SafeFolder(root, dir, out var why)) return new(false, why!);
        string file = d.UserFile is { } own && SamePath(Path.GetDirectoryName(own)!, dir) && Path.GetFileName(own).EndsWith(".json", StringComparison.Ordinal)
            ? own
            : FreeName(dir, d.FileStem());
        if (!Write(file, json, out why)) return new(false, why!);
        // the picture taken of this very design goes beside it; one of an older design of the same
        // file would show what it no longer is
        var picture = Path.ChangeExtension(file, ".png");
        if (icon is not null) WriteBytes(picture, PngFile.Encode(ItemIcons.Size, ItemIcons.Size, icon), out _);
        else if (File.Exists(picture) && new FileInfo(picture).LinkTarget is null) TryDelete(picture);
        // saved on another page: the old file would be a second copy of the same firework
        if (d.UserFile is { } old && !SamePath(old, file) && IsInside(root, old) && File.Exists(old) && new FileInfo(old).LinkTarget is null)
        {
            File.Delete(old);
            var oldPicture = Path.ChangeExtension(old, ".png");
            if (File.Exists(oldPicture) && new FileInfo(oldPicture).LinkTarget is null) TryDelete(oldPicture);
        }

        var report = ItemCatalog.Reload();
        string? asset = report.Sources.FirstOrDefault(kv => kv.Value.IsUsers && SamePath(kv.Value.FilePath, file)).Key;
        if (asset is null)
        {
            var skipped = report.Skipped.FirstOrDefault(s => SamePath(s.File, file));
            return new(false, "saved, but not loaded: " + (skipped.Reason ?? "unknown"), file);
        }
        d.UserFile = Path.GetFullPath(file);
        Log.Info($"Workshop saved \"{d.ChineseName}\" to \"{file}\"");
        return new(true, $"已保存 Saved: {d.ChineseName} → {d.Page}", file, asset);
    }

    /// <summary>Write the design as one file in the exports folder, to be shared.</summary>
    public static WorkshopResult Export(WorkshopDesign d)
    {
        var json = d.ToJson();
        if (ItemCatalog.Read(json, d.Page, ItemCatalog.UserMark + "workshop-check", out var reason) is null)
            return new(false, "the design does not make an item: " + reason);
        var dir = ExportFolder;
        if (!SafeFolder(DataFolder, dir, out var why)) return new(false, why!);
        var file = FreeName(dir, d.FileStem());
        if (!Write(file, json, out why)) return new(false, why!);
        Log.Info($"Workshop exported \"{d.ChineseName}\" to \"{file}\"");
        return new(true, "已导出 Exported: " + file, file);
    }

    /// <summary>
    /// Take in every shared file in the imports folder: each is read by the strict loader, and a
    /// good one is saved afresh on <paramref name="page"/> from what was read (never copied as it
    /// came). A bad one is reported with its reason and left where it is.
    /// </summary>
    public static (List<WorkshopResult> Taken, List<(string File, string Reason)> Refused) Import(string page)
    {
        var taken = new List<WorkshopResult>();
        var refused = new List<(string, string)>();
        var dir = ImportFolder;
        if (!Directory.Exists(dir)) return (taken, refused);
        string[] files;
        try { files = Directory.GetFiles(dir, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refused.Add((dir, e.Message)); return (taken, refused); }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files.Take(50))
        {
            if (ItemCatalog.ReadUserFile(dir, file, out var reason) is not { } text) { Refuse(file, reason!); continue; }
            if (ItemCatalog.Read(text, page, ItemCatalog.UserMark + "workshop-check", out reason, out var parsed) is not FireworkItem || parsed is null)
            {
                Refuse(file, reason ?? "it is not a firework");
                continue;
            }
            var d = WorkshopDesign.FromItemFile(parsed, page);
            // the same file taken in twice would be the same firework twice, under a second name
            if (AlreadyHave(d) is { } have) { Refuse(file, $"it is already in the inventory as \"{have}\""); continue; }
            var saved = Save(d);
            if (saved.Done) taken.Add(saved); else Refuse(file, saved.Message);
        }
        return (taken, refused);

        void Refuse(string file, string reason)
        {
            refused.Add((file, reason));
            Log.Error($"Item file \"{file}\" not imported: {reason}");
        }
    }

    /// <summary>
    /// Take in one shared file, dropped onto the window or named on the command line: a regular file
    /// (no link, no folder), an item file by its name, read by the strict loader, a firework the
    /// workshop builds. It is saved afresh from what was read, under a name made from its English
    /// name, on <paramref name="page"/>. A shipped item's name is never taken: the firework comes in
    /// under a numbered one. Another of the player's own items of the same name is replaced only
    /// when <paramref name="clash"/> says so; asked, the result carries the question instead.
    /// </summary>
    public static WorkshopResult ImportFile(string path, string page, ImportClash clash = ImportClash.Ask)
    {
        WorkshopResult Refuse(string why)
        {
            Log.Error($"Item file \"{path}\" not imported: {why}");
            return new(false, why, path);
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Refuse("it is not a file name: " + e.Message); }
        var info = new FileInfo(full);
        if (info.LinkTarget is not null) return Refuse("it is a link; share the item file itself");
        if (Directory.Exists(full)) return Refuse("it is a folder, not an item file");
        if (!info.Exists) return Refuse("there is no such file");
        if (!full.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return Refuse("it is not an item file (a .json file)");
        if (ItemCatalog.ReadUserFile(info.DirectoryName!, full, out var reason) is not { } text) return Refuse(reason!);
        if (ItemCatalog.Read(text, page, ItemCatalog.UserMark + "workshop-check", out reason, out var parsed) is null || parsed is null) return Refuse(reason!);
        if (!ItemCatalog.TryName(parsed.Kind, out FireworkKind kind) || !WorkshopDesign.Kinds.Contains(kind))
            return Refuse($"it is a {parsed.Kind}, not a firework the workshop makes");
        var d = WorkshopDesign.FromItemFile(parsed, page);
        if (AlreadyHave(d) is { } have) return Refuse($"it is already in the inventory as \"{have}\"");
        if (UsersItemNamed(d.ChineseName) is { } mine)
        {
            switch (clash)
            {
                case ImportClash.Ask:
                    return new(false, $"\"{d.ChineseName}\" is already one of the player's items", full) { Question = new ImportQuestion(full, d.ChineseName, mine.FilePath) };
                case ImportClash.Replace:
                    // written over the player's own file (on the page it is on), never a shipped one
                    d.UserFile = mine.FilePath;
                    d.Page = mine.Category;
                    break;
            }
        }
        bool shippedName = NameTaken(d.ChineseName, d.UserFile);
        string asked = d.ChineseName;
        var saved = Save(d);
        if (!saved.Done) return Refuse(saved.Message);
        Log.Info($"Workshop imported \"{path}\" as \"{d.ChineseName}\"");
        string message = $"已导入 Imported: {d.ChineseName} → {d.Page}" + (shippedName && d.ChineseName != asked ? $" (\"{asked}\" is taken)" : "");
        return saved with { Message = message };
    }

    /// <summary>The player's own item shown under <paramref name="shownName"/>, if there is one.</summary>
    static ItemSource? UsersItemNamed(string shownName)
    {
        var report = ItemCatalog.Current;
        if (report is null) return null;
        foreach (var (_, src) in report.Sources)
            if (src.IsUsers && src.File.ChineseItemName == shownName) return src;
        return null;
    }

    /// <summary>The display name of a player's item that is this very design, names and all; null when there is none.</summary>
    static string? AlreadyHave(WorkshopDesign d)
    {
        var report = ItemCatalog.Current;
        if (report is null) return null;
        var json = d.ToJson();
        foreach (var (_, src) in report.Sources)
        {
            if (!src.IsUsers || src.File.ChineseItemName != d.ChineseName) continue;
            if (WorkshopDesign.FromItemFile(src.File, d.Page).ToJson() == json) return d.ChineseName;
        }
        return null;
    }

    static void NumberName(WorkshopDesign d)
    {
        string zh = d.ChineseName, en = d.EnglishName;
        if (string.IsNullOrWhiteSpace(zh)) { (zh, en) = d.MadeNames(); d.ChineseName = zh; d.EnglishName = en; }
        for (int n = 2; NameTaken(d.ChineseName, d.UserFile) && n < 10000; n++)
        {
            d.ChineseName = zh + " " + n;
            d.EnglishName = en + " " + n;
        }
    }

    static string FreeName(string dir, string stem)
    {
        var file = Path.Combine(dir, stem + ".json");
        for (int n = 2; File.Exists(file) || Directory.Exists(file) || new FileInfo(file).LinkTarget is not null; n++)
            file = Path.Combine(dir, stem + n + ".json");
        return file;
    }

    static bool IsInside(string root, string path) =>
        Path.GetFullPath(path).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Make the folder if need be; false when it, or a folder between it and the root, is a link (it could lead anywhere).</summary>
    static bool SafeFolder(string root, string dir, out string? why)
    {
        why = null;
        try
        {
            Directory.CreateDirectory(root);
            var rel = Path.GetRelativePath(root, dir);
            var at = root;
            foreach (var part in rel.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                at = Path.Combine(at, part);
                var info = new DirectoryInfo(at);
                if (info.LinkTarget is not null) { why = $"\"{at}\" is a link; nothing is written through it"; return false; }
                if (File.Exists(at)) { why = $"\"{at}\" is a file, not a folder"; return false; }
                if (!info.Exists) info.Create();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Could not remove \"{file}\": {e.Message}"); }
    }

    static bool Write(string file, string text, out string? why) => WriteBytes(file, new System.Text.UTF8Encoding(false).GetBytes(text), out why);

    /// <summary>Write through a temporary file and a rename, so a crash never leaves half a file; a link in the way is refused.</summary>
    static bool WriteBytes(string file, byte[] bytes, out string? why)
    {
        why = null;
        var temp = file + ".tmp-" + Environment.ProcessId;
        try
        {
            if (new FileInfo(file).LinkTarget is not null) { why = $"\"{file}\" is a link; it is not written"; return false; }
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
