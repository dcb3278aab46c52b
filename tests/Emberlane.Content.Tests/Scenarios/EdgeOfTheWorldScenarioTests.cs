using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The ground of every map ends somewhere. Walking off it, the player falls into the catcher under
/// the map and is put back at the start; a prop carried off on the beam comes back to where it stood.
/// </summary>
public sealed class EdgeOfTheWorldScenarioTests
{
    [Theory]
    [InlineData("TheTown-Day")]
    [InlineData("TheTown-Night")]
    [InlineData("TheRanch-NightCOPY")]
    [InlineData("TheLab")]
    public void Every_map_has_a_catcher_under_all_of_its_ground(string map)
    {
        using var p = new MapPlayer(map);
        var catchers = p.World.Loop.Scenes.FindAll<ObjectCatcher>();
        var catcher = Assert.Single(catchers);
        var volume = catcher.Get<ColliderBox>()!;
        Assert.True(volume.IsTrigger);
        var ground = p.World.Loop.Scenes.FindObject("GroundCollider")!.Get<ColliderBox>()!;
        var top = catcher.Transform.Position.Y + volume.Size.Y * 0.5f;
        Assert.True(top < ground.Transform.Position.Y - 5f, "the catcher reaches up to the ground");
        // wider than the ground by far: whatever leaves it at speed still falls in
        Assert.True(volume.Size.X > ground.Size.X * 4f && volume.Size.Z > ground.Size.Z * 4f);
        Assert.All(p.Map.Placed, o => Assert.NotNull(o.Get<HomePose>()));
    }

    [Fact]
    public void Walking_off_the_edge_of_the_lab_with_a_ball_on_the_beam_brings_the_player_to_the_start_and_the_ball_home()
    {
        using var p = new MapPlayer("TheLab");
        var start = p.Player.Body.Transform.Position;
        var ball = p.Map.Placed.First(o => o.IsAlive() && o.Get<ColliderSphere>() is not null);
        var home = ball.Transform.Position;
        var body = ball.Get<PhysicsBody>()!;

        // catch the ball on the beam
        p.WalkTowards(home + new Vector3(-2.5f, 0, 0.5f), 0.5f);
        p.ChooseTool(k => k.MenuPhysics);
        p.AimAt(ball.Transform.Position);
        p.Input.Press(MouseButton.Left);
        p.Step(2);
        Assert.Same(body, p.Kit.Physics!.GrabbedBody);

        // out through the gap in the wall and on across the open ground, the ball on the beam
        p.WalkTowards(new Vector3(12f, 0, -1f), 0.6f);
        Assert.Same(body, p.Kit.Physics.GrabbedBody);
        var eye = p.Player.Camera.Transform.Position;
        p.AimAt(new Vector3(eye.X + 50f, eye.Y - 1f, -1f));
        p.Input.Press(Key.LeftShift);
        p.Input.Press(Key.W);
        float edge = p.World.Loop.Scenes.FindObject("GroundCollider")!.Get<ColliderBox>()!.Size.X * 0.5f;
        Assert.True(p.World.RunUntil(() => ball.Transform.Position.X > edge + 0.8f, 40f), $"the ball never got past the edge: {ball.Transform.Position}, player at {p.Player.Body.Transform.Position}");
        // let it go over the drop, and walk on off the edge
        p.Input.Release(MouseButton.Left);
        bool fell = false, ballFell = false;
        Assert.True(p.World.RunUntil(() =>
        {
            fell |= p.Player.Body.Transform.Position.Y < -3f;
            ballFell |= ball.Transform.Position.Y < -3f;
            return fell && ballFell;
        }, 15f), "the player or the ball did not fall off the edge");
        p.Input.Release(Key.W);
        p.Input.Release(Key.LeftShift);

        // both come back: the player to the start, the ball to where it stood
        Assert.True(p.World.RunUntil(() => Vector3.Distance(p.Player.Body.Transform.Position, start) < 0.5f, 10f), $"the player never came back: at {p.Player.Body.Transform.Position}");
        Assert.True(p.World.RunUntil(() => Vector3.Distance(ball.Transform.Position, home) < 0.3f, 10f), $"the ball never came back: at {ball.Transform.Position}");
        Assert.True(ball.IsAlive());
        p.World.RunFor(1.5f);
        Assert.True(p.Player.Rig.IsGrounded);
        Assert.True(Vector3.Distance(p.Player.Body.Transform.Position, start) < 0.5f);
        Assert.True(Vector3.Distance(ball.Transform.Position, home) < 0.3f, $"the ball did not stay home: at {ball.Transform.Position}");
        // and walks on from there
        p.Input.Press(Key.W);
        p.World.RunFor(0.5f);
        p.Input.Release(Key.W);
        Assert.True(Vector3.Distance(p.Player.Body.Transform.Position, start) > 1f, "the player cannot walk after coming back");
        Assert.Empty(p.Errors);
    }
}
