using Emberlane.Engine;

/// <summary>
/// Puts the stored settings to work when the game starts and keeps the ones that change at once in
/// step afterwards: graphics quality, window size and full screen, v-sync and the frame-rate cap
/// for the renderer; the master and the three group volumes for the mixer. The camera's field of
/// view, the look and the key bindings are read by their own components as they start.
/// </summary>
public static class StoredSettings
{
    /// <summary>The mixer levels the three group volumes set (named as their settings keys).</summary>
    public static readonly string[] GroupLevels = { GlobalSettings.FireworksVolumeKey, GlobalSettings.WorldVolumeKey, GlobalSettings.InterfaceVolumeKey };

    // what this loop's settings already keep in step: two loops follow their own mixer and display
    sealed class Followed : EngineService
    {
        public Mixer? Mixer;
        public bool DisplayFollowed;
    }

    /// <summary>Apply everything stored; the mixer (when given) and the display follow later changes too.</summary>
    public static void ApplyAtStart(Mixer? mixer)
    {
        var loop = GameLoop.Running;
        var followed = loop.Service<Followed>();
        var display = loop.Display;
        if (GlobalSettings.QualityLevel is var q and >= 0 && q != loop.GraphicsQuality.CurrentIndex) loop.GraphicsQuality.SetLevel(q, applyExpensiveChanges: true);
        ApplyDisplay();
        var size = GlobalSettings.ScreenSize;
        var full = GlobalSettings.FullScreen;
        if (size is not null || full is not null)
        {
            var (w, h) = size ?? (display.Width, display.Height);
            bool f = full ?? display.FullScreen;
            if (w != display.Width || h != display.Height || f != display.FullScreen) display.SetResolution(w, h, f);
        }
        if (!followed.DisplayFollowed)
        {
            GlobalSettings.OnDisplaySettingsChanged += ApplyDisplay;
            followed.DisplayFollowed = true;
        }
        if (mixer is null) return;
        ApplyVolumes(mixer);
        if (!ReferenceEquals(followed.Mixer, mixer))
        {
            GlobalSettings.OnVolumesChanged -= FollowVolumes;
            GlobalSettings.OnVolumesChanged += FollowVolumes;
            followed.Mixer = mixer;
        }
    }

    static void FollowVolumes() { if (GameLoop.Current?.Service<Followed>().Mixer is { } mixer) ApplyVolumes(mixer); }

    public static void ApplyDisplay()
    {
        if (GameLoop.Current is not { } loop) return;
        loop.Display.VSync = GlobalSettings.VSync;
        loop.Display.TargetFrameRate = GlobalSettings.FrameRateCap;
    }

    public static void ApplyVolumes(Mixer mixer)
    {
        mixer.SetDecibels(Mixer.MasterParameter, Mixer.GainToDecibels(GlobalSettings.MasterVolumeChecked));
        mixer.SetDecibels(GlobalSettings.FireworksVolumeKey, Mixer.GainToDecibels(GlobalSettings.FireworksVolume));
        mixer.SetDecibels(GlobalSettings.WorldVolumeKey, Mixer.GainToDecibels(GlobalSettings.WorldVolume));
        mixer.SetDecibels(GlobalSettings.InterfaceVolumeKey, Mixer.GainToDecibels(GlobalSettings.InterfaceVolume));
    }
}
