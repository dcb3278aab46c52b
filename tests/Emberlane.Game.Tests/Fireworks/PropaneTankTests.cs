/*
 * Drives a propane tank with known forces and scripted random draws, and checks when it gives way,
 * whether it flies and how long it waits before the blast. Ground builds a world with a floor;
 * Tank places the tank on it and steps one frame before handing back its behaviour. The expected
 * numbers rest on a threshold of 5000 that Ignite subtracts from: the tank holds at zero and gives
 * way below it. ScriptRandom must run before the calls or frames that use its values, in the order
 * the tank draws them.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The propane tank: soaking up force, giving way, venting or not, exploding.</summary>
public class PropaneTankTests
{
    static TestWorld Ground()
    {
        var w = FireworkFixtures.World();
        // A box 1 high centred at -0.5 has its top at y = 0, just under the tank that Tank places
        // at 0.5.
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(50, 1, 50);
        return w;
    }

    static PropaneTankBehavior Tank(TestWorld w, Options? o = null)
    {
        var obj = Place(PropaneTank(o), new Vector3(0, 0.5f, 0));
        w.Step(1);
        return obj.Get<PropaneTankBehavior>()!;
    }

    /// <summary>
    /// 5000 - 5000 leaves 0, which still holds, and 0.001 more tips it over. No draw is scripted
    /// because so small an overshoot vents without one. Venting has to free the body from its
    /// kinematic hold, or the thruster could not move it.
    /// </summary>
    [Fact]
    public void A_fresh_tank_holds_at_exactly_zero_and_gives_way_to_the_next_bit_of_force_and_vents()
    {
        using var w = Ground();
        var tank = Tank(w);
        tank.Ignite(5000f);
        Assert.False(tank._isIgnited);
        Assert.Equal(0f, tank.IgnitionThreshold);
        tank.Ignite(0.001f);
        Assert.True(tank._isIgnited);
        Assert.True(tank.Thruster!.IsThrusting);
        Assert.False(tank._rigidbody!.Kinematic);
        Assert.True(tank._rigidbody.AffectedByGravity);
    }

    /// <summary>
    /// The cut lies at 0.8: a draw of 0.79 keeps the tank on the spot, while 0.8 itself already
    /// vents.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.79f, false)]
    [InlineData(0.8f, true)]
    [InlineData(1f, true)]
    public void A_single_hard_hit_explodes_it_where_it_stands_four_times_in_five(float draw, bool vents)
    {
        using var w = Ground();
        var tank = Tank(w);
        var explosion = tank.Explosion!;
        w.ScriptRandom(draw, 1f); // the vent draw, then the longest pause before the blast
        tank.Ignite(6000f);
        // 5000 - 6000 = -1000, far enough below zero for a vent draw to be made. The slowly warmed
        // tank further down ends at -100 and gets none.
        Assert.Equal(-1000f, tank.IgnitionThreshold);
        Assert.Equal(vents, tank.Thruster!.IsThrusting);
        if (vents)
        {
            Assert.False(tank._rigidbody!.Kinematic);
            Assert.True(w.RunUntil(() => !tank.Thruster.IsThrusting, 5f));
        }
        else Assert.True(tank._rigidbody!.Kinematic);
        // Without a flight the pause counts from the Ignite call, and after a flight from the
        // frame in which the thrust was seen to stop. One range therefore serves both cases: 0.4
        // times the pause draw of 1, with a frame of slack on either side.
        float stopped = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(w.RunUntil(() => explosion.IsExploding, 1f));
        Assert.InRange(GameLoop.Running.Clock.GameTime - stopped, 0.4f - w.FrameTime - 1e-3f, 0.4f + w.FrameTime + 1e-3f);
        // The body is kinematic here in both cases, so a tank that flew has been held again by the
        // time it explodes.
        Assert.True(tank._rigidbody.Kinematic);
        Assert.False(tank.Model!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_tank_warmed_slowly_always_vents_and_the_pause_before_the_blast_is_up_to_four_tenths(float pauseDraw)
    {
        using var w = Ground();
        var tank = Tank(w);
        // 50 calls of 100 use up exactly 5000 and leave the threshold at zero, so the tank still
        // holds; the 51st call below takes it to -100.
        for (int i = 0; i < 50; i++) tank.Ignite(100f);
        Assert.False(tank._isIgnited);
        w.ScriptRandom(pauseDraw); // nothing else draws on the way: the slow tank has no vent draw
        tank.Ignite(100f);
        Assert.True(tank.Thruster!.IsThrusting);
        float start = tank.Transform.Position.Y;
        Assert.True(w.RunUntil(() => !tank.Thruster.IsThrusting, 5f));
        Assert.True(tank.Transform.Position.Y > start + 1f, "it flew");
        float stopped = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(w.RunUntil(() => tank.Explosion!.IsExploding, 1f));
        // A pause draw of 0.5 should give 0.2 seconds. The frame of slack is needed because both
        // the stop and the blast are noticed only between frames.
        Assert.InRange(GameLoop.Running.Clock.GameTime - stopped, 0.4f * pauseDraw - w.FrameTime - 1e-3f, 0.4f * pauseDraw + w.FrameTime + 1e-3f);
    }

    [Fact]
    public void Once_given_way_further_ignition_changes_nothing()
    {
        using var w = Ground();
        var tank = Tank(w);
        // 5001 leaves -1. Any later subtraction would show in the threshold, and the negative
        // force below would raise it if it were still counted.
        tank.Ignite(5001f);
        float left = tank.IgnitionThreshold;
        tank.Ignite(100000f);
        tank.Ignite(-50f);
        Assert.Equal(left, tank.IgnitionThreshold);
        Assert.True(tank.Thruster!.IsThrusting);
    }

    [Fact]
    public void It_is_counted_for_tasks_when_it_gives_way_before_it_explodes_and_only_once()
    {
        using var w = Ground();
        // The tracker is not handed to the tank; it only has to exist in the world for the report
        // to reach it.
        var tasks = w.Make<TaskManager>("tasks");
        var tank = Tank(w, new Options { Display = "煤气罐" });
        tank.Ignite(4000f);
        Assert.Empty(tasks.Reports);
        // 4000 left 1000, so this call ends at -1000. The report must be there straight after it,
        // while the explosion has yet to begin.
        tank.Ignite(2000f);
        Assert.Equal(new[] { "煤气罐" }, tasks.Reports);
        Assert.False(tank.Explosion!.IsExploding);
        tank.Ignite(2000f);
        // Whether this tank flies is left to chance, so the limit of 8 seconds has to cover a
        // flight, the pause and the explosion dying out.
        Assert.True(w.RunUntil(() => !tank.IsAlive, 8f));
        Assert.Equal(new[] { "煤气罐" }, tasks.Reports);
    }

    [Fact]
    public void Without_a_task_tracker_it_gives_way_all_the_same()
    {
        using var w = Ground();
        var tank = Tank(w);
        tank.Ignite(6000f);
        Assert.True(tank._isIgnited);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void It_is_removed_as_soon_as_its_explosion_has_died_out_without_shrinking()
    {
        using var w = Ground();
        var tank = Tank(w);
        // Held separately because the tank is gone by the end, when its object is still asked for
        // its scale.
        var obj = tank.SceneObject;
        w.ScriptRandom(0f, 0f); // no flight, no pause
        tank.Ignite(9000f);
        Assert.True(w.RunUntil(() => tank.Explosion!.IsExploding, 0.1f));
        Assert.True(w.RunUntil(() => !tank.Explosion!.IsExploding, 3f));
        w.Step(2);
        Assert.False(obj.IsAlive);
        // A scale still at one shows that the tank skips the shrink that fireworks go through when
        // they end.
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void The_display_name_is_the_item_name_field_and_the_valve_is_where_it_is_lit()
    {
        using var w = Ground();
        var tank = Tank(w);
        // Written through the interface and read from the field, then the other way round, so two
        // separate stores would fail one of the checks.
        IIgniteable ig = tank;
        ig.beIgiteableObjName = "大煤气罐";
        Assert.Equal("大煤气罐", tank.fireworkItemName);
        tank.fireworkItemName = "小煤气罐";
        Assert.Equal("小煤气罐", ig.beIgiteableObjName);
        Assert.Equal("Valve", ig.IgnitePositionTransform.Name);
    }

    [Fact]
    public void A_nearby_blast_of_enough_force_sets_it_off_through_the_blast_ignition()
    {
        using var w = Ground();
        var tank = Tank(w);
        var blastObj = w.Object("blast", new Vector3(1f, 0.5f, 0));
        var blast = blastObj.Add<ExplosionPhysicsForceEffect>();
        blast.Range = 3f;
        blast.ExplosionForce = 5500f;
        blast.LayersHit = BlastLayers;
        w.ScriptRandom(0.2f, 0.5f); // the threshold ends at -500: no flight this time
        blast.ApplyExplosionForce(true, false, true);
        Assert.True(tank._isIgnited);
        // 5000 - 5500 = -500 shows that the blast's whole force reached the tank, although it
        // stands 1 away in a range of 3.
        Assert.Equal(-500f, tank.IgnitionThreshold);
        Assert.False(tank.Thruster!.IsThrusting);
        Assert.True(tank._rigidbody!.Kinematic, "without a flight it is held where it stands");
    }

    [Theory]
    [InlineData("valve", "Missing Ignition position")]
    [InlineData("thruster", "Missing Thruster - this is not gonna fly!")]
    [InlineData("explosion", "Missing IExplosion")]
    [InlineData("body", "Missing Rigidbody")]
    [InlineData("valve,thruster,explosion,body", "Missing Ignition position|Missing Thruster - this is not gonna fly!|Missing IExplosion|Missing Rigidbody")]
    public void Missing_references_are_reported_on_creation_in_order(string missing, string expected)
    {
        using var w = Ground();
        var m = missing.Split(',');
        var template = PropaneTank(new Options { Thruster = !m.Contains("thruster"), Explosion = !m.Contains("explosion"), Body = !m.Contains("body") });
        // The valve is cleared on the template before Place copies it, since the check runs on
        // creation and a later change would come too late.
        if (m.Contains("valve")) template.Get<PropaneTankBehavior>()!.IgitionPosition = null;
        var obj = Place(template);
        var errors = w.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // No frame is stepped before the log is read, and the lists are compared in order, so an
        // extra, missing or swapped message fails.
        Assert.Equal(expected.Split('|'), errors.Select(e => e.Message));
        Assert.All(errors, e => Assert.Same(obj.Get<PropaneTankBehavior>(), e.Context));
    }
}
