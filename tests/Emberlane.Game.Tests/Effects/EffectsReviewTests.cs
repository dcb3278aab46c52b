/*
 * Exercises burning and breaking props when pooled objects are lent out a second time and when
 * templates are cloned. Most tests drive one instance through a full loan: take it or light it,
 * have the pool take it back, take it again, then check that nothing from the first loan leaks
 * into the second. The shared pool and the world built by FireKit hold the state, so a prop and a
 * new holder can meet over the same fire instance. Heat is set directly, and its effect on fires
 * shows only after the world has been stepped.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Burning and breaking props in the less travelled corners: reuse from the pool and cloning.</summary>
public class EffectsReviewTests
{
    /// <summary>
    /// The 50 hit points fix the arithmetic of the reuse test: a single hit of 60 breaks the crate,
    /// while 30 leaves 20 and a second 30 finishes it.
    /// </summary>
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
        // Breaking has to hand the crate back to the pool, otherwise the next Take could not
        // return the same instance.
        Assert.True(SharedPool.Current.IsResting(crate));

        var again = SharedPool.Current.Take(template, new Vector3(2, 0, 0), Quaternion.Identity)!;
        Assert.Same(crate, again);
        Assert.False(wrapper.IsDestroyed);
        Assert.Equal(float.MaxValue, crate.Get<Breakable>()!.ImpactDamageThreshold);
        // If the damage of the first loan were still counted, this hit of 30 would already destroy
        // the crate; surviving it shows that the full 50 points came back.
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
        // The heat is stored on the template before cloning, so whatever the copy burns with was
        // carried over by Instantiate and not applied afterwards.
        template.Add(new FlammableBehavior { _firePrefab = FireKit.Fire(), _currentFlammableAmount = saved });

        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<FlammableBehavior>()!;
        w.Step(1);

        Assert.Equal(awake, copy.Enabled);
        Assert.Equal(fires, copy.CurrentActiveFires.Count);
        // One step cools the prop at 50 units per second, so 1200 loses 50 times the step time,
        // while a prop saved at 0 is held at 0 and does not go negative.
        Assert.Equal(MathF.Max(0f, saved - 50f * Clock.StepTime), copy.CurrentFlammableAmount, 3);
    }
    [Fact]
    public void A_fire_taken_back_by_the_pool_from_under_a_hot_prop_no_longer_counts_and_is_never_put_out_for_another_prop()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire(flameSeconds: 0.1f);
        var hay = FireKit.Prop(template, positions: 1);
        // the second point sits on a plank of its own that can break under its fire
        var plank = w.Object("plank", new Vector3(0.5f, 0.5f, 0f));
        var plankBreaks = plank.Add<Breakable>();
        hay.PotentialFirePositions!.Add(plank.Transform);
        // Fixing the random draws, one low and one high, makes the placement repeatable: the
        // second fire lands on the plank, which the parent check below relies on.
        w.ScriptRandom(0.1f, 0.9f);
        // 2500 is enough heat for two fires here, where 1200 gives one in the other tests.
        hay.ApplyFireForce(2500f);
        w.Step(1);
        var onPlank = hay.CurrentActiveFires[1];
        Assert.Same(plank.Transform, onPlank.Transform.Parent);

        // The fire goes back to the pool because the plank under it breaks, not because the hay
        // lets go of it, so the hay's list could be left pointing at a fire it no longer owns.
        plankBreaks.Break();
        Assert.True(SharedPool.Current.IsResting(onPlank.SceneObject));
        // someone else takes the fire up at once
        var stand = w.Object("stand", new Vector3(6, 0, 0));
        var taken = SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity, stand.Transform)!;
        Assert.Same(onPlank, taken);
        taken.IgniteFire();

        // the hot hay lights a fire of its own again, and cooling it never touches the other fire
        w.Step(1);
        // The hay has barely cooled since it was heated, so it still wants two fires; the
        // replacement must be another instance, as the first is now burning on the stand.
        Assert.Equal(2, hay.CurrentActiveFires.Count);
        Assert.DoesNotContain(onPlank, hay.CurrentActiveFires);
        Assert.All(hay.CurrentActiveFires, x => Assert.True(FireKit.IsLit(x)));
        hay.CurrentFlammableAmount = 0f;
        // One second is far longer than the 0.1 second flames, so the hay's own fires have time to
        // go out completely.
        w.RunFor(1f);
        Assert.Empty(hay.CurrentActiveFires);
        Assert.True(FireKit.IsLit(onPlank));
        Assert.Same(stand.Transform, onPlank.Transform.Parent);
    }
    [Fact]
    public void A_fire_going_out_that_the_pool_takes_back_and_lends_on_is_not_put_back_by_the_prop_it_left()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire(flameSeconds: 0.5f);
        var plank = w.Object("plank", new Vector3(0.5f, 0.5f, 0f));
        var plankBreaks = plank.Add<Breakable>();
        var hay = FireKit.Prop(template, positions: 0);
        hay.PotentialFirePositions = new List<Transform> { plank.Transform };
        hay.ApplyFireForce(1200f);
        w.Step(1);
        var fire = Assert.Single(hay.CurrentActiveFires);

        // cooled: the fire starts going out, its flames still burning down
        hay.CurrentFlammableAmount = 0f;
        // After this step the fire has left the active list and stopped emitting, but flames of up
        // to 0.5 seconds are still alive. The plank breaks inside that gap, while the hay may
        // still have a put-back pending.
        w.Step(1);
        Assert.Empty(hay.CurrentActiveFires);
        Assert.False(fire.Effect!.IsEmitting);

        plankBreaks.Break();
        var stand = w.Object("stand", new Vector3(6, 0, 0));
        Assert.Same(fire, SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity, stand.Transform));
        fire.IgniteFire();
        // Running past the 0.5 second flame life gives a late put-back by the hay time to happen;
        // it would show as a fire that is unlit or no longer under the stand.
        w.RunFor(1f);
        Assert.True(FireKit.IsLit(fire));
        Assert.Same(stand.Transform, fire.Transform.Parent);
    }
}
