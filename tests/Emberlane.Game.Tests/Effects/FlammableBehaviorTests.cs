/*
 * Heats props with ApplyFireForce, steps the world, and checks how the stored amount turns into
 * burning fires. A frame first cools the prop, then compares the fires it has with the number the
 * amount calls for, taking new ones from the shared pool or putting surplus ones out. With
 * FireKit's defaults the threshold is 1000, the maximum 2500 and the cooling 50 a second, which is
 * 1 per frame of 0.02 s. The later tests cover how fires get back to the pool when a prop cools,
 * breaks or is destroyed.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>How a flammable prop warms, burns with more or fewer fires, cools and goes idle.</summary>
public class FlammableBehaviorTests
{
    /// <summary>
    /// A fire leaves this list as soon as it starts going out, so the count can be zero while its
    /// last flames are still visible.
    /// </summary>
    static int Fires(FlammableBehavior f) => f.CurrentActiveFires.Count;

    /// <summary>
    /// With a threshold of 1000, an amount below 1000 gives no fire, from 1000 one, from 1500 two,
    /// and from 2000 one per point. The first two steps ignore the number of points, which is why
    /// 1700 on a single point gives two fires and 2000 gives one.
    /// </summary>
    [Theory]
    [InlineData(999f, 1, 0)]
    [InlineData(1000f, 1, 1)]
    [InlineData(1200f, 4, 1)]
    [InlineData(1499f, 4, 1)]
    [InlineData(1500f, 4, 2)]
    [InlineData(1999f, 4, 2)]
    [InlineData(2000f, 4, 4)]
    [InlineData(2450f, 4, 4)]
    [InlineData(1700f, 1, 2)]   // one point, two fires sharing it
    [InlineData(2000f, 1, 1)]   // from twice the threshold: one fire per point, so one goes out
    [InlineData(2000f, 3, 3)]
    public void The_number_of_fires_follows_the_amount(float amount, int positions, int fires)
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire(), positions: positions);
        f.CurrentFlammableAmount = amount;
        Assert.Equal(fires, f.CalculateTargetNumberOfFires());
        // heated by one frame's cooling more, the first frame counts the fires at exactly the amount
        f.CurrentFlammableAmount = 0f;
        // For 999 this applies 1000, and the frame cools it by 1 before counting. The prop
        // therefore stays unlit although it was heated to its threshold.
        f.ApplyFireForce(amount + 50f * Clock.StepTime);
        w.Step(1);
        Assert.Equal(amount, f.CurrentFlammableAmount, 3);
        Assert.Equal(fires, Fires(f));
    }

    [Fact]
    public void With_one_point_two_fires_share_it_and_heating_on_to_twice_the_threshold_puts_one_of_them_out()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire(flameSeconds: 0.1f), positions: 1);
        f.ApplyFireForce(1700f);
        w.Step(1);
        var point = f.PotentialFirePositions![0];
        Assert.Equal(2, Fires(f));
        Assert.All(f.CurrentActiveFires, x => Assert.Same(point, x.Transform.Parent));
        var first = f.CurrentActiveFires[0];
        var second = f.CurrentActiveFires[1];

        // The amount goes from 1699 to 2099 and cools to 2098, past twice the threshold, so one
        // point now means one fire. The one lit last is dropped.
        f.ApplyFireForce(400f);
        w.Step(1);
        Assert.Same(first, Assert.Single(f.CurrentActiveFires));
        Assert.False(second.Effect!.IsEmitting);
        Assert.True(w.RunUntil(() => SharedPool.Current.IsResting(second.SceneObject), 1f));
        Assert.True(FireKit.IsLit(first));
    }

    [Fact]
    public void On_creation_the_missing_fire_is_reported_the_prop_burns_at_itself_and_its_maximum_is_two_and_a_half_thresholds()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(null, positions: 0, threshold: 400f);
        // The 7 set here must not survive: creation replaces it with 2.5 * 400 = 1000.
        var t = new FlammableBehavior { _flammableThreshold = 400f, _maxFlammableAmount = 7f };
        f.SceneObject.Add(t);
        Assert.Equal(new[] { "Missing Fire prefab", "Missing Fire prefab" }, w.Errors);
        Assert.Same(f, w.Logs.Entries[0].Context);
        Assert.Same(f.Transform, Assert.Single(f.PotentialFirePositions!));
        Assert.Equal(1000f, t.MaxFlammableAmount);

        // heated without a fire template it burns with nothing, and says nothing more
        f.ApplyFireForce(2000f);
        w.Step(3);
        Assert.Equal(0, Fires(f));
        Assert.Equal(2, w.Errors.Count());
    }

    [Fact]
    public void A_cold_prop_does_no_work_until_fire_force_wakes_it_and_the_force_is_cut_at_the_maximum()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire());
        Assert.False(f.Enabled);
        f.ApplyFireForce(100f);
        Assert.True(f.Enabled);
        f.ApplyFireForce(9000f);
        // 100 + 9000 is cut to 2.5 times the threshold of 1000. A negative force cools, and stops
        // at zero.
        Assert.Equal(2500f, f.CurrentFlammableAmount);
        f.ApplyFireForce(-90000f);
        Assert.Equal(0f, f.CurrentFlammableAmount);
        // the first frame that starts at nothing turns it off
        w.Step(1);
        Assert.False(f.Enabled);
    }

    /// <summary>
    /// The kinds fit a comparison of the fires already burning with half the points, rounded down.
    /// Four points give two ordinary fires before the large ones, three give one, and a single
    /// point starts with a large fire at once.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { "Fire", "Fire", "Large", "Large" })]
    [InlineData(3, new[] { "Fire", "Large", "Large" })]
    [InlineData(1, new[] { "Large" })]
    public void The_large_fire_is_used_once_half_the_points_burn(int positions, string[] kinds)
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire("Fire"), FireKit.Fire("Large"), positions: positions);
        f.ApplyFireForce(2500f);
        w.Step(1);
        Assert.Equal(kinds, f.CurrentActiveFires.Select(x => x.SceneObject.Name));
    }

    [Fact]
    public void Fires_are_lit_from_the_pool_at_drawn_points_as_their_children_turned_like_the_point()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire(), positions: 4);
        f.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var points = f.PotentialFirePositions!;
        points[3].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // the draws pick points 3, 0, 3, 2
        w.ScriptRandom(0.8f, 0.1f, 0.99f, 0.6f);
        f.ApplyFireForce(2500f);
        w.Step(1);
        var fires = f.CurrentActiveFires;
        Assert.Equal(new[] { points[3], points[0], points[3], points[2] }, fires.Select(x => x.Transform.Parent));
        Assert.All(fires, x =>
        {
            Assert.Equal(Vector3.Zero, x.Transform.LocalPosition);
            Assert.True(Quaternion.Dot(x.Transform.Parent!.Rotation, x.Transform.Rotation) > 0.9999f);
            Assert.True(SharedPool.Current.Owns(x.SceneObject));
            Assert.True(FireKit.IsLit(x));
        });
    }

    [Fact]
    public void Cooling_puts_the_fires_out_last_lit_first_and_gives_them_back_to_the_pool_once_their_flames_are_gone()
    {
        using var w = FireKit.World();
        var fireTemplate = FireKit.Fire(flameSeconds: 0.2f);
        var f = FireKit.Prop(fireTemplate, positions: 3, cooldown: 2000f);
        f.ApplyFireForce(2500f);
        w.Step(1);
        // Copied, because the prop's own list shrinks as the fires go out.
        var lit = f.CurrentActiveFires.ToList();
        Assert.Equal(3, lit.Count);

        var outOrder = new List<FireBehavior>();
        // Cooling takes 2000 * 0.02 = 40 a frame, so the amount passes under 2000, 1500 and 1000
        // at about frames 13, 26 and 38. The three fires go out well apart, and 200 frames are
        // ample.
        for (int frame = 0; frame < 200 && outOrder.Count < 3; frame++)
        {
            w.Step(1);
            foreach (var x in lit)
                if (!x.Effect!.IsEmitting && !outOrder.Contains(x)) outOrder.Add(x);
        }
        Assert.Equal(new[] { lit[2], lit[1], lit[0] }, outOrder);
        Assert.True(w.RunUntil(() => lit.All(x => SharedPool.Current.IsResting(x.SceneObject)), 2f));
        Assert.All(lit, x => Assert.False(x._sound!.Enabled));
        Assert.Equal(3, SharedPool.Current.RestingCount(fireTemplate.SceneObject));
        // Cooling from 2500 to nothing takes 1.25 s in all, and the prop turns itself off a frame
        // after that.
        w.RunFor(1f);
        Assert.False(f.Enabled);

        // lit again, the same fires come back out of the pool
        f.ApplyFireForce(2500f);
        w.Step(1);
        // Compared as sets, since the pool may hand the fires back in another order.
        Assert.Equal(lit.ToHashSet(), f.CurrentActiveFires.ToHashSet());
    }

    [Fact]
    public void The_frame_that_finds_the_prop_cold_turns_it_off_and_still_starts_putting_out_what_is_left()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire(), positions: 2);
        f.ApplyFireForce(2500f);
        w.Step(1);
        Assert.Equal(2, Fires(f));
        // the amount is gone behind the prop's back, as when a blast takes it all away
        f.CurrentFlammableAmount = 0f;
        w.Step(1);
        Assert.False(f.Enabled);
        Assert.Equal(1, Fires(f));
        // The prop is already disabled here, yet the remaining fire still goes out, so putting out
        // the rest must not depend on its being enabled.
        Assert.True(w.RunUntil(() => Fires(f) == 0, 1f));
        Assert.True(w.RunUntil(() => f.Transform.GetComponentsInChildrenCount<FireBehavior>() == 0, 2f));
    }

    [Fact]
    public void A_full_prop_burns_at_its_highest_for_ten_seconds_and_its_last_fire_starts_going_out_just_after_thirty()
    {
        using var w = FireKit.World();
        var f = FireKit.Prop(FireKit.Fire(flameSeconds: 0.05f), positions: 3);
        f.ApplyFireForce(2500f);
        float start = (float)GameLoop.Running.Clock.GameTime;
        float lastAtFull = -1f, lastBurning = -1f;
        // 1600 frames are 32 s, just past the end. At 50 a second, falling from 2500 to 2000 takes
        // 10 s and falling to 1000 takes 30 s.
        for (int frame = 0; frame < 1600; frame++)
        {
            w.Step(1);
            float t = (float)GameLoop.Running.Clock.GameTime - start;
            if (Fires(f) == 3) lastAtFull = t;
            if (Fires(f) > 0) lastBurning = t;
        }
        Assert.InRange(lastAtFull, 9.9f, 10.05f);
        Assert.InRange(lastBurning, 29.9f, 30.05f);
        Assert.Equal(0, Fires(f));
    }

    [Fact]
    public void A_burning_prop_that_breaks_gives_its_fires_back_to_the_pool_silent_for_the_next_prop()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire();
        var f = FireKit.Prop(template, positions: 2, body: true);
        var breakable = f.SceneObject.Add<Breakable>();
        f.ApplyFireForce(2500f);
        w.Step(1);
        var fires = f.CurrentActiveFires.ToList();
        Assert.Equal(2, fires.Count);

        breakable.Break();
        w.Step(1);
        Assert.False(f.SceneObject.IsAlive());
        // The fires hang under the prop's points, so they must be detached before the broken prop
        // is destroyed, or they would be lost to the pool.
        Assert.All(fires, x =>
        {
            Assert.True(SharedPool.Current.IsResting(x.SceneObject));
            Assert.False(x._sound!.Enabled);
        });

        var next = FireKit.Prop(template, positions: 2, at: new Vector3(5, 0, 0));
        next.ApplyFireForce(2500f);
        w.Step(1);
        Assert.Equal(fires.ToHashSet(), next.CurrentActiveFires.ToHashSet());
        Assert.All(next.CurrentActiveFires, x => Assert.True(FireKit.IsLit(x)));
    }

    [Fact]
    public void A_prop_removed_while_burning_takes_its_own_fires_with_it_and_gives_back_fires_burning_elsewhere()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire();
        var f = FireKit.Prop(template, positions: 1);
        var elsewhere = w.Object("torch stand", new Vector3(5, 0, 0));
        // The list is read when fires are lit, so a point added after creation takes part, even
        // one outside the prop.
        f.PotentialFirePositions!.Add(elsewhere.Transform);
        // With two points, 0.1 picks the prop's own and 0.9 the torch stand.
        w.ScriptRandom(0.1f, 0.9f);
        f.ApplyFireForce(2500f);
        w.Step(1);
        var own = f.CurrentActiveFires[0];
        var away = f.CurrentActiveFires[1];
        Assert.Same(elsewhere.Transform, away.Transform.Parent);

        // Destroyed directly rather than broken: the fire under the prop's own point dies with its
        // parent, while the one under the stand outlives the prop and has to be returned.
        SceneObject.Destroy(f.SceneObject);
        w.Step(1);
        Assert.False(own.SceneObject.IsAlive());
        Assert.True(SharedPool.Current.IsResting(away.SceneObject));
    }
}

internal static class TransformCounting
{
    /// <summary>
    /// Collects the matches into a new list on each call and returns its size, so it suits checks
    /// between frames rather than a measured frame.
    /// </summary>
    public static int GetComponentsInChildrenCount<T>(this Transform t) where T : class
    {
        var list = new List<T>();
        t.SceneObject.FindAllInChildren(list);
        return list.Count;
    }
}
