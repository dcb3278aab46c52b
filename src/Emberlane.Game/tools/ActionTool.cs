using Emberlane.Engine;

/// <summary>
/// The tool in hand when nothing else is: keeps the outline on whatever the player looks at that
/// can name itself. Needs a <see cref="LookingAtGameObject"/> and an <see cref="ObjectHighlighter"/>
/// on its own object, added before it.
/// </summary>
public class ActionTool : BaseTool
{
    internal const string MissingFormat = "ActionTool: Missing '{0}'!";

    internal LookingAtGameObject? _lookingAtGameObject;
    public LookingAtGameObject? LookingAtGameObject { get => _lookingAtGameObject; set => _lookingAtGameObject = value; }
    internal ObjectHighlighter? _objectHighlighter;
    internal IHaveObjectInfo? _currentLookingAtObjectInfo;
    internal IHaveObjectInfo? _previousLookingAtObjectInfo;

    Action<SceneObject?>? _onLookChanged;

    /// <summary>What the player looks at and the outline is on, when it can name itself.</summary>
    public IHaveObjectInfo? CurrentLookingAtObjectInfo => _currentLookingAtObjectInfo;

    protected override void OnCreate()
    {
        _lookingAtGameObject = Get<LookingAtGameObject>();
        _objectHighlighter = Get<ObjectHighlighter>();
        if (_lookingAtGameObject is null)
        {
            Log.Error(string.Format(MissingFormat, nameof(LookingAtGameObject)), this);
            Enabled = false;
        }
        if (_objectHighlighter is null)
        {
            Log.Error(string.Format(MissingFormat, nameof(ObjectHighlighter)), this);
            Enabled = false;
        }
    }

    protected override void OnStart()
    {
        if (_lookingAtGameObject is null) return;
        _onLookChanged ??= OnLookingAtGameObjectChanged;
        _lookingAtGameObject.OnLookingAtGameObjectChanged.AddListener(_onLookChanged);
    }

    protected override void OnDestroy()
    {
        if (_lookingAtGameObject is not null && _onLookChanged is not null)
            _lookingAtGameObject.OnLookingAtGameObjectChanged.RemoveListener(_onLookChanged);
    }

    protected override void OnUpdate() => UpdateHighlight();

    public void OnLookingAtGameObjectChanged(SceneObject? lookedAt)
    {
        var info = lookedAt.IsAlive() ? lookedAt!.Get<IHaveObjectInfo>() : null;
        _currentLookingAtObjectInfo = info;
        NotifyLookAtItem(info);
    }

    public void NotifyLookAtItem(IHaveObjectInfo? info)
    {
        if (!ReferenceEquals(_previousLookingAtObjectInfo, info)) _previousLookingAtObjectInfo = info;
    }

    // Re-applied every frame so an object that swaps its renderers while looked at is outlined whole.
    public void UpdateHighlight()
    {
        if (_objectHighlighter is null) return;
        var info = _currentLookingAtObjectInfo;
        if (info is not null && info.IsAliveRef() && info.SceneObject.IsAlive())
            _objectHighlighter.StartHighlight(info.SceneObject);
        else
        {
            _objectHighlighter.StopHighlight();
            _currentLookingAtObjectInfo = null;
        }
    }

    /// <summary>Put the action tool away: outline off, tracker stopped with the tool's object.</summary>
    public void Disable()
    {
        if (_objectHighlighter is not null)
        {
            _objectHighlighter.StopHighlight();
            _objectHighlighter.Enabled = false;
        }
        _previousLookingAtObjectInfo = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Bring the action tool back. The highlighter component stays as it was; its calls work either way.</summary>
    public void Enable()
    {
        SceneObject.SetActive(true);
        _previousLookingAtObjectInfo = _currentLookingAtObjectInfo;
    }
}
