/*
 * Runs the game as a child process with `--headless --show` and judges it by exit code, stdout and
 * stderr. The first test replays the demo show and checks the burst lines against the summary that
 * closes the output. The two theories feed in a bad show file or a bad mix of options, and expect
 * exit code 2 with the reason on stderr. Repo.RunGameAsync starts each run, and the tests share
 * nothing but the Demo path.
 */
using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>`--headless --show FILE` from the command line: one line per burst, a summary, and named failures.</summary>
[Collection(ScreenRuns.Name)]
public sealed class ShowRunTests
{
    static string Demo => Path.Combine(Repo.Root, "content", "shows", "night-town-demo.json");

    [Fact]
    public async Task The_demo_show_prints_a_line_per_burst_each_on_time_and_a_summary_that_counts_them()
    {
        var run = await Repo.RunGameAsync(null, "--headless", "--show", Demo);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The summary comes last, so `[..^1]` leaves what should all be burst lines. Group 2 is
        // the planned time and group 3 the time it happened, both in milliseconds.
        var bursts = lines[..^1].Select(l => Regex.Match(l, @"^burst (\S+) (\d+) (\d+)$")).ToList();
        Assert.All(bursts, m => Assert.True(m.Success, "not a burst line: " + m.Value));
        var summary = Regex.Match(lines[^1], @"^show: (\d+) cues, (\d+) bursts, max error (\d+) ms$");
        Assert.True(summary.Success, lines[^1]);
        Assert.Equal(bursts.Count, int.Parse(summary.Groups[2].Value));
        Assert.True(int.Parse(summary.Groups[1].Value) >= 40);
        // A burst planned at 1500 and seen at 1507 is 7 ms off; one at 1493 counts the same, since
        // early and late weigh alike.
        int worst = bursts.Max(m => Math.Abs(int.Parse(m.Groups[3].Value) - int.Parse(m.Groups[2].Value)));
        Assert.Equal(worst, int.Parse(summary.Groups[3].Value));
        Assert.True(worst <= 20, $"a burst was {worst} ms off its cue");
        // bursts come out in the order they happen
        var times = bursts.Select(m => int.Parse(m.Groups[3].Value)).ToList();
        // Bursts that share a time pass, because sorting leaves equal values equal.
        Assert.Equal(times.OrderBy(t => t), times);
    }

    [Theory]
    [InlineData("{ \"format\": \"emberlane-show\", \"version\": 9, \"map\": \"TheLab\" }", "newer version")]
    [InlineData("{ \"format\": \"emberlane-show\", \"version\": 2, \"map\": \"Moon\" }", "\"Moon\" is not one of the game's maps")]
    [InlineData("{ \"format\": \"emberlane-show\", \"version\": 2, ", "not valid JSON")]
    public async Task A_show_that_cannot_be_played_is_named_with_its_reason_and_the_run_fails(string text, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("emberlane-show-run");
        try
        {
            var file = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(file, text);
            var run = await Repo.RunGameAsync(null, "--headless", "--show", file);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("\"broken.json\"", run.Stderr);
            Assert.Contains(reason, run.Stderr);
            // A summary on stdout would mean the show was played in spite of its fault.
            Assert.DoesNotContain("show:", run.Stdout);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("--show|DEMO", "--show plays a show without a window: add --headless")]
    [InlineData("--headless|--show|DEMO|--scene|TheLab", "it takes no --play, --soak, --monkey or --scene")]
    [InlineData("--headless|--show|", "a file name cannot be empty")]
    [InlineData("--headless|--show", "--show needs a value")]
    public async Task A_show_run_asked_for_wrongly_says_why_and_plays_nothing(string args, string reason)
    {
        // Empty pieces are kept: `--headless|--show|` passes an empty file name, while
        // `--headless|--show` passes no value at all, and the two get different messages.
        var run = await Repo.RunGameAsync(null, args.Split('|').Select(a => a == "DEMO" ? Demo : a).ToArray());
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Stderr);
        Assert.DoesNotContain("burst", run.Stdout);
    }
}
