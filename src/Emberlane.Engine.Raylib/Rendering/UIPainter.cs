using System.Numerics;
using Emberlane.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Paints the interface's draw lists: the screen list over the finished picture, and the lists of
/// world-space canvases inside the 3D view, placed by their canvas matrices. Rectangles, pictures
/// by name and text with the font set; clip rectangles become scissor rectangles (screen lists).
/// </summary>
internal sealed unsafe class UIPainter
{
    /// <summary>The pictures of the loop being drawn.</summary>
    public TextureLibrary? Textures;

    readonly FontSet _fonts;
    readonly GpuCache _cache;
    readonly RectF[] _clips = new RectF[32];

    public UIPainter(FontSet fonts, GpuCache cache) { _fonts = fonts; _cache = cache; }

    /// <summary>The screen list, in pixels over the whole window; returns the draw calls it cost (batch flushes).</summary>
    public int PaintScreen(UIDrawList list)
    {
        var cmds = list.Commands;
        if (cmds.Length == 0) return 0;
        int depth = 0, calls = 1;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case UIDrawKind.PushClip:
                    if (depth < _clips.Length) _clips[depth] = c.Rect;
                    depth++;
                    Scissor(c.Rect);
                    calls++;
                    break;
                case UIDrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    if (depth == 0) EndScissorMode();
                    else Scissor(_clips[Math.Min(depth, _clips.Length) - 1]);
                    calls++;
                    break;
                default:
                    Paint(in c);
                    break;
            }
        }
        if (depth > 0) EndScissorMode();
        return calls;
    }

    static void Scissor(RectF r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    /// <summary>A world canvas's list, inside the 3D mode: its matrix takes canvas units into the world.</summary>
    public void PaintWorld(UIDrawList list)
    {
        var cmds = list.Commands;
        if (cmds.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Convert.ToRaylib(list.WorldMatrix));
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind is UIDrawKind.Rect or UIDrawKind.Image or UIDrawKind.Text) Paint(in c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
    }

    void Paint(in UIDrawCommand c)
    {
        switch (c.Kind)
        {
            case UIDrawKind.Rect:
                DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Convert.ToBytes(c.Color));
                break;
            case UIDrawKind.Image:
                if (c.Texture is null) break;
                var tex = _cache.Get(Textures!.Get(c.Texture));
                DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height),
                    Vector2.Zero, 0f, Convert.ToBytes(c.Color));
                break;
            case UIDrawKind.Text:
                if (!string.IsNullOrEmpty(c.Text)) _fonts.Draw(c.Text, c.TextOrigin, c.FontSize, Convert.ToBytes(c.Color));
                break;
        }
    }
}
