using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>
/// Draws each item's inventory picture at start from its kind and colours: a dark tile, a burst of
/// the item's colour behind, and the item's outline in front. Drawn in code, registered as a
/// texture by name, handed out as a <see cref="Picture"/>.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// Pixels per side. The outlines are in tile units and don't depend on it, but the edge
    /// softness in Shade does.
    /// </summary>
    public const int Size = 96;

    /// <summary>The picture of a zipper whose fountains are a spinner's drivers: a wheel, not a strip.</summary>
    public const string Spinner = "Spinner";

    /// <summary>The texture name of an item's picture.</summary>
    public static string TextureName(string assetPath) => "icon:" + assetPath;

    /// <summary>Draw and register the picture of an item; <paramref name="shape"/> is a firework or prop kind name.</summary>
    public static Picture Make(string assetPath, string shape, Color main, Color accent, Color background, bool burst)
    {
        var name = TextureName(assetPath);
        var layers = Layers(shape, main, accent);
        var tex = TextureData.Generate(name, Size, Size, (u, v) => Shade(u, v, layers, main, background, burst));
        tex.Repeat = false;
        GameLoop.Running.Textures.Register(name, tex);
        return new Picture(name);
    }

    /// <summary>Register a picture taken of an item (RGBA, <see cref="Size"/> square) as its icon; each picture gets a name of its own, so a new one is never mistaken for the last.</summary>
    public static Picture RegisterPhoto(string assetPath, byte[] rgba)
    {
        uint sum = 2166136261;
        foreach (var b in rgba) sum = (sum ^ b) * 16777619;
        var name = $"photo:{assetPath}:{sum:x8}";
        var tex = new TextureData(name, Size, Size, rgba) { Repeat = false };
        GameLoop.Running.Textures.Register(name, tex);
        return new Picture(name);
    }

    /// <summary>A picture taken of the preview, as an icon: its middle cut to <see cref="Size"/> square, on the rounded tile every icon has.</summary>
    public static byte[] AsTile(TextureData shot)
    {
        var src = shot.Pixels ?? throw new ArgumentException("a picture without pixels");
        var rgba = new byte[Size * Size * 4];
        const float aa = 2.5f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // the nearest pixel of the shot, whatever its size
                int sx = Math.Min(shot.Width - 1, x * shot.Width / Size), sy = Math.Min(shot.Height - 1, y * shot.Height / Size);
                int s = (sy * shot.Width + sx) * 4, d = (y * Size + x) * 4;
                float u = (x + 0.5f) / Size * 2f - 1f, v = 1f - (y + 0.5f) / Size * 2f;
                float cover = Cover(RoundBox(u, v, 0f, 0f, 0.94f, 0.94f, 0.22f), aa);
                rgba[d] = src[s]; rgba[d + 1] = src[s + 1]; rgba[d + 2] = src[s + 2];
                rgba[d + 3] = (byte)MathF.Round(255f * cover);
            }
        return rgba;
    }

    // one filled shape of the outline: signed distance in tile units (negative inside) and its colour;
    // an effect (a flame, a star leaving the muzzle) is drawn but is no part of the thing itself
    readonly record struct Layer(Func<float, float, float> Distance, Color Color, bool Effect = false);

    /// <summary>
    /// The box the item itself fills in its picture (its flames and stars left out), in tile units
    /// from -1 to 1 with y up: what its model's proportions are held to.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Outline(string shape)
    {
        var layers = Layers(shape, Color.White, Color.White);
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                float x = (i + 0.5f) / Size * 2f - 1f, y = 1f - (j + 0.5f) / Size * 2f;
                foreach (var l in layers)
                    if (!l.Effect && l.Distance(x, y) < 0f)
                    {
                        lo = Vector2.Min(lo, new Vector2(x, y));
                        hi = Vector2.Max(hi, new Vector2(x, y));
                        break;
                    }
            }
        return (lo, hi);
    }

    /// <summary>Whether the picture shows the thing from above (a spinner's wheel) rather than from the side.</summary>
    public static bool SeenFromAbove(string shape) => shape == Spinner;

    /// <summary>
    /// Composites one pixel from back to front, so each step may hide what came before it.
    /// </summary>
    static Color Shade(float u, float v, Layer[] layers, Color main, Color background, bool burst)
    {
        // The texture's v grows downwards, so it is flipped: u = 0, v = 0 becomes (-1, 1), the top
        // left corner.
        float x = u * 2f - 1f, y = 1f - v * 2f; // -1 … 1, y up
        // Width of the soft edge in tile units. A pixel is 2 / 96 wide, so an edge blends over
        // 1.25 pixels.
        const float aa = 2.5f / Size;
        // the tile: rounded corners, a little lighter at the top
        float tile = RoundBox(x, y, 0f, 0f, 0.94f, 0.94f, 0.22f);
        // Runs from 55% of the background at y = -1 to the full colour at y = 1.
        var c = Color.Lerp(background * 0.55f, background, (y + 1f) * 0.5f);
        if (burst)
        {
            // rays of the item's colour fanning from behind the item
            float r = MathF.Sqrt(x * x + (y - 0.25f) * (y - 0.25f));
            // cos(9a) peaks nine times round the circle, giving a ray every 40 degrees. The
            // negative half waves are cut to zero first, since the even powers below would turn
            // them into nine more rays.
            float a = MathF.Atan2(y - 0.25f, x);
            // The sixth power narrows the rays; they fade in from the burst's centre to r = 0.2
            // and die out at r = 0.95.
            float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 9f)), 6f) * MathX.Clamp01(1f - r / 0.95f) * MathX.Clamp01(r / 0.2f);
            // A thin ring at r = 0.72, limited by the higher power to the middle of each ray, so
            // it shows as nine dots.
            float dots = MathX.Clamp01(1f - MathF.Abs(r - 0.72f) / 0.05f) * MathF.Pow(MathF.Max(0f, MathF.Cos(a * 9f)), 20f);
            c = Color.Lerp(c, Bright(main), MathX.Clamp01(ray * 0.8f + dots));
        }
        // Array order is paint order: a later layer, its rim included, covers the earlier ones.
        foreach (var l in layers)
        {
            // Subtracting 0.035 from the distance grows the shape by that much. The dark colour
            // goes down on the grown shape first, and the fill then leaves only the outer band of
            // it visible.
            float d = l.Distance(x, y);
            // a dark rim, then the fill
            c = Color.Lerp(c, new Color(0.05f, 0.04f, 0.04f), Cover(d - 0.035f, aa));
            c = Color.Lerp(c, l.Color, Cover(d, aa));
        }
        // Alpha comes from the tile alone, which clips rays and outlines at the rounded corners.
        return c.WithAlpha(Cover(tile, aa));
    }

    /// <summary>
    /// Share of a pixel inside a shape: 0.5 on the edge, 1 from aa / 2 inside, 0 from aa / 2
    /// outside.
    /// </summary>
    static float Cover(float d, float aa) => MathX.Clamp01(0.5f - d / aa);

    /// <summary>
    /// Scales a colour until its largest channel is 1, keeping the ratios: (0.2, 0.1, 0) becomes
    /// (1, 0.5, 0). Black has no ratio to keep and would divide by zero, so it gives white.
    /// </summary>
    static Color Bright(Color c)
    {
        float m = MathF.Max(c.R, MathF.Max(c.G, c.B));
        return m > 0f ? new Color(c.R / m, c.G / m, c.B / m) : Color.White;
    }

    static Color Shade(Color c, float k) => new(MathX.Clamp01(c.R * k), MathX.Clamp01(c.G * k), MathX.Clamp01(c.B * k));

    // --- signed distances ------------------------------------------------------------------------

    static float Box(float x, float y, float cx, float cy, float hw, float hh)
    {
        // Both are negative inside. For half sizes 0.5 and 0.2, the point (0.8, 0.6) gives 0.3 and
        // 0.4, so a distance of 0.5 to the corner; (0.4, 0) gives -0.1, the nearest side.
        float dx = MathF.Abs(x - cx) - hw, dy = MathF.Abs(y - cy) - hh;
        float outside = MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f));
        return outside + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    /// <summary>
    /// Shrinks the box by r and grows it again by r, which rounds the corners while the outer size
    /// stays hw by hh. Keep r no larger than either half size.
    /// </summary>
    static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r) => Box(x, y, cx, cy, hw - r, hh - r) - r;

    static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A triangle pointing up: apex at (cx, top), base of half-width hw at y = bottom.</summary>
    static float Peak(float x, float y, float cx, float top, float bottom, float hw)
    {
        // Top must lie above bottom, as h is a divisor.
        float h = top - bottom;
        float t = MathX.Clamp01((top - y) / h);
        float half = hw * t;
        // Horizontal excess over the half-width at this height; the factor h / sqrt(h² + hw²)
        // below turns it into distance at right angles to the slope. The outer Max closes the
        // shape at apex and base.
        float side = MathF.Abs(x - cx) - half;
        return MathF.Max(side * h / MathF.Sqrt(h * h + hw * hw), MathF.Max(y - top, bottom - y));
    }

    static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Keeps what is inside a and outside b, as for frames and handles.
    /// </summary>
    static float Cut(float a, float b) => MathF.Max(a, -b);

    static Layer[] Layers(string shape, Color main, Color accent)
    {
        var body = Shade(main, 0.95f);
        var trim = Shade(accent, 1f);
        var paper = new Color(0.9f, 0.86f, 0.76f);
        var steel = new Color(0.78f, 0.8f, 0.83f);
        var fuse = new Color(0.3f, 0.25f, 0.18f);
        switch (shape)
        {
            case nameof(FireworkKind.Rocket):
            case nameof(FireworkKind.StrobeRocket):
            case nameof(FireworkKind.Whistler):
                return new[]
                {
                    new Layer((x, y) => Box(x, y, 0.16f, -0.45f, 0.025f, 0.4f), new Color(0.6f, 0.45f, 0.28f)),
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.05f, 0.15f, 0.45f, 0.03f), body),
                    new Layer((x, y) => Box(x, y, 0f, -0.05f, 0.15f, 0.06f), shape == nameof(FireworkKind.StrobeRocket) ? Color.White : trim),
                    new Layer((x, y) => Peak(x, y, 0f, 0.72f, 0.38f, 0.17f), trim),
                };
            case nameof(FireworkKind.Cake):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.3f, 0.62f, 0.38f, 0.05f), body),
                    new Layer((x, y) => Box(x, y, 0f, -0.3f, 0.62f, 0.1f), trim),
                    new Layer((x, y) => Union(Union(Circle(x, y, -0.4f, 0.12f, 0.12f), Circle(x, y, 0f, 0.12f, 0.12f)), Circle(x, y, 0.4f, 0.12f, 0.12f)), paper),
                    new Layer((x, y) => Union(Union(Circle(x, y, -0.4f, 0.12f, 0.06f), Circle(x, y, 0f, 0.12f, 0.06f)), Circle(x, y, 0.4f, 0.12f, 0.06f)), new Color(0.15f, 0.1f, 0.08f)),
                };
            case nameof(FireworkKind.RomanCandle):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.2f, 0.11f, 0.62f, 0.03f), body),
                    new Layer((x, y) => Union(Box(x, y, 0f, -0.4f, 0.11f, 0.04f), Box(x, y, 0f, 0f, 0.11f, 0.04f)), trim),
                    new Layer((x, y) => Union(Circle(x, y, 0.05f, 0.6f, 0.09f), Circle(x, y, -0.1f, 0.82f, 0.07f)), Bright(trim), Effect: true),
                };
            case nameof(FireworkKind.Zipper):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.45f, 0.7f, 0.14f, 0.05f), body),
                    new Layer((x, y) => Union(Union(Peak(x, y, -0.4f, 0.3f, -0.3f, 0.14f), Peak(x, y, 0f, 0.45f, -0.3f, 0.16f)), Peak(x, y, 0.4f, 0.3f, -0.3f, 0.14f)), Bright(trim), Effect: true),
                };
            case Spinner:
                return new[]
                {
                    // the wheel seen from above: its rim, four spokes, the hub and a driver on each side of the rim
                    new Layer((x, y) => MathF.Abs(Circle(x, y, 0f, -0.05f, 0.56f)) - 0.06f, body),
                    new Layer((x, y) =>
                    {
                        float d = float.MaxValue;
                        for (int i = 0; i < 4; i++)
                        {
                            float a = i * MathF.PI / 4f, c = MathF.Cos(a), sn = MathF.Sin(a);
                            float u = x * c + (y + 0.05f) * sn, w = -x * sn + (y + 0.05f) * c;
                            d = MathF.Min(d, Box(u, w, 0f, 0f, 0.54f, 0.03f));
                        }
                        return d;
                    }, new Color(0.6f, 0.46f, 0.28f)),
                    new Layer((x, y) => Circle(x, y, 0f, -0.05f, 0.14f), trim),
                    new Layer((x, y) => Union(RoundBox(x, y, -0.08f, 0.43f, 0.26f, 0.07f, 0.03f), RoundBox(x, y, 0.08f, -0.53f, 0.26f, 0.07f, 0.03f)), body),
                    new Layer((x, y) => Union(Box(x, y, -0.08f, 0.43f, 0.06f, 0.075f), Box(x, y, 0.08f, -0.53f, 0.06f, 0.075f)), trim),
                    new Layer((x, y) => Union(Circle(x, y, 0.27f, 0.43f, 0.09f), Circle(x, y, -0.27f, -0.53f, 0.09f)), Bright(trim), Effect: true),
                };
            case nameof(FireworkKind.Fountain):
            {
                // the cone on its card foot, as the model stands: wrapper, a low band, the clay choke, the fuse out of it
                static float Cone(float x, float y) => MathF.Max(Peak(x, y, 0f, 0.385f, -0.66f, 0.38f), y);
                return new[]
                {
                    new Layer((x, y) => Union(Union(Circle(x, y, -0.28f, 0.5f, 0.05f), Circle(x, y, 0.3f, 0.46f, 0.05f)),
                                              Union(Union(Circle(x, y, 0f, 0.78f, 0.06f), Circle(x, y, -0.14f, 0.9f, 0.04f)), Circle(x, y, 0.18f, 0.84f, 0.04f))), Bright(main), Effect: true),
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.7f, 0.36f, 0.05f, 0.02f), new Color(0.62f, 0.45f, 0.28f)),
                    new Layer(Cone, body),
                    new Layer((x, y) => MathF.Max(Cone(x, y), MathF.Abs(y + 0.45f) - 0.07f), trim),
                    new Layer((x, y) => Box(x, y, 0f, 0.02f, 0.15f, 0.04f), new Color(0.5f, 0.44f, 0.38f)),
                    new Layer((x, y) => Box(x, y, 0.06f, 0.16f, 0.018f, 0.11f), fuse),
                };
            }
            case nameof(FireworkKind.PreloadedTube):
                return new[]
                {
                    // the mortar stands on its board
                    new Layer((x, y) => Box(x, y, 0f, -0.78f, 0.46f, 0.06f), new Color(0.6f, 0.46f, 0.28f)),
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.2f, 0.26f, 0.55f, 0.04f), new Color(0.62f, 0.45f, 0.28f)),
                    new Layer((x, y) => Box(x, y, 0f, -0.1f, 0.26f, 0.16f), body),
                    new Layer((x, y) => Box(x, y, 0f, 0.33f, 0.2f, 0.03f), new Color(0.12f, 0.08f, 0.06f)),
                    new Layer((x, y) => Circle(x, y, 0f, 0.62f, 0.12f), Bright(trim), Effect: true),
                };
            case nameof(FireworkKind.Firecracker):
                return new[]
                {
                    new Layer((x, y) => Box(x, y, 0f, 0.1f, 0.02f, 0.7f), fuse),
                    new Layer((x, y) =>
                    {
                        float d = float.MaxValue;
                        for (int i = 0; i < 4; i++)
                        {
                            float cy = 0.5f - i * 0.36f, side = i % 2 == 0 ? -0.16f : 0.16f;
                            d = MathF.Min(d, RoundBox(x, y, side, cy, 0.16f, 0.08f, 0.03f));
                        }
                        return d;
                    }, body),
                };
            case nameof(FireworkKind.PropaneTank):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.2f, 0.36f, 0.6f, 0.3f), steel),
                    new Layer((x, y) => Box(x, y, 0f, -0.15f, 0.36f, 0.08f), body),
                    new Layer((x, y) => Box(x, y, 0f, 0.5f, 0.07f, 0.1f), trim),
                    new Layer((x, y) => Cut(RoundBox(x, y, 0f, 0.62f, 0.24f, 0.1f, 0.06f), Box(x, y, 0f, 0.6f, 0.14f, 0.05f)), steel),
                };
            case nameof(PropKind.Crate):
                return new[]
                {
                    new Layer((x, y) => Box(x, y, 0f, -0.1f, 0.58f, 0.58f), body),
                    new Layer((x, y) => Cut(Box(x, y, 0f, -0.1f, 0.58f, 0.58f), Box(x, y, 0f, -0.1f, 0.46f, 0.46f)), Shade(body, 0.7f)),
                    new Layer((x, y) => MathF.Abs((x - y - 0.1f) * 0.7071f) - 0.06f + MathF.Max(0f, Box(x, y, 0f, -0.1f, 0.46f, 0.46f)), Shade(body, 0.7f)),
                };
            case nameof(PropKind.HayBale):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.2f, 0.72f, 0.42f, 0.08f), body),
                    new Layer((x, y) => Union(Box(x, y, -0.3f, -0.2f, 0.035f, 0.42f), Box(x, y, 0.3f, -0.2f, 0.035f, 0.42f)), new Color(0.4f, 0.28f, 0.16f)),
                };
            case nameof(PropKind.Barrel):
                return new[]
                {
                    new Layer((x, y) => RoundBox(x, y, 0f, -0.12f, 0.45f, 0.65f, 0.12f), body),
                    new Layer((x, y) => Union(Box(x, y, 0f, 0.22f, 0.46f, 0.04f), Box(x, y, 0f, -0.46f, 0.46f, 0.04f)), new Color(0.2f, 0.2f, 0.22f)),
                };
            case nameof(PropKind.TrafficCone):
                return new[]
                {
                    new Layer((x, y) => Box(x, y, 0f, -0.7f, 0.55f, 0.06f), new Color(0.12f, 0.12f, 0.12f)),
                    new Layer((x, y) => Peak(x, y, 0f, 0.72f, -0.64f, 0.42f), body),
                    new Layer((x, y) => MathF.Max(Peak(x, y, 0f, 0.72f, -0.64f, 0.42f), MathF.Abs(y + 0.05f) - 0.1f), Color.White),
                };
            case nameof(PropKind.Pallet):
                return new[]
                {
                    // seen from the side, as low as a pallet is: the deck, its three blocks, the bottom boards
                    new Layer((x, y) => Union(Box(x, y, 0f, -0.02f, 0.78f, 0.06f), Box(x, y, 0f, -0.34f, 0.78f, 0.05f)), body),
                    new Layer((x, y) => Union(Union(Box(x, y, -0.66f, -0.18f, 0.1f, 0.1f), Box(x, y, 0f, -0.18f, 0.1f, 0.1f)), Box(x, y, 0.66f, -0.18f, 0.1f, 0.1f)), Shade(body, 0.7f)),
                };
            case nameof(PropKind.Tyre):
                return new[]
                {
                    new Layer((x, y) => MathF.Abs(Circle(x, y, 0f, -0.05f, 0.48f)) - 0.2f, body),
                    new Layer((x, y) => Circle(x, y, 0f, -0.05f, 0.2f), steel),
                };
            case nameof(PropKind.Ball):
                return new[]
                {
                    new Layer((x, y) => Circle(x, y, 0f, -0.05f, 0.55f), body),
                    new Layer((x, y) => MathF.Max(Circle(x, y, 0f, -0.05f, 0.55f), MathF.Abs(x * 0.8f + y * 0.6f) - 0.12f), trim),
                };
            default:
                return new[] { new Layer((x, y) => Circle(x, y, 0f, 0f, 0.5f), body) };
        }
    }
}
