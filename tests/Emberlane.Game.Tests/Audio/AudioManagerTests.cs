/*
 * Checks how AudioManager hands out, takes back and stops SoundSources. PlaySound takes a source
 * from the Pool queue, or makes one when the queue is empty, and lists it in Active; it goes back
 * when its clip's time runs out or when StopAllSounds is called for its owner. Most checks read
 * those two collections and their counts, with game time moved on by Step and RunFor. A world must
 * exist before AudioManager.Instance is asked for, so each test calls World() first and disposes
 * it at its end.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Audio;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, and these tests reach
/// the manager through the static AudioManager.Instance.
/// </summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// The message expected for the name 'nothing', which World() leaves unregistered.
    /// </summary>
    const string Missing = "AudioManager: Sound 'nothing' not found in Resources/Audio/";

    /// <summary>
    /// Frames last 0.1 s. That makes RunFor(0.6f) enough to finish the half-second "short" clip
    /// while the two-second "long" one still plays, and many tests below rest on this gap.
    /// </summary>
    static TestWorld World()
    {
        var w = new TestWorld { FrameTime = 0.1f };
        w.Assets.Register("AudioClip/short", SoundClip.Silence("short", 0.5f, 1000));
        w.Assets.Register("AudioClip/long", SoundClip.Silence("long", 2f, 1000));
        return w;
    }

    static bool InPool(AudioManager m, SoundSource s)
    {
        foreach (var p in m.Pool) if (p == s) return true;
        return false;
    }

    /// <summary>
    /// Counts entries where InPool only looks for one: a source queued twice could be handed to two
    /// sounds at once.
    /// </summary>
    static int TimesInPool(AudioManager m, SoundSource s)
    {
        int n = 0;
        foreach (var p in m.Pool) if (p == s) n++;
        return n;
    }

    [Fact]
    public void The_first_request_makes_the_manager_with_ten_hidden_pooled_sources()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var obj = m.SceneObject;
        Assert.Equal("AudioManager", obj.Name);
        Assert.Same(w.Loop.Scenes.PersistentScene, obj.Scene);
        Assert.Equal(AudioManager.PoolSize, obj.Transform.ChildCount);
        for (int i = 0; i < 10; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            Assert.Equal($"PooledAudioSource_{i}", child.Name);
            Assert.False(child.ActiveSelf);
            Assert.NotNull(child.Get<SoundSource>());
            Assert.False(child.Get<SoundSource>()!.PlayOnCreate);
        }
        Assert.Equal(10, m.IdleCount);
        // The second request must return the same manager and not build another.
        Assert.Same(m, AudioManager.Instance);
    }

    [Fact]
    public void A_manager_already_in_the_scene_is_found_and_a_second_one_removes_itself()
    {
        using var w = World();
        // Placed before Instance is first read, so the lookup has a manager to find and need not
        // make one.
        var placed = w.Make<AudioManager>("placed");
        Assert.Same(placed, AudioManager.Instance);
        var second = w.Make<AudioManager>("second");
        var secondObject = second.SceneObject;
        // The second manager has built no pooled children, even before the frame in which it is
        // removed.
        Assert.Equal(0, secondObject.Transform.ChildCount);
        w.Step(1);
        Assert.False(second.IsAlive);
        Assert.False(secondObject.IsAlive);
        Assert.True(placed.IsAlive);
        Assert.Same(placed, AudioManager.Instance);
    }

    [Fact]
    public void Eleven_sounds_in_one_frame_use_the_pool_and_one_dynamic_source_which_then_joins_it()
    {
        using var w = World();
        var m = AudioManager.Instance;
        for (int i = 0; i < 11; i++) m.PlaySound("short", new Vector3(i, 0, 0));
        Assert.Equal(11, m.ActiveCount);
        Assert.Equal(0, m.IdleCount);
        Assert.Equal(11, m.Transform.ChildCount);
        // Children 0 to 9 are the pooled sources, so index 10 is the one made for the eleventh
        // sound.
        var dynamic = m.Transform.GetChild(10).SceneObject;
        Assert.Equal("DynamicAudioSource", dynamic.Name);
        Assert.True(dynamic.ActiveSelf);
        for (int i = 0; i < 11; i++)
        {
            // Each sound was placed at x = i, so this also checks that Active keeps the order of
            // the requests.
            var s = m.Active[i];
            Assert.True(s.IsPlaying);
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(new Vector3(i, 0, 0), s.Transform.Position);
        }
        // 0.6 s outlasts the 0.5 s clip, so all eleven sources go back, the dynamic one included.
        w.RunFor(0.6f);
        Assert.Equal(0, m.ActiveCount);
        Assert.Equal(11, m.IdleCount);
        foreach (var s in m.Pool)
        {
            Assert.Null(s.Clip);
            Assert.False(s.SceneObject.ActiveSelf);
        }
        // the next sounds reuse the pool: no new objects
        for (int i = 0; i < 11; i++) m.PlaySound("short", Vector3.Zero);
        Assert.Equal(11, m.Transform.ChildCount);
    }

    [Fact]
    public void The_pool_is_first_in_first_out()
    {
        using var w = World();
        var m = AudioManager.Instance;
        m.PlaySound("short", Vector3.Zero);
        var first = m.Active[0];
        Assert.Equal("PooledAudioSource_0", first.SceneObject.Name);
        w.RunFor(0.6f);
        m.PlaySound("short", Vector3.Zero);
        // Source 0 went back behind sources 1 to 9, so the next request gets source 1.
        Assert.Equal("PooledAudioSource_1", m.Active[0].SceneObject.Name);
    }

    [Fact]
    public void A_missing_name_is_logged_on_every_request_and_takes_no_source()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var owner = w.Object("owner").Transform;
        m.PlaySound("nothing", Vector3.Zero);
        // Both overloads are tried, by point and by owner. A failed lookup must log each time and
        // leave no cached clip and no owner entry behind.
        m.PlaySound("nothing", owner);
        Assert.Equal(2, w.Logs.Count(Missing));
        Assert.Equal(10, m.IdleCount);
        Assert.Equal(0, m.ActiveCount);
        Assert.Equal(0, m.OwnerCount);
        Assert.Equal(0, m.CachedClipCount);
    }

    [Fact]
    public void Clips_are_looked_up_once_and_then_served_from_the_cache()
    {
        using var w = World();
        var m = AudioManager.Instance;
        m.PlaySound("short", Vector3.Zero);
        var first = m.Active[0].Clip;
        // A new clip under the same name shows whether the second request looks it up again: it
        // must still get the first clip.
        GameLoop.Running.Assets.Register("AudioClip/short", SoundClip.Silence("replaced", 1f, 1000));
        m.PlaySound("short", Vector3.Zero);
        Assert.Same(first, m.Active[1].Clip);
        Assert.Equal(1, m.CachedClipCount);
    }

    [Fact]
    public void An_owner_sound_is_non_spatial_keeps_its_position_and_is_stopped_for_its_owner()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var fuse = w.Object("fuse", new Vector3(5, 0, 0)).Transform;
        var other = w.Object("other").Transform;
        m.PlaySound("long", fuse);
        m.PlaySound("long", other);
        m.PlaySound("long", new Vector3(1, 1, 1));
        var fuseSrc = m.Active[0];
        Assert.Equal(0f, fuseSrc.SpatialBlend);
        // The owner stands at x 5, but the source stays at the origin: an owner only marks whose
        // sound it is.
        Assert.Equal(Vector3.Zero, fuseSrc.Transform.Position);
        m.StopAllSounds(fuse);
        Assert.False(fuseSrc.IsPlaying);
        Assert.Null(fuseSrc.Clip);
        Assert.False(fuseSrc.SceneObject.ActiveSelf);
        Assert.True(InPool(m, fuseSrc));
        // Three sounds less the stopped one. The placed sound has no owner, so one owner is left,
        // and stopping has dropped the list of the other.
        Assert.Equal(2, m.ActiveCount);
        Assert.Equal(1, m.OwnerCount);
        Assert.True(m.Active[0].IsPlaying && m.Active[1].IsPlaying);
    }

    [Fact]
    public void Stopping_for_an_owner_that_never_played_does_nothing()
    {
        using var w = World();
        var m = AudioManager.Instance;
        m.PlaySound("long", Vector3.Zero);
        // This owner has no entry in the manager, so the one active source and the nine idle ones
        // stay as they were.
        m.StopAllSounds(w.Object("quiet").Transform);
        Assert.Equal(1, m.ActiveCount);
        Assert.Equal(9, m.IdleCount);
        Assert.True(m.Active[0].IsPlaying);
    }

    [Fact]
    public void A_late_timer_after_an_early_stop_neither_ends_the_next_playback_nor_queues_the_source_twice()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var a = w.Object("a").Transform;
        // fill the pool's head so that the stopped source comes straight back for the next play
        m.PlaySound("short", a);
        var src = m.Active[0];
        m.StopAllSounds(a);
        // The stopped source joined the back of the queue behind nine others. Nine plays use those
        // up, so the one idle source left is src.
        for (int i = 0; i < 9; i++) m.PlaySound("long", Vector3.Zero);
        Assert.Equal(1, m.IdleCount);
        m.PlaySound("long", Vector3.Zero);   // the same source again, for two seconds
        Assert.Same(src, m.Active[^1]);
        // The first playback would have ended at 0.5 s, while the new one runs to 2 s. At 0.7 s
        // only the old timer is due, and it must not touch src.
        w.RunFor(0.7f);                        // the first playback's timer has run out meanwhile
        Assert.True(src.IsPlaying);
        Assert.Equal("long", src.Clip!.Name);
        Assert.Equal(0, TimesInPool(m, src));
        // The total is now 2.2 s, past the end of the long clips, so src has gone back through its
        // own timer, once.
        w.RunFor(1.5f);
        Assert.Equal(1, TimesInPool(m, src));
        Assert.Equal(10, m.IdleCount);
    }

    [Fact]
    public void An_earlier_owners_stop_does_not_end_a_later_playback_on_the_same_source()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var first = w.Object("first").Transform;
        var second = w.Object("second").Transform;
        for (int i = 0; i < 9; i++) m.PlaySound("long", Vector3.Zero);   // leave one source idle
        m.PlaySound("short", first);
        var src = m.Active[^1];
        w.RunFor(0.6f);                       // returned by its timer, still on first's list
        Assert.True(InPool(m, src));
        m.PlaySound("long", second);          // the only idle source: the same one
        Assert.Same(src, m.Active[^1]);
        // The first owner's list still names src, but src now plays for the second owner. The stop
        // must tell the two playbacks apart and leave the later one running.
        m.StopAllSounds(first);
        Assert.True(src.IsPlaying);
        Assert.Equal(0, m.IdleCount);
        m.PlaySound("long", Vector3.Zero);    // pool empty: a dynamic source, not a duplicate
        // Had the stop queued src by mistake, this sound would have taken it and the child count
        // would have stayed at ten.
        Assert.Equal(11, m.Transform.ChildCount);
        m.StopAllSounds(second);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, TimesInPool(m, src));
    }

    [Fact]
    public void The_same_owner_replaying_on_one_source_gives_it_back_only_once()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var fuse = w.Object("fuse").Transform;
        for (int i = 0; i < 9; i++) m.PlaySound("long", Vector3.Zero);
        m.PlaySound("short", fuse);
        var src = m.Active[^1];
        w.RunFor(0.6f);
        m.PlaySound("short", fuse);           // same source, owner list now holds it twice
        Assert.Same(src, m.Active[^1]);
        // The owner's list names src twice, but only the current playback may give it back, so the
        // pool gains one entry and not two.
        m.StopAllSounds(fuse);
        Assert.Equal(1, TimesInPool(m, src));
        Assert.Equal(1, m.IdleCount);
    }

    [Fact]
    public void Forgetting_removed_owners_never_loses_a_sound_that_can_still_be_stopped()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var gone = w.Object("gone").Transform;
        m.PlaySound("long", gone);
        var src = m.Active[0];
        // The owner is removed while its two-second sound is still playing, so its list must
        // outlive it.
        SceneObject.Destroy(gone.SceneObject);
        w.RunFor(0.6f);
        // enough owners that new ones make the manager tidy its lists
        for (int i = 0; i < 40; i++) m.PlaySound("short", w.Object("owner" + i).Transform);
        Assert.True(src.IsPlaying);
        // Only 0.6 s have passed, so the sound is still running. The Transform of the destroyed
        // owner must still work as the key that finds it.
        m.StopAllSounds(gone);
        Assert.False(src.IsPlaying);
        Assert.True(InPool(m, src));
        Assert.Equal(1, TimesInPool(m, src));
    }

    [Fact]
    public void Lists_of_removed_owners_whose_sounds_are_over_are_dropped()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var removed = new List<SceneObject>();
        for (int i = 0; i < 35; i++)
        {
            var o = w.Object("old" + i);
            m.PlaySound("short", o.Transform);
            removed.Add(o);
        }
        foreach (var o in removed) SceneObject.Destroy(o);
        w.RunFor(0.6f);
        // Neither the end of the sounds nor the removal of the owners drops the lists by itself.
        Assert.Equal(35, m.OwnerCount);
        // Playing for a new owner makes the manager tidy up: the 35 dead lists go and only the new
        // one is left.
        m.PlaySound("short", w.Object("new").Transform);
        Assert.Equal(1, m.OwnerCount);
    }

    [Fact]
    public void Pause_and_resume_act_on_every_handed_out_source()
    {
        using var w = World();
        var m = AudioManager.Instance;
        m.PlaySound("long", Vector3.Zero);
        m.PlaySound("long", w.Object("o").Transform);
        w.Step(3);
        m.PauseAllSounds();
        Assert.True(m.Active[0].IsPaused && m.Active[1].IsPaused);
        w.Step(5);
        // Three frames of 0.1 s ran before the pause. The five frames after it must not move the
        // playing time.
        Assert.Equal(0.3f, m.Active[0].Time, 3);
        m.ResumeAllSounds();
        Assert.True(m.Active[0].IsPlaying && m.Active[1].IsPlaying);
        w.Step(2);
        // 0.3 s before the pause and two more frames after it.
        Assert.Equal(0.5f, m.Active[1].Time, 3);
    }

    [Fact]
    public void A_paused_sound_whose_time_has_run_out_goes_back_and_is_not_resumed()
    {
        using var w = World();
        var m = AudioManager.Instance;
        m.PlaySound("short", Vector3.Zero);
        var src = m.Active[0];
        m.PauseAllSounds();
        // A pause does not hold back the return to the pool: after 0.6 s of game time the source
        // is given back although its clip never played through.
        w.RunFor(0.6f);
        Assert.True(InPool(m, src));
        Assert.Null(src.Clip);
        m.ResumeAllSounds();
        Assert.False(src.IsPlaying);
        Assert.False(src.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_paused_owner_sound_is_stopped_for_its_owner_and_not_brought_back_by_resume()
    {
        using var w = World();
        var m = AudioManager.Instance;
        var fuse = w.Object("fuse").Transform;
        m.PlaySound("long", fuse);
        var src = m.Active[0];
        m.PauseAllSounds();
        m.StopAllSounds(fuse);
        // The stop took the source out of the active ones, so resuming must not start it again.
        m.ResumeAllSounds();
        Assert.False(src.IsPlaying);
        Assert.True(InPool(m, src));
    }

    [Fact]
    public void The_manager_and_its_sources_survive_a_scene_load_and_keep_playing()
    {
        using var w = World();
        // The scene builds nothing. The manager lives in the persistent scene, so loading this one
        // must leave it and its sounds alone.
        w.Loop.Scenes.Register("map", _ => { });
        var m = AudioManager.Instance;
        m.PlaySound("long", Vector3.Zero);
        w.Loop.Scenes.Load("map");
        w.Step(2);
        Assert.True(m.IsAlive);
        Assert.Same(m, AudioManager.Instance);
        Assert.True(m.Active[0].IsPlaying);
    }

    [Fact]
    public void What_is_heard_a_placed_sound_fades_with_distance_and_an_owner_sound_does_not()
    {
        using var w = World();
        var tone = new float[44100];
        Array.Fill(tone, 0.5f);
        GameLoop.Running.Assets.Register("AudioClip/tone", new SoundClip("tone", tone, 44100));
        var rec = new RecordingAudioDevice();
        w.Loop.Service<AudioService>().InstallDevice(rec);
        w.Make<SoundListener>("ears");
        var m = AudioManager.Instance;

        // Starts one sound and returns the highest absolute sample recorded in the next 0.3 s. The
        // further 1.1 s let the one-second tone end, travel time included, so that it does not mix
        // into the next measurement.
        float Level(Action play)
        {
            play();
            // Taken after the play call, so only samples recorded from here on count.
            int from = rec.Samples.Length;
            // long enough for the far one to have travelled the 50 m (0.15 s) and sounded a while
            w.RunFor(0.3f);
            float peak = 0;
            var s = rec.Samples;
            for (int i = from; i < s.Length; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
            w.RunFor(1.1f);
            return peak;
        }

        float near = Level(() => m.PlaySound("tone", new Vector3(0, 0, -1)));
        float far = Level(() => m.PlaySound("tone", new Vector3(0, 0, -50)));
        float owned = Level(() => m.PlaySound("tone", w.Object("far owner", new Vector3(0, 0, -500)).Transform));
        Assert.Equal(0.5f, near, 3);
        // At 50 m the 0.5 tone is down to a fiftieth, 0.01. The owner sound keeps its full 0.5
        // although its owner is 500 m away.
        Assert.Equal(0.5f / 50f, far, 3);
        Assert.Equal(0.5f, owned, 3);
    }

    /// <summary>
    /// The level is near divided by distance, with the distance held between near and far. So 1/50
    /// gives 0.02, 50 lies inside the near distance of 60 and gives 1, 60/120 gives 0.5, and 100 is
    /// cut to the far distance of 10, giving 2/10.
    /// </summary>
    [Theory]
    [InlineData(1f, 500f, 50f, 0.02f)]
    [InlineData(60f, 3000f, 50f, 1f)]
    [InlineData(60f, 3000f, 120f, 0.5f)]
    [InlineData(2f, 10f, 100f, 0.2f)]
    public void A_placed_sound_carries_as_far_as_its_clip_says(float near, float far, float distance, float level)
    {
        using var w = World();
        GameLoop.Running.Assets.Register("AudioClip/carry", new SoundClip("carry", new float[44100], 44100) { NearDistance = near, FarDistance = far });
        w.Make<SoundListener>("ears");
        var m = AudioManager.Instance;
        m.PlaySound("carry", new Vector3(0, 0, -distance));
        var src = m.Active[0];
        Assert.Equal((near, far), (src.NearDistance, src.FarDistance));
        // The gains are read after a frame has run with the listener present.
        w.Step(1);
        Assert.Equal(level, src.Gains.Left, 3);
    }

    [Fact]
    public void Asked_for_while_a_scene_is_being_built_the_manager_is_alive_at_once()
    {
        using var w = World();
        AudioManager? seen = null;
        w.Loop.Scenes.RegisterStepped("slow", scene => Build());
        // An iterator's body does not run until it is stepped through, so the manager is first
        // asked for inside the scene's build and not when the scene is registered.
        IEnumerable<float> Build()
        {
            seen = AudioManager.Instance;
            seen.PlaySound("short", Vector3.Zero);
            yield return 0.5f;
        }
        w.Loop.Scenes.LoadOverFrames("slow");
        w.Step(1);
        Assert.NotNull(seen);
        Assert.True(seen!.IsActiveAndEnabled);
        // Ten sources less the one playing: the pool was ready for the PlaySound that directly
        // followed the first request.
        Assert.Equal(9, seen.IdleCount);
        Assert.True(seen.Active[0].IsPlaying);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Steady_frames_with_a_hundred_sounds_playing_allocate_nothing()
    {
        using var w = World();
        // The clip lasts 600 s, so no sound ends and no source changes hands while the windows are
        // measured.
        GameLoop.Running.Assets.Register("AudioClip/endless", SoundClip.Silence("endless", 600f, 100));
        w.Make<SoundListener>("ears");
        var m = AudioManager.Instance;
        var owner = w.Object("owner").Transform;
        for (int i = 0; i < 100; i++)
        {
            // Every fourth sound goes to the owner, 25 in all, and 75 are placed, so both kinds
            // are covered.
            if (i % 4 == 0) m.PlaySound("endless", owner);
            else m.PlaySound("endless", new Vector3(i, 0, -i));
        }
        // Start-up work gets five frames to settle before any counting.
        w.Step(5);
        // the fewest bytes over three windows of a second: a per-frame allocation shows in every
        // window, while a one-off of the runtime (code being recompiled meanwhile) shows in one at most
        long allocated = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(60);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // These counts guard the result: zero bytes would prove little if the sounds had stopped.
        Assert.Equal(100, m.ActiveCount);
        Assert.Equal(100, w.Loop.Service<AudioService>().SoundingCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Sounds_given_back_out_of_turn_leave_exactly_the_ones_still_playing_active()
    {
        using var w = World();
        var m = AudioManager.Instance;
        // Short and long alternate, so the sources given back first are every second entry of
        // Active.
        for (int i = 0; i < 20; i++) m.PlaySound(i % 2 == 0 ? "short" : "long", new Vector3(i, 0, 0));
        Assert.Equal(20, m.ActiveCount);
        w.RunFor(0.7f);
        // the short ones went back from the middle of the list: the long ones are all still there, once each
        Assert.Equal(10, m.ActiveCount);
        Assert.Equal(10, m.IdleCount);
        Assert.All(m.Active, s => Assert.Equal("long", s.Clip!.Name));
        // The count of ten alone would miss a source listed twice in place of a lost one, so the
        // entries are also checked to be distinct.
        Assert.Equal(10, m.Active.Distinct().Count());
        m.PauseAllSounds();
        Assert.All(m.Active, s => Assert.False(s.IsPlaying));
        m.ResumeAllSounds();
        Assert.All(m.Active, s => Assert.True(s.IsPlaying));
        // 2.3 s have now passed in all, so the long clips are over too. Ten pooled and ten dynamic
        // sources are idle.
        w.RunFor(1.6f);
        Assert.Equal(0, m.ActiveCount);
        Assert.Equal(20, m.IdleCount);
        foreach (var s in m.Pool) Assert.Equal(1, TimesInPool(m, s));
    }

    [Fact]
    public void Once_its_pool_is_big_enough_a_show_of_sounds_allocates_nothing()
    {
        using var w = World();
        w.Make<SoundListener>("ears");
        var m = AudioManager.Instance;
        // Made outside Burst, so that creating the owner is not counted as an allocation of the
        // manager.
        var owner = w.Object("owner").Transform;
        void Burst()
        {
            // a crowded sky: many one-shots at points and some for an owner, started frame after frame
            for (int f = 0; f < 10; f++)
            {
                for (int i = 0; i < 30; i++) m.PlaySound(i % 2 == 0 ? "short" : "long", new Vector3(i, 0, -f));
                m.PlaySound("short", owner);
                w.Step(1);
            }
            // The last sounds start in the tenth frame and run for up to two seconds, so 2.5 s
            // bring every source back before the next burst.
            w.RunFor(2.5f);
        }
        Burst();   // the pool grows to what the burst needs
        Assert.Equal(0, m.ActiveCount);
        int sources = m.IdleCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // An unchanged number of idle sources shows that the second burst ran wholly on those the
        // first one left.
        Assert.Equal(sources, m.IdleCount);
        Assert.Equal(0, m.ActiveCount);
        Assert.Equal(0, allocated);
    }
}
