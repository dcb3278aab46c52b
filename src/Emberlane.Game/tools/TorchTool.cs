using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// The flame on the end of the igniter. While it burns and something that can be lit is in reach,
/// it swings its tip onto that thing's ignition point and keeps feeding it ignition force; the
/// target catches by its own rules.
/// </summary>
public class TorchTool : Component
{
    internal const float MoveSeconds = 0.1f;

    [Authored] internal float _ignitionForcePerSecond = 100f;
    public float IgnitionForcePerSecond { get => _ignitionForcePerSecond; set => _ignitionForcePerSecond = value; }
    [Authored] internal ParticleEmitter? _torchEffect;
    public ParticleEmitter? TorchEffect { get => _torchEffect; set => _torchEffect = value; }
    [Authored] internal Transform? _torchIgnitionPoint;
    public Transform? TorchIgnitionPoint { get => _torchIgnitionPoint; set => _torchIgnitionPoint = value; }
    [Authored] internal float _torchMaxMoveDistance = 5f;
    public float TorchMaxMoveDistance { get => _torchMaxMoveDistance; set => _torchMaxMoveDistance = value; }

    internal Vector3 _initialLocalPosition;
    internal IIgniteable? _currentTarget;

    // kept and restarted, so turning the torch off again and again makes no new tweens
    VectorTween? _returnMove;

    public bool IsTurnedOn { get; private set; }

    /// <summary>True in a frame in which the flame reached its target and fed it heat.</summary>
    public bool IsFeedingTarget { get; private set; }

    /// <summary>What the flame is aimed at, if anything.</summary>
    public IIgniteable? CurrentTarget => _currentTarget;

    protected override void OnStart()
    {
        if (_torchEffect is null) Log.Error("Missing Torch Effect on TorchTool", this);
        if (_torchIgnitionPoint is null) Log.Error("Missing Torch Ignition Point on TorchTool", this);
        _torchEffect?.Stop(withChildren: true, StopMode.Clear);
        _initialLocalPosition = Transform.LocalPosition;
    }

    protected override void OnDisable() => TurnOff();

    public void TurnOn()
    {
        _torchEffect?.Play();
        IsTurnedOn = true;
    }

    public void TurnOff()
    {
        if (IsTurnedOn)
        {
            _torchEffect?.Stop(withChildren: true, StopMode.Clear);
            ReturnToRest();
            // the torch hiss is recorded under its own transform
            if (GameLoopOrNull is not null) AudioManager.Instance.StopAllSounds(Transform);
        }
        IsTurnedOn = false;
        IsFeedingTarget = false;
    }

    /// <summary>Aim at whatever can be lit on the target's object; null or an unlightable object clears the aim.</summary>
    public void SetTarget(Transform? target)
    {
        _currentTarget = target.IsAlive() ? target!.SceneObject.Get<IIgniteable>() : null;
    }

    protected override void OnUpdate()
    {
        IsFeedingTarget = false;
        if (!IsTurnedOn) return;
        var target = _currentTarget;
        if (target is null || !target.IsAliveRef())
        {
            ChaseRest();
            return;
        }
        var targetPoint = target.IgnitePositionTransform;
        if (!targetPoint.IsAlive()) { ChaseRest(); return; }

        var tip = _torchIgnitionPoint.IsAlive() ? _torchIgnitionPoint!.Position : Transform.Position;
        var goal = targetPoint.Position;
        if (Vector3.Distance(tip, goal) > _torchMaxMoveDistance) return;

        // land the tip, not the torch's own origin, on the target's ignition point
        Chase(goal + (Transform.Position - tip), local: false);
        target.Ignite(_ignitionForcePerSecond * Clock.FrameTime);
        IsFeedingTarget = true;
    }

    // A 0.1 s move restarted every frame from wherever the torch is: each frame covers the eased
    // share of one frame out of the move's length, which is what such a restarted move shows.
    void ChaseRest() => Chase(_initialLocalPosition, local: true);

    void Chase(Vector3 goal, bool local)
    {
        _returnMove?.Kill();
        float p = Easing.Evaluate(Easing.Default, Math.Clamp(Clock.FrameTime / MoveSeconds, 0f, 1f));
        if (local) Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, goal, p);
        else Transform.Position = Vector3.Lerp(Transform.Position, goal, p);
    }

    /// <summary>One move home over 0.1 s, when the flame goes out.</summary>
    void ReturnToRest()
    {
        if (GameLoopOrNull is null) return;
        if (_returnMove is null) _returnMove = Transform.LocalMoveTo(_initialLocalPosition, MoveSeconds);
        else _returnMove.Restart(_initialLocalPosition);
    }
}
