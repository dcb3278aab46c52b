using Emberlane.Content.Items;
using Emberlane.Content.Workshop;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// `--headless --import FILE`: takes a shared item file into the player's item folder as the
/// workshop would, without a window, and prints where it went ("imported: NAME → FILE") or why it
/// was not taken in. One of the player's own items of the same name is never replaced from here:
/// that question is the workshop's to ask (`--import FILE` without --headless).
/// </summary>
public static class ImportRun
{
    public static int Run(CommandLine options)
    {
        using var logs = LogSetup.Attach(new GameLoop(), options);
        using var loop = logs.Loop;
        loop.MakeCurrent();
        ItemCatalog.EnsureLoaded();
        var r = WorkshopStore.ImportFile(options.Import!, "newItem");
        if (r.Question is { } q)
        {
            Console.Error.WriteLine($"not imported: \"{q.Name}\" is already one of your items ({q.ExistingFile}); open the workshop with --import (no --headless) to replace it or keep both");
            return 1;
        }
        if (!r.Done)
        {
            Console.Error.WriteLine($"not imported: {r.Message}");
            return 1;
        }
        Console.WriteLine($"imported: {r.Message} ({r.File})");
        return 0;
    }
}
