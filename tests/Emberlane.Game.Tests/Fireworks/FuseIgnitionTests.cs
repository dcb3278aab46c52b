using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Wearing the threshold down, catching, and heat cutting the remaining time.</summary>
public sealed class FuseIgnitionTests
{
    const string AfterCatch = "点燃之后";

    static (TestWorld w, Fuse fuse, Journal j) Lit(FuseKit.Options? o = null)
    {
        var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse(o);
        var j = new Journal();
        FuseKit.Listen(fuse, j);
        w.Step(1); // first frame: the fuse settles (put out, collider sized)
        w.Logs.Clear();
        return (w, fuse, j);
    }

    // threshold 50; "keep" draw 0 leaves the remaining time alone once the fuse has caught
    [Theory]
    [InlineData(49.9f, 0.2f, false, 0.1f)]   // just short of the threshold
    [InlineData(50f, 0.2f, true, 0f)]        // a draw exactly at the chance passes
    [InlineData(50f, 1f, true, 0f)]
    [InlineData(50f, 0.19f, false, 50f)]     // the one call in five that has no effect
    [InlineData(50f, 0f, false, 50f)]
    [InlineData(80f, 0.5f, true, -30f)]
    [InlineData(-10f, 0.5f, false, 60f)]     // a negative force makes the fuse harder to light
    public void One_call_wears_the_threshold_down_unless_the_draw_skips_it(float force, float draw, bool catches, float threshold)
    {
        var (w, fuse, j) = Lit();
        using var _ = w;
        w.ScriptRandom(draw, 0f);
        fuse.Ignite(force);

        Assert.Equal(threshold, fuse.IgnitionThreshold, 3);
        Assert.Equal(catches, fuse.IsIgnited);
        Assert.Equal(catches ? new[] { "ignited" } : Array.Empty<string>(), j.Lines);
        Assert.Equal(catches ? 1 : 0, w.Logs.Count(AfterCatch));
        Assert.Equal(4f, fuse._remainingFuseTime);
        Assert.Equal(catches ? 0 : 1, GameLoop.Running.Rand.ScriptedLeft); // the time draw is only made once caught
    }

    [Fact]
    public void Repeated_small_calls_catch_the_fuse_once_their_sum_reaches_the_threshold()
    {
        var (w, fuse, j) = Lit();
        using var _ = w;
        // ten calls of 6: the third draw skips, so the fuse catches on the tenth call (9 x 6 = 54)
        float[] draws = { 0.5f, 0.5f, 0.1f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f };
        foreach (var d in draws)
        {
            w.ScriptRandom(d);
            fuse.Ignite(6f);
            Assert.False(fuse.IsIgnited);
        }
        Assert.Equal(2f, fuse.IgnitionThreshold, 3);
        w.ScriptRandom(0.5f, 0.3f); // passes, then keeps the time
        fuse.Ignite(6f);
        Assert.True(fuse.IsIgnited);
        Assert.Equal(new[] { "ignited" }, j.Lines);
        Assert.Equal(0, GameLoop.Running.Rand.ScriptedLeft);
    }

    // frame time 0.02: the cut is 0.02 x force. Draws: pass, keep-or-cut, floor.
    [Theory]
    [InlineData(4f, 100f, 0.49f, 0f, 4f)]        // the keep draw: unchanged
    [InlineData(4f, 100f, 0.5f, 0.5f, 2f)]       // 4 - 2 = 2, above the 0.1 floor
    [InlineData(4f, 250f, 0.5f, 0.5f, 0.1f)]     // 4 - 5 < floor: the floor
    [InlineData(4f, 195f, 0.5f, 1f, 0.2f)]       // 4 - 3.9 = 0.1 < floor 0.2: the floor
    [InlineData(4f, -100f, 0.5f, 0.5f, 4f)]      // 4 + 2 is more than the fuse time: capped
    [InlineData(4f, float.MaxValue, 0.5f, 0.25f, 0.05f)]
    public void Heat_on_catching_cuts_the_time_between_a_random_floor_and_the_fuse_time(
        float fuseTime, float force, float cutDraw, float floorDraw, float expected)
    {
        var (w, fuse, _) = Lit(new FuseKit.Options { FuseTime = fuseTime });
        using var __ = w;
        fuse.IgnitionThreshold = -1000f; // already caught, whatever the force
        w.ScriptRandom(0.5f, cutDraw, floorDraw);
        fuse.Ignite(force);
        Assert.Equal(expected, fuse._remainingFuseTime, 4);
        Assert.True(fuse.IsIgnited);
        Assert.Equal(cutDraw < 0.5f ? 1 : 0, GameLoop.Running.Rand.ScriptedLeft); // no floor is drawn when the time is kept
    }

    [Theory]
    [InlineData(0.1f, 0.9f, 0.9f, false, 4f)]     // the skip draw: nothing happens
    [InlineData(0.5f, 0.4f, 0.9f, true, 4f)]      // caught, full time
    [InlineData(0.5f, 0.6f, 0.5f, true, 0.1f)]    // caught, cut to the floor
    [InlineData(0.5f, 0.6f, 0f, true, 0f)]        // caught, floor 0: burns down inside the call
    public void The_largest_force_catches_an_unlit_fuse_four_times_in_five(float passDraw, float cutDraw, float floorDraw, bool catches, float remaining)
    {
        var (w, fuse, j) = Lit();
        using var _ = w;
        w.ScriptRandom(passDraw, cutDraw, floorDraw);
        fuse.Ignite(3.4028235e38f);
        bool spent = remaining == 0f;
        Assert.Equal(catches && !spent, fuse.IsIgnited);
        Assert.Equal(spent, fuse.IsUsed);
        Assert.Equal(remaining, fuse._remainingFuseTime, 4);
        Assert.Equal(catches ? 1 : 0, j.Count("ignited"));
        Assert.Equal(spent ? 1 : 0, j.Count("completed"));
    }

    [Fact]
    public void Heating_a_burning_fuse_keeps_shortening_it_and_can_lengthen_a_nearly_spent_one_to_the_floor()
    {
        var (w, fuse, j) = Lit();
        using var _ = w;
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        Assert.True(fuse.IsIgnited);

        fuse._remainingFuseTime = 0.05f;
        w.ScriptRandom(0.9f, 0.9f, 1f); // pass, cut, floor 0.2
        fuse.Ignite(1f);                 // 0.05 - 0.02 = 0.03 < 0.2
        Assert.Equal(0.2f, fuse._remainingFuseTime, 4);
        Assert.Equal(2, w.Logs.Count(AfterCatch));

        // heat that skips the threshold still reaches a fuse whose threshold is gone
        w.ScriptRandom(0f, 0.9f, 0f);
        fuse.Ignite(5f);                 // 0.2 - 0.1 = 0.1, floor 0
        Assert.Equal(0.1f, fuse._remainingFuseTime, 4);
        Assert.Equal(new[] { "ignited" }, j.Lines);
    }

    [Fact]
    public void A_nan_force_changes_nothing()
    {
        var (w, fuse, j) = Lit();
        using var _ = w;
        w.ScriptRandom(0.5f);
        fuse.Ignite(float.NaN);
        Assert.Equal(50f, fuse.IgnitionThreshold);
        Assert.False(fuse.IsIgnited);
        Assert.Empty(j.Lines);
    }
}
