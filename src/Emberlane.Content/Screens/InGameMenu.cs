using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// The in-game menu of a map: a "菜单 Menu" button in the top right corner opens a panel with
/// "继续 Resume", "重新开始 Restart" and "返回主菜单 Main menu". Opening and closing send the
/// view manager's "ShowIngameMenuId" and "HideIngameMenuId" game events. Every map adds one.
/// </summary>
public static class InGameMenu
{
    public const string ViewName = "IngameMenu";

    public sealed class Parts
    {
        public UIButton Open = null!, Resume = null!, Restart = null!, Workshop = null!, MainMenu = null!;
        public UIView View = null!;
        public SceneLoadingActions Actions = null!;
    }

    public static Parts Build(Scene scene)
    {
        var parts = new Parts();
        var canvas = UIBuild.Canvas("InGameMenuCanvas", sortOrder: 50);
        var c = canvas.Transform;
        parts.Actions = new SceneObject("InGameMenuActions", scene).Add<SceneLoadingActions>();
        parts.Open = ScreenKit.Button(c, "InGameMenuButton", "菜单 Menu", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(230, 80), Key.M, fontSize: 34);

        var panel = ScreenKit.Panel(c, ViewName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 650));
        var view = panel.SceneObject.Add<UIView>();
        view.ViewName = ViewName;
        view.ShowOnEvents.Add(PlayerUIManager.EventIds.ShowIngameMenu);
        view.HideOnEvents.Add(PlayerUIManager.EventIds.HideIngameMenu);
        panel.SceneObject.SetActive(false);
        parts.View = view;
        var p = panel.Transform;
        ScreenKit.Label(p, "Title", "菜单 Menu", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 80), 52, color: ScreenKit.TitleColor);
        parts.Resume = ScreenKit.Button(p, "InGameResumeButton", "继续 Resume", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(520, 96));
        parts.Restart = ScreenKit.Button(p, "InGameRestartButton", "重新开始 Restart", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(520, 96), Key.R);
        parts.Workshop = ScreenKit.Button(p, "InGameWorkshopButton", "烟花工坊 Workshop", new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(520, 96), Key.K);
        parts.MainMenu = ScreenKit.Button(p, "InGameMainMenuButton", "返回主菜单 Main menu", new Vector2(0.5f, 0f), new Vector2(0, 500), new Vector2(520, 96), Key.Enter, ScreenKit.AccentColor);

        // the menu's own key closes it again: printed here, not bound a second time
        Player.PlayerControls.KeyCaption(parts.Resume, Control.KeyCaption(Key.M));
        var actions = parts.Actions;
        parts.Open.Clicked.Add(() => Send(view.IsVisible ? PlayerUIManager.EventIds.HideIngameMenu : PlayerUIManager.EventIds.ShowIngameMenu));
        parts.Resume.Clicked.Add(() => Send(PlayerUIManager.EventIds.HideIngameMenu));
        parts.Restart.Clicked.Add(actions.RestartCurrentMap);
        parts.MainMenu.Clicked.Add(actions.LoadMainMenu);
        // the workshop comes back to this map, where the inventory then holds what was saved there
        parts.Workshop.Clicked.Add(() =>
        {
            Workshop.WorkshopScene.ReturnTo = scene.Name;
            SceneLoadingManager.Instance.LoadSceneWithLoadingScreen(Workshop.WorkshopScene.Name);
        });
        return parts;
    }

    static void Send(string gameEvent)
    {
        if (gameEvent == PlayerUIManager.EventIds.ShowIngameMenu) GameLoop.Current?.ServiceIfPresent<InputService>()?.ReleasePointer();
        ViewManager.Current.Send(gameEvent);
    }
}
