using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// A convex space bounded by six planes: what a perspective camera sees, or the box an
/// orthographic view (the sun's shadow) covers. Each plane keeps the inside on the side its
/// normal points to. Tests are conservative: a sphere that may touch the inside is kept.
/// </summary>
public readonly struct ViewVolume
{
    // plane = (inward unit normal, w) with dot(n, p) + w >= 0 inside
    readonly Vector4 _near, _far, _left, _right, _top, _bottom;

    ViewVolume(Vector4 near, Vector4 far, Vector4 left, Vector4 right, Vector4 top, Vector4 bottom)
    {
        _near = near; _far = far; _left = left; _right = right; _top = top; _bottom = bottom;
    }

    static Vector4 Plane(Vector3 normal, Vector3 through)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    static (Vector3 f, Vector3 r, Vector3 u) Basis(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(f, up);
        // looking straight along the up hint: any side will do
        r = r.LengthSquared() < 1e-12f ? Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ) : r;
        r = Vector3.Normalize(r);
        return (f, r, Vector3.Cross(r, f));
    }

    /// <summary>What a camera at <paramref name="eye"/> sees, with a vertical field of view in degrees and width over height.</summary>
    public static ViewVolume Perspective(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var (f, r, u) = Basis(forward, up);
        float ty = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        float tx = ty * MathF.Max(aspect, 1e-4f);
        return new ViewVolume(
            Plane(f, eye + f * near),
            Plane(-f, eye + f * far),
            Plane(r + f * tx, eye),
            Plane(-r + f * tx, eye),
            Plane(-u + f * ty, eye),
            Plane(u + f * ty, eye));
    }

    /// <summary>A box seen from <paramref name="eye"/> along <paramref name="forward"/>: half its width and height, and its depth from near to far.</summary>
    public static ViewVolume Box(Vector3 eye, Vector3 forward, Vector3 up, float halfWidth, float halfHeight, float near, float far)
    {
        var (f, r, u) = Basis(forward, up);
        return new ViewVolume(
            Plane(f, eye + f * near),
            Plane(-f, eye + f * far),
            Plane(r, eye - r * halfWidth),
            Plane(-r, eye + r * halfWidth),
            Plane(-u, eye + u * halfHeight),
            Plane(u, eye - u * halfHeight));
    }

    static float Side(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>Whether a sphere may reach into the volume (false only when it is wholly outside one plane).</summary>
    public bool Touches(Vector3 centre, float radius)
    {
        float r = -radius;
        return Side(_near, centre) >= r && Side(_far, centre) >= r && Side(_left, centre) >= r
            && Side(_right, centre) >= r && Side(_top, centre) >= r && Side(_bottom, centre) >= r;
    }

    /// <summary>Keeps, in order, the lights whose reach touches the volume; returns how many are left at the front.</summary>
    public int KeepLightsTouching(Span<PointLightData> lights)
    {
        int n = 0;
        for (int i = 0; i < lights.Length; i++)
            if (Touches(lights[i].Position, lights[i].Range)) lights[n++] = lights[i];
        return n;
    }
}
