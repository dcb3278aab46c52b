namespace Emberlane.Content.Fireworks;

/// <summary>
/// The size of a shell (or a rocket's head, or a cake's tube) in inches across, and the figures a
/// display shell of that size has: it rises about 30 m per inch, breaks about 11 m across per inch,
/// and a bigger shell carries more stars. Everything here is plain arithmetic, so a test can hold
/// the particles a shell makes against the same figures.
/// </summary>
public readonly record struct Calibre(float Inches)
{
    public const float MetresRisenPerInch = 30f;
    public const float MetresAcrossPerInch = 11f;
    public const float Gravity = 9.81f;
    /// <summary>Share of its speed a rising shell loses to the air each second.</summary>
    public const float ShellDrag = 0.35f;

    /// <summary>The size a burst has when nothing says otherwise.</summary>
    public static readonly Calibre Standard = new(1.75f);

    /// <summary>The smallest and largest shells the kit builds.</summary>
    public const float Smallest = 0.5f, Largest = 6f;

    /// <summary>A calibre from the older burst-size factor (1 is the standard size).</summary>
    public static Calibre FromScale(float scale) => new(Math.Clamp(Standard.Inches * scale, Smallest, Largest));

    /// <summary>Metres above the mortar where it breaks.</summary>
    public float BreakHeight => MetresRisenPerInch * Inches;

    /// <summary>Metres across the ball of stars at its fullest.</summary>
    public float BreakDiameter => MetresAcrossPerInch * Inches;

    public float BreakRadius => BreakDiameter * 0.5f;

    /// <summary>Stars of a full round break (a peony); other patterns take a share of it.</summary>
    public int Stars => Math.Max(12, (int)MathF.Round(70f * MathF.Pow(Inches, 1.4f)));

    /// <summary>
    /// Speed a star leaves the break with so that, slowed by <paramref name="drag"/>, it has flown out
    /// to the break's radius after <paramref name="seconds"/>: r = v/k (1 - e^(-k t)).
    /// </summary>
    public float StarSpeed(float drag, float seconds, float reach = 1f)
    {
        float r = BreakRadius * reach;
        if (drag <= 1e-4f) return r / MathF.Max(0.05f, seconds);
        return r * drag / (1f - MathF.Exp(-drag * seconds));
    }

    /// <summary>
    /// The mortar's launch: the speed out of the tube and the seconds to the top of the climb, for a
    /// shell slowed by <see cref="ShellDrag"/> to top out at <see cref="BreakHeight"/>. With linear drag
    /// k the climb tops out at t* = ln(1 + k v0 / g) / k, at height (v0 - g t*) / k.
    /// </summary>
    public (float Speed, float Seconds) Lift()
    {
        float want = BreakHeight, k = ShellDrag, g = Gravity;
        float lo = 1f, hi = 400f;
        for (int i = 0; i < 60; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Apex(mid, k, g).Height < want) lo = mid; else hi = mid;
        }
        float v0 = 0.5f * (lo + hi);
        return (v0, Apex(v0, k, g).Seconds);
    }

    static (float Height, float Seconds) Apex(float v0, float k, float g)
    {
        float t = MathF.Log(1f + k * v0 / g) / k;
        return ((v0 - g * t) / k, t);
    }
}
