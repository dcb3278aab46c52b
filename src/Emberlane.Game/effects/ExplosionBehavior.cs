using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// A burst: shows and plays its visual, runs the blast of the force effect beside it, plays its
/// sound, and reports <see cref="IsExploding"/> until the visual has died out, so the firework
/// holding it knows when it may go.
/// </summary>
public class ExplosionBehavior : Component, IExplosion
{
    // --- general --------------------------------------------------------------------------------
    [Authored] internal ParticleEmitter? _explosionParticleEffect;
    public ParticleEmitter? ExplosionParticleEffect { get => _explosionParticleEffect; set => _explosionParticleEffect = value; }
    [Authored] internal bool _playOnStart;
    public bool PlayOnStart { get => _playOnStart; set => _playOnStart = value; }
    [Authored] internal bool _forceExplosionAlwaysUp;
    public bool ForceExplosionAlwaysUp { get => _forceExplosionAlwaysUp; set => _forceExplosionAlwaysUp = value; }

    // --- sound ----------------------------------------------------------------------------------
    [Authored] internal string _explosionSound = "";
    public string ExplosionSound { get => _explosionSound; set => _explosionSound = value; }

    internal ExplosionPhysicsForceEffect? _explosionForceEffect;

    public bool IsExploding { get; private set; }

    protected override void OnCreate()
    {
        if (_explosionParticleEffect is null) Log.Error("Missing particlesystem on ExplosionBehavior", this);
        _explosionForceEffect = SceneObject.Get<ExplosionPhysicsForceEffect>();
        if (_explosionForceEffect is null) Log.Error("Missing ExplosionPhysicsForce on Explosion", this);
        // an effect authored on this very object is left shown: hiding it would switch the explosion off
        FireworkParts.Hide(_explosionParticleEffect, this);
    }

    protected override void OnStart()
    {
        if (_playOnStart) StartRoutine(ExplodeCoroutine());
    }

    /// <summary>Burst now: when this returns the blast has happened and <see cref="IsExploding"/> is true.</summary>
    public void Explode() => StartRoutine(ExplodeCoroutine());

    /// <summary>The burst as a routine; start it and wait while <see cref="IsExploding"/>.</summary>
    public IEnumerator<Wait> ExplodeCoroutine()
    {
        IsExploding = true;
        if (_forceExplosionAlwaysUp) Transform.Rotation = Quaternion.Identity;

        var effect = _explosionParticleEffect;
        bool hasEffect = effect.IsAlive();
        if (hasEffect)
        {
            effect!.SceneObject.SetActive(true);
            effect.Play(withChildren: true);
        }

        if (_explosionForceEffect.IsAlive()) _explosionForceEffect!.ApplyExplosionForce(true, true, true);

        if (!string.IsNullOrEmpty(_explosionSound)) AudioManager.Instance.PlaySound(_explosionSound, Transform.Position);

        // holders read IsExploding right after Explode() returns, so it stays up for at least a frame
        // even when there is no visual to wait for
        yield return Wait.NextFrame;
        while (effect.IsAlive() && (effect!.IsEffectAlive(withChildren: true) || effect.IsPlaying))
            yield return Wait.NextFrame;

        IsExploding = false;
    }
}
