namespace Emberlane.Engine;

/// <summary>
/// A loop's random source (each loop owns one; inside a component <c>Rand</c> is its loop's). Float draws include both ends, integer draws exclude the top.
/// Tests can seed it or script the next unit draws: a scripted value v in [0, 1] stands for the
/// next draw and maps onto any range the same way a generated one would.
/// </summary>
public sealed class Rand
{
    ulong _state = 0x9E3779B97F4A7C15UL;
    readonly Queue<float> _scripted = new();

    public Rand() => Seed(12345);

    public Rand(int seed) => Seed(seed);

    /// <summary>Restart the generator from a seed; scripted values are kept.</summary>
    public void Seed(int seed)
    {
        // splitmix the seed so small seeds still give well-mixed states; zero is not a valid state
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
    }

    /// <summary>Queue unit values (0 to 1) that the next draws return before the generator resumes.</summary>
    public void Script(params float[] unitValues)
    {
        foreach (var v in unitValues)
        {
            if (!(v >= 0f && v <= 1f)) throw new ArgumentOutOfRangeException(nameof(unitValues), v, "scripted draws are unit values in [0, 1]");
            _scripted.Enqueue(v);
        }
    }

    /// <summary>Scripted values not yet drawn.</summary>
    public int ScriptedLeft => _scripted.Count;

    public void ClearScript() => _scripted.Clear();

    ulong NextBits()
    {
        // xorshift64*
        ulong x = _state;
        x ^= x >> 12; x ^= x << 25; x ^= x >> 27;
        _state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>A uniform draw in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            if (_scripted.Count > 0) return _scripted.Dequeue();
            return (NextBits() >> 40) / (float)((1 << 24) - 1);
        }
    }

    /// <summary>A uniform draw in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>A uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        long span = (long)max - min;
        if (_scripted.Count > 0)
        {
            var v = _scripted.Dequeue();
            long k = (long)MathF.Floor(v * span);
            if (k >= span) k = span - 1;
            return (int)(min + k);
        }
        return (int)(min + (long)((NextBits() >> 11) % (ulong)span));
    }

    /// <summary>True when a unit draw is at or above the threshold (a draw below it fails).</summary>
    public bool Passes(float threshold) => Value >= threshold;

    /// <summary>A uniform point inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A uniform direction.</summary>
    public System.Numerics.Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float l = p.Length();
            if (l > 1e-4f) return p / l;
        }
    }
}
