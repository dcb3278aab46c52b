using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Casts one ray a frame from the centre of the view and announces what it hits. Listeners always
/// hear "nothing" before a new object, and hear "nothing" again on every frame that hits nothing,
/// so a listener that only reacts to changes must compare for itself.
/// </summary>
public class LookingAtGameObject : Component
{
    internal const string NoCameraError = "LookingAtInteractable: No camera referenced!";

    [Authored] internal ViewCamera? _camera;
    public ViewCamera? Camera { get => _camera; set => _camera = value; }
    [Authored] internal float _interactDistance = 10f;
    public float InteractDistance { get => _interactDistance; set => _interactDistance = value; }
    [Authored] internal LayerMask _mask = LayerMask.Nothing;
    public LayerMask Mask { get => _mask; set => _mask = value; }

    SceneObject? _currentLookingAtGameObject;

    public readonly LookAtGameObjectEvent OnLookingAtGameObjectChanged = new();

    /// <summary>The object under the crosshair as of this frame's ray, or null.</summary>
    public SceneObject? CurrentLookingAtGameObject => _currentLookingAtGameObject;

    protected override void OnStart()
    {
        if (_camera is null)
        {
            Log.Error(NoCameraError, this);
            Enabled = false;
        }
    }

    protected override void OnUpdate() => LookForGameObject();

    public void LookForGameObject()
    {
        if (!_camera.IsAlive()) { ResetCurrentLookingAt(); return; }
        var ray = CenterRay();
        if (!PhysicsWorld.RayCast(ray.Origin, ray.Direction, out var hit, _interactDistance, _mask))
        {
            ResetCurrentLookingAt();
            return;
        }
        var hitObject = hit.SceneObject;
        if (_currentLookingAtGameObject is not null && _currentLookingAtGameObject == hitObject) return;
        ResetCurrentLookingAt();
        _currentLookingAtGameObject = hitObject;
        OnLookingAtGameObjectChanged.Invoke(hitObject);
    }

    public void ResetCurrentLookingAt()
    {
        _currentLookingAtGameObject = null;
        OnLookingAtGameObjectChanged.Invoke(null);
    }

    public ViewRay CenterRay() => _camera!.ViewportPointToRay(new Vector2(0.5f, 0.5f));
}
