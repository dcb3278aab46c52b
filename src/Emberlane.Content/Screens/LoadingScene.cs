using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// The screen between any two scenes: one of a few night-sky pictures at random, the name of what
/// is coming, and a progress bar with its percentage.
/// </summary>
public static class LoadingScene
{
    public static SceneLoadingBehavior Build(Scene scene)
    {
        ScreenKit.FlatCamera(scene);
        var canvas = UIBuild.Canvas("LoadingCanvas");
        var background = UIBuild.Image(canvas.Transform, "Background", Color.White);
        background.SceneObject.Get<UIRect>()!.Stretch();

        ScreenKit.Label(canvas.Transform, "Title", "加载中… Loading", new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(1000, 80), 56, color: ScreenKit.TitleColor);
        var next = ScreenKit.Label(canvas.Transform, "NextScene", "", new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(1000, 50), 34);

        var track = UIBuild.Image(canvas.Transform, "ProgressTrack", new Color(0, 0, 0, 0.6f));
        track.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1100, 26), new Vector2(0.5f, 1f));
        var bar = UIBuild.Image(track.Transform, "ProgressBar", ScreenKit.AccentColor);
        bar.SceneObject.Get<UIRect>()!.Stretch(3, 3, 3, 3);
        bar.FillAmount = 0f;
        var percent = ScreenKit.Label(canvas.Transform, "ProgressLabel", "0%", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(300, 44), 32);

        var o = new SceneObject("SceneLoader", scene);
        var loader = o.Add<SceneLoader>();
        // no fixed wait: the bar follows the build's own steps and the scene takes over once built
        loader.MinimumSeconds = 0f;
        loader.ProgressBar = bar;
        loader.ProgressLabel = percent;
        var behavior = o.Add<SceneLoadingBehavior>();
        behavior.BackgroundImage = background;
        behavior.BackgroundSprites = Backgrounds();
        o.Add<NextSceneCaption>().Label = next;
        return behavior;
    }

    /// <summary>Night skies with a burst or two, each in its own colours.</summary>
    public static Picture[] Backgrounds() => new[]
    {
        Sky("LoadingSky-Red", new Color(0.02f, 0.02f, 0.08f), new Color(0.12f, 0.05f, 0.16f), new Color(1f, 0.3f, 0.3f), new Vector2(0.3f, 0.35f), new Color(1f, 0.8f, 0.4f), new Vector2(0.72f, 0.28f)),
        Sky("LoadingSky-Blue", new Color(0.01f, 0.02f, 0.06f), new Color(0.04f, 0.08f, 0.18f), new Color(0.35f, 0.6f, 1f), new Vector2(0.62f, 0.32f), new Color(0.8f, 0.5f, 1f), new Vector2(0.25f, 0.22f)),
        Sky("LoadingSky-Gold", new Color(0.02f, 0.015f, 0.04f), new Color(0.16f, 0.08f, 0.04f), new Color(1f, 0.75f, 0.3f), new Vector2(0.5f, 0.3f), new Color(0.4f, 1f, 0.55f), new Vector2(0.82f, 0.4f)),
    };

    static Picture Sky(string name, Color top, Color horizon, Color burstA, Vector2 atA, Color burstB, Vector2 atB) =>
        ScreenKit.Picture(name, 320, 180, (u, v) =>
        {
            // Squaring v holds the top colour longer: halfway down, only a quarter of the horizon
            // colour is mixed in.
            var c = Color.Lerp(top, horizon, v * v);
            c += Burst(u, v, atA, 0.16f, burstA) + Burst(u, v, atB, 0.11f, burstB);
            // a dark row of roofs along the bottom
            float roof = 0.86f + 0.04f * MathF.Abs(MathF.Sin(u * 19f)) + 0.03f * MathF.Round(MathF.Sin(u * 7f));
            // The roof edge lies between 0.83 and 0.93, the rounded sine giving steps of 0.03.
            // Testing it after the bursts lets the roofs cover them.
            if (v > roof) c = new Color(0.01f, 0.01f, 0.015f);
            return c.WithAlpha(1f);
        });

    // rays of stars around a centre, fading outwards, on a 16:9 picture
    static Color Burst(float u, float v, Vector2 at, float radius, Color color)
    {
        // Scales u to units of picture height, so bursts come out round instead of stretched
        // sideways.
        float dx = (u - at.X) * 16f / 9f, dy = v - at.Y;
        float r = MathF.Sqrt(dx * dx + dy * dy) / radius;
        if (r > 1.2f) return new Color(0, 0, 0, 0);
        float angle = MathF.Atan2(dy, dx);
        // Eighteen rays, 20 degrees apart; the high power thins each to a narrow spike.
        float rays = MathF.Pow(MathF.Max(0f, MathF.Cos(angle * 18f)), 24f);
        float ring = MathF.Exp(-(r - 0.85f) * (r - 0.85f) * 60f);
        float glow = MathF.Max(0f, 1f - r) * 0.25f;
        // Both terms reach zero by r = 1.2, so the cutoff above leaves no visible edge. On a ray
        // at r = 0.85: (0.85 + 0.8) * 0.35 + 0.0375, about 0.62.
        float k = (rays * MathF.Min(r, 1f) + ring * 0.8f) * MathF.Max(0f, 1.2f - r) + glow;
        return new Color(color.R * k, color.G * k, color.B * k, 0);
    }
}

/// <summary>Names the scene being loaded under the loading title.</summary>
public sealed class NextSceneCaption : Component
{
    public UIText? Label;

    protected override void OnStart()
    {
        if (Label is null) return;
        Label.Text = MapNames.Caption(SceneLoadingManager.Instance.GetSceneNameToLoad());
    }
}

/// <summary>What the screens call each scene.</summary>
public static class MapNames
{
    /// <summary>
    /// A scene without an entry shows its raw name, so a new map still gets a caption.
    /// </summary>
    public static string Caption(string scene) => scene switch
    {
        SceneLoadingActions.TheTownDay => "白天小镇 · The Town by Day",
        SceneLoadingActions.TheTownNight => "夜晚小镇 · The Town at Night",
        SceneLoadingActions.TheRanchNight => "夜晚牧场 · The Ranch at Night",
        SceneLoadingActions.TheLab => "实验室 · The Lab",
        SceneLoadingActions.MainMenu => "主菜单 · Main Menu",
        _ => scene,
    };
}
