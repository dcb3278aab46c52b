using System.Numerics;

namespace Emberlane.Engine.UI;

/// <summary>An axis-aligned rectangle: X, Y of the top-left corner, width and height. Screen pixels unless said otherwise.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside, edges of the top and left included, bottom and right excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static readonly RectF Infinite = new(-1e9f, -1e9f, 2e9f, 2e9f);
}

/// <summary>Where text sits inside its box.</summary>
public enum TextAlign : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>What one draw-list entry asks the renderer to do.</summary>
public enum UIDrawKind : byte
{
    /// <summary>Fill <see cref="UIDrawCommand.Rect"/> with <see cref="UIDrawCommand.Color"/>.</summary>
    Rect,
    /// <summary>Draw the whole texture named <see cref="UIDrawCommand.Texture"/> stretched over the rect, multiplied by the colour.</summary>
    Image,
    /// <summary>Draw <see cref="UIDrawCommand.Text"/> at <see cref="UIDrawCommand.TextOrigin"/> (top-left of the first line) in
    /// <see cref="UIDrawCommand.FontSize"/> pixels and the colour; the rect is the label's box, the alignment how the
    /// origin was found. Lines are separated by '\n' and start at the same x.</summary>
    Text,
    /// <summary>Clip everything until the matching <see cref="PopClip"/> to the rect (already intersected with the enclosing clip).</summary>
    PushClip,
    /// <summary>Return to the clip rect in force before the matching <see cref="PushClip"/> (or none).</summary>
    PopClip,
}

/// <summary>
/// One entry of a <see cref="UIDrawList"/>. For screen canvases all positions and sizes are screen
/// pixels (origin top-left, y down); for world canvases they are canvas units, placed in the world by
/// <see cref="UIDrawList.WorldMatrix"/>. Colours are straight (not premultiplied) alpha.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public RectF Rect;
    public Color Color;
    /// <summary>Texture name for <see cref="UIDrawKind.Image"/> (an asset name the renderer resolves).</summary>
    public string? Texture;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public Vector2 TextOrigin;
}

/// <summary>
/// The flat list of things one frame of UI wants drawn, in back-to-front order. Built by the UI
/// service at the end of every frame into reused storage (no allocation once it has grown).
/// <para>Renderer contract: walk <see cref="Commands"/> in order; keep a stack of clip rects
/// (scissor) for PushClip/PopClip; draw Rect/Image/Text as described on <see cref="UIDrawKind"/>.
/// Text was placed with the service's <see cref="ITextMeasurer"/>: install one that uses the real
/// font so that alignment matches what is drawn.</para>
/// </summary>
public sealed class UIDrawList
{
    UIDrawCommand[] _items = new UIDrawCommand[64];
    int _count;

    /// <summary>For a world-space canvas: canvas units (x right, y down) to world; identity for screen lists.</summary>
    public Matrix4x4 WorldMatrix = Matrix4x4.Identity;

    /// <summary>The canvas this list was built from (world lists); null for the combined screen list.</summary>
    public UICanvas? Canvas { get; internal set; }

    public int Count => _count;
    public ReadOnlySpan<UIDrawCommand> Commands => new(_items, 0, _count);
    public ref readonly UIDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public void Clear() => _count = 0;

    ref UIDrawCommand Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        return ref c;
    }

    public void AddRect(RectF rect, Color color)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Rect; c.Rect = rect; c.Color = color;
    }

    public void AddImage(RectF rect, string texture, Color tint)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Image; c.Rect = rect; c.Texture = texture; c.Color = tint;
    }

    public void AddText(RectF box, string text, float fontSize, Color color, TextAlign align, Vector2 origin)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Text; c.Rect = box; c.Text = text; c.FontSize = fontSize; c.Color = color; c.Align = align; c.TextOrigin = origin;
    }

    public void PushClip(RectF rect) { ref var c = ref Next(); c.Kind = UIDrawKind.PushClip; c.Rect = rect; }
    public void PopClip() { ref var c = ref Next(); c.Kind = UIDrawKind.PopClip; }
}

/// <summary>Measures text the way the renderer will draw it: width of the widest line and total height, in pixels.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// Headless stand-in for real font metrics: Latin characters are half the font size wide, wider
/// ones (Chinese) a full font size; each line is one font size high.
/// </summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public Vector2 Measure(string text, float fontSize)
    {
        float widest = 0, line = 0;
        int lines = 1;
        foreach (char ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += ch < 0x2E80 ? 0.5f : 1f;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize, lines * fontSize);
    }
}
