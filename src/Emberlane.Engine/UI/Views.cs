using System.Numerics;

namespace Emberlane.Engine.UI;

/// <summary>
/// A named part of the interface (a menu, a panel, a label frame) that is shown and hidden as a
/// whole, at once or with a short fade-and-grow. Hidden means its object is inactive. It can also
/// follow game events: it shows on any name in <see cref="ShowOnEvents"/> and hides on any name in
/// <see cref="HideOnEvents"/> sent through the <see cref="ViewManager"/>.
/// </summary>
public sealed class UIView : Component
{
    /// <summary>The name the view manager knows it by; the object's name when empty.</summary>
    public string ViewName = "";
    /// <summary>Length of the animated show and hide, seconds of real time.</summary>
    public float Duration = 0.2f;
    /// <summary>Scale the view grows from when shown animated (and shrinks to when hidden).</summary>
    public float StartScale = 0.9f;
    public readonly List<string> ShowOnEvents = new();
    public readonly List<string> HideOnEvents = new();

    public readonly Signal Shown = new();
    public readonly Signal Hidden = new();

    float _t = 1f;          // 0 hidden .. 1 shown
    float _target = 1f;
    bool _animating;

    public string Key => string.IsNullOrEmpty(ViewName) ? Name : ViewName;

    /// <summary>Shown, or on its way to being shown.</summary>
    public bool IsVisible => SceneObject.ActiveSelf && _target > 0.5f;

    /// <summary>An animation is under way.</summary>
    public bool IsAnimating => _animating;

    public void Show(bool animate = true)
    {
        bool wasVisible = IsVisible;
        _target = 1f;
        if (!SceneObject.ActiveSelf) { _t = animate ? 0f : 1f; SceneObject.SetActive(true); }
        if (!animate || Duration <= 0) _t = 1f;
        _animating = _t < 1f;
        Apply();
        if (!wasVisible) Shown.Invoke();
    }

    public void Hide(bool animate = true)
    {
        bool wasVisible = IsVisible;
        _target = 0f;
        if (!animate || Duration <= 0 || !SceneObject.ActiveSelf)
        {
            _t = 0f;
            _animating = false;
            Apply();
            SceneObject.SetActive(false);
        }
        else _animating = true;
        if (wasVisible) Hidden.Invoke();
    }

    protected internal override void OnUpdate()
    {
        if (!_animating) return;
        float step = Clock.UnscaledFrameTime / MathF.Max(1e-4f, Duration);
        _t = MathX.MoveTowards(_t, _target, step);
        Apply();
        if (_t != _target) return;
        _animating = false;
        if (_target == 0f) SceneObject.SetActive(false);
    }

    void Apply()
    {
        // ease out: quick at first, settling gently
        float e = 1f - (1f - _t) * (1f - _t);
        if (Get<UIRect>() is { } r)
        {
            r.Alpha = e;
            r.ReceivesPointer = _target > 0.5f;   // a view on its way out no longer catches clicks
        }
        float s = StartScale + (1f - StartScale) * e;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// Finds views by name, shows and hides them, and carries the interface's game events: any code
/// can <see cref="Send"/> a named event and <see cref="Listen"/> to one; views react to the names
/// they list. One per loop: <c>GameLoopOrNull.Service&lt;ViewManager&gt;()</c>.
/// </summary>
public sealed class ViewManager : EngineService
{
    readonly Dictionary<string, List<Action?>> _listeners = new(StringComparer.Ordinal);
    int _sending;

    /// <summary>The loop's view manager.</summary>
    public static ViewManager Current => (GameLoop.Current ?? throw new InvalidOperationException("no game loop is running")).Service<ViewManager>();

    public void Listen(string eventName, Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_listeners.TryGetValue(eventName, out var list)) _listeners[eventName] = list = new List<Action?>();
        list.Add(listener);
    }

    public void Unlisten(string eventName, Action listener)
    {
        if (!_listeners.TryGetValue(eventName, out var list)) return;
        int i = list.IndexOf(listener);
        if (i < 0) return;
        if (_sending > 0) list[i] = null;
        else list.RemoveAt(i);
    }

    public int ListenerCount(string eventName)
    {
        if (!_listeners.TryGetValue(eventName, out var list)) return 0;
        int n = 0;
        foreach (var l in list) if (l is not null) n++;
        return n;
    }

    /// <summary>Send a game event: views that list it show or hide (animated), then the listeners run in the order added.</summary>
    public void Send(string eventName)
    {
        // a fresh list: views shown here may send events of their own
        foreach (var v in CollectViews())
        {
            if (v.HideOnEvents.Contains(eventName)) v.Hide();
            if (v.ShowOnEvents.Contains(eventName)) v.Show();
        }
        if (!_listeners.TryGetValue(eventName, out var list)) return;
        _sending++;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var l = list[i];
                if (l is null) continue;
                try { l(); }
                catch (Exception e) { Log.Error($"Listener of game event \"{eventName}\" failed: {e}"); }
            }
        }
        finally
        {
            if (--_sending == 0) list.RemoveAll(static l => l is null);
        }
    }

    /// <summary>The view of that name in the loaded scenes (hidden ones included), or null.</summary>
    public UIView? Find(string viewName)
    {
        foreach (var v in CollectViews()) if (v.Key == viewName) return v;
        return null;
    }

    /// <summary>Show a view by name; false when there is none.</summary>
    public bool Show(string viewName, bool animate = true)
    {
        var v = Find(viewName);
        v?.Show(animate);
        return v is not null;
    }

    public bool Hide(string viewName, bool animate = true)
    {
        var v = Find(viewName);
        v?.Hide(animate);
        return v is not null;
    }

    List<UIView> CollectViews()
    {
        var views = new List<UIView>();
        foreach (var s in Loop.Scenes.AllScenes()) s.FindAll(views, includeInactive: true);
        return views;
    }
}

/// <summary>
/// Loads a scene in the background over the coming frames and shows the progress on an optional
/// bar (its fill) and label ("42%"). The new scene replaces the current one when it is ready, but
/// not before <see cref="MinimumSeconds"/> of real time have passed since the load began, so a
/// loading screen is seen rather than flashed; the bar runs no faster than that time.
/// </summary>
public sealed class SceneLoader : Component
{
    public string TargetScene = "";
    public UIImage? ProgressBar;
    public UIText? ProgressLabel;
    /// <summary>Shortest time the loader shows before the scene takes over; 0 lets it take over when built.</summary>
    public float MinimumSeconds;
    public readonly Signal Completed = new();

    SceneLoad? _op;
    int _shownPercent = -1;
    float _elapsed;

    public bool IsLoading => _op is { IsFinished: false };
    /// <summary>0 to 1; 1 once the scene is live.</summary>
    public float Progress => _op?.Progress ?? 0f;

    /// <summary>What the bar shows: the load's progress, held back to the share of the minimum time gone by.</summary>
    public float ShownProgress
    {
        get
        {
            if (_op is null) return 0f;
            if (_op.IsFinished) return 1f;
            float p = _op.Progress;
            return MinimumSeconds > 0f ? MathF.Min(p, _elapsed / MinimumSeconds) : p;
        }
    }

    /// <summary>Start loading <see cref="TargetScene"/>; false (with an error line) when the name is unknown or a load is under way.</summary>
    public bool BeginLoad()
    {
        if (IsLoading) { Log.Error($"Scene loader is already loading \"{_op!.SceneName}\"", this); return false; }
        var loop = GameLoopOrNull;
        if (loop is null) return false;
        if (!loop.Scenes.IsRegistered(TargetScene)) { Log.Error($"Scene \"{TargetScene}\" is not registered", this); return false; }
        _elapsed = 0f;
        _op = loop.Scenes.LoadOverFrames(TargetScene);
        _op.AllowActivation = MinimumSeconds <= 0f;
        _op.Completed += _ => Completed.Invoke();
        Show();
        return true;
    }

    public bool BeginLoad(string sceneName) { TargetScene = sceneName; return BeginLoad(); }

    protected internal override void OnUpdate()
    {
        if (_op is { IsFinished: false })
        {
            _elapsed += Clock.UnscaledFrameTime;
            if (_elapsed >= MinimumSeconds) _op.AllowActivation = true;
        }
        Show();
    }

    void Show()
    {
        float p = ShownProgress;
        if (ProgressBar is not null && ProgressBar.IsAlive) ProgressBar.FillAmount = p;
        int pct = (int)MathF.Round(p * 100);
        if (ProgressLabel is not null && ProgressLabel.IsAlive && pct != _shownPercent)
        {
            _shownPercent = pct;
            ProgressLabel.Text = pct.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
