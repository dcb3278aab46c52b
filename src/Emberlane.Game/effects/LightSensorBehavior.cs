/*
 * A millisecond countdown drives the lamps. Each entry refills it, OnUpdate drains it, and the
 * first update that finds it at zero hides the lamps. SetLights keeps the flag in step with the
 * switching, so a sound plays only when the state changes.
 */
using Emberlane.Engine;

/// <summary>
/// Lamps that come on when something passes through the sensor's trigger volume and go off a while
/// after the last thing came in. The lamps are switched by showing and hiding their objects.
/// </summary>
public class LightSensorBehavior : Component
{
    [Authored] internal float _timeOutInMilliseconds = 15000f;
    public float TimeOutInMilliseconds { get => _timeOutInMilliseconds; set => _timeOutInMilliseconds = value; }
    internal float _currentTimeToTurnOff;
    [Authored] internal string? _turnOnSound;
    public string? TurnOnSound { get => _turnOnSound; set => _turnOnSound = value; }
    [Authored] internal string? _turnOffSound;
    public string? TurnOffSound { get => _turnOffSound; set => _turnOffSound = value; }
    [Authored] internal List<SceneObject>? _lights;
    public List<SceneObject>? Lights { get => _lights; set => _lights = value; }
    internal bool _isLightTurnedOn;

    public bool IsLightTurnedOn => _isLightTurnedOn;
    public float CurrentTimeToTurnOff => _currentTimeToTurnOff;

    protected override void OnStart()
    {
        if (_lights is null || _lights.Count == 0) Log.Error("Missing lights", this);
        SetLights(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_isLightTurnedOn)
        {
            Play(_turnOnSound);
            SetLights(true);
        }
        // Refilled, not added to, and exits are not heard: something that stays inside does not by
        // itself hold the lamps on.
        _currentTimeToTurnOff = _timeOutInMilliseconds;
    }

    protected override void OnUpdate()
    {
        if (_currentTimeToTurnOff > 0f)
        {
            // Frame time is in seconds, so a 0.02 s frame takes off 20 ms. The upper bound also
            // shortens a running countdown when the timeout is lowered; the inner Max keeps Clamp
            // from throwing on a negative timeout.
            _currentTimeToTurnOff = Math.Clamp(_currentTimeToTurnOff - Clock.FrameTime * 1000f, 0f, MathF.Max(0f, _timeOutInMilliseconds));
            return;
        }
        if (_isLightTurnedOn)
        {
            Play(_turnOffSound);
            SetLights(false);
        }
    }

    void Play(string? sound)
    {
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.PlaySound(sound, Transform.Position);
    }

    void SetLights(bool on)
    {
        var lights = _lights;
        if (lights is not null)
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].IsAlive()) lights[i].SetActive(on);
        // Set even with no lamps, so the sounds still follow the countdown.
        _isLightTurnedOn = on;
    }
}
