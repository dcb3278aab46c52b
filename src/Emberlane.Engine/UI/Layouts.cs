using System.Numerics;

namespace Emberlane.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, canvas units.</summary>
public struct Padding
{
    public float Left, Top, Right, Bottom;
    public Padding(float all) { Left = Top = Right = Bottom = all; }
    public Padding(float left, float top, float right, float bottom) { Left = left; Top = top; Right = right; Bottom = bottom; }
}

/// <summary>Base of the layouts: walks the active children that take part (those with a rect not marked <see cref="UIRect.IgnoreLayout"/>).</summary>
public abstract class UILayout : Component, IChildArranger
{
    public Padding Padding;
    /// <summary>Resize the owner's height to the content (keep its anchors together in y for this).</summary>
    public bool FitContent;

    /// <summary>Size of the content at the last arrangement, canvas units.</summary>
    public Vector2 ContentSize { get; protected set; }

    public abstract void Arrange(UIRect owner);

    protected static UIRect? Member(Transform child)
    {
        var o = child.SceneObject;
        if (!o.ActiveSelf || !o.IsAlive) return null;
        var r = o.Get<UIRect>();
        return r is null || r.IgnoreLayout || !r.Enabled ? null : r;
    }

    protected static void Slot(UIRect r, float x, float y, float w, float h)
    {
        r._hasSlot = true;
        r._slotMin = new Vector2(x, y);
        r._slotMax = new Vector2(x + w, y + h);
    }

    protected void Fit(UIRect owner, float height)
    {
        ContentSize = new Vector2(ContentSize.X, height);
        if (FitContent && MathF.Abs(owner.PreferredSize.Y - height) > 1e-3f) owner.SetHeight(height);
    }
}

/// <summary>Stacks the children top to bottom, each at its preferred height; widths fill the row unless <see cref="StretchWidth"/> is off.</summary>
public sealed class UIColumn : UILayout
{
    public float Spacing;
    public bool StretchWidth = true;

    public override void Arrange(UIRect owner)
    {
        var t = owner.Transform;
        float y = Padding.Top, inner = owner.Size.X - Padding.Left - Padding.Right, widest = 0;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r is null) continue;
            if (count++ > 0) y += Spacing;
            var pref = r.PreferredSize;
            float w = StretchWidth ? inner : pref.X;
            Slot(r, Padding.Left, y, w, pref.Y);
            widest = MathF.Max(widest, w);
            y += pref.Y;
        }
        ContentSize = new Vector2(widest + Padding.Left + Padding.Right, 0);
        Fit(owner, y + Padding.Bottom);
    }
}

/// <summary>Places the children in rows of equal cells, left to right, then top to bottom.</summary>
public sealed class UIGrid : UILayout
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing = new(10, 10);
    /// <summary>Cells per row; 0 fits as many as the width allows (at least one).</summary>
    public int Columns;

    public int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
    }

    public override void Arrange(UIRect owner)
    {
        var t = owner.Transform;
        int cols = ColumnsFor(owner.Size.X);
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = Member(t.GetChild(i));
            if (r is null) continue;
            int col = n % cols, row = n / cols;
            Slot(r, Padding.Left + col * (CellSize.X + Spacing.X), Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            n++;
        }
        int rows = (n + cols - 1) / cols;
        float h = Padding.Top + Padding.Bottom + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
        ContentSize = new Vector2(Padding.Left + Padding.Right + Math.Min(n, cols) * (CellSize.X + Spacing.X) - (n > 0 ? Spacing.X : 0), 0);
        Fit(owner, h);
    }
}

/// <summary>
/// A window onto a larger <see cref="Content"/> child: it clips what lies outside and moves the
/// content by dragging or by the wheel, never past its ends.
/// </summary>
public sealed class UIScrollView : Component, IChildArranger, IDragTarget, IScrollTarget
{
    public UIRect? Content;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep = 80;

    Vector2 _offset;

    /// <summary>How far the content is moved up (y) and left (x), canvas units.</summary>
    public Vector2 Offset { get => _offset; set => _offset = value; }

    protected internal override void OnCreate()
    {
        if (Get<UIRect>() is { } r) r.ClipChildren = true;
    }

    public void Arrange(UIRect owner)
    {
        if (Content is null || !Content.IsAlive) return;
        var view = owner.Size;
        var content = Content.PreferredSize;
        float maxX = MathF.Max(0, content.X - view.X), maxY = MathF.Max(0, content.Y - view.Y);
        _offset = new Vector2(Horizontal ? Math.Clamp(_offset.X, 0, maxX) : 0, Vertical ? Math.Clamp(_offset.Y, 0, maxY) : 0);
        Content._shift = -_offset;
    }

    void ScrollBy(Vector2 units) => _offset += new Vector2(Horizontal ? units.X : 0, Vertical ? units.Y : 0);

    void IDragTarget.DragBegan(in PointerEvent e) { }
    void IDragTarget.Dragged(in PointerEvent e)
    {
        var s = Get<UIRect>()?.PixelScale ?? Vector2.One;
        ScrollBy(new Vector2(s.X == 0 ? 0 : -e.Delta.X / s.X, s.Y == 0 ? 0 : -e.Delta.Y / s.Y));
    }
    void IDragTarget.DragEnded(in PointerEvent e) { }
    void IScrollTarget.Scrolled(in PointerEvent e) => ScrollBy(new Vector2(-e.Scroll.X * WheelStep, -e.Scroll.Y * WheelStep));
}
