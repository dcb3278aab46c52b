using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;

/// <summary>
/// Shows the parts of the HUD that belong to the scheme in use and hides the others. A hidden part
/// stays live (its keys and the mouse buttons standing in for it still work it), it is only not
/// drawn and not hit: both schemes go through the same buttons.
/// </summary>
public sealed class ControlSchemeLayout : Component
{
    public readonly List<UIRect> TouchOnly = new();
    public readonly List<UIRect> DesktopOnly = new();

    ControlSchemeService? _service;
    Action<ControlScheme>? _onChanged;

    public ControlScheme Shown { get; private set; }

    protected override void OnEnable()
    {
        _service = GameLoop.Current?.Service<ControlSchemeService>();
        if (_service is null) return;
        _onChanged ??= Apply;
        _service.Changed += _onChanged;
        Apply(_service.Current);
    }

    protected override void OnDisable()
    {
        if (_service is not null && _onChanged is not null) _service.Changed -= _onChanged;
        _service = null;
    }

    public void Apply(ControlScheme scheme)
    {
        Shown = scheme;
        bool touch = scheme == ControlScheme.Touch;
        foreach (var r in TouchOnly) Show(r, touch);
        foreach (var r in DesktopOnly) Show(r, !touch);
    }

    static void Show(UIRect? r, bool shown)
    {
        if (!r.IsAlive()) return;
        r!.Alpha = shown ? 1f : 0f;
        r.ReceivesPointer = shown;
    }
}
