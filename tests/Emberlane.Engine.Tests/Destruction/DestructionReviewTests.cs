/*
 * Checks two edge cases where pooled objects meet unusual state: a template that is itself
 * switched off, and a pooled breakable with another pooled object attached to it. Both take
 * instances from the shared pool, then compare the hooks heard, the parents and the identity of
 * what a later take hands out.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Destruction;

/// <summary>Corners of the pool and the breakable that the main tests do not reach.</summary>
public sealed class DestructionReviewTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_saved_switched_off_still_gives_an_active_instance_made_and_woken(bool parented)
    {
        var template = SceneObject.CreateTemplate("ember");
        template.Add<PoolProbe>();
        // Instances copy their template, so without extra care in Take they would start inactive
        // and miss their create and enable hooks.
        template.SetActive(false);
        var holder = _w.Object("holder", new Vector3(3, 0, 0));

        var obj = SharedPool.Current.Take(template, new Vector3(0, 1, 0), Quaternion.Identity, parented ? holder.Transform : null)!;

        Assert.True(obj.ActiveInHierarchy);
        var probe = obj.Get<PoolProbe>()!;
        // Each hook must be heard exactly once; a second enable would mean the instance was
        // toggled on its way out.
        Assert.Equal((1, 1, 1), (probe.Created, probe.Enables, probe.Taken));
        // The position is local to the parent: the holder at (3, 0, 0) plus (0, 1, 0) gives (3, 1,
        // 0).
        Assert.Equal(parented ? new Vector3(3, 1, 0) : new Vector3(0, 1, 0), obj.Transform.Position);
        // Waking the instance must not switch on the template itself.
        Assert.False(template.ActiveSelf);
    }
    [Fact]
    public void A_pool_made_breakable_gives_back_what_rides_on_it_before_it_rests_so_it_comes_out_bare()
    {
        var vaseTemplate = SceneObject.CreateTemplate("vase");
        vaseTemplate.Add<Breakable>().HitPoints = 30f;
        var flameTemplate = SceneObject.CreateTemplate("flame");
        var vase = SharedPool.Current.Take(vaseTemplate, Vector3.Zero, Quaternion.Identity)!;
        var flame = SharedPool.Current.Take(flameTemplate, Vector3.Zero, Quaternion.Identity, vase.Transform)!;

        vase.Get<Breakable>()!.Damage(40f);

        Assert.True(SharedPool.Current.IsResting(vase));
        Assert.True(SharedPool.Current.IsResting(flame));
        // Had the flame stayed attached, the next taker of the vase would receive it too, and the
        // flame could be handed out twice.
        Assert.NotSame(vase.Transform, flame.Transform.Parent);
        var again = SharedPool.Current.Take(vaseTemplate, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(vase, again);
        Assert.Equal(0, again.Transform.ChildCount);
        Assert.Same(flame, SharedPool.Current.Take(flameTemplate, Vector3.Zero, Quaternion.Identity));
    }
}
