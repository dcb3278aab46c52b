using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// A player aims at what they see: on the night town, the igniter held on a rocket's drawn nose, a
/// cake's lid of tube mouths or the tank's valve wheel inside its collar finds that thing, and the
/// torch held there lights it.
/// </summary>
public sealed class AimingAtModelsScenarioTests
{
    /// <summary>Where a named part of a placed thing's model is drawn, in the world: the middle of its box.</summary>
    static Vector3 DrawnPart(SceneObject placed, string part)
    {
        var body = placed.Transform.Find("Model/" + FireworkModels.PartName)!.SceneObject;
        var parts = FireworkModels.PartsOf(body.Get<MeshVisual>()!.Mesh!).Where(p => p.Name == part).ToList();
        Assert.NotEmpty(parts);
        var lo = parts.Aggregate(parts[0].Min, (m, p) => Vector3.Min(m, p.Min));
        var hi = parts.Aggregate(parts[0].Max, (m, p) => Vector3.Max(m, p.Max));
        return body.Transform.TransformPoint((lo + hi) * 0.5f);
    }

    public static TheoryData<string, string, Vector3> Targets() => new()
    {
        // name, part, where the player stands relative to it
        { "红牡丹火箭", "nose", new Vector3(-1.4f, 0, 1.2f) },
        { "百发礼花", "mouth", new Vector3(0.3f, 0, 1.6f) },
        { "煤气罐", "valve wheel", new Vector3(-1.8f, 0, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_igniter_held_on_a_drawn_part_finds_the_thing_and_lights_it(string name, string part, Vector3 standOff)
    {
        using var p = new MapPlayer("TheTown-Night");
        var target = p.Placed(name);
        p.WalkTowards(target.Transform.Position + standOff, 0.4f);
        p.ChooseTool(k => k.MenuIgniter);
        var at = DrawnPart(target, part);
        p.AimAt(at);
        var looked = p.Kit.Tracker!.CurrentLookingAtGameObject;
        Assert.True(MapPlayer.IsPartOf(looked, target), $"aimed at the {part} of {name} at {at} from {p.Player.Camera.Transform.Position}, the igniter finds {looked?.Name ?? "nothing"}");

        // held there, the torch lights it: its fuse catches (the tank gives way)
        var fuse = target.FindInChildren<Fuse>();
        var tank = target.Get<PropaneTankBehavior>();
        p.Input.Press(MouseButton.Left);
        bool lit = p.World.RunUntil(() => fuse?.IsIgnited == true || tank?._isIgnited == true, 8f);
        p.Input.Release(MouseButton.Left);
        Assert.True(lit, $"the torch on the {part} of {name} lit nothing");
        Assert.Empty(p.Errors);
    }
}
