namespace Emberlane.Engine;

/// <summary>A colour at a point of a <see cref="Gradient"/> (time 0 to 1); its alpha is ignored.</summary>
public readonly record struct ColorStop(float Time, Color Color);

/// <summary>An opacity at a point of a <see cref="Gradient"/> (time 0 to 1).</summary>
public readonly record struct AlphaStop(float Time, float Alpha);

public enum GradientBlend
{
    /// <summary>Colours fade linearly from stop to stop.</summary>
    Smooth,
    /// <summary>Each stop's colour holds until the next stop.</summary>
    Stepped,
}

/// <summary>
/// A colour that changes from time 0 to 1, made of colour stops and alpha stops kept apart so the
/// fade of a spark can be authored independently of its hue. Without colour stops it is white,
/// without alpha stops opaque; outside the stops the end values hold.
/// </summary>
[Authored]
public sealed class Gradient
{
    ColorStop[] _colors = Array.Empty<ColorStop>();
    AlphaStop[] _alphas = Array.Empty<AlphaStop>();
    GradientBlend _blend;
    int _version;

    public Gradient() { }

    public Gradient(ColorStop[] colors, AlphaStop[] alphas, GradientBlend blend = GradientBlend.Smooth)
    {
        _blend = blend;
        SetStops(colors, alphas);
    }

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color from, Color to) =>
        new(new[] { new ColorStop(0, from), new ColorStop(1, to) }, new[] { new AlphaStop(0, from.A), new AlphaStop(1, to.A) });

    /// <summary>One colour, fading from <paramref name="startAlpha"/> to <paramref name="endAlpha"/>.</summary>
    public static Gradient Fade(Color color, float startAlpha = 1f, float endAlpha = 0f) =>
        new(new[] { new ColorStop(0, color) }, new[] { new AlphaStop(0, startAlpha), new AlphaStop(1, endAlpha) });

    public int Version => _version;
    public ReadOnlySpan<ColorStop> ColorStops => _colors;
    public ReadOnlySpan<AlphaStop> AlphaStops => _alphas;

    public GradientBlend Blend
    {
        get => _blend;
        set { _blend = value; _version++; }
    }

    public void SetStops(ReadOnlySpan<ColorStop> colors, ReadOnlySpan<AlphaStop> alphas)
    {
        _colors = colors.ToArray();
        _alphas = alphas.ToArray();
        // stable order: stops at the same time keep their authored order
        _colors = _colors.Select((s, i) => (s, i)).OrderBy(p => p.s.Time).ThenBy(p => p.i).Select(p => p.s).ToArray();
        _alphas = _alphas.Select((s, i) => (s, i)).OrderBy(p => p.s.Time).ThenBy(p => p.i).Select(p => p.s).ToArray();
        _version++;
    }

    public Color Evaluate(float time)
    {
        float r = 1f, g = 1f, b = 1f, a = 1f;
        var cs = _colors;
        if (cs.Length > 0)
        {
            int n = cs.Length;
            Color c;
            if (n == 1 || !(time > cs[0].Time)) c = cs[0].Color;
            else if (time >= cs[n - 1].Time) c = cs[n - 1].Color;
            else
            {
                int lo = 0, hi = n - 1;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (cs[mid].Time <= time) lo = mid; else hi = mid;
                }
                var c0 = cs[lo].Color;
                if (_blend == GradientBlend.Stepped) c = c0;
                else
                {
                    var c1 = cs[lo + 1].Color;
                    float span = cs[lo + 1].Time - cs[lo].Time;
                    float f = span > 0f ? (time - cs[lo].Time) / span : 1f;
                    c = new Color(c0.R + (c1.R - c0.R) * f, c0.G + (c1.G - c0.G) * f, c0.B + (c1.B - c0.B) * f);
                }
            }
            r = c.R; g = c.G; b = c.B;
        }
        var al = _alphas;
        if (al.Length > 0)
        {
            int n = al.Length;
            if (n == 1 || !(time > al[0].Time)) a = al[0].Alpha;
            else if (time >= al[n - 1].Time) a = al[n - 1].Alpha;
            else
            {
                int lo = 0, hi = n - 1;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (al[mid].Time <= time) lo = mid; else hi = mid;
                }
                float a0 = al[lo].Alpha;
                if (_blend == GradientBlend.Stepped) a = a0;
                else
                {
                    float span = al[lo + 1].Time - al[lo].Time;
                    float f = span > 0f ? (time - al[lo].Time) / span : 1f;
                    a = a0 + (al[lo + 1].Alpha - a0) * f;
                }
            }
        }
        return new Color(r, g, b, a);
    }

    /// <summary>Sample the gradient evenly over [0, 1] into a table (both ends included).</summary>
    public void Bake(Span<Color> into)
    {
        if (into.Length == 0) return;
        if (into.Length == 1) { into[0] = Evaluate(0f); return; }
        float step = 1f / (into.Length - 1);
        for (int i = 0; i < into.Length; i++) into[i] = Evaluate(i * step);
    }
}
