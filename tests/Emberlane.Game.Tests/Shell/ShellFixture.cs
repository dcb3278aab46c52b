using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Shell;

/// <summary>
/// A small game of scenes for the loader: a loading scene (scene loader, loading behaviour, a
/// background image with three pictures), a main menu and the four maps, each a marker object.
/// Resets the process-wide display, quality and loader state it touches.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public static readonly string[] Maps = { "TheTown-Day", "TheTown-Night", "TheRanch-NightCOPY", "TheLab" };
    public static readonly Picture[] Pictures = { new("bg-a"), new("bg-b"), new("bg-c") };

    public readonly TestWorld W = new();
    /// <summary>Every scene that became live, in order.</summary>
    public readonly List<string> Loaded = new();
    /// <summary>Times each scene was built.</summary>
    public readonly Dictionary<string, int> Builds = new();

    public ShellFixture(bool loadingHasLoader = true)
    {
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "MainMenu";
        var scenes = W.Loop.Scenes;
        scenes.SceneLoaded += (s, _) => Loaded.Add(s.Name);
        scenes.Register("Loading", s =>
        {
            Count("Loading");
            var o = new SceneObject("Loader", s);
            if (loadingHasLoader) o.Add<SceneLoader>();
            var image = new SceneObject("Background", s).Add<UIImage>();
            var b = o.Add<SceneLoadingBehavior>();
            b.BackgroundImage = image;
            b.BackgroundSprites = Pictures;
        });
        foreach (var name in Maps.Append("MainMenu"))
            scenes.Register(name, s => { Count(name); new SceneObject(name + "-marker", s); });
    }

    void Count(string name) => Builds[name] = Builds.GetValueOrDefault(name) + 1;

    public string Active => W.Loop.Scenes.ActiveScene.Name;

    /// <summary>Step until <paramref name="scene"/> is the active scene; false if not within five seconds.</summary>
    public bool RunUntilIn(string scene) => W.RunUntil(() => Active == scene, 5f);

    public void Dispose()
    {
        W.Dispose();
        SceneLoadingManager.NAME_OF_SCENE_TO_LOAD = "MainMenu";
    }
}
