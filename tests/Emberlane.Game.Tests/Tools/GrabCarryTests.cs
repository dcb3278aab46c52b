using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>The carry shared by the physics tool and the laser pointer, one step at a time.</summary>
public class GrabCarryTests
{
    static (CarryRig rig, PhysicsBody body, Transform player) Scene(Vector3 bodyAt)
    {
        var rig = new CarryRig();
        var body = rig.Crate(bodyAt);
        body.AffectedByGravity = false;
        return (rig, body, rig.Camera.Transform);
    }

    [Theory]
    // gap along the ray (m), cap on or off, expected pull (m/s)
    [InlineData(0.1f, true, 1.5f)]
    [InlineData(1.0f, true, 15f)]
    [InlineData(2.0f, true, 20f)]    // 30 m/s asked, cut to 20
    [InlineData(2.0f, false, 30f)]   // the laser pointer has no cap
    public void The_pull_is_three_tenths_of_the_gap_per_step_and_becomes_the_velocity(float gap, bool capped, float expected)
    {
        var (rig, body, player) = Scene(new Vector3(0, 1.6f, -3));
        using var _ = rig;
        var carry = new GrabCarry();
        if (capped) { carry.MaxForceSquared = 400f; carry.MaxForce = 20f; }
        carry.Hold(body, player, Vector3.Zero, 3f + gap);
        var ray = new ViewRay(CarryRig.Eye, -Vector3.UnitZ);
        carry.Step(ray, player, 0.02f);
        Assert.Equal(new Vector3(0, 1.6f, -3 - gap), carry.HoldPoint);
        Assert.Equal(expected, carry.Force.Length(), 3);
        Assert.Equal(-expected, body.Velocity.Z, 3);
        Assert.Equal(0f, body.Velocity.X, 5);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void The_caught_point_is_the_offset_turned_and_scaled_with_the_body()
    {
        var (rig, body, player) = Scene(new Vector3(0, 1.6f, -3));
        using var _ = rig;
        body.Transform.LocalScale = new Vector3(2f);
        body.Rotation = MathX.Euler(0, 90, 0);
        var carry = new GrabCarry();
        carry.Hold(body, player, new Vector3(0.25f, 0, 0), 3f);
        carry.Step(new ViewRay(CarryRig.Eye, -Vector3.UnitZ), player, 0.02f);
        // local +x turned 90 degrees about y is world -z; twice as long: the caught point is 0.5 m nearer the hold
        var caught = body.Position + new Vector3(0, 0, -0.5f);
        Assert.Equal((carry.HoldPoint - caught).Z / 0.02f * 0.3f, carry.Force.Z, 2);
    }

    [Fact]
    public void The_body_turns_towards_the_orientation_it_keeps_relative_to_the_player_by_the_step_share()
    {
        var (rig, body, player) = Scene(new Vector3(0, 1.6f, -3));
        using var _ = rig;
        var carry = new GrabCarry();
        carry.Hold(body, player, Vector3.Zero, 3f);
        player.Rotation = MathX.Euler(0, 90, 0);
        carry.Step(new ViewRay(CarryRig.Eye, -Vector3.UnitZ), player, 0.02f);
        Assert.Equal(0f, CarryRig.AngleBetween(MathX.Euler(0, 90, 0), carry.DesiredRotation), 2);
        // one step blends a tenth of the way (0.02 s × 5), normalised linearly: a little under 9 degrees
        var expected = Quaternion.Lerp(Quaternion.Identity, MathX.Euler(0, 90, 0), 0.1f);
        Assert.True(CarryRig.AngleBetween(expected, body.Rotation) < 0.05f);
        Assert.InRange(CarryRig.AngleBetween(Quaternion.Identity, body.Rotation), 8f, 9f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f, 0f, 0f, 45f)]
    [InlineData(22f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(68f, 0f, 0f, 90f, 0f, 0f)]
    [InlineData(0f, 0f, 200f, 0f, 0f, 180f)]
    [InlineData(0f, 100f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 350f, 0f, 0f, 0f, 0f)]       // 360 is 0
    public void Snapping_moves_each_euler_angle_to_the_nearest_multiple_of_the_step(float x, float y, float z, float ex, float ey, float ez)
    {
        var snapped = GrabCarry.SnapToGrid(MathX.Euler(x, y, z), 45f);
        Assert.True(CarryRig.AngleBetween(MathX.Euler(ex, ey, ez), snapped) < 0.01f, $"{MathX.ToEuler(snapped)}");
    }

    [Fact]
    public void The_nearest_axes_pick_up_first_then_forward_then_right_from_what_is_left()
    {
        var (rig, body, player) = Scene(new Vector3(0, 1.6f, -3));
        using var _ = rig;
        // lying on its side, turned a little: its own +x points up, its own +z points nearly at the player's forward
        body.Rotation = MathX.Euler(0, 10, 0) * MathX.Euler(0, 0, 90);
        new GrabCarry().NearestTranformDirection(body.Transform, player, out var up, out var forward, out var right);
        Assert.Equal(body.Transform.Right, up);
        Assert.True(Vector3.Dot(forward, player.Forward) > 0.9f);
        Assert.True(Vector3.Dot(right, player.Right) > 0.9f);
        Assert.Equal(0f, Vector3.Dot(up, forward), 4);
        Assert.Equal(0f, Vector3.Dot(up, right), 4);
    }

    [Fact]
    public void Picking_from_an_empty_list_gives_zero_and_equal_candidates_give_the_first()
    {
        var list = new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX };
        int count = 3;
        // x and y are equally near (1,1,0): x is listed first; it and its opposite leave the list
        Assert.Equal(Vector3.UnitX, GrabCarry.GetDirectionVector(list, ref count, new Vector3(1, 1, 0)));
        Assert.Equal(1, count);
        Assert.Equal(Vector3.UnitY, GrabCarry.GetDirectionVector(list, ref count, -Vector3.UnitY));
        Assert.Equal(Vector3.Zero, GrabCarry.GetDirectionVector(list, ref count, Vector3.UnitY));
    }
}
