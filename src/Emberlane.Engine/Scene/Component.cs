namespace Emberlane.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object.
///
/// Lifecycle, in the order the hooks run:
/// <list type="number">
/// <item><c>OnCreate</c> — once, the first time the object is active in a live scene (also for a
///   component that starts disabled). For a clone it runs inside <c>Instantiate</c>; for a component
///   added to an active object, inside <c>Add</c>.</item>
/// <item><c>OnEnable</c> — right after <c>OnCreate</c>, and every time the component becomes enabled
///   on an active object again.</item>
/// <item><c>OnStart</c> — once, before the component's first physics step or frame update: at the
///   start of the next physics phase or start phase, whichever comes first. A component created during
///   a frame starts in the next frame. No other per-frame hook runs before it.</item>
/// <item>Each frame: <c>OnPhysicsStep</c> (zero or more times, per fixed step of <see cref="Engine.Clock.StepTime"/>),
///   then trigger and contact hooks for that step, <c>OnUpdate</c>, timed routines, tweens, <c>OnLateUpdate</c>.</item>
/// <item><c>OnDisable</c> — when the component is disabled or its object becomes inactive, and before
///   <c>OnDestroy</c> if it was enabled.</item>
/// <item><c>OnDestroy</c> — once, when the object or component is removed (at the end of the frame in
///   which removal was asked for), only if <c>OnCreate</c> ran.</item>
/// </list>
/// Within a phase components run in hierarchy order: scenes in load order, roots in order, each object
/// before its children, components in the order they were added. Deactivating an object stops the
/// timed routines of all its components. A hook that throws is logged with the component as context
/// and the frame goes on.
/// </summary>
public abstract class Component
{
    internal SceneObject? _object;
    internal bool _enabled = true;
    internal bool _created;
    internal bool _enabledCalled;   // OnEnable ran and OnDisable has not yet
    internal bool _started;
    internal bool _destroyed;
    internal bool _destroyQueued;
    internal HookMask _hooks;
    internal List<Routine>? _routines;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    /// <summary>False once the component or its object has been removed.</summary>
    public bool IsAlive => !_destroyed && _object is { IsAlive: true };

    /// <summary>Whether the component wants to run; it runs when this is true and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive, and on an object that is active in a live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _object is { } o && o.IsLiveAndActive;

    public string Name => _object?.Name ?? GetType().Name;

    // --- the loop and its facilities ---------------------------------------------------------
    // A component reaches everything of its run through its own loop: the loop of the scene its
    // object is in, or, for an object outside every scene (a template), the loop running on this
    // thread. The members carry the facilities' type names, so `Clock.FrameTime` or
    // `Rand.Value` inside a component read its own loop's clock and random source.

    /// <summary>
    /// The loop this component runs in. Named for its type, so <c>GameLoop.Current</c> inside a
    /// component still means the loop running on this thread.
    /// </summary>
    public GameLoop GameLoop => _object?._scene?.Loop ?? GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");

    /// <summary>The loop this component runs in, or null when there is none at all.</summary>
    public GameLoop? GameLoopOrNull => _object?._scene?.Loop ?? GameLoop.Current;

    // the loop's worlds under their type names, like the facilities below: inside a component
    // `RenderWorld.Current` and the static `Physics` still mean the running loop's, these the
    // component's own (which differ when another loop's frame or test code runs on this thread)
    /// <summary>The physics world of this component's loop (made on first use).</summary>
    protected PhysicsWorld PhysicsWorld => GameLoop.Service<PhysicsWorld>();
    /// <summary>The render world of this component's loop (made on first use); null outside every loop.</summary>
    protected RenderWorld? RenderWorld => GameLoopOrNull?.Service<RenderWorld>();
    /// <summary>The object pool of this component's loop (made on first use).</summary>
    protected SharedPool SharedPool => GameLoop.Service<SharedPool>();

    protected Clock Clock => GameLoop.Clock;
    protected Rand Rand => GameLoop.Rand;
    protected Layers Layers => GameLoop.Layers;
    protected Display Display => GameLoop.Display;
    protected GraphicsQuality GraphicsQuality => GameLoop.GraphicsQuality;
    protected Broadcaster Broadcaster => GameLoop.Broadcaster;
    protected Logger Log => GameLoopOrNull?.Log ?? Engine.Log.For(null);
    protected Assets Assets => GameLoop.Assets;
    protected TextureLibrary TextureLibrary => GameLoop.Textures;
    protected Analytics Analytics => GameLoop.Analytics;
    protected AppInfo AppInfo => GameLoop.AppInfo;
    protected WebBrowser WebBrowser => GameLoop.WebBrowser;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnContact(Contact contact) { }

    // --- conveniences over the object -------------------------------------------------------

    public T? Get<T>() where T : class => _object?.Get<T>();
    public bool TryGet<T>(out T result) where T : class => SceneObject.TryGet(out result);
    public T? FindInChildren<T>(bool includeInactive = false) where T : class => _object?.FindInChildren<T>(includeInactive);
    public T? FindInParents<T>(bool includeInactive = false) where T : class => _object?.FindInParents<T>(includeInactive);

    // --- timed routines ---------------------------------------------------------------------

    /// <summary>
    /// Start a timed routine owned by this component. Its first step runs now, inside this call, up
    /// to its first wait. It is stopped when the object is deactivated or removed.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        var loop = GameLoop;
        if (_object is null || !_object.IsLiveAndActive || _destroyed)
        {
            Log.Error($"Routine cannot start: \"{Name}\" is not active", this);
            var dead = new Routine(this, steps);
            dead.Finish();
            return dead;
        }
        return loop.Routines.Start(this, steps);
    }

    /// <summary>Stop a routine; stopping a finished or foreign-stopped routine does nothing.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        GameLoopOrNull?.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        var loop = GameLoopOrNull;
        // a routine's clean-up may stop others of this component: the list then shrinks from its
        // end, and the routine moved into a freed slot lies below and is still to come
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i >= _routines.Count) continue;
            loop?.Routines.Stop(_routines[i]);
        }
    }

    public override string ToString() => $"{GetType().Name} ({Name})";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    /// <summary>Overrides OnContact: the physics layer skips touches that no component listens to.</summary>
    Contact = 8,
}

public static class LivenessExtensions
{
    /// <summary>True for a component that exists and has not been removed; false for null.</summary>
    public static bool IsAlive(this Component? c) => c is not null && c.IsAlive;

    /// <summary>True for an object that exists and has not been removed; false for null.</summary>
    public static bool IsAlive(this SceneObject? o) => o is not null && o.IsAlive;

    /// <summary>True for a transform whose object exists and has not been removed.</summary>
    public static bool IsAlive(this Transform? t) => t is not null && t.SceneObject.IsAlive;

    /// <summary>For contract references (interfaces implemented by components): alive or not a component at all.</summary>
    public static bool IsAliveRef(this object? o) => o switch
    {
        null => false,
        Component c => c.IsAlive,
        SceneObject so => so.IsAlive,
        Transform t => t.SceneObject.IsAlive,
        _ => true,
    };
}
