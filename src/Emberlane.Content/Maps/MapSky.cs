using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Maps;

/// <summary>When a map's day starts and how it runs.</summary>
public readonly record struct MapTime(float TimeOfDay, float DayLengthMinutes, bool Paused = false)
{
    /// <summary>Late morning, a day of twenty real minutes (so dusk comes about six minutes in).</summary>
    public static readonly MapTime Day = new(0.46f, 20f);
    /// <summary>Late evening, a slow day so the night lasts the better part of half an hour.</summary>
    public static readonly MapTime Night = new(0.94f, 90f);
    /// <summary>Dusk that stays: the lab is seen and so are the bursts.</summary>
    public static readonly MapTime Dusk = new(0.735f, 60f, Paused: true);
}

/// <summary>
/// The sky of a map: the day-night cycle with its sun on pivots (path, season, day), the moon,
/// the sky and moon modules, and the clock at the top of the screen. The sky, fog and ambient
/// light are handed to the renderer when the map goes live, not while it is being built.
/// </summary>
public static class MapSky
{
    /// <summary>Sun colour by the sun height factor (0 at the horizon, 1 overhead).</summary>
    public static Gradient SunColor() => Stops((0f, new Color(1f, 0.42f, 0.18f)), (0.2f, new Color(1f, 0.78f, 0.55f)), (1f, new Color(1f, 0.97f, 0.92f)));
    /// <summary>Sky gradients over the sky height of <see cref="TwilightSkyModule"/>: 0 full night, <see cref="TwilightSkyModule.AtHorizon"/> sunset, 1 noon.</summary>
    public static Gradient SkyColor() => Stops((0f, new Color(0.004f, 0.007f, 0.028f)), (0.1f, new Color(0.035f, 0.045f, 0.13f)), (0.2f, new Color(0.1f, 0.14f, 0.32f)), (0.44f, new Color(0.24f, 0.44f, 0.8f)), (1f, new Color(0.3f, 0.5f, 0.86f)));
    public static Gradient HorizonColor() => Stops((0f, new Color(0.03f, 0.04f, 0.08f)), (0.1f, new Color(0.22f, 0.12f, 0.18f)), (0.2f, new Color(0.8f, 0.42f, 0.25f)), (0.24f, new Color(0.85f, 0.45f, 0.26f)), (0.4f, new Color(0.74f, 0.8f, 0.9f)), (1f, new Color(0.76f, 0.83f, 0.92f)));
    public static Gradient AmbientColor(Color? night = null) => Stops((0f, night ?? new Color(0.03f, 0.04f, 0.075f)), (0.12f, new Color(0.08f, 0.08f, 0.12f)), (0.264f, new Color(0.2f, 0.17f, 0.2f)), (0.48f, new Color(0.38f, 0.42f, 0.52f)), (1f, new Color(0.42f, 0.48f, 0.6f)));
    public static Gradient MoonColor() => Stops((0f, new Color(0.3f, 0.3f, 0.35f)), (1f, new Color(0.55f, 0.65f, 1f)));

    static Gradient Stops(params (float t, Color c)[] stops)
    {
        var colors = new ColorStop[stops.Length];
        for (int i = 0; i < stops.Length; i++) colors[i] = new ColorStop(stops[i].t, stops[i].c);
        return new Gradient(colors, new[] { new AlphaStop(0f, 1f), new AlphaStop(1f, 1f) });
    }

    /// <summary>Put the sky, sun, moon and clock of a map into <paramref name="scene"/>.</summary>
    /// <param name="moonLight">The moon's light at full night, less its small floor.</param>
    /// <param name="nightAmbient">Light from the night sky on upward faces; a open field wants more than a lit street.</param>
    public static DayNightCycle Install(Scene scene, MapTime time, float fogDensity = 0.006f, float moonLight = 0.16f, Color? nightAmbient = null)
    {
        var obj = new SceneObject("DayNightCycle", scene);

        // the sun's path leans south by the latitude; the season pivot tilts it, the daily pivot turns it
        var path = new SceneObject("SunPath", scene);
        path.Transform.Rotation = MathX.Euler(0f, 35f, 0f) * MathX.Euler(32f, 0f, 0f);
        var season = new SceneObject("SunSeason", scene);
        season.Transform.SetParent(path.Transform, keepWorldPose: false);
        var daily = new SceneObject("SunDaily", scene);
        daily.Transform.SetParent(season.Transform, keepWorldPose: false);
        var sunObj = new SceneObject("Sun", scene);
        sunObj.Transform.SetParent(daily.Transform, keepWorldPose: false);
        // shining straight up at midnight: the daily turn brings it over at noon
        sunObj.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        var sun = sunObj.Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.CastsShadows = true;

        var moonObj = new SceneObject("Moon", scene);
        moonObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.5f, 0.8f));
        var moon = moonObj.Add<LightSource>();
        moon.Kind = LightKind.Directional;

        var cycle = obj.Add<DayNightCycle>();
        cycle.TargetDayLength = time.DayLengthMinutes;
        cycle.TimeOfDay = time.TimeOfDay;
        // the clock reads the real time through the day: start it where the sun stands
        cycle.elapsedTime = time.TimeOfDay * time.DayLengthMinutes * 60f;
        cycle.pause = time.Paused;
        cycle.DayNumber = 172;
        cycle.YearLength = 365;
        cycle.maxSeasonalTilt = 12f;
        cycle.dailyRotation = daily.Transform;
        cycle.sunSeasonalRotation = season.Transform;
        cycle.sun = sun;
        cycle.sunBaseIntensity = 0f;
        cycle.sunVariation = 1.7f;
        cycle.sunColor = SunColor();

        var sky = obj.Add<TwilightSkyModule>();
        sky.skyColor = SkyColor();
        sky.horizonColor = HorizonColor();
        sky.ambientColor = AmbientColor(nightAmbient);
        var moonModule = obj.Add<MoonModule>();
        moonModule.moon = moon;
        moonModule.moonColor = MoonColor();
        moonModule.baseIntensity = moonLight;

        var canvas = UIBuild.Canvas("ClockCanvas");
        var clock = UIBuild.Text(canvas.Transform, "Clock", "", 30, TextAlign.Center);
        clock.Color = new Color(1f, 1f, 1f, 0.85f);
        clock.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(260, 44));
        cycle.clockText = clock;

        var atmosphere = obj.Add<MapAtmosphere>();
        atmosphere.Sun = sun;
        atmosphere.Moon = moon;
        atmosphere.FogDensity = fogDensity;
        return cycle;
    }
}

/// <summary>Hands the map's sky, sun, moon and fog to the renderer when the map goes live.</summary>
public sealed class MapAtmosphere : Component
{
    public LightSource? Sun;
    public LightSource? Moon;
    public float FogDensity = 0.006f;

    protected override void OnCreate()
    {
        if (RenderWorld is not { } world) return;
        world.Sky = new Sky { Sun = Sun, Moon = Moon };
        world.Fog = new Fog { Kind = FogKind.Exponential, Density = FogDensity };
        // the cycle's first frame sets the colours; until then nothing glares
        var cycle = Get<DayNightCycle>();
        if (cycle is null) return;
        cycle.Advance(0f);
        // a stopped clock is never written by the cycle: show the time it stands at
        if (cycle.clockText is { } text && text.Text.Length == 0) cycle.ShowClock();
    }
}

/// <summary>
/// The map's sky colours, with a twilight. The cycle hands its modules the sun's height cut off at
/// the horizon, so a sky coloured by it goes from sunset to full night in the moment the sun
/// touches the horizon. This one colours the sky by the sun's own height instead, below the
/// horizon too: sunset glow at the horizon, then the light draining away until the sun is
/// <see cref="TwilightDegrees"/> under it. Its gradients run over that sky height: 0 full night,
/// <see cref="AtHorizon"/> the sun on the horizon, 1 the sun overhead.
/// </summary>
public sealed class TwilightSkyModule : SkyboxModule
{
    /// <summary>Where on the gradients the sun stands on the horizon.</summary>
    public const float AtHorizon = 0.2f;
    /// <summary>How far below the horizon the sun is when the last of the dusk has gone.</summary>
    public float TwilightDegrees = 18f;

    public override void UpdateModule(float intensity) => base.UpdateModule(SkyHeight(intensity));

    /// <summary>The sky height for the sun as it stands now; with no sun to look at, from the cycle's factor.</summary>
    public float SkyHeight(float intensity)
    {
        var sun = dayNightControl?.sun;
        if (!sun.IsAlive()) return AtHorizon + (1f - AtHorizon) * intensity;
        return SkyHeightAt(-sun!.Transform.Forward.Y, TwilightDegrees);
    }

    /// <summary>The sky height for a sun whose height (the sine of its elevation) is <paramref name="sunHeight"/>.</summary>
    public static float SkyHeightAt(float sunHeight, float twilightDegrees)
    {
        if (sunHeight >= 0f) return AtHorizon + (1f - AtHorizon) * MathF.Min(sunHeight, 1f);
        float depth = MathF.Sin(twilightDegrees * MathF.PI / 180f);
        return AtHorizon * MathF.Max(0f, 1f + sunHeight / depth);
    }
}
