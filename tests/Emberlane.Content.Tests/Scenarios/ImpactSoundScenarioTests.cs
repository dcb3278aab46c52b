/*
 * Checks that map props knock when they land and when a hand picks them up, by playing a headless
 * map through MapPlayer's scripted mouse and keys. Prop finds the object to handle, and Knocks
 * samples the sources playing a clip at that moment, so a knock counts only while it still sounds.
 * Both tests establish silence first, so the knock heard afterwards follows from the action.
 */
using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The props of the maps knock when they hit the ground: lifted on the beam and let go, each kind
/// sounds its knock where it lands; left alone, nothing knocks; picked up by hand, it knocks once.
/// </summary>
public sealed class ImpactSoundScenarioTests
{
    /// <summary>
    /// Takes the nearest living copy when several share the name; First throws if the map has none.
    /// </summary>
    static SceneObject Prop(MapPlayer p, string shownName) =>
        p.Map.Placed.Where(o => o.IsAlive() && o.Get<PropItemTag>()?.Item?.chineseItemName == shownName)
            .OrderBy(o => Vector3.Distance(o.Transform.Position, p.Player.Body.Transform.Position)).First();

    /// <summary>Knocks sounding now, with where they sound.</summary>
    static List<Vector3> Knocks(MapPlayer p, string sound) =>
        p.World.Loop.Scenes.FindAll<SoundSource>().Where(s => s.IsPlaying && s.Clip?.Name == sound).Select(s => s.Transform.Position).ToList();

    [Theory]
    [InlineData("TheTown-Night", "木箱", SoundNames.ImpactKnockHeavy)]
    [InlineData("TheTown-Night", "油桶", SoundNames.ImpactKnockHeavy)]
    [InlineData("TheTown-Night", "皮球", SoundNames.ImpactKnockLight)]
    [InlineData("TheLab", "轮胎", SoundNames.ImpactKnockHeavy)]
    [InlineData("TheLab", "路锥", SoundNames.ImpactKnockLight)]
    public void A_prop_dropped_from_the_beam_knocks_where_it_lands(string map, string prop, string knock)
    {
        using var p = new MapPlayer(map);
        var thing = Prop(p, prop);
        var body = thing.Get<PhysicsBody>()!;
        var at = thing.Transform.Position;
        var from = p.Player.Body.Transform.Position;
        // The height is dropped before normalizing, so the walk ends about 5 m from the prop along
        // the ground, on the player's side: a prop at z 0 and a player at z 10 give a goal at z 5.
        var toward = Vector3.Normalize(new Vector3(from.X - at.X, 0, from.Z - at.Z));
        p.WalkTowards(at + toward * 5f, 0.6f);

        // standing there, nothing knocks
        bool heard = false;
        // The |= keeps a knock heard in any frame; silence lets the full 1.5 s run.
        p.World.RunUntil(() => (heard |= Knocks(p, knock).Count > 0), 1.5f);
        Assert.False(heard, $"a {prop} knocked while nothing moved");

        p.ChooseTool(k => k.MenuPhysics);
        p.AimAt(thing.Transform.Position);
        p.Input.Press(MouseButton.Left);
        p.Step(2);
        Assert.Same(body, p.Kit.Physics!.GrabbedBody);
        // One move a frame lifts the aim gradually, 16 × 14 = 224 pixels in all, with the grabbed
        // prop following; the next 1.2 s let it catch up.
        for (int i = 0; i < 16; i++) { p.Input.MoveMouse(new Vector2(0, -14)); p.Step(); }
        p.World.RunFor(1.2f);
        Assert.True(thing.Transform.Position.Y > at.Y + 0.8f, $"the {prop} was not lifted: at {thing.Transform.Position}, held {p.Kit.Physics.GrabbedBody?.SceneObject.Name}");
        p.Input.Release(MouseButton.Left);

        // (what stood on it may knock first, falling off as it rose)
        Assert.True(p.World.RunUntil(() => Knocks(p, knock).Any(w => Vector3.Distance(w, thing.Transform.Position) < 1.5f), 3f), $"the {prop} landed without a knock");
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void Picking_the_ball_up_by_hand_knocks_once()
    {
        using var p = new MapPlayer("TheTown-Night");
        var ball = Prop(p, "皮球");
        p.WalkTowards(ball.Transform.Position + new Vector3(-1.6f, 0, -0.6f), 0.4f);
        p.ChooseTool(k => k.MenuHand);
        p.AimAt(ball.Transform.Position);
        // Without this check, a knock left from before the click could pass for the pick-up's own.
        Assert.Empty(Knocks(p, SoundNames.ImpactKnockLight));
        p.Input.Press(MouseButton.Left); p.Step();
        p.Input.Release(MouseButton.Left); p.Step();
        Assert.True(p.Kit.Hand!.IsHoldingObject, "the hand did not pick the ball up");
        Assert.Single(Knocks(p, SoundNames.ImpactKnockLight));
        Assert.Empty(p.Errors);
    }
}
