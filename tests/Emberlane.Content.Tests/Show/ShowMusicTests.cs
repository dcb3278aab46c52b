/*
 * Checks the music a show can play, as a built-in track and as files loaded from a folder by
 * MusicFiles. Each file test writes or copies its input into a temporary folder of its own, passes
 * that folder to Load or List, then looks at the returned track or the error text. A track carries
 * its samples, hash, waveform peaks and beats, and the beats then feed MusicAnalysis.Snap. Refused
 * names and files must give a null track together with a reason.
 */
using Emberlane.Content.Show;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane.Content.Tests.Show;

/// <summary>Music for shows: the built-in track, the player's OGG and WAV files, waveform and beats.</summary>
public sealed class ShowMusicTests : IDisposable
{
    readonly DirectoryInfo _music = Directory.CreateTempSubdirectory("emberlane-music");

    public void Dispose() => _music.Delete(recursive: true);

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Show", "Fixtures", name);

    [Fact]
    public void The_built_in_track_beats_are_found_on_its_kicks_and_its_hash_is_that_of_its_wav()
    {
        var track = BuiltInTrack.Track;
        Assert.Equal(BuiltInTrack.Seconds, track.Seconds, 1);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(BuiltInTrack.Wav())).ToLowerInvariant(), track.Hash);
        // the kick starts at the third bar (4 s) and hits every beat after that
        int kicks = 0, found = 0;
        // Steps through the expected kick times one beat apart. A kick counts as found when some
        // detected beat lies within 20 ms of it, so detection may be slightly early or late, and
        // nine in ten is enough.
        for (int ms = 4000; ms < 76_000; ms += BuiltInTrack.BeatMs, kicks++)
            if (track.Beats.Any(b => Math.Abs(b - ms) <= 20)) found++;
        Assert.True(found >= kicks * 9 / 10, $"{found} of {kicks} kicks found");
        // and it does not find much besides: at most the off-beat hats and bells in between
        Assert.InRange(track.Beats.Count, kicks * 9 / 10, kicks * 3);
        Assert.Equal(MusicTrack.PeakBuckets, track.Peaks.Length);
        Assert.True(track.Peaks.Max() > 0.3f && track.Peaks[0] < 0.05f, "the waveform does not rise from its fade-in");
    }

    [Fact]
    public void An_ogg_file_of_the_music_folder_is_decoded_to_mono_and_its_clicks_are_its_beats()
    {
        File.Copy(Fixture("clicks.ogg"), Path.Combine(_music.FullName, "clicks.ogg"));
        // The built-in track is listed ahead of the folder's own file, though it has no file
        // there.
        Assert.Equal(new[] { BuiltInTrack.FileName, "clicks.ogg" }, MusicFiles.List(_music.FullName));
        var track = MusicFiles.Load("clicks.ogg", out var error, _music.FullName);
        Assert.Null(error);
        Assert.Equal(22050, track!.SampleRate);
        Assert.Equal(2.0f, track.Seconds, 1);
        Assert.Equal(64, track.Hash.Length);
        var beats = track.Beats;
        foreach (int click in new[] { 250, 750, 1250, 1750 })
            Assert.True(beats.Any(b => Math.Abs(b - click) <= 20), $"no beat near {click} ms: {string.Join(", ", beats)}");
        Assert.Equal(4, beats.Count);
        // Snap moves a time to a beat within the given reach: 1700 is 50 ms from the click at
        // 1750, so it lands there, give or take the 20 ms of detection. 1500 is 250 ms from both
        // neighbours, beyond the reach of 120, so it comes back unchanged.
        Assert.InRange(MusicAnalysis.Snap(1700, beats, 120), 1730, 1770);
        Assert.Equal(1500, MusicAnalysis.Snap(1500, beats, 120));
    }

    [Fact]
    public void A_wav_file_is_read_as_the_mean_of_its_channels()
    {
        // stereo: left at half scale, right silent; the mono mix is a quarter
        var frames = new float[2 * 4410];
        // Frames are interleaved, so even indexes are left and the odd ones stay at zero: (0.5 +
        // 0) / 2 = 0.25.
        for (int i = 0; i < 4410; i++) frames[2 * i] = 0.5f;
        File.WriteAllBytes(Path.Combine(_music.FullName, "half.wav"), WavFile.Encode16(frames, 2, 44100));
        var track = MusicFiles.Load("half.wav", out var error, _music.FullName);
        Assert.Null(error);
        Assert.Equal(4410, track!.Samples.Length);
        Assert.All(track.Samples, s => Assert.Equal(0.25f, s, 2));
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "noise.ogg", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not an OGG Vorbis file" },
        { "noise.wav", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not a RIFF/WAVE file" },
        { "song.mp3", new byte[] { 1 }, "only .ogg and .wav" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_music_file_that_cannot_be_used_is_named_with_its_reason(string name, byte[] bytes, string reason)
    {
        File.WriteAllBytes(Path.Combine(_music.FullName, name), bytes);
        Assert.Null(MusicFiles.Load(name, out var error, _music.FullName));
        Assert.StartsWith($"Music \"{name}\" cannot be used: ", error);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("../outside.wav")]
    [InlineData("a/b.ogg")]
    [InlineData(".hidden.ogg")]
    [InlineData("missing.ogg")]
    public void Names_that_leave_the_music_folder_or_are_not_there_give_no_track(string name)
    {
        // The target of "../outside.wav" really exists and is a valid WAV, so a null track shows
        // that the name was refused, not that the file was missing. It lies beside the test's
        // folder, where Dispose does not reach, hence the finally.
        File.WriteAllBytes(Path.Combine(_music.FullName, "..", "outside.wav"), WavFile.Encode16(new float[100], 1, 8000));
        try
        {
            Assert.Null(MusicFiles.Load(name, out var error, _music.FullName));
            Assert.NotNull(error);
        }
        finally { File.Delete(Path.Combine(_music.FullName, "..", "outside.wav")); }
    }

    [Fact]
    public void A_link_in_the_music_folder_is_not_listed_or_read()
    {
        var outside = Path.Combine(Path.GetTempPath(), $"emberlane-outside-{Guid.NewGuid():N}.ogg");
        // The link points at an OGG file that decodes when copied in directly, so the refusal can
        // only come from its being a link.
        File.Copy(Fixture("clicks.ogg"), outside);
        try
        {
            File.CreateSymbolicLink(Path.Combine(_music.FullName, "link.ogg"), outside);
            Assert.DoesNotContain("link.ogg", MusicFiles.List(_music.FullName));
            Assert.Null(MusicFiles.Load("link.ogg", out var error, _music.FullName));
            Assert.Contains("not a regular file", error);
        }
        finally { File.Delete(outside); }
    }
}
