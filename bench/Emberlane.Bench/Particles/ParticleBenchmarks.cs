/*
 * Measures the cost of a particle frame and of reading particles back, under BenchmarkDotNet. In
 * the frame comparison each benchmark has its own setup, which steps a fountain for 2.5 s, past
 * one 2 s lifetime, so that births and deaths balance before timing starts. For the reads, one
 * setup fills a world-space and a local-space emitter, and no read benchmark advances the loop, so
 * each call meets the same particles. Scene objects are never handed a loop, so the GameLoop is
 * created before them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;

namespace Emberlane.Bench.Particles;

/// <summary>
/// One frame of a steady fountain of 100,000 live particles (50,000 born and 50,000 dying a
/// second) with gravity, drag, colour and size over lifetime: the engine's emitter beside the
/// straightforward object-per-particle version, in one run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class ParticleUpdateBenchmarks
{
    const float Dt = 1f / 60f;
    const int Live = 100_000;
    const float Lifetime = 2f;

    GameLoop _loop = null!;
    ParticleEmitter _emitter = null!;
    StraightforwardEmitter _plain = null!;

    static Gradient Fade() => new(
        new[] { new ColorStop(0f, Color.White), new ColorStop(0.4f, new Color(1f, 0.8f, 0.3f)), new ColorStop(1f, new Color(1f, 0.2f, 0f)) },
        new[] { new AlphaStop(0f, 1f), new AlphaStop(0.8f, 1f), new AlphaStop(1f, 0f) });

    static Curve Shrink() => Curve.Through(0f, 0.5f, 0.2f, 1f, 1f, 0f);

    [GlobalSetup(Target = nameof(Emitter))]
    public void SetUpEmitter()
    {
        _loop = new GameLoop();
        var o = new SceneObject("fountain");
        // Stays inactive until the settings are written, so that activation meets the finished
        // configuration.
        o.SetActive(false);
        _emitter = o.Add<ParticleEmitter>();
        var e = _emitter;
        e.Basics.Space = SimulationSpace.World;
        e.Basics.Looping = true;
        // About 833 particles are born per frame (50,000 / 60), so the headroom of 1,000 covers
        // more than one frame's births.
        e.Basics.MaxParticles = Live + 1000;
        e.Basics.StartLifetime = Lifetime;
        e.Basics.GravityModifier = 1f;
        e.Shape.Kind = EmitterShapeKind.Point;
        e.Emission.RateOverTime = Live / Lifetime;
        e.Motion.Drag = 0.5f;
        e.Motion.ColorOverLifetime = Fade();
        e.Motion.SizeOverLifetime = Shrink();
        o.SetActive(true);
        _loop.Run(Lifetime + 0.5f, Dt);
        // Guards the comparison: a fountain more than 1% away from 100,000 particles would time a
        // different amount of work.
        if (Math.Abs(e.ParticleCount - Live) > 1000) throw new InvalidOperationException($"fountain holds {e.ParticleCount}");
    }

    [GlobalSetup(Target = nameof(ClassPerParticle))]
    public void SetUpPlain()
    {
        _plain = new StraightforwardEmitter
        {
            Rate = Live / Lifetime, Lifetime = Lifetime, Drag = 0.5f,
            ColorOverLifetime = Fade(), SizeOverLifetime = Shrink(),
        };
        // About 150 steps, the same 2.5 s of simulated time the engine's emitter gets.
        for (float t = 0; t < Lifetime + 0.5f; t += Dt) _plain.Update(Dt);
        if (Math.Abs(_plain.Sparks.Count - Live) > 1000) throw new InvalidOperationException($"fountain holds {_plain.Sparks.Count}");
    }

    /// <summary>
    /// Bound to Emitter alone, because the setup for ClassPerParticle leaves _loop null.
    /// </summary>
    [GlobalCleanup(Target = nameof(Emitter))]
    public void TearDown() => _loop.Dispose();

    /// <summary>A whole engine frame; the particle service is the only work in it.</summary>
    [Benchmark]
    public int Emitter()
    {
        _loop.Frame(Dt);
        return _emitter.ParticleCount;
    }

    [Benchmark(Baseline = true)]
    public int ClassPerParticle()
    {
        _plain.Update(Dt);
        return _plain.Sparks.Count;
    }
}

/// <summary>Reading 10,000 live particles: a copy into the caller's buffer, and a pass over the spans.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class ParticleReadBenchmarks
{
    GameLoop _loop = null!;
    ParticleEmitter _world = null!;
    ParticleEmitter _local = null!;
    readonly Particle[] _buffer = new Particle[10_000];

    [GlobalSetup]
    public void SetUp()
    {
        _loop = new GameLoop();
        _world = Make(SimulationSpace.World);
        _local = Make(SimulationSpace.Local);
        // Gives the local emitter a moved and turned pose, while the world emitter keeps the one
        // it was created with.
        _local.Transform.Position = new Vector3(3, 4, 5);
        _local.Transform.Rotation = MathX.Euler(10, 20, 30);
    }

    static ParticleEmitter Make(SimulationSpace space)
    {
        var o = new SceneObject("sparks");
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.PlayOnCreate = false;
        e.Basics.Space = space;
        // The cap, the burst passed to Emit and the length of _buffer are the same number and have
        // to change together.
        e.Basics.MaxParticles = 10_000;
        e.Basics.StartLifetime = 1000f;
        e.Shape.Kind = EmitterShapeKind.Sphere;
        o.SetActive(true);
        e.Emit(10_000);
        return e;
    }

    [GlobalCleanup]
    public void TearDown() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyWorldSpace() => _world.GetParticles(_buffer);

    [Benchmark]
    public int CopyLocalSpace() => _local.GetParticles(_buffer);

    [Benchmark]
    public float ScanSpans()
    {
        var pos = _world.Positions;
        var size = _world.Sizes;
        float sum = 0;
        // Positions and sizes are paired by index; returning the sum keeps the loop from being
        // optimised away.
        for (int i = 0; i < pos.Length; i++) sum += pos[i].Y * size[i];
        return sum;
    }
}
