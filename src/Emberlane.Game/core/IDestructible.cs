namespace Emberlane;

/// <summary>Takes damage and reports when it has broken apart.</summary>
public interface IDestructible
{
    bool IsDestroyed { get; }
    void ApplyDamage(float damage);
}
