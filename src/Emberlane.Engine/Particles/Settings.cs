using System.Numerics;

namespace Emberlane.Engine;

public enum SimulationSpace
{
    /// <summary>Particles stay where they were born; moving the emitter leaves them behind.</summary>
    World,
    /// <summary>Particles live in the emitter's own frame and move, turn and scale with it.</summary>
    Local,
}

/// <summary>What <see cref="ParticleEmitter.Stop"/> does with particles already out.</summary>
public enum StopMode
{
    /// <summary>No new particles; those out live their lives.</summary>
    LetFinish,
    /// <summary>No new particles, and every particle out is removed at once.</summary>
    Clear,
}

/// <summary>Timing, capacity and the values each new particle starts with.</summary>
[Authored]
public sealed class EmitterBasics
{
    /// <summary>Seconds in one emission cycle.</summary>
    public float Duration = 5f;
    /// <summary>Start the cycle over when it ends, until stopped.</summary>
    public bool Looping = true;
    /// <summary>Seconds between play and the first emission; drawn once per play.</summary>
    public FloatSource StartDelay = 0f;
    /// <summary>Most particles out at once; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;
    /// <summary>Play whenever the emitter becomes active (on creation, and each time it is shown again).</summary>
    public bool PlayOnCreate = true;
    public SimulationSpace Space = SimulationSpace.Local;
    /// <summary>Seconds a particle lives.</summary>
    public FloatSource StartLifetime = 5f;
    /// <summary>Metres per second along the shape's emission direction.</summary>
    public FloatSource StartSpeed = 5f;
    /// <summary>Metres across.</summary>
    public FloatSource StartSize = 1f;
    /// <summary>Degrees about the view axis.</summary>
    public FloatSource StartRotation = 0f;
    public ColorSource StartColor = Color.White;
    /// <summary>Share of world gravity that pulls the particles.</summary>
    public float GravityModifier;
    /// <summary>How fast the emitter's time runs compared with game time.</summary>
    public float SimulationSpeed = 1f;
    /// <summary>Draw a fresh random seed each play; otherwise every play repeats <see cref="RandomSeed"/>.</summary>
    public bool AutoRandomSeed = true;
    public uint RandomSeed;
}

/// <summary>A group of particles emitted at once, possibly repeated.</summary>
public readonly record struct Burst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.01f, float Probability = 1f, bool Forever = false)
{
    public Burst(float time, int count) : this(time, count, count) { }

    /// <summary>The count drawn for one cycle, given a unit random draw.</summary>
    public int CountFor(float unitRandom)
    {
        int lo = Math.Max(0, Math.Min(MinCount, MaxCount)), hi = Math.Max(0, Math.Max(MinCount, MaxCount));
        int n = lo + (int)MathF.Floor(unitRandom * (hi - lo + 1));
        return n > hi ? hi : n;
    }
}

/// <summary>How many particles are made and when.</summary>
[Authored]
public sealed class EmissionSettings
{
    /// <summary>Switches emission without starting or stopping the emitter.</summary>
    public bool Enabled = true;
    /// <summary>Particles per second, read at the emitter's progress through its cycle.</summary>
    public FloatSource RateOverTime = 10f;
    /// <summary>Particles per metre the emitter (or a followed particle) moves: trails.</summary>
    public FloatSource RateOverDistance = 0f;
    public Burst[] Bursts = Array.Empty<Burst>();
}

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
}

/// <summary>What happens to particles as they age.</summary>
[Authored]
public sealed class MotionSettings
{
    /// <summary>Velocity added to each particle's own, metres per second.</summary>
    public Vector3 Velocity;
    public SimulationSpace VelocitySpace = SimulationSpace.Local;
    /// <summary>Acceleration applied to each particle, metres per second squared.</summary>
    public Vector3 Force;
    public SimulationSpace ForceSpace = SimulationSpace.World;
    /// <summary>Share of speed lost per second (exponential): 0 none, 1 loses about 63% a second.</summary>
    public float Drag;
    /// <summary>Multiplies the start colour over the particle's life; null leaves it.</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Multiplies the start size over the particle's life (0 to 1); null leaves it.</summary>
    public Curve? SizeOverLifetime;
    /// <summary>Degrees per second, drawn for each particle at birth.</summary>
    public FloatSource AngularVelocity = 0f;
    /// <summary>
    /// Degrees per second each particle's heading turns about the world's up axis, half of them one
    /// way and half the other (by seed): whirling stars and spinning wheels. 0 flies straight.
    /// </summary>
    public float Swirl;
}

/// <summary>Turbulence: pushes particles along a smoothly varying field.</summary>
[Authored]
public sealed class NoiseSettings
{
    public bool Enabled;
    /// <summary>Largest speed the field adds, metres per second.</summary>
    public float Strength = 1f;
    /// <summary>Field features per metre.</summary>
    public float Frequency = 0.5f;
    /// <summary>How fast the field changes over time.</summary>
    public float ScrollSpeed = 0.5f;
}

public enum ParticleFacing
{
    /// <summary>Square quads turned to face the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along the particle's velocity: streaks.</summary>
    VelocityStretched,
}

public enum ParticleBlend
{
    /// <summary>Light adds up: sparks, flames, glows.</summary>
    Additive,
    /// <summary>Ordinary transparency: smoke, debris.</summary>
    Alpha,
}

/// <summary>How the particles are drawn; the renderer reads it.</summary>
[Authored]
public sealed class ParticleLook
{
    public ParticleFacing Facing = ParticleFacing.Billboard;
    public ParticleBlend Blend = ParticleBlend.Additive;
    /// <summary>For stretched quads: metres of streak per metre per second of speed (that is, seconds of travel).</summary>
    public float StretchPerSpeed = 0.05f;
    /// <summary>Seconds of travel drawn behind each particle as a fading streak; 0 draws none.</summary>
    public float TrailLength;
    /// <summary>Name of the picture on each quad.</summary>
    public string Texture = "spark";
    /// <summary>Emitters with a lower order are drawn first.</summary>
    public int SortOrder;
}

public enum SubEmitterTrigger
{
    /// <summary>When a particle is born; the sub-emitter follows it until it dies (trails).</summary>
    Birth,
    /// <summary>Where a particle dies (bursts, splits).</summary>
    Death,
}

[Flags]
public enum SubEmitterInherit
{
    None = 0,
    /// <summary>New particles add the triggering particle's velocity, scaled by the factor.</summary>
    Velocity = 1,
    /// <summary>New particles' start colour is multiplied by the triggering particle's colour.</summary>
    Color = 2,
}

/// <summary>Another emitter that a particle of this one sets off at its birth or death.</summary>
[Authored]
public sealed class SubEmitter
{
    public SubEmitterTrigger Trigger = SubEmitterTrigger.Death;
    public ParticleEmitter? Emitter;
    public SubEmitterInherit Inherit;
    public float InheritVelocityFactor = 1f;
    /// <summary>Chance, 0 to 1, that a particle sets it off.</summary>
    public float Probability = 1f;
    /// <summary>Turn the sub-emitter's shape so its +Y follows the particle's direction of travel.</summary>
    public bool AlignToDirection;

    public SubEmitter() { }

    public SubEmitter(SubEmitterTrigger trigger, ParticleEmitter emitter, SubEmitterInherit inherit = SubEmitterInherit.None)
    {
        Trigger = trigger; Emitter = emitter; Inherit = inherit;
    }
}
