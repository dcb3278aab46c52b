using System.Numerics;

namespace Emberlane.Engine;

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

    /// <summary>A velocity or force given in the emitter's own axes: world-space particles then turn with the emitter.</summary>
    internal bool TurnsWithEmitter =>
        (Force != Vector3.Zero && ForceSpace != SimulationSpace.World) || (Velocity != Vector3.Zero && VelocitySpace != SimulationSpace.World);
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
