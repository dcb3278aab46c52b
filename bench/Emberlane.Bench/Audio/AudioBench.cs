using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench;

/// <summary>
/// Audio per frame with 100 sounding sources (placed and flat, looping and one-shot, some following
/// a moving object, some waiting for a delayed start) and a listener: the bookkeeping the audio
/// service does at the end of every frame, and mixing one 60 Hz frame of output (735 stereo frames).
/// The allocation column should read zero for both.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*AudioBench*'
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    public const int Sources = 100;

    TestWorld _world = null!;
    AudioService _audio = null!;
    SceneObject _target = null!;
    readonly float[] _frame = new float[735 * 2];
    int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        _audio = _world.Loop.Service<AudioService>();
        var ears = _world.Make<SoundListener>("ears", new Vector3(0, 1.7f, 0));
        ears.Transform.Rotation = MathX.Euler(0, 30, 0);
        _target = _world.Object("rocket");
        var data = new float[44100 * 20];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.03f) * 0.2f;
        var clip = new SoundClip("bench", data, 44100);
        for (int i = 0; i < Sources; i++)
        {
            var s = _world.Make<SoundSource>("s" + i, new Vector3(i - 50, i % 7, -i));
            s.Clip = clip;
            s.SpatialBlend = i % 4 == 0 ? 0f : 1f;
            s.Loop = true;
            s.Pitch = 0.9f + (i % 5) * 0.05f;
            if (i % 5 == 0) s.Follow = _target.Transform;
            if (i % 10 == 9) s.PlayAfter(1e6f); else s.Play();
        }
        _world.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int Bookkeeping()
    {
        _target.Transform.Position = new Vector3(0, (_tick++ & 1023) * 0.1f, -20);
        _audio.Bookkeep(1f / 60f, 1f / 60f);
        return _audio.SoundingCount;
    }

    [Benchmark]
    public float MixOneFrame()
    {
        _audio.Render(_frame, 44100);
        return _frame[10];
    }
}

/// <summary>
/// Making the whole built-in sound bank, as done once at start-up.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*SoundBankBench*'
/// </summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    [Benchmark]
    public int SynthesiseAll()
    {
        int n = 0;
        foreach (var name in Emberlane.Content.Sounds.SoundNames.All)
            n += Emberlane.Content.Sounds.SoundRecipes.Make(name)!.Length;
        return n;
    }
}
