namespace Emberlane.Engine;

public enum FloatSourceMode
{
    /// <summary>Always <see cref="FloatSource.Min"/>.</summary>
    Constant,
    /// <summary>A random value between <see cref="FloatSource.Min"/> and <see cref="FloatSource.Max"/>.</summary>
    Range,
    /// <summary><see cref="FloatSource.Curve"/> times <see cref="FloatSource.Max"/>.</summary>
    Curve,
    /// <summary>A random value between <see cref="FloatSource.Curve"/> and <see cref="FloatSource.CurveMax"/>, times <see cref="FloatSource.Max"/>.</summary>
    CurveRange,
}

/// <summary>
/// A number an emitter draws when it needs one: a constant, a random pick in a range, or a curve (or
/// a random pick between two curves) read at the emitter's progress through its cycle.
/// </summary>
[Authored]
public sealed class FloatSource
{
    public FloatSourceMode Mode;
    public float Min;
    public float Max;
    public Curve? Curve;
    public Curve? CurveMax;

    public FloatSource() { }

    public static FloatSource Constant(float value) => new() { Mode = FloatSourceMode.Constant, Min = value, Max = value };
    public static FloatSource Between(float min, float max) => new() { Mode = FloatSourceMode.Range, Min = min, Max = max };
    public static FloatSource Over(Curve curve, float scale = 1f) => new() { Mode = FloatSourceMode.Curve, Curve = curve, Max = scale };
    public static FloatSource BetweenCurves(Curve low, Curve high, float scale = 1f) =>
        new() { Mode = FloatSourceMode.CurveRange, Curve = low, CurveMax = high, Max = scale };

    public static implicit operator FloatSource(float value) => Constant(value);

    /// <summary>The value at progress <paramref name="t"/> (0 to 1) for a unit random draw.</summary>
    public float Evaluate(float t, float unitRandom) => Mode switch
    {
        FloatSourceMode.Constant => Min,
        FloatSourceMode.Range => Min + (Max - Min) * unitRandom,
        FloatSourceMode.Curve => (Curve?.Evaluate(t) ?? 0f) * Max,
        _ => MathX.LerpUnclamped(Curve?.Evaluate(t) ?? 0f, CurveMax?.Evaluate(t) ?? 0f, unitRandom) * Max,
    };

    /// <summary>Whether <see cref="Evaluate"/> uses its random draw.</summary>
    public bool IsRandom => Mode is FloatSourceMode.Range or FloatSourceMode.CurveRange;

    /// <summary>The largest value it can give (for sizing and estimates).</summary>
    public float Largest()
    {
        switch (Mode)
        {
            case FloatSourceMode.Constant: return Min;
            case FloatSourceMode.Range: return MathF.Max(Min, Max);
            default:
                float m = float.MinValue;
                for (int i = 0; i <= 32; i++)
                {
                    float t = i / 32f;
                    m = MathF.Max(m, MathF.Max(Evaluate(t, 0f), Evaluate(t, 1f)));
                }
                return m;
        }
    }
}

public enum ColorSourceMode
{
    Constant,
    /// <summary>A random blend between <see cref="ColorSource.Color"/> and <see cref="ColorSource.ColorMax"/>.</summary>
    Range,
    /// <summary><see cref="ColorSource.Gradient"/> read at the emitter's progress.</summary>
    Gradient,
    /// <summary>A random blend between two gradients read at the emitter's progress.</summary>
    GradientRange,
    /// <summary>A random point of <see cref="ColorSource.Gradient"/>: a palette of colours to pick from.</summary>
    PickFromGradient,
}

/// <summary>A colour an emitter draws for a new particle; see <see cref="FloatSource"/>.</summary>
[Authored]
public sealed class ColorSource
{
    public ColorSourceMode Mode;
    public Color Color = Color.White;
    public Color ColorMax = Color.White;
    public Gradient? Gradient;
    public Gradient? GradientMax;

    public static ColorSource Constant(Color color) => new() { Mode = ColorSourceMode.Constant, Color = color, ColorMax = color };
    public static ColorSource Between(Color a, Color b) => new() { Mode = ColorSourceMode.Range, Color = a, ColorMax = b };
    public static ColorSource Over(Gradient g) => new() { Mode = ColorSourceMode.Gradient, Gradient = g };
    public static ColorSource BetweenGradients(Gradient a, Gradient b) => new() { Mode = ColorSourceMode.GradientRange, Gradient = a, GradientMax = b };
    public static ColorSource PickFrom(Gradient palette) => new() { Mode = ColorSourceMode.PickFromGradient, Gradient = palette };

    public static implicit operator ColorSource(Color color) => Constant(color);

    public Color Evaluate(float t, float unitRandom) => Mode switch
    {
        ColorSourceMode.Constant => Color,
        ColorSourceMode.Range => Lerp(Color, ColorMax, unitRandom),
        ColorSourceMode.Gradient => Gradient?.Evaluate(t) ?? Color,
        ColorSourceMode.GradientRange => Lerp(Gradient?.Evaluate(t) ?? Color, GradientMax?.Evaluate(t) ?? ColorMax, unitRandom),
        _ => Gradient?.Evaluate(unitRandom) ?? Color,
    };

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
