using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Emberlane.Engine;

/// <summary>
/// The player's preferences: int, float and string values by key, kept in a small JSON file in the
/// user's configuration folder. Every change is written at once, atomically: the new content goes
/// to a temporary file next to the real one, is flushed to disk and then renamed over it, so a
/// crash at any moment leaves either the old file or the new one, never a torn mix.
/// The file is outside input: only a small regular file is read (a folder, a pipe, a device or a
/// link out of the folder in its place is refused unopened). A file that cannot be used counts as
/// empty (one error line says why); it is left alone until the next change, which first moves it
/// aside (renamed, so even a file the game may not read keeps its content) and then writes anew.
/// A key holds one type at a time; reading it as another type gives the default.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    const string TempSuffix = ".tmp";
    const string UnreadableSuffix = ".unreadable";

    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Environment variable that names the settings folder outright.</summary>
    public const string FolderVariable = "EMBERLANE_CONFIG_DIR";

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        Entry(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }
        public static Entry Of(int v) => new(Kind.Int, v, 0, null);
        public static Entry Of(float v) => new(Kind.Float, 0, v, null);
        public static Entry Of(string v) => new(Kind.String, 0, 0, v);
        public bool SameAs(Entry o) => Kind == o.Kind && Int == o.Int && Text == o.Text
            && (Float.Equals(o.Float)); // Equals: NaN matches NaN, so re-setting NaN writes nothing
    }

    readonly SortedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    bool _fileUnreadable;   // the file on disk could not be read: keep a copy before replacing it
    bool _saveFailing;      // only the first of a run of failed writes is logged

    /// <summary>
    /// $EMBERLANE_CONFIG_DIR when set; else $XDG_CONFIG_HOME/emberlane when that is an absolute
    /// path; else ~/.config/emberlane.
    /// </summary>
    public static string DefaultFolder()
    {
        var own = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(own)) return own;
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "emberlane");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "emberlane");
    }

    readonly Logger? _log;

    /// <summary>A store over the file in <paramref name="folder"/>; its complaints go to <paramref name="log"/> (else the running loop's).</summary>
    public SettingsStore(string folder, Logger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    SettingsStore() { }

    /// <summary>A store that keeps its values in memory only: nothing is read from or written to disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>The folder of the file; null for a store in memory.</summary>
    public string? Folder { get; }

    /// <summary>The settings file; null for a store in memory.</summary>
    public string? FilePath { get; }

    public bool IsInMemory => FilePath is null;

    /// <summary>Write each change to disk at once (on by default).</summary>
    public bool SaveOnChange { get; set; } = true;

    public int Count => _values.Count;

    // --- reading ----------------------------------------------------------------------------------

    public bool Has(string key) => _values.ContainsKey(Key(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    // --- writing ----------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, Entry.Of(value));
    public void SetFloat(string key, float value) => Set(key, Entry.Of(value));
    public void SetString(string key, string value) => Set(key, Entry.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public void Delete(string key)
    {
        if (_values.Remove(Key(key)) && SaveOnChange) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (SaveOnChange) Save();
    }

    void Set(string key, Entry entry)
    {
        key = Key(key);
        if (_values.TryGetValue(key, out var old) && old.SameAs(entry)) return;
        _values[key] = entry;
        if (SaveOnChange) Save();
    }

    static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>Write everything to disk now. False (with one error line per run of failures) when it could not.</summary>
    public bool Save()
    {
        if (Folder is null || FilePath is null) return true;
        string temp = FilePath + TempSuffix;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialise();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (_fileUnreadable) MoveUnreadableFileAside();
            File.Move(temp, FilePath, overwrite: true);
            _fileUnreadable = false;
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!_saveFailing) (_log ?? Log.For(null)).Error($"Settings could not be saved to {FilePath}: {e.Message}");
            _saveFailing = true;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Where the unusable file was put at the last save; null when none was.</summary>
    public string? KeptAsidePath { get; private set; }

    void MoveUnreadableFileAside()
    {
        if (FilePath is null) return;
        // renamed, not copied: a file the game may not read can still be moved, and a folder or a
        // pipe in the file's place is moved the same way
        string aside = FilePath + UnreadableSuffix;
        for (int n = 2; Exists(aside) && n < 100; n++) aside = FilePath + UnreadableSuffix + "-" + n;
        try
        {
            if (Directory.Exists(FilePath) && new DirectoryInfo(FilePath).LinkTarget is null) Directory.Move(FilePath, aside);
            else if (Exists(FilePath)) File.Move(FilePath, aside);
            else return;
            KeptAsidePath = aside;
            (_log ?? Log.For(null)).Info($"The settings file that could not be used was kept as {aside}");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    // --- the file ---------------------------------------------------------------------------------

    // { "int": { "key": 1 }, "float": { "key": 0.5 }, "string": { "key": "text" } }
    // Text is written as is (Chinese stays readable); the file is never embedded in a web page.
    // Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".
    byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            WriteSection(w, "int", Kind.Int);
            WriteSection(w, "float", Kind.Float);
            WriteSection(w, "string", Kind.String);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _values)
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    void Load()
    {
        if (FilePath is null) return;
        var read = SmallFile.TryRead(FilePath, MaxFileBytes, Folder, out string? refused);
        if (read is null)
        {
            if (refused is null) return;   // no file yet: a fresh install
            _fileUnreadable = true;
            (_log ?? Log.For(null)).Error($"Settings file {FilePath} could not be read ({refused}); starting with default settings");
            return;
        }
        try
        {
            ReadOnlyMemory<byte> bytes = read;
            // editors may start a UTF-8 file with a byte order mark, which the JSON reader refuses
            if (bytes.Span.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var parsed = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name is not ("int" or "float" or "string")) throw new FormatException($"unknown section \"{section.Name}\"");
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
                foreach (var p in section.Value.EnumerateObject())
                    parsed[p.Name] = section.Name switch
                    {
                        "int" => Entry.Of(p.Value.GetInt32()),
                        "float" => Entry.Of(p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle()),
                        "string" => Entry.Of(p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" is not a string")),
                        _ => default,
                    };
            }
            foreach (var (k, v) in parsed) _values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or InvalidOperationException or OverflowException or DecoderFallbackException)
        {
            _values.Clear();
            _fileUnreadable = true;
            (_log ?? Log.For(null)).Error($"Settings file {FilePath} could not be read ({e.Message}); starting with empty settings");
        }
    }
}
