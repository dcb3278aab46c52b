using System.Numerics;

namespace Emberlane.Engine;

/// <summary>A ray in world space; <see cref="Direction"/> has unit length.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view of the world from its object's transform, looking down the object's forward
/// (-Z). Viewport coordinates run from (0, 0) at the bottom left to (1, 1) at the top right; screen
/// coordinates are pixels from the top left, as the mouse reports them.
/// </summary>
public sealed class ViewCamera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    /// <summary>Among enabled cameras the one with the lowest priority is the main view.</summary>
    public int Priority;
    /// <summary>Drawn behind everything when the sky is off.</summary>
    public Color Background = new(0.02f, 0.02f, 0.05f);
    public bool DrawSky = true;
    /// <summary>
    /// How bright this view shows the moon's disc and its halo, 1 as the sky has it. A view exposed
    /// for the fireworks (the watch view) turns it down so the moon does not outshine the bursts.
    /// </summary>
    public float MoonGlow = 1f;

    /// <summary>Width over height of the picture; follows the window unless set.</summary>
    public float? AspectOverride;

    public float Aspect => AspectOverride ?? (Display.Height > 0 ? (float)Display.Width / Display.Height : 16f / 9f);

    /// <summary>The enabled camera with the lowest priority, or null.</summary>
    public static ViewCamera? Main => GameLoop.Current?.ServiceIfPresent<RenderWorld>()?.MainCamera;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>World to clip space, for row vectors (System.Numerics order).</summary>
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>The ray from the eye through a viewport point.</summary>
    public ViewRay ViewportPointToRay(Vector2 viewport)
    {
        var t = Transform;
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        float x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        float y = (viewport.Y * 2f - 1f) * tanHalf;
        var dir = Vector3.Normalize(t.Forward + t.Right * x + t.Up * y);
        return new ViewRay(t.Position, dir);
    }

    /// <summary>The ray through a screen pixel (top-left origin) of a picture of the given size.</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel, Vector2 screenSize) =>
        ViewportPointToRay(new Vector2(pixel.X / screenSize.X, 1f - pixel.Y / screenSize.Y));

    public ViewRay ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, new Vector2(Display.Width, Display.Height));

    /// <summary>Viewport x and y of a world point, and its distance in front of the camera as z (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        float x = Vector3.Dot(d, t.Right) / (z * tanHalf * Aspect);
        float y = Vector3.Dot(d, t.Up) / (z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, z);
    }

    /// <summary>Screen pixel (top-left origin) of a world point; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * screenSize.X, (1f - v.Y) * screenSize.Y, v.Z);
    }

    protected internal override void OnEnable() => RenderWorld?.Add(this);
    protected internal override void OnDisable() => RenderWorld?.Remove(this);
}
