using Emberlane.Engine;

/// <summary>
/// A rocket: when its fuse has burnt down it flies on its thruster, and shortly after the thrust
/// ends it stops dead in the air, hides its body and bursts.
/// </summary>
public class RocketBehavior : BaseFireworkBehavior
{
    // --- rocket settings ------------------------------------------------------------------------
    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    [Authored] internal Thruster? _thruster;
    public Thruster? Thruster { get => _thruster; set => _thruster = value; }
    [Authored] internal ExplosionBehavior? _explosion;
    public ExplosionBehavior? Explosion { get => _explosion; set => _explosion = value; }

    internal PhysicsBody? _rigidbody;
    internal Collider[] _colliders = Array.Empty<Collider>();

    /// <summary>Longest pause between the end of thrust and the burst.</summary>
    internal const float MaxBurstDelay = 0.1f;

    /// <summary>When set (a show times its rockets), the pause before the burst instead of a random one.</summary>
    internal float? _fixedBurstDelay;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_model is null) Log.Error("Missing model reference in rocket", this);
        if (_thruster is null) Log.Error("Missing Thruster on rocket - this is not gonna fly!", this);
        if (_fuse is null) Log.Error("Missing Fuse on rocket", this);
        if (_explosion is null) Log.Error("Missing IExplosion on rocket", this);
        _rigidbody = SceneObject.Get<PhysicsBody>();
        _colliders = FireworkParts.CollidersOf(_rigidbody);
        if (_rigidbody is null) Log.Error("Missing Rigidbody on rocket", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_thruster.IsAlive()) _thruster!.Setup(_rigidbody);
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        FireworkParts.Release(_rigidbody);
        if (_thruster.IsAlive()) _thruster!.TurnOn();
        while (_thruster.IsAlive() && _thruster!.IsThrusting) yield return Wait.NextFrame;

        yield return Wait.Seconds(_fixedBurstDelay ?? Rand.Range(0f, MaxBurstDelay));

        FireworkParts.Freeze(_rigidbody, _colliders);
        FireworkParts.Hide(_model, this);
        FireworkParts.Hide(_fuse, this);
        foreach (var wait in Burst()) yield return wait;

        DestroyFirework();
    }

    /// <summary>Set off the explosion and wait for it to die out.</summary>
    protected IEnumerable<Wait> Burst()
    {
        var explosion = _explosion;
        if (!explosion.IsAlive()) yield break;
        explosion!.Explode();
        while (explosion.IsAlive() && explosion.IsExploding) yield return Wait.NextFrame;
    }
}
