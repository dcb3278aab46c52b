namespace Emberlane.Engine;

/// <summary>What a quality level turns on and how far it scales the costly parts of a frame.</summary>
public sealed record QualityLevel(
    string Name,
    bool SunShadows,
    int ShadowMapSize,
    bool Bloom,
    int BloomPasses,
    int MaxParticles,
    int MaxPointLights,
    bool MotionBlurAllowed);

/// <summary>
/// The graphics quality levels, lowest first (shared and fixed), and the one a loop uses. Changing the level announces
/// itself through <see cref="Changed"/>; the renderer picks the new values up at the next frame.
/// </summary>
public sealed class GraphicsQuality
{
    public static readonly IReadOnlyList<QualityLevel> Levels = new[]
    {
        new QualityLevel("Low", SunShadows: false, ShadowMapSize: 0, Bloom: false, BloomPasses: 0, MaxParticles: 6000, MaxPointLights: 4, MotionBlurAllowed: false),
        new QualityLevel("Medium", SunShadows: false, ShadowMapSize: 0, Bloom: true, BloomPasses: 1, MaxParticles: 16000, MaxPointLights: 8, MotionBlurAllowed: true),
        new QualityLevel("High", SunShadows: true, ShadowMapSize: 2048, Bloom: true, BloomPasses: 2, MaxParticles: 40000, MaxPointLights: 16, MotionBlurAllowed: true),
    };

    int _index = Levels.Count - 1;

    public int CurrentIndex => _index;
    public QualityLevel Current => Levels[_index];

    public static string[] Names
    {
        get
        {
            var n = new string[Levels.Count];
            for (int i = 0; i < n.Length; i++) n[i] = Levels[i].Name;
            return n;
        }
    }

    /// <summary>Called with the new level's index after it changes.</summary>
    public readonly Signal<int> Changed = new();

    /// <summary>
    /// Switch to a level. An index outside the list is refused with an error line and changes
    /// nothing. <paramref name="applyExpensiveChanges"/> is accepted for the settings screen; every
    /// change here is applied at the next frame either way.
    /// </summary>
    public bool SetLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Levels.Count)
        {
            Log.Error($"Quality level {index} does not exist; there are {Levels.Count} levels");
            return false;
        }
        if (index == _index) return true;
        _index = index;
        Changed.Invoke(index);
        return true;
    }

    /// <summary>The level whose name matches, ignoring case; -1 when there is none.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Levels.Count; i++)
            if (string.Equals(Levels[i].Name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
