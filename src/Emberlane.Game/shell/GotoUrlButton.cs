using Emberlane.Engine;

/// <summary>Opens a web page in the browser and reports that it did.</summary>
public class GotoUrlButton : Component
{
    public const string UrlOpenedEvent = "UrlOpened";
    public const string UrlKey = "Url";

    public string Url = "";

    public void GotoUrl()
    {
        Analytics.CustomEvent(UrlOpenedEvent, UrlKey, Url ?? "");
        WebBrowser.Open(Url);
    }
}
