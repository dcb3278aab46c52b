using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.UI;

/// <summary>Tints (and optional pictures) a button shows in each of its states.</summary>
public struct ButtonLook
{
    public Color Normal, Hover, Pressed, Selected, Disabled;
    /// <summary>Pictures for the normal and the selected look; null keeps the image's own.</summary>
    public string? NormalTexture, SelectedTexture;

    public static ButtonLook Default => new()
    {
        Normal = Color.White,
        Hover = new Color(0.92f, 0.92f, 0.92f),
        Pressed = new Color(0.7f, 0.7f, 0.7f),
        Selected = new Color(1f, 0.8f, 0.3f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

/// <summary>
/// A button: pressed and released by a pointer, clicked when a press is released over it, hovered by
/// the mouse; it can carry a keyboard key (<see cref="Hotkey"/>) that works it the same way and is
/// printed in its top-right corner. It tints its image (<see cref="Target"/>, by default the image on
/// the same object) by state; <see cref="Select"/> gives it the selected look until
/// <see cref="Deselect"/>.
/// </summary>
public sealed class UIButton : Component, IPressTarget, IHoverTarget, IUIDrawable
{
    public readonly Signal Clicked = new();
    public readonly Signal Pressed = new();
    public readonly Signal Released = new();
    public readonly Signal HoverEntered = new();
    public readonly Signal HoverExited = new();

    public bool Interactable = true;
    public Key Hotkey = Key.None;
    public bool ShowHotkey = true;
    public ButtonLook Look = ButtonLook.Default;
    public UIImage? Target;
    /// <summary>Size of the printed key, in canvas units.</summary>
    public float HotkeyFontSize = 24;
    public Color HotkeyColor = new(1, 1, 1, 0.85f);

    int _holds;
    int _hovers;
    bool _selected;
    Key _captionKey;
    string _caption = "";

    public bool IsHeld => _holds > 0;
    public bool IsHovered => _hovers > 0;
    public bool IsSelected => _selected;

    protected internal override void OnCreate() { Target ??= Get<UIImage>(); ApplyLook(); }

    protected internal override void OnEnable() => GameLoopOrNull?.Service<UIService>().Register(this);

    protected internal override void OnDisable()
    {
        GameLoopOrNull?.ServiceIfPresent<UIService>()?.Unregister(this);
        if (_holds > 0) { _holds = 0; Released.Invoke(); }
        // a hidden button is no longer under the pointer: say so, so that enter and exit pair up
        bool wasHovered = _hovers > 0;
        _hovers = 0;
        ApplyLook();
        if (wasHovered) HoverExited.Invoke();
    }

    public void Select() { _selected = true; ApplyLook(); }
    public void Deselect() { _selected = false; ApplyLook(); }

    /// <summary>Click it from code: the click listeners run (when interactable).</summary>
    public void Click() { if (Interactable) Clicked.Invoke(); }

    /// <summary>Press it from code (a key, a mouse button standing in for it); pair with <see cref="ReleaseFromCode"/>.</summary>
    public void PressFromCode()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        _holds++;
        ApplyLook();
        if (_holds == 1) Pressed.Invoke();
    }

    public void ReleaseFromCode(bool click)
    {
        if (_holds == 0) return;
        _holds--;
        ApplyLook();
        if (_holds > 0) return;
        Released.Invoke();
        if (click && Interactable) Clicked.Invoke();
    }

    internal void HotkeyDown() { if (SceneObject.ActiveInHierarchy && CanvasLive()) PressFromCode(); }
    internal void HotkeyUp() => ReleaseFromCode(click: true);

    bool CanvasLive() => FindInParents<UICanvas>() is { IsActiveAndEnabled: true };

    void IPressTarget.PointerPressed(in PointerEvent e) => PressFromCode();
    void IPressTarget.PointerReleased(in PointerEvent e) => ReleaseFromCode(click: false);
    void IPressTarget.PointerClicked(in PointerEvent e) { if (Interactable) Clicked.Invoke(); }

    void IHoverTarget.PointerEntered(in PointerEvent e) { _hovers++; ApplyLook(); if (_hovers == 1) HoverEntered.Invoke(); }
    void IHoverTarget.PointerExited(in PointerEvent e)
    {
        if (_hovers == 0) return;
        _hovers--; ApplyLook();
        if (_hovers == 0) HoverExited.Invoke();
    }

    /// <summary>The colour its image shows now.</summary>
    public Color CurrentTint =>
        !Interactable ? Look.Disabled : _holds > 0 ? Look.Pressed : _selected ? Look.Selected : _hovers > 0 ? Look.Hover : Look.Normal;

    void ApplyLook()
    {
        if (Target is null) return;
        Target.Color = CurrentTint;
        var tex = _selected ? Look.SelectedTexture ?? Look.NormalTexture : Look.NormalTexture;
        if (tex is not null) Target.Texture = tex;
    }

    /// <summary>The text printed for the key ("E", "Space"), or empty.</summary>
    public string HotkeyCaption
    {
        get
        {
            if (_captionKey != Hotkey) { _captionKey = Hotkey; _caption = Hotkey == Key.None ? "" : Control.KeyCaption(Hotkey); }
            return _caption;
        }
    }

    public void Draw(UIDrawList list, UIRect rect, float alpha)
    {
        if (Target is not null && Target.IsAlive && Target.Color != CurrentTint) ApplyLook();
        if (!ShowHotkey || Hotkey == Key.None) return;
        var caption = HotkeyCaption;
        float px = HotkeyFontSize * MathF.Abs(rect.PixelScale.Y);
        var measurer = GameLoopOrNull?.ServiceIfPresent<UIService>()?.TextMeasurer ?? FixedWidthTextMeasurer.Instance;
        var size = measurer.Measure(caption, px);
        var box = rect.ScreenRect;
        var inset = new RectF(box.X + px * 0.25f, box.Y + px * 0.15f, MathF.Max(0, box.Width - px * 0.5f), MathF.Max(0, box.Height - px * 0.3f));
        list.AddText(inset, caption, px, HotkeyColor.WithAlpha(HotkeyColor.A * alpha), TextAlign.TopRight, UIText.PlaceText(inset, size, TextAlign.TopRight));
    }
}

/// <summary>
/// An on/off switch flipped by a click. Setting <see cref="IsOn"/> from code notifies the listeners
/// only when the value changes; <see cref="SetQuietly"/> never does. <see cref="Checkmark"/> is shown
/// while on.
/// </summary>
public sealed class UIToggle : Component, IPressTarget
{
    public readonly Signal<bool> Changed = new();
    public bool Interactable = true;
    public SceneObject? Checkmark;
    bool _on;

    public bool IsOn
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            Refresh();
            Changed.Invoke(value);
        }
    }

    public void SetQuietly(bool on) { _on = on; Refresh(); }

    protected internal override void OnCreate() => Refresh();

    void Refresh() { if (Checkmark is not null && Checkmark.IsAlive) Checkmark.SetActive(_on); }

    void IPressTarget.PointerPressed(in PointerEvent e) { }
    void IPressTarget.PointerReleased(in PointerEvent e) { }
    void IPressTarget.PointerClicked(in PointerEvent e) { if (Interactable) IsOn = !_on; }
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along it.
/// Setting <see cref="Value"/> from code notifies only on change; <see cref="SetQuietly"/> never does.
/// <see cref="Fill"/> (stretched from the left) and <see cref="Handle"/> follow the value.
/// </summary>
public sealed class UISlider : Component, IPressTarget, IDragTarget
{
    public readonly Signal<float> Changed = new();
    public float Min = 0, Max = 1;
    public bool WholeNumbers;
    public bool Interactable = true;
    public UIRect? Fill, Handle;
    float _value;

    public float Value
    {
        get => _value;
        set
        {
            float v = Limit(value);
            if (v == _value) return;
            _value = v;
            Refresh();
            Changed.Invoke(v);
        }
    }

    /// <summary>0 at <see cref="Min"/>, 1 at <see cref="Max"/>.</summary>
    public float NormalizedValue => Max == Min ? 0 : (_value - Min) / (Max - Min);

    public void SetQuietly(float value) { _value = Limit(value); Refresh(); }

    float Limit(float v)
    {
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void OnCreate() { _value = Limit(_value); Refresh(); }

    void Refresh()
    {
        float t = NormalizedValue;
        if (Fill is not null) { Fill.AnchorMin = new Vector2(0, Fill.AnchorMin.Y); Fill.AnchorMax = new Vector2(t, Fill.AnchorMax.Y); }
        if (Handle is not null) { Handle.AnchorMin = new Vector2(t, Handle.AnchorMin.Y); Handle.AnchorMax = new Vector2(t, Handle.AnchorMax.Y); }
    }

    void SetFromPointer(Vector2 screen)
    {
        if (!Interactable || Get<UIRect>() is not { } r || r.Size.X <= 0) return;
        float t = Math.Clamp(r.ScreenToLocal(screen).X / r.Size.X, 0f, 1f);
        Value = Min + (Max - Min) * t;
    }

    bool IDragTarget.DragsAtOnce => true;
    void IPressTarget.PointerPressed(in PointerEvent e) => SetFromPointer(e.Position);
    void IPressTarget.PointerReleased(in PointerEvent e) { }
    void IPressTarget.PointerClicked(in PointerEvent e) { }
    void IDragTarget.DragBegan(in PointerEvent e) => SetFromPointer(e.Position);
    void IDragTarget.Dragged(in PointerEvent e) => SetFromPointer(e.Position);
    void IDragTarget.DragEnded(in PointerEvent e) { }
}

/// <summary>
/// A choice among text options, opened by a click into a list above everything else. Rules the
/// settings screen relies on: clearing the options resets the value to 0 without notifying; setting
/// <see cref="Value"/> from code notifies only when it changes (it is kept within the options);
/// <see cref="SetQuietly"/> never notifies. <see cref="Caption"/> shows the chosen option.
/// </summary>
public sealed class UIDropdown : Component, IPressTarget
{
    public readonly Signal<int> Changed = new();
    public UIText? Caption;
    public bool Interactable = true;
    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float RowHeight = 64;
    public float RowFontSize = 32;
    public Color ListColor = new(0.12f, 0.12f, 0.14f, 0.96f);
    public Color RowTextColor = Color.White;

    readonly List<string> _options = new();
    int _value;
    SceneObject? _list, _blocker;

    public IReadOnlyList<string> Options => _options;
    public bool IsOpen => _list.IsAlive();

    public int Value
    {
        get => _value;
        set
        {
            int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (v == _value) return;
            _value = v;
            Refresh();
            Changed.Invoke(v);
        }
    }

    public void SetQuietly(int value) { _value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1); Refresh(); }

    public void AddOption(string option) { _options.Add(option); Refresh(); }
    public void AddOptions(IEnumerable<string> options) { _options.AddRange(options); Refresh(); }

    /// <summary>Remove every option; the value becomes 0 and nobody is told.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Close();
        Refresh();
    }

    protected internal override void OnCreate() { Caption ??= FindInChildren<UIText>(); Refresh(); }
    protected internal override void OnDisable() => Close();

    void Refresh()
    {
        if (Caption is not null && Caption.IsAlive) Caption.Text = _value < _options.Count ? _options[_value] : "";
    }

    /// <summary>Open the list of options under the dropdown, on top of its canvas.</summary>
    public void Open()
    {
        if (IsOpen || _options.Count == 0) return;
        var canvas = FindInParents<UICanvas>();
        var self = Get<UIRect>();
        if (canvas is null || self is null) return;
        var root = canvas.Rect;
        var topLeft = root.ScreenToLocal(new Vector2(self.ScreenRect.X, self.ScreenRect.Bottom));
        float width = self.ScreenRect.Width / MathF.Max(1e-6f, root.PixelScale.X);

        _blocker = new SceneObject("Dropdown Blocker", SceneObject.Scene);
        _blocker.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        _blocker.Add<UIRect>().Stretch();
        _blocker.Add<UIImage>().Color = Color.Clear;
        _blocker.Add<DropdownCloser>().Owner = this;

        _list = new SceneObject("Dropdown List", SceneObject.Scene);
        _list.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        _list.Add<UIRect>().Place(Vector2.Zero, topLeft, new Vector2(width, RowHeight * _options.Count), Vector2.Zero);
        _list.Add<UIImage>().Color = ListColor;
        for (int i = 0; i < _options.Count; i++)
        {
            var row = new SceneObject($"Option {i}", SceneObject.Scene);
            row.Transform.SetParent(_list.Transform, keepWorldPose: false);
            row.Add<UIRect>().Place(Vector2.Zero, new Vector2(0, i * RowHeight), new Vector2(width, RowHeight), Vector2.Zero);
            var rowColor = i == _value ? new Color(0.3f, 0.3f, 0.36f) : ListColor;
            row.Add<UIImage>().Color = rowColor;
            // a button tints its image with its look as soon as it is added to a live object: the
            // look must carry the row's colour, or every row turns the default white under white text
            var b = row.Add<UIButton>();
            b.Look.Normal = rowColor;
            b.Look.Hover = new Color(0.35f, 0.35f, 0.45f);
            b.Look.Pressed = new Color(0.42f, 0.42f, 0.52f);
            b.Deselect();
            int index = i;
            b.Clicked.Add(() => { Value = index; Close(); });
            var label = new SceneObject("Label", SceneObject.Scene);
            label.Transform.SetParent(row.Transform, keepWorldPose: false);
            label.Add<UIRect>().Stretch(16, 0, 16, 0);
            var t = label.Add<UIText>();
            t.Text = _options[i];
            t.FontSize = RowFontSize;
            t.Color = RowTextColor;
            t.Align = TextAlign.Left;
        }
    }

    public void Close()
    {
        if (_list is not null) SceneObject.Destroy(_list);
        if (_blocker is not null) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
    }

    /// <summary>Pick an option as if the player had clicked it in the open list.</summary>
    public void Choose(int index) { Value = index; Close(); }

    void IPressTarget.PointerPressed(in PointerEvent e) { }
    void IPressTarget.PointerReleased(in PointerEvent e) { }
    void IPressTarget.PointerClicked(in PointerEvent e)
    {
        if (!Interactable) return;
        if (IsOpen) Close(); else Open();
    }

    /// <summary>Covers the canvas behind an open list: a press anywhere else closes it.</summary>
    internal sealed class DropdownCloser : Component, IPressTarget
    {
        public UIDropdown? Owner;
        void IPressTarget.PointerPressed(in PointerEvent e) => Owner?.Close();
        void IPressTarget.PointerReleased(in PointerEvent e) { }
        void IPressTarget.PointerClicked(in PointerEvent e) { }
    }
}
