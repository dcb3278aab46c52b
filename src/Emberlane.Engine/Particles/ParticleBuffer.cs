using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Structure-of-arrays storage for one emitter's particles. Live particles are packed at the front;
/// removing one moves the last into its place. Arrays grow by doubling up to the emitter's limit and
/// are then reused, so a steady emitter allocates nothing.
/// </summary>
internal sealed class ParticleBuffer
{
    public Vector3[] Position = Array.Empty<Vector3>();
    public Vector3[] Velocity = Array.Empty<Vector3>();
    public Color[] Color = Array.Empty<Color>();
    public Color[] StartColor = Array.Empty<Color>();
    public float[] Size = Array.Empty<float>();
    public float[] StartSize = Array.Empty<float>();
    public float[] Rotation = Array.Empty<float>();
    public float[] AngularVelocity = Array.Empty<float>();
    public float[] Age = Array.Empty<float>();
    public float[] Lifetime = Array.Empty<float>();
    public float[] InverseLifetime = Array.Empty<float>();
    /// <summary>Age over lifetime, 0 to 1, as of the last update; worked out afresh each frame.</summary>
    public float[] Progress = Array.Empty<float>();
    public uint[] Seed = Array.Empty<uint>();
    /// <summary>Per particle, one handle per sub-emitter entry of a following sub-emitter (-1 none).</summary>
    public int[] Followers = Array.Empty<int>();
    public int FollowerStride;
    public int Count;

    public int Capacity => Position.Length;

    /// <summary>Make room for one more particle within <paramref name="limit"/>; false when full.</summary>
    public bool Reserve(int limit)
    {
        if (Count < Position.Length) return true;
        if (Count >= limit) return false;
        int cap = Math.Min(limit, Math.Max(16, Position.Length * 2));
        Grow(cap);
        return true;
    }

    void Grow(int cap)
    {
        Array.Resize(ref Position, cap);
        Array.Resize(ref Velocity, cap);
        Array.Resize(ref Color, cap);
        Array.Resize(ref StartColor, cap);
        Array.Resize(ref Size, cap);
        Array.Resize(ref StartSize, cap);
        Array.Resize(ref Rotation, cap);
        Array.Resize(ref AngularVelocity, cap);
        Array.Resize(ref Age, cap);
        Array.Resize(ref Lifetime, cap);
        Array.Resize(ref InverseLifetime, cap);
        Array.Resize(ref Progress, cap);
        Array.Resize(ref Seed, cap);
        if (FollowerStride > 0) Array.Resize(ref Followers, cap * FollowerStride);
    }

    /// <summary>Change how many follower handles each particle carries; existing handles are dropped.</summary>
    public void SetFollowerStride(int stride)
    {
        FollowerStride = stride;
        Followers = stride > 0 ? new int[Position.Length * stride] : Array.Empty<int>();
        Followers.AsSpan().Fill(-1);
    }

    public void RemoveAt(int i)
    {
        int last = --Count;
        if (i == last) return;
        Position[i] = Position[last];
        Velocity[i] = Velocity[last];
        Color[i] = Color[last];
        StartColor[i] = StartColor[last];
        Size[i] = Size[last];
        StartSize[i] = StartSize[last];
        Rotation[i] = Rotation[last];
        AngularVelocity[i] = AngularVelocity[last];
        Age[i] = Age[last];
        Lifetime[i] = Lifetime[last];
        InverseLifetime[i] = InverseLifetime[last];
        Progress[i] = Progress[last];
        Seed[i] = Seed[last];
        int s = FollowerStride;
        for (int k = 0; k < s; k++) Followers[i * s + k] = Followers[last * s + k];
    }
}
