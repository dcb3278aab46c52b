/*
 * Plays the game with no window at a fixed step of 1/60 s and prints one line of timing and
 * allocation figures at the end. Run builds the log, loop and play session, starts sound without
 * speakers and registers the scenes, which has to come before the start scene's name is checked.
 * On each pass the session writes its input first, then loop.Frame runs the game on it. The exit
 * code is 2 for an unknown scene, otherwise what session.Finish makes of 0.
 */
using System.Diagnostics;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>Runs the engine without a window: a fixed 60 Hz frame time, as fast as it goes; the show lights itself.</summary>
public static class Headless
{
    public static int Run(CommandLine options, IReadOnlyList<Play.PlayCommand>? script = null)
    {
        // the log outlives the loop, so that what the loop says while shutting down is kept too
        using var logs = LogSetup.Attach(new GameLoop(), options);
        using var loop = logs.Loop;
        using var session = new Play.PlaySession(loop, script, options, window: false);
        GameAudio.Start(loop, speakers: false);
        Emberlane.Content.Showcase.ShowcaseScene.Register(loop.Scenes, igniteAtFrame: 1);
        Emberlane.Content.Screens.ControlsTestScene.Register(loop.Scenes);
        Emberlane.Content.Screens.UiTestScene.Register(loop.Scenes);
        Emberlane.Content.Props.FireTestScene.Register(loop.Scenes);
        Emberlane.Content.Items.ItemSheet.Register(loop.Scenes);
        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        Emberlane.Content.Screens.GameScenes.RegisterAll(loop.Scenes);
        loop.AppInfo.ResetQuit();
        string start = options.Scene ?? Emberlane.Content.Screens.GameScenes.Start;
        if (!loop.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"unknown scene \"{start}\"; known: {string.Join(", ", loop.Scenes.RegisteredNames)}");
            return 2;
        }
        loop.Scenes.Load(start);
        var sw = Stopwatch.StartNew();
        // Counts this thread's allocations only, so what worker threads allocate is not in the
        // bytes/frame figure.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int ran = 0;
        var arrival = new WindowRun.Arrival(options);
        // a script runs to its end unless --frames stops it sooner
        int limit = (script is not null || options.Soak > 0 || options.Monkey > 0) && !options.FramesGiven ? int.MaxValue : options.Frames;
        // A quit request ends the run, except under --monkey, where play goes on.
        for (; ran < limit && (!loop.AppInfo.QuitRequested || options.Monkey > 0); ran++)
        {
            session.BeforeFrame(1f / 60f);
            // Leaves before the frame is run, so ran counts only frames the loop really made.
            if (session.Done) break;
            loop.Frame(1f / 60f);
            arrival.Check(loop);
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int objects = loop.Scenes.AllScenes().Sum(s => s.Roots.Count);
        Console.WriteLine($"headless: {ran} frames in {loop.Scenes.ActiveScene.Name}, game time {loop.Clock.GameTime:0.00} s, {objects} root objects, " +
                          $"{sw.Elapsed.TotalMilliseconds / Math.Max(1, ran):0.000} ms/frame, {alloc / Math.Max(1, ran)} bytes/frame");
        return session.Finish(0);
    }
}
