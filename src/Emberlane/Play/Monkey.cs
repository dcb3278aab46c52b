using System.Globalization;
using System.Text;
using Emberlane.Engine;

namespace Emberlane.Play;

/// <summary>
/// Seeded random input at the device layer, with no aim: keys, clicks anywhere and on whatever
/// button is shown (which carries it through every screen), drags, the wheel, mouse motion,
/// touches and window resizes. The quit button does not end the run (it is noted and play goes
/// on), and no web page is opened. After the last event the monkey walks the game back to the
/// main menu with ordinary clicks, to show it still answers.
/// </summary>
public sealed class Monkey
{
    readonly GameLoop _loop;
    readonly Random _rng;
    readonly int _events;
    readonly bool _window;
    int _made;
    int _finishing;

    public int Seed { get; }
    public int Events => _made;
    public int Quits { get; set; }
    public readonly Dictionary<string, int> Counts = new(StringComparer.Ordinal);
    /// <summary>The scenes the run has been in.</summary>
    public readonly HashSet<string> Visited = new(StringComparer.Ordinal);

    public Monkey(GameLoop loop, int events, int seed, bool window)
    {
        _loop = loop; _events = events; Seed = seed; _window = window;
        _rng = new Random(seed);
    }

    /// <summary>The lines of the walk back to the main menu have started: they must all work.</summary>
    public bool Finishing => _finishing > 0;

    string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static List<PlayCommand> Lines(string text)
    {
        var list = PlayScript.Parse(text, "monkey", out string? error);
        if (error is not null) throw new InvalidOperationException("the monkey made a bad line: " + error);
        return list;
    }

    /// <summary>The closing check has started: its lines must all work.</summary>
    public bool Strict { get; private set; }

    bool _checked;
    int _atMenu;

    public IReadOnlyList<PlayCommand>? Next()
    {
        if (_made < _events) return Lines(Event());
        // back to the main menu the way a player would, a step at a time (the monkey may have left
        // a panel, a settings page or the workshop open): escape, the back buttons, the in-game menu
        if (++_finishing == 1) return Lines("say the monkey has made its events; back to the main menu\nframes 30");
        var s = StateReport.Take(_loop, new ErrorLines());
        if (s.Scene == "MainMenu" && ++_atMenu > 2 || _finishing > 16)
        {
            if (_checked) return null;
            _checked = true;
            Strict = true;
            // the proof that the game still answers: it is on the main menu and its map choice opens and shuts
            return Lines("expect scene == MainMenu\nclick PlayButton\nframes 30\nclick BackButton\nframes 30\nexpect scene == MainMenu");
        }
        return s.Scene switch
        {
            "MainMenu" => Lines(Shown("SettingsBackButton")
                ? "key tap escape\nframes 10\nclick SettingsBackButton\nframes 20"
                : "key tap leftAlt\nframes 2\nkey tap backspace\nframes 15"),
            "Loading" or "Start" => Lines("until scene != Loading within 120\nframes 10"),
            "Workshop" => Lines("key tap leftAlt\nframes 2\nclick BackButton\nuntil scene != Workshop within 120\nframes 10"),
            // a settings page over the in-game menu (perhaps waiting for a key to bind) goes first:
            // Escape lets a waiting binding go, its Back button shuts the page
            _ => Lines(Shown("SettingsBackButton")
                ? "key tap escape\nframes 10\nkey tap leftAlt\nframes 2\nclick SettingsBackButton\nframes 20"
                : s.Context == "GameMenu"
                    ? "click InGameMainMenuButton\nuntil scene == MainMenu within 120\nframes 10"
                    : "key tap escape\nframes 20"),
        };
    }

    bool Shown(string name) =>
        _loop.Scenes.FindObject(name) is { ActiveInHierarchy: true } o && o.Get<Emberlane.Engine.UI.UIRect>() is { } r
        && r.ClipRect.Width > 1 && r.ClipRect.Height > 1 && r.EffectiveAlpha > 0.01f && r.ReceivesPointer;

    string Event()
    {
        _made++;
        var size = _loop.Service<Emberlane.Engine.Input.InputService>().ScreenSize;
        int X() => _rng.Next(0, Math.Max(1, (int)size.X));
        int Y() => _rng.Next(0, Math.Max(1, (int)size.Y));
        (string name, int weight)[] table =
        [
            ("key", 8), ("hold", 2), ("click", 6), ("right", 1), ("button", 6), ("drag", 2), ("wheel", 2), ("look", 3), ("touch", 3), ("resize", _window ? 1 : 0), ("pause", 2),
        ];
        int total = table.Sum(t => t.weight), roll = _rng.Next(total);
        string kind = table[0].name;
        foreach (var (name, weight) in table) { if (roll < weight) { kind = name; break; } roll -= weight; }
        Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
        var b = new StringBuilder();
        switch (kind)
        {
            case "key": b.Append($"key tap {RandomKey()}\n"); break;
            case "hold": b.Append($"key hold {RandomKey()} {F(_rng.NextDouble() * 0.4)}\n"); break;
            case "click": b.Append($"mouse to {X()} {Y()}\nframes 1\nmouse click\n"); break;
            case "right": b.Append($"mouse to {X()} {Y()}\nframes 1\nmouse click right\n"); break;
            case "button": b.Append($"key tap leftAlt\nclick any {_rng.Next(1000)}\n"); break;
            case "drag":
                b.Append($"mouse to {X()} {Y()}\nframes 1\nmouse down left\n");
                for (int i = _rng.Next(2, 6); i > 0; i--) b.Append($"mouse to {X()} {Y()}\nframes 1\n");
                b.Append("mouse up left\n");
                break;
            case "wheel": b.Append($"wheel {_rng.Next(-5, 6)}\nframes 1\n"); break;
            case "look": b.Append($"mouse move {_rng.Next(-400, 401)} {_rng.Next(-200, 201)}\nframes 1\n"); break;
            case "touch":
            {
                int id = _rng.Next(0, 5);
                b.Append($"touch down {id} {X()} {Y()}\nframes 1\n");
                for (int i = _rng.Next(0, 4); i > 0; i--) b.Append($"touch move {id} {X()} {Y()}\nframes 1\n");
                b.Append($"touch up {id}\nframes 1\n");
                break;
            }
            case "resize":
            {
                int w = _rng.Next(CommandLine.MinSize, 1601), h = _rng.Next(CommandLine.MinSize, 901);
                b.Append($"resize {w}x{h}\nframes 2\n");
                break;
            }
            default: b.Append($"wait {F(_rng.NextDouble() * 0.25)}\n"); break;
        }
        return b.ToString();
    }

    // the keys that do something weigh more than the rest
    static readonly string[] GameKeys = ["w", "a", "s", "d", "space", "leftShift", "tab", "q", "m", "escape", "leftAlt", "g", "x", "r", "v", "c", "f", "l", "z", "t", "h", "e", "enter", "backspace", "1", "2", "3", "4", "5", "6", "p", "upArrow", "downArrow"];

    string RandomKey()
    {
        if (_rng.Next(4) > 0) return GameKeys[_rng.Next(GameKeys.Length)];
        var all = Enum.GetValues<Emberlane.Engine.Input.Key>();
        var k = all[_rng.Next(1, all.Length - 1)];
        return k.ToString();
    }
}
