namespace Emberlane.Engine;

/// <summary>Base of every collider shape. The physics layer fills in shapes, bodies and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}
