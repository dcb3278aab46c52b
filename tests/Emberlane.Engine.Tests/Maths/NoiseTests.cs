/*
 * Checks Perlin noise by its properties instead of fixed sample values: range, spread, smoothness,
 * repeatability and tiling. Grid supplies the sample points for the statistical and smoothness
 * tests.
 */
using Emberlane.Engine;

namespace Emberlane.Engine.Tests.Maths;

public sealed class NoiseTests
{
    /// <summary>
    /// Gives 120 x 120 points whose uneven spacing avoids sitting on whole numbers, where the noise
    /// is a flat 0.5. X runs from about -10 to 10 and y lies near -1000, so negative coordinates
    /// are covered too.
    /// </summary>
    static IEnumerable<(float x, float y)> Grid()
    {
        for (int i = -60; i < 60; i++)
            for (int j = -60; j < 60; j++)
                yield return (i * 0.173f + 0.01f, j * 0.211f - 1000.3f + i * 0.05f);
    }

    [Fact]
    public void Values_stay_in_the_unit_range_and_use_most_of_it()
    {
        var vs = Grid().Select(p => Noise.Perlin(p.x, p.y)).ToArray();
        Assert.All(vs, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(vs.Average(), 0.45, 0.55);
        Assert.True(vs.Min() < 0.25f && vs.Max() > 0.75f, $"{vs.Min()} .. {vs.Max()}");
        double sd = Math.Sqrt(vs.Average(v => (v - 0.5) * (v - 0.5)));
        Assert.InRange(sd, 0.05, 0.3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-120f, 45f)]
    public void Lattice_points_sit_at_one_half(float x, float y)
    {
        Assert.Equal(0.5f, Noise.Perlin(x, y), 5);
    }

    [Fact]
    public void Noise_is_smooth_repeatable_and_tiles_every_256_units()
    {
        foreach (var (x, y) in Grid().Take(2000))
        {
            float v = Noise.Perlin(x, y);
            Assert.Equal(v, Noise.Perlin(x, y));
            Assert.True(MathF.Abs(Noise.Perlin(x + 1e-3f, y) - v) < 5e-3f);
            Assert.True(MathF.Abs(Noise.Perlin(x, y + 1e-3f) - v) < 5e-3f);
            // Two decimals only, because adding 256 to x rounds away some of its fraction.
            Assert.Equal(v, Noise.Perlin(x + 256f, y), 2);
        }
        // it is not the same along the two axes
        Assert.NotEqual(Noise.Perlin(0.3f, 0.7f), Noise.Perlin(0.7f, 0.3f));
        // NaN input gives the middle value instead of spreading NaN to the caller.
        Assert.Equal(0.5f, Noise.Perlin(float.NaN, 1f));
    }
}
