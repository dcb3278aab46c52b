/*
 * Drives the settings screen through real widgets and checks what it shows, what it holds back
 * until Apply, and what Apply does to the display, the quality level, the stored preferences and
 * the mixer. Screen() builds, wires and starts one screen, so a test sets the state the screen
 * should find before that call and plays the user after it. Listeners on the static GlobalSettings
 * events record notifications into lists, and Dispose takes them off again.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Game.Tests.Shell;

/// <summary>The settings screen on real widgets; the display reports four modes, two of them one size.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly Mixer _mixer = new();
    readonly List<float> _sensitivity = new();
    readonly List<bool> _blur = new();
    /// <summary>
    /// Both handlers are kept so that Dispose removes the same delegates the constructor added.
    /// </summary>
    readonly Action<float> _onSensitivity;
    readonly Action<bool> _onBlur;

    public SettingsScreenTests()
    {
        // Field initializers run before this body, so the fixture's world already exists when the
        // running loop's display is given its modes.
        GameLoop.Running.Display.ReportResolutions(new[]
        {
            new Resolution(1280, 720, 60), new Resolution(1920, 1080, 60), new Resolution(1920, 1080, 144), new Resolution(2560, 1440, 60),
        });
        // The assignment inside += yields the delegate, so it is stored and subscribed in one
        // step.
        GlobalSettings.OnLookSensitivityChanged += _onSensitivity = _sensitivity.Add;
        GlobalSettings.OnMotionBlurEnabledChanged += _onBlur = _blur.Add;
    }

    public void Dispose()
    {
        // The events are static and outlive this instance; a handler left on them would keep its
        // lists alive and go on being called during later tests.
        GlobalSettings.OnLookSensitivityChanged -= _onSensitivity;
        GlobalSettings.OnMotionBlurEnabledChanged -= _onBlur;
        _f.Dispose();
    }

    /// <summary>
    /// Returns a screen that is wired, enabled and one step old. Anything set before the call is
    /// what the screen finds at start.
    /// </summary>
    SettingUIManager Screen()
    {
        var canvas = UIBuild.Canvas("Settings");
        var t = canvas.Transform;
        var o = new SceneObject("SettingUIManager");
        // The object stays inactive until its six widgets and the mixer are assigned; otherwise
        // the component could start with references missing and log errors for them.
        o.SetActive(false);
        var m = o.Add<SettingUIManager>();
        m.QualityDropDown = UIBuild.Dropdown(t, "Quality");
        m.ResolutionDropDown = UIBuild.Dropdown(t, "Resolution");
        m.FullscreenToggle = UIBuild.Toggle(t, "Fullscreen");
        m.MotionBlurToggle = UIBuild.Toggle(t, "MotionBlur");
        m.MouseSensitivitySlider = UIBuild.Slider(t, "Sensitivity", 0.1f, 5f);
        m.MasterVolumeSlider = UIBuild.Slider(t, "Volume", 0f, 1f);
        m.MasterAudioMixer = _mixer;
        o.SetActive(true);
        _f.W.Step();
        return m;
    }

    /// <summary>
    /// Asserts that the parameter exists before returning it, so a mixer that was never set cannot
    /// pass for one at 0 dB.
    /// </summary>
    float MixerDecibels() { Assert.True(_mixer.TryGetDecibels("MasterVolume", out var db)); return db; }

    [Fact]
    public void On_a_fresh_install_the_screen_shows_the_defaults_and_sets_the_mixer_to_0_dB()
    {
        // Starting from -30 dB proves that the screen itself writes the level: full volume is a
        // gain of 1, and 20·log10(1) is 0 dB.
        _mixer.SetDecibels("MasterVolume", -30f);
        var m = Screen();
        Assert.Equal(0f, MixerDecibels());
        Assert.Equal(1f, m.MasterVolumeSlider!.Value);
        Assert.Equal(1f, m.MouseSensitivitySlider!.Value);
        Assert.True(m.MotionBlurToggle!.IsOn);
        Assert.False(m.FullscreenToggle!.IsOn);
        Assert.Equal(GraphicsQuality.Names, m.QualityDropDown!.Options);
        Assert.Equal(GameLoop.Running.GraphicsQuality.CurrentIndex, m.QualityDropDown.Value);
        Assert.Contains("Initial resolution '1280x720', Fullscreen = 'False', FullscreenMode = 'Windowed'", _f.W.Infos);
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void Modes_of_one_size_give_one_entry_in_the_display_order()
    {
        var m = Screen();
        // The two 1920x1080 modes differ only in refresh rate, which the entry text leaves out, so
        // four modes become three entries.
        Assert.Equal(new[] { "1280x720", "1920x1080", "2560x1440" }, m.ResolutionDropDown!.Options);
        // An index of -1 means nothing has been chosen, and Apply then keeps the size in use.
        Assert.Equal(-1, m._selectedResolutionIndex);
    }

    [Fact]
    public void The_resolution_caption_names_the_size_in_use_without_choosing_it()
    {
        GameLoop.Running.Display.Apply(1920, 1080, false);
        var m = Screen();
        Assert.Equal("1920x1080", m.ResolutionDropDown!.Caption!.Text);
        Assert.Equal(-1, m._selectedResolutionIndex);
        // Choose stands for the user's pick, and only that moves the index away from -1, even
        // though the caption already named a size.
        m.ResolutionDropDown.Choose(0);
        Assert.Equal(0, m._selectedResolutionIndex);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void At_start_the_chosen_quality_is_the_current_level_unless_that_is_the_first(int current, int chosen)
    {
        GameLoop.Running.GraphicsQuality.SetLevel(current);
        var m = Screen();
        Assert.Equal(chosen, m._selectedQualityIndex);
        Assert.Equal(current, m.QualityDropDown!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Apply_with_nothing_touched_changes_no_graphics_and_still_announces_the_sensitivity(bool fullScreen)
    {
        // A size other than the starting 1280x720 makes it visible if Apply falls back to a
        // default size.
        GameLoop.Running.Display.Apply(1920, 1080, fullScreen);
        GameLoop.Running.GraphicsQuality.SetLevel(1);
        var m = Screen();
        int qualityChanges = 0;
        // Subscribed after Screen(), so neither SetLevel above nor the screen's own start is
        // counted.
        GameLoop.Running.GraphicsQuality.Changed.Add(_ => qualityChanges++);
        m.Apply();
        Assert.Equal((1920, 1080, fullScreen), (GameLoop.Running.Display.Width, GameLoop.Running.Display.Height, GameLoop.Running.Display.FullScreen));
        Assert.Equal(0, qualityChanges);
        Assert.Empty(_blur);
        // Apply announces the sensitivity even when it is still 1, while an unchanged motion blur
        // setting gives no notification.
        Assert.Equal(new[] { 1f }, _sensitivity);
        string full = fullScreen ? "True" : "False", mode = fullScreen ? "ExclusiveFullScreen" : "Windowed";
        // The message is compared letter for letter, so the text here and the text the screen logs
        // have to change together.
        Assert.Contains($"Appled Settings resolution '1920x1080', Fullscreen = '{full}', FullscreenMode = '{mode}'", _f.W.Infos);
    }

    [Fact]
    public void Apply_with_the_first_quality_level_in_use_sets_no_level_and_still_stores_the_rest()
    {
        GameLoop.Running.GraphicsQuality.SetLevel(0);
        var m = Screen();
        Assert.Equal(-1, m._selectedQualityIndex);
        int qualityChanges = 0;
        Action<int> count = _ => qualityChanges++;
        GameLoop.Running.GraphicsQuality.Changed.Add(count);
        m.MasterVolumeSlider!.Value = 0.5f;
        // The finally block takes the counter off the quality event even if Apply throws.
        try { m.Apply(); }
        finally { GameLoop.Running.GraphicsQuality.Changed.Remove(count); }
        Assert.Equal(0, GameLoop.Running.GraphicsQuality.CurrentIndex);
        Assert.Equal(0, qualityChanges);
        Assert.Equal(0.5f, GlobalSettings.MasterVolume);
        Assert.Equal(new[] { 1f }, _sensitivity);
        Assert.Contains(_f.W.Infos, i => i.StartsWith("Appled Settings resolution", StringComparison.Ordinal));
        Assert.Empty(_f.W.Errors);
    }

    [Fact]
    public void Apply_takes_the_chosen_quality_size_and_full_screen()
    {
        var m = Screen();
        // An explicit pick of entry 0 counts as a choice, unlike a level 0 merely found at start,
        // so Apply does set it.
        m.QualityDropDown!.Choose(0);
        // The index refers to the merged list of sizes: entry 2 is 2560x1440, whereas the third
        // reported mode is 1920x1080 at 144.
        m.ResolutionDropDown!.Choose(2);
        m.FullscreenToggle!.IsOn = true;
        Assert.Equal(1280, GameLoop.Running.Display.Width);   // nothing until Apply
        m.Apply();
        Assert.Equal(0, GameLoop.Running.GraphicsQuality.CurrentIndex);
        Assert.Equal((2560, 1440, true), (GameLoop.Running.Display.Width, GameLoop.Running.Display.Height, GameLoop.Running.Display.FullScreen));
        Assert.Contains("Appled Settings resolution '2560x1440', Fullscreen = 'True', FullscreenMode = 'ExclusiveFullScreen'", _f.W.Infos);
    }

    [Fact]
    public void With_a_window_the_change_waits_for_the_backend_and_the_log_names_what_was_asked()
    {
        // With a window attached, Apply leaves its request in PendingChange, so the test reads
        // that and not the display's width and height.
        GameLoop.Running.Display.AttachWindow(1280, 720, false);
        var m = Screen();
        m.ResolutionDropDown!.Choose(1);
        m.Apply();
        Assert.Equal((new Resolution(1920, 1080), false), GameLoop.Running.Display.PendingChange);
        Assert.Contains("Appled Settings resolution '1920x1080', Fullscreen = 'False', FullscreenMode = 'Windowed'", _f.W.Infos);
    }

    [Fact]
    public void Apply_in_a_window_does_what_the_untouched_full_screen_toggle_shows()
    {
        var m = Screen();
        m.ResolutionDropDown!.Choose(1);
        m.Apply();
        Assert.Equal((1920, 1080, false), (GameLoop.Running.Display.Width, GameLoop.Running.Display.Height, GameLoop.Running.Display.FullScreen));
    }

    [Fact]
    public void Full_screen_alone_switches_at_the_current_size()
    {
        var m = Screen();
        // No size is chosen here, so the index is still -1 and the switch keeps 1280x720.
        m.FullscreenToggle!.IsOn = true;
        m.Apply();
        Assert.Equal((1280, 720, true), (GameLoop.Running.Display.Width, GameLoop.Running.Display.Height, GameLoop.Running.Display.FullScreen));
    }

    [Fact]
    public void Apply_stores_the_preferences_notifies_once_each_and_sets_the_mixer()
    {
        var m = Screen();
        m.MotionBlurToggle!.IsOn = false;
        m.MouseSensitivitySlider!.Value = 2.5f;
        m.MasterVolumeSlider!.Value = 0.5f;
        Assert.True(GlobalSettings.MotionBlurEnabled);   // not before Apply
        Assert.Equal(0f, MixerDecibels());
        m.Apply();
        Assert.False(GlobalSettings.MotionBlurEnabled);
        Assert.Equal(2.5f, GlobalSettings.LookSensitivity);
        Assert.Equal(0.5f, GlobalSettings.MasterVolume);
        Assert.Equal(new[] { false }, _blur);
        Assert.Equal(new[] { 2.5f }, _sensitivity);
        // Half gain is 20·log10(0.5), about -6.0206 dB.
        Assert.Equal(-6.0206f, MixerDecibels(), 3);
    }

    [Fact]
    public void A_volume_of_zero_silences_the_mixer()
    {
        var m = Screen();
        m.MasterVolumeSlider!.Value = 0f;
        m.Apply();
        // A gain of 0 has no finite decibel value; it is held as negative infinity, which must
        // convert back to a gain of exactly 0.
        Assert.Equal(float.NegativeInfinity, MixerDecibels());
        Assert.Equal(0f, _mixer.MasterGain);
    }

    [Fact]
    public void Enabling_the_screen_again_shows_what_is_in_use_and_tells_the_listeners_of_changes()
    {
        var m = Screen();
        m.SceneObject.SetActive(false);
        GameLoop.Running.GraphicsQuality.SetLevel(1);
        GameLoop.Running.Display.Apply(1920, 1080, true);
        GlobalSettings.LookSensitivity = 3f;
        // No step follows, so the values have to be refreshed by the enabling itself and not by a
        // later frame. Level 1 is used because level 0 would read as -1.
        m.SceneObject.SetActive(true);
        Assert.Equal(1, m._selectedQualityIndex);
        Assert.True(m._selectedIsFullscreen);
        Assert.Equal(3f, m.MouseSensitivitySlider!.Value);
    }

    [Fact]
    public void Stored_preferences_are_what_the_screen_starts_with()
    {
        // Written before Screen(), since the widgets take their values from the preferences when
        // the screen starts.
        GlobalSettings.LookSensitivity = 0.7f;
        GlobalSettings.MasterVolume = 0.25f;
        GlobalSettings.MotionBlurEnabled = false;
        var m = Screen();
        Assert.Equal(0.7f, m.MouseSensitivitySlider!.Value);
        Assert.Equal(0.25f, m.MasterVolumeSlider!.Value);
        Assert.False(m.MotionBlurToggle!.IsOn);
        Assert.Equal(Mixer.GainToDecibels(0.25f), MixerDecibels());
    }

    [Fact]
    public void A_screen_without_widgets_reports_each_and_apply_still_runs()
    {
        // The object is active from the beginning and nothing is assigned, so each of the six
        // widgets and the mixer gives one error, seven in all.
        var m = new SceneObject("Bare").Add<SettingUIManager>();
        _f.W.Step();
        Assert.Equal(7, _f.W.Errors.Count(e => e.StartsWith("SettingUIManager is missing its ", StringComparison.Ordinal)));
        // Apply has to skip every missing reference and still reach its closing log line.
        m.Apply();
        Assert.Contains(_f.W.Infos, i => i.StartsWith("Appled Settings resolution", StringComparison.Ordinal));
    }
}
