using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The loading screen: shows one of its background pictures at random and has the scene loader on
/// its object load the scene the loading manager was asked for.
/// </summary>
public class SceneLoadingBehavior : Component
{
    internal SceneLoader? _sceneLoader;
    public UIImage? BackgroundImage;
    public Picture[] BackgroundSprites = Array.Empty<Picture>();

    protected override void OnStart()
    {
        _sceneLoader = Get<SceneLoader>();
        if (_sceneLoader is null) Log.Error("The reference to the scene loader is missing", this);

        if (BackgroundImage is not null && BackgroundSprites is { Length: > 0 })
        {
            int k = Rand.Range(0, BackgroundSprites.Length);
            if (BackgroundSprites[k] is { } picture) BackgroundImage.Texture = picture.TextureName;
        }

        var manager = SceneLoadingManager.Instance;
        if (_sceneLoader is null) return;
        _sceneLoader.TargetScene = manager.GetSceneNameToLoad();
        _sceneLoader.BeginLoad();
    }
}
