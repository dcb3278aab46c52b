using Raylib_cs;

namespace Emberlane.Engine.Raylib;

/// <summary>Lets the engine open web addresses with the system's browser while the window is open.</summary>
public static class BrowserOpener
{
    /// <summary>Route the loop's <see cref="WebBrowser.Open"/> to raylib; the engine has already checked the address.</summary>
    public static void Install(GameLoop loop) => loop.WebBrowser.Opener = static url => Raylib_cs.Raylib.OpenURL(url);

    public static void Uninstall(GameLoop loop) => loop.WebBrowser.Opener = null;
}
