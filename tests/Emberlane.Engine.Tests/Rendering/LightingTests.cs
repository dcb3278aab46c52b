/*
 * Checks how point lights are picked, how short flashes fade and share a pool, how the render
 * world gathers lights, and how sky and fog respond. The picker, flash and fog tests pass plain
 * values straight in, while the others make LightSource objects through _w and read them back from
 * RenderWorld.Current. xUnit builds a new instance of the class per test case, so the lights made
 * in one case live in that case's own TestWorld until Dispose. Collecting methods fill a buffer
 * owned by the caller and return a count, and only the slots below that count mean anything.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Rendering;

public sealed class LightingTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A cosine cannot go below -1, so a CosHalfAngle of -2 cannot be mistaken for a real cone and
    /// the light shines in all directions.
    /// </summary>
    static PointLightData Light(float x, float range, float brightness = 1f) =>
        new() { Position = new Vector3(x, 0, 0), Range = range, Radiance = new Vector3(brightness), CosHalfAngle = -2f };

    /// <summary>
    /// The viewer stands at the origin, so a light's x is also its distance. The result is cut to n
    /// because unused slots hold 0, which would otherwise read as a pick of light 0.
    /// </summary>
    static int[] Pick(PointLightData[] lights, int max, float viewDistance = 1000f)
    {
        var chosen = new int[max];
        int n = LightPicker.PickNearest(lights, Vector3.Zero, viewDistance, chosen, new float[max]);
        return chosen[..n];
    }

    [Fact]
    public void The_nearest_lights_are_chosen_nearest_first_up_to_the_cap()
    {
        var lights = new[] { Light(50, 1), Light(5, 1), Light(30, 1), Light(2, 1), Light(80, 1), Light(10, 1) };
        // With equal ranges the order is that of plain distance: 2, 5 and 10 m are indices 3, 1
        // and 5. The cap of 16 below exceeds the six lights, so the count must stop at six.
        Assert.Equal(new[] { 3, 1, 5 }, Pick(lights, 3));
        Assert.Equal(new[] { 3, 1, 5, 2, 0, 4 }, Pick(lights, 16));
    }

    [Fact]
    public void A_wide_light_counts_as_near_as_its_reach_and_dark_or_out_of_reach_lights_are_skipped()
    {
        var lights = new[]
        {
            Light(25, 2),            // lamp: reaches to 23 m
            Light(30, 20),           // flash: reaches to 10 m, so it wins
            Light(1, 5, brightness: 0f),
            Light(400, 10),          // never reaches the 100 m the viewer sees
        };
        // Distance less range gives 25 - 2 = 23 and 30 - 20 = 10, so index 1 comes before 0. The
        // third light is the closest but has no radiance, and the last reaches only to 390 m,
        // beyond the view distance of 100.
        Assert.Equal(new[] { 1, 0 }, Pick(lights, 4, viewDistance: 100f));
    }

    [Fact]
    public void Flashes_fade_and_go_out_after_their_duration()
    {
        var f = new LightFlashes(4);
        f.Flash(new Vector3(1, 2, 3), new Color(1, 0.5f, 0), intensity: 4f, range: 20f, duration: 1f);
        var buf = new PointLightData[4];
        Assert.Equal(1, f.Write(buf, 0));
        // No time has passed, so the radiance is colour times intensity: (1, 0.5, 0) * 4.
        Assert.Equal(new Vector3(4, 2, 0), buf[0].Radiance);
        f.Advance(0.5f);
        f.Write(buf, 0);
        // The expected value comes from Fade itself, so this pins how the fade is applied and not
        // the shape of its curve. The next check only bounds it between dark and full.
        Assert.Equal(4f * LightFlashes.Fade(0.5f, 1f), buf[0].Radiance.X, 5);
        Assert.True(buf[0].Radiance.X < 4f && buf[0].Radiance.X > 0f);
        // The flash has now lived 0.5 + 0.6 = 1.1 s, past its duration of 1 s, so it leaves the
        // pool.
        f.Advance(0.6f);
        Assert.Equal(0, f.Count);
    }

    [Fact]
    public void A_full_pool_gives_way_only_to_a_brighter_flash()
    {
        // Two slots hold intensities 1 and 5. A flash of 0.5 beats neither, while one of 3 beats
        // the 1 and takes its slot, leaving 3 and 5. Time is not advanced, so fading plays no part
        // in the comparison.
        var f = new LightFlashes(2);
        f.Flash(Vector3.Zero, Color.White, 1f, 10f, 1f);
        f.Flash(Vector3.One, Color.White, 5f, 10f, 1f);
        f.Flash(new Vector3(9), Color.White, 0.5f, 10f, 1f); // dimmer than both: dropped
        var buf = new PointLightData[2];
        f.Write(buf, 0);
        Assert.DoesNotContain(buf, l => l.Position == new Vector3(9));
        f.Flash(new Vector3(7), Color.White, 3f, 10f, 1f);   // replaces the dimmest
        f.Write(buf, 0);
        Assert.Contains(buf, l => l.Position == new Vector3(7));
        Assert.Contains(buf, l => l.Position == Vector3.One);
    }

    [Fact]
    public void The_world_gathers_enabled_point_and_spot_lights_and_live_flashes()
    {
        var world = RenderWorld.Current!;
        var p = _w.Make<LightSource>("lamp", new Vector3(0, 3, 0));
        p.Range = 12; p.Intensity = 2; p.Color = new Color(1, 0.5f, 0.25f);
        var spot = _w.Make<LightSource>("spot", new Vector3(5, 3, 0));
        spot.Kind = LightKind.Spot; spot.SpotAngle = 60;
        spot.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY);
        var off = _w.Make<LightSource>("off");
        off.Enabled = false;
        var sun = _w.Make<LightSource>("sun");
        sun.Kind = LightKind.Directional;
        world.Flash(new Vector3(0, 20, 0), Color.White, 3f, 30f, 0.5f);

        var buf = new PointLightData[8];
        int n = world.CollectPointLights(buf);
        // Lamp, spot and flash make three. The disabled light is left out, and so is the sun,
        // because directional lights are gathered by CollectDirectional.
        Assert.Equal(3, n);
        Assert.Equal(new Vector3(2, 1, 0.5f), buf[0].Radiance);
        Assert.False(buf[0].IsSpot);
        Assert.True(buf[1].IsSpot);
        // SpotAngle is the full width of the cone, so 60 degrees is stored as the cosine of 30.
        Assert.Equal(MathF.Cos(30 * MathX.Deg2Rad), buf[1].CosHalfAngle, 5);
        Assert.True(Vector3.Distance(-Vector3.UnitY, buf[1].Axis) < 1e-4f);
        // Flashes come after the light sources in the buffer, hence slot 2.
        Assert.Equal(new Vector3(0, 20, 0), buf[2].Position);

        _w.Step(60); // the flash is over after half a second
        Assert.Equal(2, world.CollectPointLights(buf));
    }

    [Fact]
    public void Directional_lights_come_sun_first_then_moon_and_only_when_on()
    {
        var world = RenderWorld.Current!;
        // The lights are made in the reverse of the expected order, so the result must come from
        // the roles set on Sky and not from creation order.
        var other = _w.Make<LightSource>("other"); other.Kind = LightKind.Directional;
        var moon = _w.Make<LightSource>("moon"); moon.Kind = LightKind.Directional;
        var sun = _w.Make<LightSource>("sun"); sun.Kind = LightKind.Directional;
        world.Sky.Sun = sun; world.Sky.Moon = moon;
        var buf = new LightSource[2];
        // The buffer has two slots for three lights, so the one without a role is cut. Once the
        // sun is off, the moon moves up and that light fills the free slot.
        Assert.Equal(2, world.CollectDirectional(buf));
        Assert.Same(sun, buf[0]); Assert.Same(moon, buf[1]);
        sun.Enabled = false;
        Assert.Equal(2, world.CollectDirectional(buf));
        Assert.Same(moon, buf[0]); Assert.Same(other, buf[1]);
    }

    /// <summary>
    /// The vector is the way the light travels, so a negative y means the sun is above the horizon.
    /// Night is compared to one decimal place only.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f)]      // sun straight overhead: day
    [InlineData(0f, 1f, 0f, 1f)]       // shining upwards from below the horizon: night
    [InlineData(0f, -0.1f, -1f, 0.4f)] // low sun: dusk, stars coming out
    public void The_sky_turns_to_night_as_the_sun_goes_down(float dx, float dy, float dz, float night)
    {
        var world = RenderWorld.Current!;
        var sun = _w.Make<LightSource>("sun");
        sun.Kind = LightKind.Directional;
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(dx, dy, dz));
        world.Sky.Sun = sun;
        Assert.Equal(night, world.Sky.Night, 1);
    }

    /// <summary>
    /// The linear case at 85 m gives (150 - 85) / (150 - 20) = 0.5. Nearer than Start it stays at 1
    /// and beyond End it stays at 0. The exponential cases depend on Density alone, although Start
    /// and End are set as well.
    /// </summary>
    [Theory]
    [InlineData(FogKind.Off, 500f, 1f)]
    [InlineData(FogKind.Linear, 10f, 1f)]
    [InlineData(FogKind.Linear, 85f, 0.5f)]
    [InlineData(FogKind.Linear, 200f, 0f)]
    [InlineData(FogKind.Exponential, 0f, 1f)]
    [InlineData(FogKind.Exponential, 100f, 0.3679f)] // density 0.01: exp(-1)
    public void Fog_visibility_falls_with_distance(FogKind kind, float distance, float expected)
    {
        var fog = new Fog { Kind = kind, Start = 20, End = 150, Density = 0.01f };
        Assert.Equal(expected, fog.Visibility(distance), 3);
    }
}
