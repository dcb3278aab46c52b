using Emberlane.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Speaker output through one raylib stereo stream of 32-bit floats. The audio service mixes; this
/// only hands finished chunks to the stream when it asks for them, once per frame on the main
/// thread. With no sound card (or a broken audio library) it says so once and stays silent; the game
/// runs the same either way.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    public const string NoDeviceMessage = "No sound device was found; the game runs without sound.";

    /// <summary>Frames per chunk: about 46 ms at 44.1 kHz, two chunks queued.</summary>
    public const int ChunkFrames = 2048;

    readonly int _sampleRate;
    readonly float[] _chunk = new float[ChunkFrames * 2];
    AudioStream _stream;
    bool _deviceOpen;
    bool _streaming;

    public RaylibAudioDevice(int sampleRate = 44100) { _sampleRate = sampleRate; }

    public override bool HasOutput => _streaming;

    /// <summary>Chunks handed to the stream so far (for statistics lines and checks).</summary>
    public long ChunksWritten { get; private set; }
    public override int SampleRate => _sampleRate;

    protected internal override void Open(AudioService service)
    {
        try
        {
            InitAudioDevice();
            _deviceOpen = true;
            if (!IsAudioDeviceReady())
            {
                _deviceOpen = false;   // nothing to close: raylib warns when asked to
                Log.Info(NoDeviceMessage);
                return;
            }
            SetAudioStreamBufferSizeDefault(ChunkFrames);
            _stream = LoadAudioStream((uint)_sampleRate, 32, 2);
            if (!IsAudioStreamValid(_stream))
            {
                Log.Info(NoDeviceMessage);
                return;
            }
            PlayAudioStream(_stream);
            _streaming = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _deviceOpen = false;
            Log.Info(NoDeviceMessage);
        }
    }

    protected internal override void Pump(AudioService service, float realSeconds)
    {
        if (!_streaming) return;
        // at most both queued chunks per frame: a long stall is skipped rather than caught up
        for (int guard = 0; guard < 2 && IsAudioStreamProcessed(_stream); guard++)
        {
            service.Render(_chunk, _sampleRate);
            fixed (float* p = _chunk) UpdateAudioStream(_stream, p, ChunkFrames);
            ChunksWritten++;
        }
    }

    /// <summary>Decode a sound file raylib can read (OGG, MP3, FLAC, WAV) into a mono clip; null if it cannot.</summary>
    public static SoundClip? DecodeFile(string path)
    {
        var wave = LoadWave(path);
        try
        {
            if (!IsWaveValid(wave) || wave.SampleCount == 0 || wave.Channels == 0) return null;
            float* data = LoadWaveSamples(wave);
            if (data == null) return null;
            try
            {
                int frames = (int)wave.SampleCount;   // raylib counts frames here, whatever the channel count
                int ch = (int)wave.Channels;
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < ch; c++) sum += data[f * ch + c];
                    float v = sum / ch;
                    mono[f] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
                }
                return new SoundClip(Path.GetFileNameWithoutExtension(path), mono, (int)wave.SampleRate);
            }
            finally { UnloadWaveSamples(data); }
        }
        finally
        {
            if (IsWaveValid(wave)) UnloadWave(wave);
        }
    }

    public override void Dispose()
    {
        if (_streaming)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (_deviceOpen)
        {
            CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
