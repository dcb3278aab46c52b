/*
 * Creation looks up the body and its colliders; the inherited fuse callback later starts the
 * launch routine, which uses both and removes the object itself instead of calling
 * DestroyFirework.
 */
using Emberlane.Engine;

/// <summary>
/// A firecracker: when its fuse has burnt down it freezes, hides its body, bangs and is gone at once,
/// with no shrink and no destroyed callback.
/// </summary>
public class FirecrackerBehavior : BaseFireworkBehavior
{
    // --- firecracker settings -------------------------------------------------------------------
    [Authored] internal SceneObject? _model;
    public SceneObject? Model { get => _model; set => _model = value; }
    [Authored] internal ExplosionBehavior? _explosion;
    public ExplosionBehavior? Explosion { get => _explosion; set => _explosion = value; }

    internal PhysicsBody? _rigidbody;
    internal Collider[] _colliders = Array.Empty<Collider>();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (_model is null) Log.Error("Missing model reference in firecracker", this);
        if (_fuse is null) Log.Error("Missing Fuse on firecracker", this);
        if (_explosion is null) Log.Error("Missing IExplosion on firecracker", this);
        _rigidbody = SceneObject.Get<PhysicsBody>();
        if (_rigidbody is null) Log.Error("Missing Rigidbody on firecracker", this);
        // Needs the body looked up above; without one the array is empty and freezing does
        // nothing.
        _colliders = FireworkParts.CollidersOf(_rigidbody);
    }

    protected override IEnumerator<Wait> LaunchInternal()
    {
        FireworkParts.Freeze(_rigidbody, _colliders);
        // A model that is this object or its ancestor stays shown, since deactivating it would
        // stop this routine.
        FireworkParts.Hide(_model, this);
        var explosion = _explosion;
        if (explosion.IsAlive())
        {
            StartRoutine(explosion!.ExplodeCoroutine());
            while (explosion.IsAlive() && explosion.IsExploding) yield return Wait.NextFrame;
        }
        // Reached at once when there is no live explosion. OnDestroyed is not raised, so a
        // FireworkRespawner listening to it places no replacement.
        SceneObject.Destroy(SceneObject);
    }
}
