using System.Numerics;
using Emberlane.Engine.Input;
using Raylib_cs;
using RlMouse = Raylib_cs.MouseButton;

namespace Emberlane.Engine.Raylib.Input;

/// <summary>
/// The window's keyboard, mouse and touch screen, read through raylib once per frame. Needs an open
/// window. On desktop builds raylib mirrors the left mouse button as touch point 0, so touches are
/// read only when <see cref="ReadTouches"/> is set (phones and touch builds); the mouse is then the
/// only pointer on a desktop.
/// </summary>
public sealed class RaylibInput : InputSource
{
    static readonly KeyboardKey[] _map = BuildMap();
    static readonly Key[] _back = BuildBackMap();

    // raylib keeps a key's state per frame: a tap that begins and ends between two frames only
    // shows in its queue of presses, which this catches
    readonly BriefPressCatcher _presses = new((int)Key.Count);

    readonly List<(int id, Vector2 pos)> _lastFingers = new();
    readonly List<(int id, Vector2 pos)> _nowFingers = new();
    bool _captured;
    int _quietPolls = 2;

    /// <summary>Make the window's devices the input of <paramref name="loop"/> (call after the window is open).</summary>
    public static RaylibInput Install(GameLoop loop, bool readTouches = false)
    {
        var device = new RaylibInput { ReadTouches = readTouches };
        // Esc gives the pointer back in this game; it must not also close the window
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        loop.Service<InputService>().Device = device;
        return device;
    }

    /// <summary>Read raylib's touch points as fingers.</summary>
    public bool ReadTouches { get; set; }

    static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        m[(int)Key.Space] = KeyboardKey.Space;
        m[(int)Key.Enter] = KeyboardKey.Enter;
        m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab;
        m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert;
        m[(int)Key.Home] = KeyboardKey.Home;
        m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp;
        m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftCtrl] = KeyboardKey.LeftControl;
        m[(int)Key.RightCtrl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.UpArrow] = KeyboardKey.Up;
        m[(int)Key.DownArrow] = KeyboardKey.Down;
        m[(int)Key.LeftArrow] = KeyboardKey.Left;
        m[(int)Key.RightArrow] = KeyboardKey.Right;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Minus] = KeyboardKey.Minus;
        m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Quote] = KeyboardKey.Apostrophe;
        m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period;
        m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Backslash] = KeyboardKey.Backslash;
        m[(int)Key.Backquote] = KeyboardKey.Grave;
        return m;
    }

    static Key[] BuildBackMap()
    {
        int top = 0;
        for (int k = 0; k < _map.Length; k++) top = Math.Max(top, (int)_map[k]);
        var back = new Key[top + 1];
        for (int k = 1; k < _map.Length; k++)
            if (_map[k] != KeyboardKey.Null) back[(int)_map[k]] = (Key)k;
        return back;
    }

    public override void Poll(InputFrame frame)
    {
        // the queue holds the presses raylib saw since the last frame (and empties as it is read)
        for (int n = 0; n < 64; n++)
        {
            int pressed = Raylib_cs.Raylib.GetKeyPressed();
            if (pressed <= 0) break;
            if (pressed < _back.Length) _presses.NotePress((int)_back[pressed]);
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var rk = _map[k];
            frame.SetKey((Key)k, _presses.Resolve(k, rk != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(rk)));
        }
        // typed text comes as characters (layout and input method applied), apart from the keys
        frame.Typed.Clear();
        for (int n = 0; n < 64; n++)
        {
            int ch = Raylib_cs.Raylib.GetCharPressed();
            if (ch <= 0) break;
            if (ch is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.Typed.Append(char.ConvertFromUtf32(ch));
        }
        PollDrops(frame);
        frame.SetButton(Engine.Input.MouseButton.Left, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Left));
        frame.SetButton(Engine.Input.MouseButton.Right, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Right));
        frame.SetButton(Engine.Input.MouseButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(RlMouse.Middle));
        frame.MousePosition = Raylib_cs.Raylib.GetMousePosition();
        // the first readings, and those right after capture changes, jump the pointer to where raylib
        // puts it (window centre, old place): not a motion of the player's hand
        frame.MouseDelta = _quietPolls > 0 ? Vector2.Zero : Raylib_cs.Raylib.GetMouseDelta();
        if (_quietPolls > 0) _quietPolls--;
        frame.Scroll = Raylib_cs.Raylib.GetMouseWheelMoveV();
        frame.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        frame.HasFocus = Raylib_cs.Raylib.IsWindowFocused();
        PollFingers(frame);
        PollPad(frame);
    }

    /// <summary>Share of a stick's travel that reads as rest: worn sticks never quite centre.</summary>
    /// <summary>At most this many of the files of one drop are passed on; a drop of a whole folder's worth is not a sharing.</summary>
    public const int MaxDroppedFiles = 16;

    static unsafe void PollDrops(InputFrame frame)
    {
        frame.DroppedFiles.Clear();
        if (!Raylib_cs.Raylib.IsFileDropped()) return;
        var list = Raylib_cs.Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < (int)list.Count && i < MaxDroppedFiles; i++)
                if (list.Paths[i] is not null && System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path)
                    frame.DroppedFiles.Add(path);
        }
        finally { Raylib_cs.Raylib.UnloadDroppedFiles(list); }
    }

    public override unsafe string? ReadClipboard()
    {
        var text = Raylib_cs.Raylib.GetClipboardText();
        return text is null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text);
    }

    public const float StickDeadZone = 0.15f;

    static readonly (PadButton Ours, GamepadButton Theirs)[] _padMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStickPress, GamepadButton.LeftThumb), (PadButton.RightStickPress, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    // the first controller only: one player
    static void PollPad(InputFrame frame)
    {
        const int pad = 0;
        frame.PadConnected = Raylib_cs.Raylib.IsGamepadAvailable(pad);
        if (!frame.PadConnected)
        {
            for (int i = 0; i < (int)PadButton.Count; i++) frame.SetPad((PadButton)i, false);
            frame.LeftStick = frame.RightStick = Vector2.Zero;
            frame.LeftTrigger = frame.RightTrigger = 0f;
            return;
        }
        foreach (var (ours, theirs) in _padMap) frame.SetPad(ours, Raylib_cs.Raylib.IsGamepadButtonDown(pad, theirs));
        frame.LeftStick = DeadZone(new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        frame.RightStick = DeadZone(new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
        // triggers rest at -1 and pull to 1
        frame.LeftTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        frame.RightTrigger = Math.Clamp((Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>Rest inside the dead zone; past it the stick's travel is stretched back over 0 to 1.</summary>
    public static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    void PollFingers(InputFrame frame)
    {
        frame.Fingers.Clear();
        _nowFingers.Clear();
        if (ReadTouches)
        {
            int n = Raylib_cs.Raylib.GetTouchPointCount();
            for (int i = 0; i < n; i++) _nowFingers.Add((Raylib_cs.Raylib.GetTouchPointId(i), Raylib_cs.Raylib.GetTouchPosition(i)));
        }
        for (int i = 0; i < _nowFingers.Count; i++)
        {
            var (id, pos) = _nowFingers[i];
            int last = IndexOf(_lastFingers, id);
            var phase = last < 0 ? FingerPhase.Began : _lastFingers[last].pos != pos ? FingerPhase.Moved : FingerPhase.Stationary;
            frame.Fingers.Add(new Finger(id, pos, phase));
        }
        for (int i = 0; i < _lastFingers.Count; i++)
            if (IndexOf(_nowFingers, _lastFingers[i].id) < 0)
                frame.Fingers.Add(new Finger(_lastFingers[i].id, _lastFingers[i].pos, FingerPhase.Ended));
        _lastFingers.Clear();
        _lastFingers.AddRange(_nowFingers);
    }

    static int IndexOf(List<(int id, Vector2 pos)> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].id == id) return i;
        return -1;
    }

    public override void MovePointer(Vector2 to) => Raylib_cs.Raylib.SetMousePosition((int)to.X, (int)to.Y);

    public override void SetPointerCaptured(bool captured)
    {
        if (_captured == captured) return;
        _captured = captured;
        _quietPolls = 2;
        if (captured) Raylib_cs.Raylib.DisableCursor();
        else Raylib_cs.Raylib.EnableCursor();
    }
}
