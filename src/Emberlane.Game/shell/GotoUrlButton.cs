using Emberlane.Engine;

/// <summary>Opens a web page in the browser and reports that it did.</summary>
public class GotoUrlButton : Component
{
    public const string UrlOpenedEvent = "UrlOpened";
    public const string UrlKey = "Url";

    public string Url = "";

    public void GotoUrl()
    {
        // only a plain web address goes to the browser; anything else is neither opened nor
        // reported as opened
        if (!WebBrowser.IsSafeWebAddress(Url))
        {
            Log.Error($"Refusing to open \"{Url}\": not an http or https address", this);
            return;
        }
        Analytics.CustomEvent(UrlOpenedEvent, UrlKey, Url);
        WebBrowser.Open(Url);
    }
}
