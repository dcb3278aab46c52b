using Emberlane.Engine;

/// <summary>
/// The first, simpler explosion: a blast and a sound before its first frame, with no visual and no
/// exploding state. Kept for the templates that still carry it.
/// </summary>
[Obsolete("Use ExplosionBehavior instead")]
public class Explosion : Component
{
    public string ExplosionSound = "";

    internal ExplosionPhysicsForceEffect? _explosionPhysicsForceEffect;

    protected override void OnCreate()
    {
        _explosionPhysicsForceEffect = SceneObject.Get<ExplosionPhysicsForceEffect>();
    }

    protected override void OnStart()
    {
        if (_explosionPhysicsForceEffect.IsAlive()) _explosionPhysicsForceEffect!.ApplyExplosionForce(true, true, true);
        if (!string.IsNullOrEmpty(ExplosionSound)) AudioManager.Instance.PlaySound(ExplosionSound, Transform.Position);
    }
}
