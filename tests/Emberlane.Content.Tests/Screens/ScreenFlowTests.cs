/*
 * Runs the game's scenes in a test world without a window and checks how they follow one another,
 * what the loading screen shows, and what the menu's buttons, settings and fireworks do. The
 * constructor registers the scenes and records the name of each one loaded; a test then loads a
 * scene, steps the world and compares that record or the state of the scene's objects. The scene
 * wanted next sits in a static field, so it is set before each test and put back after it. Buttons
 * are clicked through their Click method, not through scripted input.
 */
using Emberlane.Content.Screens;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Screens;

/// <summary>The game's screens and maps headless: each loads cleanly, and the whole road from the start scene to a map and back.</summary>
public sealed class ScreenFlowTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly List<string> _loaded = new();

    public ScreenFlowTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        // Static and so shared by the whole test process: a test that ran earlier may have left
        // another scene's name here, and the road from the start scene would then end there.
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "MainMenu";
        _w.AppInfo.ResetQuit();
        Emberlane.Content.Maps.MapScenes.Register(_w.Loop.Scenes);
        GameScenes.RegisterAll(_w.Loop.Scenes);
        // Subscribed before a test loads anything, so the record starts with the test's own first
        // scene.
        _w.Loop.Scenes.SceneLoaded += (s, _) => _loaded.Add(s.Name);
    }

    public void Dispose()
    {
        _w.Dispose();
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "MainMenu";
        _w.AppInfo.ResetQuit();
    }

    string Active => _w.Loop.Scenes.ActiveScene.Name;
    /// <summary>
    /// Gives up after 10 seconds of game time and returns false, so a scene that never comes fails
    /// the assertion instead of hanging the run.
    /// </summary>
    bool RunUntilIn(string scene) => _w.RunUntil(() => Active == scene, 10f);
    T Find<T>() where T : class => _w.Loop.Scenes.FindFirst<T>(includeInactive: true)!;
    UIButton Button(string name) => _w.Loop.Scenes.FindObject(name)!.Get<UIButton>()!;

    [Theory]
    [InlineData("Start")]
    [InlineData("Loading")]
    [InlineData("MainMenu")]
    [InlineData("TheTown-Day")]
    [InlineData("TheTown-Night")]
    [InlineData("TheRanch-NightCOPY")]
    [InlineData("TheLab")]
    public void Every_screen_and_map_loads_and_runs_a_while_without_an_error_line(string scene)
    {
        // Asked first, so a misspelt or unregistered name fails here and not somewhere inside the
        // load.
        Assert.True(_w.Loop.Scenes.IsRegistered(scene));
        _w.Loop.Scenes.Load(scene);
        _w.RunFor(1.5f);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void From_the_start_through_loading_to_the_menu_a_map_and_back_by_the_in_game_menu()
    {
        _w.Loop.Scenes.Load(GameScenes.Start);
        Assert.True(RunUntilIn("MainMenu"));
        Assert.Equal(new[] { "Start", "Loading", "MainMenu" }, _loaded);

        // the map panel opens from "Play" and its buttons go through the loading screen
        var panel = _w.Loop.Scenes.FindObject("MapChoosePanel")!;
        _w.Step();
        Assert.False(panel.ActiveSelf);
        Button("PlayButton").Click();
        Assert.True(panel.ActiveSelf);
        Button("TheTown-NightButton").Click();
        // Stopping at the loading scene is needed to read its label, which is looked up in the
        // scenes standing at that moment; waiting straight for the map would run past it.
        Assert.True(RunUntilIn("Loading"));
        Assert.Equal("夜晚小镇 · The Town at Night", _w.Loop.Scenes.FindObject("NextScene")!.Get<UIText>()!.Text);
        Assert.True(RunUntilIn("TheTown-Night"));

        // in the map: the menu button opens the in-game menu, whose last button returns to the menu
        _w.Step();
        Button("InGameMenuButton").Click();
        _w.RunFor(0.5f);
        Assert.True(_w.Loop.Scenes.FindObject(InGameMenu.ViewName)!.ActiveSelf);
        Button("InGameMainMenuButton").Click();
        Assert.True(RunUntilIn("MainMenu"));
        // The record is never cleared, so the first three names are those of the way in, followed
        // by two more trips of two scenes each, both by way of "Loading".
        Assert.Equal(new[] { "Start", "Loading", "MainMenu", "Loading", "TheTown-Night", "Loading", "MainMenu" }, _loaded);

        // one loader, one messenger helper, kept across all of it
        Assert.Single(_w.Loop.Scenes.FindAll<SceneLoadingManager>());
        Assert.Single(_w.Loop.Scenes.FindAll<MessengerHelper>());
        Assert.Single(_w.Loop.Scenes.FindAll<MasterAudioManager>());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Restart_in_a_map_comes_back_to_the_same_map()
    {
        _w.Loop.Scenes.Load("TheLab");
        _w.Step();
        Button("InGameRestartButton").Click();
        // Waiting for "Loading" first is essential: the lab is still the active scene here, so a
        // wait for "TheLab" alone would be met without any restart.
        Assert.True(RunUntilIn("Loading"));
        Assert.True(RunUntilIn("TheLab"));
        Assert.Equal(new[] { "TheLab", "Loading", "TheLab" }, _loaded);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_loading_screen_shows_one_of_its_pictures_and_its_progress()
    {
        // The loading scene reads its target from this field, so it has to be set before the load.
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "TheLab";
        _w.Loop.Scenes.Load(GameScenes.Loading);
        _w.Step();
        var background = _w.Loop.Scenes.FindObject("Background")!.Get<UIImage>()!;
        Assert.Contains(background.Texture, LoadingScene.Backgrounds().Select(p => p.TextureName));
        Assert.True(_w.Textures.Contains(background.Texture!));
        var loader = Find<SceneLoader>();
        Assert.True(loader.IsLoading);
        Assert.Equal("TheLab", loader.TargetScene);
        var percent = _w.Loop.Scenes.FindObject("ProgressLabel")!.Get<UIText>()!;
        var shown = new List<string>();
        float began = (float)_w.Clock.UnscaledTime;
        // builtAt stays -1 until the progress first reaches 0.9, and then keeps the number of
        // steps taken up to that moment.
        int frames = 0, builtAt = -1;
        // The five-second limit ends the loop if the loading never finishes; the check of the
        // active scene below then fails.
        while (Active == GameScenes.Loading && _w.Clock.UnscaledTime - began < 5f)
        {
            // Only a repeat of the last text is dropped, so a percentage that fell back would
            // still enter the list and upset the order check.
            if (shown.Count == 0 || shown[^1] != percent.Text) shown.Add(percent.Text);
            if (builtAt < 0 && loader.Progress >= 0.9f) builtAt = frames;
            _w.Step();
            frames++;
        }
        Assert.Equal("TheLab", Active);
        // no fixed wait: the percentage climbs with the build's steps, and the lab takes over in
        // the frames right after its last one
        Assert.True(builtAt >= 0, "the bar never reached the end of the build");
        // With the end of the build seen at frame 30, the loop may finish with frames at 31 or 32:
        // at most two steps pass between that sighting and the lab being active.
        Assert.True(frames <= builtAt + 2, $"built at frame {builtAt}, taken over at {frames}");
        Assert.True(shown.Count >= 4, string.Join(" ", shown));
        // Compared as numbers, since as text "100%" would sort before "20%". The list must equal
        // its own sorted copy, which means the percentage never went down.
        Assert.Equal(shown.Select(t => int.Parse(t.TrimEnd('%'))).OrderBy(x => x), shown.Select(t => int.Parse(t.TrimEnd('%'))));
    }

    [Fact]
    public void Fireworks_go_off_behind_the_menu_and_are_removed_once_they_have()
    {
        _w.Loop.Scenes.Load(GameScenes.MainMenu);
        var backdrop = Find<MenuBackdrop>();
        var registry = FireworksManager.Instance.Transform;
        // Both sets hold on to fireworks after the scene has removed them, so launches can be
        // counted at the end and the removed ones told from those still alive.
        var seen = new HashSet<SceneObject>();
        var rose = new HashSet<SceneObject>();
        // The condition is only a hook that runs while the world steps: it always returns false,
        // so the run lasts the full 16 seconds and its result is not used.
        _w.RunUntil(() =>
        {
            for (int i = 0; i < registry.ChildCount; i++)
            {
                var f = registry.GetChild(i);
                seen.Add(f.SceneObject);
                if (f.Position.Y > 10f) rose.Add(f.SceneObject);
            }
            return false;
        }, 16f);
        Assert.True(backdrop.Launched >= 5, $"launched {backdrop.Launched}");
        // Equal counts mean that each launch was sighted under the registry at least once before
        // its removal.
        Assert.Equal(backdrop.Launched, seen.Count);
        Assert.True(rose.Count >= 2, $"{rose.Count} flew up");
        // each is lit as soon as it stands (one placed in the last frame may still wait); those that have gone off are gone
        var fuses = registry.GetComponentsBelow<Fuse>();
        Assert.True(fuses.Count(f => !f.IsIgnited && !f.IsUsed) <= 1);
        Assert.Contains(seen, f => !f.IsAlive());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Settings_from_the_menu_take_effect_on_apply_and_the_backdrop_blur_follows_at_once()
    {
        _w.Loop.Scenes.Load(GameScenes.MainMenu);
        _w.Step();
        Button("SettingsButton").Click();
        var settings = Find<SettingUIManager>();
        Assert.True(settings.SceneObject.ActiveSelf);
        _w.Step();
        var blur = Find<PostEffectStack>().Find<MotionBlurEffect>()!;
        Assert.True(blur.Active);

        // These four lines only change the controls. The blur is still active after them, which
        // shows that nothing is applied before the button is clicked.
        settings.MotionBlurToggle!.IsOn = false;
        settings.MasterVolumeSlider!.Value = 0.5f;
        settings.MouseSensitivitySlider!.Value = 2f;
        settings.QualityDropDown!.Choose(1);
        Assert.True(blur.Active);
        Button("ApplyButton").Click();
        // No step lies between the click and these checks, so applying must be finished when Click
        // returns. The volumes can be compared exactly because 0.5 and 2 have exact float values.
        Assert.False(blur.Active);
        Assert.False(GlobalSettings.MotionBlurEnabled);
        Assert.Equal(0.5f, GlobalSettings.MasterVolume);
        Assert.Equal(2f, GlobalSettings.LookSensitivity);
        Assert.Equal(1, _w.GraphicsQuality.CurrentIndex);
        Assert.True(_w.Loop.Service<AudioService>().Mixer.TryGetDecibels("MasterVolume", out var db));
        Assert.Equal(Mixer.GainToDecibels(0.5f), db);

        Button("SettingsBackButton").Click();
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Quit_in_the_menu_asks_the_program_to_end()
    {
        _w.Loop.Scenes.Load(GameScenes.MainMenu);
        _w.Step();
        // Checked before the click, so a request left by an earlier test cannot make the last
        // assertion pass.
        Assert.False(_w.AppInfo.QuitRequested);
        Button("QuitButton").Click();
        Assert.True(_w.AppInfo.QuitRequested);
    }

    [Fact]
    public void The_start_scene_hands_the_stored_volume_to_the_game_s_mixer()
    {
        // Has to be set before the load, as the start scene passes the stored value on to the
        // mixer while it comes up.
        GlobalSettings.MasterVolume = 0.25f;
        _w.Loop.Scenes.Load(GameScenes.Start);
        _w.Step();
        Assert.True(_w.Loop.Service<AudioService>().Mixer.TryGetDecibels("MasterVolume", out var db));
        Assert.Equal(Mixer.GainToDecibels(0.25f), db);
    }
}

static class TransformFinding
{
    /// <summary>The components of a kind on every child of <paramref name="t"/> and below, hidden ones included.</summary>
    public static List<T> GetComponentsBelow<T>(this Transform t) where T : class
    {
        // One list gathers the finds of all children in turn. The search starts at the children,
        // so components on the transform itself are left out.
        var all = new List<T>();
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.FindAllInChildren(all, includeInactive: true);
        return all;
    }
}
