/*
 * Draws a bent line from a start point given by the caller to an effect object parented to the
 * caught target. StartBeam places the effect and starts DelayFrame, which shows the line a frame
 * later. UpdateBeam only stores the start and bend points; OnLateUpdate rebuilds the curve from
 * them while the beam is shown. StopBeam hides the line and takes the effect back. SetUp runs
 * once, from OnStart or the first StartBeam, and makes the point array that all the drawing
 * shares.
 */
using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// The physics tool's visible beam: a curve from the tool, bent towards the hold point, ending at
/// the point where the object was caught, with an effect stuck on that point and a texture that
/// scrolls along the line.
/// </summary>
public class Laserbeam : Component
{
    internal const string NoLineError = "Laserbeam is missing a LineRenderer components!";
    internal const float ControlPointShare = 0.6f;

    public int MainTex = Material.MainTexId;

    [Authored] internal Vector2 _uvAnimationRate = new(1f, 0f);
    public Vector2 UvAnimationRate { get => _uvAnimationRate; set => _uvAnimationRate = value; }
    [Authored] internal int _arcResolution = 12;
    public int ArcResolution { get => _arcResolution; set => _arcResolution = value; }
    [Authored] internal SceneObject? _attachEffectPrefab;
    public SceneObject? AttachEffectPrefab { get => _attachEffectPrefab; set => _attachEffectPrefab = value; }

    internal Vector2 _uvOffset;
    internal Vector3[] _inputPoints = [];
    internal LineVisual? _lineRenderer;
    internal Transform? _attachEffect;
    internal Transform? _attachEffectOriginalParent;
    internal Vector3 _startPoint, _midPoint;
    bool _shown;
    Routine? _delay;

    /// <summary>The effect on the caught point; the physics tool's placement marker follows it.</summary>
    public Transform? AttachedEffectTransform => _attachEffect;

    /// <summary>The line is drawn (a started beam shows one frame after the start).</summary>
    public bool IsShown => _shown;

    bool _setUp;

    protected override void OnStart() => SetUp();

    // also run by a start that comes before the beam's first frame (a grab in the tool's first frame)
    void SetUp()
    {
        if (_setUp) return;
        // Set before the renderer is looked up, so a missing LineVisual is logged once.
        // _lineRenderer then stays null, and StartBeam and StopLineRenderer return early.
        _setUp = true;
        _lineRenderer = Get<LineVisual>();
        if (_lineRenderer is null)
        {
            Log.Error(NoLineError, this);
            return;
        }
        // At least two points, a start and an end, even for a resolution of 0 or 1. The class
        // sizes the array only here, so changing ArcResolution later does not change the line.
        _inputPoints = new Vector3[Math.Max(2, _arcResolution)];
        _lineRenderer.WorldSpace = true;
        _lineRenderer.Enabled = false;
        EnsureAttachEffectExists();
        _attachEffect?.SceneObject.SetActive(false);
        _startPoint = Transform.Position;
    }

    internal void EnsureAttachEffectExists()
    {
        // A living effect is reused. It sits under the caught object while the beam is up, so it
        // can be gone by the next grab, and a new one is then made.
        if (_attachEffect.IsAlive()) return;
        // without an authored effect an empty marker still gives the beam its end point
        var effect = _attachEffectPrefab is not null
            ? SceneObject.Instantiate(_attachEffectPrefab, Vector3.Zero, Quaternion.Identity, Transform)
            : MakeEmptyEffect();
        _attachEffect = effect.Transform;
        _attachEffectOriginalParent = effect.Transform.Parent;
    }

    SceneObject MakeEmptyEffect()
    {
        var o = new SceneObject("BeamAttachPoint", SceneObject.Scene);
        o.Transform.SetParent(Transform, keepWorldPose: false);
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        return o;
    }

    public void StartBeam(SceneObject? targetGameObject, RayHit hitInfo)
    {
        if (targetGameObject is null) return;
        SetUp();
        if (_lineRenderer is null) return;
        EnsureAttachEffectExists();
        StartLineRenderer(targetGameObject, hitInfo);
    }

    internal void StartLineRenderer(SceneObject target, RayHit hit)
    {
        _lineRenderer!.PointCount = _inputPoints.Length;
        var effect = _attachEffect!;
        // As a child of the target, the effect carries the beam's end along when the body moves or
        // turns.
        effect.SetParent(target.Transform, keepWorldPose: true);
        effect.Position = hit.Point;
        effect.Rotation = FromUpTo(hit.Normal);
        effect.SceneObject.SetActive(true);
        // A second start before the first has shown replaces the waiting routine, so two never run
        // side by side.
        if (_delay is not null) StopRoutine(_delay);
        _delay = StartRoutine(DelayFrame());
    }

    internal IEnumerator<Wait> DelayFrame()
    {
        // The wait leaves time for UpdateBeam to store the points of this grab before the line is
        // drawn. The effect may die meanwhile, so it is checked again afterwards.
        yield return Wait.NextFrame;
        _delay = null;
        if (!_attachEffect.IsAlive()) yield break;
        UpdateArcPoints(_startPoint, _midPoint, _attachEffect!.Position);
        PushPoints();
        _lineRenderer!.Enabled = true;
        _shown = true;
    }

    public void UpdateBeam(Vector3 startPosition, Vector3 midPostition)
    {
        _startPoint = startPosition;
        _midPoint = midPostition;
    }

    public void StopBeam() => StopLineRenderer();

    public void StopLineRenderer()
    {
        // Without this, a stop in the same frame as the start would be undone when DelayFrame
        // wakes and enables the line.
        if (_delay is not null) { StopRoutine(_delay); _delay = null; }
        _shown = false;
        if (_lineRenderer is null) return;
        _lineRenderer.Enabled = false;
        UpdateArcPoints(Vector3.Zero, Vector3.Zero, Vector3.Zero);
        PushPoints();
        if (_attachEffect.IsAlive() && _attachEffectOriginalParent.IsAlive())
        {
            _attachEffect!.SetParent(_attachEffectOriginalParent, keepWorldPose: false);
            _attachEffect.LocalPosition = Vector3.Zero;
            _attachEffect.SceneObject.SetActive(false);
        }
        // Must follow PushPoints, which puts the count back to the array length.
        _lineRenderer.PointCount = 0;
    }

    protected override void OnLateUpdate()
    {
        if (!_shown || _lineRenderer is null) return;
        // A target that is switched off takes its child effect with it, so the beam ends here even
        // if nobody calls StopBeam.
        if (!_attachEffect.IsAlive() || !_attachEffect!.SceneObject.ActiveInHierarchy)
        {
            StopBeam();
            return;
        }
        UpdateArcPoints(_startPoint, _midPoint, _attachEffect.Position);
        // Scrolls against the rate: with (1, 0), half a second moves the offset by -0.5 in X. The
        // offset is kept between beams.
        _uvOffset -= _uvAnimationRate * Clock.FrameTime;
        _lineRenderer.Material?.SetTextureOffset(MainTex, _uvOffset);
        PushPoints();
    }

    void PushPoints()
    {
        if (_lineRenderer!.PointCount != _inputPoints.Length) _lineRenderer.PointCount = _inputPoints.Length;
        _lineRenderer.SetPoints(_inputPoints);
    }

    /// <summary>A quadratic curve from a to c pulled towards b; the last point is exactly c.</summary>
    internal void UpdateArcPoints(Vector3 a, Vector3 b, Vector3 c)
    {
        // The bend point lies 60% of the way from a to b. With a at 0, b at (0, 0, 10) and c at
        // (10, 0, 10), p is (0, 0, 6) and the curve at t = 0.5 passes (2.5, 0, 5.5).
        var p = a + (b - a) * ControlPointShare;
        int n = _inputPoints.Length;
        for (int i = 0; i < n - 1; i++)
        {
            // Dividing by n keeps t below 1: with 12 points the loop ends at t = 10/12, and the
            // last slot is filled with c itself.
            float t = (float)i / n;
            var ap = Vector3.Lerp(a, p, t);
            var pc = Vector3.Lerp(p, c, t);
            _inputPoints[i] = Vector3.Lerp(ap, pc, t);
        }
        if (n > 0) _inputPoints[n - 1] = c;
    }

    static Quaternion FromUpTo(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        // Parallel vectors have a zero cross product, which cannot be normalised, so both ends are
        // handled apart: no turn for straight up, half a turn about X for straight down. A normal
        // of (1, 0, 0) goes on to give 90 degrees about -Z.
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
