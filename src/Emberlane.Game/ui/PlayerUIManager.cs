using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;

/// <summary>
/// Conducts the in-game interface: opens and closes the inventory and the tool menu with the input
/// context that goes with each, follows the in-game menu's game events, hides and shows the HUD,
/// and shows the two help lines while the player is free to play.
/// </summary>
public partial class PlayerUIManager : Component
{
    public const string MissingPlayerMessage = "Unable to find Player something is wrong";
    public const string MissingLabelMessage = "InteractableInfoLabel cannot be null";

    [Authored] internal UIText? _interactableInfoLabel;
    public UIText? InteractableInfoLabel { get => _interactableInfoLabel; set => _interactableInfoLabel = value; }
    [Authored] internal UIView? _interactableInfoView;
    public UIView? InteractableInfoView { get => _interactableInfoView; set => _interactableInfoView = value; }
    [Authored] internal UICanvas[]? _hudCanvases;
    public UICanvas[]? HudCanvases { get => _hudCanvases; set => _hudCanvases = value; }
    public TooltipMetadata? ToolMenuToggleToolTip;
    public TooltipMetadata? InventoryToggleToolTip;
    internal Player? _player;
    internal bool _isHudShown = true;

    Action? _handleToggleInventory, _onHideIngameMenu, _onShowIngameMenu, _toggleHud, _toggleInventory, _toggleToolsMenu;
    ViewManager? _views;
    InputManager? _inputSlots;

    /// <summary>Give the manager its scene parts (scenes built in code).</summary>
    public void Setup(UIText? interactableInfoLabel, UIView? interactableInfoView, UICanvas[]? hudCanvases)
    {
        _interactableInfoLabel = interactableInfoLabel;
        _interactableInfoView = interactableInfoView;
        _hudCanvases = hudCanvases;
    }

    public bool IsHudShown => _isHudShown;
    public Player? FoundPlayer => _player;

    protected override void OnCreate()
    {
        _player = GameLoopOrNull?.Scenes.FindFirst<Player>();
        if (_player is null) Log.Error(MissingPlayerMessage, this);
        if (_interactableInfoLabel is null) Log.Error(MissingLabelMessage, this);
        else if (_interactableInfoLabel.IsAlive) _interactableInfoLabel.SceneObject.SetActive(false);
        if (_interactableInfoView.IsAlive()) _interactableInfoView!.Hide(animate: false);
    }

    protected override void OnEnable()
    {
        _handleToggleInventory ??= HandleToggleInventory;
        Broadcaster.AddListener(MessengerEventIds.ToggleInventory, _handleToggleInventory);
    }

    protected override void OnDisable()
    {
        if (_handleToggleInventory is not null) Broadcaster.RemoveListener(MessengerEventIds.ToggleInventory, _handleToggleInventory);
    }

    protected override void OnStart()
    {
        _views = GameLoopOrNull?.Service<ViewManager>();
        _onHideIngameMenu = () => InputManager.Instance?.SetContext(InputContext.GamePlay);
        _onShowIngameMenu = () => InputManager.Instance?.SetContext(InputContext.GameMenu);
        _views?.Listen(EventIds.HideIngameMenu, _onHideIngameMenu);
        _views?.Listen(EventIds.ShowIngameMenu, _onShowIngameMenu);

        var input = InputManager.Instance;
        if (input is not null)
        {
            _inputSlots = input;
            input.OnHideUITriggered.Add(_toggleHud = ToggleHud);
            input.OnInventoryButtonTriggered.Add(_toggleInventory = ToggleInventory);
            input.OnToolMenuButtonStateChanged.Add(_toggleToolsMenu = ToggleToolsMenu);
        }

        ToolMenuToggleToolTip?.Show();
        InventoryToggleToolTip?.Show();
    }

    protected override void OnDestroy()
    {
        if (_views is not null)
        {
            if (_onHideIngameMenu is not null) _views.Unlisten(EventIds.HideIngameMenu, _onHideIngameMenu);
            if (_onShowIngameMenu is not null) _views.Unlisten(EventIds.ShowIngameMenu, _onShowIngameMenu);
        }
        // the input hub may outlive this interface: leave nothing of ours in its slots
        if (_inputSlots.IsAlive())
        {
            if (_toggleHud is not null) _inputSlots!.OnHideUITriggered.Remove(_toggleHud);
            if (_toggleInventory is not null) _inputSlots!.OnInventoryButtonTriggered.Remove(_toggleInventory);
            if (_toggleToolsMenu is not null) _inputSlots!.OnToolMenuButtonStateChanged.Remove(_toggleToolsMenu);
        }
        _inputSlots = null;
    }

    /// <summary>The listener of "ToggleInventory".</summary>
    public void HandleToggleInventory() => ToggleInventory();

    /// <summary>Close the inventory if it is open, else open it (from any context).</summary>
    public void ToggleInventory()
    {
        var input = InputManager.Instance;
        if (CurrentContext(input) == InputContext.GameInventory)
        {
            input?.SetContext(InputContext.GamePlay);
            InventoryUI.Instance?.Hide();
            ShowHelpLines();
        }
        else
        {
            input?.SetContext(InputContext.GameInventory);
            InventoryUI.Instance?.Show();
            HideHelpLines();
        }
    }

    /// <summary>Open the tool menu from play; any other context goes back to play with it closed.</summary>
    public void ToggleToolsMenu()
    {
        var input = InputManager.Instance;
        var views = GameLoopOrNull?.Service<ViewManager>();
        if (CurrentContext(input) == InputContext.GamePlay)
        {
            input?.SetContext(InputContext.GameToolMenu);
            views?.Send(EventIds.ShowToolMenu);
            HideHelpLines();
        }
        else
        {
            input?.SetContext(InputContext.GamePlay);
            views?.Send(EventIds.HideToolMenu);
            ShowHelpLines();
        }
    }

    /// <summary>Show the name of the looked-at object, or hide the label and its frame when there is none.</summary>
    public void UpdateInteractableInfoUI(MessengerEventObjectInfo eventArgs)
    {
        var info = eventArgs?.ObjectInfo;
        if (_interactableInfoLabel.IsAlive())
        {
            if (info is null) _interactableInfoLabel!.SceneObject.SetActive(false);
            else
            {
                _interactableInfoLabel!.SceneObject.SetActive(true);
                _interactableInfoLabel.Text = info.Name;
            }
        }
        if (!_interactableInfoView.IsAlive()) return;
        if (info is not null) _interactableInfoView!.Show();
        else _interactableInfoView!.Hide();
    }

    void ToggleHud()
    {
        if (_hudCanvases is null) return;
        _isHudShown = !_isHudShown;
        foreach (var canvas in _hudCanvases)
            if (canvas.IsAlive()) canvas.SceneObject.SetActive(_isHudShown);
    }

    // Without an input hub in the scene the open panel itself says where the player is.
    static InputContext CurrentContext(InputManager? input) =>
        input is not null ? input.CurrentContext
        : InventoryUI.Instance is { IsShown: true } ? InputContext.GameInventory
        : InputContext.GamePlay;

    void ShowHelpLines()
    {
        ToolMenuToggleToolTip?.Show();
        InventoryToggleToolTip?.Show();
    }

    void HideHelpLines()
    {
        ToolMenuToggleToolTip?.Hide();
        InventoryToggleToolTip?.Hide();
    }
}
