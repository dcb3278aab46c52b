using System.Collections;
using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>How an action reads its controls.</summary>
public enum ActionKind
{
    /// <summary>Pressed when any bound control is pushed past half way; see <see cref="PressMode"/>.</summary>
    Button,
    /// <summary>A continuous value (a delta, a stick, a wheel): starts when it leaves zero, performs on every change, cancels back at zero.</summary>
    Value,
}

/// <summary>When a button action reports performed.</summary>
public enum PressMode
{
    /// <summary>Performed at the press, canceled at the release.</summary>
    Hold,
    /// <summary>Performed once at the press; the release only returns the action to rest (canceled).</summary>
    PressOnly,
    /// <summary>Performed at the press and performed again at the release, then canceled.</summary>
    PressAndRelease,
}

public enum ActionPhase { Idle, Started, Performed, Canceled }

/// <summary>A change applied to a binding's value before the action sees it.</summary>
public readonly struct Processor
{
    enum Op : byte { Scale, Clamp, Invert }
    readonly Op _op;
    readonly float _a, _b;
    Processor(Op op, float a, float b) { _op = op; _a = a; _b = b; }

    /// <summary>Multiply x and y.</summary>
    public static Processor Scale(float x, float y) => new(Op.Scale, x, y);
    /// <summary>Multiply both axes (or a single axis) by <paramref name="factor"/>.</summary>
    public static Processor Scale(float factor) => new(Op.Scale, factor, factor);
    /// <summary>Keep each axis within [min, max].</summary>
    public static Processor Clamp(float min, float max) => new(Op.Clamp, min, max);
    /// <summary>Flip the sign of x and/or y.</summary>
    public static Processor Invert(bool x = true, bool y = true) => new(Op.Invert, x ? -1 : 1, y ? -1 : 1);

    public Vector2 Apply(Vector2 v) => _op switch
    {
        Op.Scale or Op.Invert => new Vector2(v.X * _a, v.Y * _b),
        _ => new Vector2(Math.Clamp(v.X, _a, _b), Math.Clamp(v.Y, _a, _b)),
    };
}

/// <summary>One way to drive an action: a single control, or four buttons making a 2D vector.</summary>
public sealed class Binding
{
    readonly Control _control;
    readonly Control[]? _parts;      // up, down, left, right
    readonly Processor[] _processors;

    internal Binding(Control control, Processor[] processors)
    {
        _control = control;
        _processors = processors;
        Name = control.Path;
        Device = DeviceOf(control.Path);
    }

    internal Binding(string name, Control up, Control down, Control left, Control right, bool normalize, Processor[] processors)
    {
        Name = name;
        _parts = new[] { up, down, left, right };
        Normalize = normalize;
        _processors = processors;
        Device = DeviceOf(up.Path);
    }

    // "<Keyboard>/w" -> "Keyboard"
    static string DeviceOf(string path)
    {
        int end = path.IndexOf('>');
        return path.StartsWith('<') && end > 1 ? path.Substring(1, end - 1) : "";
    }

    /// <summary>The path, or the composite's name.</summary>
    public string Name { get; }
    /// <summary>The device its controls are on ("Keyboard", "Mouse"); a composite's parts share one.</summary>
    public string Device { get; }
    public bool IsComposite => _parts is not null;
    /// <summary>For a composite: diagonals are scaled to length 1.</summary>
    public bool Normalize { get; }
    internal bool IsButtonLike => _parts is null && _control.IsButton;

    public Vector2 Read(InputFrame f)
    {
        Vector2 v;
        if (_parts is null) v = _control.Read(f);
        else
        {
            float x = _parts[3].Read(f).X - _parts[2].Read(f).X;
            float y = _parts[0].Read(f).X - _parts[1].Read(f).X;
            v = new Vector2(x, y);
            if (Normalize && v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        }
        for (int i = 0; i < _processors.Length; i++) v = _processors[i].Apply(v);
        return v;
    }
}

/// <summary>A notification of an action: which one, at what phase, with its value at that moment.</summary>
public readonly struct ActionEvent
{
    readonly Vector2 _value;

    public ActionEvent(GameAction action, ActionPhase phase, Vector2 value)
    {
        Action = action;
        Phase = phase;
        _value = value;
    }

    public GameAction Action { get; }
    public ActionPhase Phase { get; }
    public bool IsStarted => Phase == ActionPhase.Started;
    public bool IsPerformed => Phase == ActionPhase.Performed;
    public bool IsCanceled => Phase == ActionPhase.Canceled;

    public Vector2 ReadVector() => _value;
    public float ReadFloat() => _value.X;
    /// <summary>For a button action: held at this moment.</summary>
    public bool IsPressed => Phase is ActionPhase.Started or ActionPhase.Performed && Action.Kind == ActionKind.Button;
}

/// <summary>
/// A named thing the player does ("Jump", "Look"), fed by one or more bindings. Notifications are
/// delivered by the input service at the start of a frame, before any component's frame hooks; a
/// disabled action reads as zero and reports nothing. Disabling an action that is pressed (or a
/// value action away from zero) reports its cancellation at once. An action enabled while its key is
/// already held waits for a fresh press.
/// </summary>
public sealed class GameAction
{
    /// <summary>How far a control must be pushed for a button action to count as pressed.</summary>
    public const float PressPoint = 0.5f;

    readonly List<Binding> _bindings = new();
    bool _enabled;
    bool _actuated;
    ActionPhase _phase;
    Vector2 _value, _lastReported;
    long _performedPoll = -1;
    long _canceledPoll = -1;

    internal GameAction(ActionMap map, string name, ActionKind kind, PressMode press)
    {
        Map = map;
        Name = name;
        Kind = kind;
        Press = press;
    }

    public string Name { get; }
    public ActionMap Map { get; }
    public ActionKind Kind { get; }
    public PressMode Press { get; }
    public IReadOnlyList<Binding> Bindings => _bindings;

    public event Action<ActionEvent>? Started;
    public event Action<ActionEvent>? Performed;
    public event Action<ActionEvent>? Canceled;

    public bool Enabled => _enabled;

    /// <summary>Idle at rest; Performed while a button is held or a value is away from zero.</summary>
    public ActionPhase Phase => _enabled ? _phase : ActionPhase.Idle;

    /// <summary>Bind a control path, e.g. "&lt;Keyboard&gt;/space", with optional processors.</summary>
    public GameAction Bind(string path, params Processor[] processors)
    {
        _bindings.Add(new Binding(Control.Parse(path), processors));
        return this;
    }

    /// <summary>Forget every binding (to bind afresh, as after the player rebinds a key).</summary>
    public void ClearBindings() => _bindings.Clear();

    /// <summary>Bind four buttons as a 2D vector: up is +y, right is +x.</summary>
    public GameAction BindVector(string name, string up, string down, string left, string right, bool normalize = true, params Processor[] processors)
    {
        _bindings.Add(new Binding(name, Control.Parse(up), Control.Parse(down), Control.Parse(left), Control.Parse(right), normalize, processors));
        return this;
    }

    // --- polling -----------------------------------------------------------------------------

    /// <summary>The current value (zero when disabled); buttons read 0 or 1 in x.</summary>
    public Vector2 ReadVector() => _enabled ? _value : Vector2.Zero;
    public float ReadFloat() => _enabled ? _value.X : 0f;

    /// <summary>A button action held right now (enabled and pressed since it was enabled).</summary>
    public bool IsPressed => _enabled && _phase is ActionPhase.Started or ActionPhase.Performed && Kind == ActionKind.Button;

    /// <summary>Performed during this frame's input delivery (press frame; also release frame for press-and-release).</summary>
    public bool WasPerformedThisFrame => _enabled && _performedPoll >= 0 && _performedPoll == Map.Set.PollCount;

    /// <summary>
    /// Canceled during this frame: released, or disabled while held. Readable for that one frame even
    /// when the cancellation came from disabling, so pollers see the release they would have missed.
    /// </summary>
    public bool WasCanceledThisFrame => _canceledPoll >= 0 && _canceledPoll == Map.Set.PollCount;

    // --- enabling ----------------------------------------------------------------------------

    public void Enable()
    {
        if (_enabled) return;
        _enabled = true;
        _phase = ActionPhase.Idle;
        _value = Vector2.Zero;
        _lastReported = Vector2.Zero;
        _performedPoll = -1;
        // a key already held does not count as a press: it must be let go first
        var f = Map.Set.CurrentFrame;
        _actuated = f is not null && Kind == ActionKind.Button && Actuation(Compute(f));
    }

    public void Disable()
    {
        if (!_enabled) return;
        var was = _phase;
        _enabled = false;
        _phase = ActionPhase.Idle;
        _value = Vector2.Zero;
        _performedPoll = -1;
        if (was != ActionPhase.Idle)
        {
            _canceledPoll = Map.Set.PollCount;
            Fire(Canceled, ActionPhase.Canceled, Vector2.Zero);
        }
    }

    // --- delivery ----------------------------------------------------------------------------

    Vector2 Compute(InputFrame f)
    {
        Vector2 best = Vector2.Zero;
        float bestLen = -1;
        var set = Map.Set;
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (!set.Admits(_bindings[i])) continue;
            var v = _bindings[i].Read(f);
            float l = v.LengthSquared();
            if (l > bestLen) { best = v; bestLen = l; }
        }
        return best;
    }

    static bool Actuation(Vector2 v) => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) >= PressPoint;

    internal void Update(InputFrame f, long poll)
    {
        if (!_enabled) return;
        var v = Compute(f);
        _value = v;
        if (Kind == ActionKind.Button)
        {
            bool act = Actuation(v);
            if (act && !_actuated)
            {
                _actuated = true;
                _phase = ActionPhase.Started;
                Fire(Started, ActionPhase.Started, v);
                if (!_enabled) return;
                _phase = ActionPhase.Performed;
                _performedPoll = poll;
                Fire(Performed, ActionPhase.Performed, v);
            }
            else if (!act && _actuated)
            {
                _actuated = false;
                if (_phase == ActionPhase.Idle) return; // held since before it was enabled
                if (Press == PressMode.PressAndRelease)
                {
                    _performedPoll = poll;
                    Fire(Performed, ActionPhase.Performed, v);
                    if (!_enabled) return;
                }
                _phase = ActionPhase.Idle;
                _canceledPoll = poll;
                Fire(Canceled, ActionPhase.Canceled, v);
            }
            return;
        }

        if (v != Vector2.Zero)
        {
            if (_phase == ActionPhase.Idle)
            {
                _phase = ActionPhase.Started;
                _lastReported = v;
                Fire(Started, ActionPhase.Started, v);
                if (!_enabled) return;
                _phase = ActionPhase.Performed;
                _performedPoll = poll;
                Fire(Performed, ActionPhase.Performed, v);
            }
            else if (v != _lastReported)
            {
                _lastReported = v;
                _performedPoll = poll;
                Fire(Performed, ActionPhase.Performed, v);
            }
        }
        else if (_phase != ActionPhase.Idle)
        {
            _phase = ActionPhase.Idle;
            _lastReported = Vector2.Zero;
            _canceledPoll = poll;
            Fire(Canceled, ActionPhase.Canceled, v);
        }
    }

    void Fire(Action<ActionEvent>? handlers, ActionPhase phase, Vector2 value)
    {
        if (handlers is null) return;
        try { handlers(new ActionEvent(this, phase, value)); }
        catch (Exception e) { Log.Error($"Input action \"{Map.Name}/{Name}\" listener failed at {phase}: {e}"); }
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

/// <summary>A named group of actions that is switched on and off together ("Player", "UI").</summary>
public sealed class ActionMap
{
    readonly List<GameAction> _actions = new();

    internal ActionMap(ActionSet set, string name) { Set = set; Name = name; }

    public string Name { get; }
    public ActionSet Set { get; }
    public IReadOnlyList<GameAction> Actions => _actions;

    public GameAction AddAction(string name, ActionKind kind = ActionKind.Button, PressMode press = PressMode.Hold)
    {
        if (Find(name) is not null) throw new ArgumentException($"Action \"{name}\" already exists in map \"{Name}\"", nameof(name));
        var a = new GameAction(this, name, kind, press);
        _actions.Add(a);
        return a;
    }

    public GameAction? Find(string name)
    {
        for (int i = 0; i < _actions.Count; i++) if (_actions[i].Name == name) return _actions[i];
        return null;
    }

    /// <summary>The action of that name; a missing one is an error.</summary>
    public GameAction Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"Input action \"{name}\" not found in map \"{Name}\"");

    /// <summary>True when any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            for (int i = 0; i < _actions.Count; i++) if (_actions[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>Enable every action of the map (also those switched off one by one).</summary>
    public void Enable() { for (int i = 0; i < _actions.Count; i++) _actions[i].Enable(); }

    /// <summary>Disable every action; held ones report their cancellation.</summary>
    public void Disable() { for (int i = 0; i < _actions.Count; i++) _actions[i].Disable(); }

    internal void Update(InputFrame f, long poll)
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].Update(f, poll);
    }
}

/// <summary>
/// A named collection of action maps, fed by the loop's <see cref="InputService"/>. Everything starts
/// disabled; enable the maps (or single actions) that should be live. Dispose it to detach it from
/// the input service.
/// </summary>
public sealed class ActionSet : IEnumerable<GameAction>, IDisposable
{
    readonly List<ActionMap> _maps = new();
    InputService? _input;

    /// <param name="input">The service that feeds it; the current loop's when not given.</param>
    public ActionSet(string name, InputService? input = null)
    {
        Name = name;
        _input = input ?? GameLoop.Current?.Service<InputService>();
        _input?.Attach(this);
    }

    public string Name { get; }
    public IReadOnlyList<ActionMap> Maps => _maps;
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// When set, only bindings in this binding group count. Bindings here belong to no group, so any
    /// mask leaves the set deaf; null (the default) uses every binding.
    /// </summary>
    public string? BindingMask { get; set; }

    /// <summary>When set, only bindings on these devices ("Keyboard", "Mouse") count; null uses every device.</summary>
    public IReadOnlyList<string>? Devices { get; set; }

    /// <summary>The set's control schemes: it has none, every binding is always a candidate.</summary>
    public IReadOnlyList<string> ControlSchemes => Array.Empty<string>();

    internal bool Admits(Binding binding)
    {
        if (BindingMask is not null) return false;
        var devices = Devices;
        if (devices is null) return true;
        for (int i = 0; i < devices.Count; i++)
            if (string.Equals(devices[i], binding.Device, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    internal long PollCount => _input?.PollCount ?? -1;
    internal InputFrame? CurrentFrame => _input?.HasPolled == true ? _input.Current : null;

    public ActionMap AddMap(string name)
    {
        if (FindMap(name) is not null) throw new ArgumentException($"Action map \"{name}\" already exists", nameof(name));
        var m = new ActionMap(this, name);
        _maps.Add(m);
        return m;
    }

    public ActionMap? FindMap(string name)
    {
        for (int i = 0; i < _maps.Count; i++) if (_maps[i].Name == name) return _maps[i];
        return null;
    }

    /// <summary>The map of that name; a missing one is an error.</summary>
    public ActionMap GetMap(string name) =>
        FindMap(name) ?? throw new KeyNotFoundException($"Input action map \"{name}\" not found in \"{Name}\"");

    /// <summary>Find "Map/Action", or an action name searched in every map.</summary>
    public GameAction? FindAction(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindMap(nameOrPath.Substring(0, slash))?.Find(nameOrPath.Substring(slash + 1));
        for (int i = 0; i < _maps.Count; i++) if (_maps[i].Find(nameOrPath) is { } a) return a;
        return null;
    }

    public bool Contains(GameAction action) => action.Map.Set == this;

    public void Enable() { for (int i = 0; i < _maps.Count; i++) _maps[i].Enable(); }
    public void Disable() { for (int i = 0; i < _maps.Count; i++) _maps[i].Disable(); }

    internal void Update(InputFrame f, long poll)
    {
        for (int i = 0; i < _maps.Count; i++) _maps[i].Update(f, poll);
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<GameAction> IEnumerable<GameAction>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
        _input?.Detach(this);
        _input = null;
    }

    /// <summary>Walks every action of every map, in order.</summary>
    public struct Enumerator : IEnumerator<GameAction>
    {
        readonly ActionSet _set;
        int _map, _action;
        public Enumerator(ActionSet set) { _set = set; _map = 0; _action = -1; Current = null!; }
        public GameAction Current { get; private set; }
        object IEnumerator.Current => Current;
        public bool MoveNext()
        {
            while (_map < _set._maps.Count)
            {
                var acts = _set._maps[_map].Actions;
                if (++_action < acts.Count) { Current = acts[_action]; return true; }
                _map++;
                _action = -1;
            }
            return false;
        }
        public void Reset() { _map = 0; _action = -1; }
        public void Dispose() { }
    }
}
