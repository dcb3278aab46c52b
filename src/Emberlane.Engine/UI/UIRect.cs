using System.Numerics;

namespace Emberlane.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle. Units are canvas units
/// (the canvas's reference resolution, 1920x1080 by default), origin at the top-left, y down.
/// <para>Anchors are fractions of the parent's size (0,0 top-left, 1,1 bottom-right): the element's
/// corners are the anchor points plus <see cref="OffsetMin"/> (top-left corner) and
/// <see cref="OffsetMax"/> (bottom-right corner). With both anchors at one point the offsets give a
/// fixed size; with anchors apart the element stretches with its parent.</para>
/// <para>The transform's local position (x, y) moves the element after that, and its local scale
/// scales it (and its children) about the <see cref="Pivot"/> (fractions of its own size), so
/// tweens of position and scale work on UI too. A layout or scroll view on the parent may place the
/// element instead of its anchors.</para>
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>Takes pointer hits when it has something to show or a pointer target on it.</summary>
    public bool BlocksPointer = true;
    /// <summary>Children are drawn and hit only inside this rectangle.</summary>
    public bool ClipChildren;
    /// <summary>Opacity, multiplied down the hierarchy.</summary>
    public float Alpha = 1f;
    /// <summary>False: neither this element nor anything under it takes pointer hits (a view fading out).</summary>
    public bool ReceivesPointer = true;
    /// <summary>Left out by layouts on the parent (placed by its own anchors).</summary>
    public bool IgnoreLayout;

    // written by the layout pass
    internal bool _hasSlot;
    internal Vector2 _slotMin, _slotMax;
    internal Vector2 _shift;
    internal Vector2 _origin, _scale = Vector2.One; // local unit (0,0) in pixels, pixels per unit
    internal RectF _screen, _clip = RectF.Infinite;
    internal float _alpha = 1f;
    internal int _layoutStamp = -1;
    internal bool _isRoot;

    /// <summary>Screen pixels of the last layout (canvas units for world canvases).</summary>
    public RectF ScreenRect => _screen;
    /// <summary>Size in canvas units from the last layout.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>The visible part: the screen rect within the clips of the scroll views around it.</summary>
    public RectF ClipRect => _clip;
    /// <summary>Opacity after the parents' alpha.</summary>
    public float EffectiveAlpha => _alpha;
    /// <summary>Pixels per canvas unit in x and y (canvas scale times the transforms' scales).</summary>
    public Vector2 PixelScale => _scale;
    /// <summary>Laid out in the last layout pass of its canvas.</summary>
    public bool WasLaidOut => _layoutStamp >= 0;

    /// <summary>The canvas above this element, or null.</summary>
    public UICanvas? Canvas => SceneObject.FindInParents<UICanvas>();

    /// <summary>Fixed size at one anchor point: the pivot sits at <paramref name="position"/> from the anchor.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        OffsetMin = position - size * Pivot;
        OffsetMax = OffsetMin + size;
        return this;
    }

    /// <summary>Fill the parent, less the given margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>The size the element asks for when a layout places it: its offsets' span (anchors together), else the last size.</summary>
    public Vector2 PreferredSize => new(
        AnchorMin.X == AnchorMax.X ? OffsetMax.X - OffsetMin.X : Size.X,
        AnchorMin.Y == AnchorMax.Y ? OffsetMax.Y - OffsetMin.Y : Size.Y);

    /// <summary>Change the height keeping the top edge (anchors together in y).</summary>
    public void SetHeight(float h) => OffsetMax.Y = OffsetMin.Y + h;
    public void SetWidth(float w) => OffsetMax.X = OffsetMin.X + w;

    /// <summary>Screen pixels to this element's local canvas units (0,0 at its top-left).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => new(
        _scale.X == 0 ? 0 : (screen.X - _origin.X) / _scale.X,
        _scale.Y == 0 ? 0 : (screen.Y - _origin.Y) / _scale.Y);

    public Vector2 LocalToScreen(Vector2 local) => _origin + local * _scale;

    /// <summary>Place this element in a parent of size <paramref name="parentSize"/> whose local unit origin is at
    /// <paramref name="parentOrigin"/> pixels with <paramref name="parentScale"/> pixels per unit.</summary>
    Vector2 _pSize, _pOrigin, _pScale;

    internal void Recompute() => Compute(_pSize, _pOrigin, _pScale, _layoutStamp);

    internal void Compute(Vector2 parentSize, Vector2 parentOrigin, Vector2 parentScale, int stamp)
    {
        _pSize = parentSize; _pOrigin = parentOrigin; _pScale = parentScale;
        Vector2 min, max;
        if (_hasSlot) { min = _slotMin; max = _slotMax; }
        else
        {
            min = AnchorMin * parentSize + OffsetMin;
            max = AnchorMax * parentSize + OffsetMax;
        }
        min += _shift; max += _shift;
        var size = Vector2.Max(max - min, Vector2.Zero);
        // a canvas's own transform places it in the world, not within the screen
        var lp = _isRoot ? Vector3.Zero : Transform.LocalPosition;
        var ls = _isRoot ? Vector3.One : Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        var pivotLocal = Pivot * size;
        var pivotInParent = min + pivotLocal + new Vector2(lp.X, lp.Y);
        _origin = parentOrigin + parentScale * (pivotInParent - pivotLocal * s);
        _scale = parentScale * s;
        Size = size;
        var a = _origin;
        var b = _origin + size * _scale;
        _screen = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        _layoutStamp = stamp;
    }
}

/// <summary>Something that puts entries in the draw list for its element (images, labels, widget decorations).</summary>
public interface IUIDrawable
{
    /// <summary>Add entries for <paramref name="rect"/>; <paramref name="alpha"/> is the element's opacity.</summary>
    void Draw(UIDrawList list, UIRect rect, float alpha);
}
