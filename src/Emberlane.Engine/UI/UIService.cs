using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.UI;

/// <summary>
/// The loop's UI: lays out every enabled canvas, hit-tests pointers (the mouse and each finger)
/// against the topmost element and sends hover, press, release, click, drag and wheel events to
/// the widgets, runs on-screen buttons' keys, and at the end of the frame builds the draw lists.
/// Runs in the input phase right after <see cref="InputService"/>, so widget events happen before any
/// component's frame hooks.
/// <para>Hits: elements are stacked in drawing order (canvases by sort order, then hierarchy order,
/// a parent below its children); the last one under the pointer that blocks pointers and has
/// something to show or a pointer target wins. Events then go to the nearest object, from the hit
/// element up to its canvas, that has a component for them, and to every such component on it.
/// Hover events go to every hover target from the hit element up, each told once when the pointer
/// comes and once when it goes.</para>
/// </summary>
public sealed class UIService : EngineService
{
    struct Node
    {
        public UIRect Rect;
        public int End;          // index after the last descendant
        public bool Hittable;
        public bool Drawable;
    }

    sealed class PointerState
    {
        public int Id;
        public Vector2 Position, PressPosition;
        public bool Down, Dragging, ClickEligible, Seen;
        public UIRect? Hit;
        public SceneObject? Press, Drag;
        public readonly List<IHoverTarget> Hovered = new();
    }

    /// <summary>How far (pixels) a pressed pointer moves before it counts as dragging.</summary>
    public float DragThreshold = 10f;

    /// <summary>The text field the keyboard types into, if any: while there is one, the keys printed on buttons do nothing.</summary>
    public Component? TypingInto { get; set; }

    /// <summary>When set, a left click on no UI while the pointer is free captures the pointer (first-person play).</summary>
    public bool CaptureOnEmptyClick;

    /// <summary>Placement of labels; the renderer installs one with the real font's metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    Func<string, string>? _textShown;

    /// <summary>
    /// Turns a label's text into what the screen shows (the game's label language); null shows
    /// texts as written. Labels keep their own text; only drawing and measuring see the result.
    /// </summary>
    public Func<string, string>? TextShown
    {
        get => _textShown;
        set { _textShown = value; TextShownVersion++; }
    }

    /// <summary>Bumped whenever what <see cref="TextShown"/> gives may have changed; labels redo theirs.</summary>
    public int TextShownVersion { get; private set; }

    /// <summary>Every label works out what it shows again (the language changed).</summary>
    public void RefreshShownTexts() => TextShownVersion++;

    readonly List<UICanvas> _canvases = new();
    readonly List<Node> _nodes = new();
    readonly List<Node> _worldNodes = new();
    readonly List<PointerState> _pointers = new();
    readonly List<PointerState> _spare = new();
    readonly List<IHoverTarget> _scratchHover = new();
    readonly List<UIButton> _buttons = new();
    readonly UIButton?[] _standIns = new UIButton?[3];
    readonly bool[] _standInHeld = new bool[3];
    readonly List<int> _clipEnds = new();
    readonly UIDrawList _screenList = new();
    readonly List<UIDrawList> _worldLists = new();
    int _worldListCount;
    bool _canvasOrderStale;
    int _stamp;
    InputService? _input;

    public override FramePhase Phases => FramePhase.Input | FramePhase.EndOfFrame;
    public override int Order => 100;

    InputService Input => _input ??= Loop.Service<InputService>();

    protected internal override void OnAttach() => Input.UIHitTest = p => HitTest(p) is not null;

    /// <summary>Everything screen canvases want drawn this frame, back to front, in screen pixels.</summary>
    public UIDrawList ScreenDrawList => _screenList;

    /// <summary>One list per enabled world canvas (valid up to <see cref="WorldDrawListCount"/>).</summary>
    public IReadOnlyList<UIDrawList> WorldDrawLists => _worldLists;
    public int WorldDrawListCount => _worldListCount;

    public IReadOnlyList<UICanvas> Canvases => _canvases;

    internal void Register(UICanvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _canvasOrderStale = true; } }
    internal void Unregister(UICanvas c) => _canvases.Remove(c);
    internal void Register(UIButton b) { if (!_buttons.Contains(b)) _buttons.Add(b); }
    internal void Unregister(UIButton b) => _buttons.Remove(b);

    protected internal override void Run(FramePhase phase, float dt)
    {
        if (phase == FramePhase.Input) Update();
        else BuildDrawLists();
    }

    // --- layout -------------------------------------------------------------------------------

    /// <summary>Lay out every enabled canvas for the current screen size.</summary>
    public void Layout()
    {
        _stamp++;
        if (_canvasOrderStale)
        {
            // stable by sort order: insertion sort keeps registration order among equals
            for (int i = 1; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                int j = i - 1;
                while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
                _canvases[j + 1] = c;
            }
            _canvasOrderStale = false;
        }
        _nodes.Clear();
        _worldNodes.Clear();
        var screen = Input.ScreenSize;
        int lastOrder = int.MinValue;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.SortOrder < lastOrder) _canvasOrderStale = true; // changed since; fixed next frame
            lastOrder = c.SortOrder;
            if (!c.IsActiveAndEnabled) continue;
            if (c.Space == CanvasSpace.Screen)
            {
                float scale = c.ScaleFor(screen);
                c.Scale = scale;
                LayoutRoot(c, screen / scale, Vector2.Zero, new Vector2(scale), new RectF(0, 0, screen.X, screen.Y), _nodes, c.TakesPointer);
            }
            else
            {
                c.Scale = 1f;
                LayoutRoot(c, c.WorldSize, Vector2.Zero, Vector2.One, RectF.Infinite, _worldNodes, false);
            }
        }
    }

    void LayoutRoot(UICanvas c, Vector2 size, Vector2 origin, Vector2 scale, RectF clip, List<Node> nodes, bool pointer)
    {
        var r = c.Rect;
        r._hasSlot = true;
        r._slotMin = Vector2.Zero;
        r._slotMax = size;
        r._shift = Vector2.Zero;
        r._isRoot = true;
        r.Compute(size, origin, scale, _stamp);
        r._clip = clip.Intersect(r._screen);
        r._alpha = r.Alpha;
        pointer &= r.ReceivesPointer;
        AddNode(r, nodes, pointer);
        LayoutChildren(r, clip, r._alpha, nodes, pointer);
    }

    void AddNode(UIRect r, List<Node> nodes, bool pointer)
    {
        bool drawable = false, target = false;
        var comps = r.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enabled || c._destroyed) continue;
            if (c is IUIDrawable) drawable = true;
            if (c is IPressTarget or IHoverTarget or IDragTarget or IScrollTarget) target = true;
        }
        nodes.Add(new Node { Rect = r, End = nodes.Count + 1, Hittable = pointer && r.BlocksPointer && (drawable || target), Drawable = drawable });
    }

    void LayoutChildren(UIRect parent, RectF clip, float alpha, List<Node> nodes, bool pointer)
    {
        int self = nodes.Count - 1;
        var t = parent.Transform;
        int n = t.ChildCount;
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
            {
                var cr = t.GetChild(i).SceneObject.Get<UIRect>();
                if (cr is not null) { cr._hasSlot = false; cr._shift = Vector2.Zero; }
            }
            var comps = parent.SceneObject._components;
            bool arranged = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IChildArranger arr && comps[i]._enabled && !comps[i]._destroyed) { arr.Arrange(parent); arranged = true; }
            if (arranged)
            {
                // an arranger may have resized its owner to fit the content
                parent.Recompute();
                parent._clip = clip.Intersect(parent._screen);
            }

            var childClip = parent.ClipChildren ? clip.Intersect(parent._screen) : clip;
            for (int i = 0; i < n; i++)
            {
                var o = t.GetChild(i).SceneObject;
                if (!o._activeSelf || o._destroyed) continue;
                var r = o.Get<UIRect>();
                if (r is null || !r._enabled || o.Get<UICanvas>() is not null) continue;
                r.Compute(parent.Size, parent._origin, parent._scale, _stamp);
                r._clip = childClip.Intersect(r._screen);
                r._alpha = alpha * r.Alpha;
                bool takes = pointer && r.ReceivesPointer;
                AddNode(r, nodes, takes);
                LayoutChildren(r, childClip, r._alpha, nodes, takes);
            }
        }
        var node = nodes[self];
        node.End = nodes.Count;
        nodes[self] = node;
    }

    // --- hit-testing --------------------------------------------------------------------------

    /// <summary>The topmost element under a screen point that takes pointer hits, or null (uses the last layout).</summary>
    public UIRect? HitTest(Vector2 screen)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var nd = _nodes[i];
            if (nd.Hittable && nd.Rect._clip.Contains(screen) && nd.Rect.IsAlive) return nd.Rect;
        }
        return null;
    }

    /// <summary>The pointer (-1 mouse, else finger id) is over a UI element or pressing one.</summary>
    public bool IsPointerOverUI(int pointerId = PointerEvent.MouseId)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i].Hit is not null || _pointers[i].Press is not null;
        return false;
    }

    // --- pointer routing ----------------------------------------------------------------------

    /// <summary>While the pointer is captured, mouse button <paramref name="b"/> works <paramref name="button"/> (press, hold, release, click).</summary>
    public void SetCapturedStandIn(MouseButton b, UIButton? button)
    {
        if (_standInHeld[(int)b]) { _standIns[(int)b]?.ReleaseFromCode(click: false); _standInHeld[(int)b] = false; }
        _standIns[(int)b] = button;
    }

    void Update()
    {
        Layout();
        var input = Input;

        // mouse buttons standing in for on-screen buttons while the pointer is captured
        for (int b = 0; b < 3; b++)
        {
            var btn = _standIns[b];
            if (btn is null) continue;
            var mb = (MouseButton)b;
            if (input.PointerCaptured && input.WasMousePressed(mb) && !_standInHeld[b] && btn.IsAlive)
            {
                _standInHeld[b] = true;
                btn.PressFromCode();
            }
            else if (_standInHeld[b] && (!input.IsMouseDown(mb) || !input.PointerCaptured))
            {
                _standInHeld[b] = false;
                if (btn.IsAlive) btn.ReleaseFromCode(click: input.PointerCaptured || input.WasMouseReleased(mb));
            }
        }

        for (int i = 0; i < _pointers.Count; i++) _pointers[i].Seen = false;

        // the mouse: a pointer only while free
        var mouse = Pointer(PointerEvent.MouseId);
        mouse.Seen = true;
        if (input.PointerCaptured) Leave(mouse, input.MousePosition);
        else
        {
            var pos = input.MousePosition;
            var hit = HitTest(pos);
            if (input.WasMousePressed(MouseButton.Left) && hit is null && CaptureOnEmptyClick && mouse.Press is null)
            {
                input.CapturePointer();
                Leave(mouse, pos);
            }
            else
            {
                Move(mouse, pos, hit, input.IsMouseDown(MouseButton.Left), input.WasMousePressed(MouseButton.Left), MouseButton.Left);
                var scroll = input.Scroll;
                if (scroll != Vector2.Zero && hit is not null) SendScroll(mouse, scroll);
            }
        }

        // fingers
        var fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var p = Pointer(f.Id);
            p.Seen = true;
            if (f.IsDown) Move(p, f.Position, HitTest(f.Position), true, f.Phase == FingerPhase.Began, MouseButton.Left);
            else
            {
                if (f.Phase == FingerPhase.Canceled) CancelPress(p);
                else Move(p, f.Position, HitTest(f.Position), false, false, MouseButton.Left);
                Leave(p, f.Position);
            }
        }
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var p = _pointers[i];
            if (p.Seen) continue;
            Leave(p, p.Position);
            if (p.Id != PointerEvent.MouseId) { _pointers.RemoveAt(i); _spare.Add(p); }
        }

        // keys printed on buttons, unless the keyboard is typing into a field; with Ctrl held a key is
        // half of a shortcut (Ctrl+Z), not the button's
        if (TypingInto is { } field && !field.IsAlive()) TypingInto = null;
        bool chord = input.IsKeyDown(Key.LeftCtrl) || input.IsKeyDown(Key.RightCtrl);
        for (int i = 0; i < _buttons.Count && TypingInto is null; i++)
        {
            var b = _buttons[i];
            if (b.Hotkey == Key.None) continue;
            if (input.WasKeyPressed(b.Hotkey)) { if (!chord || b.Hotkey is Key.LeftCtrl or Key.RightCtrl) b.HotkeyDown(); }
            else if (input.WasKeyReleased(b.Hotkey)) b.HotkeyUp();
        }
    }

    PointerState Pointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Id == id) return _pointers[i];
        PointerState p;
        if (_spare.Count > 0) { p = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
        else p = new PointerState();
        p.Id = id; p.Down = p.Dragging = p.ClickEligible = false; p.Hit = null; p.Press = p.Drag = null; p.Hovered.Clear();
        _pointers.Add(p);
        return p;
    }

    PointerEvent Event(PointerState p, Vector2 delta, MouseButton button, Vector2 scroll = default) =>
        new(p.Id, p.Position, delta, p.PressPosition, button, scroll, p.Hit);

    void Move(PointerState p, Vector2 pos, UIRect? hit, bool down, bool pressedNow, MouseButton button)
    {
        var delta = pos - p.Position;
        p.Position = pos;
        p.Hit = hit;
        UpdateHover(p, hit, delta, button);

        if (pressedNow && !p.Down)
        {
            p.Down = true;
            p.PressPosition = pos;
            p.Dragging = false;
            p.Press = FindObject<IPressTarget>(hit);
            p.Drag = FindObject<IDragTarget>(hit);
            p.ClickEligible = p.Press is not null;
            var e = Event(p, Vector2.Zero, button);
            if (p.Press is not null) Send(p.Press, Ev.Pressed, e);
            if (p.Drag is not null && DragsAtOnce(p.Drag)) BeginDrag(p, e);
            return;
        }
        if (p.Down && down)
        {
            if (p.Drag is not null && !p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold) BeginDrag(p, Event(p, delta, button));
            if (p.Dragging && delta != Vector2.Zero && p.Drag is not null && p.Drag.IsAlive)
                Send(p.Drag, Ev.Dragged, Event(p, delta, button));
            return;
        }
        if (p.Down && !down)
        {
            p.Down = false;
            var e = Event(p, delta, button);
            var press = p.Press;
            p.Press = null;
            if (press is not null && press.IsAlive)
            {
                Send(press, Ev.Released, e);
                if (p.ClickEligible && FindObject<IPressTarget>(hit) == press)
                    Send(press, Ev.Clicked, e);
            }
            EndDrag(p, e);
        }
    }

    static bool DragsAtOnce(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is IDragTarget d && comps[i].IsActiveAndEnabled && d.DragsAtOnce) return true;
        return false;
    }

    void BeginDrag(PointerState p, in PointerEvent e)
    {
        p.Dragging = true;
        if (p.Press is not null && p.Press != p.Drag)
        {
            // something else takes the gesture (a scroll view under a button): the press ends without a click
            var press = p.Press;
            p.Press = null;
            p.ClickEligible = false;
            if (press.IsAlive) Send(press, Ev.Released, e);
        }
        if (p.Drag is not null) Send(p.Drag, Ev.DragBegan, e);
    }

    void EndDrag(PointerState p, in PointerEvent e)
    {
        var drag = p.Drag;
        bool was = p.Dragging;
        p.Drag = null;
        p.Dragging = false;
        if (was && drag is not null && drag.IsAlive) Send(drag, Ev.DragEnded, e);
    }

    void CancelPress(PointerState p)
    {
        var e = Event(p, Vector2.Zero, MouseButton.Left);
        p.ClickEligible = false;
        if (p.Down)
        {
            p.Down = false;
            var press = p.Press;
            p.Press = null;
            if (press is not null && press.IsAlive) Send(press, Ev.Released, e);
            EndDrag(p, e);
        }
    }

    /// <summary>The pointer is gone (finger lifted, pointer captured): end its press and hover.</summary>
    void Leave(PointerState p, Vector2 pos)
    {
        p.Position = pos;
        CancelPress(p);
        p.Hit = null;
        UpdateHover(p, null, Vector2.Zero, MouseButton.Left);
    }

    void SendScroll(PointerState p, Vector2 scroll)
    {
        var o = FindObject<IScrollTarget>(p.Hit);
        if (o is not null) Send(o, Ev.Scrolled, Event(p, Vector2.Zero, MouseButton.Left, scroll));
    }

    void UpdateHover(PointerState p, UIRect? hit, Vector2 delta, MouseButton button)
    {
        _scratchHover.Clear();
        if (hit is not null)
        {
            for (var t = hit.Transform; t is not null; t = t.Parent)
            {
                var comps = t.SceneObject._components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IHoverTarget h && comps[i].IsActiveAndEnabled) _scratchHover.Add(h);
                if (t.SceneObject.Get<UICanvas>() is not null) break;
            }
        }
        var e = Event(p, delta, button);
        var old = p.Hovered;
        // leaving: deepest first
        for (int i = 0; i < old.Count; i++)
        {
            var h = old[i];
            if (_scratchHover.Contains(h)) continue;
            if (((Component)h).IsAlive) Safe(h, e, exit: true);
        }
        // coming: outermost first
        for (int i = _scratchHover.Count - 1; i >= 0; i--)
        {
            var h = _scratchHover[i];
            if (!old.Contains(h)) Safe(h, e, exit: false);
        }
        old.Clear();
        old.AddRange(_scratchHover);
    }

    static void Safe(IHoverTarget h, in PointerEvent e, bool exit)
    {
        try { if (exit) h.PointerExited(e); else h.PointerEntered(e); }
        catch (Exception ex) { Engine.Log.Error($"Pointer {(exit ? "exit" : "enter")} of {h.GetType().Name} failed: {ex}", h as Component); }
    }

    /// <summary>The nearest object from <paramref name="leaf"/> up to its canvas with an enabled T on it.</summary>
    static SceneObject? FindObject<T>(UIRect? leaf) where T : class
    {
        if (leaf is null) return null;
        for (var t = leaf.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var comps = o._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
            if (o.Get<UICanvas>() is not null) break;
        }
        return null;
    }

    enum Ev { Pressed, Released, Clicked, DragBegan, Dragged, DragEnded, Scrolled }

    static void Send(SceneObject o, Ev ev, in PointerEvent e)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Pressed: if (c is IPressTarget p1) p1.PointerPressed(e); break;
                    case Ev.Released: if (c is IPressTarget p2) p2.PointerReleased(e); break;
                    case Ev.Clicked: if (c is IPressTarget p3) p3.PointerClicked(e); break;
                    case Ev.DragBegan: if (c is IDragTarget d1) d1.DragBegan(e); break;
                    case Ev.Dragged: if (c is IDragTarget d2) d2.Dragged(e); break;
                    case Ev.DragEnded: if (c is IDragTarget d3) d3.DragEnded(e); break;
                    case Ev.Scrolled: if (c is IScrollTarget s1) s1.Scrolled(e); break;
                }
            }
            catch (Exception ex) { Engine.Log.Error($"UI event {ev} of {c.GetType().Name} failed: {ex}", c); }
        }
    }

    // --- drawing ------------------------------------------------------------------------------

    /// <summary>Lay out again and rebuild the draw lists (the loop does this at the end of each frame).</summary>
    public void BuildDrawLists()
    {
        Layout();
        _screenList.Clear();
        _screenList.Canvas = null;
        Draw(_nodes, 0, _nodes.Count, _screenList);

        _worldListCount = 0;
        int start = 0;
        while (start < _worldNodes.Count)
        {
            int end = _worldNodes[start].End;
            if (_worldListCount == _worldLists.Count) _worldLists.Add(new UIDrawList());
            var list = _worldLists[_worldListCount++];
            list.Clear();
            var canvas = _worldNodes[start].Rect.SceneObject.Get<UICanvas>();
            list.Canvas = canvas;
            list.WorldMatrix = canvas?.WorldMatrix ?? Matrix4x4.Identity;
            Draw(_worldNodes, start, end, list);
            start = end;
        }
    }

    void Draw(List<Node> nodes, int from, int to, UIDrawList list)
    {
        _clipEnds.Clear();
        for (int i = from; i < to; i++)
        {
            while (_clipEnds.Count > 0 && _clipEnds[^1] <= i) { list.PopClip(); _clipEnds.RemoveAt(_clipEnds.Count - 1); }
            var nd = nodes[i];
            var r = nd.Rect;
            if (nd.Drawable && r._alpha > 0)
            {
                var comps = r.SceneObject._components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is not IUIDrawable d || !comps[k]._enabled || comps[k]._destroyed) continue;
                    try { d.Draw(list, r, r._alpha); }
                    catch (Exception e) { Log.Error($"Drawing {comps[k].GetType().Name} failed: {e}", comps[k]); }
                }
            }
            if (r.ClipChildren && nd.End > i + 1)
            {
                list.PushClip(r._clip);
                _clipEnds.Add(nd.End);
            }
        }
        while (_clipEnds.Count > 0) { list.PopClip(); _clipEnds.RemoveAt(_clipEnds.Count - 1); }
    }
}

/// <summary>A component that places its element's children (layouts, scroll views). Runs before the children are laid out.</summary>
public interface IChildArranger
{
    void Arrange(UIRect owner);
}
