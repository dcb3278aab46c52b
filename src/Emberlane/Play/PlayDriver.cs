/*
 * Turns script lines into device input, spread over frames. BeforeFrame advances the clock, notes
 * what the player holds, then runs lines until one yields true, which hands the frame to the game;
 * the same line resumes on the next call. Run is an iterator with one case per verb, and Click,
 * Aim and Walk are nested iterators that find a target and then move the pointer or press keys. A
 * line that cannot be done throws PlayFailure, which ends the run or, when Lenient, drops the
 * block. When the lines run out, More may supply another block.
 */
using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Play;

/// <summary>
/// Plays a script into the game through the device layer, a frame at a time: before each frame
/// the driver runs script lines until one has to wait, writing key, button, pointer, wheel and
/// finger events into the played device. The lines that click a button or aim at a thing only
/// work out where to put the pointer; what reaches the game is still plain device input.
/// </summary>
public sealed class PlayDriver
{
    readonly GameLoop _loop;
    readonly ScriptedInput _input;
    /// <summary>
    /// Replaced by each block that More returns, with _next set back to 0.
    /// </summary>
    IReadOnlyList<PlayCommand> _script;
    readonly ErrorLines _errors;
    readonly bool _window;
    /// <summary>
    /// The steps of the line in progress, kept between frames so that it resumes after its last
    /// yield; null between lines.
    /// </summary>
    IEnumerator<bool>? _running;
    int _next;
    /// <summary>
    /// The sum of the dt values handed to BeforeFrame. Waits and time limits are measured on it,
    /// not on the wall clock or the game clock, so a script takes the same number of frames however
    /// fast the machine is when dt is fixed.
    /// </summary>
    double _time;

    public PlayDriver(GameLoop loop, ScriptedInput input, IReadOnlyList<PlayCommand> script, ErrorLines errors, bool window)
    {
        _loop = loop; _input = input; _script = script; _errors = errors; _window = window;
    }

    /// <summary>The script has run to its end, or stopped on a failure or a quit.</summary>
    public bool Finished { get; private set; }

    /// <summary>Asked for the next lines when the script has run out (a soak or a monkey makes its actions as it goes); null ends the run.</summary>
    public Func<IReadOnlyList<PlayCommand>?>? More { get; set; }

    /// <summary>A line that cannot be done (nothing to aim at, no such button) drops the rest of its block instead of ending the run.</summary>
    public bool Lenient { get; set; }

    /// <summary>Blocks run and blocks dropped on a line that could not be done (lenient runs).</summary>
    public int Blocks { get; private set; }
    public int Dropped { get; private set; }

    /// <summary>Why the script stopped early (a check failed, a wait timed out); null while fine.</summary>
    public string? Failure { get; private set; }

    /// <summary>A screenshot the window should write after this frame is drawn.</summary>
    public string? PendingShot { get; set; }

    /// <summary>Screenshots written so far (by the window).</summary>
    public List<string> Shots { get; } = new();

    /// <summary>Run script lines for the coming frame.</summary>
    public void BeforeFrame(float dt)
    {
        _time += dt;
        Follow();
        // Counts the lines and blocks that finish within this one frame. Past 10,000 the method
        // returns and carries on next frame, so a source of lines that never wait cannot hang the
        // loop.
        int guard = 0;
        while (!Finished)
        {
            if (_running is null)
            {
                if (_next >= _script.Count)
                {
                    if (More?.Invoke() is { } block) { _script = block; _next = 0; Blocks++; if (++guard > 10_000) return; continue; }
                    Finished = true;
                    return;
                }
                var cmd = _script[_next++];
                // Run is lazy: none of the line's code executes until MoveNext below, so its
                // failures come up inside the try.
                _running = Run(cmd).GetEnumerator();
                _current = cmd;
            }
            bool wantsFrame;
            try
            {
                if (!_running.MoveNext()) { _running = null; if (++guard > 10_000) return; continue; }
                wantsFrame = _running.Current;
            }
            catch (PlayFailure f)
            {
                if (!Lenient) { Fail(f.Message); return; }
                // the action could not be done in this state of the game: let go of everything and go on
                Dropped++;
                // The abandoned line never reaches its own release step, so a key or button it
                // pressed would stay down into the next block. Setting _next to the end skips the
                // rest of this block, and the next pass asks More for a new one.
                _input.ReleaseAll();
                _running = null;
                _next = _script.Count;
                continue;
            }
            if (wantsFrame) return;
        }
    }

    /// <summary>
    /// The line last started, kept so that a failure message can quote it.
    /// </summary>
    PlayCommand? _current;

    void Fail(string why)
    {
        Failure = $"play: {_current}: {why}";
        Console.Error.WriteLine(Failure);
        Finished = true;
        // the picture of the moment it went wrong is worth the most
        if (_window) PendingShot = "failure.png";
    }

    /// <summary>
    /// Thrown when a line cannot be done in the game's present state. BeforeFrame catches this type
    /// alone, so any other exception leaves the driver even in a lenient run.
    /// </summary>
    sealed class PlayFailure(string message) : Exception(message);

    /// <summary>
    /// Takes a fresh report on each call, so until and expect compare against the game as it is
    /// now.
    /// </summary>
    StateReport State() => StateReport.Take(_loop, _errors, LastHeld);

    /// <summary>The body last seen in the beam or the hand (followed each frame, for the report).</summary>
    public PhysicsBody? LastHeld { get; private set; }

    /// <summary>
    /// Looks at the beam first and the hand second. Neither branch clears LastHeld, so after a
    /// throw or a drop it still names the body that was let go, and the report can follow it.
    /// </summary>
    void Follow()
    {
        var kit = _loop.Scenes.FindFirst<MapInfo>()?.Player?.Body.Get<PlayerEquipment>();
        if (kit is null) return;
        if (kit.Physics.IsAlive() && kit.Physics!.GrabbedBody is { } b && b.IsAlive()) LastHeld = b;
        else if (kit.Hand.IsAlive() && kit.Hand!.IsHoldingObject && kit.Hand.SceneObject.FindInChildren<ObjectPickup>()?.GrabbedBody is { } h && h.IsAlive()) LastHeld = h;
    }

    /// <summary>The steps of one line; each true yielded lets one frame run.</summary>
    IEnumerable<bool> Run(PlayCommand c)
    {
        // The arguments must already be well formed: the parsers give null for a bad one, and
        // .Value on that throws an InvalidOperationException instead of a PlayFailure.
        var a = c.Args;
        switch (c.Verb)
        {
            case "wait":
            {
                // The tolerance keeps rounding in the summed dt from costing an extra frame. At 60
                // Hz, "wait 0.05" yields three times: at 0, 0.0167 and 0.0333 s after the start;
                // the next check is at 0.05 and goes on. A wait of 0 yields no frame.
                double end = _time + PlayScript.Seconds(a[0])!.Value;
                while (_time < end - 1e-6) yield return true;
                break;
            }
            case "frames":
                for (int i = int.Parse(a[0]); i > 0; i--) yield return true;
                break;
            case "key":
            {
                var key = PlayScript.ParseKey(a[1])!.Value;
                switch (a[0])
                {
                    case "down": _input.Press(key); break;
                    case "up": _input.Release(key); break;
                    // Down and up each get a frame of their own; pressed and released within one
                    // frame, the key would never be down while the game runs. The click and pad
                    // tap below work the same way.
                    case "tap": _input.Press(key); yield return true; _input.Release(key); yield return true; break;
                    case "hold":
                        _input.Press(key);
                        foreach (var s in Seconds(PlayScript.Seconds(a[2])!.Value)) yield return s;
                        _input.Release(key);
                        yield return true;
                        break;
                }
                break;
            }
            case "mouse":
            {
                // "mouse click" without a button means the left one. For "move" and "to" the
                // second argument is a coordinate, and the button worked out here goes unused.
                var button = a.Length > 1 ? PlayScript.ParseButton(a[1]) ?? MouseButton.Left : MouseButton.Left;
                switch (a[0])
                {
                    case "move": _input.MoveMouse(new Vector2(PlayScript.Number(a[1])!.Value, PlayScript.Number(a[2])!.Value)); break;
                    case "to": _input.SetMousePosition(new Vector2(PlayScript.Number(a[1])!.Value, PlayScript.Number(a[2])!.Value)); break;
                    case "down": _input.Press(button); break;
                    case "up": _input.Release(button); break;
                    case "click": _input.Press(button); yield return true; _input.Release(button); yield return true; break;
                    case "hold":
                        _input.Press(button);
                        foreach (var s in Seconds(PlayScript.Seconds(a[2])!.Value)) yield return s;
                        _input.Release(button);
                        yield return true;
                        break;
                }
                break;
            }
            case "wheel": _input.Scroll(PlayScript.Number(a[0])!.Value); break;
            case "pad":
                switch (a[0])
                {
                    case "down": _input.Press(PlayScript.ParsePad(a[1])!.Value); break;
                    case "up": _input.Release(PlayScript.ParsePad(a[1])!.Value); break;
                    case "tap":
                    {
                        var pb = PlayScript.ParsePad(a[1])!.Value;
                        _input.Press(pb); yield return true; _input.Release(pb); yield return true;
                        break;
                    }
                    case "hold":
                    {
                        var pb = PlayScript.ParsePad(a[1])!.Value;
                        _input.Press(pb);
                        foreach (var s in Seconds(PlayScript.Seconds(a[2])!.Value)) yield return s;
                        _input.Release(pb);
                        yield return true;
                        break;
                    }
                    case "stick": _input.SetStick(a[1] == "left", new Vector2(PlayScript.Number(a[2])!.Value, PlayScript.Number(a[3])!.Value)); break;
                    case "trigger": _input.SetTrigger(a[1] == "left", PlayScript.Number(a[2])!.Value); break;
                }
                break;
            case "touch":
            {
                int id = int.Parse(a[1]);
                // Turns the device's complaint about a finger into a PlayFailure, so a lenient run
                // drops the block instead of crashing. The touch lines yield no frame themselves;
                // the script puts "frames" between them where the game should see each step.
                try
                {
                    if (a[0] == "down") _input.TouchDown(id, new Vector2(PlayScript.Number(a[2])!.Value, PlayScript.Number(a[3])!.Value));
                    else if (a[0] == "move") _input.TouchMove(id, new Vector2(PlayScript.Number(a[2])!.Value, PlayScript.Number(a[3])!.Value));
                    else _input.TouchUp(id);
                }
                catch (InvalidOperationException e) { throw new PlayFailure(e.Message); }
                break;
            }
            case "click":
                foreach (var s in Click(a)) yield return s;
                break;
            case "capture":
            {
                var service = _loop.Service<InputService>();
                // a click on the open view, clear of the panels at the sides and the buttons below;
                // where a label or a panel happens to sit there, a player clicks beside it
                Vector2[] spots = [new(0.5f, 0.3f), new(0.5f, 0.45f), new(0.35f, 0.3f), new(0.65f, 0.3f), new(0.5f, 0.15f)];
                foreach (var spot in spots)
                {
                    // Tested before each spot, so a pointer that is already captured costs no
                    // click and no frame. Spots are fractions of the screen: on 1280x720 the first
                    // is at 640, 216. The second frame after the release gives the game time to
                    // take the pointer before the next test.
                    if (service.PointerCaptured) break;
                    _input.SetMousePosition(service.ScreenSize * spot);
                    yield return true;
                    _input.Press(MouseButton.Left);
                    yield return true;
                    _input.Release(MouseButton.Left);
                    yield return true;
                    yield return true;
                }
                if (!service.PointerCaptured) throw new PlayFailure("a click on the view did not take the pointer");
                break;
            }
            case "aim":
                foreach (var s in Aim(a)) yield return s;
                break;
            case "walk":
                foreach (var s in Walk(PlayScript.Number(a[1])!.Value, PlayScript.Number(a[2])!.Value, a.Length > 3 ? PlayScript.Number(a[3])!.Value : 1f)) yield return s;
                break;
            case "resize":
                CommandLine.TryParseSize(a[0], out int w, out int h, out _);
                _loop.Display.SetResolution(w, h, _loop.Display.FullScreen);
                yield return true;
                break;
            case "state":
                if (!State().WriteTo(a[0])) throw new PlayFailure($"could not write {a[0]}");
                Console.WriteLine($"state: {Path.GetFullPath(a[0])}");
                break;
            case "shot":
                // Without a window the line is only reported, so one script can serve both kinds
                // of run. With one, the yield lets the frame be drawn for the picture before later
                // lines change the view.
                if (!_window) { Console.WriteLine($"shot {a[0]}: no window in this run"); break; }
                PendingShot = a[0];
                yield return true;
                break;
            case "say":
                Console.WriteLine("play: " + string.Join(' ', a));
                break;
            case "quit":
                // Ends the run without setting Failure; the loop in BeforeFrame sees Finished and
                // starts no further line.
                Finished = true;
                break;
            case "until":
            {
                // The five-argument form carries its own limit, as in "scene != Loading within
                // 120"; otherwise it is 30 s.
                double limit = a.Length == 5 ? PlayScript.Seconds(a[4])!.Value : 30;
                double end = _time + limit;
                while (true)
                {
                    // The value is compared before the time is checked, so a condition that
                    // already holds costs no frame, and one that comes true on the last frame
                    // still passes.
                    var value = State().Value(a[0])!;
                    if (PlayScript.Compare(value, a[1], a[2])) break;
                    if (_time >= end) throw new PlayFailure($"waited {limit:0.#} s and {a[0]} is still {value}");
                    yield return true;
                }
                break;
            }
            case "expect":
            {
                // Checked once, with no waiting; use until for something that needs time to
                // happen.
                var value = State().Value(a[0])!;
                if (!PlayScript.Compare(value, a[1], a[2])) throw new PlayFailure($"{a[0]} is {value}");
                break;
            }
        }
    }

    IEnumerable<bool> Seconds(double seconds)
    {
        double end = _time + seconds;
        // Yields at least once even for 0 seconds, unlike "wait", so a held key or button is down
        // for at least one frame.
        do yield return true; while (_time < end - 1e-6);
    }

    // --- finding what to click or aim at ------------------------------------------------------------

    IEnumerable<bool> Click(string[] a)
    {
        // While the pointer is captured its motion turns the view, so there is no cursor to put on
        // a button. The forms below are tried in order: "any N [prefix]", "tile any N", "tile
        // NAME", then an object name or button label.
        if (_loop.Service<InputService>().PointerCaptured) throw new PlayFailure("the pointer is captured (Escape or Alt frees it)");
        RectF rect;
        if (a[0] == "any" && a.Length is 2 or 3)
        {
            string prefix = a.Length == 3 ? a[2] : "";
            var shown = Shown<UIButton>(b => b.Interactable && b.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal));
            if (shown.Count == 0) throw new PlayFailure("no button is shown");
            rect = shown[Pick(a[1], shown.Count)].Get<UIRect>()!.ClipRect;
        }
        else if (a[0] == "tile" && a.Length == 3 && a[1] == "any")
        {
            var shown = Shown<InventoryItemSlotUI>(t => t.Item is not null);
            if (shown.Count == 0) throw new PlayFailure("no inventory tile is shown");
            var tile = shown[Pick(a[2], shown.Count)];
            rect = (tile.Get<UIRect>() ?? tile.FindInParents<UIRect>()!).ClipRect;
        }
        else if (a[0] == "tile" && a.Length > 1)
        {
            string name = string.Join(' ', a[1..]);
            var tile = _loop.Scenes.FindAll<InventoryItemSlotUI>().FirstOrDefault(t => t.SceneObject.ActiveInHierarchy && t.Item is { } item && (item.chineseItemName == name || item.ItemName == name))
                       ?? throw new PlayFailure($"no inventory tile \"{name}\" is shown");
            rect = (tile.Get<UIRect>() ?? tile.FindInParents<UIRect>()!).ClipRect;
        }
        else
        {
            string text = string.Join(' ', a);
            // a widget by its object name (buttons, toggles, sliders), else a button by its label
            var named = _loop.Scenes.FindObject(text);
            if (named is not null && named.ActiveInHierarchy && named.Get<UIRect>() is { } own && Visible(own)) rect = own.ClipRect;
            else rect = (FindButton(text) ?? throw new PlayFailure($"no button \"{text}\" is shown")).Get<UIRect>()!.ClipRect;
        }
        // Reached with an empty rectangle by the tile and button searches that go by name or
        // label, since those do not test Visible.
        if (rect.Width <= 0 || rect.Height <= 0) throw new PlayFailure("it is scrolled out of sight");
        // The centre of the clipped rectangle lies in the part still showing, where the middle of
        // a half-scrolled widget might not. The frame before the press lets the interface find the
        // pointer over its target.
        _input.SetMousePosition(rect.Center);
        yield return true;
        _input.Press(MouseButton.Left);
        yield return true;
        _input.Release(MouseButton.Left);
        yield return true;
    }

    /// <summary>Drawn where a player can see and hit it: laid out with a size, not faded out, not hidden for this device.</summary>
    static bool Visible(UIRect r) => r.ClipRect.Width > 1 && r.ClipRect.Height > 1 && r.EffectiveAlpha > 0.01f && r.ReceivesPointer;

    /// <summary>
    /// Folds any number into the list, so a script can ask for a button without knowing how many
    /// are shown: 1000 with 7 buttons gives index 6. The cast to uint keeps a negative number from
    /// giving a negative index. The count must be above zero, which callers check first.
    /// </summary>
    static int Pick(string n, int count) => (int)((uint)int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) % (uint)count);

    /// <summary>Components on screen whose rectangle can be hit, in a stable order.</summary>
    List<T> Shown<T>(Func<T, bool> wanted) where T : Component
    {
        var list = new List<T>();
        foreach (var c in _loop.Scenes.FindAll<T>())
        {
            if (!c.SceneObject.ActiveInHierarchy || !wanted(c)) continue;
            var r = c.Get<UIRect>() ?? c.FindInParents<UIRect>();
            if (r is null || !Visible(r)) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>A shown, clickable button whose object name or label is the text (or whose label starts with it).</summary>
    UIButton? FindButton(string text)
    {
        // Holds the first label that merely starts with the text, used only once no button matches
        // exactly. Looking for "Play" among "Play again" and "Play", the first is remembered here
        // but the second is returned.
        UIButton? prefix = null;
        foreach (var b in _loop.Scenes.FindAll<UIButton>())
        {
            if (!b.SceneObject.ActiveInHierarchy || !b.Interactable) continue;
            if (b.SceneObject.Name == text) return b;
            var labels = new List<UIText>();
            b.SceneObject.FindAllInChildren(labels);
            foreach (var l in labels)
            {
                if (l.Text == text) return b;
                if (prefix is null && l.Text.StartsWith(text, StringComparison.Ordinal)) prefix = b;
            }
        }
        return prefix;
    }

    /// <summary>
    /// Turns the view by mouse motion until the camera points at the target. It first moves the
    /// mouse a known distance to learn the degrees per pixel, then corrects the remaining error
    /// frame by frame. It needs a map with a player and a captured pointer.
    /// </summary>
    IEnumerable<bool> Aim(string[] a)
    {
        var map = _loop.Scenes.FindFirst<MapInfo>();
        if (map?.Player is not { } player) throw new PlayFailure("there is no player to aim with");
        var input = _loop.Service<InputService>();
        if (!input.PointerCaptured) throw new PlayFailure("the pointer is not captured (click the view first)");
        // A function rather than a point, because the thing aimed at may move while the view
        // turns; it is asked again for every correction. The "any" arms must stand before the
        // plain ones, or "placed any 3" would look for a firework called "any 3".
        Func<Vector3> target = a[0] switch
        {
            "forward" => Forward(player, PlayScript.Number(a[1])!.Value, PlayScript.Number(a[2])!.Value),
            "placed" when a.Length == 3 && a[1] == "any" => AnyPlaced(map, a[2]),
            "object" when a.Length == 3 && a[1] == "any" => AnyBody(map, a[2]),
            "placed" => Placed(map, string.Join(' ', a[1..])),
            "point" => Point(PlayScript.Number(a[1])!.Value, PlayScript.Number(a[2])!.Value, PlayScript.Number(a[3])!.Value),
            _ => Named(string.Join(' ', a[1..])),
        };
        var rig = player.Rig;
        // how far one pixel of mouse motion turns the view is measured, not assumed: the look
        // sensitivity and the screen size both change it
        float yawGain = 0, pitchGain = 0;
        float y0 = rig.Yaw, p0 = rig.Pitch;
        float probe = rig.Pitch > 0 ? 20 : -20;   // away from the nearer pitch limit
        _input.MoveMouse(new Vector2(20, probe));
        yield return true;
        // Signed degrees per pixel, so an inverted axis corrects itself. If 20 pixels turn the
        // view 2 degrees the gain is 0.1, and an error of 15 degrees needs 150 pixels. A gain near
        // zero is refused below because the corrections divide by it.
        yawGain = (rig.Yaw - y0) / 20f;
        pitchGain = (rig.Pitch - p0) / probe;
        if (MathF.Abs(yawGain) < 1e-5f || MathF.Abs(pitchGain) < 1e-5f) throw new PlayFailure("the mouse does not turn the view");
        // At most twelve corrections; after that the line carries on with the aim it has. It stops
        // sooner once both angles are within 0.05 degrees, or when the target is at the camera
        // itself, where there is no direction to normalise.
        for (int i = 0; i < 12; i++)
        {
            var from = player.Camera.Transform.Position;
            var dir = target() - from;
            if (dir.LengthSquared() < 1e-6f) break;
            dir = Vector3.Normalize(dir);
            // Yaw 0 looks along -Z and grows towards -X, so a target straight along +X wants -90
            // degrees. Pitch is positive upwards.
            float wantYaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
            float wantPitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
            float dy = Wrap(wantYaw - rig.Yaw), dp = wantPitch - rig.Pitch;
            if (MathF.Abs(dy) < 0.05f && MathF.Abs(dp) < 0.05f) break;
            _input.MoveMouse(new Vector2(dy / yawGain, dp / pitchGain));
            yield return true;
        }
        yield return true;
    }

    /// <summary>Turn towards a point on the ground and hold the forward key until the feet are near it.</summary>
    IEnumerable<bool> Walk(float x, float z, float metres)
    {
        var player = _loop.Scenes.FindFirst<MapInfo>()?.Player ?? throw new PlayFailure("there is no player to walk");
        var goal = new Vector3(x, 0, z);
        float Distance() { var p = player.Body.Transform.Position; return new Vector2(p.X - x, p.Z - z).Length(); }
        double end = _time + 20;
        // Walks in legs of up to 15 frames and aims afresh before each, which corrects drift.
        // Distance ignores height, so slopes do not matter. The 20 s limit is tested after a leg,
        // with the key already up, so a failure leaves nothing held.
        while (Distance() > metres)
        {
            var eye = player.Camera.Transform.Position;
            // Aiming at eye height keeps the view level. The numbers go back through text, so they
            // are written in the invariant culture.
            foreach (var s in Aim(["point", x.ToString(System.Globalization.CultureInfo.InvariantCulture), eye.Y.ToString(System.Globalization.CultureInfo.InvariantCulture), z.ToString(System.Globalization.CultureInfo.InvariantCulture)])) yield return s;
            _input.Press(Key.W);
            for (int i = 0; i < 15 && Distance() > metres; i++) yield return true;
            _input.Release(Key.W);
            if (_time > end) throw new PlayFailure($"could not walk to {x} {z}: still {Distance():0.0} m away");
        }
        _input.Release(Key.W);
        // let the body stop
        for (int i = 0; i < 20; i++) yield return true;
    }

    /// <summary>
    /// Works out the point once, so it stays put while the view turns towards it. Only the level
    /// part of the facing counts, with -Z as the fallback when none is left. From feet at (2, 0, 5)
    /// facing -Z, 3 metres and height 1 give (2, 1, 2).
    /// </summary>
    static Func<Vector3> Forward(PlayerParts player, float metres, float height)
    {
        var feet = player.Body.Transform.Position;
        var f = player.Body.Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var point = feet + f * metres + Vector3.UnitY * height;
        return () => point;
    }

    /// <summary>
    /// Picks the Nth firework within 8 m of the feet, leaving out placeholders and those being
    /// destroyed. The aim is at its fuse if it has one. Should that go away while the view turns,
    /// the function returns the world origin instead of touching a dead transform.
    /// </summary>
    Func<Vector3> AnyPlaced(MapInfo map, string n)
    {
        var feet = map.Player!.Body.Transform.Position;
        var near = _loop.Scenes.FindAll<BaseFireworkBehavior>()
            .Where(f => f.SceneObject.ActiveInHierarchy && !f.IsBeingDestroyed && !f.SceneObject.Name.EndsWith(" - SpawnPlaceholder", StringComparison.Ordinal)
                        && Vector3.Distance(f.Transform.Position, feet) < 8f)
            .ToList();
        if (near.Count == 0) throw new PlayFailure("no firework within 8 m");
        var f = near[Pick(n, near.Count)];
        var at = f.SceneObject.FindInChildren<Fuse>()?.Transform ?? f.Transform;
        return () => at.IsAlive() ? at.Position : Vector3.Zero;
    }

    /// <summary>
    /// As AnyPlaced, but over physics bodies that can move: kinematic ones and the player's own
    /// body are left out.
    /// </summary>
    Func<Vector3> AnyBody(MapInfo map, string n)
    {
        var feet = map.Player!.Body.Transform.Position;
        var near = _loop.Scenes.FindAll<PhysicsBody>()
            .Where(b => b.SceneObject.ActiveInHierarchy && !b.Kinematic && b.SceneObject != map.Player!.Body && Vector3.Distance(b.Transform.Position, feet) < 8f)
            .ToList();
        if (near.Count == 0) throw new PlayFailure("nothing to grab within 8 m");
        var t = near[Pick(n, near.Count)].Transform;
        return () => t.IsAlive() ? t.Position : Vector3.Zero;
    }

    static Func<Vector3> Point(float x, float y, float z) { var p = new Vector3(x, y, z); return () => p; }

    /// <summary>
    /// Finds the firework nearest the feet whose beIgiteableObjName equals the text exactly, at any
    /// distance, and aims at its fuse where there is one.
    /// </summary>
    Func<Vector3> Placed(MapInfo map, string shownName)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        var feet = map.Player!.Body.Transform.Position;
        foreach (var lit in _loop.Scenes.FindAll<BaseFireworkBehavior>())
        {
            var o = lit.SceneObject;
            if (!o.ActiveInHierarchy || o.Name.EndsWith(" - SpawnPlaceholder", StringComparison.Ordinal)) continue;
            if (o.Get<IIgniteable>() is not { } ig || ig.beIgiteableObjName != shownName) continue;
            float d = Vector3.Distance(o.Transform.Position, feet);
            if (d < bestD) { best = o; bestD = d; }
        }
        if (best is null) throw new PlayFailure($"no placed \"{shownName}\"");
        var fuse = best.FindInChildren<Fuse>();
        var at = fuse is not null ? fuse.Transform : best.Transform;
        return () => at.IsAlive() ? at.Position : Vector3.Zero;
    }

    /// <summary>
    /// Matches physics bodies by the start of the object name, so a suffix added to it does not
    /// matter; the nearest to the feet wins, with no distance limit.
    /// </summary>
    Func<Vector3> Named(string name)
    {
        var map = _loop.Scenes.FindFirst<MapInfo>()!;
        var feet = map.Player!.Body.Transform.Position;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var body in _loop.Scenes.FindAll<PhysicsBody>())
        {
            var o = body.SceneObject;
            if (!o.ActiveInHierarchy || !o.Name.StartsWith(name, StringComparison.Ordinal)) continue;
            float d = Vector3.Distance(o.Transform.Position, feet);
            if (d < bestD) { best = o; bestD = d; }
        }
        if (best is null) throw new PlayFailure($"no object \"{name}\" to aim at");
        var t = best.Transform;
        return () => t.IsAlive() ? t.Position : Vector3.Zero;
    }

    /// <summary>
    /// Brings an angle into -180 to 180 so that the view turns the short way round: from yaw -170
    /// to 170 the difference is 340, which becomes -20.
    /// </summary>
    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
