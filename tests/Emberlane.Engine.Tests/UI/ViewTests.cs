/*
 * Checks views, the manager that shows and hides them by event name, and the scene loader, in a
 * world the fixture builds anew for each test. A test puts objects on the fixture's canvas, starts
 * one action and then moves game time on by hand with World.Step or World.RunFor, because fades
 * and stepped loads advance with frames. Counters and lists filled by listeners record who was
 * told, how often and in what order.
 */
using System.Numerics;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Tests.UI;

public class ViewTests : UIFixture
{
    /// <summary>
    /// The view covers the whole canvas. The active flag is applied last, so a view made with false
    /// is switched off without Hide being called or an animation run.
    /// </summary>
    UIView MakeView(string name, bool active = true)
    {
        var r = UIBuild.Image(Canvas.Transform, name, Color.Black).Get<UIRect>()!.Stretch();
        var v = r.SceneObject.Add<UIView>();
        r.SceneObject.SetActive(active);
        return v;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hiding_deactivates_the_view_at_once_or_after_its_animation(bool animate)
    {
        var v = MakeView("menu");
        v.Duration = 0.2f;
        int hidden = 0;
        v.Hidden.Add(() => hidden++);
        v.Hide(animate);
        Assert.False(v.IsVisible);
        Assert.Equal(1, hidden);
        // Both sides are negated: the object is still active exactly when the hide is animated,
        // while IsVisible and Hidden have already reacted in both cases.
        Assert.Equal(!animate, !v.SceneObject.ActiveSelf);
        World.RunFor(0.1f);
        Assert.Equal(!animate, !v.SceneObject.ActiveSelf);
        // 0.1 + 0.15 = 0.25 seconds is past the 0.2 second duration, so the animated case must
        // have switched its object off too.
        World.RunFor(0.15f);
        Assert.False(v.SceneObject.ActiveSelf);
        v.Hide(animate);
        Assert.Equal(1, hidden);                 // already hidden: not told again
    }

    [Fact]
    public void Showing_animated_grows_and_fades_in_to_full_size()
    {
        var v = MakeView("menu", active: false);
        int shown = 0;
        v.Shown.Add(() => shown++);
        v.Show();
        Assert.True(v.SceneObject.ActiveSelf);
        Assert.True(v.Transform.LocalScale.X < 1f);
        // Duration keeps its default here, so half a second must outlast that default for scale
        // and alpha to reach their end values.
        World.RunFor(0.5f);
        Assert.Equal(Vector3.One, v.Transform.LocalScale);
        Assert.Equal(1f, v.Get<UIRect>()!.Alpha);
        Assert.False(v.IsAnimating);
        v.Show();
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Game_events_show_and_hide_listed_views_and_reach_listeners_in_order()
    {
        var menu = MakeView("ToolMenu", active: false);
        menu.ShowOnEvents.Add("ShowToolMenu");
        menu.HideOnEvents.Add("HideToolMenu");
        var views = World.Loop.Service<ViewManager>();
        var log = new List<string>();
        Action second = () => log.Add("second");
        // Removes the second listener while the event is still being sent: it must be skipped in
        // this same send, and the third must still be reached.
        views.Listen("ShowToolMenu", () => { log.Add("first"); views.Unlisten("ShowToolMenu", second); });
        views.Listen("ShowToolMenu", second);
        views.Listen("ShowToolMenu", () => log.Add("third"));

        views.Send("ShowToolMenu");
        Assert.True(menu.IsVisible);
        Assert.Equal(new[] { "first", "third" }, log);
        Assert.Equal(2, views.ListenerCount("ShowToolMenu"));

        views.Send("HideToolMenu");
        World.RunFor(0.5f);
        Assert.False(menu.SceneObject.ActiveSelf);
        views.Send("NobodyListens");
        // The object is inactive by now, so the lookup by name must not depend on the view being
        // shown.
        Assert.Same(menu, views.Find("ToolMenu"));
        Assert.True(views.Show("ToolMenu", animate: false));
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.False(views.Hide("Missing"));
    }

    [Fact]
    public void Scene_loader_reports_progress_and_completes_into_the_new_scene()
    {
        // Each number the builder yields is the progress seen after one frame, so a load can be
        // watched step by step.
        World.Loop.Scenes.RegisterStepped("Map", Build);
        static IEnumerable<float> Build(Emberlane.Engine.Scene s)
        {
            new SceneObject("ground");
            yield return 0.3f;
            new SceneObject("house");
            yield return 0.6f;
        }
        var loader = World.Make<SceneLoader>("loader");
        var bar = UIBuild.Image(Canvas.Transform, "bar", Color.White);
        var label = UIBuild.Text(Canvas.Transform, "pct", "");
        loader.ProgressBar = bar;
        loader.ProgressLabel = label;
        int done = 0;
        loader.Completed.Add(() => done++);

        Assert.True(loader.BeginLoad("Map"));
        Assert.False(loader.BeginLoad("Map"));
        Assert.Contains(World.Errors, e => e.Contains("already loading"));
        var seen = new List<float>();
        var texts = new List<string>();
        for (int i = 0; i < 3 && done == 0; i++)
        {
            World.Step();
            seen.Add(loader.Progress);
            if (loader.IsAlive) texts.Add(label.Text);
        }
        // The builder yields just 0.3 and 0.6. The third frame reports 0.9 with the loader still
        // alive, and Progress is 1 after one further step.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, seen);
        Assert.Equal(new[] { "30%", "60%", "90%" }, texts);
        World.Step();
        Assert.Equal(1, done);
        Assert.Equal(1f, loader.Progress);
        Assert.NotNull(World.Loop.Scenes.FindObject("house"));
        Assert.False(loader.IsAlive);        // the old scene went with the load
    }

    [Fact]
    public void Scene_loader_refuses_unknown_scenes()
    {
        var loader = World.Make<SceneLoader>("loader");
        Assert.False(loader.BeginLoad("Nowhere"));
        Assert.Contains("Scene \"Nowhere\" is not registered", World.Errors.First());
        Assert.False(loader.IsLoading);
    }

    [Fact]
    public void A_view_on_its_way_out_no_longer_catches_clicks()
    {
        var v = MakeView("menu");
        int clicks = 0;
        var b = Button("ok", 100, 100, 200, 100, v.Transform);
        b.Clicked.Add(() => clicks++);
        v.Duration = 1f;
        v.Hide();
        // Click runs three frames, which must fit within the one second duration for the view to
        // be still active below.
        Click(150, 150);
        Assert.True(v.SceneObject.ActiveSelf);    // still fading
        Assert.Equal(0, clicks);
        v.Show(animate: false);
        Click(150, 150);
        Assert.Equal(1, clicks);
    }
}
