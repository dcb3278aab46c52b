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
    /// <summary>Measure batched sprites against one raylib billboard per sprite, in the window.</summary>
    public bool RenderBench;
    /// <summary>For --render-bench: keep this many fireworks going (0: the bench's own number).</summary>
    public int Fireworks;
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
    /// <summary>A show file to play (with --headless: without a window, printing its bursts).</summary>
    public string? Show;
    public bool Touch;
    /// <summary>The least level the console shows (null: warnings and errors, or what EMBERLANE_LOG asks for).</summary>
    public LogLevel? ConsoleLevel;
    /// <summary>A play script fed in at the device layer (see <see cref="Play.PlayScript"/>).</summary>
    public string? Play;
    /// <summary>Where to write the state report when the run ends.</summary>
    public string? State;
    /// <summary>Mix the scripted fireworks scene to this WAV file and exit.</summary>
    public string? RenderAudio;
    public bool PlayHelp;
    /// <summary>Seconds of seeded random play on the map (--scene) before the leak check; 0: no soak.</summary>
    public double Soak;
    /// <summary>Random events to feed in; 0: no monkey.</summary>
    public int Monkey;
    public int Seed = 1;
    /// <summary>A frame that takes longer than this (seconds) counts as a hang in a monkey run.</summary>
    public double HangSeconds = 5;
    /// <summary>A shared item file to take in: the workshop opens with it (with --headless: taken in, the result printed).</summary>
    public string? Import;
    public bool FramesGiven;
    /// <summary>Leave out the hidden show that compiles the fireworks' code while the menu is up (to measure the first show without it).</summary>
    public bool NoWarmUp;
    public string? Error;

    /// <summary>The largest window asked for: beyond it the driver's buffers fail (a native crash, not a message).</summary>
    public const int MaxWidth = Display.MaxWidth, MaxHeight = Display.MaxHeight, MinSize = 64;

    public const string Usage =
        "usage: Emberlane [--headless --frames N] [--screenshot FILE --frames N] [--scene NAME]\n" +
        "  --headless        run the engine without a window for N frames and print a summary\n" +
        "  --screenshot FILE render N frames, write the last one as a PNG and exit\n" +
        "  --frames N        number of frames for --headless or --screenshot\n" +
        "  --scene NAME      start in a named scene\n" +
        "  --quality NAME    graphics quality: Low, Medium or High\n" +
        "  --size WxH        resize the window to W by H pixels once it is open\n" +
        "  --fullscreen      switch to full screen once the window is open\n" +
        "  --touch           start with the touch layout (stick and big buttons) instead of mouse and keyboard\n" +
        "  --render-bench    the night town with 12 fireworks from the item files kept going (about 20,000\n" +
        "                    sparks out): time batched sprites against one billboard call per sprite\n" +
        "  --fireworks N     for --render-bench: keep N fireworks going instead of 12\n" +
        "  --render-audio FILE  mix a short scripted fireworks scene to a WAV file and exit\n" +
        "  --launch ITEMS    once the map is up, stand these items (Tubes/RingShell,Rockets/RedPeony) ahead of the player and light them\n" +
        "  --watch           once the map is up, look through the watch view (B)\n" +
        "  --hide-hud        once the map is up, hide the on-screen interface (as Backspace does)\n" +
        "  --after-break S   with --launch and --screenshot: take the picture S seconds after the first break (or the lighting)\n" +
        "  --show FILE       with --headless: play a show file and print a line per burst and a summary\n" +
        "  --import FILE     take in a shared item file: the workshop opens with it (with --headless: taken in, result printed)\n" +
        "  --log LEVEL       console shows lines from LEVEL up: debug, info, warning (the default) or error;\n" +
        "                    the log file gets every line either way (also EMBERLANE_LOG=LEVEL)\n" +
        "  --verbose         the same as --log info\n" +
        "  --no-warm-up      leave out the hidden show run on a spare core at start-up (it makes a first show as quick as the next)\n" +
        "  --play FILE       play a script of timed input events into the game (--play-help lists its commands)\n" +
        "  --state FILE      write a report of the game's state (JSON) when the run ends\n" +
        "  --headless --soak SECONDS --scene MAP [--seed N]   seeded random play of a map through its input, then a leak check\n" +
        "  --monkey EVENTS [--seed N] [--hang SECONDS]        seeded random input on every screen (a frame over SECONDS, 5, is a hang)";

    /// <summary>"WIDTHxHEIGHT" within the sizes a window can have; otherwise a reason to show.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string? why)
    {
        width = height = 0;
        why = null;
        var parts = text.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height))
        {
            why = $"needs WIDTHxHEIGHT in whole pixels, not \"{text}\"";
            return false;
        }
        if (width < MinSize || height < MinSize || width > MaxWidth || height > MaxHeight)
        {
            why = $"{width}x{height} is out of range: from {MinSize}x{MinSize} to {MaxWidth}x{MaxHeight}";
            return false;
        }
        return true;
    }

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
                    o.FramesGiven = true;
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1) { o.Error = $"--frames needs a positive whole number, not \"{n}\""; return o; }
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
                case "--show":
                    o.Show = Next();
                    if (o.Show is null) return o;
                    break;
                case "--render-bench": o.RenderBench = true; break;
                case "--no-warm-up": o.NoWarmUp = true; break;
                case "--watch": o.Watch = true; break;
                case "--import":
                    o.Import = Next();
                    if (o.Import is null) return o;
                    // scripts/play.sh starts the game from the repository: a name the player gave is where they were
                    if (o.Import.Length > 0 && !Path.IsPathRooted(o.Import) && Environment.GetEnvironmentVariable("EMBERLANE_START_DIR") is { Length: > 0 } from && Path.IsPathRooted(from))
                        o.Import = Path.Combine(from, o.Import);
                    break;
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
                case "--fireworks":
                    var fw = Next();
                    if (fw is null) return o;
                    if (!int.TryParse(fw, out o.Fireworks) || o.Fireworks < 1 || o.Fireworks > 10_000) { o.Error = $"--fireworks needs a whole number from 1 to 10000, not \"{fw}\""; return o; }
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
                    if (!TryParseSize(size, out o.Width, out o.Height, out string? why)) { o.Error = "--size " + why; return o; }
                    break;
                case "--play":
                    o.Play = Next();
                    if (o.Play is null) return o;
                    break;
                case "--state":
                    o.State = Next();
                    if (o.State is null) return o;
                    break;
                case "--render-audio":
                    o.RenderAudio = Next();
                    if (o.RenderAudio is null) return o;
                    break;
                case "--play-help": o.PlayHelp = true; break;
                case "--soak":
                    var soak = Next();
                    if (soak is null) return o;
                    if (!double.TryParse(soak, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.Soak) || !(o.Soak >= 1 && o.Soak <= 86400))
                    { o.Error = $"--soak needs seconds of play from 1 to 86400, not \"{soak}\""; return o; }
                    break;
                case "--monkey":
                    var monkey = Next();
                    if (monkey is null) return o;
                    if (!int.TryParse(monkey, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out o.Monkey) || o.Monkey is < 1 or > 10_000_000)
                    { o.Error = $"--monkey needs a number of events from 1 to 10000000, not \"{monkey}\""; return o; }
                    break;
                case "--seed":
                    var seed = Next();
                    if (seed is null) return o;
                    if (!int.TryParse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out o.Seed)) { o.Error = $"--seed needs a whole number, not \"{seed}\""; return o; }
                    break;
                case "--hang":
                    var hang = Next();
                    if (hang is null) return o;
                    if (!double.TryParse(hang, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out o.HangSeconds) || !(o.HangSeconds >= 1 && o.HangSeconds <= 600))
                    { o.Error = $"--hang needs seconds from 1 to 600, not \"{hang}\""; return o; }
                    break;
                default: o.Error = $"unknown option \"{a}\""; return o;
            }
        }
        if (o.Show is "") { o.Error = "a file name cannot be empty"; return o; }
        if (o.Show is not null && !o.Headless) { o.Error = "--show plays a show without a window: add --headless"; return o; }
        if (o.Show is not null && (o.Play is not null || o.Soak > 0 || o.Monkey > 0 || o.Scene is not null)) { o.Error = "--show plays the show's own map and script: it takes no --play, --soak, --monkey or --scene"; return o; }
        if (o.Screenshot is "" || o.Play is "" || o.State is "" || o.RenderAudio is "") { o.Error = "a file name cannot be empty"; return o; }
        if ((o.Soak > 0 ? 1 : 0) + (o.Monkey > 0 ? 1 : 0) + (o.Play is not null ? 1 : 0) > 1) { o.Error = "--play, --soak and --monkey cannot be combined"; return o; }
        if (o.Soak > 0 && !o.Headless) { o.Error = "--soak runs headless: add --headless"; return o; }
        if (o.Soak > 0) o.Scene ??= "TheTown-Night";
        if (o.Import is not null && (o.Show is not null || o.Soak > 0 || o.Monkey > 0 || o.Launch.Count > 0)) { o.Error = "--import takes a file into the workshop: it goes with no --show, --soak, --monkey or --launch"; return o; }
        if (o.Import is not null && !o.Headless) o.Scene ??= Emberlane.Content.Workshop.WorkshopScene.Name;
        if ((o.Soak > 0 || o.Monkey > 0) && o.Screenshot is not null) { o.Error = "--soak and --monkey cannot be combined with --screenshot"; return o; }
        if (o.Play is not null && o.Screenshot is not null) { o.Error = "--play and --screenshot cannot be combined (the script takes its own with \"shot FILE\")"; return o; }
        if (o.Fireworks > 0 && !o.RenderBench) o.Error = "--fireworks goes with --render-bench";
        if ((o.Launch.Count > 0 || o.Watch || o.HideHud) && o.Scene is null) o.Scene = "TheTown-Night";
        if (o.AfterBreak >= 0f && (o.Launch.Count == 0 || o.Screenshot is null)) o.Error = "--after-break needs --launch and --screenshot";
        // the picture is taken by the break, so the frame count is only a limit
        if (o.AfterBreak >= 0f && o.Frames < 0) o.Frames = 60 * 60;
        if (o.Headless && o.Screenshot is not null) o.Error = "--headless and --screenshot cannot be combined";
        if ((o.Headless || o.Screenshot is not null) && o.Frames < 0) o.Frames = 60;
        return o;
    }
}
