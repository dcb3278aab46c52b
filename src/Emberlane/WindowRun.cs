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
    /// <summary>The larger face for characters of the player's own text the game's font lacks.</summary>
    public const string MoreFontRelativePath = "Fonts/emberlane-more.otf";

    public static int Run(CommandLine options, IReadOnlyList<Play.PlayCommand>? script = null)
    {
        // a scripted run repeats: fixed frame time, no waiting for the screen
        bool shot = options.Screenshot is not null || script is not null || options.Monkey > 0;
        // the log outlives the loop, so that what the loop says while shutting down is kept too
        using var logs = LogSetup.Attach(new GameLoop(), options);
        using var loop = logs.Loop;
        var trace = new StartupTrace(loop);
        trace.Mark("log open");
        var ahead = LoadAhead.Start(loop, trace);
        try
        {
            var memo = new WindowCheckMemo(LogFileSink.DefaultFolder(), WindowCheckMemo.KeyHere());
            if (!GameWindow.TryOpen(loop.Display, 1280, 720, "Emberlane", !shot, out var error, memo))
            {
                Console.Error.WriteLine(error);
                return 3;
            }
            trace.Mark(GameWindow.TestedInChild ? "window open (tested in a child first)" : "window open (as on the last start here: no test window)");
            try { return Loop(loop, options, shot, script, trace, ahead); }
            finally { BrowserOpener.Uninstall(loop); GameWindow.Close(); }
        }
        finally { ahead.Settle(); }
    }

    static int Loop(GameLoop loop, CommandLine options, bool shot, IReadOnlyList<Play.PlayCommand>? script, StartupTrace trace, LoadAhead ahead)
    {
        var display = loop.Display;
        using var fonts = FontSet.Load(Path.Combine(AppContext.BaseDirectory, FontRelativePath), morePath: Path.Combine(AppContext.BaseDirectory, MoreFontRelativePath));
        trace.Mark("font loaded");
        using var renderer = new SceneRenderer(fonts);
        trace.Mark("renderer ready");
        ahead.Finish();
        var world = RenderWorld.Current!;
        // a big show's hundreds of moving bodies are stepped on Jitter's threads (measured in the finale
        // bench); EMBERLANE_PHYSICS_THREADS=0 keeps every step on this thread, to compare
        loop.Service<Emberlane.Engine.PhysicsWorld>().ThreadsWhenBusy = Environment.GetEnvironmentVariable("EMBERLANE_PHYSICS_THREADS") != "0";
        GameAudio.StartSpeakers(loop, speakers: !shot && !options.RenderBench);
        // what the player chose last time, then what this command line asks for over it
        var mixer = loop.Service<Emberlane.Engine.AudioService>().Mixer;
        mixer.ClipLevel = Emberlane.Content.Sounds.SoundNames.LevelOf;
        StoredSettings.ApplyAtStart(mixer);
        trace.Mark("settings read");
        if (options.Quality is { } qname) loop.GraphicsQuality.SetLevel(GraphicsQuality.IndexOf(qname));
        if (shot) { display.TargetFrameRate = 0; display.VSync = false; }
        if (options.Width > 0 || options.FullScreen)
            display.SetResolution(options.Width > 0 ? options.Width : display.Width, options.Height > 0 ? options.Height : display.Height, options.FullScreen);
        if (options.Touch) loop.Service<Emberlane.Input.ControlSchemeService>().Set(Emberlane.Input.ControlScheme.Touch);
        if (!renderer.ShadersValid)
        {
            Console.Error.WriteLine("The graphics driver could not compile the game's GLSL 330 shaders; install an OpenGL 3.3 driver (libgl1-mesa-dri).");
            return 3;
        }
        Emberlane.Engine.Raylib.Input.RaylibInput.Install(loop);
        using var session = new Play.PlaySession(loop, script, options, window: true);
        loop.Service<Emberlane.Engine.UI.UIService>().TextMeasurer = fonts;
        // a picture of the show should show the show: it lights itself at once
        Emberlane.Content.Showcase.ShowcaseScene.Register(loop.Scenes, igniteAtFrame: shot ? 1 : -1);
        Emberlane.Content.Screens.ControlsTestScene.Register(loop.Scenes);
        Emberlane.Content.Screens.UiTestScene.Register(loop.Scenes);
        Emberlane.Content.Props.FireTestScene.Register(loop.Scenes);
        Emberlane.Content.Items.ItemSheet.Register(loop.Scenes);
        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        Emberlane.Content.Maps.MapShots.Register(loop.Scenes);
        Emberlane.Content.Screens.GameScenes.RegisterAll(loop.Scenes);
        trace.Mark("scenes registered, items read");
        // a scripted run must not open the player's web browser
        if (!session.Scripted) BrowserOpener.Install(loop);
        loop.AppInfo.ResetQuit();
        // the bench draws a show from the item files in the night town, unless another scene is named
        string start = options.Scene ?? (options.RenderBench ? Emberlane.Content.Maps.MapScenes.TownNight : Emberlane.Content.Screens.GameScenes.Start);
        if (!loop.Scenes.IsRegistered(start))
        {
            Console.Error.WriteLine($"unknown scene \"{start}\"; known: {string.Join(", ", loop.Scenes.RegisteredNames)}");
            return 2;
        }
        if (options.Import is { } shared) Emberlane.Content.Workshop.WorkshopScene.ImportOnOpen(loop, shared);
        loop.Scenes.Load(start);
        trace.Mark("start scene loaded");

        if (options.RenderBench)
        {
            if (options.Scene is null)
            {
                var show = new SceneObject("RenderBenchShow").Add<RenderBenchShow>();
                if (options.Fireworks > 0) show.Fireworks = options.Fireworks;
            }
            return RenderBench.Run(loop, world, renderer, options.Frames > 0 ? options.Frames : 120);
        }
        var arrival = new Arrival(options);
        var overlay = new Overlay(fonts, loop);
        var keys = new WindowKeys();
        var stats = new RunStats();
        int frames = options.Frames;
        float fixedDt = 1f / 60f;
        var present = new Stopwatch();
        bool menuShown = false;
        // the first show would otherwise compile its paths in its own first frames: a hidden one
        // runs in a loop of its own on a spare core once the menu is up, in time the player spends
        // choosing (started before, it held the menu back by its collections and compiling)
        using var warmUp = new WarmUpSlot();
        double worst = 0;
        int worstFrame = -1, menuFrame = int.MaxValue;
        for (int frame = 0; ; frame++)
        {
            if (GameWindow.CloseRequested && (frames < 0 || session.Scripted)) break;
            if (loop.AppInfo.QuitRequested && options.Monkey == 0) break;
            if (frames > 0 && frame >= frames) break;
            GameWindow.Update();
            float dt = shot || frames > 0 ? fixedDt : Raylib_cs.Raylib.GetFrameTime();
            session.BeforeFrame(dt);
            // a script that ended on a failure still draws this frame for the picture of it
            if (session.Done && session.Driver?.PendingShot is null) break;
            double t0 = trace.Now;
            loop.Frame(dt);
            double t1 = trace.Now;
            arrival.Check(loop);
            renderer.Render(world, (float)loop.Clock.UnscaledTime);
            double t2 = trace.Now;
            keys.Read(loop);
            if (keys.OverlayPressed) overlay.ShowNumbers = !overlay.ShowNumbers;
            // the picture is the view the player sees, taken before the note about it is drawn over it
            if (keys.ScreenshotPressed) overlay.Note(TakeScreenshot(loop));
            overlay.Draw(world, stats, (float)present.Elapsed.TotalMilliseconds);
            if (session.Driver?.PendingShot is { } pending)
            {
                session.Driver.PendingShot = null;
                if (!SceneRenderer.SaveScreenshot(pending)) { Console.Error.WriteLine($"could not write the screenshot \"{pending}\""); return session.Finish(1); }
                session.Driver.Shots.Add(pending);
                Console.WriteLine($"shot: {Path.GetFullPath(pending)}");
                if (session.Done) break;
            }
            bool last = frames > 0 && frame == frames - 1 || arrival.ShotDue;
            if (last && options.Screenshot is not null)
            {
                if (!SceneRenderer.SaveScreenshot(options.Screenshot!))
                {
                    Console.Error.WriteLine($"could not write the screenshot \"{options.Screenshot}\"");
                    return session.Finish(1);
                }
            }
            present.Restart();
            renderer.Present();
            present.Stop();
            stats.Add(frame, world.Stats, present.Elapsed.TotalMilliseconds);
            if (!menuShown) trace.Mark($"frame {frame} on screen ({loop.Scenes.ActiveScene.Name}; frame {t1 - t0:F0} ms, render {t2 - t1:F0} ms, present {present.Elapsed.TotalMilliseconds:F0} ms)");
            if (!menuShown && loop.Scenes.ActiveScene.Name == Emberlane.Content.Screens.GameScenes.MainMenu)
            {
                // from the process's start, the runtime's own start-up included
                menuShown = true;
                double ms = trace.Now;
                Console.WriteLine($"main menu on screen {ms:F0} ms after start (frame {frame})");
                menuFrame = frame;
                if (!options.NoWarmUp) warmUp.Show = Emberlane.Content.Maps.WarmUpShow.Start();
            }
            // the menu's first frame is its build: the ones after it are what the player feels
            if (frame > menuFrame && t1 - t0 > worst) { worst = t1 - t0; worstFrame = frame; }
            if (warmUp.Show is { Finished: true } && !warmUp.Reported) warmUp.Report(loop);
            if (shot && arrival.ShotDue) break;
        }
        if (worstFrame >= 0) loop.Log.Info($"steady frames: the slowest simulated frame after the menu's first took {worst:F1} ms (frame {worstFrame})");
        Console.WriteLine(stats.Summary(world.Stats, renderer.Hdr, loop.GraphicsQuality.Current.Name));
        if (options.Screenshot is not null) Console.WriteLine($"screenshot: {Path.GetFullPath(options.Screenshot)}");
        return session.Finish(0);
    }

    /// <summary>The hidden warm-up show once it has started: reported when it ends, stopped when the window closes.</summary>
    sealed class WarmUpSlot : IDisposable
    {
        public Emberlane.Content.Maps.WarmUpShow? Show;
        public bool Reported;

        public void Report(GameLoop loop)
        {
            Reported = true;
            var w = Show!;
            if (w.Failure is { } e) loop.Log.Warning($"The warm-up show stopped on an error (the first show will compile as it goes): {e}");
            else loop.Log.Info($"warm-up show: {w.Fireworks} fireworks lit, {w.Frames} frames, peak {w.PeakParticles} particles, {w.Elapsed.TotalMilliseconds:F0} ms on its thread");
        }

        public void Dispose() => Show?.Dispose();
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
                        if (flash.Flashes > 0) { _brokeAt = (float)loop.Clock.UnscaledTime; break; }
                    }
                if (_brokeAt < 0f && !anyBreaks) _brokeAt = _litAt;
                if (_brokeAt >= 0f && (float)loop.Clock.UnscaledTime - _brokeAt >= options.AfterBreak) ShotDue = true;
            }
            if (_done) return;
            if (_map is null)
            {
                if (loop.Scenes.FindFirst<Emberlane.Content.Maps.MapInfo>() is not { Player: not null } map) return;
                _map = map;
                _since = (float)loop.Clock.UnscaledTime;
            }
            // fireworks stood up at once would fall through a ground still settling in, and a fuse
            // lit before its firework has woken would not burn
            float waited = (float)loop.Clock.UnscaledTime - _since;
            if (_placed is null && waited >= Settle)
            {
                var missing = new List<string>();
                _placed = Emberlane.Content.Maps.ShowLauncher.Place(_map, options.Launch, missing);
                foreach (var m in missing) Console.Error.WriteLine($"--launch: there is no item \"{m}\"");
            }
            if (_placed is not null && waited >= Settle + Stand)
            {
                _done = true;
                _litAt = (float)loop.Clock.UnscaledTime;
                Emberlane.Content.Maps.ShowLauncher.Light(_map, _placed, options.Watch, options.HideHud);
            }
        }
    }

    /// <summary>Saves the view as a numbered PNG in the pictures folder and says where (or why not).</summary>
    static string TakeScreenshot(GameLoop loop)
    {
        var folder = ScreenshotFiles.Folder(out var problem);
        if (folder is null)
        {
            Log.Error("Screenshot not saved: " + problem);
            return "截图失败 Screenshot not saved: " + problem;
        }
        var path = ScreenshotFiles.NextPath(folder, loop.Scenes.ActiveScene.Name, DateTime.Now);
        if (!SceneRenderer.SaveScreenshot(path))
        {
            Log.Error($"Screenshot not saved: could not write \"{path}\"");
            return "截图失败 Screenshot not saved";
        }
        Log.Info($"Screenshot saved to {path}");
        return "截图已保存 Screenshot saved: " + path;
    }

    /// <summary>The window's own keys (screenshot, frame overlay), on the player's bindings.</summary>
    sealed class WindowKeys
    {
        int _version = -1;
        Emberlane.Engine.Input.Key _shot, _overlay;
        public bool ScreenshotPressed, OverlayPressed;

        public void Read(GameLoop loop)
        {
            if (_version != Emberlane.Input.KeyBindings.Version || _version < 0)
            {
                _version = Emberlane.Input.KeyBindings.Version;
                _shot = Emberlane.Input.KeyBindings.Get(Emberlane.Input.KeyBindings.Screenshot);
                _overlay = Emberlane.Input.KeyBindings.Get(Emberlane.Input.KeyBindings.FrameOverlay);
            }
            var input = loop.Service<Emberlane.Engine.Input.InputService>();
            ScreenshotPressed = input.WasKeyPressed(_shot);
            OverlayPressed = input.WasKeyPressed(_overlay);
        }
    }

    /// <summary>Frame statistics over the run, skipping the first frames while caches fill.</summary>
    sealed class RunStats
    {
        /// <summary>
        /// Frames 0 to 9 are not counted, so a run of 120 frames averages over 110.
        /// </summary>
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
            if (s.ParticlesAsked > s.ParticlesDrawn) _overCap++;
            if (s.EmittersDrawn < s.EmittersWithParticles) _leftOut++;
        }

        int _overCap, _leftOut;

        public string Summary(RenderStats last, bool hdr, string quality)
        {
            int n = Math.Max(1, _frames);
            return $"render: {_frames} steady frames, quality {quality}, {(hdr ? "hdr" : "ldr")}, " +
                   $"draw calls {last.DrawCalls} (max {MaxDrawCalls}), sprites {last.SpritesDrawn} in {last.SpriteBatches} batches (max {MaxSprites}), " +
                   $"lines {last.LinesDrawn}, meshes {last.MeshesDrawn}, point lights {last.PointLightsUsed}/{last.PointLightsLive}, " +
                   $"shadows {(last.ShadowsDrawn ? "on" : "off")}, bloom {(last.BloomDrawn ? "on" : "off")}, motion blur {(last.MotionBlurDrawn ? "on" : "off")}, renderer cpu {_cpu / n:0.00} ms/frame, present {_present / n:0.00} ms/frame, " +
                   $"renderer alloc {_alloc / n} bytes/frame (max {_maxAlloc}, in {_allocatingFrames} frames), " +
                   // the renderer's time split: choosing what to draw is ours alone; the mesh draw calls are mostly the driver's
                   $"planning {_plan / n:0.000} ms/frame, mesh draw calls {_submit / n:0.00} ms/frame, culled {last.MeshesCulled}, " +
                   $"instanced {last.InstancedDraws} draws of {last.InstancedMeshes}, material changes {last.MaterialChanges}, shadow casters {last.ShadowCasters} ({last.ShadowCastersCulled} culled), " +
                   $"passes: shadow {_shadowPass / n:0.00}, scene {_scenePass / n:0.00}, post {_postPass / n:0.00} ms/frame, " +
                   $"particles over the sprite cap in {_overCap} frames, emitters left out in {_leftOut} frames";
        }
    }
}
