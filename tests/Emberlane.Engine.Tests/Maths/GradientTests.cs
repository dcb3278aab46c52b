/*
 * Checks that a gradient blends its colour stops and its alpha stops as two separate tracks, holds
 * the end stops outside their range, and can step instead of blend. Expected colours are worked
 * out by hand and compared through Near. The last test covers missing stops, version changes and
 * baking.
 */
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Maths;

public sealed class GradientTests
{
    /// <summary>
    /// Compares channel by channel to four decimals, since blended values carry float rounding.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4); Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4); Assert.Equal(expected.A, actual.A, 4);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Colour_and_alpha_blend_linearly_between_stops(float t, float r, float g, float b, float a)
    {
        var grad = Gradient.Between(Color.Red, Color.Blue.WithAlpha(0f));
        Near(new Color(r, g, b, a), grad.Evaluate(t));
    }

    [Fact]
    public void Colour_stops_and_alpha_stops_keep_their_own_times()
    {
        var grad = new Gradient(
            new[] { new ColorStop(0.2f, Color.White), new ColorStop(0.6f, Color.Red), new ColorStop(1f, Color.Black) },
            new[] { new AlphaStop(0f, 0f), new AlphaStop(0.1f, 1f), new AlphaStop(0.9f, 1f), new AlphaStop(1f, 0f) });
        Near(new Color(1, 1, 1, 0), grad.Evaluate(0f));
        Near(new Color(1, 1, 1, 0.5f), grad.Evaluate(0.05f));
        Near(new Color(1, 0.5f, 0.5f, 1), grad.Evaluate(0.4f));
        Near(new Color(0.5f, 0, 0, 1), grad.Evaluate(0.8f));
        // The two tracks are at different points here: colour is 0.35 / 0.4 of the way from red to
        // black, leaving 0.125 red, while alpha is halfway from 1 to 0.
        Near(new Color(0.125f, 0, 0, 0.5f), grad.Evaluate(0.95f));
    }

    [Fact]
    public void Stepped_gradients_hold_each_stop_until_the_next()
    {
        // The colour stops are given out of time order on purpose; evaluation must still find red
        // first and green from 0.5 on.
        var grad = new Gradient(new[] { new ColorStop(0.5f, Color.Green), new ColorStop(0f, Color.Red) },
                                new[] { new AlphaStop(0f, 1f), new AlphaStop(0.8f, 0.2f) }, GradientBlend.Stepped);
        Near(Color.Red, grad.Evaluate(0.49f));
        Near(Color.Green, grad.Evaluate(0.5f));
        Near(Color.Green.WithAlpha(0.2f), grad.Evaluate(0.9f));
    }

    [Fact]
    public void An_empty_gradient_is_opaque_white_and_changes_bump_the_version()
    {
        var grad = new Gradient();
        Near(Color.White, grad.Evaluate(0.3f));
        int v = grad.Version;
        // With no alpha stops the colour stays opaque, and a single colour stop fills the whole
        // range.
        grad.SetStops(new[] { new ColorStop(0, Color.Red) }, Array.Empty<AlphaStop>());
        Assert.True(grad.Version > v);
        Near(Color.Red, grad.Evaluate(0.7f));
        var table = new Color[5];
        Gradient.Fade(Color.Yellow).Bake(table);
        Assert.Equal(new[] { 1f, 0.75f, 0.5f, 0.25f, 0f }, table.Select(c => MathF.Round(c.A, 4)));
    }
}
