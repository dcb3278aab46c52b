using Emberlane.Engine;
using Emberlane.Engine.Characters;

namespace Emberlane.Input;

/// <summary>
/// Joins the scene's first-person controller to the input hub: the controller walks, runs, jumps and
/// looks with the hub's actions, so what the current input context switches off (walking and looking
/// behind the menu, looking while the tool menu is held) stops the controller too; and its look
/// speeds follow the look-sensitivity setting.
/// </summary>
public sealed class InputFpControllerBridge : Component
{
    FirstPersonRig? _fpsController;
    float _baseMouseSensitivity, _baseTouchSensitivity, _basePadLookSpeed;
    bool _wired;

    public FirstPersonRig? FpsController => _fpsController;

    protected override void OnStart()
    {
        _fpsController = GameLoopOrNull?.Scenes.FindFirst<FirstPersonRig>();
        if (_fpsController is null) return;
        _baseMouseSensitivity = _fpsController.MouseSensitivity;
        _baseTouchSensitivity = _fpsController.TouchSensitivity;
        _basePadLookSpeed = _fpsController.PadLookSpeed;
        Wire();
    }

    void Wire()
    {
        var rig = _fpsController;
        if (rig is null || !rig.IsAlive || InputManager.Instance?.Controls is not { } controls) return;
        var p = controls.Player;
        rig.MoveAction = p.Movement;
        rig.LookAction = p.Look;
        rig.RunAction = p.Running;
        rig.JumpAction = p.Jump;
        rig.PadLookAction = p.PadLook;
        _wired = true;
    }

    protected override void OnUpdate()
    {
        var rig = _fpsController;
        if (rig is null || !rig.IsAlive) return;
        if (!_wired) Wire();
        if (InputManager.Instance is { } hub)
        {
            float s = hub.LookDeltaSensitivity;
            rig.MouseSensitivity = _baseMouseSensitivity * s;
            rig.TouchSensitivity = _baseTouchSensitivity * s;
            rig.PadLookSpeed = _basePadLookSpeed * s;
            rig.InvertMouseY = hub.InvertY;
        }
    }
}
