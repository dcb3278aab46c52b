using Emberlane.Engine;

/// <summary>
/// The fireworks registry: one object per scene under which every placed firework, prop and fuse
/// line is parented, so they can be found and lit together. Found in the scene or made on first
/// request; it does not outlive its scene.
/// </summary>
public class FireworksManager : Component
{
    public const string ObjectName = "_FireworksManager";

    // one per loop: kept by the loop running on this thread, so two loops never share it
    static FireworksManager? _instance
    {
        get => GameLoop.Current?.Instances.Get<FireworksManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }

    public static FireworksManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = null;
            var loop = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
            var found = loop.Scenes.FindFirst<FireworksManager>();
            if (found.IsAlive() && !found!.SceneObject.IsRemovalPending)
            {
                _instance = found;
                return found;
            }
            // made in the active scene: its creation hook stores it
            var made = new SceneObject(ObjectName).Add<FireworksManager>();
            _instance = made;
            return made;
        }
    }

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Parent <paramref name="child"/> to the registry, keeping where it stands in the world.</summary>
    public void AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Transform.SetParent(Transform, keepWorldPose: true);
    }
}
