/*
 * Checks the states an emitter moves through (playing, emitting, paused, alive) and how far Play,
 * Stop and Clear reach into children and sub-emitters. The tests build emitters in a TestWorld,
 * start them, move time on with Step, RunFor or RunUntil, and then compare flags and particle
 * counts. Simulated time stands still between those calls, so the order of play, step and assert
 * matters. Where a rate is involved, the expected count is rate times seconds with a margin for
 * frame rounding. EffectPlayingTests asks the same of a whole shell effect, where a looping
 * sub-emitter must not keep the effect playing for ever.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Playing, stopping, pausing, the emission switch, and the alive and playing tests.</summary>
public sealed class PlaybackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row gets its
    /// own world and Dispose ends it.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An endless emitter whose population levels off at rate times lifetime: the defaults settle
    /// at about 60 particles. Tests that count births pass a lifetime longer than their run, so
    /// that deaths do not blur the count.
    /// </summary>
    ParticleEmitter Stream(float rate = 60f, float life = 1f, string name = "stream", Transform? parent = null) => _w.Emitter(e =>
    {
        e.Basics.Looping = true;
        e.Basics.StartLifetime = life;
        e.Emission.RateOverTime = rate;
    }, name, parent: parent);

    [Fact]
    public void Alive_stays_true_until_the_last_particle_of_every_child_has_died()
    {
        // Lifetimes of 0.5, 2 and 3 s make the three generations run empty one after another, and
        // 5 + 5 + 3 gives the 13 particles expected after the first frame.
        var parent = _w.Emitter(e => e.BurstAtStart(5, lifetime: 0.5f, duration: 0.2f), "parent");
        var child = _w.Emitter(e => e.BurstAtStart(5, lifetime: 2f, duration: 0.2f), "child", parent: parent.Transform);
        var grandchild = _w.Emitter(e => e.BurstAtStart(3, lifetime: 3f, duration: 0.2f), "grandchild", parent: child.Transform);

        parent.Play();
        _w.Step();
        Assert.Equal(13, parent.EffectParticleCount());

        _w.RunFor(1f);
        Assert.Equal(0, parent.ParticleCount);
        // The parent's own particles died at 0.5 s, so without children it is dead, while the
        // default call still finds the younger generations.
        Assert.False(parent.IsEffectAlive(withChildren: false));
        Assert.True(parent.IsEffectAlive());

        _w.RunFor(1.2f);   // 2.2 s: the child's particles have gone, the grandchild's have not
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(3, grandchild.ParticleCount);
        Assert.True(parent.IsEffectAlive());
        Assert.False(child.IsEffectAlive(withChildren: false));

        // The grandchild has about 0.8 s left here, so the 2 s limit only matters if its particles
        // never die.
        Assert.True(_w.RunUntil(() => grandchild.ParticleCount == 0, 2f));
        Assert.False(parent.IsEffectAlive());
        Assert.False(parent.IsPlaying);
        Assert.False(grandchild.IsPlaying);
    }

    [Fact]
    public void Alive_includes_sub_emitters_that_live_outside_the_hierarchy()
    {
        // This emitter has no parent, so it can be reached through the SubEmitters list alone, not
        // through the transform hierarchy.
        var burst = _w.Emitter(e => e.BurstAtStart(4, lifetime: 1f, duration: 0.1f), "elsewhere");
        var parent = _w.Emitter(e =>
        {
            e.BurstAtStart(1, lifetime: 0.3f, duration: 0.1f);
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst) };
        }, "parent");
        parent.Play(withChildren: false);

        // Waiting for both conditions picks the moment when the parent's one particle has died and
        // its death has fed the burst. From then on only the sub-emitter can keep the effect
        // alive.
        Assert.True(_w.RunUntil(() => parent.ParticleCount == 0 && burst.ParticleCount > 0, 1f));
        Assert.True(parent.IsEffectAlive());
        Assert.False(parent.IsEffectAlive(withChildren: false));
        Assert.True(_w.RunUntil(() => !parent.IsEffectAlive(), 2f));
        Assert.Equal(0, burst.ParticleCount);
    }

    [Theory]
    [InlineData(StopMode.LetFinish)]
    [InlineData(StopMode.Clear)]
    public void Stopping_ends_emission_and_either_lets_particles_finish_or_clears_them(StopMode mode)
    {
        var e = Stream(rate: 60f, life: 1f);
        e.Play();
        _w.RunFor(0.5f);
        // 60 per second for 0.5 s is 30 particles; the range allows for the frame that starts the
        // clock.
        int before = e.ParticleCount;
        Assert.InRange(before, 25, 32);
        // Taken before the stop, so that any particle born later would show up as an unknown seed.
        var seedsAtStop = e.SeedSet();

        e.Stop(withChildren: true, mode);
        Assert.False(e.IsPlaying);
        Assert.False(e.IsEmitting);

        if (mode == StopMode.Clear)
        {
            Assert.Equal(0, e.ParticleCount);
            Assert.False(e.IsEffectAlive());
            // Another half second would bring about 30 new particles if emission had gone on after
            // the clear.
            _w.RunFor(0.5f);
            Assert.Equal(0, e.ParticleCount);
            return;
        }

        _w.RunFor(0.7f);                               // the oldest have died, the youngest not yet
        Assert.True(e.IsEffectAlive());
        // At 1.2 s the particles born in the first 0.2 s have passed their 1 s life and those born
        // from 0.2 to 0.5 s have not, so the count must lie strictly between none and all.
        Assert.InRange(e.ParticleCount, 1, before - 1);
        Assert.Subset(seedsAtStop, e.SeedSet());       // no new particles, the old ones live on
        Assert.True(_w.RunUntil(() => e.ParticleCount == 0, 1f));
        Assert.False(e.IsEffectAlive());
    }

    [Fact]
    public void Emission_off_keeps_the_emitter_playing_and_on_again_resumes_emitting()
    {
        // A 5 s life outlasts the 2 s run: no particle dies, and any change in the count is a
        // birth.
        var e = Stream(rate: 60f, life: 5f);
        e.Play();
        _w.RunFor(0.5f);
        int first = e.ParticleCount;
        Assert.True(first > 0);

        e.EmissionEnabled = false;
        _w.RunFor(1f);
        Assert.True(e.IsPlaying);
        Assert.Equal(first, e.ParticleCount);

        e.EmissionEnabled = true;
        _w.RunFor(0.5f);
        Assert.True(e.IsPlaying);
        // Half a second at 60 per second gives 30 more. If the second spent switched off were made
        // up, there would be about 90.
        Assert.InRange(e.ParticleCount - first, 25, 32);
    }

    [Theory]
    [InlineData("burst", "emission off")]
    [InlineData("distance", "emission off")]
    [InlineData("distance", "stopped")]
    public void What_passes_while_an_emitter_is_switched_off_or_stopped_is_not_made_up_afterwards(string source, string pause)
    {
        var e = _w.Emitter(x =>
        {
            // The burst row runs a single cycle of 3 s, which is still going when the test ends
            // after about 1.5 s, so IsPlaying can be true at the end in every row.
            x.Basics.Looping = source == "distance";
            x.Basics.Duration = 3f;
            // With a 10 s life, a count of zero means that nothing was emitted, not that it has
            // already died.
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSpeed = 0f;
            if (source == "burst") x.Emission.Bursts = new[] { new Burst(0.5f, 7) };
            else x.Emission.RateOverDistance = 4f;
        });
        e.Play();
        // One frame while switched on starts the clock and gives the emitter a position to measure
        // travel from. The burst at 0.5 s is not yet due.
        _w.Step();
        if (pause == "stopped") e.Stop(); else e.EmissionEnabled = false;

        // At 4 particles per unit, these 50 units would lay 200 particles if the distance were
        // still counted.
        e.Transform.Position = new Vector3(50, 0, 0);   // travelled while off
        _w.RunFor(1f);                                  // and the burst's time has gone by
        if (pause == "stopped") e.Play(); else e.EmissionEnabled = true;
        _w.RunFor(0.5f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsPlaying);

        if (source == "distance")
        {
            // One unit at 4 per unit gives exactly 4, which also shows that the earlier 50 units
            // left no remainder behind.
            e.Transform.Position += new Vector3(1, 0, 0);   // moving on again lays a trail as usual
            _w.Step();
            Assert.Equal(4, e.ParticleCount);
        }
    }

    [Fact]
    public void An_emitter_switched_off_before_it_plays_stays_empty_until_switched_on()
    {
        var e = Stream(rate: 30f);
        e.EmissionEnabled = false;
        e.Play();
        _w.RunFor(1f);
        Assert.True(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
        e.EmissionEnabled = true;
        _w.RunFor(0.5f);
        Assert.True(e.ParticleCount > 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_and_stop_reach_child_emitters_only_when_asked(bool withChildren)
    {
        var parent = Stream(name: "parent");
        var child = Stream(name: "child", parent: parent.Transform);
        parent.Play(withChildren);
        Assert.True(parent.IsPlaying);
        Assert.Equal(withChildren, child.IsPlaying);

        // Starts the child by hand, so that both rows enter the stop half with the child playing;
        // in the true row it is playing already.
        child.Play();
        parent.Stop(withChildren);
        Assert.False(parent.IsPlaying);
        Assert.Equal(!withChildren, child.IsPlaying);
    }

    [Fact]
    public void Pause_freezes_particles_and_play_resumes_without_restarting()
    {
        var e = Stream(rate: 30f, life: 10f);
        e.Basics.StartSpeed = 2f;
        e.Play();
        _w.RunFor(0.5f);
        // Read before Pause with no step in between, so this is exactly the state that the pause
        // has to hold.
        var frozen = e.Read();
        e.Pause();
        Assert.True(e.IsPaused);
        Assert.False(e.IsPlaying);
        _w.RunFor(1f);
        // Age is compared as well as position: a pause that only stopped the movement would still
        // let particles grow old and die.
        Assert.Equal(frozen.Select(p => (p.Seed, p.Position, p.Age)), e.Read().Select(p => (p.Seed, p.Position, p.Age)));
        Assert.True(e.IsEffectAlive());

        e.Play();
        Assert.True(e.IsPlaying);
        _w.RunFor(0.5f);
        // Half a second at 30 per second adds about 15 to the frozen ones.
        Assert.InRange(e.ParticleCount, frozen.Length + 13, frozen.Length + 16);
        // Matching by seed proves that the very same particles went on. A restart that replaced
        // them would leave some of these seeds missing.
        var moved = e.Read().Where(p => frozen.Any(f => f.Seed == p.Seed)).ToArray();
        Assert.Equal(frozen.Length, moved.Length);
        Assert.All(moved, p => Assert.True(p.Age > 0.5f));
    }

    [Fact]
    public void A_single_cycle_stops_playing_by_itself_once_its_particles_are_gone()
    {
        var e = _w.Emitter(x => { x.BurstAtStart(3, lifetime: 0.5f, duration: 1f); x.Emission.RateOverTime = 10f; });
        e.Play();
        _w.RunFor(0.9f);
        Assert.True(e.IsPlaying);
        Assert.True(e.IsEmitting);
        _w.RunFor(0.2f);
        Assert.False(e.IsEmitting);       // the cycle is over
        // At about 1.1 s the burst's particles, which died at 0.5 s, are gone. What is left comes
        // from the rate: those born after 0.6 s.
        Assert.True(e.ParticleCount > 0);
        Assert.True(e.IsPlaying);         // but the last particles are still out
        Assert.True(_w.RunUntil(() => !e.IsPlaying, 1f));
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Playing_again_while_playing_changes_nothing_and_after_a_stop_starts_a_new_cycle()
    {
        var e = _w.Emitter(x => x.BurstAtStart(4, lifetime: 5f, duration: 2f));
        e.Play();
        _w.Step();
        // A second Play in mid-cycle must not rewind the clock, or the burst at time 0 would fire
        // again and give 8.
        e.Play();
        _w.RunFor(0.5f);
        Assert.Equal(4, e.ParticleCount);   // the burst at time 0 fired once

        // Stop without a mode lets the particles live on, which is why the new cycle's 4 come on
        // top of the old 4.
        e.Stop();
        e.Play();
        _w.Step();
        Assert.Equal(8, e.ParticleCount);   // a new cycle, the old particles still out
    }

    [Fact]
    public void A_start_delay_holds_back_the_first_emission()
    {
        var e = _w.Emitter(x => { x.BurstAtStart(6, lifetime: 5f, duration: 1f); x.Basics.StartDelay = 0.5f; });
        e.Play();
        // 0.45 s is just short of the 0.5 s delay, and the 0.1 s further down carries the clock
        // just past it.
        _w.RunFor(0.45f);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(e.IsEffectAlive());     // it will still make particles
        _w.RunFor(0.1f);
        Assert.Equal(6, e.ParticleCount);
    }

    [Fact]
    public void Play_on_create_starts_the_emitter_each_time_its_object_is_shown_and_hiding_clears_it()
    {
        var e = _w.Emitter(x => { x.Basics.PlayOnCreate = true; x.Emission.RateOverTime = 30f; x.Basics.StartLifetime = 5f; });
        Assert.True(e.IsPlaying);
        _w.RunFor(0.5f);
        Assert.True(e.ParticleCount > 0);

        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
        e.Play();                            // hidden emitters do not play
        Assert.False(e.IsPlaying);

        // No Play call follows, so it is PlayOnCreate that starts the emitter again here.
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying);
    }

    [Fact]
    public void Clear_removes_particles_but_keeps_playing()
    {
        var e = Stream(rate: 60f, life: 5f);
        var child = Stream(rate: 60f, life: 5f, name: "child", parent: e.Transform);
        e.Play();
        _w.RunFor(0.5f);
        // Clear without an argument reaches the child too, since the count over the whole effect
        // has to be zero.
        e.Clear();
        Assert.Equal(0, e.EffectParticleCount());
        Assert.True(e.IsPlaying && child.IsPlaying);
        _w.RunFor(0.2f);
        Assert.True(e.ParticleCount > 0);
    }
}

/// <summary>The playing test over a whole effect.</summary>
public sealed class EffectPlayingTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_effect_plays_while_any_child_plays_and_sub_emitters_count_only_while_set_off()
    {
        var p = ShellPreset.Build(_w, Vector3.Zero);
        // A plain child that no emitter lists as a sub-emitter. Its cycle of 2 s plus a particle
        // life of 0.2 s ends it at about 2.2 s, after the shell has burst.
        var sparkler = _w.Emitter(e => { e.Basics.Looping = false; e.Basics.Duration = 2f; e.Emission.RateOverTime = 5f; e.Basics.StartLifetime = 0.2f; },
            "sparkler", parent: p.Shell.Transform);
        p.Shell.Play();
        _w.RunFor(0.5f);
        Assert.True(p.Trail.IsPlaying && p.Trail.IsSubEmitter);   // looping, played with the shell
        Assert.True(p.Shell.IsEffectPlaying());

        // the shell has burst, its stars are still out; only the sparkler (a plain child) still plays
        Assert.True(_w.RunUntil(() => p.Peony.ParticleCount > 0, 2f));
        _w.RunFor(0.2f);
        Assert.False(p.Shell.IsPlaying);
        Assert.True(p.Trail.IsPlaying);
        Assert.True(p.Shell.IsEffectPlaying());
        Assert.False(p.Shell.IsEffectPlaying(withChildren: false));

        Assert.True(_w.RunUntil(() => !sparkler.IsPlaying, 1f));
        // Nothing has stopped the looping trail, yet the effect no longer counts as playing: with
        // the shell gone, nothing sets the trail off.
        Assert.False(p.Shell.IsEffectPlaying());
        Assert.True(p.Shell.IsEffectAlive());      // the stars have not all died yet
        // The shell has already finished by itself, but Stop must still reach the trail, which
        // would otherwise loop on.
        p.Shell.Stop();
        Assert.False(p.Trail.IsPlaying);
    }
}
