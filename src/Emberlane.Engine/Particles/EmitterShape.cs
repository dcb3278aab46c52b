using System.Numerics;

namespace Emberlane.Engine;

public enum EmitterShapeKind
{
    /// <summary>From the emitter's origin, in every direction.</summary>
    Point,
    /// <summary>From inside (or on) a sphere, outwards.</summary>
    Sphere,
    /// <summary>The upper (+Y) half of a sphere, outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of <see cref="ShapeSettings.Radius"/> across the +Y axis, opening by <see cref="ShapeSettings.Angle"/>.</summary>
    Cone,
    /// <summary>From inside (or on the faces of) a box, along +Y.</summary>
    Box,
    /// <summary>From a disc (or its rim) in the XZ plane, outwards within the plane.</summary>
    Circle,
}

/// <summary>Where new particles appear and which way they head, in the emitter's frame.</summary>
[Authored]
public sealed class ShapeSettings
{
    public EmitterShapeKind Kind = EmitterShapeKind.Cone;
    public float Radius = 1f;
    /// <summary>Half-angle of a cone, degrees.</summary>
    public float Angle = 25f;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Degrees of a circle (or cone base) used, starting at +X.</summary>
    public float Arc = 360f;
    /// <summary>Emit from the surface (sphere shell, cone side: base rim at the full angle, box faces, circle rim) instead of the volume.</summary>
    public bool FromSurface;
    /// <summary>Moves the shape within the emitter's frame.</summary>
    public Vector3 Offset;
    /// <summary>Turns the shape within the emitter's frame, Euler degrees.</summary>
    public Vector3 Rotation;
    /// <summary>0 keeps the shape's directions, 1 sends every particle in a random direction.</summary>
    public float RandomizeDirection;
    /// <summary>
    /// Degrees up to which the whole shape is tipped, and turned all the way round the vertical,
    /// afresh each time the emitter is played (0: never): a ring rocket's ring breaks in a plane
    /// of its own every time. Particles set off by another emitter's take the turn of their
    /// <see cref="SubEmitter.TurnAtRandom"/> instead.
    /// </summary>
    public float TurnAtRandom;
}
