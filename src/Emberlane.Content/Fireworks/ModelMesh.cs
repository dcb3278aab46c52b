using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// Where a part of a model takes its look from in the wrapping sheet: one colour (every texture
/// coordinate on one point) or a printed tile stretched over the part.
/// </summary>
public readonly record struct Swatch(Vector2 Min, Vector2 Max)
{
    public bool IsFlat => Min == Max;
    public Vector2 Map(Vector2 uv) => Min + (Max - Min) * uv;
}

/// <summary>The colours a kit model is painted in: three of the item's own, then the kit's materials.</summary>
public enum WrapSlot { Main, Accent, Third, Cardboard, Cream, Clay, Twine, Wood, Steel, SteelDark, Brass }

/// <summary>
/// The sheet every firework model is wrapped in: a block per colour scheme an item asks for (its
/// main, accent and third colour, then the kit's cardboard, clay, wood, steel... and a printed
/// label marked in the item's colours). A model's texture coordinates point into the first block;
/// each scheme is a material showing its own block (by the texture offset), so items of one shape
/// share one mesh whatever their colours: their shadows are one draw, and each item one draw of its
/// own. One per loop; blocks are drawn as items ask for them.
/// </summary>
public sealed class WrapSheet
{
    // a block: two rows of eight colour cells over a square label; small, so that a player's designs
    // in the workshop do not run out of blocks (past the last, a design takes the nearest scheme)
    public const int BlockWidth = 32, BlockHeight = 40, BlocksAcross = 16, BlocksDown = 16, Cell = 4;
    public const int Width = BlockWidth * BlocksAcross, Height = BlockHeight * BlocksDown, Schemes = BlocksAcross * BlocksDown;
    const int CellsAcross = BlockWidth / Cell, LabelTop = 2 * Cell, LabelDrawn = 64;

    /// <summary>The kit's own colours, from the fourth cell of a block on.</summary>
    static Color KitColour(WrapSlot slot) => slot switch
    {
        WrapSlot.Cardboard => new(0.62f, 0.45f, 0.28f),
        WrapSlot.Cream => new(0.9f, 0.86f, 0.76f),
        WrapSlot.Clay => new(0.16f, 0.13f, 0.11f),
        WrapSlot.Twine => new(0.33f, 0.25f, 0.16f),
        WrapSlot.Wood => new(0.6f, 0.46f, 0.28f),
        WrapSlot.Steel => new(0.8f, 0.82f, 0.85f),
        WrapSlot.SteelDark => new(0.45f, 0.47f, 0.5f),
        WrapSlot.Brass => new(0.85f, 0.66f, 0.28f),
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "an item's own colour"),
    };

    readonly Dictionary<(int, int, int), Material> _schemes = new();
    readonly List<(Color Main, Material Material)> _made = new();
    readonly byte[] _pixels = new byte[Width * Height * 4];

    public TextureData Texture { get; }

    public static WrapSheet OfRunningLoop => LoopInstances.OfRunningLoop(static () => new WrapSheet());

    WrapSheet() => Texture = new TextureData("FireworkWrap", Width, Height, _pixels) { Repeat = false, Smooth = false };

    /// <summary>How many colour schemes have a block.</summary>
    public int SchemesUsed => _made.Count;

    /// <summary>Where a model takes one of its flat colours (in the first block).</summary>
    public static Swatch Flat(WrapSlot slot)
    {
        int i = (int)slot, x = i % CellsAcross, y = i / CellsAcross;
        var centre = new Vector2((x + 0.5f) * Cell / Width, (y + 0.5f) * Cell / Height);
        return new Swatch(centre, centre);
    }

    /// <summary>The printed label, stretched over a part (in the first block).</summary>
    public static Swatch Label() =>
        new(new Vector2(0.5f / Width, (LabelTop + 0.5f) / Height), new Vector2((BlockWidth - 0.5f) / Width, (LabelTop + BlockWidth - 0.5f) / Height));

    /// <summary>The material of one colour scheme; past the last block, the scheme nearest in its main colour.</summary>
    public Material Scheme(Color main, Color accent, Color third)
    {
        var key = (Pack(main), Pack(accent), Pack(third));
        if (_schemes.TryGetValue(key, out var mat)) return mat;
        if (_made.Count >= Schemes)
            mat = _made.OrderBy(m => Distance(m.Main, main)).First().Material;
        else
        {
            int block = _made.Count;
            DrawBlock(block, main, accent, third);
            Texture.MarkChanged();
            mat = new Material("FireworkWrap " + block, Color.White)
            {
                Texture = Texture,
                TextureOffset = new Vector2((float)(block % BlocksAcross) * BlockWidth / Width, (float)(block / BlocksAcross) * BlockHeight / Height),
            };
            _made.Add((main, mat));
        }
        _schemes[key] = mat;
        return mat;
    }

    static int Pack(Color c) => (Byte(c.R) << 16) | (Byte(c.G) << 8) | Byte(c.B);
    static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    static float Distance(Color a, Color b) => (a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B);

    void Put(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _pixels[i] = (byte)Byte(c.R); _pixels[i + 1] = (byte)Byte(c.G); _pixels[i + 2] = (byte)Byte(c.B); _pixels[i + 3] = 255;
    }

    void DrawBlock(int block, Color main, Color accent, Color third)
    {
        int ox = (block % BlocksAcross) * BlockWidth, oy = (block / BlocksAcross) * BlockHeight;
        var cells = new Color[16];
        cells[0] = main; cells[1] = accent; cells[2] = third;
        for (int i = (int)WrapSlot.Cardboard; i <= (int)WrapSlot.Brass; i++) cells[i] = KitColour((WrapSlot)i);
        for (int i = (int)WrapSlot.Brass + 1; i < cells.Length; i++) cells[i] = main;
        for (int i = 0; i < cells.Length; i++)
        {
            int cx = ox + (i % CellsAcross) * Cell, cy = oy + (i / CellsAcross) * Cell;
            for (int y = cy; y < cy + Cell; y++)
                for (int x = cx; x < cx + Cell; x++) Put(x, y, cells[i]);
        }
        DrawLabel(ox, oy + LabelTop, main, accent);
    }

    // a label as the makers print them: a framed panel with the firework's burst in its colours and
    // rows of small characters, as print looks from a step away; drawn at 64 pixels, kept at the block's size
    void DrawLabel(int ox, int oy, Color main, Color accent)
    {
        const int size = LabelDrawn;
        var drawn = new Color[size * size];
        void Put(int x, int y, Color c) => drawn[y * size + x] = c;
        var paper = new Color(0.93f, 0.88f, 0.74f);
        var frame = new Color(0.78f, 0.1f, 0.08f);
        var ink = new Color(0.12f, 0.08f, 0.06f);
        var gold = new Color(0.95f, 0.72f, 0.18f);
        var rng = new Random(31);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = paper;
                int edge = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                if (edge < 5) c = frame;
                else if (edge == 6) c = gold;
                Put(x, y, c);
            }
        const float mx = 21f, my = 27f;
        for (int y = 8; y < size - 8; y++)
            for (int x = 8; x < size - 8; x++)
            {
                float dx = x - mx, dy = y - my, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                if (r <= 3.5f) Put(x, y, accent);
                else if (r < 13f && MathF.Cos(a * 8f) > 0.55f) Put(x, y, main);
            }
        for (int row = 0; row < 4; row++)
        {
            int y0 = 13 + row * 8;
            for (int x = 38; x < 56; x += 4)
            {
                if (rng.NextDouble() < 0.15) continue;
                for (int y = y0; y < y0 + 5; y++)
                    for (int xx = x; xx < x + 3; xx++)
                        if (rng.NextDouble() < 0.8) Put(xx, y, ink);
            }
        }
        for (int x = 12; x < size - 12; x += 7)
            for (int y = 46; y < 55; y++)
                for (int xx = x; xx < x + 5; xx++)
                    if ((xx + y) % 3 != 0) Put(xx, y, frame);
        int k = size / BlockWidth;
        for (int y = 0; y < BlockWidth; y++)
            for (int x = 0; x < BlockWidth; x++) this.Put(ox + x, oy + y, drawn[(y * k + k / 2) * size + x * k + k / 2]);
    }
}

/// <summary>One named part of a joined model and the box it fills, in the model's space.</summary>
public readonly record struct ModelPart(string Name, Vector3 Min, Vector3 Max)
{
    public bool Holds(Vector3 p, float margin = 0f) =>
        p.X >= Min.X - margin && p.Y >= Min.Y - margin && p.Z >= Min.Z - margin && p.X <= Max.X + margin && p.Y <= Max.Y + margin && p.Z <= Max.Z + margin;
}

/// <summary>
/// One model joined from many parts (tubes, boxes, cones, rings), each placed by a matrix and
/// coloured from the <see cref="WrapSheet"/>: drawn as one mesh with one material.
/// </summary>
public sealed class ModelMesh
{
    readonly List<Vector3> _p = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _u = new();
    readonly List<ushort> _i = new();
    readonly List<ModelPart> _parts = new();

    public int VertexCount => _p.Count;

    /// <summary>What the model is made of, in the order the parts were added, each with its box in the model's space.</summary>
    public IReadOnlyList<ModelPart> Parts => _parts;

    /// <summary>Add <paramref name="part"/> placed by <paramref name="place"/> (its own space to the model's), coloured by <paramref name="look"/>, under <paramref name="name"/>.</summary>
    public ModelMesh Add(string name, MeshData part, Matrix4x4 place, Swatch look)
    {
        if (_p.Count + part.VertexCount > ushort.MaxValue) throw new InvalidOperationException("model has too many vertices");
        Matrix4x4.Invert(place, out var inv);
        var normals = Matrix4x4.Transpose(inv);
        int first = _p.Count;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int k = 0; k < part.VertexCount; k++)
        {
            var at = Vector3.Transform(part.Positions[k], place);
            lo = Vector3.Min(lo, at);
            hi = Vector3.Max(hi, at);
            _p.Add(at);
            var n = Vector3.TransformNormal(part.Normals[k], normals);
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _u.Add(look.Map(part.Uvs[k]));
        }
        // a mirroring placement turns the triangles inside out: wind them the other way
        bool flip = place.GetDeterminant() < 0f;
        for (int k = 0; k < part.Indices.Length; k += 3)
        {
            _i.Add((ushort)(first + part.Indices[k]));
            _i.Add((ushort)(first + part.Indices[k + (flip ? 2 : 1)]));
            _i.Add((ushort)(first + part.Indices[k + (flip ? 1 : 2)]));
        }
        _parts.Add(new ModelPart(name, lo, hi));
        return this;
    }

    /// <summary>Add <paramref name="part"/> scaled, turned and then moved: the way a part is placed in a kit.</summary>
    public ModelMesh Add(string name, MeshData part, Vector3 at, Vector3 scale, Swatch look, Quaternion? turn = null) =>
        Add(name, part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), look);

    public MeshData Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _u.ToArray(), _i.ToArray());

    // --- shapes the engine's set lacks ------------------------------------------------------------

    /// <summary>
    /// A wall of a tube standing on the origin (a ring, a collar): between <paramref name="inner"/> and
    /// <paramref name="outer"/> radius, <paramref name="height"/> tall, round from angle
    /// <paramref name="from"/> to <paramref name="to"/> (degrees), with its ends closed when it is not whole.
    /// </summary>
    public static MeshData Wall(float outer, float inner, float height, int segments = 20, float from = 0f, float to = 360f)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var idx = new List<ushort>();
        // the outside is wrapped once round from left to right, bottom to top: a printed tile reads round it
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, float u0 = 0f, float u1 = 1f)
        {
            int i0 = p.Count;
            p.Add(a); p.Add(b); p.Add(c); p.Add(d);
            n.Add(na); n.Add(nb); n.Add(nc); n.Add(nd);
            u.Add(new(u0, 1)); u.Add(new(u1, 1)); u.Add(new(u1, 0)); u.Add(new(u0, 0));
            idx.Add((ushort)i0); idx.Add((ushort)(i0 + 1)); idx.Add((ushort)(i0 + 2));
            idx.Add((ushort)i0); idx.Add((ushort)(i0 + 2)); idx.Add((ushort)(i0 + 3));
        }
        float a0 = from * MathF.PI / 180f, a1 = to * MathF.PI / 180f;
        var up = new Vector3(0, height, 0);
        for (int s = 0; s < segments; s++)
        {
            float t0 = a0 + (a1 - a0) * s / segments, t1 = a0 + (a1 - a0) * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), 0, -MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, -MathF.Sin(t1));
            // outside, inside, top, bottom
            Quad(d0 * outer, d1 * outer, d1 * outer + up, d0 * outer + up, d0, d1, d1, d0, (float)s / segments, (float)(s + 1) / segments);
            Quad(d1 * inner, d0 * inner, d0 * inner + up, d1 * inner + up, -d1, -d0, -d0, -d1);
            Quad(d0 * inner + up, d0 * outer + up, d1 * outer + up, d1 * inner + up, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            Quad(d1 * inner, d1 * outer, d0 * outer, d0 * inner, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY);
        }
        if (to - from < 359.9f)
        {
            var e0 = new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0));
            var e1 = new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1));
            var n0 = Vector3.Cross(e0, Vector3.UnitY);
            var n1 = -Vector3.Cross(e1, Vector3.UnitY);
            Quad(e0 * inner, e0 * outer, e0 * outer + up, e0 * inner + up, n0, n0, n0, n0);
            Quad(e1 * outer, e1 * inner, e1 * inner + up, e1 * outer + up, n1, n1, n1, n1);
        }
        return new MeshData("Wall", p.ToArray(), n.ToArray(), u.ToArray(), idx.ToArray());
    }
}
