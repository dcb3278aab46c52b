using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// The sky behind everything: a gradient from the horizon colour ("_GroundColor" of
/// <see cref="Material"/>) up to the zenith colour ("_SkyTint"), stars that show as the sun sets,
/// and the discs of the sun and the moon placed opposite their lights' directions.
/// </summary>
public sealed class Sky
{
    public Material Material = new("Sky");
    public LightSource? Sun;
    public LightSource? Moon;
    public float SunDiscSize = 2.2f;
    public float MoonDiscSize = 2.6f;
    /// <summary>Star brightness at full night.</summary>
    public float StarBrightness = 1f;
    /// <summary>Strength of the pale ring of light the night air scatters round the moon (0 none).</summary>
    public float MoonHalo = 1f;

    public Sky()
    {
        Material.SetColor(Material.SkyTintId, new Color(0.30f, 0.50f, 0.85f));
        Material.SetColor(Material.GroundColorId, new Color(0.75f, 0.82f, 0.90f));
        Material.Unlit = true;
    }

    public Color Zenith => Material.GetColor(Material.SkyTintId);
    public Color Horizon => Material.GetColor(Material.GroundColorId);

    /// <summary>How high the sun stands: 1 straight overhead, 0 at or below the horizon.</summary>
    public float SunHeight => Sun is { } s && s.IsAlive ? Math.Clamp(-s.Direction.Y, 0f, 1f) : 0f;

    /// <summary>0 by day, 1 at night: the sun a little below the horizon hides the stars until dusk.</summary>
    public float Night
    {
        get
        {
            if (Sun is not { } s || !s.IsActiveAndEnabled) return 1f;
            float h = -s.Direction.Y;
            return Math.Clamp(1f - (h + 0.05f) / 0.25f, 0f, 1f);
        }
    }

    /// <summary>
    /// How much of the moon's disc shows, 0 to 1. The disc is drawn over the sky colour, so by day
    /// it would cover the blue with a flat grey plate: it only comes out as the sky darkens.
    /// </summary>
    public float MoonShown
    {
        get
        {
            float t = Math.Clamp((Night - 0.25f) / 0.55f, 0f, 1f);
            return t * t * (3f - 2f * t);
        }
    }

    /// <summary>Unit vector from the viewer towards the sun disc.</summary>
    public Vector3 SunDirection => Sun is { } s && s.IsAlive ? -s.Direction : -Vector3.UnitY;
    public Vector3 MoonDirection => Moon is { } m && m.IsAlive ? -m.Direction : -Vector3.UnitY;
}

public enum FogKind { Off, Linear, Exponential }

/// <summary>Haze that fades far surfaces towards <see cref="Color"/>.</summary>
public sealed class Fog
{
    public FogKind Kind = FogKind.Exponential;
    public Color Color = new(0.5f, 0.6f, 0.7f);
    /// <summary>For exponential fog: the fraction of light lost per metre, squared law.</summary>
    public float Density = 0.012f;
    public float Start = 20f;
    public float End = 150f;
    /// <summary>Use the sky's horizon colour instead of <see cref="Color"/>.</summary>
    public bool FollowSky = true;

    /// <summary>How much of the surface colour survives at a distance (1 = no fog).</summary>
    public float Visibility(float distance)
    {
        switch (Kind)
        {
            case FogKind.Linear:
                if (End <= Start) return distance < Start ? 1f : 0f;
                return Math.Clamp((End - distance) / (End - Start), 0f, 1f);
            case FogKind.Exponential:
                float d = MathF.Max(0f, distance) * MathF.Max(0f, Density);
                return MathF.Exp(-d * d);
            default:
                return 1f;
        }
    }
}
