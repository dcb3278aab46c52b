using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>Shows the program's version as "v" and the version string.</summary>
public class VersionLabel : Component
{
    protected override void OnStart()
    {
        var text = Get<UIText>();
        if (text is null)
        {
            Log.Error("VersionLabel cannot find the text component to show the version in", this);
            return;
        }
        text.Text = "v" + AppInfo.Version;
    }
}
