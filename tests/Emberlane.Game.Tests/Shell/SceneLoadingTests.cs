/*
 * Tests how a map change travels from a button action through the "Loading" scene to its target.
 * An action asks the SceneLoadingManager instance, which remembers the scene's name and opens
 * "Loading"; the behaviour there then loads the remembered scene, or the main menu if none was
 * asked for. ShellFixture supplies the scenes, records the loads and builds, and steps until a
 * named scene is active. Other tests cover how the single manager is found or made, refused
 * requests, the random background and a missing loader.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Game.Tests.Shell;

public sealed class SceneLoadingTests : IDisposable
{
    readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    static SceneLoadingActions Actions() => new SceneObject("Buttons").Add<SceneLoadingActions>();

    [Fact]
    public void Instance_in_a_scene_without_one_makes_exactly_one_kept_object_that_outlives_a_load()
    {
        var first = SceneLoadingManager.Instance;
        Assert.Same(first, SceneLoadingManager.Instance);
        Assert.Equal("_SceneLoadingManager", first.SceneObject.Name);
        _f.W.Loop.Scenes.Load("TheLab");
        _f.W.Step();
        Assert.True(first.IsAlive());
        Assert.Same(first, SceneLoadingManager.Instance);
        // Counted twice, by component and by root object name, so that a leftover empty object of
        // that name would be noticed as well.
        Assert.Single(_f.W.Loop.Scenes.FindAll<SceneLoadingManager>());
        Assert.Equal(1, _f.W.Loop.Scenes.AllScenes().Sum(s => s.Roots.Count(r => r.Name == "_SceneLoadingManager")));
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays_the_instance()
    {
        var first = SceneLoadingManager.Instance;
        var other = new SceneObject("Another").Add<SceneLoadingManager>();
        // The surplus manager is gone once this frame has run. It takes its whole object along,
        // not just the component.
        _f.W.Step();
        Assert.False(other.SceneObject.IsAlive());
        Assert.Same(first, SceneLoadingManager.Instance);
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void A_manager_placed_in_a_scene_is_found_rather_than_a_new_one_made()
    {
        var placed = new SceneObject("PlacedLoader").Add<SceneLoadingManager>();
        Assert.Same(placed, SceneLoadingManager.Instance);
        // The default name is absent, so the lookup found the placed manager and did not make a
        // second object beside it.
        Assert.Null(_f.W.Loop.Scenes.FindObject("_SceneLoadingManager"));
    }

    [Theory]
    [InlineData(nameof(SceneLoadingActions.LoadTheTownDay), "TheTown-Day")]
    [InlineData(nameof(SceneLoadingActions.LoadTheTownNight), "TheTown-Night")]
    [InlineData(nameof(SceneLoadingActions.LoadTheRanchNight), "TheRanch-NightCOPY")]
    [InlineData(nameof(SceneLoadingActions.LoadTheLab), "TheLab")]
    [InlineData(nameof(SceneLoadingActions.LoadMainMenu), "MainMenu")]
    public void Each_action_goes_through_the_loading_scene_to_its_map(string operation, string scene)
    {
        var actions = Actions();
        // Attribute arguments must be constants, so the action comes in as a method name and is
        // called by reflection. The nameof in each row makes a renamed method fail at compile
        // time.
        typeof(SceneLoadingActions).GetMethod(operation)!.Invoke(actions, null);
        Assert.Equal(scene, SceneLoadingManager.Instance.GetSceneNameToLoad());
        // The flag is up as soon as the request is made, before any frame has run, and is down
        // again once the target is active.
        Assert.True(SceneLoadingManager.Instance.IsLoadingScene);
        Assert.True(_f.RunUntilIn(scene));
        Assert.Equal(new[] { "Loading", scene }, _f.Loaded);
        Assert.False(SceneLoadingManager.Instance.IsLoadingScene);
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void Two_requests_in_one_frame_load_the_lab_once_and_log_the_refusal_once()
    {
        var actions = Actions();
        actions.LoadTheLab();
        actions.LoadTheLab();
        Assert.True(_f.RunUntilIn("TheLab"));
        // Thirty more frames give a wrongly queued second load time to show up in the build
        // counts.
        _f.W.Step(30);
        Assert.Equal(1, _f.Builds["TheLab"]);
        Assert.Equal(1, _f.Builds["Loading"]);
        var refusal = Assert.Single(_f.W.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("We are already trying to load another scene - what were you thinking?", refusal.Message);
        Assert.Same(SceneLoadingManager.Instance, refusal.Context);
    }

    [Fact]
    public void A_request_made_while_the_loading_scene_runs_is_taken_again_once_it_is_in_place()
    {
        var actions = Actions();
        actions.LoadTheLab();
        Assert.True(_f.RunUntilIn("Loading"));
        // The flag covers the way into the loading scene, not the whole journey. It is already
        // down here, while the lab has yet to be loaded.
        Assert.False(SceneLoadingManager.Instance.IsLoadingScene);
        Assert.True(_f.RunUntilIn("TheLab"));
        SceneLoadingManager.Instance.LoadSceneWithLoadingScreen("TheTown-Day");
        Assert.True(_f.RunUntilIn("TheTown-Day"));
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void Restarting_the_current_map_goes_through_loading_back_to_it()
    {
        _f.W.Loop.Scenes.Load("TheTown-Night");
        _f.W.Step();
        // Kept to tell a reload from a map that was never left: the old marker must be dead and a
        // new one of the same name present.
        var marker = _f.W.Loop.Scenes.FindObject("TheTown-Night-marker");
        Actions().RestartCurrentMap();
        Assert.Equal("TheTown-Night", SceneLoadingManager.NAME_OF_SCENE_TO_LOAD);
        Assert.True(_f.RunUntilIn("Loading"));
        Assert.True(_f.RunUntilIn("TheTown-Night"));
        Assert.Equal(new[] { "TheTown-Night", "Loading", "TheTown-Night" }, _f.Loaded);
        Assert.False(marker.IsAlive());   // a fresh copy of the map, not the old one kept
        Assert.NotNull(_f.W.Loop.Scenes.FindObject("TheTown-Night-marker"));
    }

    [Fact]
    public void A_loading_scene_opened_without_a_request_loads_the_main_menu()
    {
        _f.W.Loop.Scenes.Load("Loading");
        Assert.True(_f.RunUntilIn("MainMenu"));
        Assert.Empty(_f.W.Errors);
    }

    /// <summary>
    /// The rows fit an index of draw × 3 rounded down: 0 gives the first, 1.5 the second and 2.97
    /// the third. A draw of exactly 1.0 would give index 3, past the end, and must still show the
    /// last background.
    /// </summary>
    [Theory]
    [InlineData(0.0f, "bg-a")]
    [InlineData(0.5f, "bg-b")]
    [InlineData(0.99f, "bg-c")]
    [InlineData(1.0f, "bg-c")]
    public void The_loading_screen_shows_a_background_drawn_at_random(float draw, string texture)
    {
        _f.W.Loop.Scenes.Load("Loading");
        // The draw has to be scripted after the load and before the step, since the background is
        // chosen in the scene's first frame.
        _f.W.ScriptRandom(draw);
        _f.W.Step();
        Assert.Equal(texture, _f.W.Loop.Scenes.FindObject("Background")!.Get<UIImage>()!.Texture);
    }

    [Fact]
    public void The_loading_screen_reports_the_missing_scene_loader_and_loads_nothing()
    {
        using var f = new ShellFixture(loadingHasLoader: false);
        f.W.Loop.Scenes.Load("Loading");
        // Twenty frames show both that no scene is loaded later on and that the error is logged
        // once, not in each frame.
        f.W.Step(20);
        Assert.Equal("Loading", f.Active);
        var e = Assert.Single(f.W.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Equal("The reference to the scene loader is missing", e.Message);
        Assert.IsType<SceneLoadingBehavior>(e.Context);
    }

    [Fact]
    public void The_manager_names_the_active_scene()
    {
        // This load bypasses the manager, so the name it returns has to come from the active scene
        // and not from an earlier request.
        _f.W.Loop.Scenes.Load("TheRanch-NightCOPY");
        Assert.Equal("TheRanch-NightCOPY", SceneLoadingManager.Instance.GetCurrentSceneName());
    }
}
