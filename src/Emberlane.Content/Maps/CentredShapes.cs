using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// Round shapes with their middle on the origin, as the kits place every piece (by its middle, like
/// boxes and balls). The engine's cylinder stands on its origin instead; placed by their middles,
/// lamp posts, tree trunks, barrels and firework tubes were drawn half their height too high.
/// </summary>
public static class CentredShapes
{
    /// <summary>A cylinder (a cone with a zero <paramref name="topRadius"/>) reaching half its height above and below the origin.</summary>
    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, float topRadius = -1f)
    {
        var mesh = MeshShapes.Cylinder(radius, height, segments, topRadius);
        var down = new Vector3(0f, -height * 0.5f, 0f);
        var p = mesh.Positions;
        for (int i = 0; i < p.Length; i++) p[i] += down;
        mesh.MarkChanged();
        return mesh;
    }
}
