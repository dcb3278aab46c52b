using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>
/// A sky with more particles than the quality level draws: forty shells lit together on the night
/// town at Low (6,000 sprites). Every burst is drawn, an even share of each, rather than the first
/// ones whole and the last not at all.
/// </summary>
[Collection(WindowRuns.Name)]
public sealed class CrowdedSkyWindowTests
{
    [NeedsDisplayFact]
    public async Task Forty_shells_over_the_sprite_cap_each_draw_a_share_and_none_is_left_out()
    {
        string png = Path.Combine(Path.GetTempPath(), $"emberlane-crowded-{Environment.ProcessId}.png");
        var items = string.Join(",", Enumerable.Repeat("Tubes/KamuroShell,Tubes/WillowShell,Tubes/ChrysanthemumShell,Tubes/BrocadeShell", 10));
        try
        {
            // forty fireworks on a software driver under a loaded machine take their time
            var run = await Repo.RunGameInAsync(null, TimeSpan.FromSeconds(300), Environment.GetEnvironmentVariable("DISPLAY"), null, "--screenshot", png, "--frames", "900",
                "--quality", "Low", "--launch", items, "--watch", "--hide-hud", "--after-break", "1.5");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
            int Field(string pattern)
            {
                var m = Regex.Match(run.Stdout, pattern);
                Assert.True(m.Success, $"no \"{pattern}\" in: {run.Stdout}");
                return int.Parse(m.Groups[1].Value);
            }
            Assert.InRange(Field(@"sprites (\d+) in"), 3_000, 6_000);
            Assert.True(Field(@"particles over the sprite cap in (\d+) frames") > 20, run.Stdout);
            Assert.Equal(0, Field(@"emitters left out in (\d+) frames"));

            // and the sky shows it: bright sparks across the upper half of the picture
            var pic = Picture.ReadPng(png);
            int bright = 0;
            for (int y = 0; y < pic.Height / 2; y++)
                for (int x = 0; x < pic.Width; x++)
                {
                    var (r, g, b) = pic[x, y];
                    if (Picture.Luma(r, g, b) > 150) bright++;
                }
            Assert.True(bright > 2_000, $"{bright} bright pixels in the sky");
        }
        finally { if (File.Exists(png)) File.Delete(png); }
    }
}
