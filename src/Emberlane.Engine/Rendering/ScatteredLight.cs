using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// The light a cloud of smoke sends towards the eye. A puff has no face to turn from a light: it
/// takes in light from every side, so each lamp and flash counts in full by its distance alone,
/// with the same fall-off a surface gets from it. What the sky gives is the ambient light and half
/// of each of the sun and moon (the lit half of the puff). At night that is next to nothing, so
/// smoke is seen where a break, a lamp or a flashlight lights it and hardly anywhere else; by day
/// the sun and the sky make it the grey it has always been, and a flash adds little to that.
/// </summary>
public static class ScatteredLight
{
    /// <summary>What the sky, the sun and the moon give any puff, wherever it is.</summary>
    public static Vector3 FromSky(RenderWorld world)
    {
        var sky = world.AmbientSky;
        var ground = world.AmbientGround;
        var light = (new Vector3(sky.R, sky.G, sky.B) + new Vector3(ground.R, ground.G, ground.B)) * 0.5f;
        for (int i = 0; i < world.Lights.Count; i++)
        {
            var l = world.Lights[i];
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled) light += l.Radiance * 0.5f;
        }
        // the sky's sun and moon need not be registered lights of the scene
        light += Unregistered(world, world.Sky.Sun) + Unregistered(world, world.Sky.Moon);
        return light;
    }

    static Vector3 Unregistered(RenderWorld world, LightSource? l)
    {
        if (l is null || !l.IsActiveAndEnabled || l.Kind != LightKind.Directional) return Vector3.Zero;
        for (int i = 0; i < world.Lights.Count; i++) if (ReferenceEquals(world.Lights[i], l)) return Vector3.Zero;
        return l.Radiance * 0.5f;
    }

    /// <summary>
    /// How much of the lamps' and flashes' light counts: all of it at night, where it is all there
    /// is, and a twentieth by day, when the eye is set for the sun and a break's flash adds next to
    /// nothing to it (the smoke stays the grey the sky makes it).
    /// </summary>
    public static float PointShare(RenderWorld world) => 0.05f + 0.95f * world.Sky.Night;

    /// <summary>How much of a point light reaches <paramref name="distance"/> of its <paramref name="range"/>: what the lit surfaces use.</summary>
    public static float Falloff(float distance, float range)
    {
        if (range <= 0f || distance >= range) return 0f;
        float x = distance / range;
        float win = Math.Clamp(1f - x * x * x * x, 0f, 1f);
        return win * win / (1f + 25f * x * x);
    }

    /// <summary>
    /// The light at <paramref name="position"/>: <paramref name="sky"/> (from <see cref="FromSky"/>) and
    /// each of <paramref name="lights"/> by its distance (spot lights only inside their cone), the
    /// lights' sum scaled by <paramref name="pointShare"/> (<see cref="PointShare"/>).
    /// </summary>
    public static Vector3 At(Vector3 position, Vector3 sky, ReadOnlySpan<PointLightData> lights, float pointShare = 1f)
    {
        var light = Vector3.Zero;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            var d = position - l.Position;
            float dd = d.LengthSquared();
            if (dd >= l.Range * l.Range) continue;
            float dist = MathF.Sqrt(dd);
            float att = Falloff(dist, l.Range);
            if (l.IsSpot && dist > 1e-4f)
            {
                float c = Vector3.Dot(d / dist, l.Axis);
                float inner = l.CosHalfAngle + (1f - l.CosHalfAngle) * 0.25f;
                float t = Math.Clamp((c - l.CosHalfAngle) / MathF.Max(inner - l.CosHalfAngle, 1e-4f), 0f, 1f);
                att *= t * t * (3f - 2f * t);
            }
            light += l.Radiance * att;
        }
        return sky + light * pointShare;
    }

    /// <summary>The light at <paramref name="position"/> in <paramref name="world"/> as the renderer shades a puff there.</summary>
    public static Vector3 At(Vector3 position, RenderWorld world, ReadOnlySpan<PointLightData> lights) =>
        At(position, FromSky(world), lights, PointShare(world));
}
