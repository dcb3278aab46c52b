/*
 * Checks how the world's random source turns unit draws into ranges and chances. Tests either
 * script the next unit values and compare exact results, or seed the source and check many draws
 * at once. xunit builds a new instance for each test and disposes it afterwards, so scripted
 * values and seeds do not carry over through the world.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Core;

public sealed class RandTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0f, 2f, 5f, 2f)]
    [InlineData(1f, 2f, 5f, 5f)]     // float ranges include the top
    [InlineData(0.5f, -1f, 1f, 0f)]
    public void Scripted_unit_values_map_onto_float_ranges(float unit, float min, float max, float expected)
    {
        _w.Rand.Script(unit);
        Assert.Equal(expected, _w.Rand.Range(min, max), 5);
    }

    /// <summary>
    /// The unit value is spread over max minus min and rounded down: 0.34 of 3 is 1.02, giving 1,
    /// and 0.99 of 2 is 1.98, giving 10 + 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 3, 0)]
    [InlineData(0.34f, 0, 3, 1)]
    [InlineData(1f, 0, 3, 2)]        // integer ranges exclude the top, even for a unit draw of 1
    [InlineData(0.99f, 10, 12, 11)]
    public void Scripted_unit_values_map_onto_integer_ranges(float unit, int min, int max, int expected)
    {
        _w.Rand.Script(unit);
        Assert.Equal(expected, _w.Rand.Range(min, max));
    }

    [Fact]
    public void Chances_pass_at_or_above_the_threshold()
    {
        // One value is used per call, in order: 0.2 equals the threshold and passes, 0.1999 falls
        // just short.
        _w.Rand.Script(0.2f, 0.1999f);
        Assert.True(_w.Rand.Passes(0.2f));
        Assert.False(_w.Rand.Passes(0.2f));
    }

    [Fact]
    public void Seeded_draws_repeat_and_stay_in_range()
    {
        _w.Rand.Seed(7);
        var a = Enumerable.Range(0, 1000).Select(_ => _w.Rand.Value).ToArray();
        // Seeding again with the same number must restart the sequence from its first draw.
        _w.Rand.Seed(7);
        var b = Enumerable.Range(0, 1000).Select(_ => _w.Rand.Value).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(a.Average(), 0.45, 0.55);
        var ints = Enumerable.Range(0, 3000).Select(_ => _w.Rand.Range(0, 3)).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, ints.Distinct().OrderBy(i => i));
    }

    [Fact]
    public void Scripting_refuses_values_outside_the_unit_range()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _w.Rand.Script(1.5f));
    }
}
