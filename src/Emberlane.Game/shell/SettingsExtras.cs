/*
 * Ties each widget straight to a stored setting, with no apply step. The first OnEnable calls Wire
 * to fill the dropdowns and add the listeners, and each OnEnable then calls Refresh to load the
 * stored values into the widgets. The listeners write to GlobalSettings or LabelLanguage, but do
 * nothing while _refreshing is set, so loading a value is not taken for a change by the player.
 */
using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The settings that take effect the moment they change: v-sync, the frame-rate cap, the field of
/// view, the label language, invert Y and the three group volumes. Each widget shows the stored
/// value whenever the screen opens and stores the player's change at once.
/// </summary>
public sealed class SettingsExtras : Component
{
    public UIToggle? VSyncToggle, InvertYToggle;
    public UIDropdown? FrameRateDropDown, LanguageDropDown;
    public UISlider? FieldOfViewSlider, FireworksVolumeSlider, WorldVolumeSlider, InterfaceVolumeSlider;
    public UIText? FieldOfViewValue;
    public Mixer? Mixer;
    public Component? Keys;

    /// <summary>
    /// The order matters: Wire and Refresh both treat index 1 as English only.
    /// </summary>
    public static readonly string[] LanguageOptions = { "中文 + English", "English" };

    /// <summary>
    /// _wired keeps a reopened screen from adding options and listeners a second time; _refreshing
    /// mutes the listeners while Refresh sets widgets.
    /// </summary>
    bool _wired, _refreshing;

    protected override void OnEnable()
    {
        // Wiring comes first because Refresh selects dropdown entries that Wire adds.
        if (!_wired) Wire();
        Refresh();
    }

    void Wire()
    {
        _wired = true;
        if (FrameRateDropDown is not null)
        {
            FrameRateDropDown.ClearOptions();
            foreach (var f in GlobalSettings.FrameRateCaps)
                FrameRateDropDown.AddOption(f == 0 ? "不限 Unlimited" : f.ToString(CultureInfo.InvariantCulture) + " fps");
            // Options follow the order of FrameRateCaps, so the index leads back to the cap; an
            // index outside the array is ignored.
            FrameRateDropDown.Changed.Add(i => { if (!_refreshing && i >= 0 && i < GlobalSettings.FrameRateCaps.Length) GlobalSettings.FrameRateCap = GlobalSettings.FrameRateCaps[i]; });
        }
        if (LanguageDropDown is not null)
        {
            LanguageDropDown.ClearOptions();
            LanguageDropDown.AddOptions(LanguageOptions);
            LanguageDropDown.Changed.Add(i => { if (!_refreshing) LabelLanguage.Set(i == 1 ? LabelLanguage.EnglishOnly : LabelLanguage.ChineseWithEnglish); });
        }
        VSyncToggle?.Changed.Add(on => { if (!_refreshing) GlobalSettings.VSync = on; });
        InvertYToggle?.Changed.Add(on => { if (!_refreshing) GlobalSettings.InvertY = on; });
        FieldOfViewSlider?.Changed.Add(v => { if (!_refreshing) GlobalSettings.FieldOfView = v; });
        FireworksVolumeSlider?.Changed.Add(v => { if (!_refreshing) GlobalSettings.FireworksVolume = v; });
        WorldVolumeSlider?.Changed.Add(v => { if (!_refreshing) GlobalSettings.WorldVolume = v; });
        InterfaceVolumeSlider?.Changed.Add(v => { if (!_refreshing) GlobalSettings.InterfaceVolume = v; });
    }

    /// <summary>Every widget shows what is stored now.</summary>
    public void Refresh()
    {
        // Setting Value or IsOn can raise Changed, and the flag stops that from writing settings
        // back. It is cleared in the finally block, since a flag left set after an exception would
        // make the listeners ignore the player from then on.
        _refreshing = true;
        try
        {
            if (VSyncToggle is not null) VSyncToggle.IsOn = GlobalSettings.VSync;
            if (InvertYToggle is not null) InvertYToggle.IsOn = GlobalSettings.InvertY;
            // A stored cap that is not in the list gives -1 from IndexOf, which Max turns into 0,
            // so the first entry is shown while the stored cap stays as it is.
            FrameRateDropDown?.SetQuietly(Math.Max(0, Array.IndexOf(GlobalSettings.FrameRateCaps, GlobalSettings.FrameRateCap)));
            LanguageDropDown?.SetQuietly(LabelLanguage.Current == LabelLanguage.EnglishOnly ? 1 : 0);
            if (FieldOfViewSlider is not null) FieldOfViewSlider.Value = GlobalSettings.FieldOfView;
            if (FireworksVolumeSlider is not null) FireworksVolumeSlider.Value = GlobalSettings.FireworksVolume;
            if (WorldVolumeSlider is not null) WorldVolumeSlider.Value = GlobalSettings.WorldVolume;
            if (InterfaceVolumeSlider is not null) InterfaceVolumeSlider.Value = GlobalSettings.InterfaceVolume;
        }
        finally { _refreshing = false; }
    }
}
