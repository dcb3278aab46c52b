using Emberlane;
using Emberlane.Engine;

/// <summary>
/// One fire on a burning prop: flames, a looping sound and a trigger volume. Whatever stays in the
/// volume is lit if it can be lit, else damaged if it can break. Fires come from the shared pool and
/// go back to it; the flammable that lit one decides when it goes out.
/// </summary>
public class FireBehavior : Component, IPoolAware
{
    /// <summary>Ignition force per second given to what stands in the flames.</summary>
    public const float IgnitionPerSecond = 50f;

    /// <summary>Damage per second done to what stands in the flames and cannot be lit.</summary>
    public const float DamagePerSecond = 100f;

    [Authored] internal ParticleEmitter? _effect;
    public ParticleEmitter? Effect { get => _effect; set => _effect = value; }
    internal AmbientLoop? _sound;

    protected override void OnCreate()
    {
        if (_effect is null) Log.Error("Missing effect", this);
        _sound = SceneObject.Get<AmbientLoop>();
        if (_sound is null) Log.Error("Missing ambientsound", this);
    }

    /// <summary>Light the fire: the loop sounds, the flames show and play.</summary>
    public void IgniteFire()
    {
        StartAmbientSound();
        if (!_effect.IsAlive()) return;
        _effect!.SceneObject.SetActive(true);
        _effect.Play(withChildren: true);
    }

    /// <summary>
    /// Stop the flames from emitting (those already out burn down) and start the routine that
    /// silences the fire once they are gone; the returned routine can be waited for.
    /// </summary>
    public Routine ExtinguishFire(bool destroyObjectAfter)
    {
        if (_effect.IsAlive()) _effect!.Stop(withChildren: true, StopMode.LetFinish);
        return StartRoutine(ExtinguishRoutine(destroyObjectAfter));
    }

    IEnumerator<Wait> ExtinguishRoutine(bool destroyObjectAfter)
    {
        while (_effect.IsAlive() && _effect!.IsEffectAlive(withChildren: true))
            yield return Wait.NextFrame;
        StopAmbientSound();
        if (destroyObjectAfter) SceneObject.Destroy(SceneObject);
    }

    public void StartAmbientSound()
    {
        if (_sound.IsAlive()) _sound!.Enabled = true;
    }

    public void StopAmbientSound()
    {
        if (_sound.IsAlive()) _sound!.Enabled = false;
    }

    void IPoolAware.OnTakenFromPool() { }

    // a fire put back while still burning (its prop broke under it) rests silent
    void IPoolAware.OnReturnedToPool() => StopAmbientSound();

    // the step in which something comes in counts as well as every step it stays, so time spent in
    // the flames is what counts
    protected override void OnTriggerEnter(Collider other) => Burn(other);
    protected override void OnTriggerStay(Collider other) => Burn(other);

    void Burn(Collider other)
    {
        if (!other.IsAlive()) return;
        float t = Clock.StepTime;
        var obj = other.SceneObject;
        var igniteable = obj.Get<IIgniteable>();
        if (igniteable is not null)
        {
            igniteable.Ignite(t * IgnitionPerSecond);
            return;
        }
        obj.Get<IDestructible>()?.ApplyDamage(t * DamagePerSecond);
    }
}
