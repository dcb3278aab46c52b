/*
 * Checks DayNightCycle and its modules through a fixture that wires a cycle, a sun on two pivots
 * and a clock label into a test world. Settings mostly go onto the cycle while its object is still
 * inactive; Start switches it on, and time then moves by stepping the world or by calling Advance
 * with chosen seconds. Two values run side by side: timeOfDay, a fraction from 0 to 1 that turns
 * the sun, and elapsedTime, the real seconds behind the clock text. The world belongs to the test
 * instance and ends with Dispose.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Environment;

/// <summary>The sky clock: how fast the day runs, what the clock says, where the sun stands and how bright it is.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class DayNightCycleTests : IDisposable
{
    // a power of two, so the seconds add up exactly and the clock's minutes do not slip
    readonly TestWorld _w = new() { FrameTime = 1f / 16f };
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With false the cycle keeps its default curve, with true it gets a constant one; both must
    /// give the same speed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_half_minute_day_with_an_even_curve_grows_a_thirtieth_a_second_and_reads_six_at_seven_and_a_half(bool flatCurve)
    {
        var f = new DayNightFixture(_w);
        if (flatCurve) f.Cycle.timeCurve = Curve.Constant(1f);
        f.Start();
        _w.Step();
        // A day of 86400 seconds squeezed into 30 real seconds runs 86400 / 30 = 2880 times as
        // fast.
        Assert.Equal(2880f, f.Cycle.timeScale, 2);
        // The reading is taken after the first step, so the growth is measured over sixteen full
        // frames and start-up does not count.
        float before = f.Cycle.timeOfDay;
        _w.RunFor(1f);
        Assert.Equal(1f / 30f, f.Cycle.timeOfDay - before, 4);

        // One frame and one second have already run, so both are taken off to land on 7.5 s in
        // total. That is a quarter of the 30-second day, hence 06 : 00.
        _w.RunFor(7.5f - 1f - _w.FrameTime);
        Assert.Equal(7.5f, f.Cycle.elapsedTime, 4);
        Assert.Equal(0.25f, f.Cycle.timeOfDay, 3);
        Assert.Equal("06 : 00", f.Clock.Text);
    }

    // 1/60 s is not exact in binary: summed in single precision, these frames drift the clock
    [Theory]
    [InlineData(90f, 60, "16 : 00")]     // an hour of a 90-minute day is 16 hours on the clock
    [InlineData(90f, 30, "08 : 00")]
    [InlineData(20f, 15, "18 : 00")]
    public void An_hour_of_sixtieth_second_frames_moves_the_clock_by_exactly_its_share_of_the_day(float dayMinutes, int realMinutes, string expected)
    {
        var f = new DayNightFixture(_w);
        f.Cycle.TargetDayLength = dayMinutes;
        f.Cycle.timeCurve = Curve.Constant(1f);
        f.Start();
        // Sixty minutes make 216000 frames, enough for a small rounding error per frame to show.
        // Advance is called directly, so the world's own frame time plays no part.
        int frames = realMinutes * 60 * 60;
        for (int i = 0; i < frames; i++) f.Cycle.Advance(1f / 60f);
        Assert.Equal(expected, f.Clock.Text);
        Assert.Equal(realMinutes * 60f, f.Cycle.elapsedTime, 2);
        // For 60 minutes of a 90-minute day this is 0.66667, and two thirds of 24 hours is the 16
        // : 00 in the table.
        Assert.Equal(realMinutes / dayMinutes, f.Cycle.timeOfDay, 5);
    }

    /// <summary>A day of 24 real minutes: one real second is one minute on the clock.</summary>
    [Theory]
    [InlineData(13 * 60f, false, "01 : 00 pm")]
    [InlineData(12 * 60f, false, "12 : 00 am")]
    [InlineData(20f, false, "00 : 20 am")]
    [InlineData(23 * 60f + 59f, false, "11 : 59 pm")]
    [InlineData(13 * 60f, true, "13 : 00")]
    [InlineData(9 * 60f + 5f, true, "09 : 05")]
    public void The_clock_shows_the_real_time_through_the_day(float elapsed, bool use24, string expected)
    {
        var f = new DayNightFixture(_w);
        // 24 minutes are 1440 seconds, as many as a day has minutes, so 545 elapsed seconds (9 *
        // 60 + 5) read 09 : 05.
        f.Cycle.TargetDayLength = 24f;
        f.Cycle.use24Clock = use24;
        f.Cycle.elapsedTime = elapsed;
        f.Start();
        // An advance of zero writes the label without moving the time, so the text belongs to
        // exactly the elapsed seconds set above.
        f.Cycle.Advance(0f);
        Assert.Equal(expected, f.Clock.Text);
    }

    /// <summary>
    /// The hour is printed as given, without wrapping at 24, and the am or pm mark follows the flag
    /// and not the hour. Hour 30 is still within the kept texts; hour 60 is past them.
    /// </summary>
    [Theory]
    [InlineData(9, 5, true, false, "09 : 05")]
    [InlineData(9, 5, false, false, "09 : 05 am")]
    [InlineData(9, 5, false, true, "09 : 05 pm")]
    [InlineData(30, 0, true, false, "30 : 00")]
    [InlineData(60, 7, true, false, "60 : 07")]
    public void Each_clock_text_is_made_once_and_handed_out_again(int hour, int minute, bool use24, bool pm, string expected)
    {
        var first = DayNightCycle.ClockString(hour, minute, use24, pm);
        Assert.Equal(expected, first);
        var second = DayNightCycle.ClockString(hour, minute, use24, pm);
        Assert.Equal(expected, second);
        // within two days the same text object comes back; past them it is made afresh
        Assert.Equal(hour < 48, ReferenceEquals(first, second));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_a_form_is_prepared_every_minute_of_the_day_comes_without_allocating(bool use24)
    {
        // Preparation comes before the first reading of the counter, so the cost of building the
        // texts is not counted against the lookups.
        DayNightCycle.PrepareClockTexts(use24);
        // The 24-hour form is checked for hours 0 to 24 and the 12-hour form for 0 to 12; hour 24
        // can appear when a day outlasts its target length.
        int hours = use24 ? 25 : 13;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int checkedTexts = 0;
        for (int hour = 0; hour < hours; hour++)
            for (int minute = 0; minute < 60; minute++)
            {
                var am = DayNightCycle.ClockString(hour, minute, use24, pm: false);
                var pm = DayNightCycle.ClockString(hour, minute, use24, pm: true);
                // Only a count is kept inside the loop. An assertion here could allocate on this
                // thread and spoil the measurement.
                checkedTexts += am.Length > 0 && pm.Length > 0 ? 2 : 0;
            }
        // The counter is read before the assertions run, for the same reason. The expected counts
        // are 25 * 60 * 2 = 3000 texts, or 1560 in the 12-hour form.
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(hours * 60 * 2, checkedTexts);
        Assert.Equal(0, used);
        Assert.Equal(use24 ? "23 : 59" : "11 : 59 pm", DayNightCycle.ClockString(use24 ? 23 : 11, 59, use24, pm: true));
    }

    /// <summary>The clock is rewritten when its form or its label changes, not only when the minute does.</summary>
    [Fact]
    public void Switching_the_clocks_form_or_label_shows_the_time_at_once()
    {
        var f = new DayNightFixture(_w);
        f.Cycle.TargetDayLength = 24f;
        f.Cycle.elapsedTime = 5 * 60f;
        f.Start();
        f.Cycle.Advance(0f);
        Assert.Equal("05 : 00", f.Clock.Text);

        // The minute stays the same through all the advances of zero, so a rewrite that looked
        // only at the minute would leave the old text standing.
        f.Cycle.use24Clock = false;
        f.Cycle.Advance(0f);
        Assert.Equal("05 : 00 am", f.Clock.Text);

        var other = Emberlane.Engine.UI.UIBuild.Text(f.Clock.Transform.Parent!, "OtherClock", "-- : --");
        // The new label starts with a text of its own, so the time can only get there by being
        // written again.
        f.Cycle.clockText = other;
        f.Cycle.Advance(0f);
        Assert.Equal("05 : 00 am", other.Text);
    }

    [Fact]
    public void The_clock_follows_real_time_not_the_sun()
    {
        var f = new DayNightFixture(_w);
        f.Cycle.TargetDayLength = 24f;
        // The sun is put at three quarters of the day while elapsedTime stays 0. A clock read from
        // the sun would show 18 : 00.
        f.Cycle.TimeOfDay = 0.75f;
        f.Start();
        f.Cycle.Advance(0f);
        Assert.Equal("00 : 00", f.Clock.Text);
    }

    /// <summary>Time of day, the sun's height factor, its light with the default base 1 and variation 1.5.</summary>
    [Theory]
    [InlineData(0.5f, 1f, 2.5f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0f, 1f)]
    [InlineData(0.8f, 0f, 1f)]
    [InlineData(0.375f, 0.70711f, 2.06066f)]
    public void The_sun_turns_with_the_day_and_shines_by_how_high_it_stands(float timeOfDay, float height, float light)
    {
        var f = new DayNightFixture(_w);
        f.Cycle.TimeOfDay = timeOfDay;
        // Pausing keeps the step from moving the time, so the angles match the table exactly while
        // sun and modules are still updated.
        f.Cycle.pause = true;
        var moonObj = _w.Object("Moon");
        moonObj.SetActive(false);
        var moon = moonObj.Add<MoonModule>();
        moon.moon = moonObj.Add<LightSource>();
        moon.baseIntensity = 0.4f;
        f.Start();
        moonObj.Transform.SetParent(f.Cycle.Transform, keepWorldPose: false);
        // The moon's object stays inactive and is not the cycle's own, so the module is registered
        // by hand instead of joining when enabled.
        f.Cycle.AddModule(moon);
        _w.Step();

        Assert.Equal(timeOfDay * 360f, AngleAbout(f.Daily.LocalRotation, Vector3.UnitZ), 2);
        Assert.Equal(height, f.Cycle.intensity, 4);
        Assert.Equal(light, f.Sun.Intensity, 4);
        // The moon takes what the sun leaves, over a floor of 0.05: at height 0.70711 that is
        // 0.29289 * 0.4 + 0.05 = 0.16716.
        Assert.Equal((1f - height) * 0.4f + 0.05f, moon.moon.Intensity, 4);
    }

    [Theory]
    [InlineData(0, 100, -20f)]
    [InlineData(50, 100, 20f)]
    [InlineData(25, 100, 0f)]
    [InlineData(3, 0, -20f)] // a year of no days does not divide by nothing: every day is the first
    public void The_season_tilts_the_suns_path(int day, int yearLength, float tilt)
    {
        var f = new DayNightFixture(_w);
        f.Cycle.maxSeasonalTilt = 20f;
        f.Cycle.YearLength = yearLength;
        f.Cycle.DayNumber = day;
        f.Start();
        _w.Step();
        var expected = MathX.Euler(tilt, 0f, 0f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. The dot product is then near 1 for equal rotations whichever sign comes out.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, f.Season.LocalRotation)) > 0.99999f, $"day {day}: {MathX.ToEuler(f.Season.LocalRotation)}");
    }

    /// <summary>
    /// Day numbers run from 0 up to and including YearLength: day 99 of 100 leads to day 100, and
    /// only the end of day 100 turns the year.
    /// </summary>
    [Theory]
    [InlineData(40, 100, 41, 0)]
    [InlineData(99, 100, 100, 0)]
    [InlineData(100, 100, 0, 1)]
    public void A_day_ending_starts_the_next_and_the_year_turns_after_the_last(int day, int yearLength, int nextDay, int years)
    {
        var f = new DayNightFixture(_w);
        f.Cycle.DayNumber = day;
        f.Cycle.YearLength = yearLength;
        // One frame adds 0.0625 / 30, about 0.0021, to the time of day, so 0.999 passes 1 within
        // the single step.
        f.Cycle.TimeOfDay = 0.999f;
        f.Cycle.elapsedTime = 29.9f;
        f.Start();
        _w.Step();
        Assert.Equal(nextDay, f.Cycle.dayNumber);
        Assert.Equal(years, f.Cycle.yearNumber);
        // The elapsed seconds restart at exactly zero with the new day; the part of the frame
        // beyond the day's end is not carried into them.
        Assert.Equal(0f, f.Cycle.elapsedTime);
        Assert.InRange(f.Cycle.timeOfDay, 0f, 0.01f);
    }

    [Fact]
    public void Paused_the_time_and_clock_stand_while_the_modules_still_hear_the_sun()
    {
        var f = new DayNightFixture(_w);
        var module = f.Cycle.SceneObject.Add<RecordingModule>();
        f.Cycle.TimeOfDay = 0.4f;
        f.Start();
        _w.Step(3);
        string clock = f.Clock.Text;
        f.Cycle.pause = true;
        float time = f.Cycle.timeOfDay, elapsed = f.Cycle.elapsedTime;
        int heard = module.Heard.Count;
        _w.Step(10);
        Assert.Equal(time, f.Cycle.timeOfDay);
        Assert.Equal(elapsed, f.Cycle.elapsedTime);
        Assert.Equal(clock, f.Clock.Text);
        Assert.Equal(heard + 10, module.Heard.Count);
        Assert.All(module.Heard.Skip(heard), h => Assert.Equal(f.Cycle.intensity, h));
        // A sun well above the horizon makes the comparison of heights meaningful; at night it
        // would only compare zeros.
        Assert.True(f.Cycle.intensity > 0.5f);
    }

    [Fact]
    public void A_day_slower_than_its_target_shows_an_hour_past_23_before_it_wraps()
    {
        var f = new DayNightFixture(_w);
        // fast in the morning, slow at night: the sampled mean runs a little above the true one
        f.Cycle.timeCurve = Curve.Linear(0f, 1.5f, 1f, 0.5f);
        f.Start();
        int latest = -1;
        bool wrapped = _w.RunUntil(() =>
        {
            var text = f.Clock.Text;
            // The label is empty until its first update, so its length is checked before the hour
            // is parsed. The highest hour seen is kept because the text starts over after the
            // wrap.
            if (text.Length >= 2) latest = Math.Max(latest, int.Parse(text[..2]));
            return f.Cycle.dayNumber > 0;
        }, maxSeconds: 40f);
        Assert.True(wrapped);
        Assert.True(latest >= 24, $"the clock reached only {latest}");
        // A factor above 1 slows the sun, so it needs more than the 30 target seconds to finish.
        // The clock counts real seconds meanwhile and reaches hour 24.
        Assert.True(f.Cycle.timeCurveNormalization > 1f);
    }

    [Fact]
    public void Modules_join_the_list_while_enabled_and_leave_it_when_disabled_or_removed()
    {
        var f = new DayNightFixture(_w).Start();
        var a = f.Cycle.SceneObject.Add<RecordingModule>();
        var b = f.Cycle.SceneObject.Add<RecordingModule>();
        Assert.Equal(new DNModuleBase[] { a, b }, f.Cycle.moduleList);
        Assert.Same(f.Cycle, a.dayNightControl);
        a.Enabled = false;
        Assert.Equal(new DNModuleBase[] { b }, f.Cycle.moduleList);
        a.Enabled = true;
        // A module enabled again goes to the end of the list and does not get its old place back,
        // which changes the order in which modules run.
        Assert.Equal(new DNModuleBase[] { b, a }, f.Cycle.moduleList);
        // a second registration of one module does not make it run twice a frame
        f.Cycle.AddModule(a);
        _w.Step();
        Assert.Single(a.Heard);
        SceneObject.Destroy(b);
        // The list is read only after a step, which gives the removal a frame to take effect.
        _w.Step();
        Assert.Equal(new DNModuleBase[] { a }, f.Cycle.moduleList);
        // a module on an object without a cycle has nothing to join
        var lone = _w.Make<RecordingModule>("lone");
        Assert.Null(lone.dayNightControl);
        _w.Step();
        Assert.Empty(lone.Heard);
    }

    [Fact]
    public void A_copy_of_a_running_cycle_drives_its_own_modules_once_each_and_leaves_the_first_alone()
    {
        var f = new DayNightFixture(_w);
        var a = f.Cycle.SceneObject.Add<RecordingModule>();
        var b = f.Cycle.SceneObject.Add<RecordingModule>();
        f.Start();
        _w.Step();

        var copy = SceneObject.Instantiate(f.Cycle.SceneObject);
        var cycle = copy.Get<DayNightCycle>()!;
        var modules = copy.GetAll<RecordingModule>();
        // The copied cycle must list its own modules, once each and in component order. Entries
        // carried over from the first cycle would make a and b run for both.
        Assert.Equal(modules, cycle.moduleList);
        Assert.All(modules, m => Assert.Same(cycle, m.dayNightControl));
        Assert.Equal(new DNModuleBase[] { a, b }, f.Cycle.moduleList);
        _w.Step();
        Assert.All(modules, m => Assert.Single(m.Heard));
        // One call came before the copy was made and one after it. A third would mean that the
        // copy drives this module too.
        Assert.Equal(2, a.Heard.Count);
    }

    [Fact]
    public void The_sky_module_colours_zenith_and_horizon_and_the_moon_brightens_as_the_sun_sinks()
    {
        var f = new DayNightFixture(_w);
        var sky = f.Cycle.SceneObject.Add<SkyboxModule>();
        sky.skyColor = Gradient.Between(new Color(0f, 0f, 0.1f), new Color(0.2f, 0.4f, 1f));
        sky.horizonColor = Gradient.Between(new Color(0.1f, 0f, 0f), new Color(0.8f, 0.8f, 0.9f));
        var moon = f.Cycle.SceneObject.Add<MoonModule>();
        moon.moon = _w.Make<LightSource>("Moon");
        moon.moonColor = Gradient.Between(Color.Black, new Color(0.5f, 0.6f, 1f));
        moon.baseIntensity = 0.3f;
        // At noon the height is 1: sky gradients are read at their end and the moon's, which runs
        // on one minus the height, at its start. Midnight below swaps the two.
        f.Cycle.TimeOfDay = 0.5f;
        f.Cycle.pause = true;
        f.Start();
        _w.Step();
        var material = RenderWorld.Current!.Sky.Material;
        Assert.Equal(new Color(0.2f, 0.4f, 1f), material.GetColor("_SkyTint"));
        Assert.Equal(new Color(0.8f, 0.8f, 0.9f), material.GetColor("_GroundColor"));
        Assert.Equal(0.05f, moon.moon.Intensity, 4);
        Assert.Equal(Color.Black, moon.moon.Color);

        f.Cycle.TimeOfDay = 0f;
        _w.Step();
        Assert.Equal(new Color(0f, 0f, 0.1f), material.GetColor("_SkyTint"));
        Assert.Equal(new Color(0.1f, 0f, 0f), material.GetColor("_GroundColor"));
        // At height 0 the moon has its full base of 0.3 on top of the 0.05 floor.
        Assert.Equal(0.35f, moon.moon.Intensity, 4);
        Assert.Equal(new Color(0.5f, 0.6f, 1f), moon.moon.Color);
    }

    [Fact]
    public void The_suns_colour_comes_from_its_gradient_at_its_height()
    {
        var f = new DayNightFixture(_w);
        f.Cycle.sunColor = Gradient.Between(new Color(1f, 0.3f, 0.1f), Color.White);
        f.Cycle.TimeOfDay = 0.5f;
        f.Start();
        _w.Step();
        // The cycle is not paused, so the step has moved the sun slightly off noon. The gradient
        // is therefore read at the current height and not at 1.
        Assert.Equal(f.Cycle.sunColor.Evaluate(f.Cycle.intensity), f.Sun.Color);
        Assert.True(f.Sun.Color.B > 0.9f);
    }

    [Fact]
    public void Without_a_sun_or_pivots_the_clock_still_runs_and_nothing_fails()
    {
        var f = new DayNightFixture(_w, addSun: false);
        f.Cycle.dailyRotation = null;
        f.Cycle.sunSeasonalRotation = null;
        f.Start();
        _w.RunFor(1f);
        // With no sun to measure, the height given out is 0, while the time keeps counting.
        Assert.Equal(0f, f.Cycle.intensity);
        Assert.True(f.Cycle.timeOfDay > 0f);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_day_of_no_length_is_reported_once_and_the_time_stands(float minutes)
    {
        var f = new DayNightFixture(_w);
        f.Cycle.TargetDayLength = minutes;
        f.Cycle.TimeOfDay = 0.3f;
        f.Start();
        _w.Step(5);
        Assert.Equal(0.3f, f.Cycle.timeOfDay);
        // Dividing by a day length of zero could turn the seconds into NaN, which would then stay
        // in every later sum.
        Assert.False(float.IsNaN(f.Cycle.elapsedTime));
        Assert.Single(_w.Errors);
        Assert.Contains("Day length", _w.Errors.Single());
    }

    /// <summary>Degrees turned about <paramref name="axis"/> by a rotation that turns about it alone, 0 … 360.</summary>
    static float AngleAbout(Quaternion q, Vector3 axis)
    {
        // The vector part along the axis is the sine of the half angle and W its cosine, so twice
        // the arctangent gives the turn, between -360 and 360 degrees. The next line folds it: if
        // 288 degrees comes as the negated quaternion, this gives -72, and adding 360 restores
        // 288.
        float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis), q.W) * MathX.Rad2Deg;
        return (angle % 360f + 360f) % 360f;
    }
}
