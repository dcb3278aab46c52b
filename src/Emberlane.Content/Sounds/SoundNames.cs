namespace Emberlane.Content.Sounds;

/// <summary>
/// Names of the game's built-in sounds. Each is a clip at "AudioClip/&lt;name&gt;" and a sound group
/// of the same name; a file "&lt;name&gt;.wav" or "&lt;name&gt;.ogg" in the sounds folder replaces it.
/// </summary>
public static class SoundNames
{
    public const string BangSmall = "bang_small";
    public const string BangMedium = "bang_medium";
    public const string BangLarge = "bang_large";
    public const string Crackle = "crackle";
    public const string WhistleRise = "whistle_rise";
    public const string WhistleFall = "whistle_fall";
    /// <summary>The buzzing hum of a hummer's star whirling round, made to loop while the star burns.</summary>
    public const string Hum = "hum";
    public const string FuseHiss = "fuse_hiss";
    public const string ThrustRoar = "thrust_roar";
    public const string RocketLaunch = "rocket_launch";
    public const string CakeShot = "cake_shot";
    public const string FireLoop = "fire_loop";
    public const string TorchBurner = "torch_burner";
    public const string SwitchClickOn = "switch_click_on";
    public const string SwitchClickOff = "switch_click_off";
    public const string PlacePop = "place_pop";
    public const string FreezeClunk = "freeze_clunk";
    public const string FuseLineStrip = "fuse_line_strip";
    public const string ImpactKnockLight = "impact_knock_light";
    public const string ImpactKnockHeavy = "impact_knock_heavy";
    public const string LampOn = "lamp_on";
    public const string LampOff = "lamp_off";
    public const string NightAmbience = "night_ambience";

    /// <summary>Groups that pick one of several sounds: any bang, any knock, either click.</summary>
    /// <summary>
    /// The mixer level a clip of the bank goes through: the fireworks' own sounds, the world's
    /// (fire, knocks, lamps, the night), or the interface's clicks and pops.
    /// </summary>
    public static string? LevelOf(string clipName)
    {
        static bool Is(string clip, string name) => clip.StartsWith(name, StringComparison.Ordinal);
        if (Is(clipName, AnyBang) || Is(clipName, Crackle) || Is(clipName, "whistle") || Is(clipName, Hum) || Is(clipName, FuseHiss)
            || Is(clipName, ThrustRoar) || Is(clipName, RocketLaunch) || Is(clipName, CakeShot) || Is(clipName, TorchBurner))
            return GlobalSettings.FireworksVolumeKey;
        if (Is(clipName, FireLoop) || Is(clipName, AnyImpactKnock) || Is(clipName, "lamp") || Is(clipName, NightAmbience))
            return GlobalSettings.WorldVolumeKey;
        if (Is(clipName, AnySwitchClick) || Is(clipName, PlacePop) || Is(clipName, FreezeClunk) || Is(clipName, FuseLineStrip))
            return GlobalSettings.InterfaceVolumeKey;
        return null;
    }

    public const string AnyBang = "bang";
    public const string AnyImpactKnock = "impact_knock";
    public const string AnySwitchClick = "switch_click";

    public static readonly IReadOnlyList<string> All = new[]
    {
        BangSmall, BangMedium, BangLarge, Crackle, WhistleRise, WhistleFall, Hum, FuseHiss, ThrustRoar,
        RocketLaunch, CakeShot, FireLoop, TorchBurner, SwitchClickOn, SwitchClickOff, PlacePop,
        FreezeClunk, FuseLineStrip, ImpactKnockLight, ImpactKnockHeavy, LampOn, LampOff, NightAmbience,
    };

    /// <summary>The sounds made to run seamlessly in a loop.</summary>
    public static readonly IReadOnlyList<string> Loops = new[] { Hum, FuseHiss, FireLoop, TorchBurner, NightAmbience };
}
