using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Raylib;

namespace Emberlane;

/// <summary>Start-up of the game's sound: the sound bank, and the speakers when the run wants them.</summary>
public static class GameAudio
{
    /// <summary>
    /// Make the sound bank (with replacement files from the content folder, OGG included) and, with
    /// <paramref name="speakers"/>, send the mix to the sound card; without a card the game runs
    /// silently after one information line.
    /// </summary>
    public static void Start(GameLoop loop, bool speakers)
    {
        MakeBank();
        StartSpeakers(loop, speakers);
    }

    /// <summary>The sound bank alone, on the loop of this thread; touches no window and no sound card.</summary>
    public static void MakeBank()
    {
        SoundBank.ExtraDecoder = RaylibAudioDevice.DecodeFile;
        SoundBank.MakeAll();
        SoundBank.Install();
    }

    public static void StartSpeakers(GameLoop loop, bool speakers)
    {
        if (speakers) loop.Service<AudioService>().InstallDevice(new RaylibAudioDevice());
    }
}
