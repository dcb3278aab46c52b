using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The propane tanks of the maps as a player meets them: named when looked at, warmed by the
/// igniter, by firecrackers going off beside them and by another tank's blast, until they vent,
/// climb several metres on the jet and explode.
/// </summary>
public sealed class PropaneTankScenarioTests
{
    const string Tank = "煤气罐";

    /// <summary>Follows a tank from now until it has exploded; returns how far it rose above where it stood.</summary>
    static float RiseUntilItExplodes(MapPlayer p, SceneObject tank, float seconds = 15f)
    {
        var behaviour = tank.Get<PropaneTankBehavior>()!;
        var explosion = behaviour.Explosion!;
        float ground = tank.Transform.Position.Y, highest = ground;
        bool exploded = p.World.RunUntil(() =>
        {
            if (!tank.IsAlive()) return true;
            highest = MathF.Max(highest, tank.Transform.Position.Y);
            return explosion.IsExploding;
        }, seconds);
        Assert.True(exploded, "the tank never exploded");
        return highest - ground;
    }

    static void LightWithTheIgniter(MapPlayer p, Vector3 point)
    {
        p.ChooseTool(k => k.MenuIgniter);
        p.AimAt(point);
    }

    [Fact]
    public void A_tank_warmed_with_the_igniter_shows_its_name_then_vents_climbs_several_metres_and_explodes()
    {
        using var p = new MapPlayer("TheTown-Night");
        var tank = p.Placed(Tank);
        var behaviour = tank.Get<PropaneTankBehavior>()!;
        var valve = behaviour.IgnitePositionTransform.Position;
        p.WalkTowards(tank.Transform.Position + new Vector3(-2.2f, 0, 0.5f), 0.4f);
        LightWithTheIgniter(p, valve);
        Assert.True(MapPlayer.IsPartOf(p.Kit.Tracker!.CurrentLookingAtGameObject, tank), $"the igniter is not aimed at the tank but at {p.Kit.Tracker!.CurrentLookingAtGameObject?.Name} from {p.Player.Camera.Transform.Position} to {valve}, tank at {tank.Transform.Position}");

        // looked at, it says what it is
        var label = p.Kit.UI!.InteractableInfoLabel!;
        Assert.True(label.SceneObject.ActiveInHierarchy, "no name shows for the tank");
        Assert.Equal("Propane Tank", label.Text);

        // a couple of seconds of the torch on the valve and it gives way
        p.Input.Press(MouseButton.Left);
        double began = p.World.Clock.GameTime;
        Assert.True(p.World.RunUntil(() => behaviour._isIgnited, 6f), "holding the torch on the tank did nothing");
        double held = p.World.Clock.GameTime - began;
        p.Input.Release(MouseButton.Left);
        Assert.InRange(held, 1.5f, 4f);
        Assert.Contains(Tank, TaskManager.Instance!.Reports);

        float rise = RiseUntilItExplodes(p, tank);
        Assert.True(rise > 3f, $"the tank rose only {rise:0.00} m before it exploded");
        Assert.True(p.World.RunUntil(() => !tank.IsAlive(), 10f), "the tank was never removed");
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Firecrackers_going_off_one_after_another_beside_a_tank_warm_it_until_it_vents()
    {
        using var p = new MapPlayer("TheTown-Night");
        var tank = p.Placed(Tank);
        var behaviour = tank.Get<PropaneTankBehavior>()!;
        var at = tank.Transform.Position;
        p.WalkTowards(at + new Vector3(-3.5f, 0, 0f), 0.4f);
        int set = 0;
        while (!behaviour._isIgnited)
        {
            Assert.True(set < 2, "two firecrackers beside the tank did not set it off");
            var cracker = p.PlaceFromInventory("大地红", new Vector3(at.X - 1.2f, 0.05f, at.Z + (set == 0 ? -0.5f : 0.5f)));
            p.World.RunFor(1f);
            var fuse = cracker.FindInChildren<Fuse>()!;
            LightWithTheIgniter(p, fuse.Transform.Position);
            p.Input.Press(MouseButton.Left);
            Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the firecracker");
            p.Input.Release(MouseButton.Left);
            Assert.True(p.World.RunUntil(() => !cracker.IsAlive(), 10f), "the firecracker did not go off");
            set++;
            // one bang warms the tank without setting it off
            if (set == 1) Assert.False(behaviour._isIgnited, "a single firecracker set the tank off");
        }
        Assert.Equal(2, set);
        Assert.True(RiseUntilItExplodes(p, tank) > 2f, "the tank did not vent and fly");
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void A_tank_put_on_a_hay_bale_that_a_firecracker_sets_burning_is_warmed_by_the_fire_until_it_vents()
    {
        using var p = new MapPlayer("TheRanch-NightCOPY");
        var start = p.Player.Body.Transform.Position;
        var hay = p.Map.Placed.Where(o => o.IsAlive() && o.Get<FlammableBehavior>() is not null && o.Get<Emberlane.Content.Items.PropItemTag>()?.Item?.chineseItemName == "干草捆")
            .OrderBy(o => Vector3.Distance(o.Transform.Position, start)).First();
        var bale = hay.Transform.Position;
        // the tank put down on the bale, in what will be its flames
        var tank = p.PlaceFromInventory(Tank, bale + new Vector3(0, 0.3f, 0));
        p.World.RunFor(1.5f);
        var behaviour = tank.Get<PropaneTankBehavior>()!;
        var off = tank.Transform.Position - bale;
        Assert.True(new Vector2(off.X, off.Z).Length() < 0.6f, $"the tank is not at the bale: {tank.Transform.Position}, bale at {bale}");

        // a firecracker off the end of the bale, to set the hay burning
        var end = Vector3.Normalize(hay.Transform.Right with { Y = 0 });
        if (Vector3.Dot(end, start - bale) < 0) end = -end;
        var cracker = p.PlaceFromInventory("大地红", (bale + end * 3.5f) with { Y = 0.05f });
        p.World.RunFor(1f);
        Assert.Equal(Emberlane.Content.Fireworks.FireworkKit.TankWarmth, behaviour._ignitionThreshold);
        var fuse = cracker.FindInChildren<Fuse>()!;
        // light it from the side, so the torch is not aimed through the tank
        var side = new Vector3(-end.Z, 0, end.X);
        if (Vector3.Dot(side, start - bale) < 0) side = -side;
        p.WalkTowards(cracker.Transform.Position + side * 2.2f, 0.5f);
        LightWithTheIgniter(p, fuse.Transform.Position);
        Assert.True(MapPlayer.IsPartOf(p.Kit.Tracker!.CurrentLookingAtGameObject, cracker), "the igniter is not aimed at the firecracker");
        p.Input.Press(MouseButton.Left);
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the firecracker");
        p.Input.Release(MouseButton.Left);
        var bang = cracker.Get<FirecrackerBehavior>()!._explosion!;
        Assert.True(p.World.RunUntil(() => bang.IsExploding, 10f), "the firecracker did not go off");
        p.Step();
        // one bang alone does not set a tank off, however close
        Assert.False(behaviour._isIgnited, "the bang alone set the tank off");
        float afterBang = behaviour._ignitionThreshold;
        Assert.True(afterBang >= Emberlane.Content.Fireworks.FireworkKit.TankWarmth - 130f, $"{afterBang}");
        var burning = hay.Get<FlammableBehavior>()!;
        Assert.True(p.World.RunUntil(() => burning.IsBurning, 1f), "the bang did not set the hay burning");
        // then the flames warm it, step by step, until it gives way
        double began = p.World.Clock.GameTime;
        Assert.True(p.World.RunUntil(() => behaviour._isIgnited, 15f), "the burning hay never set the tank off");
        Assert.InRange(p.World.Clock.GameTime - began, 0.3, 12.0);
        Assert.True(burning.IsBurning);
        Assert.True(RiseUntilItExplodes(p, tank) > 2f, "the tank did not vent and fly");
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void In_the_ranch_one_tank_set_off_by_the_torch_sends_its_neighbour_flying_with_its_blast()
    {
        using var p = new MapPlayer("TheRanch-NightCOPY");
        var tanks = p.Map.Placed.Where(o => o.IsAlive() && o.Get<PropaneTankBehavior>() is not null).ToList();
        Assert.Equal(2, tanks.Count);
        var first = tanks.OrderBy(t => t.Transform.Position.X).First();
        var second = tanks.Single(t => t != first);
        // round the field's show, to the near side of the tanks
        p.WalkTowards(new Vector3(0, 0, 8f), 0.8f);
        p.WalkTowards(new Vector3(0, 0, -6.5f), 0.8f);
        p.WalkTowards(first.Transform.Position + new Vector3(-2.4f, 0, 0.3f), 0.4f);
        LightWithTheIgniter(p, first.Get<PropaneTankBehavior>()!.IgnitePositionTransform.Position);
        p.Input.Press(MouseButton.Left);
        Assert.True(p.World.RunUntil(() => first.Get<PropaneTankBehavior>()!._isIgnited, 6f));
        p.Input.Release(MouseButton.Left);
        // walk off before it comes down
        p.Input.Press(Key.S);
        Assert.True(RiseUntilItExplodes(p, first) > 3f);
        p.Input.Release(Key.S);

        var next = second.Get<PropaneTankBehavior>()!;
        Assert.True(next._isIgnited, "the first tank's blast did not set off the one beside it");
        Assert.True(RiseUntilItExplodes(p, second) > 2f, "the second tank did not fly");
        Assert.Empty(p.Errors);
    }
}
