/*
 * Checks that copies placed from one firework template keep its settings but refer to parts inside
 * themselves. Two copies are made, so a reference left on the template, or shared between them,
 * shows up first in the identity checks and then in behaviour, when only one of them is lit.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>A placed copy carries what its template was given and points at its own parts, never the template's.</summary>
public sealed class FireworkCloneReviewTests
{
    [Theory]
    [InlineData(2f, 30f, "hiss_a")]
    [InlineData(0.5f, 5f, null)]
    public void A_copy_keeps_the_fuse_settings_and_its_parts_point_at_the_copy(float fuseTime, float threshold, string? sound)
    {
        using var w = FuseKit.World();
        var template = FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = fuseTime, Threshold = threshold, Sound = sound });
        var templateFw = template.Get<TestFirework>()!;
        var templatePoint = template.FindInChildren<FuseConnectionPoint>(includeInactive: true)!;

        var a = FuseKit.PlaceFirework(template, new Vector3(1, 0, 0));
        var b = FuseKit.PlaceFirework(template, new Vector3(2, 0, 0));
        foreach (var fw in new[] { a, b })
        {
            var fuse = fw.GetFuse();
            Assert.NotSame(templateFw.Fuse, fuse);
            // The fuse must sit directly under this copy's root, which ties the reference to the
            // copy and not merely to something other than the template.
            Assert.Same(fw.SceneObject, fuse.SceneObject.Transform.Parent!.SceneObject);
            Assert.Equal(fuseTime, fuse.FuseTime);
            // The remaining time starts at the full fuse time, so a fresh copy has burnt nothing.
            Assert.Equal(fuseTime, fuse._remainingFuseTime);
            Assert.Equal(threshold, fuse.IgnitionThreshold);
            Assert.Equal(sound, fuse.FuseIgnitedSound);
            Assert.Same(fuse.FindInChildren<ParticleEmitter>(), fuse.ParticleSystem);
            Assert.Same(fuse.SceneObject, fuse.IgnitePositionTransform.Parent!.SceneObject);
            Assert.Same(templateFw.Metadata, fw.Metadata); // the item is shared, not copied
            var point = fuse.ConnectionPoint!;
            Assert.NotSame(templatePoint, point);
            Assert.Same(fuse, point.Fuse);
            Assert.Same(point.SceneObject, point.ActiveIndicator!.Transform.Parent!.SceneObject);
        }
        // One frame lets both copies start before the tool is announced to them.
        w.Step(1);

        // lighting one copy hides its own marker only, and launches only that copy
        FuseConnectorTool.RaiseFuseConnectorToolEnabled();
        Assert.True(FuseKit.Indicator(a.GetFuse()).ActiveSelf);
        Assert.True(FuseKit.Indicator(b.GetFuse()).ActiveSelf);
        a.GetFuse().IgniteInstant();
        Assert.False(FuseKit.Indicator(a.GetFuse()).ActiveSelf);
        Assert.True(FuseKit.Indicator(b.GetFuse()).ActiveSelf);
        // The launch is counted inside the IgniteInstant call, without a step in between.
        Assert.Equal(1, a.Launches);
        Assert.Equal(0, b.Launches);
        Assert.False(b.GetFuse().IsIgnited);
        // The tool is announced through static calls and not through this world, so it is switched
        // off again before the test ends.
        FuseConnectorTool.RaiseFuseConnectorToolDisabled();
    }
}
