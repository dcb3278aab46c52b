namespace Emberlane.Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>A scene being loaded over several frames. <see cref="Progress"/> runs from 0 to 1.</summary>
public sealed class SceneLoad : IAwaitable
{
    internal IEnumerator<float>? Steps;
    internal Scene? Target;
    internal SceneLoadMode Mode;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsFinished { get; internal set; }

    /// <summary>While false, a load whose building is done waits at 0.9 progress before it takes over.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised once the new scene is live.</summary>
    public event Action<SceneLoad>? Completed;

    internal SceneLoad(string name) { SceneName = name; }
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes registered by name with a build function. Loading replaces the loaded scenes (or adds
/// one); objects kept across loads live in the persistent scene. Every load ends with
/// <see cref="SceneLoaded"/>.
/// </summary>
public sealed class Scenes
{
    readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new();
    internal readonly List<Scene> _loaded = new();
    readonly List<SceneLoad> _pending = new();
    int _loadCounter;

    // destroy hooks that keep making objects while their scene unloads cannot hold a load up forever
    const int MaxUnloadPasses = 16;

    internal Scenes(GameLoop loop)
    {
        Loop = loop;
        PersistentScene = new Scene("KeptAcrossLoads", live: true, loop) { LoadIndex = int.MaxValue };
        ActiveScene = new Scene("Untitled", live: true, loop);
        _loaded.Add(ActiveScene);
    }

    public GameLoop Loop { get; }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes in load order (the persistent scene is not among them).</summary>
    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>
    /// Raised after any scene has finished loading, in either mode: the old scenes are gone and the
    /// new one is live and searchable, but its objects have not run their creation hooks yet.
    /// </summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been removed by a load.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> build) => _builders[name] = s => Once(build, s);

    /// <summary>Register a scene built over several frames: each yielded value is the progress so far (0 to 1).</summary>
    public void RegisterStepped(string name, Func<Scene, IEnumerable<float>> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    static IEnumerable<float> Once(Action<Scene> build, Scene s) { build(s); yield break; }

    /// <summary>Load a scene now. Throws for an unknown name.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var build = Builder(name);
        var scene = new Scene(name, live: false, Loop);
        var previousActive = ActiveScene;
        ActiveScene = scene;
        try
        {
            foreach (var _ in build(scene)) { }
        }
        catch
        {
            ActiveScene = previousActive;
            throw;
        }
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Start loading a scene over the coming frames; one build step per frame.</summary>
    public SceneLoad LoadOverFrames(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var build = Builder(name);
        var op = new SceneLoad(name) { Mode = mode, Target = new Scene(name, live: false, Loop) };
        op.Steps = build(op.Target).GetEnumerator();
        _pending.Add(op);
        return op;
    }

    Func<Scene, IEnumerable<float>> Builder(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene \"{name}\" is not registered", nameof(name));
        return build;
    }

    /// <summary>Advance background loads by one step; run by the loop at the start of each frame.</summary>
    internal void StepLoads()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Steps is not null)
            {
                var previousActive = ActiveScene;
                ActiveScene = op.Target!;  // objects made by the builder land in the scene being built
                bool more;
                try { more = op.Steps.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"Loading scene \"{op.SceneName}\" failed: {e.Message}");
                    more = false;
                    op.Steps = null;
                    ActiveScene = previousActive;
                    op.IsFinished = true;
                    _pending.RemoveAt(i--);
                    continue;
                }
                ActiveScene = previousActive;
                if (more) op.Progress = Math.Clamp(op.Steps.Current, 0f, 0.9f);
                else { op.Steps.Dispose(); op.Steps = null; op.Progress = 0.9f; }
                continue;
            }
            if (!op.AllowActivation) continue;
            _pending.RemoveAt(i--);
            Activate(op.Target!, op.Mode);
            op.Progress = 1f;
            op.IsFinished = true;
            op.RaiseCompleted();
        }
    }

    void Activate(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _loaded.ToArray()) Unload(old);
            _loaded.Clear();
        }
        scene.LoadIndex = ++_loadCounter;
        _loaded.Add(scene);
        ActiveScene = scene;
        scene.IsLive = true;
        Loop.MarkHierarchyChanged();
        // Told before the new objects wake: what they set up in their creation and enable hooks
        // (listeners, registrations) must survive clean-ups that run on this notification.
        SceneLoaded?.Invoke(scene, mode);
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.Scene != scene) continue; // moved by an earlier root's creation
            if (root.ActiveSelf) Lifecycle.Awaken(root);
        }
    }

    void Unload(Scene scene)
    {
        // objects that destroy hooks make while the scene goes land in it and go with it, rather
        // than lingering in a scene that no longer runs or slipping into the next one
        var previousActive = ActiveScene;
        ActiveScene = scene;
        try
        {
            for (int pass = 0; pass < MaxUnloadPasses && scene.Roots.Count > 0; pass++)
                foreach (var root in scene.Roots.ToArray())
                {
                    if (root.Scene != scene) continue; // moved away by an earlier root's hooks
                    if (root._keepAcrossLoads) { scene.MoveRootTo(root, PersistentScene); continue; }
                    Lifecycle.DestroyNow(root);
                }
        }
        finally { ActiveScene = previousActive; }
        scene.IsLive = false;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Scenes searched by the finders: loaded ones in order, then the persistent one.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    /// <summary>Every component that is a T in every loaded scene.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes()) s.FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first component that is a T in the loaded scenes, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var r in s.Roots)
            {
                var f = r.FindInChildren<T>(includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    /// <summary>An object by name in the loaded scenes, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var s in AllScenes())
        {
            var f = s.FindObject(name);
            if (f is not null) return f;
        }
        return null;
    }

    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    internal void DestroyAll()
    {
        foreach (var s in AllScenes().ToArray())
            foreach (var r in s.Roots.ToArray()) Lifecycle.DestroyNow(r);
        _pending.Clear();
    }
}
