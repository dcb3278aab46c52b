using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The connection point's marker and its pulse.</summary>
public sealed class FuseConnectionPointTests
{
    static void ToolOut() => FuseConnectorTool.RaiseFuseConnectorToolEnabled();
    static void ToolAway() => FuseConnectorTool.RaiseFuseConnectorToolDisabled();

    [Fact]
    public void The_marker_shows_while_the_connector_tool_is_out_and_hides_when_it_is_put_away_or_the_fuse_catches()
    {
        using var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse();
        var marker = FuseKit.Indicator(fuse);
        w.Step(1);
        Assert.False(marker.ActiveSelf);

        ToolOut();
        Assert.True(marker.ActiveSelf);
        ToolAway();
        Assert.False(marker.ActiveSelf);

        ToolOut();
        // Draw 0.5 passes the ignition chance and draw 0 keeps the full fuse time, so the fuse is
        // burning but not used up when the marker is read.
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        Assert.False(marker.ActiveSelf);
        ToolOut(); // burning, not yet used: shown again
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void The_marker_of_a_used_fuse_stays_hidden_when_the_tool_is_taken_in_hand()
    {
        using var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse();
        w.Step(1);
        // The instant light leaves the fuse used within the call, which is what separates this
        // case from a fuse that is still burning.
        fuse.IgniteInstant();
        Assert.True(fuse.IsUsed);
        ToolOut();
        Assert.False(FuseKit.Indicator(fuse).ActiveSelf);
    }

    [Fact]
    public void A_removed_point_no_longer_hears_the_tool_or_its_fuse()
    {
        using var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse();
        var point = FuseKit.Point(fuse);
        var outside = w.Object("OutsideMarker");
        outside.SetActive(false);
        point.ActiveIndicator = outside;
        w.Step(1);

        SceneObject.Destroy(point.SceneObject);
        w.Step(1);
        ToolOut();
        Assert.False(outside.ActiveSelf);
        outside.SetActive(true);
        ToolAway();
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        Assert.True(outside.ActiveSelf);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(false, true, new[] { "Missing active indicator" })]
    [InlineData(true, false, new[] { "Missing Fuse" })]
    [InlineData(false, false, new[] { "Missing active indicator", "Missing Fuse" })]
    public void A_point_logs_its_missing_references_before_its_first_frame(bool indicator, bool knowsFuse, string[] errors)
    {
        using var w = FuseKit.World();
        FuseKit.PlaceFuse(new FuseKit.Options { Indicator = indicator, PointKnowsFuse = knowsFuse });
        // Placing the fuse logs nothing yet; the messages come with the first stepped frame, and
        // the later tool events must not add to them.
        Assert.Empty(w.Errors);
        w.Step(1);
        Assert.Equal(errors, w.Errors.ToArray());
        ToolOut(); // nothing to show, nothing to fail
        ToolAway();
        Assert.Equal(errors, w.Errors.ToArray());
    }

    // the point's scale follows 1 + strength x the punch envelope, frame by frame, for 0.2 s
    [Theory]
    [InlineData(3f, 3f, 3f)]
    [InlineData(1f, 2f, 0.5f)]
    public void Choosing_a_point_as_source_punches_its_scale_by_the_factor_over_a_fifth_of_a_second(float x, float y, float z)
    {
        using var w = FuseKit.World(frameTime: 0.01f);
        var fuse = FuseKit.PlaceFuse();
        var point = FuseKit.Point(fuse);
        point.PunchScaleFactor = new Vector3(x, y, z);
        w.Step(1);

        point.SetAsActiveSource(true);
        float peak = 0f;
        for (int k = 1; k < 20; k++)
        {
            w.Step(1);
            float e = PunchTween.Envelope(k * 0.01f / 0.2f, 10, 1f);
            var expected = Vector3.One + new Vector3(x, y, z) * e;
            var s = point.Transform.LocalScale;
            Assert.Equal(expected.X, s.X, 3);
            Assert.Equal(expected.Y, s.Y, 3);
            Assert.Equal(expected.Z, s.Z, 3);
            peak = MathF.Max(peak, s.X);
        }
        Assert.True(peak > 1f + 0.5f * x);
        w.Step(2);
        Assert.Equal(Vector3.One, point.Transform.LocalScale);
    }

    [Fact]
    public void Unchoosing_a_point_settles_its_scale_back_to_one_and_a_second_pulse_starts_from_rest()
    {
        using var w = FuseKit.World(frameTime: 0.01f);
        var fuse = FuseKit.PlaceFuse();
        var point = FuseKit.Point(fuse);
        w.Step(1);
        point.SetAsActiveSource(true);
        w.Step(3);
        Assert.NotEqual(Vector3.One, point.Transform.LocalScale);
        // If the second pulse took the mid-pulse scale as its rest value, it would end away from
        // one.
        point.SetAsActiveSource(true); // again, mid-pulse
        w.RunFor(0.25f);
        Assert.Equal(Vector3.One, point.Transform.LocalScale);

        // Starts from a scale no pulse left behind, so the way down can be sampled: between 2 and
        // 1 after 10 frames, exactly 1 after 21.
        point.Transform.LocalScale = new Vector3(2f);
        point.SetAsActiveSource(false);
        w.Step(10);
        Assert.InRange(point.Transform.LocalScale.X, 1.05f, 1.95f); // on its way down, not yet there
        w.Step(11);
        Assert.Equal(Vector3.One, point.Transform.LocalScale);
    }
}
