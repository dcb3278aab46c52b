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
}
