using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Sounds;

/// <summary>
/// A short fireworks scene for the ears: a rocket launches and whistles up, then two shells burst
/// at once, one overhead and one far off, each followed by crackle. It is played through the game's
/// own sound player and sound events, mixed by the audio service into a recording device, so it
/// exercises the same path a speaker would hear; the far burst arrives later and quieter because of
/// the distance.
/// </summary>
public static class ScriptedMix
{
    [Flags]
    public enum Cues
    {
        None = 0,
        Launch = 1,
        Whistle = 2,
        NearBurst = 4,
        FarBurst = 8,
        Crackle = 16,
        All = Launch | Whistle | NearBurst | FarBurst | Crackle,
    }

    public const float Seconds = 6f;
    public const float FrameTime = 1f / 60f;
    public const float BurstTime = 1.5f;

    public static readonly Vector3 ListenerPosition = new(0f, 1.7f, 0f);
    public static readonly Vector3 LaunchPosition = new(4f, 0f, -12f);
    public static readonly Vector3 NearBurst = new(4f, 64f, -12f);
    public static readonly Vector3 FarBurst = new(-320f, 140f, -260f);

    /// <summary>Play the scene in <paramref name="loop"/> and return what was recorded.</summary>
    public static RecordingAudioDevice Render(GameLoop loop, Cues cues = Cues.All, string? soundsFolder = null, int sampleRate = 44100)
    {
        SoundBank.Install(soundsFolder);
        var audio = loop.Service<AudioService>();
        var recorder = new RecordingAudioDevice(sampleRate);
        audio.InstallDevice(recorder);
        var ears = new SceneObject("Listener");
        ears.Transform.Position = ListenerPosition;
        ears.Add<SoundListener>();
        new SceneObject("MasterAudio").Add<MasterAudioManager>();
        var script = new SceneObject("MixScript").Add<MixScript>();
        script.Cues = cues;
        int frames = (int)MathF.Round(Seconds / FrameTime);
        for (int i = 0; i < frames; i++) loop.Frame(FrameTime);
        return recorder;
    }

    /// <summary>The command: render the whole scene to a 16-bit stereo WAV file and say what was written.</summary>
    public static int RenderToFile(string path, string? soundsFolder = null)
    {
        using var loop = new GameLoop();
        var rec = Render(loop, Cues.All, soundsFolder);
        var samples = rec.Samples;
        float peak = 0;
        double energy = 0;
        foreach (var v in samples) { peak = MathF.Max(peak, MathF.Abs(v)); energy += v * v; }
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, WavFile.Encode16(samples, 2, rec.SampleRate));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"could not write the sound file \"{path}\": {e.Message}");
            return 1;
        }
        double rms = Math.Sqrt(energy / Math.Max(1, samples.Length));
        Console.WriteLine($"Wrote {rec.FrameCount / (float)rec.SampleRate:0.00} s of stereo sound to {full} " +
                          $"(peak {Mixer.GainToDecibels(peak):0.0} dBFS, rms {Mixer.GainToDecibels((float)rms):0.0} dBFS)");
        return 0;
    }

    sealed class MixScript : Component
    {
        public Cues Cues = Cues.All;

        protected override void OnStart() => StartRoutine(Run());

        bool Has(Cues c) => (Cues & c) != 0;

        IEnumerator<Wait> Run()
        {
            var player = AudioManager.Instance;
            if (Has(Cues.Launch)) player.PlaySound(SoundNames.RocketLaunch, LaunchPosition);
            yield return Wait.Seconds(0.1f);
            var rocket = new SceneObject("Rocket");
            rocket.Transform.Position = LaunchPosition;
            rocket.Add<Climb>().Speed = (NearBurst.Y - LaunchPosition.Y) / (BurstTime - 0.1f);
            if (Has(Cues.Whistle))
                Broadcaster.Broadcast(MessengerEventIds.PlaySound,
                    new PlaySoundMessengerEvent(SoundNames.WhistleRise, rocket.Transform, true, true));
            yield return Wait.Until(() => Clock.GameTime >= BurstTime - 1e-4f);
            SceneObject.Destroy(rocket);
            if (Has(Cues.NearBurst)) Burst(SoundNames.BangLarge, NearBurst);
            if (Has(Cues.FarBurst)) Burst(SoundNames.BangLarge, FarBurst);
            yield return Wait.Seconds(0.3f);
            if (Has(Cues.Crackle))
            {
                Burst(SoundNames.Crackle, NearBurst + new Vector3(3f, -4f, 0f));
                Burst(SoundNames.Crackle, FarBurst + new Vector3(-10f, -8f, 0f));
            }
        }

        static void Burst(string group, Vector3 at) =>
            GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.PlaySoundAtVector3, new PlaySoundAtVector3MessengerEvent(group, at, true));
    }

    sealed class Climb : Component
    {
        public float Speed;
        protected override void OnUpdate() => Transform.Position += new Vector3(0f, Speed * Clock.FrameTime, 0f);
    }
}
