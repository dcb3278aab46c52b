/*
 * Drives a running PlayerUIManager by key presses, broadcasts, view events and direct calls, and
 * checks the input context, inventory panel, HUD canvases, help lines and looked-at label that
 * result. PlayerUIRig builds the whole interface in its own TestWorld and runs one step, so a test
 * begins with play already under way. Press, Release and Tap script a key and then step the world,
 * whereas the effects of broadcasts, view events and direct calls are asserted without a step in
 * between. The rig subscribes to static tooltip events, so a test must dispose it, which the using
 * declarations do.
 */
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.UI;

/// <summary>
/// A map's interface as the player drives it with the keyboard: an input hub, the player, the
/// inventory panel, two HUD canvases, the looked-at label in its view, two help lines and the
/// player UI. Records the help lines' show/hide and the tool menu's game events.
/// </summary>
internal sealed class PlayerUIRig : IDisposable
{
    public readonly TestWorld World = new();
    public readonly ScriptedInput Script;
    public readonly InputManager Hub;
    public readonly InventoryUI Inventory;
    public readonly UICanvas[] Hud;
    public readonly UIText Label;
    public readonly UIView InfoView;
    /// <summary>
    /// The rig keeps its own reference to both help lines because the recorded states are looked up
    /// by the TooltipMetadata object, not by its text.
    /// </summary>
    public readonly TooltipMetadata ToolMenuTip = new() { Description = "按住 Q 打开工具菜单" };
    public readonly TooltipMetadata InventoryTip = new() { Description = "按 Tab 打开物品" };
    public readonly PlayerUIManager UI;
    public readonly List<string> Events = new();
    /// <summary>
    /// Last notification per help line: true for shown, false for hidden. A line with no entry has
    /// had no notification at all, which State reports as "never".
    /// </summary>
    readonly Dictionary<TooltipMetadata, bool> _tips = new();

    /// <summary>
    /// Passing false for player or label leaves that one piece out, so a test can see how the UI
    /// copes without it. Everything else is built the same way.
    /// </summary>
    public PlayerUIRig(bool player = true, bool label = true)
    {
        Script = World.Loop.Service<InputService>().Script!;
        // The recorders and view listeners are attached before the UI exists, so notifications
        // sent while it starts up are captured too. The help lines' first "shown" state depends on
        // this order.
        TooltipMetadata.OnTooltipShown += TipShown;
        TooltipMetadata.OnTooltipHidden += TipHidden;
        var views = World.Loop.Service<ViewManager>();
        views.Listen(PlayerUIManager.EventIds.ShowToolMenu, () => Events.Add("ShowToolMenu"));
        views.Listen(PlayerUIManager.EventIds.HideToolMenu, () => Events.Add("HideToolMenu"));

        if (player) World.Make<Player>("Player");
        Hub = World.Make<InputManager>("InputManager");
        var panel = UIBuild.Canvas("Inventory", 20);
        Inventory = panel.SceneObject.Add<InventoryUI>();
        // The panel is closed before the first step, so the first press of the inventory key is an
        // opening one.
        Inventory.Hide();
        Hud = new[] { UIBuild.Canvas("HUD"), UIBuild.Canvas("Controls") };
        InfoView = UIBuild.Element(Hud[0].Transform, "InfoView").SceneObject.Add<UIView>();
        Label = UIBuild.Text(InfoView.Transform, "InfoLabel", "");

        var holder = World.Object("PlayerUI");
        // The object stays inactive while the component receives its label, view, canvases and
        // help lines. Activating it before Setup would let it start with those references still
        // missing.
        holder.SetActive(false);
        UI = holder.Add<PlayerUIManager>();
        UI.Setup(label ? Label : null, InfoView, Hud);
        UI.ToolMenuToggleToolTip = ToolMenuTip;
        UI.InventoryToggleToolTip = InventoryTip;
        holder.SetActive(true);
        // One step lets the new components start and the opening state settle. Tests assert on
        // that state directly after construction.
        World.Step(1);
    }

    void TipShown(TooltipMetadata t) => _tips[t] = true;
    void TipHidden(TooltipMetadata t) => _tips[t] = false;

    /// <summary>"shown", "hidden" or "never" for each of the two help lines.</summary>
    public (string toolMenu, string inventory) Tips => (State(ToolMenuTip), State(InventoryTip));
    /// <summary>
    /// Separates "hidden" from "never", so a test expecting "hidden" fails if the hide notification
    /// was not raised at all.
    /// </summary>
    string State(TooltipMetadata t) => _tips.TryGetValue(t, out var on) ? (on ? "shown" : "hidden") : "never";

    /// <summary>
    /// Takes two world steps, one with the key down and one with it up, so two taps in a row count
    /// as two separate presses.
    /// </summary>
    public void Tap(Key key) { Press(key); Release(key); }
    /// <summary>
    /// Leaves the key down after the step. Tests of held keys call this alone and call Release
    /// later.
    /// </summary>
    public void Press(Key key) { Script.Press(key); World.Step(1); }
    public void Release(Key key) { Script.Release(key); World.Step(1); }

    public void Dispose()
    {
        // The handlers come off the static events before the world is disposed, so nothing raised
        // during its teardown reaches this rig, and a later rig does not share the events with it.
        TooltipMetadata.OnTooltipShown -= TipShown;
        TooltipMetadata.OnTooltipHidden -= TipHidden;
        World.Dispose();
    }
}

public class PlayerUITests
{
    [Fact]
    public void At_start_the_player_plays_with_both_help_lines_shown_and_the_looked_at_label_hidden()
    {
        using var r = new PlayerUIRig();
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
        Assert.Equal(("shown", "shown"), r.Tips);
        Assert.False(r.Label.SceneObject.ActiveSelf);
        Assert.False(r.InfoView.IsVisible);
        Assert.False(r.Inventory.IsShown);
        Assert.NotNull(r.UI.FoundPlayer);
        Assert.Empty(r.World.Errors);
    }

    [Theory]
    [InlineData(false, true, PlayerUIManager.MissingPlayerMessage)]
    [InlineData(true, false, PlayerUIManager.MissingLabelMessage)]
    public void A_missing_player_or_label_is_reported_once_and_the_rest_still_works(bool player, bool label, string message)
    {
        using var r = new PlayerUIRig(player, label);
        // Together with the step in the constructor this makes four steps, so an error repeated on
        // each step would appear more than once in the list below.
        r.World.Step(3);
        Assert.Equal(new[] { message }, r.World.Errors);
        // Single also fails on a second error entry. The context check ties the message to the UI
        // component that logged it.
        Assert.Same(r.UI, r.World.Logs.Entries.Single(e => e.Level == LogLevel.Error).Context);
        r.Tap(Key.Tab);
        Assert.True(r.Inventory.IsShown);
        // There is no assertion after this call: the test passes if it returns without throwing,
        // including in the case where the label is null.
        r.UI.UpdateInteractableInfoUI(new MessengerEventObjectInfo(null));
    }

    [Fact]
    public void The_inventory_key_opens_the_panel_for_the_inventory_context_and_a_second_press_returns_to_play()
    {
        using var r = new PlayerUIRig();
        r.Tap(Key.Tab);
        Assert.Equal(InputContext.GameInventory, r.Hub.CurrentContext);
        Assert.True(r.Inventory.IsShown);
        Assert.Equal(("hidden", "hidden"), r.Tips);
        // only walking and the inventory key stay live while the panel is open
        Assert.True(r.Hub.Controls!.Player.Inventory.Enabled);
        Assert.False(r.Hub.Controls.Player.Look.Enabled);

        r.Tap(Key.Tab);
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
        Assert.False(r.Inventory.IsShown);
        Assert.Equal(("shown", "shown"), r.Tips);
        // The inventory route hides and shows the help lines without sending either tool menu
        // event.
        Assert.Empty(r.Events);
    }

    [Fact]
    public void Holding_the_tool_menu_key_opens_the_menu_and_letting_go_closes_it()
    {
        using var r = new PlayerUIRig();
        var menu = UIBuild.Element(r.Hud[0].Transform, "ToolMenu").SceneObject.Add<UIView>();
        // The view is tied to the events by id alone, so its visibility below shows that the
        // events reach a real listener and not just the rig's recorder.
        menu.ShowOnEvents.Add(PlayerUIManager.EventIds.ShowToolMenu);
        menu.HideOnEvents.Add(PlayerUIManager.EventIds.HideToolMenu);
        // Hidden without animation so that the menu is already invisible before the key goes down.
        menu.Hide(animate: false);

        r.Press(Key.Q);
        Assert.Equal(InputContext.GameToolMenu, r.Hub.CurrentContext);
        Assert.Equal(new[] { "ShowToolMenu" }, r.Events);
        Assert.True(menu.IsVisible);
        Assert.Equal(("hidden", "hidden"), r.Tips);
        // Five steps with the key still down must neither close the menu nor send the event again;
        // the exact event list after the release confirms the second part.
        r.World.Step(5);
        Assert.Equal(InputContext.GameToolMenu, r.Hub.CurrentContext);

        r.Release(Key.Q);
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
        Assert.Equal(new[] { "ShowToolMenu", "HideToolMenu" }, r.Events);
        Assert.False(menu.IsVisible);
        Assert.Equal(("shown", "shown"), r.Tips);
    }

    [Fact]
    public void The_toggle_inventory_event_while_the_tool_menu_is_open_opens_the_inventory_without_closing_the_menu_by_event()
    {
        using var r = new PlayerUIRig();
        r.Press(Key.Q);
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        Assert.Equal(InputContext.GameInventory, r.Hub.CurrentContext);
        Assert.True(r.Inventory.IsShown);
        // The context has left the tool menu, yet the list still holds only the show event: this
        // route sends no HideToolMenu.
        Assert.Equal(new[] { "ShowToolMenu" }, r.Events);
        Assert.Equal(("hidden", "hidden"), r.Tips);

        // the tool menu key is dead in the inventory: letting go changes nothing
        r.Release(Key.Q);
        Assert.Equal(InputContext.GameInventory, r.Hub.CurrentContext);
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        // Closing the inventory leads to play, not back to the tool menu from which it was opened.
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
        Assert.False(r.Inventory.IsShown);
    }

    /// <summary>
    /// The HUD starts shown, so an odd number of presses leaves it hidden and an even number shown:
    /// 1 gives false, 2 gives true, 3 gives false.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Each_hide_hud_press_flips_every_hud_canvas(int presses, bool shownAfter)
    {
        using var r = new PlayerUIRig();
        for (int i = 0; i < presses; i++) r.Tap(Key.Backspace);
        Assert.Equal(shownAfter, r.UI.IsHudShown);
        // IsHudShown and the real active state of both canvases must agree, so the flag cannot
        // drift from what is on screen.
        Assert.All(r.Hud, c => Assert.Equal(shownAfter, c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_in_game_menu_events_switch_to_the_menu_context_and_back_to_play()
    {
        using var r = new PlayerUIRig();
        var views = r.World.Loop.Service<ViewManager>();
        views.Send(PlayerUIManager.EventIds.ShowIngameMenu);
        Assert.Equal(InputContext.GameMenu, r.Hub.CurrentContext);
        Assert.False(r.Hub.Controls!.UI.Back.Enabled);
        r.Tap(Key.Tab);                   // dead in the menu
        Assert.False(r.Inventory.IsShown);
        views.Send(PlayerUIManager.EventIds.HideIngameMenu);
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
    }

    [Fact]
    public void A_removed_player_ui_leaves_no_listener_behind()
    {
        using var r = new PlayerUIRig();
        var views = r.World.Loop.Service<ViewManager>();
        SceneObject.Destroy(r.UI.SceneObject);
        r.World.Step(1);

        // The rig itself listens to the two tool menu ids, so the counts are taken on ids it does
        // not use. Zero therefore means the UI has removed its own listeners.
        Assert.Equal(0, views.ListenerCount(PlayerUIManager.EventIds.ShowIngameMenu));
        Assert.Equal(0, views.ListenerCount(PlayerUIManager.EventIds.HideIngameMenu));
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.ToggleInventory));
        r.Tap(Key.Tab);
        r.Tap(Key.Backspace);
        Assert.False(r.Inventory.IsShown);
        // Backspace no longer flips the canvases, and removing the UI has left them active.
        Assert.All(r.Hud, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Equal(InputContext.GamePlay, r.Hub.CurrentContext);
        Assert.Empty(r.World.Errors);
    }

    [Fact]
    public void A_disabled_player_ui_ignores_the_toggle_inventory_event()
    {
        using var r = new PlayerUIRig();
        r.UI.Enabled = false;
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        Assert.False(r.Inventory.IsShown);
        r.UI.Enabled = true;
        // The broadcast made while disabled is dropped, not kept for later. Had it been replayed
        // on enabling, this second toggle would have closed the panel again.
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
        Assert.True(r.Inventory.IsShown);
    }

    /// <summary>
    /// Smallest object with info that can be looked at: a fixed name and the scene object it
    /// belongs to.
    /// </summary>
    sealed class Named : IHaveObjectInfo
    {
        public required SceneObject SceneObject { get; init; }
        public string Name => "红色火箭";
    }

    [Fact]
    public void The_looked_at_label_names_the_object_and_hides_with_its_view_when_nothing_is_looked_at()
    {
        using var r = new PlayerUIRig();
        r.UI.UpdateInteractableInfoUI(new MessengerEventObjectInfo(new Named { SceneObject = r.World.Object("rocket") }));
        Assert.True(r.Label.SceneObject.ActiveSelf);
        Assert.Equal("红色火箭", r.Label.Text);
        Assert.True(r.InfoView.IsVisible);

        // A null info object stands for looking at nothing. Both the label's object and the view
        // around it must go, not just the text.
        r.UI.UpdateInteractableInfoUI(new MessengerEventObjectInfo(null));
        Assert.False(r.Label.SceneObject.ActiveSelf);
        Assert.False(r.InfoView.IsVisible);
    }
}
