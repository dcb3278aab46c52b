using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Showcase;

/// <summary>
/// The fireworks showcase: the night street with a row of fireworks of every kind on the road under
/// the fireworks registry, a few of them joined by fuse lines, a respawner keeping a rocket standing,
/// a crate to be blown about and a propane tank, and the player on foot. The "点火 (F)" button
/// lights everything at once.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase-Night";

    /// <summary>Register the scene; <paramref name="igniteAtFrame"/> above 0 lights the show by itself at that frame.</summary>
    public static void Register(Scenes scenes, int igniteAtFrame = -1) =>
        scenes.Register(Name, s => Build(s, igniteAtFrame));

    public static ShowcaseDirector Build(Scene scene, int igniteAtFrame = -1)
    {
        GameLoop.Running.Rand.Seed(20261224);
        NightStreet.Build(scene);
        Props(scene);
        var holder = Player(scene);
        var button = Hud();
        // a click on the picture (not on the button) takes the mouse for looking; Escape gives it back
        if (GameLoop.Current is { } loop) loop.Service<UIService>().CaptureOnEmptyClick = true;
        var director = new SceneObject("Showcase", scene).Add<ShowcaseDirector>();
        director.Igniter = button.SceneObject.Add<IgniteAllButton>();
        director.IgniteAtFrame = igniteAtFrame;
        director.RelightSpare = igniteAtFrame > 0;
        director.View = holder;
        button.Clicked.Add(director.Igniter.IgniteAll);
        return director;
    }

    static void Props(Scene scene)
    {
        var crateMat = new Material("Crate", new Color(0.72f, 0.52f, 0.3f)) { Texture = StreetParts.CrateTexture() };
        var cube = MeshShapes.Cube();
        foreach (var (at, size, yaw) in new[] { (new Vector3(-3.4f, 0.45f, 5.4f), 0.9f, 25f), (new Vector3(3.8f, 0.35f, 5.6f), 0.7f, -10f) })
        {
            var crate = new SceneObject("Crate", scene);
            crate.Transform.Position = at;
            crate.Transform.Rotation = MathX.Euler(0, yaw, 0);
            crate.Add<ColliderBox>().Size = new Vector3(size);
            crate.Add<PhysicsBody>().Mass = 4f * size;
            var look = new SceneObject("Model", scene);
            look.Transform.SetParent(crate.Transform, keepWorldPose: false);
            look.Transform.LocalScale = new Vector3(size);
            var v = look.Add<MeshVisual>();
            v.Mesh = cube; v.Material = crateMat;
        }
    }

    /// <summary>The player on foot at the end of the street, looking down it at the row.</summary>
    static Transform Player(Scene scene) => Emberlane.Content.Player.PlayerKit.Create(scene, new Vector3(0f, 0.05f, 18f), 0f, pitch: 22f).CameraHolder.Transform;

    static UIButton Hud()
    {
        var canvas = UIBuild.Canvas("Hud");
        var hint = UIBuild.Text(canvas.Transform, "Hint", "WASD 走动 · 点击画面后用鼠标环视 · F 点火", 30, TextAlign.Left);
        hint.SceneObject.Get<UIRect>()!.Place(new Vector2(0, 0), new Vector2(20, 50), new Vector2(760, 40));
        var fire = UIBuild.Button(canvas.Transform, "IgniteAllButton", "点火 (F)", Emberlane.Engine.Input.Key.F, new Color(0.75f, 0.22f, 0.12f, 0.85f));
        fire.SceneObject.Get<UIRect>()!.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(220, 96));
        return fire;
    }
}

/// <summary>
/// Runs the showcase: places the fireworks, the fuse lines and the respawner when the scene starts,
/// and lights the show by itself at <see cref="IgniteAtFrame"/> when asked to.
/// </summary>
public sealed class ShowcaseDirector : Component
{
    public IgniteAllButton? Igniter;
    public Transform? View;
    /// <summary>Frame (counted from the first) at which the show lights itself; 0 or less never.</summary>
    public int IgniteAtFrame = -1;
    /// <summary>Light each new rocket the respawner puts up a moment after it stands (the show that runs by itself).</summary>
    public bool RelightSpare;
    public const float RelightDelay = 1.2f;
    public const int SecondPressFrames = 10;

    /// <summary>Every firework placed in the row, with its kind.</summary>
    public readonly List<(FireworkKind Kind, SceneObject Firework)> Placed = new();
    public readonly List<FuseConnection> Lines = new();
    public FireworkRespawner? Respawner;
    public FireworkItem? RespawnedItem;

    int _frames;
    BaseFireworkBehavior? _spare;
    float _relightIn = -1f;

    static readonly Color Red = new(1f, 0.18f, 0.25f), Blue = new(0.25f, 0.45f, 1f), Gold = new(1f, 0.7f, 0.3f),
        Green = new(0.3f, 1f, 0.45f), Violet = new(0.75f, 0.3f, 1f), White = new(1f, 1f, 1f), Cyan = new(0.3f, 0.95f, 1f);

    /// <summary>The row, left to right as the player sees it: kind, style and where it stands on the road.</summary>
    static (FireworkKind, FireworkStyle, Vector3)[] Row() => new[]
    {
        (FireworkKind.Zipper, new FireworkStyle { FuseTime = 1f, Main = Gold, Accent = White, Effects = 5, Interval = 1.1f }, new Vector3(-3.8f, 0.07f, 2.4f)),
        (FireworkKind.Rocket, new FireworkStyle { FuseTime = 2f, Main = Red, Accent = Gold, Pattern = BurstPattern.Peony, ThrustTime = 0.95f, Scale = 1.1f }, new Vector3(-3.0f, 0.26f, 1.8f)),
        (FireworkKind.Rocket, new FireworkStyle { FuseTime = 3f, Main = Blue, Accent = Violet, Pattern = BurstPattern.Chrysanthemum, ThrustTime = 1.15f, Thrust = 950f, DisplayName = "菊花火箭" }, new Vector3(-2.2f, 0.26f, 1.4f)),
        (FireworkKind.Cake, new FireworkStyle { FuseTime = 1.5f, Main = Violet, Accent = Cyan, Pattern = BurstPattern.Peony, Effects = 20, Interval = 0.5f }, new Vector3(-1.2f, 0.18f, 2.0f)),
        (FireworkKind.Rocket, new FireworkStyle { FuseTime = 4f, Main = Gold, Accent = Gold, Pattern = BurstPattern.Willow, ThrustTime = 1.35f, Thrust = 700f, DisplayName = "金柳火箭" }, new Vector3(-0.3f, 0.26f, 1.0f)),
        (FireworkKind.StrobeRocket, new FireworkStyle { FuseTime = 2.5f, Main = White, Accent = White, Pattern = BurstPattern.Strobe, ThrustTime = 1.0f }, new Vector3(0.5f, 0.26f, 1.6f)),
        (FireworkKind.Whistler, new FireworkStyle { FuseTime = 3.5f, Main = Gold, Accent = Red, Pattern = BurstPattern.Palm, ThrustTime = 1.6f, Thrust = 600f }, new Vector3(1.3f, 0.23f, 1.2f)),
        (FireworkKind.RomanCandle, new FireworkStyle { FuseTime = 2f, Main = Green, Accent = Red, Effects = 10, Interval = 0.5f }, new Vector3(2.1f, 0.41f, 2.0f)),
        (FireworkKind.Rocket, new FireworkStyle { FuseTime = 5f, Main = Cyan, Accent = Red, Pattern = BurstPattern.Ring, ThrustTime = 1.3f, Thrust = 720f, DisplayName = "光环火箭" }, new Vector3(2.9f, 0.26f, 1.4f)),
        (FireworkKind.PreloadedTube, new FireworkStyle { FuseTime = 4.5f, Main = Red, Accent = Gold, Pattern = BurstPattern.Crackle, Scale = 1.6f }, new Vector3(3.6f, 0.26f, 2.2f)),
        (FireworkKind.Firecracker, new FireworkStyle { Main = Gold, Pattern = BurstPattern.Crackle, Scale = 0.7f, FuseTime = 1f }, new Vector3(-2.6f, 0.09f, 4.4f)),
        (FireworkKind.Firecracker, new FireworkStyle { Main = Gold, Pattern = BurstPattern.Crackle, Scale = 0.7f, FuseTime = 1f }, new Vector3(-2.1f, 0.09f, 4.7f)),
        (FireworkKind.Fountain, new FireworkStyle { FuseTime = 1.5f, Spray = new FountainSpray { Pattern = BurstPattern.Glitter, Height = 3f, Duration = 10f, Main = Gold, Second = White } }, new Vector3(4.5f, 0.13f, 2.9f)),
        (FireworkKind.PropaneTank, new FireworkStyle { Main = new Color(1f, 0.55f, 0.2f), Accent = Gold, Pattern = BurstPattern.Peony, Scale = 1.2f }, new Vector3(-4.6f, 0.46f, 5.4f)),
    };

    protected override void OnStart()
    {
        var registry = FireworksManager.Instance.Transform;
        var row = Row();
        var fuses = new List<Fuse?>();
        foreach (var (kind, style, at) in row)
        {
            var template = FireworkKit.Build(kind, style);
            var placed = SceneObject.Instantiate(template, at, Quaternion.Identity, registry);
            Placed.Add((kind, placed));
            fuses.Add(placed.FindInChildren<Fuse>());
        }

        // fuse lines: the two rockets on the left, the cake to the willow, the candle to the ring
        // rocket, and the two firecrackers
        var lineType = new FuseConnectionMetadata { TypeName = "Black powder", BurnRateInMeterPerSecond = 0.5f, Material = FuseLineMaterial() };
        var lineTemplate = LineTemplate();
        foreach (var (a, b) in new[] { (1, 2), (3, 4), (7, 8), (10, 11) })
        {
            if (fuses[a] is not { } fa || fuses[b] is not { } fb) continue;
            var line = SceneObject.Instantiate(lineTemplate, Vector3.Zero, Quaternion.Identity, registry).Get<FuseConnection>()!;
            line.SetupConnection(fa, fb, lineType);
            Lines.Add(line);
        }

        // a spot behind the row that always has a rocket standing on it
        var spareStyle = new FireworkStyle { Main = Green, Accent = Gold, Pattern = BurstPattern.Crossette, ThrustTime = 1.0f, DisplayName = "十字火箭" };
        var spare = FireworkKit.Build(FireworkKind.Rocket, spareStyle);
        RespawnedItem = FireworkKit.ItemOf(spare);
        var spot = new SceneObject("RocketSpot");
        spot.Transform.Position = new Vector3(0.2f, 0.26f, -0.6f);
        spot.SetActive(false);
        Respawner = spot.Add<FireworkRespawner>();
        Respawner.FireworkToRespawn = RespawnedItem;
        Respawner.SpawnSound = Sounds.SoundNames.PlacePop;
        Respawner.SpawnEffect = Maps.MapBuild.SpawnGlow(spot.Scene, spot.Transform);
        spot.SetActive(true);
    }

    protected override void OnUpdate()
    {
        _frames++;
        if (IgniteAtFrame > 0 && _frames == IgniteAtFrame)
        {
            _spare = Respawner?.CurrentlySpawned;
            Igniter?.IgniteAll();
        }
        // a press can leave a firework unlit now and then; the show presses again, as a player would
        if (IgniteAtFrame > 0 && _frames == IgniteAtFrame + SecondPressFrames) Igniter?.IgniteAll();
        if (!RelightSpare || _frames < IgniteAtFrame || Respawner is null) return;
        var standing = Respawner.CurrentlySpawned;
        if (standing is not null && standing != _spare)
        {
            _spare = standing;
            _relightIn = RelightDelay;
        }
        if (_relightIn < 0f) return;
        _relightIn -= Clock.FrameTime;
        if (_relightIn < 0f && _spare is IIgniteable lit && _spare.IsAlive()) lit.Ignite(Fuse.InstantForce);
    }

    static Material FuseLineMaterial() => new("FuseLine", new Color(1f, 0.85f, 0.6f))
    {
        Blend = BlendKind.Additive,
        Texture = TextureData.Generate("FuseLine", 32, 8, (u, v) =>
        {
            float core = 1f - MathF.Abs(v - 0.5f) * 2f;
            return new Color(0.9f, 0.75f, 0.5f, MathX.Clamp01(core * 0.8f));
        }),
    };

    static SceneObject LineTemplate()
    {
        var root = SceneObject.CreateTemplate("FuseLine");
        var line = root.Add<LineVisual>();
        line.StartWidth = line.EndWidth = 0.025f;
        line.StartColor = line.EndColor = new Color(1f, 0.8f, 0.5f);
        var conn = root.Add<FuseConnection>();
        conn.FuseASparklingEffect = Player.FuseLines.Spark(root, "SparkA");
        conn.FuseBSparklingEffect = Player.FuseLines.Spark(root, "SparkB");
        return root;
    }
}
