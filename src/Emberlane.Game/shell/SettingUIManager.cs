/*
 * Fills the settings widgets from the values in use, gathers the player's choices and carries them
 * out together in Apply. OnEnable rereads the display's sizes and refreshes some widgets; OnStart
 * fills the two dropdowns and adds listeners that only note an index or a flag. Motion blur,
 * sensitivity and volume have no listener here, so Apply reads those widgets directly. OnStart
 * builds its resolution list from the array OnEnable fills, so OnEnable has to run first.
 */
using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The settings screen: graphics quality, screen resolution, full screen, motion blur, look
/// sensitivity and master volume. The widgets only record the player's choices; nothing takes
/// effect until <see cref="Apply"/>.
/// </summary>
public class SettingUIManager : Component
{
    public const string MasterVolumeParameter = "MasterVolume";

    // Graphics
    public UIDropdown? QualityDropDown;
    public UIDropdown? ResolutionDropDown;
    public UIToggle? FullscreenToggle;
    public UIToggle? MotionBlurToggle;
    // Mouse
    public UISlider? MouseSensitivitySlider;
    // Audio
    public UISlider? MasterVolumeSlider;
    public Mixer? MasterAudioMixer;

    /// <summary>
    /// SetMasterVolumeOnMixer writes to this parameter, whereas StoredSettings writes the master
    /// level under Mixer.MasterParameter, so a changed name affects only what this screen sends.
    /// </summary>
    [Authored] internal string _masterVolumeMixerName = MasterVolumeParameter;
    public string MasterVolumeMixerName { get => _masterVolumeMixerName; set => _masterVolumeMixerName = value; }

    /// <summary>
    /// -1 means no choice has been noted; Apply then keeps the current level and leaves the stored
    /// one alone.
    /// </summary>
    internal int _selectedQualityIndex = -1;
    /// <summary>
    /// An index into _resolutions, or -1 for no choice, in which case Apply falls back on the
    /// display's present size.
    /// </summary>
    internal int _selectedResolutionIndex = -1;
    internal bool _selectedIsFullscreen = true;
    internal Resolution[] _resolutions = Array.Empty<Resolution>();

    /// <summary>
    /// The delegates are kept because OnDestroy must hand Changed.Remove the same instances that
    /// OnStart added.
    /// </summary>
    Action<int>? _onQuality, _onResolution;
    Action<bool>? _onFullscreen;

    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    protected override void OnEnable()
    {
        _resolutions = DistinctSizes(Display.Resolutions);
        Refresh();
    }

    /// <summary>The display's sizes without their refresh rates, each once, in the display's order.</summary>
    internal static Resolution[] DistinctSizes(IReadOnlyList<Resolution> modes)
    {
        var list = new List<Resolution>(modes.Count);
        foreach (var m in modes)
        {
            // Building the size from width and height alone makes modes that differ only in
            // refresh rate compare equal: 1920x1080 at 60 and at 144 Hz become one entry.
            var size = new Resolution(m.Width, m.Height);
            if (!list.Contains(size)) list.Add(size);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Runs on each enable, so on the first one the quality dropdown has not been filled yet;
    /// OnStart therefore sets its value again after adding the options.
    /// </summary>
    void Refresh()
    {
        if (QualityDropDown is not null) QualityDropDown.Value = GraphicsQuality.CurrentIndex;
        if (FullscreenToggle is not null) FullscreenToggle.IsOn = Display.FullScreen;
        if (MouseSensitivitySlider is not null) MouseSensitivitySlider.Value = GlobalSettings.LookSensitivity;
    }

    protected override void OnStart()
    {
        // A missing widget is only logged; the null checks further on let the rest of the screen
        // work without it.
        ReportMissing(QualityDropDown, nameof(QualityDropDown));
        ReportMissing(ResolutionDropDown, nameof(ResolutionDropDown));
        ReportMissing(FullscreenToggle, nameof(FullscreenToggle));
        ReportMissing(MotionBlurToggle, nameof(MotionBlurToggle));
        ReportMissing(MouseSensitivitySlider, nameof(MouseSensitivitySlider));
        ReportMissing(MasterVolumeSlider, nameof(MasterVolumeSlider));
        ReportMissing(MasterAudioMixer, nameof(MasterAudioMixer));

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Initial resolution '{0}', Fullscreen = '{1}', FullscreenMode = '{2}'",
            CurrentResolution(), Display.FullScreen, ModeName(Display.FullScreen)));

        if (QualityDropDown is not null)
        {
            QualityDropDown.ClearOptions();
            QualityDropDown.AddOptions(GraphicsQuality.Names);
            QualityDropDown.Changed.Add(_onQuality = i => _selectedQualityIndex = i);
            QualityDropDown.Value = GraphicsQuality.CurrentIndex;
        }

        if (MotionBlurToggle is not null) MotionBlurToggle.IsOn = GlobalSettings.MotionBlurEnabled;

        if (ResolutionDropDown is not null)
        {
            // Options are added in the order of _resolutions, so the dropdown's index can be used
            // directly as an index into that array.
            ResolutionDropDown.ClearOptions();
            foreach (var r in _resolutions)
                ResolutionDropDown.AddOption(string.Format(CultureInfo.InvariantCulture, "{0}x{1}", r.Width, r.Height));
            ResolutionDropDown.Changed.Add(_onResolution = i => _selectedResolutionIndex = i);
            // nothing is chosen yet, but the caption names the size in use rather than the first entry
            int current = Array.IndexOf(_resolutions, CurrentResolution());
            if (current >= 0) ResolutionDropDown.SetQuietly(current);
        }

        if (FullscreenToggle is not null)
        {
            FullscreenToggle.Changed.Add(_onFullscreen = on => _selectedIsFullscreen = on);
            FullscreenToggle.IsOn = Display.FullScreen;
            // the toggle was set before its listener was added, so the choice would otherwise stay
            // "full screen" whatever the toggle shows; Apply must do what the screen shows
            _selectedIsFullscreen = FullscreenToggle.IsOn;
        }

        if (MasterVolumeSlider is not null) MasterVolumeSlider.Value = GlobalSettings.MasterVolume;
        // The mixer gets the stored volume even when there is no slider to show it.
        SetMasterVolumeOnMixer(GlobalSettings.MasterVolume);
    }

    protected override void OnDestroy()
    {
        // A handler is non-null only if OnStart got as far as adding it, and the widget may
        // already be destroyed when this runs, so both are checked.
        if (_onQuality is not null && QualityDropDown.IsAlive()) QualityDropDown!.Changed.Remove(_onQuality);
        if (_onResolution is not null && ResolutionDropDown.IsAlive()) ResolutionDropDown!.Changed.Remove(_onResolution);
        if (_onFullscreen is not null && FullscreenToggle.IsAlive()) FullscreenToggle!.Changed.Remove(_onFullscreen);
    }

    void ReportMissing(object? reference, string name)
    {
        if (reference is null) Log.Error($"SettingUIManager is missing its {name}", this);
    }

    /// <summary>
    /// Carries out the noted choices and stores them, so that StoredSettings.ApplyAtStart can
    /// restore quality, size and full screen on the next start.
    /// </summary>
    public void Apply()
    {
        // graphics: an index still at -1 (or out of range) keeps what is in use
        if (_selectedQualityIndex >= 0 && _selectedQualityIndex < GraphicsQuality.Levels.Count)
            GraphicsQuality.SetLevel(_selectedQualityIndex, applyExpensiveChanges: true);
        // Size and mode go to the display in one call, so a change of full screen alone still
        // needs a size: with no resolution chosen on a 1920x1080 display, that size is passed
        // again with the new flag.
        var size = _selectedResolutionIndex >= 0 && _selectedResolutionIndex < _resolutions.Length
            ? _resolutions[_selectedResolutionIndex]
            : new Resolution(Display.Width, Display.Height);
        // Skipped when size and mode already match, so applying only a volume change does not
        // reset the display.
        if (size.Width != Display.Width || size.Height != Display.Height || _selectedIsFullscreen != Display.FullScreen)
            Display.SetResolution(size.Width, size.Height, _selectedIsFullscreen);
        // what was applied comes back on the next start
        if (_selectedQualityIndex >= 0 && _selectedQualityIndex < GraphicsQuality.Levels.Count) GlobalSettings.QualityLevel = _selectedQualityIndex;
        // Stored even when the display was left as it was, which pins the present size and mode
        // for the next start.
        GlobalSettings.ScreenSize = (size.Width, size.Height);
        GlobalSettings.FullScreen = _selectedIsFullscreen;

        if (MotionBlurToggle is not null && MotionBlurToggle.IsOn != GlobalSettings.MotionBlurEnabled)
            GlobalSettings.MotionBlurEnabled = MotionBlurToggle.IsOn;

        if (MouseSensitivitySlider is not null) GlobalSettings.LookSensitivity = MouseSensitivitySlider.Value;

        if (MasterVolumeSlider is not null)
        {
            GlobalSettings.MasterVolume = MasterVolumeSlider.Value;
            SetMasterVolumeOnMixer(MasterVolumeSlider.Value);
        }

        // A resolution change may still be waiting at this point, with Display.Width and Height
        // holding the old size, so the log prefers the pending values.
        var (result, full) = Display.PendingChange is { } pending ? (pending.size, pending.fullScreen) : (CurrentResolution(), Display.FullScreen);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Appled Settings resolution '{0}', Fullscreen = '{1}', FullscreenMode = '{2}'",
            result, full, ModeName(full)));
    }

    /// <summary>Master volume, linear 0 to 1, as decibels on the mixer: 20·log10(v); 0 is silence.</summary>
    public void SetMasterVolumeOnMixer(float volume) =>
        MasterAudioMixer?.SetDecibels(_masterVolumeMixerName, Mixer.GainToDecibels(volume));

    /// <summary>
    /// Made the same way as the entries of DistinctSizes, without a refresh rate, so that
    /// Array.IndexOf in OnStart can find the size in use.
    /// </summary>
    Resolution CurrentResolution() => new(Display.Width, Display.Height);

    /// <summary>
    /// Used only for the wording of the log lines; the display itself is given the bool.
    /// </summary>
    static string ModeName(bool fullScreen) => fullScreen ? "ExclusiveFullScreen" : "Windowed";
}
