using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>A map button and the scene it stands for.</summary>
[Authored]
public sealed class SceneButton
{
    public string sceneName = "";
    public UIButton? button;
}

/// <summary>
/// Shows only the map buttons of the selected scenes: one or two names show exactly those; none,
/// or three and more, hide them all. Run whenever the selection is edited.
/// </summary>
public class SceneButtonManager : Component
{
    public SceneButton[] sceneButtons = Array.Empty<SceneButton>();
    public string[] selectedScenes = Array.Empty<string>();

    public void UpdateButtonVisibility()
    {
        int selected = selectedScenes?.Length ?? 0;
        bool some = selected is 1 or 2;
        foreach (var entry in sceneButtons ?? Array.Empty<SceneButton>())
        {
            if (entry?.button is not { } b || !b.IsAlive()) continue;
            b.SceneObject.SetActive(some && IsSelected(entry.sceneName));
        }
    }

    bool IsSelected(string name)
    {
        foreach (var s in selectedScenes) if (string.Equals(s, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
