/*
 * Plays one scripted run of the game and lets many small tests examine what it left behind. xUnit
 * builds RoadRun once for the collection, and its constructor runs the whole play before the first
 * test starts. The tests share that run and only read its folder: state reports through State and
 * Find, pictures through Picture. Without a display the constructor returns early and Run stays
 * null, which is why the tests that use it carry attributes that skip them under the same
 * condition.
 */
using System.Globalization;
using System.Text.Json;

namespace Emberlane.Window.Tests;

/// <summary>
/// One play of the night town's whole road in the real window, through the device layer only:
/// start, loading, main menu, the map; a rocket from the inventory placed, lit, flying and bursting
/// and counted; a fuse line lighting a chain; a crate caught and thrown with the beam; the in-game
/// menu, back to the main menu, quit. Its state reports and pictures stay in the test output
/// (play-runs/night-town-road) for a look after a failure.
/// </summary>
public sealed class RoadRun
{
    public const string Script = "night-town-road.play";
    public readonly string Folder = Path.Combine(AppContext.BaseDirectory, "play-runs", "night-town-road");
    public Repo.RunResult? Run;

    public RoadRun()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        // Old reports are removed first; otherwise a play that stopped early could pass on files
        // from the run before.
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        Directory.CreateDirectory(Folder);
        // A constructor cannot await, so it blocks until the play ends. The state file is passed
        // as a bare name and later read from Folder.
        Run = Repo.RunGameInAsync(Folder, TimeSpan.FromMinutes(10), display, null,
            "--play", Path.Combine(AppContext.BaseDirectory, "Plays", Script), "--state", "end.json").GetAwaiter().GetResult();
        // Written whatever the exit code, which is not checked here: tests of early steps can
        // still pass when a later step breaks.
        File.WriteAllText(Path.Combine(Folder, "output.txt"), $"exit {Run.ExitCode}\n--- stdout\n{Run.Stdout}\n--- stderr\n{Run.Stderr}");
    }

    public string Explain() => $"see {Folder} (output.txt, *.json, *.png); exit {Run?.ExitCode}; stderr: {Run?.Stderr}";

    public JsonElement State(string file)
    {
        string path = Path.Combine(Folder, file);
        // A missing report usually means that the play stopped before that step, so the message
        // carries the run's details instead of a bare file error.
        Assert.True(File.Exists(path), $"the play did not get as far as {file}: {Explain()}");
        return JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
    }
}

/// <summary>
/// ScreenSharingTests accepts a class that starts the game only if its collection is defined with
/// DisableParallelization, so dropping the flag here fails that test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoadRuns : ICollectionFixture<RoadRun>
{
    public const string Name = "night town road";
}

[Collection(RoadRuns.Name)]
public sealed class PlayRunTests
{
    readonly RoadRun _road;
    public PlayRunTests(RoadRun road) { _road = road; }

    [NeedsDisplayFact]
    public void The_road_is_played_to_its_end_and_the_game_quits_from_the_main_menu()
    {
        // the script's last lines fail the run unless the quit button has ended it before them
        Assert.True(_road.Run!.ExitCode == 0, _road.Explain());
        var end = _road.State("end.json");
        Assert.Equal("MainMenu", end.GetProperty("scene").GetString());
        Assert.DoesNotContain("Exception", _road.Run.Stdout + _road.Run.Stderr);
        // Covers the report of each step as well as end.json, so an error logged midway counts
        // even if the game recovered. A report without an errors property throws.
        foreach (var file in Directory.GetFiles(_road.Folder, "*.json"))
        {
            var errors = JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("errors");
            Assert.True(errors.GetArrayLength() == 0, $"{Path.GetFileName(file)} has error lines: {errors}");
        }
    }

    // each step of the road as its state report shows it: "path op value", ops = > <
    [NeedsDisplayTheory]
    [InlineData("01-menu.json", "scene=MainMenu", "pointerCaptured=false", "tasks#=0")]
    [InlineData("02-map.json", "scene=TheTown-Night", "context=GamePlay", "tool=FuseConnectorTool", "tasks[0].row=引爆红牡丹火箭3个: 0/3", "alive.红牡丹火箭=1", "fires=0")]
    [InlineData("04-placed.json", "context=GamePlay", "placeholder=红牡丹火箭", "alive.红牡丹火箭=2", "pointerCaptured=true")]
    [InlineData("05-lit.json", "tool=IgniteTool", "litFuses>0", "tasks[0].count=0")]
    [InlineData("06-burst.json", "tasks[0].row=引爆红牡丹火箭3个: 1/3", "tasks[0].count=1", "particles>149")]
    [InlineData("07-line.json", "tool=FuseConnectorTool", "fuseLines=1", "alive.蓝菊花火箭=1")]
    [InlineData("08-chain.json", "fuseLines=0", "alive.蓝菊花火箭=(absent)", "tasks[0].row=引爆红牡丹火箭3个: 2/3")]
    [InlineData("10-held.json", "tool=PhysicsTool", "held=Crate", "lastHeld.height>0.6")]
    [InlineData("11-thrown.json", "held=null", "lastHeld.name=Crate", "lastHeld.speed>2")]
    [InlineData("12-ingame-menu.json", "scene=TheTown-Night", "context=GameMenu", "pointerCaptured=false")]
    [InlineData("13-back.json", "scene=MainMenu", "context=none", "tasks[0].count=2", "fuseLines=0", "fires=0")]
    public void Each_step_of_the_road_shows_in_the_state_report(string file, params string[] checks)
    {
        var state = _road.State(file);
        foreach (var check in checks)
        {
            // The first operator character splits the check, so "lastHeld.height>0.6" gives the
            // path lastHeld.height, the operator > and the wanted 0.6.
            int at = check.IndexOfAny(['=', '>', '<']);
            string path = check[..at], want = check[(at + 1)..];
            char op = check[at];
            var value = Find(state, path, out string shown);
            // Equality compares text, so a number must match as the report writes it: 1 is not
            // 1.0. The other operators need a JSON number, and an absent value, whose kind is
            // Undefined, fails them without throwing.
            bool ok = op switch
            {
                '=' => shown == want,
                '>' => value.ValueKind == JsonValueKind.Number && value.GetDouble() > double.Parse(want, CultureInfo.InvariantCulture),
                _ => value.ValueKind == JsonValueKind.Number && value.GetDouble() < double.Parse(want, CultureInfo.InvariantCulture),
            };
            Assert.True(ok, $"{file}: {path} is {shown}, wanted {op}{want}\n{state}\n{_road.Explain()}");
        }
    }

    /// <summary>
    /// Walks a dotted path from the root and puts the value's text in shown. For "tasks[0].row" it
    /// takes the property tasks, its element 0, then row. A step that does not exist gives
    /// "(absent)", which a check may ask for, as the chain step does for a rocket that is gone.
    /// </summary>
    static JsonElement Find(JsonElement root, string path, out string shown)
    {
        var e = root;
        // A trailing # asks for the length of the array instead of its content: "tasks#" on an
        // empty list shows 0.
        bool count = path.EndsWith('#');
        if (count) path = path[..^1];
        foreach (var part in path.Split('.'))
        {
            string name = part;
            int index = -1;
            int open = part.IndexOf('[');
            if (open >= 0) { name = part[..open]; index = int.Parse(part[(open + 1)..^1], CultureInfo.InvariantCulture); }
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out e)) { shown = "(absent)"; return default; }
            if (index >= 0)
            {
                if (e.ValueKind != JsonValueKind.Array || index >= e.GetArrayLength()) { shown = "(absent)"; return default; }
                e = e[index];
            }
        }
        // The path must lead to an array here; GetArrayLength throws on other kinds.
        if (count) { shown = e.GetArrayLength().ToString(CultureInfo.InvariantCulture); return e; }
        shown = e.ValueKind switch
        {
            JsonValueKind.String => e.GetString()!,
            JsonValueKind.Null => "null",
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => e.GetRawText(),
        };
        return e;
    }

    [NeedsDisplayTheory]
    [InlineData("01-menu.png")]
    [InlineData("02-map.png")]
    [InlineData("03-inventory.png")]
    [InlineData("04-placed.png")]
    [InlineData("05-lit.png")]
    [InlineData("06-burst.png")]
    [InlineData("07-line.png")]
    [InlineData("10-held.png")]
    [InlineData("12-ingame-menu.png")]
    [InlineData("13-back.png")]
    public void Every_picture_of_the_road_shows_a_scene_not_a_blank_window(string file)
    {
        string path = Path.Combine(_road.Folder, file);
        Assert.True(File.Exists(path), $"no {file}: {_road.Explain()}");
        var pic = Picture.ReadPng(path);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));
        // At 1280 by 720 each cell stands for 40 by 40 pixels, so the spread is measured between
        // regions of the picture.
        var cells = pic.Shrink(32, 18);
        double sum = 0, sq = 0;
        int n = cells.Width * cells.Height;
        for (int y = 0; y < cells.Height; y++)
            for (int x = 0; x < cells.Width; x++)
            {
                var (r, g, b) = cells[x, y];
                float l = Picture.Luma(r, g, b);
                sum += l; sq += l * l;
            }
        // Standard deviation from the running sums: cells half at 0 and half at 20 give a mean of
        // 10, a mean square of 200 and a spread of 10. For a flat picture rounding can push the
        // difference just below zero, and without the Max the root would be NaN.
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        // a blank, black or single-colour frame has next to no spread across the picture
        Assert.True(sd > 6, $"{file} is nearly flat (mean {mean:0.0}, spread {sd:0.0}): {_road.Explain()}");
        // The spread alone would accept a picture that is almost black or almost white with a few
        // contrasting cells.
        Assert.InRange(mean, 4, 200);
    }

    [NeedsDisplayFact]
    public void The_burst_lights_up_the_sky_it_was_looked_for_in()
    {
        var pic = Picture.ReadPng(Path.Combine(_road.Folder, "06-burst.png"));
        int bright = 0;
        for (int y = 0; y < pic.Height / 2; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic[x, y];
                if (Picture.Luma(r, g, b) > 180) bright++;
            }
        // The upper half has 460,800 pixels, so about one in a thousand must be bright.
        Assert.True(bright > 400, $"only {bright} bright pixels in the upper half of the burst picture: {_road.Explain()}");
    }
}

/// <summary>A theory that needs a display; skipped without one.</summary>
public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip makes xUnit report the theory as skipped, with this reason, and not run its
    /// rows. The condition must match the one in RoadRun's constructor, or tests would run against
    /// a null Run.
    /// </summary>
    public NeedsDisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window tests need a display or a virtual screen";
    }
}
