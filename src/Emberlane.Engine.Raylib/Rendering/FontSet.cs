using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// The one font the game shows all its text with: a subset of an open CJK font that holds every
/// glyph of the game's strings, loaded with all the glyphs it has. Without the file it falls back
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

    /// <summary>Load the font file at <paramref name="path"/> (a TrueType or OpenType file) with all the codepoints its character map lists.</summary>
    public static FontSet Load(string? path, int size = 48)
    {
        var set = new FontSet();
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
        fixed (byte* p = Utf8(text)) DrawTextEx(Font, (sbyte*)p, position, size, size * 0.04f, color);
    }

    /// <summary>Draw NUL-terminated UTF-8 bytes (for text formatted into a reused buffer).</summary>
    public void Draw(ReadOnlySpan<byte> utf8z, Vector2 position, float size, RlColor color)
    {
        fixed (byte* p = utf8z) DrawTextEx(Font, (sbyte*)p, position, size, size * 0.04f, color);
    }

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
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
