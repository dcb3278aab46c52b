using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Sways the held tools in a figure of eight while the player walks: one swing to the side for
/// every two bobs up, never below the rest height, fading in and out with the walking speed.
/// </summary>
public class ToolsBobbing : Component
{
    [Authored] internal Transform? _playerTransform;
    public Transform? PlayerTransform { get => _playerTransform; set => _playerTransform = value; }
    [Authored] internal float _maxSpeedOnGround = 4f;
    public float MaxSpeedOnGround { get => _maxSpeedOnGround; set => _maxSpeedOnGround = value; }
    [Authored] internal float _sprintSpeedModifier = 2f;
    public float SprintSpeedModifier { get => _sprintSpeedModifier; set => _sprintSpeedModifier = value; }
    [Authored] public float bobFrequency = 10f;
    [Authored] public float bobSharpness = 10f;
    [Authored] public float defaultBobAmount = 0.05f;

    internal float _toolBobFactor;
    internal Vector3 _lastCharacterPosition;
    internal Vector3 _toolBobLocalPosition;
    internal Vector3 _toolMainLocalPosition;

    protected override void OnStart()
    {
        if (_playerTransform is null) Log.Error("Missing Player transform", this);
        _toolMainLocalPosition = Transform.LocalPosition;
    }

    protected override void OnLateUpdate() => UpdateToolBobbing();

    public void UpdateToolBobbing()
    {
        float dt = Clock.FrameTime;
        if (dt <= 0f) return;
        var player = _playerTransform.IsAlive() ? _playerTransform!.Position : _lastCharacterPosition;

        float speed = Vector3.Distance(player, _lastCharacterPosition) / dt;
        float fullSpeed = _maxSpeedOnGround * _sprintSpeedModifier;
        float target = fullSpeed > 0f ? Math.Clamp(speed / fullSpeed, 0f, 1f) : 1f;
        _toolBobFactor += (target - _toolBobFactor) * Math.Clamp(bobSharpness * dt, 0f, 1f);

        // the phases are taken in double precision and folded to one turn, so the bob keeps its
        // shape however long the game has run
        double t = Clock.GameTime;
        float phase = (float)(bobFrequency * t % (2 * Math.PI));
        float phase2 = (float)(2.0 * bobFrequency * t % (2 * Math.PI));
        float amount = _toolBobFactor * defaultBobAmount;
        _toolBobLocalPosition.X = amount * MathF.Sin(phase);
        _toolBobLocalPosition.Y = MathF.Abs(amount * (MathF.Sin(phase2) * 0.5f + 0.5f));
        _toolBobLocalPosition.Z = 0f;

        Transform.LocalPosition = _toolMainLocalPosition + _toolBobLocalPosition;
        _lastCharacterPosition = player;
    }
}
