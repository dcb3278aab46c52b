/*
 * Tests the game from outside, by starting it with command-line options and reading its exit code,
 * output, pictures and state file. ScreenshotRuns makes five runs when its collection starts;
 * SmokeTests and QualityTests share them and just read the results, so a changed option there can
 * affect tests in both classes. The other classes start their own runs, mostly without a display,
 * to check that bad options, files, displays or settings are met with a clear message. In those
 * checks exit code 2 goes with refused input and 3 with a screen that cannot be used.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>Starts the game's screenshot runs once, side by side, for the tests that look at them.</summary>
public sealed class ScreenshotRuns : IDisposable
{
    /// <summary>
    /// The process id keeps two test processes on one machine from writing over each other's
    /// pictures.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), $"emberlane-shots-{Environment.ProcessId}");
    /// <summary>
    /// These stay null when DISPLAY is empty, because the constructor returns before it starts a
    /// run. The tests read them with `!`, so a new reader must also be one that needs a display.
    /// </summary>
    public Repo.RunResult? Night, Day, Load, LowDay, Resized;
    public string ResizedPng => Path.Combine(Folder, "resized.png");

    public string NightPng => Path.Combine(Folder, "night.png");
    public string DayPng => Path.Combine(Folder, "day.png");

    /// <summary>
    /// xUnit builds the fixture once, before the first test of the collection, and hands the same
    /// object to each test class in it. Exit codes are not checked here, so one failed run fails
    /// the tests that read it and leaves the rest to report on their own.
    /// </summary>
    public ScreenshotRuns()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        Directory.CreateDirectory(Folder);
        // five catalogue shells lit in the night town, seen from the watch view just after they break
        var night = Repo.RunGameAsync(display, "--screenshot", NightPng, "--frames", SmokeTests.NightFrameCap.ToString(), "--scene", "TheTown-Night",
            "--launch", "Tubes/KamuroShell,Tubes/DahliaShell,Tubes/RingShell,Tubes/PalmShell,Tubes/DoubleRingShell", "--watch", "--hide-hud", "--after-break", "1.2");
        // No quality is given here, so this run shows what the game draws by default; the Low run
        // below repeats the scene and frame count for comparison.
        var day = Repo.RunGameAsync(display, "--screenshot", DayPng, "--frames", "12", "--scene", "TheTown-Day");
        // the heavy sprite load: the night town with catalogue fireworks kept going, drawn both ways
        var load = Repo.RunGameAsync(display, "--render-bench", "--fireworks", "30", "--frames", "10", "--quality", "High");
        var lowDay = Repo.RunGameAsync(display, "--screenshot", Path.Combine(Folder, "low.png"), "--frames", "12", "--scene", "TheTown-Day", "--quality", "Low");
        // The size differs from the 1280x720 of the night picture, so a run that ignored `--size`
        // would be noticed.
        var resized = Repo.RunGameAsync(display, "--screenshot", ResizedPng, "--frames", "8", "--size", "960x540", "--quality", "Medium", "--scene", "TheTown-Night");
        // Blocks until all five runs have ended, as a constructor cannot await; reading Result
        // afterwards no longer waits.
        Task.WaitAll(night, day, load, lowDay, resized);
        Night = night.Result; Day = day.Result; Load = load.Result; LowDay = lowDay.Result; Resized = resized.Result;
    }

    public void Dispose()
    {
        // The folder does not exist when there was no display. A file still held open must not
        // turn a finished test run into a failure, so an IOException is dropped and the folder
        // stays behind.
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The tests that share one set of screenshot runs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowRuns : ICollectionFixture<ScreenshotRuns>
{
    /// <summary>
    /// The collection attributes on the test classes must use this same name, or xUnit cannot hand
    /// them the ScreenshotRuns fixture.
    /// </summary>
    public const string Name = "window runs";
}

[Collection(WindowRuns.Name)]
public sealed class SmokeTests
{
    /// <summary>The night picture is taken after the first break; this only stops a run whose shells never break.</summary>
    public const int NightFrameCap = 600;
    readonly ScreenshotRuns _runs;

    public SmokeTests(ScreenshotRuns runs) { _runs = runs; }

    static string Explain(Repo.RunResult r) => $"exit {r.ExitCode}\nstdout: {r.Stdout}\nstderr: {r.Stderr}";

    /// <summary>
    /// Returns the first group of the first match as a number, so a pattern needs digits in group
    /// 1. Output that lacks the pattern fails with both texts shown, rather than with a parse
    /// error.
    /// </summary>
    static int Field(string stdout, string pattern)
    {
        var m = Regex.Match(stdout, pattern);
        Assert.True(m.Success, $"no \"{pattern}\" in: {stdout}");
        return int.Parse(m.Groups[1].Value);
    }

    [NeedsDisplayFact]
    public void The_night_town_shows_bright_coloured_bursts_over_lit_houses()
    {
        var run = _runs.Night!;
        Assert.True(run.ExitCode == 0, Explain(run));
        var pic = Picture.ReadPng(_runs.NightPng);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        // not blank: the picture varies
        double sum = 0, sq = 0;
        // One pass gathers everything the checks below need. At 720 rows, litBelow counts in rows
        // 631 to 719 and burstAbove in rows 0 to 359, so town lamps cannot pass for sparks.
        int n = pic.Width * pic.Height;
        int litBelow = 0, burstAbove = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic[x, y];
                float l = Picture.Luma(r, g, b);
                sum += l; sq += l * l;
                // the town lies along the bottom of the watch view: lamps, windows and the lit street
                if (y > pic.Height * 7 / 8 && l > 60) litBelow++;
                // The gap between the strongest and weakest channel measures colour: (200, 60, 40)
                // has a gap of 160 and counts as a spark, while white (240, 240, 240) has 0 and
                // does not, however bright.
                int hi = Math.Max(r, Math.Max(g, b)), lo = Math.Min(r, Math.Min(g, b));
                if (y < pic.Height / 2 && hi > 170 && hi - lo > 70) burstAbove++;
            }
        // The spread comes from the mean of the squares less the square of the mean. With half the
        // pixels at 0 and half at 40, the mean is 20, the squares average 800, and sd is the root
        // of 800 - 400, which is 20.
        double mean = sum / n, sd = Math.Sqrt(sq / n - mean * mean);
        Assert.True(sd > 12, $"the picture is nearly flat (sd {sd:0.0})");
        Assert.InRange(mean, 8, 120);                       // night: dark, but not black
        Assert.True(litBelow > 150, $"nothing lit in the town along the bottom ({litBelow} bright pixels)");
        Assert.True(burstAbove > 150, $"no bright coloured sparks in the sky ({burstAbove} pixels)");
    }

    [NeedsDisplayFact]
    public void The_night_town_show_matches_its_reference_picture()
    {
        Assert.True(_runs.Night!.ExitCode == 0, Explain(_runs.Night));
        // 1280x720 is 20 times 64x36 in both directions, so each cell stands for a block of 20x20
        // pixels.
        var shot = Picture.ReadPng(_runs.NightPng).Shrink(64, 36);
        string reference = Path.Combine(AppContext.BaseDirectory, "Reference", "night-64x36.png");
        // In update mode the test writes a new reference and passes without comparing. It writes
        // to the source tree, while the comparison reads the copy beside the test assembly, so the
        // new picture counts once a build has copied it over.
        if (Environment.GetEnvironmentVariable("EMBERLANE_UPDATE_REFERENCE") == "1")
        {
            shot.WritePng(Path.Combine(Repo.Root, "tests", "Emberlane.Window.Tests", "Reference", "night-64x36.png"));
            return;
        }
        var expected = Picture.ReadPng(reference);
        long diff = 0;
        int worst = 0;
        // The bound is the shot's length, so the reference has to be at least as large.
        // Differences are taken as absolute values, which keeps a brighter cell from cancelling a
        // darker one.
        for (int i = 0; i < shot.Rgb.Length; i++)
        {
            int d = Math.Abs(shot.Rgb[i] - expected.Rgb[i]);
            diff += d;
            worst = Math.Max(worst, d);
        }
        // The limit is on the average alone. The worst cell goes into the message, to tell one
        // misplaced burst from a change of the whole picture.
        double meanDiff = (double)diff / shot.Rgb.Length;
        Assert.True(meanDiff < 10, $"the night town show differs from its reference by {meanDiff:0.0} on average (worst cell {worst})");
    }

    [NeedsDisplayFact]
    public void The_day_town_is_bright_with_a_blue_sky_and_shadows()
    {
        var run = _runs.Day!;
        Assert.True(run.ExitCode == 0, Explain(run));
        Assert.Contains("shadows on", run.Stdout);
        var pic = Picture.ReadPng(_runs.DayPng).Shrink(32, 18);
        // Column 16 of 32 in row 1 of 18 is the middle of the sky, just under the top edge.
        // Comparing blue with red rules out a bright grey sky: (200, 200, 200) passes 120 but has
        // no lead over red.
        var (r, g, b) = pic[16, 1];
        Assert.True(b > r + 30 && b > 120, $"the sky at the top is not blue: {r},{g},{b}");
        // A plain average over the colour values, without the weights that a luma would give to
        // each channel.
        double mean = 0;
        for (int i = 0; i < pic.Rgb.Length; i++) mean += pic.Rgb[i];
        Assert.True(mean / pic.Rgb.Length > 90, "the day town is dark");
    }

    [NeedsDisplayFact]
    public void Twenty_thousand_sparks_cost_a_draw_call_per_material_and_no_steady_allocation()
    {
        var run = _runs.Load!;
        Assert.True(run.ExitCode == 0, Explain(run));
        // The bench prints both ways of drawing in one run. `\s+` also spans line breaks, so each
        // heading may stand on its own line above its figures.
        var batched = Regex.Match(run.Stdout, @"batched, one draw per material\s+live particles \d+, sprites (\d+), draw calls (\d+)");
        var single = Regex.Match(run.Stdout, @"one DrawBillboard per sprite\s+live particles \d+, sprites (\d+), draw calls (\d+)");
        Assert.True(batched.Success && single.Success, run.Stdout);
        int sprites = int.Parse(batched.Groups[1].Value), calls = int.Parse(batched.Groups[2].Value);
        Assert.InRange(sprites, 10_000, 40_000);                 // thirty fireworks keep well over 10,000 out; 40,000 is the cap
        // With 12,000 sprites in 4 calls, the one-by-one figure checked next must exceed 4 +
        // 6,000. Half the sprite count is enough, which leaves room for the two measurements to
        // differ.
        Assert.True(calls < 300, $"{calls} draw calls for {sprites} sprites");
        // drawn one by one the same show costs a call per sprite: the batches are what saves them
        Assert.True(int.Parse(single.Groups[2].Value) > calls + sprites / 2, run.Stdout);

        // the night show's buffers grow while its bursts build up, then the renderer allocates nothing
        var night = _runs.Night!;
        Assert.True(night.ExitCode == 0, Explain(night));
        // These figures come from the night run, not the bench. More than 100 steady frames are
        // required, since few allocating frames would prove little in a very short run.
        int steady = Field(night.Stdout, @"render: (\d+) steady frames");
        int allocating = Field(night.Stdout, @"renderer alloc \d+ bytes/frame \(max \d+, in (\d+) frames\)");
        Assert.True(steady > 100 && allocating <= 10, $"the renderer allocated in {allocating} of {steady} frames");
        Assert.InRange(Field(night.Stdout, @"sprites (\d+) in"), 2_000, 100_000);
        Assert.InRange(Field(night.Stdout, @"in (\d+) batches"), 1, 4);   // one per material
    }
}

[Collection(WindowRuns.Name)]
public sealed class QualityTests
{
    readonly ScreenshotRuns _runs;
    public QualityTests(ScreenshotRuns runs) { _runs = runs; }

    /// <summary>
    /// Reads `point lights 16/23` as 16 used out of 23 live.
    /// </summary>
    static (int used, int live) Lights(string stdout)
    {
        var m = Regex.Match(stdout, @"point lights (\d+)/(\d+)");
        Assert.True(m.Success, stdout);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [NeedsDisplayFact]
    public void A_new_window_size_is_applied_and_the_picture_follows_it()
    {
        var run = _runs.Resized!;
        Assert.True(run.ExitCode == 0, run.Stderr);
        var pic = Picture.ReadPng(_runs.ResizedPng);
        Assert.Equal((960, 540), (pic.Width, pic.Height));
        // the whole picture is drawn at the new size, not a corner of the old one
        var grid = pic.Shrink(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                // The three channels are added and the bar is very low, because this is a night
                // scene: (2, 2, 2) adds up to 6 and fails, (3, 2, 2) passes.
                var (r, g, b) = grid[x, y];
                Assert.True(r + g + b > 6, $"cell {x},{y} is black");
            }
    }

    [NeedsDisplayFact]
    public void The_low_level_drops_shadows_bloom_and_motion_blur_and_caps_the_lights()
    {
        // Both runs show the day town and differ in `--quality`, so a difference in the reported
        // effects comes from the level and not from the scene.
        var low = _runs.LowDay!;
        var high = _runs.Day!;
        Assert.True(low.ExitCode == 0, low.Stderr);
        Assert.Contains("quality Low", low.Stdout);
        Assert.Contains("shadows off, bloom off, motion blur off", low.Stdout);
        Assert.Contains("shadows on, bloom on", high.Stdout);
        // The text stops before the motion blur's value, so it matches with the blur on or off.
        Assert.Contains("bloom on, motion blur", _runs.Night!.Stdout);
        var night = Lights(_runs.Night!.Stdout);
        Assert.True(night.live > 4, "the night town should have more lights than the low level takes");
        // With 23 live lights 16 must be used, with 9 all 9: the cap may cut the number but must
        // not lose lights below it.
        Assert.Equal(Math.Min(night.live, 16), night.used);   // High takes up to 16
        Assert.True(Lights(low.Stdout).used <= 4);
    }
}

[Collection(ScreenRuns.Name)]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames|zero|--screenshot|x.png", "--frames needs a positive whole number")]
    [InlineData("--quality|Ultra", "unknown quality \"Ultra\"; choose one of Low, Medium, High")]
    [InlineData("--fireworks|0|--render-bench", "--fireworks needs a whole number from 1 to 10000")]
    [InlineData("--fireworks|12", "--fireworks goes with --render-bench")]
    [InlineData("--sparks|20000", "unknown option \"--sparks\"")]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--size|12x", "--size needs WIDTHxHEIGHT")]
    [InlineData("--headless|--screenshot|a.png", "--headless and --screenshot cannot be combined")]
    // a size no window can have used to reach the graphics driver and end in a native crash
    [InlineData("--size|32767x32767", "--size 32767x32767 is out of range: from 64x64 to 7680x4320")]
    [InlineData("--size|99999999999x10", "--size needs WIDTHxHEIGHT in whole pixels")]
    [InlineData("--size|-640x480", "--size needs WIDTHxHEIGHT in whole pixels")]
    [InlineData("--size|7681x600", "--size 7681x600 is out of range")]
    [InlineData("--size|63x600", "--size 63x600 is out of range")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames|1e3|--headless", "--frames needs a positive whole number")]
    [InlineData("--play", "--play needs a value")]
    [InlineData("--state", "--state needs a value")]
    [InlineData("--render-audio", "--render-audio needs a value")]
    [InlineData("--play||--headless", "a file name cannot be empty")]
    [InlineData("--play|a.play|--screenshot|b.png", "--play and --screenshot cannot be combined")]
    [InlineData("--hang|NaN|--monkey|5", "--hang needs seconds from 1 to 600")]
    [InlineData("--log|loud", "--log needs debug, info, warning or error, not \"loud\"")]
    [InlineData("--log", "--log needs a value")]
    public async Task Bad_options_are_refused_with_the_reason_and_the_usage(string args, string reason)
    {
        // Empty pieces survive the split, so `--play||--headless` really passes an empty file
        // name. There is no display, so the refusal has to come from the option check.
        var run = await Repo.RunGameAsync(null, args.Split('|'));
        Assert.Equal(2, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Matching the start lets a row hold just the telling part of a message. The reason must
        // come first and the usage right after it, with no log line before them.
        Assert.StartsWith(reason, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
    }
}

[Collection(ScreenRuns.Name)]
public sealed class NoDisplayTests
{
    [Fact]
    public async Task Without_a_display_the_game_says_so_in_one_line_and_exits_non_zero()
    {
        var run = await Repo.RunGameAsync(null, "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--frames", "2");
        Assert.NotEqual(0, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line in all, so a stack trace or a library's own message on stderr fails the test
        // too.
        Assert.Single(lines);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.Contains("xvfb", lines[0]);
        Assert.DoesNotContain("Exception", run.Stdout + run.Stderr);
    }

    [Fact]
    public async Task A_display_nobody_answers_on_is_named_in_one_line_not_a_crash()
    {
        // An X server listens on a socket of this name, so the loop steps past numbers in use: if
        // X87 and X88 exist, the run gets `:89`.
        int n = 87;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var run = await Repo.RunGameAsync($":{n}", "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--frames", "2");
        // Code 3 sets a screen that cannot be used apart from bad options, which end with 2.
        Assert.Equal(3, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"Cannot connect to the display :{n}", lines[0]);
    }

    [NeedsDisplayFact]
    public async Task A_driver_without_OpenGL_3_3_is_named_in_one_line_not_a_crash()
    {
        // Mesa (the virtual screen's driver) can be told to offer no more than OpenGL 2.1
        var run = await Repo.RunGameAsync(Environment.GetEnvironmentVariable("DISPLAY"), new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" },
            "--screenshot", Path.Combine(Path.GetTempPath(), "never.png"), "--frames", "2");
        // The display itself answers here, so reaching this code with the OpenGL message shows
        // that the version was checked after connecting.
        Assert.Equal(3, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("OpenGL 3.3", lines[0]);
        Assert.Contains("libgl1-mesa-dri", lines[0]);
    }
}

/// <summary>Files named on the command line are outside input: each bad one gives one clear line and a non-zero exit.</summary>
[Collection(ScreenRuns.Name)]
public sealed class CommandLineFileTests
{
    /// <summary>
    /// Shared by the rows of the script theory; each row has its own file name, so they do not
    /// collide inside it.
    /// </summary>
    static readonly string Scratch = Path.Combine(Path.GetTempPath(), $"emberlane-cli-{Environment.ProcessId}");

    [Fact]
    public async Task A_sound_file_that_cannot_be_written_is_named_with_the_reason_not_an_unhandled_exception()
    {
        // even the superuser cannot make a file in /proc
        var run = await Repo.RunGameAsync(null, "--render-audio", "/proc/emberlane-test.wav");
        // The options themselves are valid, so this is neither the 2 of refused input nor the 3 of
        // a missing screen.
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("could not write the sound file \"/proc/emberlane-test.wav\"", run.Stderr.Trim());
        Assert.DoesNotContain("Unhandled", run.Stdout + run.Stderr);
    }

    /// <summary>
    /// `{0}` becomes the script's full path, and the number after it is the line at fault: in
    /// typo.play two good lines come before `kye`, so the message says 3. The special contents are
    /// compared as whole strings, so a script whose text is just `dir` cannot be written as a row.
    /// An empty message marks a script that must be accepted.
    /// </summary>
    public static TheoryData<string, string, string> BadScripts => new()
    {
        // name, content ("" for none; "dir" makes a folder, "zero" a link to /dev/zero, "fifo" a named pipe), start of the message
        { "missing.play", "", "play script \"{0}\" cannot be used: it does not exist" },
        { "folder.play", "dir", "play script \"{0}\" cannot be used: it is a folder, not a file" },
        { "endless.play", "zero", "play script \"{0}\" cannot be used: it is not a regular file" },
        { "pipe.play", "fifo", "play script \"{0}\" cannot be used: it is not a regular file" },
        { "empty.play", "\n", "" },
        { "typo.play", "wait 1\nkey tap tab\nkye tap w\n", "{0}:3: unknown command \"kye\"" },
        { "key.play", "key tap nosuchkey\n", "{0}:1: unknown key \"nosuchkey\"" },
        { "nan.play", "wait NaN\n", "{0}:1: wait needs SECONDS" },
        { "huge.play", "mouse move 1e30 0\n", "{0}:1: mouse move needs two numbers" },
        { "until.play", "until colour == red\n", "{0}:1: unknown value \"colour\"" },
        { "size.play", "resize 32767x32767\n", "{0}:1: resize 32767x32767 is out of range" },
        { "binary.play", "\u0000\u00ff\u00fe", "{0}:1: unknown command" },
        { "pad.play", "pad stick left 2 0\n", "{0}:1: pad stick needs left or right and X Y from -1 to 1" },
        { "padbutton.play", "pad tap select\n", "{0}:1: unknown pad button \"select\"" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public async Task A_play_script_that_cannot_be_used_stops_the_run_before_a_window_opens(string name, string content, string message)
    {
        Directory.CreateDirectory(Scratch);
        string path = Path.Combine(Scratch, name);
        // Leftovers must go first, because making a link or a pipe fails where the path already
        // exists. Folders need their own call, as File.Delete does not remove them; the plain
        // Directory.Delete suffices for the empty folder made below.
        if (File.Exists(path) || Directory.Exists(path)) { if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path); }
        switch (content)
        {
            case "": break;
            case "dir": Directory.CreateDirectory(path); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Waiting for mkfifo makes sure that the pipe is there before the game looks for it.
            case "fifo": Process.Start("mkfifo", path).WaitForExit(); break;
            default: File.WriteAllText(path, content); break;
        }
        // no display: a script that passed its checks would fail on the missing screen (exit 3) instead
        var run = await Repo.RunGameAsync(null, "--play", path);
        if (message == "")
        {
            Assert.Equal(3, run.ExitCode);   // an empty script is a valid one: the run gets as far as the window
            return;
        }
        // Code 2 shows that the script was refused before the game tried to reach a screen.
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith(string.Format(message, path), run.Stderr.Trim());
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        Assert.Single(run.Stderr.Trim().Split('\n'));
    }
}

/// <summary>The game started over a bad settings file: it says so once, plays with the defaults and saves anew.</summary>
[Collection(ScreenRuns.Name)]
public sealed class BadSettingsRunTests
{
    [Fact]
    public async Task Over_a_bad_settings_file_the_game_reaches_the_map_looks_around_and_logs_one_line()
    {
        string root = Path.Combine(Path.GetTempPath(), $"emberlane-bad-settings-{Environment.ProcessId}");
        // Process ids are reused, so a folder from an earlier failed run may still be here, and
        // its links and pipes would get in the way of the new ones.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        // Each case has a name for its folder, an action that puts the bad thing at the settings
        // path, and a piece of the one error line expected from it.
        var cases = new (string name, Action<string> make, string line)[]
        {
            ("nan", f => File.WriteAllText(f, "{\"float\": {\"MouseSensitivity\": \"NaN\", \"MasterVolume\": 0.5}}"), "Setting \"MouseSensitivity\" holds NaN"),
            ("pipe", f => Process.Start("mkfifo", f).WaitForExit(), "it is not a regular file"),
            ("zero", f => File.CreateSymbolicLink(f, "/dev/zero"), "it is a link out of its folder"),
            ("folder", f => Directory.CreateDirectory(f), "it is a folder"),
            ("truncated", f => File.WriteAllText(f, "{\"float\": {\"MouseSensi"), "could not be read"),
        };
        // Select is lazy, so ToArray is what starts the five games, and they then run side by
        // side. Each has a home of its own, which keeps one run's saved settings from replacing
        // another's bad file.
        var runs = cases.Select(c =>
        {
            string home = Path.Combine(root, c.name);
            Directory.CreateDirectory(Path.Combine(home, "emberlane"));
            // The bad file has to be in place before the game starts. Its path follows from
            // XDG_CONFIG_HOME below, plus the game's own `emberlane` folder.
            c.make(Path.Combine(home, "emberlane", "settings.json"));
            var env = new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = home, ["XDG_STATE_HOME"] = home, ["XDG_DATA_HOME"] = home };
            return Repo.RunGameInAsync(home, TimeSpan.FromMinutes(3), null, env, "--headless", "--scene", "TheTown-Night",
                "--play", Path.Combine(AppContext.BaseDirectory, "Plays", "look-around.play"), "--state", "end.json");
        }).ToArray();
        // WhenAll returns results in the order of the tasks, not of their finishing, so
        // `results[i]` belongs to `cases[i]`.
        var results = await Task.WhenAll(runs);
        for (int i = 0; i < cases.Length; i++)
        {
            var (name, _, line) = cases[i];
            var r = results[i];
            Assert.True(r.ExitCode == 0, $"{name}: exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            // `--state` was given a bare file name, so the state lands in the folder the run was
            // started in.
            using var state = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, name, "end.json")));
            var errors = state.RootElement.GetProperty("errors");
            // Exactly one: none would mean the bad file was passed over in silence, and two or
            // more that it was reported again or that something else went wrong.
            Assert.True(errors.GetArrayLength() == 1, $"{name}: {errors}");
            Assert.Contains(line, errors[0].GetString());
            Assert.Equal("TheTown-Night", state.RootElement.GetProperty("scene").GetString());
        }
        // Reached when every case has passed; a failed check leaves the folders in place to be
        // looked at.
        Directory.Delete(root, recursive: true);
    }
}
