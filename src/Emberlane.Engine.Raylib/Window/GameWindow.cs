using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// The native window and its OpenGL 3.3 context. <see cref="TryOpen"/> refuses early, with one
/// sentence saying what is missing and what to install, rather than letting a missing display or
/// driver end in a native crash. While open it applies the requests of the <see cref="Engine.Display"/>
/// it was opened for (one loop's; raylib has one window per process).
/// </summary>
public static class GameWindow
{
    // static because raylib keeps one native window per process: whichever loop opened it owns it
    public static bool IsOpen { get; private set; }

    /// <summary>Whether the last <see cref="TryOpen"/> tried a window in a child process first (false when its memo said this build's window opens here).</summary>
    public static bool TestedInChild { get; private set; }

    static Display? _display;

    /// <summary>The display whose requests the open window applies.</summary>
    static Display Display => _display ?? throw new InvalidOperationException("the window is not open");

    /// <summary>The argument that makes the executable only try a window and report (see <see cref="RunProbe"/>).</summary>
    public const string ProbeArgument = "--probe-window";

    const int ProbeNoWindow = 4, ProbeOldGl = 5;
    const string ProbeOk = "window: OpenGL 3.3 or later", ProbeOld = "window: OpenGL older than 3.3";

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Whether the X display named by DISPLAY accepts a connection; null when that cannot be asked
    /// (no X library, or a Wayland session).
    /// </summary>
    static bool? XDisplayReachable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            // a busy server can turn a connection away for a moment: ask a few times before giving up
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) { XCloseDisplay(d); return true; }
                Thread.Sleep(150 * (attempt + 1));
            }
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>
    /// In a child process: open a hidden window and check its OpenGL version. raylib ends the whole
    /// process natively when the platform layer cannot make a window, so the real attempt is made
    /// only after a child has survived this one. Returns the child's exit code.
    /// </summary>
    public static int RunProbe()
    {
        SetTraceLogLevel(TraceLogLevel.None);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "probe");
        if (!IsWindowReady()) return ProbeNoWindow;
        bool modern = Rlgl.GetVersion() >= GlVersion.OpenGl33;
        // the answer is the line printed; a driver that stumbles while shutting down cannot spoil it
        Console.Out.WriteLine(modern ? ProbeOk : ProbeOld);
        Console.Out.Flush();
        CloseWindow();
        return modern ? 0 : ProbeOldGl;
    }

    /// <summary>Start this executable again with <see cref="ProbeArgument"/>; its exit code, or null if it could not be started.</summary>
    static int? ProbeInChild()
    {
        string? host = Environment.ProcessPath;
        if (host is null) return null;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // run through the dotnet host, the program is the entry assembly; as an apphost, the program is the host itself
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            string? entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry)) return null;
            psi.ArgumentList.Add(entry);
        }
        psi.ArgumentList.Add(ProbeArgument);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            var stderr = p.StandardError.ReadToEndAsync();
            string said = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20000)) { p.Kill(true); return ProbeNoWindow; }
            stderr.Wait();
            if (said.Contains(ProbeOk)) return 0;
            if (said.Contains(ProbeOld)) return ProbeOldGl;
            return p.ExitCode == 0 ? ProbeNoWindow : p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Why a window cannot be opened here, or null when it is worth trying.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "No display: DISPLAY is not set. Run the game in a desktop session, or give it a virtual screen " +
                   "(apt-get install xvfb, then: xvfb-run -s '-screen 0 1280x720x24' ./scripts/play.sh).";
        return null;
    }

    /// <summary>Open the window; on failure return false with <paramref name="error"/> set to one line.</summary>
    public static bool TryOpen(Display display, int width, int height, string title, bool vsync, out string? error, WindowCheckMemo? memo = null)
    {
        ArgumentNullException.ThrowIfNull(display);
        error = MissingDisplay();
        if (error is not null) return false;
        string where = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "the display";
        if (XDisplayReachable() == false)
        {
            error = $"Cannot connect to the display {where}: no X server answers there. Check DISPLAY, or start a virtual screen (apt-get install xvfb; Xvfb {where} &).";
            return false;
        }
        // the same build opened its window here to the end last time: no test window needed
        TestedInChild = memo?.Trusted() != true;
        int? probe = TestedInChild ? ProbeInChild() : 0;
        if (probe is { } first && first != 0 && first != ProbeOldGl) probe = ProbeInChild(); // once more, in case the server was only busy
        if (probe is { } code && code != 0)
        {
            error = code == ProbeOldGl
                ? "The graphics driver offers no OpenGL 3.3 context; install libgl1-mesa-dri (Mesa) or your graphics card's driver."
                : $"Could not open an OpenGL 3.3 window on {where}: the display refused the window or has no OpenGL 3.3 driver " +
                  $"(install libgl1 and libgl1-mesa-dri, or your graphics card's driver; a test window ended with code {code}).";
            return false;
        }
        try
        {
            // raylib's own chatter stays quiet unless something goes wrong after start-up
            SetTraceLogLevel(TraceLogLevel.None);
            // no multisampling: the scene is drawn off-screen and composited, the window's samples would go unused
            var flags = ConfigFlags.ResizableWindow;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            SetConfigFlags(flags);
            // a native end inside the driver leaves this mark, and the next start tests in a child again
            memo?.Opening();
            InitWindow(width, height, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"The native raylib library could not be loaded ({e.GetType().Name}); reinstall the game's files or the .NET runtime for this machine.";
            return false;
        }
        if (!IsWindowReady())
        {
            error = $"Could not open an OpenGL 3.3 window on {where}: the display refused the connection or has no OpenGL 3.3 driver " +
                    "(install libgl1 and libgl1-mesa-dri, or your graphics card's driver).";
            return false;
        }
        if (Rlgl.GetVersion() < GlVersion.OpenGl33)
        {
            CloseWindow();
            error = "The graphics driver offers no OpenGL 3.3 context; install libgl1-mesa-dri (Mesa) or your graphics card's driver.";
            return false;
        }
        SetTraceLogLevel(TraceLogLevel.Error);
        SetExitKey(KeyboardKey.Null);
        memo?.Opened();
        IsOpen = true;
        _display = display;
        // the window was asked for with or without v-sync: the per-frame update follows Display.VSync,
        // which must say the same, or the first frame switches the request off again
        display.VSync = vsync;
        Display.AttachWindow(GetScreenWidth(), GetScreenHeight(), IsWindowFullscreen());
        ReportModes();
        ApplyFrameRate();
        return true;
    }

    static void ReportModes()
    {
        int monitor = GetCurrentMonitor();
        var modes = new List<Resolution>();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor), hz = GetMonitorRefreshRate(monitor);
        // the common sizes that fit the monitor, and the monitor's own
        (int, int)[] common = { (640, 360), (854, 480), (1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
        foreach (var (w, h) in common) if (mw <= 0 || (w <= mw && h <= mh)) modes.Add(new Resolution(w, h, hz));
        if (mw > 0 && mh > 0 && !modes.Contains(new Resolution(mw, mh, hz))) modes.Add(new Resolution(mw, mh, hz));
        Display.ReportResolutions(modes);
    }

    static int _appliedFps = int.MinValue;

    static void ApplyFrameRate()
    {
        int fps = Display.TargetFrameRate;
        if (fps == _appliedFps) return;
        SetTargetFPS(fps > 0 ? fps : 0);
        _appliedFps = fps;
    }

    /// <summary>Apply size and full-screen requests and follow the user's resizing; call once a frame.</summary>
    public static void Update()
    {
        if (!IsOpen) return;
        ApplyFrameRate();
        if (Display.PendingChange is { } change)
        {
            bool full = IsWindowFullscreen();
            if (change.fullScreen != full)
            {
                if (change.fullScreen) SetWindowSize(change.size.Width, change.size.Height);
                ToggleFullscreen();
            }
            if (!change.fullScreen || change.fullScreen == full) SetWindowSize(change.size.Width, change.size.Height);
            Display.Apply(GetScreenWidth(), GetScreenHeight(), IsWindowFullscreen());
        }
        else if (IsWindowResized() || GetScreenWidth() != Display.Width || GetScreenHeight() != Display.Height)
        {
            Display.Apply(GetScreenWidth(), GetScreenHeight(), IsWindowFullscreen());
        }
        bool wantVsync = Display.VSync;
        bool hasVsync = IsWindowState(ConfigFlags.VSyncHint);
        if (wantVsync != hasVsync)
        {
            if (wantVsync) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public static bool CloseRequested => IsOpen && WindowShouldClose();

    public static void Close()
    {
        if (!IsOpen) return;
        CloseWindow();
        IsOpen = false;
        Display.DetachWindow();
        _display = null;
    }
}
