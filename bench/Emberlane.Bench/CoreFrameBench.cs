using BenchmarkDotNet.Attributes;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench;

/// <summary>
/// One steady frame of the engine core: 10,000 components that each run a trivial per-frame
/// update, and 1,000 timed routines, half waiting a game second at a time, half resuming every
/// frame. The allocation column should read zero.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*CoreFrameBench*'
/// </summary>
[MemoryDiagnoser]
public class CoreFrameBench
{
    public const int Components = 10_000;
    public const int Routines = 1_000;

    TestWorld _world = null!;

    public sealed class Idle : Component
    {
        public int Frames;
        protected internal override void OnUpdate() => Frames++;
    }

    public sealed class Ticker : Component
    {
        public int Steps;

        public IEnumerator<Wait> EverySecond()
        {
            while (true)
            {
                Steps++;
                yield return Wait.Seconds(1f);
            }
        }

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Steps++;
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Build the scene and run it until every component has started and the lists are settled.</summary>
    public static TestWorld Build()
    {
        var world = new TestWorld();
        for (int i = 0; i < Components / 10; i++)
        {
            var o = world.Object("idle" + i);
            for (int k = 0; k < 10; k++) o.Add<Idle>();
        }
        for (int i = 0; i < Routines; i++)
        {
            var t = world.Make<Ticker>("ticker" + i);
            t.StartRoutine(i % 2 == 0 ? t.EverySecond() : t.EveryFrame());
        }
        world.Step(5);
        return world;
    }

    [GlobalSetup]
    public void Setup() => _world = Build();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void SteadyFrame() => _world.Loop.Frame(1f / 60f);
}
