using Emberlane;
using Emberlane.Engine;

/// <summary>
/// Lets blasts and fires break an object of the destruction package. Only damage passed through
/// here counts: the breakable's own touch damage is switched off, so a prop thrown against a wall
/// stays whole. Damage below <see cref="_ignoreDamageUnder"/> is dropped.
/// </summary>
public class DestructibleWrapper : Component, IDestructible, IPoolAware
{
    // --- general --------------------------------------------------------------------------------
    [Authored] internal float _ignoreDamageUnder;
    public float IgnoreDamageUnder { get => _ignoreDamageUnder; set => _ignoreDamageUnder = value; }

    internal Breakable? _destructible;

    public bool IsDestroyed { get; private set; }

    protected override void OnCreate()
    {
        _destructible = SceneObject.Get<Breakable>();
        if (_destructible is null)
        {
            Log.Error("Missing destructible component: DestructibleWrapper cannot work without it", this);
            return;
        }
        _destructible.ImpactDamageThreshold = float.MaxValue;
        _destructible.Broken.Add(OnBroken);
        if (_destructible.IsBroken) IsDestroyed = true;
    }

    public void ApplyDamage(float damage)
    {
        if (!(damage >= _ignoreDamageUnder)) return;
        if (_destructible.IsAlive()) _destructible!.Damage(damage);
    }

    void OnBroken(Breakable _) => IsDestroyed = true;

    // a breakable the pool lends out again comes back whole, and so is this one's object
    void IPoolAware.OnTakenFromPool() => IsDestroyed = false;
    void IPoolAware.OnReturnedToPool() { }

    protected override void OnDestroy()
    {
        if (_destructible is not null) _destructible.Broken.Remove(OnBroken);
    }
}
