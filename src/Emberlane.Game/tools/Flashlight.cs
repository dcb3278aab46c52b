/*
 * Keeps no on/off flag of its own: the light's Enabled property is the state, and IsTurnedOn reads
 * it. TurnOn and TurnOff set that property, slide the switch along its local X and play a click
 * through a shared helper. OnStart has to record where the switch rests before TurnOff can slide
 * it back there.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>The hand-held lamp: a light, a click, and a little switch that slides when it is flipped.</summary>
public class Flashlight : Component
{
    internal const float SwitchSeconds = 0.07f;

    [Authored] internal LightSource? _light;
    public LightSource? Light { get => _light; set => _light = value; }
    [Authored] internal string? _switchOnSound;
    public string? SwitchOnSound { get => _switchOnSound; set => _switchOnSound = value; }
    [Authored] internal string? _switchOffSound;
    public string? SwitchOffSound { get => _switchOffSound; set => _switchOffSound = value; }
    [Authored] internal Transform? _switch;
    public Transform? Switch { get => _switch; set => _switch = value; }
    [Authored] internal float _switchOnLocalPositionX = 0.0058f;
    public float SwitchOnLocalPositionX { get => _switchOnLocalPositionX; set => _switchOnLocalPositionX = value; }

    internal Vector3 _switchOffLocalPosition;
    bool _restRecorded;

    public bool IsTurnedOn => _light is not null && _light.Enabled;

    protected override void OnStart()
    {
        if (_light is null) Log.Error("Missing light in flashlight - it doesn't work like that!", this);
        if (_switch is null) Log.Error("Missing flashlight switch in flashlight - it doesn't work without!", this);
        if (_light is not null) _light.Enabled = false;
        if (_switch is not null)
        {
            // Read before TurnOn has moved the switch, because TurnOff returns it to the X stored
            // here.
            _switchOffLocalPosition = _switch.LocalPosition;
            _restRecorded = true;
        }
    }

    /// <summary>
    /// Disabling the lamp darkens it without a click, and nothing here relights it on enable, so it
    /// comes back off.
    /// </summary>
    protected override void OnDisable() => TurnOff(false);

    public void TurnOn()
    {
        PlayAtFlashlight(_switchOnSound);
        // Animates X only; with the defaults the switch slides to local X 0.0058 in 0.07 seconds.
        if (_switch.IsAlive()) _switch!.LocalMoveXTo(_switchOnLocalPositionX, SwitchSeconds);
        if (_light is not null) _light.Enabled = true;
    }

    public void TurnOff(bool playSound)
    {
        if (playSound) PlayAtFlashlight(_switchOffSound);
        // put away before its first frame, the switch has no recorded rest yet and stays where it is
        if (_restRecorded && _switch.IsAlive() && GameLoopOrNull is not null) _switch!.LocalMoveXTo(_switchOffLocalPosition.X, SwitchSeconds);
        if (_light is not null) _light.Enabled = false;
    }

    void PlayAtFlashlight(string? sound)
    {
        // A lamp without a sound set still switches, just silently.
        if (string.IsNullOrEmpty(sound)) return;
        AudioManager.Instance.PlaySound(sound, Transform.Position);
    }
}
