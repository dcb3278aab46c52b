using Emberlane.Engine;

/// <summary>
/// Sits in the start scene and starts the game: with its two references in place it hands the
/// stored master volume to the mixer and asks for the main menu; without them the game stays here.
/// </summary>
public class GameInitializer : Component
{
    public Mixer? MasterAudioMixer;
    public SceneLoadingActions? SceneLoadingActions;

    protected override void OnStart()
    {
        if (MasterAudioMixer is null)
        {
            Log.Error("Missing initial MasterAudioMixer - game can't start", this);
            Enabled = false;
            return;
        }
        if (SceneLoadingActions is null)
        {
            Log.Error("Missing initial SceneLoadingActions - game can't start", this);
            Enabled = false;
            return;
        }
        // the stored volume holds from the first sound on, not only once a settings screen opens
        MasterAudioMixer.SetDecibels(SettingUIManager.MasterVolumeParameter, Mixer.GainToDecibels(GlobalSettings.MasterVolume));
        // and so does everything else the player chose last time: graphics, display and the group volumes
        StoredSettings.ApplyAtStart(MasterAudioMixer);
        SceneLoadingActions.LoadMainMenu();
    }
}
