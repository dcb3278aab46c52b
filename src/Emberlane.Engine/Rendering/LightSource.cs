using System.Numerics;

namespace Emberlane.Engine;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light on its object. Directional lights shine along the object's forward (-Z); point lights
/// reach <see cref="Range"/> metres; spot lights are point lights narrowed to a cone of
/// <see cref="SpotAngle"/> degrees around forward.
/// </summary>
public sealed class LightSource : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>Only the sun casts shadows, and only on quality levels that have them.</summary>
    public bool CastsShadows;

    public Vector3 Direction => Transform.Forward;

    /// <summary>Colour times intensity, what the shading adds up.</summary>
    public Vector3 Radiance => new Vector3(Color.R, Color.G, Color.B) * MathF.Max(0f, Intensity);

    protected internal override void OnEnable() => RenderWorld?.Add(this);
    protected internal override void OnDisable() => RenderWorld?.Remove(this);
}

/// <summary>A point light as the shading sees it: position, range and radiance.</summary>
public struct PointLightData
{
    public Vector3 Position;
    public float Range;
    public Vector3 Radiance;
    /// <summary>For spot lights: the unit axis and the cosine of half the cone; cosine -2 for a point light.</summary>
    public Vector3 Axis;
    public float CosHalfAngle;

    public readonly bool IsSpot => CosHalfAngle > -1.5f;
}

/// <summary>Picks the lights that shade a frame when there are more than the shader takes.</summary>
public static class LightPicker
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices of up to its length lights, nearest to
    /// <paramref name="viewer"/> first, skipping lights whose range does not reach within
    /// <paramref name="viewDistance"/> of the viewer and lights with no radiance. Returns the count.
    /// Nearness counts the light's range: a wide flash 30 m away beats a lamp of 2 m range 25 m away.
    /// </summary>
    public static int PickNearest(ReadOnlySpan<PointLightData> lights, Vector3 viewer, float viewDistance, Span<int> chosen, Span<float> scratch)
    {
        int max = Math.Min(chosen.Length, scratch.Length);
        int n = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            if (l.Range <= 0 || l.Radiance.X + l.Radiance.Y + l.Radiance.Z <= 0) continue;
            float reach = Vector3.Distance(l.Position, viewer) - l.Range;
            if (reach > viewDistance) continue;
            // insertion into a sorted list of at most max entries
            int at = n;
            while (at > 0 && scratch[at - 1] > reach) at--;
            if (at >= max) continue;
            int last = Math.Min(n, max - 1);
            for (int k = last; k > at; k--) { chosen[k] = chosen[k - 1]; scratch[k] = scratch[k - 1]; }
            chosen[at] = i; scratch[at] = reach;
            if (n < max) n++;
        }
        return n;
    }
}
