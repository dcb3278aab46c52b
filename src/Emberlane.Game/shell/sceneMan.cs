using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>The main menu's map-choice panel: hidden at first, opened by a button, closed by its back button.</summary>
public class sceneMan : Component
{
    public SceneObject? mapChoosePanel;
    public UIButton? backBtn;

    protected override void OnStart()
    {
        mapChoosePanel?.SetActive(false);
        backBtn?.Clicked.Add(CloseMapChoosePanel);
    }

    protected override void OnDestroy()
    {
        if (backBtn.IsAlive()) backBtn!.Clicked.Remove(CloseMapChoosePanel);
    }

    public void OpenChooseMap() => mapChoosePanel?.SetActive(true);

    void CloseMapChoosePanel() => mapChoosePanel?.SetActive(false);

    /// <summary>Load a scene at once, without the loading screen.</summary>
    public void LoadScene(string name)
    {
        var scenes = GameLoopOrNull?.Scenes;
        if (scenes is null) return;
        if (!scenes.IsRegistered(name))
        {
            Log.Error($"Scene \"{name}\" is not registered", this);
            return;
        }
        scenes.Load(name);
    }
}
