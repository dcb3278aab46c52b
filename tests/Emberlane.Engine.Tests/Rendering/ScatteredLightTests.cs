using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Rendering;

/// <summary>The light a puff of smoke gives back: the sky's share, and each lamp or flash by its distance.</summary>
public sealed class ScatteredLightTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    static readonly Vector3 Sky = new(0.05f, 0.06f, 0.1f);

    static PointLightData Flash(Vector3 at, float range, Vector3 radiance) =>
        new() { Position = at, Range = range, Radiance = radiance, CosHalfAngle = -2f };

    [Theory]
    // metres from a red flash of range 40: near is lit most, farther less, past its reach not at all
    [InlineData(0f, 0.99f, 1.01f)]
    [InlineData(10f, 0.35f, 0.42f)]
    [InlineData(25f, 0.05f, 0.08f)]
    [InlineData(39f, 0f, 0.01f)]
    [InlineData(41f, 0f, 0f)]
    public void A_flash_lights_a_puff_by_its_distance_and_in_its_colour(float metres, float least, float most)
    {
        var flash = Flash(new Vector3(0, 30, 0), 40f, new Vector3(10f, 1f, 0f));
        var light = ScatteredLight.At(new Vector3(metres, 30, 0), Sky, new[] { flash });
        float share = (light.X - Sky.X) / 10f;
        Assert.InRange(share, least, most);
        // the flash's own colour: ten parts red to one of green, none of blue
        Assert.Equal(Sky.Z, light.Z, 5);
        if (share > 0.01f) Assert.InRange((light.X - Sky.X) / (light.Y - Sky.Y), 9.9f, 10.1f);
    }

    [Fact]
    public void Every_light_adds_and_a_spot_lights_only_inside_its_cone()
    {
        var at = new Vector3(0, 0, -5);
        var two = new[] { Flash(new Vector3(0, 0, -3), 20f, Vector3.One), Flash(new Vector3(0, 0, -7), 20f, Vector3.One) };
        var one = ScatteredLight.At(at, Vector3.Zero, two.AsSpan(0, 1));
        var both = ScatteredLight.At(at, Vector3.Zero, two);
        Assert.Equal(2f * one.X, both.X, 4);

        var spot = new PointLightData { Position = Vector3.Zero, Range = 20f, Radiance = Vector3.One, Axis = -Vector3.UnitZ, CosHalfAngle = MathF.Cos(15f * MathX.Deg2Rad) };
        Assert.True(ScatteredLight.At(new Vector3(0, 0, -5), Vector3.Zero, new[] { spot }).X > 0.3f);
        Assert.Equal(0f, ScatteredLight.At(new Vector3(5, 0, 0), Vector3.Zero, new[] { spot }).X);
    }

    [Fact]
    public void The_sky_gives_its_ambient_and_half_of_the_sun_and_the_moon()
    {
        var world = _w.Loop.Service<RenderWorld>();
        world.AmbientSky = new Color(0.4f, 0.4f, 0.4f);
        world.AmbientGround = new Color(0.2f, 0.2f, 0.2f);
        Assert.Equal(0.3f, ScatteredLight.FromSky(world).X, 4);
        var sun = _w.Object("sun").Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.2f;
        world.Sky = new Sky { Sun = sun };
        Assert.Equal(0.9f, ScatteredLight.FromSky(world).X, 4);
        // a lamp of the scene is no part of the sky: it lights by its distance
        var lamp = _w.Object("lamp").Add<LightSource>();
        lamp.Kind = LightKind.Point;
        Assert.Equal(0.9f, ScatteredLight.FromSky(world).X, 4);
        sun.Enabled = false;
        Assert.Equal(0.3f, ScatteredLight.FromSky(world).X, 4);
    }
}
