using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>
/// An input source driven by code: tests (and headless runs) press and release keys and mouse
/// buttons, move the pointer, turn the wheel and put fingers on the screen; the next frame's poll
/// reports it. Held things stay held until released; motion and wheel are reported once.
/// </summary>
public sealed class ScriptedInput : InputSource
{
    sealed class ScriptedFinger
    {
        public int Id;
        public Vector2 Position, Reported;
        public bool BeganReported;
        public FingerPhase? Ending;   // Ended or Canceled, once lifted
    }

    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _buttons = new bool[3];
    readonly List<ScriptedFinger> _fingers = new();
    readonly bool[] _pad = new bool[(int)PadButton.Count];
    Vector2 _leftStick, _rightStick;
    float _leftTrigger, _rightTrigger;

    /// <summary>A controller is plugged in; set by any use of one, or outright.</summary>
    public bool PadConnected { get; set; }
    Vector2 _position, _delta, _scroll;

    /// <summary>Screen size reported to the engine; 1920x1080 unless set.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public bool PointerCaptured { get; private set; }

    public Vector2 MousePosition => _position;

    public void Press(Key key) => _keys[(int)key] = true;
    public void Release(Key key) => _keys[(int)key] = false;
    public void Press(MouseButton button) => _buttons[(int)button] = true;
    public void Release(MouseButton button) => _buttons[(int)button] = false;

    public void Press(PadButton button) { _pad[(int)button] = true; PadConnected = true; }
    public void Release(PadButton button) => _pad[(int)button] = false;

    /// <summary>Hold a stick at a position (each axis -1 to 1, y down); zero lets it go.</summary>
    public void SetStick(bool left, Vector2 at)
    {
        at = Vector2.Clamp(at, -Vector2.One, Vector2.One);
        if (left) _leftStick = at; else _rightStick = at;
        PadConnected = true;
    }

    /// <summary>Pull a trigger (0 to 1).</summary>
    public void SetTrigger(bool left, float pulled)
    {
        pulled = Math.Clamp(pulled, 0f, 1f);
        if (left) _leftTrigger = pulled; else _rightTrigger = pulled;
        PadConnected = true;
    }

    /// <summary>Move the pointer by <paramref name="delta"/> pixels; the motion is reported as delta too.</summary>
    public void MoveMouse(Vector2 delta) { _position += delta; _delta += delta; }

    /// <summary>Put the pointer at a screen position; the jump is reported as delta.</summary>
    public void SetMousePosition(Vector2 position) { _delta += position - _position; _position = position; }

    public void Scroll(float y, float x = 0) => _scroll += new Vector2(x, y);

    /// <summary>Put finger <paramref name="id"/> down; it reports Began in the next frame.</summary>
    public void TouchDown(int id, Vector2 position)
    {
        if (Find(id) is { Ending: null }) throw new InvalidOperationException($"finger {id} is already down");
        _fingers.Add(new ScriptedFinger { Id = id, Position = position, Reported = position });
    }

    public void TouchMove(int id, Vector2 position)
    {
        var f = Find(id) ?? throw new InvalidOperationException($"finger {id} is not down");
        f.Position = position;
    }

    /// <summary>Lift finger <paramref name="id"/>; it reports Ended (or Canceled) once, in the next frame.</summary>
    public void TouchUp(int id, bool canceled = false)
    {
        var f = Find(id) ?? throw new InvalidOperationException($"finger {id} is not down");
        f.Ending = canceled ? FingerPhase.Canceled : FingerPhase.Ended;
    }

    /// <summary>Text to arrive as typed in the next frame.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>Drop files onto the window: the next poll reports them.</summary>
    public void DropFiles(params string[] paths) => _dropped.AddRange(paths);

    /// <summary>What the clipboard holds for a paste (null: nothing).</summary>
    public string? Clipboard { get; set; }

    public override string? ReadClipboard() => Clipboard;

    readonly List<string> _dropped = new();

    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Release everything that is held (keys, buttons, fingers).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        Array.Clear(_pad);
        _leftStick = _rightStick = Vector2.Zero;
        _leftTrigger = _rightTrigger = 0f;
        foreach (var f in _fingers) f.Ending ??= FingerPhase.Ended;
    }

    ScriptedFinger? Find(int id)
    {
        for (int i = _fingers.Count - 1; i >= 0; i--) if (_fingers[i].Id == id) return _fingers[i];
        return null;
    }

    public override void Poll(InputFrame frame)
    {
        Array.Copy(_keys, frame.Keys, _keys.Length);
        Array.Copy(_buttons, frame.Buttons, _buttons.Length);
        frame.MousePosition = _position;
        frame.MouseDelta = _delta;
        frame.Scroll = _scroll;
        frame.ScreenSize = ScreenSize;
        Array.Copy(_pad, frame.PadButtons, _pad.Length);
        frame.PadConnected = PadConnected;
        frame.LeftStick = _leftStick;
        frame.RightStick = _rightStick;
        frame.LeftTrigger = _leftTrigger;
        frame.RightTrigger = _rightTrigger;
        _delta = Vector2.Zero;
        _scroll = Vector2.Zero;
        frame.Typed.Clear();
        frame.Typed.Append(_typed);
        _typed.Clear();
        frame.DroppedFiles.Clear();
        frame.DroppedFiles.AddRange(_dropped);
        _dropped.Clear();

        frame.Fingers.Clear();
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            FingerPhase phase;
            if (!f.BeganReported) { phase = FingerPhase.Began; f.BeganReported = true; }
            else if (f.Ending is { } end) { phase = end; _fingers.RemoveAt(i--); }
            else phase = f.Position != f.Reported ? FingerPhase.Moved : FingerPhase.Stationary;
            f.Reported = f.Position;
            frame.Fingers.Add(new Finger(f.Id, f.Position, phase));
        }
    }

    public override void SetPointerCaptured(bool captured) => PointerCaptured = captured;

    public override void MovePointer(Vector2 to) => _position = to;
}
