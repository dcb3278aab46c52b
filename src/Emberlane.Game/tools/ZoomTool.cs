using Emberlane.Engine;
using Emberlane.Input;

/// <summary>Narrows the view while the zoom input is held or the zoom button is on, and eases it back after.</summary>
public class ZoomTool : Component
{
    internal const float SettleDegrees = 1e-3f;

    [Authored] internal ViewCamera? _playerCamera;
    public ViewCamera? PlayerCamera { get => _playerCamera; set => _playerCamera = value; }
    [Authored] internal float _targetZoomFieldOfView = 15f;
    public float TargetZoomFieldOfView { get => _targetZoomFieldOfView; set => _targetZoomFieldOfView = value; }
    [Authored] internal float _zoomSpeed = 10f;
    public float ZoomSpeed { get => _zoomSpeed; set => _zoomSpeed = value; }
    [Authored] public bool isZoom;

    internal float _initialFieldOfView;
    internal float _currentFieldOfView;

    Action<bool>? _zoomPressed;
    MobileInputManager? _subscribedMobile;

    protected override void OnCreate() => _zoomPressed = ZoomPressed;

    protected override void OnStart()
    {
        if (_playerCamera is null) Log.Error("Missing PlayerCamera, impossible to zoom without", this);
        else _initialFieldOfView = _currentFieldOfView = _playerCamera.FieldOfView;
    }

    /// <summary>The view's width when not zoomed (the player's field-of-view setting); the view eases to it.</summary>
    public void SetRestingFieldOfView(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        _initialFieldOfView = degrees;
    }

    Action<float>? _onFieldOfView;

    protected override void OnEnable()
    {
        _onFieldOfView ??= SetRestingFieldOfView;
        GlobalSettings.OnFieldOfViewChanged += _onFieldOfView;
        var mobile = MobileInputManager.Instance;
        if (!mobile.IsAlive()) return;
        mobile!.zoomToggleAction.Add(_zoomPressed!);
        _subscribedMobile = mobile;
    }

    protected override void OnDisable()
    {
        if (_onFieldOfView is not null) GlobalSettings.OnFieldOfViewChanged -= _onFieldOfView;
        if (_subscribedMobile.IsAlive()) _subscribedMobile!.zoomToggleAction.Remove(_zoomPressed!);
        _subscribedMobile = null;
    }

    public void ZoomPressed(bool isL) => isZoom = isL;

    protected override void OnUpdate()
    {
        var camera = _playerCamera;
        if (camera is null) return;
        var input = InputManager.Instance;
        bool held = input.IsAlive() && input!.ThirdActionPressed;
        float step = Math.Clamp(_zoomSpeed * Clock.FrameTime, 0f, 1f);
        if (held || isZoom)
        {
            Log.Info("放大视角", this);
            _currentFieldOfView = Lerp(camera.FieldOfView, _targetZoomFieldOfView, step);
        }
        else if (_currentFieldOfView != _initialFieldOfView)
        {
            Log.Info("还原视角", this);
            _currentFieldOfView = Lerp(_currentFieldOfView, _initialFieldOfView, step);
            // a float easing by a sixth can stall a hair short of the start and never compare equal,
            // which would keep it writing the camera every frame; land it once it is that close
            if (MathF.Abs(_currentFieldOfView - _initialFieldOfView) < SettleDegrees) _currentFieldOfView = _initialFieldOfView;
        }
        if (_currentFieldOfView != camera.FieldOfView) camera.FieldOfView = _currentFieldOfView;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
