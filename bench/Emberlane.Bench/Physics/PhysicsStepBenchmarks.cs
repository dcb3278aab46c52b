using BenchmarkDotNet.Attributes;

namespace Emberlane.Bench.Physics;

/// <summary>
/// One physics step and one batch of 500 rays on a pile of 1,000 awake boxes (sleeping off, so every
/// step does the same work), our layer against raw Jitter2. The memory column is the allocation per call.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    LayerScene _layer = null!;
    RawScene _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new RawScene(sleep: false);
        _layer = new LayerScene(sleep: false);
        for (int i = 0; i < 250; i++) { _raw.Step(); _layer.Step(); }
    }

    [GlobalCleanup]
    public void Cleanup() { _layer.Dispose(); _raw.Dispose(); }

    [Benchmark(Baseline = true)] public void RawStep() => _raw.Step();
    [Benchmark] public void LayerStep() => _layer.Step();
    [Benchmark] public int RawRays() => _raw.CastRays();
    [Benchmark] public int LayerRays() => _layer.CastRays();
}
