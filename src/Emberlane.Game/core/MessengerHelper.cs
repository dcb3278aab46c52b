using Emberlane.Engine;

/// <summary>
/// Lives for the rest of the run once its scene has loaded, and after every scene load drops the
/// broadcaster's listeners of all names but the permanent ones, so listeners left behind by the old
/// scene's components never hear another event.
/// </summary>
public sealed class MessengerHelper : Component
{
    Scenes? _scenes;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads();
        _scenes = GameLoopOrNull?.Scenes;
        if (_scenes is not null) _scenes.SceneLoaded += OnSceneLoaded;
    }

    void OnSceneLoaded(Scene scene, SceneLoadMode mode) => Broadcaster.Cleanup();

    // Only reached when the whole run shuts down; dropping the handler keeps a disposed loop from
    // holding on to this component.
    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes = null;
    }
}
