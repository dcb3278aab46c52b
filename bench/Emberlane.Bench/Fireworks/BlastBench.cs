using System.Numerics;
using BenchmarkDotNet.Attributes;
using Emberlane;
using Emberlane.Engine;
using Emberlane.Game.Tests.Fireworks;
using Emberlane.TestKit;

namespace Emberlane.Bench.Fireworks;

/// <summary>
/// One blast against 500 overlapping colliders (each on a body of its own, half of them flammable,
/// a fifth igniteable, a tenth destructible, the player in range): the budget is 1 ms.
/// And one steady frame of a field of fireworks going off: fuses burning, rockets and whistlers on
/// their thrusters, cakes, candles and zippers firing; the allocation column should read zero.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*BlastBench*'
/// </summary>
[MemoryDiagnoser]
public class BlastBench
{
    public const int Colliders = 500;

    sealed class Warmable : Component, IFlammable
    {
        public float Heat;
        public void ApplyFireForce(float fireForce) => Heat += fireForce;
    }

    sealed class Lightable : Component, IIgniteable
    {
        public float Force;
        public string beIgiteableObjName { get; set; } = "";
        public Transform IgnitePositionTransform => Transform;
        public void Ignite(float ignitionForce) => Force += ignitionForce;
    }

    sealed class Breakable : Component, IDestructible
    {
        public float Damage;
        public bool IsDestroyed => false;
        public void ApplyDamage(float damage) => Damage += damage;
    }

    TestWorld _blastWorld = null!;
    ExplosionPhysicsForceEffect _blast = null!;

    /// <summary>500 small crates packed inside a 4 m blast, with the player standing among them.</summary>
    public static (TestWorld world, ExplosionPhysicsForceEffect blast) BuildBlast()
    {
        var w = new TestWorld { FrameTime = Clock.StepTime };
        Emberlane.Engine.Physics.Gravity = Vector3.Zero;
        for (int i = 0; i < Colliders; i++)
        {
            var p = new Vector3(i % 10 - 4.5f, i / 10 % 10 - 4.5f, i / 100 - 2f) * 0.5f;
            var o = w.Object("crate " + i, p);
            o.Add<ColliderBox>().Size = new Vector3(0.3f);
            var b = o.Add<PhysicsBody>();
            b.AffectedByGravity = false;
            if (i % 2 == 0) o.Add<Warmable>();
            if (i % 5 == 0) o.Add<Lightable>();
            if (i % 10 == 0) o.Add<Breakable>();
        }
        var player = w.Object("player", new Vector3(0, 0, 3f));
        player.Tag = "Player";
        player.Layer = Layers.Player;
        player.Add<ColliderCapsule>();
        player.Add<ShakeableTransform>();
        var e = w.Object("blast").Add<ExplosionPhysicsForceEffect>();
        e.Range = 4f;
        e.ShakeRangeMultipler = 2f;
        e.LayersHit = LayerMask.Everything;
        w.Step(2);
        e.ApplyExplosionForce(true, true, true);
        return (w, e);
    }

    [GlobalSetup(Target = nameof(OneBlastAgainst500Colliders))]
    public void SetUpBlast() => (_blastWorld, _blast) = BuildBlast();

    [GlobalCleanup(Target = nameof(OneBlastAgainst500Colliders))]
    public void CleanUpBlast() => _blastWorld.Dispose();

    [Benchmark]
    public void OneBlastAgainst500Colliders() => _blast.ApplyExplosionForce(true, true, true);

    // --- a field going off ------------------------------------------------------------------------

    TestWorld _field = null!;

    static FireworkFixtures.Options Show => new() { ThrustTime = 1000f, EffectSeconds = 1f, ThrustForcePerSecond = 600f };

    /// <summary>
    /// 40 burning fuses (of rockets, whistlers, cakes and firecrackers), 20 rockets and whistlers
    /// thrusting and 30 cakes, candles and zippers firing, warmed up until nothing grows any more.
    /// </summary>
    public static TestWorld BuildField()
    {
        var w = FireworkFixtures.World(Clock.StepTime);
        var floor = w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(400, 1, 400);
        var registry = FireworksManager.Instance;
        int n = 0;
        var fuses = new List<Fuse>();
        var shows = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            foreach (var kind in new[] { "rocket", "whistler", "cake", "firecracker" })
            {
                var f = FireworkFixtures.Place(FireworkFixtures.Kind(kind, new FireworkFixtures.Options { FuseTime = 1000f }),
                    new Vector3(i * 6f, 0.3f, 20f + n++ % 4 * 3f), registry.Transform);
                fuses.Add(FireworkFixtures.FuseOf(f));
            }
            foreach (var kind in new[] { "rocket", "whistler", "cake", "candle", "zipper" })
            {
                var f = FireworkFixtures.Place(FireworkFixtures.Kind(kind, Show),
                    new Vector3(i * 6f, 0.3f, -20f - n++ % 5 * 3f), registry.Transform);
                shows.Add(f);
            }
        }
        w.Step(2);
        // lit so that they keep their time: the draw passes, the shortening is skipped
        foreach (var f in fuses) { w.ScriptRandom(0.5f, 0.1f); f.Ignite(100f); }
        foreach (var s in shows)
        {
            var list = new List<ParticleEmitter>();
            s.FindAllInChildren(list, includeInactive: true);
            foreach (var e in list)
                if (e.SceneObject.Name.StartsWith("Shot") || e.SceneObject.Name.StartsWith("Comet") || e.SceneObject.Name.StartsWith("Fountain"))
                    e.Basics.Looping = true;
            FireworkFixtures.FuseOf(s).IgniteInstant();
        }
        w.RunFor(20f);
        return w;
    }

    [GlobalSetup(Target = nameof(SteadyFrameWhileFireworksBurn))]
    public void SetUpField() => _field = BuildField();

    [GlobalCleanup(Target = nameof(SteadyFrameWhileFireworksBurn))]
    public void CleanUpField() => _field.Dispose();

    [Benchmark]
    public void SteadyFrameWhileFireworksBurn() => _field.Loop.Frame(Clock.StepTime);
}
