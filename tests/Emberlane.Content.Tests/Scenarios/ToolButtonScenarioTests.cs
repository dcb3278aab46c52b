/*
 * Chooses tools through the tool menu and reads the main on-screen button after each choice. One
 * test walks a fixed sequence of tools and compares label and visibility; the other follows the
 * hand through picking up and throwing a ball. The button keeps its state from one tool to the
 * next, so the order of choices is part of what is tested.
 */
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The big on-screen button says what it does for the tool in hand, whichever tool came before:
/// chosen one after another in the tool menu, and for the hand, whether it is carrying something.
/// </summary>
public sealed class ToolButtonScenarioTests
{
    /// <summary>
    /// The hand comes after each of the other tools, so a label left over from any of them would
    /// show. A null label means the button must be hidden.
    /// </summary>
    static readonly (string Tool, Func<PlayerEquipment, UIButton?> Pick, string? Main)[] Tools =
    {
        ("igniter", k => k.MenuIgniter, "点火"),
        ("hand", k => k.MenuHand, "拿起"),
        ("beam", k => k.MenuPhysics, "拖动"),
        ("hand", k => k.MenuHand, "拿起"),
        ("connector", k => k.MenuConnector, "连接"),
        ("hand", k => k.MenuHand, "拿起"),
        ("nothing", k => k.MenuNone, null),
        ("hand", k => k.MenuHand, "拿起"),
        ("igniter", k => k.MenuIgniter, "点火"),
    };

    [Fact]
    public void Each_tool_chosen_in_turn_shows_its_own_main_button()
    {
        using var p = new MapPlayer("TheTown-Night");
        var main = p.Kit.MainButton!;
        var label = p.Kit.Mobile!.interactableBtnText!;
        foreach (var (tool, pick, expected) in Tools)
        {
            p.ChooseTool(pick);
            p.Step();
            if (expected is null)
                Assert.False(main.SceneObject.ActiveInHierarchy, $"with {tool} in hand the main button still shows \"{label.Text}\"");
            else
            {
                Assert.True(main.SceneObject.ActiveInHierarchy, $"with {tool} in hand the main button is hidden");
                Assert.Equal(expected, label.Text);
            }
        }
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void With_the_hand_the_main_button_reads_take_then_throw_while_carrying_and_take_again_after_the_throw()
    {
        using var p = new MapPlayer("TheTown-Night");
        var label = p.Kit.Mobile!.interactableBtnText!;
        // Starts from another tool, so the hand's label has to replace the torch's.
        p.ChooseTool(k => k.MenuIgniter);
        var ball = p.Map.Placed.First(o => o.IsAlive() && o.Get<Emberlane.Content.Items.PropItemTag>()?.Item?.chineseItemName == "皮球");
        p.WalkTowards(ball.Transform.Position + new System.Numerics.Vector3(-1.6f, 0, -0.6f), 0.4f);
        p.ChooseTool(k => k.MenuHand);
        Assert.Equal("拿起", label.Text);

        p.AimAt(ball.Transform.Position);
        // Press and release fall in separate steps, so the game sees a click, which picks the ball
        // up.
        p.Input.Press(MouseButton.Left); p.Step();
        p.Input.Release(MouseButton.Left); p.Step();
        Assert.True(p.Kit.Hand!.IsHoldingObject);
        Assert.Equal("扔出", label.Text);

        // With the ball in hand, holding the button for 0.4 s throws it.
        p.HoldLeft(0.4f);
        Assert.False(p.Kit.Hand.IsHoldingObject);
        Assert.Equal("拿起", label.Text);
        Assert.Empty(p.Errors);
    }
}
