namespace Emberlane.Engine;

/// <summary>
/// Over-lifetime tables baked once for each distinct colour gradient and size curve and shared,
/// read-only, by every emitter of the loop using an equal one. A big show is thousands of clones of
/// a few dozen fireworks, each clone with its own copy of the same gradients: a table of its own
/// each was 5 KB an emitter, made when the firework was placed. Equal means equal to the bit, so a
/// shared table is exactly the one the emitter would have baked. Tables are baked on the particle
/// workers too, so the store locks.
/// </summary>
internal sealed class BakedTables
{
    internal const int Size = 256;
    // a long session of new designs would otherwise keep every table it ever baked
    internal const int MostKept = 4096;

    readonly Dictionary<ulong, List<(ColorStop[] colors, AlphaStop[] alphas, GradientBlend blend, Color[] table)>> _colors = new();
    readonly Dictionary<ulong, List<(CurveKey[] keys, float[] table)>> _sizes = new();
    int _kept;

    /// <summary>Tables made so far (for measuring and tests).</summary>
    public int Baked { get; private set; }

    public Color[] For(Gradient g)
    {
        var colors = g.ColorStops;
        var alphas = g.AlphaStops;
        ulong h = Start;
        foreach (var c in colors) h = Mix(Mix(Mix(Mix(Mix(h, c.Time), c.Color.R), c.Color.G), c.Color.B), c.Color.A);
        h = Mix(h, (ulong)colors.Length);
        foreach (var a in alphas) h = Mix(Mix(h, a.Time), a.Alpha);
        h = Mix(Mix(h, (ulong)alphas.Length), (ulong)g.Blend);
        lock (this)
        {
            if (_colors.TryGetValue(h, out var list))
                foreach (var e in list)
                    if (e.blend == g.Blend && Same(e.colors, colors) && Same(e.alphas, alphas)) return e.table;
            var table = new Color[Size];
            g.Bake(table);
            Keep();
            if (list is null) _colors[h] = list = new(1);
            list.Add((colors.ToArray(), alphas.ToArray(), g.Blend, table));
            return table;
        }
    }

    public float[] For(Curve c)
    {
        ulong h = Start;
        int n = c.KeyCount;
        for (int i = 0; i < n; i++)
        {
            var k = c.GetKey(i);
            h = Mix(Mix(Mix(Mix(h, k.Time), k.Value), k.InSlope), k.OutSlope);
        }
        h = Mix(h, (ulong)n);
        lock (this)
        {
            if (_sizes.TryGetValue(h, out var list))
                foreach (var e in list)
                    if (Same(e.keys, c)) return e.table;
            var table = new float[Size];
            c.Bake(table);
            Keep();
            var keys = new CurveKey[n];
            for (int i = 0; i < n; i++) keys[i] = c.GetKey(i);
            if (list is null) _sizes[h] = list = new(1);
            list.Add((keys, table));
            return table;
        }
    }

    /// <summary>Forget every table; emitters keep the ones they hold.</summary>
    public void Clear()
    {
        lock (this)
        {
            _colors.Clear();
            _sizes.Clear();
            _kept = 0;
        }
    }

    void Keep()
    {
        Baked++;
        if (++_kept <= MostKept) return;
        _colors.Clear();
        _sizes.Clear();
        _kept = 1;
    }

    const ulong Start = 1469598103934665603UL;
    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
    static ulong Mix(ulong h, float v) => Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v));

    static bool Bits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    static bool Same(ColorStop[] kept, ReadOnlySpan<ColorStop> now)
    {
        if (kept.Length != now.Length) return false;
        for (int i = 0; i < kept.Length; i++)
        {
            var a = kept[i]; var b = now[i];
            if (!Bits(a.Time, b.Time) || !Bits(a.Color.R, b.Color.R) || !Bits(a.Color.G, b.Color.G) || !Bits(a.Color.B, b.Color.B) || !Bits(a.Color.A, b.Color.A)) return false;
        }
        return true;
    }

    static bool Same(AlphaStop[] kept, ReadOnlySpan<AlphaStop> now)
    {
        if (kept.Length != now.Length) return false;
        for (int i = 0; i < kept.Length; i++)
            if (!Bits(kept[i].Time, now[i].Time) || !Bits(kept[i].Alpha, now[i].Alpha)) return false;
        return true;
    }

    static bool Same(CurveKey[] kept, Curve now)
    {
        if (kept.Length != now.KeyCount) return false;
        for (int i = 0; i < kept.Length; i++)
        {
            var a = kept[i]; var b = now.GetKey(i);
            if (!Bits(a.Time, b.Time) || !Bits(a.Value, b.Value) || !Bits(a.InSlope, b.InSlope) || !Bits(a.OutSlope, b.OutSlope)) return false;
        }
        return true;
    }
}
