/*
 * Connects the beam tool to its manager and to the on-screen controls. FindToolsManager runs at
 * creation, while OnEnable and OnDisable add and remove the hooks, so the controls reach the tool
 * only while it is enabled.
 */
using Emberlane.Engine;
using Emberlane.Input;

public partial class PhysicsTool
{
    // The tools manager and the control layer's hooks are wired here.
    [Authored] internal ToolsManager? _toolsManager;
    public ToolsManager? ToolsManager { get => _toolsManager; set => _toolsManager = value; }

    void FindToolsManager()
    {
        _toolsManager = FindInParents<ToolsManager>();
        if (_toolsManager is null) Log.Error(NoToolsManagerError, this);
    }

    /// <summary>
    /// Gives null unless both the manager and its action tool are alive, so callers need only a
    /// null-conditional call.
    /// </summary>
    ActionTool? ActionToolOfManager() => _toolsManager.IsAlive() && _toolsManager!._actionTool.IsAlive() ? _toolsManager._actionTool : null;

    Action? _onUp, _onDown, _onFix, _onIncrease, _onDecrease, _onReset;

    void AddMobileHooks()
    {
        var mobile = MobileInputManager.Instance;
        if (mobile is null) return;
        // The delegates are made once and kept, so Remove is handed the very objects that Add
        // received.
        _onUp ??= UpLeftThing;
        _onDown ??= DownLeftThing;
        _onFix ??= SecendPressed;
        _onIncrease ??= IncreaseGrabDistance;
        _onDecrease ??= DecreaseGrabDistance;
        _onReset ??= ReleaseObject;
        mobile.UpLeftAction.Add(_onUp);
        mobile.DownLeftAction.Add(_onDown);
        mobile.fixedfireworksAction.Add(_onFix);
        mobile.IncreaseDisAction.Add(_onIncrease);
        mobile.DecreaseDisAcrion.Add(_onDecrease);
        mobile.resetRotationAction.Add(_onReset);
    }

    void RemoveMobileHooks()
    {
        var mobile = MobileInputManager.Instance;
        // The six delegates are created together, so a null _onUp means that none of them was ever
        // added.
        if (mobile is null || _onUp is null) return;
        mobile.UpLeftAction.Remove(_onUp);
        mobile.DownLeftAction.Remove(_onDown!);
        mobile.fixedfireworksAction.Remove(_onFix!);
        mobile.IncreaseDisAction.Remove(_onIncrease!);
        mobile.DecreaseDisAcrion.Remove(_onDecrease!);
        mobile.resetRotationAction.Remove(_onReset!);
    }
}
