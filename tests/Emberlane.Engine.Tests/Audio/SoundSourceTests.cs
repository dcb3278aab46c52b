/*
 * Checks the life of a single SoundSource: start, delay, pause, loop, end, cloning and following.
 * Most tests fix the frame time and step the world by whole frames, so that playhead positions and
 * end times follow from simple arithmetic, and they read the result from the source's State, Time
 * and IsPlaying or from the audio service's count of sounding sources. FollowingSourceTests adds a
 * listener, because there the end of a sound depends on how far it has to travel to the ears at
 * 343 metres per second.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

public class SoundSourceTests
{
    /// <summary>
    /// Builds a clip of constant level, by default 1000 samples per second, so 0.5 s is 500
    /// samples. Since the level is not zero, a recorded sample of zero means that nothing was
    /// playing.
    /// </summary>
    static SoundClip Tone(float seconds, float level = 0.5f, int rate = 1000)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, level);
        return new SoundClip("tone", s, rate);
    }

    static SoundSource Source(TestWorld w, SoundClip clip, Vector3? at = null)
    {
        var src = w.Make<SoundSource>("src", at);
        src.Clip = clip;
        return src;
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops_by_itself()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(0.5f));
        var service = w.Loop.Service<AudioService>();
        src.Play();
        Assert.True(src.IsPlaying);
        Assert.Equal(1, service.SoundingCount);
        // Four frames bring the playhead to 0.4 s of 0.5 s; the fifth reaches the end, and the
        // source must stop within that same step.
        w.Step(4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        w.Step(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(PlaybackState.Stopped, src.State);
        Assert.Equal(0, service.SoundingCount);
    }

    /// <summary>
    /// Starts its target once from inside the frame's update, which a test calling Play between
    /// steps cannot do. Target has to be set before the first step, and Done keeps later frames
    /// from starting the clip again.
    /// </summary>
    sealed class PlaysInUpdate : Component
    {
        public SoundSource? Target;
        public bool Done;
        protected internal override void OnUpdate()
        {
            if (Done) return;
            Done = true;
            Target!.Play();
        }
    }

    [Fact]
    public void A_clip_started_during_a_frame_is_heard_in_that_frame()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        // The device runs at the clip's own rate of 1000, so clip samples can be counted one for
        // one in the recording.
        var rec = new RecordingAudioDevice(1000);
        w.Loop.Service<AudioService>().InstallDevice(rec);
        var src = Source(w, Tone(0.25f));
        w.Make<PlaysInUpdate>().Target = src;
        w.Step(1);
        Assert.True(src.IsPlaying);
        // The playhead has already moved a full frame, which holds only if audio is advanced after
        // the components' updates.
        Assert.Equal(0.1f, src.Time, 4);
        Assert.Equal(0.5f, rec.Samples[0]);
        w.Step(1);
        Assert.Equal(0.2f, src.Time, 3);
        // Only 0.05 s of the clip is left for this third frame of 0.1 s, so the rest of the frame
        // must be silence.
        w.Step(1);
        Assert.False(src.IsPlaying);
        // the whole clip and nothing more was played
        int sounding = 0;
        foreach (var v in rec.Samples) if (v != 0f) sounding++;
        // A clip of 0.25 s at 1000 samples per second has 250 samples, and each appears twice in
        // the recorded output.
        Assert.Equal(250 * 2, sounding);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(0.3f));
        src.Loop = true;
        src.Play();
        w.Step(7);  // 0.7 s played
        Assert.True(src.IsPlaying);
        // After two full rounds of 0.3 s, 0.1 s of the 0.7 s remains. The overshoot is carried
        // into the next round rather than the playhead being reset to zero.
        Assert.Equal(0.1f, src.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_playhead_and_resume_carries_on()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(1f));
        src.Play();
        w.Step(3);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // Two seconds pass, twice the clip's length, so a playhead that still moved during the
        // pause would have run out.
        w.Step(20);
        Assert.Equal(0.3f, src.Time, 3);
        src.Resume();
        Assert.True(src.IsPlaying);
        // From 0.3 s, six frames reach 0.9 s and the seventh ends the clip at 1 s, so the paused
        // time counts for nothing.
        w.Step(6);
        Assert.True(src.IsPlaying);
        w.Step(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Resume_does_nothing_to_a_source_that_is_not_paused()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(0.2f));
        // Resume is tried in both stopped cases: before anything was played, and below after the
        // clip has run out. In neither may it start the sound.
        src.Resume();
        Assert.Equal(PlaybackState.Stopped, src.State);
        src.Play();
        w.Step(4);
        Assert.Equal(PlaybackState.Stopped, src.State);
        src.Resume();
        Assert.Equal(PlaybackState.Stopped, src.State);
    }

    /// <summary>
    /// The frame count is length / pitch / 0.1, rounded up: 0.5 s at pitch 2 lasts 0.25 s, which is
    /// 2.5 frames, so the source stops in the third.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 3)]   // twice the pitch: half the time
    [InlineData(0.5f, 1f, 5)]
    [InlineData(0.5f, 0.5f, 10)]
    public void Pitch_scales_how_fast_the_clip_runs_out(float length, float pitch, int framesAfterStart)
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(length));
        src.Pitch = pitch;
        src.Play();
        w.Step(framesAfterStart - 1);
        Assert.True(src.IsPlaying);
        w.Step(1);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The delay is rounded up to whole frames, so 0.05 s ends in the first frame of 0.1 s. A
    /// waiting source already reports IsPlaying; only State tells it from one that is sounding.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5)]
    [InlineData(1.0f, 10)]
    [InlineData(0.05f, 1)]
    public void A_delayed_start_waits_for_its_game_time(float delay, int framesToStart)
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var src = Source(w, Tone(2f));
        src.PlayAfter(delay);
        Assert.Equal(PlaybackState.Waiting, src.State);
        Assert.True(src.IsPlaying);
        w.Step(framesToStart - 1);
        Assert.Equal(PlaybackState.Waiting, src.State);
        w.Step(1);
        Assert.Equal(PlaybackState.Playing, src.State);
        // The frame in which the wait runs out only starts the clip, so none of it has been played
        // yet.
        Assert.Equal(0f, src.Time, 4);
    }

    [Fact]
    public void Deactivating_or_removing_the_object_stops_the_sound()
    {
        using var w = new TestWorld();
        var a = Source(w, Tone(5f));
        var b = Source(w, Tone(5f));
        a.Play(); b.Play();
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        // The step lets the removal of the second object take effect before its source is
        // examined.
        w.Step(1);
        Assert.Equal(PlaybackState.Stopped, a.State);
        Assert.Equal(PlaybackState.Stopped, b.State);
        Assert.Equal(0, w.Loop.Service<AudioService>().SoundingCount);
    }

    [Fact]
    public void Play_on_an_inactive_object_or_without_a_clip_does_nothing()
    {
        using var w = new TestWorld();
        var a = Source(w, Tone(1f));
        a.SceneObject.SetActive(false);
        a.Play();
        var b = w.Make<SoundSource>();
        b.Play();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void A_following_source_moves_with_its_target_and_stays_put_once_the_target_is_gone()
    {
        using var w = new TestWorld();
        var target = w.Object("target", new Vector3(1, 0, 0));
        var src = Source(w, Tone(5f));
        src.Follow = target.Transform;
        src.Play();
        // Play puts the source on its target at once, before any frame has run, so the sound does
        // not begin at the source's old place.
        Assert.Equal(new Vector3(1, 0, 0), src.Transform.Position);
        target.Transform.Position = new Vector3(4, 2, 0);
        w.Step(1);
        Assert.Equal(new Vector3(4, 2, 0), src.Transform.Position);
        SceneObject.Destroy(target);
        // With the target destroyed, the source drops the reference, keeps its last position and
        // plays on. EndsWithFollowed is not set here; with it the sound would end too.
        w.Step(2);
        Assert.Equal(new Vector3(4, 2, 0), src.Transform.Position);
        Assert.True(src.IsPlaying);
        Assert.Null(src.Follow);
    }

    [Fact]
    public void A_clone_keeps_the_settings_but_not_the_playback_and_plays_on_creation_when_asked()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var clip = Tone(1f);
        var original = Source(w, clip);
        original.Volume = 0.4f; original.Pitch = 1.5f; original.Loop = true; original.SpatialBlend = 0.5f;
        // The original is put into mid-play before it is copied, so that a copy which took over
        // state or playhead would show it.
        original.Play();
        w.Step(2);
        var copy = SceneObject.Instantiate(original, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal((clip, 0.4f, 1.5f, true, 0.5f), (copy.Clip, copy.Volume, copy.Pitch, copy.Loop, copy.SpatialBlend));
        Assert.Equal(PlaybackState.Stopped, copy.State);
        Assert.Equal(0f, copy.Time);
        // Only the original is counted, so making the copy started nothing.
        Assert.Equal(1, w.Loop.Service<AudioService>().SoundingCount);

        var template = SceneObject.CreateTemplate("loop");
        var t = template.Add<SoundSource>();
        t.Clip = clip;
        t.PlayOnCreate = true;
        // PlayOnCreate takes effect on the instance, while the template's own source stays silent.
        var made = SceneObject.Instantiate(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.True(made.IsPlaying);
        Assert.False(t.IsPlaying);
    }
}

/// <summary>A source riding on something that moves, and ending with it as late as its last sound takes to arrive.</summary>
public class FollowingSourceTests
{
    static SoundClip Loop() => new("hum", Enumerable.Repeat(0.5f, 500).ToArray(), 1000);

    /// <summary>
    /// The frames are distance / 343 in steps of 0.1 s: 34.3 m is 0.1 s or one frame, and 343 m is
    /// 1 s or ten. At no distance one frame is still allowed for the removal to be noticed.
    /// </summary>
    [Theory]
    // metres from the ears when the followed thing goes, and the frames of 0.1 s until it falls silent
    [InlineData(0f, 1)]
    [InlineData(34.3f, 1)]
    [InlineData(343f, 10)]
    public void A_looping_source_ends_as_late_as_sound_takes_from_where_its_rocket_was_removed(float metres, int frames)
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        w.Make<SoundListener>("ears");
        var rocket = w.Object("rocket", new Vector3(0, metres, 0));
        var src = w.Make<SoundSource>("src");
        src.Clip = Loop();
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.Follow = rocket.Transform;
        src.EndsWithFollowed = true;
        src.Play();
        w.Step(20);
        // a loop plays on as long as what it follows is there, placed on it
        Assert.True(src.IsPlaying);
        Assert.Equal(rocket.Transform.Position, src.Transform.Position);
        SceneObject.Destroy(rocket);
        w.Step(1);
        // For ten frames, the source must still play after each of steps 1 to 9. The step that
        // follows the loop is the eleventh after the removal, and by then it must be silent.
        for (int i = 1; i < frames; i++) { Assert.True(src.IsPlaying, $"silent after {i} frames"); w.Step(1); }
        w.Step(1);
        Assert.False(src.IsPlaying, $"still sounding {frames + 1} frames after");
    }

    [Fact]
    public void A_source_on_a_particle_is_where_the_particle_is_each_frame_and_ends_after_it_dies()
    {
        using var w = new TestWorld { FrameTime = 0.05f };
        w.Make<SoundListener>("ears");
        var e = w.Make<ParticleEmitter>("stars", new Vector3(0, 68.6f, 0));
        e.Basics.Looping = false;
        e.Basics.PlayOnCreate = false;
        // In world space the emitter's stored positions can be compared directly with the position
        // of the source.
        e.Basics.Space = SimulationSpace.World;
        e.Basics.StartLifetime = FloatSource.Between(1f, 3f);
        e.Basics.StartSpeed = 5f;
        e.Basics.GravityModifier = 0f;
        // With no steady emission and no looping, the eight particles emitted by hand are the only
        // ones.
        e.Emission.RateOverTime = 0f;
        e.Emit(8);
        w.Step(1);
        // follow the one that lives longest: the others die around it and move it down the storage
        int longest = 0;
        // Compares the remaining life, lifetime minus age, and not the whole lifetime.
        for (int i = 1; i < e.ParticleCount; i++) if (e.Lifetimes[i] - e.Ages[i] > e.Lifetimes[longest] - e.Ages[longest]) longest = i;
        // The seed identifies the particle from here on, because its index changes as others die
        // and storage is compacted.
        uint seed = e.Seeds[longest];
        var src = w.Make<SoundSource>("src");
        src.Clip = Loop();
        src.Loop = true;
        src.SpatialBlend = 1f;
        src.EndsWithFollowed = true;
        src.FollowParticle(e, seed);
        src.Play();
        Vector3 last = default;
        int frames = 0;
        // Runs until the seed is gone from storage. The position is saved before each step, as it
        // can no longer be read once the particle has died, and the index is looked up again after
        // the step because it may have shifted.
        while (e.Seeds.IndexOf(seed) is var k and >= 0)
        {
            last = e.Positions[k];
            w.Step(1);
            if (e.Seeds.IndexOf(seed) is var j and >= 0)
            {
                Assert.Equal(e.Positions[j], src.Transform.Position);
                frames++;
            }
        }
        // The shortest possible life is 1 s, or 20 frames of 0.05 s, so even an unlucky draw
        // passes 15. The check guards against a loop that hardly ran.
        Assert.True(frames > 15, $"followed for {frames} frames");
        Assert.Null(src.FollowedEmitter);
        // 68.6 m and more away: a fifth of a second and more of its sound is still on its way
        float late = last.Length() / 343f;
        // One frame of the delay has already gone by when the death is seen, so it is added back:
        // a delay of 0.20 s leaves EndingIn at about 0.15 s.
        Assert.Equal(late, src.EndingIn + w.FrameTime, 2);
        Assert.True(src.IsPlaying);
        w.RunFor(late + 0.1f);
        Assert.False(src.IsPlaying);
    }
}
