using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>
/// The hidden show the game runs while its menu is up: every firework item lit in a loop of its
/// own on its own thread, leaving the game's loop as it found it.
/// </summary>
// it fills the machine's cores and the heap for a second or two: not beside the tests that count bytes
[Collection(Emberlane.Content.Tests.SteadyFrameRuns.Name)]
public sealed class WarmUpShowTests
{
    [Fact]
    public void Every_firework_item_goes_off_in_a_loop_of_its_own_and_the_games_loop_is_left_alone()
    {
        using var w = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        var report = ItemCatalog.EnsureLoaded();
        int fireworkItems = report.Loaded.Count(p => w.Assets.Load<BaseEntityMetadata>(p) is FireworkItem f
            && f.PrefabGameObject?.FindInChildren<BaseFireworkBehavior>() is not null);
        int objects = w.Scene.Roots.Count;

        using var show = WarmUpShow.Start();
        show.Wait();

        Assert.True(show.Finished);
        Assert.Null(show.Failure);
        Assert.Equal(fireworkItems * WarmUpShow.CopiesPerItem, show.Fireworks);
        // lit, they burst: far more stars than the map's lamps and stand-by fireworks give off
        Assert.True(show.PeakParticles > 20_000, $"peak {show.PeakParticles} particles");
        Assert.InRange(show.Frames, 120, 30 + 60 + (int)(WarmUpShow.MaxSeconds * 60) + 1);
        // the test's loop on this thread is still the one in charge, with nothing of the show in it
        Assert.Same(w.Loop, GameLoop.Current);
        Assert.Equal(objects, w.Scene.Roots.Count);
        Assert.Empty(w.Logs.Errors);
    }

    [Fact]
    public void A_window_closed_while_it_runs_stops_it_after_its_current_frame()
    {
        var show = WarmUpShow.Start();
        show.Dispose();
        Assert.True(show.Finished);
        Assert.Null(show.Failure);
        // far fewer frames than the whole show, which runs for seconds of game time after the press
        Assert.True(show.Frames < 60 * 5, $"{show.Frames} frames");
    }
}
