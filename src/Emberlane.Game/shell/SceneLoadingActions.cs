/*
 * Passes fixed scene names to the live SceneLoadingManager, which switches to the loading scene
 * first and has the named scene loaded from there; a request made while that switch is still under
 * way is logged and dropped.
 */
using Emberlane.Engine;

/// <summary>One operation per destination, for the buttons of the menus to call.</summary>
public class SceneLoadingActions : Component
{
    public const string TheTownDay = "TheTown-Day";
    public const string TheTownNight = "TheTown-Night";
    public const string TheRanchNight = "TheRanch-NightCOPY";
    public const string TheLab = "TheLab";
    public const string MainMenu = "MainMenu";

    public void LoadTheTownDay() => Load(TheTownDay);
    public void LoadTheTownNight() => Load(TheTownNight);
    public void LoadTheRanchNight() => Load(TheRanchNight);
    public void LoadTheLab() => Load(TheLab);
    public void LoadMainMenu() => Load(MainMenu);

    public void RestartCurrentMap()
    {
        var manager = SceneLoadingManager.Instance;
        // The name is read before the switch, while the map being played is still the active
        // scene.
        manager.LoadSceneWithLoadingScreen(manager.GetCurrentSceneName());
    }

    static void Load(string sceneName) => SceneLoadingManager.Instance.LoadSceneWithLoadingScreen(sceneName);
}
