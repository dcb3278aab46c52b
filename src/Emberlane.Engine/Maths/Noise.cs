namespace Emberlane.Engine;

/// <summary>
/// Smooth 2D gradient noise in [0, 1]: 0.5 on every integer lattice point, changing smoothly in
/// between, repeating every 256 units. The same inputs always give the same value.
/// </summary>
public static class Noise
{
    const int Size = 256;
    static readonly byte[] _perm = BuildPermutation();
    // eight unit gradient directions
    static readonly float[] _gx = new float[8];
    static readonly float[] _gy = new float[8];
    // the largest magnitude 2D gradient noise with unit gradients can reach is sqrt(1/2)
    const float Normalise = 0.70710678f;

    static Noise()
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f + MathF.PI / 8f;
            _gx[i] = MathF.Cos(a);
            _gy[i] = MathF.Sin(a);
        }
    }

    static byte[] BuildPermutation()
    {
        // a fixed shuffle of 0..255, doubled so lookups never need wrapping
        var p = new byte[Size * 2];
        for (int i = 0; i < Size; i++) p[i] = (byte)i;
        uint s = 0x2F6B3A1Du;
        for (int i = Size - 1; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < Size; i++) p[Size + i] = p[i];
        return p;
    }

    /// <summary>Noise at (x, y), in [0, 1].</summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)((long)fx & (Size - 1)), iy = (int)((long)fy & (Size - 1));
        float dx = x - fx, dy = y - fy;

        var p = _perm;
        int a = p[ix] + iy, b = p[ix + 1] + iy;
        float n00 = Dot(p[a], dx, dy);
        float n10 = Dot(p[b], dx - 1f, dy);
        float n01 = Dot(p[a + 1], dx, dy - 1f);
        float n11 = Dot(p[b + 1], dx - 1f, dy - 1f);

        float u = Fade(dx), v = Fade(dy);
        float nx0 = n00 + (n10 - n00) * u;
        float nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;
        float r = 0.5f + 0.5f * n / Normalise;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }

    static float Dot(int hash, float x, float y)
    {
        int h = hash & 7;
        return _gx[h] * x + _gy[h] * y;
    }

    // 6t^5 - 15t^4 + 10t^3: zero first and second derivative at the lattice
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
}
