using System.Numerics;

namespace Emberlane.Engine;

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
    /// <summary>
    /// The particles give back the light around them instead of glowing (smoke): each one's colour
    /// is multiplied by <see cref="ScatteredLight.At"/> where it is, so at night it shows where a
    /// break or a lamp lights it.
    /// </summary>
    public bool Lit;
}
