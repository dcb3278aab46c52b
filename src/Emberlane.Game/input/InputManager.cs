using System.Globalization;
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Input;

/// <summary>
/// The hub between the action layer and the game: owns <see cref="DefaultControls"/>, switches which
/// actions are live for the current <see cref="InputContext"/>, turns notifications into flags the
/// tools poll, and raises the slots the in-game interface listens to. One per scene; reach it through
/// <see cref="Instance"/>.
/// <para>The per-frame flags are written right after the devices are polled, before any component's
/// frame step, so every reader sees this frame's presses; the one-frame "canceled" flags are cleared
/// at the end of the frame, after every late update has had its look.</para>
/// </summary>
public sealed class InputManager : Component
{
    DefaultControls? _defaultControls;
    // one per loop: kept by the loop running on this thread, so two loops never share it
    static InputManager? _instance
    {
        get => GameLoop.Current?.Instances.Get<InputManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }
    InputContext _currentInputContext;

    /// <summary>"Hide HUD" was pressed.</summary>
    public readonly Signal OnHideUITriggered = new();
    /// <summary>"Inventory" was pressed.</summary>
    public readonly Signal OnInventoryButtonTriggered = new();
    /// <summary>"Tool Menu" was pressed or released (it reports both).</summary>
    public readonly Signal OnToolMenuButtonStateChanged = new();
    /// <summary>"Flashlight" was pressed.</summary>
    public readonly Signal OnFlashlightToggled = new();

    /// <summary>Raised after every <see cref="SetContext"/> with the value set.</summary>
    public readonly Signal<InputContext> OnInputContextChanged = new();

    public Vector2 LookDelta { get; private set; } = new(0.5f, 0.5f);
    public Vector2 Movement { get; private set; }
    public bool IsRunning { get; private set; }
    public bool Jump { get; private set; }
    public bool InteractActionPressed { get; private set; }
    public bool InteractActionTriggered { get; private set; }
    public bool InteractActionCanceled { get; private set; }
    public bool PrimaryActionPressed { get; private set; }
    public bool PrimaryActionTriggered { get; private set; }
    public bool PrimaryActionCanceled { get; private set; }
    public bool SecondaryActionPressed { get; private set; }
    public bool SecondaryActionTriggered { get; private set; }
    public bool ThirdActionPressed { get; private set; }
    public bool ThirdActionTriggered { get; private set; }
    public bool RotateSnapPressed { get; private set; }
    public bool RotateSnapTriggered { get; private set; }
    public bool RotateSnapCanceled { get; private set; }
    public Vector2 RotateAxisDelta { get; private set; }
    public float Modifier { get; private set; }
    public bool UIBackButtonTriggered { get; private set; }
    public float LookDeltaSensitivity { get; private set; }

    /// <summary>The live hub of the loaded scene; null when there is none (a removed one counts as none).</summary>
    public static InputManager? Instance => _instance.IsAlive() ? _instance : null;

    public InputContext CurrentContext => _currentInputContext;

    /// <summary>The action set; null only on a duplicate that is removing itself.</summary>
    public DefaultControls? Controls => _defaultControls;

    bool _subscribed;
    bool _panelTookPointer;
    bool _wantCaptureOnClick;
    UIService? _capturePolicyOn;
    InputService? _input;

    protected override void OnCreate()
    {
        // one already on its way out (removed this frame) does not count: its successor must stay
        if (_instance.IsAlive() && _instance != this && !_instance!.SceneObject.IsRemovalPending)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        _input = GameLoopOrNull?.Service<InputService>();
        _defaultControls = new DefaultControls(_input);
    }

    protected override void OnStart()
    {
        if (_instance != this || _defaultControls is null) return;
        Subscribe(_defaultControls);
        LookDeltaSensitivity = GlobalSettings.LookSensitivity;
        GlobalSettings.OnLookSensitivityChanged += OnLookSensitivityChanged;
        _invertY = GlobalSettings.InvertY;
        GlobalSettings.OnInvertYChanged += OnInvertYChanged;
        KeyBindings.Changed += OnKeyBindingsChanged;
        DefineVirtualButtons();
        SetContext(InputContext.GamePlay);
        GameLoopOrNull?.Service<InputFrameStep>().Attach(this);
        // this frame's input was delivered before we started: read it now rather than a frame late
        if (_input is { PollCount: > 0 }) ReadFrame();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            GlobalSettings.OnLookSensitivityChanged -= OnLookSensitivityChanged;
            GlobalSettings.OnInvertYChanged -= OnInvertYChanged;
            KeyBindings.Changed -= OnKeyBindingsChanged;
            GameLoopOrNull?.ServiceIfPresent<InputFrameStep>()?.Detach(this);
        }
        _subscribed = false;
        _defaultControls?.Dispose();
        _defaultControls = null;
        if (_instance == this) _instance = null;
    }

    void Subscribe(DefaultControls controls)
    {
        var p = controls.Player;
        p.Running.Performed += RunningPerformed;
        p.Running.Canceled += RunningCanceled;
        p.PrimaryAction.Performed += PrimaryPerformed;
        p.PrimaryAction.Canceled += PrimaryCanceled;
        p.Interact.Performed += InteractPerformed;
        p.Interact.Canceled += InteractCanceled;
        p.SecondaryAction.Performed += SecondaryPerformed;
        p.SecondaryAction.Canceled += SecondaryCanceled;
        p.ThirdAction.Performed += ThirdPerformed;
        p.ThirdAction.Canceled += ThirdCanceled;
        p.RotateSnap.Performed += RotateSnapPerformed;
        p.RotateSnap.Canceled += RotateSnapCanceledHandler;
        p.Flashlight.Performed += FlashlightPerformed;
        controls.UI.HideHUD.Performed += HideHudPerformed;
        p.Inventory.Performed += InventoryPerformed;
        p.ToolMenu.Performed += ToolMenuPerformed;
        _subscribed = true;
    }

    void RunningPerformed(ActionEvent e) => IsRunning = true;
    void RunningCanceled(ActionEvent e) => IsRunning = false;
    void PrimaryPerformed(ActionEvent e) => PrimaryActionPressed = true;
    void PrimaryCanceled(ActionEvent e) { PrimaryActionPressed = false; PrimaryActionCanceled = true; }
    void InteractPerformed(ActionEvent e) => InteractActionPressed = true;
    void InteractCanceled(ActionEvent e) { InteractActionCanceled = true; InteractActionPressed = false; }
    void SecondaryPerformed(ActionEvent e) => SecondaryActionPressed = true;
    void SecondaryCanceled(ActionEvent e) => SecondaryActionPressed = false;
    void ThirdPerformed(ActionEvent e) => ThirdActionPressed = true;
    void ThirdCanceled(ActionEvent e) => ThirdActionPressed = false;
    void RotateSnapPerformed(ActionEvent e) => RotateSnapPressed = true;
    void RotateSnapCanceledHandler(ActionEvent e) { RotateSnapPressed = false; RotateSnapCanceled = true; }
    void FlashlightPerformed(ActionEvent e) => OnFlashlightToggled.Invoke();
    void HideHudPerformed(ActionEvent e) => OnHideUITriggered.Invoke();
    void InventoryPerformed(ActionEvent e) => OnInventoryButtonTriggered.Invoke();
    void ToolMenuPerformed(ActionEvent e) => OnToolMenuButtonStateChanged.Invoke();

    bool _invertY;

    /// <summary>Moving the mouse up looks down (the player's setting).</summary>
    public bool InvertY => _invertY;

    void OnInvertYChanged(bool on) => _invertY = on;

    void OnKeyBindingsChanged()
    {
        _defaultControls?.Rebind();
        DefineVirtualButtons();
    }

    // the named buttons some walkers read follow the same keys as the actions
    void DefineVirtualButtons()
    {
        var input = _input ?? GameLoop.Current?.ServiceIfPresent<InputService>();
        input?.DefineButton("Jump", KeyBindings.Path(KeyBindings.Jump));
        input?.DefineButton("Run", KeyBindings.Path(KeyBindings.Run));
    }

    void OnLookSensitivityChanged(float newSens)
    {
        LookDeltaSensitivity = newSens;
        Log.Info($"LookDeltaSensitivity changed to '{newSens.ToString(CultureInfo.InvariantCulture)}'", this);
    }

    /// <summary>
    /// Switch what is live: the whole game in <see cref="InputContext.GamePlay"/>, nothing in the menu,
    /// only walking and closing the panel in the inventory, everything but looking, the inventory and
    /// the flashlight while the tool menu is held. The pointer is freed so widgets can be clicked.
    /// </summary>
    public void SetContext(InputContext context)
    {
        var previous = _currentInputContext;
        _currentInputContext = context;
        var controls = _defaultControls;
        bool known = true;
        if (controls is not null)
        {
            var player = controls.Player;
            var ui = controls.UI;
            switch (context)
            {
                case InputContext.GamePlay:
                    player.Enable();
                    ui.Enable();
                    break;
                case InputContext.GameMenu:
                    player.Disable();
                    ui.Disable();
                    break;
                case InputContext.GameInventory:
                    player.Disable();
                    player.Movement.Enable();
                    player.Inventory.Enable();
                    ui.Disable();
                    break;
                case InputContext.GameToolMenu:
                    player.Look.Disable();
                    player.PadLook.Disable();
                    player.Inventory.Disable();
                    player.Flashlight.Disable();
                    ui.Disable();
                    break;
                default:
                    known = false;
                    break;
            }
        }
        else known = context is >= InputContext.GamePlay and <= InputContext.GameToolMenu;

        if (known)
        {
            // a panel opened while the mouse was looking takes the mouse for its widgets; closing it
            // gives the mouse back to the view at once, or the next click would only take it back
            var input = _input ?? GameLoop.Current?.ServiceIfPresent<InputService>();
            if (previous == InputContext.GamePlay && context != InputContext.GamePlay) _panelTookPointer = input?.PointerCaptured == true;
            bool giveBack = context == InputContext.GamePlay && previous != InputContext.GamePlay && _panelTookPointer;
            if (context == InputContext.GamePlay) _panelTookPointer = false;
            if (giveBack) SetCursorLocked(true);
            else SetCursorLocked(false);
            // a click on the open 3D view takes the mouse for looking, but only while playing:
            // with a panel open a stray click must not hide the pointer
            _wantCaptureOnClick = context == InputContext.GamePlay;
            ApplyCaptureOnClick(force: true);
        }
        else Log.Error($"Unknown InputContext: '{((int)context).ToString(CultureInfo.InvariantCulture)}'", this);

        OnInputContextChanged.Invoke(context);
    }

    /// <summary>Capture the pointer for looking (true) or leave it free for widgets (false).</summary>
    internal void SetCursorLocked(bool isLocked)
    {
        var input = _input ?? GameLoopOrNull?.ServiceIfPresent<InputService>();
        if (isLocked)
        {
            input?.CapturePointer();
            return;
        }
        input?.ReleasePointer();
        Log.Info("取消鼠标锁定", this);
    }

    // Set at each switch, and once on a UI that appears later; in between others may change it.
    void ApplyCaptureOnClick(bool force)
    {
        if (GameLoopOrNull?.ServiceIfPresent<UIService>() is not { } ui) return;
        if (!force && ui == _capturePolicyOn) return;
        ui.CaptureOnEmptyClick = _wantCaptureOnClick;
        _capturePolicyOn = ui;
    }

    protected override void OnPhysicsStep()
    {
        if (_defaultControls is null || _instance != this) return;
        Movement = _defaultControls.Player.Movement.ReadVector();
    }

    /// <summary>This frame's values and performed flags; runs right after the input is delivered.</summary>
    internal void ReadFrame()
    {
        var controls = _defaultControls;
        if (controls is null) return;
        var p = controls.Player;
        var look = p.Look.ReadVector();
        LookDelta = new Vector2(look.X * LookDeltaSensitivity, (_invertY ? -look.Y : look.Y) * LookDeltaSensitivity);
        RotateAxisDelta = p.RotateAxis.ReadVector();
        Jump = p.Jump.WasPerformedThisFrame;
        InteractActionTriggered = p.Interact.WasPerformedThisFrame;
        PrimaryActionTriggered = p.PrimaryAction.WasPerformedThisFrame;
        SecondaryActionTriggered = p.SecondaryAction.WasPerformedThisFrame;
        ThirdActionTriggered = p.ThirdAction.WasPerformedThisFrame;
        RotateSnapTriggered = p.RotateSnap.WasPerformedThisFrame;
        Modifier = p.Modifier.ReadFloat();
        UIBackButtonTriggered = controls.UI.Back.WasPerformedThisFrame;
        ApplyCaptureOnClick(force: false);
    }

    /// <summary>Ends the one-frame cancel flags; runs after every late update of the frame.</summary>
    internal void ClearCanceled()
    {
        RotateSnapCanceled = false;
        PrimaryActionCanceled = false;
        InteractActionCanceled = false;
    }
}

/// <summary>
/// Runs the input hub's per-frame reads straight after the devices are polled (so they come before
/// every component's frame step, wherever the hub sits in the scene) and its end-of-frame clearing.
/// </summary>
internal sealed class InputFrameStep : EngineService
{
    readonly List<InputManager> _managers = new();

    public override FramePhase Phases => FramePhase.Input | FramePhase.EndOfFrame;
    // after the input service (order -1000) has delivered the notifications
    public override int Order => 0;

    public void Attach(InputManager m) { if (!_managers.Contains(m)) _managers.Add(m); }
    public void Detach(InputManager m) => _managers.Remove(m);

    protected override void Run(FramePhase phase, float dt)
    {
        for (int i = 0; i < _managers.Count; i++)
        {
            var m = _managers[i];
            if (!m.IsActiveAndEnabled) continue;
            if (phase == FramePhase.Input) m.ReadFrame();
            else m.ClearCanceled();
        }
    }
}
