using System.Text.Json.Serialization;

namespace Emberlane.Content.Items;

/// <summary>
/// One inventory item as written in its JSON file under content/items/&lt;Category&gt;/. Only
/// <see cref="Kind"/> and <see cref="ChineseItemName"/> are required; everything else falls back to
/// the kind's own defaults. Colours are "#rrggbb" or a palette name ("red", "gold", …).
/// </summary>
public sealed class ItemFile
{
    /// <summary>English name; reported as the placed object's name. Defaults to the kind's.</summary>
    public string? ItemName { get; set; }
    /// <summary>What the player sees: slot label, display name, the name tasks count by.</summary>
    public string? ChineseItemName { get; set; }
    /// <summary>A firework kind (Rocket, Cake, …) or a prop kind (Crate, HayBale, …).</summary>
    public string? Kind { get; set; }

    public string? Main { get; set; }
    public string? Accent { get; set; }
    /// <summary>The burst: Peony, Chrysanthemum, Willow, Palm, Ring, Crossette, Strobe, Crackle, Comet, Glitter, Fountain (and for a fountain: Fountain, Glitter, Crackle, ColorChange), Dahlia, Kamuro, Horsetail, DoubleRing, Brocade, Mine, Salute, MultiBreak, ColorChange, Fish, Hummer, Spinner.</summary>
    public string? Pattern { get; set; }
    public float? Scale { get; set; }
    /// <summary>Inches across the shell or the rocket's head (0.5 to 6): it breaks about 30 m up and 11 m wide per inch.</summary>
    public float? Calibre { get; set; }
    public float? FuseTime { get; set; }
    public float? ThrustTime { get; set; }
    public float? Thrust { get; set; }
    public int? Effects { get; set; }
    public float? Interval { get; set; }

    /// <summary>Sound names (the game's bank): the burst or bang, and the launch or motor.</summary>
    public ItemSounds? Sounds { get; set; }

    /// <summary>Props: size in metres (x, y, z) and mass in kilograms.</summary>
    public float[]? Size { get; set; }
    public float? Mass { get; set; }
    /// <summary>Props: whether a blast or fire sets it burning, and whether enough damage breaks it; by default as the kind is.</summary>
    public bool? Flammable { get; set; }
    public bool? Breakable { get; set; }

    /// <summary>How the inventory picture is drawn; by default from the kind and colours.</summary>
    public ItemIconFile? Icon { get; set; }

    /// <summary>Up to three breaks, each its own stars; cakes fire them in turn, one a shot.</summary>
    public ItemBreakFile[]? Breaks { get; set; }
    /// <summary>Cakes and candles: how many shots, and how the tubes lean (straight, fan, zigzag).</summary>
    public int? Shots { get; set; }
    public string? Angles { get; set; }

    /// <summary>Fountains: metres the sparks climb (1 to 8), the half-angle of the spray in degrees (5 to 40) and the seconds it sprays (5 to 60).</summary>
    public float? SprayHeight { get; set; }
    public float? SprayAngle { get; set; }
    public float? Duration { get; set; }
}

/// <summary>One break of a shell: what its stars look like and do.</summary>
public sealed class ItemBreakFile
{
    public string? Pattern { get; set; }
    public int? Stars { get; set; }
    /// <summary>The stars' first colour and the one they turn to, at <see cref="ChangeAt"/> of their life (0 to 1).</summary>
    public string? Main { get; set; }
    public string? Second { get; set; }
    public float? ChangeAt { get; set; }
    /// <summary>Seconds a star burns.</summary>
    public float? StarLife { get; set; }
    /// <summary>Width of the break against the calibre's own (1 is the calibre's figure).</summary>
    public float? Spread { get; set; }
    /// <summary>How long a tail each star draws, 0 (none) to 1.</summary>
    public float? Trail { get; set; }
}

public sealed class ItemSounds
{
    public string? Burst { get; set; }
    public string? Launch { get; set; }
}

public sealed class ItemIconFile
{
    /// <summary>Background colour of the picture.</summary>
    public string? Background { get; set; }
    /// <summary>A shape other than the kind's own (one of the kind names).</summary>
    public string? Shape { get; set; }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(ItemFile))]
internal partial class ItemFileJson : JsonSerializerContext { }
