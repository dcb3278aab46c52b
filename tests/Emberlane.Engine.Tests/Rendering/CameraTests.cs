/*
 * Checks how a view camera turns viewport points and screen pixels into rays, and world points
 * back into viewport or screen positions. Camera builds a posed camera in a fresh TestWorld, and
 * the tests compare its answers with angles worked out by hand, with its own inverse, or with its
 * projection matrix. The last test covers the static ViewCamera.Main, which depends on the cameras
 * alive at that moment, so Dispose must tear the world down after a test.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Needs lookAt to differ from at, since their difference gives the viewing direction.
    /// </summary>
    ViewCamera Camera(Vector3 at, Vector3 lookAt, float fov = 60f, float aspect = 16f / 9f)
    {
        var cam = _w.Make<ViewCamera>("cam", at);
        cam.Transform.Rotation = MathX.LookRotation(lookAt - at);
        cam.FieldOfView = fov;
        cam.AspectOverride = aspect;
        return cam;
    }

    [Fact]
    public void The_centre_ray_starts_at_the_eye_and_runs_along_forward()
    {
        var cam = Camera(new Vector3(1, 2, 3), new Vector3(5, 2, -1));
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Near(new Vector3(1, 2, 3), ray.Origin);
        Near(Vector3.Normalize(new Vector3(4, 0, -4)), ray.Direction);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Theory]
    [InlineData(0.5f, 1f, 30f, 0f)]    // top edge: half the vertical field of view up
    [InlineData(0.5f, 0f, -30f, 0f)]   // bottom edge
    [InlineData(1f, 0.5f, 0f, 1f)]     // right edge: horizontal half-angle follows the aspect
    public void Edge_rays_open_by_the_field_of_view(float vx, float vy, float pitchDeg, float rightSign)
    {
        var cam = Camera(Vector3.Zero, new Vector3(0, 0, -10), fov: 60f, aspect: 2f);
        var d = cam.ViewportPointToRay(new Vector2(vx, vy)).Direction;
        // Zero selects the vertical check, where the arcsine of Y is the pitch only because the
        // direction has unit length. Otherwise the horizontal angle is measured from -Z towards
        // +X.
        if (rightSign == 0)
            Assert.Equal(pitchDeg, MathF.Asin(d.Y) * MathX.Rad2Deg, 3);
        else
        {
            // The aspect scales the tangent, not the angle: atan(0.577 * 2) is about 49.1 degrees,
            // not 60.
            float expected = MathF.Atan(MathF.Tan(30f * MathX.Deg2Rad) * 2f) * MathX.Rad2Deg;
            Assert.Equal(expected, MathF.Atan2(d.X, -d.Z) * MathX.Rad2Deg, 3);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 3f)]
    [InlineData(0.1f, 0.9f, 12f)]
    [InlineData(0.95f, 0.2f, 40f)]
    public void World_to_viewport_inverts_the_viewport_ray(float vx, float vy, float distance)
    {
        var cam = Camera(new Vector3(-3, 1.7f, 8), new Vector3(2, 4, -20), fov: 55f);
        var ray = cam.ViewportPointToRay(new Vector2(vx, vy));
        var p = cam.WorldToViewportPoint(ray.GetPoint(distance));
        Assert.Equal(vx, p.X, 4);
        Assert.Equal(vy, p.Y, 4);
        // Z is the depth along forward, which is shorter than the distance along a slanted ray.
        Assert.Equal(distance * Vector3.Dot(ray.Direction, cam.Transform.Forward), p.Z, 3);
    }

    [Fact]
    public void Viewport_points_agree_with_the_projection_matrix()
    {
        var cam = Camera(new Vector3(2, 3, 4), new Vector3(-1, 0, -6), fov: 70f, aspect: 1.5f);
        var world = new Vector3(0.5f, 1.2f, -3f);
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewProjection);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var v = cam.WorldToViewportPoint(world);
        // Clip space runs from -1 to 1 and the viewport from 0 to 1, so an NDC of 0 lands on 0.5.
        Assert.Equal(ndc.X * 0.5f + 0.5f, v.X, 4);
        Assert.Equal(ndc.Y * 0.5f + 0.5f, v.Y, 4);
    }

    [Fact]
    public void Screen_pixels_count_from_the_top_left_and_points_behind_have_negative_depth()
    {
        var cam = Camera(Vector3.Zero, new Vector3(0, 0, -1), aspect: 1280f / 720f);
        var screen = new Vector2(1280, 720);
        var topLeft = cam.ScreenPointToRay(Vector2.Zero, screen).Direction;
        // Pixel Y grows downwards while world Y grows upwards, so pixel (0, 0) must look left and
        // up.
        Assert.True(topLeft.X < 0 && topLeft.Y > 0);
        var s = cam.WorldToScreenPoint(cam.ScreenPointToRay(new Vector2(200, 100), screen).GetPoint(5), screen);
        Assert.Equal(200f, s.X, 2);
        Assert.Equal(100f, s.Y, 2);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, 5)).Z < 0);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_lowest_priority()
    {
        var a = Camera(Vector3.Zero, -Vector3.UnitZ);
        var b = Camera(Vector3.One, -Vector3.UnitZ);
        a.Priority = 5; b.Priority = 1;
        Assert.Same(b, ViewCamera.Main);
        b.Enabled = false;
        Assert.Same(a, ViewCamera.Main);
        SceneObject.Destroy(a.SceneObject);
        // Main is read only after a step, so the test does not rely on Destroy taking effect at
        // once.
        _w.Step();
        Assert.Null(ViewCamera.Main);
    }
}
