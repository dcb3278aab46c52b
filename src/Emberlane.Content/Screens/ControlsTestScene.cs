using System.Numerics;
using Emberlane.Content.Showcase;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// A look at the on-screen controls: the night street behind the control layer, its tips panel
/// opened, and one help line in the tooltip panel. Clicking the street takes the mouse; the left and
/// right buttons then work the main and cancel buttons.
/// </summary>
public static class ControlsTestScene
{
    public const string Name = "controls-test";

    public static void Register(Scenes scenes) => scenes.Register(Name, s => Build(s));

    public static MobileInputManager Build(Scene scene)
    {
        NightStreet.Build(scene);
        var camObj = new SceneObject("MainCamera", scene);
        camObj.Tag = "MainCamera";
        camObj.Transform.Position = new Vector3(0f, 1.7f, 16f);
        camObj.Transform.Rotation = MathX.LookRotation(new Vector3(0, 3f, -20f) - camObj.Transform.Position);
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = 70f;
        cam.FarClip = 600f;

        var canvas = UIBuild.Canvas("Hud");
        var layer = MobileControls.Build(canvas);
        var tooltips = TooltipPanel(canvas);
        if (GameLoop.Current is { } loop) loop.Service<UIService>().CaptureOnEmptyClick = true;
        new SceneObject("ControlsTest", scene).Add(new ControlsTestDirector { Layer = layer, Tooltips = tooltips });
        return layer;
    }

    /// <summary>The help-line panel, top middle, with a line template of two key pictures and a description.</summary>
    public static TooltipUIManager TooltipPanel(UICanvas canvas)
    {
        RegisterKeyPictures();
        var area = UIBuild.Element(canvas.Transform, "Tooltips");
        area.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(900, 200));
        area.BlocksPointer = false;
        var lines = UIBuild.Element(area.Transform, "Lines");
        lines.Stretch();
        lines.SceneObject.Add<UIColumn>().Spacing = 8;

        var template = SceneObject.CreateTemplate("TooltipLine");
        var rect = template.Add<UIRect>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(900, 64));
        template.Add<UIImage>().Color = new Color(0, 0, 0, 0.45f);
        var item = new TooltipUIItem { _tooltipUIIconImages = new UIImage?[3] };
        for (int i = 0; i < item._tooltipUIIconImages.Length; i++)
        {
            var icon = new SceneObject($"Icon{i}", null);
            icon.Transform.SetParent(template.Transform, keepWorldPose: false);
            icon.Add<UIRect>().Place(new Vector2(0, 0.5f), new Vector2(12 + i * 60, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
            item._tooltipUIIconImages[i] = icon.Add<UIImage>();
        }
        var label = new SceneObject("Description", null);
        label.Transform.SetParent(template.Transform, keepWorldPose: false);
        label.Add<UIRect>().Stretch(200, 0, 12, 0);
        var text = label.Add<UIText>();
        text.FontSize = 32;
        text.Align = TextAlign.Left;
        item._textLabel = text;
        template.Add(item);

        var holder = UIBuild.Element(area.Transform, "TooltipPanel");
        holder.SceneObject.SetActive(false);
        var panel = holder.SceneObject.Add<TooltipUIManager>();
        panel._tooltipItemsParent = lines.SceneObject;
        panel._tooltipUIItemPrefab = item;
        holder.SceneObject.SetActive(true);
        return panel;
    }

    public const string LeftMousePicture = "ui-mouse-left";
    public const string RightMousePicture = "ui-mouse-right";

    /// <summary>A mouse outline with the left or right button lit.</summary>
    static void RegisterKeyPictures()
    {
        foreach (var (name, left) in new[] { (LeftMousePicture, true), (RightMousePicture, false) })
        {
            if (GameLoop.Running.Textures.Contains(name)) continue;
            GameLoop.Running.Textures.Register(name, TextureData.Generate(name, 48, 64, (u, v) =>
            {
                float x = (u - 0.5f) / 0.42f, y = (v - 0.52f) / 0.46f;
                float d = x * x + y * y;
                if (d > 1f) return Color.Clear;
                bool edge = d > 0.78f;
                bool button = v < 0.45f && (left ? u < 0.48f : u > 0.52f);
                bool split = MathF.Abs(u - 0.5f) < 0.03f && v < 0.45f || MathF.Abs(v - 0.45f) < 0.02f;
                if (edge || split) return Color.White;
                return button ? new Color(1f, 0.6f, 0.2f) : new Color(1, 1, 1, 0.15f);
            }));
        }
    }
}

/// <summary>Opens the tips and puts up one help line once the scene runs, so a picture shows them.</summary>
public sealed class ControlsTestDirector : Component
{
    public MobileInputManager? Layer;
    public TooltipUIManager? Tooltips;

    public static readonly TooltipMetadata ConnectTip = new()
    {
        Description = "按住连接引线，右键取消",
        Buttons =
        [
            new TooltipIconMetadata { Icon = new Picture(ControlsTestScene.LeftMousePicture), Name = "左键" },
            new TooltipIconMetadata { Icon = new Picture(ControlsTestScene.RightMousePicture), Name = "右键" },
        ],
    };

    protected override void OnStart()
    {
        Tooltips?.MakeLine(ConnectTip);
        StartRoutine(OpenTipsSoon());
    }

    // after the layer has hidden the tips on its own start
    IEnumerator<Wait> OpenTipsSoon()
    {
        yield return Wait.NextFrame;
        Layer?.OpenTips();
    }
}
