using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Player;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Watching a show on the night town: the player walks up to a shell standing on the road, lights
/// it with the torch, steps into the watch view with its key or its button, and sees the break whole
/// and hears it as late as sound takes to come from the sky.
/// </summary>
public sealed class WatchingAShowScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    /// <summary>Walk to a firework standing on the map and light its fuse with the torch.</summary>
    SceneObject LightStanding(string shownName)
    {
        var firework = _p.Placed(shownName);
        var fuse = firework.FindInChildren<Fuse>()!;
        _p.WalkTowards(firework.Transform.Position, 2.2f);
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(fuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        return firework;
    }

    static SoundSource? Sounding(string clip) =>
        AudioManager.Instance.Active.FirstOrDefault(s => s.Clip?.Name == clip && s.State == PlaybackState.Playing);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shells_break_is_heard_its_distance_over_the_speed_of_sound_after_it_is_seen(bool watching)
    {
        var shell = LightStanding("礼花弹筒");
        var flash = shell.Get<BurstFlash>()!;
        var figures = shell.Get<BreakFigures>()!;
        string bang = ShellSounds.BreakSound(new Calibre(figures.Inches), figures.Pattern);
        if (watching)
        {
            _p.Tap(WatchViewKit.Key);
            Assert.True(_p.Kit.Watch!.IsWatching);
        }
        var ears = _p.World.Loop.Service<AudioService>().Listener!;
        Assert.Same(watching ? _p.Kit.Watch!.Camera!.SceneObject : _p.Player.Camera.SceneObject, ears.SceneObject);

        float t = 0f, seen = -1f, heard = -1f;
        Vector3 where = default;
        for (int i = 0; i < 15 * 50 && heard < 0f; i++)
        {
            _p.Step();
            t += _p.World.FrameTime;
            if (seen < 0f && flash.Flashes > 0)
            {
                seen = t;
                // the break is where the shell's stars are
                var stars = flash.Watched[0].Positions;
                where = Vector3.Zero;
                foreach (var s in stars) where += s;
                where /= stars.Length;
            }
            if (seen >= 0f && Sounding(bang) is { } src) { heard = t; Assert.True(Vector3.Distance(src.Transform.Position, where) < 3f, "the bang is not where the break is"); }
        }
        Assert.True(seen > 0f, "the shell never broke");
        Assert.True(heard > 0f, "the break was never heard");
        Assert.True(where.Y - shell.Transform.Position.Y > figures.BreakHeight * 0.85f, $"broke at {where.Y} m");
        float expected = Vector3.Distance(ears.Transform.Position, where) / AudioManager.SpeedOfSound;
        // a frame either way: the break is seen and the sound sent off in the frames it happens
        Assert.InRange(heard - seen, expected - 0.03f, expected + 0.03f);
        Assert.True(expected > (watching ? 0.2f : 0.15f), $"only {expected} s away");
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_watch_view_frames_the_burst_whole_and_the_button_and_key_bring_the_eyes_back()
    {
        var shell = LightStanding("礼花弹筒");
        var flash = shell.Get<BurstFlash>()!;
        var own = _p.Player.Camera;
        // from where the player stands, a burst this high is over the top of the picture
        Assert.True(_p.World.RunUntil(() => flash.Flashes > 0, 10f));
        _p.World.RunFor(1.2f);
        var stars = flash.Watched[0];
        Assert.True(stars.ParticleCount > 50);
        int Inside(ViewCamera cam)
        {
            int n = 0;
            foreach (var s in stars.Positions)
            {
                var v = cam.WorldToViewportPoint(s);
                if (v.Z > 0 && v.X is > 0f and < 1f && v.Y is > 0f and < 1f) n++;
            }
            return n;
        }
        Assert.True(Inside(own) < stars.ParticleCount / 2, $"{Inside(own)} of {stars.ParticleCount} stars in the player's own view");

        // a finger on the on-screen button switches to the watch view: every star is in the picture, and so is the street
        // (a player on a touch screen has no mouse held by the game: let it go first)
        _p.Tap(Key.LeftAlt);
        var button = _p.Kit.WatchButton!.Get<Emberlane.Engine.UI.UIRect>()!.ScreenRect.Center;
        _p.Input.TouchDown(3, button); _p.Step();
        _p.Input.TouchUp(3); _p.Step();
        var watch = _p.Kit.Watch!;
        Assert.True(watch.IsWatching, $"switched {watch.Switches} times by one tap");
        Assert.Same(watch.Camera, ViewCamera.Main);
        Assert.Equal(stars.ParticleCount, Inside(watch.Camera!));
        var road = watch.Camera!.WorldToViewportPoint(shell.Transform.Position);
        Assert.True(road.Z > 0 && road.Y is > 0f and < 0.45f, $"the street is not in the lower part of the view: {road}");
        // the player still walks while watching
        var feet = _p.Player.Body.Transform.Position;
        _p.Input.Press(Key.S); _p.World.RunFor(0.5f); _p.Input.Release(Key.S); _p.Step();
        Assert.True(Vector3.Distance(feet, _p.Player.Body.Transform.Position) > 0.5f);

        // and its key brings the player's own eyes and ears back
        _p.Tap(WatchViewKit.Key);
        Assert.False(watch.IsWatching);
        Assert.Same(own, ViewCamera.Main);
        Assert.Same(own.SceneObject, _p.World.Loop.Service<AudioService>().Listener!.SceneObject);
        Assert.Contains(WatchViewKit.Key.ToString(), _p.Kit.WatchButton!.HotkeyCaption);
        Assert.Empty(_p.Errors);
    }
}
