using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created with <c>new SceneObject(name)</c> it joins the loop's active scene at once (as a root).
/// <see cref="CreateTemplate"/> makes an object outside every scene: its components are configured
/// but never run until a clone of it is made with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    internal bool _activeSelf = true;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal bool _keepAcrossLoads;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    int _layer;

    /// <summary>The object's layer, 0 to 31 (see <see cref="Layers"/>); colliders on it pick a change up at once.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Collider c) c.LayerChanged();
        }
    }
    public Transform Transform { get; }

    /// <summary>The scene holding this object; null for templates and removed objects.</summary>
    public Scene? Scene => _scene;

    public bool IsTemplate => _scene is null && !_destroyed;
    public bool IsAlive => !_destroyed;

    /// <summary>Marked for removal at the end of this frame.</summary>
    public bool IsRemovalPending => _destroyQueued;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !_destroyed;
        }
    }

    /// <summary>Whether this object or one under it has a started component the loop calls each frame.</summary>
    internal bool HasHookedStarted()
    {
        foreach (var c in _components)
            if (c._started && c._hooks != HookMask.None && !c._destroyed) return true;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.HasHookedStarted()) return true;
        return false;
    }

    internal bool IsLiveAndActive => _scene is { IsLive: true } && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Create an object in the current loop's active scene (or as a template when none runs).</summary>
    public SceneObject(string name = "SceneObject") : this(name, GameLoop.Current?.Scenes.ActiveScene) { }

    /// <summary>Create an object directly in a scene; null makes a template.</summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null) scene.AddRoot(this);
    }

    /// <summary>An object outside every scene, for cloning.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public override string ToString() => Name;

    // --- activation -------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        bool wasActive = IsLiveAndActive;
        _activeSelf = active;
        bool isActive = IsLiveAndActive;
        if (wasActive == isActive) return;
        // a pooled sound or a spark's object switched back on has nothing the loop calls each frame
        if (isActive && HasHookedStarted()) _scene?.Loop.MarkHierarchyChanged();
        if (isActive) Lifecycle.Awaken(this);
        else Lifecycle.Sleep(this);
    }

    // --- components -------------------------------------------------------------------------

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        return Add((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attach a component; on an active object in a live scene its OnCreate and OnEnable run now.</summary>
    public Component Add(Component component)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add to removed object \"{Name}\"");
        if (component._object is not null) throw new InvalidOperationException("component is already attached");
        component._object = this;
        component._hooks = HookCache.For(component.GetType());
        _components.Add(component);
        if (IsLiveAndActive) Lifecycle.AwakenComponent(component);
        return component;
    }

    /// <summary>First component that is a T (class or interface), or null.</summary>
    public T? Get<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T result) where T : class
    {
        result = Get<T>()!;
        return result is not null;
    }

    /// <summary>Every component that is a T, appended to <paramref name="into"/>.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
    }

    public List<T> GetAll<T>() where T : class { var l = new List<T>(); GetAll(l); return l; }

    /// <summary>This object first, then its children depth-first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        // an object under an inactive parent is inactive too, whatever its own flag says
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInSubtree<T>(includeInactive);
    }

    T? FindInSubtree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = Get<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.FindInSubtree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetAll(into);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.FindAllInChildren(into, includeInactive);
    }

    /// <summary>This object first, then each parent up to the root.</summary>
    public T? FindInParents<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject._activeSelf) continue;
            var c = t.SceneObject.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // one that has not started joins the loop's lists when it does
        if (c._enabled && c._started && c._hooks != HookMask.None) _scene?.Loop.MarkHierarchyChanged();
        if (!IsLiveAndActive || c._destroyed) return;
        if (c._enabled) Lifecycle.EnableComponent(c);
        else Lifecycle.DisableComponent(c);
    }

    // --- removal and cloning ----------------------------------------------------------------

    /// <summary>Ask for the object (with its children) to be removed at the end of this frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj._destroyQueued) return;
        if (obj._scene is null) { Lifecycle.DestroyNow(obj); return; }
        obj._destroyQueued = true;
        obj._scene.Loop.QueueDestroy(obj);
    }

    /// <summary>Ask for one component to be removed at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component._destroyed || component._destroyQueued) return;
        if (component._object?._scene is not { } scene) { Lifecycle.DestroyComponentNow(component); return; }
        component._destroyQueued = true;
        scene.Loop.QueueDestroy(component);
    }

    /// <summary>Remove at once: OnDisable and OnDestroy run inside this call.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keep this root object (and its children) when another scene is loaded.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        root._keepAcrossLoads = true;
        var loop = root._scene?.Loop ?? GameLoop.Current;
        if (loop is not null && root._scene is not null && root._scene != loop.Scenes.PersistentScene)
        {
            bool wasActive = root.IsLiveAndActive;
            root._scene.MoveRootTo(root, loop.Scenes.PersistentScene);
            // out of a scene still being built and into the running one: it wakes now
            if (!wasActive && root.IsLiveAndActive) Lifecycle.Awaken(root);
        }
    }

    /// <summary>
    /// Clone a template or a live object. Authored fields are copied; references inside the cloned
    /// tree point to the clones; references outside stay. The clone joins <paramref name="parent"/>'s
    /// scene, or the active scene, and its OnCreate/OnEnable run inside this call.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = Cloner.CloneTree(original);
        return Cloner.Place(clone, parent, worldPose: true, position, rotation);
    }

    /// <summary>Clone keeping the original's local pose, under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var clone = Cloner.CloneTree(original);
        var p = original.Transform.LocalPosition;
        var r = original.Transform.LocalRotation;
        return Cloner.Place(clone, parent, worldPose: false, p, r);
    }

    /// <summary>Clone and return the component of the clone matching <paramref name="component"/>.</summary>
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        int index = component.SceneObject._components.IndexOf(component);
        var clone = Instantiate(component.SceneObject, position, rotation, parent);
        return (T)clone._components[index];
    }

    internal void MarkDestroyedFlags()
    {
        _destroyed = true;
        _destroyQueued = false;
    }
}
