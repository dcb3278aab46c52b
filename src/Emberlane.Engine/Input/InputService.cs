using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>
/// The loop's input: polls the <see cref="Device"/> once at the start of every frame (before
/// physics steps and frame hooks), then delivers the notifications of every enabled action of every
/// live <see cref="ActionSet"/>, and updates the named virtual buttons. Also answers direct questions
/// about keys, mouse, wheel and fingers for this frame.
/// <para>Headless by default: the device is a <see cref="ScriptedInput"/> until the executable
/// installs the window's device (<c>loop.Service&lt;InputService&gt;().Device = ...</c>).</para>
/// </summary>
public sealed class InputService : EngineService
{
    sealed class VirtualButton
    {
        public readonly List<Control> Controls = new();
        public int Holds;         // presses from on-screen buttons not yet released
        public bool Held;
        public long DownPoll = -1, UpPoll = -1;
    }

    readonly List<ActionSet> _sets = new();
    readonly Dictionary<string, VirtualButton> _virtual = new(StringComparer.Ordinal);
    InputFrame _current = new(), _previous = new();
    InputSource _device = new ScriptedInput();
    bool _captured;

    public override FramePhase Phases => FramePhase.Input;
    /// <summary>Runs before every other input-phase service (the UI reads what was polled).</summary>
    public override int Order => -1000;

    public InputService()
    {
        DefineButton("Jump", "<Keyboard>/space");
        DefineButton("Run", "<Keyboard>/leftShift");
    }

    /// <summary>Where input comes from. Replacing it releases the pointer.</summary>
    public InputSource Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_captured) _device.SetPointerCaptured(false);
            _device = value;
            _captured = false;
        }
    }

    /// <summary>The device as a script, for tests and headless runs; null when a real device is installed.</summary>
    public ScriptedInput? Script => _device as ScriptedInput;

    /// <summary>Polls so far; an action's performed-this-frame compares against it.</summary>
    public long PollCount { get; private set; }
    internal bool HasPolled => PollCount > 0;

    /// <summary>This frame's device state.</summary>
    public InputFrame Current => _current;
    /// <summary>The previous frame's device state.</summary>
    public InputFrame Previous => _previous;

    // --- frame --------------------------------------------------------------------------------

    protected internal override void Run(FramePhase phase, float dt) => Poll(dt);

    /// <summary>
    /// While set (menus and panels), a controller steers the free pointer with its left stick and its
    /// South button clicks, so every widget a mouse can work a controller can too.
    /// </summary>
    public bool PadMovesPointer { get; set; }

    /// <summary>Pixels a second the pointer crosses with the stick pushed all the way.</summary>
    public float PadPointerSpeed { get; set; } = 1100f;

    /// <summary>Poll the device and deliver notifications (the loop does this each frame, with its frame time).</summary>
    public void Poll(float dt = 0f)
    {
        (_previous, _current) = (_current, _previous);
        _previous.CopyTo(_current);
        _current.MouseDelta = Vector2.Zero;
        _current.Scroll = Vector2.Zero;
        _device.Poll(_current);
        PollCount++;
        if (PadMovesPointer && !_captured && _current.PadConnected) SteerPointer(dt);

        // losing focus while captured would leave the pointer trapped in a window the user has left
        for (int b = 0; b < 3; b++)
        {
            if (!_current.Buttons[b]) _current.ButtonsOnUI[b] = false;
            else if (!_previous.Buttons[b])
                _current.ButtonsOnUI[b] = !_captured && UIHitTest is not null && UIHitTest(_current.MousePosition);
        }

        if (_captured && (!_current.HasFocus || WasKeyPressed(Key.Escape) || WasKeyPressed(Key.LeftAlt) || WasKeyPressed(Key.RightAlt)))
            ReleasePointer();

        foreach (var vb in _virtual.Values) UpdateVirtual(vb);

        for (int i = 0; i < _sets.Count; i++) _sets[i].Update(_current, PollCount);
    }

    /// <summary>
    /// Installed by the UI: whether a screen point is on a widget. A mouse button pressed on a widget
    /// (pointer free) is the widget's: actions bound to it do not see that press, so clicking a button
    /// does not also fire the game's mouse actions. Direct reads (<see cref="IsMouseDown"/>) still do.
    /// </summary>
    public Func<Vector2, bool>? UIHitTest { get; set; }

    void SteerPointer(float dt)
    {
        var stick = _current.LeftStick;
        if (stick != Vector2.Zero && dt > 0f)
        {
            var size = _current.ScreenSize;
            var to = Vector2.Clamp(_current.MousePosition + stick * PadPointerSpeed * dt, Vector2.Zero, size - Vector2.One);
            _device.MovePointer(to);
            _current.MousePosition = to;
        }
        if (_current.IsPadDown(PadButton.South)) _current.Buttons[(int)MouseButton.Left] = true;
    }

    // --- direct reads -------------------------------------------------------------------------

    public bool IsKeyDown(Key key) => _current.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => _current.IsKeyDown(key) && !_previous.IsKeyDown(key);
    public bool WasKeyReleased(Key key) => !_current.IsKeyDown(key) && _previous.IsKeyDown(key);

    public bool IsMouseDown(MouseButton b) => _current.IsButtonDown(b);
    public bool WasMousePressed(MouseButton b) => _current.IsButtonDown(b) && !_previous.IsButtonDown(b);
    public bool WasMouseReleased(MouseButton b) => !_current.IsButtonDown(b) && _previous.IsButtonDown(b);

    /// <summary>Text typed this frame (empty when none).</summary>
    public System.Text.StringBuilder Typed => _current.Typed;
    /// <summary>Files dropped onto the window this frame (their paths as given: outside input).</summary>
    public IReadOnlyList<string> DroppedFiles => _current.DroppedFiles;
    /// <summary>The clipboard's text, read when asked (a paste); null when there is none.</summary>
    public string? ReadClipboard() => _device.ReadClipboard();

    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MouseDelta;
    public Vector2 Scroll => _current.Scroll;
    public Vector2 ScreenSize => _current.ScreenSize;

    /// <summary>The fingers of this frame, in the device's order, with their phases.</summary>
    public IReadOnlyList<Finger> Fingers => _current.Fingers;

    public bool PadConnected => _current.PadConnected;
    public bool IsPadDown(PadButton b) => _current.IsPadDown(b);
    public bool WasPadPressed(PadButton b) => _current.IsPadDown(b) && !_previous.IsPadDown(b);
    public bool WasPadReleased(PadButton b) => !_current.IsPadDown(b) && _previous.IsPadDown(b);
    public Vector2 LeftStick => _current.LeftStick;
    public Vector2 RightStick => _current.RightStick;
    public float LeftTrigger => _current.LeftTrigger;
    public float RightTrigger => _current.RightTrigger;

    // --- primary pointer ----------------------------------------------------------------------

    /// <summary>The first finger of this frame, if any finger is on the screen (or just left it).</summary>
    bool PrimaryFinger(out Finger finger)
    {
        var f = _current.Fingers;
        if (f.Count > 0) { finger = f[0]; return true; }
        finger = default;
        return false;
    }

    /// <summary>The primary pointer is down: the first finger, or else the left mouse button.</summary>
    public bool PrimaryPointerDown => PrimaryFinger(out var f) ? f.IsDown : IsMouseDown(MouseButton.Left);

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PrimaryPointerWentDown => PrimaryFinger(out var f) ? f.Phase == FingerPhase.Began : WasMousePressed(MouseButton.Left);

    /// <summary>The primary pointer came up (or was taken away) in this frame.</summary>
    public bool PrimaryPointerWentUp => PrimaryFinger(out var f) ? !f.IsDown : WasMouseReleased(MouseButton.Left);

    /// <summary>Where the primary pointer is, screen pixels.</summary>
    public Vector2 PrimaryPointerPosition => PrimaryFinger(out var f) ? f.Position : MousePosition;

    // --- pointer capture ----------------------------------------------------------------------

    /// <summary>The pointer is hidden and mouse motion is relative (first-person look).</summary>
    public bool PointerCaptured => _captured;

    /// <summary>Raised with the new state whenever capture changes.</summary>
    public event Action<bool>? PointerCaptureChanged;

    /// <summary>Hide the pointer and take relative motion. Esc or Alt gives it back.</summary>
    public void CapturePointer() => SetCaptured(true);
    public void ReleasePointer() => SetCaptured(false);

    void SetCaptured(bool value)
    {
        if (_captured == value) return;
        _captured = value;
        _device.SetPointerCaptured(value);
        PointerCaptureChanged?.Invoke(value);
    }

    // --- virtual buttons ----------------------------------------------------------------------

    /// <summary>Define (or redefine) a named button driven by control paths and by <see cref="PressButton"/>.</summary>
    public void DefineButton(string name, params string[] paths)
    {
        var vb = new VirtualButton();
        foreach (var p in paths) vb.Controls.Add(Control.Parse(p));
        _virtual[name] = vb;
    }

    /// <summary>Hold a named button from code (an on-screen button); pair every call with <see cref="ReleaseButton"/>.</summary>
    public void PressButton(string name)
    {
        var vb = Virtual(name);
        vb.Holds++;
        if (!vb.Held) { vb.Held = true; vb.DownPoll = PollCount; }
    }

    public void ReleaseButton(string name)
    {
        var vb = Virtual(name);
        if (vb.Holds == 0) return;
        vb.Holds--;
        if (vb.Holds == 0 && vb.Held && !ControlsHeld(vb)) { vb.Held = false; vb.UpPoll = PollCount; }
    }

    public bool IsButtonHeld(string name) => _virtual.TryGetValue(name, out var vb) && vb.Held;
    /// <summary>The named button went down in this frame.</summary>
    public bool ButtonWentDown(string name) => _virtual.TryGetValue(name, out var vb) && vb.DownPoll == PollCount && vb.Held;
    /// <summary>The named button went up in this frame.</summary>
    public bool ButtonWentUp(string name) => _virtual.TryGetValue(name, out var vb) && vb.UpPoll == PollCount && !vb.Held;

    VirtualButton Virtual(string name) =>
        _virtual.TryGetValue(name, out var vb) ? vb : throw new KeyNotFoundException($"Virtual button \"{name}\" is not defined");

    bool ControlsHeld(VirtualButton vb)
    {
        for (int i = 0; i < vb.Controls.Count; i++)
            if (vb.Controls[i].Read(_current).X >= GameAction.PressPoint) return true;
        return false;
    }

    void UpdateVirtual(VirtualButton vb)
    {
        bool held = vb.Holds > 0 || ControlsHeld(vb);
        if (held && !vb.Held) vb.DownPoll = PollCount;
        else if (!held && vb.Held) vb.UpPoll = PollCount;
        vb.Held = held;
    }

    // --- action sets ----------------------------------------------------------------------------

    internal void Attach(ActionSet set) { if (!_sets.Contains(set)) _sets.Add(set); }
    internal void Detach(ActionSet set) => _sets.Remove(set);

    public override void Dispose()
    {
        if (_captured) _device.SetPointerCaptured(false);
        _captured = false;
    }
}
