/*
 * Drives a control layer by clicking and holding its screen buttons, then reads back the hooks it
 * ran, the flags it set and the lines it logged. Each test builds a fresh MobileFixture, whose
 * constructor steps one frame, so the manager has already started when the test body begins.
 * Handlers are added to the manager's signals first and the input follows, since a handler only
 * hears what happens after it is added. The later tests reach the simulated mouse buttons by three
 * routes: direct calls, held screen buttons and a scripted mouse.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Game.Tests.Input;

/// <summary>Clicks, hooks and the simulated mouse buttons.</summary>
public class MobileButtonTests
{
    /// <summary>
    /// Turns the hook name from the inline data into the manager's signal. An unknown name throws,
    /// so a mistyped row fails instead of testing nothing.
    /// </summary>
    static Signal HookFor(MobileInputManager m, string hook) => hook switch
    {
        "light" => m.lightToggleAction,
        "interactable" => m.interactableAction,
        "fixed" => m.fixedfireworksAction,
        "increase" => m.IncreaseDisAction,
        "decrease" => m.DecreaseDisAcrion,
        "reset" => m.resetRotationAction,
        _ => throw new ArgumentException(hook),
    };

    /// <summary>
    /// Covers just the buttons whose hooks take no argument; the zoom hook passes a bool and has
    /// its own test.
    /// </summary>
    static UIButton ButtonFor(MobileFixture f, string button) => button switch
    {
        "Light" => f.Light, "Main" => f.Main, "Fix" => f.Fix,
        "Increase" => f.Increase, "Decrease" => f.Decrease, "Reset" => f.Reset,
        _ => throw new ArgumentException(button),
    };

    /// <summary>
    /// Each entry must have an arm in HookFor, because the click test listens on the whole list to
    /// catch a hook that runs when it should not.
    /// </summary>
    static readonly string[] AllHooks = { "light", "interactable", "fixed", "increase", "decrease", "reset" };

    [Theory]
    [InlineData("Light", "light")]
    [InlineData("Main", "interactable")]
    [InlineData("Fix", "fixed")]
    [InlineData("Increase", "increase")]
    [InlineData("Decrease", "decrease")]
    [InlineData("Reset", "reset")]
    public void A_click_runs_its_own_hook_only_in_the_order_handlers_were_added(string button, string hook)
    {
        using var f = new MobileFixture();
        // The starting layout hides Fix and the distance group, which together hold four of the
        // six buttons clicked here.
        f.Manager.ShowUI_PhysicsTool(); // every tool button out
        var heard = new List<string>();
        foreach (var h in AllHooks)
        {
            string name = h;
            // Two handlers go on each of the six hooks, twelve in all. Clicking Fix must leave
            // exactly fixed:1 then fixed:2, so a stray hook or a swapped order both break the
            // comparison.
            HookFor(f.Manager, h).Add(() => heard.Add(name + ":1"));
            HookFor(f.Manager, h).Add(() => heard.Add(name + ":2"));
        }
        ButtonFor(f, button).Click();
        Assert.Equal(new[] { hook + ":1", hook + ":2" }, heard);
    }

    [Fact]
    public void A_removed_handler_is_not_called_and_an_empty_hook_does_nothing()
    {
        using var f = new MobileFixture();
        int calls = 0;
        void Handler() => calls++;
        f.Manager.interactableAction.Add(Handler);
        f.Main.Click();
        // Passing Handler here makes a new delegate, equal to the added one by target and method,
        // so removal has to work by equality and not by reference.
        f.Manager.interactableAction.Remove(Handler);
        f.Main.Click();
        f.Fix.Click(); // nobody listens
        Assert.Equal(1, calls);
        Assert.Equal(0, f.Manager.interactableAction.Count);
        Assert.Empty(f.World.Errors);
    }

    [Fact]
    public void The_change_fuse_button_cycles_through_four_types()
    {
        using var f = new MobileFixture();
        var seen = new List<int> { f.Manager.fuseConNum };
        // The starting value plus five clicks gives six samples, enough to see 3 wrap to 0 and the
        // count go on to 1.
        for (int i = 0; i < 5; i++) { f.Modifier.Click(); seen.Add(f.Manager.fuseConNum); }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, seen);
    }

    [Fact]
    public void The_zoom_button_flips_the_zoom_and_passes_the_new_value()
    {
        using var f = new MobileFixture();
        var passed = new List<bool>();
        f.Manager.zoomToggleAction.Add(passed.Add);
        f.Zoom.Click();
        Assert.True(f.Manager.isZoom);
        f.Zoom.Click();
        Assert.False(f.Manager.isZoom);
        // The zoom starts off, so the first click passes true: the hook receives the value after
        // the flip, not before it.
        Assert.Equal(new[] { true, false }, passed);
    }

    [Fact]
    public void Clicks_added_earlier_are_dropped_from_the_four_managed_buttons_and_kept_on_the_others()
    {
        var earlier = new List<string>();
        // The callback runs once the buttons exist but before the manager joins the scene, so
        // these handlers are already in place when the manager starts.
        using var f = new MobileFixture(fx =>
        {
            foreach (var (b, n) in new[] { (fx.Zoom, "zoom"), (fx.Light, "light"), (fx.Main, "main"), (fx.Fix, "fix"),
                         (fx.Modifier, "modifier"), (fx.Increase, "increase"), (fx.Decrease, "decrease"), (fx.Reset, "reset") })
                b.Clicked.Add(() => earlier.Add(n));
        });
        f.Manager.ShowUI_PhysicsTool();
        foreach (var b in new[] { f.Zoom, f.Light, f.Main, f.Fix, f.Modifier, f.Increase, f.Decrease, f.Reset }) b.Click();
        // Zoom, light, main and fix are missing because their earlier handlers were dropped at
        // start. The rest appear in click order.
        Assert.Equal(new[] { "modifier", "increase", "decrease", "reset" }, earlier);
        Assert.Equal(1, f.Manager.fuseConNum); // the layer's own handler still runs beside the kept one
    }

    [Fact]
    public void The_simulated_left_button_sets_its_flag_then_runs_its_hook_and_logs()
    {
        using var f = new MobileFixture();
        var m = f.Manager;
        var order = new List<string>();
        // The flag is read inside the handler, so the recorded text shows its value at the moment
        // the hook runs.
        m.DownLeftAction.Add(() => order.Add($"down:{m.isPointLeftDown}"));
        m.UpLeftAction.Add(() => order.Add($"up:{m.isPointLeftDown}"));
        // Drops what was logged during start, such as the collected button names, so the final
        // check sees only the four calls below.
        f.World.Logs.Clear();

        m.CHICK_SimulatePressingLeftButton(true);
        Assert.True(m.isPointLeftDown);
        // Passing false to the keep call does not let the button go; it logs a line and runs
        // neither hook, hence four log lines but three hook entries.
        m.CHICK_SimulateKeepLeftButton(false);
        Assert.True(m.isPointLeftDown);
        m.CHICK_SimulateReleasingLeftButton();
        Assert.False(m.isPointLeftDown);
        // A press with false still runs the down hook, which is where the closing down:False comes
        // from.
        m.CHICK_SimulatePressingLeftButton(false);
        Assert.False(m.isPointLeftDown);

        Assert.Equal(new[] { "down:True", "up:False", "down:False" }, order);
        Assert.Equal(new[] { "模拟按下左键", "模拟长按左键", "模拟松开左键", "模拟按下左键" }, f.World.Infos);
    }

    [Fact]
    public void The_simulated_right_button_is_held_only_by_its_press_call()
    {
        using var f = new MobileFixture();
        var m = f.Manager;
        f.World.Logs.Clear();
        m.CHICK_SimulatePressingRightButton(true);
        m.CHICK_SimulateReleasingRightButton(false);
        Assert.True(m.isPointRightDown); // the release call changes nothing
        // The flag follows the argument of the press call, so pressing with false is what lets the
        // right button go.
        m.CHICK_SimulatePressingRightButton(false);
        Assert.False(m.isPointRightDown);
        Assert.False(m.isPointLeftDown);
        Assert.Equal(new[] { "模拟按下右键", "模拟松开右键", "模拟按下右键" }, f.World.Infos);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Holding_a_screen_button_that_stands_for_a_mouse_button_holds_the_simulated_one(bool left)
    {
        using var f = new MobileFixture();
        var m = f.Manager;
        // The fixture puts a left-sided SimulatedMouseButton on Main and a right-sided one on
        // Right.
        var button = left ? f.Main : f.Right;
        int downs = 0, ups = 0;
        m.DownLeftAction.Add(() => downs++);
        m.UpLeftAction.Add(() => ups++);

        button.PressFromCode();
        Assert.Equal(left, m.isPointLeftDown);
        Assert.Equal(!left, m.isPointRightDown);
        // Three idle frames show that the hold lasts without a further press.
        f.World.Step(3);
        Assert.Equal(left, m.isPointLeftDown);
        Assert.Equal(!left, m.isPointRightDown);
        button.ReleaseFromCode(click: true);
        Assert.False(m.isPointLeftDown);
        Assert.False(m.isPointRightDown);
        // Both counters listen to the left hooks, so the right-hand run expects zero and proves
        // that side does not set them off.
        Assert.Equal(left ? 1 : 0, downs);
        Assert.Equal(left ? 1 : 0, ups);
    }

    [Fact]
    public void A_held_main_button_that_is_hidden_lets_the_simulated_button_go()
    {
        using var f = new MobileFixture();
        f.Main.PressFromCode();
        Assert.True(f.Manager.isPointLeftDown);
        f.Main.SceneObject.SetActive(false);
        // No frame is stepped after hiding, so the release has to happen within SetActive itself.
        Assert.False(f.Manager.isPointLeftDown);
    }

    [Fact]
    public void With_the_pointer_captured_the_mouse_buttons_work_the_main_and_right_buttons()
    {
        using var f = new MobileFixture();
        var m = f.Manager;
        var heard = new List<string>();
        m.DownLeftAction.Add(() => heard.Add("down"));
        m.UpLeftAction.Add(() => heard.Add("up"));
        m.interactableAction.Add(() => heard.Add("click"));
        f.Input.CapturePointer();
        f.World.Step();

        f.Script.Press(MouseButton.Left); f.World.Step();
        Assert.True(m.isPointLeftDown);
        f.World.Step(5);
        Assert.True(m.isPointLeftDown);
        f.Script.Release(MouseButton.Left); f.World.Step();
        Assert.False(m.isPointLeftDown);
        // The up hook comes before the click, so an interactable handler already finds the
        // simulated button released.
        Assert.Equal(new[] { "down", "up", "click" }, heard);

        f.Script.Press(MouseButton.Right); f.World.Step();
        Assert.True(m.isPointRightDown);
        f.Script.Release(MouseButton.Right); f.World.Step();
        Assert.False(m.isPointRightDown);
        // Still the three entries from the left button: the right one ran neither the left hooks
        // nor the main action.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void With_the_pointer_free_a_mouse_press_on_the_world_leaves_the_simulated_button_alone()
    {
        using var f = new MobileFixture();
        f.Script.SetMousePosition(new Vector2(1500, 300)); // nothing of the fixture's UI there
        f.World.Step();
        f.Script.Press(MouseButton.Left); f.World.Step();
        // The same left press raises the flag in the captured-pointer test; here the pointer is
        // free and over no button.
        Assert.False(f.Manager.isPointLeftDown);
    }
}
