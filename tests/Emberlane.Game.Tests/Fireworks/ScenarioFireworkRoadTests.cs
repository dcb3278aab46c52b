using System.Numerics;
using Emberlane.Engine;
using Emberlane.Game.Tests.Effects;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>
/// Whole lives of fireworks, headless: placed under the registry, lit the way the torch lights them,
/// off they go, and what the world does about it.
/// </summary>
public class ScenarioFireworkRoadTests
{
    const float TorchForcePerSecond = 200f;

    static TestWorld Map()
    {
        var w = FireworkFixtures.World();
        var floor = w.Object("ground", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(200, 1, 200);
        return w;
    }

    [Fact]
    public void The_road_of_one_rocket_from_the_respawner_through_the_torch_and_the_burst_to_the_next_one()
    {
        using var w = Map();
        var tasks = w.Make<TaskManager>("tasks");
        var registry = FireworksManager.Instance;
        Assert.Equal("_FireworksManager", registry.SceneObject.Name);

        // the map: a respawner keeping a rocket standing, a crate, a cake and the player nearby
        var rocketTemplate = Rocket(new Options { BlastRange = 15f, ThrustTime = 0.6f, Display = "冲天炮", FuseTime = 1.5f });
        var spot = w.Object("launch spot", new Vector3(0, 0.25f, 0));
        spot.SetActive(false);
        var respawner = spot.Add<FireworkRespawner>();
        respawner.FireworkToRespawn = rocketTemplate.Get<RocketBehavior>()!.Metadata;
        var spawnEffect = w.Object("spawn effect", parent: spot.Transform);
        respawner.SpawnEffect = spawnEffect;
        spot.SetActive(true);
        w.Step(1);
        var rocket = Assert.IsType<RocketBehavior>(respawner.CurrentlySpawned);
        var rocketObj = rocket.SceneObject;
        var fuse = FuseOf(rocketObj);
        var burst = ExplosionOf(rocketObj)!;
        var cakeObj = Place(Cake(new Options { Display = "小蛋糕" }), new Vector3(3f, 0.25f, 0), registry.Transform);
        var cakeFuse = FuseOf(cakeObj);
        var crate = w.Object("crate", new Vector3(-3f, 0.5f, 0));
        crate.Add<ColliderBox>().Size = Vector3.One;
        var crateBody = crate.Add<PhysicsBody>();
        crateBody.Mass = 1f;
        var player = w.Object("player", new Vector3(0, 0.9f, 4f));
        player.Tag = "Player";
        player.Layer = Layers.Player;
        player.Add<ColliderCapsule>();
        var view = player.Add<ShakeableTransform>();
        w.Step(5);
        Assert.Same(registry.Transform, rocketObj.Transform.Parent);
        Assert.Empty(w.Errors);

        // the torch: a little force every frame until the fuse catches
        int calls = 0;
        while (!fuse.IsIgnited && calls < 200)
        {
            rocket.Ignite(TorchForcePerSecond * w.FrameTime);
            calls++;
            w.Step(1);
        }
        Assert.True(fuse.IsIgnited);
        Assert.InRange(calls, 13, 40); // 50 of threshold at 4 a call, one call in five lost
        Assert.False(rocket.Thruster!.IsThrusting);

        // burning its time, then up on the thruster
        Assert.True(w.RunUntil(() => rocket.Thruster.IsThrusting, 3f));
        Assert.True(fuse.IsUsed);
        Assert.Equal(new[] { "冲天炮" }, tasks.Reports);
        Assert.True(w.RunUntil(() => !rocket.Thruster.IsThrusting, 3f));
        float height = rocket.Transform.Position.Y;
        Assert.True(height > 5f, $"rose to {height}");

        // the burst: arrange the cake's ignition draw to pass and its fuse to keep its time
        w.ScriptRandom(0.9f, 0.1f);
        Assert.True(w.RunUntil(() => burst.IsExploding, 1f));
        Assert.True(crateBody.Velocity.Length() > 0.1f, "the crate is pushed");
        Assert.True(cakeFuse.IsIgnited, "the cake is lit");
        Assert.True(view.trauma > 0.1f, $"the view shakes: {view.trauma} at {rocket.Transform.Position} from {view.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(0, height, 0), rocket.Transform.Position) < 3f, "it bursts where the thrust ended");

        // the shake and shrink, the destroyed callback, and the removal with the fuse
        int destroyed = 0;
        rocket.OnDestroyed.Add(_ => destroyed++);
        Assert.True(w.RunUntil(() => rocket.IsBeingDestroyed, 3f));
        w.RunFor(0.35f);
        Assert.True(rocketObj.IsAlive);
        Assert.True(rocketObj.Transform.LocalScale.X < 1f);
        Assert.True(w.RunUntil(() => !rocketObj.IsAlive, 1f));
        Assert.Equal(1, destroyed);
        Assert.False(fuse.IsAlive);

        // the respawner shows its effect for two seconds and places the next rocket on the spot
        Assert.True(spawnEffect.ActiveSelf);
        Assert.Null(respawner.CurrentlySpawned);
        w.RunFor(1.9f);
        Assert.Null(respawner.CurrentlySpawned);
        w.RunFor(0.2f);
        var next = Assert.IsType<RocketBehavior>(respawner.CurrentlySpawned);
        Assert.NotSame(rocket, next);
        Assert.False(spawnEffect.ActiveSelf);
        Assert.Same(registry.Transform, next.Transform.Parent);
        Assert.True(Vector3.Distance(spot.Transform.Position, next.Transform.Position) < 0.05f);
        Assert.False(FuseOf(next.SceneObject).IsUsed);
        w.RunFor(0.6f);
        Assert.True(Vector3.Distance(Vector3.One, next.Transform.LocalScale) < 1e-3f, "grown back to full size");

        // the cake lit by the burst goes off in its turn
        Assert.True(w.RunUntil(() => !cakeObj.IsAlive, 10f));
        Assert.Equal(new[] { "冲天炮", "小蛋糕" }, tasks.Reports);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("rocket")]
    [InlineData("strobe")]
    [InlineData("whistler")]
    [InlineData("cake")]
    [InlineData("candle")]
    [InlineData("zipper")]
    [InlineData("tube")]
    [InlineData("firecracker")]
    [InlineData("tank")]
    public void Every_kind_placed_from_its_template_goes_off_and_is_gone_without_an_error(string kind)
    {
        using var w = Map();
        var registry = FireworksManager.Instance;
        var obj = Place(Kind(kind), new Vector3(0, 0.5f, 0), registry.Transform);
        w.Step(2);
        Assert.Empty(w.Errors);
        if (kind == "tank") obj.Get<PropaneTankBehavior>()!.Ignite(10000f);
        else
        {
            var fuse = FuseOf(obj);
            fuse.IgniteInstant();
            Assert.True(fuse.IsUsed);
        }
        Assert.True(w.RunUntil(() => !obj.IsAlive, 15f), $"{kind} is still there");
        Assert.Empty(w.Errors);
        Assert.Equal(0, registry.Transform.ChildCount);
    }

    [Fact]
    public void Ignite_all_sets_off_every_kind_under_the_registry()
    {
        using var w = Map();
        var registry = FireworksManager.Instance;
        var kinds = new[] { "rocket", "strobe", "whistler", "cake", "candle", "zipper", "tube", "firecracker", "tank" };
        var placed = new List<SceneObject>();
        for (int i = 0; i < kinds.Length; i++)
            placed.Add(Place(Kind(kinds[i]), new Vector3(i * 12f, 0.5f, 0), registry.Transform));
        var button = w.Make<IgniteAllButton>("button");
        w.Step(2);
        // the largest force there is: every fuse gets two tries (through its firework and directly)
        for (int round = 0; round < 3; round++) button.IgniteAll();
        Assert.True(w.RunUntil(() => placed.All(p => !p.IsAlive), 20f),
            "left: " + string.Join(", ", placed.Where(p => p.IsAlive).Select(p => p.Name)));
        Assert.Empty(w.Errors);
    }
}
