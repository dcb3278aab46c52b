using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// Where the program begins: the managers that live for the whole run, and the initializer that
/// asks for the main menu. Shows the name of the game for the frame or two it lasts.
/// </summary>
public static class StartScene
{
    public static GameInitializer Build(Scene scene)
    {
        ScreenKit.FlatCamera(scene);
        new SceneObject("MessengerHelper", scene).Add<MessengerHelper>();
        new SceneObject("MasterAudioManager", scene).Add<MasterAudioManager>();

        var canvas = UIBuild.Canvas("StartCanvas");
        UIBuild.Image(canvas.Transform, "Backdrop", new Color(0.01f, 0.01f, 0.03f)).SceneObject.Get<UIRect>()!.Stretch();
        ScreenKit.Label(canvas.Transform, "Title", "Emberlane · 烟花巷", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 140), 96, color: ScreenKit.TitleColor);

        var o = new SceneObject("GameInitializer", scene);
        var actions = o.Add<SceneLoadingActions>();
        var init = o.Add<GameInitializer>();
        init.SceneLoadingActions = actions;
        init.MasterAudioMixer = GameLoop.Current?.Service<AudioService>().Mixer;
        return init;
    }
}
