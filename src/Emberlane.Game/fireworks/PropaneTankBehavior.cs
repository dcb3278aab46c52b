using Emberlane.Engine;

/// <summary>
/// A propane tank. It soaks up a lot of ignition force; when it gives way it is counted for tasks at
/// once, then either vents (shoots off on its thruster) and explodes, or, given way by one hard hit,
/// usually explodes where it stands.
/// </summary>
public class PropaneTankBehavior : Component, IIgniteable, ILightingProgress
{
    /// <summary>The tank's display name, set by whoever places it; reported when it gives way.</summary>
    public string fireworkItemName = "";

    // --- general --------------------------------------------------------------------------------
    [Authored] internal Transform? _igitionPosition;
    public Transform? IgitionPosition { get => _igitionPosition; set => _igitionPosition = value; }
    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    [Authored] internal Thruster? _thruster;
    public Thruster? Thruster { get => _thruster; set => _thruster = value; }
    [Authored] internal ExplosionBehavior? _explosion;
    public ExplosionBehavior? Explosion { get => _explosion; set => _explosion = value; }

    // --- propane settings -----------------------------------------------------------------------
    [Authored] internal float _ignitionThreshold = 5000f;
    public float IgnitionThreshold { get => _ignitionThreshold; set => _ignitionThreshold = value; }
    [Authored] internal float _ignitionThresholdForExplosion = -500f;
    public float IgnitionThresholdForExplosion { get => _ignitionThresholdForExplosion; set => _ignitionThresholdForExplosion = value; }

    internal PhysicsBody? _rigidbody;
    internal bool _isIgnited;

    /// <summary>A tank given way by a hard hit still vents when a unit draw is at or above this.</summary>
    internal const float VentAnywayChance = 0.8f;

    /// <summary>Longest pause between stopping and exploding.</summary>
    internal const float MaxExplosionDelay = 0.4f;

    public string beIgiteableObjName { get => fireworkItemName; set => fireworkItemName = value; }

    public Transform IgnitePositionTransform => _igitionPosition.IsAlive() ? _igitionPosition! : Transform;

    float _startThreshold;

    public float LightingProgress =>
        _isIgnited || _startThreshold <= 0f ? 1f : Math.Clamp(1f - _ignitionThreshold / _startThreshold, 0f, 1f);

    protected override void OnCreate()
    {
        _startThreshold = _ignitionThreshold;
        if (_igitionPosition is null) Log.Error("Missing Ignition position", this);
        if (_thruster is null) Log.Error("Missing Thruster - this is not gonna fly!", this);
        if (_explosion is null) Log.Error("Missing IExplosion", this);
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody", this);
    }

    protected override void OnStart()
    {
        if (_thruster.IsAlive()) _thruster!.Setup(_rigidbody);
    }

    public void Ignite(float ignitionForce)
    {
        if (_isIgnited) return;
        _ignitionThreshold -= ignitionForce;
        if (!(_ignitionThreshold < 0f)) return;
        _isIgnited = true;
        var tasks = TaskManager.Instance;
        if (tasks is not null) tasks.BoomObject(fireworkItemName ?? "", SceneObject.Scene);
        StartRoutine(Launch());
    }

    IEnumerator<Wait> Launch()
    {
        FireworkParts.Release(_rigidbody);

        bool vent = _ignitionThreshold > _ignitionThresholdForExplosion || Rand.Value >= VentAnywayChance;
        if (vent && _thruster.IsAlive())
        {
            _thruster!.TurnOn();
            while (_thruster.IsAlive() && _thruster.IsThrusting) yield return Wait.NextFrame;
        }

        if (_rigidbody.IsAlive()) _rigidbody!.Kinematic = true;
        yield return Wait.Seconds(Rand.Range(0f, MaxExplosionDelay));

        FireworkParts.Hide(_model, this);
        var explosion = _explosion;
        if (explosion.IsAlive())
        {
            explosion!.Explode();
            while (explosion.IsAlive() && explosion.IsExploding) yield return Wait.NextFrame;
        }
        SceneObject.Destroy(SceneObject);
    }
}
