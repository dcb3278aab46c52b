using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// One touch between two colliders as seen from the component receiving it: <see cref="Collider"/>
/// is on the receiver's side, <see cref="Other"/> on the other side. <see cref="Impulse"/> is the
/// total impulse of the step (N·s).
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, float Impulse, Vector3 RelativeVelocity);
