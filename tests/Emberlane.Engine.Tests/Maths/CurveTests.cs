/*
 * Checks curve evaluation between and beyond keys, the slopes a curve works out for itself or is
 * given, key editing and baking. Curves come from Linear, Through, Constant or explicit CurveKey
 * values, and are judged by sampling Evaluate rather than by their inner form. Expected values are
 * compared with small tolerances where float rounding can enter.
 */
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Maths;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void Two_keys_make_a_straight_line_held_flat_beyond_the_ends(float t, float expected)
    {
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);
    }

    [Fact]
    public void A_curve_passes_through_its_keys_without_overshooting_them()
    {
        var c = Curve.Through(0f, 0f, 0.2f, 4f, 0.5f, 5f, 0.7f, 1f, 1f, 1.5f);
        for (int i = 0; i < c.KeyCount; i++) Assert.Equal(c.GetKey(i).Value, c.Evaluate(c.GetKey(i).Time), 5);
        // between keys it stays inside their values, and a peak key stays the peak
        for (int i = 0; i + 1 < c.KeyCount; i++)
        {
            var a = c.GetKey(i); var b = c.GetKey(i + 1);
            for (int s = 0; s <= 50; s++)
            {
                float v = c.Evaluate(a.Time + (b.Time - a.Time) * s / 50f);
                Assert.InRange(v, MathF.Min(a.Value, b.Value) - 1e-4f, MathF.Max(a.Value, b.Value) + 1e-4f);
            }
        }
        // The key at index 2 has lower neighbours on both sides (4 and 1 against 5), so its slope
        // must be 0 both ways; any other slope would carry the curve above 5 next to it.
        Assert.Equal((0f, 0f), c.GetResolvedSlopes(2));   // the peak at 0.5 is flat
    }

    [Fact]
    public void Rising_keys_give_a_rising_smooth_curve()
    {
        var c = Curve.Through(0f, 0f, 0.1f, 3f, 0.6f, 3.5f, 1f, 10f);
        // float.MinValue lets the first sample pass the rising check. The kink check compares two
        // successive steps, so it starts at s = 2, when two real steps exist.
        float last = float.MinValue, lastStep = 0f;
        for (int s = 0; s <= 400; s++)
        {
            float v = c.Evaluate(s / 400f);
            Assert.True(v >= last - 1e-5f, $"falls at {s / 400f}");
            if (s > 1) Assert.True(MathF.Abs((v - last) - lastStep) < 0.05f, $"kinks at {s / 400f}");
            lastStep = s > 0 ? v - last : 0f;
            last = v;
        }
    }

    [Fact]
    public void Given_slopes_are_used_and_an_infinite_slope_makes_a_step()
    {
        // The last two arguments are the slopes into and out of the key. Leaving at 1 and arriving
        // at -1 over a unit span gives t(1 - t), hence 0.25 at the middle.
        var hump = new Curve(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(1f, 0f, -1f, 0f));
        Assert.Equal(0.25f, hump.Evaluate(0.5f), 5);
        Assert.Equal(1f, (hump.Evaluate(1e-3f) - hump.Evaluate(0f)) / 1e-3f, 2);

        // The infinite outgoing slope holds the value 2 right up to time 1, where the next key
        // takes over with 7.
        var step = new Curve(new CurveKey(0f, 2f, 0f, float.PositiveInfinity), new CurveKey(1f, 7f));
        Assert.Equal(2f, step.Evaluate(0.999f));
        Assert.Equal(7f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_can_be_added_in_any_order_and_changes_bump_the_version()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(0.5f));
        int v0 = c.Version;
        c.AddKey(1f, 4f);
        c.AddKey(0f, 2f);
        c.AddKey(1f, 6f);   // replaces the key at 1
        Assert.Equal(2, c.KeyCount);
        Assert.Equal(new[] { 0f, 1f }, new[] { c.GetKey(0).Time, c.GetKey(1).Time });
        // Halfway between 2 and the replaced value 6; the first value given for time 1 would have
        // led to 3.
        Assert.Equal(4f, c.Evaluate(0.5f), 4);
        Assert.True(c.Version > v0);
        Assert.Equal(3f, Curve.Constant(3f).Evaluate(-5f));
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1f));
        // Through reads time and value pairs, so an odd count of numbers is refused.
        Assert.Throws<ArgumentException>(() => Curve.Through(0f, 1f, 2f));
    }

    [Fact]
    public void Baking_samples_the_curve_evenly_ends_included()
    {
        var c = Curve.Through(0f, 1f, 0.5f, 3f, 1f, 0f);
        var table = new float[11];
        c.Bake(table);
        // Eleven entries span ten equal gaps, so entry i belongs to time i / 10 and the last one
        // to time 1.
        for (int i = 0; i < table.Length; i++) Assert.Equal(c.Evaluate(i / 10f), table[i], 5);
    }
}
