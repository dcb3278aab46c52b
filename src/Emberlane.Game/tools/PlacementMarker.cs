using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Shows where a carried object would land: a thin line straight down from it and a small sphere
/// on the first surface below (within 10 m), or on the ground plane when there is none.
/// </summary>
public class PlacementMarker : Component
{
    internal const float RayLength = 10f;
    internal const float LineWidth = 0.01f;
    internal const float CursorScale = 0.08f;

    [Authored] internal Material? _lineMaterial;
    public Material? LineMaterial { get => _lineMaterial; set => _lineMaterial = value; }
    [Authored] internal LayerMask _collisionLayers = LayerMask.Everything.Without(Layers.ObjectSpawnCollisionIgnore);
    public LayerMask CollisionLayers { get => _collisionLayers; set => _collisionLayers = value; }

    internal LineVisual? _line;
    internal SceneObject? _cursor;
    Transform? _targetTransform;
    readonly RayHit[] _hits = new RayHit[16];

    // the marker's sphere is its own loop's (mesh data is writable, so no loop shares one)
    sealed class SphereMesh { public readonly MeshData Mesh = MeshShapes.Sphere(0.5f); }

    public bool HaveTarget => _targetTransform is not null;

    /// <summary>The carried object being marked, or null.</summary>
    public Transform? Target => _targetTransform;

    /// <summary>Where the sphere sits now.</summary>
    public Vector3 LandingPoint => _cursor is not null ? _cursor.Transform.Position : Vector3.Zero;

    protected override void OnCreate()
    {
        _line = Get<LineVisual>() ?? SceneObject.Add<LineVisual>();
        _line.PointCount = 2;
        _line.StartWidth = LineWidth;
        _line.EndWidth = LineWidth;
        _line.Material = _lineMaterial;
        _line.WorldSpace = true;
        _line.Enabled = false;

        // no collider on the sphere: the downward ray and the carried object must never meet it
        _cursor = new SceneObject("PlacementCursor", SceneObject.Scene);
        _cursor.Transform.SetParent(Transform, keepWorldPose: false);
        _cursor.Transform.LocalScale = new Vector3(CursorScale);
        var visual = _cursor.Add<MeshVisual>();
        visual.Mesh = GameLoop.Instances.GetOrAdd(static () => new SphereMesh()).Mesh;
        visual.Material = _lineMaterial;
        visual.CastsShadows = false;
    }

    public void ShowMarkerFor(Transform target)
    {
        _targetTransform = target;
        _cursor?.SetActive(true);
        if (_line is not null) _line.Enabled = true;
        UpdateMarker();
    }

    public void ResetMarker()
    {
        _targetTransform = null;
        _cursor?.SetActive(false);
        if (_line is not null) _line.Enabled = false;
    }

    protected override void OnUpdate() => UpdateMarker();

    void UpdateMarker()
    {
        var target = _targetTransform;
        if (target is null) return;
        if (!target.IsAlive()) { ResetMarker(); return; }
        var from = target.Position;
        var landing = new Vector3(from.X, 0f, from.Z);
        int n = PhysicsWorld.RayCastAll(from, -Vector3.UnitY, _hits, RayLength, _collisionLayers);
        for (int i = 0; i < n; i++)
        {
            if (_hits[i].Transform == target) continue;
            landing = _hits[i].Point;
            break;
        }
        if (_line is not null)
        {
            _line.SetPoint(0, from);
            _line.SetPoint(1, landing);
        }
        if (_cursor is not null) _cursor.Transform.Position = landing;
    }
}
