using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>Each map, headless: it loads without an error line, stands its things up, and its fireworks go off when lit.</summary>
[Collection(Emberlane.Content.Tests.SteadyFrameRuns.Name)]
public sealed class MapSceneTests : IDisposable
{
    readonly TestWorld _w = new();

    public MapSceneTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapScenes.Register(_w.Loop.Scenes);
    }

    public void Dispose() => _w.Dispose();

    MapInfo Load(string name)
    {
        _w.Loop.Scenes.Load(name);
        _w.Step(2);
        return _w.Loop.Scenes.FindFirst<MapInfo>()!;
    }

    public static IEnumerable<object[]> Maps() => MapScenes.Names.Select(n => new object[] { n });

    [Fact]
    public void The_four_maps_are_registered_under_their_names()
    {
        foreach (var name in new[] { "TheTown-Day", "TheTown-Night", "TheRanch-NightCOPY", "TheLab" })
            Assert.True(_w.Loop.Scenes.IsRegistered(name), name);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_map_loads_with_its_registry_player_sky_and_things_in_place(string name)
    {
        var map = Load(name);
        Assert.Empty(_w.Errors);
        Assert.Equal(name, map.MapName);

        // everything placed stands under the one registry of this scene
        Assert.Same(map.Registry, FireworksManager.Instance);
        Assert.Equal(FireworksManager.ObjectName, map.Registry!.SceneObject.Name);
        Assert.True(map.Placed.Count >= 10, $"{map.Placed.Count} things placed");
        Assert.All(map.Placed, p => Assert.Same(map.Registry.Transform, p.Transform.Parent));
        Assert.Contains(map.Placed, p => p.Get<BaseFireworkBehavior>() is not null);
        Assert.Contains(map.Placed, p => p.Get<Emberlane.Content.Items.PropItemTag>() is not null);
        Assert.True(map.Respawners.Count >= 2);
        Assert.All(map.Respawners, r => Assert.True(r.CurrentlySpawned.IsAlive()));

        var placedAt = map.Placed.Select(p => p.Transform.Position).ToList();

        // the player looks through the map's camera and stands on the ground
        var player = map.Player!;
        Assert.Same(player.Camera, RenderWorld.Current!.MainCamera);
        // the body that walks is the one tagged for the world to meet, and it alone
        Assert.Equal("Player", player.Body.Tag);
        Assert.True(player.Body.Get<CharacterMover>() is { IsTrigger: false });
        var tagged = _w.Loop.Scenes.FindAll<Component>(includeInactive: true).Select(c => c.SceneObject).Where(o => o.Tag == "Player").Distinct().ToList();
        Assert.Equal(new[] { player.Body }, tagged);
        _w.RunFor(2f);
        Assert.InRange(player.Body.Transform.Position.Y, -0.05f, 0.3f);
        Assert.True(player.Rig.IsGrounded);
        // and what was placed has settled where it was put, not fallen through, dropped or been thrown
        foreach (var p in map.Placed)
            Assert.True(p.Transform.Position.Y is > -0.1f and < 3f, $"{p.Name} at {p.Transform.Position}");
        foreach (var (p, at) in map.Placed.Zip(placedAt))
            Assert.True(Vector3.Distance(p.Transform.Position, at) < 0.15f, $"{p.Name} moved from {at} to {p.Transform.Position}");
        // the spots' pads lie on the ground under their fireworks
        foreach (var r in map.Respawners)
            Assert.InRange(r.SceneObject.FindInChildren<MeshVisual>()!.Transform.Position.Y, 0f, 0.05f);

        // the still pieces are drawn joined
        Assert.Contains(RenderWorld.Current!.Meshes, m => m.SceneObject.Name.StartsWith("Merged"));

        // the sky is the map's cycle
        var world = RenderWorld.Current!;
        Assert.Same(map.Cycle!.sun, world.Sky.Sun);
        Assert.NotNull(world.Sky.Moon);
        Assert.False(string.IsNullOrEmpty(map.Cycle.clockText!.Text));
        Assert.Empty(_w.Errors);
    }

    /// <summary>Map, and whether its sun stands up (day) or its sky is night-dark.</summary>
    [Theory]
    [InlineData("TheTown-Day", true)]
    [InlineData("TheTown-Night", false)]
    [InlineData("TheRanch-NightCOPY", false)]
    public void Day_maps_have_the_sun_up_and_night_maps_the_moon(string name, bool day)
    {
        var map = Load(name);
        var world = RenderWorld.Current!;
        var zenith = world.Sky.Material.GetColor("_SkyTint");
        if (day)
        {
            Assert.True(map.Cycle!.intensity > 0.3f, $"sun height {map.Cycle.intensity}");
            Assert.True(map.Cycle.sun!.Intensity > 0.5f);
            Assert.True(zenith.B > 0.5f, $"zenith {zenith}");
            Assert.Equal(0f, world.Sky.Night);
        }
        else
        {
            Assert.Equal(0f, map.Cycle!.intensity);
            Assert.True(map.Cycle.sun!.Intensity < 0.05f);
            Assert.True(world.Sky.Moon!.Intensity > 0.1f);
            Assert.True(zenith.B < 0.1f, $"zenith {zenith}");
            Assert.Equal(1f, world.Sky.Night);
        }
    }

    static float Brightness(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_sky_darkens_through_a_twilight_after_sunset_and_not_at_once()
    {
        var map = Load("TheTown-Day");
        var sky = RenderWorld.Current!.Sky;
        var sun = map.Cycle!.sun!;
        map.Cycle.pause = true;
        // from late afternoon into the night, a game minute at a time
        var zenith = new List<float>();
        var horizon = new List<float>();
        var height = new List<float>();
        for (float t = 0.70f; t <= 0.90f; t += 1f / 1440f)
        {
            map.Cycle.TimeOfDay = t;
            _w.Step();
            zenith.Add(Brightness(sky.Zenith));
            horizon.Add(Brightness(sky.Horizon));
            height.Add(-sun.Transform.Forward.Y);
        }
        Assert.True(height[0] > 0.1f && height[^1] < -0.35f, $"the sun goes from {height[0]} to {height[^1]}");
        float range = zenith[0] - zenith[^1];
        Assert.True(range > 0.1f, $"day {zenith[0]} and night {zenith[^1]} skies are alike");
        for (int i = 1; i < zenith.Count; i++)
        {
            // the evening only ever darkens the zenith, and no minute takes more than a small share of it
            Assert.True(zenith[i] <= zenith[i - 1] + 1e-4f, $"the zenith brightens at sun height {height[i]}");
            Assert.True(zenith[i - 1] - zenith[i] < range * 0.03f, $"the zenith jumps by {zenith[i - 1] - zenith[i]} at sun height {height[i]}");
            Assert.True(MathF.Abs(horizon[i] - horizon[i - 1]) < 0.03f, $"the horizon jumps by {horizon[i] - horizon[i - 1]} at sun height {height[i]}");
        }
        // with the sun six degrees down, the dusk still lights the sky well above the night's
        int civil = height.FindIndex(h => h < -MathF.Sin(6f * MathF.PI / 180f));
        Assert.True(zenith[civil] > zenith[^1] + range * 0.1f, $"the sky is already night-dark at sun height {height[civil]}");
        Assert.True(horizon[civil] > horizon[^1] * 2f, $"no glow is left at the horizon at sun height {height[civil]}");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0f, TwilightSkyModule.AtHorizon)]
    [InlineData(-0.15450850f, TwilightSkyModule.AtHorizon / 2f)]   // half as deep as the end of the dusk
    [InlineData(-0.30901699f, 0f)]                                 // eighteen: night
    [InlineData(-0.9f, 0f)]
    public void The_sky_height_runs_from_night_through_the_horizon_to_noon(float sunHeight, float expected)
    {
        Assert.Equal(expected, TwilightSkyModule.SkyHeightAt(sunHeight, 18f), 3);
    }

    [Theory]
    [InlineData("TheTown-Day", false)]
    [InlineData("TheTown-Night", true)]
    [InlineData("TheRanch-NightCOPY", true)]
    public void Street_lights_and_windows_come_on_at_dusk_and_go_off_at_dawn(string name, bool nightAtStart)
    {
        var map = Load(name);
        var dusk = map.Get<DuskLights>()!;
        var lamp = dusk.Lights[0];
        var window = dusk.Looks.First(l => l.Material.Name == "Window").Material;
        Assert.NotEmpty(dusk.Lights);
        Assert.Equal(nightAtStart, dusk.LightsOn);
        Assert.Equal(nightAtStart, lamp.ActiveSelf);

        foreach (var (time, on) in new[] { (0.95f, true), (0.5f, false), (0.02f, true), (0.3f, false) })
        {
            map.Cycle!.TimeOfDay = time;
            _w.Step(2);
            Assert.Equal(on, dusk.LightsOn);
            Assert.All(dusk.Lights, l => Assert.Equal(on, l.ActiveSelf));
            Assert.Equal(on, window.Emission.R > 0.5f);
        }
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("TheTown-Night")]
    [InlineData("TheRanch-NightCOPY")]
    public void Sensor_lamps_stay_dark_until_the_player_comes_by(string name)
    {
        Load(name);
        var sensors = _w.Loop.Scenes.FindAll<LightSensorBehavior>();
        Assert.NotEmpty(sensors);
        _w.RunFor(3f);
        Assert.All(sensors, s => Assert.False(s.IsLightTurnedOn, $"the lamp at {s.Transform.Position} came on by itself"));

        // the player walks up to one
        var map = _w.Loop.Scenes.FindFirst<MapInfo>()!;
        var lamp = sensors[0];
        var beside = lamp.Transform.Position with { Y = 0.05f } + new Vector3(1.5f, 0f, 1.5f);
        map.Player!.Mover.Teleport(beside);
        Assert.True(_w.RunUntil(() => lamp.IsLightTurnedOn, maxSeconds: 2f), "the lamp did not notice the player");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Lit_all_at_once_the_placed_fireworks_go_off_and_the_spots_stand_new_ones_up(string name)
    {
        var map = Load(name);
        var fireworks = map.Placed.Where(p => p.Get<IIgniteable>() is not null).ToList();
        Assert.NotEmpty(fireworks);
        var first = map.Respawners.Select(r => r.CurrentlySpawned).ToList();
        var button = _w.Make<IgniteAllButton>("IgniteAll");

        // a press can leave one unlit now and then; the player presses again
        button.IgniteAll();
        _w.Step(10);
        button.IgniteAll();
        // the ones standing on the spots were lit with the rest
        fireworks.AddRange(first.Select(f => f!.SceneObject));
        bool allGone = _w.RunUntil(() => fireworks.All(f => !f.IsAlive()), maxSeconds: 45f);
        Assert.True(allGone, string.Join(", ", fireworks.Where(f => f.IsAlive()).Select(f => f.Name)) + " still standing");
        Assert.All(first, f => Assert.False(f.IsAlive()));
        // a new one stands on every spot a little later (one lit again by a neighbour's blast comes back once more)
        Assert.True(_w.RunUntil(() => map.Respawners.All(r => r.CurrentlySpawned.IsAlive() && !first.Contains(r.CurrentlySpawned)), maxSeconds: 15f), "a spot stayed empty");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_player_walks_with_the_keys_through_the_input_hub(string name)
    {
        var map = Load(name);
        var player = map.Player!;
        Assert.Same(player.Input, Emberlane.Input.InputManager.Instance);
        Assert.NotNull(player.Body.Get<global::Player>());
        _w.RunFor(0.5f);
        var script = _w.Loop.Service<Emberlane.Engine.Input.InputService>().Script!;
        var body = player.Body.Transform;
        var start = body.Position;
        script.Press(Emberlane.Engine.Input.Key.W);
        _w.RunFor(1f);
        script.Release(Emberlane.Engine.Input.Key.W);
        var moved = body.Position - start;
        Assert.True(new System.Numerics.Vector2(moved.X, moved.Z).Length() > 2f, $"moved {moved}");
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(moved with { Y = 0 }), body.Forward) > 0.9f);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_steady_frame_of_a_map_allocates_nothing_while_its_clock_runs(string name)
    {
        var map = Load(name);
        // the first frames fill caches and pools; a round of the clock's texts is made as it goes
        _w.RunFor(4f);
        string before = map.Cycle!.clockText!.Text;
        // the test's own log capture keeps every line (the tool in hand writes one each frame) and
        // grows: while measuring, a counting sink stands in for it, so errors are still caught
        var counter = new ErrorCounter();
        _w.Log.RemoveSink(_w.Logs);
        _w.Log.AddSink(counter);
        long start = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(120);
        long used = GC.GetAllocatedBytesForCurrentThread() - start;
        _w.RunFor(60f);
        // the same two minutes of the clock again, now from its made texts
        map.Cycle.TimeOfDay -= 60f * map.Cycle.timeScale / 86400f;
        map.Cycle.elapsedTime -= 60f;
        _w.Step(10);
        start = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(120);
        long again = GC.GetAllocatedBytesForCurrentThread() - start;
        _w.Log.RemoveSink(counter);
        _w.Log.AddSink(_w.Logs);
        Assert.True(again == 0, $"{name}: {again} bytes over 120 frames (first pass {used}); clock {before} → {map.Cycle.clockText.Text}");
        // minutes the clock shows for the first time cost nothing either: their texts were made with the map
        Assert.True(used == 0, $"{name}: {used} bytes over the first 120 idle frames; clock {before}");
        Assert.Equal(0, counter.Errors);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_ranchs_hay_catches_fire_from_a_firecracker_beside_it()
    {
        var map = Load(MapScenes.Ranch);
        var hay = map.Placed.Select(p => p.Get<FlammableBehavior>()).First(f => f is not null && f.SceneObject.Name == "Hay Bale")!;
        var cracker = Emberlane.Content.Fireworks.FireworkKit.Build(Emberlane.Content.Fireworks.FireworkKind.Firecracker);
        var placed = SceneObject.Instantiate(cracker, hay.Transform.Position + new System.Numerics.Vector3(1.2f, 0f, 0f), System.Numerics.Quaternion.Identity, map.Registry!.Transform);
        _w.Step(2);
        placed.FindInChildren<Fuse>()!.IgniteInstant();
        Assert.True(_w.RunUntil(() => hay.CurrentActiveFires.Count > 0, maxSeconds: 5f), "the hay did not catch");
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_map_loads_over_several_frames_with_rising_progress()
    {
        var load = _w.Loop.Scenes.LoadOverFrames(MapScenes.Ranch);
        var seen = new List<float>();
        for (int i = 0; i < 20 && !load.IsFinished; i++)
        {
            _w.Step();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsFinished);
        Assert.True(seen.Count >= 4, $"{seen.Count} frames");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(1f, seen[^1]);
        Assert.NotNull(_w.Loop.Scenes.FindFirst<MapInfo>());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_map_loaded_behind_another_keeps_its_own_registry_and_the_first_leaves_nothing_behind()
    {
        var town = Load(MapScenes.TownNight);
        var townRegistry = town.Registry!;
        var townThing = town.Placed[0];
        var load = _w.Loop.Scenes.LoadOverFrames(MapScenes.Lab);
        Assert.True(_w.RunUntil(() => load.IsFinished, maxSeconds: 2f));
        _w.Step();

        var lab = _w.Loop.Scenes.FindFirst<MapInfo>()!;
        Assert.Equal(MapScenes.Lab, lab.MapName);
        Assert.False(townRegistry.IsAlive());
        Assert.False(townThing.IsAlive());
        Assert.Same(lab.Registry, FireworksManager.Instance);
        Assert.All(lab.Placed, p => Assert.True(p.IsAlive() && p.Transform.Parent == lab.Registry!.Transform));
        Assert.Single(_w.Loop.Scenes.FindAll<MapInfo>());
        Assert.Single(_w.Loop.Scenes.FindAll<DayNightCycle>());
        Assert.Empty(_w.Errors);
    }
}

/// <summary>Counts log lines without keeping them, so measuring a frame's allocations is not spoiled by the log.</summary>
sealed class ErrorCounter : ILogSink
{
    public int Errors, Infos;
    public void Write(in LogEntry entry) { if (entry.Level == LogLevel.Error) Errors++; else Infos++; }
}
