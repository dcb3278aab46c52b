using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>
/// The hand as a map has it: its looked-at tracker is the one on the action tool's object, so
/// putting the action tool away while carrying also stops the tracker the hand aims with.
/// </summary>
public sealed class HandToolReviewTests
{
    static HandSetup SharedTrackerHand(HeldToolsRig rig)
    {
        var set = new HandSetup(rig);
        var tracker = set.Action.Get<LookingAtGameObject>()!;
        tracker.Mask = LayerMask.Everything;
        set.Hand.SceneObject.SetActive(false);
        set.Hand.LookingAtGameObject = tracker;
        set.Hand.SceneObject.SetActive(true);
        return set;
    }

    [Theory]
    [InlineData("pushed out of reach")]
    [InlineData("removed")]
    public void A_crate_lost_from_the_hand_brings_the_outline_back_and_the_next_click_picks_up_again(string how)
    {
        using var rig = new HeldToolsRig();
        var set = SharedTrackerHand(rig);
        var first = set.Crate(3f, name: "First");
        rig.Step(2);
        set.Click();
        Assert.Same(first, set.Carrier.GrabbedBody);
        Assert.False(set.Action.SceneObject.ActiveSelf);

        if (how == "removed") SceneObject.Destroy(first.SceneObject);
        else first.Position = new Vector3(20f, 0f, 0f);
        rig.Step(2);
        Assert.False(set.Hand.IsHoldingObject);
        Assert.True(set.Action.SceneObject.ActiveSelf);

        var second = set.Crate(3.2f, name: "Second");
        rig.Step(2);
        set.Click();
        Assert.Same(second, set.Carrier.GrabbedBody);
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void Empty_hands_do_not_bring_out_an_action_tool_someone_else_put_away()
    {
        using var rig = new HeldToolsRig();
        var set = SharedTrackerHand(rig);
        rig.Step(2);
        set.Manager.DisableActionTool();
        rig.Step(3); // the carrier reports "dropped" every step while empty
        Assert.False(set.Action.SceneObject.ActiveSelf);
    }
}
