using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Engine;

namespace Emberlane.Content.Workshop;

/// <summary>
/// A firework as the workshop edits it: kind, calibre, fuse, up to three breaks, shots and their
/// angles, its names and the inventory page it goes on. It turns into an item file and back.
/// </summary>
public sealed class WorkshopDesign
{
    /// <summary>The kinds the workshop builds (the propane tank is a prop, not a firework one designs).</summary>
    public static readonly FireworkKind[] Kinds =
    {
        FireworkKind.Rocket, FireworkKind.StrobeRocket, FireworkKind.Whistler, FireworkKind.PreloadedTube,
        FireworkKind.Cake, FireworkKind.RomanCandle, FireworkKind.Zipper, FireworkKind.Fountain, FireworkKind.Firecracker,
    };

    /// <summary>The patterns a break can have: every one the game has but the ground fountain.</summary>
    public static readonly BurstPattern[] Patterns = Enum.GetValues<BurstPattern>().Where(p => p != BurstPattern.Fountain).ToArray();

    /// <summary>The colours offered, by their names in item files.</summary>
    public static readonly string[] Colours = ItemCatalog.Palette.Keys.ToArray();

    public FireworkKind Kind = FireworkKind.Rocket;
    /// <summary>Inches.</summary>
    public float Calibre = 1.25f;
    public float FuseTime = 2f;
    public int Shots = 12;
    public float Interval = 0.4f;
    public ShotAngles Angles = ShotAngles.Straight;
    public List<BreakDesign> Breaks = new() { new BreakDesign() };
    /// <summary>What a fountain sprays: its sparks, colours, height, angle and how long.</summary>
    public FountainSpray Spray = new();
    public string Page = "newItem";
    public string ChineseName = "";
    public string EnglishName = "";

    /// <summary>The names were typed by the player: changes to the design keep them.</summary>
    public bool NamedByHand;

    /// <summary>The player's own file this design was opened from; saving writes it again. Null for a new design or a shipped item's copy.</summary>
    public string? UserFile;

    public bool TakesCalibre => Kind is FireworkKind.Rocket or FireworkKind.StrobeRocket or FireworkKind.Whistler or FireworkKind.PreloadedTube;
    public bool TakesShots => Kind is FireworkKind.Cake or FireworkKind.RomanCandle or FireworkKind.Zipper;
    public bool TakesAngles => Kind is FireworkKind.Cake or FireworkKind.RomanCandle;
    public bool TakesBreaks => Kind is not (FireworkKind.Firecracker or FireworkKind.Fountain);
    /// <summary>Candles and zippers throw stars, not shells: only the colours and lives of their breaks count.</summary>
    public bool TakesPattern => Kind is not (FireworkKind.RomanCandle or FireworkKind.Zipper or FireworkKind.Firecracker or FireworkKind.Fountain);
    /// <summary>A fountain has no breaks: it sprays.</summary>
    public bool TakesSpray => Kind == FireworkKind.Fountain;

    public const float MinFuse = 0.5f, MaxFuse = 10f, MinInterval = 0.1f, MaxInterval = 2f;

    public WorkshopDesign Copy()
    {
        var d = (WorkshopDesign)MemberwiseClone();
        d.Breaks = Breaks.Select(b => b.Copy()).ToList();
        d.Spray = Spray.Copy();
        return d;
    }

    // --- names ---------------------------------------------------------------------------------------

    static readonly Dictionary<string, (string Zh, string En)> ColourWords = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = ("红", "Red"), ["orange"] = ("橙", "Orange"), ["gold"] = ("金", "Gold"), ["yellow"] = ("黄", "Yellow"),
        ["green"] = ("绿", "Green"), ["lime"] = ("青柠", "Lime"), ["cyan"] = ("青", "Cyan"), ["blue"] = ("蓝", "Blue"),
        ["violet"] = ("紫", "Violet"), ["pink"] = ("粉", "Pink"), ["white"] = ("白", "White"), ["silver"] = ("银", "Silver"),
    };

    public static string PatternWord(BurstPattern p) => p switch
    {
        BurstPattern.Peony => "牡丹",
        BurstPattern.Chrysanthemum => "菊花",
        BurstPattern.Willow => "垂柳",
        BurstPattern.Palm => "棕榈",
        BurstPattern.Ring => "光环",
        BurstPattern.Crossette => "十字",
        BurstPattern.Strobe => "闪烁",
        BurstPattern.Crackle => "噼啪",
        BurstPattern.Comet => "彗星",
        BurstPattern.Fountain => "喷泉",
        BurstPattern.Glitter => "金粉",
        _ => p.ToString(),
    };

    public static string PatternCaption(BurstPattern p) => PatternWord(p) + " " + p;

    /// <summary>The word a fountain's sparks give its name, in both languages ("" for plain sparks).</summary>
    public static (string Zh, string En) SprayWords(BurstPattern p) => p switch
    {
        BurstPattern.Glitter => ("闪光", "Glitter"),
        BurstPattern.Crackle => ("噼啪", "Crackling"),
        BurstPattern.ColorChange => ("变色", "Colour-Changing"),
        _ => ("", ""),
    };

    public static string SprayCaption(BurstPattern p) => p switch
    {
        BurstPattern.Glitter => "闪光 Glitter",
        BurstPattern.Crackle => "噼啪 Crackle",
        BurstPattern.ColorChange => "变色 Colour change",
        _ => "火花 Sparks",
    };

    public static string KindCaption(FireworkKind k) => FireworkKit.ChineseName(k) + " " + FireworkKit.ItemName(k);

    public static string AnglesCaption(ShotAngles a) => a switch
    {
        ShotAngles.Fan => "扇形 Fan",
        ShotAngles.Zigzag => "之字 Zigzag",
        _ => "直射 Straight",
    };

    /// <summary>The palette name nearest a colour, for captions and names.</summary>
    public static string ColourName(Color c)
    {
        string best = "white";
        float bestD = float.MaxValue;
        foreach (var (name, p) in ItemCatalog.Palette)
        {
            float d = (p.R - c.R) * (p.R - c.R) + (p.G - c.G) * (p.G - c.G) + (p.B - c.B) * (p.B - c.B);
            if (d < bestD) { bestD = d; best = name; }
        }
        return best;
    }

    public static string ColourCaption(Color c)
    {
        var name = ColourName(c);
        var (zh, en) = ColourWords[name];
        return zh + " " + en;
    }

    /// <summary>Names made from the design: first colour, pattern, kind ("红牡丹冲天炮", "Red Peony Rocket").</summary>
    public (string Zh, string En) MadeNames()
    {
        var kindZh = FireworkKit.ChineseName(Kind);
        var kindEn = FireworkKit.ItemName(Kind);
        if (TakesSpray)
        {
            var (sz, se) = ColourWords[ColourName(Spray.Main)];
            var (wz, we) = SprayWords(Spray.Pattern);
            return (sz + wz + kindZh, string.Join(" ", new[] { se, we, kindEn }.Where(w => w.Length > 0)));
        }
        if (!TakesBreaks || Breaks.Count == 0) return (kindZh, kindEn);
        var b = Breaks[0];
        var (cz, ce) = ColourWords[ColourName(b.Main)];
        if (!TakesPattern) return (cz + kindZh, ce + " " + kindEn);
        return (cz + PatternWord(b.Pattern) + kindZh, ce + " " + b.Pattern + " " + kindEn);
    }

    /// <summary>Give the design its made names, numbered when another item already has them.</summary>
    public void NameFromDesign(Func<string, bool> taken)
    {
        var (zh, en) = MadeNames();
        string z = zh, e = en;
        for (int n = 2; taken(z) && n < 1000; n++) { z = zh + " " + n; e = en + " " + n; }
        ChineseName = z;
        EnglishName = e;
    }

    // --- a pleasing random one -----------------------------------------------------------------------

    // colour pairs that sit well together in the sky: a star colour and the one it turns to
    static readonly (string, string)[] Pairs =
    {
        ("red", "gold"), ("blue", "silver"), ("green", "yellow"), ("violet", "pink"), ("gold", "white"), ("cyan", "blue"),
        ("orange", "red"), ("pink", "white"), ("lime", "green"), ("silver", "violet"), ("red", "white"), ("blue", "violet"),
    };

    /// <summary>A new set of breaks drawn from the game's random source, each one a pattern with the figures it looks best with.</summary>
    public void Randomise()
    {
        if (TakesSpray)
        {
            var rand = GameLoop.Running.Rand;
            var (a, b) = Pairs[rand.Range(0, Pairs.Length)];
            Spray.Pattern = FountainSpray.Patterns[rand.Range(0, FountainSpray.Patterns.Length)];
            // a plain or crackling fountain is gold or silver as the real ones are, most of the time
            if (Spray.Pattern is BurstPattern.Fountain or BurstPattern.Crackle && rand.Passes(0.4f)) a = rand.Passes(0.5f) ? "gold" : "silver";
            Spray.Main = ItemCatalog.Palette[a];
            Spray.Second = ItemCatalog.Palette[b];
            Spray.Height = MathF.Round(rand.Range(2.5f, 6f) * 2f) / 2f;
            Spray.Angle = MathF.Round(rand.Range(10f, 25f));
            Spray.Duration = MathF.Round(rand.Range(20f, 40f) / 5f) * 5f;
            return;
        }
        int count = TakesBreaks ? GameLoop.Running.Rand.Range(1, Kind is FireworkKind.Cake ? 4 : 3) : 1;
        Breaks.Clear();
        for (int i = 0; i < count; i++) Breaks.Add(RandomBreak());
        if (TakesShots) Shots = GameLoop.Running.Rand.Range(6, 25);
        if (TakesAngles) Angles = (ShotAngles)GameLoop.Running.Rand.Range(0, 3);
        Interval = MathF.Round(GameLoop.Running.Rand.Range(0.25f, 0.6f), 2);
    }

    static BreakDesign RandomBreak()
    {
        var pattern = Patterns[GameLoop.Running.Rand.Range(0, Patterns.Length)];
        var (a, b) = Pairs[GameLoop.Running.Rand.Range(0, Pairs.Length)];
        var d = new BreakDesign { Pattern = pattern, Main = ItemCatalog.Palette[a], Second = ItemCatalog.Palette[b] };
        // each pattern has its own look: willows hang long and gold, palms are a few thick comets
        (int lo, int hi, float life, float trail) = pattern switch
        {
            BurstPattern.Willow => (60, 120, 4f, 0.8f),
            BurstPattern.Palm => (8, 16, 2f, 0.9f),
            BurstPattern.Crossette => (12, 24, 0.9f, 0.4f),
            BurstPattern.Crackle => (40, 80, 0.8f, 0.1f),
            BurstPattern.Comet => (5, 12, 1.5f, 0.7f),
            BurstPattern.Strobe => (50, 100, 3f, 0f),
            BurstPattern.Ring => (60, 110, 1.7f, 0.2f),
            BurstPattern.Chrysanthemum => (90, 160, 2.2f, 0.6f),
            BurstPattern.Glitter => (50, 90, 2.4f, 0.5f),
            _ => (110, 200, 1.9f, 0.25f),
        };
        if (pattern == BurstPattern.Willow) { d.Main = ItemCatalog.Palette["gold"]; d.Second = ItemCatalog.Palette[GameLoop.Running.Rand.Passes(0.5f) ? "gold" : b]; }
        d.Stars = GameLoop.Running.Rand.Range(lo, hi + 1);
        d.StarLife = MathF.Round(life * GameLoop.Running.Rand.Range(0.85f, 1.15f), 1);
        d.Trail = MathF.Round(trail, 2);
        d.ChangeAt = MathF.Round(GameLoop.Running.Rand.Range(0.35f, 0.7f), 2);
        d.Spread = MathF.Round(GameLoop.Running.Rand.Range(0.85f, 1.2f), 2);
        return d;
    }

    // --- to and from item files --------------------------------------------------------------------

    public ItemFile ToItemFile()
    {
        var f = new ItemFile
        {
            ItemName = EnglishName,
            ChineseItemName = ChineseName,
            Kind = Kind.ToString(),
            FuseTime = FuseTime,
        };
        if (TakesCalibre) f.Calibre = Calibre;
        if (TakesSpray)
        {
            f.Pattern = Spray.Pattern.ToString();
            f.Main = ColourName(Spray.Main);
            f.Accent = ColourName(Spray.Second);
            f.SprayHeight = Spray.Height;
            f.SprayAngle = Spray.Angle;
            f.Duration = Spray.Duration;
        }
        if (TakesShots) { f.Shots = Shots; f.Interval = Interval; }
        if (TakesAngles) f.Angles = Angles.ToString().ToLowerInvariant();
        if (TakesBreaks)
            f.Breaks = Breaks.Select(b => new ItemBreakFile
            {
                Pattern = TakesPattern ? b.Pattern.ToString() : null,
                Stars = TakesPattern ? b.Stars : null,
                Main = ColourName(b.Main),
                Second = ColourName(b.Second),
                ChangeAt = b.ChangeAt,
                StarLife = b.StarLife,
                Spread = TakesPattern ? b.Spread : null,
                Trail = TakesPattern ? b.Trail : null,
            }).ToArray();
        return f;
    }

    /// <summary>A design for the item a file describes, with the kind's own figures for whatever the file leaves out.</summary>
    public static WorkshopDesign FromItemFile(ItemFile f, string page)
    {
        var d = new WorkshopDesign { Page = page, ChineseName = f.ChineseItemName ?? "", EnglishName = f.ItemName ?? "" };
        if (ItemCatalog.TryName(f.Kind, out FireworkKind kind) && Kinds.Contains(kind)) d.Kind = kind;
        d.FuseTime = Math.Clamp(f.FuseTime ?? 2f, MinFuse, MaxFuse);
        if (f.Calibre is { } c) d.Calibre = Math.Clamp(c, ShellFigures.MinCalibre, ShellFigures.MaxCalibre);
        d.Shots = Math.Clamp(f.Shots ?? f.Effects ?? 12, 1, ShellDesign.MaxShots);
        d.Interval = Math.Clamp(f.Interval ?? 0.4f, MinInterval, MaxInterval);
        if (f.Angles is { } a && ItemDesign.AngleNames.TryGetValue(a, out var angles)) d.Angles = angles;
        if (d.Kind == FireworkKind.Fountain)
        {
            d.Spray.Pattern = ItemCatalog.TryName(f.Pattern, out BurstPattern sp) && FountainSpray.IsSpray(sp) ? sp : BurstPattern.Fountain;
            d.Spray.Main = Colour(f.Main) ?? ItemCatalog.Palette["gold"];
            d.Spray.Second = Colour(f.Accent) ?? d.Spray.Main;
            d.Spray.Height = Math.Clamp(f.SprayHeight ?? d.Spray.Height, FountainSpray.MinHeight, FountainSpray.MaxHeight);
            d.Spray.Angle = Math.Clamp(f.SprayAngle ?? d.Spray.Angle, FountainSpray.MinAngle, FountainSpray.MaxAngle);
            d.Spray.Duration = Math.Clamp(f.Duration ?? d.Spray.Duration, FountainSpray.MinDuration, FountainSpray.MaxDuration);
        }
        d.Breaks.Clear();
        if (f.Breaks is { Length: > 0 } breaks)
        {
            foreach (var b in breaks.Take(ShellDesign.MaxBreaks))
            {
                var main = Colour(b.Main) ?? ItemCatalog.Palette["red"];
                d.Breaks.Add(new BreakDesign
                {
                    Pattern = ItemCatalog.TryName(b.Pattern, out BurstPattern p) ? p : BurstPattern.Peony,
                    Stars = Math.Clamp(b.Stars ?? 120, BreakDesign.MinStars, BreakDesign.MaxStars),
                    Main = main,
                    Second = Colour(b.Second) ?? main,
                    ChangeAt = Math.Clamp(b.ChangeAt ?? 0.6f, 0f, 1f),
                    StarLife = Math.Clamp(b.StarLife ?? 2f, BreakDesign.MinLife, BreakDesign.MaxLife),
                    Spread = Math.Clamp(b.Spread ?? 1f, BreakDesign.MinSpread, BreakDesign.MaxSpread),
                    Trail = Math.Clamp(b.Trail ?? 0.3f, 0f, 1f),
                });
            }
        }
        else
        {
            // an item of the older kind: one pattern, a main and an accent colour
            var main = Colour(f.Main) ?? ItemCatalog.Palette["red"];
            var pattern = ItemCatalog.TryName(f.Pattern, out BurstPattern p) ? p : FireworkKit.DefaultPattern(d.Kind);
            if (pattern == BurstPattern.Fountain) pattern = BurstPattern.Peony;
            d.Breaks.Add(new BreakDesign { Pattern = pattern, Main = main, Second = Colour(f.Accent) ?? main, Stars = (int)Math.Clamp(120 * (f.Scale ?? 1f), BreakDesign.MinStars, BreakDesign.MaxStars) });
        }
        return d;
    }

    static Color? Colour(string? text)
    {
        try { return ItemCatalog.ParseColor(text, "colour"); }
        catch (Exception) { return null; }
    }

    static readonly JsonSerializerOptions WriteOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Chinese names stay readable in the file
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = ItemFileWriteJson.Default,
    };

    public string ToJson() => JsonSerializer.Serialize(ToItemFile(), WriteOptions.GetTypeInfo(typeof(ItemFile))) + "\n";

    /// <summary>A file name for the design in its page folder: its English name in letters and digits only.</summary>
    public string FileStem()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var part in EnglishName.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            foreach (var ch in part)
                if (ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9')
                    sb.Append(sb.Length == 0 || char.IsDigit(ch) ? ch : (part.IndexOf(ch) == 0 ? char.ToUpperInvariant(ch) : ch));
        if (sb.Length == 0) sb.Append("Firework");
        if (sb.Length > 60) sb.Length = 60;
        return sb.ToString();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Kind} {ChineseName} ({Breaks.Count} breaks)");
}

[JsonSerializable(typeof(ItemFile))]
internal partial class ItemFileWriteJson : JsonSerializerContext { }
