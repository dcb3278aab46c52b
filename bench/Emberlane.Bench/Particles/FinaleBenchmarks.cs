/*
 * Builds a field of looping firework mortars in one game loop, lets it run until shells, bursts
 * and glitter overlap, then times single frames of it. Setup chains four emitters per mortar: a
 * shell drags a trail from its birth and spawns stars at its death, and each star's death spawns
 * glitter. Only the shells are started by hand; the rest is driven through sub-emitter links. The
 * loop is shared by all iterations, so each measured frame carries on from the one before.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane.Engine;

namespace Emberlane.Bench.Particles;

/// <summary>
/// A finale: 200 mortars, each looping shells that rise on a trail and burst into 120 stars ending
/// in glitter (800 emitters in all). One steady engine frame per operation: the cost of many small
/// emitters and their sub-emitters, rather than one big one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class ParticleFinaleBenchmarks
{
    const int Mortars = 200;
    GameLoop _loop = null!;
    ParticleService _service = null!;

    public int LiveParticles => _service.TotalParticleCount;

    [GlobalSetup]
    public void SetUp()
    {
        _loop = new GameLoop();
        // Twenty mortars to a row, 5 units apart: index 43 stands at x = 15, z = 10.
        for (int i = 0; i < Mortars; i++) Mortar(new Vector3(i % 20 * 5f, 0, i / 20 * 5f), i);
        _service = _loop.Service<ParticleService>();
        // Six seconds outlast the slowest first chain: 0.9 s burst delay + 1.4 s shell + 1.6 s
        // star + 0.3 s glitter = 4.2 s.
        _loop.Run(6f, 1f / 60f);
        Console.WriteLine($"// finale holds {_service.TotalParticleCount} particles in {_service.Emitters.Length} emitters");
    }

    static ParticleEmitter Emitter(string name, Vector3 at, Transform? parent, Action<ParticleEmitter> configure)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        // Set after parenting, which keeps the local pose, so that this position is the one that
        // holds.
        o.Transform.Position = at;
        // Inactive while being configured, so the emitter first wakes with its settings complete.
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.PlayOnCreate = false;
        e.Basics.Space = SimulationSpace.World;
        e.Shape.Kind = EmitterShapeKind.Point;
        e.Emission.RateOverTime = 0f;
        configure(e);
        o.SetActive(true);
        return e;
    }

    static void Mortar(Vector3 at, int index)
    {
        var shell = Emitter("shell", at, null, e =>
        {
            e.Basics.Looping = true;
            // Periods of 2.5 to 3.1 s, with bursts delayed by 0 to 0.9 s, keep the mortars from
            // all firing in the same frame.
            e.Basics.Duration = 2.5f + index % 7 * 0.1f;
            e.Basics.StartLifetime = 1.4f;
            e.Basics.StartSpeed = 35f;
            e.Basics.GravityModifier = 1f;
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 5f;
            e.Shape.Radius = 0f;
            e.Emission.Bursts = new[] { new Burst(index % 10 * 0.1f, 1) };
        });
        var trail = Emitter("trail", at, shell.Transform, e =>
        {
            e.Basics.Looping = true;
            e.Basics.StartLifetime = FloatSource.Between(0.3f, 0.6f);
            e.Basics.StartSpeed = FloatSource.Between(0f, 1f);
            e.Basics.MaxParticles = 400;
            // Spawns by distance travelled: at the launch speed of 35 that is about 105 a second,
            // some 63 alive at 0.6 s each, well under the cap.
            e.Emission.RateOverDistance = 3f;
            e.Motion.ColorOverLifetime = Gradient.Fade(new Color(1f, 0.7f, 0.3f));
        });
        var glitter = Emitter("glitter", at, shell.Transform, e =>
        {
            e.Basics.Looping = false;
            e.Basics.Duration = 0.05f;
            e.Basics.StartLifetime = 0.3f;
            e.Basics.StartSpeed = 1f;
            e.Basics.MaxParticles = 400;
            // Two per dead star, so one shell's 120 stars give 240, within the cap of 400.
            e.Emission.Bursts = new[] { new Burst(0f, 2) };
        });
        var stars = Emitter("stars", at, shell.Transform, e =>
        {
            e.Basics.Looping = false;
            e.Basics.Duration = 0.05f;
            e.Basics.StartLifetime = FloatSource.Between(1.2f, 1.6f);
            e.Basics.StartSpeed = 12f;
            e.Basics.GravityModifier = 0.3f;
            e.Basics.MaxParticles = 300;
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Shape.Radius = 0f;
            e.Shape.FromSurface = true;
            e.Motion.Drag = 1.2f;
            e.Motion.ColorOverLifetime = Gradient.Fade(Color.FromHsv(index * 0.13f, 0.8f, 1f));
            e.Motion.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
            e.Emission.Bursts = new[] { new Burst(0f, 120) };
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, glitter, SubEmitterInherit.Color) };
        });
        shell.SubEmitters = new[]
        {
            new SubEmitter(SubEmitterTrigger.Birth, trail, SubEmitterInherit.Color),
            new SubEmitter(SubEmitterTrigger.Death, stars, SubEmitterInherit.Velocity) { InheritVelocityFactor = 0.2f },
        };
        // Played last, because the links can only be set once the children parented to the shell
        // exist.
        shell.Play();
    }

    [GlobalCleanup]
    public void TearDown() => _loop.Dispose();

    [Benchmark]
    public int FinaleFrame()
    {
        _loop.Frame(1f / 60f);
        return _service.TotalParticleCount;
    }
}
