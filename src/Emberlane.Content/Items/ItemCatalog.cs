using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Sounds;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>What one load of the item folders did.</summary>
public sealed class ItemLoadReport
{
    /// <summary>Asset paths registered, in the order they were read.</summary>
    public List<string> Loaded { get; } = new();
    /// <summary>Files left out, each with the reason given in the log.</summary>
    public List<(string File, string Reason)> Skipped { get; } = new();
    /// <summary>Where each registered item came from, by asset path.</summary>
    public Dictionary<string, ItemSource> Sources { get; } = new(StringComparer.Ordinal);
    /// <summary>Pictures saved beside the player's items that were not used, each with the reason; those items show their drawn picture.</summary>
    public List<(string File, string Reason)> PicturesRefused { get; } = new();
}

/// <summary>The file an item was read from, what it said, and whether it is one of the player's own.</summary>
public sealed record ItemSource(string FilePath, string Category, ItemFile File, bool IsUsers);

/// <summary>
/// The inventory's items, read from one JSON file per item under content/items/&lt;Category&gt;/
/// (copied next to the executable) and then from the player's own item folder, laid out the same
/// way. Each file becomes a <see cref="FireworkItem"/> or <see cref="PropItem"/> with its template
/// built by the kits and its picture drawn from its colours, registered at
/// "InventoryItems/&lt;Category&gt;/&lt;file name&gt;" (the player's at
/// "InventoryItems/&lt;Category&gt;/~&lt;file name&gt;", after the shipped ones). A file that cannot
/// be read is reported once with its name and the reason, and the rest still load.
/// </summary>
public static class ItemCatalog
{
    public const string AssetRoot = "InventoryItems";

    /// <summary>Put before the file name in the asset path of a player's item: never a shipped one's, and sorted after them.</summary>
    public const string UserMark = "~";

    /// <summary>The inventory's pages, in the order the inventory fills them.</summary>
    public static readonly IReadOnlyList<string> Categories = new[] { "Rockets", "Cakes", "Firecrackers", "Novelties", "Tubes", "Props", "newItem" };

    /// <summary>Where the item folders are next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "items");

    /// <summary>
    /// The player's item folder: $XDG_DATA_HOME/emberlane/items when that is an absolute path, else
    /// ~/.local/share/emberlane/items.
    /// </summary>
    public static string DefaultUserFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberlane", "items");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "emberlane", "items");
    }

    const string UserFolderKey = "ItemCatalog/userFolder";
    sealed class FolderChoice { public string Folder = ""; }

    /// <summary>
    /// Read the player's items from <paramref name="folder"/> from now on, for this loop only (tests
    /// give each world a folder of its own); the next load or <see cref="Reload"/> uses it.
    /// </summary>
    public static void UseUserFolder(string folder)
    {
        var assets = GameLoop.Running.Assets;
        assets.Register(UserFolderKey, new FolderChoice { Folder = folder });
        if (assets.Load<Marker>(LoadedMarker) is { } m) m.UserFolder = folder;
    }

    static string ChosenUserFolder() => GameLoop.Running.Assets.Load<FolderChoice>(UserFolderKey)?.Folder ?? DefaultUserFolder();

    /// <summary>More of the player's items than this are not read: each costs a template, and the game must start.</summary>
    public const int MaxUserItems = 200;

    /// <summary>Files of the player's looked at, good or bad, before the rest are left unread.</summary>
    public const int MaxUserFilesRead = 1000;

    const int LoggedUnread = 20;

    // registered with the items, so a clearing of the assets (a fresh test world) is noticed
    const string LoadedMarker = "ItemCatalog/loaded";
    sealed class Marker { public ItemLoadReport? Report; public string? Folder, UserFolder; }

    /// <summary>The last load's report, if the items were read since the assets were last cleared.</summary>
    public static ItemLoadReport? Current => GameLoop.Running.Assets.Load<Marker>(LoadedMarker)?.Report;

    /// <summary>Read the item folders unless they were read since the assets were last cleared.</summary>
    public static ItemLoadReport EnsureLoaded(string? folder = null)
    {
        if (GameLoop.Running.Assets.Load<Marker>(LoadedMarker) is { Report: { } done }) return done;
        return Load(folder);
    }

    /// <summary>
    /// Read every category folder under <paramref name="folder"/>, then under the player's
    /// <paramref name="userFolder"/> (by default <see cref="DefaultUserFolder"/>), and register the
    /// items. The shipped items come first: a player's file never takes the place or the display
    /// name of one of them, since maps place the shipped items by path and tasks count them by name.
    /// </summary>
    public static ItemLoadReport Load(string? folder = null, string? userFolder = null)
    {
        folder ??= DefaultFolder;
        userFolder ??= ChosenUserFolder();
        var report = new ItemLoadReport();
        GameLoop.Running.Assets.Register(LoadedMarker, new Marker { Report = report, Folder = folder, UserFolder = userFolder });
        var taken = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) Log.Error($"No item folder at \"{folder}\"; the inventory is empty");
        else ReadRoot(folder, user: false, report, taken);
        if (Directory.Exists(userFolder)) ReadRoot(userFolder, user: true, report, taken);
        return report;
    }

    /// <summary>
    /// Read the player's item folder again after a file was written there: the new and changed
    /// items are registered (a changed one under its old path) and the report says what happened.
    /// </summary>
    public static ItemLoadReport Reload()
    {
        var marker = GameLoop.Running.Assets.Load<Marker>(LoadedMarker);
        foreach (var path in GameLoop.Running.Assets.PathsIn(AssetRoot))
            if (marker?.Report?.Sources.TryGetValue(path, out var src) == true && src.IsUsers) GameLoop.Running.Assets.Remove(path);
        return Load(marker?.Folder, marker?.UserFolder);
    }

    /// <summary>The folder the last load read the player's items from.</summary>
    public static string UserFolderInUse => GameLoop.Running.Assets.Load<Marker>(LoadedMarker)?.UserFolder ?? ChosenUserFolder();

    static void ReadRoot(string folder, bool user, ItemLoadReport report, Dictionary<string, string> taken)
    {
        var roots = RootForms(folder);
        int userItems = 0, looked = 0, unread = 0;
        foreach (var category in Categories)
        {
            var dir = Path.Combine(folder, category);
            string shownDir = user ? Path.Combine(folder, category) : category;
            if (File.Exists(dir)) { Skip(report, shownDir, "it is a file, not a folder", folder: true); continue; }
            if (!Directory.Exists(dir)) continue;
            if (!StaysInside(new DirectoryInfo(dir), roots)) { Skip(report, shownDir, "it leads outside the item folder", folder: true); continue; }
            string[] files;
            try { files = Directory.GetFiles(dir, "*.json"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Skip(report, shownDir, e.Message, folder: true);
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                string shown = user ? file : category + "/" + Path.GetFileName(file);
                if (user && (userItems >= MaxUserItems || looked >= MaxUserFilesRead))
                {
                    // named in the report, but only the first few in the log: a folder of many thousands
                    // would otherwise fill it
                    var why = $"the player's item folder holds more than {MaxUserItems} items or {MaxUserFilesRead} files; the rest are not read";
                    report.Skipped.Add((shown, why));
                    if (++unread <= LoggedUnread) Log.Error($"Item file \"{shown}\" skipped: {why}");
                    continue;
                }
                if (user) looked++;
                if (!StaysInside(new FileInfo(file), roots)) { Skip(report, shown, "it points outside the item folder"); continue; }
                if (ReadText(file, out var readFailure) is not { } text) { Skip(report, shown, readFailure!); continue; }
                var name = Path.GetFileNameWithoutExtension(file);
                var assetName = user ? UserMark + name : name;
                var item = Read(text, category, assetName, out var reason, out var parsed);
                if (item is null) { Skip(report, shown, reason!); continue; }
                // tasks count by the display name and the inventory labels by it: two items under one name
                // could not be told apart, so the first one read keeps it, and the shipped ones are read first
                if (taken.TryGetValue(item.chineseItemName!, out var owner))
                {
                    Skip(report, shown, $"\"{item.chineseItemName}\" is already the name of {owner}");
                    continue;
                }
                taken[item.chineseItemName!] = shown;
                var path = AssetRoot + "/" + category + "/" + assetName;
                GameLoop.Running.Assets.Register(path, item);
                LabelLanguage.Add(item.chineseItemName, item.ItemName);
                report.Loaded.Add(path);
                report.Sources[path] = new ItemSource(Path.GetFullPath(file), category, parsed!, user);
                if (user) { userItems++; UseSavedPicture(item, path, Path.ChangeExtension(file, ".png"), report); }
            }
        }
        if (unread > LoggedUnread) Log.Error($"{unread - LoggedUnread} more of the player's item files skipped: the folder holds more than the game reads");
    }

    /// <summary>
    /// The text of a file in <paramref name="folder"/> read as the loader reads items: not through a
    /// link leading out of the folder, not too long, UTF-8; null with the reason otherwise.
    /// </summary>
    public static string? ReadUserFile(string folder, string file, out string? reason)
    {
        reason = null;
        if (!StaysInside(new FileInfo(file), RootForms(folder))) { reason = "it points outside the item folder"; return null; }
        return ReadText(file, out reason);
    }

    /// <summary>The largest picture file read beside a player's item: a 96-pixel square is a few kilobytes.</summary>
    public const int MaxPictureBytes = 64 * 1024;

    /// <summary>
    /// The picture the workshop saved beside a player's item (taken from its preview), in place of
    /// the drawn one: a regular file, not a link, at most <see cref="MaxPictureBytes"/>, a PNG of
    /// exactly the icon's size. Anything else is reported and the drawn picture stays.
    /// </summary>
    static void UseSavedPicture(BaseEntityMetadata item, string assetPath, string picture, ItemLoadReport report)
    {
        var info = new FileInfo(picture);
        if (info.LinkTarget is null && !info.Exists) return;
        string? why = null;
        byte[]? rgba = null;
        if (info.LinkTarget is not null) why = "it is a link";
        else if (info.Length > MaxPictureBytes) why = $"it is more than {MaxPictureBytes} bytes long";
        else
        {
            try
            {
                var bytes = File.ReadAllBytes(picture);
                if (bytes.Length > MaxPictureBytes) why = $"it is more than {MaxPictureBytes} bytes long";
                else
                {
                    rgba = PngFile.Decode(bytes, ItemIcons.Size, ItemIcons.Size, out int w, out int h, out why);
                    if (rgba is not null && (w != ItemIcons.Size || h != ItemIcons.Size)) { why = $"it is {w}x{h}, not {ItemIcons.Size}x{ItemIcons.Size}"; rgba = null; }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        }
        if (rgba is null)
        {
            report.PicturesRefused.Add((picture, why ?? "it could not be read"));
            Log.Error($"Item picture \"{picture}\" not used: {why}; the drawn picture is shown");
            return;
        }
        item.Icon = ItemIcons.RegisterPhoto(assetPath, rgba);
    }

    static void Skip(ItemLoadReport report, string file, string reason, bool folder = false)
    {
        report.Skipped.Add((file, reason));
        Log.Error($"Item {(folder ? "folder" : "file")} \"{file}\" skipped: {reason}");
    }

    /// <summary>Item files are a few hundred bytes; anything this long is not one, and is not read whole.</summary>
    public const int MaxFileBytes = 64 * 1024;

    static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's text, read as UTF-8 (a byte order mark is allowed); null with the reason when it is too long or not UTF-8.</summary>
    static string? ReadText(string file, out string? failure)
    {
        failure = null;
        try
        {
            // a pipe or a device says it is empty, and opening a pipe would wait for a writer: read as
            // the empty text it claims to be
            if (new FileInfo(file).Length == 0) return "";
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            int length = 0, got;
            while (length < buffer.Length && (got = stream.Read(buffer, length, buffer.Length - length)) > 0) length += got;
            if (length > MaxFileBytes)
            {
                failure = $"it is more than {MaxFileBytes} bytes long";
                return null;
            }
            var bytes = buffer.AsSpan(0, length);
            if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
            return StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            failure = "it is not UTF-8 text";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        return null;
    }

    /// <summary>The item folder as given and, when it is a link, where it leads.</summary>
    static string[] RootForms(string folder)
    {
        var given = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string? real = null;
        try { real = new DirectoryInfo(given).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (IOException) { }
        return real is null ? [given] : [given, Path.TrimEndingDirectorySeparator(Path.GetFullPath(real))];
    }

    /// <summary>False for a link whose target lies outside the item folder: items are read from there only.</summary>
    static bool StaysInside(FileSystemInfo entry, string[] roots)
    {
        if (entry.LinkTarget is null) return true;
        string target;
        try { target = Path.GetFullPath(entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? ""); }
        catch (IOException) { return false; }
        foreach (var root in roots)
            if (target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Make the item described by <paramref name="json"/>, with its template and picture; null with
    /// the <paramref name="reason"/> when the text is not a valid item.
    /// </summary>
    public static BaseEntityMetadata? Read(string json, string category, string name, out string? reason) => Read(json, category, name, out reason, out _);

    /// <summary>As <see cref="Read(string, string, string, out string?)"/>, also handing back what the file said.</summary>
    public static BaseEntityMetadata? Read(string json, string category, string name, out string? reason, out ItemFile? parsed)
    {
        parsed = null;
        ItemFile? file;
        try { file = JsonSerializer.Deserialize(json, ItemFileJson.Default.ItemFile); }
        catch (JsonException e)
        {
            reason = "not valid item JSON: " + e.Message;
            return null;
        }
        if (file is null) { reason = "the file holds no item"; return null; }
        try
        {
            reason = null;
            parsed = file;
            return Build(file, category + "/" + name, name);
        }
        catch (ItemFileException e)
        {
            reason = e.Message;
            return null;
        }
    }

    internal sealed class ItemFileException(string message) : Exception(message);

    static BaseEntityMetadata Build(ItemFile f, string assetPath, string assetName)
    {
        if (string.IsNullOrWhiteSpace(f.Kind)) throw new ItemFileException("\"kind\" is missing");
        if (string.IsNullOrWhiteSpace(f.ChineseItemName)) throw new ItemFileException("\"chineseItemName\" is missing");
        bool isFirework = TryName(f.Kind, out FireworkKind kind);
        bool isProp = TryName(f.Kind, out PropKind prop);
        if (!isFirework && !isProp)
            throw new ItemFileException($"unknown kind \"{f.Kind}\"; fireworks: {string.Join(", ", Enum.GetNames<FireworkKind>())}; props: {string.Join(", ", Enum.GetNames<PropKind>())}");
        var main = ParseColor(f.Main, "main") ?? new Color(1f, 0.25f, 0.35f);
        var accent = ParseColor(f.Accent, "accent") ?? new Color(1f, 0.8f, 0.4f);
        var background = ParseColor(f.Icon?.Background, "icon.background") ?? new Color(0.1f, 0.12f, 0.22f);
        string shape = f.Icon?.Shape ?? f.Kind;
        if (TryName(shape, out FireworkKind fs)) shape = fs.ToString();
        else if (TryName(shape, out PropKind ps)) shape = ps.ToString();
        else throw new ItemFileException($"unknown icon shape \"{shape}\"");

        if (isFirework && kind != FireworkKind.PropaneTank)
        {
            RejectPropFields(f, kind.ToString());
            var style = FireworkStyleOf(f, kind, main, accent);
            var design = ItemDesign.Read(f, kind, style);
            var template = FireworkKit.Build(kind, style);
            // a zipper whose fountains spin is built as a wheel, and pictured as one
            if (kind == FireworkKind.Zipper && style.Pattern == BurstPattern.Spinner && f.Icon?.Shape is null) shape = ItemIcons.Spinner;
            if (design is not null) DesignedFireworks.Apply(template, kind, style, design);
            var item = FireworkKit.ItemOf(template)!;
            item.name = assetName;
            // a designed firework is pictured by its breaks, unless the file asks for a shape
            item.Icon = design is { Breaks.Count: > 0 } && f.Icon?.Shape is null
                ? DesignIcon.Make(assetPath, design, background)
                : ItemIcons.Make(assetPath, shape, style.Main, style.Accent, background, burst: true);
            return item;
        }
        return PropOf(f, prop, assetPath, assetName, shape, main, accent, background);
    }

    static PropItem PropOf(ItemFile f, PropKind prop, string assetPath, string assetName, string shape, Color main, Color accent, Color background)
    {
        var propItem = new PropItem { name = assetName, ItemName = f.ItemName ?? SpacedName(prop.ToString()), chineseItemName = f.ChineseItemName };
        SceneObject template;
        if (prop == PropKind.PropaneTank)
        {
            // the tank is the firework kit's: a fixed steel body that vents and blows
            RejectPropFields(f, prop.ToString());
            var style = FireworkStyleOf(f, FireworkKind.PropaneTank, main, accent);
            template = FireworkKit.Build(FireworkKind.PropaneTank, style);
        }
        else
        {
            RejectFireworkFields(f, prop.ToString());
            template = PropKit.Build(prop, PropStyleOf(f, main), propItem.ItemName);
        }
        template.Add<PropItemTag>().Item = propItem;
        propItem.PrefabGameObject = template;
        propItem.Icon = ItemIcons.Make(assetPath, shape, main, accent, background, burst: prop == PropKind.PropaneTank);
        return propItem;
    }

    static FireworkStyle FireworkStyleOf(ItemFile f, FireworkKind kind, Color main, Color accent)
    {
        var style = FireworkKit.StyleFor(kind);
        style.Main = main;
        style.Accent = accent;
        style.DisplayName = f.ChineseItemName;
        style.ItemName = f.ItemName;
        if (f.Pattern is not null)
        {
            if (!TryName(f.Pattern, out BurstPattern pattern))
                throw new ItemFileException($"unknown pattern \"{f.Pattern}\"; one of {string.Join(", ", Enum.GetNames<BurstPattern>())}");
            style.Pattern = pattern;
        }
        style.Scale = InRange(f.Scale, "scale", 0.2f, 3f) ?? style.Scale;
        style.Calibre = InRange(f.Calibre, "calibre", Calibre.Smallest, Calibre.Largest);
        style.FuseTime = InRange(f.FuseTime, "fuseTime", 0.1f, 30f) ?? style.FuseTime;
        style.ThrustTime = InRange(f.ThrustTime, "thrustTime", 0.1f, 10f) ?? style.ThrustTime;
        style.Thrust = InRange(f.Thrust, "thrust", 50f, 5000f) ?? style.Thrust;
        style.Interval = InRange(f.Interval, "interval", 0.05f, 5f) ?? style.Interval;
        if (f.Effects is { } n)
        {
            if (n < 1 || n > 100) throw new ItemFileException($"\"effects\" must be 1 to 100, not {n}");
            style.Effects = n;
        }
        if (kind == FireworkKind.Fountain) style.Spray = SprayOf(f, style);
        else if (f.SprayHeight is not null || f.SprayAngle is not null || f.Duration is not null)
            throw new ItemFileException($"a {kind} takes no \"sprayHeight\", \"sprayAngle\" or \"duration\"; fountains do");
        style.BurstSound = Sound(f.Sounds?.Burst, "sounds.burst");
        style.LaunchSound = Sound(f.Sounds?.Launch, "sounds.launch");
        return style;
    }

    /// <summary>A fountain's spray: its kind of sparks from the pattern, its colours, height, angle and duration, each in its range.</summary>
    static FountainSpray SprayOf(ItemFile f, FireworkStyle style)
    {
        if (f.Calibre is not null || f.Breaks is not null || f.Shots is not null || f.Angles is not null)
            throw new ItemFileException("a Fountain takes no \"calibre\", \"breaks\", \"shots\" or \"angles\"; it sprays: \"sprayHeight\", \"sprayAngle\", \"duration\"");
        if (!FountainSpray.IsSpray(style.Pattern))
            throw new ItemFileException($"a Fountain sprays {string.Join(", ", FountainSpray.Patterns)}, not \"{style.Pattern}\"");
        var spray = new FountainSpray { Pattern = style.Pattern, Main = style.Main, Second = style.Accent };
        spray.Height = InRange(f.SprayHeight, "sprayHeight", FountainSpray.MinHeight, FountainSpray.MaxHeight) ?? spray.Height;
        spray.Angle = InRange(f.SprayAngle, "sprayAngle", FountainSpray.MinAngle, FountainSpray.MaxAngle) ?? spray.Angle;
        spray.Duration = InRange(f.Duration, "duration", FountainSpray.MinDuration, FountainSpray.MaxDuration) ?? spray.Duration;
        return spray;
    }

    static PropStyle PropStyleOf(ItemFile f, Color main)
    {
        var style = new PropStyle { Main = main, Flammable = f.Flammable, Breakable = f.Breakable };
        if (f.Size is { } s)
        {
            if (s.Length != 3) throw new ItemFileException($"\"size\" needs three numbers (x, y, z), not {s.Length}");
            for (int i = 0; i < 3; i++)
                if (!(s[i] >= 0.05f && s[i] <= 5f)) throw new ItemFileException($"\"size\" must be 0.05 to 5 metres on each side, not {s[i].ToString(CultureInfo.InvariantCulture)}");
            style.Size = new Vector3(s[0], s[1], s[2]);
        }
        style.Mass = InRange(f.Mass, "mass", 0.05f, 500f) ?? 0f;
        return style;
    }

    static void RejectPropFields(ItemFile f, string kind)
    {
        if (f.Size is not null || f.Mass is not null || f.Flammable is not null || f.Breakable is not null)
            throw new ItemFileException($"a {kind} takes no \"size\", \"mass\", \"flammable\" or \"breakable\"; those are for props");
    }

    static void RejectFireworkFields(ItemFile f, string kind)
    {
        if (f.Calibre is not null || f.Breaks is not null || f.Shots is not null || f.Angles is not null)
            throw new ItemFileException($"a {kind} is a prop and takes no firework settings (calibre, breaks, shots, angles)");
        if (f.SprayHeight is not null || f.SprayAngle is not null || f.Duration is not null)
            throw new ItemFileException($"a {kind} is a prop and takes no fountain settings (sprayHeight, sprayAngle, duration)");
        if (f.Pattern is not null || f.FuseTime is not null || f.ThrustTime is not null || f.Thrust is not null || f.Effects is not null || f.Interval is not null || f.Scale is not null || f.Sounds is not null)
            throw new ItemFileException($"a {kind} is a prop and takes no firework settings (pattern, timings, sounds)");
    }

    /// <summary>An enumeration value by its name, any case; numbers and lists are not names.</summary>
    internal static bool TryName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        // a list of names ("Rocket,Cake") would parse as the two values or-ed together: some third kind
        return !string.IsNullOrEmpty(text) && char.IsLetter(text[0]) && !text.Contains(',') && Enum.TryParse(text, true, out value) && Enum.IsDefined(value);
    }

    internal static float? InRange(float? value, string field, float lo, float hi)
    {
        if (value is not { } v) return null;
        if (!(v >= lo && v <= hi)) throw new ItemFileException($"\"{field}\" must be {lo.ToString(CultureInfo.InvariantCulture)} to {hi.ToString(CultureInfo.InvariantCulture)}, not {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    static string? Sound(string? name, string field)
    {
        if (name is null) return null;
        foreach (var s in SoundNames.All) if (s == name) return name;
        if (name is SoundNames.AnyBang or SoundNames.AnyImpactKnock or SoundNames.AnySwitchClick) return name;
        throw new ItemFileException($"\"{field}\" names no sound of the game: \"{name}\"");
    }

    /// <summary>Named colours items may use instead of "#rrggbb".</summary>
    public static readonly IReadOnlyDictionary<string, Color> Palette = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0.18f, 0.22f),
        ["orange"] = new(1f, 0.5f, 0.15f),
        ["gold"] = new(1f, 0.7f, 0.3f),
        ["yellow"] = new(1f, 0.92f, 0.3f),
        ["green"] = new(0.3f, 1f, 0.45f),
        ["lime"] = new(0.65f, 1f, 0.25f),
        ["cyan"] = new(0.3f, 0.95f, 1f),
        ["blue"] = new(0.25f, 0.45f, 1f),
        ["violet"] = new(0.75f, 0.3f, 1f),
        ["pink"] = new(1f, 0.45f, 0.75f),
        ["white"] = new(1f, 1f, 1f),
        ["silver"] = new(0.8f, 0.85f, 0.95f),
    };

    internal static Color? ParseColor(string? text, string field)
    {
        if (text is null) return null;
        if (Palette.TryGetValue(text, out var named)) return named;
        var hex = text.StartsWith('#') ? text[1..] : text;
        if (hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return Color.FromRgb(rgb);
        throw new ItemFileException($"\"{field}\" is not a colour: \"{text}\" (use \"#rrggbb\" or one of {string.Join(", ", Palette.Keys)})");
    }

    static string SpacedName(string pascal)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < pascal.Length; i++)
        {
            if (i > 0 && char.IsUpper(pascal[i])) sb.Append(' ');
            sb.Append(pascal[i]);
        }
        return sb.ToString();
    }
}
