using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>Keyboard keys the game can bind. Binding paths use the name with a lower-case first letter ("leftShift", "w", "upArrow").</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, Backquote,
    /// <summary>Number of keys; not a key.</summary>
    Count,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The buttons of a standard controller, named by where they sit: the four face buttons by compass
/// point (South is the bottom one), the shoulders, the two small middle buttons, the sticks pressed
/// in and the direction pad. Binding paths: "&lt;Gamepad&gt;/" and the name with a lower-case first letter.
/// </summary>
public enum PadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Back, Start,
    LeftStickPress, RightStickPress,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>Number of buttons; not a button.</summary>
    Count,
}

/// <summary>Where a finger is in its life on the screen, as seen by one frame.</summary>
public enum FingerPhase
{
    /// <summary>Touched the screen since the last frame.</summary>
    Began,
    /// <summary>Still down and moved since the last frame.</summary>
    Moved,
    /// <summary>Still down and did not move.</summary>
    Stationary,
    /// <summary>Lifted since the last frame; the finger is gone next frame.</summary>
    Ended,
    /// <summary>Taken away by the system (focus lost, too many fingers); gone next frame.</summary>
    Canceled,
}

/// <summary>One finger on the screen in one frame. Positions are screen pixels, origin top-left, y down.</summary>
public readonly record struct Finger(int Id, Vector2 Position, FingerPhase Phase)
{
    public bool IsDown => Phase is FingerPhase.Began or FingerPhase.Moved or FingerPhase.Stationary;
}

/// <summary>
/// What the devices said in one frame: held keys and mouse buttons, the pointer, its motion since the
/// last frame, the wheel, the fingers and the screen size. Filled by an <see cref="InputSource"/>.
/// </summary>
public sealed class InputFrame
{
    internal readonly bool[] Keys = new bool[(int)Key.Count];
    internal readonly bool[] Buttons = new bool[3];
    // mouse buttons whose press landed on a widget: actions do not see them until released
    internal readonly bool[] ButtonsOnUI = new bool[3];

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 MousePosition;
    /// <summary>Pointer motion since the last frame, pixels; y grows downwards.</summary>
    public Vector2 MouseDelta;
    /// <summary>Wheel motion since the last frame; y positive away from the user.</summary>
    public Vector2 Scroll;
    /// <summary>Screen (window) size in pixels.</summary>
    public Vector2 ScreenSize = new(1920, 1080);
    public readonly List<Finger> Fingers = new();
    /// <summary>The window has the keyboard focus; losing it frees a captured pointer.</summary>
    public bool HasFocus = true;
    /// <summary>Text typed since the last frame, as the keyboard layout (or an input method) made it.</summary>
    public readonly System.Text.StringBuilder Typed = new();
    /// <summary>Paths of the files dropped onto the window since the last frame, as the desktop gave them.</summary>
    public readonly List<string> DroppedFiles = new();

    internal readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>A controller is plugged in.</summary>
    public bool PadConnected;
    /// <summary>The sticks, each axis -1 to 1 past the dead zone; y grows downwards (pushing a stick up reads negative).</summary>
    public Vector2 LeftStick, RightStick;
    /// <summary>The triggers, 0 released to 1 pulled.</summary>
    public float LeftTrigger, RightTrigger;

    public bool IsPadDown(PadButton button) => (uint)button < (uint)PadButtons.Length && PadButtons[(int)button];
    public void SetPad(PadButton button, bool down) { if ((uint)button < (uint)PadButtons.Length) PadButtons[(int)button] = down; }

    public bool IsKeyDown(Key key) => (uint)key < (uint)Keys.Length && Keys[(int)key];
    public bool IsButtonDown(MouseButton button) => (uint)button < 3u && Buttons[(int)button];

    public void SetKey(Key key, bool down) { if ((uint)key < (uint)Keys.Length && key != Key.None) Keys[(int)key] = down; }
    public void SetButton(MouseButton button, bool down) { if ((uint)button < 3u) Buttons[(int)button] = down; }

    internal void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Buttons, other.Buttons, Buttons.Length);
        Array.Copy(ButtonsOnUI, other.ButtonsOnUI, ButtonsOnUI.Length);
        other.MousePosition = MousePosition;
        other.MouseDelta = MouseDelta;
        other.Scroll = Scroll;
        other.ScreenSize = ScreenSize;
        other.HasFocus = HasFocus;
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        other.PadConnected = PadConnected;
        other.LeftStick = LeftStick;
        other.RightStick = RightStick;
        other.LeftTrigger = LeftTrigger;
        other.RightTrigger = RightTrigger;
        other.Fingers.Clear();
        for (int i = 0; i < Fingers.Count; i++) other.Fingers.Add(Fingers[i]);
        other.Typed.Clear();
        other.Typed.Append(Typed);
        other.DroppedFiles.Clear();
        other.DroppedFiles.AddRange(DroppedFiles);
    }

    /// <summary>Reset to "nothing held, nothing moved" (the screen size stays).</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Array.Clear(ButtonsOnUI);
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        Fingers.Clear();
        Array.Clear(PadButtons);
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
        Typed.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>
/// A source of device input: the window's keyboard, mouse and touch screen, or a script in tests.
/// The input service calls <see cref="Poll"/> once at the start of every frame.
/// </summary>
public abstract class InputSource
{
    /// <summary>Write this frame's device state into <paramref name="frame"/> (which holds the previous frame's).</summary>
    public abstract void Poll(InputFrame frame);

    /// <summary>
    /// Hide the pointer and report relative motion only (true), or show it and let it move freely
    /// (false). While captured, the position is meaningless and motion arrives as delta.
    /// </summary>
    public abstract void SetPointerCaptured(bool captured);

    /// <summary>Put the free pointer at a screen position (a controller steering it); the next poll reads it there.</summary>
    public virtual void MovePointer(Vector2 to) { }

    /// <summary>The text on the desktop's clipboard, or null when there is none (or no desktop).</summary>
    public virtual string? ReadClipboard() => null;
}
