using System.Numerics;

namespace Emberlane.Engine;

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
    /// <summary>
    /// Degrees up to which the sub-emitter's shape is tipped, and turned all the way round, afresh for
    /// each particle that sets it off (0: never): each shell of a ring cake breaks in a plane of its
    /// own. The entries one particle sets off share the turn, so two rings keep their crossing.
    /// </summary>
    public float TurnAtRandom;

    public SubEmitter() { }

    public SubEmitter(SubEmitterTrigger trigger, ParticleEmitter emitter, SubEmitterInherit inherit = SubEmitterInherit.None)
    {
        Trigger = trigger; Emitter = emitter; Inherit = inherit;
    }
}
