using System.Diagnostics;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>Runs the engine without a window: a fixed 60 Hz frame time, as fast as it goes; the show lights itself.</summary>
public static class Headless
{
    public static int Run(CommandLine options)
    {
        using var loop = new GameLoop();
        GameAudio.Start(loop, speakers: false);
        DemoScene.Register(loop.Scenes);
        Emberlane.Content.Showcase.ShowcaseScene.Register(loop.Scenes, igniteAtFrame: 1);
        Emberlane.Content.Screens.UiTestScene.Register(loop.Scenes);

        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        string start = options.Scene ?? Emberlane.Content.Showcase.ShowcaseScene.Name;
        if (!loop.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"unknown scene \"{start}\"; known: {string.Join(", ", loop.Scenes.RegisteredNames)}");
            return 2;
        }
        loop.Scenes.Load(start);
        var sw = Stopwatch.StartNew();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < options.Frames; i++) loop.Frame(1f / 60f);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int objects = loop.Scenes.AllScenes().Sum(s => s.Roots.Count);
        Console.WriteLine($"headless: {options.Frames} frames, game time {Clock.GameTime:0.00} s, {objects} root objects, " +
                          $"{sw.Elapsed.TotalMilliseconds / options.Frames:0.000} ms/frame, {alloc / Math.Max(1, options.Frames)} bytes/frame");
        return 0;
    }
}
