using System.Numerics;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>The first scene the executable shows until the game's own scenes take over.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        new SceneObject("Ground", scene);
        var box = new SceneObject("Crate", scene);
        box.Transform.Position = new Vector3(0, 0.5f, -3);
    }
}
