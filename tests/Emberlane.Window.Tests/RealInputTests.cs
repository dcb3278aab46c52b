using System.Diagnostics;
using System.Text.Json;

namespace Emberlane.Window.Tests;

/// <summary>
/// The device path itself: the game in its window on the virtual screen, driven by real X input
/// events (xdotool) that go through the X server, the window system and raylib like a player's
/// keyboard and mouse. The game's script only waits for each step and reports it.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class RealInputTests
{
    readonly string _folder = Path.Combine(AppContext.BaseDirectory, "play-runs", "real-input");

    static void X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
    }

    static string? Window()
    {
        var psi = new ProcessStartInfo("xdotool", "search --name Emberlane") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
    }

    JsonElement WaitFor(string file, Process game)
    {
        string path = Path.Combine(_folder, file);
        var clock = Stopwatch.StartNew();
        // generous: a loaded machine may take long to start the game; nothing below is timed
        while (!File.Exists(path))
        {
            Assert.False(game.HasExited, $"the game ended before {file} (exit {(game.HasExited ? game.ExitCode : 0)}); see {_folder}");
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(5), $"no {file} after five minutes; see {_folder}");
            Thread.Sleep(100);
        }
        Thread.Sleep(100);   // written at once, but give the writer its close
        return JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
    }

    static void Click(string window)
    {
        X("mousemove", "--window", window, "640", "250");
        Thread.Sleep(150);
        // held for a few frames, as a hand holds a button
        X("mousedown", "1");
        Thread.Sleep(200);
        X("mouseup", "1");
    }

    static void Tap(string key)
    {
        X("keydown", key);
        Thread.Sleep(200);
        X("keyup", key);
    }

    [NeedsXdotoolFact]
    public void Keys_clicks_and_mouse_motion_from_the_X_server_play_the_night_town()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        Directory.CreateDirectory(_folder);
        using var game = Repo.StartGame(_folder, Environment.GetEnvironmentVariable("DISPLAY"), null,
            "--scene", "TheTown-Night", "--play", Path.Combine(AppContext.BaseDirectory, "Plays", "real-input.play"), "--state", "end.json");
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var ready = WaitFor("1-ready.json", game);
            Assert.False(ready.GetProperty("pointerCaptured").GetBoolean());
            string window = Window() ?? throw new InvalidOperationException("no window named Emberlane on the screen");
            X("windowfocus", "--sync", window);

            Tap("Tab");
            Assert.Equal("GameInventory", WaitFor("2-inventory.json", game).GetProperty("context").GetString());
            Tap("Tab");
            Click(window);
            var captured = WaitFor("3-captured.json", game);
            Assert.True(captured.GetProperty("pointerCaptured").GetBoolean());

            X("keydown", "w");
            var walked = WaitFor("4-walked.json", game);
            X("keyup", "w");
            Assert.True(walked.GetProperty("player").GetProperty("z").GetDouble() < 8.5);

            for (int i = 0; i < 10 && !File.Exists(Path.Combine(_folder, "5-turned.json")); i++)
            {
                X("mousemove_relative", "--", "40", "0");
                Thread.Sleep(100);
            }
            var turned = WaitFor("5-turned.json", game);
            Assert.NotEqual(0.0, turned.GetProperty("player").GetProperty("yaw").GetDouble());

            // Alt gives the pointer back; the menu button's key opens the in-game menu
            Tap("alt");
            Thread.Sleep(300);
            Tap("m");
            Assert.Equal("GameMenu", WaitFor("6-menu.json", game).GetProperty("context").GetString());

            Assert.True(game.WaitForExit(60_000), "the game did not end with its script");
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr.Result}");
            var end = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "end.json"))).RootElement;
            Assert.Equal(0, end.GetProperty("errors").GetArrayLength());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
            File.WriteAllText(Path.Combine(_folder, "output.txt"), $"--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
        }
    }
}

/// <summary>A test that needs a display and xdotool to send real X input events; skipped without them.</summary>
public sealed class NeedsXdotoolFactAttribute : FactAttribute
{
    public NeedsXdotoolFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need a display or a virtual screen";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}

/// <summary>Pad events played in at the device layer, over the window's own devices, reach the game's actions.</summary>
[Collection(ScreenRuns.Name)]
public sealed class PadPlayTests
{
    [NeedsDisplayFact]
    public async Task A_played_pad_walks_looks_and_opens_the_inventory_in_the_window()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "play-runs", "gamepad");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var run = await Repo.RunGameInAsync(folder, TimeSpan.FromMinutes(5), Environment.GetEnvironmentVariable("DISPLAY"), null,
            "--scene", "TheTown-Night", "--quality", "Low", "--play", Path.Combine(AppContext.BaseDirectory, "Plays", "gamepad.play"), "--state", "end.json");
        // the script's own checks (walked, turned, inventory open and shut) fail the run with the line
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        using var end = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "end.json")));
        Assert.Equal("GamePlay", end.RootElement.GetProperty("context").GetString());
        Assert.True(end.RootElement.GetProperty("player").GetProperty("z").GetDouble() < 9);
        Assert.Equal(0, end.RootElement.GetProperty("errors").GetArrayLength());
    }
}
