using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// The one in-game menu of a map: Escape or M opens it (Escape also lets the mouse go), and so does
/// the "菜单 Menu" button a touch screen shows in its top right corner. It dims the view and offers
/// "继续 Resume", "重新开始 Restart", "设置 Settings", "返回主菜单 Main menu" and "退出 Quit"; a second
/// Escape (or M) resumes. Opening and closing send the view manager's "ShowIngameMenuId" and
/// "HideIngameMenuId" game events, which switch the input context.
/// </summary>
public static class InGameMenu
{
    public const string ViewName = "IngameMenu";
    public const string ShadeColorName = "MenuShade";
    public static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);

    public sealed class Parts
    {
        public UIButton Open = null!, Resume = null!, Restart = null!, Settings = null!, Workshop = null!, MainMenu = null!, Quit = null!;
        public UIView View = null!;
        public SceneLoadingActions Actions = null!;
        public SettingUIManager SettingsPanel = null!;
        public InGameMenuControl Control = null!;
    }

    public static Parts Build(Scene scene)
    {
        var parts = new Parts();
        var canvas = UIBuild.Canvas("InGameMenuCanvas", sortOrder: 50);
        var c = canvas.Transform;
        parts.Actions = new SceneObject("InGameMenuActions", scene).Add<SceneLoadingActions>();
        parts.Open = ScreenKit.Button(c, "InGameMenuButton", "菜单 Menu", new Vector2(1f, 0f), new Vector2(-30, 30), new Vector2(230, 80), Key.M, fontSize: 34);

        // the view is the whole screen darkened, with the menu in its middle
        var shade = UIBuild.Image(c, ViewName, ShadeColor);
        shade.SceneObject.Get<UIRect>()!.Stretch();
        var view = shade.SceneObject.Add<UIView>();
        view.ViewName = ViewName;
        view.ShowOnEvents.Add(PlayerUIManager.EventIds.ShowIngameMenu);
        view.HideOnEvents.Add(PlayerUIManager.EventIds.HideIngameMenu);
        shade.SceneObject.SetActive(false);
        parts.View = view;

        var panel = ScreenKit.Panel(shade.Transform, "IngameMenuPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 800));
        var p = panel.Transform;
        ScreenKit.Label(p, "Title", "菜单 Menu", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 80), 52, color: ScreenKit.TitleColor);
        Vector2 at(int row) => new(0, 130 + row * 104);
        var size = new Vector2(520, 88);
        var top = new Vector2(0.5f, 0f);
        parts.Resume = ScreenKit.Button(p, "InGameResumeButton", "继续 Resume", top, at(0), size);
        parts.Restart = ScreenKit.Button(p, "InGameRestartButton", "重新开始 Restart", top, at(1), size, Key.R);
        parts.Settings = ScreenKit.Button(p, "InGameSettingsButton", "设置 Settings", top, at(2), size);
        parts.Workshop = ScreenKit.Button(p, "InGameWorkshopButton", "烟花工坊 Workshop", top, at(3), size, Key.N);
        parts.MainMenu = ScreenKit.Button(p, "InGameMainMenuButton", "返回主菜单 Main menu", top, at(4), size, Key.Enter, ScreenKit.AccentColor);
        // no key: a slip of the hand must not end the game
        parts.Quit = ScreenKit.Button(p, "InGameQuitButton", "退出 Quit", top, at(5), size);

        // the menu's own keys close it again: printed here, read by the control below
        Player.PlayerControls.KeyCaption(parts.Resume, Control.KeyCaption(Key.M));

        // the settings screen sits on the same canvas, over the same shade
        var settingsShade = UIBuild.Image(c, "InGameSettingsShade", ShadeColor);
        settingsShade.SceneObject.Get<UIRect>()!.Stretch();
        parts.SettingsPanel = SettingsScreen.Build(settingsShade.Transform, GameLoop.Current?.Service<AudioService>().Mixer, centred: true);
        parts.SettingsPanel.SceneObject.SetActive(true);
        settingsShade.SceneObject.SetActive(false);

        var control = canvas.SceneObject.Add<InGameMenuControl>();
        control.View = view;
        control.SettingsShade = settingsShade.SceneObject;
        parts.Control = control;

        parts.Open.Clicked.Add(control.Toggle);
        parts.Resume.Clicked.Add(control.Resume);
        parts.Restart.Clicked.Add(parts.Actions.RestartCurrentMap);
        parts.Settings.Clicked.Add(control.OpenSettings);
        parts.MainMenu.Clicked.Add(parts.Actions.LoadMainMenu);
        // the workshop comes back to this map, where the inventory then holds what was saved there
        parts.Workshop.Clicked.Add(() =>
        {
            Workshop.WorkshopScene.ReturnTo = scene.Name;
            SceneLoadingManager.Instance.LoadSceneWithLoadingScreen(Workshop.WorkshopScene.Name);
        });
        parts.Quit.Clicked.Add(GameLoop.Running.AppInfo.Quit);
        FindButton(settingsShade.SceneObject, SettingsScreen.BackButtonName)?.Clicked.Add(control.CloseSettings);
        control.SettingsPanel = parts.SettingsPanel.SceneObject;

        // a mouse and keyboard player opens it with Escape: the corner button is for fingers
        var layout = canvas.SceneObject.Add<ControlSchemeLayout>();
        layout.TouchOnly.Add(parts.Open.Get<UIRect>()!);
        return parts;
    }

    static UIButton? FindButton(SceneObject root, string name)
    {
        var all = new List<UIButton>();
        root.FindAllInChildren(all, includeInactive: true);
        return all.FirstOrDefault(b => b.SceneObject.Name == name);
    }
}

/// <summary>
/// Opens and closes the in-game menu and its settings screen: Escape (which has already let the
/// mouse go) opens it, closes an open inventory first, and from the menu or its settings goes one
/// step back; resuming on mouse and keyboard takes the mouse again, so the next click acts.
/// </summary>
public sealed class InGameMenuControl : Component
{
    public UIView? View;
    public SceneObject? SettingsShade;
    public SceneObject? SettingsPanel;

    public bool IsOpen => View.IsAlive() && View!.IsVisible;
    public bool SettingsOpen => SettingsShade.IsAlive() && SettingsShade!.ActiveSelf;

    protected override void OnUpdate()
    {
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        // a key binding waiting for its key takes Escape as "never mind"
        if (input is null || KeyBindingPage.AnyListening) return;
        // a controller's Start is the Escape key; its B steps back out of a menu but never opens one
        bool back = input.WasKeyPressed(Key.Escape) || input.WasPadPressed(PadButton.Start)
            || (input.WasPadPressed(PadButton.East) && (SettingsOpen || IsOpen));
        if (!back) return;
        if (SettingsOpen) { CloseSettings(); return; }
        if (IsOpen) { Resume(); return; }
        // a panel open over play closes first, as a step back
        if (InventoryUI.Instance is { IsShown: true })
        {
            Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
            return;
        }
        Open();
    }

    public void Toggle()
    {
        if (SettingsOpen) { CloseSettings(); return; }
        if (IsOpen) Resume(); else Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        GameLoop.Current?.ServiceIfPresent<InputService>()?.ReleasePointer();
        // the menu comes back to play, so no other panel may stay open behind it
        if (InventoryUI.Instance is { IsShown: true }) Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        Send(PlayerUIManager.EventIds.HideToolMenu);
        Send(PlayerUIManager.EventIds.ShowIngameMenu);
    }

    public void Resume()
    {
        if (SettingsOpen) SettingsShade!.SetActive(false);
        Send(PlayerUIManager.EventIds.HideIngameMenu);
        // on mouse and keyboard play goes on with the mouse looking, or the first click would only take it
        if (GameLoop.Current?.ServiceIfPresent<ControlSchemeService>() is { Current: ControlScheme.Desktop })
            GameLoop.Current?.ServiceIfPresent<InputService>()?.CapturePointer();
    }

    /// <summary>The settings screen in place of the menu; the game stays paused behind it.</summary>
    public void OpenSettings()
    {
        if (!SettingsShade.IsAlive()) return;
        // hidden outright rather than by its game event, which would hand the input back to play
        View?.Hide(animate: false);
        SettingsShade!.SetActive(true);
    }

    public void CloseSettings()
    {
        if (!SettingsShade.IsAlive() || !SettingsShade!.ActiveSelf) return;
        SettingsShade.SetActive(false);
        // its own back button put the panel away: ready it for the next time, behind the closed shade
        if (SettingsPanel.IsAlive()) SettingsPanel!.SetActive(true);
        View?.Show(animate: false);
    }

    static void Send(string gameEvent) => GameLoop.Current?.Service<ViewManager>().Send(gameEvent);
}
