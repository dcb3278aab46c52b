/*
 * Follows the game from its start scene to the main menu and checks the menu's own controls.
 * Initializer() builds the start object with or without its two references, and the world is then
 * stepped to see whether the loading chain runs or stops with an error. MapMenu() wires a menu to
 * a panel and a back button for the map chooser tests. The remaining tests cover direct scene
 * loading and which map buttons are visible. The fixture's Loaded list tells which scenes became
 * live, and in what order.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Game.Tests.Shell;

public sealed class StartAndMenuTests : IDisposable
{
    readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The flags decide which references are set; withMixer only counts when mixer is true. Nothing
    /// is stepped here, so the caller can still prepare state before the first frame.
    /// </summary>
    GameInitializer Initializer(bool mixer, bool actions, Mixer? withMixer = null)
    {
        var o = new SceneObject("GameInitializer");
        var init = o.Add<GameInitializer>();
        if (mixer) init.MasterAudioMixer = withMixer ?? new Mixer();
        if (actions) init.SceneLoadingActions = o.Add<SceneLoadingActions>();
        return init;
    }

    [Fact]
    public void The_start_scene_goes_through_loading_to_the_main_menu()
    {
        Initializer(mixer: true, actions: true);
        Assert.True(_f.RunUntilIn("MainMenu"));
        Assert.Equal(new[] { "Loading", "MainMenu" }, _f.Loaded);
        Assert.Empty(_f.W.Errors);
    }

    [Theory]
    [InlineData(false, true, "Missing initial MasterAudioMixer - game can't start")]
    [InlineData(true, false, "Missing initial SceneLoadingActions - game can't start")]
    [InlineData(false, false, "Missing initial MasterAudioMixer - game can't start")]
    public void A_missing_reference_stops_the_start_with_its_one_error(bool mixer, bool actions, string message)
    {
        var init = Initializer(mixer, actions);
        // Thirty steps give a wrongly started load time to show up in Loaded, and would also
        // expose an error repeated in every frame.
        _f.W.Step(30);
        // With both references missing, the mixer is the one reported, so the check stops at the
        // first gap.
        var e = Assert.Single(_f.W.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Equal(message, e.Message);
        Assert.Same(init, e.Context);
        Assert.Empty(_f.Loaded);
        Assert.Equal("Untitled", _f.Active);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    public void The_stored_master_volume_reaches_the_mixer_at_start(float stored, float decibels)
    {
        // A stored value of 1 is left unset on purpose, so that row tests the default volume
        // instead of a saved one.
        if (stored != 1f) GlobalSettings.MasterVolume = stored;
        var mixer = new Mixer();
        // Begins at 12 dB, which neither row expects, so the initializer has to overwrite it.
        mixer.SetDecibels("MasterVolume", 12f);
        Initializer(mixer: true, actions: true, withMixer: mixer);
        _f.W.Step();
        Assert.True(mixer.TryGetDecibels("MasterVolume", out var db));
        Assert.Equal(decibels, db, 3);
    }

    (sceneMan menu, SceneObject panel, UIButton back) MapMenu()
    {
        var panel = new SceneObject("MapChoosePanel");
        var back = new SceneObject("Back").Add<UIButton>();
        var menu = new SceneObject("Menu").Add<sceneMan>();
        menu.mapChoosePanel = panel;
        menu.backBtn = back;
        // The menu hides the panel and attaches to the back button during this step; before it the
        // panel is still visible.
        _f.W.Step();
        return (menu, panel, back);
    }

    [Fact]
    public void The_map_panel_starts_hidden_opens_on_request_and_its_back_button_closes_it()
    {
        var (menu, panel, back) = MapMenu();
        Assert.False(panel.ActiveSelf);
        menu.OpenChooseMap();
        Assert.True(panel.ActiveSelf);
        back.Click();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_removed_menu_leaves_its_back_button_without_a_listener()
    {
        var (menu, _, back) = MapMenu();
        Assert.Equal(1, back.Clicked.Count);
        // The button lives on an object of its own and outlives the menu, so the menu has to
        // detach its listener when it is destroyed.
        SceneObject.Destroy(menu.SceneObject);
        _f.W.Step();
        Assert.Equal(0, back.Clicked.Count);
    }

    [Fact]
    public void The_menu_loads_a_named_scene_at_once_without_the_loading_screen()
    {
        var menu = new SceneObject("Menu").Add<sceneMan>();
        _f.W.Step();
        menu.LoadScene("TheLab");
        // Checked without a step in between: the load finishes inside the call, and "Loading"
        // never enters the list.
        Assert.Equal("TheLab", _f.Active);
        Assert.Equal(new[] { "TheLab" }, _f.Loaded);
        _f.W.Step(3);
        Assert.Empty(_f.W.Errors);
    }

    [Theory]
    [InlineData(new[] { "TheLab" }, new[] { "TheLab" })]
    [InlineData(new[] { "TheTown-Day", "TheLab" }, new[] { "TheTown-Day", "TheLab" })]
    [InlineData(new[] { "thelab" }, new string[0])]
    [InlineData(new string[0], new string[0])]
    [InlineData(new[] { "TheTown-Day", "TheTown-Night", "TheLab" }, new string[0])]
    public void Only_the_buttons_of_one_or_two_selected_scenes_show(string[] selected, string[] shown)
    {
        var manager = new SceneObject("Buttons").Add<SceneButtonManager>();
        // The extra "Nowhere" entry has no button, so the update must tolerate null there. Names
        // are compared by exact case, which is why "thelab" shows nothing, and three selected
        // names hide every button.
        manager.sceneButtons = ShellFixture.Maps
            .Select(m => new SceneButton { sceneName = m, button = new SceneObject(m + "-button").Add<UIButton>() })
            .Append(new SceneButton { sceneName = "Nowhere" })
            .ToArray();
        manager.selectedScenes = selected;
        manager.UpdateButtonVisibility();
        var visible = manager.sceneButtons.Where(b => b.button is not null && b.button.SceneObject.ActiveSelf).Select(b => b.sceneName);
        Assert.Equal(shown.OrderBy(s => s), visible.OrderBy(s => s));
    }
}
