using System.Security.Cryptography;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane.Content.Show;

/// <summary>A decoded music track: mono samples, their rate, the file's name and the SHA-256 of its bytes.</summary>
public sealed class MusicTrack
{
    public string Name = "";
    public string Hash = "";
    public int SampleRate;
    public float[] Samples = Array.Empty<float>();
    public float Seconds => SampleRate == 0 ? 0f : Samples.Length / (float)SampleRate;

    float[]? _peaks;
    List<int>? _beats;

    /// <summary>The loudest sample of each of <see cref="PeakBuckets"/> equal stretches: the waveform under the timeline.</summary>
    public float[] Peaks => _peaks ??= MusicAnalysis.Peaks(Samples, PeakBuckets);

    public const int PeakBuckets = 2048;

    /// <summary>Onsets found in the audio, in milliseconds: where cues snap.</summary>
    public List<int> Beats => _beats ??= MusicAnalysis.Onsets(Samples, SampleRate);
}

/// <summary>
/// The game's own track, made by its synthesiser: 120 beats a minute for 80 seconds, a kick on
/// every beat, a bass line, chords and a bell melody. It is the default music and the demo show's.
/// </summary>
public static class BuiltInTrack
{
    public const string FileName = "emberlane-nights.wav";
    public const int BeatMs = 500;
    public const int Rate = 22050;
    public const float Seconds = 80f;

    static MusicTrack? _track;
    static byte[]? _wav;
    static readonly object _gate = new();

    public static MusicTrack Track
    {
        get
        {
            lock (_gate)
            {
                if (_track is not null) return _track;
                var samples = Render();
                var wav = MusicFiles.EncodeWav(samples, Rate);
                _wav = wav;
                _track = new MusicTrack { Name = FileName, SampleRate = Rate, Samples = MusicFiles.DecodeWav(wav, out _)!.Samples, Hash = Convert.ToHexString(SHA256.HashData(wav)).ToLowerInvariant() };
                return _track;
            }
        }
    }

    public static string Hash => Track.Hash;

    /// <summary>The track as a WAV file's bytes (to put in the music folder or to listen to).</summary>
    public static byte[] Wav()
    {
        _ = Track;
        return (byte[])_wav!.Clone();
    }

    static float[] Render()
    {
        int n = (int)(Seconds * Rate);
        var s = new float[n];
        float beat = BeatMs / 1000f;
        // A minor, F, C, G: a bar each
        float[][] chords = { new[] { 220f, 261.63f, 329.63f }, new[] { 174.61f, 220f, 261.63f }, new[] { 261.63f, 329.63f, 392f }, new[] { 196f, 246.94f, 293.66f } };
        float[] bass = { 110f, 87.31f, 130.81f, 98f };
        float[] melody = { 659.25f, 587.33f, 523.25f, 587.33f, 659.25f, 783.99f, 659.25f, 523.25f };
        uint noise = 0x2545F491u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int b = (int)(t / beat);
            float inBeat = t - b * beat;
            int bar = b / 4 % 4;
            float v = 0f;
            // kick: a falling sine with a sharp start, on every beat after the first two bars
            if (b >= 8)
            {
                float f = 50f + 90f * MathF.Exp(-inBeat * 30f);
                v += 0.55f * MathF.Sin(2f * MathF.PI * f * inBeat) * MathF.Exp(-inBeat * 9f);
            }
            // hats on the off-beats
            noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
            float white = (noise / (float)uint.MaxValue) * 2f - 1f;
            float off = inBeat - beat * 0.5f;
            if (b >= 16 && off >= 0f) v += 0.12f * white * MathF.Exp(-off * 60f);
            // bass: eighths of the chord's root
            float eighth = inBeat % (beat * 0.5f);
            v += 0.22f * MathF.Sin(2f * MathF.PI * bass[bar] * t) * MathF.Exp(-eighth * 4f);
            // chords, soft, swelling with each bar
            float barT = t % (beat * 4f);
            float pad = 0f;
            foreach (var f in chords[bar]) pad += MathF.Sin(2f * MathF.PI * f * t);
            v += 0.05f * pad * MathF.Min(1f, barT * 2f);
            // bells from bar 9: a note a beat
            if (b >= 32)
            {
                float f = melody[b % melody.Length];
                v += 0.16f * MathF.Sin(2f * MathF.PI * f * inBeat) * MathF.Exp(-inBeat * 5f);
            }
            // in and out
            float gain = MathF.Min(1f, t / 2f) * MathF.Min(1f, (Seconds - t) / 3f);
            s[i] = Math.Clamp(v * gain, -1f, 1f);
        }
        return s;
    }
}

/// <summary>
/// Music files from the player's folder: WAV read by the engine's reader, OGG Vorbis through
/// NVorbis. Regular files only, at most 64 MiB and 15 minutes.
/// </summary>
public static class MusicFiles
{
    public const long MaxBytes = 64L * 1024 * 1024;
    public const float MaxSeconds = 15f * 60f;

    /// <summary>Track files in the player's music folder (and the built-in track first), by file name.</summary>
    public static List<string> List(string? folder = null)
    {
        folder ??= ShowStore.MusicFolder;
        var names = new List<string> { BuiltInTrack.FileName };
        if (!Directory.Exists(folder)) return names;
        try
        {
            var found = Directory.GetFiles(folder)
                .Where(f => (f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) && ShowStore.IsPlainFile(f))
                .Select(Path.GetFileName).OfType<string>().Where(n => n != BuiltInTrack.FileName).ToList();
            found.Sort(StringComparer.Ordinal);
            names.AddRange(found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Music folder \"{folder}\" cannot be read: {e.Message}"); }
        return names;
    }

    /// <summary>A track by file name: the built-in one, or a file of the player's music folder. Null with the reason when it cannot be used.</summary>
    public static MusicTrack? Load(string name, out string? error, string? folder = null)
    {
        error = null;
        if (name == BuiltInTrack.FileName) return BuiltInTrack.Track;
        if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || name.StartsWith('.'))
        { error = $"Music \"{name}\" cannot be used: it is not a plain file name"; return null; }
        var path = Path.Combine(folder ?? ShowStore.MusicFolder, name);
        try
        {
            if (!File.Exists(path)) { error = $"Music \"{name}\" cannot be used: it is not in the music folder"; return null; }
            if (!ShowStore.IsPlainFile(path)) { error = $"Music \"{name}\" cannot be used: it is not a regular file"; return null; }
            long size = new FileInfo(path).Length;
            if (size > MaxBytes) { error = $"Music \"{name}\" cannot be used: it is {size} bytes, more than {MaxBytes}"; return null; }
            var bytes = File.ReadAllBytes(path);
            MusicTrack? track;
            string? why;
            if (name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) track = DecodeWav(bytes, out why);
            else if (name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) track = DecodeOgg(bytes, out why);
            else { error = $"Music \"{name}\" cannot be used: only .ogg and .wav files are read"; return null; }
            if (track is null) { error = $"Music \"{name}\" cannot be used: {why}"; return null; }
            track.Name = name;
            track.Hash = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
            return track;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Music \"{name}\" cannot be used: {e.Message}";
            return null;
        }
    }

    /// <summary>Mono 16-bit PCM WAV bytes.</summary>
    public static byte[] EncodeWav(float[] samples, int rate) => WavFile.Encode16(samples, 1, rate);

    /// <summary>Read a WAV file's bytes into mono samples (the engine's reader); null with the reason when it cannot.</summary>
    public static MusicTrack? DecodeWav(byte[] b, out string? reason)
    {
        if (!WavFile.TryDecode(b, "music", out var clip, out var why) || clip is null) { reason = why; return null; }
        if (clip.Length > MaxSeconds) { reason = $"it is longer than {MaxSeconds / 60f:0} minutes"; return null; }
        reason = null;
        return new MusicTrack { SampleRate = clip.SampleRate, Samples = clip.Samples };
    }

    /// <summary>Decode an OGG Vorbis file's bytes into mono samples.</summary>
    public static MusicTrack? DecodeOgg(byte[] bytes, out string? reason)
    {
        reason = null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 4000 or > 192000) { reason = "its channels or sample rate are out of range"; return null; }
            var mono = new List<float>();
            var buf = new float[4096 * channels];
            long limit = (long)(MaxSeconds * rate);
            int read;
            while ((read = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i + channels <= read; i += channels)
                {
                    float s = 0f;
                    for (int c = 0; c < channels; c++) s += buf[i + c];
                    s /= channels;
                    mono.Add(float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f);
                }
                if (mono.Count > limit) { reason = $"it is longer than {MaxSeconds / 60f:0} minutes"; return null; }
            }
            if (mono.Count == 0) { reason = "it holds no sound"; return null; }
            return new MusicTrack { SampleRate = rate, Samples = mono.ToArray() };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            reason = "it is not an OGG Vorbis file this game can read (" + e.Message + ")";
            return null;
        }
    }
}

/// <summary>The waveform and the beats of a track.</summary>
public static class MusicAnalysis
{
    public static float[] Peaks(float[] samples, int buckets)
    {
        var peaks = new float[buckets];
        if (samples.Length == 0) return peaks;
        for (int k = 0; k < buckets; k++)
        {
            long from = (long)samples.Length * k / buckets, to = (long)samples.Length * (k + 1) / buckets;
            float m = 0f;
            for (long i = from; i < to; i++) m = MathF.Max(m, MathF.Abs(samples[i]));
            peaks[k] = m;
        }
        return peaks;
    }

    /// <summary>
    /// Onsets by energy flux: the rise of short-time energy from one 10 ms window to the next, kept
    /// where it stands well above its running median and is the largest within 100 ms. Returned in
    /// milliseconds, at the window where the sound rises.
    /// </summary>
    public static List<int> Onsets(float[] samples, int rate)
    {
        var onsets = new List<int>();
        if (rate <= 0 || samples.Length < rate / 10) return onsets;
        int hop = Math.Max(1, rate / 100);
        int windows = samples.Length / hop;
        var energy = new float[windows];
        for (int w = 0; w < windows; w++)
        {
            double e = 0;
            for (int i = w * hop, end = i + hop; i < end; i++) e += samples[i] * samples[i];
            energy[w] = (float)Math.Log10(1e-9 + e / hop);
        }
        var flux = new float[windows];
        for (int w = 1; w < windows; w++) flux[w] = MathF.Max(0f, energy[w] - energy[w - 1]);
        const int Around = 50; // half a second either side
        var window = new List<float>();
        for (int w = 1; w < windows - 1; w++)
        {
            if (flux[w] <= 0f) continue;
            int a = Math.Max(0, w - Around), z = Math.Min(windows, w + Around);
            window.Clear();
            for (int i = a; i < z; i++) window.Add(flux[i]);
            window.Sort();
            float median = window[window.Count / 2];
            float threshold = median + 0.3f;
            if (flux[w] < threshold) continue;
            bool peak = true;
            for (int i = Math.Max(0, w - 10); i <= Math.Min(windows - 1, w + 10); i++)
                if (flux[i] > flux[w] || (flux[i] == flux[w] && i < w)) { peak = false; break; }
            if (peak) onsets.Add((int)((long)w * hop * 1000 / rate));
        }
        return onsets;
    }

    /// <summary>The onset nearest <paramref name="ms"/> within <paramref name="reachMs"/>, else <paramref name="ms"/>.</summary>
    public static int Snap(int ms, List<int> beats, int reachMs)
    {
        int best = ms, bestD = reachMs + 1;
        foreach (var b in beats)
        {
            int d = Math.Abs(b - ms);
            if (d < bestD) { best = b; bestD = d; }
        }
        return best;
    }
}
