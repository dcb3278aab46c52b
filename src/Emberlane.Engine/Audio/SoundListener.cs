namespace Emberlane.Engine;

/// <summary>
/// The point the player hears from, usually on the camera. The most recently enabled listener is
/// the one in use; when it goes away the one enabled before it takes over.
/// </summary>
public sealed class SoundListener : Component
{
    protected internal override void OnEnable() => GameLoopOrNull?.Service<AudioService>().AddListener(this);
    protected internal override void OnDisable() => GameLoopOrNull?.ServiceIfPresent<AudioService>()?.RemoveListener(this);
}
