/*
 * Checks the Laserbeam through the PhysicsTool that owns it, from the delayed show through the
 * curve and texture scroll to the stop. Grabbed returns right after the press, before any further
 * frame, so the beam is started but still hidden and each test steps as far as it needs. Stopping,
 * in contrast, is expected to take effect within the release call. The attached effect is parented
 * to the caught crate while the beam runs and to the beam afterwards, so several tests follow that
 * parent.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>The physics tool's curved beam: when it shows, where it runs, and how it stops.</summary>
public class LaserbeamTests
{
    /// <summary>
    /// The crate's centre is 5 m away and its near face 4.5 m, so the ray catches local point (0,
    /// 0, 0.5). The caller must dispose the rig.
    /// </summary>
    static (CarryRig rig, PhysicsTool tool, PhysicsBody crate, Laserbeam beam) Grabbed()
    {
        var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        var crate = rig.Crate(new Vector3(0, 1.6f, -5));
        rig.Step();
        rig.Press();
        return (rig, tool, crate, tool._laserbeam!);
    }

    [Fact]
    public void The_beam_shows_one_frame_after_the_grab_and_ends_exactly_at_the_caught_point()
    {
        var (rig, tool, crate, beam) = Grabbed();
        using var _ = rig;
        var line = beam.Get<LineVisual>()!;
        // Hidden at first although the grab has already happened; the next Step brings the line
        // up.
        Assert.False(line.Enabled);
        Assert.False(beam.IsShown);
        rig.Step();
        Assert.True(line.Enabled);
        Assert.Equal(12, line.PointCount);
        // Time for the crate to move a little, so the end point is shown to follow the crate and
        // not a fixed place in the world.
        rig.Step(20);
        var effect = beam.AttachedEffectTransform!;
        Assert.Same(crate.Transform, effect.Parent);
        // the caught point on the crate, wherever the crate has got to
        var caught = crate.Transform.TransformPoint(new Vector3(0, 0, 0.5f));
        Assert.True(Vector3.Distance(caught, line.GetPoint(11)) < 1e-4f);
        Assert.Equal(tool.LaserStartPoint!.Position, line.GetPoint(0));
        // the effect stands on the face it hit: its up is the face's normal
        Assert.True(Vector3.Dot(effect.Up, crate.Transform.TransformDirection(Vector3.UnitZ)) > 0.999f);
    }

    [Fact]
    public void A_lagging_object_bends_the_beam_towards_the_hold_point()
    {
        var (rig, tool, crate, beam) = Grabbed();
        using var _ = rig;
        // Settles the carry first, so that the bend measured below comes from the turn alone.
        rig.Step(30);
        rig.Turn(40); // the hold point swings left before the crate follows
        rig.Step();
        var line = beam.Get<LineVisual>()!;
        var start = line.GetPoint(0);
        var end = line.GetPoint(11);
        // Samples lie at i / 12, so point 6 is the curve at t = 0.5 and can be compared with the
        // middle of the straight line.
        var middle = line.GetPoint(6);
        var straight = Vector3.Lerp(start, end, 0.5f);
        var bend = middle - straight;
        var towardsHold = tool.HoldPoint - straight;
        Assert.True(bend.Length() > 0.05f, $"{bend}");
        // A positive dot product means that the curve leans to the side of the hold point, not
        // away from it.
        Assert.True(Vector3.Dot(bend, towardsHold) > 0f);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0.25f)]
    [InlineData(6, 0.5f)]
    [InlineData(10, 10f / 12f)]
    public void The_arc_is_a_curve_through_a_control_point_six_tenths_towards_the_middle_sampled_at_i_over_twelve(int index, float t)
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool();
        var beam = tool._laserbeam!;
        rig.Step();
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        var c = new Vector3(0, 0, -10);
        beam.UpdateArcPoints(a, b, c);
        // The control point is a + 0.6 × (b - a), here (6, 0, 0). For index 3, t = 0.25 gives x =
        // 2 × 0.75 × 0.25 × 6 = 2.25 and z = 0.0625 × -10 = -0.625.
        var p = new Vector3(6, 0, 0);
        var expected = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * p + t * t * c;
        Assert.True(Vector3.Distance(expected, beam._inputPoints[index]) < 1e-4f, $"{beam._inputPoints[index]} vs {expected}");
        // The last point is set to the end itself. Sampled like the others it would be at t = 11 /
        // 12 and the beam would stop short of the caught point.
        Assert.Equal(c, beam._inputPoints[11]);
    }

    [Fact]
    public void The_texture_scrolls_by_the_rate_each_frame_while_the_beam_shows()
    {
        var (rig, _, _, beam) = Grabbed();
        using var __ = rig;
        rig.Step(); // shows
        var material = beam.Get<LineVisual>()!.Material!;
        var before = material.GetTextureOffset(Material.MainTexId);
        rig.Step(10);
        var after = material.GetTextureOffset(Material.MainTexId);
        // The rate counts per frame, not per second: ten frames at 0.02 move the offset by -0.2 in
        // x and leave y alone.
        Assert.Equal(-10 * 0.02f, after.X - before.X, 4);
        Assert.Equal(0f, after.Y - before.Y, 5);
    }

    [Fact]
    public void Stopping_hides_the_line_empties_it_and_takes_the_effect_back_switched_off()
    {
        var (rig, tool, crate, beam) = Grabbed();
        using var _ = rig;
        rig.Step(5);
        rig.Release();
        var line = beam.Get<LineVisual>()!;
        // No frame has run since the release, so the stop must hide and empty the line itself.
        Assert.False(line.Enabled);
        Assert.Equal(0, line.PointCount);
        var effect = beam.AttachedEffectTransform!;
        Assert.Same(beam.Transform, effect.Parent);
        Assert.Equal(Vector3.Zero, effect.LocalPosition);
        Assert.False(effect.SceneObject.ActiveSelf);
        // a stop right after a start also cancels the delayed show
        rig.Press();
        rig.Release();
        // The show is due one frame after the press; stepping past that moment proves that it does
        // not fire late.
        rig.Step(3);
        Assert.False(line.Enabled);
    }

    [Fact]
    public void A_removed_attach_effect_stops_the_beam_on_the_next_frame()
    {
        var (rig, _, crate, beam) = Grabbed();
        using var _ = rig;
        rig.Step(2);
        // the effect rides on the crate; removing the crate removes it
        SceneObject.Destroy(crate.SceneObject);
        rig.Step(2);
        Assert.False(beam.IsShown);
        Assert.False(beam.Get<LineVisual>()!.Enabled);
        // The effect was destroyed as a child of the crate, so the beam must notice this and not
        // touch the dead transform.
        Assert.Empty(rig.World.Errors);
        // the next grab makes a new effect
        var other = rig.Crate(new Vector3(0, 1.6f, -4));
        // Ends the old press before the new one, as the button is still down from the first grab.
        rig.Release();
        rig.Step();
        rig.Press();
        rig.Step(2);
        Assert.True(beam.IsShown);
        Assert.Same(other.Transform, beam.AttachedEffectTransform!.Parent);
    }

    [Fact]
    public void A_beam_without_its_line_says_so_once_and_grabbing_still_works()
    {
        using var rig = new CarryRig();
        var tool = rig.PhysicsTool(new CarryRig.PhysicsToolParts { BeamLine = false });
        var crate = rig.Crate(new Vector3(0, 1.6f, -5));
        rig.Step();
        rig.Press();
        rig.Step(5);
        // Five frames of holding still give a single error, so the missing line is not reported
        // per frame. Its context is the beam, not the tool.
        Assert.Equal([Laserbeam.NoLineError], rig.World.Errors.ToArray());
        Assert.Same(tool._laserbeam, rig.World.Logs.Entries.Single(e => e.Level == LogLevel.Error).Context);
        Assert.Same(crate, tool.GrabbedBody);
    }
}

/// <summary>
/// Covers the one order that Grabbed cannot: the crate gets its frame first, then the tool is
/// created and pressed before it has had any frame, so the grab may not rely on set-up done in a
/// first update.
/// </summary>
public class LaserbeamFirstFrameTests
{
    [Fact]
    public void A_grab_in_the_very_frame_the_tool_comes_out_still_gets_its_beam()
    {
        using var rig = new CarryRig();
        var crate = rig.Crate(new Vector3(0, 1.6f, -5));
        rig.Step();
        var tool = rig.PhysicsTool();
        rig.Press(); // before any frame of the new tool
        rig.Step(2);
        Assert.Same(crate, tool.GrabbedBody);
        Assert.True(tool._laserbeam!.IsShown);
        Assert.Empty(rig.World.Errors);
    }
}
