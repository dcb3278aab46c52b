/*
 * Finds the blur effect once at start, applies the current setting to it, then follows the
 * setting's change event until destroyed.
 */
using Emberlane.Engine;

/// <summary>Switches the camera's motion blur with the player's setting, at start and on every change.</summary>
public class CameraEffectSettingsManager : Component
{
    internal PostEffectStack? _cc;
    internal MotionBlurEffect? _motionBlurEffectSettings;
    Action<bool>? _onChanged;

    protected override void OnStart()
    {
        _cc = FindInChildren<PostEffectStack>(includeInactive: true);
        if (_cc is not null) _motionBlurEffectSettings = _cc.Find<MotionBlurEffect>();
        // Keeps the subscribed delegate so OnDestroy can remove it from the event, which would
        // otherwise go on referencing this component.
        GlobalSettings.OnMotionBlurEnabledChanged += _onChanged = SetMotionBlurEnabled;
        SetMotionBlurEnabled(GlobalSettings.MotionBlurEnabled);
    }

    protected override void OnDestroy()
    {
        // Still null if OnStart never ran, so there is nothing to unsubscribe.
        if (_onChanged is not null) GlobalSettings.OnMotionBlurEnabledChanged -= _onChanged;
        _onChanged = null;
    }

    public void SetMotionBlurEnabled(bool enabled)
    {
        if (_motionBlurEffectSettings is not null) _motionBlurEffectSettings.Active = enabled;
    }
}
