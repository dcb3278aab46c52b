using System.Numerics;
using Emberlane.Engine;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Input;

/// <summary>The tips panel opening and closing, the task panel sliding, and the single instance.</summary>
public class MobilePanelTests
{
    [Fact]
    public void The_panels_are_found_by_name_and_the_tips_start_hidden()
    {
        using var f = new MobileFixture();
        Assert.Same(f.TaskPanel, f.Manager.taskPanel);
        Assert.Same(f.TipsPanel, f.Manager.tipsPanel);
        Assert.Same(f.CloseTips, f.Manager.closeTipsPanelBtn);
        Assert.Equal(MobileFixture.TaskHome, f.Manager.originalPosition);
        Assert.False(f.TipsPanel.SceneObject.ActiveSelf);
    }

    // frames are 0.05 s; a tween made in one frame first moves in the next
    [Fact]
    public void Closing_the_tips_hides_them_after_half_a_second_and_opening_again_grows_them_from_zero()
    {
        using var f = new MobileFixture();
        var tips = f.TipsPanel;
        f.Tips.Click();
        Assert.True(tips.SceneObject.ActiveSelf);
        f.World.Step(10);
        Assert.Equal(Vector3.One, tips.LocalScale);

        f.CloseTips.Click();
        f.World.Step(9);
        Assert.True(tips.SceneObject.ActiveSelf);
        Assert.True(tips.LocalScale.X is > 0f and < 0.05f); // fast at first: nearly gone, still shown
        f.World.Step();
        Assert.False(tips.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, tips.LocalScale);

        f.Tips.Click();
        Assert.True(tips.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, tips.LocalScale);
        f.World.Step();
        Assert.True(tips.LocalScale.X is > 0.4f and < 0.6f); // out-expo: half way in the first tenth
        f.World.Step(9);
        Assert.Equal(Vector3.One, tips.LocalScale);
    }

    [Fact]
    public void Opening_the_tips_while_they_close_keeps_them_open()
    {
        using var f = new MobileFixture();
        f.Tips.Click();
        f.World.Step(10);
        f.CloseTips.Click();
        f.World.Step(4);
        f.Tips.Click();
        f.World.Step(20);
        Assert.True(f.TipsPanel.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, f.TipsPanel.LocalScale);
    }

    [Fact]
    public void The_task_panel_slides_out_stays_two_real_seconds_and_slides_back_in_one()
    {
        using var f = new MobileFixture();
        var panel = f.TaskPanel;
        f.Task.Click();
        f.World.Step(5);
        Assert.True(panel.LocalPosition.X is > 0f and < 400f);
        f.World.Step(5);
        Assert.Equal(MobileFixture.TaskOut, panel.LocalPosition);

        // game time at half speed: the wait is counted in real seconds all the same (40 frames; a frame's
        // slack either way is left to the sums of frame times)
        GameLoop.Running.Clock.Scale = 0.5f;
        try
        {
            f.World.Step(38);
            Assert.Equal(MobileFixture.TaskOut, panel.LocalPosition);
            GameLoop.Running.Clock.Scale = 1f;
            f.World.Step(5);
            Assert.True(panel.LocalPosition.X is > 0f and < 400f);
            f.World.Step(14);
            Assert.True(panel.LocalPosition.X > 0f); // one second back, not half of one
            f.World.Step(10);
            Assert.Equal(MobileFixture.TaskHome, panel.LocalPosition);
        }
        finally { GameLoop.Running.Clock.Scale = 1f; }
    }

    [Fact]
    public void A_second_click_while_the_panel_is_out_starts_again_from_where_it_is_and_calls_off_the_first_return()
    {
        using var f = new MobileFixture();
        var panel = f.TaskPanel;
        f.Task.Click();
        f.World.Step(30);     // out since frame 10, back from frame 51 if nothing else happened
        f.Task.Click();       // arrives again at once (it is there), then waits 2 s: back from about frame 81
        f.World.Step(25);
        Assert.Equal(MobileFixture.TaskOut, panel.LocalPosition);
        f.World.Step(23);
        Assert.Equal(MobileFixture.TaskOut, panel.LocalPosition);
        f.World.Step(7);
        Assert.True(panel.LocalPosition.X < 400f);
        f.World.Step(25);
        Assert.Equal(MobileFixture.TaskHome, panel.LocalPosition);
    }

    [Fact]
    public void A_second_layer_removes_its_own_object_and_the_first_stays_the_instance()
    {
        using var f = new MobileFixture();
        Assert.Same(f.Manager, MobileInputManager.Instance);
        // a copy pointing at the same buttons, as a scene loaded twice would have
        var obj = f.World.Object("second");
        var second = obj.Add(new MobileInputManager { JoyPanel = f.Panel, ModifierBtn = f.Modifier, zoomBtn = f.Zoom, taskBtn = f.Task });
        f.World.Step();
        Assert.False(obj.IsAlive);
        Assert.Same(f.Manager, MobileInputManager.Instance);
        Assert.True(f.Manager.IsAlive);
        // the buttons still answer to the first layer alone
        f.Zoom.Click();
        f.Modifier.Click();
        Assert.True(f.Manager.isZoom);
        Assert.Equal(1, f.Manager.fuseConNum);
        Assert.Equal(1, f.Modifier.Clicked.Count);
    }

    [Fact]
    public void A_removed_layer_leaves_no_handler_on_the_buttons_that_outlive_it()
    {
        using var f = new MobileFixture();
        int hooks = 0;
        f.Manager.interactableAction.Add(() => hooks++);
        f.Manager.zoomToggleAction.Add(_ => hooks++);
        SceneObject.Destroy(f.Manager);
        f.World.Step();

        var buttons = new[] { f.Light, f.Zoom, f.Task, f.Tips, f.Main, f.Fix, f.Modifier, f.Increase, f.Decrease, f.Reset, f.CloseTips };
        foreach (var b in buttons) b.Click();
        Assert.Equal(0, hooks);
        Assert.Equal(0, f.Manager.fuseConNum);
        Assert.False(f.Manager.isZoom);
        Assert.All(buttons, b => Assert.Equal(0, b.Clicked.Count));
    }

    [Fact]
    public void Without_a_layer_in_the_scene_the_instance_is_absent_and_one_added_later_is_found()
    {
        using var w = new TestWorld();
        Assert.Null(MobileInputManager.Instance);
        var m = w.Make<MobileInputManager>("controls");
        Assert.Same(m, MobileInputManager.Instance);
        SceneObject.Destroy(m.SceneObject);
        w.Step();
        Assert.Null(MobileInputManager.Instance);
    }
}
