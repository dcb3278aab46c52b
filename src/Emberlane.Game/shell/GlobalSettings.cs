using Emberlane.Engine;

/// <summary>
/// The player's preferences, each under a fixed key of the settings store. Every read and write
/// goes to the store; nothing is cached, so another writer's change is seen at once. Absent keys
/// read as their defaults and are not written back until set.
/// </summary>
public static class GlobalSettings
{
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MotionBlurEnabledKey = "MotionBlurEnabled";

    /// <summary>
    /// Raised inside the <see cref="LookSensitivity"/> setter with the new value, even when it did not change.
    /// Listeners belong to the loop running when they are added, and hear that loop's changes only.
    /// </summary>
    public static event Action<float>? OnLookSensitivityChanged
    {
        add { if (value is not null) Listeners.LookSensitivity += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().LookSensitivity -= value; }
    }

    /// <summary>Raised inside the <see cref="MotionBlurEnabled"/> setter with the new value, even when it did not change.</summary>
    public static event Action<bool>? OnMotionBlurEnabledChanged
    {
        add { if (value is not null) Listeners.MotionBlurEnabled += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().MotionBlurEnabled -= value; }
    }

    static GameLoop? Running => GameLoop.Current;

    static GameLoop Loop => Running ?? throw new InvalidOperationException("no game loop is running");

    // the store of the loop that is running: two loops keep their preferences apart
    static SettingsStore Store => Loop.Settings;

    static SettingsListeners Listeners => Loop.Service<SettingsListeners>();

    /// <summary>The change listeners of one loop.</summary>
    sealed class SettingsListeners : EngineService
    {
        public Action<float>? LookSensitivity;
        public Action<bool>? MotionBlurEnabled;
        public Action? DisplaySettings;
        public Action<float>? FieldOfView;
        public Action<bool>? InvertY;
        public Action? Volumes;
        /// <summary>Bad stored numbers already reported, so a value read every frame is reported once.</summary>
        public readonly HashSet<(SettingsStore, string, float)> Reported = new();
    }

    /// <summary>The look sensitivities the settings screen offers; a stored value outside reads as the default.</summary>
    public const float MinLookSensitivity = 0.1f, MaxLookSensitivity = 5f;

    /// <summary>Look-delta multiplier; 1 when never set or not a number; a stored value out of range reads as the nearest allowed.</summary>
    public static float LookSensitivity
    {
        get => Checked(MouseSensitivityKey, 1f, MinLookSensitivity, MaxLookSensitivity);
        set
        {
            // a NaN multiplier turns the view into NaN and the map draws nothing: keep the last good value
            if (!Accept(MouseSensitivityKey, value, MinLookSensitivity, MaxLookSensitivity)) return;
            Store.SetFloat(MouseSensitivityKey, value);
            Raise(Listeners.LookSensitivity, value);
        }
    }

    /// <summary>Linear master volume, 0 to 1; 1 when never set or not a number, the nearest allowed when out of range. No change callback.</summary>
    public static float MasterVolume
    {
        get => Checked(MasterVolumeKey, 1f, 0f, 1f);
        set
        {
            if (!Accept(MasterVolumeKey, value, 0f, 1f)) return;
            Store.SetFloat(MasterVolumeKey, value);
        }
    }

    // The store is the player's file: every number is checked against its range when read. A bad
    // one reads as the default and is reported once (per store and key) rather than on every read.
    static float Checked(string key, float fallback, float min, float max)
    {
        var store = Store;
        float v = store.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        // like the other stored numbers: a finite one reads as the nearest allowed, NaN and the infinities as the default
        float use = float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
        if (Listeners.Reported.Add((store, key, v)))
            Log.Error($"Setting \"{key}\" holds {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}, outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; using {use.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return use;
    }

    static bool Accept(string key, float v, float min, float max)
    {
        if (float.IsFinite(v) && v >= min && v <= max) return true;
        Log.Error($"Setting \"{key}\" cannot be {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} (it goes from {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}); it stays {Checked(key, 1f, min, max).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return false;
    }

    /// <summary>Stored as 1 (on) or 0; any stored value other than 1 reads as off; on when never set.</summary>
    public static bool MotionBlurEnabled
    {
        get => Store.GetInt(MotionBlurEnabledKey, 1) == 1;
        set
        {
            Store.SetInt(MotionBlurEnabledKey, value ? 1 : 0);
            Raise(Listeners.MotionBlurEnabled, value);
        }
    }

    // --- the rest of the settings screen ------------------------------------------------------------
    // Each is kept under its own key; a stored value is outside input (the file can be edited), so it
    // is range-checked on every read and a value out of range reads as the nearest allowed one.

    public const string QualityKey = "Quality";
    public const string ScreenWidthKey = "ScreenWidth";
    public const string ScreenHeightKey = "ScreenHeight";
    public const string FullScreenKey = "FullScreen";
    public const string VSyncKey = "VSync";
    public const string FrameRateCapKey = "FrameRateCap";
    public const string FieldOfViewKey = "FieldOfView";
    public const string InvertYKey = "InvertY";
    public const string FireworksVolumeKey = "FireworksVolume";
    public const string WorldVolumeKey = "WorldVolume";
    public const string InterfaceVolumeKey = "InterfaceVolume";

    public const float MinFieldOfView = 50f, MaxFieldOfView = 110f, DefaultFieldOfView = 72f;
    /// <summary>The frame-rate caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 90, 120, 144, 240, 0 };

    /// <summary>Raised when a display setting (v-sync, frame-rate cap) changes.</summary>
    public static event Action? OnDisplaySettingsChanged
    {
        add { if (value is not null) Listeners.DisplaySettings += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().DisplaySettings -= value; }
    }
    public static event Action<float>? OnFieldOfViewChanged
    {
        add { if (value is not null) Listeners.FieldOfView += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().FieldOfView -= value; }
    }
    public static event Action<bool>? OnInvertYChanged
    {
        add { if (value is not null) Listeners.InvertY += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().InvertY -= value; }
    }
    /// <summary>Raised when any of the three group volumes changes.</summary>
    public static event Action? OnVolumesChanged
    {
        add { if (value is not null) Listeners.Volumes += value; }
        remove { if (value is not null && Running is { } loop) loop.Service<SettingsListeners>().Volumes -= value; }
    }

    /// <summary>The stored quality level, or -1 when none is stored (or it is no level).</summary>
    public static int QualityLevel
    {
        get { int q = Store.GetInt(QualityKey, -1); return q >= 0 && q < GraphicsQuality.Levels.Count ? q : -1; }
        set => Store.SetInt(QualityKey, value);
    }

    /// <summary>The stored window or screen size, or null when none is stored or it is not a sane size.</summary>
    public static (int Width, int Height)? ScreenSize
    {
        get
        {
            int w = Store.GetInt(ScreenWidthKey, 0), h = Store.GetInt(ScreenHeightKey, 0);
            return w is >= 320 and <= Display.MaxWidth && h is >= 200 and <= Display.MaxHeight ? (w, h) : null;
        }
        set
        {
            Store.SetInt(ScreenWidthKey, value?.Width ?? 0);
            Store.SetInt(ScreenHeightKey, value?.Height ?? 0);
        }
    }

    /// <summary>Stored full screen: 1 on, 0 off, null when never stored.</summary>
    public static bool? FullScreen
    {
        get => Store.GetInt(FullScreenKey, -1) switch { 1 => true, 0 => false, _ => null };
        set => Store.SetInt(FullScreenKey, value is null ? -1 : value.Value ? 1 : 0);
    }

    /// <summary>On unless stored off.</summary>
    public static bool VSync
    {
        get => Store.GetInt(VSyncKey, 1) != 0;
        set { Store.SetInt(VSyncKey, value ? 1 : 0); Raise(Listeners.DisplaySettings); }
    }

    /// <summary>Frames a second at most, one of <see cref="FrameRateCaps"/>; 60 when never set, 0 for no cap.</summary>
    public static int FrameRateCap
    {
        get { int f = Store.GetInt(FrameRateCapKey, 60); return Array.IndexOf(FrameRateCaps, f) >= 0 ? f : 60; }
        set { Store.SetInt(FrameRateCapKey, Array.IndexOf(FrameRateCaps, value) >= 0 ? value : 60); Raise(Listeners.DisplaySettings); }
    }

    /// <summary>Vertical field of view in degrees, within 50 to 110; 72 when never set.</summary>
    public static float FieldOfView
    {
        get { float f = Store.GetFloat(FieldOfViewKey, DefaultFieldOfView); return float.IsFinite(f) ? Math.Clamp(f, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView; }
        set
        {
            float f = float.IsFinite(value) ? Math.Clamp(value, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
            Store.SetFloat(FieldOfViewKey, f);
            Raise(Listeners.FieldOfView, f);
        }
    }

    /// <summary>Moving the mouse up looks down; off when never set.</summary>
    public static bool InvertY
    {
        get => Store.GetInt(InvertYKey, 0) == 1;
        set { Store.SetInt(InvertYKey, value ? 1 : 0); Raise(Listeners.InvertY, value); }
    }

    public static float FireworksVolume { get => Volume(FireworksVolumeKey); set => SetVolume(FireworksVolumeKey, value); }
    public static float WorldVolume { get => Volume(WorldVolumeKey); set => SetVolume(WorldVolumeKey, value); }
    public static float InterfaceVolume { get => Volume(InterfaceVolumeKey); set => SetVolume(InterfaceVolumeKey, value); }

    static float Volume(string key)
    {
        float v = Store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    static void SetVolume(string key, float value)
    {
        Store.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f);
        Raise(Listeners.Volumes);
    }

    /// <summary>The linear master volume as stored, range-checked (the stored value is outside input).</summary>
    public static float MasterVolumeChecked
    {
        get { float v = MasterVolume; return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f; }
    }

    static void Raise(Action? listeners)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Settings change listener failed: {e}", d.Target); }
        }
    }

    // Listeners are called one by one so a failing one is logged and the rest still hear the change.
    static void Raise<T>(Action<T>? listeners, T value)
    {
        if (listeners is null) return;
        if (listeners.HasSingleTarget) { Call(listeners, value); return; }
        foreach (var d in listeners.GetInvocationList()) Call((Action<T>)d, value);
    }

    static void Call<T>(Action<T> listener, T value)
    {
        try { listener(value); }
        catch (Exception e) { Log.Error($"Settings change listener failed: {e}", listener.Target); }
    }
}
