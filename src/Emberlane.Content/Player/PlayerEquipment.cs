using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Player;

/// <summary>
/// Everything <see cref="PlayerRig"/> hung on one player, kept on the player's body so tests, the
/// executable and later tools can reach each piece without searching the scene.
/// </summary>
public sealed class PlayerEquipment : Component
{
    [RuntimeState] public InputManager? Input;
    [RuntimeState] public InputFpControllerBridge? Bridge;
    [RuntimeState] public MobileInputManager? Mobile;
    [RuntimeState] public global::Player? Marker;
    [RuntimeState] public ToolsManager? Tools;
    [RuntimeState] public ActionTool? Action;
    [RuntimeState] public LookingAtGameObject? Tracker;
    [RuntimeState] public ObjectHighlighter? Highlighter;
    [RuntimeState] public HandTool? Hand;
    [RuntimeState] public PhysicsTool? Physics;
    [RuntimeState] public IgniteTool? Igniter;
    [RuntimeState] public TorchTool? Torch;
    [RuntimeState] public FuseConnectorTool? Connector;
    [RuntimeState] public SpawnTool? Spawn;
    [RuntimeState] public LaserPointer? Pointer;
    [RuntimeState] public FlashlightTool? Flashlight;
    [RuntimeState] public ZoomTool? Zoom;
    [RuntimeState] public ToolsBobbing? Bobbing;
    [RuntimeState] public PlayerUIManager? UI;
    [RuntimeState] public ToolMenuManager? ToolMenu;
    [RuntimeState] public InventoryUI? Inventory;
    [RuntimeState] public TaskUI? TaskPanel;
    [RuntimeState] public TaskManager? Tasks;
    [RuntimeState] public TooltipUIManager? TipsPanel;
    [RuntimeState] public UICanvas? Hud;
    [RuntimeState] public OnScreenJoystick? Joystick;
    /// <summary>The watch view and its "观赏" button.</summary>
    [RuntimeState] public WatchView? Watch;
    [RuntimeState] public UIButton? WatchButton;
    [RuntimeState] public Screens.DesktopToolBar? ToolBar;
    [RuntimeState] public Screens.KeyHintBar? KeyHints;
    [RuntimeState] public Screens.HoldToLightRing? LightingRing;
    [RuntimeState] public UndoHistory? Undo;
    [RuntimeState] public UIButton? UndoButton;
    [RuntimeState] public ControlSchemeLayout? Layout;

    /// <summary>The on-screen buttons of the control layer, by what they do.</summary>
    [RuntimeState] public UIButton? MainButton, RightButton, FixButton, FuseTypeButton, LightButton, ZoomButton,
        TaskButton, TipsButton, FartherButton, NearerButton, ResetButton, JumpButton, ToolMenuButton, InventoryButton;

    /// <summary>The tool menu's buttons: none, hand, physics, igniter, fuse connector, inventory.</summary>
    [RuntimeState] public UIButton? MenuNone, MenuHand, MenuPhysics, MenuIgniter, MenuConnector, MenuInventory;
}
