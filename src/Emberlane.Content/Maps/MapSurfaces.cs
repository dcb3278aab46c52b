using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// The generated pictures the maps' surfaces are painted with: plaster with its courses and plinth,
/// roof tiles, asphalt, paving slabs, grass, a rutted track and the foliage bands of the trees.
/// They are near white, so the material's colour gives the hue and a break's coloured light is
/// thrown back by a surface with grain, joints and edges that catch it. Every picture tiles without
/// a seam: its noise repeats on the picture's own edges.
/// </summary>
public static class MapSurfaces
{
    public const int Size = 128;

    /// <summary>How many tints of leaves <see cref="Foliage"/> holds, one horizontal band each.</summary>
    public const int FoliageBands = 4;

    /// <summary>The tint of a band of <see cref="Foliage"/>: deep shade, mid green, sunlit, blue-green.</summary>
    public static Color FoliageTint(int band) => band switch
    {
        0 => new Color(0.13f, 0.26f, 0.12f),
        1 => new Color(0.2f, 0.36f, 0.14f),
        2 => new Color(0.3f, 0.44f, 0.16f),
        _ => new Color(0.12f, 0.25f, 0.19f),
    };

    /// <summary>Rendered plaster: a soft mottle, faint courses, a darker plinth at the foot of the wall (v = 1 at the foot).</summary>
    public static TextureData Plaster(int seed) => TextureData.Generate("Plaster", Size, Size, (u, v) =>
    {
        float n = 0.86f + 0.1f * Fbm(u, v, 6, 3, seed) + 0.04f * Grain(u, v, seed);
        // a course line every eighth of the wall: the boards or blocks under the paint
        float course = Line(v * 8f, 0.05f);
        n -= 0.1f * course;
        if (v > 0.9f) n *= 0.72f;
        return Grey(n);
    });

    /// <summary>Roof tiles in rows up the slope (v = 1 at the eaves), staggered, each of its own shade, with a shadowed lower lip.</summary>
    public static TextureData RoofTiles(int seed) => TextureData.Generate("RoofTiles", Size, Size, (u, v) =>
    {
        const int rows = 10, across = 16;
        float row = v * rows;
        int r = (int)row;
        float fy = row - r;
        float col = u * across + (r % 2) * 0.5f;
        int c = (int)MathF.Floor(col);
        float fx = col - c;
        float tile = 0.78f + 0.2f * Hash(c % across, r, seed);
        // darker towards the lip of the tile, where the next row overlaps it
        float lip = fy > 0.82f ? 0.55f : 1f - 0.18f * fy;
        float gap = fx < 0.05f || fx > 0.95f ? 0.7f : 1f;
        return Grey((tile * lip * gap) * (0.94f + 0.06f * Grain(u, v, seed)));
    });

    /// <summary>Asphalt with its grain and darker patches, a dashed centre line and white edges; the widths are fractions of the road.</summary>
    public static TextureData Asphalt(float dashHalfWidth = 0.02f, float edgeWidth = 0.03f) => TextureData.Generate("Road", Size, Size, (u, v) =>
    {
        bool dash = MathF.Abs(u - 0.5f) < dashHalfWidth && v < 0.55f;
        bool edge = u < edgeWidth || u > 1f - edgeWidth;
        float wear = 0.75f + 0.35f * Fbm(u, v, 3, 3, 11);
        float n = wear * (0.82f + 0.3f * Grain(u, v, 5));
        // paint wears off in flecks
        float paint = Grain(u, v, 9) > 0.2f ? 1f : 0.6f;
        return dash ? new Color(2.2f * paint, 2.0f * paint, 1.4f * paint) : edge ? Grey(1.8f * paint) : Grey(n);
    });

    /// <summary>Paving slabs, two across the pavement and square along it, each a shade of its own, with dark joints.</summary>
    public static TextureData Pavement(int seed) => TextureData.Generate("Pavement", Size, Size, (u, v) =>
    {
        const int across = 4, along = 4;
        float x = u * across, y = v * along;
        int cx = (int)x, cy = (int)y;
        float fx = x - cx, fy = y - cy;
        bool joint = fx < 0.04f || fx > 0.96f || fy < 0.04f || fy > 0.96f;
        float slab = 0.8f + 0.18f * Hash(cx, cy, seed) + 0.06f * Fbm(u, v, 8, 2, seed);
        return joint ? Grey(0.42f) : Grey(slab * (0.93f + 0.07f * Grain(u, v, seed)));
    });

    /// <summary>Grass: light and dark patches and blade-fine speckle.</summary>
    public static TextureData Grass(int seed) => TextureData.Generate("Grass", Size, Size, (u, v) =>
    {
        float patch = Fbm(u, v, 3, 3, seed);
        float blades = Grain(u, v, seed + 1);
        float n = 0.7f + 0.22f * patch + 0.16f * blades;
        // the light parts lean yellow, the dark ones blue-green
        return new Color(n * (0.95f + 0.08f * patch), n, n * (0.92f - 0.06f * patch));
    });

    /// <summary>A dirt track: two worn ruts a wheel base apart, grass creeping in along the middle, and pebbles.</summary>
    public static TextureData Dirt(int seed) => TextureData.Generate("Dirt", Size, Size, (u, v) =>
    {
        float n = 0.78f + 0.16f * Fbm(u, v, 4, 3, seed) + 0.1f * Grain(u, v, seed);
        float rut = MathF.Exp(-MathF.Pow((MathF.Abs(u - 0.5f) - 0.24f) / 0.07f, 2f));
        n *= 1f - 0.22f * rut;
        float middle = MathF.Exp(-MathF.Pow((u - 0.5f) / 0.06f, 2f)) * Fbm(u, v, 12, 1, seed + 3);
        var c = Grey(n);
        return Color.Lerp(c, new Color(0.55f, 0.75f, 0.45f), MathX.Clamp01(middle * 1.6f - 0.3f));
    });

    /// <summary>Wooden boards running up the wall, with dark gaps between them and the grain along them.</summary>
    public static TextureData Boards(int seed) => TextureData.Generate("Boards", Size, Size, (u, v) =>
    {
        const int boards = 12;
        float x = u * boards;
        int b = (int)x;
        float fx = x - b;
        float grain = 0.9f + 0.1f * MathF.Sin(v * 60f + Fbm(u, v, 4, 2, seed) * 8f + b * 1.7f);
        float board = 0.82f + 0.16f * Hash(b, 0, seed);
        return Grey(fx < 0.06f ? 0.45f : board * grain);
    });

    /// <summary>The trees' leaves: the <see cref="FoliageTint"/>s in horizontal bands, each speckled with light and dark leaves.</summary>
    public static TextureData Foliage(int seed) => TextureData.Generate("Foliage", Size, Size, (u, v) =>
    {
        int band = Math.Min(FoliageBands - 1, (int)(v * FoliageBands));
        float leaves = 0.75f + 0.4f * Grain(u * 0.5f, v, seed) + 0.15f * Fbm(u, v, 5, 2, seed);
        var c = FoliageTint(band) * leaves;
        return new Color(c.R, c.G, c.B, 1f);
    });

    // --- noise that tiles --------------------------------------------------------------------------

    static Color Grey(float n) => new(n, n, n);

    /// <summary>A thin line at every whole value of <paramref name="x"/>, <paramref name="width"/> wide (in units of x), 1 on the line.</summary>
    static float Line(float x, float width)
    {
        float f = x - MathF.Floor(x);
        float d = MathF.Min(f, 1f - f);
        return d < width ? 1f - d / width : 0f;
    }

    /// <summary>0 to 1 from integer cell coordinates and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise over a grid of <paramref name="cells"/> to the picture that wraps at its edges, 0 to 1.</summary>
    static float Value(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of <see cref="Value"/> from <paramref name="cells"/> cells up, centred on 0 (about -0.5 to 0.5).</summary>
    static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u, v, cells << o, seed + o * 31);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm - 0.5f;
    }

    /// <summary>Pixel-fine speckle, -0.5 to 0.5.</summary>
    static float Grain(float u, float v, int seed) => Hash((int)(u * Size * 4f), (int)(v * Size * 4f), seed + 101) - 0.5f;
}
