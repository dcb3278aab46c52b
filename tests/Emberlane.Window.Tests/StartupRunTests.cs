using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>
/// The way from the start to the main menu in the window: the sounds and the item catalogue are
/// made on a worker while the window opens, and all of it is in place before the first frame; once
/// the menu is up a hidden show compiles the fireworks' code on another thread.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class StartupRunTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "emberlane-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    static double At(string stdout, string step)
    {
        var m = Regex.Match(stdout, @"start-up: " + Regex.Escape(step) + @"[^\n]* at (\d+) ms");
        Assert.True(m.Success, $"no start-up step \"{step}\" in: {stdout}");
        return double.Parse(m.Groups[1].Value);
    }

    [NeedsDisplayFact]
    public async Task The_work_done_while_the_window_opens_is_all_there_before_the_first_frame()
    {
        // a player's folder with one file that cannot be an item: the worker's report of it must
        // reach the console like any other error, once
        var rockets = Path.Combine(_data, "emberlane", "items", "Rockets");
        Directory.CreateDirectory(rockets);
        File.WriteAllText(Path.Combine(rockets, "HalfWritten.json"), "{ \"kind\": \"Rocket\", ");
        string shot = Path.Combine(_data, "menu.png");
        var run = await Repo.RunGameInAsync(null, TimeSpan.FromMinutes(2), Environment.GetEnvironmentVariable("DISPLAY"),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = _data }, "--screenshot", shot, "--frames", "150", "--log", "info");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Matches(@"main menu on screen \d+ ms after start \(frame \d+\)", run.Stdout);
        Assert.Single(Regex.Matches(run.Stderr, @"HalfWritten\.json"));
        double firstFrame = At(run.Stdout, "frame 0 on screen");
        Assert.True(At(run.Stdout, "sounds made") <= At(run.Stdout, "items read"), run.Stdout);
        Assert.True(At(run.Stdout, "items read") <= firstFrame, run.Stdout);
        Assert.True(At(run.Stdout, "window open") <= firstFrame, run.Stdout);
        Assert.True(File.Exists(shot));
        // and once the menu was up, the hidden show lit its fireworks on its own thread and ended
        var warm = Regex.Match(run.Stdout, @"warm-up show: (\d+) fireworks lit, (\d+) frames, peak (\d+) particles");
        Assert.True(warm.Success, run.Stdout);
        Assert.True(int.Parse(warm.Groups[1].Value) > 0 && int.Parse(warm.Groups[3].Value) > 0, warm.Value);
        Assert.DoesNotContain("warm-up show stopped", run.Stdout + run.Stderr);
    }

    Task<Repo.RunResult> QuickRun(string state) =>
        Repo.RunGameInAsync(null, TimeSpan.FromMinutes(2), Environment.GetEnvironmentVariable("DISPLAY"),
            new Dictionary<string, string> { ["XDG_STATE_HOME"] = state, ["XDG_DATA_HOME"] = _data },
            "--screenshot", Path.Combine(_data, "m.png"), "--frames", "3", "--log", "info", "--no-warm-up");

    static bool TestedInChild(Repo.RunResult run)
    {
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        if (run.Stdout.Contains("window open (tested in a child first)")) return true;
        Assert.Contains("window open (as on the last start here: no test window)", run.Stdout);
        return false;
    }

    [NeedsDisplayFact]
    public async Task The_test_window_is_left_out_only_after_this_build_opened_its_window_here_to_the_end()
    {
        var state = Path.Combine(_data, "state");
        var memo = Path.Combine(state, "emberlane", "window-check");
        Assert.True(TestedInChild(await QuickRun(state)));
        var mark = File.ReadAllText(memo);
        Assert.StartsWith("opened ", mark);
        Assert.False(TestedInChild(await QuickRun(state)));
        // a start that died inside the driver left its "opening" mark: test in a child again
        File.WriteAllText(memo, "opening " + mark["opened ".Length..]);
        Assert.True(TestedInChild(await QuickRun(state)));
        Assert.Equal(mark, File.ReadAllText(memo));
        // a mark from another build, display or driver is no reason to skip it
        File.WriteAllText(memo, mark.Replace("display ", "display elsewhere"));
        Assert.True(TestedInChild(await QuickRun(state)));
        // nor is one made before the driver was told something new (here: to offer OpenGL 2.1 only,
        // which ends the process inside the window's creation); the test window names the reason
        var older = await Repo.RunGameInAsync(null, TimeSpan.FromMinutes(2), Environment.GetEnvironmentVariable("DISPLAY"),
            new Dictionary<string, string> { ["XDG_STATE_HOME"] = state, ["XDG_DATA_HOME"] = _data, ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
            "--screenshot", Path.Combine(_data, "m.png"), "--frames", "3", "--no-warm-up");
        Assert.Equal(3, older.ExitCode);
        Assert.Contains("OpenGL 3.3", older.Stderr);
    }

    [NeedsDisplayFact]
    public async Task A_link_under_the_marks_name_is_not_believed_nor_written_through()
    {
        var state = Path.Combine(_data, "state");
        var folder = Path.Combine(state, "emberlane");
        Assert.True(TestedInChild(await QuickRun(state)));
        var good = File.ReadAllText(Path.Combine(folder, "window-check"));
        // someone else's file, saying exactly what the game would, reached through a link
        var outside = Path.Combine(_data, "not-the-games");
        File.WriteAllText(outside, good);
        File.Delete(Path.Combine(folder, "window-check"));
        File.CreateSymbolicLink(Path.Combine(folder, "window-check"), outside);
        Assert.True(TestedInChild(await QuickRun(state)));
        Assert.True(TestedInChild(await QuickRun(state)));
        Assert.Equal(good, File.ReadAllText(outside));
    }
}
