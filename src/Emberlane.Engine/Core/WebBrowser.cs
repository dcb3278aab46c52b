namespace Emberlane.Engine;

/// <summary>
/// Opens a web address in the system's browser. Only absolute http and https addresses are
/// passed on, and none with quotes, spaces or control characters in them, since the opener may
/// hand the address to a shell. Without a window backend (headless, tests) the request is only
/// logged. Each loop has its own (the window backend installs the opener on the windowed one).
/// </summary>
public sealed class WebBrowser
{
    readonly Logger _log;

    public WebBrowser(Logger log) => _log = log;

    /// <summary>Set by the window backend; null means there is nothing to open a browser with.</summary>
    public Action<string>? Opener { get; set; }

    /// <summary>Open <paramref name="url"/>; false (with an error line) when it is not a safe web address.</summary>
    public bool Open(string? url)
    {
        if (!IsSafeWebAddress(url))
        {
            _log.Error($"Refusing to open \"{url}\": not an http or https address");
            return false;
        }
        var opener = Opener;
        if (opener is null)
        {
            _log.Info($"Would open {url} in the web browser (no window)");
            return true;
        }
        try { opener(url!); }
        catch (Exception e)
        {
            _log.Error($"Opening {url} failed: {e.Message}");
            return false;
        }
        return true;
    }

    public static bool IsSafeWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '"' or '\'' or '`' or '\\') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
