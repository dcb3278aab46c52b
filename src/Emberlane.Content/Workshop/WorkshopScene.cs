using System.Globalization;
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Workshop;

/// <summary>
/// The firework workshop: a night test ground with a launch pad, seen from a camera that circles
/// it, and on the left a panel of every figure of the firework being designed. Each change fires
/// the firework again on the pad; "保存 Save" writes it into the player's item folder and the
/// inventory has it at once.
/// </summary>
public static class WorkshopScene
{
    public const string Name = "Workshop";

    /// <summary>The scene "返回 Back" goes to: the map the workshop was opened from, else the main menu (kept per loop).</summary>
    public static string ReturnTo
    {
        get => GameLoop.Current?.Assets.Load<Way>(ReturnKey)?.Scene ?? GameScenes.MainMenu;
        set => GameLoop.Running.Assets.Register(ReturnKey, new Way { Scene = value });
    }

    const string ReturnKey = "Workshop/returnTo";
    sealed class Way { public string Scene = GameScenes.MainMenu; }

    const string ImportKey = "Workshop/importOnOpen";
    sealed class Waiting { public readonly List<string> Files = new(); }

    /// <summary>A shared file to take in as soon as the workshop opens (the command line's --import), as if dropped onto it.</summary>
    public static void ImportOnOpen(GameLoop loop, string file)
    {
        var waiting = loop.Assets.Load<Waiting>(ImportKey);
        if (waiting is null) loop.Assets.Register(ImportKey, waiting = new Waiting());
        waiting.Files.Add(file);
    }

    /// <summary>The files waiting to be taken in, handed over once.</summary>
    internal static List<string> TakeWaitingImports()
    {
        var waiting = GameLoop.Current?.Assets.Load<Waiting>(ImportKey);
        if (waiting is null || waiting.Files.Count == 0) return new();
        var files = waiting.Files.ToList();
        waiting.Files.Clear();
        return files;
    }

    /// <summary>Where the pad stands; the camera circles it.</summary>
    public static readonly Vector3 Pad = Vector3.Zero;

    /// <summary>One row of the panel: a caption, the value, and the two buttons that step it.</summary>
    public sealed record Row(string Key, UIText Label, UIButton Less, UIText Value, UIButton More);

    public sealed class Parts
    {
        public WorkshopBench Bench = null!;
        public WorkshopCamera Camera = null!;
        public readonly Dictionary<string, Row> Rows = new();
        /// <summary>Each row's own caption, for the rows that say something else for a fountain.</summary>
        public readonly Dictionary<string, string> Captions = new();
        public UIButton Random = null!, Fire = null!, Save = null!, Open = null!, Import = null!, Export = null!, Back = null!;
        public UIText Title = null!, Status = null!;
        /// <summary>Shown when a shared file's firework has the name of one of the player's own items.</summary>
        public UIImage Question = null!;
        public UIText QuestionText = null!;
        public UIButton Replace = null!, KeepBoth = null!, CancelImport = null!;
        /// <summary>The icon taken of the preview at its fullest, saved with the item.</summary>
        public UIImage Icon = null!;
        public NameField ChineseName = null!, EnglishName = null!;
    }

    public static void Register(Scenes scenes) => scenes.Register(Name, s => Build(s));

    public static Parts Build(Scene scene)
    {
        ItemCatalog.EnsureLoaded();
        var parts = new Parts();
        Ground(scene);
        new SceneObject(FireworksManager.ObjectName, scene).Add<FireworksManager>();

        var camObj = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 900f;
        Player.PlayerRig.DressCamera(camObj);
        parts.Camera = camObj.Add<WorkshopCamera>();

        var canvas = UIBuild.Canvas("WorkshopCanvas");
        canvas.SceneObject.Add<FreePointer>();
        var c = canvas.Transform;
        var panel = ScreenKit.Panel(c, "WorkshopPanel", Vector2.Zero, new Vector2(20, 60), new Vector2(820, 1000));
        var p = panel.Transform;
        parts.Title = ScreenKit.Label(p, "Title", "烟花工坊 Workshop", Vector2.Zero, new Vector2(30, 8), new Vector2(760, 50), 38, TextAlign.Left, ScreenKit.TitleColor);

        float y = 62f;
        const float step = 38f;
        void Add(string key, string label)
        {
            var l = ScreenKit.Label(p, key + "Label", label, Vector2.Zero, new Vector2(30, y), new Vector2(300, 36), 24, TextAlign.Left);
            var less = ScreenKit.Button(p, key + "Less", "<", Vector2.Zero, new Vector2(330, y), new Vector2(52, 36), fontSize: 26);
            var value = ScreenKit.Label(p, key + "Value", "", Vector2.Zero, new Vector2(388, y), new Vector2(330, 36), 24);
            var more = ScreenKit.Button(p, key + "More", ">", Vector2.Zero, new Vector2(724, y), new Vector2(52, 36), fontSize: 26);
            parts.Rows[key] = new Row(key, l, less, value, more);
            parts.Captions[key] = label;
            y += step;
        }
        Add("from", "打开 Open item");
        Add("kind", "种类 Kind");
        Add("calibre", "口径 Calibre");
        Add("fuse", "引信 Fuse time");
        Add("shots", "发数 Shots");
        Add("interval", "间隔 Interval");
        Add("angles", "角度 Angles");
        Add("breaks", "层数 Breaks");
        y += 6f;
        Add("edit", "编辑 Editing break");
        Add("pattern", "图案 Pattern");
        Add("stars", "星数 Stars");
        Add("main", "主色 Colour");
        Add("second", "变色 Turns to");
        Add("change", "变色时刻 Change at");
        Add("life", "星寿命 Star life");
        Add("spread", "散开 Spread");
        Add("trail", "拖尾 Trail");
        Add("page", "物品页 Page");

        y += 8f;
        parts.ChineseName = Field(p, "ChineseName", "中文名 Chinese name", y);
        y += 42f;
        parts.EnglishName = Field(p, "EnglishName", "英文名 English name", y);
        y += 44f;
        Vector2 size = new(180, 64);
        parts.Random = ScreenKit.Button(p, "RandomButton", "随机 Random", Vector2.Zero, new Vector2(30, y), size, Key.R, fontSize: 28);
        parts.Fire = ScreenKit.Button(p, "FireButton", "试放 Fire", Vector2.Zero, new Vector2(220, y), size, Key.Space, ScreenKit.AccentColor, 28);
        parts.Save = ScreenKit.Button(p, "SaveButton", "保存 Save", Vector2.Zero, new Vector2(410, y), size, Key.Enter, fontSize: 28);
        parts.Back = ScreenKit.Button(p, "BackButton", "返回 Back", Vector2.Zero, new Vector2(600, y), size, Key.Backspace, fontSize: 28);
        y += 70f;
        parts.Open = ScreenKit.Button(p, "OpenButton", "打开 Open", Vector2.Zero, new Vector2(30, y), size, Key.O, fontSize: 28);
        parts.Import = ScreenKit.Button(p, "ImportButton", "导入 Import", Vector2.Zero, new Vector2(220, y), size, Key.I, fontSize: 28);
        parts.Export = ScreenKit.Button(p, "ExportButton", "导出 Export", Vector2.Zero, new Vector2(410, y), size, Key.X, fontSize: 28);
        parts.Icon = UIBuild.Image(p, "IconPreview", Color.White);
        parts.Icon.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(656, y - 2), new Vector2(68, 68), Vector2.Zero);
        parts.Icon.SceneObject.SetActive(false);
        parts.Question = ScreenKit.Panel(c, "ImportQuestion", new Vector2(0f, 1f), new Vector2(870, -80), new Vector2(1020, 150));
        var q = parts.Question.Transform;
        parts.QuestionText = ScreenKit.Label(q, "QuestionText", "", Vector2.Zero, new Vector2(24, 10), new Vector2(972, 40), 26, TextAlign.Left);
        parts.QuestionText.AsWritten = true;
        Vector2 ask = new(300, 64);
        parts.Replace = ScreenKit.Button(q, "ReplaceButton", "替换 Replace", Vector2.Zero, new Vector2(24, 66), ask, Key.Y, ScreenKit.AccentColor, 28);
        parts.KeepBoth = ScreenKit.Button(q, "KeepBothButton", "都保留 Keep both", Vector2.Zero, new Vector2(360, 66), ask, Key.N, fontSize: 28);
        parts.CancelImport = ScreenKit.Button(q, "CancelImportButton", "取消 Cancel", Vector2.Zero, new Vector2(696, 66), ask, fontSize: 28);
        parts.Question.SceneObject.SetActive(false);
        parts.Status = ScreenKit.Label(c, "StatusLine", "", new Vector2(0f, 1f), new Vector2(870, -24), new Vector2(1020, 40), 26, TextAlign.Left, new Color(0.85f, 0.9f, 1f));
        ScreenKit.Label(c, "CameraHint", "拖动视角 Drag to look · 滚轮 Wheel to zoom · 方向键 Arrows", new Vector2(1f, 0f), new Vector2(-30, 24), new Vector2(900, 36), 24, TextAlign.Right, new Color(0.75f, 0.75f, 0.8f));

        var logic = new SceneObject("WorkshopLogic", scene);
        var actions = logic.Add<SceneLoadingActions>();
        var bench = logic.Add<WorkshopBench>();
        bench.Parts = parts;
        bench.Camera = parts.Camera;
        parts.Bench = bench;
        parts.Back.Clicked.Add(() => SceneLoadingManager.Instance.LoadSceneWithLoadingScreen(ReturnTo));
        _ = actions;
        return parts;
    }

    /// <summary>A caption and a field to type a name into.</summary>
    static NameField Field(Transform panel, string key, string caption, float y)
    {
        ScreenKit.Label(panel, key + "Label", caption, Vector2.Zero, new Vector2(30, y), new Vector2(300, 36), 24, TextAlign.Left);
        var back = UIBuild.Image(panel, key + "Field", new Color(0.1f, 0.11f, 0.16f, 0.95f));
        back.SceneObject.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(330, y), new Vector2(446, 36), Vector2.Zero);
        var text = UIBuild.Text(back.Transform, "Text", "", 24, TextAlign.Left);
        text.SceneObject.Get<UIRect>()!.Stretch(10, 0, 10, 0);
        text.Color = new Color(1f, 0.95f, 0.8f);
        // the player's own words, not a label to put into the other language
        text.AsWritten = true;
        var field = back.SceneObject.Add<NameField>();
        field.Label = text;
        field.Back = back;
        return field;
    }

    /// <summary>The test ground: a dark field, a concrete pad, posts marking ten-metre steps out from it.</summary>
    static void Ground(Scene scene)
    {
        var kit = new MapKit(scene, night: true);
        MapSky.Install(scene, MapTime.Night, 0.0015f);
        kit.Ground(MapBuild.Grass(new Color(0.22f, 0.3f, 0.2f), 12), 600f);
        var pad = kit.Piece("LaunchPad", Pad);
        kit.Concrete(pad, "Slab", new Vector3(0, 0.05f, 0), new Vector3(4f, 0.1f, 4f));
        var post = new Material("DistancePost", new Color(0.9f, 0.5f, 0.15f)) { Emission = new Color(0.5f, 0.25f, 0.05f) };
        for (int i = 1; i <= 6; i++)
        {
            var m = kit.Piece("Marker" + i, new Vector3(-i * 10f, 0, 0));
            kit.Mesh(m, "Post", kit.Cylinder, post, new Vector3(0, 0.5f, 0), new Vector3(0.15f, 1f, 0.15f));
        }
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            kit.Tree(new Vector3(MathF.Cos(a) * 90f, 0, MathF.Sin(a) * 90f), 1.4f + 0.2f * (i % 3), pine: i % 2 == 0);
        }
        MeshMerger.Merge(scene, kit.Roots);
    }
}

/// <summary>
/// Circles the pad: dragging the view (or the arrow keys) turns round it and up and down, the
/// wheel (or Page Up and Page Down) comes nearer or goes farther. It frames the break height of
/// the firework being designed when asked.
/// </summary>
public sealed class WorkshopCamera : Component
{
    public float Yaw = 20f, Pitch = 12f, Distance = 60f;
    public Vector3 Target = new(0, 20f, 0);
    public const float MinDistance = 8f, MaxDistance = 420f;
    /// <summary>How far the view is moved sideways, against its distance.</summary>
    public float SideShift = 0.3f;

    /// <summary>Look at a firework that breaks <paramref name="height"/> metres up, wide <paramref name="width"/>, from <paramref name="margin"/> metres farther than it takes to see it whole.</summary>
    public void Frame(float height, float width, float margin = 12f)
    {
        Target = new Vector3(0, MathF.Max(2f, height * 0.55f), 0);
        Distance = Math.Clamp(MathF.Max(height, width) * 1.35f + margin, MinDistance, MaxDistance);
        Place();
    }

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (input is null) return;
        float dt = Clock.FrameTime;
        // a drag that starts on the panel works the panel; one that starts on the view turns it,
        // with the mouse or a finger alike
        var at = input.PrimaryPointerPosition;
        bool overUi = input.UIHitTest?.Invoke(at) ?? false;
        if (input.PrimaryPointerWentDown) { _dragging = !overUi; _last = at; }
        else if (_dragging && input.PrimaryPointerDown)
        {
            var d = at - _last;
            Yaw -= d.X * 0.25f;
            Pitch += d.Y * 0.2f;
            _last = at;
        }
        if (!input.PrimaryPointerDown) _dragging = false;
        if (input.IsKeyDown(Key.LeftArrow)) Yaw += 60f * dt;
        if (input.IsKeyDown(Key.RightArrow)) Yaw -= 60f * dt;
        if (input.IsKeyDown(Key.UpArrow)) Pitch += 40f * dt;
        if (input.IsKeyDown(Key.DownArrow)) Pitch -= 40f * dt;
        float zoom = 0f;
        if (!overUi) zoom -= input.Scroll.Y * 0.1f;
        if (input.IsKeyDown(Key.PageUp)) zoom -= dt;
        if (input.IsKeyDown(Key.PageDown)) zoom += dt;
        Distance = Math.Clamp(Distance * MathF.Exp(zoom), MinDistance, MaxDistance);
        Place();
    }

    bool _dragging;
    Vector2 _last;

    void Place()
    {
        Pitch = Math.Clamp(Pitch, -5f, 80f);
        var rot = MathX.Euler(-Pitch, Yaw, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, rot);
        // moved to the left, so what it looks at stands right of the panel
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var at = Target + back * Distance - right * (Distance * SideShift);
        // never under the field
        if (at.Y < 1.5f) at.Y = 1.5f;
        Transform.Position = at;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(Target - right * (Distance * SideShift) - at));
    }
}
