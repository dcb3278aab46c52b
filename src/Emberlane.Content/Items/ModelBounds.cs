using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>
/// The box round what a player sees of an object: every shown mesh under it, in the object's own
/// space. What is switched off (the fuse's connection marker until a line is held at it) is left out.
/// </summary>
public static class ModelBounds
{
    /// <summary>Smallest and largest corner of every shown mesh under <paramref name="root"/>, in its own space; false when it shows none.</summary>
    public static bool TryOf(SceneObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var toRoot = root.Transform.WorldToLocal;
        bool any = false;
        var meshes = new List<MeshVisual>();
        root.FindAllInChildren(meshes, includeInactive: true);
        foreach (var v in meshes)
        {
            if (v.Mesh is null || !v.Visible || !ShownUnder(v.SceneObject, root)) continue;
            var m = v.Transform.LocalToWorld * toRoot;
            var (lo, hi) = v.Mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }

    /// <summary>The shown meshes under <paramref name="root"/>.</summary>
    public static List<MeshVisual> Shown(SceneObject root)
    {
        var meshes = new List<MeshVisual>();
        root.FindAllInChildren(meshes, includeInactive: true);
        meshes.RemoveAll(v => v.Mesh is null || !v.Visible || !ShownUnder(v.SceneObject, root));
        return meshes;
    }

    // a template's root is never active; what counts is whether each object between it and the mesh is switched on
    static bool ShownUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null && t != root.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }
}
