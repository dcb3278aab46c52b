/*
 * Checks the marker that shows where a carried object would land: a line running down from the
 * object and a small sphere at its lower end. ShowMarkerFor gives the marker a target, each world
 * step then works out LandingPoint and the line's ends again, and ResetMarker lets the target go
 * and hides both parts. A targeting rig supplies the world and the boxes below, and the tests
 * compare the landing point before and after frames are stepped.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

public class PlacementMarkerTests
{
    /// <summary>
    /// Builds the marker on an inactive object so that LineMaterial is already set when activation
    /// runs its set up. The line and the sphere both take that material, so assigning it after the
    /// last SetActive would come too late.
    /// </summary>
    static PlacementMarker Marker(TargetingRig rig)
    {
        var o = rig.World.Object("Marker");
        o.SetActive(false);
        var m = o.Add<PlacementMarker>();
        m.LineMaterial = new Material("marker");
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void A_new_marker_has_a_thin_hidden_two_point_line_and_a_small_sphere_without_a_collider_that_the_first_reset_hides()
    {
        using var rig = new TargetingRig();
        var m = Marker(rig);
        var line = m.Get<LineVisual>()!;
        Assert.Equal(2, line.PointCount);
        Assert.Equal(0.01f, line.StartWidth);
        Assert.Equal(0.01f, line.EndWidth);
        Assert.False(line.Enabled);
        var cursor = m._cursor!;
        Assert.True(cursor.ActiveSelf);
        Assert.Same(m.Transform, cursor.Transform.Parent);
        Assert.Equal(new Vector3(0.08f), cursor.Transform.LocalScale);
        Assert.Same(m.LineMaterial, cursor.Get<MeshVisual>()!.Material);
        Assert.Same(m.LineMaterial, line.Material);
        Assert.Null(cursor.Get<Collider>());
        // The sphere is still active after set up, so a marker that has had no target needs this
        // one reset before nothing shows.
        m.ResetMarker();
        Assert.False(cursor.ActiveSelf);
        Assert.False(m.HaveTarget);
    }

    [Theory]
    [InlineData(3f, true, 0.5f)]    // over a crate: on its top
    [InlineData(3f, false, 0f)]     // over empty space: at height 0 under the object
    [InlineData(12f, true, 0f)]     // the crate is more than 10 m below: out of reach
    public void The_sphere_lands_on_the_first_surface_below_within_ten_metres_else_at_height_zero(float height, bool crate, float expectedY)
    {
        using var rig = new TargetingRig();
        // The one metre crate spans 0.5 to 1.5 in x and z, so the object at (1.2, 0.8) is off its
        // centre but still above it. Its top is at 0.5: from height 3 the drop is 2.5 m, from
        // height 12 it is 11.5 m.
        if (crate) rig.Box("Crate", new Vector3(1, 0, 1));
        var m = Marker(rig);
        var carried = rig.World.Object("Carried", new Vector3(1.2f, height, 0.8f));
        m.ShowMarkerFor(carried.Transform);
        rig.Step();
        Assert.True(m.HaveTarget);
        Assert.True(m._cursor!.ActiveSelf);
        var line = m.Get<LineVisual>()!;
        Assert.True(line.Enabled);
        var landing = new Vector3(1.2f, expectedY, 0.8f);
        Assert.Equal(carried.Transform.Position, line.GetPoint(0));
        Assert.Equal(landing.Y, line.GetPoint(1).Y, 3);
        Assert.Equal(landing.X, m.LandingPoint.X, 3);
        Assert.Equal(landing.Y, m.LandingPoint.Y, 3);
        Assert.Equal(landing.Z, m.LandingPoint.Z, 3);
    }

    [Fact]
    public void The_marker_follows_its_target_looks_past_the_target_itself_and_hides_on_reset()
    {
        using var rig = new TargetingRig();
        // The floor's centre is half its size below zero, which puts its top at exactly 0. It
        // reaches just 0.5 m to each side.
        rig.Box("Floor", new Vector3(0, -0.5f, 0), size: 1f);
        var m = Marker(rig);
        // the carried thing has its collider on its own object; the ray from its centre must pass it
        var carried = rig.Box("Carried", new Vector3(0, 2, 0), size: 0.5f);
        m.ShowMarkerFor(carried.Transform);
        rig.Step();
        Assert.Equal(0f, m.LandingPoint.Y, 3);
        carried.Transform.Position = new Vector3(5, 2, 0);
        rig.Step();
        // At x = 5 there is no floor left beneath the object, so this 0 is the fallback height and
        // not a hit.
        Assert.Equal(new Vector3(5, 0, 0), m.LandingPoint);
        Assert.Equal(new Vector3(5, 2, 0), m.Get<LineVisual>()!.GetPoint(0));

        m.ResetMarker();
        Assert.False(m.HaveTarget);
        Assert.False(m._cursor!.ActiveSelf);
        Assert.False(m.Get<LineVisual>()!.Enabled);
        // The target moves once more after the reset; a landing point still at x = 5 shows that
        // the marker has stopped following it.
        carried.Transform.Position = new Vector3(9, 2, 0);
        rig.Step();
        Assert.Equal(new Vector3(5, 0, 0), m.LandingPoint);
    }
}
