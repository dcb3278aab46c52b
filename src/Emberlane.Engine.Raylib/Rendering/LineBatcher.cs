/*
 * Turns each visible line into a strip of quads turned towards the eye and sends the strips
 * through rlgl's immediate batch. Draw walks the lines in list order, flushes the batch whenever
 * texture or blend changes, and returns the number of draw calls for the caller's statistics.
 * Ribbon builds one line's quads, with Side giving the width direction at each point and Vertex
 * emitting the corners. Culling, blending and depth writes are global state changed here and put
 * back before returning.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Draws line visuals as camera-facing ribbons through rlgl's batch. Lines that share a texture
/// and blend go out together; a change of either costs a draw call.
/// </summary>
internal sealed class LineBatcher
{
    public int Draw(IReadOnlyList<LineVisual> lines, GpuCache cache, Vector3 eye, RenderStats stats)
    {
        if (lines.Count == 0) return 0;
        int calls = 0;
        // An id no texture is expected to have, so the first line takes the change branch and sets
        // its state; with any still false, no flush is counted.
        uint currentTex = uint.MaxValue;
        BlendKind currentBlend = BlendKind.Alpha;
        bool any = false;
        // Geometry batched earlier must go out before the state changes, or it would be drawn with
        // culling off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.Visible || line.PointCount < 2 || !line.IsActiveAndEnabled) continue;
            var mat = line.Material;
            var tex = cache.Get(mat?.Texture);
            var blend = mat?.Blend == BlendKind.Additive ? BlendKind.Additive : BlendKind.Alpha;
            if (tex.Id != currentTex || blend != currentBlend)
            {
                // Pending quads belong to the old texture and blend, so they are flushed before
                // either is switched.
                if (any) { Rlgl.DrawRenderBatchActive(); calls++; }
                if (blend != currentBlend)
                {
                    EndBlendMode();
                    // Additive lines leave depth alone, so they brighten what is behind them
                    // without hiding what is drawn later.
                    if (blend == BlendKind.Additive) { BeginBlendMode(BlendMode.Additive); Rlgl.DisableDepthMask(); }
                    else Rlgl.EnableDepthMask();
                    currentBlend = blend;
                }
                currentTex = tex.Id;
            }
            Ribbon(line, mat, tex.Id, eye);
            any = true;
            stats.LinesDrawn++;
        }
        if (any) { Rlgl.DrawRenderBatchActive(); calls++; }
        if (currentBlend == BlendKind.Additive) { EndBlendMode(); Rlgl.EnableDepthMask(); }
        Rlgl.EnableBackfaceCulling();
        return calls;
    }

    static void Ribbon(LineVisual line, Material? mat, uint texId, Vector3 eye)
    {
        int n = line.PointCount;
        float total = 0;
        var prev = line.WorldPoint(0);
        for (int i = 1; i < n; i++) { var p = line.WorldPoint(i); total += Vector3.Distance(prev, p); prev = p; }
        // A line whose points coincide has no direction to widen, and the divisions by total below
        // would fail.
        if (total <= 1e-6f) return;
        var tint = mat?.Color ?? Color.White;
        var scale = mat?.TextureScale ?? Vector2.One;
        var offset = mat?.TextureOffset ?? Vector2.Zero;
        // Four vertices per segment. Room is made before Begin, so the batch does not have to be
        // flushed while the quads are being emitted.
        Rlgl.CheckRenderBatchLimit((n - 1) * 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        float along = 0;
        var a = line.WorldPoint(0);
        var sideA = Side(line, 0, n, eye) * line.WidthAt(0) * 0.5f;
        for (int i = 1; i < n; i++)
        {
            var b = line.WorldPoint(i);
            float segment = Vector3.Distance(a, b);
            // Fractions of the whole length, not of the point count, so texture and colour advance
            // evenly over uneven points. With points at 0, 1 and 4 along a line, the second
            // segment runs from 0.25 to 1.
            float ta = along / total, tb = (along + segment) / total;
            var sideB = Side(line, i, n, eye) * line.WidthAt(tb) * 0.5f;
            var ca = Color.Lerp(line.StartColor, line.EndColor, ta) * tint;
            var cb = Color.Lerp(line.StartColor, line.EndColor, tb) * tint;
            float ua = ta * scale.X + offset.X, ub = tb * scale.X + offset.X;
            float v0 = offset.Y, v1 = scale.Y + offset.Y;
            Vertex(a - sideA, ua, v1, ca);
            Vertex(b - sideB, ub, v1, cb);
            Vertex(b + sideB, ub, v0, cb);
            Vertex(a + sideA, ua, v0, ca);
            along += segment;
            // The end of this segment becomes the start of the next, offset included, so
            // neighbouring quads share an edge and bends show no gap.
            a = b; sideA = sideB;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, float u, float v, Color c)
    {
        var b = Convert.ToBytes(c);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Unit vector across the line at point i, square to both the line and the view.</summary>
    static Vector3 Side(LineVisual line, int i, int n, Vector3 eye)
    {
        var p = line.WorldPoint(i);
        // The clamped neighbours make the direction at an inner point an average over both
        // segments, and at an end that of its only segment.
        var before = line.WorldPoint(Math.Max(0, i - 1));
        var after = line.WorldPoint(Math.Min(n - 1, i + 1));
        var tangent = after - before;
        var toEye = eye - p;
        var side = Vector3.Cross(tangent, toEye);
        float l = side.Length();
        // The cross product vanishes when the line points straight at the eye or the neighbours
        // coincide; a fixed axis then avoids dividing by zero.
        return l > 1e-8f ? side / l : Vector3.UnitY;
    }
}
