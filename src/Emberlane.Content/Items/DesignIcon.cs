using Emberlane.Content.Fireworks;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>
/// The inventory picture of a designed firework: its breaks as they open in the sky, each in its
/// pattern's shape, the stars in the first colour near the middle and in the colour they turn to
/// further out, on the game's rounded night tile with the tube it rises from.
/// </summary>
public static class DesignIcon
{
    public static Picture Make(string assetPath, ShellDesign design, Color background)
    {
        var name = ItemIcons.TextureName(assetPath);
        var breaks = design.Breaks.Take(ShellDesign.MaxBreaks).ToArray();
        float first = breaks.Length > 0 ? breaks[0].Spread : 1f;
        var tex = TextureData.Generate(name, ItemIcons.Size, ItemIcons.Size, (u, v) => Shade(u, v, breaks, first, background));
        tex.Repeat = false;
        GameLoop.Running.Textures.Register(name, tex);
        return new Picture(name);
    }

    const float CentreY = 0.18f;

    static Color Shade(float u, float v, BreakDesign[] breaks, float firstSpread, Color background)
    {
        float x = u * 2f - 1f, y = 1f - v * 2f;
        const float aa = 2.5f / ItemIcons.Size;
        float tile = RoundBox(x, y, 0.94f, 0.22f);
        var c = Color.Lerp(background * 0.5f, background, (y + 1f) * 0.5f);
        // the tube at the foot
        float tube = MathF.Max(MathF.Abs(x) - 0.07f, MathF.Abs(y + 0.78f) - 0.1f);
        c = Color.Lerp(c, new Color(0.62f, 0.45f, 0.28f), Cover(tube, aa));
        // later breaks drawn first: the first lies on top, as it is seen first
        for (int i = breaks.Length - 1; i >= 0; i--)
        {
            var b = breaks[i];
            // each break a little smaller than the one before when its spread says so
            float radius = Math.Clamp(0.68f * b.Spread / MathF.Max(0.3f, firstSpread), 0.22f, 0.78f) * (i == 0 ? 1f : 0.92f);
            float light = Break(x, y - CentreY, b, radius, i, out float part);
            if (light <= 0f) continue;
            var star = Bright(part < b.ChangeAt ? b.Main : b.Second);
            c = Color.Lerp(c, star, MathX.Clamp01(light));
        }
        return c.WithAlpha(Cover(tile, aa));
    }

    /// <summary>How much of a star of the break covers the point, and how far out it is (0 middle, 1 edge).</summary>
    static float Break(float x, float y, BreakDesign b, float radius, int index, out float part)
    {
        float r = MathF.Sqrt(x * x + y * y);
        float a = MathF.Atan2(y, x);
        part = r / radius;
        int rays = Math.Clamp(b.Stars / 8, 6, 28);
        float phase = index * 0.37f;
        switch (b.Pattern)
        {
            case BurstPattern.Ring:
            {
                // a ring seen a little from below: flattened
                float ey = y / 0.55f;
                float er = MathF.Sqrt(x * x + ey * ey);
                float ea = MathF.Atan2(ey, x);
                return Dots(er, ea, radius, rays, phase, 0.08f, out part);
            }
            case BurstPattern.Crackle or BurstPattern.Glitter or BurstPattern.Strobe:
            {
                // a scatter of small sparks over the whole ball
                if (r > radius * 1.05f) return 0f;
                float cell = 0.09f;
                int gx = (int)MathF.Floor(x / cell), gy = (int)MathF.Floor(y / cell);
                uint h = Hash((uint)(gx * 73856093) ^ (uint)(gy * 19349663) ^ (uint)(index * 83492791));
                if ((h & 3) == 0) return 0f;
                float cx = (gx + 0.25f + (h >> 8 & 255) / 510f) * cell, cy = (gy + 0.25f + (h >> 16 & 255) / 510f) * cell;
                float size = b.Pattern == BurstPattern.Strobe ? 0.035f : 0.022f;
                return Glow(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - size);
            }
            case BurstPattern.Comet:
            {
                float streak = MathF.Max(MathF.Abs(x) - 0.03f, MathF.Abs(y + radius * 0.2f) - radius * 0.8f);
                part = MathX.Clamp01((y + radius) / (2f * radius));
                return Glow(streak);
            }
            default:
            {
                float dots = Dots(r, a, radius, rays, phase, 0.07f, out float dotPart);
                // tails run back towards the middle, long for willows and palms
                float tail = b.Pattern switch
                {
                    BurstPattern.Willow => 0.85f,
                    BurstPattern.Palm => 0.8f,
                    BurstPattern.Chrysanthemum => 0.6f,
                    _ => b.Trail * 0.7f,
                };
                float lines = 0f;
                if (tail > 0.05f && r < radius && r > radius * (1f - tail))
                {
                    float across = Across(a, rays, phase) * r;
                    lines = Glow(across - (b.Pattern == BurstPattern.Palm ? 0.022f : 0.01f)) * 0.8f;
                }
                if (b.Pattern == BurstPattern.Crossette)
                {
                    // each star split in four: small crosses at the ends
                    float across = Across(a, rays, phase) * r;
                    float along = MathF.Abs(r - radius);
                    lines = MathF.Max(lines, Glow(MathF.Max(MathF.Min(across, along) - 0.008f, MathF.Max(across, along) - 0.07f)));
                }
                if (dots >= lines) part = dotPart;
                return MathF.Max(dots, lines);
            }
        }
    }

    /// <summary>Distance across to the nearest of <paramref name="rays"/> evenly turned rays, in radians.</summary>
    static float Across(float a, int rays, float phase)
    {
        float f = a / (2f * MathF.PI) * rays - phase;
        f -= MathF.Floor(f);
        return MathF.Min(f, 1f - f) * 2f * MathF.PI / rays;
    }

    /// <summary>Stars at the edge of the break: their middles in the first colour, their glow in the one they turn to.</summary>
    static float Dots(float r, float a, float radius, int rays, float phase, float size, out float part)
    {
        float across = Across(a, rays, phase) * r;
        float d = MathF.Sqrt(across * across + (r - radius) * (r - radius)) - size * 0.5f;
        part = d <= 0.004f ? 0f : 1f;
        return Glow(d);
    }

    /// <summary>Solid inside, a soft glow just outside.</summary>
    static float Glow(float d) => d <= 0f ? 1f : MathF.Exp(-d * d / 0.0006f);

    static uint Hash(uint h)
    {
        h ^= h >> 16; h *= 0x7feb352d; h ^= h >> 15; h *= 0x846ca68b; h ^= h >> 16;
        return h;
    }

    static float Cover(float d, float aa) => MathX.Clamp01(0.5f - d / aa);

    static Color Bright(Color c)
    {
        float m = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return m > 0f ? new Color(c.R / m, c.G / m, c.B / m) : Color.White;
    }

    static float RoundBox(float x, float y, float half, float round)
    {
        float dx = MathF.Abs(x) - (half - round), dy = MathF.Abs(y) - (half - round);
        float outside = MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f));
        return outside + MathF.Min(MathF.Max(dx, dy), 0f) - round;
    }
}
