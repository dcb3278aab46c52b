/*
 * Pushes a physics body along the thruster's up direction for a limited burn, with particle
 * emitters and a sound. A launch routine first hands over the body with Setup, then calls TurnOn
 * and polls IsThrusting until it goes false. In between, OnPhysicsStep does the work: it counts
 * the remaining time down, pushes the body and calls TurnOff itself once the time is used up.
 * Setup has to come before TurnOn, because TurnOn does not start the burn without a live body.
 */
using Emberlane.Engine;

/// <summary>
/// A motor: once turned on it pushes a body along its own up direction, each physics step, for a
/// burn time randomised a little around the nominal one, with flames and a sound. It burns once:
/// neither the time left nor the curve time is ever reset.
/// </summary>
public class Thruster : Component
{
    // --- general --------------------------------------------------------------------------------
    [Authored] internal float _thrustForcePerSecond = 2500f;
    public float ThrustForcePerSecond { get => _thrustForcePerSecond; set => _thrustForcePerSecond = value; }
    [Authored] internal float _thrustTime = 3f;
    public float ThrustTime { get => _thrustTime; set => _thrustTime = value; }
    [Authored] internal Curve _thrustEffectCurve = Curve.Linear(0f, 1f, 1f, 1f);
    public Curve ThrustEffectCurve { get => _thrustEffectCurve; set => _thrustEffectCurve = value; }
    [Authored] internal ForceKind _thrustForceMode = ForceKind.Force;
    public ForceKind ThrustForceMode { get => _thrustForceMode; set => _thrustForceMode = value; }
    [Authored] internal ParticleEmitter[]? _thrustParticleSystems;
    public ParticleEmitter[]? ThrustParticleSystems { get => _thrustParticleSystems; set => _thrustParticleSystems = value; }
    [Authored] internal bool _thrustAtPosition;
    public bool ThrustAtPosition { get => _thrustAtPosition; set => _thrustAtPosition = value; }

    // --- sound ----------------------------------------------------------------------------------
    [Authored] internal string _thrustSound = "";
    public string ThrustSound { get => _thrustSound; set => _thrustSound = value; }

    /// <summary>
    /// Seconds burnt so far. The effect curve is read at this value, so its time axis is in seconds
    /// and not a fraction of the burn.
    /// </summary>
    internal float _curveDeltaTime;
    internal float _remainingThrustTime;
    bool _isThrusting;
    Transform? _thrusterTransform;
    internal PhysicsBody? _rigidbody;

    /// <summary>
    /// The launch routines wait on this. It stays false when TurnOn finds no live body, so their
    /// wait ends at once.
    /// </summary>
    public bool IsThrusting => _isThrusting;

    protected override void OnCreate()
    {
        if (_thrustParticleSystems is null || _thrustParticleSystems.Length == 0)
            Log.Error("Missing at least one particle system on Thruster", this);
        _thrusterTransform = Transform;
        // Drawn once here: a nominal 3 s gives between 2.7 and 3.3 s, and changing ThrustTime
        // later does not alter it.
        _remainingThrustTime = _thrustTime * Rand.Range(0.9f, 1.1f);
        _isThrusting = false;
        StopEmitters();
    }

    protected override void OnStart() => StopEmitters();

    /// <summary>The body this thruster pushes.</summary>
    public void Setup(PhysicsBody? rigidbody) => _rigidbody = rigidbody;

    public void TurnOn()
    {
        var t = _thrusterTransform ?? Transform;
        if (!string.IsNullOrEmpty(_thrustSound)) AudioManager.Instance.PlaySound(_thrustSound, t.Position);
        if (!_rigidbody.IsAlive())
        {
            Log.Error("Missing Rigidbody to apply thrust to! Did you forget to call Setup()?", this);
            return;
        }
        _isThrusting = true;
        var emitters = _thrustParticleSystems;
        if (emitters is null) return;
        for (int i = 0; i < emitters.Length; i++)
            if (emitters[i].IsAlive()) emitters[i].Play(withChildren: true);
    }

    public void TurnOff()
    {
        _isThrusting = false;
        if (IsAlive) AudioManager.Instance.StopAllSounds(_thrusterTransform ?? Transform);
        StopEmitters();
    }

    protected override void OnPhysicsStep()
    {
        if (!_isThrusting) return;
        float dt = Clock.StepTime;
        _remainingThrustTime -= dt;
        // Checked before the push, so the step that uses up the last of the time applies no force.
        if (_remainingThrustTime <= 0f)
        {
            TurnOff();
            return;
        }
        _curveDeltaTime += dt;
        var body = _rigidbody;
        // The countdown above has already run, so a burn whose body is gone still ends and
        // releases whoever waits on IsThrusting.
        if (!body.IsAlive()) return;
        var t = _thrusterTransform ?? Transform;
        // The step time is a factor in every force mode: 2500 at a curve value of 1 with a 0.02 s
        // step passes 50 to the body.
        var force = t.Up * (_thrustForcePerSecond * _thrustEffectCurve.Evaluate(_curveDeltaTime) * dt);
        if (_thrustAtPosition) body!.PushAt(force, t.Position, _thrustForceMode);
        else body!.Push(force, _thrustForceMode);
    }

    void StopEmitters()
    {
        var emitters = _thrustParticleSystems;
        if (emitters is null) return;
        for (int i = 0; i < emitters.Length; i++)
            if (emitters[i].IsAlive()) emitters[i].Stop(withChildren: true);
    }
}
