using System.Numerics;

namespace Emberlane.Engine.UI;

/// <summary>A filled rectangle, or a picture (texture by name) tinted by <see cref="Color"/>.</summary>
public sealed class UIImage : Component, IUIDrawable
{
    /// <summary>Texture name the renderer resolves; null draws a flat rectangle.</summary>
    public string? Texture;
    public Color Color = Color.White;
    /// <summary>Share of the width drawn, from the left (progress bars); 1 draws it all.</summary>
    public float FillAmount = 1f;

    public void Draw(UIDrawList list, UIRect rect, float alpha)
    {
        var c = Color.WithAlpha(Color.A * alpha);
        if (c.A <= 0 || FillAmount <= 0) return;
        var r = rect.ScreenRect;
        if (FillAmount < 1) r = r with { Width = r.Width * FillAmount };
        if (Texture is null) list.AddRect(r, c);
        else list.AddImage(r, Texture, c);
    }
}

/// <summary>
/// A label. <see cref="FontSize"/> is in canvas units; the text is placed in its rectangle by
/// <see cref="Align"/> using the UI service's text measurer. Text does not wrap; '\n' starts a line.
/// </summary>
public sealed class UIText : Component, IUIDrawable
{
    [Authored] string _text = "";   // a cloned label keeps its words
    string? _measuredText;
    float _measuredSize = -1;
    ITextMeasurer? _measurer;
    Vector2 _measured;
    string? _shownFor;
    string _shown = "";
    int _shownVersion = -1;

    public float FontSize = 36;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    protected internal override void OnCreate()
    {
        // a label inside a button should not keep the press from reaching the button: it bubbles anyway
        if (Get<UIRect>() is { } r && Get<UIImage>() is null) r.BlocksPointer = false;
    }

    /// <summary>Shown exactly as written, never through the label filter (what a player typed).</summary>
    public bool AsWritten;

    /// <summary>What the label shows: its text through the UI's label filter (the same string until either changes).</summary>
    public string ShownText
    {
        get
        {
            if (AsWritten) return _text;
            var ui = GameLoop.Current?.ServiceIfPresent<UIService>();
            if (ui?.TextShown is not { } filter) return _text;
            if (!ReferenceEquals(_shownFor, _text) || _shownVersion != ui.TextShownVersion)
            {
                _shownFor = _text;
                _shownVersion = ui.TextShownVersion;
                _shown = filter(_text) ?? _text;
            }
            return _shown;
        }
    }

    /// <summary>Width and height of the shown text in pixels at <paramref name="pixelFontSize"/>.</summary>
    public Vector2 Measure(float pixelFontSize)
    {
        var m = GameLoopOrNull?.ServiceIfPresent<UIService>()?.TextMeasurer ?? FixedWidthTextMeasurer.Instance;
        var shown = ShownText;
        if (!string.Equals(_measuredText, shown, StringComparison.Ordinal) || _measuredSize != pixelFontSize || !ReferenceEquals(m, _measurer))
        {
            _measured = m.Measure(shown, pixelFontSize);
            _measuredText = shown;
            _measuredSize = pixelFontSize;
            _measurer = m;
        }
        return _measured;
    }

    public void Draw(UIDrawList list, UIRect rect, float alpha)
    {
        if (_text.Length == 0) return;
        var c = Color.WithAlpha(Color.A * alpha);
        if (c.A <= 0) return;
        float px = FontSize * MathF.Abs(rect.PixelScale.Y);
        var size = Measure(px);
        var box = rect.ScreenRect;
        list.AddText(box, ShownText, px, c, Align, PlaceText(box, size, Align));
    }

    /// <summary>Top-left of a text block of <paramref name="size"/> aligned in <paramref name="box"/>.</summary>
    public static Vector2 PlaceText(RectF box, Vector2 size, TextAlign align)
    {
        int a = (int)align;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        return new Vector2(box.X + (box.Width - size.X) * fx, box.Y + (box.Height - size.Y) * fy);
    }
}
