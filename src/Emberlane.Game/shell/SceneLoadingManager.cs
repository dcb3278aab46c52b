using Emberlane.Engine;

/// <summary>
/// The one scene loader of the run. It remembers which scene is wanted and switches to the loading
/// scene, which then loads the wanted one. Survives scene loads; made on first request when no
/// scene holds one.
/// </summary>
public class SceneLoadingManager : Component
{
    public const string ObjectName = "_SceneLoadingManager";

    /// <summary>
    /// The scene the loading screen loads next; keeps the last request. It is the running loop's:
    /// two loops each remember their own (with no loop running it reads "MainMenu" and a write is dropped).
    /// </summary>
    public static string NAME_OF_SCENE_TO_LOAD
    {
        get => GameLoop.Current?.ServiceIfPresent<SceneToLoad>()?.Name ?? SceneToLoad.Default;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (GameLoop.Current is { } loop) loop.Service<SceneToLoad>().Name = value;
        }
    }

    sealed class SceneToLoad : EngineService
    {
        public const string Default = "MainMenu";
        public string Name = Default;
    }

    // one per loop: kept by the loop running on this thread, so two loops never share it
    static SceneLoadingManager? _instance
    {
        get => GameLoop.Current?.Instances.Get<SceneLoadingManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }

    [Authored] internal string _loadingSceneName = "Loading";
    public string LoadingSceneName { get => _loadingSceneName; set => _loadingSceneName = value; }
    internal bool _isLoadingScene;

    Scenes? _scenes;

    public static SceneLoadingManager Instance
    {
        get
        {
            if (_instance.IsAlive() && !_instance!.SceneObject.IsRemovalPending) return _instance;
            _instance = null;
            var loop = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
            var found = loop.Scenes.FindFirst<SceneLoadingManager>();
            if (found.IsAlive() && !found!.SceneObject.IsRemovalPending)
            {
                _instance = found;
                return found;
            }
            // straight into the kept scene, so that even a request made while a scene is still being
            // built finds a live manager
            var obj = new SceneObject(ObjectName, loop.Scenes.PersistentScene);
            var made = obj.Add<SceneLoadingManager>();
            _instance = made;
            return made;
        }
    }

    /// <summary>True from a request until the loading scene is in place.</summary>
    public bool IsLoadingScene => _isLoadingScene;

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && _instance != this && !_instance!.SceneObject.IsRemovalPending)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads();
        _scenes = GameLoopOrNull?.Scenes;
        if (_scenes is not null) _scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes = null;
        if (_instance == this) _instance = null;
    }

    void OnSceneLoaded(Scene scene, SceneLoadMode mode) => _isLoadingScene = false;

    public void LoadSceneWithLoadingScreen(string sceneName)
    {
        if (_isLoadingScene)
        {
            Log.Error("We are already trying to load another scene - what were you thinking?", this);
            return;
        }
        var scenes = _scenes ?? GameLoopOrNull?.Scenes;
        if (scenes is null) return;
        if (!scenes.IsRegistered(_loadingSceneName))
        {
            Log.Error($"The loading scene \"{_loadingSceneName}\" is not registered", this);
            return;
        }
        _isLoadingScene = true;
        scenes.Loop.Service<SceneToLoad>().Name = sceneName;
        scenes.LoadOverFrames(_loadingSceneName);
    }

    public string GetSceneNameToLoad() => GameLoop.ServiceIfPresent<SceneToLoad>()?.Name ?? SceneToLoad.Default;

    public string GetCurrentSceneName() => (_scenes ?? GameLoopOrNull?.Scenes)?.ActiveScene.Name ?? "";
}
