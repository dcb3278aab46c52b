using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;

/// <summary>
/// What the player did that can be taken back: a copy placed from the inventory, a fuse line laid,
/// or the lines cut from a fuse with the cancel button. Ctrl+Z (or the touch button, through
/// <see cref="Undo"/>) takes back the latest one that still can be: a copy that has been lit, a line
/// that burns or a cut whose fireworks have gone off is passed over. Cuts are said on screen as
/// they happen, so a right-click that took lines away never goes unnoticed.
/// </summary>
public sealed class UndoHistory : Component
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 30;

    /// <summary>How long a message stays on screen.</summary>
    public const float MessageSeconds = 3f;

    public SpawnTool? Spawn;
    public FuseConnectorTool? Connector;

    abstract class Step
    {
        /// <summary>Take the step back; false (and nothing changed) when it no longer can be.</summary>
        public abstract bool Revert(UndoHistory history);
        public abstract (string Chinese, string English) What { get; }
    }

    sealed class Placing(SceneObject copy, string name) : Step
    {
        public override (string, string) What => ("放置" + name, "placing " + UndoHistory.English(name));

        public override bool Revert(UndoHistory history)
        {
            if (!copy.IsAlive() || copy.IsRemovalPending || IsSetOff(copy)) return false;
            // lines to it would hang from nothing
            history.CutLinesOf(copy);
            SceneObject.Destroy(copy);
            return true;
        }
    }

    sealed class Laying(FuseConnection line) : Step
    {
        public override (string, string) What => ("连接引线", "laying a fuse line");

        public override bool Revert(UndoHistory history)
        {
            if (!line.IsAlive() || line.SceneObject.IsRemovalPending || line.IsBurning) return false;
            SceneObject.Destroy(line.SceneObject);
            return true;
        }
    }

    sealed class Cutting(IReadOnlyList<FuseConnectorTool.CutLine> lines) : Step
    {
        public override (string, string) What => (
            string.Format(CultureInfo.InvariantCulture, "剪断{0}条引线", lines.Count),
            string.Format(CultureInfo.InvariantCulture, "cutting {0} fuse line{1}", lines.Count, lines.Count == 1 ? "" : "s"));

        public override bool Revert(UndoHistory history)
        {
            if (!history.Connector.IsAlive()) return false;
            int laid = 0;
            foreach (var l in lines)
                if (history.Connector!.Relay(l.A, l.B, l.Type) is not null) laid++;
            return laid > 0;
        }
    }

    readonly List<Step> _steps = new();
    Action<SceneObject>? _onPlaced;
    Action<FuseConnection>? _onLaid;
    Action<(Fuse, IReadOnlyList<FuseConnectorTool.CutLine>)>? _onCut;
    SpawnTool? _listenedSpawn;
    FuseConnectorTool? _listenedConnector;
    bool _undoing;

    /// <summary>Steps that could be taken back now or later (some may have gone stale).</summary>
    public int Count => _steps.Count;

    /// <summary>The last thing said (in the label language of that moment), or "".</summary>
    public string Message { get; private set; } = "";

    /// <summary>Seconds the message has left on screen.</summary>
    public float MessageLeft { get; private set; }

    /// <summary>Counts the messages, so a reader sees a new one even when its words repeat.</summary>
    public int MessageCount { get; private set; }

    protected override void OnEnable()
    {
        _onPlaced ??= NotePlaced;
        _onLaid ??= NoteLaid;
        _onCut ??= NoteCut;
        if (Spawn.IsAlive()) { Spawn!.Placed.Add(_onPlaced); _listenedSpawn = Spawn; }
        if (Connector.IsAlive())
        {
            Connector!.LineLaid.Add(_onLaid);
            Connector.LinesCut.Add(_onCut);
            _listenedConnector = Connector;
        }
    }

    protected override void OnDisable()
    {
        if (_listenedSpawn.IsAlive()) _listenedSpawn!.Placed.Remove(_onPlaced!);
        if (_listenedConnector.IsAlive())
        {
            _listenedConnector!.LineLaid.Remove(_onLaid!);
            _listenedConnector.LinesCut.Remove(_onCut!);
        }
        _listenedSpawn = null;
        _listenedConnector = null;
    }

    void Push(Step step)
    {
        if (_undoing) return;
        if (_steps.Count >= Capacity) _steps.RemoveAt(0);
        _steps.Add(step);
    }

    void NotePlaced(SceneObject copy) => Push(new Placing(copy, NameOf(copy)));

    void NoteLaid(FuseConnection line) => Push(new Laying(line));

    void NoteCut((Fuse Fuse, IReadOnlyList<FuseConnectorTool.CutLine> Lines) cut)
    {
        if (_undoing) return;
        Push(new Cutting(cut.Lines));
        var owner = cut.Fuse.SceneObject.FindInParents<BaseFireworkBehavior>();
        string name = owner is not null ? NameOf(owner.SceneObject) : "";
        int n = cut.Lines.Count;
        string zh = string.Format(CultureInfo.InvariantCulture, "剪断了{0}的{1}条引线  Ctrl+Z 撤销", name, n);
        string en = string.Format(CultureInfo.InvariantCulture, "Cut {0} fuse line{1} from {2} (Ctrl+Z undoes it)",
            n, n == 1 ? "" : "s", name.Length > 0 ? English(name) : "the fuse");
        Say(zh, en);
    }

    /// <summary>Take back the latest step that still can be; says what was undone, or that nothing was.</summary>
    public bool Undo()
    {
        _undoing = true;
        try
        {
            while (_steps.Count > 0)
            {
                var step = _steps[^1];
                _steps.RemoveAt(_steps.Count - 1);
                if (!step.Revert(this)) continue;
                var (zh, en) = step.What;
                Say("已撤销：" + zh, "Undone: " + en);
                return true;
            }
        }
        finally { _undoing = false; }
        Say("没有可撤销的操作", "Nothing to undo");
        return false;
    }

    protected override void OnUpdate()
    {
        if (MessageLeft > 0f) MessageLeft = MathF.Max(0f, MessageLeft - Clock.FrameTime);
        var hub = InputManager.Instance;
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (input is null || !hub.IsAlive() || hub!.CurrentContext != InputContext.GamePlay) return;
        if (input.WasKeyPressed(Key.Z) && (input.IsKeyDown(Key.LeftCtrl) || input.IsKeyDown(Key.RightCtrl))) Undo();
    }

    void Say(string chinese, string english)
    {
        Message = LabelLanguage.Current == LabelLanguage.EnglishOnly ? english : chinese + "\n" + english;
        MessageLeft = MessageSeconds;
        MessageCount++;
    }

    void CutLinesOf(SceneObject whole)
    {
        var registry = FireworksManager.Instance;
        if (!registry.IsAlive()) return;
        var lines = new List<FuseConnection>();
        registry.SceneObject.FindAllInChildren(lines);
        foreach (var l in lines)
            if (IsIn(l.FuseA, whole) || IsIn(l.FuseB, whole)) SceneObject.Destroy(l.SceneObject);
    }

    static bool IsIn(Component? part, SceneObject whole)
    {
        for (var t = part.IsAlive() ? part!.Transform : null; t is not null; t = t.Parent)
            if (t.SceneObject == whole) return true;
        return false;
    }

    static bool IsSetOff(SceneObject copy)
    {
        if (copy.FindInChildren<Fuse>() is { } fuse && (fuse.IsIgnited || fuse.IsUsed)) return true;
        if (copy.Get<BaseFireworkBehavior>() is { IsBeingDestroyed: true }) return true;
        return copy.Get<PropaneTankBehavior>() is { _isIgnited: true };
    }

    static string NameOf(SceneObject o)
    {
        var shown = o.Get<IIgniteable>()?.beIgiteableObjName;
        if (!string.IsNullOrEmpty(shown)) return shown;
        var name = o.Name;
        int cut = name.IndexOf('(');
        return (cut > 0 ? name[..cut] : name).Trim();
    }

    static string English(string chinese) => LabelLanguage.English(chinese) ?? chinese;
}
