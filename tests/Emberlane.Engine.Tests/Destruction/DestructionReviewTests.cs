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
        template.SetActive(false);
        var holder = _w.Object("holder", new Vector3(3, 0, 0));

        var obj = SharedPool.Current.Take(template, new Vector3(0, 1, 0), Quaternion.Identity, parented ? holder.Transform : null)!;

        Assert.True(obj.ActiveInHierarchy);
        var probe = obj.Get<PoolProbe>()!;
        Assert.Equal((1, 1, 1), (probe.Created, probe.Enables, probe.Taken));
        Assert.Equal(parented ? new Vector3(3, 1, 0) : new Vector3(0, 1, 0), obj.Transform.Position);
        Assert.False(template.ActiveSelf);
    }
}
