/*
 * Starts the real game headless for 30 frames and inspects what it leaves in its log files and on
 * its two output streams. Each test calls Run, which points XDG_STATE_HOME at a folder of the
 * test's own, then reads the files through LogFile. xUnit creates a new instance of the class per
 * test case, so each case starts with no earlier logs, and a test that needs a previous run or an
 * existing file has to make it first.
 */
using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>
/// Where the game's log goes, run by run: every line to the log file in the player's state folder,
/// the console only warnings and errors unless asked for more, and the last runs kept.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class LogFileRunTests : IDisposable
{
    readonly string _state = Path.Combine(Path.GetTempPath(), "emberlane-log-runs-" + Guid.NewGuid().ToString("N"));
    const string IndexLine = "切换引线,当前引线索引：0";

    string Folder => Path.Combine(_state, "emberlane");
    /// <summary>
    /// Number 0 is the current log, emberlane.log; LogFile(1) is emberlane.1.log, the run before
    /// it.
    /// </summary>
    string LogFile(int n = 0) => Path.Combine(Folder, n == 0 ? "emberlane.log" : $"emberlane.{n}.log");

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException too, so a state folder that was never
        // created does not fail the test.
        try { Directory.Delete(_state, recursive: true); } catch (IOException) { }
    }

    Task<Repo.RunResult> Run(IReadOnlyDictionary<string, string>? more, params string[] extra)
    {
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = _state };
        // Applied after the state folder, so an entry in more replaces a default of the same name.
        if (more is not null) foreach (var (k, v) in more) env[k] = v;
        return Repo.RunGameInAsync(null, TimeSpan.FromMinutes(3), null, env,
            ["--headless", "--frames", "30", "--scene", "TheTown-Night", .. extra]);
    }

    [Fact]
    public async Task The_log_file_gets_every_line_while_the_console_shows_only_what_went_wrong()
    {
        var run = await Run(null);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("headless: 30 frames in TheTown-Night", run.Stdout);
        Assert.DoesNotContain(IndexLine, run.Stdout + run.Stderr);
        Assert.DoesNotContain("Log file:", run.Stdout);
        var lines = File.ReadAllLines(LogFile());
        // The file must name itself even though the same line is kept off the console.
        Assert.Contains(lines, l => l.EndsWith($"Log file: {LogFile()}"));
        // the fuse connector in hand writes its line every frame: the file keeps each one
        Assert.True(lines.Count(l => Regex.IsMatch(l, @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[debug\] " + IndexLine)) >= 25, string.Join('\n', lines.Take(40)));
    }

    [Theory]
    [InlineData("--log|debug", null, true, true)]
    [InlineData("--verbose", null, false, true)]
    [InlineData("", "debug", true, true)]
    [InlineData("", "info", false, true)]
    [InlineData("--log|warning", "debug", false, false)]
    public async Task More_of_the_log_reaches_the_console_when_asked_for(string args, string? variable, bool debug, bool info)
    {
        // A null variable adds no EMBERLANE_LOG entry, which keeps the option-only rows apart from
        // those that test the variable.
        var more = variable is null ? null : new Dictionary<string, string> { ["EMBERLANE_LOG"] = variable };
        // One row holds its arguments in a single string, cut at the bar: "--log|debug" becomes
        // two arguments. The last row sets both sources, and the option wins: warning on the
        // command line hides what debug in the variable would show.
        var run = await Run(more, args.Length == 0 ? [] : args.Split('|'));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(debug, run.Stdout.Contains("[debug] " + IndexLine));
        // the same line every frame is written once, then counted
        if (debug) Assert.Matches(@"\(the line above \d+ more times\)", run.Stdout);
        Assert.Equal(info, run.Stdout.Contains($"Log file: {LogFile()}"));
    }

    [Fact]
    public async Task Each_run_keeps_the_one_before_under_the_next_number()
    {
        Assert.Equal(0, (await Run(null)).ExitCode);
        var first = File.ReadAllText(LogFile());
        Assert.Equal(0, (await Run(null)).ExitCode);
        // Equal text shows that the earlier log was kept whole under its new number, with nothing
        // added by the second run.
        Assert.Equal(first, File.ReadAllText(LogFile(1)));
        Assert.NotEqual(first, File.ReadAllText(LogFile()));
    }

    [Fact]
    public async Task A_log_file_that_is_a_link_is_left_alone_and_the_game_runs_without_one()
    {
        Directory.CreateDirectory(Folder);
        var outside = Path.Combine(_state, "someone-elses-file");
        File.WriteAllText(outside, "mine\n");
        // The link has to be in place before the game starts, because the test is about what the
        // game does on finding it.
        File.CreateSymbolicLink(LogFile(), outside);
        var run = await Run(null);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("[warning] No log file: ", run.Stderr);
        Assert.Equal("mine\n", File.ReadAllText(outside));
        // The link must not be moved to the next number either; its target still exists, so a
        // moved link would be seen here.
        Assert.False(File.Exists(LogFile(1)));
    }
}
