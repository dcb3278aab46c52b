using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Input;

/// <summary>Which set of controls the screen is laid out for.</summary>
public enum ControlScheme
{
    /// <summary>Mouse and keyboard (or a gamepad): a crosshair, a tool bar and a key-hint line, no on-screen stick.</summary>
    Desktop,
    /// <summary>A touch screen: the stick, the jump button and the big tool buttons.</summary>
    Touch,
}

/// <summary>
/// Follows the device the player last used: a finger touching the screen switches to the touch
/// layout, a key, a mouse button, a turn of the wheel or a clear mouse move switches back. Both
/// layouts drive the same actions; only what is shown differs. Runs right after the devices are
/// polled, so the layout changes in the frame of the touch or key.
/// </summary>
public sealed class ControlSchemeService : EngineService
{
    /// <summary>Pixels the free pointer must move in one frame to count as "the mouse is in use" (a resting hand jitters less).</summary>
    public const float MouseMoveThreshold = 3f;

    // a fresh loop starts on mouse and keyboard; the executable's --touch sets the touch layout on its loop
    ControlScheme _scheme = ControlScheme.Desktop;

    public override FramePhase Phases => FramePhase.Input;
    // after the devices are polled (-1000) and before the UI (100) hit-tests with the new layout
    public override int Order => -500;

    public ControlScheme Current => _scheme;

    /// <summary>Raised with the new scheme whenever it changes.</summary>
    public event Action<ControlScheme>? Changed;

    /// <summary>Switch outright (a command-line choice, tests).</summary>
    public void Set(ControlScheme scheme)
    {
        if (_scheme == scheme) return;
        _scheme = scheme;
        Log.Info(scheme == ControlScheme.Touch ? "Control scheme: touch" : "Control scheme: mouse and keyboard");
        var listeners = Changed;
        if (listeners is null) return;
        foreach (var l in Delegate.EnumerateInvocationList(listeners))
        {
            try { l(scheme); }
            catch (Exception e) { Log.Error($"Control scheme listener failed: {e}"); }
        }
    }

    protected override void Run(FramePhase phase, float dt)
    {
        if (Loop.ServiceIfPresent<InputService>() is not { } input) return;
        var seen = Seen(input);
        if (seen is { } s) Set(s);
    }

    /// <summary>What this frame's input says about the device in use, or null when it says nothing new.</summary>
    internal static ControlScheme? Seen(InputService input)
    {
        var fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Phase == FingerPhase.Began) return ControlScheme.Touch;
        // a finger on the screen also moves the pointer on some systems: while one is down the mouse says nothing
        if (fingers.Count > 0) return null;
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.WasKeyPressed((Key)k)) return ControlScheme.Desktop;
        for (int b = 0; b < 3; b++)
            if (input.WasMousePressed((MouseButton)b)) return ControlScheme.Desktop;
        if (input.Scroll != Vector2.Zero) return ControlScheme.Desktop;
        // a controller plays with the desktop layout: its buttons are printed in the key hints' places
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.WasPadPressed((PadButton)b)) return ControlScheme.Desktop;
        if (input.LeftStick.LengthSquared() > 0.25f || input.RightStick.LengthSquared() > 0.25f || input.RightTrigger > 0.5f || input.LeftTrigger > 0.5f)
            return ControlScheme.Desktop;
        if (input.MouseDelta.LengthSquared() >= MouseMoveThreshold * MouseMoveThreshold) return ControlScheme.Desktop;
        return null;
    }

}
