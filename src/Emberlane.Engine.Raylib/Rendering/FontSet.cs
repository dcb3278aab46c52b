using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// The one font the game shows all its text with: a subset of an open CJK font that holds every
/// glyph of the game's strings, loaded with all the glyphs it has. Text the game did not write
/// (a player's names) may hold characters the subset lacks: those are taken on demand from a
/// larger face (the common Chinese characters), the glyphs rasterised again with them added, and a
/// character neither face has is drawn as a box, never as nothing. Without the file it falls back
/// to raylib's built-in Latin font and says so once. Text is drawn from cached UTF-8 copies so a
/// string shown every frame costs no allocation.
/// </summary>
public sealed unsafe class FontSet : IDisposable, Emberlane.Engine.UI.ITextMeasurer
{
    byte[] _scratch = new byte[256];
    bool _owned;

    public Font Font { get; private set; }
    /// <summary>The size the glyphs were rasterised at; drawing near it looks sharpest.</summary>
    public int BaseSize { get; private set; }
    public bool HasCjk { get; private set; }
    public int GlyphCount => Font.GlyphCount;

    /// <summary>Drawn for a character no face has.</summary>
    public const int Placeholder = 0x25A1;
    /// <summary>Most glyphs the atlas takes; a player's text beyond that draws boxes rather than grow the atlas without end.</summary>
    public const int MaxGlyphs = 6000;

    /// <summary>Codepoints in the atlas now.</summary>
    readonly HashSet<int> _loaded = new();
    /// <summary>The larger face's file and, once first needed, the codepoints it has.</summary>
    string? _morePath;
    HashSet<int>? _more;
    /// <summary>Codepoints asked for that no face has: not looked for again.</summary>
    readonly HashSet<int> _lacking = new();
    readonly HashSet<int> _told = new();
    readonly Dictionary<string, string> _boxed = new(StringComparer.Ordinal);

    /// <summary>Times the glyphs were rasterised again with characters the game's own text does not use.</summary>
    public int Extended { get; private set; }
    public bool HasGlyph(int codepoint) => _loaded.Contains(codepoint);

    /// <summary>
    /// Load the font file at <paramref name="path"/> (a TrueType or OpenType file) with all the
    /// codepoints its character map lists; <paramref name="morePath"/> is a larger face, a superset of
    /// it, read only when a text needs a glyph the first lacks.
    /// </summary>
    public static FontSet Load(string? path, int size = 48, string? morePath = null)
    {
        var set = new FontSet { _morePath = morePath };
        if (path is not null && File.Exists(path))
        {
            try
            {
                int[] codepoints = FontCoverage.Read(File.ReadAllBytes(path)).ToArray();
                var font = LoadFontEx(path, size, codepoints, codepoints.Length);
                // a font raylib could not read comes back as its default font, with another base size
                if (font.Texture.Id != 0 && font.BaseSize == size && font.GlyphCount > 95)
                {
                    SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    SetTextLineSpacing(0); // a line of text is one font size high, as the interface lays it out
                    set.Font = font; set.BaseSize = size; set.HasCjk = true; set._owned = true;
                    set._loaded.UnionWith(codepoints);
                    return set;
                }
                if (font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
                Log.Error($"Font \"{path}\" could not be read; Chinese text will not show");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Font \"{path}\" could not be read ({e.Message}); Chinese text will not show");
            }
        }
        else
        {
            Log.Error($"Font file \"{path}\" is missing; Chinese text will not show");
        }
        set.Font = GetFontDefault();
        set.BaseSize = set.Font.BaseSize;
        return set;
    }

    /// <summary>The NUL-terminated UTF-8 bytes of a string, in a buffer reused by the next call.</summary>
    public byte[] Utf8(string text)
    {
        int need = text.Length * 3 + 1;
        if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _scratch);
        _scratch[n] = 0;
        return _scratch;
    }

    public void Draw(string text, Vector2 position, float size, RlColor color)
    {
        if (text.Length == 0) return;
        text = Covered(text);
        fixed (byte* p = Utf8(text)) DrawTextEx(Font, (sbyte*)p, position, size, size * 0.04f, color);
    }

    /// <summary>
    /// The text as it can be drawn: glyphs it needs that the atlas lacks are added from the larger
    /// face first (once), and what no face has becomes a box. Text the font already covers comes
    /// back as it was, with nothing allocated.
    /// </summary>
    public string Covered(string text)
    {
        if (!HasCjk) return text;
        List<int>? missing = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x80) continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[++i]);
            if (_loaded.Contains(cp)) continue;
            (missing ??= new List<int>()).Add(cp);
        }
        if (missing is null) return text;
        if (_boxed.TryGetValue(text, out var known)) return known;
        Extend(missing);
        bool all = true;
        foreach (var cp in missing) if (!_loaded.Contains(cp)) { all = false; break; }
        if (all) return text;
        foreach (var cp in missing)
            if (!_loaded.Contains(cp) && _told.Add(cp)) Log.Info($"Font: no glyph for U+{cp:X4} in either face; it is drawn as a box");
        var sb = new StringBuilder(text.Length);
        string box = char.ConvertFromUtf32(_loaded.Contains(Placeholder) ? Placeholder : '?');
        foreach (var r in text.EnumerateRunes())
            sb.Append(r.Value < 0x80 || _loaded.Contains(r.Value) ? r.ToString() : box);
        var drawn = sb.ToString();
        // a name typed into a field is shown every frame: made once, not each time
        if (_boxed.Count > 256) _boxed.Clear();
        _boxed[text] = drawn;
        return drawn;
    }

    /// <summary>Rasterise the glyphs again with those of <paramref name="wanted"/> the larger face has.</summary>
    void Extend(List<int> wanted)
    {
        if (_morePath is null || !File.Exists(_morePath)) { _lacking.UnionWith(wanted); return; }
        try { _more ??= FontCoverage.Read(File.ReadAllBytes(_morePath)).ToHashSet(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Font \"{_morePath}\" could not be read ({e.Message}); characters the game's own font lacks show as boxes");
            _morePath = null;
            _lacking.UnionWith(wanted);
            return;
        }
        var add = new List<int>();
        foreach (var cp in wanted)
            if (!_lacking.Contains(cp) && _more.Contains(cp) && !add.Contains(cp)) add.Add(cp);
            else _lacking.Add(cp);
        if (add.Count == 0 || _loaded.Count + add.Count > MaxGlyphs) { _lacking.UnionWith(add); return; }
        var all = new List<int>(_loaded.Count + add.Count);
        foreach (var cp in _loaded) if (_more.Contains(cp)) all.Add(cp);
        all.AddRange(add);
        var codepoints = all.ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var font = LoadFontEx(_morePath, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.BaseSize != BaseSize || font.GlyphCount < codepoints.Length / 2)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
            Log.Error($"Font \"{_morePath}\" could not be read; characters the game's own font lacks show as boxes");
            _morePath = null;
            _lacking.UnionWith(add);
            return;
        }
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // what was drawn with the old atlas this frame is drawn before the atlas goes
        Rlgl.DrawRenderBatchActive();
        if (_owned) UnloadFont(Font);
        Font = font;
        _owned = true;
        _loaded.Clear();
        _loaded.UnionWith(codepoints);
        _boxed.Clear();
        Extended++;
        Log.Info($"Font: {add.Count} more glyphs for text the game's own font lacks ({_loaded.Count} in all, {clock.Elapsed.TotalMilliseconds:0} ms)");
    }

    /// <summary>Draw NUL-terminated UTF-8 bytes (for text formatted into a reused buffer).</summary>
    public void Draw(ReadOnlySpan<byte> utf8z, Vector2 position, float size, RlColor color)
    {
        fixed (byte* p = utf8z) DrawTextEx(Font, (sbyte*)p, position, size, size * 0.04f, color);
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        text = Covered(text);
        fixed (byte* p = Utf8(text)) return MeasureTextEx(Font, (sbyte*)p, size, size * 0.04f);
    }

    public void Dispose()
    {
        if (_owned) UnloadFont(Font);
        _owned = false;
    }
}

/// <summary>Reads the character map of a TrueType or OpenType font: which codepoints it has glyphs for.</summary>
public static class FontCoverage
{
    /// <summary>The codepoints with a glyph, from the font's Unicode character map (formats 4 and 12).</summary>
    public static SortedSet<int> Read(byte[] font)
    {
        var result = new SortedSet<int>();
        if (font.Length < 12) throw new InvalidDataException("not a font file: too short");
        uint tag = U32(font, 0);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (.ttc); extract one face first");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(font, rec) == 0x636D6170) { cmap = (int)U32(font, rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("font has no character map");
        int subtables = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            int format = U16(font, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        if (bestFormat == 12)
        {
            uint groups = U32(font, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                uint start = U32(font, at), end = U32(font, at + 4), glyph = U32(font, at + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) result.Add((int)c);
            }
        }
        else
        {
            int segX2 = U16(font, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
                int delta = (short)U16(font, deltas + s * 2), rangeOffset = U16(font, ranges + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(font, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) result.Add(c);
                }
            }
        }
        return result;
    }

    static int U16(byte[] b, int at) => at + 2 <= b.Length ? (b[at] << 8) | b[at + 1] : throw new InvalidDataException("font table runs past the end of the file");
    static uint U32(byte[] b, int at) => at + 4 <= b.Length ? (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]) : throw new InvalidDataException("font table runs past the end of the file");
}
