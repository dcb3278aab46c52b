using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Burning and breaking props in the less travelled corners: reuse from the pool and cloning.</summary>
public class EffectsReviewTests
{
    static SceneObject WrappedCrateTemplate()
    {
        var t = SceneObject.CreateTemplate("crate");
        t.Add<ColliderBox>().Size = new Vector3(0.4f);
        t.Add<Breakable>().HitPoints = 50f;
        t.Add(new DestructibleWrapper());
        return t;
    }

    [Fact]
    public void A_wrapped_crate_lent_out_again_after_breaking_is_whole_and_breaks_anew()
    {
        using var w = FireKit.World();
        var template = WrappedCrateTemplate();
        var crate = SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity)!;
        var wrapper = crate.Get<DestructibleWrapper>()!;
        wrapper.ApplyDamage(60f);
        Assert.True(wrapper.IsDestroyed);
        Assert.True(SharedPool.Current.IsResting(crate));

        var again = SharedPool.Current.Take(template, new Vector3(2, 0, 0), Quaternion.Identity)!;
        Assert.Same(crate, again);
        Assert.False(wrapper.IsDestroyed);
        Assert.Equal(float.MaxValue, crate.Get<Breakable>()!.ImpactDamageThreshold);
        wrapper.ApplyDamage(30f);
        Assert.False(wrapper.IsDestroyed);
        wrapper.ApplyDamage(30f);
        Assert.True(wrapper.IsDestroyed);
    }
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(1200f, 1, true)]
    public void A_prop_saved_warm_burns_as_a_copy_from_its_first_frame_and_one_saved_cold_stays_idle(float saved, int fires, bool awake)
    {
        using var w = FireKit.World();
        var template = SceneObject.CreateTemplate("hay");
        template.Add<ColliderBox>().Size = new Vector3(1f);
        template.Add(new FlammableBehavior { _firePrefab = FireKit.Fire(), _currentFlammableAmount = saved });

        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<FlammableBehavior>()!;
        w.Step(1);

        Assert.Equal(awake, copy.Enabled);
        Assert.Equal(fires, copy.CurrentActiveFires.Count);
        Assert.Equal(MathF.Max(0f, saved - 50f * Clock.StepTime), copy.CurrentFlammableAmount, 3);
    }
}
