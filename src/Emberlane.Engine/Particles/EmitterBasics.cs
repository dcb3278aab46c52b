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
