using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlane.Engine;

/// <summary>A box, <see cref="Size"/> full lengths along the object's axes, centred at <see cref="Center"/>.</summary>
public sealed class ColliderBox : Collider
{
    [Authored] Vector3 _size = Vector3.One;
    [Authored] Vector3 _center;

    public Vector3 Size { get => _size; set { _size = value; Refresh(); } }
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        var shape = new OwnedBox(this, new JVector(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f)));
        into.Add(ColliderShapes.Offset(this, shape, _center * scale));
    }
}

/// <summary>A ball of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class ColliderSphere : Collider
{
    [Authored] float _radius = 0.5f;
    [Authored] Vector3 _center;

    public float Radius { get => _radius; set { _radius = value; Refresh(); } }
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        float k = ColliderShapes.MaxAbs(scale);
        into.Add(ColliderShapes.Offset(this, new OwnedSphere(this, MathF.Max(_radius * k, 1e-3f)), _center * scale));
    }
}

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule: <see cref="Height"/> end to end (caps included) and <see cref="Radius"/>.</summary>
public sealed class ColliderCapsule : Collider
{
    [Authored] float _radius = 0.5f;
    [Authored] float _height = 2f;
    [Authored] Vector3 _center;
    [Authored] CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius { get => _radius; set { _radius = value; Refresh(); } }
    public float Height { get => _height; set { _height = value; Refresh(); } }
    public Vector3 Center { get => _center; set { _center = value; Refresh(); } }
    public CapsuleAxis Axis { get => _axis; set { _axis = value; Refresh(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = _axis switch { CapsuleAxis.X => a.X, CapsuleAxis.Z => a.Z, _ => a.Y };
        float across = _axis switch { CapsuleAxis.X => MathF.Max(a.Y, a.Z), CapsuleAxis.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(_radius * across, 1e-3f);
        float length = MathF.Max(_height * along - 2 * r, 0f);
        var shape = new OwnedCapsule(this, r, length);
        // Jitter's capsule runs along Y; turn it onto the chosen axis
        var turn = _axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        into.Add(ColliderShapes.Offset(this, shape, _center * scale, turn));
    }
}

/// <summary>The convex hull of a set of points given in the object's local frame.</summary>
public sealed class ColliderHull : Collider
{
    [Authored] Vector3[] _points = Array.Empty<Vector3>();

    public Vector3[] Points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); Refresh(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (_points.Length < 4)
        {
            Log.Error($"Convex collider \"{Name}\" needs at least 4 points", this);
            return;
        }
        var pts = new JVector[_points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = _points[i] * scale;
        into.Add(new OwnedHull(this, pts));
    }
}

/// <summary>
/// A fixed triangle mesh (ground, buildings). Triangles are one-sided: the solid side is behind the
/// face whose corners run counter-clockwise when seen from the front. It never moves with a dynamic body.
/// </summary>
public sealed class ColliderMesh : Collider
{
    [Authored] Vector3[] _vertices = Array.Empty<Vector3>();
    [Authored] int[] _indices = Array.Empty<int>();

    public Vector3[] Vertices => _vertices;
    public int[] Indices => _indices;

    /// <summary>Give the mesh; three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        _vertices = vertices;
        _indices = indices;
        Refresh();
    }

    internal override bool CanBeDynamic => false;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale)
    {
        if (_indices.Length < 3) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale;
        var mesh = new TriangleMesh(verts, _indices, true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }
}

internal static class ColliderShapes
{
    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Wrap a shape that does not sit at its collider's origin.</summary>
    public static RigidBodyShape Offset(Collider owner, RigidBodyShape shape, Vector3 offset) =>
        Offset(owner, shape, offset, Quaternion.Identity);

    public static RigidBodyShape Offset(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation == Quaternion.Identity) return shape;
        return new OwnedOffset(owner, shape, offset, JMatrix.CreateFromQuaternion(rotation));
    }

    /// <summary>Move a collider-frame shape into a body frame (translation then rotation of the collider in the body).</summary>
    public static RigidBodyShape Place(Collider owner, RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        if (position.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(rotation.W) - 1) < 1e-7f) return shape;
        if (shape is OwnedOffset o)
        {
            // fold the two placements into one: body <- collider <- shape
            var inner = o.OriginalShape;
            var rot = JMatrix.CreateFromQuaternion(rotation);
            var t = position + Vector3.Transform((Vector3)o.Translation, rotation);
            return new OwnedOffset(owner, inner, t, rot * o.Transformation);
        }
        return new OwnedOffset(owner, shape, position, JMatrix.CreateFromQuaternion(rotation));
    }
}
