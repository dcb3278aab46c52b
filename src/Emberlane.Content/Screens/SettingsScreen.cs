/*
 * Builds the settings panel as a tree of UI objects and wires its controls to the components that
 * act on them. Build creates the panel hidden, makes one tab and one page per entry of PageNames,
 * then lets a method per page fill it and store its controls in fields of SettingUIManager or
 * SettingsExtras. Those two components sit on the panel object; the key page has its own
 * component, which is handed to SettingsExtras. The small helpers at the end fix the position of a
 * row's label and control, so a page method only advances y. SliderValueLabel then keeps the
 * number beside a slider up to date by checking it on each update.
 */
using System.Globalization;
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// The settings panel, in four pages: "画面 Graphics" (quality, resolution, full screen, v-sync,
/// frame-rate cap, field of view, motion blur, label language), "操作 Controls" (look sensitivity,
/// invert Y), "声音 Audio" (master, fireworks, world and interface volumes) and "按键 Keys" (every
/// rebindable key, conflicts shown, reset). Quality, resolution, full screen, motion blur, look
/// sensitivity and master volume take effect on "应用 Apply"; the rest at once. Everything is
/// stored and comes back on the next start. Hidden until opened; it reads what is in use each time
/// it opens.
/// </summary>
public static class SettingsScreen
{
    public const string PanelName = "SettingsPanel";
    public const string BackButtonName = "SettingsBackButton";
    /// <summary>
    /// The order is fixed by Build, which fills pages[0] to pages[3] by index: a reordered name
    /// would head the wrong page, and fewer than four would throw. A fifth tab would start at 40 +
    /// 4 * 278 = 1152 and run past the panel's width of 1180.
    /// </summary>
    public static readonly string[] PageNames = { "画面 Graphics", "操作 Controls", "声音 Audio", "按键 Keys" };

    /// <summary>
    /// The step between rows: 64 for a control's height plus a gap of 20.
    /// </summary>
    const float Row = 84;

    /// <summary>
    /// The manager returned sits on the hidden panel object itself, so a caller can reach the panel
    /// through it. With centred false the panel stands 240 to the right of the middle.
    /// </summary>
    public static SettingUIManager Build(Transform canvas, Mixer? mixer, bool centred = false)
    {
        var panel = ScreenKit.Panel(canvas, PanelName, new Vector2(0.5f, 0.5f), new Vector2(centred ? 0 : 240, 0), new Vector2(1180, 980));
        var p = panel.Transform;
        panel.SceneObject.SetActive(false);
        ScreenKit.Label(p, "Title", "设置 Settings", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(800, 76), 54, color: ScreenKit.TitleColor);

        // the page tabs under the title
        var tabs = new List<TabButton>();
        var pages = new List<SceneObject>();
        for (int i = 0; i < PageNames.Length; i++)
        {
            var tab = UIBuild.Button(p, "SettingsTab " + PageNames[i], PageNames[i], Key.None, PlayerHud.TileColor);
            tab.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(40 + i * 278, 110), new Vector2(262, 64), Vector2.Zero);
            tab.Look.Selected = PlayerHud.AccentColor * 0.8f;
            // The panel is already switched off here, so the search has to include inactive
            // objects; finding no text would throw at once.
            tab.SceneObject.FindInChildren<UIText>(includeInactive: true)!.FontSize = 32;
            tabs.Add(tab.SceneObject.Add<TabButton>());
            var page = UIBuild.Element(p, "SettingsPage " + PageNames[i]);
            // A page takes 190 to 830 of the panel's height of 980, between the tabs, which end at
            // 174, and the buttons at 860. Rows that go below 640 within a page run towards those
            // buttons.
            page.Place(Vector2.Zero, new Vector2(0, 190), new Vector2(1180, 640), Vector2.Zero);
            pages.Add(page.SceneObject);
        }
        // Tabs and pages are matched by position, so both lists must be filled in the same order,
        // as the loop does.
        panel.SceneObject.Add<TabGroup>().Setup(tabs, pages);

        var manager = panel.SceneObject.Add<SettingUIManager>();
        // Which component receives a control decides when it takes effect: the Apply button calls
        // only the manager, so controls that wait for it belong there, and those that act at once
        // belong in extras.
        var extras = panel.SceneObject.Add<SettingsExtras>();
        GraphicsPage(pages[0].Transform, manager, extras);
        ControlsPage(pages[1].Transform, manager, extras);
        AudioPage(pages[2].Transform, manager, extras);
        var keys = KeysPage(pages[3].Transform);
        manager.MasterAudioMixer = mixer;
        // The master volume slider goes to the manager and the other three volumes to extras, so
        // both need the mixer. A null mixer is passed on unchanged.
        extras.Mixer = mixer;
        extras.Keys = keys;

        float y = 860;
        var apply = ScreenKit.Button(p, "ApplyButton", "应用 Apply", new Vector2(0.5f, 0f), new Vector2(-170, y), new Vector2(300, 88), Key.Enter, ScreenKit.AccentColor);
        var back = ScreenKit.Button(p, BackButtonName, "返回 Back", new Vector2(0.5f, 0f), new Vector2(170, y), new Vector2(300, 88), Key.Backspace);
        var version = ScreenKit.Label(p, "Version", "", new Vector2(1f, 1f), new Vector2(-24, -16), new Vector2(300, 40), 26, TextAlign.Right, new Color(0.7f, 0.7f, 0.75f));
        version.SceneObject.Add<VersionLabel>();

        apply.Clicked.Add(manager.Apply);
        // Back only hides the panel; it neither applies nor resets what was changed in the
        // controls.
        back.Clicked.Add(() => panel.SceneObject.SetActive(false));
        return manager;
    }

    static void GraphicsPage(Transform page, SettingUIManager manager, SettingsExtras extras)
    {
        float y = 10;
        RowLabel(page, "QualityLabel", "画质 Quality", y);
        manager.QualityDropDown = Dropdown(page, "QualityDropDown", y);
        y += Row;
        RowLabel(page, "ResolutionLabel", "分辨率 Resolution", y);
        manager.ResolutionDropDown = Dropdown(page, "ResolutionDropDown", y);
        y += Row;
        RowLabel(page, "FullscreenLabel", "全屏 Full screen", y);
        manager.FullscreenToggle = Toggle(page, "FullscreenToggle", y);
        RowLabel(page, "VSyncLabel", "垂直同步 V-sync", y, 600);
        extras.VSyncToggle = Toggle(page, "VSyncToggle", y);
        extras.VSyncToggle.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-60, y), new Vector2(64, 64), new Vector2(1f, 0f));
        // Toggle puts its box at the right edge, where the v-sync box of this shared row stands.
        // Without this move to x = 440 the two boxes would lie on top of each other.
        manager.FullscreenToggle.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(440, y), new Vector2(64, 64), Vector2.Zero);
        y += Row;
        RowLabel(page, "FrameRateLabel", "帧率上限 Frame-rate cap", y);
        extras.FrameRateDropDown = Dropdown(page, "FrameRateDropDown", y);
        y += Row;
        RowLabel(page, "FieldOfViewLabel", "视野 Field of view", y);
        (extras.FieldOfViewSlider, extras.FieldOfViewValue) = Slider(page, "FieldOfViewSlider", GlobalSettings.MinFieldOfView, GlobalSettings.MaxFieldOfView, GlobalSettings.DefaultFieldOfView, y);
        extras.FieldOfViewSlider.WholeNumbers = true;
        y += Row;
        RowLabel(page, "MotionBlurLabel", "动态模糊 Motion blur", y);
        manager.MotionBlurToggle = Toggle(page, "MotionBlurToggle", y);
        y += Row;
        RowLabel(page, "LanguageLabel", "界面语言 Labels", y);
        extras.LanguageDropDown = Dropdown(page, "LanguageDropDown", y);
    }

    static void ControlsPage(Transform page, SettingUIManager manager, SettingsExtras extras)
    {
        float y = 10;
        RowLabel(page, "SensitivityLabel", "视角灵敏度 Look sensitivity", y);
        var sensitivity = UIBuild.Slider(page, "MouseSensitivitySlider", 0.1f, 5f, 1f);
        sensitivity.SceneObject.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-180, y + 20), new Vector2(400, 24), new Vector2(1f, 0f));
        var value = ScreenKit.Label(page, "MouseSensitivityValue", "1.0", new Vector2(1f, 0f), new Vector2(-60, y), new Vector2(100, 64), 36);
        // This slider has its own label component because SliderValueLabel rounds to whole numbers
        // and would show 0.4 as 0.
        value.SceneObject.Add<MouseSensitivityValueLabel>().Slider = sensitivity;
        manager.MouseSensitivitySlider = sensitivity;
        y += Row;
        RowLabel(page, "InvertYLabel", "反转上下 Invert Y", y);
        extras.InvertYToggle = Toggle(page, "InvertYToggle", y);
        y += Row + 6;
        GamepadRows(page, y);
    }

    /// <summary>What a controller's parts do, in two columns under the look settings (the look settings apply to the stick too).</summary>
    static void GamepadRows(Transform page, float y)
    {
        ScreenKit.Label(page, "GamepadTitle", "手柄 Controller", Vector2.Zero, new Vector2(60, y), new Vector2(480, 50), 34, TextAlign.Left, ScreenKit.TitleColor);
        y += 54;
        var all = GamepadLayout.All;
        // Rounds up, so an odd entry goes to the left column: 9 entries give 5 and 4, and entry 5
        // starts the right column at row 5 % 5 = 0. With no entries this is 0, but the loop that
        // divides by it does not run.
        int perColumn = (all.Length + 1) / 2;
        const float rowH = 44;
        for (int i = 0; i < all.Length; i++)
        {
            var e = all[i];
            // The action label below is given only the Chinese text; its English partner is handed
            // to LabelLanguage here.
            LabelLanguage.Add(e.Chinese, e.English);
            float x = i < perColumn ? 60 : 600, ry = y + (i % perColumn) * rowH;
            ScreenKit.Label(page, "GamepadButton " + i, e.Caption, Vector2.Zero, new Vector2(x, ry), new Vector2(170, rowH - 4), 26, TextAlign.Left, ScreenKit.AccentColor);
            ScreenKit.Label(page, "GamepadAction " + i, e.Chinese, Vector2.Zero, new Vector2(x + 175, ry), new Vector2(360, rowH - 4), 26, TextAlign.Left);
        }
    }

    static void AudioPage(Transform page, SettingUIManager manager, SettingsExtras extras)
    {
        float y = 10;
        RowLabel(page, "VolumeLabel", "主音量 Master volume", y);
        var volume = UIBuild.Slider(page, "MasterVolumeSlider", 0f, 1f, 1f);
        volume.SceneObject.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-180, y + 20), new Vector2(400, 24), new Vector2(1f, 0f));
        manager.MasterVolumeSlider = volume;
        y += Row;
        RowLabel(page, "FireworksVolumeLabel", "烟花音量 Fireworks", y);
        (extras.FireworksVolumeSlider, _) = Slider(page, "FireworksVolumeSlider", 0f, 1f, 1f, y, percent: true);
        y += Row;
        RowLabel(page, "WorldVolumeLabel", "环境音量 World", y);
        (extras.WorldVolumeSlider, _) = Slider(page, "WorldVolumeSlider", 0f, 1f, 1f, y, percent: true);
        y += Row;
        RowLabel(page, "InterfaceVolumeLabel", "界面音量 Interface", y);
        (extras.InterfaceVolumeSlider, _) = Slider(page, "InterfaceVolumeSlider", 0f, 1f, 1f, y, percent: true);
    }

    /// <summary>Two columns of actions, each with the key it is on; a click waits for the next key.</summary>
    static KeyBindingPage KeysPage(Transform page)
    {
        var component = page.SceneObject.Add<KeyBindingPage>();
        int perColumn = (KeyBindings.All.Length + 1) / 2;
        const float rowH = 54;
        for (int i = 0; i < KeyBindings.All.Length; i++)
        {
            var e = KeyBindings.All[i];
            LabelLanguage.Add(e.Chinese, e.English);
            float x = i < perColumn ? 50 : 600, y = (i % perColumn) * rowH;
            var label = ScreenKit.Label(page, "KeyLabel " + e.Id, e.Chinese, Vector2.Zero, new Vector2(x, y), new Vector2(300, rowH - 6), 28, TextAlign.Left);
            var b = UIBuild.Button(page, "KeyButton " + e.Id, "", Key.None, PlayerHud.TileColor);
            b.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(x + 310, y + 2), new Vector2(200, rowH - 8), Vector2.Zero);
            b.ShowHotkey = false;
            var text = b.SceneObject.FindInChildren<UIText>(includeInactive: true)!;
            text.FontSize = 28;
            // Declared inside the loop, so each click handler captures its own id. A handler that
            // read All[i] instead would see i after the loop, one past the last entry.
            string id = e.Id;
            b.Clicked.Add(() => component.Listen(id));
            component.Rows.Add(new KeyBindingPage.RowParts(id, label, b, text));
        }
        // Placed below the longer column: 20 actions make 10 rows, so the line starts at 10 * 54 +
        // 6 = 546.
        component.Conflicts = ScreenKit.Label(page, "KeyConflicts", "", Vector2.Zero, new Vector2(50, perColumn * rowH + 6), new Vector2(900, 44), 28, TextAlign.Left, new Color(1f, 0.45f, 0.35f));
        var reset = ScreenKit.Button(page, "KeyResetButton", "恢复默认 Reset", new Vector2(1f, 0f), new Vector2(-50, perColumn * rowH + 2), new Vector2(300, 56), fontSize: 30);
        reset.Clicked.Add(component.ResetAll);
        return component;
    }

    static void RowLabel(Transform panel, string name, string text, float y, float x = 60) =>
        ScreenKit.Label(panel, name, text, Vector2.Zero, new Vector2(x, y), new Vector2(480, 64), 34, TextAlign.Left);

    static UIDropdown Dropdown(Transform page, string name, float y)
    {
        var d = UIBuild.Dropdown(page, name);
        d.SceneObject.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-60, y), new Vector2(520, 64), new Vector2(1f, 0f));
        return d;
    }

    static UIToggle Toggle(Transform page, string name, float y)
    {
        var t = UIBuild.Toggle(page, name);
        t.SceneObject.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-60, y), new Vector2(64, 64), new Vector2(1f, 0f));
        return t;
    }

    /// <summary>
    /// A slider from 0 to 1 needs percent, since the plain form would show only 0 or 1. The bar is
    /// 24 high and set 20 down, which centres it in the row's 64.
    /// </summary>
    static (UISlider, UIText) Slider(Transform page, string name, float min, float max, float value, float y, bool percent = false)
    {
        var s = UIBuild.Slider(page, name, min, max, value);
        s.SceneObject.Get<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-180, y + 20), new Vector2(400, 24), new Vector2(1f, 0f));
        var label = ScreenKit.Label(page, name + "Value", "", new Vector2(1f, 0f), new Vector2(-40, y), new Vector2(120, 64), 32);
        label.SceneObject.Add<SliderValueLabel>().Setup(s, percent);
        return (s, label);
    }
}

/// <summary>Shows a slider's value beside it: whole numbers, or a percentage.</summary>
public sealed class SliderValueLabel : Component
{
    UISlider? _slider;
    bool _percent;
    /// <summary>
    /// NaN equals no number, so the first update with a numeric value writes the text, which starts
    /// out empty.
    /// </summary>
    float _shown = float.NaN;

    public void Setup(UISlider slider, bool percent) { _slider = slider; _percent = percent; }

    protected override void OnUpdate()
    {
        // Returning here leaves _shown alone, so the text catches up once both the slider and the
        // text are there.
        if (!_slider.IsAlive() || Get<UIText>() is not { } t) return;
        float v = _slider!.Value;
        if (v == _shown) return;
        _shown = v;
        // Rounding sends halves to the even number: 0.125 gives 12.5 and shows 12%, while 0.375
        // gives 37.5 and shows 38%. The invariant culture keeps the digits the same under any
        // system language.
        t.Text = _percent ? MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%" : MathF.Round(v).ToString(CultureInfo.InvariantCulture);
    }
}
