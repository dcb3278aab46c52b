/*
 * Turns the text of a play script into a list of PlayCommand records, stopping at the first line
 * that breaks the grammar. Load reads the bytes under a size limit and decodes them, then Parse
 * splits them into lines and words and passes each command to Check. Check parses numbers, keys
 * and buttons just to validate them and drops the results, so a PlayCommand still carries its
 * arguments as strings and whoever runs it must parse them again. Compare is separate from
 * loading: it evaluates an already checked operator against a state value. Nothing here keeps
 * state between calls, and bad script text is reported through the error out parameter.
 */
using System.Globalization;
using Emberlane.Engine.Input;

namespace Emberlane.Play;

/// <summary>One line of a play script: its verb, its words and where it stands in the file.</summary>
public sealed record PlayCommand(int Line, string Verb, string[] Args)
{
    public override string ToString() => $"line {Line}: {Verb} {string.Join(' ', Args)}".TrimEnd();
}

/// <summary>
/// A play script: timed device events and checks, one per line, run in order (a line starts when
/// the one before it has finished). Blank lines and lines starting with '#' are skipped.
/// Every line is checked when the file is read, so a mistyped script stops before the game starts.
/// </summary>
public static class PlayScript
{
    /// <summary>Scripts are small text files; anything bigger is not one.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// This text is kept by hand beside Check, so a verb or range changed in one has to be changed
    /// in the other.
    /// </summary>
    public const string Help =
        "play script, one command a line ('#' starts a comment):\n" +
        "  wait SECONDS | frames N                 let game time pass\n" +
        "  key down|up|tap KEY | key hold KEY SECONDS\n" +
        "  mouse move DX DY | mouse to X Y | mouse down|up|click [left|right|middle] | mouse hold BUTTON SECONDS\n" +
        "  wheel DY | touch down ID X Y | touch move ID X Y | touch up ID\n" +
        "  pad down|up|tap BUTTON | pad hold BUTTON SECONDS | pad stick left|right X Y | pad trigger left|right PULL\n" +
        "  click TEXT | click tile NAME            click a shown widget (by object name) or button (by label) or inventory tile\n" +
        "  click any N [PREFIX] | click tile any N  click the N-th shown button (named PREFIX...) or tile, counting round\n" +
        "  capture                                 click the open view unless the pointer is already taken\n" +
        "  aim placed NAME | aim object NAME | aim forward METRES HEIGHT | aim point X Y Z\n" +
        "  aim placed any N | aim object any N     (the N-th firework or loose body within 8 m)   turn the view with the captured mouse\n" +
        "  walk to X Z [METRES]                    turn and hold W until the feet are that near (1 m unless given)\n" +
        "  resize WxH | state FILE | shot FILE | say TEXT | quit\n" +
        "  until VALUE OP TEXT [within SECONDS]    wait for the state to match (30 s unless given)\n" +
        "  expect VALUE OP TEXT                    stop the run with an error unless it matches\n" +
        "  (OP is == != < <= > >=; VALUE one of: scene context captured tool held placeholder fireworks\n" +
        "   litFuses fuseLines fires particles errors objects screen frame x z yaw pitch lastHeld lastHeldHeight lastHeldSpeed\n" +
        "   task:TARGET (its count) alive:NAME (placed fireworks of that name still standing))";

    /// <summary>
    /// Check accepts an operator if it is in this list, while Compare has its own switch over the
    /// same six. One added here alone would load without complaint and then compare as false.
    /// </summary>
    static readonly string[] Ops = ["==", "!=", "<=", ">=", "<", ">"];

    /// <summary>Read a script file; on failure the error names the file and the line.</summary>
    public static List<PlayCommand> Load(string path, out string? error)
    {
        // A null result covers both a refused file and an absent one; a null reason is what tells
        // them apart, hence the fallback text below.
        var bytes = Emberlane.Engine.SmallFile.TryRead(path, MaxBytes, folder: null, out string? reason);
        if (bytes is null)
        {
            error = $"play script \"{path}\" cannot be used: {reason ?? "it does not exist"}";
            return new();
        }
        string text;
        // The strict decoder throws on malformed bytes. The default one would put replacement
        // characters in their place, and the script would go on with altered names.
        try { text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { error = $"play script \"{path}\" is not UTF-8 text"; return new(); }
        return Parse(text, path, out error);
    }

    public static List<PlayCommand> Parse(string text, string name, out string? error)
    {
        error = null;
        var list = new List<PlayCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the '\r' that a Windows line ending leaves after the split on
            // '\n'.
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Runs of spaces and tabs count as one separator, and there is no quoting, so a name
            // with spaces arrives as several arguments. After the trim and the length test at
            // least one word exists, which makes words[0] below valid.
            var words = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var cmd = new PlayCommand(i + 1, words[0], words[1..]);
            string? problem = Check(cmd);
            if (problem is not null) { error = $"{name}:{i + 1}: {problem}"; return list; }
            list.Add(cmd);
        }
        return list;
    }

    /// <summary>
    /// Returns null for a well-formed command, else the message to show. Each case tests the
    /// argument count before it indexes, and that order must stay or a short line would throw
    /// instead of being reported. Verbs and actions are matched case-sensitively.
    /// </summary>
    static string? Check(PlayCommand c)
    {
        var a = c.Args;
        switch (c.Verb)
        {
            case "wait": return a.Length == 1 && Seconds(a[0]) is not null ? null : "wait needs SECONDS (0 to 3600)";
            case "frames": return a.Length == 1 && int.TryParse(a[0], out int n) && n is >= 0 and <= 1_000_000 ? null : "frames needs a whole number";
            case "key":
                if (a.Length < 2 || a[0] is not ("down" or "up" or "tap" or "hold")) return "key needs down, up, tap or hold and a key";
                if (ParseKey(a[1]) is null) return $"unknown key \"{a[1]}\"";
                if (a[0] == "hold") return a.Length == 3 && Seconds(a[2]) is not null ? null : "key hold needs KEY SECONDS";
                return a.Length == 2 ? null : "too many words";
            case "mouse":
                if (a.Length == 0) return "mouse needs move, to, down, up, click or hold";
                switch (a[0])
                {
                    case "move": case "to":
                        // Number gives null for text that is not a number and the "is { }" pattern
                        // then fails, so one expression covers both syntax and range. The limits
                        // are exclusive: 99999 passes, 100000 does not.
                        return a.Length == 3 && Number(a[1]) is { } x && Number(a[2]) is { } y && MathF.Abs(x) < 100_000 && MathF.Abs(y) < 100_000 ? null : $"mouse {a[0]} needs two numbers";
                    case "down": case "up": case "click":
                        // The button may be left out; && binds tighter than ||, so a lone action
                        // passes without ParseButton being asked.
                        return a.Length == 1 || a.Length == 2 && ParseButton(a[1]) is not null ? null : "the button is left, right or middle";
                    case "hold":
                        return a.Length == 3 && ParseButton(a[1]) is not null && Seconds(a[2]) is not null ? null : "mouse hold needs BUTTON SECONDS";
                    default: return $"unknown mouse action \"{a[0]}\"";
                }
            case "pad":
                if (a.Length < 2) return "pad needs down, up, tap or hold and a button, or stick or trigger";
                switch (a[0])
                {
                    case "down": case "up": case "tap":
                        return a.Length == 2 && ParsePad(a[1]) is not null ? null : $"unknown pad button \"{a[1]}\"";
                    case "hold":
                        return a.Length == 3 && ParsePad(a[1]) is not null && Seconds(a[2]) is not null ? null : "pad hold needs BUTTON SECONDS";
                    case "stick":
                        // A null from Number fails a relational pattern, so "pad stick left x 0"
                        // is refused just like 1.5 is. Both ends, -1 and 1, are allowed.
                        return a.Length == 4 && a[1] is "left" or "right" && Number(a[2]) is >= -1 and <= 1 && Number(a[3]) is >= -1 and <= 1 ? null : "pad stick needs left or right and X Y from -1 to 1";
                    case "trigger":
                        return a.Length == 3 && a[1] is "left" or "right" && Number(a[2]) is >= 0 and <= 1 ? null : "pad trigger needs left or right and a pull from 0 to 1";
                    default: return $"unknown pad action \"{a[0]}\"";
                }
            case "wheel": return a.Length == 1 && Number(a[0]) is { } w && MathF.Abs(w) <= 1000 ? null : "wheel needs a number";
            case "touch":
                // The finger id is checked before the action, since down, move and up all need
                // one.
                if (a.Length < 2 || !int.TryParse(a[1], out int id) || id is < 0 or > 99) return "touch needs down, move or up and a finger id 0 to 99";
                return a[0] switch
                {
                    "down" or "move" => a.Length == 4 && Number(a[2]) is not null && Number(a[3]) is not null ? null : $"touch {a[0]} needs ID X Y",
                    "up" => a.Length == 2 ? null : "touch up needs ID",
                    _ => $"unknown touch action \"{a[0]}\"",
                };
            case "walk": return a.Length is 3 or 4 && a[0] == "to" && Number(a[1]) is not null && Number(a[2]) is not null && (a.Length == 3 || Number(a[3]) is > 0) ? null : "walk needs to X Z [METRES]";
            case "click": return a.Length >= 1 ? null : "click needs a button's name or label";
            case "aim":
                if (a.Length < 2) return "aim needs placed NAME, object NAME or forward METRES HEIGHT";
                return a[0] switch
                {
                    "placed" or "object" => null,
                    "point" => a.Length == 4 && Number(a[1]) is not null && Number(a[2]) is not null && Number(a[3]) is not null ? null : "aim point needs X Y Z",
                    "forward" => a.Length == 3 && Number(a[1]) is > 0 and < 1000 && Number(a[2]) is > -1000 and < 1000 ? null : "aim forward needs METRES HEIGHT",
                    _ => $"unknown aim target \"{a[0]}\"",
                };
            case "resize":
            {
                if (a.Length != 1) return "resize needs WxH";
                return CommandLine.TryParseSize(a[0], out _, out _, out string? why) ? null : "resize " + why;
            }
            case "state": case "shot": return a.Length == 1 ? null : $"{c.Verb} needs one file name";
            case "say": return null;
            case "quit": return a.Length == 0 ? null : "quit takes nothing";
            case "capture": return a.Length == 0 ? null : "capture takes nothing";
            case "until": case "expect":
            {
                // TEXT is a single word because the line was split on blanks. "until fires == 0
                // within 5" gives five arguments, with "within" at index 3 and the seconds at
                // index 4; four arguments are refused.
                if (a.Length < 3) return $"{c.Verb} needs VALUE OP TEXT";
                if (!IsValueName(a[0])) return $"unknown value \"{a[0]}\"; known: {string.Join(", ", StateReport.ValueNames)}";
                if (Array.IndexOf(Ops, a[1]) < 0) return $"unknown comparison \"{a[1]}\"";
                if (c.Verb == "expect") return a.Length == 3 ? null : "expect takes VALUE OP TEXT";
                if (a.Length == 3) return null;
                return a.Length == 5 && a[3] == "within" && Seconds(a[4]) is not null ? null : "until ends with \"within SECONDS\" or nothing";
            }
            default: return $"unknown command \"{c.Verb}\"";
        }
    }

    static bool IsValueName(string s) =>
        s.StartsWith("task:", StringComparison.Ordinal) && s.Length > 5 || s.StartsWith("alive:", StringComparison.Ordinal) && s.Length > 6
        || Array.IndexOf(StateReport.ValueNames, s) >= 0 && !s.Contains('<');

    public static float? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

    public static float? Seconds(string s) => Number(s) is { } v && v >= 0 && v <= 3600 ? v : null;

    /// <summary>A pad button by its name ("south", "start", "dpadUp"), any case.</summary>
    public static PadButton? ParsePad(string s) =>
        Enum.TryParse<PadButton>(s, ignoreCase: true, out var b) && b != PadButton.Count && Enum.IsDefined(b) && !int.TryParse(s, out _) ? b : null;

    /// <summary>
    /// Unlike pad buttons and keys, these names must be in lower case.
    /// </summary>
    public static MouseButton? ParseButton(string s) => s switch
    {
        "left" => MouseButton.Left,
        "right" => MouseButton.Right,
        "middle" => MouseButton.Middle,
        _ => null,
    };

    /// <summary>A key by its binding name ("w", "tab", "leftShift", "digit1"), a single digit, or "esc".</summary>
    public static Key? ParseKey(string s)
    {
        // Must come before the enum lookup, which refuses numeric text. "7" becomes Digit0 + 7,
        // which relies on the digit keys being consecutive and ascending in Key.
        if (s.Length == 1 && s[0] is >= '0' and <= '9') return Key.Digit0 + (s[0] - '0');
        if (s.Equals("esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        if (Enum.TryParse<Key>(s, ignoreCase: true, out var k) && k is not (Key.None or Key.Count) && Enum.IsDefined(k) && !int.TryParse(s, out _)) return k;
        return null;
    }

    /// <summary>Compare a state value with a script's text: as numbers when both are, else as text (== and != only).</summary>
    public static bool Compare(string actual, string op, string expected)
    {
        // Numeric comparison makes "1.0" equal "1" and puts "10" above "9", which text would not.
        // Equality is exact, with no tolerance for a measured value such as a position.
        if (Number(actual) is { } x && Number(expected) is { } y)
            return op switch { "==" => x == y, "!=" => x != y, "<" => x < y, "<=" => x <= y, ">" => x > y, ">=" => x >= y, _ => false };
        // Text equality is case-sensitive, and an ordering operator yields false as soon as either
        // side is not a number.
        return op switch { "==" => actual == expected, "!=" => actual != expected, _ => false };
    }
}
