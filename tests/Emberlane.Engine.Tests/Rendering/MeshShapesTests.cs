/*
 * Checks generated meshes and textures by their geometry and contents rather than against stored
 * copies. Make turns a shape name into a mesh, so the theories can run over names and report which
 * shape failed. The remaining tests build MeshData and TextureData directly, to see bad array
 * lengths and indices refused and changes counted.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Rendering;

public sealed class MeshShapesTests
{
    /// <summary>
    /// These names must match the arms of Make, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> ShapeNames => new() { "box", "plane", "quad", "sphere", "cylinder", "cone", "roof", "terrain" };

    /// <summary>
    /// The cone is a cylinder whose last argument, the top radius, is 0.
    /// </summary>
    static MeshData Make(string name) => name switch
    {
        "box" => MeshShapes.Box(new Vector3(2, 1, 3)),
        "plane" => MeshShapes.Plane(4, 6, 3, 2),
        "quad" => MeshShapes.Quad(2),
        "sphere" => MeshShapes.Sphere(1.5f, 8, 12),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f, 12),
        "cone" => MeshShapes.Cylinder(0.5f, 2f, 10, 0f),
        "roof" => MeshShapes.Roof(new Vector3(4, 2, 6)),
        "terrain" => MeshShapes.Terrain(10, 10, 8, (x, z) => 0.2f * x + 0.1f * MathF.Sin(z)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Every_triangle_faces_the_way_its_normals_point(string name)
    {
        var m = Make(name);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise, so
            // swapping two indices flips it. Its length is twice the triangle's area, hence the
            // skip of slivers, which have no usable direction.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            if (face.LengthSquared() < 1e-12f) continue; // a sliver at a pole
            // Only the direction of the sum matters, so it need not be divided by three.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{name}: triangle {i / 3} is wound against its normals");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Theory]
    [InlineData("box", -1f, -0.5f, -1.5f, 1f, 0.5f, 1.5f)]
    [InlineData("sphere", -1.5f, -1.5f, -1.5f, 1.5f, 1.5f, 1.5f)]
    [InlineData("cylinder", -0.5f, 0f, -0.5f, 0.5f, 2f, 0.5f)]
    [InlineData("roof", -2f, 0f, -3f, 2f, 2f, 3f)]
    public void Shapes_have_the_size_asked_for(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        // The expected corners also fix the origin: box and sphere are centred on it, while
        // cylinder and roof stand on y = 0.
        var (lo, hi) = Make(name).Bounds();
        Assert.True(Vector3.Distance(new Vector3(x0, y0, z0), lo) < 1e-3f, $"min {lo}");
        Assert.True(Vector3.Distance(new Vector3(x1, y1, z1), hi) < 1e-3f, $"max {hi}");
    }

    [Fact]
    public void Meshes_refuse_bad_arrays_and_count_their_changes()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Three vertices allow indices 0 to 2, so 3 is refused. Next come two indices, which make
        // no whole triangle, and two normals for three positions.
        Assert.Throws<ArgumentException>(() => new MeshData("m", p, n, uv, new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new MeshData("m", p, n, uv, new ushort[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new MeshData("m", p, n[..2], uv, new ushort[] { 0, 1, 2 }));
        var m = new MeshData("m", p, n, uv, new ushort[] { 0, 1, 2 });
        int v = m.Version;
        m.RecalculateNormals();
        Assert.Equal(v + 1, m.Version);
        // X cross Y is +Z, so the recalculated normal equals the one given.
        Assert.Equal(Vector3.UnitZ, m.Normals[0]);
    }

    [Fact]
    public void Generated_textures_hold_the_function_they_were_made_from()
    {
        var t = TextureData.Generate("g", 4, 2, (u, v) => new Color(u, v, 0, 1));
        Assert.Equal(4 * 2 * 4, t.Pixels!.Length);
        var c = t.GetPixel(3, 1); // centre of the last texel: u = 0.875, v = 0.75
        // A channel is held in 8 bits, so a value may be off by up to one step of 1/255.
        Assert.InRange(c.R, 0.875f - 1f / 255, 0.875f + 1f / 255);
        Assert.InRange(c.G, 0.75f - 1f / 255, 0.75f + 1f / 255);
        // 2 x 2 pixels of 4 bytes need 16, one more than given.
        Assert.Throws<ArgumentException>(() => new TextureData("t", 2, 2, new byte[15]));
        var glow = TextureData.Glow(32);
        Assert.True(glow.GetPixel(16, 16).A > 0.9f);
        Assert.True(glow.GetPixel(0, 0).A < 0.01f);
    }
}
