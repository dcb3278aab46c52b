/*
 * Fills a scene with a night street in one pass: sky, lights and fog first, then ground and road,
 * ten houses, ten lamps and sixteen trees. Build makes the meshes once and shares them, hands
 * House a running index that varies each house, and leaves textures, terrain shape and drawn
 * objects to the StreetParts helpers. The street runs along z with the road centred on x = 0, and
 * side (-1 or 1) picks the half that a piece stands on. Nothing is kept between calls.
 */
using System.Numerics;
using Emberlane.Engine;
using static Emberlane.Content.Showcase.StreetParts;

namespace Emberlane.Content.Showcase;

/// <summary>
/// The street the showcase stands in, by night: moonlit sky and fog, grass and a road with solid
/// ground under them, houses with lit windows on both sides, street lamps and trees.
/// </summary>
public static class NightStreet
{

    /// <summary>
    /// Needs a current render world and a running game loop. Sky, ambient light and fog are set on
    /// the render world, not on the scene. Tree positions come from the loop's shared random
    /// generator, so the same street comes back only if that is seeded first, as
    /// ShowcaseScene.Build does.
    /// </summary>
    public static void Build(Scene scene)
    {
        var world = RenderWorld.Current!;
        var cube = MeshShapes.Cube();
        var roofMesh = MeshShapes.Roof(new Vector3(1, 1, 1));
        var cylinder = MeshShapes.Cylinder(0.5f, 1f, 20);
        var cone = MeshShapes.Cylinder(0.5f, 1f, 16, 0f);
        var sphere = MeshShapes.Sphere(0.5f, 10, 18);
        var quad = MeshShapes.Quad();

        var sky = new Sky();
        world.Sky = sky;
        var sunObj = new SceneObject("Sun", scene);
        var sun = sunObj.Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.CastsShadows = true;
        // At zero intensity the sun adds no light; it still gives the sky a sun direction, which
        // points upward where the moon's points down.
        sun.Intensity = 0f;
        sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.3f, 0.35f, 0.6f));
        var moonObj = new SceneObject("Moon", scene);
        var moon = moonObj.Add<LightSource>();
        moon.Kind = LightKind.Directional;
        moon.Color = new Color(0.55f, 0.65f, 1f);
        moon.Intensity = 0.18f;
        moonObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.42f, 0.85f));
        sky.Sun = sun; sky.Moon = moon;
        sky.Material.SetColor(Material.SkyTintId, new Color(0.004f, 0.007f, 0.028f));
        sky.Material.SetColor(Material.GroundColorId, new Color(0.03f, 0.04f, 0.08f));
        world.AmbientSky = new Color(0.03f, 0.04f, 0.075f);
        world.AmbientGround = new Color(0.012f, 0.012f, 0.018f);
        world.Fog = new Fog { Kind = FogKind.Exponential, Density = 0.008f };

        // what everything stands on
        var floor = new SceneObject("GroundCollider", scene);
        // The box is 1 high and centred at -0.5, so its top lies exactly at y = 0, the height that
        // houses, lamps and trees are placed from.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<ColliderBox>().Size = new Vector3(240f, 1f, 240f);

        var grass = new Material("Grass", new Color(0.3f, 0.4f, 0.25f))
        {
            Texture = Noise("GrassNoise", new Color(0.75f, 0.85f, 0.7f), new Color(1f, 1f, 0.95f), 7),
        };
        Put(scene, "Ground", MeshShapes.Terrain(240, 240, 48, Hills, uvTile: 3f), grass, Vector3.Zero);
        var asphalt = new Material("Road", new Color(0.16f, 0.16f, 0.17f)) { Texture = RoadTexture(), TextureScale = new Vector2(1, 40) };
        // Raised by 0.02 so that the road does not flicker against grass at the same height.
        Put(scene, "Road", MeshShapes.Plane(9f, 240f, 1, 40, 0f), asphalt, new Vector3(0, 0.02f, 0));

        var walls = new[] { new Color(0.86f, 0.8f, 0.68f), new Color(0.66f, 0.34f, 0.26f), new Color(0.55f, 0.62f, 0.68f), new Color(0.9f, 0.88f, 0.82f) };
        var roofs = new[] { new Color(0.42f, 0.16f, 0.12f), new Color(0.22f, 0.23f, 0.26f), new Color(0.35f, 0.24f, 0.16f) };
        // Runs on across both sides (0 to 4, then 5 to 9). With four wall and three roof colours a
        // pair would first repeat at 12, so all ten houses differ.
        int h = 0;
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 5; k++, h++)
            {
                // Odd houses stand 1.5 further back. The 13 step leaves a gap even between the
                // widest roofs, 9.6 along z.
                var at = new Vector3(side * (12.5f + (k % 2) * 1.5f), 0, 6f - k * 13f);
                House(scene, cube, roofMesh, quad, at, side, walls[h % walls.Length], roofs[h % roofs.Length], h);
            }

        var pole = new Material("LampPole", new Color(0.12f, 0.12f, 0.13f));
        var bulb = new Material("LampBulb", new Color(1f, 0.9f, 0.7f)) { Unlit = true, Emission = new Color(2.6f, 2.0f, 1.2f) };
        for (int k = 0; k < 5; k++)
            foreach (float side in new[] { -1f, 1f })
            {
                var at = new Vector3(side * 5.6f, 0, 10f - k * 16f);
                Put(scene, "LampPole", cylinder, pole, at, new Vector3(0.14f, 4.2f, 0.14f));
                Put(scene, "LampHead", sphere, bulb, at + new Vector3(0, 4.25f, 0), new Vector3(0.45f));
                // Lights one lamp of each pair, on alternating sides: k = 0 left, k = 1 right. All
                // ten bulbs glow, but only five cost a point light.
                if ((k + (side > 0 ? 1 : 0)) % 2 == 0)
                {
                    var lo = new SceneObject("LampLight", scene);
                    lo.Transform.Position = at + new Vector3(0, 4.0f, 0);
                    var l = lo.Add<LightSource>();
                    l.Kind = LightKind.Point; l.Color = new Color(1f, 0.78f, 0.5f); l.Intensity = 1.8f; l.Range = 13f;
                }
            }

        var bark = new Material("Bark", new Color(0.3f, 0.2f, 0.13f));
        var leaves = new Material("Leaves", new Color(0.14f, 0.28f, 0.15f));
        for (int k = 0; k < 16; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            // Starting at 18 keeps trunks behind the houses, whose roofs reach at most 17.3 from
            // the centre. Each tree draws x, z, then scale; another draw in between would move all
            // later trees.
            var at = new Vector3(side * GameLoop.Running.Rand.Range(18f, 32f), 0, GameLoop.Running.Rand.Range(-70f, 14f));
            float s = GameLoop.Running.Rand.Range(0.8f, 1.4f);
            Put(scene, "Trunk", cylinder, bark, at, new Vector3(0.35f, 2.2f, 0.35f) * s);
            Put(scene, "Crown", cone, leaves, at + new Vector3(0, 1.6f * s, 0), new Vector3(2.6f, 4.5f, 2.6f) * s);
        }
    }

    static void House(Scene scene, MeshData cube, MeshData roofMesh, MeshData quad, Vector3 at, float side, Color wall, Color roof, int index)
    {
        // Width cycles through 7, 8, 9 and height alternates 3.2 and 5.8, so index 5 is 9 wide and
        // 5.8 high.
        float w = 7f + (index % 3), d = 6f, hgt = 3.2f + (index % 2) * 2.6f;
        var face = -side;
        var wallMat = new Material("Wall", wall) { Texture = Noise("Plaster", new Color(0.9f, 0.9f, 0.9f), Color.White, 3 + index) };
        Put(scene, "House", cube, wallMat, at + new Vector3(0, hgt * 0.5f, 0), new Vector3(d, hgt, w));
        var houseCollider = new SceneObject("HouseCollider", scene);
        houseCollider.Transform.Position = at + new Vector3(0, hgt * 0.5f, 0);
        houseCollider.Add<ColliderBox>().Size = new Vector3(d, hgt, w);
        Put(scene, "Roof", roofMesh, new Material("Roof", roof), at + new Vector3(0, hgt, 0), new Vector3(d + 0.6f, 2.2f, w + 0.6f));
        var glass = new Material("Window", new Color(0.9f, 0.75f, 0.45f));
        // Every third house (2, 5, 8) stays dark; its windows share one material, so they are lit
        // or dark together.
        bool lit = index % 3 != 2;
        if (lit) glass.Emission = new Color(1.3f, 0.85f, 0.4f) * (0.7f + 0.3f * (index % 2));
        int floors = hgt > 4f ? 2 : 1;
        for (int f = 0; f < floors; f++)
            for (int k = -1; k <= 1; k++)
            {
                // The door takes the middle of the ground floor, leaving two windows there and
                // three upstairs.
                if (f == 0 && k == 0) continue;
                // The extra 0.02 holds the pane just clear of the wall that faces the road.
                var p = at + new Vector3(face * (d * 0.5f + 0.02f), 1.5f + f * 2.6f, k * (w * 0.3f));
                var win = Put(scene, "Window", quad, glass, p, new Vector3(1.1f, 1.2f, 1f));
                win.Transform.Rotation = MathX.Euler(0, face > 0 ? 90 : -90, 0);
            }
        var door = new Material("Door", new Color(0.3f, 0.18f, 0.1f));
        var dp = at + new Vector3(face * (d * 0.5f + 0.02f), 1.05f, 0);
        Put(scene, "Door", quad, door, dp, new Vector3(1.1f, 2.1f, 1f)).Transform.Rotation = MathX.Euler(0, face > 0 ? 90 : -90, 0);
    }
}
