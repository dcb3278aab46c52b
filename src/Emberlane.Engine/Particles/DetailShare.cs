namespace Emberlane.Engine;

/// <summary>
/// The arithmetic of drawing or simulating a share of particles: how many of a group to take, which
/// ones, and how much larger and brighter each taken one is drawn so the picture keeps its light.
/// Used by the particle service's level of detail and by the renderer when a sky is over its cap.
/// </summary>
public static class DetailShare
{
    /// <summary>The most a particle standing for others grows, and brightens.</summary>
    public const float MaxGrow = 1.5f, MaxGlow = 2f;

    /// <summary>
    /// Growth in size and in brightness for one particle standing for <paramref name="standsFor"/>
    /// (1: itself alone). Light adds up over the area drawn, so it grows first and brightens by what
    /// growing does not cover; see-through particles only grow, or they would darken the sky more
    /// than the ones left out did.
    /// </summary>
    public static (float grow, float glow) Gains(float standsFor, bool additive = true)
    {
        if (!(standsFor > 1f)) return (1f, 1f);
        float grow = MathF.Min(MathF.Sqrt(standsFor), MaxGrow);
        float glow = additive ? MathF.Min(standsFor / (grow * grow), MaxGlow) : 1f;
        return (grow, glow);
    }

    /// <summary>
    /// How many of a group of <paramref name="count"/> to take at <paramref name="share"/> (0 to 1);
    /// the fraction left over is carried to the next group, so groups of one are taken in turn rather
    /// than all or none. At least one of a group is taken while the share is above nothing.
    /// </summary>
    public static int Take(int count, double share, ref double carry)
    {
        if (share >= 1.0 || count <= 0) return count;
        double want = count * Math.Max(share, 0.0) + carry;
        int n = Math.Clamp((int)want, share > 0.0 ? 1 : 0, count);
        carry = want - n;
        return n;
    }

    /// <summary>The index of the <paramref name="k"/>-th of <paramref name="taken"/> picked evenly out of <paramref name="count"/>.</summary>
    public static int Pick(int k, int taken, int count) =>
        taken >= count ? k : Math.Min(count - 1, (int)((k + 0.5) * count / taken));
}
