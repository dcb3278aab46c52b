using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// One live particle as read from an emitter. <see cref="Seed"/> is fixed for the particle's whole
/// life and differs from every other particle of the same emitter, so it can tell particles apart
/// from frame to frame.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float Age;
    public float Lifetime;
    public uint Seed;
}

/// <summary>A small, fast random source owned by one emitter, so emitters repeat for a given seed
/// and never draw from (or disturb) the engine's shared source.</summary>
internal struct EmitterRandom
{
    uint _state;

    public EmitterRandom(uint seed) => _state = Hash.Mix(seed) | 1u;

    public uint NextBits()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Unit() => (NextBits() >> 8) * (1f / 16777215f);

    public float Range(float a, float b) => a + (b - a) * Unit();

    public Vector3 OnSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l2 = p.LengthSquared();
            if (l2 <= 1f && l2 > 1e-6f) return p / MathF.Sqrt(l2);
        }
    }
}

internal static class Hash
{
    /// <summary>A bijective scramble of 32 bits: distinct inputs give distinct outputs.</summary>
    public static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x9E3779B1u;
        x ^= x >> 13; x *= 0x85EBCA77u;
        x ^= x >> 16;
        return x;
    }

    public static float Unit(uint x) => (Mix(x) >> 8) * (1f / 16777215f);
}
