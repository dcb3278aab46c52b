namespace Emberlane.Engine;

/// <summary>A width and height in pixels, with the refresh rate when the display reports one.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>
/// The window as one loop's game sees it: its size, full screen or not, the resolutions the display
/// offers, the frame-rate target and vertical sync. Requests are kept here and applied by the
/// window backend at the start of the next frame; without a window they take effect at once.
/// </summary>
public sealed class Display
{
    readonly List<Resolution> _resolutions = new();

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }

    /// <summary>Frames per second to aim at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }

    /// <summary>The display's modes, smallest first, as the backend reported them.</summary>
    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    /// <summary>A size change asked for and not yet applied by the backend.</summary>
    public (Resolution size, bool fullScreen)? PendingChange { get; private set; }

    /// <summary>Whether a window backend is attached (it applies the requests).</summary>
    public bool HasWindow { get; private set; }

    public readonly Signal Resized = new();

    /// <summary>
    /// The largest window the game asks for: the renderer's full-screen buffers at a size beyond it
    /// fail inside the graphics driver (a native crash, not an error the game can report).
    /// </summary>
    public const int MaxWidth = 7680, MaxHeight = 4320;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Resolution {width}x{height} is not a size");
            return;
        }
        if (width > MaxWidth || height > MaxHeight)
        {
            Log.Error($"Resolution {width}x{height} is larger than the {MaxWidth}x{MaxHeight} the game draws at");
            return;
        }
        if (!HasWindow) { Apply(width, height, fullScreen); return; }
        PendingChange = (new Resolution(width, height), fullScreen);
    }

    // --- for the backend --------------------------------------------------------------------

    /// <summary>The backend reports the modes of the display it opened on.</summary>
    public void ReportResolutions(IEnumerable<Resolution> modes)
    {
        _resolutions.Clear();
        foreach (var m in modes) if (m.Width > 0 && m.Height > 0) _resolutions.Add(m);
        _resolutions.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
    }

    public void AttachWindow(int width, int height, bool fullScreen)
    {
        HasWindow = true;
        Apply(width, height, fullScreen);
    }

    public void DetachWindow() { HasWindow = false; PendingChange = null; }

    /// <summary>The backend took the pending change (or the window was resized by the user).</summary>
    public void Apply(int width, int height, bool fullScreen)
    {
        PendingChange = null;
        bool changed = width != Width || height != Height || fullScreen != FullScreen;
        Width = width; Height = height; FullScreen = fullScreen;
        // a listener that throws is logged: the window backend calling this must not fall over
        if (changed) Resized.Invoke();
    }
}
