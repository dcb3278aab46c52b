using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>The look the game's screens share: panels, menu buttons, labels, and the screen camera.</summary>
public static class ScreenKit
{
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.1f, 0.82f);
    public static readonly Color ButtonColor = new(0.16f, 0.17f, 0.24f, 0.92f);
    public static readonly Color AccentColor = new(0.85f, 0.38f, 0.14f, 0.95f);
    public static readonly Color TitleColor = new(1f, 0.86f, 0.55f);

    /// <summary>A dark rounded-looking panel placed at an anchor.</summary>
    public static UIImage Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = UIBuild.Image(parent, name, PanelColor);
        img.SceneObject.Get<UIRect>()!.Place(anchor, position, size, anchor);
        return img;
    }

    /// <summary>A menu button: a label and, when given, a key printed in its corner.</summary>
    public static UIButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Key hotkey = Key.None, Color? color = null, float fontSize = 40)
    {
        var b = UIBuild.Button(parent, name, label, hotkey, color ?? ButtonColor);
        b.SceneObject.Get<UIRect>()!.Place(anchor, position, size, anchor);
        b.Look.Hover = ((color ?? ButtonColor) * 1.35f).WithAlpha(1f);
        if (b.SceneObject.Transform.ChildCount > 0 && b.SceneObject.Transform.GetChild(0).SceneObject.Get<UIText>() is { } t) t.FontSize = fontSize;
        return b;
    }

    public static UIText Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = UIBuild.Text(parent, name, text, fontSize, align);
        t.SceneObject.Get<UIRect>()!.Place(anchor, position, size, anchor);
        if (color is { } c) t.Color = c;
        return t;
    }

    /// <summary>
    /// A camera for a screen with no world of its own: plain dark background and no sky, and the
    /// ears of the scene, so the sound events always have a listener to measure from.
    /// </summary>
    public static ViewCamera FlatCamera(Scene scene)
    {
        var o = new SceneObject("ScreenCamera", scene) { Tag = "MainCamera" };
        var cam = o.Add<ViewCamera>();
        cam.DrawSky = false;
        cam.Background = new Color(0.01f, 0.01f, 0.03f);
        o.Add<SoundListener>();
        return cam;
    }

    /// <summary>A picture made in code and known to the renderer by <paramref name="name"/>.</summary>
    public static Picture Picture(string name, int width, int height, Func<float, float, Color> pixel)
    {
        if (!GameLoop.Running.Textures.Contains(name)) GameLoop.Running.Textures.Register(name, TextureData.Generate(name, width, height, pixel));
        return new Picture(name);
    }
}

/// <summary>
/// A screen that is worked with the pointer: the mouse is given back when it starts, and a click
/// on the picture does not take it for looking.
/// </summary>
public sealed class FreePointer : Component
{
    protected override void OnCreate()
    {
        var loop = GameLoopOrNull;
        if (loop is null) return;
        loop.Service<UIService>().CaptureOnEmptyClick = false;
        loop.ServiceIfPresent<InputService>()?.ReleasePointer();
    }
}
