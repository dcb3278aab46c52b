namespace Emberlane.Engine;

/// <summary>
/// Where the mixed sound goes. The audio service does the bookkeeping and owns the mix; a device
/// only pulls finished stereo samples from <see cref="AudioService.Render"/> when its output wants
/// more. Installed with <see cref="AudioService.InstallDevice"/>; the default is silent.
/// </summary>
public abstract class AudioDevice : IDisposable
{
    /// <summary>True when sound really reaches a speaker or a file.</summary>
    public abstract bool HasOutput { get; }

    /// <summary>Output rate in frames per second.</summary>
    public virtual int SampleRate => 44100;

    /// <summary>Called once when the device is installed.</summary>
    protected internal virtual void Open(AudioService service) { }

    /// <summary>Called at the end of each frame, after the bookkeeping, with the real seconds the frame took.</summary>
    protected internal virtual void Pump(AudioService service, float realSeconds) { }

    public virtual void Dispose() { }
}

/// <summary>
/// No output: every source runs, times out and reports as usual, nothing is mixed. When made with a
/// reason (no sound card, say) it writes that reason once as an information line.
/// </summary>
public sealed class SilentAudioDevice : AudioDevice
{
    readonly string? _reason;

    public SilentAudioDevice(string? reason = null) { _reason = reason; }

    public override bool HasOutput => false;

    protected internal override void Open(AudioService service)
    {
        if (_reason is not null) Log.Info(_reason);
    }
}

/// <summary>
/// Mixes exactly as much as each frame covers into memory, as a speaker would have played it; used
/// to render a scripted mix to a file and by tests that listen to the result.
/// </summary>
public sealed class RecordingAudioDevice : AudioDevice
{
    readonly int _sampleRate;
    float[] _buffer = new float[44100 * 2];
    int _frames;
    double _owed;

    public RecordingAudioDevice(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        _sampleRate = sampleRate;
    }

    public override bool HasOutput => true;
    public override int SampleRate => _sampleRate;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frames;

    /// <summary>Recorded interleaved stereo samples (left, right, left, ...).</summary>
    public ReadOnlySpan<float> Samples => new(_buffer, 0, _frames * 2);

    protected internal override void Pump(AudioService service, float realSeconds)
    {
        _owed += realSeconds * (double)_sampleRate;
        int frames = (int)_owed;
        if (frames <= 0) return;
        _owed -= frames;
        int need = (_frames + frames) * 2;
        if (need > _buffer.Length) Array.Resize(ref _buffer, Math.Max(need, _buffer.Length * 2));
        service.Render(new Span<float>(_buffer, _frames * 2, frames * 2), _sampleRate);
        _frames += frames;
    }
}
