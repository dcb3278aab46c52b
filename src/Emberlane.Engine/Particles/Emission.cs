using System.Numerics;

namespace Emberlane.Engine;

/// <summary>A group of particles emitted at once, possibly repeated.</summary>
public readonly record struct Burst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.01f, float Probability = 1f, bool Forever = false)
{
    public Burst(float time, int count) : this(time, count, count) { }

    /// <summary>The count drawn for one cycle, given a unit random draw.</summary>
    public int CountFor(float unitRandom)
    {
        int lo = Math.Max(0, Math.Min(MinCount, MaxCount)), hi = Math.Max(0, Math.Max(MinCount, MaxCount));
        int n = lo + (int)MathF.Floor(unitRandom * (hi - lo + 1));
        return n > hi ? hi : n;
    }
}

/// <summary>How many particles are made and when.</summary>
[Authored]
public sealed class EmissionSettings
{
    /// <summary>Switches emission without starting or stopping the emitter.</summary>
    public bool Enabled = true;
    /// <summary>Particles per second, read at the emitter's progress through its cycle.</summary>
    public FloatSource RateOverTime = 10f;
    /// <summary>Particles per metre the emitter (or a followed particle) moves: trails.</summary>
    public FloatSource RateOverDistance = 0f;
    public Burst[] Bursts = Array.Empty<Burst>();
}
