using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Triangle geometry as plain arrays: positions, normals, texture coordinates and indices (three per
/// triangle, counter-clockwise seen from the front). Change the arrays, then call
/// <see cref="MarkChanged"/> so the renderer uploads them again.
/// </summary>
public sealed class MeshData
{
    public string Name;
    public Vector3[] Positions;
    public Vector3[] Normals;
    public Vector2[] Uvs;
    public ushort[] Indices;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public MeshData(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and uvs need one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in threes");
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= positions.Length) throw new ArgumentException($"index {indices[i]} is past the last vertex");
        Name = name; Positions = positions; Normals = normals; Uvs = uvs; Indices = indices;
    }

    static int _nextSerial;
    /// <summary>A number of its own, so draws can be ordered by mesh without hashing.</summary>
    public int Serial { get; } = Interlocked.Increment(ref _nextSerial);

    Vector3 _sphereCentre;
    float _sphereRadius;
    int _sphereVersion = -1;
    Vector3[]? _sphereOf;

    /// <summary>
    /// A sphere around every position, in the mesh's own space: the centre of the bounds and half
    /// their diagonal. Kept until <see cref="MarkChanged"/> or new position arrays.
    /// </summary>
    public (Vector3 Centre, float Radius) BoundingSphere
    {
        get
        {
            if (_sphereVersion != Version || !ReferenceEquals(_sphereOf, Positions))
            {
                var (lo, hi) = Bounds();
                _sphereCentre = (lo + hi) * 0.5f;
                _sphereRadius = (hi - lo).Length() * 0.5f;
                _sphereVersion = Version;
                _sphereOf = Positions;
            }
            return (_sphereCentre, _sphereRadius);
        }
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Smallest and largest corner of the positions.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var lo = Positions[0]; var hi = lo;
        foreach (var p in Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        return (lo, hi);
    }

    /// <summary>Recompute smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var f = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
