using Emberlane.Engine;
using Emberlane.Input;

/// <summary>
/// Switches the flashlight from the keyboard (through the tools manager) or the on-screen light
/// button. It runs beside whichever tool is out, and only while playing: the tools manager switches
/// it off in menus, which takes its hints away and lets go of the button but leaves the lamp as it is.
/// </summary>
public class FlashlightTool : BaseTool
{
    [Authored] internal Flashlight? _flashlight;
    public Flashlight? Flashlight { get => _flashlight; set => _flashlight = value; }
    [Authored] public TooltipMetadata? TurnOnToolTip;
    [Authored] public TooltipMetadata? TurnOffToolTip;

    Action? _toggle;
    MobileInputManager? _subscribedMobile;

    protected override void OnCreate() => _toggle = Toggle;

    protected override void OnStart()
    {
        if (_flashlight is null) Log.Error("Missing flashlight for the flashlight tool", this);
    }

    protected override void OnEnable()
    {
        TurnOnToolTip?.Show();
        var mobile = MobileInputManager.Instance;
        if (!mobile.IsAlive())
        {
            Log.Info("空", this);
            return;
        }
        mobile!.lightToggleAction.Add(_toggle!);
        _subscribedMobile = mobile;
    }

    protected override void OnDisable()
    {
        TurnOnToolTip?.Hide();
        TurnOffToolTip?.Hide();
        if (_subscribedMobile.IsAlive()) _subscribedMobile!.lightToggleAction.Remove(_toggle!);
        _subscribedMobile = null;
    }

    public void Toggle()
    {
        var lamp = _flashlight;
        if (lamp is not null && lamp.IsTurnedOn)
        {
            Log.Info("开灯", this);
            TurnOffToolTip?.Hide();
            TurnOnToolTip?.Show();
            lamp.TurnOff(true);
        }
        else
        {
            TurnOffToolTip?.Show();
            TurnOnToolTip?.Hide();
            lamp?.TurnOn();
        }
    }
}
