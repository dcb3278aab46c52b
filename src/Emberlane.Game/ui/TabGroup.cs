using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The inventory's category tabs: page i belongs to tab button i. Selecting a tab shows its page
/// only and gives every other tab the deselected look; the first tab is selected at start.
/// </summary>
public class TabGroup : Component
{
    [Authored] internal List<TabButton> _tabButtons = new();
    [Authored] internal List<SceneObject> _tabPages = new();
    internal TabButton? _selectedTabButton;

    readonly List<Action> _listeners = new();

    public IReadOnlyList<TabButton> TabButtons => _tabButtons;
    public IReadOnlyList<SceneObject> TabPages => _tabPages;
    public TabButton? SelectedTabButton => _selectedTabButton;

    /// <summary>Set the tabs and their pages (same order, one page per button).</summary>
    public void Setup(IEnumerable<TabButton> buttons, IEnumerable<SceneObject> pages)
    {
        _tabButtons = new List<TabButton>(buttons);
        _tabPages = new List<SceneObject>(pages);
    }

    protected override void OnStart()
    {
        for (int i = 0; i < _tabButtons.Count; i++)
        {
            var button = _tabButtons[i];
            if (!button.IsAlive()) { _listeners.Add(static () => { }); continue; }
            Action listener = () => OnTabSelected(button);
            _listeners.Add(listener);
            button.OnTabSelected.Add(listener);
        }
        if (_tabButtons.Count > 0) OnTabSelected(_tabButtons[0]);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _listeners.Count && i < _tabButtons.Count; i++)
            if (_tabButtons[i].IsAlive()) _tabButtons[i].OnTabSelected.Remove(_listeners[i]);
        _listeners.Clear();
    }

    /// <summary>Make <paramref name="button"/> the current tab and show its page only.</summary>
    public void OnTabSelected(TabButton? button)
    {
        _selectedTabButton = button;
        foreach (var other in _tabButtons)
            if (other.IsAlive() && other != button) other.OnDeselected();
        // the page shown first (or chosen from code) lights its tab as a click would
        if (button.IsAlive()) button!.ShowSelected();
        foreach (var page in _tabPages)
            if (page.IsAlive()) page.SetActive(false);
        int index = button is null ? -1 : _tabButtons.IndexOf(button);
        if (index >= 0 && index < _tabPages.Count && _tabPages[index].IsAlive()) _tabPages[index].SetActive(true);
    }
}

/// <summary>One category tab: a click shows its selected look and tells the group.</summary>
public class TabButton : Component
{
    /// <summary>The button on the same object, with its selected and deselected looks.</summary>
    internal UIButton? _button;

    /// <summary>Raised after the tab took its selected look.</summary>
    public readonly Signal OnTabSelected = new();

    protected override void OnCreate()
    {
        _button = Get<UIButton>();
        _button?.Clicked.Add(OnSelected);
    }

    protected override void OnDestroy() => _button?.Clicked.Remove(OnSelected);

    public bool LooksSelected => _button is { IsSelected: true };

    public void OnSelected()
    {
        _button?.Select();
        OnTabSelected.Invoke();
    }

    public void OnDeselected() => _button?.Deselect();

    /// <summary>Take the selected look without telling the group (the group is the one asking).</summary>
    public void ShowSelected() => _button?.Select();
}
