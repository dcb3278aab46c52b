namespace Emberlane.Window.Tests;

/// <summary>
/// The workshop in a real window: its panel on the left, and over the test ground on the right the
/// starting design (a red peony turning gold) bursting red and then, later in the stars' lives, gold.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class WorkshopWindowTests
{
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
        var a = Repo.RunGameAsync(display, "--screenshot", early, "--frames", "240", "--scene", "Workshop");
        var b = Repo.RunGameAsync(display, "--screenshot", late, "--frames", "300", "--scene", "Workshop");
        var runs = await Task.WhenAll(a, b);
        foreach (var run in runs) Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var first = Count(early);
        var then = Count(late);
        Assert.True(first.PanelText > 2000, $"no panel text ({first.PanelText} white pixels)");
        Assert.True(first.Red > 150 && first.Red > 3 * first.Gold, $"the burst is not red at first: {first}");
        Assert.True(then.Gold > 60 && then.Gold > 2 * then.Red, $"the stars have not turned gold: {then}");
    }
}
