using Raylib_cs;

namespace Emberlane.Engine.Raylib;

/// <summary>Lets the engine open web addresses with the system's browser while the window is open.</summary>
public static class BrowserOpener
{
    /// <summary>Route <see cref="WebBrowser.Open"/> to raylib; the engine has already checked the address.</summary>
    public static void Install() => WebBrowser.Opener = static url => Raylib_cs.Raylib.OpenURL(url);

    public static void Uninstall() => WebBrowser.Opener = null;
}
