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

/// <summary>
/// The sheet every firework model is wrapped in: a square of flat colours (each colour an item asks
/// for gets a cell the first time it is asked for) and a few printed tiles (a label). All models draw
/// with its one material, so a street of different fireworks costs a draw per kind of item, however
/// many colours and parts each has. One per loop: its picture grows as items ask for new colours.
/// </summary>
public sealed class WrapSheet
{
    public const int Width = 128, Height = 192, Cell = 8, CellsAcross = Width / Cell, ColourCells = CellsAcross * CellsAcross;
    /// <summary>Where the printed tiles start, below the square of colours.</summary>
    const int TilesTop = 128, TileSize = 64;

    readonly Dictionary<int, int> _cells = new();
    readonly byte[] _pixels = new byte[Width * Height * 4];

    public TextureData Texture { get; }
    public Material Material { get; }

    public static WrapSheet OfRunningLoop => LoopInstances.OfRunningLoop(static () => new WrapSheet());

    WrapSheet()
    {
        DrawLabel(0);
        DrawLabel(1);
        Texture = new TextureData("FireworkWrap", Width, Height, _pixels) { Repeat = false, Smooth = false };
        Material = new Material("FireworkWrap", Color.White) { Texture = Texture };
    }

    /// <summary>How many colours have a cell.</summary>
    public int ColoursUsed => _cells.Count;

    /// <summary>The cell of one flat colour; past the last cell, the nearest colour already in the sheet.</summary>
    public Swatch Flat(Color c)
    {
        int key = Pack(c);
        if (!_cells.TryGetValue(key, out int cell))
        {
            if (_cells.Count >= ColourCells) cell = Nearest(c);
            else
            {
                cell = _cells.Count;
                _cells[key] = cell;
                Fill(cell, c);
                Texture.MarkChanged();
            }
        }
        int x = cell % CellsAcross, y = cell / CellsAcross;
        var centre = new Vector2((x + 0.5f) * Cell / Width, (y + 0.5f) * Cell / Height);
        return new Swatch(centre, centre);
    }

    /// <summary>The printed label: cream paper, a red frame and rows of dark characters; <paramref name="which"/> 0 or 1 picks the layout.</summary>
    public Swatch Label(int which = 0)
    {
        float x0 = (which % 2) * TileSize + 1f, y0 = TilesTop + 1f;
        return new Swatch(new Vector2(x0 / Width, y0 / Height), new Vector2((x0 + TileSize - 2f) / Width, (y0 + TileSize - 2f) / Height));
    }

    static int Pack(Color c) => (Byte(c.R) << 16) | (Byte(c.G) << 8) | Byte(c.B);
    static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    int Nearest(Color c)
    {
        int best = 0;
        float bestD = float.MaxValue;
        foreach (var (key, cell) in _cells)
        {
            float dr = ((key >> 16) & 255) / 255f - c.R, dg = ((key >> 8) & 255) / 255f - c.G, db = (key & 255) / 255f - c.B;
            float d = dr * dr + dg * dg + db * db;
            if (d < bestD) { bestD = d; best = cell; }
        }
        return best;
    }

    void Fill(int cell, Color c)
    {
        int cx = (cell % CellsAcross) * Cell, cy = (cell / CellsAcross) * Cell;
        for (int y = cy; y < cy + Cell; y++)
            for (int x = cx; x < cx + Cell; x++) Put(x, y, c);
    }

    void Put(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _pixels[i] = (byte)Byte(c.R); _pixels[i + 1] = (byte)Byte(c.G); _pixels[i + 2] = (byte)Byte(c.B); _pixels[i + 3] = 255;
    }

    // a label as the makers print them: a framed panel with a big mark and rows of small characters
    void DrawLabel(int which)
    {
        var paper = new Color(0.93f, 0.88f, 0.74f);
        var frame = new Color(0.78f, 0.1f, 0.08f);
        var ink = new Color(0.12f, 0.08f, 0.06f);
        var gold = new Color(0.95f, 0.72f, 0.18f);
        int ox = which * TileSize, oy = TilesTop;
        var rng = new Random(31 + which);
        for (int y = 0; y < TileSize; y++)
            for (int x = 0; x < TileSize; x++)
            {
                var c = paper;
                int edge = Math.Min(Math.Min(x, y), Math.Min(TileSize - 1 - x, TileSize - 1 - y));
                if (edge < 5) c = frame;
                else if (edge == 6) c = gold;
                Put(ox + x, oy + y, c);
            }
        // the big mark: a burst (or a ring) in the middle-left
        float mx = which == 0 ? 22f : 42f, my = 30f;
        for (int y = 8; y < TileSize - 8; y++)
            for (int x = 8; x < TileSize - 8; x++)
            {
                float dx = x - mx, dy = y - my, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                bool ray = r < 12f && r > 3f && MathF.Cos(a * 8f) > 0.6f;
                bool dot = r <= 3f;
                if (which == 1) { ray = r < 11f && r > 8f; dot = r < 4f; }
                if (ray || dot) Put(ox + x, oy + y, dot ? gold : frame);
            }
        // rows of characters: small dark blocks with gaps, as print looks from a step away
        int textX0 = which == 0 ? 38 : 9, textX1 = which == 0 ? 56 : 30;
        for (int row = 0; row < 4; row++)
        {
            int y0 = 14 + row * 8;
            for (int x = textX0; x < textX1; x += 4)
            {
                if (rng.NextDouble() < 0.15) continue;
                for (int y = y0; y < y0 + 5; y++)
                    for (int xx = x; xx < x + 3; xx++)
                        if (rng.NextDouble() < 0.8) Put(ox + xx, oy + y, ink);
            }
        }
        // a line of bigger characters along the bottom
        for (int x = 12; x < TileSize - 12; x += 7)
            for (int y = 46; y < 55; y++)
                for (int xx = x; xx < x + 5; xx++)
                    if ((xx + y) % 3 != 0) Put(ox + xx, oy + y, frame);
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
