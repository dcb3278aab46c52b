/*
 * Checks how named sound groups and ambient loops choose and place their sounds, using silent
 * clips in a TestWorld whose random draws can be scripted. A world is created first in each test,
 * because groups are registered in the assets of the running GameLoop. SoundGroupTests then asks
 * the audio service's group player for voices and inspects the SoundSource that comes back.
 * AmbientLoopTests instead lets activating an object start its loop, so it sets the sound name
 * while the object is still inactive.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Audio;

public class SoundGroupTests
{
    static SoundClip Clip(string name, float seconds) => SoundClip.Silence(name, seconds, 1000);

    static SoundGroupPlayer Groups(TestWorld w) => w.Loop.Service<AudioService>().Groups;

    /// <summary>
    /// Registers a group whose clips differ in name and length, so a test can tell which one was
    /// picked: with 1 s and three variations they are name0 of 1 s, name1 of 2 s and name2 of 3 s.
    /// It needs a live TestWorld, since it registers through GameLoop.Running.
    /// </summary>
    static SoundGroup Define(string name, float seconds = 1f, int variations = 1)
    {
        var clips = new SoundClip[variations];
        for (int i = 0; i < variations; i++) clips[i] = Clip(name + i, seconds * (i + 1));
        var g = new SoundGroup(name, clips) { VolumeMin = 0.5f, VolumeMax = 1f, PitchMin = 0.9f, PitchMax = 1.1f };
        SoundGroup.Register(GameLoop.Running.Assets, g);
        return g;
    }

    [Fact]
    public void An_unknown_group_is_reported_on_every_request_and_plays_nothing()
    {
        using var w = new TestWorld();
        var t = w.Object("t").Transform;
        Assert.Null(Groups(w).PlayAt("nope", Vector3.Zero));
        Assert.Null(Groups(w).PlayFollowing("nope", t));
        // Two requests give two log lines, so the message is not limited to the first time a name
        // is missed.
        Assert.Equal(2, w.Logs.Count("Sound group \"nope\" is not defined"));
        Assert.Equal(0, Groups(w).VoiceCount);
    }

    [Fact]
    public void A_play_draws_variation_volume_and_pitch_from_the_group()
    {
        using var w = new TestWorld();
        Define("bang", 1f, variations: 3);
        // variation index from [0,3): 0.7 -> 2; volume 0.5 + 0.5*0.5; pitch 0.9 + 0.2*1
        w.ScriptRandom(0.7f, 0.5f, 1f);
        var v = Groups(w).PlayAt("bang", new Vector3(1, 2, 3), volume: 0.5f)!;
        Assert.Equal("bang2", v.Clip!.Name);
        // The drawn volume of 0.75 is multiplied by the requested 0.5, which gives 0.375; the
        // request scales the draw and does not replace it.
        Assert.Equal(0.375f, v.Volume, 4);
        Assert.Equal(1.1f, v.Pitch, 4);
        Assert.Equal(1f, v.SpatialBlend);
        Assert.Equal(new Vector3(1, 2, 3), v.Transform.Position);
    }

    [Fact]
    public void A_pitch_override_and_a_chosen_variation_skip_the_draws()
    {
        using var w = new TestWorld();
        Define("bang", 1f, variations: 3);
        // If the variation were drawn despite being given, it would take this value first. The
        // volume gets it instead: 0.5 + 0.5 * 0.25 = 0.625.
        w.ScriptRandom(0.25f);   // only the volume is drawn
        var v = Groups(w).PlayAt("bang", Vector3.Zero, pitch: 1.5f, variation: 1)!;
        Assert.Equal("bang1", v.Clip!.Name);
        Assert.Equal(1.5f, v.Pitch);
        Assert.Equal(0.625f, v.Volume, 4);
        Assert.Equal(0, w.Rand.ScriptedLeft);
    }

    [Fact]
    public void Following_keeps_the_sound_on_the_moving_object_and_on_transform_leaves_it_behind()
    {
        using var w = new TestWorld();
        Define("whistle", 5f);
        var rocket = w.Object("rocket", new Vector3(0, 1, 0));
        var follow = Groups(w).PlayFollowing("whistle", rocket.Transform)!;
        var stay = Groups(w).PlayOn("whistle", rocket.Transform)!;
        for (int i = 1; i <= 5; i++)
        {
            // The rocket is moved before each step, so the follower has that frame in which to
            // catch up. After the fifth move it is at 1 + 10 * 5 = 51, while the PlayOn voice
            // keeps the height of 1 at which it started.
            rocket.Transform.Position = new Vector3(0, 1 + 10 * i, 0);
            w.Step(1);
        }
        Assert.Equal(new Vector3(0, 51, 0), follow.Transform.Position);
        Assert.Equal(new Vector3(0, 1, 0), stay.Transform.Position);
    }

    [Fact]
    public void Stop_on_a_transform_stops_only_that_group_there_including_delayed_plays()
    {
        using var w = new TestWorld();
        Define("hiss", 5f);
        Define("roar", 5f);
        var a = w.Object("a").Transform;
        var b = w.Object("b").Transform;
        var aHiss = Groups(w).PlayFollowing("hiss", a)!;
        // PlayOn does not move with the transform, yet the voice remains tied to it for StopOn,
        // even while it is still waiting out its delay.
        var aHissLater = Groups(w).PlayOn("hiss", a, delaySeconds: 2f)!;
        var aRoar = Groups(w).PlayOn("roar", a)!;
        var bHiss = Groups(w).PlayOn("hiss", b)!;
        var pointHiss = Groups(w).PlayAt("hiss", Vector3.Zero)!;
        // The two are the following voice and the delayed one. The roar on the same object, the
        // hiss on the other object and the hiss at a point must all survive.
        Assert.Equal(2, Groups(w).StopOn("hiss", a));
        Assert.False(aHiss.IsPlaying);
        Assert.False(aHissLater.IsPlaying);
        Assert.True(aRoar.IsPlaying);
        Assert.True(bHiss.IsPlaying);
        Assert.True(pointHiss.IsPlaying);
        // Voices that have already been stopped are not counted again.
        Assert.Equal(0, Groups(w).StopOn("hiss", a));
    }

    [Fact]
    public void Voices_are_reused_once_their_sound_has_ended()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        Define("pop", 0.2f);
        // The fixed pitch keeps the group's random pitch from changing the length: 0.2 s takes two
        // frames of 0.1 s, so the three steps below outlast it.
        for (int i = 0; i < 4; i++) Groups(w).PlayAt("pop", Vector3.Zero, pitch: 1f);
        Assert.Equal(4, Groups(w).VoiceCount);
        w.Step(3);
        for (int i = 0; i < 4; i++) Groups(w).PlayAt("pop", Vector3.Zero, pitch: 1f);
        Assert.Equal(4, Groups(w).VoiceCount);
        // The four voices are busy again at this point, so a fifth simultaneous play has to add
        // one.
        Groups(w).PlayAt("pop", Vector3.Zero);
        Assert.Equal(5, Groups(w).VoiceCount);
    }

    [Fact]
    public void The_voices_outlive_a_scene_load()
    {
        using var w = new TestWorld();
        w.Loop.Scenes.Register("next", _ => { });
        Define("roar", 5f);
        // The clip lasts 5 s, so it cannot have run out by itself before the checks after the
        // load.
        var v = Groups(w).PlayAt("roar", Vector3.Zero)!;
        w.Loop.Scenes.Load("next");
        w.Step(1);
        Assert.True(v.IsAlive);
        Assert.True(v.IsPlaying);
    }
}

public class AmbientLoopTests
{
    [Fact]
    public void It_loops_while_enabled_and_is_silent_while_disabled()
    {
        using var w = new TestWorld { FrameTime = 0.1f };
        // No group is registered as "fire" in this world, so the loop has to find the plain clip
        // under the AudioClip folder.
        w.Assets.Register("AudioClip/fire", SoundClip.Silence("fire", 0.5f, 1000));
        var obj = new SceneObject("fire");
        // The object is inactive while the component is added, so that soundName is set before the
        // loop is enabled and looks it up.
        obj.SetActive(false);
        var amb = obj.Add<AmbientLoop>();
        amb.soundName = "fire";
        obj.SetActive(true);
        Assert.True(amb.IsSounding);
        Assert.True(amb.Source!.Loop);
        // Thirty frames of 0.1 s are 3 s, six times the length of the clip, so only looping can
        // keep it sounding.
        w.Step(30);
        Assert.True(amb.IsSounding);
        amb.Enabled = false;
        Assert.False(amb.IsSounding);
        amb.Enabled = true;
        Assert.True(amb.IsSounding);
        Assert.Same(obj.Get<SoundSource>(), amb.Source);
    }

    [Fact]
    public void Lighting_loops_leaves_the_games_random_draws_alone_and_starts_them_at_different_points()
    {
        using var w = new TestWorld();
        SoundGroup.Register(GameLoop.Running.Assets, new SoundGroup("fire", SoundClip.Silence("fire", 2f, 1000)) { VolumeMin = 0.5f, VolumeMax = 1f, PitchMin = 0.9f, PitchMax = 1.1f });
        // This value is bait: any draw from the game's random source while the loops start would
        // use it up, and ScriptedLeft would no longer be 1.
        w.ScriptRandom(0.25f);
        var times = new HashSet<float>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("f" + i);
            o.SetActive(false);
            o.Add<AmbientLoop>().soundName = "fire";
            o.SetActive(true);
            var src = o.Get<SoundSource>()!;
            // Volume and pitch are the middles of the group's ranges, (0.5 + 1) / 2 = 0.75 and
            // (0.9 + 1.1) / 2 = 1, so neither needs a draw.
            Assert.Equal(0.75f, src.Volume, 4);
            Assert.Equal(1f, src.Pitch, 4);
            // The set drops equal values, so a count of three means that each loop began at its
            // own point in the clip.
            times.Add(src.Time);
        }
        Assert.Equal(1, w.Rand.ScriptedLeft);
        Assert.Equal(3, times.Count);
    }

    [Fact]
    public void A_group_name_is_preferred_and_a_missing_name_is_reported()
    {
        using var w = new TestWorld();
        // The clip is named differently from the group, so finding "crickets" on the source shows
        // that the name was resolved through the group.
        SoundGroup.Register(GameLoop.Running.Assets, new SoundGroup("night", SoundClip.Silence("crickets", 1f, 1000)));
        var night = w.Object("n");
        night.SetActive(false);
        var a = night.Add<AmbientLoop>();
        a.soundName = "night";
        night.SetActive(true);
        Assert.Equal("crickets", a.Source!.Clip!.Name);

        var lost = w.Object("l");
        lost.SetActive(false);
        var b = lost.Add<AmbientLoop>();
        b.soundName = "nothing";
        lost.SetActive(true);
        Assert.False(b.IsSounding);
        Assert.Contains("Ambient sound \"nothing\" not found", w.Errors);
    }
}
