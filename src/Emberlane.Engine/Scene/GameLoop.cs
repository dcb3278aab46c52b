using System.Diagnostics;

namespace Emberlane.Engine;

/// <summary>
/// The engine's frame loop and the one root of run state: scenes, routines, services, and the
/// facilities every component reaches through it (clock, random source, layer names, display,
/// graphics quality, named events, settings, log, assets, app info). Nothing of a run lives in a
/// static, so several loops can live in one process (a headless host beside a window, two test
/// worlds) and step in any order without seeing each other's state. A component reaches its own
/// loop through its scene (<see cref="Component.Loop"/>); code with no object at hand uses
/// <see cref="Current"/>, the loop that runs on this thread. A frame runs:
/// 1 input; 2 physics steps (start pending components, physics-step hooks, routines waiting for a
/// step, the world step and its callbacks); 3 starts; 4 updates; 5 routines; 6 tweens; 7 late updates;
/// 8 particles; 9 deferred removals; then end-of-frame services. Rendering is the caller's.
/// </summary>
public sealed class GameLoop : IDisposable
{
    // per thread, so loops on different threads (tests running side by side) never meet
    [ThreadStatic] static GameLoop? _current;

    /// <summary>
    /// The loop running on this thread: the one whose frame is running, else the one made or
    /// entered last. New objects made without a scene go into its active scene.
    /// </summary>
    public static GameLoop? Current => _current;

    /// <summary>
    /// <see cref="Current"/> for code that cannot go on without a loop (builders, loaders): throws
    /// when no loop runs on this thread.
    /// </summary>
    public static GameLoop Running => _current ?? throw new InvalidOperationException("no game loop is running on this thread");

    /// <summary>Make this the loop of this thread (between frames, before building into it).</summary>
    public GameLoop MakeCurrent()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameLoop));
        _current = this;
        return this;
    }

    /// <summary>This loop's game time.</summary>
    public Clock Clock { get; } = new();

    /// <summary>This loop's random source; seed or script it for repeatable runs.</summary>
    public Rand Rand { get; } = new();

    /// <summary>This loop's layer names.</summary>
    public Layers Layers { get; } = new();

    /// <summary>The window as this loop's game sees it.</summary>
    public Display Display { get; } = new();

    /// <summary>The graphics quality level this loop renders at.</summary>
    public GraphicsQuality GraphicsQuality { get; } = new();

    /// <summary>This loop's named events.</summary>
    public Broadcaster Broadcaster { get; } = new();

    /// <summary>This loop's log; attach sinks to it.</summary>
    public Logger Log { get; } = new();

    /// <summary>This loop's resources by path.</summary>
    public Assets Assets { get; } = new();

    /// <summary>The single instances this loop keeps by type (managers the game reaches by a static name).</summary>
    public LoopInstances Instances { get; } = new();

    /// <summary>This loop's pictures by name.</summary>
    public TextureLibrary Textures { get; }

    /// <summary>Opens web addresses for this loop's game.</summary>
    public WebBrowser WebBrowser { get; }

    /// <summary>This loop's usage events.</summary>
    public Analytics Analytics { get; }

    /// <summary>The program's version and this loop's request to end.</summary>
    public AppInfo AppInfo { get; }

    SettingsStore? _settings;

    /// <summary>
    /// The player's preferences this loop reads and writes. Made on first use in the player's
    /// configuration folder unless a store was handed in first (tests hand in one in memory).
    /// </summary>
    public SettingsStore Settings
    {
        get => _settings ??= new SettingsStore(SettingsStore.DefaultFolder(), Log);
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    readonly List<EngineService> _services = new();
    readonly Dictionary<Type, EngineService> _serviceByType = new();
    readonly List<EngineService>[] _byPhase = new List<EngineService>[5];
    readonly List<Component> _startQueue = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<Component> _updaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _stepper = new();
    bool _listsStale = true;
    // how often a removed component was met and skipped in the lists above since they were last
    // rebuilt or swept: past a few hundred, the next phase sweeps the removed ones out
    int _deadInLists;
    double _stepAccumulator;
    bool _disposed;

    public Scenes Scenes { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Most physics steps run in one frame; a slower frame lets game time fall behind instead of spiralling.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame time accepted, in seconds; longer frames are clamped.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>Live timed routines.</summary>
    public int RoutineCount => Routines.Count;

    public GameLoop()
    {
        for (int i = 0; i < _byPhase.Length; i++) _byPhase[i] = new List<EngineService>();
        Analytics = new Analytics(Clock);
        Textures = new TextureLibrary(Assets, Log);
        WebBrowser = new WebBrowser(Log);
        AppInfo = new AppInfo(Log);
        Routines = new RoutineRunner(Clock);
        _current = this;
        Scenes = new Scenes(this);
    }

    // --- services -------------------------------------------------------------------------------

    /// <summary>The loop's instance of a service, made on first request.</summary>
    public T Service<T>() where T : EngineService, new()
    {
        if (_serviceByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        AddService(made);
        return made;
    }

    /// <summary>The service if it has been made, else null.</summary>
    public T? ServiceIfPresent<T>() where T : EngineService =>
        _serviceByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Install a particular instance (a backend chosen by the executable, a test double).</summary>
    public void AddService(EngineService service)
    {
        var type = service.GetType();
        if (_serviceByType.ContainsKey(type)) throw new InvalidOperationException($"{type.Name} is already installed");
        service.Loop = this;
        _services.Add(service);
        _serviceByType[type] = service;
        // let a backend stand in for its abstract base: Service<AudioDevice>() finds RaylibAudioDevice
        for (var b = type.BaseType; b is not null && b != typeof(EngineService); b = b.BaseType)
            _serviceByType.TryAdd(b, service);
        for (int i = 0; i < _byPhase.Length; i++)
        {
            if ((service.Phases & (FramePhase)(1 << i)) == 0) continue;
            var list = _byPhase[i];
            list.Add(service);
            list.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
        service.OnAttach();
    }

    void RunServices(FramePhase phase, float dt)
    {
        var list = _byPhase[System.Numerics.BitOperations.Log2((uint)phase)];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(phase, dt); }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} failed in {phase}: {e}"); }
        }
    }

    // --- the frame ------------------------------------------------------------------------------

    /// <summary>Run one frame covering <paramref name="frameTime"/> real seconds.</summary>
    public void Frame(float frameTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameLoop));
        _current = this;
        if (!(frameTime >= 0)) frameTime = 0;
        frameTime = MathF.Min(frameTime, MaxFrameTime);
        float scaled = frameTime * Clock.Scale;
        Clock.FrameCount++;
        Clock.UnscaledFrameTime = frameTime;
        Clock.UnscaledTime += frameTime;
        Clock.SetFrameTime(scaled);
        Clock.GameTime += scaled;

        Scenes.StepLoads();

        // 1 input
        RunServices(FramePhase.Input, scaled);

        // 2 physics
        _stepAccumulator += scaled;
        int steps = 0;
        while (_stepAccumulator >= Clock.StepTime - 1e-6f && steps < MaxStepsPerFrame)
        {
            _stepAccumulator -= Clock.StepTime;
            steps++;
            PhysicsStep();
        }
        if (steps == MaxStepsPerFrame && _stepAccumulator > Clock.StepTime) _stepAccumulator = 0;
        if (_stepAccumulator < 0) _stepAccumulator = 0;
        Clock.StepBlend = (float)Math.Clamp(_stepAccumulator / Clock.StepTime, 0.0, 1.0);

        // 3 starts, 4 updates
        RunStarts();
        RebuildListsIfStale();
        RunHook(_updaters, HookMask.Update);

        // 5 routines
        Routines.RunFrame();

        // 6 tweens
        RunServices(FramePhase.Tweens, scaled);

        // 7 late updates
        RebuildListsIfStale();
        RunHook(_lateUpdaters, HookMask.LateUpdate);

        // 8 particles
        RunServices(FramePhase.Particles, scaled);

        // 9 removals
        FlushDestroys();

        RunServices(FramePhase.EndOfFrame, scaled);
    }

    /// <summary>Run frames until <paramref name="seconds"/> have passed, at a fixed frame time.</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < n; i++) Frame(frameTime);
    }

    void PhysicsStep()
    {
        Clock.SetInPhysicsStep(true);
        try
        {
            RunStarts();
            RebuildListsIfStale();
            RunHook(_stepper, HookMask.PhysicsStep);
            Routines.RunPhysicsStep();
            RunServices(FramePhase.PhysicsStep, Clock.StepTime);
            Clock.StepCount++;
        }
        finally { Clock.SetInPhysicsStep(false); }
    }

    void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                if (c._started || !c.IsActiveAndEnabled) continue;
                c._started = true;
                // a big show starts hundreds of components a frame: walking the whole tree again for
                // each batch was a sixth of its frame time, so a started component joins the lists
                // directly (a rebuild that is due anyway collects it in its place)
                if (!_listsStale) AddToLists(c);
                Lifecycle.Call(c, static x => x.OnStart(), "OnStart");
            }
            _startBatch.Clear();
        }
    }

    void RunHook(List<Component> list, HookMask hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled)
            {
                if (c._destroyed) _deadInLists++;
                continue;
            }
            try
            {
                switch (hook)
                {
                    case HookMask.Update: c.OnUpdate(); break;
                    case HookMask.LateUpdate: c.OnLateUpdate(); break;
                    case HookMask.PhysicsStep: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e) { Log.Error($"{hook} of {c.GetType().Name} failed: {e}", c); }
        }
    }

    /// <summary>
    /// Something may have put a started component where the lists do not have it (an object
    /// activated, a component enabled, a subtree moved or reordered, a scene loaded). Removals need no
    /// rebuild: the lists skip what is no longer active and enabled.
    /// </summary>
    internal void MarkHierarchyChanged() => _listsStale = true;

    void AddToLists(Component c)
    {
        if (c._hooks == HookMask.None || !c.IsActiveAndEnabled) return;
        if ((c._hooks & HookMask.Update) != 0) _updaters.Add(c);
        if ((c._hooks & HookMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((c._hooks & HookMask.PhysicsStep) != 0) _stepper.Add(c);
    }

    void RebuildListsIfStale()
    {
        if (!_listsStale)
        {
            if (_deadInLists > 256) SweepLists();
            return;
        }
        _deadInLists = 0;
        _listsStale = false;
        _updaters.Clear(); _lateUpdaters.Clear(); _stepper.Clear();
        // indexed, not foreach: an interface enumerator would be a small allocation on every rebuild
        var loaded = Scenes._loaded;
        for (int i = 0; i < loaded.Count; i++) Collect(loaded[i]);
        Collect(Scenes.PersistentScene);
    }

    void SweepLists()
    {
        _deadInLists = 0;
        _updaters.RemoveAll(static c => c._destroyed);
        _lateUpdaters.RemoveAll(static c => c._destroyed);
        _stepper.RemoveAll(static c => c._destroyed);
    }

    void Collect(Scene s)
    {
        if (!s.IsLive) return;
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    void Collect(SceneObject o)
    {
        if (!o._activeSelf || o._destroyed) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._started || !c._enabled || c._destroyed || c._hooks == HookMask.None) continue;
            if ((c._hooks & HookMask.Update) != 0) _updaters.Add(c);
            if ((c._hooks & HookMask.LateUpdate) != 0) _lateUpdaters.Add(c);
            if ((c._hooks & HookMask.PhysicsStep) != 0) _stepper.Add(c);
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);
    internal void QueueDestroy(SceneObject o) => _destroyObjects.Add(o);
    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    /// <summary>Run the removals asked for so far (the loop does this at the end of each frame).</summary>
    public void FlushDestroys()
    {
        // removals asked for by OnDestroy hooks run in the same flush
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++)
                if (_destroyComponents[i]._destroyQueued) Lifecycle.DestroyComponentNow(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++)
            {
                var o = _destroyObjects[i];
                // an object under a parent that is also going is removed with it, after the parent's
                // own components, whichever was asked for first
                if (o._destroyQueued && !HasParentQueuedForRemoval(o)) Lifecycle.DestroyNow(o);
            }
            // one taken out from under its parent by the parent's destroy hooks still goes
            for (int i = 0; i < _destroyObjects.Count; i++)
                if (_destroyObjects[i]._destroyQueued) Lifecycle.DestroyNow(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
    }

    static bool HasParentQueuedForRemoval(SceneObject o)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject._destroyQueued) return true;
        return false;
    }

    /// <summary>Counts for statistics lines and benchmarks.</summary>
    public (int updaters, int lateUpdaters, int steppers) HookCounts
    {
        get { _listsStale = true; RebuildListsIfStale(); return (_updaters.Count, _lateUpdaters.Count, _stepper.Count); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Scenes.DestroyAll(); } catch (Exception e) { Log.Error($"Shutting down scenes failed: {e.Message}"); }
        Routines.StopAll();
        for (int i = _services.Count - 1; i >= 0; i--)
        {
            try { _services[i].Dispose(); } catch (Exception e) { Log.Error($"{_services[i].GetType().Name} failed to close: {e.Message}"); }
        }
        if (_current == this) _current = null;
    }
}
