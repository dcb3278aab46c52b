using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberlane.Engine;

/// <summary>
/// What filters and queries need to know about a shape, kept on the shape itself so that rejecting a
/// candidate never has to touch the collider or its object.
/// </summary>
internal struct ShapeInfo
{
    public Collider Owner;
    /// <summary>1 &lt;&lt; the owner's layer.</summary>
    public int LayerBit;
    /// <summary>A copy of the owner's trigger flag.</summary>
    public bool Trigger;
    /// <summary>The owner's body has its collisions switched off.</summary>
    public bool Ghost;
    /// <summary>The owner has more than one shape (a mesh), so a query may meet it more than once.</summary>
    public bool Shared;
    /// <summary>Which exact overlap test fits the shape (<see cref="ShapeKinds"/>); it sits in the padding, so the info stays 16 bytes.</summary>
    public byte Kind;
}

/// <summary>Shapes simple enough for a closed-form sphere test; the rest go through Jitter's general one.</summary>
internal static class ShapeKinds
{
    public const byte General = 0, Box = 1, Sphere = 2, Capsule = 3;
}

/// <summary>A Jitter shape that knows which collider made it.</summary>
internal interface IColliderShape
{
    ref ShapeInfo Info { get; }
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1, Kind = ShapeKinds.Box };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1, Kind = ShapeKinds.Sphere };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1, Kind = ShapeKinds.Capsule };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

internal sealed class OwnedHull(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1 };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1 };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

/// <summary>A collider's shape placed away from its body's centre of mass.</summary>
internal sealed class OwnedOffset(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ShapeInfo Data = new() { Owner = owner, LayerBit = 1 };
    public ref ShapeInfo Info => ref Data;
    public Collider Owner => Data.Owner;
}

internal static class ShapeLookup
{
    /// <summary>
    /// The shape's info, or a null reference for a proxy that is not ours. Exact type tests on the
    /// sealed shape classes are cheaper than an interface cast, and queries make one per candidate.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref ShapeInfo InfoOf(IDynamicTreeProxy proxy)
    {
        if (proxy is OwnedBox b) return ref b.Data;
        if (proxy is OwnedOffset o) return ref o.Data;
        if (proxy is OwnedTriangle t) return ref t.Data;
        if (proxy is OwnedSphere s) return ref s.Data;
        if (proxy is OwnedCapsule c) return ref c.Data;
        if (proxy is OwnedHull h) return ref h.Data;
        return ref Unsafe.NullRef<ShapeInfo>();
    }
}
