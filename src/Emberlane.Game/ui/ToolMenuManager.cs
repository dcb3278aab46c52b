/*
 * Links the tool menu's buttons to the rest of the game. On start it hooks the pointer signals of
 * each button found beneath it, so hovering fills or hides the tooltip view, and on destroy it
 * unhooks them. Each Select method first broadcasts the chosen tool, then asks the mobile input
 * manager, if there is one, for the matching layout.
 */
using Emberlane.Engine;
using Emberlane.Input;
using Type = ToolMenuItemSelectedMessengerEvent.ToolMenuItemType;

/// <summary>
/// The tool menu: its buttons choose a tool by broadcasting "ToolMenuItemSelected" and switch the
/// on-screen controls to that tool's layout; the button under the pointer is described in the
/// menu's tooltip.
/// </summary>
public class ToolMenuManager : Component
{
    [Authored] internal ToolMenuButtonTooltipView? _toolMenuButtonTooltipView;
    public ToolMenuButtonTooltipView? ToolMenuButtonTooltipView { get => _toolMenuButtonTooltipView; set => _toolMenuButtonTooltipView = value; }

    /// <summary>
    /// Keeps the exact delegates added in OnStart, because OnDestroy must hand the same instances
    /// to Remove; a freshly written lambda would not match them.
    /// </summary>
    readonly List<(ToolMenuButton Button, Action<ToolMenuButton> Enter, Action<ToolMenuButton> Exit)> _hooked = new();

    public ToolMenuButtonTooltipView? TooltipView { get => _toolMenuButtonTooltipView; set => _toolMenuButtonTooltipView = value; }

    protected override void OnEnable()
    {
        // Hides a tooltip still open from before the menu was disabled, so each opening starts
        // without one.
        if (_toolMenuButtonTooltipView.IsAlive()) _toolMenuButtonTooltipView!.Hide();
    }

    protected override void OnStart()
    {
        var found = new List<ToolMenuButton>();
        // The search runs once, so a button added under the menu later gets no tooltip handlers.
        SceneObject.FindAllInChildren(found);
        foreach (var button in found)
        {
            // The field is read when the pointer arrives, so a view assigned after start is used.
            Action<ToolMenuButton> enter = b => { if (_toolMenuButtonTooltipView.IsAlive()) _toolMenuButtonTooltipView!.Show(b); };
            Action<ToolMenuButton> exit = _ => { if (_toolMenuButtonTooltipView.IsAlive()) _toolMenuButtonTooltipView!.Hide(); };
            button.OnPointerEntered.Add(enter);
            button.OnPointerExited.Add(exit);
            _hooked.Add((button, enter, exit));
        }
        if (_toolMenuButtonTooltipView.IsAlive()) _toolMenuButtonTooltipView!.Hide();
    }

    protected override void OnDestroy()
    {
        foreach (var (button, enter, exit) in _hooked)
        {
            button.OnPointerEntered.Remove(enter);
            button.OnPointerExited.Remove(exit);
        }
        _hooked.Clear();
    }

    public void SelectNoneTool()
    {
        Select(Type.None);
        MobileInputManager.Instance?.ShowUI_NoTool();
    }

    public void SelectHandTool()
    {
        Select(Type.HandTool);
        MobileInputManager.Instance?.ShowUI_HandTool();
    }

    public void SelectIgnitorTool()
    {
        Select(Type.IgnitorTool);
        MobileInputManager.Instance?.ShowUI_IgniteTool();
    }

    public void SelectPhysicsTool()
    {
        Select(Type.PhysicsTool);
        MobileInputManager.Instance?.ShowUI_PhysicsTool();
    }

    public void SelectFuseConnectionTool()
    {
        Select(Type.FuseConnectionTool);
        MobileInputManager.Instance?.ShowUI_FuseConnectorTool();
    }

    /// <summary>The menu's inventory button.</summary>
    public void OnClick_Tool() => Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);

    /// <summary>
    /// Without a MobileInputManager, listeners still hear of the choice; only the layout switch is
    /// skipped.
    /// </summary>
    void Select(Type type) =>
        Broadcaster.Broadcast(MessengerEventIds.ToolMenuItemSelected, new ToolMenuItemSelectedMessengerEvent(type));
}
