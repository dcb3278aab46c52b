namespace Emberlane.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>: a value at a time, with the slopes (value per unit time) on
/// either side. A NaN slope is worked out from the neighbours; an infinite slope holds the value
/// flat until the next key (a step).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = float.NaN, float OutSlope = float.NaN)
{
    public bool HasAutoSlopes => float.IsNaN(InSlope) || float.IsNaN(OutSlope);
}

/// <summary>
/// A value that changes over time through keys, joined by cubic Hermite segments. Before the first
/// key and after the last the curve holds the end value; an empty curve is 0.
/// Slopes left to the curve are chosen so that it never overshoots its keys: a key that is a peak
/// or a trough gets a flat slope, the ends follow their neighbouring segment, so two keys give a
/// straight line.
/// </summary>
[Authored]
public sealed class Curve
{
    CurveKey[] _keys = Array.Empty<CurveKey>();
    // resolved slopes, parallel to _keys
    float[] _in = Array.Empty<float>();
    float[] _out = Array.Empty<float>();
    int _version;

    public Curve() { }

    public Curve(params CurveKey[] keys) => SetKeys(keys);

    /// <summary>A curve that is the same everywhere.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Smooth curve through (time, value) pairs given flat: t0, v0, t1, v1, ...</summary>
    public static Curve Through(params float[] timeValuePairs)
    {
        if (timeValuePairs.Length % 2 != 0) throw new ArgumentException("times and values come in pairs", nameof(timeValuePairs));
        var keys = new CurveKey[timeValuePairs.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new CurveKey(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        return new Curve(keys);
    }

    /// <summary>Bumped on every change, so baked copies of the curve know when to refresh.</summary>
    public int Version => _version;

    public int KeyCount => _keys.Length;

    /// <summary>The key as authored (auto slopes stay NaN).</summary>
    public CurveKey GetKey(int index) => _keys[index];

    /// <summary>The slopes the curve actually uses at a key.</summary>
    public (float inSlope, float outSlope) GetResolvedSlopes(int index) => (_in[index], _out[index]);

    public void SetKeys(ReadOnlySpan<CurveKey> keys)
    {
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("curve keys need finite times and values", nameof(keys));
        _keys = keys.ToArray();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        Resolve();
    }

    /// <summary>Add a key, keeping keys in time order; a key at an existing time replaces it.</summary>
    public void AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
            throw new ArgumentException("curve keys need finite times and values", nameof(key));
        var list = new List<CurveKey>(_keys.Length + 1);
        bool placed = false;
        foreach (var k in _keys)
        {
            if (!placed && k.Time == key.Time) { list.Add(key); placed = true; continue; }
            if (!placed && k.Time > key.Time) { list.Add(key); placed = true; }
            list.Add(k);
        }
        if (!placed) list.Add(key);
        _keys = list.ToArray();
        Resolve();
    }

    public void AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void Clear()
    {
        _keys = Array.Empty<CurveKey>();
        Resolve();
    }

    void Resolve()
    {
        int n = _keys.Length;
        _in = new float[n];
        _out = new float[n];
        for (int i = 0; i < n; i++)
        {
            float auto = AutoSlope(i);
            var k = _keys[i];
            _in[i] = float.IsNaN(k.InSlope) ? auto : k.InSlope;
            _out[i] = float.IsNaN(k.OutSlope) ? auto : k.OutSlope;
        }
        _version++;
    }

    float AutoSlope(int i)
    {
        int n = _keys.Length;
        if (n < 2) return 0f;
        if (i == 0) return Secant(0);
        if (i == n - 1) return Secant(n - 2);
        float d0 = Secant(i - 1), d1 = Secant(i);
        // a peak, trough or plateau stays flat so the curve never swings past its keys
        if (d0 * d1 <= 0f) return 0f;
        float span = _keys[i + 1].Time - _keys[i - 1].Time;
        float m = (_keys[i + 1].Value - _keys[i - 1].Value) / span;
        float limit = 3f * MathF.Min(MathF.Abs(d0), MathF.Abs(d1));
        return MathF.Abs(m) > limit ? MathF.CopySign(limit, m) : m;
    }

    float Secant(int i)
    {
        float dt = _keys[i + 1].Time - _keys[i].Time;
        return dt <= 0f ? 0f : (_keys[i + 1].Value - _keys[i].Value) / dt;
    }

    /// <summary>The value at a time.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // the segment [lo, lo + 1] holding time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[lo + 1];
        float m0 = _out[lo], m1 = _in[lo + 1];
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return a.Value;
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * m0 + h01 * b.Value + h11 * dt * m1;
    }

    /// <summary>Sample the curve evenly over [start, end] into a table (end points included).</summary>
    public void Bake(Span<float> into, float start = 0f, float end = 1f)
    {
        if (into.Length == 0) return;
        if (into.Length == 1) { into[0] = Evaluate(start); return; }
        float step = (end - start) / (into.Length - 1);
        for (int i = 0; i < into.Length; i++) into[i] = Evaluate(start + i * step);
    }
}
