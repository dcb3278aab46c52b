using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;
using RlColor = Raylib_cs.Color;

namespace Emberlane;

/// <summary>
/// Text over the view: the title in the corner, the frame-time and draw-call line the frame-overlay
/// key (F3) switches on (off at start), and a short note (where a screenshot went) for a few seconds.
/// </summary>
internal sealed class Overlay
{
    readonly FontSet _fonts;
    readonly byte[] _line = new byte[256];
    const string Title = "Emberlane 烟花";
    const float NoteSeconds = 5f;

    // frame times over the last second or so, for a steady figure
    readonly float[] _frameMs = new float[60];
    int _frameAt, _frameCount;

    string? _note;
    float _noteUntil;

    public bool ShowNumbers { get; set; }

    readonly GameLoop _loop;

    public Overlay(FontSet fonts, GameLoop loop) { _fonts = fonts; _loop = loop; }

    public void Note(string text)
    {
        _note = text;
        _noteUntil = (float)_loop.Clock.UnscaledTime + NoteSeconds;
    }

    public void Draw(RenderWorld world, object _, float presentMs)
    {
        // the title names the game on its own screens; over a map it would sit on the task panel and the touch buttons
        if (!InMap()) _fonts.Draw(Title, new Vector2(18, 14), 26, new RlColor(255, 236, 200, 230));
        _frameMs[_frameAt] = _loop.Clock.UnscaledFrameTime * 1000f;
        _frameAt = (_frameAt + 1) % _frameMs.Length;
        _frameCount = Math.Min(_frameCount + 1, _frameMs.Length);
        if (_note is not null)
        {
            if ((float)_loop.Clock.UnscaledTime > _noteUntil) _note = null;
            else _fonts.Draw(_note, new Vector2(18, 50), 22, new RlColor(255, 240, 200, 240));
        }
        if (!ShowNumbers) return;
        var s = world.Stats;
        float sum = 0, worst = 0;
        for (int i = 0; i < _frameCount; i++) { sum += _frameMs[i]; worst = MathF.Max(worst, _frameMs[i]); }
        float avg = _frameCount > 0 ? sum / _frameCount : 0;
        // formatted straight into a reused byte buffer: no strings made per frame
        var span = _line.AsSpan(0, _line.Length - 1);
        int n = 0;
        Write(span, ref n, "frame ");
        Number(span, ref n, avg);
        Write(span, ref n, " ms (worst ");
        Number(span, ref n, worst);
        Write(span, ref n, ")  fps ");
        Number(span, ref n, Raylib_cs.Raylib.GetFPS());
        Write(span, ref n, "  renderer ");
        Number(span, ref n, s.CpuMilliseconds);
        Write(span, ref n, " ms  draw calls ");
        Number(span, ref n, s.DrawCalls);
        Write(span, ref n, "  sprites ");
        Number(span, ref n, s.SpritesDrawn);
        Write(span, ref n, "  lights ");
        Number(span, ref n, s.PointLightsUsed);
        Write(span, ref n, "  ");
        Write(span, ref n, _loop.GraphicsQuality.Current.Name);
        _line[n] = 0;
        _fonts.Draw(_line.AsSpan(0, n + 1), new Vector2(18, _loop.Display.Height - 30), 18, new RlColor(200, 220, 255, 220));
    }

    bool InMap()
    {
        var name = _loop.Scenes.ActiveScene?.Name;
        var maps = Emberlane.Content.Maps.MapScenes.Names;
        for (int i = 0; i < maps.Count; i++)
            if (maps[i] == name) return true;
        return false;
    }

    static void Write(Span<byte> to, ref int at, string ascii)
    {
        for (int i = 0; i < ascii.Length && at < to.Length; i++) to[at++] = (byte)ascii[i];
    }

    /// <summary>
    /// A number that does not fit is left out whole, because a failed TryFormat leaves the cursor
    /// where it was.
    /// </summary>
    static void Number(Span<byte> to, ref int at, int value)
    {
        if (value.TryFormat(to[at..], out int written)) at += written;
    }

    static void Number(Span<byte> to, ref int at, double value)
    {
        if (value.TryFormat(to[at..], out int written, "0.0", System.Globalization.CultureInfo.InvariantCulture)) at += written;
    }
}
