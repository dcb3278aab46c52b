/*
 * Plays a map at random from a seed and checks that the game gives back what the play used. The
 * caller asks Next for a batch of script lines, plays them to the end, and asks again until it
 * gets null. Behind Next is a chain of phases: wait for the map and restart it once, measure, act
 * for the set time, let the fires die down, restart, measure again. Sample can be called between
 * batches to raise the peak figures during play. Report then sets the last measurement against the
 * first, and its verdict means something once Done is true.
 */
using System.Globalization;
using System.Text;
using Emberlane.Engine;

namespace Emberlane.Play;

/// <summary>
/// A long seeded play of one map through the player's own input: the soak picks an action (place,
/// freeze, link, light, grab, throw, switch tools, open and close panels, walk, change settings,
/// restart the map, go to the menu and back), plays it as script lines, and picks the next when it
/// is done. At the end it stops, waits for the fireworks to end, restarts the map and compares what
/// is left (objects, fires, pooled sources, particle storage, managed memory) with what the map
/// held at the start.
/// </summary>
public sealed class Soak
{
    /// <summary>
    /// Objects leaves out what the pools hold, and Pooled counts that part, so a pool that grew
    /// does not look like a leak.
    /// </summary>
    public readonly record struct Snapshot(int Objects, int Pooled, int Fires, int Fireworks, int Particles, long ParticleStorageBytes,
                                           int SourcesIdle, int SourcesActive, int Sounding, long ManagedBytes)
    {
        public override string ToString() =>
            $"objects {Objects} (+{Pooled} pooled), fires {Fires}, fireworks {Fireworks}, particles {Particles}, particle storage {ParticleStorageBytes / 1024} KiB, " +
            $"sound sources {SourcesIdle} idle {SourcesActive} busy ({Sounding} sounding), managed {ManagedBytes / (1024 * 1024.0):0.0} MiB";
    }

    /// <summary>
    /// Next moves through these in order, without going back. Settle can take several calls before
    /// Play begins, and Ending repeats until the fires are out or time is up.
    /// </summary>
    enum Phase { Settle, Play, Ending, Restarting, Done }

    readonly GameLoop _loop;
    readonly ErrorLines _errors;
    readonly Random _rng;
    readonly string _map;
    readonly double _seconds;
    Phase _phase = Phase.Settle;
    /// <summary>
    /// Both are moments on the game clock, in seconds, not real time.
    /// </summary>
    double _playUntil, _endBy;
    bool _restartedOnce;
    int _reportsAtStart, _wentOff;
    /// <summary>
    /// Kept to compare by reference: the restarted map has the same name, so a different Scene
    /// object is what shows that the restart happened.
    /// </summary>
    Scene? _sceneBeforeRestart;
    bool _restarted;

    /// <summary>Fireworks that went off and reported themselves while the soak played.</summary>
    public int WentOff => (TaskManager.Instance?.Reports.Count ?? 0) - _reportsAtStart;

    public int Seed { get; }
    public int Actions { get; private set; }
    public readonly Dictionary<string, int> ActionCounts = new(StringComparer.Ordinal);
    public Snapshot Baseline { get; private set; }
    public Snapshot Peak { get; private set; }
    public Snapshot Settled { get; private set; }
    public Snapshot End { get; private set; }
    /// <summary>
    /// Read by Report for its count of dropped actions; when it is null that count prints as 0.
    /// </summary>
    public PlayDriver? Driver { get; set; }

    public Soak(GameLoop loop, ErrorLines errors, string map, double seconds, int seed)
    {
        _loop = loop; _errors = errors; _map = map; _seconds = seconds; Seed = seed;
        // Random choices all draw from this one generator, and Normalise draws nothing, so a seed
        // gives the same order of actions with the same numbers. How many of them fit into the
        // time depends on the run. An added or removed draw changes everything after it for
        // existing seeds.
        _rng = new Random(seed);
    }

    public bool Done => _phase == Phase.Done;

    /// <summary>Objects by name at the start and at the end, to name what a leak left behind.</summary>
    Dictionary<string, int>? _namesAtStart, _namesAtEnd;

    /// <summary>
    /// Counts objects by path, starting with the scene name. Siblings with the same name share a
    /// key: two "Spark" objects under root "Field" in scene "A" give "A/Field/Spark" = 2. The pool
    /// roots that Measure sets apart are skipped here too, so a grown pool is not named as a
    /// leftover.
    /// </summary>
    Dictionary<string, int> Names()
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        void Walk(Transform t, string path)
        {
            string here = path.Length == 0 ? t.SceneObject.Name : path + "/" + t.SceneObject.Name;
            names[here] = names.GetValueOrDefault(here) + 1;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), here);
        }
        foreach (var scene in _loop.Scenes.AllScenes())
            foreach (var root in scene.Roots)
                if (root.Name != SharedPool.RootName && root.Get<AudioManager>() is null) Walk(root.Transform, scene.Name);
        return names;
    }

    public static Snapshot Measure(GameLoop loop, bool collect)
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they released. Without it the managed figure would include garbage
        // that is merely waiting.
        if (collect) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
        var r = StateReport.Take(loop, new ErrorLines());
        // For the sound player the root itself stays an ordinary object, hence the minus one. With
        // 500 objects in all, a shared pool tree of 41 and a sound root with 16 sources, pooled is
        // 41 + 16 = 57 and Objects is 443.
        int pooled = 0;
        foreach (var scene in loop.Scenes.AllScenes())
            foreach (var root in scene.Roots)
            {
                // the shared pool and the sound player's sources are pools that keep what they made
                // for the next use: they grow to the most ever used at once, and that is no leak
                if (root.Name == SharedPool.RootName) pooled += Count(root.Transform);
                else if (root.Get<AudioManager>() is not null) pooled += Count(root.Transform) - 1;
            }
        return new Snapshot(r.Objects - pooled, pooled, r.Fires, r.Fireworks, r.Particles, r.ParticleStorageBytes,
                            r.PooledSourcesIdle, r.PooledSourcesActive, r.SoundingSources, GC.GetTotalMemory(false));
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>Watch the peak between actions (cheap enough a few times a second).</summary>
    public void Sample()
    {
        // Peak starts as a copy of Baseline when play begins, so samples before or after play are
        // ignored.
        if (_phase != Phase.Play) return;
        var s = Measure(_loop, collect: false);
        var p = Peak;
        // The maximum is taken figure by figure, so Peak may describe no single moment: 400
        // objects with 2 fires, then 380 with 5, gives 400 and 5. Managed memory here includes
        // uncollected garbage.
        Peak = new Snapshot(Math.Max(p.Objects, s.Objects), Math.Max(p.Pooled, s.Pooled), Math.Max(p.Fires, s.Fires), Math.Max(p.Fireworks, s.Fireworks),
                            Math.Max(p.Particles, s.Particles), Math.Max(p.ParticleStorageBytes, s.ParticleStorageBytes), Math.Max(p.SourcesIdle, s.SourcesIdle),
                            Math.Max(p.SourcesActive, s.SourcesActive), Math.Max(p.Sounding, s.Sounding), Math.Max(p.ManagedBytes, s.ManagedBytes));
    }

    double Now => _loop.Clock.GameTime;

    /// <summary>The next lines to play; null when the soak is over.</summary>
    public IReadOnlyList<PlayCommand>? Next()
    {
        // Call this after the previous lines have finished, because the phases measure the game as
        // it stands at the call.
        switch (_phase)
        {
            case Phase.Settle:
                if (_loop.Scenes.ActiveScene.Name != _map) return Lines($"until scene == {_map} within 120\nuntil context == GamePlay within 60");
                // the start is the map freshly restarted, so what a first restart makes once (the
                // scene loader) is there at both ends
                if (!_restartedOnce) { _restartedOnce = true; return Lines("wait 2\n" + Restart() + "wait 8"); }
                // Reached once the map is active and has been restarted. Objects and names are
                // taken in the same call so that both describe the same state, and Peak needs
                // Baseline to be set first.
                Baseline = Measure(_loop, collect: true);
                _namesAtStart = Names();
                _reportsAtStart = TaskManager.Instance?.Reports.Count ?? 0;
                Peak = Baseline;
                _playUntil = Now + _seconds;
                _phase = Phase.Play;
                return Lines("frames 1");
            case Phase.Play:
                // The time is checked between actions, so the last action may run past the limit.
                if (Now < _playUntil) return Action();
                _phase = Phase.Ending;
                _endBy = Now + 90;
                return Lines(Normalise() + "say the soak stops acting and waits for the fireworks to end\nkey tap leftAlt\nframes 2");
            case Phase.Ending:
            {
                var s = StateReport.Take(_loop, new ErrorLines());
                // Looks again after each second of waiting. After 90 seconds of game time it goes
                // on even if something still burns, and Settled then shows it.
                if ((s.LitFuses > 0 || s.Fires > 0 || s.Particles > 2000) && Now < _endBy) return Lines("wait 1");
                // Settled is what play left without help; End, taken after the restart, is what
                // even a fresh map did not clear. The scene and the fireworks count must also be
                // saved before the restart lines run.
                Settled = Measure(_loop, collect: true);
                _sceneBeforeRestart = _loop.Scenes.ActiveScene;
                _wentOff = WentOff;
                _phase = Phase.Restarting;
                // past the particle pool's keep window, so arrays it holds for the next burst are let go
                return Lines(Normalise() + Restart() + "wait 8");
            }
            case Phase.Restarting:
                // The name alone would also match if the menu click had failed and the old scene
                // were still there.
                _restarted = _loop.Scenes.ActiveScene != _sceneBeforeRestart && _loop.Scenes.ActiveScene.Name == _map;
                End = Measure(_loop, collect: true);
                _namesAtEnd = Names();
                _phase = Phase.Done;
                return null;
            default:
                return null;
        }
    }

    static List<PlayCommand> Lines(string text)
    {
        var list = PlayScript.Parse(text, "soak", out string? error);
        // The text is built in this class, so a parse error is a mistake in one of the builders
        // here and stops the run.
        if (error is not null) throw new InvalidOperationException("the soak made a bad line: " + error);
        return list;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the script whatever the machine's language:
    /// 1.234 becomes "1.23" and 2.0 becomes "2".
    /// </summary>
    string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    /// <summary>
    /// Gives 0 to 999, used as the number after "any" in the script lines.
    /// </summary>
    int N() => _rng.Next(0, 1000);
    double Between(double a, double b) => a + _rng.NextDouble() * (b - a);

    /// <summary>Lines that bring the game back to play in the map from wherever the last action left it.</summary>
    string Normalise()
    {
        // Reads the state when the lines are built, not when they are played, so it has to come
        // first in a batch. In the map with no panel open it returns an empty string.
        var s = StateReport.Take(_loop, new ErrorLines());
        var b = new StringBuilder();
        if (s.Scene != _map)
        {
            // From the main menu it clicks its way back in, leaving the settings panel first in
            // case that is open. In any other scene it just waits for the map.
            b.Append("key tap leftAlt\n");
            if (s.Scene == "MainMenu") b.Append($"click SettingsBackButton\nwait 0.3\nclick PlayButton\nwait 0.4\nclick {_map}Button\n");
            b.Append($"until scene == {_map} within 120\nuntil context == GamePlay within 60\n");
            return b.ToString();
        }
        // Contexts without a case, GamePlay among them, need no lines.
        switch (s.Context)
        {
            case "GameInventory": b.Append("key tap tab\nuntil context == GamePlay within 3\n"); break;
            case "GameToolMenu": b.Append("key tap q\nuntil context == GamePlay within 3\n"); break;
            case "GameMenu": b.Append("click InGameResumeButton\nuntil context == GamePlay within 3\n"); break;
        }
        return b.ToString();
    }

    /// <summary>
    /// The tool menu stays open while q is held, so the number key has to be tapped between q down
    /// and q up.
    /// </summary>
    string Tool(int key) => $"key down q\nuntil context == GameToolMenu within 2\nkey tap {key}\nkey up q\nuntil context == GamePlay within 2\n";

    /// <summary>
    /// Escape is expected to open the menu from play, so Action and the Ending phase put Normalise
    /// in front. The wait for the scene name can hold at once, since the old scene has that name
    /// too.
    /// </summary>
    string Restart() =>
        $"key tap escape\nuntil context == GameMenu within 3\nclick InGameRestartButton\n" +
        $"until scene == {_map} within 120\nuntil context == GamePlay within 60\nwait 1\n";

    IReadOnlyList<PlayCommand> Action()
    {
        // weights: the things a player does most come most
        (string name, int weight)[] table =
        [
            ("place", 6), ("freeze", 2), ("light", 6), ("link", 2), ("grab", 3), ("hand", 2), ("tool", 2),
            ("panels", 2), ("walk", 4), ("look", 2), ("restart", 1), ("menu", 1),
        ];
        // The weights add up to 33, so roll is 0 to 32 and "place" gets 6 chances in 33.
        int total = table.Sum(t => t.weight), roll = _rng.Next(total);
        string action = table[0].name;
        // Each weight passed over is taken off the roll. A roll of 7 is not below 6 for "place",
        // becomes 1, and is below 2, so "freeze" is chosen. The roll is less than the total, so
        // some entry matches.
        foreach (var (name, weight) in table) { if (roll < weight) { action = name; break; } roll -= weight; }
        // Counts what was picked, whether or not the game then allowed it.
        Actions++;
        ActionCounts[action] = ActionCounts.GetValueOrDefault(action) + 1;
        var b = new StringBuilder(Normalise());
        switch (action)
        {
            // Both bring up a placeholder from the inventory and aim it; they differ in the last
            // press, a click for "place" and g for "freeze".
            case "place":
            case "freeze":
                b.Append($"key tap tab\nuntil context == GameInventory within 3\nclick any {N()} Tab\nwait 0.2\nclick tile any {N()}\n");
                b.Append($"until placeholder != none within 3\ncapture\naim forward {F(Between(2, 5))} {F(Between(0.3, 2.5))}\nwait 0.3\n");
                b.Append(action == "place" ? "mouse click\n" : "key tap g\n");
                b.Append("wait 0.5\n");
                break;
            case "light":
                b.Append(Tool(4)).Append($"capture\naim placed any {N()}\nmouse hold left {F(Between(0.5, 2.5))}\nwait {F(Between(0.2, 2))}\n");
                break;
            case "link":
                // The two targets are drawn separately, so the link may start and end on the same
                // object.
                b.Append(Tool(5)).Append($"capture\naim placed any {N()}\nmouse down left\nwait 0.2\naim placed any {N()}\nwait 0.2\nmouse up left\n");
                if (_rng.Next(3) == 0) b.Append("key tap c\n");
                break;
            case "grab":
                b.Append(Tool(3)).Append($"capture\naim object any {N()}\nmouse down left\nwait 0.3\n");
                // The upper bound of Next is exclusive: one to three moves, each up to 90 across
                // and 40 up or down.
                for (int i = _rng.Next(1, 4); i > 0; i--) b.Append($"mouse move {_rng.Next(-90, 91)} {_rng.Next(-40, 41)}\nframes 1\n");
                // A draw of 3 has no case, so about a quarter of the grabs end with a plain
                // release.
                switch (_rng.Next(4))
                {
                    case 0: b.Append("key tap g\n"); break;
                    case 1: b.Append($"wheel {_rng.Next(-3, 4)}\nframes 2\n"); break;
                    case 2: b.Append("key hold r 0.3\n"); break;
                }
                b.Append("mouse up left\nwait 0.5\n");
                break;
            case "hand":
                b.Append(Tool(2)).Append($"capture\naim object any {N()}\nmouse click\nwait 0.5\nmouse hold left {F(Between(0.1, 1))}\nwait 0.3\n");
                break;
            case "tool":
                b.Append(Tool(_rng.Next(1, 7)));
                break;
            case "panels":
                // t and h are listed twice to come up twice as often as f and tab. A panel left
                // open is dealt with by the Normalise of the next action.
                string[] keys = ["t", "h", "f", "tab", "t", "h"];
                for (int i = _rng.Next(1, 4); i > 0; i--) b.Append($"key tap {keys[_rng.Next(keys.Length)]}\nwait 0.3\n");
                b.Append("key hold z 0.4\n");
                break;
            case "walk":
                b.Append($"capture\nmouse move {_rng.Next(-300, 301)} 0\nframes 1\n");
                // w is listed twice, so two walks in five use it.
                string[] moves = ["w", "w", "a", "s", "d"];
                b.Append($"key hold {moves[_rng.Next(moves.Length)]} {F(Between(0.2, 1.5))}\n");
                if (_rng.Next(3) == 0) b.Append("key tap space\nwait 0.6\n");
                break;
            case "look":
                b.Append("capture\n");
                for (int i = 0; i < 5; i++) b.Append($"mouse move {_rng.Next(-60, 61)} {_rng.Next(-30, 31)}\nframes 2\n");
                break;
            case "restart":
                b.Append(Restart());
                break;
            case "menu":
                b.Append($"key tap escape\nuntil context == GameMenu within 3\nclick InGameMainMenuButton\nuntil scene == MainMenu within 120\nwait 0.5\n");
                // Half of the trips to the menu go through the settings before returning to the
                // map.
                if (_rng.Next(2) == 0)
                {
                    // change a setting on the way: the toggles and Apply, then back
                    b.Append("click SettingsButton\nwait 0.4\n");
                    b.Append(_rng.Next(2) == 0 ? "click MotionBlurToggle\n" : "click any 3 MouseSensitivity\n");
                    b.Append("wait 0.2\nclick ApplyButton\nwait 0.2\nclick SettingsBackButton\nwait 0.3\n");
                }
                b.Append($"click PlayButton\nwait 0.4\nclick {_map}Button\nuntil scene == {_map} within 120\nuntil context == GamePlay within 60\nwait 0.5\n");
                break;
        }
        return Lines(b.ToString());
    }

    /// <summary>One line with the figures of the run, and whether it left anything behind.</summary>
    public (string line, List<string> problems) Report(double realSeconds)
    {
        var problems = new List<string>();
        if (_phase == Phase.Done && !_restarted) problems.Add("the map could not be restarted at the end through its in-game menu");
        // The first line exists whenever Total is above 0, because ErrorLines stores errors from
        // the first one on. Errors logged before play count too.
        if (_errors.Total > 0) problems.Add($"{_errors.Total} error lines (first: {_errors.Lines[0]})");
        if (End.Objects > Baseline.Objects)
        {
            // Both name tables are set together with Baseline and End, so they exist when the
            // object count has grown. A path with 2 at the start and 5 at the end prints "x3"; at
            // most eight paths are listed.
            var extra = _namesAtEnd!.Where(k => k.Value > _namesAtStart!.GetValueOrDefault(k.Key)).Take(8)
                .Select(k => $"{k.Key} x{k.Value - _namesAtStart!.GetValueOrDefault(k.Key)}");
            problems.Add($"{End.Objects - Baseline.Objects} more objects than at the start: {string.Join(", ", extra)}");
        }
        if (End.Fires > Baseline.Fires) problems.Add($"{End.Fires} fires still burning");
        if (End.SourcesActive > Baseline.SourcesActive || End.Sounding > Baseline.Sounding) problems.Add("sound sources still busy");
        // Storage may reach double the start or the start plus 1 MiB, whichever is larger: 256 KiB
        // may become 1280 KiB, 4 MiB may become 8 MiB. Managed memory below may reach one and a
        // half times the start plus 32 MiB, so 100 MiB may become 182 MiB.
        if (End.ParticleStorageBytes > Math.Max(Baseline.ParticleStorageBytes * 2, Baseline.ParticleStorageBytes + 1024 * 1024)) problems.Add("particle storage kept");
        // caches (clips, meshes, item pictures) may stay; growth beyond them is a leak
        if (End.ManagedBytes > Baseline.ManagedBytes * 3 / 2 + 32L * 1024 * 1024) problems.Add("managed memory grew");
        var counts = string.Join(", ", ActionCounts.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"));
        // The play time is the game time that was asked for, while realSeconds is what the caller
        // measured.
        string line = $"soak: {_map}, seed {Seed}, {_seconds:0} s of play in {realSeconds:0} s: {Actions} actions ({counts}), " +
                      $"{Driver?.Dropped ?? 0} not possible where they were tried, {_wentOff} fireworks went off, {_errors.Total} errors\n" +
                      $"  start:   {Baseline}\n  peak:    {Peak}\n  settled: {Settled}\n  end:     {End}";
        return (line, problems);
    }
}
