using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Particle storage lent to the emitters of one loop, so a show of hundreds of fireworks does not
/// throw away an array every time an emitter grows, or every array of an emitter that is removed.
/// Arrays come in power-of-two lengths. An emitter takes the next size when it grows and gives the
/// old one back; a removed, hidden or long-idle emitter gives back everything it holds.
///
/// The pool keeps what a show needs for as long as the show goes on: a <see cref="KeepSeconds"/>
/// window in which the emitters at some point held at least an eighth of what the shelves hold is a
/// busy one and nothing is let go at its end, so the lengths a show outgrew are there when its next
/// shells burst and when the next show starts. It does not keep a show's peak forever: at the end
/// of a quiet window (a lamp's glow or a fuse's sparks holding a little is still quiet) the arrays
/// that lay unused through it are let go, so memory falls back within two windows of the last
/// show.
/// </summary>
public sealed class ParticleArrayPool
{
    internal readonly ArrayShelf<Vector3> Vectors = new();
    internal readonly ArrayShelf<Color> Colors = new();
    internal readonly ArrayShelf<float> Floats = new();
    internal readonly ArrayShelf<uint> Uints = new();
    internal readonly ArrayShelf<int> Ints = new();
    internal readonly ArrayShelf<ParticleEmitter.Spawner> Spawners = new();

    float _windowLeft;

    /// <summary>Length of the trimming window in real seconds; arrays idle on a shelf for a whole window go.</summary>
    public float KeepSeconds { get; set; } = 12f;

    /// <summary>Real seconds an emitter must sit with nothing out and nothing to make before it gives its arrays back.</summary>
    public float IdleReleaseSeconds { get; set; } = 1.5f;

    /// <summary>Real seconds the pool has run; the emitters' idle clock.</summary>
    public float Now { get; private set; }

    /// <summary>Bytes of arrays on the shelves, waiting to be lent.</summary>
    public long KeptBytes =>
        Vectors.KeptBytes + Colors.KeptBytes + Floats.KeptBytes + Uints.KeptBytes + Ints.KeptBytes + Spawners.KeptBytes;

    /// <summary>Arrays on the shelves, waiting to be lent.</summary>
    public int KeptArrays =>
        Vectors.KeptCount + Colors.KeptCount + Floats.KeptCount + Uints.KeptCount + Ints.KeptCount + Spawners.KeptCount;

    /// <summary>Arrays the pool had to make because its shelf of that size was empty.</summary>
    public long ArraysMade =>
        Vectors.Made + Colors.Made + Floats.Made + Uints.Made + Ints.Made + Spawners.Made;

    /// <summary>Move the pool's clock on by <paramref name="realSeconds"/>; trims at the end of each window.</summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        Now += realSeconds;
        _windowLeft -= realSeconds;
        if (_windowLeft > 0f) return;
        _windowLeft = MathF.Max(KeepSeconds, 0.01f);
        Trim();
    }

    /// <summary>
    /// End the window: unless it was a busy one, let go of every array that lay unused through it;
    /// then start a new window.
    /// </summary>
    public void Trim()
    {
        // trimming inside a show gave back the very lengths its next bursts asked for again: the
        // collector then made them afresh, and a big show spent most of what it allocated on that
        long held = Vectors.PeakLentBytes + Colors.PeakLentBytes + Floats.PeakLentBytes + Uints.PeakLentBytes + Ints.PeakLentBytes + Spawners.PeakLentBytes;
        bool busy = held > 0 && held * 8 >= KeptBytes;
        Vectors.Trim(busy); Colors.Trim(busy); Floats.Trim(busy); Uints.Trim(busy); Ints.Trim(busy); Spawners.Trim(busy);
    }

    /// <summary>Let go of every array on the shelves now.</summary>
    public void Drain()
    {
        Vectors.Drain(); Colors.Drain(); Floats.Drain(); Uints.Drain(); Ints.Drain(); Spawners.Drain();
    }

    /// <summary>The shortest pooled length that holds <paramref name="n"/> items: a power of two, at least 1.</summary>
    public static int SizeFor(int n) => n <= 1 ? 1 : (int)BitOperations.RoundUpToPowerOf2((uint)n);
}

/// <summary>
/// Free arrays of one element type, one shelf per power-of-two length. Arrays come back dirty:
/// whoever takes one writes an element before reading it.
/// </summary>
internal sealed class ArrayShelf<T>
{
    const int Shelves = 31;
    readonly T[][]?[] _free = new T[][]?[Shelves];
    readonly int[] _count = new int[Shelves];
    readonly int[] _lowWater = new int[Shelves];   // fewest free arrays on the shelf since the window began
    readonly int _elementBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
    static readonly bool Pinnable = !System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public long Made { get; private set; }
    /// <summary>Bytes lent out now: taken (off the shelf or made) and not given back.</summary>
    public long LentBytes { get; private set; }
    /// <summary>The most bytes lent out at once since the window began.</summary>
    public long PeakLentBytes { get; private set; }
    public int KeptCount { get; private set; }
    public long KeptBytes { get; private set; }

    /// <summary>An array of exactly <c>SizeFor(minLength)</c> elements, off the shelf when one is there.</summary>
    public T[] Take(int minLength)
    {
        int len = ParticleArrayPool.SizeFor(minLength);
        int s = BitOperations.Log2((uint)len);
        LentBytes += (long)len * _elementBytes;
        if (LentBytes > PeakLentBytes) PeakLentBytes = LentBytes;
        int c = _count[s];
        if (c == 0)
        {
            Made++;
            // storage the pool keeps for the next bursts is long-lived by design: made on the
            // pinned heap, the collections of a show never copy it from generation to generation
            // (a first show used to spend its worst frames promoting what it had just bought)
            return Pinnable ? GC.AllocateUninitializedArray<T>(len, pinned: true) : new T[len];
        }
        var shelf = _free[s]!;
        var a = shelf[--c];
        shelf[c] = null!;
        _count[s] = c;
        if (c < _lowWater[s]) _lowWater[s] = c;
        KeptCount--;
        KeptBytes -= (long)len * _elementBytes;
        return a;
    }

    /// <summary>Put an array back. Empty arrays and lengths that are not a power of two are not the pool's and are dropped.</summary>
    public void Give(T[] a)
    {
        int len = a.Length;
        if (len == 0 || !BitOperations.IsPow2(len)) return;
        // arrays made elsewhere may be given too: what is lent never goes below nothing
        LentBytes = Math.Max(0, LentBytes - (long)len * _elementBytes);
        int s = BitOperations.Log2((uint)len);
        var shelf = _free[s];
        int c = _count[s];
        if (shelf is null) _free[s] = shelf = new T[8][];
        else if (c == shelf.Length) { Array.Resize(ref shelf, c * 2); _free[s] = shelf; }
        shelf[c] = a;
        _count[s] = c + 1;
        KeptCount++;
        KeptBytes += (long)len * _elementBytes;
    }

    /// <summary>
    /// End the window: unless <paramref name="keep"/>, drop the arrays that nobody took during it.
    /// </summary>
    public void Trim(bool keep = false)
    {
        for (int s = 0; s < Shelves; s++)
        {
            int drop = _lowWater[s];
            if (drop > 0 && !keep) DropTop(s, drop);
            _lowWater[s] = _count[s];
        }
        PeakLentBytes = LentBytes;
    }

    public void Drain()
    {
        for (int s = 0; s < Shelves; s++)
        {
            DropTop(s, _count[s]);
            _lowWater[s] = 0;
        }
    }

    void DropTop(int s, int n)
    {
        var shelf = _free[s];
        if (shelf is null) return;
        int c = _count[s];
        for (int i = 0; i < n; i++) shelf[--c] = null!;
        _count[s] = c;
        KeptCount -= n;
        KeptBytes -= (long)n * (1L << s) * _elementBytes;
        // an emptied shelf that a past peak made long lets go of its list too; a short one stays, so
        // giving back to it again costs nothing
        if (c == 0 && shelf.Length > 64) _free[s] = null;
    }
}
