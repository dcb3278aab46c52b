using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// A touch between two colliders as seen from the component receiving it: <see cref="Collider"/> is
/// on the receiver's side, <see cref="Other"/> on the other side. It is reported once, in the step in
/// which the two first push on each other. <see cref="Point"/> is the middle of the touching points;
/// <see cref="Normal"/> is the direction in which the receiver is pushed away; <see cref="Impulse"/> is
/// the total impulse of that step (N·s, summed over its sub-steps); <see cref="RelativeVelocity"/> is the
/// receiver's velocity minus the other's just before they met.
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, float Impulse, Vector3 RelativeVelocity)
{
    /// <summary>The body on the other side, or null when it is a fixed collider.</summary>
    public PhysicsBody? OtherBody => Other._owner;

    public SceneObject OtherObject => Other.SceneObject;
}
