/*
 * Builds small groups of cubes under one root, runs MeshMerger.Merge on that root and reads the
 * outcome from RenderWorld.Current, where the joined mesh is found by the "Merged" prefix of its
 * object's name. The checks lean on the order of joining: the first piece's vertices and triangles
 * come first, then the second's, so an index in the joined mesh leads back to its source piece.
 * Merged pieces are disabled rather than destroyed, which lets their transforms still supply the
 * expected positions.
 */
using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>Joining a map's still meshes: the joined mesh is where the pieces were, and nothing that moves is joined.</summary>
public sealed class MeshMergerTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Shared by every box, so its counts and local positions are the yardstick for a joined mesh.
    /// </summary>
    readonly MeshData _cube = MeshShapes.Cube();
    readonly Material _stone = new("Stone", Color.Gray), _wood = new("Wood", new Color(0.5f, 0.3f, 0.1f));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Position, turn and scale are local to the parent, so the world pose also depends on where
    /// the parent stands.
    /// </summary>
    MeshVisual Box(string name, Material mat, Vector3 at, Quaternion turn, Vector3 scale, Transform? parent = null)
    {
        var o = _w.Object(name, parent: parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = turn;
        o.Transform.LocalScale = scale;
        var v = o.Add<MeshVisual>();
        v.Mesh = _cube;
        v.Material = mat;
        return v;
    }

    /// <summary>
    /// t counts triangles, not indices: triangle 2 reads indices 6, 7 and 8.
    /// </summary>
    static (Vector3 a, Vector3 b, Vector3 c) Triangle(MeshData m, int t) =>
        (m.Positions[m.Indices[t * 3]], m.Positions[m.Indices[t * 3 + 1]], m.Positions[m.Indices[t * 3 + 2]]);

    [Fact]
    public void Pieces_of_one_material_become_one_mesh_in_world_space_and_the_rest_stay()
    {
        var root = _w.Object("Piece");
        var a = Box("A", _stone, new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One, root.Transform);
        var b = Box("B", _stone, new Vector3(0, 1, 3), MathX.Euler(0, 90, 0), new Vector3(2, 1, 0.5f), root.Transform);
        var lone = Box("Lone", _wood, Vector3.Zero, Quaternion.Identity, Vector3.One, root.Transform);
        var crate = Box("Crate", _stone, new Vector3(5, 0, 0), Quaternion.Identity, Vector3.One, root.Transform);
        // The crate matches A and B in mesh and material; the physics body is what must keep it
        // out.
        crate.SceneObject.Add<PhysicsBody>();
        var sails = _w.Object("Sails", parent: root.Transform);
        // The rotation sits on the parent, so the sail carries no sign of moving itself and must
        // be spared because of what is above it.
        sails.Add<MillRotationBehavior>();
        var sail = Box("Sail", _stone, new Vector3(0, 5, 0), Quaternion.Identity, Vector3.One, sails.Transform);
        int meshesBefore = RenderWorld.Current!.Meshes.Count;

        int joined = MeshMerger.Merge(_w.Scene, new[] { root });

        // The result counts the pieces taken in, not the meshes made: two boxes went into one
        // mesh.
        Assert.Equal(2, joined);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.True(lone.Enabled && crate.Enabled && sail.Enabled);
        var merged = RenderWorld.Current.Meshes.Single(m => m.SceneObject.Name.StartsWith("Merged"));
        Assert.Same(_stone, merged.Material);
        // Two disabled visuals leave the list and one joined visual enters, a net loss of one.
        Assert.Equal(meshesBefore - 1, RenderWorld.Current.Meshes.Count);
        var mesh = merged.Mesh!;
        Assert.Equal(2 * _cube.VertexCount, mesh.VertexCount);
        Assert.Equal(2 * _cube.Indices.Length, mesh.Indices.Length);
        for (int i = 0; i < _cube.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(a.Transform.TransformPoint(_cube.Positions[i]), mesh.Positions[i]) < 1e-4f);
            Assert.True(Vector3.Distance(b.Transform.TransformPoint(_cube.Positions[i]), mesh.Positions[_cube.VertexCount + i]) < 1e-4f);
        }
        // every face still faces the way its normal says, the stretched and turned box included
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (p, q, r) = Triangle(mesh, t);
            var face = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            var n = mesh.Normals[mesh.Indices[t * 3]];
            // B's scale of (2, 1, 0.5) would leave normals of length 2, 1 or 0.5 if they were only
            // scaled, so unit length has to be restored.
            Assert.Equal(1f, n.Length(), 3);
            Assert.True(Vector3.Dot(face, n) > 0.99f, $"triangle {t}: face {face}, normal {n}");
            Assert.True(Vector3.Dot(face, Vector3.Normalize(OriginalFaceNormal(t, a, b))) > 0.99f);
        }
    }

    /// <summary>
    /// Leads a joined triangle back to its source: with 12 triangles to a cube, triangle 15 is B's
    /// triangle 3. The corners go to world space before the cross product, so turn and stretch are
    /// included. The result is not normalised, and a mirrored piece would give it the wrong sign.
    /// </summary>
    Vector3 OriginalFaceNormal(int t, MeshVisual a, MeshVisual b)
    {
        var src = t < _cube.TriangleCount ? a : b;
        int local = t % _cube.TriangleCount;
        var (p, q, r) = Triangle(_cube, local);
        var tr = src.Transform;
        return Vector3.Cross(tr.TransformPoint(q) - tr.TransformPoint(p), tr.TransformPoint(r) - tr.TransformPoint(p));
    }

    [Fact]
    public void A_mirrored_piece_keeps_its_faces_outward()
    {
        var root = _w.Object("Piece");
        // A negative scale on one axis reverses the winding, so indices copied unchanged would
        // turn this box's faces inwards.
        Box("A", _stone, Vector3.Zero, Quaternion.Identity, new Vector3(-1, 1, 1), root.Transform);
        Box("B", _stone, new Vector3(3, 0, 0), Quaternion.Identity, Vector3.One, root.Transform);
        MeshMerger.Merge(_w.Scene, new[] { root });
        var mesh = RenderWorld.Current!.Meshes.Single(m => m.SceneObject.Name.StartsWith("Merged")).Mesh!;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (p, q, r) = Triangle(mesh, t);
            var face = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            var centre = t < _cube.TriangleCount ? Vector3.Zero : new Vector3(3, 0, 0);
            // The line from the cube's centre to the triangle's middle points outwards, so a
            // positive dot product means the face does too.
            Assert.True(Vector3.Dot(face, (p + q + r) / 3f - centre) > 0f, $"triangle {t} faces inwards");
        }
    }

    [Fact]
    public void A_single_piece_of_a_material_is_left_as_it_is()
    {
        var root = _w.Object("Piece");
        var a = Box("A", _stone, Vector3.Zero, Quaternion.Identity, Vector3.One, root.Transform);
        // Same material as A but three patch lengths away, so each box is alone in its patch and
        // nothing is joined.
        var far = Box("Far", _stone, new Vector3(MeshMerger.Patch * 3, 0, 0), Quaternion.Identity, Vector3.One, root.Transform);
        Assert.Equal(0, MeshMerger.Merge(_w.Scene, new[] { root }));
        Assert.True(a.Enabled && far.Enabled);
    }
}
