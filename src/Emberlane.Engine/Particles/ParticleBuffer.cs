using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Structure-of-arrays storage for one emitter's particles. Live particles are packed at the front;
/// removing one moves the last into its place. Arrays grow by doubling up to the emitter's limit and
/// are then reused, so a steady emitter allocates nothing. With a <see cref="Pool"/> the arrays are
/// borrowed from it in power-of-two lengths and go back when the buffer grows past them or is
/// released; every array of one buffer has the same length (the followers' a stride's multiple).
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
    /// <summary>How many particles each one stands for (1 unless the level of detail thinned its birth).</summary>
    public float[] Weight = Array.Empty<float>();
    /// <summary>The weights of the live particles added up: how many there would be at full detail.</summary>
    public double WeightSum;
    /// <summary>Per particle, one handle per sub-emitter entry of a following sub-emitter (-1 none).</summary>
    public int[] Followers = Array.Empty<int>();
    public int FollowerStride;
    public int Count;

    // this frame's deaths that reach other emitters: slot and how the particle was last seen
    public int[] DeadSlot = Array.Empty<int>();
    public Vector3[] DeadPosition = Array.Empty<Vector3>();
    public Vector3[] DeadVelocity = Array.Empty<Vector3>();
    public Color[] DeadColor = Array.Empty<Color>();

    /// <summary>Where the arrays come from and go back to; null makes and drops them as plain arrays.</summary>
    public ParticleArrayPool? Pool;

    public int Capacity => Position.Length;

    public long Bytes =>
        (long)Position.Length * (2 * 12 + 2 * 16 + 9 * 4 + 4) + (long)Followers.Length * 4;

    /// <summary>Make room for one more particle within <paramref name="limit"/>; false when full.</summary>
    public bool Reserve(int limit)
    {
        // the limit is checked first: a pooled length may run past it
        if (Count >= limit) return false;
        if (Count < Position.Length) return true;
        int cap = Math.Min(limit, Math.Max(16, Position.Length * 2));
        Grow(cap);
        return true;
    }

    /// <summary>
    /// Make room for <paramref name="extra"/> more particles at once (within the limit), so a burst
    /// grows its storage in one step rather than through every doubling on the way.
    /// </summary>
    public void ReserveFor(int extra, int limit)
    {
        int want = (int)Math.Min(limit, (long)Count + extra);
        if (want <= Position.Length) return;
        Grow(Math.Min(limit, Math.Max(want, Math.Max(16, Position.Length * 2))));
    }

    void Grow(int cap)
    {
        var pool = Pool;
        if (pool is null)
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
            Array.Resize(ref Weight, cap);
            if (FollowerStride > 0) Array.Resize(ref Followers, cap * FollowerStride);
            return;
        }
        MoveTo(pool, cap);
    }

    /// <summary>
    /// With a pool, move into arrays half as long once fewer than a quarter are in use, so storage a
    /// burst needed flows on to the next one instead of waiting for this emitter to fall idle.
    /// </summary>
    public void ShrinkIfSparse()
    {
        if (Pool is not { } pool || Position.Length <= 64 || Count >= Position.Length / 4) return;
        MoveTo(pool, Position.Length / 2);
    }

    void MoveTo(ParticleArrayPool pool, int cap)
    {
        // births on the particle workers grow their emitters' storage at the same time
        lock (pool) MoveToLocked(pool, cap);
    }

    void MoveToLocked(ParticleArrayPool pool, int cap)
    {
        int n = Count;
        Move(pool.Vectors, ref Position, cap, n);
        Move(pool.Vectors, ref Velocity, cap, n);
        Move(pool.Colors, ref Color, cap, n);
        Move(pool.Colors, ref StartColor, cap, n);
        Move(pool.Floats, ref Size, cap, n);
        Move(pool.Floats, ref StartSize, cap, n);
        Move(pool.Floats, ref Rotation, cap, n);
        Move(pool.Floats, ref AngularVelocity, cap, n);
        Move(pool.Floats, ref Age, cap, n);
        Move(pool.Floats, ref Lifetime, cap, n);
        Move(pool.Floats, ref InverseLifetime, cap, n);
        Move(pool.Floats, ref Progress, cap, n);
        Move(pool.Uints, ref Seed, cap, n);
        Move(pool.Floats, ref Weight, cap, n);
        if (FollowerStride > 0)
        {
            // a borrowed array holds its last user's handles: the slots past the live ones start empty
            Move(pool.Ints, ref Followers, Position.Length * FollowerStride, n * FollowerStride);
            Followers.AsSpan(n * FollowerStride).Fill(-1);
        }
    }

    // Borrow a longer array, carry the first `keep` items over and give the old one back.
    static void Move<T>(ArrayShelf<T> shelf, ref T[] array, int length, int keep)
    {
        var next = shelf.Take(length);
        array.AsSpan(0, keep).CopyTo(next);
        shelf.Give(array);
        array = next;
    }

    /// <summary>Room for at least <paramref name="n"/> deaths in a frame, keeping the ones noted so far.</summary>
    public void GrowDeaths(int n)
    {
        int len = ParticleArrayPool.SizeFor(Math.Max(16, n));
        int keep = Math.Min(DeadSlot.Length, n);
        if (Pool is not { } pool)
        {
            Array.Resize(ref DeadSlot, len); Array.Resize(ref DeadPosition, len);
            Array.Resize(ref DeadVelocity, len); Array.Resize(ref DeadColor, len);
            return;
        }
        lock (pool)
        {
            Move(pool.Ints, ref DeadSlot, len, keep);
            Move(pool.Vectors, ref DeadPosition, len, keep);
            Move(pool.Vectors, ref DeadVelocity, len, keep);
            Move(pool.Colors, ref DeadColor, len, keep);
        }
    }

    /// <summary>Change how many follower handles each particle carries; existing handles are dropped.</summary>
    public void SetFollowerStride(int stride)
    {
        FollowerStride = stride;
        var pool = Pool;
        if (pool is not null) pool.Ints.Give(Followers);
        int len = Position.Length * stride;
        Followers = len == 0 ? Array.Empty<int>() : pool is not null ? pool.Ints.Take(len) : new int[len];
        Followers.AsSpan().Fill(-1);
    }

    /// <summary>
    /// Drop every particle and give every array back (to the pool, or to the collector without one).
    /// The follower stride stays; the next particle grows the buffer afresh.
    /// </summary>
    public void Release()
    {
        Count = 0;
        WeightSum = 0;
        var pool = Pool;
        if (pool is not null)
        {
            pool.Vectors.Give(Position); pool.Vectors.Give(Velocity);
            pool.Colors.Give(Color); pool.Colors.Give(StartColor);
            pool.Floats.Give(Size); pool.Floats.Give(StartSize); pool.Floats.Give(Rotation);
            pool.Floats.Give(AngularVelocity); pool.Floats.Give(Age); pool.Floats.Give(Lifetime);
            pool.Floats.Give(InverseLifetime); pool.Floats.Give(Progress);
            pool.Uints.Give(Seed);
            pool.Floats.Give(Weight);
            pool.Ints.Give(Followers);
            pool.Ints.Give(DeadSlot); pool.Vectors.Give(DeadPosition); pool.Vectors.Give(DeadVelocity); pool.Colors.Give(DeadColor);
        }
        DeadSlot = Array.Empty<int>(); DeadPosition = Array.Empty<Vector3>(); DeadVelocity = Array.Empty<Vector3>(); DeadColor = Array.Empty<Color>();
        Position = Array.Empty<Vector3>(); Velocity = Array.Empty<Vector3>();
        Color = Array.Empty<Color>(); StartColor = Array.Empty<Color>();
        Size = Array.Empty<float>(); StartSize = Array.Empty<float>(); Rotation = Array.Empty<float>();
        AngularVelocity = Array.Empty<float>(); Age = Array.Empty<float>(); Lifetime = Array.Empty<float>();
        InverseLifetime = Array.Empty<float>(); Progress = Array.Empty<float>();
        Seed = Array.Empty<uint>();
        Weight = Array.Empty<float>();
        Followers = Array.Empty<int>();
    }
    public void RemoveAt(int i)
    {
        WeightSum -= Weight[i];
        int last = --Count;
        if (last == 0) WeightSum = 0;   // no drift left over once it is empty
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
        Weight[i] = Weight[last];
        int s = FollowerStride;
        for (int k = 0; k < s; k++) Followers[i * s + k] = Followers[last * s + k];
    }
}
