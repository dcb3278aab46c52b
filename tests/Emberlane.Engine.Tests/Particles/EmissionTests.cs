/*
 * Checks how an emitter turns its settings into births: rate over time, rate over distance,
 * bursts, the particle limit and direct Emit calls. Apart from the Emit test, an emitter is set up
 * in _w, played and stepped, and the result is read from the live particles. Where lives outlast
 * the run, the live count equals the births; the rate-over-time tests use short lives and go
 * through Births, which collects seeds instead. xUnit builds a new instance per test, so no world
 * carries over into the next.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>How many particles are made, when, and where along the emitter's path.</summary>
public sealed class EmissionTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    // Every seed seen while running, so births count even after particles die.
    static int Births(TestWorld w, ParticleEmitter e, float seconds)
    {
        // Seeds already live at the call count too. The end is pulled in by 0.00001 s so that
        // rounding in the summed clock cannot add a frame.
        var seen = new HashSet<uint>(e.Seeds.ToArray());
        double end = w.Clock.GameTime + seconds - 1e-5;
        while (w.Clock.GameTime < end) { w.Step(); foreach (var s in e.Seeds) seen.Add(s); }
        return seen.Count;
    }

    [Theory]
    [InlineData(30f, 1f, 30)]
    [InlineData(120f, 0.5f, 60)]
    [InlineData(7f, 2f, 14)]
    [InlineData(0f, 1f, 0)]
    public void Rate_over_time_makes_that_many_particles_per_second(float rate, float seconds, int expected)
    {
        var e = _w.Emitter(x => { x.Basics.Looping = true; x.Emission.RateOverTime = rate; x.Basics.StartLifetime = 0.3f; });
        e.Play();
        _w.Step();    // the first frame starts the clock
        // The last particle may fall due just after the final frame, so one fewer also passes. At
        // rate 0 the range is -1 to 0, which only 0 can meet.
        Assert.InRange(Births(_w, e, seconds), expected - 1, expected);
    }

    [Fact]
    public void Rate_over_time_can_follow_a_curve_through_the_cycle()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = false;
            x.Basics.Duration = 2f;
            x.Basics.StartLifetime = 0.2f;
            // The curve runs over the cycle as a fraction and is scaled by 100, so with a 2 s
            // duration the rate jumps from 0 to 100 a second at about 1 s.
            x.Emission.RateOverTime = FloatSource.Over(new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(0.5f, 0f, 0f, float.PositiveInfinity), new CurveKey(0.5001f, 1f)), 100f);
        });
        e.Play();
        _w.Step();
        Assert.Equal(0, Births(_w, e, 0.95f));     // the first half of the cycle has no emission
        // This window runs from about 0.95 s to 2.05 s, past the end of the single cycle, so only
        // the second from 1 to 2 can emit.
        Assert.InRange(Births(_w, e, 1.1f), 97, 100);  // 100 a second through the second half
    }

    /// <summary>
    /// With time 0.5, 3 cycles and interval 0.25 the bursts fall at 0.5, 0.75 and 1.0 s: a run of
    /// 0.8 s sees two of them, 20 particles, and a run of 2 s sees 30.
    /// </summary>
    [Theory]
    // time, count, cycles, interval, run seconds, expected births
    [InlineData(0f, 10, 1, 0f, 1f, 10)]
    [InlineData(0.5f, 10, 1, 0f, 0.45f, 0)]
    [InlineData(0.5f, 10, 3, 0.25f, 2f, 30)]
    [InlineData(0.5f, 10, 3, 0.25f, 0.8f, 20)]
    [InlineData(0.2f, 4, 5, 0f, 1f, 20)]     // cycles without an interval all fire together
    public void Bursts_fire_their_count_at_their_time_for_each_cycle(float time, int count, int cycles, float interval, float seconds, int expected)
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = false;
            x.Basics.Duration = 3f;
            x.Basics.StartLifetime = 10f;
            x.Basics.MaxParticles = 1000;
            // Equal lower and upper counts make the burst exact. The 10 s life and the limit of
            // 1000 keep every birth in the live count.
            x.Emission.Bursts = new[] { new Burst(time, count, count, cycles, interval) };
        });
        e.Play();
        _w.Step();
        _w.RunFor(seconds - 1e-3f);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_repeats_its_bursts_every_cycle()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.Duration = 1f;
            x.Basics.StartLifetime = 10f;
            x.Emission.Bursts = new[] { new Burst(0f, 5), new Burst(0.5f, 2) };
        });
        e.Play();
        _w.Step();
        Assert.Equal(5, e.ParticleCount);
        _w.RunFor(3.3f);  // cycles start at 1, 2, 3; half-cycle bursts at 0.5, 1.5, 2.5
        // Four cycle starts, at 0, 1, 2 and 3 s, give 20 and three half-cycle bursts give 6; the
        // next would come at 3.5 s, after the run ends.
        Assert.Equal(5 * 4 + 2 * 3, e.ParticleCount);
    }

    [Fact]
    public void Burst_counts_are_drawn_between_their_bounds()
    {
        // Particles live half a cycle, so one burst is gone before the next and the live count is
        // a single burst's draw. Frames with none live are skipped below.
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.Duration = 0.1f;
            x.Basics.StartLifetime = 0.05f;
            x.Emission.Bursts = new[] { new Burst(0f, 2, 4, Cycles: 1) };
        });
        e.Play();
        var counts = new HashSet<int>();
        for (int i = 0; i < 300; i++) { _w.Step(); if (e.ParticleCount > 0) counts.Add(e.ParticleCount); }
        Assert.Equal(new[] { 2, 3, 4 }, counts.OrderBy(c => c));
    }

    [Fact]
    public void Rate_over_distance_lays_particles_evenly_along_the_emitters_path()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSpeed = 0f;
            x.Emission.RateOverDistance = 4f;
        });
        e.Play();
        _w.Step();
        // One unit a frame at 4 per unit gives four births a frame, 0.25 apart: the first at 0.25,
        // the fortieth at 10.
        for (int i = 1; i <= 10; i++) { e.Transform.Position = new Vector3(i, 0, 0); _w.Step(); }
        var xs = e.Read().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.Equal(40, xs.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(0.25f * (i + 1), xs[i], 3);

        _w.Step(30);  // standing still makes none
        Assert.Equal(40, e.ParticleCount);
    }

    [Fact]
    public void A_fast_emitter_spreads_rate_particles_through_the_frame_not_in_a_clump()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSpeed = 0f;
            x.Emission.RateOverTime = 600f;   // ten a frame
        });
        e.Play();
        _w.Step();
        e.Transform.Position = new Vector3(0, 10, 0);
        _w.Step();
        var ys = e.Read().Select(p => p.Position.Y).OrderBy(y => y).ToArray();
        Assert.Equal(10, ys.Length);
        // The emitter rose 10 units in one frame with ten births, so they lie at heights 1 to 10;
        // a clump would put them all at one height.
        for (int i = 0; i < 10; i++) Assert.Equal(i + 1f, ys[i], 3);
    }

    [Fact]
    public void Emission_beyond_the_particle_limit_is_dropped()
    {
        // Without the limit, 200 a second living 0.5 s would hold about 100, and the burst alone
        // asks for 100, so both sources press against the 25.
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.MaxParticles = 25;
            x.Basics.StartLifetime = 0.5f;
            x.Emission.RateOverTime = 200f;
            x.Emission.Bursts = new[] { new Burst(0f, 100) };
        });
        e.Play();
        _w.Step();
        Assert.Equal(25, e.ParticleCount);
        _w.RunFor(1.5f);
        Assert.Equal(25, e.ParticleCount);  // old ones die, new ones take their place, never more
    }

    [Fact]
    public void Emit_makes_particles_on_demand_even_when_not_playing()
    {
        var e = _w.Emitter(x => { x.Basics.StartLifetime = 1f; x.Basics.MaxParticles = 8; }, position: new Vector3(0, 5, 0));
        e.Emit(5);
        Assert.Equal(5, e.ParticleCount);
        Assert.All(e.Read(), p => Assert.Equal(new Vector3(0, 5, 0), p.Position));
        // Only three of these five fit under the limit of 8.
        e.Emit(5);
        Assert.Equal(8, e.ParticleCount);
        Assert.False(e.IsPlaying);
        // Particles age and die although the emitter was never played; 1.2 s leaves a margin over
        // their 1 s life.
        Assert.True(_w.RunUntil(() => e.ParticleCount == 0, 1.2f));
    }
}
