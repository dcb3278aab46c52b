using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// Joins the still meshes of a map that share a material into a few big meshes, one per material
/// and patch of ground, so the renderer draws a street in tens of calls instead of hundreds. The
/// originals are switched off, not removed: their objects (and colliders) stay as they were.
/// Anything that moves (a body, the mill's sails) is left alone, and so is anything that something
/// shows or hides while the map runs (a sensor lamp's glowing head): a joined copy would stay drawn
/// whatever its original's state.
/// </summary>
public static class MeshMerger
{
    /// <summary>Side of the square patches meshes are grouped into, in metres: big enough to join a house, small enough to skip what is behind.</summary>
    public const float Patch = 48f;
    const int MaxVertices = 60000;

    /// <summary>Merge the still meshes under <paramref name="roots"/> into new objects in <paramref name="scene"/>; returns how many meshes were joined.</summary>
    /// <remarks>
    /// <paramref name="switched"/> names objects that are shown and hidden at run time; every lamp a
    /// <see cref="LightSensorBehavior"/> under the roots switches counts as well.
    /// </remarks>
    public static int Merge(Scene scene, IReadOnlyList<SceneObject> roots, IEnumerable<SceneObject>? switched = null)
    {
        var keep = new HashSet<SceneObject>(switched ?? Array.Empty<SceneObject>());
        var sensors = new List<LightSensorBehavior>();
        foreach (var root in roots)
        {
            sensors.Clear();
            root.FindAllInChildren(sensors, includeInactive: true);
            foreach (var sensor in sensors)
                if (sensor.Lights is { } lights) keep.UnionWith(lights.Where(l => l is not null));
        }

        var found = new List<MeshVisual>();
        var all = new List<MeshVisual>();
        foreach (var root in roots)
        {
            all.Clear();
            root.FindAllInChildren(all, includeInactive: false);
            foreach (var m in all)
                if (m.Enabled && m.Visible && m.Mesh is not null && m.Material is not null && Still(m.Transform) && !Switched(m.Transform, keep)) found.Add(m);
        }

        var groups = new Dictionary<(Material, bool, int, int), List<MeshVisual>>();
        foreach (var m in found)
        {
            var at = m.Transform.Position;
            var key = (m.Material!, m.CastsShadows, (int)MathF.Floor(at.X / Patch), (int)MathF.Floor(at.Z / Patch));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshVisual>();
            list.Add(m);
        }

        int joined = 0;
        foreach (var ((material, shadows, _, _), list) in groups)
        {
            if (list.Count < 2) continue;
            int start = 0;
            while (start < list.Count)
            {
                int end = start, vertices = 0;
                while (end < list.Count && vertices + list[end].Mesh!.VertexCount <= MaxVertices) vertices += list[end++].Mesh!.VertexCount;
                if (end == start) { start++; continue; } // one mesh too big to join: it stays as it is
                if (end - start >= 2)
                {
                    var merged = new SceneObject("Merged " + material.Name, scene).Add<MeshVisual>();
                    merged.Mesh = Join(list, start, end, vertices, material.Name);
                    merged.Material = material;
                    merged.CastsShadows = shadows;
                    for (int i = start; i < end; i++) list[i].Enabled = false;
                    joined += end - start;
                }
                start = end;
            }
        }
        return joined;
    }

    static bool Still(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var o = p.SceneObject;
            if (o.Get<PhysicsBody>() is not null || o.Get<MillRotationBehavior>() is not null) return false;
        }
        return true;
    }

    static bool Switched(Transform t, HashSet<SceneObject> keep)
    {
        if (keep.Count == 0) return false;
        for (var p = t; p is not null; p = p.Parent)
            if (keep.Contains(p.SceneObject)) return true;
        return false;
    }

    static MeshData Join(List<MeshVisual> list, int start, int end, int vertices, string name)
    {
        var pos = new Vector3[vertices];
        var nor = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        int indexCount = 0;
        for (int i = start; i < end; i++) indexCount += list[i].Mesh!.Indices.Length;
        var idx = new ushort[indexCount];
        int v = 0, k = 0;
        for (int i = start; i < end; i++)
        {
            var mesh = list[i].Mesh!;
            var world = list[i].Transform.LocalToWorld;
            // normals go through the inverse transpose, so stretched boxes keep square corners lit right
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // a mirrored piece (negative scale) turns its triangles inside out
            bool flip = world.GetDeterminant() < 0f;
            for (int j = 0; j < mesh.VertexCount; j++)
            {
                pos[v + j] = Vector3.Transform(mesh.Positions[j], world);
                var n = Vector3.TransformNormal(mesh.Normals[j], normalMatrix);
                nor[v + j] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                uvs[v + j] = j < mesh.Uvs.Length ? mesh.Uvs[j] : Vector2.Zero;
            }
            var src = mesh.Indices;
            for (int j = 0; j < src.Length; j += 3)
            {
                idx[k++] = (ushort)(src[j] + v);
                idx[k++] = (ushort)(src[j + (flip ? 2 : 1)] + v);
                idx[k++] = (ushort)(src[j + (flip ? 1 : 2)] + v);
            }
            v += mesh.VertexCount;
        }
        return new MeshData("Merged " + name, pos, nor, uvs, idx);
    }
}
