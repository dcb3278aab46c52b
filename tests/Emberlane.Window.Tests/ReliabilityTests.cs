using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>
/// The seeded soak of every map and the monkey in the real window, in their short versions (the
/// long ones are commands in docs/reliability.md). A failing run's output carries its seed.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class ReliabilityTests
{
    public static readonly string[] Maps = ["TheTown-Day", "TheTown-Night", "TheRanch-NightCOPY", "TheLab"];
    const int SoakSeed = 14;

    static int Number(string text, string pattern)
    {
        var m = Regex.Match(text, pattern);
        Assert.True(m.Success, $"no \"{pattern}\" in:\n{text}");
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public async Task Two_minutes_of_seeded_play_on_every_map_leave_no_error_and_nothing_behind()
    {
        var runs = Maps.Select(map =>
        {
            string folder = Path.Combine(Path.GetTempPath(), $"emberlane-soak-test-{Environment.ProcessId}-{map}");
            Directory.CreateDirectory(folder);
            var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = folder, ["XDG_STATE_HOME"] = folder, ["XDG_DATA_HOME"] = folder };
            return Repo.RunGameInAsync(folder, TimeSpan.FromMinutes(6), null, env, "--headless", "--soak", "120", "--scene", map, "--seed", SoakSeed.ToString());
        }).ToArray();
        var results = await Task.WhenAll(runs);
        for (int i = 0; i < Maps.Length; i++)
        {
            var r = results[i];
            string all = r.Stdout + "\n" + r.Stderr;
            Assert.True(r.ExitCode == 0, $"{Maps[i]} (seed {SoakSeed}): exit {r.ExitCode}\n{r.Stderr}\n{r.Stdout[^Math.Min(3000, r.Stdout.Length)..]}");
            Assert.Contains($"soak: {Maps[i]}, seed {SoakSeed}, 120 s of play", r.Stdout);
            Assert.Equal(0, Number(all, @"(\d+) errors\n"));
            // the run did play: enough actions, of the kinds that matter, and fireworks went off
            Assert.True(Number(all, @"in \d+ s: (\d+) actions") >= 60, all);
            Assert.True(Number(all, @"place (\d+)") > 0 && Number(all, @"light (\d+)") > 0 && Number(all, @"grab (\d+)") > 0, all);
            Assert.True(Number(all, @"(\d+) fireworks went off") > 0, all);
            // back to the start: the same objects, nothing burning or sounding
            int start = Number(all, @"start: +objects (\d+)"), end = Number(all, @"end: +objects (\d+)");
            Assert.True(start == end, $"{Maps[i]}: {start} objects at the start, {end} at the end\n{all}");
            Assert.Equal(0, Number(all, @"end: .*fires (\d+)"));
            Assert.True(Number(all, @"peak: .*fireworks (\d+)") > Number(all, @"start: .*fireworks (\d+)"), "nothing was ever placed");
            Directory.Delete(Path.Combine(Path.GetTempPath(), $"emberlane-soak-test-{Environment.ProcessId}-{Maps[i]}"), recursive: true);
        }
    }

    [NeedsDisplayFact]
    public async Task A_thousand_random_events_in_the_window_break_nothing_and_the_game_still_answers()
    {
        const int seed = 21, events = 1000;
        // a loaded machine may stall a frame for seconds (map loads above all): the hang limit here
        // is generous; the documented long run keeps the 5 s one
        var run = await Repo.RunGameInAsync(Path.GetTempPath(), TimeSpan.FromMinutes(15), Environment.GetEnvironmentVariable("DISPLAY"), null,
            "--monkey", events.ToString(), "--seed", seed.ToString(), "--quality", "Low", "--hang", "30");
        string all = run.Stdout + "\n" + run.Stderr;
        Assert.True(run.ExitCode == 0, $"seed {seed}: exit {run.ExitCode}\n{run.Stderr}\n{run.Stdout[^Math.Min(3000, run.Stdout.Length)..]}");
        Assert.Contains($"monkey: seed {seed}, {events} events", run.Stdout);
        Assert.Equal(0, Number(all, @", (\d+) errors, screens"));
        var screens = Regex.Match(all, @"screens ([^,]+), ended in (\S+)");
        Assert.True(screens.Success, all);
        Assert.Equal("MainMenu", screens.Groups[2].Value);
        var visited = screens.Groups[1].Value.Split(' ');
        Assert.Contains("MainMenu", visited);
        Assert.Contains(visited, v => Maps.Contains(v));
        Assert.DoesNotContain("Exception", all);
    }
}
