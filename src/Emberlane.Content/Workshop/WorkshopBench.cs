using System.Globalization;
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Workshop;

/// <summary>
/// The workshop's logic: the design being edited, what each row of the panel shows and does, the
/// firework standing on the pad (fired again a moment after each change, so a run of clicks fires
/// once), and saving, opening, importing and exporting.
/// </summary>
public sealed class WorkshopBench : Component
{
    public WorkshopScene.Parts? Parts;
    public WorkshopCamera? Camera;

    public WorkshopDesign Design = new();
    /// <summary>Which break the break rows edit (0 to 2).</summary>
    public int Editing;
    /// <summary>Seconds from a change to the firing, so a run of clicks fires once.</summary>
    public float SettleTime = 0.3f;
    /// <summary>Previews kept on the range at once; the oldest is taken away for a new one.</summary>
    public int MaxPreviews = 3;

    [RuntimeState] public readonly List<SceneObject> Previews = new();
    [RuntimeState] public int Fired;
    [RuntimeState] public WorkshopResult? LastResult;
    [RuntimeState] public string Status = "";

    /// <summary>The shared file waiting for the player's answer (replace their item of the same name, or keep both).</summary>
    [RuntimeState] public ImportQuestion? Asking;

    /// <summary>Seconds from the first stars of a break to its picture: long enough for them to fly out to their fullest.</summary>
    public float IconAfterBreak = 0.8f;
    /// <summary>The icon taken of the preview (RGBA, the icons' size), and the design it shows.</summary>
    [RuntimeState] public byte[]? Icon;
    [RuntimeState] public string? IconOf;
    /// <summary>Icons asked of the renderer so far.</summary>
    [RuntimeState] public int IconsAsked;

    SceneObject? _watched;
    string? _watchedDesign;
    readonly List<ParticleEmitter> _watchedStars = new();
    float _starsSince = -1f;
    bool _iconAsked;
    int _iconNumber;

    readonly Queue<string> _drops = new();
    readonly List<SceneObject> _toLight = new();
    readonly List<string> _openable = new();
    int _openIndex;
    float _fireIn = -1f;
    bool _wasTyping;

    protected override void OnStart()
    {
        var parts = Parts!;
        Design = StartingDesign();
        Wire(parts);
        // a name typed by hand stays, whatever the design becomes
        parts.ChineseName.Finished.Add(t => { Design.ChineseName = t; Design.NamedByHand = true; Refresh(); });
        parts.EnglishName.Finished.Add(t => { Design.EnglishName = t; Design.NamedByHand = true; Refresh(); });
        parts.Random.Clicked.Add(() => { Design.Randomise(); Design.NamedByHand = false; Editing = 0; Changed(rename: true); });
        parts.Fire.Clicked.Add(FireNow);
        parts.Save.Clicked.Add(() => Save());
        parts.Open.Clicked.Add(() => Open(_openable.Count > 0 ? _openable[_openIndex] : null));
        parts.Export.Clicked.Add(() => Report(WorkshopStore.Export(Design)));
        parts.Import.Clicked.Add(Import);
        parts.Replace.Clicked.Add(() => Answer(ImportClash.Replace));
        parts.KeepBoth.Clicked.Add(() => Answer(ImportClash.KeepBoth));
        parts.CancelImport.Clicked.Add(() => Answer(ImportClash.Ask));
        foreach (var f in WorkshopScene.TakeWaitingImports()) _drops.Enqueue(f);
        ListOpenable();
        Refresh();
        Frame();
        FireNow();
    }

    static WorkshopDesign StartingDesign()
    {
        var d = new WorkshopDesign { Kind = FireworkKind.Rocket, Calibre = 1.25f };
        d.Breaks[0] = new BreakDesign { Pattern = BurstPattern.Peony, Stars = 150, Main = ItemCatalog.Palette["red"], Second = ItemCatalog.Palette["gold"], ChangeAt = 0.55f, StarLife = 1.9f, Trail = 0.25f };
        d.NameFromDesign(n => WorkshopStore.NameTaken(n, null));
        return d;
    }

    // --- the rows ------------------------------------------------------------------------------------

    void Wire(WorkshopScene.Parts parts)
    {
        foreach (var row in parts.Rows.Values)
        {
            var key = row.Key;
            row.Less.Clicked.Add(() => Step(key, -1));
            row.More.Clicked.Add(() => Step(key, +1));
        }
    }

    BreakDesign Current => Design.Breaks[Math.Clamp(Editing, 0, Design.Breaks.Count - 1)];

    static int Cycle(int i, int by, int count) => ((i + by) % count + count) % count;

    static float Stepped(float v, float by, float lo, float hi) => MathF.Round(Math.Clamp(v + by, lo, hi), 2);

    /// <summary>Step the value of a row by one place up (+1) or down (-1), as its buttons do.</summary>
    public void Step(string key, int by)
    {
        var d = Design;
        var b = Current;
        bool rename = false;
        switch (key)
        {
            case "from":
                if (_openable.Count > 0) _openIndex = Cycle(_openIndex, by, _openable.Count);
                Refresh();
                return;
            case "kind":
                d.Kind = WorkshopDesign.Kinds[Cycle(Array.IndexOf(WorkshopDesign.Kinds, d.Kind), by, WorkshopDesign.Kinds.Length)];
                rename = true;
                break;
            case "calibre" when d.TakesSpray:
                d.Spray.Height = Stepped(d.Spray.Height, 0.5f * by, FountainSpray.MinHeight, FountainSpray.MaxHeight);
                break;
            case "shots" when d.TakesSpray:
                d.Spray.Duration = Stepped(d.Spray.Duration, 5f * by, FountainSpray.MinDuration, FountainSpray.MaxDuration);
                break;
            case "angles" when d.TakesSpray:
                d.Spray.Angle = Stepped(d.Spray.Angle, 5f * by, FountainSpray.MinAngle, FountainSpray.MaxAngle);
                break;
            case "pattern" when d.TakesSpray:
                d.Spray.Pattern = FountainSpray.Patterns[Cycle(Array.IndexOf(FountainSpray.Patterns, d.Spray.Pattern), by, FountainSpray.Patterns.Length)];
                rename = true;
                break;
            case "main" when d.TakesSpray:
                d.Spray.Main = NextColour(d.Spray.Main, by);
                rename = true;
                break;
            case "second" when d.TakesSpray:
                d.Spray.Second = NextColour(d.Spray.Second, by);
                break;
            case "calibre":
                if (!d.TakesCalibre) return;
                int at = 0;
                for (int i = 0; i < ShellFigures.Steps.Length; i++) if (ShellFigures.Steps[i] <= d.Calibre + 0.01f) at = i;
                d.Calibre = ShellFigures.Steps[Math.Clamp(at + by, 0, ShellFigures.Steps.Length - 1)];
                break;
            case "fuse": d.FuseTime = Stepped(d.FuseTime, 0.5f * by, WorkshopDesign.MinFuse, WorkshopDesign.MaxFuse); break;
            case "shots":
                if (!d.TakesShots) return;
                d.Shots = Math.Clamp(d.Shots + by, 1, ShellDesign.MaxShots);
                break;
            case "interval":
                if (!d.TakesShots) return;
                d.Interval = Stepped(d.Interval, 0.05f * by, WorkshopDesign.MinInterval, WorkshopDesign.MaxInterval);
                break;
            case "angles":
                if (!d.TakesAngles) return;
                d.Angles = (ShotAngles)Cycle((int)d.Angles, by, 3);
                break;
            case "breaks":
                if (!d.TakesBreaks) return;
                if (by > 0 && d.Breaks.Count < ShellDesign.MaxBreaks)
                {
                    // a new break differs from the last one, so the shell shows it
                    var next = d.Breaks[^1].Copy();
                    next.Pattern = WorkshopDesign.Patterns[Cycle(Array.IndexOf(WorkshopDesign.Patterns, next.Pattern), 3, WorkshopDesign.Patterns.Length)];
                    (next.Main, next.Second) = (next.Second, next.Main);
                    d.Breaks.Add(next);
                    Editing = d.Breaks.Count - 1;
                }
                else if (by < 0 && d.Breaks.Count > 1)
                {
                    d.Breaks.RemoveAt(d.Breaks.Count - 1);
                    Editing = Math.Min(Editing, d.Breaks.Count - 1);
                }
                else return;
                break;
            case "edit":
                Editing = Cycle(Editing, by, d.Breaks.Count);
                Refresh();
                return;
            case "pattern":
                if (!d.TakesPattern) return;
                b.Pattern = WorkshopDesign.Patterns[Cycle(Array.IndexOf(WorkshopDesign.Patterns, b.Pattern), by, WorkshopDesign.Patterns.Length)];
                rename = Editing == 0;
                break;
            case "stars":
                if (!d.TakesPattern) return;
                // in fives up to fifty, in tens above, landing on round figures
                int stepStars = b.Stars + by <= 50 ? 5 : 10;
                int stars = (int)MathF.Round((b.Stars + by * stepStars) / (float)stepStars) * stepStars;
                b.Stars = Math.Clamp(stars, BreakDesign.MinStars, BreakDesign.MaxStars);
                break;
            case "main":
                b.Main = NextColour(b.Main, by);
                rename = Editing == 0;
                break;
            case "second": b.Second = NextColour(b.Second, by); break;
            case "change": b.ChangeAt = Stepped(b.ChangeAt, 0.1f * by, 0f, 1f); break;
            case "life": b.StarLife = Stepped(b.StarLife, 0.2f * by, BreakDesign.MinLife, BreakDesign.MaxLife); break;
            case "spread":
                if (!d.TakesPattern) return;
                b.Spread = Stepped(b.Spread, 0.1f * by, BreakDesign.MinSpread, BreakDesign.MaxSpread);
                break;
            case "trail":
                if (!d.TakesPattern) return;
                b.Trail = Stepped(b.Trail, 0.1f * by, 0f, 1f);
                break;
            case "page":
                var pages = ItemCatalog.Categories.Where(c => c != "Props").ToArray();
                d.Page = pages[Cycle(Array.IndexOf(pages, d.Page), by, pages.Length)];
                Refresh();
                return;
            default:
                return;
        }
        Changed(rename);
    }

    static Color NextColour(Color c, int by)
    {
        var names = WorkshopDesign.Colours;
        int i = Array.IndexOf(names, WorkshopDesign.ColourName(c));
        return ItemCatalog.Palette[names[Cycle(Math.Max(0, i), by, names.Length)]];
    }

    /// <summary>After a change: new names when the look they come from changed, the panel, the camera, and a firing soon.</summary>
    void Changed(bool rename)
    {
        if (rename && !Design.NamedByHand) Design.NameFromDesign(n => WorkshopStore.NameTaken(n, Design.UserFile));
        Refresh();
        Frame();
        _fireIn = SettleTime;
    }

    string Caption(string key)
    {
        var d = Design;
        var b = Current;
        string F(float v, string unit) => v.ToString("0.##", CultureInfo.InvariantCulture) + unit;
        if (d.TakesSpray)
        {
            var sp = d.Spray;
            switch (key)
            {
                case "calibre": return $"{F(sp.Height, " m")} · {F(MathF.Round(FountainSpray.SpeedFor(sp.Height), 1), " m/s")}";
                case "shots": return F(sp.Duration, " s");
                case "angles": return F(sp.Angle, "°");
                case "pattern": return WorkshopDesign.SprayCaption(sp.Pattern);
                case "main": return WorkshopDesign.ColourCaption(sp.Main);
                case "second": return WorkshopDesign.ColourCaption(sp.Second);
            }
        }
        return key switch
        {
            "from" => _openable.Count == 0 ? "—" : GameLoop.Running.Assets.Load<BaseEntityMetadata>(_openable[_openIndex])?.chineseItemName ?? "—",
            "kind" => WorkshopDesign.KindCaption(d.Kind),
            "calibre" => d.TakesCalibre ? $"{F(d.Calibre, " in")} · {F(MathF.Round(d.Calibre * ShellFigures.MillimetresPerInch), " mm")} · {F(MathF.Round(ShellFigures.BreakHeight(d.Calibre)), " m")}" : "—",
            "fuse" => F(d.FuseTime, " s"),
            "shots" => d.TakesShots ? d.Shots.ToString(CultureInfo.InvariantCulture) : "—",
            "interval" => d.TakesShots ? F(d.Interval, " s") : "—",
            "angles" => d.TakesAngles ? WorkshopDesign.AnglesCaption(d.Angles) : "—",
            "breaks" => d.TakesBreaks ? d.Breaks.Count.ToString(CultureInfo.InvariantCulture) : "—",
            "edit" => d.TakesBreaks ? $"{Editing + 1} / {d.Breaks.Count}" : "—",
            "pattern" => d.TakesPattern ? WorkshopDesign.PatternCaption(b.Pattern) : "—",
            "stars" => d.TakesPattern ? b.Stars.ToString(CultureInfo.InvariantCulture) : "—",
            "main" => d.TakesBreaks ? WorkshopDesign.ColourCaption(b.Main) : "—",
            "second" => d.TakesBreaks ? WorkshopDesign.ColourCaption(b.Second) : "—",
            "change" => d.TakesBreaks ? F(MathF.Round(b.ChangeAt * 100f), " %") : "—",
            "life" => d.TakesBreaks ? F(b.StarLife, " s") : "—",
            "spread" => d.TakesPattern ? $"× {F(b.Spread, "")}" : "—",
            "trail" => d.TakesPattern ? F(MathF.Round(b.Trail * 100f), " %") : "—",
            "page" => d.Page,
            _ => "",
        };
    }

    public void Refresh()
    {
        if (Parts is null) return;
        foreach (var row in Parts.Rows.Values)
        {
            var text = Caption(row.Key);
            row.Value.Text = text;
            bool live = text != "—";
            row.Less.Interactable = row.More.Interactable = live;
            row.Value.Color = live ? Color.White : new Color(0.5f, 0.5f, 0.55f);
            if (row.Key == "main" && live) row.Value.Color = Lighter(Design.TakesSpray ? Design.Spray.Main : Current.Main);
            if (row.Key == "second" && live) row.Value.Color = Lighter(Design.TakesSpray ? Design.Spray.Second : Current.Second);
            // a fountain's rows say what they set for it
            if (row.Label is { } label && Parts.Captions.TryGetValue(row.Key, out var own))
                label.Text = Design.TakesSpray && SprayLabels.TryGetValue(row.Key, out var spray) ? spray : own;
        }
        // the icon shown is the one of the design as it is, or none until it has fired
        if (Parts.Icon is { } icon) icon.SceneObject.SetActive(Icon is not null && IconOf == Design.ToJson());
        Parts.ChineseName.Show(Design.ChineseName);
        Parts.EnglishName.Show(Design.EnglishName);
        if (Parts.Status is { } s) s.Text = Status;
    }

    static readonly Dictionary<string, string> SprayLabels = new()
    {
        ["calibre"] = "喷高 Spray height", ["shots"] = "时长 Duration", ["angles"] = "喷角 Spray angle",
        ["pattern"] = "喷花 Spray", ["main"] = "主色 Colour", ["second"] = "第二色 Second colour",
    };

    static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.25f);

    void Frame()
    {
        if (Camera is null) return;
        var d = Design;
        (float h, float w) = d.TakesCalibre
            ? (ShellFigures.BreakHeight(d.Calibre), ShellFigures.BreakDiameter(d.Calibre))
            : d.Kind switch
            {
                FireworkKind.Cake => (26f, 22f),
                FireworkKind.RomanCandle => (22f, 14f),
                FireworkKind.Zipper => (4f, 6f),
                FireworkKind.Fountain => (d.Spray.Height + 1f, d.Spray.Height * 1.2f),
                _ => (2f, 4f),
            };
        // a fountain is a small thing on the ground: seen from close by, as one stands by it
        Camera.Frame(h, w, d.TakesSpray ? 2f : 12f);
    }

    // --- firing on the pad ---------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Escape leaves the workshop as Backspace does, unless it just ended the typing of a name
        var ui = GameLoop.Current?.ServiceIfPresent<UIService>();
        bool typing = ui?.TypingInto is not null;
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (!typing && !_wasTyping && Parts is not null && input is not null && input.WasKeyPressed(Key.Escape))
        {
            // with a question open, Escape answers it ("cancel") rather than leaving
            if (Asking is not null) Answer(ImportClash.Ask);
            else Parts.Back.Click();
        }
        _wasTyping = typing;
        if (input is not null)
            for (int i = 0; i < input.DroppedFiles.Count && _drops.Count < MaxDropped; i++) _drops.Enqueue(input.DroppedFiles[i]);
        while (Asking is null && _drops.Count > 0) ImportDropped(_drops.Dequeue(), ImportClash.Ask);
        WatchForIcon();
        if (_fireIn >= 0f)
        {
            _fireIn -= Clock.FrameTime;
            if (_fireIn < 0f) FireNow();
        }
        LightWaiting();
    }

    /// <summary>Stand the design on the pad as the inventory would place it, and light it.</summary>
    public void FireNow()
    {
        _fireIn = -1f;
        var item = ItemCatalog.Read(Design.ToJson(), Design.Page, ItemCatalog.UserMark + "workshop-preview", out var reason);
        if (item?.PrefabGameObject is not { } template)
        {
            Say("不能试放 Cannot fire: " + reason);
            return;
        }
        Previews.RemoveAll(static p => !p.IsAlive());
        while (Previews.Count >= Math.Max(1, MaxPreviews))
        {
            SceneObject.Destroy(Previews[0]);
            Previews.RemoveAt(0);
        }
        var at = WorkshopScene.Pad + new Vector3(0, 0.1f + MapBuild.Lift(template), 0);
        var placed = SceneObject.Instantiate(template, at, Quaternion.Identity, FireworksManager.Instance.Transform);
        if (placed.Get<IIgniteable>() is { } lit) lit.beIgiteableObjName = item.chineseItemName ?? "";
        Previews.Add(placed);
        _toLight.Add(placed);
        Fired++;
        Watch(placed);
    }

    // --- the icon: a picture of the preview at its fullest ----------------------------------------

    // the emitters whose particles are the firework's stars (or sparks): not its fuse, motor or rising shells
    static bool IsStars(string name) => name is "Burst" or "Spray" or "Second charge" or "Balls"
        || name.StartsWith("Break", StringComparison.Ordinal) || name.StartsWith("Star ", StringComparison.Ordinal) || name.StartsWith("Fountain ", StringComparison.Ordinal);

    void Watch(SceneObject placed)
    {
        _watched = placed;
        _watchedDesign = Design.ToJson();
        _starsSince = -1f;
        _iconAsked = false;
        _watchedStars.Clear();
        var all = new List<ParticleEmitter>();
        placed.FindAllInChildren(all, includeInactive: true);
        foreach (var e in all) if (IsStars(e.SceneObject.Name)) _watchedStars.Add(e);
    }

    void WatchForIcon()
    {
        if (_iconAsked || _watched is null || !_watched.IsAlive() || _watchedDesign != Design.ToJson()) return;
        int stars = 0;
        foreach (var e in _watchedStars) if (e.IsAlive()) stars += e.ParticleCount;
        if (_starsSince < 0f) { if (stars >= 5) _starsSince = 0f; return; }
        _starsSince += Clock.FrameTime;
        // a break is at its fullest once its stars have flown out; a pouring firework once it has built up
        float wait = Design.TakesBreaks && Design.TakesPattern ? IconAfterBreak : 2.5f;
        if (_starsSince >= wait) TakeIcon();
    }

    /// <summary>Ask the renderer for a picture framing the stars as they are now; headless, no picture comes and the drawn icon stays.</summary>
    void TakeIcon()
    {
        _iconAsked = true;
        var points = new List<Vector3>();
        foreach (var e in _watchedStars)
        {
            if (!e.IsAlive() || e.ParticleCount == 0) continue;
            var pos = e.Positions;
            for (int i = 0; i < pos.Length; i++) points.Add(e.Basics.Space == SimulationSpace.World ? pos[i] : Vector3.Transform(pos[i], e.SimulationToWorld));
        }
        if (points.Count == 0) return;
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        var reach = points.Select(p => Vector3.Distance(p, centre)).OrderBy(d => d).ToList();
        // the stars most of the way out, not the odd one flung far
        float radius = MathF.Max(0.8f, reach[Math.Clamp((int)(reach.Count * 0.9f), 0, reach.Count - 1)]);
        const float fov = 40f;
        var from = Camera?.Transform.Position ?? centre + new Vector3(0, 0, 50f);
        var dir = centre - from;
        dir = dir.LengthSquared() < 1e-4f ? -Vector3.UnitZ : Vector3.Normalize(dir);
        float distance = radius * 1.15f / MathF.Tan(fov * 0.5f * MathF.PI / 180f) + 0.5f;
        var view = new SnapshotView(centre - dir * distance, centre, fov, new Color(0.02f, 0.025f, 0.05f));
        var design = _watchedDesign;
        IconsAsked++;
        GameLoop.Running.Service<Snapshots>().Take(view, ItemIcons.Size, ItemIcons.Size, shot =>
        {
            if (shot is null || design != Design.ToJson()) return;
            Icon = ItemIcons.AsTile(shot);
            IconOf = design;
            ShowIcon();
        });
    }

    void ShowIcon()
    {
        if (Parts?.Icon is not { } image || Icon is null) return;
        var name = $"workshop:icon:{++_iconNumber}";
        GameLoop.Running.Textures.Register(name, new TextureData(name, ItemIcons.Size, ItemIcons.Size, Icon) { Repeat = false });
        image.Texture = name;
        image.SceneObject.SetActive(true);
    }

    // lit from the frame after it was placed, once it listens to its fuse; pressed again until it burns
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

    // --- files ----------------------------------------------------------------------------------------

    void ListOpenable()
    {
        _openable.Clear();
        var report = ItemCatalog.Current;
        if (report is null) return;
        foreach (var path in report.Loaded)
            if (report.Sources.TryGetValue(path, out var src) && ItemCatalog.TryName(src.File.Kind, out FireworkKind k) && WorkshopDesign.Kinds.Contains(k))
                _openable.Add(path);
        _openIndex = Math.Clamp(_openIndex, 0, Math.Max(0, _openable.Count - 1));
    }

    /// <summary>Edit the item at an asset path: a shipped one is edited as a copy, the player's own in place.</summary>
    public bool Open(string? assetPath)
    {
        if (assetPath is null || ItemCatalog.Current?.Sources.TryGetValue(assetPath, out var src) != true) return false;
        var d = WorkshopDesign.FromItemFile(src!.File, src.Category == "Props" ? "newItem" : src.Category);
        d.UserFile = src.IsUsers ? src.FilePath : null;
        // an item keeps its own names while it is changed
        d.NamedByHand = true;
        Design = d;
        Editing = 0;
        Say((src.IsUsers ? "打开 Opened: " : "打开副本 Opened a copy of: ") + d.ChineseName);
        Refresh();
        Frame();
        _fireIn = SettleTime;
        return true;
    }

    /// <summary>Save the design into the player's item folder; it is in the inventory from now on.</summary>
    public WorkshopResult Save()
    {
        var result = WorkshopStore.Save(Design, IconOf is not null && IconOf == Design.ToJson() ? Icon : null);
        Report(result);
        ListOpenable();
        if (result.AssetPath is { } path) _openIndex = Math.Max(0, _openable.IndexOf(path));
        Refresh();
        return result;
    }

    /// <summary>Files of drops waiting to be taken in; more at once are left out.</summary>
    public const int MaxDropped = 16;

    /// <summary>Take in one shared file (dropped onto the window, or from the command line); the player is asked before their own item of the same name is replaced.</summary>
    public WorkshopResult ImportDropped(string file, ImportClash clash)
    {
        var r = WorkshopStore.ImportFile(file, Design.Page == "Props" ? "newItem" : Design.Page, clash);
        LastResult = r;
        if (r.Question is { } q)
        {
            Asking = q;
            ShowQuestion($"「{q.Name}」已在物品中 is already one of your items: 替换 replace it, or keep both?");
            Say("导入 Import: " + Path.GetFileName(file));
            return r;
        }
        if (r.Done)
        {
            ListOpenable();
            if (r.AssetPath is { } path) { Open(path); _openIndex = Math.Max(0, _openable.IndexOf(path)); }
            Say(r.Message);
        }
        else Say($"未导入 Not imported: {Path.GetFileName(file)}: {r.Message}");
        Refresh();
        return r;
    }

    /// <summary>The player's answer to the question about a shared file: replace, keep both, or (Ask) take nothing in.</summary>
    public void Answer(ImportClash clash)
    {
        if (Asking is not { } q) return;
        Asking = null;
        ShowQuestion(null);
        if (clash == ImportClash.Ask) { Say("未导入 Not imported: " + Path.GetFileName(q.Source)); return; }
        ImportDropped(q.Source, clash);
    }

    void ShowQuestion(string? text)
    {
        if (Parts?.Question is not { } panel) return;
        panel.SceneObject.SetActive(text is not null);
        if (text is not null) Parts.QuestionText.Text = text;
    }

    void Import()
    {
        var (taken, refused) = WorkshopStore.Import(Design.Page);
        ListOpenable();
        if (taken.Count > 0 && taken[^1].AssetPath is { } last) Open(last);
        Say($"导入 Imported {taken.Count}, 跳过 skipped {refused.Count} · {WorkshopStore.ImportFolder}");
    }

    void Report(WorkshopResult r)
    {
        LastResult = r;
        Say(r.Done ? r.Message : "未完成 Not done: " + r.Message);
    }

    void Say(string text)
    {
        Status = text;
        if (Parts?.Status is { } s) s.Text = text;
    }
}
