/*
 * Copies the boolean of each lock-rotation broadcast into the rig's LockRotation, listening from
 * OnStart until OnDestroy.
 */
using Emberlane.Engine;
using Emberlane.Engine.Characters;

/// <summary>Holds the first-person view still while the player turns a held object.</summary>
public class PhysicsToolFPControllerBridge : Component
{
    [Authored] internal FirstPersonRig? _fpsController;
    public FirstPersonRig? FpsController { get => _fpsController; set => _fpsController = value; }

    Action<MessengerEventBool>? _handler;

    protected override void OnStart()
    {
        // Without a rig at this point nothing is registered, so one assigned later receives no
        // events.
        if (_fpsController is null) return;
        _handler ??= OnLockRotationRequest;
        Broadcaster.AddListener(MessengerEventIds.PlayerLockRotationRequest, _handler);
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) Broadcaster.RemoveListener(MessengerEventIds.PlayerLockRotationRequest, _handler);
    }

    public void OnLockRotationRequest(MessengerEventBool args)
    {
        // The rig can be destroyed while this listener is still registered, so it is checked at
        // each event.
        if (_fpsController.IsAlive()) _fpsController!.LockRotation = args.Value;
    }
}
