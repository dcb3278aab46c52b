using Emberlane.Content.Show;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane;

/// <summary>
/// `--headless --show FILE`: plays a show file without a window and prints a line per burst
/// ("burst CUE EFFECT_MS MEASURED_MS") and a summary line. A file that cannot be used is named with
/// its reason on the error output, and the run ends with 2.
/// </summary>
public static class ShowRun
{
    public static int Run(CommandLine options)
    {
        var show = ShowStore.ReadFile(options.Show!, out var error);
        if (show is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // warnings and errors go to the error output, so the standard output is the burst lines alone
        using var logs = LogSetup.Attach(new GameLoop(), options);
        using var loop = logs.Loop;
        GameAudio.Start(loop, speakers: false);
        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        var result = ShowRunner.Run(loop, show, b => Console.WriteLine(ShowRunner.Line(b)));
        if (result.Error is not null)
        {
            Console.Error.WriteLine($"Show \"{Path.GetFileName(options.Show)}\" cannot be played: {result.Error}");
            return 2;
        }
        Console.WriteLine(ShowRunner.Summary(result));
        return 0;
    }
}
