/*
 * Checks the playback life of a single sound source: starting, waiting, pausing, looping,
 * stopping, following a target and being cloned. A test makes a source with a constant tone, calls
 * it directly, then steps the test world and reads the source's state and playhead or the audio
 * service's count of sounding sources. Most tests set the frame to 0.1 s, so a step moves the
 * playhead by 0.1 s times the pitch and step counts convert straight into expected times.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

public class SoundSourceTests
{
    /// <summary>
    /// The level is constant and not zero by default, so played samples can be told from silence in
    /// a recording. The sample count is seconds * rate cut to a whole number: 0.25 s at 1000 gives
    /// 250.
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
        // Four frames reach 0.4 s of a 0.5 s clip; the fifth lands on the end and stops it.
        w.Step(4);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        w.Step(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(PlaybackState.Stopped, src.State);
        Assert.Equal(0, service.SoundingCount);
    }

    /// <summary>
    /// Starts its target from inside a frame's update, where a test can otherwise only act between
    /// frames. Done keeps later frames from starting the clip again, and Target must be set before
    /// the first step.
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
        // The device runs at the clip's own rate of 1000, so clip samples and recorded samples can
        // be counted one for one.
        var rec = new RecordingAudioDevice(1000);
        w.Loop.Service<AudioService>().InstallDevice(rec);
        var src = Source(w, Tone(0.25f));
        w.Make<PlaysInUpdate>().Target = src;
        w.Step(1);
        Assert.True(src.IsPlaying);
        // The playhead has already moved a full frame, so sound is advanced after the component
        // updates of the same frame.
        Assert.Equal(0.1f, src.Time, 4);
        Assert.Equal(0.5f, rec.Samples[0]);
        w.Step(1);
        Assert.Equal(0.2f, src.Time, 3);
        // Only 0.05 s of the clip is left for this frame, so the rest of the frame must be
        // silence.
        w.Step(1);
        Assert.False(src.IsPlaying);
        // the whole clip and nothing more was played
        int sounding = 0;
        foreach (var v in rec.Samples) if (v != 0f) sounding++;
        // 250 mono samples each appear twice in the recording, once per output channel, which
        // makes 500 values that are not zero.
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
        // 0.7 s in a 0.3 s loop is two full rounds and 0.1 s over; the remainder is kept at the
        // wrap, not reset to 0.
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
        // 20 frames are 2 s, twice the clip's length, so a playhead that still moved while paused
        // would have run out.
        w.Step(20);
        Assert.Equal(0.3f, src.Time, 3);
        src.Resume();
        Assert.True(src.IsPlaying);
        // 0.3 s + 0.6 s = 0.9 s is still inside the 1 s clip, and one more frame ends it.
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
        src.Resume();
        Assert.Equal(PlaybackState.Stopped, src.State);
        src.Play();
        w.Step(4);
        Assert.Equal(PlaybackState.Stopped, src.State);
        // The clip ended by itself two frames ago, and Resume must not bring it back; the call
        // before Play covers a source that was never started.
        src.Resume();
        Assert.Equal(PlaybackState.Stopped, src.State);
    }

    /// <summary>
    /// Frames needed are length / (pitch * 0.1), rounded up: 0.5 / 0.2 = 2.5 gives 3, and 0.5 /
    /// 0.05 gives 10.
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
    /// A delay that ends inside a frame is rounded up to that frame, so 0.05 s takes one frame of
    /// 0.1 s.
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
        // Waiting counts as playing, so code that asks IsPlaying sees a delayed sound as busy
        // before it is heard.
        Assert.True(src.IsPlaying);
        w.Step(framesToStart - 1);
        Assert.Equal(PlaybackState.Waiting, src.State);
        w.Step(1);
        Assert.Equal(PlaybackState.Playing, src.State);
        // The frame that ends the wait doesn't advance the clip, and with a 0.05 s delay the other
        // half of the frame isn't carried over either.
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
        // The step lets the destruction run its course; b can still be asked for its state
        // afterwards.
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
        // Play itself moves the source to its target, since no step has run yet.
        Assert.Equal(new Vector3(1, 0, 0), src.Transform.Position);
        target.Transform.Position = new Vector3(4, 2, 0);
        w.Step(1);
        Assert.Equal(new Vector3(4, 2, 0), src.Transform.Position);
        SceneObject.Destroy(target);
        w.Step(2);
        Assert.Equal(new Vector3(4, 2, 0), src.Transform.Position);
        Assert.True(src.IsPlaying);
        // The source lets go of a destroyed target, so it holds its last position and plays on.
        Assert.Null(src.Follow);
    }

    [Fact]
    public void A_clone_keeps_the_settings_but_not_the_playback_and_plays_on_creation_when_asked()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        var clip = Tone(1f);
        var original = Source(w, clip);
        original.Volume = 0.4f; original.Pitch = 1.5f; original.Loop = true; original.SpatialBlend = 0.5f;
        original.Play();
        // Two frames move the original's playhead away from 0, so a copy that took over the
        // playback would show it in Time.
        w.Step(2);
        var copy = SceneObject.Instantiate(original, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal((clip, 0.4f, 1.5f, true, 0.5f), (copy.Clip, copy.Volume, copy.Pitch, copy.Loop, copy.SpatialBlend));
        Assert.Equal(PlaybackState.Stopped, copy.State);
        Assert.Equal(0f, copy.Time);
        // The one sounding source is the original.
        Assert.Equal(1, w.Loop.Service<AudioService>().SoundingCount);

        var template = SceneObject.CreateTemplate("loop");
        var t = template.Add<SoundSource>();
        t.Clip = clip;
        t.PlayOnCreate = true;
        var made = SceneObject.Instantiate(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.True(made.IsPlaying);
        // The flag starts the instance made from the template, while the template itself stays
        // silent.
        Assert.False(t.IsPlaying);
    }
}
