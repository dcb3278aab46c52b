using Emberlane.Engine;

namespace Emberlane;

/// <summary>What the executable was asked to do.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Help;
    public int Frames = -1;
    public string? Screenshot;
    public string? Scene;
    public string? Quality;
    /// <summary>Keep this many fireworks stars alive in the test scene (0: the normal show).</summary>
    public int Sparks;
    /// <summary>Measure batched sprites against one raylib billboard per sprite, in the window.</summary>
    public bool RenderBench;
    /// <summary>Turn the test scene's camera at this many degrees per second (shows the motion blur).</summary>
    public float Pan;
    /// <summary>Window size asked for after the window opens, as the settings screen would (0: keep 1280x720).</summary>
    public int Width, Height;
    public bool FullScreen;
    /// <summary>Items (inventory paths such as "Tubes/RingShell") to stand ahead of the player and light once the map is up.</summary>
    public List<string> Launch = new();
    /// <summary>Look through the watch view once the map is up.</summary>
    public bool Watch;
    /// <summary>Hide the on-screen interface once the map is up, as the player's Hide HUD key does.</summary>
    public bool HideHud;
    /// <summary>With --launch and --screenshot: take the picture this many seconds after the first break (negative: at --frames).</summary>
    public float AfterBreak = -1f;
    public bool Touch;
    /// <summary>The least level the console shows (null: warnings and errors, or what EMBERLANE_LOG asks for).</summary>
    public LogLevel? ConsoleLevel;
    public string? Error;

    public const string Usage =
        "usage: Emberlane [--headless --frames N] [--screenshot FILE --frames N] [--scene NAME]\n" +
        "  --headless        run the engine without a window for N frames and print a summary\n" +
        "  --screenshot FILE render N frames, write the last one as a PNG and exit\n" +
        "  --frames N        number of frames for --headless or --screenshot\n" +
        "  --scene NAME      start in a named scene\n" +
        "  --quality NAME    graphics quality: Low, Medium or High\n" +
        "  --sparks N        keep N fireworks stars alive in the test scene (renderer load test)\n" +
        "  --size WxH        resize the window to W by H pixels once it is open\n" +
        "  --fullscreen      switch to full screen once the window is open\n" +
        "  --touch           start with the touch layout (stick and big buttons) instead of mouse and keyboard\n" +
        "  --pan DEG         turn the test scene's camera by DEG degrees a second\n" +
        "  --render-bench    time batched sprites against one billboard call per sprite (20,000 sparks unless --sparks)\n" +
        "  --render-audio FILE  mix a short scripted fireworks scene to a WAV file and exit\n" +
        "  --launch ITEMS    once the map is up, stand these items (Tubes/RingShell,Rockets/RedPeony) ahead of the player and light them\n" +
        "  --watch           once the map is up, look through the watch view (B)\n" +
        "  --hide-hud        once the map is up, hide the on-screen interface (as Backspace does)\n" +
        "  --after-break S   with --launch and --screenshot: take the picture S seconds after the first break (or the lighting)\n" +
        "  --log LEVEL       console shows lines from LEVEL up: debug, info, warning (the default) or error;\n" +
        "                    the log file gets every line either way (also EMBERLANE_LOG=LEVEL)\n" +
        "  --verbose         the same as --log info";

    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) { o.Error = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                    var n = Next();
                    if (n is null) return o;
                    if (!int.TryParse(n, out o.Frames) || o.Frames < 1) { o.Error = $"--frames needs a positive whole number, not \"{n}\""; return o; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (o.Screenshot is null) return o;
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (o.Scene is null) return o;
                    break;
                case "--quality":
                    o.Quality = Next();
                    if (o.Quality is null) return o;
                    if (Emberlane.Engine.GraphicsQuality.IndexOf(o.Quality) < 0)
                    {
                        o.Error = $"unknown quality \"{o.Quality}\"; choose one of {string.Join(", ", Emberlane.Engine.GraphicsQuality.Names)}";
                        return o;
                    }
                    break;
                case "--render-bench": o.RenderBench = true; break;
                case "--watch": o.Watch = true; break;
                case "--hide-hud": o.HideHud = true; break;
                case "--after-break":
                    var ab = Next();
                    if (ab is null) return o;
                    if (!float.TryParse(ab, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.AfterBreak) || !(o.AfterBreak >= 0f && o.AfterBreak <= 60f))
                    { o.Error = $"--after-break needs seconds from 0 to 60, not \"{ab}\""; return o; }
                    break;
                case "--launch":
                    var items = Next();
                    if (items is null) return o;
                    foreach (var item in items.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // inventory paths only: a category folder and a file name, nothing that climbs out
                        if (item.Split('/') is not [var cat, var file] || cat.Length == 0 || file.Length == 0 || item.Contains("..") || item.Contains('\\'))
                        { o.Error = $"--launch needs items as Category/Name, not \"{item}\""; return o; }
                        o.Launch.Add(item);
                    }
                    if (o.Launch.Count == 0) { o.Error = "--launch needs at least one item"; return o; }
                    break;
                case "--verbose": o.ConsoleLevel = LogLevel.Info; break;
                case "--log":
                    var lv = Next();
                    if (lv is null) return o;
                    o.ConsoleLevel = Log.ParseLevel(lv);
                    if (o.ConsoleLevel is null) { o.Error = $"--log needs debug, info, warning or error, not \"{lv}\""; return o; }
                    break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--touch": o.Touch = true; break;
                case "--size":
                    var size = Next();
                    if (size is null) return o;
                    var parts = size.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height) || o.Width < 64 || o.Height < 64)
                    { o.Error = $"--size needs WIDTHxHEIGHT of at least 64x64, not \"{size}\""; return o; }
                    break;
                case "--pan":
                    var pan = Next();
                    if (pan is null) return o;
                    if (!float.TryParse(pan, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.Pan)) { o.Error = $"--pan needs a number, not \"{pan}\""; return o; }
                    break;
                case "--sparks":
                    var sp = Next();
                    if (sp is null) return o;
                    if (!int.TryParse(sp, out o.Sparks) || o.Sparks < 0) { o.Error = $"--sparks needs a whole number, not \"{sp}\""; return o; }
                    break;
                default: o.Error = $"unknown option \"{a}\""; return o;
            }
        }
        if (o.RenderBench && o.Sparks == 0) o.Sparks = 20000;
        if ((o.Launch.Count > 0 || o.Watch || o.HideHud) && o.Scene is null) o.Scene = "TheTown-Night";
        if (o.AfterBreak >= 0f && (o.Launch.Count == 0 || o.Screenshot is null)) o.Error = "--after-break needs --launch and --screenshot";
        // the picture is taken by the break, so the frame count is only a limit
        if (o.AfterBreak >= 0f && o.Frames < 0) o.Frames = 60 * 60;
        if (o.Headless && o.Screenshot is not null) o.Error = "--headless and --screenshot cannot be combined";
        if ((o.Headless || o.Screenshot is not null) && o.Frames < 0) o.Frames = 60;
        return o;
    }
}
