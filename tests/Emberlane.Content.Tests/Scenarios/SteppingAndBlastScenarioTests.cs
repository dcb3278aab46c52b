/*
 * Walks the player's body through the ranch map and checks what its steps do to a whistler and
 * what a nearby blast does to it. The two whistler tests are a pair: both light the fuse with the
 * torch, but only the first walks over the whistler beforehand, so the stepped-on flag accounts
 * for the burst. The firecracker test follows the camera shake and the body's position separately.
 * Each test loads its own map and disposes it at the end.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The player's own walking body in the real maps: a whistler walked over in the ranch bursts when
/// it is lit, a firecracker lit beside the player shakes the view without pushing the player, and
/// a prop still comes to hand.
/// </summary>
public sealed class SteppingAndBlastScenarioTests
{
    [Fact]
    public void A_whistler_the_player_walked_over_in_the_ranch_bursts_when_lit()
    {
        using var p = new MapPlayer("TheRanch-NightCOPY");
        const string Whistler = "尖叫火箭";
        var whistler = p.Placed(Whistler);
        var behaviour = whistler.Get<WhistlerBehavior>()!;
        var at = whistler.Transform.Position;
        // come at it from the open side of the field, away from the rest of the show
        p.WalkTowards(at + new Vector3(3f, 0, 2f), 0.8f);
        // Checked before the walk over it, so that the approach alone is shown not to count as a
        // step.
        Assert.False(behaviour._isSteppedOn);
        // Stopping only 0.25 m from the centre brings the body over the whistler, where the 0.8 m
        // stop above did not.
        p.WalkTowards(at, 0.25f);
        Assert.True(behaviour._isSteppedOn, "walking over the whistler did not step on it");

        // step back, light it with the igniter and watch for its burst
        p.WalkTowards(at + new Vector3(3f, 0, 2f), 0.8f);
        p.ChooseTool(k => k.MenuIgniter);
        var fuse = behaviour.GetFuse();
        p.AimAt(fuse.Transform.Position);
        p.Input.Press(Emberlane.Engine.Input.MouseButton.Left);
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the whistler");
        p.Input.Release(Emberlane.Engine.Input.MouseButton.Left);
        var explosion = behaviour.Explosion!;
        // The wait also ends if the explosion object is gone, so a whistler that dies without
        // bursting fails at once instead of after 20 s. The next assertion tells the two endings
        // apart.
        Assert.True(p.World.RunUntil(() => !explosion.IsAlive() || explosion.IsExploding, 20f), "the whistler never burst");
        Assert.True(explosion.IsAlive() && explosion.IsExploding);
        Assert.Empty(p.Errors);
    }

    [Fact]
    public void A_whistler_nobody_walked_over_only_burns_out()
    {
        using var p = new MapPlayer("TheRanch-NightCOPY");
        var behaviour = p.Placed("尖叫火箭").Get<WhistlerBehavior>()!;
        var fuse = behaviour.GetFuse();
        p.ChooseTool(k => k.MenuIgniter);
        p.WalkTowards(behaviour.Transform.Position + new Vector3(3f, 0, 2f), 0.8f);
        p.AimAt(fuse.Transform.Position);
        p.Input.Press(Emberlane.Engine.Input.MouseButton.Left);
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 4f));
        p.Input.Release(Emberlane.Engine.Input.MouseButton.Left);
        var explosion = behaviour.Explosion!;
        bool burst = false;
        // The burst is remembered from any check during the wait, because by the time the whistler
        // is gone its explosion can no longer be asked.
        p.World.RunUntil(() => { burst |= explosion.IsAlive() && explosion.IsExploding; return !behaviour.IsAlive(); }, 25f);
        Assert.False(behaviour._isSteppedOn);
        Assert.False(burst, "a whistler nobody stepped on burst");
    }

    [Fact]
    public void A_firecracker_going_off_beside_the_player_shakes_the_view_and_leaves_the_player_standing()
    {
        using var p = new MapPlayer("TheRanch-NightCOPY");
        var cracker = p.Placed("大地红");
        var fuse = cracker.FindInChildren<Fuse>()!;
        p.WalkTowards(cracker.Transform.Position + new Vector3(0, 0, 2.2f), 0.5f);
        p.ChooseTool(k => k.MenuIgniter);
        p.AimAt(fuse.Transform.Position);
        p.Input.Press(Emberlane.Engine.Input.MouseButton.Left);
        Assert.True(p.World.RunUntil(() => fuse.IsIgnited, 4f));
        p.Input.Release(Emberlane.Engine.Input.MouseButton.Left);
        // Read after the walk and the lighting, so only movement during the blast counts against
        // the 5 cm limit.
        var feet = p.Player.Body.Transform.Position;
        var shake = p.Player.Shake;
        float most = 0f;
        var holder = p.Player.CameraHolder.Transform;
        float moved = 0f;
        // Shake rises and fades within the wait, so the peaks are kept: trauma shows the blast was
        // felt, the holder's offset that the camera really moved.
        p.World.RunUntil(() =>
        {
            most = MathF.Max(most, shake.trauma);
            moved = MathF.Max(moved, holder.LocalPosition.Length());
            return !cracker.IsAlive();
        }, 10f);
        Assert.False(cracker.IsAlive(), "the firecracker never went off");
        Assert.True(most > 0.2f, $"the blast beside the player hardly shook the view ({most})");
        Assert.True(moved > 0.001f, "the view itself never moved");
        Assert.True(Vector3.Distance(feet, p.Player.Body.Transform.Position) < 0.05f, "the blast pushed the player");
        // the view comes back to rest
        p.World.RunFor(3f);
        // Trauma must reach exactly zero, while the holder's position is allowed a tiny rounding
        // remainder.
        Assert.Equal(0f, shake.trauma);
        Assert.True(holder.LocalPosition.Length() < 1e-4f);
        Assert.Empty(p.Errors);
    }
}
