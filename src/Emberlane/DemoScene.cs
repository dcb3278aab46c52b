/*
 * Builds a complete scene in code and offers it to the scene system under four names. Register
 * stores callbacks that call Build for night or day; Build seeds the random generator, then
 * creates sky, ground, street, props, camera, interface and fireworks, sharing the meshes of one
 * Kit. House and Hud build their own portions of it. Once built, the moving parts run as
 * components: FuseScroll, Pan when asked for, the fountain and DemoFireworks. Build needs a
 * running GameLoop and a current RenderWorld.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Content.Showcase;
using static Emberlane.Content.Showcase.StreetParts;

namespace Emberlane;

/// <summary>
/// The executable's own test scene, by night with fireworks or by day: a street of houses with
/// lamps, trees, a fence, crates and a propane tank, a fuse line between two tubes and a label.
/// The showcase is what the game starts in; the window smoke tests keep using this scene.
/// </summary>
public static class DemoScene
{
    public const string Night = "RenderTest-Night";
    public const string Day = "RenderTest-Day";
    /// <summary>Short names for the command line.</summary>
    public const string NightAlias = "test-night", DayAlias = "test-day";

    /// <summary>Register both versions with the loop's scenes.</summary>
    public static void Register(Scenes scenes, int steadySparks = 0, float pan = 0f)
    {
        // The spark count and pan are captured here, so later builds under these names use the
        // values given to Register.
        scenes.Register(Night, s => Build(s, night: true, steadySparks, pan));
        scenes.Register(Day, s => Build(s, night: false, steadySparks, pan));
        scenes.Register(NightAlias, s => Build(s, night: true, steadySparks, pan));
        scenes.Register(DayAlias, s => Build(s, night: false, steadySparks, pan));
    }

    /// <summary>Kept for callers that only want something in the active scene (the headless run).</summary>
    public static void Build(Scene scene) => Build(scene, night: true, 0, 0f);

    /// <summary>
    /// Meshes shared by the whole scene and sized through the scale given to Put. Placement relies
    /// on their origins: a cube is centred, so it is raised by half its height, while a cylinder
    /// stands on its origin.
    /// </summary>
    sealed class Kit
    {
        public readonly MeshData Cube = MeshShapes.Cube();
        public readonly MeshData Roof = MeshShapes.Roof(new Vector3(1, 1, 1));
        public readonly MeshData Cylinder = MeshShapes.Cylinder(0.5f, 1f, 20);
        public readonly MeshData Cone = MeshShapes.Cylinder(0.5f, 1f, 16, 0f);
        public readonly MeshData Sphere = MeshShapes.Sphere(0.5f, 10, 18);
        public readonly MeshData Quad = MeshShapes.Quad();
    }

    public static void Build(Scene scene, bool night, int steadySparks, float pan)
    {
        // A fixed seed puts the trees in the same places on each build. It must come before the
        // first draw, and an added or reordered draw moves everything drawn after it. The
        // generator is the loop's own, which the fireworks also draw from.
        GameLoop.Running.Rand.Seed(20261223);
        var world = RenderWorld.Current!;
        var kit = new Kit();

        // --- sky, sun, moon, fog ---------------------------------------------------------
        var sky = new Sky();
        world.Sky = sky;
        var sunObj = new SceneObject("Sun", scene);
        var sun = sunObj.Add<LightSource>();
        sun.Kind = LightKind.Directional;
        sun.CastsShadows = true;
        var moonObj = new SceneObject("Moon", scene);
        var moon = moonObj.Add<LightSource>();
        moon.Kind = LightKind.Directional;
        // The sky is given both lights by day and by night, so the one not wanted gets intensity
        // zero instead of being left out.
        sky.Sun = sun; sky.Moon = moon;
        if (night)
        {
            sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.3f, 0.35f, 0.6f)); // below the horizon
            sun.Intensity = 0f;
            sun.Color = new Color(1f, 0.6f, 0.35f);
            // The vector is the way the light travels: a negative y shines down from the sky,
            // while the positive y given to the hidden light puts its source under the ground.
            moonObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.45f, -0.42f, 0.85f));
            moon.Color = new Color(0.55f, 0.65f, 1f);
            moon.Intensity = 0.22f;
            sky.Material.SetColor(Material.SkyTintId, new Color(0.006f, 0.010f, 0.035f));
            sky.Material.SetColor(Material.GroundColorId, new Color(0.035f, 0.045f, 0.09f));
            world.AmbientSky = new Color(0.035f, 0.045f, 0.085f);
            world.AmbientGround = new Color(0.015f, 0.014f, 0.02f);
            world.Fog = new Fog { Kind = FogKind.Exponential, Density = 0.0105f };
        }
        else
        {
            sunObj.Transform.Rotation = MathX.LookRotation(new Vector3(-0.45f, -0.75f, -0.35f));
            sun.Intensity = 1.6f;
            sun.Color = new Color(1f, 0.95f, 0.86f);
            moonObj.Transform.Rotation = MathX.LookRotation(new Vector3(0.3f, 0.4f, 0.5f));
            moon.Intensity = 0f;
            sky.Material.SetColor(Material.SkyTintId, new Color(0.16f, 0.36f, 0.78f));
            sky.Material.SetColor(Material.GroundColorId, new Color(0.68f, 0.78f, 0.9f));
            world.AmbientSky = new Color(0.42f, 0.48f, 0.6f);
            world.AmbientGround = new Color(0.2f, 0.18f, 0.14f);
            world.Fog = new Fog { Kind = FogKind.Exponential, Density = 0.006f };
        }

        // --- ground and road ---------------------------------------------------------------
        var grass = Lit("Grass", night ? new Color(0.32f, 0.42f, 0.26f) : new Color(0.42f, 0.58f, 0.3f));
        grass.Texture = Noise("GrassNoise", new Color(0.75f, 0.85f, 0.7f), new Color(1f, 1f, 0.95f), 7);
        grass.TextureScale = new Vector2(1, 1);
        Put(scene, "Ground", MeshShapes.Terrain(240, 240, 48, Hills, uvTile: 3f), grass, Vector3.Zero);
        var asphalt = Lit("Road", new Color(0.16f, 0.16f, 0.17f));
        asphalt.Texture = RoadTexture(dashHalfWidth: 0.025f, edgeWidth: 0.04f);
        // Lifted by 0.02 so that the road does not share a plane with ground at height zero. Forty
        // repeats over 240 units give each copy of the texture 6 units of road.
        Put(scene, "Road", MeshShapes.Plane(7f, 240f, 1, 40, 0f), asphalt, new Vector3(0, 0.02f, 0)).Material!.TextureScale = new Vector2(1, 40);

        // --- houses on both sides ----------------------------------------------------------
        var walls = new[] { new Color(0.86f, 0.8f, 0.68f), new Color(0.66f, 0.34f, 0.26f), new Color(0.55f, 0.62f, 0.68f), new Color(0.9f, 0.88f, 0.82f) };
        var roofs = new[] { new Color(0.42f, 0.16f, 0.12f), new Color(0.22f, 0.23f, 0.26f), new Color(0.35f, 0.24f, 0.16f) };
        int h = 0;
        foreach (float side in new[] { -1f, 1f })
            for (int k = 0; k < 4; k++, h++)
            {
                // h counts on across both sides while k restarts, so the two sides get different
                // colours. House 5 is the second on the positive side: x 12.5, z -17, wall colour
                // 1, roof colour 2.
                var at = new Vector3(side * (11f + (k % 2) * 1.5f), 0, -4f - k * 13f);
                House(scene, kit, at, side, walls[h % walls.Length], roofs[h % roofs.Length], night, h);
            }

        // --- street lamps --------------------------------------------------------------------
        var pole = Lit("LampPole", new Color(0.12f, 0.12f, 0.13f));
        var bulb = new Material("LampBulb", new Color(1f, 0.9f, 0.7f)) { Unlit = true };
        // The bulb material is shared, so all lamp heads glow at night, including those without a
        // light of their own.
        if (night) bulb.Emission = new Color(2.6f, 2.0f, 1.2f);
        for (int k = 0; k < 4; k++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var at = new Vector3(side * 4.6f, 0, 2f - k * 16f);
                Put(scene, "LampPole", kit.Cylinder, pole, at, new Vector3(0.14f, 4.2f, 0.14f));
                Put(scene, "LampHead", kit.Sphere, bulb, at + new Vector3(0, 4.25f, 0), new Vector3(0.45f));
                // Every second lamp gets a real light, switching sides along the road: k 0 lights
                // the negative side, k 1 the positive. Four lights serve eight lamps.
                if (night && (k + (side > 0 ? 1 : 0)) % 2 == 0)
                {
                    var lo = new SceneObject("LampLight", scene);
                    lo.Transform.Position = at + new Vector3(0, 4.0f, 0);
                    var l = lo.Add<LightSource>();
                    l.Kind = LightKind.Point; l.Color = new Color(1f, 0.78f, 0.5f); l.Intensity = 2.2f; l.Range = 14f;
                }
            }
        }

        // --- trees, fence, props ----------------------------------------------------------------
        var bark = Lit("Bark", new Color(0.3f, 0.2f, 0.13f));
        var leaves = Lit("Leaves", night ? new Color(0.16f, 0.3f, 0.16f) : new Color(0.22f, 0.45f, 0.2f));
        for (int k = 0; k < 14; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            // Trunks begin at 17, behind the houses, whose back walls reach 15.5 at most. x, z and
            // size are drawn in this order, which together with the seed fixes the layout.
            var at = new Vector3(side * GameLoop.Running.Rand.Range(17f, 30f), 0, GameLoop.Running.Rand.Range(-70f, 8f));
            float s = GameLoop.Running.Rand.Range(0.8f, 1.4f);
            Put(scene, "Trunk", kit.Cylinder, bark, at, new Vector3(0.35f, 2.2f, 0.35f) * s);
            Put(scene, "Crown", kit.Cone, leaves, at + new Vector3(0, 1.6f * s, 0), new Vector3(2.6f, 4.5f, 2.6f) * s);
        }
        var wood = Lit("Fence", new Color(0.55f, 0.42f, 0.3f));
        for (int k = 0; k < 16; k++)
        {
            var at = new Vector3(-7.5f - k * 0.0f, 0, 6f - k * 1.2f);
            Put(scene, "FencePost", kit.Cube, wood, at + new Vector3(0, 0.5f, 0), new Vector3(0.12f, 1f, 0.12f));
        }
        // Posts run from z 6 to -12, so a rail centred on -3 and 18.2 long passes the end posts'
        // centres by 0.1.
        Put(scene, "FenceRail", kit.Cube, wood, new Vector3(-7.5f, 0.75f, -3f), new Vector3(0.06f, 0.1f, 18.2f));
        Put(scene, "FenceRail", kit.Cube, wood, new Vector3(-7.5f, 0.35f, -3f), new Vector3(0.06f, 0.1f, 18.2f));

        var crateMat = Lit("Crate", new Color(0.72f, 0.52f, 0.3f));
        crateMat.Texture = CrateTexture();
        var crate = Put(scene, "Crate", kit.Cube, crateMat, new Vector3(2.8f, 0.45f, 3.5f), new Vector3(0.9f));
        crate.Transform.Rotation = MathX.Euler(0, 25, 0);
        Put(scene, "Crate", kit.Cube, crateMat, new Vector3(3.6f, 0.35f, 2.6f), new Vector3(0.7f)).Transform.Rotation = MathX.Euler(0, -10, 0);
        // a see-through placeholder, as the spawn tool carries one before it is placed
        var ghost = new Material("Placeholder", new Color(0.45f, 0.85f, 1f, 0.35f), BlendKind.Alpha) { Emission = new Color(0.05f, 0.12f, 0.16f) };
        Put(scene, "Placeholder", kit.Cube, ghost, new Vector3(-2.1f, 0.45f, 3.6f), new Vector3(0.8f)).Transform.Rotation = MathX.Euler(0, 40, 0);
        var tankMat = Lit("Tank", new Color(0.85f, 0.86f, 0.88f));
        Put(scene, "PropaneTank", kit.Cylinder, tankMat, new Vector3(-4.3f, 0, 2.6f), new Vector3(0.6f, 1.1f, 0.6f));
        Put(scene, "PropaneCap", kit.Sphere, tankMat, new Vector3(-4.3f, 1.1f, 2.6f), new Vector3(0.6f, 0.35f, 0.6f));

        // --- two tubes joined by a burning fuse line, with a label -----------------------------------
        var tube = Lit("Tube", new Color(0.75f, 0.12f, 0.1f));
        tube.Emission = night ? new Color(0.02f, 0.0f, 0.0f) : Color.Black;
        var tubeA = new Vector3(-0.9f, 0, 3.0f);
        var tubeB = new Vector3(0.9f, 0, 2.4f);
        Put(scene, "TubeA", kit.Cylinder, tube, tubeA, new Vector3(0.28f, 0.7f, 0.28f));
        Put(scene, "TubeB", kit.Cylinder, tube, tubeB, new Vector3(0.28f, 0.7f, 0.28f));
        var fuseObj = new SceneObject("FuseLine", scene);
        var fuse = fuseObj.Add<LineVisual>();
        var fuseMat = new Material("Fuse", new Color(1f, 1f, 1f)) { Blend = BlendKind.Additive, Texture = FuseTexture(), TextureScale = new Vector2(6, 1) };
        fuse.Material = fuseMat;
        fuse.StartWidth = fuse.EndWidth = 0.05f;
        fuse.StartColor = new Color(1f, 0.8f, 0.4f); fuse.EndColor = new Color(1f, 0.5f, 0.2f);
        Span<Vector3> pts = stackalloc Vector3[9];
        for (int i = 0; i < pts.Length; i++)
        {
            float f = i / (pts.Length - 1f);
            // The sag is a half sine: both ends sit at 0.72, just over the 0.7 high tubes, and the
            // middle point hangs at 0.17, still above the ground.
            pts[i] = Vector3.Lerp(tubeA, tubeB, f) + new Vector3(0, 0.72f - 0.55f * MathF.Sin(f * MathF.PI), 0);
        }
        fuse.SetPoints(pts);
        fuseObj.Add<FuseScroll>().Line = fuse;

        // a fountain on the second tube, from the engine's particle emitter
        var fountainObj = new SceneObject("Fountain", scene);
        fountainObj.Transform.Position = tubeB + new Vector3(0, 0.72f, 0);
        var fountain = fountainObj.Add<ParticleEmitter>();
        fountain.Basics.Space = SimulationSpace.World;
        fountain.Basics.MaxParticles = 800;
        fountain.Basics.StartLifetime = FloatSource.Between(0.6f, 1.1f);
        fountain.Basics.StartSpeed = FloatSource.Between(4.5f, 6.5f);
        fountain.Basics.StartSize = FloatSource.Between(0.05f, 0.09f);
        fountain.Basics.StartColor = ColorSource.Between(new Color(2.6f, 1.6f, 0.5f), new Color(2.2f, 2.0f, 1.4f));
        fountain.Basics.GravityModifier = 1f;
        // 320 a second, living at most 1.1 seconds, makes about 352 particles at once, well within
        // the 800 allowed.
        fountain.Emission.RateOverTime = 320f;
        fountain.Shape.Kind = EmitterShapeKind.Cone;
        fountain.Shape.Angle = 14f;
        fountain.Shape.Radius = 0.03f;
        fountain.Motion.Drag = 0.6f;
        fountain.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        fountain.Look.Facing = ParticleFacing.VelocityStretched;
        fountain.Look.StretchPerSpeed = 0.035f;
        fountain.Look.Texture = "spark";
        var glowLight = fountainObj.Add<LightSource>();
        glowLight.Color = new Color(1f, 0.7f, 0.35f); glowLight.Intensity = night ? 3f : 0.4f; glowLight.Range = 8f;

        var label = new SceneObject("Label", scene);
        // x 0 and z 2.7 are the midpoint between the two tubes, so the text hangs over the fuse.
        label.Transform.Position = new Vector3(0, 1.6f, 2.7f);
        var text = label.Add<WorldText>();
        text.Text = night ? "烟花试验场" : "白天试验场";
        text.Height = 0.22f;
        text.Color = new Color(1f, 0.95f, 0.8f);

        // --- the viewer ------------------------------------------------------------------------------
        var camObj = new SceneObject("MainCamera", scene);
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0.6f, 1.75f, 9.5f);
        // Subtracting the position turns a target point into a direction. The view tilts up about
        // 9 degrees, towards the air over the launch area, whose centre is at z -22.
        camObj.Transform.Rotation = MathX.LookRotation(new Vector3(0, 7.5f, -26f) - camObj.Transform.Position);
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 600f;
        var stack = camObj.Add<PostEffectStack>();
        // New stars are drawn at up to 3.3 per channel, above both thresholds. The higher daytime
        // threshold keeps more of the sunlit scene out of the bloom.
        stack.Effects.Add(new BloomEffect { Threshold = night ? 0.8f : 1.1f, Intensity = night ? 1.5f : 0.6f });
        stack.Effects.Add(new MotionBlurEffect { Strength = 0.5f });
        stack.Effects.Add(new ColorGradeEffect { Exposure = night ? 1.25f : 1.0f, Saturation = 1.08f, Tint = night ? new Color(0.96f, 0.98f, 1.04f) : Color.White });
        if (pan != 0f) camObj.Add<Pan>().DegreesPerSecond = pan;
        var outline = camObj.Add<OutlinePass>();
        var marker = crate.SceneObject.Add<OutlineMarker>();
        marker.ColorIndex = 1;
        outline.Register(marker);

        Hud(night);

        // --- fireworks ------------------------------------------------------------------------------
        var glow = TextureData.Glow(64);
        var fx = new SceneObject("Fireworks", scene);
        var stars = fx.Add<SpriteCloud>();
        stars.Material = new Material("Stars", Color.White, BlendKind.Additive) { Texture = glow };
        stars.Shape = SpriteShape.Stretched;
        stars.StretchSeconds = 0.11f;
        var trails = fx.Add<SpriteCloud>();
        trails.Material = new Material("Trails", Color.White, BlendKind.Additive) { Texture = glow };
        var smoke = fx.Add<SpriteCloud>();
        smoke.Material = new Material("Smoke", Color.White, BlendKind.Alpha) { Texture = glow };
        var show = fx.Add<DemoFireworks>();
        show.Stars = stars; show.Trails = trails; show.Smoke = smoke;
        // DemoFireworks reads this in OnStart to size and fill its star array, so it has to be set
        // before the component starts.
        show.SteadySparks = steadySparks;
        // By day launches come 2.5 seconds apart on average, against 0.9 at night. With a steady
        // spark count the interval has no effect.
        if (!night) { show.Interval = 2.5f; }
    }

    /// <summary>A corner of interface like the game's: a task row with its icon, and a tool button with its key.</summary>
    static void Hud(bool night)
    {
        var canvas = UIBuild.Canvas("Hud");
        var panel = UIBuild.Image(canvas.Transform, "TaskPanel", new Color(0.05f, 0.06f, 0.1f, 0.62f));
        // The first vector picks a corner of the parent and the second is an inset from it, so its
        // signs point inwards: (1, 0) takes (-28, 28) and (1, 1) below takes (-40, -40).
        panel.SceneObject.Get<UIRect>()!.Place(new Vector2(1, 0), new Vector2(-28, 28), new Vector2(430, 74));
        var icon = UIBuild.Image(panel.Transform, "iconBG", new Color(1f, 0.78f, 0.4f), "spark");
        icon.SceneObject.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(56, 56));
        var task = UIBuild.Text(panel.Transform, "TaskText", night ? "引爆烟花3个: 1/3" : "引爆烟花3个: 0/3", 34, TextAlign.Left);
        // 84 leaves room for the icon: a margin of 14, its width of 56 and a gap of 14.
        task.SceneObject.Get<UIRect>()!.Stretch(84, 0, 12, 0);
        var fire = UIBuild.Button(canvas.Transform, "FireButton", "点火 (F)", Emberlane.Engine.Input.Key.F, new Color(0.75f, 0.22f, 0.12f, 0.85f));
        fire.SceneObject.Get<UIRect>()!.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 96));
    }

    static Material Lit(string name, Color c) => new(name, c);

    /// <summary>
    /// Builds one house standing on the ground point at, with depth d along x and width w along z,
    /// beside the road. Size, storeys and lighting follow from index without random draws, so
    /// changes here leave the seeded trees where they are.
    /// </summary>
    static void House(Scene scene, Kit kit, Vector3 at, float side, Color wall, Color roof, bool night, int index)
    {
        // Index 4 gives width 8 and height 3.2; index 1 gives width 8 and height 5.8, which passes
        // the test at 4 for a second floor.
        float w = 7f + (index % 3), d = 6f, hgt = 3.2f + (index % 2) * 2.6f;
        var face = -side; // towards the road
        var wallMat = Lit("Wall", wall);
        wallMat.Texture = Noise("Plaster", new Color(0.9f, 0.9f, 0.9f), Color.White, 3 + index);
        var body = Put(scene, "House", kit.Cube, wallMat, at + new Vector3(0, hgt * 0.5f, 0), new Vector3(d, hgt, w));
        var roofMat = Lit("Roof", roof);
        Put(scene, "Roof", kit.Roof, roofMat, at + new Vector3(0, hgt, 0), new Vector3(d + 0.6f, 2.2f, w + 0.6f));
        var glass = new Material("Window", night ? new Color(0.9f, 0.75f, 0.45f) : new Color(0.25f, 0.32f, 0.4f));
        // Houses 2 and 5 stay dark at night. Of the lit ones, odd numbers glow at full strength
        // and even numbers at 70 percent.
        bool lit = night && index % 3 != 2;
        if (lit) glass.Emission = new Color(1.3f, 0.85f, 0.4f) * (0.7f + 0.3f * (index % 2));
        int floors = hgt > 4f ? 2 : 1;
        for (int f = 0; f < floors; f++)
            for (int k = -1; k <= 1; k++)
            {
                // The door takes the middle of the ground floor, so a one-storey house has two
                // windows and a two-storey house five.
                if (f == 0 && k == 0) continue;
                // The extra 0.02 keeps the pane out of the wall's own plane, where the two would
                // flicker against each other.
                var p = at + new Vector3(face * (d * 0.5f + 0.02f), 1.5f + f * 2.6f, k * (w * 0.3f));
                var win = Put(scene, "Window", kit.Quad, glass, p, new Vector3(1.1f, 1.2f, 1f));
                win.Transform.Rotation = MathX.Euler(0, face > 0 ? 90 : -90, 0);
            }
        var door = Lit("Door", new Color(0.3f, 0.18f, 0.1f));
        var dp = at + new Vector3(face * (d * 0.5f + 0.02f), 1.05f, 0);
        var dv = Put(scene, "Door", kit.Quad, door, dp, new Vector3(1.1f, 2.1f, 1f));
        dv.Transform.Rotation = MathX.Euler(0, face > 0 ? 90 : -90, 0);
        // At night this leaves houses 0, 4 and 6.
        if (lit && index % 2 == 0)
        {
            var lo = new SceneObject("PorchLight", scene);
            lo.Transform.Position = dp + new Vector3(face * 0.8f, 1.3f, 0);
            var l = lo.Add<LightSource>();
            l.Kind = LightKind.Spot; l.Color = new Color(1f, 0.7f, 0.4f); l.Intensity = 2.5f; l.Range = 9f; l.SpotAngle = 100f;
            // Points towards the road and about 50 degrees down, from 2.35 above the ground.
            lo.Transform.Rotation = MathX.LookRotation(new Vector3(face, -1.2f, 0));
        }
        _ = body;
    }

    static TextureData FuseTexture() => TextureData.Generate("Fuse", 32, 8, (u, v) =>
    {
        // The sixth power squeezes the half sine into a narrow bright spot: 1 at u 0.5 but only
        // 0.125 at 0.25. It falls to zero at both ends, so repeats join without a seam.
        float spark = MathF.Pow(MathF.Max(0f, MathF.Sin(u * MathF.PI)), 6f);
        float core = 1f - MathF.Abs(v - 0.5f) * 2f;
        // On the centre line the opacity stays at 0.35 or more, so a dim thread links the sparks;
        // core takes it down to zero at the upper and lower edges.
        return new Color(1f, 0.7f + 0.3f * spark, 0.3f + 0.5f * spark, MathX.Clamp01(core * (0.35f + 0.65f * spark)));
    });

    /// <summary>Turns its object about the vertical axis.</summary>
    sealed class Pan : Component
    {
        public float DegreesPerSecond;
        /// <summary>
        /// The new turn stands on the left, so it is applied after the existing rotation, about the
        /// world's vertical. On the right it would turn about the camera's own tilted axis and the
        /// horizon would lean.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotation = MathX.Euler(0, DegreesPerSecond * Clock.FrameTime, 0) * Transform.Rotation;
    }

    /// <summary>Scrolls a line's texture through the "_MainTex" offset, as a beam or a burning fuse does.</summary>
    sealed class FuseScroll : Component
    {
        public LineVisual? Line;
        public Vector2 Rate = new(-1.5f, 0);
        static readonly int MainTex = Material.PropertyId("_MainTex");

        protected override void OnUpdate()
        {
            if (Line?.Material is not { } m) return;
            // Scaling by frame time keeps the speed the same at any frame rate: a step of 1/60
            // second moves the offset by -0.025.
            m.SetTextureOffset(MainTex, m.GetTextureOffset(MainTex) + Rate * Clock.FrameTime);
        }
    }
}
