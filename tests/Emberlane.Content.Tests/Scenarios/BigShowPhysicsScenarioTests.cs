using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// A big show in the night town: the player freezes a crate in the air with the beam, a field of
/// every kind of firework is stood up and lit by one press, and when the last has gone the physics
/// world holds nothing of them: no body, shape, trigger or list entry of a removed firework, and the
/// frozen crate still hangs where it was left.
/// </summary>
// a show of this size fills the machine's cores: not beside the tests that count bytes
[Collection(SteadyFrameRuns.Name)]
public sealed class BigShowPhysicsScenarioTests
{
    const int Fireworks = 120;

    [Fact]
    public void After_a_big_show_the_physics_world_holds_nothing_of_its_fireworks_and_the_frozen_crate_still_hangs()
    {
        using var p = new MapPlayer("TheTown-Night");
        var crate = p.Map.Placed.First(o => o.IsAlive() && o.Name.StartsWith("Crate", StringComparison.Ordinal));
        var crateBody = crate.Get<PhysicsBody>()!;
        p.ChooseTool(k => k.MenuPhysics);
        p.AimAt(crate.Transform.Position);
        p.Input.Press(MouseButton.Left);
        p.Step(2);
        Assert.Same(crateBody, p.Kit.Physics!.GrabbedBody);
        for (int i = 0; i < 10; i++) { p.Input.MoveMouse(new Vector2(0, -12)); p.Step(); }
        p.World.RunFor(1f);
        p.Tap(Key.G);
        p.Input.Release(MouseButton.Left);
        p.Step();
        Assert.True(crateBody.Kinematic);
        var frozenAt = crate.Transform.Position;

        var items = ItemCatalog.EnsureLoaded().Loaded
            .Select(path => p.World.Assets.Load<BaseEntityMetadata>(path))
            .OfType<FireworkItem>()
            .Where(f => f.PrefabGameObject?.FindInChildren<BaseFireworkBehavior>() is not null)
            .ToList();
        Assert.True(items.Count > 20, $"{items.Count} firework items");
        var origin = p.Player.Body.Transform.Position;
        int side = (int)MathF.Ceiling(MathF.Sqrt(Fireworks));
        var placed = new List<SceneObject>();
        for (int i = 0; i < Fireworks; i++)
        {
            // a grid on the road ahead of the player, 1.2 m apart, every kind in turn
            var at = origin + new Vector3((i % side - side / 2) * 1.2f, 0.05f, -12f - i / side * 1.2f);
            var made = SceneObject.Instantiate(items[i % items.Count].PrefabGameObject!, at, Quaternion.Identity, FireworksManager.Instance.Transform);
            made.SetActive(true);
            placed.Add(made);
        }
        var bodiesBefore = PhysicsAudit.Counts(p.World.Loop).bodies;
        p.World.RunFor(1f);
        Assert.True(PhysicsAudit.Counts(p.World.Loop).bodies >= bodiesBefore);
        Assert.Empty(PhysicsAudit.Problems(p.World.Loop));

        var press = p.World.Make<IgniteAllButton>("IgniteAll");
        press.IgniteAll();
        p.Step(10);
        press.IgniteAll();
        // looked at while the show goes on: launched, frozen, burst and removed ones side by side
        int frames = 0;
        bool gone = p.World.RunUntil(() =>
        {
            if (++frames % 100 == 0) Assert.Empty(PhysicsAudit.Problems(p.World.Loop));
            return placed.All(f => !f.IsAlive());
        }, maxSeconds: 60f);
        Assert.True(gone, string.Join(", ", placed.Where(f => f.IsAlive()).Select(f => f.Name).Distinct()) + " still standing");
        p.Step(5);

        Assert.Empty(PhysicsAudit.Problems(p.World.Loop));
        Assert.True(crateBody.Kinematic);
        Assert.True(Vector3.Distance(frozenAt, crate.Transform.Position) < 1e-3f, $"the crate moved from {frozenAt} to {crate.Transform.Position}");
        Assert.Empty(p.Errors);
    }
}
