/*
 * Wraps a GrabCarry, whose fields are the shared state between input and physics. Grab hands it a
 * body; each frame ApplyFrameInput writes rotation input, snap mode and wheel shift into it, and
 * each physics step Step consumes them and moves the body. Drop, which also runs on disable, ends
 * the carry and releases the view lock. Tooltips and the placement marker follow the same calls.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Carries an object handed to it (the spawn tool's placeholder) in front of the player, with the
/// same carry as the physics tool, and lets the player turn it (hold interact and drag, optionally
/// in 45-degree snaps) and push it away or pull it in with the wheel. While the player turns the
/// object the view is locked, through the "PlayerLockRotationRequest" broadcast.
/// </summary>
public partial class LaserPointer : Component
{
    public sealed class BoolEvent : Signal<bool> { }

    internal const string NoPlayerTransformInfo = "As _playerTransform is null, it have been set to set to this.transform";
    internal const string NoCameraError = "PhysicsTool missing Camera";
    internal const string NoLayerError = "ObjectSpawnCollisionIgnore layer missing";
    internal const string NoMarkerError = "PlacementMarker missing";
    internal const float DistanceStep = 0.5f;

    [Authored] internal ViewCamera? _camera;
    public ViewCamera? Camera { get => _camera; set => _camera = value; }
    [Authored] internal PlacementMarker? _placementMarker;
    public PlacementMarker? PlacementMarker { get => _placementMarker; set => _placementMarker = value; }
    [Authored] internal Transform? _playerTransform;
    public Transform? PlayerTransform { get => _playerTransform; set => _playerTransform = value; }
    [Authored] internal float _rotationSenstivity = 0.1f;
    public float RotationSenstivity { get => _rotationSenstivity; set => _rotationSenstivity = value; }
    [Authored] internal float _snapRotationDegrees = 45f;
    public float SnapRotationDegrees { get => _snapRotationDegrees; set => _snapRotationDegrees = value; }
    [Authored] internal float _snappedRotationSens = 15f;
    public float SnappedRotationSens { get => _snappedRotationSens; set => _snappedRotationSens = value; }
    [Authored] internal float _rotationSpeed = 5f;
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [Authored] internal float _rotationTollerance = 0.5f;
    public float RotationTollerance { get => _rotationTollerance; set => _rotationTollerance = value; }
    [Authored] internal float _scrollWheelSensitivity = 5f;
    public float ScrollWheelSensitivity { get => _scrollWheelSensitivity; set => _scrollWheelSensitivity = value; }
    [Authored] internal float _minObjectDistance = 1f;
    public float MinObjectDistance { get => _minObjectDistance; set => _minObjectDistance = value; }
    [Authored] internal float _maxGrabDistance = 50f;
    public float MaxGrabDistance { get => _maxGrabDistance; set => _maxGrabDistance = value; }

    public TooltipMetadata? BeginRotateToolTip, RotateToolTip, RotateSnappedToolTip, DistanceToolTip;

    public readonly BoolEvent OnRotation = new();

    internal int _ignoreCollisionLayer = -1;
    /// <summary>
    /// A body more than 0.75 from the hold point also gets a 0.15 second move there. The pull cap
    /// keeps its infinite default, so force is not limited.
    /// </summary>
    internal readonly GrabCarry _carry = new() { CatchUpDistance = 0.75f, CatchUpDuration = 0.15f };
    /// <summary>
    /// Set once OnCreate has passed its camera check. OnPhysicsStep tests it because CenterRay uses
    /// the camera without a null check.
    /// </summary>
    bool _ready;

    /// <summary>User-rotation mode. Changing it tells listeners and asks for the view to be locked or freed.</summary>
    public bool _userRotation
    {
        get => _carry.UserRotation;
        set
        {
            // ApplyFrameInput assigns this every frame, so without the comparison listeners and
            // the view lock would be notified every frame instead of on changes.
            if (_carry.UserRotation == value) return;
            _carry.UserRotation = value;
            OnRotation.Invoke(value);
            Broadcaster.Broadcast(MessengerEventIds.PlayerLockRotationRequest, new MessengerEventBool(value));
        }
    }

    public bool IsHolding => _carry.IsHolding;
    public Transform? CurrentGrabbedTransform => _carry.IsHolding ? _carry.BodyTransform : null;
    public float CurrentGrabDistance => _carry.CurrentGrabDistance;
    public Vector3 HoldPoint => _carry.HoldPoint;
    public Quaternion DesiredRotation => _carry.DesiredRotation;
    public bool SnapRotation => _carry.SnapRotation;

    protected override void OnCreate()
    {
        if (_playerTransform is null)
        {
            _playerTransform = Transform;
            Log.Info(NoPlayerTransformInfo, this);
        }
        if (_camera is null)
        {
            Log.Error(NoCameraError, this);
            return;
        }
        _ignoreCollisionLayer = Layers.IndexOf("ObjectSpawnCollisionIgnore");
        if (_ignoreCollisionLayer == -1) Log.Error(NoLayerError, this);
        if (_placementMarker is null) Log.Error(NoMarkerError, this);
        _ready = true;
        ApplySettings();
    }

    /// <summary>
    /// Runs at creation and at each Grab, so a change to one of these three settings during a carry
    /// reaches GrabCarry's steps at the next Grab.
    /// </summary>
    void ApplySettings()
    {
        _carry.RotationSpeed = _rotationSpeed;
        _carry.SnapRotationDegrees = _snapRotationDegrees;
        _carry.SnappedRotationSens = _snappedRotationSens;
    }

    protected override void OnEnable() => AddMobileHooks();

    protected override void OnDisable()
    {
        Drop();
        RemoveMobileHooks();
    }

    /// <summary>Start carrying <paramref name="gameObjectToGrab"/> by its origin, at the distance it is now.</summary>
    public void Grab(SceneObject gameObjectToGrab)
    {
        var body = gameObjectToGrab?.Get<PhysicsBody>();
        // A null object or one without a body leaves any current carry untouched.
        if (body is null) return;
        ApplySettings();
        var player = _playerTransform ?? Transform;
        // The carry drives the body through velocity and Push, which need a dynamic body.
        body.Kinematic = false;
        body.Smoothing = PoseSmoothing.Interpolate;
        body.Detection = CollisionDetection.ContinuousDynamic;
        // The zero offset makes the body's own position the point that is pulled to the hold
        // point.
        _carry.Hold(body, player, Vector3.Zero, Vector3.Distance(player.Position, body.Position));
        _placementMarker?.ShowMarkerFor(body.Transform);
        BeginRotateToolTip?.Show();
        RotateToolTip?.Hide();
        RotateSnappedToolTip?.Hide();
        DistanceToolTip?.Show();
    }

    public void Drop()
    {
        // Goes through the property so that a locked view is freed. Clear resets neither this flag
        // nor SnapRotation, so both are reset here.
        _userRotation = false;
        _carry.SnapRotation = false;
        _carry.Clear();
        _placementMarker?.ResetMarker();
        BeginRotateToolTip?.Hide();
        RotateToolTip?.Hide();
        RotateSnappedToolTip?.Hide();
        DistanceToolTip?.Hide();
    }

    /// <summary>
    /// The result is clamped: at 49.8 with a maximum of 50, one step gives 50. The lower bound is
    /// GrabCarry's fixed 1, whereas _minObjectDistance limits the wheel.
    /// </summary>
    public void IncreaseGrabDistance() => _carry.ChangeDistance(DistanceStep, _maxGrabDistance);

    public void DecreaseGrabDistance() => _carry.ChangeDistance(-DistanceStep, _maxGrabDistance);

    protected override void OnUpdate()
    {
        if (!_carry.IsHolding) return;
        ApplyFrameInput(ReadFrameInput());
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready || !_carry.IsHolding) return;
        var ray = CenterRay();
        _carry.Step(ray, _playerTransform ?? Transform, Clock.StepTime);
    }

    /// <summary>This frame's pointer input, as the tools read it.</summary>
    public readonly record struct FrameInput(
        bool InteractPressed, bool InteractTriggered, bool InteractCanceled,
        bool RotateSnapTriggered, bool RotateSnapCanceled, Vector2 RotateAxisDelta, float Modifier);

    /// <summary>Turn one frame of input into rotation input, snap mode and wheel shift for the next physics steps.</summary>
    internal void ApplyFrameInput(in FrameInput input)
    {
        if (!_carry.IsHolding) return;
        var body = _carry.Body!;
        _userRotation = input.InteractPressed;
        if (input.InteractTriggered)
        {
            // The body trails its target while turning, so the user's turn starts from the pose it
            // has now, not from one it has yet to reach.
            _carry.DesiredRotation = body.Rotation;
            BeginRotateToolTip?.Hide();
            RotateToolTip?.Show();
            RotateSnappedToolTip?.Show();
        }
        if (input.InteractCanceled)
        {
            BeginRotateToolTip?.Show();
            RotateToolTip?.Hide();
            RotateSnappedToolTip?.Hide();
        }
        if (input.InteractPressed)
        {
            if (input.RotateSnapTriggered)
            {
                _carry.SnapRotation = true;
                // Squares the object up at once: with 45 degree steps, Euler angles 50, 10, 100
                // become 45, 0, 90. Body and target get the same value, so the next step does not
                // turn it back.
                var squared = GrabCarry.SnapToGrid(body.Rotation, _snapRotationDegrees);
                body.Rotation = squared;
                _carry.DesiredRotation = squared;
            }
            else if (input.RotateSnapCanceled) _carry.SnapRotation = false;

            var axis = input.RotateAxisDelta;
            // Movement within the tolerance is ignored. A delta of 12 at sensitivity 0.1 gives 1.2
            // degrees, assigned rather than added, so a later frame before the next step replaces
            // it. When snapping, Step sums these: 13 steps of 1.2 make 15.6, which passes the
            // threshold of 15 and triggers a snap.
            if (MathF.Abs(axis.X) > _rotationTollerance)
            {
                _carry.RotationInput.X = axis.X * _rotationSenstivity;
                _carry.RotationInput.Z = 0f;
            }
            if (MathF.Abs(axis.Y) > _rotationTollerance) _carry.RotationInput.Y = axis.Y * _rotationSenstivity;
        }
        else _carry.SnapRotation = false;

        float d = input.Modifier;
        // Zero, NaN or a blocked direction removes the shift, so the object stays at its current
        // hold distance.
        if (d == 0f || float.IsNaN(d) || !CheckObjectDistance(d)) _carry.ScrollWheelInput = Vector3.Zero;
        else
        {
            // Tells Step to store the shifted distance as the new hold distance, so the move
            // remains after the wheel stops.
            _carry.DistanceChanged = true;
            // Wheel steps grow with distance: with sensitivity 5 and maximum 50, an object held at
            // 10 moves 1 per unit of input, and one at 50 moves 5.
            float reach = Math.Clamp(_scrollWheelSensitivity * _carry.CurrentGrabDistance / _maxGrabDistance, 0f, _scrollWheelSensitivity);
            _carry.ScrollWheelInput = d * (_playerTransform ?? Transform).Forward * reach;
        }
    }

    /// <summary>May the wheel move the object further in this direction?</summary>
    internal bool CheckObjectDistance(float direction)
    {
        if (!_carry.IsHolding) return false;
        // Measures to the body itself, not the hold point. Beyond the maximum it can still be
        // pulled in, and below the minimum still pushed away.
        float r = Vector3.Distance((_playerTransform ?? Transform).Position, _carry.Body!.Position);
        if (direction > 0f) return r <= _maxGrabDistance;
        if (direction < 0f) return r >= _minObjectDistance;
        return false;
    }

    internal void UpdateRotationAxis()
    {
        if (_carry.IsHolding) _carry.UpdateRotationAxis(_carry.BodyTransform!, _playerTransform ?? Transform);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1, so 0.5, 0.5 is the centre of the view.
    /// </summary>
    internal ViewRay CenterRay() => _camera!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
}
