namespace Emberlane.Engine;

/// <summary>
/// Named output levels in decibels. "MasterVolume" scales everything; a source may also name a
/// level of its own (an effects or ambience bus). 0 dB is unity; minus infinity, or anything at or
/// below <see cref="SilenceDecibels"/>, is silence, so a volume slider at 0 (20·log10 0) is mute.
/// </summary>
public sealed class Mixer
{
    public const string MasterParameter = "MasterVolume";

    /// <summary>Levels at or below this are treated as silence.</summary>
    public const float SilenceDecibels = -80f;

    readonly Dictionary<string, float> _decibels = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _gains = new(StringComparer.Ordinal);

    /// <summary>
    /// The level a source without its own <see cref="SoundSource.LevelParameter"/> goes through, by its
    /// clip (the game sorts its sounds into fireworks, world and interface); null for none.
    /// </summary>
    public Func<string, string?>? ClipLevel
    {
        get => _clipLevel;
        set { _clipLevel = value; _levelOfClip.Clear(); }
    }

    Func<string, string?>? _clipLevel;
    readonly Dictionary<SoundClip, string?> _levelOfClip = new(ReferenceEqualityComparer.Instance);

    /// <summary>The level <see cref="ClipLevel"/> gives a clip, worked out once per clip.</summary>
    public string? LevelOfClip(SoundClip? clip)
    {
        if (clip is null || _clipLevel is null) return null;
        if (!_levelOfClip.TryGetValue(clip, out var level))
        {
            level = _clipLevel(clip.Name);
            _levelOfClip[clip] = level;
        }
        return level;
    }

    public Mixer()
    {
        SetDecibels(MasterParameter, 0f);
    }

    /// <summary>Linear gain of the master level.</summary>
    public float MasterGain { get; private set; } = 1f;

    /// <summary>Set a level; a name not seen before is added. NaN is refused and leaves the level as it was.</summary>
    public bool SetDecibels(string name, float decibels)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (float.IsNaN(decibels)) return false;
        _decibels[name] = decibels;
        float gain = DecibelsToGain(decibels);
        _gains[name] = gain;
        if (name == MasterParameter) MasterGain = gain;
        return true;
    }

    public bool TryGetDecibels(string name, out float decibels) => _decibels.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a named level; an unknown or empty name is unity.</summary>
    public float GainOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 1f;
        return _gains.TryGetValue(name, out var g) ? g : 1f;
    }

    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilenceDecibels) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>20·log10 of a linear volume; 0 (or less) gives minus infinity.</summary>
    public static float GainToDecibels(float gain) => gain > 0f ? 20f * MathF.Log10(gain) : float.NegativeInfinity;
}
