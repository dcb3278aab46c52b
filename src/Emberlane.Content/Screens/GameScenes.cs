using Emberlane.Engine;

namespace Emberlane.Content.Screens;

/// <summary>The game's screens and their names; <see cref="RegisterAll"/> makes every one loadable.</summary>
public static class GameScenes
{
    public const string Start = "Start";
    public const string Loading = "Loading";
    public const string MainMenu = "MainMenu";

    public static readonly string[] Maps =
    {
        SceneLoadingActions.TheTownDay, SceneLoadingActions.TheTownNight, SceneLoadingActions.TheRanchNight, SceneLoadingActions.TheLab,
    };

    /// <summary>Register the start scene, the loading screen and the main menu; the maps are registered by <c>MapScenes</c>.</summary>
    public static void RegisterAll(Scenes scenes)
    {
        LabelLanguage.Install(GameLoop.Current);
        scenes.Register(Start, s => StartScene.Build(s));
        scenes.Register(Loading, s => LoadingScene.Build(s));
        scenes.Register(MainMenu, s => MainMenuScene.Build(s));
        Workshop.WorkshopScene.Register(scenes);
    }
}
