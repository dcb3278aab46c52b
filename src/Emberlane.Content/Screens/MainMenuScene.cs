using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Showcase;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// The main menu: the night street behind it, turning slowly, with fireworks going off down the
/// road; in front the game's name, "开始游戏 Play" (the map choice), "设置 Settings" and
/// "退出 Quit".
/// </summary>
public static class MainMenuScene
{
    public sealed class Parts
    {
        public sceneMan Menu = null!;
        public SceneLoadingActions Actions = null!;
        public SettingUIManager Settings = null!;
        public MenuBackdrop Backdrop = null!;
        public UIButton Play = null!, OpenSettings = null!, Workshop = null!, Quit = null!, Back = null!, About = null!;
        public readonly Dictionary<string, UIButton> MapButtons = new();
    }

    /// <summary>
    /// The dark band behind the menu's left column: solid to <paramref name="solid"/> pixels, then
    /// fading out over <paramref name="fade"/> more, so the moon and the bursts behind its edge are
    /// not cut by a hard line.
    /// </summary>
    static void Shade(Transform canvas, float solid, float fade, float alpha)
    {
        // bands nested from the left edge, so no two edges meet and leave a seam: where k + 1 of
        // them overlap, their see-through shares multiply to what that step of the fade wants
        const int steps = 25;
        float width = fade / steps;
        float Clear(int k) => k >= steps ? 1f : 1f - alpha * Sq(1f - (k + 0.5f) / steps);
        for (int k = steps - 1; k >= 0; k--)
        {
            float a = 1f - Clear(k) / Clear(k + 1);
            var band = UIBuild.Image(canvas, "ShadeEdge", new Color(0.01f, 0.01f, 0.04f, a));
            band.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(solid + (k + 1) * width, 1080), Vector2.Zero);
        }
        var shade = UIBuild.Image(canvas, "Shade", new Color(0.01f, 0.01f, 0.04f, 1f - (1f - alpha) / Clear(0)));
        shade.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(solid, 1080), Vector2.Zero);
    }

    static float Sq(float x) => x * x;

    /// <summary>The game's home page, opened from the menu's "about" line.</summary>
    public const string AboutUrl = "https://emberlane.example.org/";

    public static Parts Build(Scene scene)
    {
        var parts = new Parts();
        NightStreet.Build(scene);
        var camera = CameraRig(scene);
        var backdrop = new SceneObject("MenuBackdrop", scene).Add<MenuBackdrop>();
        backdrop.View = camera;
        parts.Backdrop = backdrop;

        var canvas = UIBuild.Canvas("MainMenuCanvas");
        canvas.SceneObject.Add<FreePointer>();
        var c = canvas.Transform;
        Shade(c, 600f, 200f, 0.55f);
        ScreenKit.Label(c, "Title", "Emberlane", Vector2.Zero, new Vector2(80, 120), new Vector2(600, 130), 110, TextAlign.Left, ScreenKit.TitleColor);
        ScreenKit.Label(c, "Subtitle", "烟花巷 · 烟花沙盒", Vector2.Zero, new Vector2(86, 250), new Vector2(600, 60), 44, TextAlign.Left);

        var o = new SceneObject("MenuLogic", scene);
        parts.Actions = o.Add<SceneLoadingActions>();
        parts.Menu = o.Add<sceneMan>();

        var left = Vector2.Zero;
        parts.Play = ScreenKit.Button(c, "PlayButton", "开始游戏 Play", left, new Vector2(80, 420), new Vector2(480, 100), Key.P, ScreenKit.AccentColor, 44);
        parts.OpenSettings = ScreenKit.Button(c, "SettingsButton", "设置 Settings", left, new Vector2(80, 545), new Vector2(480, 100), Key.S, fontSize: 44);
        parts.Workshop = ScreenKit.Button(c, "WorkshopButton", "烟花工坊 Workshop", left, new Vector2(80, 670), new Vector2(480, 100), Key.W, fontSize: 44);
        parts.Quit = ScreenKit.Button(c, "QuitButton", "退出 Quit", left, new Vector2(80, 795), new Vector2(480, 100), Key.Q, fontSize: 44);
        ScreenKit.Label(c, "Hint", "点击按钮或按下按钮上的键 · Click a button or press its key", Vector2.Zero, new Vector2(86, 1000), new Vector2(1200, 44), 28, TextAlign.Left, new Color(0.75f, 0.75f, 0.8f));
        // the about line: where the game lives, opened in the browser
        parts.About = ScreenKit.Button(c, "AboutButton", "关于 About · " + AboutUrl.Replace("https://", "").TrimEnd('/'), left, new Vector2(80, 915), new Vector2(480, 64), Key.A, new Color(0.12f, 0.13f, 0.2f, 0.7f), 26);
        var link = parts.About.SceneObject.Add<GotoUrlButton>();
        link.Url = AboutUrl;
        parts.About.Clicked.Add(link.GotoUrl);
        var version = ScreenKit.Label(c, "Version", "", new Vector2(1f, 1f), new Vector2(-30, -20), new Vector2(300, 40), 28, TextAlign.Right, new Color(0.75f, 0.75f, 0.8f));
        version.SceneObject.Add<VersionLabel>();

        // the map choice
        var panel = ScreenKit.Panel(c, "MapChoosePanel", new Vector2(0.5f, 0.5f), new Vector2(240, 0), new Vector2(900, 760));
        var p = panel.Transform;
        ScreenKit.Label(p, "Title", "选择地图 Choose a map", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(800, 80), 52, color: ScreenKit.TitleColor);
        var maps = new (string scene, Key key, Action<SceneLoadingActions> load)[]
        {
            (SceneLoadingActions.TheTownDay, Key.Digit1, a => a.LoadTheTownDay()),
            (SceneLoadingActions.TheTownNight, Key.Digit2, a => a.LoadTheTownNight()),
            (SceneLoadingActions.TheRanchNight, Key.Digit3, a => a.LoadTheRanchNight()),
            (SceneLoadingActions.TheLab, Key.Digit4, a => a.LoadTheLab()),
        };
        for (int i = 0; i < maps.Length; i++)
        {
            var (name, key, load) = maps[i];
            var b = ScreenKit.Button(p, name + "Button", MapNames.Caption(name), new Vector2(0.5f, 0f), new Vector2(0, 150 + i * 118), new Vector2(720, 100), key, fontSize: 40);
            var actions = parts.Actions;
            b.Clicked.Add(() => load(actions));
            parts.MapButtons[name] = b;
        }
        parts.Back = ScreenKit.Button(p, "BackButton", "返回 Back", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(360, 90), Key.Backspace);
        parts.Menu.mapChoosePanel = panel.SceneObject;
        parts.Menu.backBtn = parts.Back;

        parts.Settings = SettingsScreen.Build(c, GameLoop.Current?.Service<AudioService>().Mixer);
        var menu = parts.Menu;
        var settings = parts.Settings;
        parts.Play.Clicked.Add(() => { settings.SceneObject.SetActive(false); menu.OpenChooseMap(); });
        parts.OpenSettings.Clicked.Add(() => { panel.SceneObject.SetActive(false); settings.SceneObject.SetActive(true); });
        parts.Workshop.Clicked.Add(() =>
        {
            Workshop.WorkshopScene.ReturnTo = GameScenes.MainMenu;
            SceneLoadingManager.Instance.LoadSceneWithLoadingScreen(Workshop.WorkshopScene.Name);
        });
        parts.Quit.Clicked.Add(GameLoop.Running.AppInfo.Quit);
        return parts;
    }

    /// <summary>The turning holder with the camera in it, looking down the street a little upwards.</summary>
    static Transform CameraRig(Scene scene)
    {
        var holder = new SceneObject("CameraHolder", scene);
        holder.Transform.Position = new Vector3(0f, 2.2f, 26f);
        holder.Add<CameraHolderRotator>();
        var camObj = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        camObj.Transform.SetParent(holder.Transform, keepWorldPose: false);
        camObj.Transform.LocalRotation = MathX.Euler(14f, 0, 0);
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = 68f;
        cam.FarClip = 600f;
        Player.PlayerRig.DressCamera(camObj);
        return holder.Transform;
    }
}

/// <summary>
/// Fireworks going off behind the menu: every couple of seconds one of a few prepared fireworks is
/// placed on the ground some way in front of the view and lit at once. Spots on the houses along
/// the street are passed over.
/// </summary>
public sealed class MenuBackdrop : Component
{
    public Transform? View;
    public float MinInterval = 1.4f, MaxInterval = 2.8f;
    public int MaxStanding = 6;

    readonly List<SceneObject> _templates = new();
    readonly List<SceneObject> _standing = new();
    readonly List<SceneObject> _toLight = new();
    float _nextIn = 0.4f;

    public int Launched { get; private set; }

    protected override void OnStart()
    {
        Color red = new(1f, 0.2f, 0.28f), blue = new(0.3f, 0.5f, 1f), gold = new(1f, 0.72f, 0.3f), green = new(0.3f, 1f, 0.45f), violet = new(0.75f, 0.3f, 1f);
        var styles = new (FireworkKind, FireworkStyle)[]
        {
            (FireworkKind.Rocket, new FireworkStyle { FuseTime = 0.1f, Main = red, Accent = gold, Pattern = BurstPattern.Peony, ThrustTime = 1.2f }),
            (FireworkKind.Rocket, new FireworkStyle { FuseTime = 0.1f, Main = blue, Accent = violet, Pattern = BurstPattern.Chrysanthemum, ThrustTime = 1.3f }),
            (FireworkKind.Rocket, new FireworkStyle { FuseTime = 0.1f, Main = gold, Accent = gold, Pattern = BurstPattern.Willow, ThrustTime = 1.4f }),
            (FireworkKind.Rocket, new FireworkStyle { FuseTime = 0.1f, Main = green, Accent = red, Pattern = BurstPattern.Ring, ThrustTime = 1.25f }),
            (FireworkKind.StrobeRocket, new FireworkStyle { FuseTime = 0.1f, Main = Color.White, Accent = Color.White, Pattern = BurstPattern.Strobe, ThrustTime = 1.1f }),
            (FireworkKind.Cake, new FireworkStyle { FuseTime = 0.1f, Main = violet, Accent = blue, Pattern = BurstPattern.Peony, Effects = 8, Interval = 0.45f }),
        };
        foreach (var (kind, style) in styles) _templates.Add(FireworkKit.Build(kind, style));
    }

    protected override void OnUpdate()
    {
        LightWaiting();
        _nextIn -= Clock.FrameTime;
        if (_nextIn > 0f) return;
        _nextIn = Rand.Range(MinInterval, MaxInterval);
        _standing.RemoveAll(static f => !f.IsAlive());
        if (_standing.Count >= MaxStanding || _templates.Count == 0) return;
        if (!TryPickSpot(out var spot)) return;
        var template = _templates[Rand.Range(0, _templates.Count)];
        var placed = SceneObject.Instantiate(template, spot, Quaternion.Identity, FireworksManager.Instance.Transform);
        _standing.Add(placed);
        Launched++;
        _toLight.Add(placed);
    }

    // lit from the frame after it was placed, once it has started and listens to its fuse; a press
    // can miss now and then, so it is pressed again each frame until the fuse burns
    void LightWaiting()
    {
        for (int i = _toLight.Count - 1; i >= 0; i--)
        {
            var f = _toLight[i];
            var fuse = f.IsAlive() ? f.FindInChildren<Fuse>() : null;
            if (fuse is null || fuse.IsIgnited || fuse.IsUsed) { _toLight.RemoveAt(i); continue; }
            if (f.Get<BaseFireworkBehavior>() is IIgniteable lit) lit.Ignite(Fuse.InstantForce);
            else fuse.Ignite(Fuse.InstantForce);
        }
    }

    bool TryPickSpot(out Vector3 spot)
    {
        var from = View is not null && View.IsAlive() ? View.Position : Vector3.Zero;
        var forward = View is not null && View.IsAlive() ? Vector3.Transform(-Vector3.UnitZ, View.Rotation) : -Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0, forward.X);
        for (int tries = 0; tries < 6; tries++)
        {
            spot = from + forward * Rand.Range(22f, 48f) + right * Rand.Range(-9f, 9f);
            spot.Y = 0.26f;
            if (!OnHouseRow(spot)) return true;
        }
        spot = default;
        return false;
    }

    // the houses of the street stand in two rows beside the road
    static bool OnHouseRow(Vector3 p) => MathF.Abs(p.X) is > 8.5f and < 18f && p.Z is > -54f and < 14f;
}
