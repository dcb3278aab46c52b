namespace Emberlane.Engine;

/// <summary>
/// A sound as mono PCM samples in [-1, 1] at a sample rate. Clips are shared and never change once
/// made; the bank, a file loader or a test makes them.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples.Length;

    /// <summary>
    /// How far the sound carries when played at a point without other settings: full level up to
    /// this distance. A bang carries over a field; a click is heard close by.
    /// </summary>
    public float NearDistance { get; set; } = 1f;

    /// <summary>Beyond this distance the sound gets no quieter.</summary>
    public float FarDistance { get; set; } = 500f;

    /// <summary>Seconds the clip lasts when played at its own pitch.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A clip of silence, handy for tests and placeholders.</summary>
    public static SoundClip Silence(string name, float seconds, int sampleRate = 44100) =>
        new(name, new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))], sampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
