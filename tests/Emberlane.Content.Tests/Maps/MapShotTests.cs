/*
 * Plays the scripted scenes from MapShots in a TestWorld stepped at 1/60 s and checks that the
 * promised event happens in front of the player's camera. The constructor registers the scenes, so
 * a test only loads one by name, runs until its behaviour is found in the active scene, then runs
 * again until the event. The view is judged from where camera and target stand when that second
 * run ends.
 */
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;
using Xunit.Abstractions;

namespace Emberlane.Content.Tests.Maps;

/// <summary>The scripted picture scenes show what they claim: the whistler was walked over and bursts, the tank flies.</summary>
public sealed class MapShotTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };
    readonly ITestOutputHelper _out;

    public MapShotTests(ITestOutputHelper output)
    {
        _out = output;
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapShots.Register(_w.Loop.Scenes);
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    [Fact]
    public void In_the_whistler_picture_the_player_walks_over_the_whistler_and_it_bursts_in_view()
    {
        _w.Loop.Scenes.Load(MapShots.Whistler);
        // The scene name is checked along with the behaviour, so the wait cannot end while another
        // scene is still the active one.
        Assert.True(_w.RunUntil(() => _w.Loop.Scenes.FindFirst<WhistlerBehavior>() is not null && _w.Loop.Scenes.ActiveScene.Name == MapShots.Whistler, 10f));
        var whistler = _w.Loop.Scenes.FindFirst<WhistlerBehavior>()!;
        var explosion = whistler._explosion!;
        int frame = 0;
        // The message is built after the run but before the assertion looks at its result, so
        // whistler and player are read on success too and must still be there.
        Assert.True(_w.RunUntil(() => { frame++; return explosion.IsExploding; }, 30f), $"the whistler never burst: stepped {whistler._isSteppedOn}, lit {whistler.GetFuse().IsIgnited || whistler.GetFuse().IsUsed}, at {whistler.Transform.Position}, player at {_w.Loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>()!.Player!.Body.Transform.Position}");
        Assert.True(whistler._isSteppedOn);
        var cam = _w.Loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>()!.Player!.Camera.Transform;
        var toBurst = System.Numerics.Vector3.Normalize(explosion.Transform.Position - cam.Position);
        // A dot product above 0.8 puts the burst within about 37 degrees of the camera's forward
        // direction.
        Assert.True(System.Numerics.Vector3.Dot(toBurst, cam.Forward) > 0.8f, "the burst is out of the picture");
        _out.WriteLine($"burst at frame {frame} after load");
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void In_the_tank_picture_the_tank_climbs_in_view()
    {
        _w.Loop.Scenes.Load(MapShots.Tank);
        Assert.True(_w.RunUntil(() => _w.Loop.Scenes.FindFirst<PropaneTankBehavior>() is not null && _w.Loop.Scenes.ActiveScene.Name == MapShots.Tank, 10f));
        var tank = _w.Loop.Scenes.FindFirst<PropaneTankBehavior>()!;
        float ground = tank.Transform.Position.Y;
        int frame = 0, lit = -1;
        // lit keeps the first ignited frame, since -1 is replaced only once. Height counts only
        // while the tank is ignited.
        Assert.True(_w.RunUntil(() => { frame++; if (lit < 0 && tank._isIgnited) lit = frame; return tank._isIgnited && tank.Transform.Position.Y > ground + 3f; }, 30f), "the tank never climbed");
        var cam = _w.Loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>()!.Player!.Camera.Transform;
        var toTank = System.Numerics.Vector3.Normalize(tank.Transform.Position - cam.Position);
        Assert.True(System.Numerics.Vector3.Dot(toTank, cam.Forward) > 0.8f, "the tank is out of the picture");
        _out.WriteLine($"lit at frame {lit}, 3 m up at frame {frame}");
        Assert.Empty(_w.Errors);
    }
}
