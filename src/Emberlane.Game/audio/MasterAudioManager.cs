using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Turns the three sound events of the broadcaster into sound-group plays and stops, optionally
/// delayed by the time the sound needs to reach the listener, so a far bang is heard after it is
/// seen. Lives for the whole run; its listeners are permanent.
/// </summary>
public class MasterAudioManager : Component
{
    public const float SpeedOfSound = 343f;

    SoundListener? _audioListener;
    Scenes? _scenes;
    Action<PlaySoundMessengerEvent>? _onPlay;
    Action<PlaySoundAtVector3MessengerEvent>? _onPlayAt;
    Action<StopSoundMessengerEvent>? _onStop;

    internal SoundListener? AudioListener => _audioListener;

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads();
        _scenes = GameLoopOrNull?.Scenes;
        if (_scenes is not null)
        {
            _scenes.SceneLoaded += OnSceneLoaded;
            // the load of the scene this manager comes with was announced before it woke, so that
            // scene is searched (and a missing listener reported) now
            FindListener();
        }
        Broadcaster.AddListener(MessengerEventIds.PlaySound, _onPlay = PlaySound);
        Broadcaster.AddListener(MessengerEventIds.PlaySoundAtVector3, _onPlayAt = PlaySoundAtVector3);
        Broadcaster.AddListener(MessengerEventIds.StopSound, _onStop = StopSound);
        Broadcaster.MarkPermanent(MessengerEventIds.StopSound);
        Broadcaster.MarkPermanent(MessengerEventIds.PlaySound);
        Broadcaster.MarkPermanent(MessengerEventIds.PlaySoundAtVector3);
    }

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        _scenes = null;
        if (_onPlay is not null) Broadcaster.RemoveListener(MessengerEventIds.PlaySound, _onPlay);
        if (_onPlayAt is not null) Broadcaster.RemoveListener(MessengerEventIds.PlaySoundAtVector3, _onPlayAt);
        if (_onStop is not null) Broadcaster.RemoveListener(MessengerEventIds.StopSound, _onStop);
    }

    void OnSceneLoaded(Scene scene, SceneLoadMode mode) => FindListener();

    void FindListener()
    {
        _audioListener = _scenes?.FindFirst<SoundListener>();
        if (_audioListener is null) Log.Error("We have a problem playing sounds, as we miss a AudioListener!", this);
    }

    public static float CalculateDelayInSeconds(Vector3 sourcePosition, Vector3 listenerPosition) =>
        Vector3.Distance(sourcePosition, listenerPosition) / SpeedOfSound;

    // Without a listener there is nothing to measure to: the sound plays at once (the missing
    // listener was reported when the scene loaded).
    float DelayFor(Vector3 sourcePosition)
    {
        if (!_audioListener.IsAlive()) _audioListener = null;
        return _audioListener is null ? 0f : CalculateDelayInSeconds(sourcePosition, _audioListener.Transform.Position);
    }

    static SoundGroupPlayer? Groups => GameLoop.Current?.Service<AudioService>().Groups;

    void PlaySoundAtVector3(PlaySoundAtVector3MessengerEvent message)
    {
        if (message is null) return;
        float delay = message.DelayBasedOnDistanceToListener ? DelayFor(message.SourcePosition) : 0f;
        Groups?.PlayAt(message.SoundGroupName, message.SourcePosition, 1f, null, delay);
    }

    void PlaySound(PlaySoundMessengerEvent message)
    {
        if (message is null || !message.SourceTransform.IsAlive()) return;
        var source = message.SourceTransform;
        float delay = message.DelayBasedOnDistanceToListener ? DelayFor(source.Position) : 0f;
        if (message.FollowTransform) Groups?.PlayFollowing(message.SoundGroupName, source, 1f, null, delay);
        else Groups?.PlayOn(message.SoundGroupName, source, 1f, null, delay);
    }

    void StopSound(StopSoundMessengerEvent message)
    {
        if (message is null || message.SourceTransform is null) return;
        Groups?.StopOn(message.SoundGroupName, message.SourceTransform);
    }
}
