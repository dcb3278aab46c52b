/*
 * Generates vertex and index arrays for primitive meshes in code. A shape method makes its own
 * Builder, appends vertices and triangles, and ends in Build, which copies the lists into a
 * MeshData whose constructor checks them again; Cube and Terrain instead start from Box and Plane.
 * No state is shared between calls. Triangles run counter-clockwise seen from the front, and
 * corners where normals or uvs differ are separate vertices, so edges stay sharp and textures can
 * wrap.
 */
using System.Numerics;

namespace Emberlane.Engine;

/// <summary>Builds simple shapes. Every shape is centred on the origin unless said otherwise.</summary>
public static class MeshShapes
{
    /// <summary>
    /// Growing lists for one mesh. P, N and U stay parallel because Vertex appends to the three
    /// together; adding to one alone would make MeshData's constructor throw.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<ushort> I = new();

        /// <summary>
        /// Returns the index of the new vertex for use in Tri. The count may reach 65535, so the
        /// highest index is 65534 and fits a ushort.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); U.Add(uv);
            if (P.Count > ushort.MaxValue) throw new InvalidOperationException("shape has too many vertices");
            return P.Count - 1;
        }

        /// <summary>
        /// The casts lose nothing as long as the indices came from Vertex, which throws before one
        /// could outgrow a ushort.
        /// </summary>
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }

        /// <summary>A quad a-b-c-d, counter-clockwise seen from where its normal points.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            // v grows downwards: a is the bottom left of the texture (0, 1) and c the top right
            // (1, 0). The two triangles share the diagonal a-c.
            int i0 = Vertex(a, n, new(0, 1)), i1 = Vertex(b, n, new(1, 1)), i2 = Vertex(c, n, new(1, 0)), i3 = Vertex(d, n, new(0, 0));
            Tri(i0, i1, i2); Tri(i0, i2, i3);
        }

        public MeshData Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>A box with the given full size.</summary>
    public static MeshData Box(Vector3 size)
    {
        // Six faces with four vertices each give 24 vertices rather than 8, since a corner needs a
        // different normal on each of its three faces.
        var h = size * 0.5f;
        var b = new Builder();
        // +X, -X, +Y, -Y, +Z, -Z faces
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), -Vector3.UnitZ);
        return b.Build("Box");
    }

    public static MeshData Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells; uvs repeat once per <paramref name="uvTile"/> metres.</summary>
    public static MeshData Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, float uvTile = 0f)
    {
        // At least one cell each way, as the counts are divisors below. A square grid can have up
        // to 254 cells a side (255 x 255 vertices); 255 makes Vertex throw.
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new Builder();
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX, fz = (float)z / cellsZ;
                var p = new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth);
                // Tiled uvs are measured from the centre: 16 wide with a tile of 4 runs u from -2
                // to 2. Without a tile the texture stretches once over the whole plane.
                var uv = uvTile > 0 ? new Vector2(p.X / uvTile, p.Z / uvTile) : new Vector2(fx, fz);
                b.Vertex(p, Vector3.UnitY, uv);
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                // a and c are the cell's corners at its low and high z edge. With two cells
                // across, row is 3 and cell (1, 0) gives triangles 1, 4, 5 and 1, 5, 2, which face
                // up.
                int a = z * row + x, c = a + row;
                b.Tri(a, c, c + 1); b.Tri(a, c + 1, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A unit square in the XY plane facing +Z.</summary>
    public static MeshData Quad(float size = 1f)
    {
        float h = size * 0.5f;
        var b = new Builder();
        b.Quad(new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0), Vector3.UnitZ);
        return b.Build("Quad");
    }

    public static MeshData Sphere(float radius = 0.5f, int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, theta = v * MathF.PI;
            // One column more than there are segments: the last lies on the first in space but has
            // u = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, phi = u * MathF.Tau;
                // theta runs from the +Y pole down to -Y. The minus on z makes phi turn
                // counter-clockwise seen from above, which the winding below relies on to face
                // outwards.
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.Tri(a, c, c + 1); b.Tri(a, c + 1, a + 1);
            }
        return b.Build("Sphere");
    }

    /// <summary>An upright cylinder standing on the origin, <paramref name="height"/> tall, with caps; a zero top radius makes a cone.</summary>
    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, float topRadius = -1f)
    {
        // Only a negative top radius means "same as the bottom"; zero has to pass through because
        // it makes the cone.
        if (topRadius < 0) topRadius = radius;
        segments = Math.Max(3, segments);
        var b = new Builder();
        // Rise of the side normal per unit outwards: radius 1 narrowing to 0 over height 1 gives
        // slope 1, so the normals tilt up by 45 degrees.
        float slope = (radius - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float u = (float)s / segments, a = u * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            b.Vertex(d * radius, n, new Vector2(u, 1));
            b.Vertex(d * topRadius + new Vector3(0, height, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices were added in bottom, top pairs, so a is a bottom one, a + 1 the top above
            // it, and a + 2 and a + 3 the next pair.
            int a = s * 2;
            b.Tri(a, a + 2, a + 3); b.Tri(a, a + 3, a + 1);
        }
        Cap(b, radius, 0, -1, segments);
        if (topRadius > 0) Cap(b, topRadius, height, 1, segments);
        return b.Build(topRadius == 0 ? "Cone" : "Cylinder");
    }

    /// <summary>
    /// Adds a disc as a fan around its centre, with its own rim vertices because the side's normals
    /// point outwards, not along Y. facing is 1 for up and -1 for down.
    /// </summary>
    static void Cap(Builder b, float radius, float y, int facing, int segments)
    {
        var n = new Vector3(0, facing, 0);
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        int first = b.P.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = (float)s / segments * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            b.Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int s = 0; s < segments; s++)
        {
            // The rim runs counter-clockwise seen from above; a cap facing down swaps the last two
            // corners to be counter-clockwise from below.
            if (facing > 0) b.Tri(centre, first + s, first + s + 1);
            else b.Tri(centre, first + s + 1, first + s);
        }
    }

    /// <summary>A gabled roof: a triangular prism <paramref name="size"/> wide (X), high (Y) and deep (Z), standing on the origin.</summary>
    public static MeshData Roof(Vector3 size)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        var b = new Builder();
        var ridgeF = new Vector3(0, h, hz); var ridgeB = new Vector3(0, h, -hz);
        // Each slope's normal is its edge (hx, h) turned a quarter: half width 2 and height 1 give
        // (-1, 2) on the left before normalizing.
        var nl = Vector3.Normalize(new Vector3(-h, hx, 0)); var nr = Vector3.Normalize(new Vector3(h, hx, 0));
        b.Quad(new(-hx, 0, -hz), new(-hx, 0, hz), ridgeF, ridgeB, nl);
        b.Quad(new(hx, 0, hz), new(hx, 0, -hz), ridgeB, ridgeF, nr);
        // The gable ends are single triangles with their own vertices and flat normals. The
        // underside gets no triangles.
        int f0 = b.Vertex(new(-hx, 0, hz), Vector3.UnitZ, new(0, 1)), f1 = b.Vertex(new(hx, 0, hz), Vector3.UnitZ, new(1, 1)), f2 = b.Vertex(ridgeF, Vector3.UnitZ, new(0.5f, 0));
        b.Tri(f0, f1, f2);
        int k0 = b.Vertex(new(hx, 0, -hz), -Vector3.UnitZ, new(0, 1)), k1 = b.Vertex(new(-hx, 0, -hz), -Vector3.UnitZ, new(1, 1)), k2 = b.Vertex(ridgeB, -Vector3.UnitZ, new(0.5f, 0));
        b.Tri(k0, k1, k2);
        return b.Build("Roof");
    }

    /// <summary>A ground patch whose heights come from a function of x and z; normals follow the slopes.</summary>
    public static MeshData Terrain(float width, float depth, int cells, Func<float, float, float> height, float uvTile = 4f)
    {
        var m = Plane(width, depth, cells, cells, uvTile);
        for (int i = 0; i < m.Positions.Length; i++)
        {
            var p = m.Positions[i];
            // Only y changes, so the uvs keep the spacing of the flat grid seen from above.
            m.Positions[i] = new Vector3(p.X, height(p.X, p.Z), p.Z);
        }
        m.Name = "Terrain";
        // Must follow the height loop, since it reads the final positions; until then the normals
        // are the plane's straight up ones. It also bumps the mesh's Version.
        m.RecalculateNormals();
        return m;
    }
}
