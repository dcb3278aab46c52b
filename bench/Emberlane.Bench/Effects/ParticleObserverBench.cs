using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench.Effects;

/// <summary>
/// A particle observer over an emitter holding about 2,000 particles, a thousand born and a thousand
/// dying each second (about 17 of each per 60 Hz frame), with a listener on both callbacks.
/// <c>Compare</c> is the observer's comparison and callbacks alone, alternating between two
/// snapshots of the emitter taken one frame apart; <c>FrameWatched</c> and <c>FrameUnwatched</c>
/// are whole frames (the particle simulation included) with and without a listener, so their
/// difference is what watching costs in a frame. The allocation column should read zero.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*ParticleObserverBench*'
/// </summary>
[MemoryDiagnoser]
public class ParticleObserverBench
{
    TestWorld _world = null!;
    ParticleEmitter _emitter = null!;
    ParticleSystemObserver _observer = null!;
    int _born, _died;
    Particle[] _a = [], _b = [];
    bool _flip;

    void Build(bool listen)
    {
        _world = new TestWorld { FrameTime = 1f / 60f };
        var o = _world.Object("effect", new Vector3(0, 10, 0));
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.Space = SimulationSpace.World;
        e.Basics.MaxParticles = 4000;
        e.Basics.StartLifetime = 2f;
        e.Basics.StartSpeed = 3f;
        e.Emission.RateOverTime = 1000f;
        e.Shape.Kind = EmitterShapeKind.Sphere;
        _observer = o.Add<ParticleSystemObserver>();
        if (listen)
        {
            _observer.OnParticleSpawned.Add(_ => _born++);
            _observer.OnParticleDestroyed.Add(_ => _died++);
        }
        o.SetActive(true);
        _emitter = e;
        _world.Step(180); // full and turning over
        if (_emitter.ParticleCount < 1900) throw new InvalidOperationException($"only {_emitter.ParticleCount} particles");
        _a = new Particle[_emitter.ParticleCount];
        _emitter.GetParticles(_a);
        _world.Step();
        _b = new Particle[_emitter.ParticleCount];
        _emitter.GetParticles(_b);
    }

    [GlobalSetup(Targets = new[] { nameof(Compare), nameof(FrameWatched) })]
    public void SetUpWatched() => Build(listen: true);

    [GlobalSetup(Target = nameof(FrameUnwatched))]
    public void SetUpUnwatched() => Build(listen: false);

    [GlobalCleanup]
    public void CleanUp() => _world.Dispose();

    /// <summary>Compare about 2,000 live particles with the last look (17 new, 17 gone) and raise the 34 callbacks.</summary>
    [Benchmark]
    public int Compare()
    {
        _observer.Report(_flip ? _a : _b);
        _flip = !_flip;
        return _born + _died;
    }

    [Benchmark]
    public void FrameWatched() => _world.Step();

    [Benchmark(Baseline = true)]
    public void FrameUnwatched() => _world.Step();
}
