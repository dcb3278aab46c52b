/*
 * Builds single pieces of the map kit in a fresh headless world and checks their geometry or their
 * physics. The road test reads the generated mesh back in world space. The lamp and car tests lay
 * their own floor first, because they depend on bodies falling, resting and being pushed over
 * simulated time.
 */
using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>Pieces of the map kit: they go where they are put and do what they are for.</summary>
public sealed class MapKitTests : IDisposable
{
    readonly TestWorld _w = new();

    public MapKitTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0f, 0f, 20f, 0f, 0f, -20f)]
    [InlineData(-30f, 0f, 5f, 30f, 0f, 5f)]
    [InlineData(2f, 0f, 2f, 12f, 0f, 12f)]
    public void A_road_runs_from_one_end_to_the_other(float ax, float ay, float az, float bx, float by, float bz)
    {
        var kit = new MapKit(_w.Scene, night: false);
        Vector3 a = new(ax, ay, az), b = new(bx, by, bz);
        kit.Road(a, b, 6f, MapBuild.Asphalt);
        // Single also fails if the kit splits the road into several meshes with this name, so the
        // corner checks below can rely on one strip.
        var road = Assert.Single(RenderWorld.Current!.Meshes, m => m.SceneObject.Name == "Road");
        var mesh = road.Mesh!;
        // the two short edges of the strip sit on the two ends
        var ends = mesh.Positions.Select(p => road.Transform.TransformPoint(p)).ToList();
        foreach (var end in new[] { a, b })
            Assert.True(ends.Any(p => Vector2.Distance(new(p.X, p.Z), new(end.X, end.Z)) < 3.01f), $"no corner near {end}");
        float length = Vector3.Distance(a, b);
        // The farthest corner is half a width off the centre line, so it measures slightly more
        // than the length: for 20 it is sqrt(400 + 9), about 20.22. That excess grows as roads get
        // shorter and passes the 0.5 tolerance below a length of about 8.7, so a shorter case
        // would fail here.
        Assert.Equal(length, ends.Max(p => Vector3.Distance(p, a)), 0.5f);
    }

    [Fact]
    public void A_sensor_lamp_is_dark_until_something_comes_by_and_then_lights_up()
    {
        var floor = _w.Object("Floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(40f, 1f, 40f);
        var kit = new MapKit(_w.Scene, night: true);
        var sensor = kit.SensorLamp(new Vector3(0, 0, 0), reach: 3f);
        // The light is looked up from the sensor's parent, and inactive objects must be included
        // because the lamp starts dark.
        var light = sensor.SceneObject.Transform.Parent!.SceneObject.FindInChildren<LightSource>(includeInactive: true)!;
        _w.Step(5);
        Assert.False(sensor.IsLightTurnedOn);
        Assert.False(light.IsActiveAndEnabled);

        // a crate dropped beside it
        var crate = _w.Object("Crate", new Vector3(1.5f, 3f, 0));
        crate.Add<ColliderBox>().Size = new Vector3(0.5f);
        crate.Add<PhysicsBody>().Mass = 2f;
        Assert.True(_w.RunUntil(() => sensor.IsLightTurnedOn, maxSeconds: 3f));
        Assert.True(light.IsActiveAndEnabled);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_parked_car_stands_on_its_wheels_and_a_blast_beside_it_shoves_it()
    {
        var floor = _w.Object("Floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(60f, 1f, 60f);
        var kit = new MapKit(_w.Scene, night: false);
        var car = kit.Car(new Vector3(0, 0, 0), 30f, new Color(0.6f, 0.1f, 0.1f));
        var body = car.Get<PhysicsBody>()!;
        _w.RunFor(3f);
        // Taken after three seconds of settling, this is the baseline for both the creep check and
        // the distance the blast moves the car.
        var rest = car.Transform.Position;
        Assert.InRange(rest.Y, -0.15f, 0.1f);
        // A dot product of 0.995 allows a lean of just under 6 degrees; the 0.95 used after the
        // blast allows about 18.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.995f, "it leans");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        _w.RunFor(1f);
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.05f, "it crept away while parked");

        // a propane tank's blast (500, reaching 9 m) two metres behind its tail
        var behind = car.Transform.Position - car.Transform.Forward * 4.1f + new Vector3(0, 0.4f, 0);
        body.PushFromBlast(500f, behind, 9f, 0.5f, ForceKind.Impulse);
        _w.RunFor(1.5f);
        var moved = car.Transform.Position - rest;
        // This also guards the next check, since normalizing a zero movement would give no usable
        // direction.
        Assert.True(moved.Length() > 0.4f, $"the blast moved it only {moved.Length()} m");
        // it rolled away from the blast, nose first
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), car.Transform.Forward) > 0.9f);
        // The extra seconds let the car come down and settle before its uprightness is judged.
        _w.RunFor(4f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f, "it came down on its roof or side");
        Assert.Empty(_w.Errors);
    }
}
