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
        // births on the particle workers grow their emitters' storage at the same time: the
        // shelves are touched under the pool's lock, the copying is done outside it
        int len = ParticleArrayPool.SizeFor(cap), stride = FollowerStride;
        Vector3[] position, velocity;
        Color[] color, startColor;
        float[] size, startSize, rotation, angularVelocity, age, lifetime, inverseLifetime, progress, weight;
        uint[] seed;
        int[]? followers = null;
        lock (pool)
        {
            position = pool.Vectors.Take(len); velocity = pool.Vectors.Take(len);
            color = pool.Colors.Take(len); startColor = pool.Colors.Take(len);
            size = pool.Floats.Take(len); startSize = pool.Floats.Take(len); rotation = pool.Floats.Take(len);
            angularVelocity = pool.Floats.Take(len); age = pool.Floats.Take(len); lifetime = pool.Floats.Take(len);
            inverseLifetime = pool.Floats.Take(len); progress = pool.Floats.Take(len);
            seed = pool.Uints.Take(len);
            weight = pool.Floats.Take(len);
            if (stride > 0) followers = pool.Ints.Take(len * stride);
        }
        int n = Count;
        var oldPosition = Swap(ref Position, position, n); var oldVelocity = Swap(ref Velocity, velocity, n);
        var oldColor = Swap(ref Color, color, n); var oldStartColor = Swap(ref StartColor, startColor, n);
        var oldSize = Swap(ref Size, size, n); var oldStartSize = Swap(ref StartSize, startSize, n);
        var oldRotation = Swap(ref Rotation, rotation, n); var oldAngular = Swap(ref AngularVelocity, angularVelocity, n);
        var oldAge = Swap(ref Age, age, n); var oldLifetime = Swap(ref Lifetime, lifetime, n);
        var oldInverse = Swap(ref InverseLifetime, inverseLifetime, n); var oldProgress = Swap(ref Progress, progress, n);
        var oldSeed = Swap(ref Seed, seed, n);
        var oldWeight = Swap(ref Weight, weight, n);
        int[]? oldFollowers = null;
        if (followers is not null)
        {
            // a borrowed array holds its last user's handles: the slots past the live ones start empty
            oldFollowers = Swap(ref Followers, followers, n * stride);
            Followers.AsSpan(n * stride).Fill(-1);
        }
        lock (pool)
        {
            pool.Vectors.Give(oldPosition); pool.Vectors.Give(oldVelocity);
            pool.Colors.Give(oldColor); pool.Colors.Give(oldStartColor);
            pool.Floats.Give(oldSize); pool.Floats.Give(oldStartSize); pool.Floats.Give(oldRotation);
            pool.Floats.Give(oldAngular); pool.Floats.Give(oldAge); pool.Floats.Give(oldLifetime);
            pool.Floats.Give(oldInverse); pool.Floats.Give(oldProgress);
            pool.Uints.Give(oldSeed);
            pool.Floats.Give(oldWeight);
            if (oldFollowers is not null) pool.Ints.Give(oldFollowers);
        }
    }

    // Put `next` in place of `array`, carrying the first `keep` items over; returns the old one.
    static T[] Swap<T>(ref T[] array, T[] next, int keep)
    {
        var old = array;
        old.AsSpan(0, keep).CopyTo(next);
        array = next;
        return old;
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
        int[] slot; Vector3[] position, velocity; Color[] color;
        lock (pool)
        {
            slot = pool.Ints.Take(len);
            position = pool.Vectors.Take(len); velocity = pool.Vectors.Take(len);
            color = pool.Colors.Take(len);
        }
        var oldSlot = Swap(ref DeadSlot, slot, keep);
        var oldPosition = Swap(ref DeadPosition, position, keep);
        var oldVelocity = Swap(ref DeadVelocity, velocity, keep);
        var oldColor = Swap(ref DeadColor, color, keep);
        lock (pool)
        {
            pool.Ints.Give(oldSlot);
            pool.Vectors.Give(oldPosition); pool.Vectors.Give(oldVelocity);
            pool.Colors.Give(oldColor);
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
