using Emberlane.Engine;

namespace Emberlane.Content.Sounds;

/// <summary>
/// The game's sounds, made by synthesis at start-up and served by resource lookup as
/// "AudioClip/&lt;name&gt;", each also as a sound group of the same name. A file "&lt;name&gt;.wav" or
/// "&lt;name&gt;.ogg" in the sounds folder replaces the made sound; a file that cannot be decoded is
/// reported with its path and the made sound stays.
/// </summary>
public static class SoundBank
{
    public const string ClipFolder = "AudioClip/";

    /// <summary>Where replacement files are looked for unless told otherwise.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    /// <summary>
    /// Decodes files the bank cannot read itself (OGG): given a path, a clip or null. The executable
    /// sets one from its audio library; without it such files are reported as undecodable. Kept by
    /// the running loop, so a test's decoder is never asked by a loop beside it.
    /// </summary>
    public static Func<string, SoundClip?>? ExtraDecoder
    {
        get => GameLoop.Current?.Instances.Get<DecoderSlot>()?.Decode;
        set
        {
            if (GameLoop.Current is { } loop) loop.Instances.Set(value is null ? null : new DecoderSlot(value));
            else if (value is not null) throw new InvalidOperationException("a decoder is set for a running loop");
        }
    }

    sealed record DecoderSlot(Func<string, SoundClip?> Decode);

    static readonly Dictionary<string, SoundClip> _made = new(StringComparer.Ordinal);

    /// <summary>The synthesised sound of a built-in name (made once, then shared), or null for an unknown name.</summary>
    public static SoundClip? Synthesise(string name)
    {
        // shared by every loop in the process, so loops on other threads may ask at the same time
        lock (_made)
            if (_made.TryGetValue(name, out var made)) return made;
        // made outside the lock so that several sounds are made side by side; the recipes are
        // seeded by the name, so two threads making the same one make the same samples
        var samples = SoundRecipes.Make(name);
        if (samples is null) return null;
        var group = GroupFor(name, null);
        var c = new SoundClip(name, samples, Synth.Rate) { NearDistance = group.NearDistance, FarDistance = group.FarDistance };
        lock (_made)
        {
            if (_made.TryGetValue(name, out var first)) return first;
            _made[name] = c;
            return c;
        }
    }

    /// <summary>Make every built-in sound now, on the machine's spare cores, so that <see cref="Install"/> only registers them.</summary>
    public static void MakeAll() => Parallel.ForEach(SoundNames.All, name => Synthesise(name));

    /// <summary>
    /// Register every built-in sound (replaced by files from <paramref name="soundsFolder"/> where
    /// there are any) as clips and groups; the variety groups "bang", "impact_knock" and
    /// "switch_click" are added on top. Returns the number of sounds taken from files.
    /// </summary>
    public static int Install(string? soundsFolder = null)
    {
        soundsFolder ??= DefaultFolder;
        bool folderExists = Directory.Exists(soundsFolder);
        int fromFiles = 0;
        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var name in SoundNames.All)
        {
            var clip = folderExists ? LoadReplacement(soundsFolder, name) : null;
            if (clip is not null) fromFiles++;
            clip ??= Synthesise(name)!;
            clips[name] = clip;
            var group = GroupFor(name, clip);
            // a replacement file carries as far as the sound it replaces
            clip.NearDistance = group.NearDistance;
            clip.FarDistance = group.FarDistance;
            GameLoop.Running.Assets.Register(ClipFolder + name, clip);
            SoundGroup.Register(GameLoop.Running.Assets, group);
        }
        SoundGroup.Register(GameLoop.Running.Assets, Variety(SoundNames.AnyBang, clips, 60f, 3000f, SoundNames.BangSmall, SoundNames.BangMedium, SoundNames.BangLarge));
        SoundGroup.Register(GameLoop.Running.Assets, Variety(SoundNames.AnyImpactKnock, clips, 2f, 60f, SoundNames.ImpactKnockLight, SoundNames.ImpactKnockHeavy));
        SoundGroup.Register(GameLoop.Running.Assets, Variety(SoundNames.AnySwitchClick, clips, 1f, 30f, SoundNames.SwitchClickOn, SoundNames.SwitchClickOff));
        return fromFiles;
    }

    static SoundClip? LoadReplacement(string folder, string name)
    {
        foreach (var ext in new[] { ".wav", ".ogg" })
        {
            var path = Path.Combine(folder, name + ext);
            if (!File.Exists(path)) continue;
            var clip = Decode(path, name, out var reason);
            if (clip is not null) return clip;
            Log.Error($"Sound file \"{path}\" could not be decoded ({reason}); the built-in sound \"{name}\" is kept");
        }
        return null;
    }

    /// <summary>Decode a WAV file (or another kind through <see cref="ExtraDecoder"/>); null with a reason on failure.</summary>
    public static SoundClip? Decode(string path, string name, out string reason)
    {
        try
        {
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                var bytes = File.ReadAllBytes(path);
                return WavFile.TryDecode(bytes, name, out var clip, out reason) ? Rename(clip!, name) : null;
            }
            if (ExtraDecoder is null) { reason = "no decoder for this kind of file"; return null; }
            var other = ExtraDecoder(path);
            reason = other is null ? "the decoder could not read it" : "";
            return other is null ? null : Rename(other, name);
        }
        catch (Exception e)
        {
            reason = e.Message;
            return null;
        }
    }

    static SoundClip Rename(SoundClip c, string name)
    {
        if (c.Name == name) return c;
        return new SoundClip(name, c.Samples, c.SampleRate) { NearDistance = c.NearDistance, FarDistance = c.FarDistance };
    }

    static SoundGroup GroupFor(string name, SoundClip? clip)
    {
        var g = clip is null ? new SoundGroup(name) : new SoundGroup(name, clip);
        switch (name)
        {
            case SoundNames.BangSmall or SoundNames.BangMedium or SoundNames.BangLarge:
                // a shell burst is heard at full strength over a whole field
                Set(g, 0.9f, 1f, 0.92f, 1.08f, 60f, 3000f); break;
            case SoundNames.Crackle:
                Set(g, 0.8f, 1f, 0.9f, 1.1f, 30f, 1500f); break;
            case SoundNames.WhistleRise or SoundNames.WhistleFall:
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 8f, 800f); break;
            case SoundNames.Hum:
                // heard from a star a hundred metres up, thinning as it whirls away
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 8f, 800f); g.Loop = true; break;
            case SoundNames.ThrustRoar or SoundNames.RocketLaunch:
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 6f, 600f); break;
            case SoundNames.CakeShot:
                Set(g, 0.85f, 1f, 0.93f, 1.07f, 8f, 800f); break;
            case SoundNames.FuseHiss:
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 1f, 40f); g.Loop = true; break;
            case SoundNames.FireLoop:
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 2f, 60f); g.Loop = true; break;
            case SoundNames.TorchBurner:
                Set(g, 0.9f, 1f, 0.97f, 1.03f, 1f, 30f); g.Loop = true; break;
            case SoundNames.NightAmbience:
                Set(g, 1f, 1f, 1f, 1f, 1000f, 1000f); g.Loop = true; break;
            default:
                Set(g, 0.9f, 1f, 0.95f, 1.05f, 1.5f, 50f); break;
        }
        return g;
    }

    static void Set(SoundGroup g, float vMin, float vMax, float pMin, float pMax, float near, float far)
    {
        g.VolumeMin = vMin; g.VolumeMax = vMax; g.PitchMin = pMin; g.PitchMax = pMax;
        g.NearDistance = near; g.FarDistance = far;
    }

    static SoundGroup Variety(string name, Dictionary<string, SoundClip> clips, float near, float far, params string[] members)
    {
        var g = new SoundGroup(name);
        foreach (var m in members) g.Variations.Add(clips[m]);
        Set(g, 0.9f, 1f, 0.92f, 1.08f, near, far);
        return g;
    }
}
