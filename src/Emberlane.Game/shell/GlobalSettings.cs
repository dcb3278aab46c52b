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
    }

    /// <summary>Look-delta multiplier; 1 when never set.</summary>
    public static float LookSensitivity
    {
        get => Store.GetFloat(MouseSensitivityKey, 1f);
        set
        {
            Store.SetFloat(MouseSensitivityKey, value);
            Raise(Listeners.LookSensitivity, value);
        }
    }

    /// <summary>Linear master volume, 0 to 1; 1 when never set. No change callback.</summary>
    public static float MasterVolume
    {
        get => Store.GetFloat(MasterVolumeKey, 1f);
        set => Store.SetFloat(MasterVolumeKey, value);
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
