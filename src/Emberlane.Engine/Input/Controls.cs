/*
 * Turns control path strings into small values that read one key, button, stick, trigger or
 * pointer reading out of an InputFrame. TryParse splits a path into device and control name and
 * stores a source kind, an index and an axis; Read later switches on those against whichever frame
 * it is given, so a control holds no device state of its own. Two static name tables, built once
 * from the enums, serve the parser, and PathOf produces paths that the parser accepts back for
 * real keys and buttons. The captions are for display only and are not parsed.
 */
using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>
/// One readable thing on a device, named by a path such as "&lt;Keyboard&gt;/w", "&lt;Mouse&gt;/delta",
/// "&lt;Mouse&gt;/scroll/y" or "&lt;Mouse&gt;/leftButton". Every control reads as a 2D vector; buttons and
/// single axes read in X (a button is 0 or 1).
/// </summary>
public readonly struct Control
{
    /// <summary>
    /// Key has value 0, so the default Control left by a failed TryParse means key 0, Key.None.
    /// SetKey refuses that key, so such a control reads as not pressed.
    /// </summary>
    enum Source : byte { Key, Button, Delta, Position, Scroll, Pad, LeftStick, RightStick, LeftTrigger, RightTrigger }

    readonly Source _source;
    readonly int _index;      // key or button number
    readonly byte _axis;      // 0 both, 1 x only, 2 y only

    Control(Source source, int index, byte axis) { _source = source; _index = index; _axis = axis; Path = ""; }
    /// <summary>
    /// The copy must come before the Path assignment, because assigning the whole struct also
    /// overwrites Path with the empty one from c.
    /// </summary>
    Control(Control c, string path) { this = c; Path = path; }

    /// <summary>The path this control was made from.</summary>
    public string Path { get; }

    /// <summary>True for keys, mouse buttons, controller buttons and triggers.</summary>
    public bool IsButton => _source is Source.Key or Source.Button or Source.Pad or Source.LeftTrigger or Source.RightTrigger;

    public Vector2 Read(InputFrame f)
    {
        // A mouse button whose press landed on a widget reads 0 until it is released, even though
        // the frame still has it down. IsButtonDown runs first and range-checks the index before
        // ButtonsOnUI uses it. Triggers pass their analog value through, so callers compare X with
        // a press point instead of testing for 1.
        Vector2 v = _source switch
        {
            Source.Key => new Vector2(f.IsKeyDown((Key)_index) ? 1 : 0, 0),
            Source.Button => new Vector2(f.IsButtonDown((MouseButton)_index) && !f.ButtonsOnUI[_index] ? 1 : 0, 0),
            Source.Delta => f.MouseDelta,
            Source.Position => f.MousePosition,
            Source.Scroll => f.Scroll,
            Source.Pad => new Vector2(f.IsPadDown((PadButton)_index) ? 1 : 0, 0),
            Source.LeftStick => f.LeftStick,
            Source.RightStick => f.RightStick,
            Source.LeftTrigger => new Vector2(f.LeftTrigger, 0),
            _ => new Vector2(f.RightTrigger, 0),
        };
        // A single axis ends up in X whichever one it was, so callers need only look at X: a
        // scroll of (0, -1) read through "scroll/y" gives (-1, 0).
        return _axis switch { 1 => new Vector2(v.X, 0), 2 => new Vector2(v.Y, 0), _ => v };
    }

    static readonly Dictionary<string, Key> _keyNames = BuildKeyNames();

    static Dictionary<string, Key> BuildKeyNames()
    {
        // Key names match in any letter case, which is how "leftShift" finds the enum name
        // LeftShift.
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (Key k in Enum.GetValues<Key>())
        {
            // None and Count are not keys, so a path naming either fails to parse.
            if (k is Key.None or Key.Count) continue;
            var n = k.ToString();
            d[n] = k;
            // Digits get a second, bare name: "Digit5" loses its first five characters and is also
            // found as "5".
            if (n.StartsWith("Digit", StringComparison.Ordinal)) d[n.Substring(5)] = k;
        }
        // The short modifier names mean the left key only; a binding to "shift" does not respond
        // to the right one.
        d["shift"] = Key.LeftShift;
        d["ctrl"] = Key.LeftCtrl;
        d["alt"] = Key.LeftAlt;
        d["esc"] = Key.Escape;
        d["return"] = Key.Enter;
        return d;
    }

    /// <summary>The key of a keyboard path, or <see cref="Key.None"/>.</summary>
    public static Key KeyOf(string path) => TryParse(path, out var c) && c._source == Source.Key ? (Key)c._index : Key.None;

    /// <summary>The keyboard path of a key ("&lt;Keyboard&gt;/leftShift").</summary>
    public static string PathOf(Key key)
    {
        var n = key.ToString();
        return "<Keyboard>/" + char.ToLowerInvariant(n[0]) + n.Substring(1);
    }

    /// <summary>Short printable name of a key for labels ("E", "Space", "Shift").</summary>
    public static string KeyCaption(Key key) => key switch
    {
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftCtrl or Key.RightCtrl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        _ => key.ToString(),
    };

    /// <summary>The controller path of a button ("&lt;Gamepad&gt;/buttonSouth").</summary>
    public static string PathOf(PadButton button)
    {
        // A value outside the table, Count included, throws here.
        var n = PadNames[(int)button];
        return "<Gamepad>/" + n;
    }

    // path names: the face buttons as "button" + compass point, the rest as named
    static readonly string[] PadNames = BuildPadNames();

    /// <summary>
    /// Each name sits at its button's enum value, because TryParse uses the position found as the
    /// button number. South becomes "buttonSouth" and DpadUp becomes "dpadUp".
    /// </summary>
    static string[] BuildPadNames()
    {
        var names = new string[(int)PadButton.Count];
        for (int i = 0; i < names.Length; i++)
        {
            var n = ((PadButton)i).ToString();
            names[i] = (PadButton)i is PadButton.South or PadButton.East or PadButton.West or PadButton.North
                ? "button" + n : char.ToLowerInvariant(n[0]) + n.Substring(1);
        }
        return names;
    }

    /// <summary>How a controller button is printed on labels (the common face-button letters).</summary>
    public static string PadCaption(PadButton button) => button switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Back => "Select",
        PadButton.Start => "Start",
        PadButton.LeftStickPress => "L3",
        PadButton.RightStickPress => "R3",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => button.ToString(),
    };

    /// <summary>
    /// For paths that must be valid: null, empty or unknown ones throw FormatException, where
    /// TryParse returns false.
    /// </summary>
    public static Control Parse(string path) =>
        TryParse(path, out var c) ? c : throw new FormatException($"Unknown input control path \"{path}\"");

    public static bool TryParse(string path, out Control control)
    {
        control = default;
        if (string.IsNullOrEmpty(path)) return false;
        int close = path.IndexOf('>');
        // For "<Mouse>/scroll/y" the bracket closes at 6, so the device is "Mouse" and the rest,
        // from 8, is "scroll/y". An empty rest gets past this check and is refused by the device
        // branches.
        if (path[0] != '<' || close < 0 || close + 1 >= path.Length || path[close + 1] != '/') return false;
        var device = path.Substring(1, close - 1);
        var rest = path.Substring(close + 2);
        Control c;
        if (device.Equals("Keyboard", StringComparison.OrdinalIgnoreCase))
        {
            if (!_keyNames.TryGetValue(rest, out var key)) return false;
            c = new Control(Source.Key, (int)key, 0);
        }
        else if (device.Equals("Mouse", StringComparison.OrdinalIgnoreCase) || device.Equals("Pointer", StringComparison.OrdinalIgnoreCase))
        {
            // Control and axis names are case-sensitive here, unlike device and key names.
            var parts = rest.Split('/');
            byte axis = 0;
            if (parts.Length == 2)
            {
                if (parts[1] == "x") axis = 1;
                else if (parts[1] == "y") axis = 2;
                else return false;
            }
            else if (parts.Length != 1) return false;
            switch (parts[0])
            {
                // Buttons have no axes, so "leftButton/x" falls through to the default and fails.
                case "leftButton" when axis == 0: c = new Control(Source.Button, (int)MouseButton.Left, 0); break;
                case "rightButton" when axis == 0: c = new Control(Source.Button, (int)MouseButton.Right, 0); break;
                case "middleButton" when axis == 0: c = new Control(Source.Button, (int)MouseButton.Middle, 0); break;
                case "delta": c = new Control(Source.Delta, 0, axis); break;
                case "position": c = new Control(Source.Position, 0, axis); break;
                case "scroll": c = new Control(Source.Scroll, 0, axis); break;
                default: return false;
            }
        }
        else if (device.Equals("Gamepad", StringComparison.OrdinalIgnoreCase))
        {
            var parts = rest.Split('/');
            byte axis = 0;
            if (parts.Length == 2)
            {
                if (parts[1] == "x") axis = 1;
                else if (parts[1] == "y") axis = 2;
                else return false;
            }
            else if (parts.Length != 1) return false;
            switch (parts[0])
            {
                case "leftStick": c = new Control(Source.LeftStick, 0, axis); break;
                case "rightStick": c = new Control(Source.RightStick, 0, axis); break;
                case "leftTrigger" when axis == 0: c = new Control(Source.LeftTrigger, 0, 0); break;
                case "rightTrigger" when axis == 0: c = new Control(Source.RightTrigger, 0, 0); break;
                default:
                    // An axis suffix on a button forces -1, so it is rejected like an unknown
                    // name.
                    int found = axis == 0 ? Array.IndexOf(PadNames, parts[0]) : -1;
                    if (found < 0) return false;
                    c = new Control(Source.Pad, found, 0);
                    break;
            }
        }
        else return false;
        // The path is kept as the caller spelled it, so two controls for the same key can have
        // different Path values.
        control = new Control(c, path);
        return true;
    }

    public override string ToString() => Path;
}
