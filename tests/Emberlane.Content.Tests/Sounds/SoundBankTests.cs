/*
 * Checks the built-in sounds and the files that may replace them. SoundRecipes.Make gives raw
 * samples, SoundBank.Synthesise gives the shared clip built from them, and SoundBank.Install makes
 * clips and groups loadable by path through the world's assets. SoundBankTests measures the made
 * sounds for length, level, loop seams and pitch, mostly without a world.
 * SoundFileReplacementTests puts files in a folder first and installs afterwards, since Install is
 * what reads them. In both classes the TestWorld exists before Install is called.
 */
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Sounds;

public class SoundBankTests
{
    [Theory]
    [InlineData("bang_small", 1.0f, 2.0f)]
    [InlineData("bang_medium", 1.8f, 3.0f)]
    [InlineData("bang_large", 3.0f, 4.5f)]
    [InlineData("crackle", 1.0f, 3.0f)]
    [InlineData("whistle_rise", 1.0f, 2.5f)]
    [InlineData("whistle_fall", 1.0f, 3.0f)]
    [InlineData("hum", 1.0f, 2.5f)]
    [InlineData("fuse_hiss", 1.0f, 4.0f)]
    [InlineData("thrust_roar", 1.5f, 4.0f)]
    [InlineData("rocket_launch", 0.5f, 2.0f)]
    [InlineData("cake_shot", 0.2f, 1.0f)]
    [InlineData("fire_loop", 2.0f, 6.0f)]
    [InlineData("torch_burner", 1.0f, 4.0f)]
    [InlineData("switch_click_on", 0.02f, 0.2f)]
    [InlineData("switch_click_off", 0.02f, 0.2f)]
    [InlineData("place_pop", 0.05f, 0.4f)]
    [InlineData("freeze_clunk", 0.1f, 0.8f)]
    [InlineData("fuse_line_strip", 0.2f, 1.0f)]
    [InlineData("impact_knock_light", 0.05f, 0.5f)]
    [InlineData("impact_knock_heavy", 0.1f, 0.6f)]
    [InlineData("lamp_on", 0.05f, 0.5f)]
    [InlineData("lamp_off", 0.05f, 0.5f)]
    [InlineData("night_ambience", 5f, 12f)]
    public void Every_built_in_sound_is_served_as_a_clip_and_a_group(string name, float minSeconds, float maxSeconds)
    {
        using var w = new TestWorld();
        // A folder that does not exist means nothing is replaced, so the built-in sounds are what
        // gets loaded. The empty error list at the end shows that a missing folder is not reported
        // as a problem.
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        var clip = w.Assets.Load<SoundClip>("AudioClip/" + name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip!.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0;
        double energy = 0;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
            energy += v * v;
        }
        // The upper bound keeps the peak short of full scale, and the lower one rejects a sound
        // that is too faint.
        Assert.InRange(peak, 0.3f, 0.99f);
        // This is the root mean square over the whole clip. A single spike in otherwise empty
        // samples could pass the peak check but would fail here.
        Assert.True(Math.Sqrt(energy / clip.SampleCount) > 0.005, "not near-silent");
        var group = w.Assets.Load<SoundGroup>("SoundGroup/" + name);
        Assert.NotNull(group);
        // The group of a single sound holds one variation, and it is the same clip instance that
        // the clip path gives, not an equal copy.
        Assert.Same(clip, Assert.Single(group!.Variations));
        Assert.Equal(SoundNames.Loops.Contains(name), group.Loop);
        Assert.Equal((group.NearDistance, group.FarDistance), (clip.NearDistance, clip.FarDistance));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_list_of_names_covers_every_recipe_and_no_name_twice()
    {
        Assert.Equal(SoundNames.All.Count, SoundNames.All.Distinct().Count());
        foreach (var n in SoundNames.All) Assert.NotNull(SoundRecipes.Make(n));
        // An unknown name gives null from both entry points rather than an exception.
        Assert.Null(SoundRecipes.Make("no_such_sound"));
        Assert.Null(SoundBank.Synthesise("no_such_sound"));
    }

    [Theory]
    [InlineData("bang_large")]
    [InlineData("crackle")]
    [InlineData("night_ambience")]
    public void Synthesis_is_the_same_every_time(string name)
    {
        var a = SoundRecipes.Make(name)!;
        var b = SoundRecipes.Make(name)!;
        // Arrays are compared sample by sample, so a recipe that drew on an unseeded random source
        // would fail here.
        Assert.Equal(a, b);
    }

    [Fact]
    public void Different_sounds_come_from_different_noise()
    {
        var small = SoundRecipes.Make("switch_click_on")!;
        var other = SoundRecipes.Make("switch_click_off")!;
        Assert.NotEqual(small, other);
    }

    /// <summary>
    /// Finds the largest change between neighbouring samples, the yardstick for a loop's seam.
    /// Fewer than two samples give 0.
    /// </summary>
    static float MaxStep(float[] s)
    {
        float m = 0;
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Theory]
    [InlineData("hum")]
    [InlineData("fuse_hiss")]
    [InlineData("fire_loop")]
    [InlineData("torch_burner")]
    [InlineData("night_ambience")]
    public void Loops_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var s = SoundBank.Synthesise(name)!.Samples;
        // Playing a loop goes from the last sample straight to the first, so that step is heard
        // like any other. It passes if it is no larger than the largest step already inside the
        // sound, which suits noisy and smooth loops alike.
        float wrap = MathF.Abs(s[0] - s[^1]);
        Assert.True(wrap <= MaxStep(s), $"wrap step {wrap} is larger than any step inside the loop ({MaxStep(s)})");
    }

    [Theory]
    [InlineData("bang_small")]
    [InlineData("cake_shot")]
    [InlineData("place_pop")]
    [InlineData("impact_knock_heavy")]
    [InlineData("whistle_fall")]
    [InlineData("lamp_on")]
    public void One_shots_start_and_end_quietly(string name)
    {
        var s = SoundBank.Synthesise(name)!.Samples;
        // A one-shot that began or ended far from zero would be heard as a click, so both ends
        // must stay under 2 % of full scale.
        Assert.True(MathF.Abs(s[0]) < 0.02f, $"first sample {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"last sample {s[^1]}");
    }

    [Fact]
    public void Bigger_bangs_last_longer_and_are_louder()
    {
        var names = new[] { "bang_small", "bang_medium", "bang_large" };
        // The names run from small to large and each is compared with the one before, so their
        // order matters. Starting from zero lets the first one pass as long as it has any length
        // and level.
        float lastLength = 0, lastPeak = 0;
        foreach (var n in names)
        {
            var c = SoundBank.Synthesise(n)!;
            float peak = c.Samples.Max(MathF.Abs);
            Assert.True(c.Length > lastLength);
            Assert.True(peak > lastPeak);
            lastLength = c.Length;
            lastPeak = peak;
        }
    }

    /// <summary>
    /// Estimates pitch as the share of samples in a window where the sign flips. The window is
    /// given in fractions of the sound: with 1000 samples, 0.1 to 0.3 covers indexes 100 to 299,
    /// and 20 flips there give 20 / 200 = 0.1. Zero counts as positive.
    /// </summary>
    static float CrossingRate(float[] s, float from, float to)
    {
        int a = (int)(from * s.Length), b = (int)(to * s.Length), n = 0;
        for (int i = a + 1; i < b; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n / (float)(b - a);
    }

    [Theory]
    [InlineData("whistle_rise", true)]
    [InlineData("whistle_fall", false)]
    public void Whistles_glide_the_way_their_names_say(string name, bool rising)
    {
        var s = SoundBank.Synthesise(name)!.Samples;
        float early = CrossingRate(s, 0.1f, 0.3f);
        float late = CrossingRate(s, 0.7f, 0.9f);
        // The factor of 1.5 demands a clear glide. A whistle of steady pitch fails whichever
        // direction is expected, because neither rate is then half as high again as the other.
        Assert.Equal(rising, late > early * 1.5f);
        Assert.Equal(!rising, early > late * 1.5f);
    }

    [Fact]
    public void Loud_sounds_carry_further_than_quiet_ones()
    {
        using var w = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        float Near(string n) => w.Assets.Load<SoundClip>("AudioClip/" + n)!.NearDistance;
        // Near distance stands for loudness here, and the three checks form one descending chain
        // from the large bang to the switch click.
        Assert.True(Near("bang_large") > Near("crackle"));
        Assert.True(Near("crackle") > Near("whistle_rise"));
        Assert.True(Near("whistle_rise") > Near("switch_click_on"));
    }

    [Fact]
    public void The_variety_groups_hold_their_members()
    {
        using var w = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        var bang = w.Assets.Load<SoundGroup>("SoundGroup/bang")!;
        // The comparison is of sequences, so the order of the variations matters as well as which
        // ones they are.
        Assert.Equal(new[] { "bang_small", "bang_medium", "bang_large" }, bang.Variations.Select(c => c.Name));
        Assert.Equal(2, w.Assets.Load<SoundGroup>("SoundGroup/impact_knock")!.Variations.Count);
        Assert.Equal(2, w.Assets.Load<SoundGroup>("SoundGroup/switch_click")!.Variations.Count);
    }
}

/// <summary>
/// Covers replacing built-in sounds from a folder. xUnit makes a new instance for each test case,
/// so each has its own folder and world, and files left by one case are not seen by the next.
/// </summary>
public class SoundFileReplacementTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlane-sounds-" + Guid.NewGuid().ToString("N"));
    readonly TestWorld _world = new();

    public SoundFileReplacementTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The decoder is a static member and would outlive the test that set it, so it is cleared
        // here whether or not this test used it.
        SoundBank.ExtraDecoder = null;
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A sine at half of full scale, quiet enough to survive 16-bit encoding without clipping, and
    /// varied enough to recognise by a single sample.
    /// </summary>
    static float[] Tone(int n)
    {
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = 0.5f * MathF.Sin(i * 0.1f);
        return s;
    }

    [Fact]
    public void A_wave_file_with_a_sounds_name_replaces_it_as_clip_and_group()
    {
        var tone = Tone(2205);
        File.WriteAllBytes(Path.Combine(_folder, "place_pop.wav"), WavFile.Encode16(tone, 1, 22050));
        // Install returns how many sounds were replaced: one here, and none when the file cannot
        // be decoded.
        Assert.Equal(1, SoundBank.Install(_folder));
        var clip = _world.Assets.Load<SoundClip>("AudioClip/place_pop")!;
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2205, clip.SampleCount);
        // Compared to three places because 16-bit storage rounds each sample.
        Assert.Equal(tone[100], clip.Samples[100], 3);
        Assert.Equal("place_pop", clip.Name);
        Assert.Same(clip, _world.Assets.Load<SoundGroup>("SoundGroup/place_pop")!.Variations[0]);
        // Samples and rate come from the file, but the near distance is taken over from the
        // built-in sound of that name.
        Assert.Equal(SoundBank.Synthesise("place_pop")!.NearDistance, clip.NearDistance);
        Assert.NotSame(SoundBank.Synthesise("crackle"), clip);
        // Sounds without a file keep the very instance that Synthesise returns.
        Assert.Same(SoundBank.Synthesise("crackle"), _world.Assets.Load<SoundClip>("AudioClip/crackle"));
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData("crackle.wav", "not a RIFF/WAVE file")]
    [InlineData("lamp_on.ogg", "no decoder for this kind of file")]
    public void A_file_that_cannot_be_decoded_is_reported_with_its_path_and_the_made_sound_is_kept(string file, string reason)
    {
        var path = Path.Combine(_folder, file);
        File.WriteAllText(path, "this is not sound");
        var name = Path.GetFileNameWithoutExtension(file);
        // The two cases fail differently: the WAV is read and rejected for its content, while the
        // OGG has no decoder to go to because ExtraDecoder is unset.
        Assert.Equal(0, SoundBank.Install(_folder));
        Assert.Same(SoundBank.Synthesise(name), _world.Assets.Load<SoundClip>("AudioClip/" + name));
        var error = Assert.Single(_world.Errors);
        Assert.Equal($"Sound file \"{path}\" could not be decoded ({reason}); the built-in sound \"{name}\" is kept", error);
    }

    [Fact]
    public void Other_kinds_of_file_go_through_the_decoder_the_executable_provides()
    {
        var path = Path.Combine(_folder, "fire_loop.ogg");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        string? asked = null;
        // The decoder names its clip "whatever", yet the loaded clip must be called "fire_loop":
        // the file name decides the sound, not what the decoder answers. The loop flag of the
        // group likewise follows the sound's name.
        SoundBank.ExtraDecoder = p => { asked = p; return new SoundClip("whatever", Tone(100), 48000); };
        Assert.Equal(1, SoundBank.Install(_folder));
        Assert.Equal(path, asked);
        var clip = _world.Assets.Load<SoundClip>("AudioClip/fire_loop")!;
        Assert.Equal(("fire_loop", 48000, 100), (clip.Name, clip.SampleRate, clip.SampleCount));
        Assert.True(_world.Assets.Load<SoundGroup>("SoundGroup/fire_loop")!.Loop);
    }

    [Fact]
    public void A_wave_file_is_preferred_to_an_ogg_file_of_the_same_name()
    {
        File.WriteAllBytes(Path.Combine(_folder, "lamp_off.wav"), WavFile.Encode16(Tone(300), 1, 8000));
        File.WriteAllBytes(Path.Combine(_folder, "lamp_off.ogg"), new byte[] { 1 });
        // This decoder throws if it is called at all. The count of 1 and the rate of 8000 show
        // that the WAV was used and the pair counted once.
        SoundBank.ExtraDecoder = _ => throw new InvalidOperationException("must not be asked");
        Assert.Equal(1, SoundBank.Install(_folder));
        Assert.Equal(8000, _world.Assets.Load<SoundClip>("AudioClip/lamp_off")!.SampleRate);
    }

    [Fact]
    public void Sounds_made_side_by_side_are_the_ones_made_one_at_a_time_and_installed_once_made()
    {
        // several threads ask for every sound at once, as start-up does on a worker beside the window
        Parallel.For(0, 4, _ => SoundBank.MakeAll());
        foreach (var name in SoundNames.All)
        {
            var shared = SoundBank.Synthesise(name)!;
            // Asking again gives the same instance, so the racing threads settled on one clip for
            // each name. Parallel.For returns after its workers are done, so nothing is still
            // being made at this point.
            Assert.Same(shared, SoundBank.Synthesise(name));
            Assert.Equal(SoundRecipes.Make(name)!, shared.Samples);
        }
        using var w = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()));
        foreach (var name in SoundNames.All)
            Assert.Same(SoundBank.Synthesise(name), w.Assets.Load<SoundClip>("AudioClip/" + name));
    }
}
