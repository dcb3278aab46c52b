/*
 * Connects three inputs to one torch: what the player looks at picks its target, while the mouse
 * and the on-screen button switch it on and off. Look changes arrive as events between OnEnable
 * and OnDisable and reach the torch through SetTarget, with null clearing the target. OnUpdate
 * polls the held inputs every frame and calls TurnOn or TurnOff. The start sound has its own path,
 * from the mobile button's event to PPSound.
 */
using Emberlane.Engine;
using Emberlane.Input;

/// <summary>
/// The igniter: aims its torch at whatever lightable thing the player looks at and burns it while
/// the fire input is held, on the mouse or on the on-screen button.
/// </summary>
public class IgniteTool : BaseTool
{
    [Authored] internal TorchTool? _activeTorchTool;
    public TorchTool? ActiveTorchTool { get => _activeTorchTool; set => _activeTorchTool = value; }
    [Authored] internal LookingAtGameObject? _lookingAtGameObject;
    public LookingAtGameObject? LookingAtGameObject { get => _lookingAtGameObject; set => _lookingAtGameObject = value; }
    [Authored] public TooltipMetadata? IgniteToolTip;
    [Authored] internal string? _torchBeginSound;
    public string? TorchBeginSound { get => _torchBeginSound; set => _torchBeginSound = value; }

    Action<SceneObject?>? _onLookChanged;
    Action? _ppSound;
    /// <summary>
    /// The manager that received the sound handler, kept so that OnDisable removes it from that
    /// same object even if Instance has changed since.
    /// </summary>
    MobileInputManager? _subscribedMobile;

    protected override void OnCreate()
    {
        if (_activeTorchTool is null) Log.Error("Missing a torch - can't lit anything!", this);
        if (_lookingAtGameObject is null) Log.Error("Missing a LookingAtGameObject", this);
        // Each handler is turned into a delegate once, so adding and removing use the same
        // instance. OnEnable passes both with a null-forgiving mark, so they must be set before it
        // runs.
        _onLookChanged = OnLookingAtGameObjectChanged;
        _ppSound = PPSound;
    }

    protected override void OnEnable()
    {
        if (_lookingAtGameObject.IsAlive())
        {
            _lookingAtGameObject!.OnLookingAtGameObjectChanged.AddListener(_onLookChanged!);
            // equipped while already aiming at something: target it without waiting for a look change
            var current = _lookingAtGameObject.CurrentLookingAtGameObject;
            if (current.IsAlive()) OnLookingAtGameObjectChanged(current);
        }
        PlayEquipAnimation();
        var mobile = MobileInputManager.Instance;
        if (mobile.IsAlive())
        {
            mobile!.DownLeftAction.Add(_ppSound!);
            _subscribedMobile = mobile;
        }
    }

    protected override void OnDisable()
    {
        if (_lookingAtGameObject.IsAlive()) _lookingAtGameObject!.OnLookingAtGameObjectChanged.RemoveListener(_onLookChanged!);
        IgniteToolTip?.Hide();
        if (_subscribedMobile.IsAlive()) _subscribedMobile!.DownLeftAction.Remove(_ppSound!);
        _subscribedMobile = null;
    }

    public void OnLookingAtGameObjectChanged(SceneObject? lookAtGameObject)
    {
        // Looking from a candle to a plain wall takes the else branch, which clears the old target
        // and hides the tooltip.
        if (lookAtGameObject.IsAlive() && lookAtGameObject!.Get<IIgniteable>() is not null)
        {
            _activeTorchTool?.SetTarget(lookAtGameObject.Transform);
            IgniteToolTip?.Show();
        }
        else
        {
            _activeTorchTool?.SetTarget(null);
            IgniteToolTip?.Hide();
        }
    }

    public void PPSound()
    {
        if (string.IsNullOrEmpty(_torchBeginSound)) return;
        AudioManager.Instance.PlaySound(_torchBeginSound, Transform.Position);
    }

    protected override void OnUpdate()
    {
        var input = InputManager.Instance;
        var mobile = MobileInputManager.Instance;
        bool primary = input.IsAlive() && input!.PrimaryActionPressed;
        bool leftHeld = mobile.IsAlive() && mobile!.isPointLeftDown;
        var torch = _activeTorchTool;
        bool burning = torch is not null && torch.IsTurnedOn;

        // With the mouse held, TurnOn is called every frame; with the button alone, just until the
        // torch reports that it is on.
        if (primary || (leftHeld && !burning))
        {
            Log.Info("开火", this);
            torch?.TurnOn();
        }
        else if (!primary && !leftHeld)
        {
            torch?.TurnOff();
        }
        // on-screen button held with the torch already burning: it stays lit
    }
}
