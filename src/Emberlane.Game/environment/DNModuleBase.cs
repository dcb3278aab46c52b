using Emberlane.Engine;

/// <summary>
/// An add-on of the <see cref="DayNightCycle"/> on the same object: while enabled it is in the
/// cycle's module list and is handed the sun's height once a frame.
/// </summary>
public abstract class DNModuleBase : Component
{
    /// <summary>The cycle on this module's own object, found when the module is enabled.</summary>
    [RuntimeState] public DayNightCycle? dayNightControl;

    protected override void OnEnable()
    {
        dayNightControl = Get<DayNightCycle>();
        dayNightControl?.AddModule(this);
    }

    protected override void OnDisable()
    {
        if (dayNightControl.IsAlive()) dayNightControl!.RemoveModule(this);
    }

    /// <summary>Called once a frame with the sun height factor, 0 … 1.</summary>
    public abstract void UpdateModule(float intensity);
}

/// <summary>Colours the sky material's zenith ("_SkyTint") and horizon ("_GroundColor") by the sun's height.</summary>
public class SkyboxModule : DNModuleBase
{
    public Gradient? skyColor;
    public Gradient? horizonColor;
    /// <summary>Light from the sky on upward faces by the sun's height; none leaves it as the scene set it.</summary>
    public Gradient? ambientColor;

    public static readonly int SkyTintId = Material.PropertyId("_SkyTint");
    public static readonly int GroundColorId = Material.PropertyId("_GroundColor");

    /// <summary>The sky material to colour; the loop's sky when none is given.</summary>
    public Material? skyMaterial;

    public override void UpdateModule(float intensity)
    {
        var world = RenderWorld;
        var material = skyMaterial ?? world?.Sky.Material;
        if (material is not null)
        {
            if (skyColor is not null) material.SetColor(SkyTintId, skyColor.Evaluate(intensity));
            if (horizonColor is not null) material.SetColor(GroundColorId, horizonColor.Evaluate(intensity));
        }
        if (ambientColor is not null && world is not null)
        {
            var sky = ambientColor.Evaluate(intensity);
            world.AmbientSky = sky;
            // the ground returns a dim, warm share of what the sky gives
            world.AmbientGround = new Color(sky.R * 0.45f, sky.G * 0.4f, sky.B * 0.35f);
        }
    }
}

/// <summary>Brightens the moon as the sun goes down: colour by how low the sun is, never quite dark.</summary>
public class MoonModule : DNModuleBase
{
    public LightSource? moon;
    public Gradient? moonColor;
    public float baseIntensity;

    public override void UpdateModule(float intensity)
    {
        if (!moon.IsAlive()) return;
        float low = 1f - intensity;
        if (moonColor is not null) moon!.Color = moonColor.Evaluate(low);
        moon!.Intensity = low * baseIntensity + 0.05f;
    }
}
