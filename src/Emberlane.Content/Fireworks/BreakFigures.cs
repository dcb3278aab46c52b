using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// What a placed firework will do in the sky, for whoever wants to frame it: how high it breaks
/// above where it stands and how wide. Ground pieces (zippers, firecrackers, tanks) say so.
/// </summary>
public sealed class BreakFigures : Component
{
    public float Inches;
    /// <summary>Metres above the firework where its burst is at its fullest.</summary>
    public float BreakHeight;
    /// <summary>Metres from the middle of the burst to its edge.</summary>
    public float BreakRadius;
    public BurstPattern Pattern;
    /// <summary>The highest it may break: a rocket's motor burns a tenth longer or shorter than its nominal time and it flies on a little before bursting.</summary>
    public float HighestBreak;

    public void Set(FireworkKind kind, Calibre c, BurstPattern pattern)
    {
        Inches = c.Inches;
        Pattern = pattern;
        (BreakHeight, BreakRadius) = kind switch
        {
            FireworkKind.Firecracker or FireworkKind.PropaneTank => (1f, 3f),
            FireworkKind.Zipper => (2f, 4f),
            FireworkKind.Fountain => (3f, 2f),
            FireworkKind.RomanCandle => (18f, 4f),
            _ when pattern == BurstPattern.Mine => (c.BreakHeight * 0.5f, c.BreakHeight * 0.2f),
            _ => (c.BreakHeight, c.BreakRadius),
        };
        HighestBreak = BreakHeight * (kind is FireworkKind.Rocket or FireworkKind.StrobeRocket ? 1.35f : 1.1f);
    }
}
