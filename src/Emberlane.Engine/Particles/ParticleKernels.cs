/*
 * Advances packed particle arrays by one time step and derives their displayed colour and size.
 * The methods keep no state; they are linked only by the arrays passed to them. Age writes the
 * progress values that both ScaleByTable overloads read, so it has to run first for colours and
 * sizes to match the new ages. LastExpired compares those same ages with the lifetimes. Most loops
 * read and write through raw references, so the lengths worked out at the top of each method are
 * what keeps them inside the arrays.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Emberlane.Engine;

/// <summary>
/// The per-particle loops of the emitter, written over spans so they run without bounds checks and,
/// where the machine has wide registers, eight floats at a time. Each gives the same result as the
/// plain loop it replaces.
/// </summary>
internal static class ParticleKernels
{
    /// <summary>v = (v + dv) * keep; p += v * dt + dp, for every particle.</summary>
    public static void Integrate(Span<Vector3> velocity, Span<Vector3> position, Vector3 dv, float keep, float dt, Vector3 dp)
    {
        var v = MemoryMarshal.Cast<Vector3, float>(velocity);
        var p = MemoryMarshal.Cast<Vector3, float>(position);
        // The count comes from velocity alone, in floats, so position must be at least as long:
        // the wide loop writes it without a check.
        int total = v.Length, i = 0;
        ref float vr = ref MemoryMarshal.GetReference(v);
        ref float pr = ref MemoryMarshal.GetReference(p);
        if (Vector256.IsHardwareAccelerated && total >= 24)
        {
            // xyz repeats every three floats, so three registers hold the pattern for eight particles
            var dv0 = Vector256.Create(dv.X, dv.Y, dv.Z, dv.X, dv.Y, dv.Z, dv.X, dv.Y);
            // The second register starts at float 8, and 8 mod 3 is 2, so its pattern begins with
            // Z; the third starts at float 16, remainder 1, so it begins with Y.
            var dv1 = Vector256.Create(dv.Z, dv.X, dv.Y, dv.Z, dv.X, dv.Y, dv.Z, dv.X);
            var dv2 = Vector256.Create(dv.Y, dv.Z, dv.X, dv.Y, dv.Z, dv.X, dv.Y, dv.Z);
            var dp0 = Vector256.Create(dp.X, dp.Y, dp.Z, dp.X, dp.Y, dp.Z, dp.X, dp.Y);
            var dp1 = Vector256.Create(dp.Z, dp.X, dp.Y, dp.Z, dp.X, dp.Y, dp.Z, dp.X);
            var dp2 = Vector256.Create(dp.Y, dp.Z, dp.X, dp.Y, dp.Z, dp.X, dp.Y, dp.Z);
            var k = Vector256.Create(keep);
            var t = Vector256.Create(dt);
            for (; i + 24 <= total; i += 24)
            {
                nuint o = (nuint)i;
                // The new velocity is kept in a, b and c because the position step below must use
                // it, not the old one, to agree with the plain loop.
                var a = (Vector256.LoadUnsafe(ref vr, o) + dv0) * k;
                var b = (Vector256.LoadUnsafe(ref vr, o + 8) + dv1) * k;
                var c = (Vector256.LoadUnsafe(ref vr, o + 16) + dv2) * k;
                a.StoreUnsafe(ref vr, o);
                b.StoreUnsafe(ref vr, o + 8);
                c.StoreUnsafe(ref vr, o + 16);
                (Vector256.LoadUnsafe(ref pr, o) + (a * t + dp0)).StoreUnsafe(ref pr, o);
                (Vector256.LoadUnsafe(ref pr, o + 8) + (b * t + dp1)).StoreUnsafe(ref pr, o + 8);
                (Vector256.LoadUnsafe(ref pr, o + 16) + (c * t + dp2)).StoreUnsafe(ref pr, o + 16);
            }
        }
        // Finishes what the blocks left. i is a multiple of 24, so the division is exact: with 10
        // particles one block covers 0 to 7 and this starts at j = 8.
        for (int j = i / 3; j < velocity.Length; j++)
        {
            var nv = (velocity[j] + dv) * keep;
            velocity[j] = nv;
            position[j] += nv * dt + dp;
        }
    }

    /// <summary>age += dt; progress = age / lifetime.</summary>
    public static void Age(Span<float> age, ReadOnlySpan<float> inverseLifetime, Span<float> progress, float dt)
    {
        // The shortest span sets the count. Progress is not capped here, so a particle past its
        // lifetime gets a value above 1.
        int n = Math.Min(age.Length, Math.Min(inverseLifetime.Length, progress.Length)), i = 0;
        ref float a = ref MemoryMarshal.GetReference(age);
        ref float il = ref MemoryMarshal.GetReference(inverseLifetime);
        ref float pr = ref MemoryMarshal.GetReference(progress);
        if (Vector256.IsHardwareAccelerated)
        {
            var d = Vector256.Create(dt);
            for (; i + 8 <= n; i += 8)
            {
                var na = Vector256.LoadUnsafe(ref a, (nuint)i) + d;
                na.StoreUnsafe(ref a, (nuint)i);
                (na * Vector256.LoadUnsafe(ref il, (nuint)i)).StoreUnsafe(ref pr, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            float na = Unsafe.Add(ref a, i) + dt;
            Unsafe.Add(ref a, i) = na;
            Unsafe.Add(ref pr, i) = na * Unsafe.Add(ref il, i);
        }
    }

    /// <summary>The highest index below <paramref name="end"/> whose age has reached its lifetime, or -1.</summary>
    public static int LastExpired(float[] age, float[] lifetime, int end)
    {
        // end is exclusive, so passing a returned index back in continues the search below it.
        // Zero or less gives -1.
        end = Math.Min(end, Math.Min(age.Length, lifetime.Length));
        ref float a = ref MemoryMarshal.GetArrayDataReference(age);
        ref float l = ref MemoryMarshal.GetArrayDataReference(lifetime);
        int i = end;
        if (Vector256.IsHardwareAccelerated)
        {
            while (i >= 8)
            {
                var expired = Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref a, (nuint)(i - 8)), Vector256.LoadUnsafe(ref l, (nuint)(i - 8)));
                // A true lane is all one bits, which reads as NaN and so differs from zero; one
                // expired particle is enough to stop. With end = 20 and only index 5 expired,
                // block 12 to 19 is skipped, block 4 to 11 stops the loop, and the scan below
                // walks from 11 down to 5.
                if (expired != Vector256<float>.Zero) break;
                i -= 8;
            }
        }
        for (int j = i - 1; j >= 0; j--)
            if (Unsafe.Add(ref a, j) >= Unsafe.Add(ref l, j)) return j;
        return -1;
    }

    /// <summary>value = start * table[nearest entry for progress], for colours.</summary>
    public static void ScaleByTable(Span<Color> value, ReadOnlySpan<Color> start, ReadOnlySpan<float> progress, Color[] table)
    {
        // Viewing colours as Vector4 multiplies all four channels at once, and relies on Color
        // being exactly four floats.
        var outV = MemoryMarshal.Cast<Color, Vector4>(value);
        var inV = MemoryMarshal.Cast<Color, Vector4>(start);
        ref Vector4 tab = ref Unsafe.As<Color, Vector4>(ref MemoryMarshal.GetArrayDataReference(table));
        ref Vector4 o = ref MemoryMarshal.GetReference(outV);
        ref Vector4 s = ref MemoryMarshal.GetReference(inV);
        ref float pr = ref MemoryMarshal.GetReference(progress);
        int n = Math.Min(outV.Length, Math.Min(inV.Length, progress.Length));
        // The table needs at least one entry, since the lookup is unchecked. Scaling by the last
        // index puts progress 1 on the final entry.
        int last = table.Length - 1;
        float scale = last;
        for (int i = 0; i < n; i++)
        {
            // Adding 0.5 before truncating rounds to the nearest entry: with 256 entries, progress
            // 0.25 gives 64.25, so entry 64.
            int k = (int)(Unsafe.Add(ref pr, i) * scale + 0.5f);
            // A negative k becomes a huge unsigned number, so one comparison catches both ends;
            // progress above 1 holds the last entry.
            if ((uint)k > (uint)last) k = k < 0 ? 0 : last;
            Unsafe.Add(ref o, i) = Unsafe.Add(ref s, i) * Unsafe.Add(ref tab, k);
        }
    }

    /// <summary>value = start * table[nearest entry for progress], for sizes.</summary>
    public static void ScaleByTable(Span<float> value, ReadOnlySpan<float> start, ReadOnlySpan<float> progress, float[] table)
    {
        ref float tab = ref MemoryMarshal.GetArrayDataReference(table);
        ref float o = ref MemoryMarshal.GetReference(value);
        ref float s = ref MemoryMarshal.GetReference(start);
        ref float pr = ref MemoryMarshal.GetReference(progress);
        int n = Math.Min(value.Length, Math.Min(start.Length, progress.Length));
        int last = table.Length - 1;
        float scale = last;
        for (int i = 0; i < n; i++)
        {
            int k = (int)(Unsafe.Add(ref pr, i) * scale + 0.5f);
            if ((uint)k > (uint)last) k = k < 0 ? 0 : last;
            // Multiplying the start size, not the current one, keeps the scaling from compounding
            // over frames.
            Unsafe.Add(ref o, i) = Unsafe.Add(ref s, i) * Unsafe.Add(ref tab, k);
        }
    }

    /// <summary>value += rate * dt.</summary>
    public static void AddScaled(Span<float> value, ReadOnlySpan<float> rate, float dt)
    {
        // Extra elements in the longer span are left alone. A rate of 90 with dt 0.5 adds 45.
        int n = Math.Min(value.Length, rate.Length);
        for (int i = 0; i < n; i++) value[i] += rate[i] * dt;
    }
}
