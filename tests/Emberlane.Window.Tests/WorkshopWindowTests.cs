/*
 * Starts the built game as a child process through Repo and judges it from outside: by its exit
 * code, its console text, the files it leaves in a data folder and the pixels of its screenshots.
 * Tests that look at files or imports point XDG_DATA_HOME into a temporary folder of their own,
 * run the game, and delete the folder in a finally block. Exit codes are checked before any
 * picture or saved file is opened, so a failed start shows the game's own output. Colours are
 * judged by counting pixels within loose bounds, not by comparing with a stored image.
 */
namespace Emberlane.Window.Tests;

/// <summary>
/// The workshop in a real window: its panel on the left, and over the test ground on the right the
/// starting design (a red peony turning gold) bursting red and then, later in the stars' lives, gold.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class WorkshopWindowTests
{
    /// <summary>
    /// Splits the picture at 42% of its width: left of that only near-white pixels count, as panel
    /// text, and right of it only star colours. Red is tried before gold because the bounds
    /// overlap: (200, 100, 40) meets both and counts as red, while (200, 160, 60) fails r &gt; g +
    /// 50 and counts as gold.
    /// </summary>
    static (int Red, int Gold, int PanelText) Count(string png)
    {
        var pic = Picture.ReadPng(png);
        int red = 0, gold = 0, text = 0;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var (r, g, b) = pic[x, y];
                if (x < pic.Width * 0.42f)
                {
                    if (r > 200 && g > 200 && b > 200) text++;
                    continue;
                }
                // stars are drawn white-hot in the middle: their colour is in their rims
                if (r > 120 && r > g + 50 && r > b + 20) red++;
                else if (r > 110 && g > 70 && g < r && g > b + 30 && r > b + 60) gold++;
            }
        return (red, gold, text);
    }

    [NeedsDisplayFact]
    public async Task The_panel_is_drawn_and_the_design_bursts_red_then_turns_gold()
    {
        string folder = Path.Combine(Path.GetTempPath(), "emberlane-window-workshop");
        Directory.CreateDirectory(folder);
        string early = Path.Combine(folder, "early.png"), late = Path.Combine(folder, "late.png");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        // Two separate runs of the same scene, 60 frames apart, give the two moments to compare.
        // They can run side by side because Repo gives each its own data folder when no
        // environment is passed.
        var a = Repo.RunGameAsync(display, "--screenshot", early, "--frames", "240", "--scene", "Workshop");
        var b = Repo.RunGameAsync(display, "--screenshot", late, "--frames", "300", "--scene", "Workshop");
        var runs = await Task.WhenAll(a, b);
        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var first = Count(early);
        var then = Count(late);
        Assert.True(first.PanelText > 2000, $"no panel text ({first.PanelText} white pixels)");
        // The ratio alone would pass a single red pixel beside no gold, hence the floor of 150.
        // With 400 red pixels, 100 gold ones pass and 150 fail, since 3 * 150 is 450.
        Assert.True(first.Red > 150 && first.Red > 3 * first.Gold, $"the burst is not red at first: {first}");
        Assert.True(then.Gold > 60 && then.Gold > 2 * then.Red, $"the stars have not turned gold: {then}");
    }

    /// <summary>
    /// Tests make variants of this by replacing exact text, the Chinese name or "duration": 30, and
    /// a replacement that finds nothing changes nothing without an error. Keep those spellings in
    /// step with the Replace calls.
    /// </summary>
    const string Gerb = """{ "itemName": "Shared Fountain", "chineseItemName": "分享的喷泉", "kind": "Fountain", "main": "green", "accent": "pink", "pattern": "ColorChange", "sprayHeight": 5, "duration": 30 }""";

    /// <summary>
    /// Needs no display, as the game runs headless. The order of the four runs matters: the first
    /// fills the inventory that the later three are refused against.
    /// </summary>
    [Fact]
    public async Task A_shared_file_named_on_the_command_line_is_taken_in_once_and_a_bad_one_is_refused_with_its_reason()
    {
        var dir = Directory.CreateTempSubdirectory("emberlane-import-run");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            // This overrides the folder Repo would make for each run, so all four share one
            // inventory. Repo deletes only data folders whose name starts with "data-", so this
            // one, named "data", outlives each run.
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };
            var file = Path.Combine(dir.FullName, "shared.json");
            File.WriteAllText(file, Gerb);
            // named as the player named it, from the folder they were in when they started the game
            var fromThere = new Dictionary<string, string>(env) { ["EMBERLANE_START_DIR"] = dir.FullName };
            // The child's working folder is not set to dir, so the bare file name depends on
            // EMBERLANE_START_DIR; the later runs pass full paths and do without it.
            var run = await Repo.RunGameAsync(null, fromThere, "--headless", "--import", "shared.json");
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            var saved = Path.Combine(data, "emberlane", "items", "newItem", "SharedFountain.json");
            Assert.Contains("分享的喷泉", run.Stdout);
            Assert.Contains(saved, run.Stdout);
            Assert.Contains("\"sprayHeight\": 5", File.ReadAllText(saved));

            // the same file again is the same firework: not a second copy
            run = await Repo.RunGameAsync(null, env, "--headless", "--import", file);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("already in the inventory", run.Stderr);
            // another of the same name is the workshop's question, not answered here
            File.WriteAllText(file, Gerb.Replace("\"duration\": 30", "\"duration\": 40"));
            run = await Repo.RunGameAsync(null, env, "--headless", "--import", file);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("replace it or keep both", run.Stderr);
            // The refused import must leave the stored item as it was, still 30 and not 40.
            Assert.Contains("\"duration\": 30", File.ReadAllText(saved));

            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, """{ "chineseItemName": "坏的", "kind": "Rocket", "calibre": 40 }""");
            run = await Repo.RunGameAsync(null, env, "--headless", "--import", bad);
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("\"calibre\" must be", run.Stderr);
            // Searching all item folders shows that neither a second copy nor the bad file was
            // saved under some other name.
            Assert.Single(Directory.GetFiles(Path.Combine(data, "emberlane", "items"), "*.json", SearchOption.AllDirectories));
        }
        finally { dir.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public async Task The_window_opens_on_the_workshop_with_a_file_named_on_the_command_line_taken_in_and_firing()
    {
        var dir = Directory.CreateTempSubdirectory("emberlane-import-window");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var file = Path.Combine(dir.FullName, "shared.json");
            File.WriteAllText(file, Gerb);
            var shot = Path.Combine(dir.FullName, "shot.png");
            // No scene is named here, so the import alone has to bring up the workshop.
            var run = await Repo.RunGameAsync(Environment.GetEnvironmentVariable("DISPLAY"), new Dictionary<string, string> { ["XDG_DATA_HOME"] = data },
                "--import", file, "--screenshot", shot, "--frames", "300");
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            Assert.True(File.Exists(Path.Combine(data, "emberlane", "items", "newItem", "SharedFountain.json")));
            // the fountain pours green over the test ground, right of the panel
            var pic = Picture.ReadPng(shot);
            int green = 0;
            for (int y = 0; y < pic.Height; y++)
                for (int x = (int)(pic.Width * 0.45f); x < pic.Width; x++)
                {
                    var (r, g, b) = pic[x, y];
                    // Green must lead both other channels, which keeps white and yellow out: (60,
                    // 180, 90) counts, (150, 180, 90) does not.
                    if (g > 120 && g > r + 40 && g > b + 20) green++;
                }
            Assert.True(green > 100, $"no green spray ({green} pixels)");
        }
        finally { dir.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public async Task A_name_with_characters_the_games_font_lacks_is_drawn_with_glyphs_taken_from_the_larger_face_and_a_box_for_one_no_face_has()
    {
        var dir = Directory.CreateTempSubdirectory("emberlane-glyphs-window");
        try
        {
            var file = Path.Combine(dir.FullName, "shared.json");
            // 朋 and 友 are in no text of the game; 龘 is in neither face
            File.WriteAllText(file, Gerb.Replace("分享的喷泉", "朋友的龘喷泉"));
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = await Repo.RunGameAsync(Environment.GetEnvironmentVariable("DISPLAY"), new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(dir.FullName, "data") },
                "--import", file, "--screenshot", shot, "--frames", "120", "--log", "info");
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            var all = run.Stdout + run.Stderr;
            // Two are 朋 and 友; 龘 (U+9F98) must be reported as missing instead of being counted.
            Assert.Contains("Font: 2 more glyphs", all);
            Assert.Contains("no glyph for U+9F98", all);
            Assert.DoesNotContain("no glyph for U+670B", all);
        }
        finally { dir.Delete(recursive: true); }
    }

    [NeedsDisplayFact]
    public async Task Saved_in_the_window_the_design_keeps_a_picture_of_its_break_taken_off_the_screen_as_its_icon()
    {
        var dir = Directory.CreateTempSubdirectory("emberlane-icon-window");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var script = Path.Combine(dir.FullName, "save.play");
            // the starting design (a red peony) fires as the workshop opens; saved once it has broken
            File.WriteAllText(script, "wait 5\nkey tap enter\nwait 1\nquit\n");
            // No frame count or screenshot is given: the script's quit ends the run.
            var run = await Repo.RunGameAsync(Environment.GetEnvironmentVariable("DISPLAY"), new Dictionary<string, string> { ["XDG_DATA_HOME"] = data },
                "--scene", "Workshop", "--play", script);
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            // Single fails on no icon as well as on more than one.
            var png = Directory.GetFiles(Path.Combine(data, "emberlane", "items", "newItem"), "*.png").Single();
            var pic = Picture.ReadPng(png);
            Assert.Equal((96, 96), (pic.Width, pic.Height));
            int red = 0, dark = 0;
            for (int y = 0; y < pic.Height; y++)
                for (int x = 0; x < pic.Width; x++)
                {
                    var (r, g, b) = pic[x, y];
                    if (r > 120 && r > g + 40) red++;
                    if (r + g + b < 60) dark++;
                }
            // red stars on the night sky
            Assert.True(red > 150, $"only {red} red pixels in the icon");
            // A quarter of the icon's 9216 pixels, 2304, must be nearly black.
            Assert.True(dark > 96 * 96 / 4, $"only {dark} dark pixels: the sky is not behind the break");
        }
        finally { dir.Delete(recursive: true); }
    }
}
