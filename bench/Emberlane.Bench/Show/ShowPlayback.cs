using System.Diagnostics;
using Emberlane.Content.Maps;
using Emberlane.Content.Show;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane.Bench.Show;

/// <summary>
/// A show played headless as `--headless --show` plays it: the map, the leads measured, the set
/// stood afresh and the show to its end at 0.02 s frames. Times the playback frames alone and counts
/// what they allocate; the first run warms the JIT and the pools, the second is reported.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- show [FILE]
/// </summary>
public static class ShowPlayback
{
    public static void Run(string[] args)
    {
        string file = args.Length > 0 ? args[0] : Path.Combine(ShowStore.ShippedFolder, DemoShow.FileName + ShowStore.Extension);
        var show = ShowStore.ReadFile(file, out var error);
        if (show is null) { Console.Error.WriteLine(error); return; }
        Measure(show, print: false);
        Measure(show, print: true);
    }

    static void Measure(ShowDocument show, bool print)
    {
        var total = Stopwatch.StartNew();
        using var loop = new GameLoop();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapScenes.Register(loop.Scenes);
        var play = new Stopwatch();
        long allocStart = 0;
        int frames = 0;
        double worst = 0, last = 0;
        var result = ShowRunner.Run(loop, show, eachFrame: d =>
        {
            if (d.Now != ShowDirector.State.Playing) return;
            if (frames == 0) { play.Start(); allocStart = GC.GetAllocatedBytesForCurrentThread(); }
            else worst = Math.Max(worst, play.Elapsed.TotalMilliseconds - last);
            last = play.Elapsed.TotalMilliseconds;
            frames++;
        });
        play.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        total.Stop();
        if (!print) return;
        Console.WriteLine($"show \"{show.Name}\" on {show.Map}: {result.Cues} cues, {result.Bursts.Count} bursts, max error {result.MaxErrorMs} ms, {result.Missed} missed");
        Console.WriteLine($"  whole run {total.Elapsed.TotalSeconds:0.00} s (map, leads, set, playback); playback {frames} frames in {play.Elapsed.TotalSeconds:0.00} s: " +
                          $"{play.Elapsed.TotalMilliseconds / Math.Max(1, frames):0.000} ms/frame, worst {worst:0.00} ms, {alloc / Math.Max(1, frames)} bytes/frame");
    }
}
