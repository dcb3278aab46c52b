using Emberlane.Engine;
using Emberlane.Input;

/// <summary>
/// Owns the player's tools and decides which one is in hand: one slot tool at a time (hand,
/// physics, igniter, fuse connector), the spawn tool when the inventory asks for it, the flashlight
/// beside whichever is out. Tools that carry things switch the looked-at outline off through it.
/// </summary>
public class ToolsManager : Component
{
    /// <summary>The slot selected when the scene starts: the fuse connector.</summary>
    internal const int StartSlot = 4;

    [Authored] internal ActionTool? _actionTool;
    public ActionTool? ActionTool { get => _actionTool; set => _actionTool = value; }
    [Authored] internal SpawnTool? _spawnerTool;
    public SpawnTool? SpawnerTool { get => _spawnerTool; set => _spawnerTool = value; }
    [Authored] internal FlashlightTool? _flashlightTool;
    public FlashlightTool? FlashlightTool { get => _flashlightTool; set => _flashlightTool = value; }
    /// <summary>Slot 1 hand, 2 physics, 3 igniter, 4 fuse connector: the tool menu's mapping needs this order.</summary>
    [Authored] internal BaseTool?[] _toolItems = [];
    public BaseTool?[] ToolItems { get => _toolItems; set => _toolItems = value; }

    internal BaseTool? _currentSelectedTool;

    Action<ToolMenuItemSelectedMessengerEvent>? _onToolMenuItemSelected;
    Action<ActivateSpawnToolEvent>? _onActivateSpawnTool;
    Action? _onFlashlightToggled;
    Action<InputContext>? _onInputContextChanged;
    InputManager? _subscribedInput;
    bool _listening;

    public BaseTool? CurrentSelectedTool => _currentSelectedTool;

    protected override void OnStart()
    {
        SelectToolItemByIndex(StartSlot);

        _onToolMenuItemSelected = OnToolMenuItemSelected;
        _onActivateSpawnTool = ActivateSpawnTool;
        Broadcaster.AddListener(MessengerEventIds.ToolMenuItemSelected, _onToolMenuItemSelected);
        Broadcaster.AddListener(MessengerEventIds.ActivateSpawnTool, _onActivateSpawnTool);
        _listening = true;

        var input = InputManager.Instance;
        if (input.IsAlive())
        {
            _onFlashlightToggled = ToggleFlashlight;
            _onInputContextChanged = OnInputContextChanged;
            input!.OnFlashlightToggled.Add(_onFlashlightToggled);
            input.OnInputContextChanged.Add(_onInputContextChanged);
            _subscribedInput = input;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            Broadcaster.RemoveListener(MessengerEventIds.ToolMenuItemSelected, _onToolMenuItemSelected!);
            Broadcaster.RemoveListener(MessengerEventIds.ActivateSpawnTool, _onActivateSpawnTool!);
            _listening = false;
        }
        if (_subscribedInput.IsAlive())
        {
            _subscribedInput!.OnFlashlightToggled.Remove(_onFlashlightToggled!);
            _subscribedInput.OnInputContextChanged.Remove(_onInputContextChanged!);
        }
        _subscribedInput = null;
    }

    /// <summary>Bring out the tool in a 1-based slot; a slot past the last one is ignored.</summary>
    public void SelectToolItemByIndex(int itemSlotIndex)
    {
        if (itemSlotIndex > _toolItems.Length || itemSlotIndex < 1) return;
        DisableAllToolItems();
        var tool = _toolItems[itemSlotIndex - 1];
        _currentSelectedTool = tool;
        if (tool.IsAlive()) tool!.SceneObject.SetActive(true);
    }

    public void DisableAllToolItems()
    {
        for (int i = 0; i < _toolItems.Length; i++)
        {
            var tool = _toolItems[i];
            if (tool.IsAlive()) tool!.SceneObject.SetActive(false);
        }
        if (_spawnerTool.IsAlive()) _spawnerTool!.SceneObject.SetActive(false);
    }

    public void OnToolMenuItemSelected(ToolMenuItemSelectedMessengerEvent args)
    {
        if (args is null) return;
        switch (args.Type)
        {
            case ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.None: DisableAllToolItems(); break;
            case ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.HandTool: SelectToolItemByIndex(1); break;
            case ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.IgnitorTool: SelectToolItemByIndex(3); break;
            case ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.PhysicsTool: SelectToolItemByIndex(2); break;
            case ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.FuseConnectionTool: SelectToolItemByIndex(4); break;
        }
    }

    public void ActivateSpawnTool(ActivateSpawnToolEvent eventArgs)
    {
        DisableAllToolItems();
        if (_spawnerTool.IsAlive() && eventArgs?.Item is { } item) _spawnerTool!.Show(item);
        Log.Info("激活生成工具", this);
        var mobile = MobileInputManager.Instance;
        if (mobile.IsAlive()) mobile!.ShowUI_SpawnTool();
    }

    /// <summary>The flashlight works only while playing; in menus its hints go and it lets go of the light button.</summary>
    public void OnInputContextChanged(InputContext context)
    {
        if (_flashlightTool.IsAlive()) _flashlightTool!.Enabled = context == InputContext.GamePlay;
    }

    /// <summary>Flip the light, only while the flashlight tool is switched on (that is, in play).</summary>
    public void ToggleFlashlight()
    {
        if (_flashlightTool.IsAlive() && _flashlightTool!.IsActiveAndEnabled) _flashlightTool.Toggle();
    }

    public void EnableActionTool()
    {
        if (_actionTool.IsAlive()) _actionTool!.Enable();
    }

    public void DisableActionTool()
    {
        if (_actionTool.IsAlive()) _actionTool!.Disable();
    }
}
