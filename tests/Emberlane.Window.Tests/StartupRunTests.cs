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
}
