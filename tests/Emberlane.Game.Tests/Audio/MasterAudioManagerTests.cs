/*
 * Drives a MasterAudioManager through messenger broadcasts in a simulated world and checks which
 * voices the audio service then holds. World registers the "boom" group, places a listener at the
 * origin unless told not to, and adds the manager last. A test then broadcasts a play or stop
 * event and inspects the voices by index, which follows the order of the broadcasts. The tests
 * reach the loop through the static GameLoop.Running, so a TestWorld has to exist before anything
 * is registered or broadcast.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Audio;

public class MasterAudioManagerTests
{
    /// <summary>
    /// The Count checks fail if the manager's wording departs from this text, whereas the
    /// DoesNotContain check would go on passing.
    /// </summary>
    const string NoListener = "We have a problem playing sounds, as we miss a AudioListener!";

    static TestWorld World(out MasterAudioManager manager, bool withListener = true)
    {
        // The frame time sets the resolution of the timing tests: a delayed voice can only be seen
        // to start on a multiple of 0.05 s.
        var w = new TestWorld { FrameTime = 0.05f };
        SoundGroup.Register(GameLoop.Running.Assets, new SoundGroup("boom", SoundClip.Silence("boom", 3f, 1000)));
        // The listener must exist before the manager, because a manager made in a scene without
        // one logs an error straight away.
        if (withListener) w.Make<SoundListener>("camera", new Vector3(0, 0, 0));
        manager = w.Make<MasterAudioManager>("MasterAudio");
        return w;
    }

    static SoundGroupPlayer Groups(TestWorld w) => w.Loop.Service<AudioService>().Groups;

    /// <summary>
    /// Fails unless there is exactly one voice, so each use also checks that the broadcast made one
    /// and no more.
    /// </summary>
    static SoundSource OnlyVoice(TestWorld w)
    {
        Assert.Equal(1, Groups(w).VoiceCount);
        return Groups(w).GetVoice(0);
    }

    /// <summary>Seconds of game time from now until the voice starts sounding.</summary>
    static float TimeToStart(TestWorld w, SoundSource v)
    {
        // The loop gives up after 5 s of game time, so a voice that never starts yields a value
        // outside the expected range instead of hanging the test.
        float start = (float)w.Clock.GameTime;
        while (v.State == PlaybackState.Waiting && w.Clock.GameTime - start < 5f) w.Step(1);
        return (float)w.Clock.GameTime - start;
    }

    /// <summary>
    /// Sound travels at 343 units per second here, so 34.3 units give 34.3 / 343 = 0.1 s. At
    /// distance zero there is no waiting state at all.
    /// </summary>
    [Theory]
    [InlineData(343f, 1f)]
    [InlineData(34.3f, 0.1f)]
    [InlineData(686f, 2f)]
    [InlineData(0f, 0f)]
    public void A_point_sound_with_delay_starts_after_the_travel_time_to_the_listener(float distance, float delay)
    {
        using var w = World(out _);
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3,
            new PlaySoundAtVector3MessengerEvent("boom", new Vector3(0, 0, -distance), true));
        var v = OnlyVoice(w);
        Assert.Equal(new Vector3(0, 0, -distance), v.Transform.Position);
        if (delay == 0f)
        {
            // No step has run yet, so a voice without delay must start inside the broadcast
            // itself.
            Assert.Equal(PlaybackState.Playing, v.State);
            return;
        }
        Assert.Equal(PlaybackState.Waiting, v.State);
        float t = TimeToStart(w, v);
        // A voice may start up to one frame late but not early: a delay of 0.1 s accepts 0.099 to
        // 0.151 s. The 1e-3 absorbs rounding from the float casts.
        Assert.InRange(t, delay - 1e-3f, delay + 0.05f + 1e-3f);
    }

    /// <summary>
    /// Were the flag ignored, 1000 units would mean a wait of about 2.9 s, and the voice would
    /// still be Waiting here.
    /// </summary>
    [Fact]
    public void Without_the_delay_flag_a_far_sound_starts_at_once()
    {
        using var w = World(out _);
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3,
            new PlaySoundAtVector3MessengerEvent("boom", new Vector3(0, 0, -1000), false));
        Assert.Equal(PlaybackState.Playing, OnlyVoice(w).State);
    }

    /// <summary>
    /// In the last row only z differs, by 30 - (-4.3) = 34.3, which gives 0.1 s; equal x and y must
    /// add nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(343f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, -4.3f, 0.1f)]
    public void The_delay_is_the_distance_over_343(float sx, float sy, float sz, float lx, float ly, float lz, float expected) =>
        Assert.Equal(expected, MasterAudioManager.CalculateDelayInSeconds(new Vector3(sx, sy, sz), new Vector3(lx, ly, lz)), 4);

    [Fact]
    public void The_delay_is_measured_from_where_the_listener_is_when_the_event_arrives()
    {
        using var w = World(out _);
        var ears = w.Loop.Scenes.FindFirst<SoundListener>()!;
        // The listener moves after the manager was made. A position remembered from the origin
        // would give a delay of 343 / 343 = 1 s and leave the voice Waiting.
        ears.Transform.Position = new Vector3(0, 0, -343f);
        var rocket = w.Object("rocket", new Vector3(0, 0, -343f));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", rocket.Transform, true, false));
        Assert.Equal(PlaybackState.Playing, OnlyVoice(w).State);
    }

    [Fact]
    public void Following_keeps_the_sound_on_the_moving_object_and_without_it_the_sound_stays_behind()
    {
        using var w = World(out _);
        var rocket = w.Object("rocket", new Vector3(0, 2, 0));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", rocket.Transform, false, true));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", rocket.Transform, false, false));
        // Voice 0 belongs to the first broadcast, whose last argument asks for following; voice 1
        // belongs to the second, which does not.
        var follow = Groups(w).GetVoice(0);
        var stay = Groups(w).GetVoice(1);
        for (int i = 0; i < 10; i++)
        {
            // Moving before the step gives the follower a frame to catch up with the last move
            // too. Ten moves of 3 from height 2 end at 32, while the other voice stays at 2.
            rocket.Transform.Position += new Vector3(0, 3, 0);
            w.Step(1);
        }
        Assert.Equal(new Vector3(0, 32, 0), follow.Transform.Position);
        Assert.Equal(new Vector3(0, 2, 0), stay.Transform.Position);
        Assert.True(follow.IsPlaying && stay.IsPlaying);
    }

    [Fact]
    public void Stop_sound_stops_the_group_on_that_transform_only()
    {
        using var w = World(out _);
        SoundGroup.Register(GameLoop.Running.Assets, new SoundGroup("hiss", SoundClip.Silence("hiss", 3f, 1000)));
        var fuse = w.Object("fuse").Transform;
        var other = w.Object("other").Transform;
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("hiss", fuse, false, true));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", fuse, false, true));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("hiss", other, false, true));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.StopSound, new StopSoundMessengerEvent("hiss", fuse));
        // A stop has to match both group and transform: voice 1 shares only the transform and
        // voice 2 only the group, so both play on.
        Assert.False(Groups(w).GetVoice(0).IsPlaying);
        Assert.True(Groups(w).GetVoice(1).IsPlaying);
        Assert.True(Groups(w).GetVoice(2).IsPlaying);
    }

    [Fact]
    public void After_a_scene_load_the_sound_events_still_reach_the_manager_while_other_listeners_are_dropped()
    {
        using var w = World(out var manager);
        // The helper is what drops listeners on a load; without it the check for zero inventory
        // toggles below would fail.
        manager.SceneObject.Add<MessengerHelper>();
        w.Loop.Scenes.Register("map", _ => new SceneObject("camera").Add<SoundListener>());
        int heard = 0;
        GameLoop.Running.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => heard++);
        Assert.True(GameLoop.Running.Broadcaster.IsPermanent(MessengerEventIds.PlaySound));
        Assert.True(GameLoop.Running.Broadcaster.IsPermanent(MessengerEventIds.PlaySoundAtVector3));
        Assert.True(GameLoop.Running.Broadcaster.IsPermanent(MessengerEventIds.StopSound));
        w.Loop.Scenes.Load("map");
        w.Step(1);
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        // Proves that the clean-up really ran, so the sound events that work below survived it
        // rather than merely escaping it.
        Assert.Equal(0, heard);
        var box = w.Object("box", new Vector3(0, 0, -34.3f));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent("boom", Vector3.Zero, false));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", box.Transform, true, true));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.StopSound, new StopSoundMessengerEvent("boom", box.Transform));
        // Both play events were served after the load. The stop names only the box, so the voice
        // at the origin keeps playing.
        Assert.Equal(2, Groups(w).VoiceCount);
        Assert.True(Groups(w).GetVoice(0).IsPlaying);
        Assert.False(Groups(w).GetVoice(1).IsPlaying);
        Assert.True(manager.AudioListener.IsAlive());
        // The first listener went with the old scene, so the manager must have picked up the one
        // that "map" built.
        Assert.Equal("map", manager.AudioListener!.SceneObject.Scene!.Name);
        Assert.DoesNotContain(NoListener, w.Errors);
    }

    [Fact]
    public void A_scene_without_a_listener_is_reported_and_delayed_sounds_then_play_at_once()
    {
        using var w = World(out _, withListener: false);
        Assert.Equal(1, w.Logs.Count(NoListener));   // the scene it was made in has none either
        w.Loop.Scenes.Register("empty", _ => { });
        w.Loop.Scenes.Load("empty");
        // The load adds one report to the one from the manager's creation. The broadcast below
        // must not add a third, even though it asks for a distance.
        Assert.Equal(2, w.Logs.Count(NoListener));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3,
            new PlaySoundAtVector3MessengerEvent("boom", new Vector3(0, 0, -343f), true));
        Assert.Equal(PlaybackState.Playing, OnlyVoice(w).State);
        Assert.Equal(2, w.Logs.Count(NoListener));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_manager_in_the_scene_being_loaded_checks_that_scene_for_a_listener(bool sceneHasListener, int errors)
    {
        using var w = new TestWorld();
        w.Loop.Scenes.Register("start", _ =>
        {
            // The manager is added before the camera on purpose. A check made the moment it is
            // added would miss the listener and log an error in the row that expects none.
            new SceneObject("MasterAudio").Add<MasterAudioManager>();
            if (sceneHasListener) new SceneObject("camera").Add<SoundListener>();
        });
        w.Loop.Scenes.Load("start");
        w.Step(1);
        Assert.Equal(errors, w.Logs.Count(NoListener));
        var manager = w.Loop.Scenes.FindFirst<MasterAudioManager>()!;
        Assert.Equal(sceneHasListener, manager.AudioListener.IsAlive());
    }

    [Fact]
    public void An_unknown_group_is_reported_by_the_group_player()
    {
        using var w = World(out _);
        // The manager passes the unknown name on, and the failed play must leave no voice behind.
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent("nope", Vector3.Zero, true));
        Assert.Contains("Sound group \"nope\" is not defined", w.Errors);
        Assert.Equal(0, Groups(w).VoiceCount);
    }

    [Fact]
    public void A_removed_manager_hears_neither_the_sound_events_nor_later_scene_loads()
    {
        using var w = World(out var manager);
        var box = w.Object("box").Transform;
        SceneObject.Destroy(manager.SceneObject);
        // The step lets the destruction finish before the listener counts are read.
        w.Step(1);
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.PlaySound));
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.PlaySoundAtVector3));
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.StopSound));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent("boom", Vector3.Zero, false));
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySound, new PlaySoundMessengerEvent("boom", box, false, false));
        Assert.Equal(0, Groups(w).VoiceCount);
        // A scene without a listener would make a living manager log its error, so an empty error
        // list shows that it no longer reacts to loads.
        w.Loop.Scenes.Register("empty", _ => { });
        w.Loop.Scenes.Load("empty");
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Each manager subscribes for itself and nothing holds back a second one, so one broadcast
    /// yields two voices. Putting another manager in a scene therefore doubles its sounds.
    /// </summary>
    [Fact]
    public void Two_managers_both_serve_every_event()
    {
        using var w = World(out _);
        w.Make<MasterAudioManager>("second");
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent("boom", Vector3.Zero, false));
        Assert.Equal(2, Groups(w).VoiceCount);
    }
}
