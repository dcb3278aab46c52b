using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Bench.Fireworks;

/// <summary>
/// One steady frame with 200 fuse lines burning: each links two fuses under the registry, the fuse
/// at one end burns (its own burn routine running) and its spark creeps along the line, which is
/// redrawn every frame. The lines are long and slow so none burns out while measured. The
/// allocation column should read zero.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*FuseLineBench*'
/// </summary>
[MemoryDiagnoser]
public class FuseLineBench
{
    public const int Lines = 200;

    TestWorld _world = null!;

    static SceneObject FuseTemplate()
    {
        var root = SceneObject.CreateTemplate("Fuse");
        var fuse = root.Add<Fuse>();
        fuse.FuseTime = 1e6f; // burns for the whole run
        root.Add<ColliderSphere>();
        var point = SceneObject.CreateTemplate("ConnectionPoint");
        point.Transform.SetParent(root.Transform, keepWorldPose: false);
        point.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var cp = point.Add<FuseConnectionPoint>();
        cp.Fuse = fuse;
        var marker = SceneObject.CreateTemplate("Indicator");
        marker.Transform.SetParent(point.Transform, keepWorldPose: false);
        marker.SetActive(false);
        cp.ActiveIndicator = marker;
        return root;
    }

    static SceneObject LineTemplate()
    {
        var root = SceneObject.CreateTemplate("FuseLine");
        root.Add<LineVisual>();
        var line = root.Add<FuseConnection>();
        foreach (var name in new[] { "SparkA", "SparkB" })
        {
            var spark = SceneObject.CreateTemplate(name);
            spark.Transform.SetParent(root.Transform, keepWorldPose: false);
            if (name == "SparkA") line.FuseASparklingEffect = spark; else line.FuseBSparklingEffect = spark;
        }
        return root;
    }

    [GlobalSetup]
    public void Setup() => _world = Build();

    /// <summary>Lines whose start fuses burn for the whole run, sparks under way.</summary>
    public static TestWorld Build(int lines = Lines)
    {
        var world = new TestWorld();
        var registry = FireworksManager.Instance.Transform;
        var fuseT = FuseTemplate();
        var lineT = LineTemplate();
        var slow = new FuseConnectionMetadata { TypeName = "slow", BurnRateInMeterPerSecond = 0.001f };
        var starts = new List<Fuse>();
        for (int i = 0; i < lines; i++)
        {
            var a = SceneObject.Instantiate(fuseT, new Vector3(i, 0, 0), Quaternion.Identity, registry).Get<Fuse>()!;
            var b = SceneObject.Instantiate(fuseT, new Vector3(i, 0, 10), Quaternion.Identity, registry).Get<Fuse>()!;
            var line = SceneObject.Instantiate(lineT, Vector3.Zero, Quaternion.Identity, registry).Get<FuseConnection>()!;
            line.SetupConnection(a, b, slow);
            starts.Add(a);
        }
        world.Step(2);
        foreach (var a in starts)
        {
            world.Rand.Script(1f, 0f); // the threshold draw passes, then the full time is kept
            a.Ignite(Fuse.InstantForce);
        }
        world.Rand.ClearScript();
        world.Step(5);
        return world;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void SteadyFrame() => _world.Loop.Frame(1f / 60f);
}
