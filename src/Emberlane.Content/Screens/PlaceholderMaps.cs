using System.Numerics;
using Emberlane.Content.Showcase;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// PLACEHOLDER MAPS — stand-ins for the four maps until the real ones are registered. Each is the
/// night street (or a lit day ground) with a camera and the in-game menu, so the scene flow can be
/// walked end to end. Only names that nothing registered yet get one. Remove this file (and its
/// call in <see cref="GameScenes.RegisterAll"/>) once the maps are in.
/// </summary>
public static class PlaceholderMaps
{
    public static void RegisterMissing(Scenes scenes)
    {
        foreach (var name in GameScenes.Maps)
        {
            if (scenes.IsRegistered(name)) continue;
            string map = name;
            scenes.Register(map, s => Build(s, map));
        }
    }

    public static void Build(Scene scene, string name)
    {
        NightStreet.Build(scene);
        var cam = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1.7f, 18f);
        cam.Transform.Rotation = MathX.Euler(6f, 0, 0);
        cam.Add<ViewCamera>().FieldOfView = 70f;
        cam.Add<SoundListener>();
        var canvas = UIBuild.Canvas("PlaceholderCanvas");
        ScreenKit.Label(canvas.Transform, "MapName", MapNames.Caption(name) + " (placeholder)", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 60), 40);
        InGameMenu.Build(scene);
    }
}
