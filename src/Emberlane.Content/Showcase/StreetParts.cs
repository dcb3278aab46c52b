using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Showcase;

/// <summary>
/// Pieces both street scenes are made of: placing a mesh, the rolling hills beyond the town, and
/// the small generated textures (plaster and grass noise, road, crate).
/// </summary>
public static class StreetParts
{
    public static MeshVisual Put(Scene scene, string name, MeshData mesh, Material mat, Vector3 at, Vector3? scale = null)
    {
        var o = new SceneObject(name, scene);
        o.Transform.Position = at;
        if (scale is { } s) o.Transform.LocalScale = s;
        var v = o.Add<MeshVisual>();
        v.Mesh = mesh; v.Material = mat;
        return v;
    }

    /// <summary>Flat in the town, hills rising from 45 m out.</summary>
    public static float Hills(float x, float z)
    {
        float d = MathF.Sqrt(x * x + z * z);
        float far = MathX.Clamp01((d - 45f) / 60f);
        return far * far * (6f + 4f * MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f));
    }

    public static TextureData Noise(string name, Color a, Color b, int seed) =>
        TextureData.Generate(name, 128, 128, (u, v) =>
        {
            float n = Hash(u * 37.1f + seed, v * 53.7f) * 0.5f + Hash(u * 11.3f, v * 9.1f + seed) * 0.5f;
            return Color.Lerp(a, b, n);
        });

    /// <summary>Asphalt with a dashed centre line and white edges; the widths are fractions of the road.</summary>
    public static TextureData RoadTexture(float dashHalfWidth = 0.02f, float edgeWidth = 0.03f) =>
        TextureData.Generate("Road", 64, 64, (u, v) =>
        {
            bool dash = MathF.Abs(u - 0.5f) < dashHalfWidth && v < 0.55f;
            bool edge = u < edgeWidth || u > 1f - edgeWidth;
            float n = 0.85f + 0.15f * Hash(u * 60f, v * 60f);
            return dash ? new Color(2.2f, 2.0f, 1.4f) : edge ? new Color(1.8f, 1.8f, 1.8f) : new Color(n, n, n);
        });

    public static TextureData CrateTexture() => TextureData.Generate("Crate", 64, 64, (u, v) =>
    {
        bool frame = u < 0.1f || u > 0.9f || v < 0.1f || v > 0.9f || MathF.Abs(u - v) < 0.06f;
        float grain = 0.85f + 0.15f * MathF.Sin(v * 80f + MathF.Sin(u * 9f) * 2f);
        return frame ? new Color(0.7f, 0.6f, 0.5f) : new Color(grain, grain * 0.95f, grain * 0.9f);
    });

    static float Hash(float x, float y)
    {
        float h = MathF.Sin(MathF.Floor(x) * 127.1f + MathF.Floor(y) * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
