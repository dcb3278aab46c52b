using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane;
using Emberlane.Content.Items;
using Emberlane.Content.Props;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench.Effects;

/// <summary>
/// One steady frame of 50 hay bales burning at their highest (three fires each: flames, embers,
/// smoke, a flickering light and the fire loop), each with a fuse and a crate standing in its flames.
/// The allocation column should read zero.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*FireBench*'
/// </summary>
[MemoryDiagnoser]
public class FireBench
{
    public const int Props = 50;

    sealed class Lightable : Component, IIgniteable
    {
        public float Force;
        public string beIgiteableObjName { get; set; } = "";
        public Transform IgnitePositionTransform => Transform;
        public void Ignite(float ignitionForce) => Force += ignitionForce;
    }

    sealed class Hurtable : Component, IDestructible
    {
        public float Damage;
        public bool IsDestroyed => false;
        public void ApplyDamage(float damage) => Damage += damage;
    }

    TestWorld _world = null!;

    /// <summary>The 50 bales on a floor, lit and burnt in for ten seconds so that nothing grows any more.</summary>
    public static (TestWorld world, List<FlammableBehavior> bales) Build()
    {
        var w = new TestWorld { FrameTime = Clock.StepTime };
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        var floor = w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(200, 1, 200);
        var template = PropKit.Build(PropKind.HayBale, new PropStyle(), "Hay Bale");
        var size = PropKit.DefaultSize(PropKind.HayBale);
        // no cooling: every bale stays at its highest
        FireProps.MakeFlammable(template, size, points: 3, threshold: 60f, cooldownPerSecond: 0f);
        var bales = new List<FlammableBehavior>();
        for (int i = 0; i < Props; i++)
        {
            var at = new Vector3(i % 10 * 5f - 22.5f, size.Y * 0.5f, i / 10 * 5f - 10f);
            var bale = SceneObject.Instantiate(template, at, Quaternion.Identity);
            bales.Add(bale.Get<FlammableBehavior>()!);
            Standing<Lightable>(w, at + new Vector3(0, size.Y * 0.5f + 0.2f, 0), "fuse " + i);
            Standing<Hurtable>(w, at + new Vector3(0.4f, size.Y * 0.5f + 0.2f, 0), "crate " + i);
        }
        w.Step(2);
        foreach (var b in bales) b.ApplyFireForce(1000f);
        w.RunFor(10f);
        return (w, bales);
    }

    static void Standing<T>(TestWorld w, Vector3 at, string name) where T : Component, new()
    {
        var o = w.Object(name, at);
        o.Add<ColliderSphere>().Radius = 0.1f;
        var body = o.Add<PhysicsBody>();
        body.Kinematic = true;
        o.Add<T>();
    }

    [GlobalSetup]
    public void SetUp()
    {
        var (w, bales) = Build();
        _world = w;
        // a bench of props that stopped burning would measure nothing
        foreach (var b in bales)
            if (b.CurrentActiveFires.Count != 3) throw new InvalidOperationException($"a bale burns with {b.CurrentActiveFires.Count} fires, not 3");
        if (w.Errors.Any()) throw new InvalidOperationException(string.Join("\n", w.Errors));
    }

    [GlobalCleanup]
    public void CleanUp() => _world.Dispose();

    [Benchmark]
    public void SteadyFrameWith50BurningProps() => _world.Loop.Frame(Clock.StepTime);
}
