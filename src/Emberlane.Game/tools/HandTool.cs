using Emberlane.Engine;
using Emberlane.Input;

/// <summary>
/// Picks up a light object in reach with a click, charges a throw while the fire input is held and
/// throws on release; the cancel input just drops it. The looked-at outline is off while carrying.
/// </summary>
public class HandTool : BaseTool
{
    [Authored] internal ToolsManager? _toolsManager;
    public ToolsManager? ToolsManager { get => _toolsManager; set => _toolsManager = value; }
    [Authored] internal LookingAtGameObject? _lookingAtGameObject;
    public LookingAtGameObject? LookingAtGameObject { get => _lookingAtGameObject; set => _lookingAtGameObject = value; }
    [Authored] internal float _maxPickupWeight = 20f;
    public float MaxPickupWeight { get => _maxPickupWeight; set => _maxPickupWeight = value; }

    internal ObjectPickup? _objectPickup;
    internal SceneObject? _currentLookingAtGameObject;

    Action<SceneObject?>? _onLookChanged;
    Action? _relayDropped;
    ObjectPickup? _subscribedPickup;
    // set while this hand has the action tool put away for what it carries
    bool _actionToolPutAway;

    public readonly Signal OnPickedUpObject = new();
    public readonly Signal OnDroppedObject = new();

    public bool IsHoldingObject => _objectPickup is not null && _objectPickup.IsHoldingObject;

    protected override void OnCreate()
    {
        _onLookChanged = OnLookingAtGameObjectChanged;
        _objectPickup = Get<ObjectPickup>();
        bool missing = false;
        if (_lookingAtGameObject is null) { Log.Error(Missing(nameof(LookingAtGameObject)), this); missing = true; }
        if (_objectPickup is null) { Log.Error(Missing(nameof(ObjectPickup)), this); missing = true; }
        if (_toolsManager is null) { Log.Error(Missing(nameof(ToolsManager)), this); missing = true; }
        if (missing) Enabled = false;
    }

    static string Missing(string typeName) => string.Format("{0}: Missing '{1}'!", nameof(HandTool), typeName);

    protected override void OnStart()
    {
        if (_objectPickup is null) return;
        _relayDropped ??= RelayDropped;
        _objectPickup.OnDroppedObject.Add(_relayDropped);
        _subscribedPickup = _objectPickup;
    }

    // The carrier also lets go by itself (the body was knocked out of reach or removed). The
    // outline, and the tracker that sits with it, must not stay off once nothing is held.
    void RelayDropped()
    {
        OnDroppedObject.Invoke();
        ShowButtons();
        if (!_actionToolPutAway || IsHoldingObject) return;
        _actionToolPutAway = false;
        _toolsManager?.EnableActionTool();
    }

    protected override void OnDestroy()
    {
        if (_subscribedPickup is not null) _subscribedPickup.OnDroppedObject.Remove(_relayDropped!);
        _subscribedPickup = null;
    }

    // no equip punch for the bare hand
    protected override void OnEnable()
    {
        if (!_lookingAtGameObject.IsAlive()) return;
        _lookingAtGameObject!.OnLookingAtGameObjectChanged.AddListener(_onLookChanged!);
        var current = _lookingAtGameObject.CurrentLookingAtGameObject;
        if (current.IsAlive()) OnLookingAtGameObjectChanged(current);
    }

    protected override void OnDisable()
    {
        TryDropObject();
        if (_lookingAtGameObject.IsAlive()) _lookingAtGameObject!.OnLookingAtGameObjectChanged.RemoveListener(_onLookChanged!);
    }

    public void OnLookingAtGameObjectChanged(SceneObject? lookingAtObject) => _currentLookingAtGameObject = lookingAtObject;

    protected override void OnUpdate()
    {
        var input = InputManager.Instance;
        if (!input.IsAlive()) return;
        if (input!.PrimaryActionCanceled && !IsHoldingObject)
        {
            // a click picks up on release; the same release must not also throw what it just took
            TryPickUpObject();
            return;
        }
        if (input.SecondaryActionTriggered && IsHoldingObject) TryDropObject();
        if (input.PrimaryActionPressed && IsHoldingObject) _objectPickup!.IncreaseThrowingForce();
        if (input.PrimaryActionCanceled && IsHoldingObject) TryThrowObject();
    }

    public void TryPickUpObject()
    {
        var target = _currentLookingAtGameObject;
        var carrier = _objectPickup;
        if (!target.IsAlive() || carrier is null || carrier.IsHoldingObject) return;
        if (!carrier.IsObjectWithinReach(target!.Transform)) return;
        var body = target.Get<PhysicsBody>();
        if (body is not null && body.Mass <= _maxPickupWeight)
        {
            carrier.Pickup(body);
            OnPickedUpObject.Invoke();
            ShowButtons();
            _toolsManager?.DisableActionTool();
            _actionToolPutAway = true;
        }
        else
        {
            Log.Info("Cannot pickup", this);
        }
    }

    public void TryDropObject()
    {
        if (_objectPickup is not null && _objectPickup.IsHoldingObject) _objectPickup.Drop();
        _actionToolPutAway = false;
        _toolsManager?.EnableActionTool();
        ShowButtons();
    }

    public void TryThrowObject()
    {
        _objectPickup?.Throw();
        _actionToolPutAway = false;
        _toolsManager?.EnableActionTool();
        ShowButtons();
    }

    // the big button says what a press does now: take, or throw what is carried
    void ShowButtons()
    {
        if (!IsActiveAndEnabled) return;
        var mobile = MobileInputManager.Instance;
        if (mobile.IsAlive()) mobile!.ShowUI_HandTool(IsHoldingObject);
    }
}
