using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlane.Engine;

/// <summary>
/// A Jitter shape that knows which collider made it. Every proxy we put into the Jitter world
/// carries one, so filters and queries go from a proxy to the game's collider without a lookup.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>A copy of the owner's trigger flag, so queries can reject triggers without touching the collider.</summary>
    bool Trigger { get; set; }

    /// <summary>The owner has more than one shape (a mesh), so a query may meet it more than once.</summary>
    bool Shared { get; set; }

    /// <summary>A copy of the owner's layer bit (1 &lt;&lt; layer).</summary>
    int LayerBit { get; set; }

    /// <summary>The owner's body has its collisions switched off.</summary>
    bool Ghost { get; set; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}

internal sealed class OwnedHull(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}

/// <summary>A collider's shape placed away from its body's centre of mass.</summary>
internal sealed class OwnedOffset(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
    public bool Trigger { get; set; }
    public bool Shared { get; set; }
    public int LayerBit { get; set; } = 1;
    public bool Ghost { get; set; }
}
