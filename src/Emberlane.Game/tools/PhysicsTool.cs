/*
 * Control hooks drive this tool: DownLeftThing casts the ray and hands the body to _carry,
 * OnPhysicsStep moves it, and UpLeftThing or SecendPressed ends the hold. Both endings, and
 * disabling the tool, go through ReleaseObject, which clears the carry, beam, marker and tooltips
 * and enables the action tool again. OnLateUpdate feeds the beam its start and bend points.
 * Nothing can be caught until CheckBeforeFirstFrame has found a camera and set _ready.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// The beam gun. Holding the (simulated) left button catches the body under the crosshair at the
/// exact point the ray met it and pulls that point, every physics step, towards a hold point on
/// the view ray at the distance where it was caught; the body keeps its orientation relative to
/// the player. Letting go throws it with the velocity it has; the fix button freezes it in place.
/// All controls come from the on-screen control layer's hooks.
/// </summary>
public partial class PhysicsTool : BaseTool
{
    public sealed class BoolEvent : Signal<bool> { }

    internal const string NoToolsManagerError = "Missing ToolsManager - things cannot work with out it!";
    internal const string NoLaserbeamError = "Missing Laserbeam - things cannot work with out it!";
    internal const string NoSwitchError = "Missing laser switch in physics tool - it doesn't work without!";
    internal const string NoMarkerError = "PlacementMarker missing";
    internal const string NoCameraError = "PhysicsTool missing Camera";
    internal const string NoPlayerTransformInfo = "As PlayerTransform is null, it have been set to set to this.transform";
    internal const string PressLog = "按下事件";
    internal const string GrabLog = "拖动中";
    internal const string ReleaseLog = "抬起事件";
    internal const string ResetLog = "重置";
    internal const float SwitchSeconds = 0.07f;
    internal const float DistanceStep = 0.5f;

    [Authored] internal LayerMask _grabLayer = LayerMask.Nothing;
    public LayerMask GrabLayer { get => _grabLayer; set => _grabLayer = value; }
    [Authored] internal ViewCamera? _camera;
    public ViewCamera? Camera { get => _camera; set => _camera = value; }
    [Authored] internal Transform? _laserStartPoint;
    public Transform? LaserStartPoint { get => _laserStartPoint; set => _laserStartPoint = value; }
    [Authored] internal Transform? _switch;
    public Transform? Switch { get => _switch; set => _switch = value; }
    [Authored] internal float _switchOnLocalPositionX = 0.0058f;
    public float SwitchOnLocalPositionX { get => _switchOnLocalPositionX; set => _switchOnLocalPositionX = value; }
    [Authored] internal string? _switchOnSound, _switchOffSound;
    public string? SwitchOnSound { get => _switchOnSound; set => _switchOnSound = value; }
    public string? SwitchOffSound { get => _switchOffSound; set => _switchOffSound = value; }
    [Authored] internal PlacementMarker? _placementMarker;
    public PlacementMarker? PlacementMarker { get => _placementMarker; set => _placementMarker = value; }
    public Transform? PlayerTransform;
    [Authored] internal float _rotationSpeed = 5f;
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [Authored] internal float _minObjectDistance = 1f;
    public float MinObjectDistance { get => _minObjectDistance; set => _minObjectDistance = value; }
    [Authored] internal float _maxGrabDistance = 50f;
    public float MaxGrabDistance { get => _maxGrabDistance; set => _maxGrabDistance = value; }

    // settings of the shared carry's user rotation; nothing turns that mode on in this tool
    [Authored] internal float _rotationSenstivity = 1.5f;
    public float RotationSenstivity { get => _rotationSenstivity; set => _rotationSenstivity = value; }
    public float SnapRotationDegrees = 45f;
    [Authored] internal float _snappedRotationSens = 15f;
    public float SnappedRotationSens { get => _snappedRotationSens; set => _snappedRotationSens = value; }
    [Authored] internal float _rotationTollerance = 0.8f;
    public float RotationTollerance { get => _rotationTollerance; set => _rotationTollerance = value; }
    [Authored] internal float _scrollWheelSensitivity = 5f;
    public float ScrollWheelSensitivity { get => _scrollWheelSensitivity; set => _scrollWheelSensitivity = value; }
    public readonly BoolEvent OnRotation = new();
    public readonly BoolEvent OnRotationSnapped = new();
    public readonly BoolEvent OnAxisChanged = new();

    public TooltipMetadata? GrabTooltip, FreezeToolTip, BeginRotateToolTip, RotateToolTip, RotateSnappedToolTip, DistanceToolTip;

    internal Laserbeam? _laserbeam;
    internal Vector3 _switchOffLocalPosition;
    internal PoseSmoothing _initialInterpolationSetting;
    /// <summary>
    /// MaxForceSquared is the square of MaxForce (20 * 20 = 400), so the two must be changed
    /// together.
    /// </summary>
    internal readonly GrabCarry _carry = new() { MaxForceSquared = 400f, MaxForce = 20f };
    bool _ready;

    public Transform? CurrentGrabbedTransform => _carry.BodyTransform;
    public Vector3 CurrentForward => _carry.Forward;
    public Vector3 CurrentUp => _carry.Up;
    public Vector3 CurrentRight => _carry.Right;

    /// <summary>The body being carried, while it exists.</summary>
    public PhysicsBody? GrabbedBody => _carry.IsHolding ? _carry.Body : null;
    public Vector3 HoldPoint => _carry.HoldPoint;
    public Vector3 force => _carry.Force;
    public float CurrentGrabDistance => _carry.CurrentGrabDistance;

    protected override void OnCreate()
    {
        FindToolsManager();
        _laserbeam = FindInChildren<Laserbeam>(includeInactive: true);
        if (_laserbeam is null) Log.Error(NoLaserbeamError, this);
        if (_switch is null) Log.Error(NoSwitchError, this);
        if (_placementMarker is null) Log.Error(NoMarkerError, this);
        // Read at creation, before TurnOn can move the switch, so TurnOff has the true resting
        // place to return to.
        if (_switch is not null) _switchOffLocalPosition = _switch.LocalPosition;
    }

    bool _startChecked;

    protected override void OnStart() => CheckBeforeFirstFrame();

    // also run by a press that comes before the tool's first frame (it is brought out and used at once)
    void CheckBeforeFirstFrame()
    {
        if (_startChecked) return;
        // Set before the camera test, so the check runs once and its error is logged once. The
        // camera must be assigned by then: without it _ready stays false and presses only move the
        // switch.
        _startChecked = true;
        if (_camera is null)
        {
            Log.Error(NoCameraError, this);
            return;
        }
        if (PlayerTransform is null)
        {
            PlayerTransform = Transform;
            Log.Info(NoPlayerTransformInfo, this);
        }
        _placementMarker?.ResetMarker();
        _ready = true;
    }

    protected override void OnEnable()
    {
        // May run before OnStart, so nothing here relies on _ready or on the PlayerTransform
        // fallback.
        PlayEquipAnimation();
        GrabTooltip?.Show();
        AddMobileHooks();
    }

    protected override void OnDisable()
    {
        // Has to come before the hiding below, because ReleaseObject shows the grab tooltip again.
        // It also ends the beam and restores the smoothing of a body still held when the tool is
        // put away.
        ReleaseObject();
        GrabTooltip?.Hide();
        FreezeToolTip?.Hide();
        BeginRotateToolTip?.Hide();
        RotateToolTip?.Hide();
        RotateSnappedToolTip?.Hide();
        DistanceToolTip?.Hide();
        RemoveMobileHooks();
    }

    public void TurnOn()
    {
        if (!string.IsNullOrEmpty(_switchOnSound)) AudioManager.Instance.PlaySound(_switchOnSound, Transform.Position);
        _switch?.LocalMoveXTo(_switchOnLocalPositionX, SwitchSeconds);
    }

    /// <summary>
    /// Slides the switch back to the X recorded in OnCreate; a false playSound does it silently.
    /// </summary>
    public void TurnOff(bool playSound)
    {
        if (playSound && !string.IsNullOrEmpty(_switchOffSound)) AudioManager.Instance.PlaySound(_switchOffSound, Transform.Position);
        _switch?.LocalMoveXTo(_switchOffLocalPosition.X, SwitchSeconds);
    }

    /// <summary>The left button went down: switch on and catch what is under the crosshair.</summary>
    public void DownLeftThing()
    {
        Log.Info(PressLog, this);
        // Comes before every early return, so the switch clicks on even when the press catches
        // nothing.
        TurnOn();
        CheckBeforeFirstFrame();
        // A press while a body is held is ignored; a second catch would overwrite the saved
        // smoothing of the first.
        if (_carry.IsHolding || !_ready) return;
        var ray = _camera!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        if (!PhysicsWorld.RayCast(ray.Origin, ray.Direction, out var hit, _maxGrabDistance, _grabLayer)) return;
        var body = hit.Body;
        // The ray can hit something that has no physics body, and such a hit cannot be carried.
        if (body is null) return;

        Log.Info(GrabLog, this);
        // Lets a body frozen earlier by the fix button be picked up and moved again.
        body.Kinematic = false;
        // Must be read before Smoothing is set to Interpolate below, or letting go would restore
        // the wrong value.
        _initialInterpolationSetting = body.Smoothing;
        var bodyTransform = body.Transform;
        // held by the point that was hit: the offset lives in the body's space (turned and scaled)
        var offset = Vector3.TransformNormal(hit.Point - bodyTransform.Position, bodyTransform.WorldToLocal);
        _carry.Hold(body, PlayerTransform ?? Transform, offset, hit.Distance);
        body.Smoothing = PoseSmoothing.Interpolate;

        // The manager's action tool stays disabled while a body is held; ReleaseObject enables it
        // again.
        ActionToolOfManager()?.Disable();
        if (_laserbeam is not null)
        {
            // StartBeam comes first because it creates the effect if needed and moves it to the
            // hit point, which the marker then follows. A beam without a line renderer may have no
            // effect, and then no marker is shown.
            _laserbeam.StartBeam(body.SceneObject, hit);
            if (_laserbeam.AttachedEffectTransform is { } effect) _placementMarker?.ShowMarkerFor(effect);
        }
        GrabTooltip?.Hide();
        FreezeToolTip?.Show();
        BeginRotateToolTip?.Show();
        DistanceToolTip?.Show();
    }

    /// <summary>The left button came up: switch off and let the body fly on with its velocity.</summary>
    public void UpLeftThing()
    {
        Log.Info(ReleaseLog, this);
        TurnOff(true);
        // After a fix the carry is already empty, so releasing the button skips this block and the
        // body stays frozen.
        if (_carry.IsHolding)
        {
            var body = _carry.Body!;
            body.Kinematic = false;
            body.Detection = CollisionDetection.ContinuousDynamic;
            // Restored here because the carry's body is cleared just below, before ReleaseObject
            // could do it.
            body.Smoothing = _initialInterpolationSetting;
            _carry.Body = null;
            _carry.BodyTransform = null;
        }
        _laserbeam?.StopLineRenderer();
        // Also runs when nothing was caught, which brings the tooltips, marker and action tool
        // back to the empty state.
        ReleaseObject();
    }

    /// <summary>The fix button: freeze the body where it is and let go.</summary>
    public void SecendPressed()
    {
        if (!_carry.IsHolding) return;
        var body = _carry.Body!;
        body.Detection = CollisionDetection.ContinuousSpeculative;
        // ReleaseObject does not touch Kinematic, so the body stays fixed until DownLeftThing
        // catches it again.
        body.Kinematic = true;
        ReleaseObject();
    }

    /// <summary>
    /// Each call asks the carry for a change of 0.5, so four presses ask for 2 units. Increase and
    /// decrease differ only in sign and pass the same maximum.
    /// </summary>
    public void IncreaseGrabDistance() => _carry.ChangeDistance(DistanceStep, _maxGrabDistance);

    public void DecreaseGrabDistance() => _carry.ChangeDistance(-DistanceStep, _maxGrabDistance);

    /// <summary>Let go without touching the body's motion; the tool returns to its empty state.</summary>
    public void ReleaseObject()
    {
        // Must precede Clear, while the carry still refers to the body. With nothing held only
        // this step is skipped, so the method can be called repeatedly.
        if (_carry.IsHolding) _carry.Body!.Smoothing = _initialInterpolationSetting;
        _carry.Clear();
        _carry.UserRotation = false;
        _carry.SnapRotation = false;
        ActionToolOfManager()?.Enable();
        _laserbeam?.StopBeam();
        _placementMarker?.ResetMarker();
        GrabTooltip?.Show();
        FreezeToolTip?.Hide();
        BeginRotateToolTip?.Hide();
        RotateToolTip?.Hide();
        RotateSnappedToolTip?.Hide();
        DistanceToolTip?.Hide();
    }

    public void ResetRotation()
    {
        if (!_carry.IsHolding) return;
        Log.Info(ResetLog, this);
        var body = _carry.Body!;
        // The carry's goal and the body's own rotation are set together so that they agree, and
        // the remaining spin is stopped. Identity is a world rotation, whichever way the player
        // faces.
        _carry.DesiredRotation = Quaternion.Identity;
        body.Rotation = Quaternion.Identity;
        body.AngularVelocity = Vector3.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready || !_carry.IsHolding) return;
        // The ray is taken afresh every step, so the hold point follows the view as the player
        // looks around.
        var ray = _camera!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        // Copied each step, so a change to RotationSpeed applies to a body already held.
        _carry.RotationSpeed = _rotationSpeed;
        _carry.Step(ray, PlayerTransform ?? Transform, Clock.StepTime);
    }

    protected override void OnLateUpdate()
    {
        if (_laserbeam is null) return;
        var start = _laserStartPoint.IsAlive() ? _laserStartPoint!.Position : Transform.Position;
        // Runs whether or not a body is held: UpdateBeam only stores the two points, and the beam
        // decides whether to draw. The hold point is the bend, so the line curves when the body
        // lags behind the view.
        _laserbeam.UpdateBeam(start, _carry.HoldPoint);
    }
}
