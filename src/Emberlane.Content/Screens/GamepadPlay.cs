using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// A controller in a map. The sticks, A, X, Y, B and the triggers' actions are bindings of the input
/// hub; this works the rest through the same on-screen buttons a mouse or a finger works: the right
/// trigger holds the big button and the left trigger the cancel button (as the mouse buttons do while
/// looking), the shoulders step through the tool bar, the direction pad presses "固定" and "更换引线",
/// Back undoes. Outside play the left stick steers the pointer and A clicks, so every panel works.
/// </summary>
public sealed class GamepadPlay : Component
{
    /// <summary>A trigger counts as pulled past this and as let go below <see cref="TriggerRelease"/>.</summary>
    public const float TriggerPress = 0.5f, TriggerRelease = 0.35f;

    public PlayerEquipment? Kit;

    bool _mainHeld, _cancelHeld;
    UIButton? _dpadDown, _dpadRight;

    protected override void OnUpdate()
    {
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        var hub = InputManager.Instance;
        if (input is null || Kit is null || !hub.IsAlive()) return;
        bool playing = hub!.CurrentContext == InputContext.GamePlay;
        input.PadMovesPointer = !playing;
        if (!input.PadConnected)
        {
            LetGo();
            return;
        }

        if (playing && UsedNow(input) && !input.PointerCaptured) input.CapturePointer();

        _mainHeld = Trigger(input.RightTrigger, _mainHeld, playing, Kit.MainButton);
        _cancelHeld = Trigger(input.LeftTrigger, _cancelHeld, playing, Kit.RightButton);
        Hold(input, PadButton.DpadDown, playing ? Kit.FixButton : null, ref _dpadDown);
        Hold(input, PadButton.DpadRight, playing ? Kit.FuseTypeButton : null, ref _dpadRight);
        if (!playing) return;
        if (input.WasPadPressed(PadButton.RightShoulder)) Kit.ToolBar?.Step(1);
        if (input.WasPadPressed(PadButton.LeftShoulder)) Kit.ToolBar?.Step(-1);
        if (input.WasPadPressed(PadButton.Back)) Kit.Undo?.Undo();
    }

    protected override void OnDisable() => LetGo();

    void LetGo()
    {
        if (_mainHeld) Kit?.MainButton?.ReleaseFromCode(click: true);
        if (_cancelHeld) Kit?.RightButton?.ReleaseFromCode(click: true);
        _mainHeld = _cancelHeld = false;
        _dpadDown?.ReleaseFromCode(click: false);
        _dpadRight?.ReleaseFromCode(click: false);
        _dpadDown = _dpadRight = null;
    }

    static bool UsedNow(InputService input)
    {
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (input.WasPadPressed((PadButton)b)) return true;
        return input.RightStick != default || input.LeftStick != default || input.RightTrigger > TriggerPress || input.LeftTrigger > TriggerPress;
    }

    // a trigger holds a screen button as a mouse button does; outside play it lets go
    static bool Trigger(float pulled, bool held, bool playing, UIButton? button)
    {
        bool want = playing && (held ? pulled > TriggerRelease : pulled > TriggerPress);
        if (want == held || !button.IsAlive()) return want && button.IsAlive();
        if (want) button!.PressFromCode(); else button!.ReleaseFromCode(click: true);
        return want;
    }

    static void Hold(InputService input, PadButton pad, UIButton? button, ref UIButton? holding)
    {
        if (holding is not null && (!input.IsPadDown(pad) || button != holding))
        {
            if (holding.IsAlive()) holding.ReleaseFromCode(click: true);
            holding = null;
        }
        if (holding is null && input.WasPadPressed(pad) && button.IsAlive() && button!.SceneObject.ActiveInHierarchy)
        {
            button.PressFromCode();
            holding = button;
        }
    }
}
