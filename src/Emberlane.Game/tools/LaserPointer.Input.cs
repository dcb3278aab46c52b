/*
 * Copies the input hub's state into a plain FrameInput and ties the two on-screen distance actions
 * to the grab-distance steps while the pointer is enabled.
 */
using Emberlane.Input;

public partial class LaserPointer
{
    // Input sources are wired here so the carry itself stays testable with plain values.
    static FrameInput ReadFrameInput()
    {
        var hub = InputManager.Instance;
        // Without a hub the default frame reads as nothing pressed, so ApplyFrameInput ends any
        // turn and clears the wheel shift.
        if (hub is null) return default;
        return new FrameInput(hub.InteractActionPressed, hub.InteractActionTriggered, hub.InteractActionCanceled,
            hub.RotateSnapTriggered, hub.RotateSnapCanceled, hub.RotateAxisDelta, hub.Modifier);
    }

    Action? _increase, _decrease;

    void AddMobileHooks()
    {
        var mobile = MobileInputManager.Instance;
        if (mobile is null) return;
        // Made once and kept, so Remove is given the same delegates that Add received.
        _increase ??= IncreaseGrabDistance;
        _decrease ??= DecreaseGrabDistance;
        mobile.IncreaseDisAction.Add(_increase);
        mobile.DecreaseDisAcrion.Add(_decrease);
    }

    void RemoveMobileHooks()
    {
        var mobile = MobileInputManager.Instance;
        if (mobile is null || _increase is null || _decrease is null) return;
        mobile.IncreaseDisAction.Remove(_increase);
        mobile.DecreaseDisAcrion.Remove(_decrease);
    }
}
