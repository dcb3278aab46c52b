/*
 * Checks which tool-dependent buttons are visible and what their labels say after start, after
 * each tool's ShowUI call and after ShowUI with chosen buttons. The fixture's first frame leaves
 * the fuse connector layout in place, so every test starts from that and not from a blank panel.
 * Visibility is read from each object's own active flag and labels from the button's second child.
 * Labels persist when a button is hidden, so the result of a run of tools depends on the earlier
 * ones too.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Game.Tests.Input;

/// <summary>Which buttons the layer shows and how it labels them, per tool.</summary>
public class MobileLayoutTests
{
    /// <summary>
    /// Reads the object's own flag, so a button inside the distance group can count as shown while
    /// the group is hidden; the tests check the group separately.
    /// </summary>
    static bool Shown(UIButton b) => b.SceneObject.ActiveSelf;

    [Fact]
    public void Before_the_first_frame_it_collects_the_tool_buttons_and_shows_the_fuse_connector_layout()
    {
        using var f = new MobileFixture();
        var m = f.Manager;
        // Collection starts at the sixth panel child, after the five fixed buttons, and takes the
        // distance group as one entry instead of its three buttons.
        Assert.Equal(new[] { "Main", "Fix", "Modifier", "Distance" }, m.buttons.Select(t => t.Name));
        // each collected name is written out, in panel order, after the layer's own start
        var infos = f.World.Infos.ToList();
        // IndexOf gives -1 when the name is absent, and Skip(-1) skips nothing, so the check below
        // must come before the slice is compared.
        int first = infos.IndexOf("Main");
        Assert.True(first >= 0);
        Assert.Equal(new[] { "Main", "Fix", "Modifier", "Distance" }, infos.Skip(first).Take(4));

        Assert.True(Shown(f.Main));
        Assert.True(Shown(f.Modifier));
        Assert.False(Shown(f.Fix));
        Assert.False(f.DistanceGroup.SceneObject.ActiveSelf);
        // the always-present buttons are never touched
        foreach (var b in new[] { f.Light, f.Zoom, f.Task, f.Tips, f.Right }) Assert.True(Shown(b));

        Assert.Equal("连接", MobileFixture.LabelOf(f.Main));
        Assert.Equal("更换引线", MobileFixture.LabelOf(f.Modifier));
        // The manager must hold the very label component on the button, not merely equal text, for
        // its later label changes to show on screen.
        Assert.Same(f.Main.Transform.GetChild(1).SceneObject.Get<UIText>(), m.interactableBtnText);
        Assert.Same(f.Fix.Transform.GetChild(1).SceneObject.Get<UIText>(), m.fixedfireworksButtonText);
        Assert.Same(f.Modifier.Transform.GetChild(1).SceneObject.Get<UIText>(), m.ModifierBtnText);
    }

    // tools selected in order; the last decides what is shown. "-" marks a label left as it was.
    [Theory]
    [InlineData("physics", true, true, false, true, "拖动", "固定", "更换引线")]
    [InlineData("spawn", true, true, false, true, "放置", "固定", "更换引线")]
    [InlineData("ignite", true, false, false, false, "点火", "-", "更换引线")]
    [InlineData("physics,ignite", true, false, false, false, "点火", "固定", "更换引线")]
    [InlineData("spawn,fuse", true, false, true, false, "连接", "固定", "更换引线")]
    [InlineData("physics,spawn", true, true, false, true, "放置", "固定", "更换引线")]
    public void Each_tool_shows_its_buttons_and_labels(string tools, bool main, bool fix, bool modifier, bool distance,
        string mainLabel, string fixLabel, string modifierLabel)
    {
        using var f = new MobileFixture();
        // Read after start and before any tool is chosen; a row with "-" compares against this
        // text.
        var before = MobileFixture.LabelOf(f.Fix);
        // All tools in a row act on one fixture, so labels carry over. In "physics,ignite" the Fix
        // button ends hidden yet keeps the label that physics gave it.
        foreach (var tool in tools.Split(','))
        {
            switch (tool)
            {
                case "physics": f.Manager.ShowUI_PhysicsTool(); break;
                case "spawn": f.Manager.ShowUI_SpawnTool(); break;
                case "ignite": f.Manager.ShowUI_IgniteTool(); break;
                case "fuse": f.Manager.ShowUI_FuseConnectorTool(); break;
            }
        }
        Assert.Equal(main, Shown(f.Main));
        Assert.Equal(fix, Shown(f.Fix));
        Assert.Equal(modifier, Shown(f.Modifier));
        Assert.Equal(distance, f.DistanceGroup.SceneObject.ActiveSelf);
        Assert.Equal(mainLabel, MobileFixture.LabelOf(f.Main));
        Assert.Equal(fixLabel == "-" ? before : fixLabel, MobileFixture.LabelOf(f.Fix));
        // Every row expects the same text, since the fuse connector layout wrote it at start and
        // the other tools leave it alone.
        Assert.Equal(modifierLabel, MobileFixture.LabelOf(f.Modifier));
    }

    [Theory]
    [InlineData("Main", "Fix", "Main,Fix")]
    [InlineData("Modifier", null, "Modifier")]
    [InlineData(null, "Fix", "Fix")]
    [InlineData(null, null, "")]
    [InlineData("Light", null, "")]   // a button that is not tool-dependent changes nothing and shows none of the set
    public void ShowUI_shows_exactly_the_given_tool_buttons(string? first, string? second, string shown)
    {
        using var f = new MobileFixture();
        f.Manager.ShowUI_PhysicsTool(); // everything on first, so hiding is seen
        UIButton? Pick(string? n) => n switch
        {
            "Main" => f.Main, "Fix" => f.Fix, "Modifier" => f.Modifier, "Light" => f.Light, _ => null,
        };
        // Pick turns a null name into a null button, so this also covers calls with one or both
        // arguments absent.
        f.Manager.ShowUI(Pick(first), Pick(second));
        // Names come out in panel order whatever the argument order, and with nothing active the
        // join gives an empty string, as the last two rows expect.
        var active = f.Manager.buttons.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Name);
        Assert.Equal(shown, string.Join(",", active));
        Assert.True(Shown(f.Light));
    }

    [Fact]
    public void Missing_buttons_and_panels_leave_the_layer_working()
    {
        // The references are cleared before the manager is added to the scene, so its start has to
        // cope with the gaps.
        using var f = new MobileFixture(fx =>
        {
            fx.Manager.fixedfireworksButton = null;
            fx.Manager.taskBtn = null;
            fx.Manager.distanceToolBtns = new DistanceToolBtns();
            // Destroyed at once and not at the end of a frame, so the panel is already gone when
            // the manager looks for it by name.
            SceneObject.DestroyImmediate(fx.TipsPanel.SceneObject);
        });
        f.Manager.ShowUI_PhysicsTool();
        // With no tips panel found, opening and closing must both pass without logging an error.
        f.Manager.OpenTips();
        f.Manager.CloseTips();
        f.World.Step();
        Assert.True(Shown(f.Main));
        Assert.False(Shown(f.Fix)); // no longer known to the layer, so it is one of the others
        Assert.Null(f.Manager.fixedfireworksButtonText);
        Assert.Null(f.Manager.tipsPanel);
        Assert.Empty(f.World.Errors);
    }
}
