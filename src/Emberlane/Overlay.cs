using System.Numerics;
using System.Text;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;
using RlColor = Raylib_cs.Color;

namespace Emberlane;

/// <summary>A small corner text over the view: the title, and the renderer's numbers while playing.</summary>
internal sealed class Overlay
{
    readonly FontSet _fonts;
    readonly byte[] _line = new byte[256];
    const string Title = "Emberlane 烟花";

    readonly GameLoop _loop;

    public Overlay(FontSet fonts, GameLoop loop) { _fonts = fonts; _loop = loop; }

    public void Draw(RenderWorld world, object _, bool showNumbers)
    {
        _fonts.Draw(Title, new Vector2(18, 14), 26, new RlColor(255, 236, 200, 230));
        if (!showNumbers) return;
        var s = world.Stats;
        // formatted straight into a reused byte buffer: no strings made per frame
        var span = _line.AsSpan(0, _line.Length - 1);
        int n = 0;
        Write(span, ref n, "fps ");
        Number(span, ref n, Raylib_cs.Raylib.GetFPS());
        Write(span, ref n, "  draw calls ");
        Number(span, ref n, s.DrawCalls);
        Write(span, ref n, "  sprites ");
        Number(span, ref n, s.SpritesDrawn);
        Write(span, ref n, "  lights ");
        Number(span, ref n, s.PointLightsUsed);
        Write(span, ref n, "  ");
        Write(span, ref n, _loop.GraphicsQuality.Current.Name);
        _line[n] = 0;
        _fonts.Draw(_line.AsSpan(0, n + 1), new Vector2(18, _loop.Display.Height - 30), 18, new RlColor(200, 220, 255, 200));
    }

    static void Write(Span<byte> to, ref int at, string ascii)
    {
        for (int i = 0; i < ascii.Length && at < to.Length; i++) to[at++] = (byte)ascii[i];
    }

    static void Number(Span<byte> to, ref int at, int value)
    {
        if (value.TryFormat(to[at..], out int written)) at += written;
    }
}
