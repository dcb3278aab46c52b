/*
 * Covers unusual arrangements of the scene loader and of the camera's blur effects. The loader
 * tests rely on SceneLoadingManager.Instance surviving scene changes while any further loader
 * removes itself, so that a single one is left to take requests. They load scenes through the
 * fixture's world and step it until the wanted scene is active. The last test puts two blur
 * effects on one camera and changes the shared setting.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Game.Tests.Shell;

/// <summary>Corners of the shell that the main suites pass by: loaders placed in scenes or missing from one, a camera with two blur entries.</summary>
public sealed class ShellReviewTests : IDisposable
{
    readonly ShellFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_loader_that_comes_with_a_scene_goes_and_the_kept_one_still_takes_requests()
    {
        // Read before the load, so this loader is already the instance when the scene brings its
        // own.
        var kept = SceneLoadingManager.Instance;
        _f.W.Loop.Scenes.Register("WithLoader", s => new SceneObject("PlacedLoader", s).Add<SceneLoadingManager>());
        _f.W.Loop.Scenes.Load("WithLoader");
        _f.W.Step();
        Assert.Single(_f.W.Loop.Scenes.FindAll<SceneLoadingManager>());
        Assert.Same(kept, SceneLoadingManager.Instance);

        kept.LoadSceneWithLoadingScreen("TheLab");
        Assert.True(_f.RunUntilIn("TheLab"));
        Assert.False(kept.IsLoadingScene);
        // A second request shows that the loader is free again after finishing the first.
        kept.LoadSceneWithLoadingScreen("MainMenu");
        Assert.True(_f.RunUntilIn("MainMenu"));
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void A_loader_placed_in_the_first_scene_outlives_the_loads_it_asks_for()
    {
        var placed = new SceneObject("PlacedLoader").Add<SceneLoadingManager>();
        placed.LoadSceneWithLoadingScreen("TheTown-Day");
        Assert.True(_f.RunUntilIn("TheTown-Day"));
        Assert.True(placed.IsAlive());
        Assert.Same(placed, SceneLoadingManager.Instance);
        Assert.Null(_f.W.Loop.Scenes.FindObject("_SceneLoadingManager"));
    }

    [Fact]
    public void A_loading_scene_without_a_scene_loader_still_makes_sure_a_loader_manager_exists()
    {
        using var f = new ShellFixture(loadingHasLoader: false);
        f.W.Loop.Scenes.Load("Loading");
        // Loading alone creates no manager; it appears during the following step, when the loading
        // behaviour runs.
        Assert.Empty(f.W.Loop.Scenes.FindAll<SceneLoadingManager>());
        f.W.Step();
        Assert.Single(f.W.Loop.Scenes.FindAll<SceneLoadingManager>());
    }

    [Fact]
    public void Only_the_first_motion_blur_entry_follows_the_setting()
    {
        var cam = new SceneObject("Camera");
        var stack = cam.Add<PostEffectStack>();
        var first = new MotionBlurEffect();
        var second = new MotionBlurEffect();
        stack.Effects.Add(first);
        stack.Effects.Add(second);
        var m = cam.Add<CameraEffectSettingsManager>();
        _f.W.Step();
        GlobalSettings.MotionBlurEnabled = false;
        // The manager holds on to the first entry it finds, so switching the setting off leaves
        // the second one active.
        Assert.Same(first, m._motionBlurEffectSettings);
        Assert.False(first.Active);
        Assert.True(second.Active);
    }
}
