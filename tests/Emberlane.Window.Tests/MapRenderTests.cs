using System.Text.RegularExpressions;

namespace Emberlane.Window.Tests;

/// <summary>Runs the town by day and by night at High once, side by side, for the tests below.</summary>
public sealed class MapRuns : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), $"emberlane-maps-{Environment.ProcessId}");
    public const int Frames = 40;
    public readonly Dictionary<string, Repo.RunResult> Runs = new();

    public string Png(string scene) => Path.Combine(Folder, scene + ".png");

    public MapRuns()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return;
        Directory.CreateDirectory(Folder);
        var day = Repo.RunGameAsync(display, "--screenshot", Png("TheTown-Day"), "--frames", Frames.ToString(), "--quality", "High", "--scene", "TheTown-Day");
        var night = Repo.RunGameAsync(display, "--screenshot", Png("TheTown-Night"), "--frames", Frames.ToString(), "--quality", "High", "--scene", "TheTown-Night");
        Task.WaitAll(day, night);
        Runs["TheTown-Day"] = day.Result;
        Runs["TheTown-Night"] = night.Result;
    }

    public void Dispose()
    {
        try { if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The maps drawn with culling, material order and instanced repeats must look as they did when
/// every mesh was drawn on its own. The stored pictures were first taken that way; when the maps
/// themselves change on purpose (the round pieces were lowered onto the ground since), look at both
/// pictures and regenerate them with
/// <c>EMBERLANE_UPDATE_REFERENCE=1 dotnet test tests/Emberlane.Window.Tests --filter MapRenderTests</c>.
/// </summary>
[Collection(ScreenRuns.Name)]
public sealed class MapRenderTests : IClassFixture<MapRuns>
{
    readonly MapRuns _runs;
    public MapRenderTests(MapRuns runs) { _runs = runs; }

    static readonly (string Scene, string Reference, bool Shadows)[] Maps =
    {
        ("TheTown-Day", "town-day-high-64x36.png", true),
        ("TheTown-Night", "town-night-high-64x36.png", false),
    };

    static int Field(string stdout, string pattern)
    {
        var m = Regex.Match(stdout, pattern);
        Assert.True(m.Success, $"no \"{pattern}\" in: {stdout}");
        return int.Parse(m.Groups[1].Value);
    }

    Repo.RunResult Run(string scene)
    {
        var run = _runs.Runs[scene];
        Assert.True(run.ExitCode == 0, $"{scene}: exit {run.ExitCode}\nstdout: {run.Stdout}\nstderr: {run.Stderr}");
        return run;
    }

    [NeedsDisplayFact]
    public void The_towns_look_as_they_did_when_every_mesh_was_drawn_alone()
    {
        foreach (var (scene, reference, _) in Maps)
        {
            Run(scene);
            var shot = Picture.ReadPng(_runs.Png(scene)).Shrink(64, 36);
            if (Environment.GetEnvironmentVariable("EMBERLANE_UPDATE_REFERENCE") == "1")
            {
                shot.WritePng(Path.Combine(Repo.Root, "tests", "Emberlane.Window.Tests", "Reference", reference));
                continue;
            }
            var expected = Picture.ReadPng(Path.Combine(AppContext.BaseDirectory, "Reference", reference));
            long diff = 0;
            int worst = 0;
            for (int i = 0; i < shot.Rgb.Length; i++)
            {
                int d = Math.Abs(shot.Rgb[i] - expected.Rgb[i]);
                diff += d;
                worst = Math.Max(worst, d);
            }
            // a lost shadow or a mesh with wrong normals moves the mean by several levels; driver noise stays far below one
            double mean = (double)diff / shot.Rgb.Length;
            Assert.True(mean < 1.0 && worst < 40, $"{scene} differs from {reference}: mean {mean:0.00}, worst cell {worst}");
        }
    }

    [NeedsDisplayFact]
    public void Repeated_meshes_go_out_instanced_what_is_out_of_view_is_culled_and_nothing_is_allocated()
    {
        foreach (var (scene, _, shadows) in Maps)
        {
            var run = Run(scene);
            string o = run.Stdout;
            int draws = Field(o, @"instanced (\d+) draws of");
            int copies = Field(o, @"instanced \d+ draws of (\d+)");
            Assert.True(draws > 0 && copies > draws, $"{scene}: no instanced repeats ({draws} draws of {copies}): {o}");
            Assert.True(Field(o, @"culled (\d+),") > 0, $"{scene}: nothing culled although part of the town is behind the eye: {o}");
            // every drawn mesh costs at most one call, and the repeats share theirs
            Assert.True(Field(o, @"draw calls (\d+) \(") < Field(o, @"meshes (\d+),") + 12, $"{scene}: {o}");
            Assert.Contains("renderer alloc 0 bytes/frame (max 0, in 0 frames)", o);
            if (shadows)
            {
                Assert.Contains("shadows on", o);
                Assert.True(Field(o, @"shadow casters (\d+)") > 0 && Field(o, @"shadow casters \d+ \((\d+) culled\)") > 0,
                    $"{scene}: the shadow should draw some casters and leave out those beyond its reach: {o}");
            }
        }
    }

    // the sky above the roofs in the start view of both towns, less the clock and left of the buttons at the top right
    const int SkyLeft = 180, SkyRight = 940, SkyTop = 10, SkyBottom = 110;
    static bool InSky(int x, int y) => x >= SkyLeft && x < SkyRight && y >= SkyTop && y < SkyBottom && !(x >= 590 && x < 700 && y >= 15 && y < 65);

    [NeedsDisplayFact]
    public void By_day_the_moon_leaves_no_grey_disc_on_the_blue()
    {
        Run("TheTown-Day");
        var shot = Picture.ReadPng(_runs.Png("TheTown-Day"));
        // the clear sky changes only with height: no pixel of a row may stand out from the row's own colour
        int worst = 0, wx = 0, wy = 0;
        var channel = new List<int>[] { new(), new(), new() };
        for (int y = SkyTop; y < SkyBottom; y++)
        {
            foreach (var c in channel) c.Clear();
            for (int x = SkyLeft; x < SkyRight; x++)
                if (InSky(x, y)) { var p = shot[x, y]; channel[0].Add(p.r); channel[1].Add(p.g); channel[2].Add(p.b); }
            var median = channel.Select(c => { c.Sort(); return c[c.Count / 2]; }).ToArray();
            for (int x = SkyLeft; x < SkyRight; x++)
            {
                if (!InSky(x, y)) continue;
                var p = shot[x, y];
                int d = Math.Max(Math.Abs(p.r - median[0]), Math.Max(Math.Abs(p.g - median[1]), Math.Abs(p.b - median[2])));
                if (d > worst) (worst, wx, wy) = (d, x, y);
            }
        }
        Assert.True(worst <= 20, $"a patch in the day sky at ({wx}, {wy}) is {worst} levels off its row's blue");
    }

    [NeedsDisplayFact]
    public void The_night_sky_has_a_halo_round_the_moon_and_a_field_of_stars()
    {
        Run("TheTown-Night");
        var shot = Picture.ReadPng(_runs.Png("TheTown-Night"));
        float L(int x, int y) { var p = shot[x, y]; return Picture.Luma(p.r, p.g, p.b); }
        // the moon is the brightest thing in the sky
        (float l, int x, int y) moon = (-1f, 0, 0);
        for (int y = SkyTop; y < 200; y++)
            for (int x = SkyLeft; x < SkyRight; x++)
                if ((y >= SkyBottom || InSky(x, y)) && L(x, y) > moon.l) moon = (L(x, y), x, y);
        var far = new List<float>();
        for (int y = 80; y < 200; y++) for (int x = 600; x < SkyRight; x++) far.Add(L(x, y));
        far.Sort();
        float sky = far[far.Count / 2];
        Assert.True(moon.l > sky + 150f, $"no bright moon in the night sky (brightest {moon.l:0} at {moon.x},{moon.y}; sky {sky:0})");

        float Ring(float from, float to)
        {
            double sum = 0; int n = 0;
            for (int y = Math.Max(0, moon.y - (int)to); y < Math.Min(220, moon.y + (int)to); y++)
                for (int x = Math.Max(0, moon.x - (int)to); x < Math.Min(shot.Width, moon.x + (int)to); x++)
                {
                    float r = MathF.Sqrt((x - moon.x) * (x - moon.x) + (y - moon.y) * (y - moon.y));
                    if (r >= from && r < to) { sum += L(x, y); n++; }
                }
            return (float)(sum / n) - sky;
        }
        // the halo: bright close in and still lifting the sky eight to eleven moon widths out, falling all the way
        float near = Ring(40, 60), mid = Ring(60, 90), wide = Ring(90, 130);
        Assert.True(near > mid && mid > wide, $"the halo does not fall off outwards: {near:0.0}, {mid:0.0}, {wide:0.0}");
        Assert.True(wide >= 11f, $"the halo fades out within a few moon widths ({near:0.0}, {mid:0.0}, {wide:0.0} above the sky)");

        // stars: single points well above the sky, clear of the moon's halo
        int stars = 0;
        for (int y = 15; y < 200; y++)
            for (int x = 420; x < SkyRight; x++)
            {
                if (y < SkyBottom && !InSky(x, y)) continue;
                if ((x - moon.x) * (x - moon.x) + (y - moon.y) * (y - moon.y) < 150 * 150) continue;
                float l = L(x, y);
                if (l < sky + 40f) continue;
                bool peak = true;
                for (int dy = -1; dy <= 1 && peak; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if ((dx != 0 || dy != 0) && L(x + dx, y + dy) > l) { peak = false; break; }
                if (peak) stars++;
            }
        Assert.True(stars >= 110, $"only {stars} stars in the night sky away from the moon");
    }
}
