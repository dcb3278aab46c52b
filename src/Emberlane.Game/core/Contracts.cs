using Emberlane.Engine;

// The contracts through which tools, blasts, fire and targeting act on things in the world
// without knowing their classes. Callers look them up on the scene object in front of them.

/// <summary>Catches fire once enough ignition force has been applied.</summary>
public interface IIgniteable
{
    /// <summary>Per-instance display name; tasks count explosions by it.</summary>
    string beIgiteableObjName { get; set; }

    /// <summary>The point a flame must reach to light the object.</summary>
    Transform IgnitePositionTransform { get; }

    void Ignite(float ignitionForce);
}

/// <summary>
/// Something lit by heat fed over time: how far the heat it has taken went towards catching, so a
/// player holding a flame on it can see how much longer to hold.
/// </summary>
public interface ILightingProgress
{
    /// <summary>0 untouched, 1 caught (or burning, or burnt out).</summary>
    float LightingProgress { get; }
}

/// <summary>Carries a fuse of its own.</summary>
public interface IHaveFuse
{
    Fuse GetFuse();
}

/// <summary>Offers the point a fuse line is attached to.</summary>
public interface IHaveFuseConnectionPoint
{
    FuseConnectionPoint ConnectionPoint { get; }
}

/// <summary>Something the player can look at and see named. Components get <c>SceneObject</c> for free.</summary>
public interface IHaveObjectInfo
{
    /// <summary>
    /// The name shown for the object. A component must implement this one explicitly
    /// (<c>string IHaveObjectInfo.Name => ...</c>): otherwise the component's own <c>Name</c>, the
    /// scene object's name, silently answers for it.
    /// </summary>
    string Name { get; }

    /// <summary>The scene object that carries the implementing component.</summary>
    SceneObject SceneObject { get; }
}

/// <summary>Heats up and eventually burns when fire force is applied.</summary>
public interface IFlammable
{
    void ApplyFireForce(float fireForce);
}

/// <summary>
/// An explosion. Holders rely on two things: <see cref="IsExploding"/> is true as soon as
/// <see cref="Explode"/> returns, and turns false once the effect has died out.
/// </summary>
public interface IExplosion
{
    bool IsExploding { get; }
    void Explode();
}

/// <summary>Reacts to the action tool's use button.</summary>
public interface IInteractable
{
    void Interact();
}
