/*
 * Lays out the settings form under a given canvas and hands its controls to a SettingUIManager on
 * the same panel object. Build works downwards with a running y offset, pairing each RowLabel on
 * the left with a control pinned to the right edge. The controls are assigned to the manager
 * before its Apply method is hooked to the button, and the manager is returned so the caller can
 * reach the panel.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// The settings panel: graphics quality, resolution, full screen, motion blur, look sensitivity and
/// master volume, taking effect on "应用 Apply". Hidden until opened; it reads what is in use each
/// time it opens.
/// </summary>
public static class SettingsScreen
{
    public const string PanelName = "SettingsPanel";

    public static SettingUIManager Build(Transform canvas, Mixer? mixer)
    {
        var panel = ScreenKit.Panel(canvas, PanelName, new Vector2(0.5f, 0.5f), new Vector2(240, 0), new Vector2(1040, 860));
        var p = panel.Transform;
        panel.SceneObject.SetActive(false);
        ScreenKit.Label(p, "Title", "设置 Settings", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(800, 80), 56, color: ScreenKit.TitleColor);

        // Offsets count down from the panel's top edge. Rows start at 140, 232, 324, 416, 508 and
        // 600, so a new row needs its own step of y and a taller panel.
        float y = 140;
        const float row = 92;
        Vector2 widgetAt(float yy) => new(-60, yy);
        var widgetSize = new Vector2(520, 64);
        // Serves as both anchor and pivot, so a negative x moves a control inwards from the right
        // edge.
        var right = new Vector2(1f, 0f);

        RowLabel(p, "QualityLabel", "画质 Quality", y);
        var quality = UIBuild.Dropdown(p, "QualityDropDown");
        quality.SceneObject.Get<UIRect>()!.Place(right, widgetAt(y), widgetSize, right);
        y += row;

        RowLabel(p, "ResolutionLabel", "分辨率 Resolution", y);
        var resolution = UIBuild.Dropdown(p, "ResolutionDropDown");
        resolution.SceneObject.Get<UIRect>()!.Place(right, widgetAt(y), widgetSize, right);
        y += row;

        RowLabel(p, "FullscreenLabel", "全屏 Full screen", y);
        var fullscreen = UIBuild.Toggle(p, "FullscreenToggle");
        fullscreen.SceneObject.Get<UIRect>()!.Place(right, widgetAt(y), new Vector2(64, 64), right);
        y += row;

        RowLabel(p, "MotionBlurLabel", "动态模糊 Motion blur", y);
        var blur = UIBuild.Toggle(p, "MotionBlurToggle");
        blur.SceneObject.Get<UIRect>()!.Place(right, widgetAt(y), new Vector2(64, 64), right);
        y += row;

        RowLabel(p, "SensitivityLabel", "视角灵敏度 Look sensitivity", y);
        var sensitivity = UIBuild.Slider(p, "MouseSensitivitySlider", 0.1f, 5f, 1f);
        // The 24-high bar is lowered by 20 to sit centred in the 64-high row, and ending at -180
        // leaves room for the number beside it.
        sensitivity.SceneObject.Get<UIRect>()!.Place(right, new Vector2(-180, y + 20), new Vector2(400, 24), right);
        var value = ScreenKit.Label(p, "MouseSensitivityValue", "1.0", right, new Vector2(-60, y), new Vector2(100, 64), 36);
        value.SceneObject.Add<MouseSensitivityValueLabel>().Slider = sensitivity;
        y += row;

        RowLabel(p, "VolumeLabel", "主音量 Master volume", y);
        var volume = UIBuild.Slider(p, "MasterVolumeSlider", 0f, 1f, 1f);
        volume.SceneObject.Get<UIRect>()!.Place(right, new Vector2(-180, y + 20), new Vector2(400, 24), right);
        // The extra 20 sets the buttons apart: they start at 712 and end at 800, inside the
        // panel's height of 860.
        y += row + 20;

        var apply = ScreenKit.Button(p, "ApplyButton", "应用 Apply", new Vector2(0.5f, 0f), new Vector2(-170, y), new Vector2(300, 88), Key.Enter, ScreenKit.AccentColor);
        var back = ScreenKit.Button(p, "SettingsBackButton", "返回 Back", new Vector2(0.5f, 0f), new Vector2(170, y), new Vector2(300, 88), Key.Backspace);
        var version = ScreenKit.Label(p, "Version", "", new Vector2(1f, 1f), new Vector2(-24, -16), new Vector2(300, 40), 26, TextAlign.Right, new Color(0.7f, 0.7f, 0.75f));
        version.SceneObject.Add<VersionLabel>();

        var manager = panel.SceneObject.Add<SettingUIManager>();
        manager.QualityDropDown = quality;
        manager.ResolutionDropDown = resolution;
        manager.FullscreenToggle = fullscreen;
        manager.MotionBlurToggle = blur;
        manager.MouseSensitivitySlider = sensitivity;
        manager.MasterVolumeSlider = volume;
        manager.MasterAudioMixer = mixer;
        apply.Clicked.Add(manager.Apply);
        // Back only hides the panel and does not call Apply.
        back.Clicked.Add(() => panel.SceneObject.SetActive(false));
        return manager;
    }

    /// <summary>
    /// Anchored to the panel's top left corner; y must be the same value the row's control gets, or
    /// the two drift apart.
    /// </summary>
    static void RowLabel(Transform panel, string name, string text, float y) =>
        ScreenKit.Label(panel, name, text, Vector2.Zero, new Vector2(60, y), new Vector2(480, 64), 36, TextAlign.Left);
}
