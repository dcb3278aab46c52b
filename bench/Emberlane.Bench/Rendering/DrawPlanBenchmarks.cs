using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;

namespace Emberlane.Bench.Rendering;

/// <summary>
/// The renderer's own CPU work for a frame of 2,000 meshes, without a window: culling against
/// the view (and the sun's shadow box), ordering by material and mesh, forming the instanced
/// runs, and finding the lights that reach each run. The town-like field holds 40 kinds of mesh
/// in 10 materials on a 50 x 40 grid 3 m apart, a quarter of it ahead of the eye, the rest
/// beside and behind; some pieces are children of a scaled parent, some transparent.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class DrawPlanBenchmarks
{
    const int Meshes = 2000;
    GameLoop _loop = null!;
    readonly List<MeshVisual> _list = new();
    readonly DrawPlan _plan = new();
    readonly Vector4[] _lights = new Vector4[8];
    ViewVolume _view, _sunBox;
    readonly Vector3 _eye = new(75, 1.7f, 60);

    [GlobalSetup]
    public void SetUp()
    {
        _loop = new GameLoop();
        var kinds = new MeshData[40];
        for (int k = 0; k < kinds.Length; k++)
            kinds[k] = (k % 3) switch { 0 => MeshShapes.Box(new Vector3(1 + k * 0.1f, 2, 1)), 1 => MeshShapes.Cylinder(0.3f, 1 + k * 0.05f, 12), _ => MeshShapes.Roof(new Vector3(4, 1.5f, 3)) };
        var materials = new Material[10];
        for (int m = 0; m < materials.Length; m++)
            materials[m] = new Material("m" + m, new Color(0.1f * m, 0.5f, 0.5f, m == 9 ? 0.5f : 1f));
        var yard = new SceneObject("yard");
        yard.Transform.LocalScale = new Vector3(1.5f);
        for (int i = 0; i < Meshes; i++)
        {
            var o = new SceneObject("piece" + i);
            if (i % 10 == 0) o.Transform.SetParent(yard.Transform, keepWorldPose: false);
            o.Transform.Position = new Vector3(i % 50 * 3f, 0, i / 50 * 3f);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            var v = o.Add<MeshVisual>();
            v.Mesh = kinds[i % kinds.Length];
            v.Material = materials[i * 7 % materials.Length];
            _list.Add(v);
        }
        _view = ViewVolume.Perspective(_eye, Vector3.Normalize(new Vector3(0, -0.1f, -1)), Vector3.UnitY, 60f, 16f / 9f, 0.1f, 1000f);
        var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var focus = _eye + new Vector3(0, 0, -18f);
        focus.Y = 0;
        _sunBox = ViewVolume.Box(focus - sun * 90f, sun, Vector3.UnitY, 35f, 35f, 1f, 200f);
        for (int l = 0; l < _lights.Length; l++) _lights[l] = new Vector4(20 + l * 15, 3, 40 - l * 4, 12);
        _plan.Build(_list, _view, _eye, true, _sunBox);
    }

    [GlobalCleanup]
    public void TearDown() => _loop.Dispose();

    [Benchmark(Baseline = true)]
    public int CullAndOrder()
    {
        _plan.Build(_list, _view, _eye, false, default);
        return _plan.Runs.Length;
    }

    [Benchmark]
    public int CullOrderAndShadowCasters()
    {
        _plan.Build(_list, _view, _eye, true, _sunBox);
        return _plan.Runs.Length + _plan.CasterRuns.Length;
    }

    [Benchmark]
    public uint WholeFrameWithLightsPerRun()
    {
        _plan.Build(_list, _view, _eye, true, _sunBox);
        uint any = 0;
        var runs = _plan.Runs;
        for (int r = 0; r < runs.Length; r++) any |= DrawPlan.LightsReaching(_plan.Opaque, runs[r], _lights);
        return any;
    }
}
