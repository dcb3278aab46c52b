using Emberlane.Content.Maps;
using Emberlane.Content.Show;
using Emberlane.Content.Sounds;
using Emberlane.Show;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Show;

/// <summary>
/// The demo show shipped in content/shows/: what the generator makes, long enough and busy enough,
/// and played headless twice it bursts at the same times, each within a physics step of its cue.
/// </summary>
public sealed class DemoShowTests
{
    static string RepoFile => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "shows", DemoShow.FileName + ".json"));

    [Fact]
    public void The_shipped_demo_show_is_the_generated_one_on_the_night_town_to_the_built_in_track()
    {
        using var world = new TestWorld();
        Emberlane.Content.Items.ItemCatalog.EnsureLoaded();
        var made = DemoShow.Build();
        // EMBERLANE_WRITE_SHOWS=1 rewrites the shipped file from the generator
        if (Environment.GetEnvironmentVariable("EMBERLANE_WRITE_SHOWS") == "1") File.WriteAllText(RepoFile, ShowFile.Write(made));
        var shipped = ShowStore.ReadFile(Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ".json"), out var error);
        Assert.Null(error);
        Assert.Equal(ShowFile.Write(made), ShowFile.Write(shipped!));

        Assert.Equal(MapScenes.TownNight, shipped!.Map);
        Assert.Equal(BuiltInTrack.FileName, shipped.Music!.Name);
        Assert.Equal(BuiltInTrack.Hash, shipped.Music.Hash);
        Assert.True(shipped.Cues.Count >= 40, $"{shipped.Cues.Count} cues");
        Assert.True(shipped.Cues.Max(c => c.TimeMs) >= 60_000, "shorter than a minute");
        Assert.All(shipped.Objects, o => Assert.NotNull(ShowStage.Item(o.Item)));
        Assert.All(shipped.Cues, c => Assert.NotEmpty(c.Fireworks));
    }

    [Fact]
    public void Played_twice_the_demo_show_bursts_at_the_same_times_each_within_one_physics_step_of_its_cue()
    {
        var show = ShowStore.ReadFile(Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ".json"), out var error);
        Assert.Null(error);
        var first = Play(show!);
        var second = Play(show!);

        int cued = show!.Cues.Sum(c => c.Fireworks.Count);
        Assert.Equal(cued, first.Bursts.Count);
        Assert.Equal(0, first.Missed);
        Assert.Equal(first.Bursts.Select(b => (b.Cue, b.FireworkId, b.MeasuredMs)), second.Bursts.Select(b => (b.Cue, b.FireworkId, b.MeasuredMs)));
        Assert.All(first.Bursts, b => Assert.True(b.ErrorMs <= 20, $"{b.Cue} firework {b.FireworkId} ({b.Item}) burst at {b.MeasuredMs} ms for {b.EffectMs} ms"));
        // the leads were really taken into account: the fireworks were lit seconds before their cues
        Assert.Contains(first.Bursts, b => b.EffectMs >= 3000 && b.ErrorMs <= 20);
    }

    [Fact]
    public void Played_from_40_s_only_what_is_lit_after_that_plays_and_a_pause_holds_back_every_cue_not_yet_lit()
    {
        var show = ShowStore.ReadFile(Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ".json"), out _)!;
        var late = Play(show, fromSeconds: 40f);
        Assert.Equal(0, late.Missed);
        Assert.NotEmpty(late.Bursts);
        Assert.All(late.Bursts, b => Assert.True(b.EffectMs > 40_000 && b.ErrorMs <= 20, $"{b.Cue} at {b.MeasuredMs} ms"));
        // the cues whose fireworks would have been lit before 40 s stay out
        Assert.DoesNotContain(late.Bursts, b => b.Cue == "C20");

        // two seconds' pause at 10 s of show time: what was already burning goes off while the
        // clock stands; everything lit after it still bursts on its cue
        int paused = 0;
        var held = Play(show, eachFrame: d =>
        {
            if (d.Now == ShowDirector.State.Playing && d.Time >= 10f && paused == 0) { d.Pause(); paused = 1; }
            else if (d.Now == ShowDirector.State.Paused && ++paused > 100) d.Resume();
        });
        var after = held.Bursts.Where(b => b.EffectMs >= 16_000).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, b => Assert.True(b.ErrorMs <= 20, $"{b.Cue} at {b.MeasuredMs} ms of show time for {b.EffectMs} ms"));
        Assert.Contains(held.Bursts, b => b.EffectMs is > 10_000 and < 13_000 && b.MeasuredMs < b.EffectMs - 1000);
    }

    static ShowRunResult Play(ShowDocument show, float fromSeconds = 0f, Action<ShowDirector>? eachFrame = null)
    {
        using var world = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapScenes.Register(world.Loop.Scenes);
        var result = ShowRunner.Run(world.Loop, show, fromSeconds: fromSeconds, eachFrame: eachFrame);
        Assert.Null(result.Error);
        Assert.Empty(world.Errors);
        return result;
    }
}
