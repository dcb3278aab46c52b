/*
 * Checks motion-sensor lamps by comparing each sensor's own on/off flag with the meshes and lights
 * in RenderWorld.Current. GlowPoints finds where a lamp should glow, DrawnGlowingAt and
 * LightShining look for the glow and the light, and AssertLooksAsSwitched requires both to agree
 * with the flag. One theory inspects the lamps at rest after a map loads; the other walks the
 * player to each lamp and back along Route. The helpers read static render state, so they need a
 * live MapPlayer.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Lamps that come on when someone passes, judged by what the renderer is handed: a glowing mesh
/// where the lamp's head is and its light, exactly while the lamp's sensor has them on.
/// </summary>
public sealed class SensorLampScenarioTests
{
    /// <summary>The places a sensor lamp glows when on: where each mesh it switches sits.</summary>
    static List<Vector3> GlowPoints(LightSensorBehavior sensor)
    {
        var points = new List<Vector3>();
        var meshes = new List<MeshVisual>();
        foreach (var o in sensor.Lights!)
        {
            // The list is reused between objects, so it is emptied first to keep one object's
            // meshes from being counted again under the next.
            meshes.Clear();
            o.FindAllInChildren(meshes, includeInactive: true);
            points.AddRange(meshes.Select(m => m.Transform.Position));
        }
        // Without a point the caller's loop would check nothing and still pass.
        Assert.NotEmpty(points);
        return points;
    }

    /// <summary>
    /// Emission is summed over the channels: 0.3 + 0.3 + 0.1 = 0.7 glows, 0.1 in each (0.3) does
    /// not. An unlit material counts whatever its emission.
    /// </summary>
    static bool Glows(Material m) => m.Unlit || m.Emission.R + m.Emission.G + m.Emission.B > 0.6f;

    /// <summary>Something glowing is drawn within a hand's width of the point.</summary>
    static bool DrawnGlowingAt(Vector3 point)
    {
        foreach (var m in RenderWorld.Current!.Meshes)
        {
            if (!m.Visible || m.Mesh is null || m.Material is null || !m.SceneObject.ActiveInHierarchy || !Glows(m.Material)) continue;
            // Positions are in the mesh's own space, so each vertex is moved to world space before
            // measuring. Only vertices count, not the faces between them.
            var world = m.Transform.LocalToWorld;
            foreach (var v in m.Mesh.Positions)
                if (Vector3.Distance(Vector3.Transform(v, world), point) < 0.3f) return true;
        }
        return false;
    }

    /// <summary>
    /// Other lights of the map are ignored: the light must belong to an object this sensor
    /// switches.
    /// </summary>
    static bool LightShining(LightSensorBehavior sensor) =>
        RenderWorld.Current!.Lights.Any(l => l.SceneObject.ActiveInHierarchy && l.Enabled && sensor.Lights!.Any(o => MapPlayer.IsPartOf(l.SceneObject, o)));

    /// <summary>
    /// This proves only that looks and flag agree, in either state. Callers must assert separately
    /// which state they expect.
    /// </summary>
    static void AssertLooksAsSwitched(LightSensorBehavior sensor, string when)
    {
        bool on = sensor.IsLightTurnedOn;
        foreach (var p in GlowPoints(sensor))
            Assert.True(DrawnGlowingAt(p) == on, $"the sensor lamp at {sensor.Transform.Position} {(on ? "is on but looks dark" : "is off but looks lit")} {when}");
        Assert.Equal(on, LightShining(sensor));
    }

    static List<LightSensorBehavior> Sensors(MapPlayer p) => p.World.Loop.Scenes.FindAll<LightSensorBehavior>();

    [Theory]
    [InlineData("TheTown-Day", 0)]
    [InlineData("TheTown-Night", 2)]
    [InlineData("TheRanch-NightCOPY", 2)]
    [InlineData("TheLab", 0)]
    public void Every_sensor_lamp_of_a_map_starts_dark_and_nothing_it_switches_was_joined_into_the_map_meshes(string map, int lamps)
    {
        using var p = new MapPlayer(map);
        var sensors = Sensors(p);
        Assert.Equal(lamps, sensors.Count);
        foreach (var s in sensors)
        {
            Assert.False(s.IsLightTurnedOn, $"the sensor lamp at {s.Transform.Position} is on with nobody near");
            AssertLooksAsSwitched(s, "at the start");
        }
        // whatever a component shows or hides is drawn by its own mesh, never by a joined copy
        var joined = p.World.Loop.Scenes.FindAll<MeshVisual>(includeInactive: true).Where(m => m.SceneObject.Name.StartsWith("Merged ")).ToList();
        // Makes sure the map really has joined meshes, so the check below means something.
        Assert.NotEmpty(joined);
        foreach (var s in sensors)
            foreach (var o in s.Lights!)
            {
                var own = new List<MeshVisual>();
                o.FindAllInChildren(own, includeInactive: true);
                Assert.All(own, m => Assert.True(m.Enabled, $"{m.SceneObject.Name} of the lamp at {s.Transform.Position} was joined into a map mesh"));
            }
        Assert.Empty(p.Errors);
    }

    /// <summary>Ways from the start to beside each lamp, round what stands between.</summary>
    static Vector3[] Route(Vector3 lamp, Vector3 start)
    {
        // Takes the height from the point itself, so only the horizontal distance counts.
        static bool Near(Vector3 a, float x, float z) => Vector3.Distance(a, new Vector3(x, a.Y, z)) < 1f;
        if (Near(lamp, 12.4f, -8.5f)) return new[] { new Vector3(0, 0, 8f), new Vector3(0, 0, -6.5f), new Vector3(10.8f, 0, -7.4f) };
        if (Near(lamp, -25.5f, -14f)) return new[] { new Vector3(-27f, 0, 2f), new Vector3(-26.8f, 0, -11.5f) };
        // Stops 1.6 short of the lamp on the start's side: lamp at x 10, start at x 0, same z,
        // gives x 8.4.
        return new[] { lamp + Vector3.Normalize(new Vector3(start.X - lamp.X, 0, start.Z - lamp.Z)) * 1.6f };
    }

    [Theory]
    [InlineData("TheTown-Night")]
    [InlineData("TheRanch-NightCOPY")]
    public void Walking_up_to_each_sensor_lamp_lights_it_and_it_goes_dark_again_once_the_player_has_left(string map)
    {
        using var p = new MapPlayer(map);
        var start = p.Player.Body.Transform.Position;
        // The lamps share one world, so each round ends back at the start, where the next route
        // begins.
        foreach (var sensor in Sensors(p))
        {
            var lamp = sensor.Transform.Parent!.Position;
            var route = Route(lamp, start);
            foreach (var at in route) p.WalkTowards(at, 0.8f);
            Assert.True(p.World.RunUntil(() => sensor.IsLightTurnedOn, 2f), $"walking up to the sensor lamp at {lamp} did not light it");
            p.World.RunFor(0.2f);
            AssertLooksAsSwitched(sensor, "with the player beside it");

            // walk back and wait out its time
            foreach (var at in route.Reverse().Skip(1).Append(start)) p.WalkTowards(at, 1f);
            // The wait scales with the lamp's own setting: 5000 ms allows 5 + 2 = 7 seconds.
            Assert.True(p.World.RunUntil(() => !sensor.IsLightTurnedOn, sensor.TimeOutInMilliseconds / 1000f + 2f), "the lamp never went off");
            p.Step();
            AssertLooksAsSwitched(sensor, "once the player has gone");
        }
        Assert.Empty(p.Errors);
    }
}
