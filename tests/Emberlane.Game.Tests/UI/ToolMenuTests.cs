/*
 * Checks the tool menu from both ends: what choosing a tool sends out, and what the tooltip does
 * as the pointer moves over the tool buttons. Selection tests call the manager's methods and
 * listen on the broadcaster, with MobileFixture supplying on-screen controls where the layout
 * matters and PlayerUIRig supplying the listener that opens the inventory. Tooltip tests build a
 * canvas through BuildMenu and either move a scripted mouse or call the pointer methods directly.
 * BuildMenu ends with one step, in which the buttons active at that time are hooked, so changes
 * made afterwards count as coming after the start.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Game.Tests.Input;
using Emberlane.TestKit;
using Type = ToolMenuItemSelectedMessengerEvent.ToolMenuItemType;

namespace Emberlane.Game.Tests.UI;

/// <summary>The tool menu: tool selection with the on-screen layouts, its inventory button and the tooltip of the button under the pointer.</summary>
public class ToolMenuTests
{
    /// <summary>
    /// Attribute arguments must be constants and cannot carry delegates, so the theories pass a
    /// string key and look the call up here. A key used in InlineData must exist in this table or
    /// the lookup throws.
    /// </summary>
    static readonly Dictionary<string, Action<ToolMenuManager>> Selections = new()
    {
        ["none"] = m => m.SelectNoneTool(),
        ["hand"] = m => m.SelectHandTool(),
        ["ignite"] = m => m.SelectIgnitorTool(),
        ["physics"] = m => m.SelectPhysicsTool(),
        ["fuse"] = m => m.SelectFuseConnectionTool(),
    };

    /// <summary>
    /// A null label means that the main button is expected to be inactive; any other value is the
    /// text it must show.
    /// </summary>
    [Theory]
    [InlineData("none", Type.None, null)]          // nothing in hand: no main button at all
    [InlineData("hand", Type.HandTool, "拿起")]
    [InlineData("ignite", Type.IgnitorTool, "点火")]
    [InlineData("physics", Type.PhysicsTool, "拖动")]
    [InlineData("fuse", Type.FuseConnectionTool, "连接")]
    public void Selecting_a_tool_broadcasts_its_type_and_sets_the_on_screen_layout(string selection, Type type, string? mainLabel)
    {
        using var f = new MobileFixture();
        var menu = f.World.Make<ToolMenuManager>("ToolMenu");
        f.World.Step(1);
        // Starts from the ignite layout, so a selection has something to replace. Without it,
        // "none" could pass merely because the main button had not been shown yet.
        f.Manager.ShowUI_IgniteTool();
        var heard = new List<Type>();
        f.World.Broadcaster.AddListener<ToolMenuItemSelectedMessengerEvent>(MessengerEventIds.ToolMenuItemSelected, e => heard.Add(e.Type));

        Selections[selection](menu);

        // Comparing the whole list checks the type and also that exactly one event was sent.
        Assert.Equal(new[] { type }, heard);
        Assert.Equal(mainLabel is not null, f.Main.SceneObject.ActiveSelf);
        if (mainLabel is not null) Assert.Equal(mainLabel, MobileFixture.LabelOf(f.Main));
        // the physics layout shows the fix button too; the others do not bring it
        Assert.Equal(type == Type.PhysicsTool, f.Fix.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A bare TestWorld is used in place of MobileFixture, so the selection runs with no on-screen
    /// controls set up and must still send one event and log no error.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("ignite")]
    [InlineData("physics")]
    [InlineData("fuse")]
    public void Without_on_screen_controls_a_selection_still_broadcasts(string selection)
    {
        using var w = new TestWorld();
        var menu = w.Make<ToolMenuManager>("ToolMenu");
        w.Step(1);
        int heard = 0;
        w.Broadcaster.AddListener<ToolMenuItemSelectedMessengerEvent>(MessengerEventIds.ToolMenuItemSelected, _ => heard++);
        Selections[selection](menu);
        Assert.Equal(1, heard);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_menus_inventory_button_opens_the_inventory_through_the_toggle_event()
    {
        // The full player rig is needed because the button only sends the toggle event; the
        // PlayerUIManager in the rig is what opens and closes the panel.
        using var r = new PlayerUIRig();
        var menu = r.World.Make<ToolMenuManager>("ToolMenu");
        r.World.Step(1);
        menu.OnClick_Tool();
        Assert.True(r.Inventory.IsShown);
        Assert.Equal(Emberlane.Input.InputContext.GameInventory, r.Hub.CurrentContext);
        menu.OnClick_Tool();
        Assert.False(r.Inventory.IsShown);
    }

    /// <summary>A screen canvas with the menu, three tool buttons in a row (one of them under an inactive group) and the tooltip view.</summary>
    sealed class Menu
    {
        public required TestWorld World;
        public required ToolMenuManager Manager;
        public required ToolMenuButton[] Buttons;
        public required ToolMenuButtonTooltipView View;
        public required SceneObject Panel;
        public required UIText Name, Description;
    }

    /// <summary>
    /// With complete set to false the view gets null for its name label, while the label object
    /// itself is still built and returned in Name.
    /// </summary>
    static Menu BuildMenu(TestWorld w, bool complete = true)
    {
        w.Loop.Service<UIService>();
        var canvas = UIBuild.Canvas("ToolMenuCanvas");
        var root = UIBuild.Element(canvas.Transform, "ToolMenu");
        root.Stretch();
        var buttons = new ToolMenuButton[3];
        var hidden = UIBuild.Element(root.Transform, "Spare");
        hidden.Stretch();
        for (int i = 0; i < 3; i++)
        {
            var b = UIBuild.Button(i == 2 ? hidden.Transform : root.Transform, "Tool" + i, "T" + i);
            // The left edges fall at 100, 400 and 700 and each button is 200 wide and high from y
            // 800. Button 0 thus covers x 100 to 300 and button 1 covers 400 to 600, which the
            // mouse positions in the pointer test rely on.
            b.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(100 + i * 300, 800), new Vector2(200, 200), Vector2.Zero);
            buttons[i] = b.SceneObject.Add<ToolMenuButton>();
        }
        // Only the first button gets texts. The second keeps its defaults, which the pointer test
        // expects to see in the tooltip.
        buttons[0].ToolName = "点火器";
        buttons[0].ToolDescription = "按住开火键点燃引线";
        // The group goes inactive before the step below, so the third button is not active when
        // the manager starts.
        hidden.SceneObject.SetActive(false);

        var panel = UIBuild.Element(root.Transform, "TooltipPanel");
        // The panel spans y 100 to 400, well clear of the buttons at 800 to 1000, so showing it
        // does not cover the button under the pointer.
        panel.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(800, 300), Vector2.Zero);
        var name = UIBuild.Text(panel.Transform, "ToolName", "", 30);
        var desc = UIBuild.Text(panel.Transform, "ToolDescription", "", 30);
        var view = root.SceneObject.Add<ToolMenuButtonTooltipView>();
        view.Setup(panel.SceneObject, complete ? name : null, desc);
        var manager = root.SceneObject.Add<ToolMenuManager>();
        manager.TooltipView = view;
        w.Step(1);
        return new Menu { World = w, Manager = manager, Buttons = buttons, View = view, Panel = panel.SceneObject, Name = name, Description = desc };
    }

    [Fact]
    public void The_pointer_over_a_tool_button_shows_its_name_and_description_and_leaving_hides_them()
    {
        using var w = new TestWorld();
        var script = w.Loop.Service<Emberlane.Engine.Input.InputService>().Script!;
        var m = BuildMenu(w);
        Assert.False(m.Panel.ActiveSelf);
        // Both labels were built with size 30; the view is expected to have put its own size on
        // them during the first step.
        Assert.Equal(ToolMenuButtonTooltipView.LabelFontSize, m.Name.FontSize);
        Assert.Equal(ToolMenuButtonTooltipView.LabelFontSize, m.Description.FontSize);

        // The point (200, 900) is the middle of button 0. The step is needed for the UI to notice
        // that the mouse has moved.
        script.SetMousePosition(new Vector2(200, 900)); w.Step(1);
        Assert.True(m.Panel.ActiveSelf);
        Assert.Equal(("点火器", "按住开火键点燃引线"), (m.Name.Text, m.Description.Text));

        // Leaving button 0 and entering button 1 fall within the same step. The panel must end up
        // visible with the new texts, so the exit must not win over the enter.
        script.SetMousePosition(new Vector2(500, 900)); w.Step(1);   // straight onto the next button
        Assert.True(m.Panel.ActiveSelf);
        Assert.Equal(("Unnamed tool", "Unwritten description"), (m.Name.Text, m.Description.Text));

        // This point lies outside the buttons and the panel.
        script.SetMousePosition(new Vector2(1500, 300)); w.Step(1);
        Assert.False(m.Panel.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Only_buttons_active_at_start_are_hooked_and_the_tooltip_is_hidden_whenever_the_menu_is_enabled()
    {
        using var w = new TestWorld();
        var m = BuildMenu(w);
        // Activates the spare group after the start. The button is now active but was not hooked,
        // so its PointerEnter must not open the panel.
        m.Buttons[2].SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        m.Buttons[2].PointerEnter();
        Assert.False(m.Panel.ActiveSelf);

        m.Buttons[0].PointerEnter();
        Assert.True(m.Panel.ActiveSelf);
        // The tooltip is open at this point, so switching the manager off and on shows that a
        // leftover tooltip is closed.
        m.Manager.Enabled = false;
        m.Manager.Enabled = true;
        Assert.False(m.Panel.ActiveSelf);

        m.Buttons[1].PointerEnter();
        m.Buttons[1].PointerExit();
        Assert.False(m.Panel.ActiveSelf);
    }

    [Fact]
    public void A_tooltip_view_missing_a_part_reports_it_once_and_sizes_the_labels_it_has()
    {
        using var w = new TestWorld();
        var m = BuildMenu(w, complete: false);
        w.Step(3);
        // BuildMenu ran one step and three more followed, so a report made on each step would show
        // up as several entries.
        Assert.Equal(new[] { ToolMenuButtonTooltipView.MissingPartsMessage }, w.Errors);
        Assert.Same(m.View, w.Logs.Entries.Single(e => e.Level == Emberlane.Engine.LogLevel.Error).Context);
        Assert.Equal(ToolMenuButtonTooltipView.LabelFontSize, m.Description.FontSize);
        m.Buttons[0].PointerEnter();
        // The missing name label must not stop the description from being written.
        Assert.Equal("按住开火键点燃引线", m.Description.Text);
    }
}
