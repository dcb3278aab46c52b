using Emberlane.Content.Maps;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>A map's sky as it goes live: a stopped clock still shows the time it stands at.</summary>
public sealed class MapSkyTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>A stopped day of 24 real minutes, so the clock reads the minutes as seconds into the day.</summary>
    [Theory]
    [InlineData(true, "17 : 38")]
    [InlineData(false, "05 : 38 pm")]
    [InlineData(false, "09 : 05 am", 9 * 60 + 5)]
    public void A_stopped_clock_shows_its_time_in_its_form_once_the_map_is_live(bool use24, string expected, float elapsed = 17 * 60 + 38)
    {
        DayNightCycle? cycle = null;
        _w.Loop.Scenes.Register("SkyOnly", scene =>
        {
            cycle = MapSky.Install(scene, new MapTime(0.3f, 24f, Paused: true));
            cycle.use24Clock = use24;
            cycle.elapsedTime = elapsed;
        });
        _w.Loop.Scenes.Load("SkyOnly");
        _w.Step(3);
        Assert.Equal(expected, cycle!.clockText!.Text);
        Assert.Empty(_w.Errors);
    }
}
