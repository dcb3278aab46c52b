using System.Diagnostics;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;

namespace Emberlane;

/// <summary>
/// The windowed run: opens the window, builds the start scene, and runs engine frame, render and
/// present until the window closes, or for a fixed number of frames with --screenshot.
/// </summary>
public static class WindowRun
{
    public const string FontRelativePath = "Fonts/emberlane-ui.otf";

    public static int Run(CommandLine options)
    {
        bool shot = options.Screenshot is not null;
        if (!GameWindow.TryOpen(1280, 720, "Emberlane", vsync: !shot, out var error))
        {
            Console.Error.WriteLine(error);
            return 3;
        }
        try { return Loop(options, shot); }
        finally { BrowserOpener.Uninstall(); GameWindow.Close(); }
    }

    static int Loop(CommandLine options, bool shot)
    {
        if (options.Quality is { } qname) GraphicsQuality.SetLevel(GraphicsQuality.IndexOf(qname));
        Display.TargetFrameRate = shot ? 0 : 60;
        if (options.Width > 0 || options.FullScreen)
            Display.SetResolution(options.Width > 0 ? options.Width : Display.Width, options.Height > 0 ? options.Height : Display.Height, options.FullScreen);
        using var loop = new GameLoop();
        GameAudio.Start(loop, speakers: !shot && !options.RenderBench);
        var world = RenderWorld.Current!;
        using var fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, FontRelativePath));
        using var renderer = new SceneRenderer(fonts);
        if (!renderer.ShadersValid)
        {
            Console.Error.WriteLine("The graphics driver could not compile the game's GLSL 330 shaders; install an OpenGL 3.3 driver (libgl1-mesa-dri).");
            return 3;
        }
        Emberlane.Engine.Raylib.Input.RaylibInput.Install(loop);
        loop.Service<Emberlane.Engine.UI.UIService>().TextMeasurer = fonts;
        DemoScene.Register(loop.Scenes, options.Sparks, options.Pan);
        // a picture of the show should show the show: it lights itself at once
        Emberlane.Content.Showcase.ShowcaseScene.Register(loop.Scenes, igniteAtFrame: shot ? 1 : -1);
        Emberlane.Content.Screens.ControlsTestScene.Register(loop.Scenes);
        Emberlane.Content.Screens.UiTestScene.Register(loop.Scenes);
        Emberlane.Content.Props.FireTestScene.Register(loop.Scenes);
        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        Emberlane.Content.Screens.GameScenes.RegisterAll(loop.Scenes);
        BrowserOpener.Install();
        AppInfo.ResetQuit();
        string start = options.Scene ?? Emberlane.Content.Screens.GameScenes.Start;
        if (!loop.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"unknown scene \"{start}\"; known: {string.Join(", ", loop.Scenes.RegisteredNames)}");
            return 2;
        }
        loop.Scenes.Load(start);

        if (options.RenderBench) return RenderBench.Run(loop, world, renderer, options.Frames > 0 ? options.Frames : 120);
        var arrival = new Arrival(options);
        var overlay = new Overlay(fonts);
        var stats = new RunStats();
        int frames = options.Frames;
        float fixedDt = 1f / 60f;
        var present = new Stopwatch();
        for (int frame = 0; ; frame++)
        {
            if (!shot && frames < 0 && GameWindow.CloseRequested) break;
            if (AppInfo.QuitRequested) break;
            if (frames > 0 && frame >= frames) break;
            GameWindow.Update();
            float dt = shot || frames > 0 ? fixedDt : Raylib_cs.Raylib.GetFrameTime();
            loop.Frame(dt);
            arrival.Check(loop);
            renderer.Render(world, Clock.UnscaledTime);
            overlay.Draw(world, stats, showNumbers: !shot);
            bool last = frames > 0 && frame == frames - 1 || arrival.ShotDue;
            if (last && shot)
            {
                if (!SceneRenderer.SaveScreenshot(options.Screenshot!))
                {
                    Console.Error.WriteLine($"could not write the screenshot \"{options.Screenshot}\"");
                    return 1;
                }
            }
            present.Restart();
            renderer.Present();
            present.Stop();
            stats.Add(frame, world.Stats, present.Elapsed.TotalMilliseconds);
            if (shot && arrival.ShotDue) break;
        }
        Console.WriteLine(stats.Summary(world.Stats, renderer.Hdr));
        if (shot) Console.WriteLine($"screenshot: {Path.GetFullPath(options.Screenshot!)}");
        return 0;
    }

    /// <summary>What --launch and --watch ask for, done once the map and its player are up and settled.</summary>
    internal sealed class Arrival(CommandLine options)
    {
        const float Settle = 1f, Stand = 0.5f;
        bool _done = options.Launch.Count == 0 && !options.Watch && !options.HideHud;
        float _since = -1f;
        List<SceneObject>? _placed;
        Emberlane.Content.Maps.MapInfo? _map;

        float _brokeAt = -1f, _litAt;

        /// <summary>With --after-break: the picture is due now.</summary>
        public bool ShotDue { get; private set; }

        public void Check(GameLoop loop)
        {
            if (_done && _placed is not null && options.AfterBreak >= 0f && !ShotDue)
            {
                // pieces that never break in the sky (candles, fountains, wheels) count from when they were lit
                bool anyBreaks = false;
                if (_brokeAt < 0f)
                    foreach (var o in _placed)
                    {
                        if (!o.IsAlive() || o.Get<Emberlane.Content.Fireworks.BurstFlash>() is not { } flash) continue;
                        anyBreaks = true;
                        if (flash.Flashes > 0) { _brokeAt = Clock.UnscaledTime; break; }
                    }
                if (_brokeAt < 0f && !anyBreaks) _brokeAt = _litAt;
                if (_brokeAt >= 0f && Clock.UnscaledTime - _brokeAt >= options.AfterBreak) ShotDue = true;
            }
            if (_done) return;
            if (_map is null)
            {
                if (loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>() is not { Player: not null } map) return;
                _map = map;
                _since = Clock.UnscaledTime;
            }
            // fireworks stood up at once would fall through a ground still settling in, and a fuse
            // lit before its firework has woken would not burn
            float waited = Clock.UnscaledTime - _since;
            if (_placed is null && waited >= Settle)
            {
                var missing = new List<string>();
                _placed = Emberlane.Content.Maps.ShowLauncher.Place(_map, options.Launch, missing);
                foreach (var m in missing) Console.Error.WriteLine($"--launch: there is no item \"{m}\"");
            }
            if (_placed is not null && waited >= Settle + Stand)
            {
                _done = true;
                _litAt = Clock.UnscaledTime;
                Emberlane.Content.Maps.ShowLauncher.Light(_map, _placed, options.Watch, options.HideHud);
            }
        }
    }

    /// <summary>Frame statistics over the run, skipping the first frames while caches fill.</summary>
    sealed class RunStats
    {
        const int Warmup = 10;
        int _frames;
        double _cpu, _present, _maxAlloc, _plan, _submit, _shadowPass, _scenePass, _postPass;
        long _alloc;
        int _allocatingFrames;
        public int MaxDrawCalls, MaxSprites, MaxBatches;

        public void Add(int frame, RenderStats s, double presentMs)
        {
            if (frame < Warmup) return;
            _frames++;
            _cpu += s.CpuMilliseconds;
            _present += presentMs;
            _plan += s.PlanMilliseconds;
            _submit += s.MeshSubmitMilliseconds;
            _shadowPass += s.ShadowPassMilliseconds;
            _scenePass += s.ScenePassMilliseconds;
            _postPass += s.PostPassMilliseconds;
            _alloc += s.BytesAllocated;
            if (s.BytesAllocated > 0) _allocatingFrames++;
            _maxAlloc = Math.Max(_maxAlloc, s.BytesAllocated);
            MaxDrawCalls = Math.Max(MaxDrawCalls, s.DrawCalls);
            MaxSprites = Math.Max(MaxSprites, s.SpritesDrawn);
            MaxBatches = Math.Max(MaxBatches, s.SpriteBatches);
        }

        public string Summary(RenderStats last, bool hdr)
        {
            int n = Math.Max(1, _frames);
            return $"render: {_frames} steady frames, quality {GraphicsQuality.Current.Name}, {(hdr ? "hdr" : "ldr")}, " +
                   $"draw calls {last.DrawCalls} (max {MaxDrawCalls}), sprites {last.SpritesDrawn} in {last.SpriteBatches} batches (max {MaxSprites}), " +
                   $"lines {last.LinesDrawn}, meshes {last.MeshesDrawn}, point lights {last.PointLightsUsed}/{last.PointLightsLive}, " +
                   $"shadows {(last.ShadowsDrawn ? "on" : "off")}, bloom {(last.BloomDrawn ? "on" : "off")}, motion blur {(last.MotionBlurDrawn ? "on" : "off")}, renderer cpu {_cpu / n:0.00} ms/frame, present {_present / n:0.00} ms/frame, " +
                   $"renderer alloc {_alloc / n} bytes/frame (max {_maxAlloc}, in {_allocatingFrames} frames), " +
                   // the renderer's time split: choosing what to draw is ours alone; the mesh draw calls are mostly the driver's
                   $"planning {_plan / n:0.000} ms/frame, mesh draw calls {_submit / n:0.00} ms/frame, culled {last.MeshesCulled}, " +
                   $"instanced {last.InstancedDraws} draws of {last.InstancedMeshes}, material changes {last.MaterialChanges}, shadow casters {last.ShadowCasters} ({last.ShadowCastersCulled} culled), " +
                   $"passes: shadow {_shadowPass / n:0.00}, scene {_scenePass / n:0.00}, post {_postPass / n:0.00} ms/frame";
        }
    }
}
