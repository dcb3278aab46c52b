using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

/// <summary>
/// The key binding page: each action with the key it is on. Clicking an action's key waits for the
/// next key press and binds it (Escape gives up waiting; a key the game keeps for itself is refused).
/// Actions sharing a key are shown in red and listed under the rows; "Reset" puts every key back.
/// </summary>
public sealed class KeyBindingPage : Component
{
    public sealed record RowParts(string Id, UIText Label, UIButton Button, UIText KeyText);

    public readonly List<RowParts> Rows = new();
    public UIText? Conflicts;

    public static readonly Color ConflictColor = new(1f, 0.45f, 0.35f);

    /// <summary>The action waiting for its new key, or null.</summary>
    public string? Listening { get; private set; }
    // the frame the wait began: the click's own frame must not count a key
    long _listenPoll = -1;

    /// <summary>Some page of the running loop is waiting for a key: Escape belongs to it, not to the menus.</summary>
    public static bool AnyListening => GameLoop.Current?.ServiceIfPresent<ListeningPages>() is { Count: > 0 };

    // per loop, so a page waiting for a key in one loop leaves Escape to the menus of another
    sealed class ListeningPages : EngineService
    {
        public int Count;
    }

    ListeningPages? _countedIn;

    Action? _onChanged;

    protected override void OnEnable()
    {
        _onChanged ??= Refresh;
        KeyBindings.Changed += _onChanged;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_onChanged is not null) KeyBindings.Changed -= _onChanged;
        StopListening();
    }

    public void Listen(string id)
    {
        Listening = id;
        if (_countedIn is null)
        {
            _countedIn = GameLoop.Service<ListeningPages>();
            _countedIn.Count++;
        }
        _listenPoll = GameLoop.Current?.ServiceIfPresent<InputService>()?.PollCount ?? -1;
        Refresh();
    }

    void StopListening()
    {
        Listening = null;
        if (_countedIn is not null)
        {
            _countedIn.Count--;
            _countedIn = null;
        }
    }

    public void ResetAll()
    {
        StopListening();
        KeyBindings.ResetAll();
    }

    protected override void OnUpdate()
    {
        if (Listening is null) return;
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (input is null || input.PollCount == _listenPoll) return;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (!input.WasKeyPressed(key)) continue;
            var id = Listening;
            if (key == Key.Escape) { StopListening(); Refresh(); return; }
            if (KeyBindings.IsReserved(key)) return;
            StopListening();
            // binding tells every listener, this page too
            KeyBindings.Set(id, key);
            return;
        }
    }

    public void Refresh()
    {
        var clashes = new List<string>();
        foreach (var row in Rows)
        {
            if (!row.KeyText.IsAlive()) continue;
            var key = KeyBindings.Get(row.Id);
            var others = KeyBindings.ConflictsOf(row.Id).ToList();
            row.KeyText.Text = row.Id == Listening ? "按一个键 Press a key" : Control.KeyCaption(key);
            row.KeyText.Color = others.Count > 0 ? ConflictColor : Color.White;
            row.Label.Color = others.Count > 0 ? ConflictColor : Color.White;
            if (others.Count > 0 && string.CompareOrdinal(row.Id, others[0].Id) < 0)
                clashes.Add($"{Control.KeyCaption(key)}: {KeyBindings.Find(row.Id)!.English} / {string.Join(" / ", others.Select(o => o.English))}");
        }
        if (Conflicts.IsAlive()) Conflicts!.Text = clashes.Count == 0 ? "" : "冲突 Conflicts — " + string.Join(";  ", clashes);
    }
}
