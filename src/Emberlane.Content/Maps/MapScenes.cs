using System.Numerics;
using Emberlane.Content.Showcase;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// The four maps: the town by day and by night, the ranch at night and the lab at dusk. Each is
/// built over a few steps (so a loading screen can show progress) from the map kit, with the
/// fireworks registry, placed fireworks and props, spots that keep a firework standing, the day-night
/// cycle and the player at the start spot.
/// </summary>
public static class MapScenes
{
    /// <summary>
    /// These strings are the keys the maps are registered under, so a scene asked for by name must
    /// match them exactly, including the odd ending of the ranch's.
    /// </summary>
    public const string TownDay = "TheTown-Day";
    public const string TownNight = "TheTown-Night";
    public const string Ranch = "TheRanch-NightCOPY";
    public const string Lab = "TheLab";

    /// <summary>
    /// Kept by hand beside Register: a new map has to be added in both places, or it is registered
    /// without being listed or listed without being registered.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[] { TownDay, TownNight, Ranch, Lab };

    /// <summary>Register the maps; the inventory's item files are read now if they have not been.</summary>
    public static void Register(Scenes scenes)
    {
        LabelLanguage.Install(GameLoop.Current);
        Items.ItemCatalog.EnsureLoaded();
        scenes.RegisterStepped(TownDay, s => Town(s, TownDay, night: false));
        scenes.RegisterStepped(TownNight, s => Town(s, TownNight, night: true));
        scenes.RegisterStepped(Ranch, RanchAtNight);
        scenes.RegisterStepped(Lab, LabAtDusk);
    }

    // --- the town ----------------------------------------------------------------------------------

    static readonly Color[] Walls = { new(0.86f, 0.8f, 0.68f), new(0.66f, 0.34f, 0.26f), new(0.55f, 0.62f, 0.68f), new(0.9f, 0.88f, 0.82f), new(0.72f, 0.66f, 0.5f) };
    /// <summary>
    /// Houses pick wall and roof by their running number modulo each list's length. With 5 walls
    /// and 3 roofs a pairing comes back only after 15 houses, so of the town's 16 only the last
    /// (15) repeats the first (0).
    /// </summary>
    static readonly Color[] Roofs = { new(0.42f, 0.16f, 0.12f), new(0.22f, 0.23f, 0.26f), new(0.35f, 0.24f, 0.16f) };
    static readonly Color[] Paints = { new(0.6f, 0.08f, 0.08f), new(0.12f, 0.22f, 0.45f), new(0.8f, 0.8f, 0.78f), new(0.15f, 0.15f, 0.16f), new(0.2f, 0.4f, 0.25f) };
    const float CrossZ = -36f;

    internal static IEnumerable<float> Town(Scene scene, string name, bool night)
    {
        GameLoop.Running.Rand.Seed(night ? 4401 : 4400);
        var map = new MapBuild(scene, name, night);
        var kit = map.Kit;
        map.Sky(night ? MapTime.Night : MapTime.Day, night ? 0.008f : 0.004f);
        kit.Ground(MapBuild.Grass(night ? new Color(0.3f, 0.4f, 0.25f) : new Color(0.36f, 0.5f, 0.26f), 7));
        kit.Road(new Vector3(0, 0, 115), new Vector3(0, 0, -115), 9f, MapBuild.Asphalt);
        kit.Road(new Vector3(-115, 0, CrossZ), new Vector3(115, 0, CrossZ), 8f, MapBuild.Asphalt, lift: 0.025f);
        // paved walks between the kerbs and the garden fences, broken by the cross street
        foreach (float side in new[] { -1f, 1f })
        {
            kit.Road(new Vector3(side * 6.3f, 0, 115), new Vector3(side * 6.3f, 0, CrossZ + 4f), 3.6f, MapBuild.Pavement, lift: 0.012f);
            kit.Road(new Vector3(side * 6.3f, 0, CrossZ - 4f), new Vector3(side * 6.3f, 0, -115), 3.6f, MapBuild.Pavement, lift: 0.012f);
        }
        yield return 0.2f;

        // houses along the main street, fronts to the road, and along the cross street
        int h = 0;
        foreach (float side in new[] { -1f, 1f })
            foreach (float z in new[] { 8f, -7f, -21f, -52f, -66f })
            {
                float height = 3.2f + (h % 2) * 2.6f, width = 7f + (h % 3);
                kit.House(new Vector3(side * (12.5f + (h % 2) * 1.5f), 0, z), side < 0 ? 0f : 180f, width, 6f, height, Walls[h % Walls.Length], Roofs[h % Roofs.Length], h, lit: h % 3 != 2);
                // a garden fence between this house and the next
                if (z > -60f) kit.Fence(new Vector3(side * 9.5f, 0, z - width * 0.5f - 1.2f), new Vector3(side * 17f, 0, z - width * 0.5f - 1.2f));
                h++;
            }
        foreach (float side in new[] { -1f, 1f })
            foreach (float x in new[] { 24f, 40f, 56f })
            {
                float height = 3.2f + (h % 2) * 2.6f;
                kit.House(new Vector3(side * x, 0, CrossZ + side * 12f), side < 0 ? -90f : 90f, 8f, 6f, height, Walls[h % Walls.Length], Roofs[h % Roofs.Length], h, lit: h % 4 != 1);
                h++;
            }
        yield return 0.45f;

        for (int k = 0; k < 7; k++)
            foreach (float side in new[] { -1f, 1f })
            {
                float z = 14f - k * 16f;
                if (MathF.Abs(z - CrossZ) < 6f) continue;
                kit.Lamp(new Vector3(side * 5.6f, 0, z), withLight: (k + (side > 0 ? 1 : 0)) % 2 == 0);
            }
        foreach (float x in new[] { -30f, 30f })
            kit.Lamp(new Vector3(x, 0, CrossZ - 5f), withLight: true);
        if (night)
            foreach (float side in new[] { -1f, 1f })
                kit.SensorLamp(new Vector3(side * 8.6f, 0, 0.5f), reach: 3.5f, height: 2.6f);
        for (int k = 0; k < 22; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            var at = new Vector3(side * GameLoop.Running.Rand.Range(20f, 34f), 0, GameLoop.Running.Rand.Range(-80f, 18f));
            if (MathF.Abs(at.Z - CrossZ) < 9f) at.Z += 18f;
            kit.Tree(at, GameLoop.Running.Rand.Range(0.8f, 1.4f), pine: k % 3 != 0);
        }
        // parked along the kerbs, clear of the crossing
        foreach (var (k, z) in new[] { (0, -12f), (1, -21f), (2, -48f), (3, -57f), (4, -66f) })
        {
            float side = k % 2 == 0 ? -1f : 1f;
            kit.Car(new Vector3(side * 3.3f, 0, z), side < 0 ? 180f : 0f, Paints[k % Paints.Length]);
        }
        kit.Car(new Vector3(18f, 0, CrossZ + 2.2f), 90f, Paints[2]);
        yield return 0.7f;

        // the fireworks: a row on the road ahead of the player, and spots that keep some standing
        map.Stand("Rockets/RedPeony", -3f, 2.0f);
        map.Stand("Rockets/BlueChrysanthemum", -2.1f, 1.5f);
        map.Stand("Cakes/HundredShots", -1.0f, 2.2f);
        map.Stand("Rockets/GoldenWillow", 0f, 1.2f);
        map.Stand("Novelties/RomanCandle", 1.0f, 2.0f);
        map.Stand("Tubes/RingShell", 2.0f, 1.6f);
        map.Stand("Rockets/Strobe", 3.0f, 2.1f);
        map.Stand("Novelties/GoldZipper", -3.6f, 4.2f, 90f);
        map.Stand("Firecrackers/SmallString", 3.4f, 4.4f);
        map.Spot("Rockets/Crossette", -1.5f, -3.5f);
        map.Spot("Cakes/GoldenMums", 1.5f, -3.5f);
        map.Spot("Tubes/WillowShell", 0f, -6f);

        // things to throw about
        map.Stand("Props/Crate", -7.2f, 6.5f, 20f);
        map.Place("Props/SmallCrate", new Vector3(-7.0f, 1.06f, 6.4f), 40f);
        map.Stand("Props/Barrel", 7.4f, 4.8f);
        map.Stand("Props/PropaneTank", 7.0f, 9.5f);
        map.Stand("Props/TrafficCone", -3.6f, CrossZ + 4.5f);
        map.Stand("Props/TrafficCone", 3.6f, CrossZ + 4.5f);
        map.Stand("Props/TrafficCone", 0f, CrossZ + 4.5f);
        map.Stand("Props/Pallet", 8f, -28f, 10f);
        map.Stand("Props/Tyre", -7.5f, -30f, 70f);
        map.Stand("Props/Ball", 6.5f, 12f);

        map.Player(new Vector3(0f, 0.05f, 10f), 0f);
        map.Finish();
        yield return 0.95f;
    }

    // --- the ranch ---------------------------------------------------------------------------------

    static float RanchHills(float x, float z)
    {
        // Flat within 55 of the middle, then rising to full height at 105. Squaring makes the
        // slope start gently: at 80, far is 0.5 and counts as 0.25, so the ground there is 1 to
        // 3.5 high, a quarter of the full 4 to 14.
        float d = MathF.Sqrt(x * x + z * z);
        float far = MathX.Clamp01((d - 55f) / 50f);
        return far * far * (9f + 5f * MathF.Sin(x * 0.05f + 1f) * MathF.Cos(z * 0.04f));
    }

    internal static IEnumerable<float> RanchAtNight(Scene scene)
    {
        GameLoop.Running.Rand.Seed(5150);
        var map = new MapBuild(scene, Ranch, night: true);
        var kit = map.Kit;
        // out in the fields the moon is most of the light
        map.Sky(MapTime.Night with { TimeOfDay = 0.97f }, 0.006f, moonLight: 0.34f, nightAmbient: new Color(0.055f, 0.07f, 0.12f));
        kit.Ground(MapBuild.Grass(new Color(0.32f, 0.38f, 0.22f), 13), hills: RanchHills);
        kit.Road(new Vector3(0, 0, 100), new Vector3(0, 0, -100), 5f, MapBuild.Dirt);
        kit.Road(new Vector3(0, 0, -14f), new Vector3(-13f, 0, -14f), 4f, MapBuild.Dirt, lift: 0.025f);
        yield return 0.25f;

        kit.Barn(new Vector3(-19f, 0, -14f), 0f);
        kit.House(new Vector3(17f, 0, -6f), 180f, 9f, 7f, 3.4f, new Color(0.9f, 0.88f, 0.8f), new Color(0.3f, 0.2f, 0.15f), 2, lit: true);
        kit.Mill(new Vector3(-30f, 0, 20f), 30f);
        // the paddock
        var a = new Vector3(6f, 0, 10f); var b = new Vector3(28f, 0, 10f); var c = new Vector3(28f, 0, 32f); var d = new Vector3(6f, 0, 32f);
        kit.Fence(a, b); kit.Fence(b, c); kit.Fence(c, d); kit.Fence(d, a + new Vector3(0, 0, 4f));
        kit.Fence(new Vector3(-8f, 0, -30f), new Vector3(-30f, 0, -30f));
        kit.Car(new Vector3(-7f, 0, -4f), 160f, new Color(0.35f, 0.12f, 0.08f), pickup: true);
        kit.Lamp(new Vector3(-12.5f, 0, -8f), withLight: true);
        kit.Lamp(new Vector3(3.2f, 0, -14f), withLight: true);
        // the porch and the far side of the barn light up when someone comes by
        kit.SensorLamp(new Vector3(12.4f, 0, -8.5f), reach: 3f);
        kit.SensorLamp(new Vector3(-25.5f, 0, -14f), reach: 3f);
        yield return 0.5f;

        for (int k = 0; k < 26; k++)
        {
            float angle = GameLoop.Running.Rand.Range(0f, MathF.PI * 2f), r = GameLoop.Running.Rand.Range(38f, 80f);
            var at = new Vector3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
            at.Y = RanchHills(at.X, at.Z) - 0.1f;
            kit.Tree(at, GameLoop.Running.Rand.Range(0.9f, 1.6f), pine: k % 4 != 0);
        }
        yield return 0.7f;

        // hay by the barn, a stack of crates, tanks to be careful with
        foreach (var (x, z, yaw) in new[] { (-12.5f, -20f, 0f), (-12.5f, -21.4f, 5f), (-11.3f, -24f, 80f), (-14f, -6f, 30f), (-10f, -26.5f, 10f), (4f, 14f, 60f), (9f, 20f, 15f) })
            map.Stand("Props/HayBale", x, z, yaw);
        map.Place("Props/HayBale", new Vector3(-12.5f, 0.84f, -20.7f), 92f);
        map.Stand("Props/Crate", -12f, -9.5f);
        map.Stand("Props/Crate", -12.9f, -10.4f, 15f);
        map.Place("Props/SmallCrate", new Vector3(-12.4f, 1.05f, -9.9f), 30f);
        map.Stand("Props/PropaneTank", 13.5f, -15f);
        map.Stand("Props/PropaneTank", 14.2f, -15.6f);
        map.Stand("Props/Barrel", -7f, 2f);
        map.Stand("Props/Pallet", -9.5f, -17f, 5f);

        // a show in the open field beside the road
        map.Stand("Cakes/HundredShots", 4f, 0f);
        map.Stand("Cakes/WillowFalls", 6f, -1f);
        map.Stand("Rockets/GreenPalm", 3f, 2.5f);
        map.Stand("Rockets/CyanRing", 5f, 2.8f);
        map.Stand("Rockets/Whistler", 7f, 2.4f);
        map.Stand("Tubes/CrackleShell", 8.5f, 0.5f);
        map.Stand("Novelties/RainbowCandle", 2.5f, -2f);
        map.Stand("Novelties/SilverZipper", 5f, 5f, 90f);
        map.Stand("Firecrackers/BigRed", -2.2f, -12f);
        map.Spot("Rockets/SilverGlitter", 9f, -4f);
        map.Spot("Tubes/PalmShell", 11f, -3f);

        // the barn on the left, the show in the field on the right
        map.Player(new Vector3(1.5f, 0.05f, 14f), 9f);
        map.Finish();
        yield return 0.95f;
    }

    // --- the lab -----------------------------------------------------------------------------------

    static IEnumerable<float> LabAtDusk(Scene scene)
    {
        GameLoop.Running.Rand.Seed(7070);
        var map = new MapBuild(scene, Lab, night: true);
        var kit = map.Kit;
        map.Sky(MapTime.Dusk, 0.005f);
        kit.Ground(MapBuild.Grass(new Color(0.3f, 0.36f, 0.24f), 19));
        var grid = new Material("LabFloor", new Color(0.5f, 0.5f, 0.52f))
        {
            Texture = TextureData.Generate("LabGrid", 128, 128, (u, v) =>
            {
                bool line = u < 0.03f || v < 0.03f;
                bool mid = MathF.Abs(u - 0.5f) < 0.008f || MathF.Abs(v - 0.5f) < 0.008f;
                return line ? new Color(1.35f, 1.2f, 0.55f) : mid ? new Color(0.75f, 0.75f, 0.78f) : new Color(0.92f, 0.92f, 0.93f);
            }),
            TextureScale = new Vector2(15, 15),
        };
        StreetParts.Put(scene, "LabFloor", MeshShapes.Plane(60f, 60f, 1, 1, 0f), grid, new Vector3(0, 0.02f, 0)).CastsShadows = false;
        yield return 0.25f;

        var walls = kit.Piece("LabWalls", Vector3.Zero);
        // a low wall round the pad with a gap on each side
        foreach (float s in new[] { -1f, 1f })
        {
            kit.Concrete(walls, "Wall", new Vector3(s * 30.5f, 0.6f, -17f), new Vector3(1f, 1.2f, 26f));
            kit.Concrete(walls, "Wall", new Vector3(s * 30.5f, 0.6f, 17f), new Vector3(1f, 1.2f, 26f));
            kit.Concrete(walls, "Wall", new Vector3(-17f, 0.6f, s * 30.5f), new Vector3(26f, 1.2f, 1f));
            kit.Concrete(walls, "Wall", new Vector3(17f, 0.6f, s * 30.5f), new Vector3(26f, 1.2f, 1f));
        }
        // blast walls, a ramp and the bunker the crew watches from
        kit.Concrete(walls, "BlastWall", new Vector3(-10f, 1.25f, -12f), new Vector3(6f, 2.5f, 0.6f));
        kit.Concrete(walls, "BlastWall", new Vector3(10f, 1.25f, -12f), new Vector3(6f, 2.5f, 0.6f));
        kit.Concrete(walls, "Ramp", new Vector3(16f, 0.9f, 6f), new Vector3(4f, 0.3f, 8f), MathX.Euler(14f, 0, 0));
        var bunker = kit.Piece("Bunker", new Vector3(0, 0, 24f));
        kit.Concrete(bunker, "BunkerBack", new Vector3(0, 1.6f, 2f), new Vector3(10f, 3.2f, 1f));
        kit.Concrete(bunker, "BunkerSideL", new Vector3(-4.5f, 1.6f, 0f), new Vector3(1f, 3.2f, 4f));
        kit.Concrete(bunker, "BunkerSideR", new Vector3(4.5f, 1.6f, 0f), new Vector3(1f, 3.2f, 4f));
        kit.Concrete(bunker, "BunkerRoof", new Vector3(0, 3.4f, 0.5f), new Vector3(10f, 0.4f, 4.5f));
        kit.Concrete(bunker, "BunkerSill", new Vector3(0, 0.5f, -1.6f), new Vector3(8f, 1f, 0.8f));
        // flood lights at the corners
        foreach (var (x, z) in new[] { (-27f, -27f), (27f, -27f), (-27f, 27f), (27f, 27f) })
        {
            var lamp = kit.Lamp(new Vector3(x, 0, z), withLight: false);
            var lo = kit.Piece("FloodLight", new Vector3(0, 4.5f, 0), 0f, lamp.Transform);
            var l = lo.Add<LightSource>();
            l.Kind = LightKind.Point; l.Color = new Color(1f, 0.95f, 0.85f); l.Intensity = 2.4f; l.Range = 26f;
        }
        for (int k = 0; k < 14; k++)
        {
            float angle = k / 14f * MathF.PI * 2f;
            kit.Tree(new Vector3(MathF.Cos(angle) * 44f, 0, MathF.Sin(angle) * 44f), GameLoop.Running.Rand.Range(1f, 1.5f), pine: true);
        }
        yield return 0.55f;

        // test lanes: one of most kinds in a row, marked by cones
        string[] lane =
        {
            "Rockets/RedPeony", "Rockets/Crossette", "Rockets/CrackleRocket", "Rockets/Strobe", "Rockets/Whistler",
            "Cakes/CrossetteBarrage", "Cakes/StrobeCake", "Novelties/BlueComets", "Tubes/ChrysanthemumShell", "Tubes/GlitterShell",
            "Firecrackers/Thunder", "Firecrackers/Popper", "newItem/TwinPeony", "newItem/DragonCake",
        };
        for (int i = 0; i < lane.Length; i++) map.Stand(lane[i], -13f + i * 2f, -4f);
        for (int i = 0; i <= lane.Length; i += 2) map.Stand("Props/TrafficCone", -14f + i * 2f, -6f);
        // far enough apart that one spot's bang does not keep setting off the next; no firecracker,
        // which goes without telling anyone and so is never replaced
        map.Spot("Rockets/RedPeony", -13.5f, -18f);
        map.Spot("Cakes/CrackleCake", -4.5f, -18f);
        map.Spot("Tubes/RingShell", 4.5f, -18f);
        map.Spot("Rockets/CyanRing", 13.5f, -18f);

        // a crate pyramid, barrels and tanks on the far side of the blast walls
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
                map.Place("Props/Crate", new Vector3(10f + (i - (2 - row) * 0.5f) * 0.85f, 0.4f + row * 0.81f, -15f));
        map.Stand("Props/Barrel", -10f, -15f);
        map.Stand("Props/Barrel", -11f, -15.4f);
        map.Stand("Props/PropaneTank", -9f, -15.6f);
        map.Stand("Props/HayBale", 14f, 2f, 90f);
        map.Stand("Props/Ball", 16f, 11f);
        map.Stand("Props/Tyre", -16f, 4f, 20f);

        map.Player(new Vector3(0f, 0.05f, 8f), 0f);
        map.Finish();
        yield return 0.95f;
    }
}
