/*
 * Flies rockets, strobe rockets and whistlers in a headless test world and checks when they
 * launch, burst and vanish. A typical test builds a world with a floor, places a firework made by
 * the shared fixtures, lights its fuse and steps frames until a state such as IsThrusting or
 * IsExploding changes. Where a drawn delay is checked, the random values are scripted first,
 * because they are used up in order. States are polled once per frame, so the time windows allow
 * at least a frame of error. The later tests cover missing references and what a firework passes
 * on to its fuse.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Rockets, strobe rockets and whistlers: flight, burst, the end, and their set-up errors.</summary>
public class RocketLaunchTests
{
    static TestWorld Ground()
    {
        // The floor box is 1 high and centred at -0.5, so its top lies at y = 0 and heights in the
        // tests read as heights above ground.
        var w = FireworkFixtures.World();
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(50, 1, 50);
        return w;
    }

    static bool Playing(string clip) => AudioManager.Instance.Active.Any(s => s.Clip?.Name == clip);

    /// <summary>
    /// Late in a long session a float clock is too coarse: 145 hours are 522000 s, where
    /// neighbouring floats lie 1/32 s apart. The clock is moved on before the rocket is placed, and
    /// thrustEnd is kept as a double, so that the 0.1 s delay can still be measured to within a
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(100.0)]
    [InlineData(145.0)]
    public void A_rocket_lit_after_long_play_still_burns_its_fuse_flies_and_bursts_on_time(double hours)
    {
        using var w = Ground();
        w.Clock.AdvanceTotals(hours * 3600);
        var obj = Place(Rocket(), new Vector3(0, 0.25f, 0), FireworksManager.Instance.Transform);
        var rocket = obj.Get<RocketBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        w.Step(1);
        // The draws are used up in order: the first two go to lighting the fuse, the last sets the
        // burst delay, and 1 stretches that to the full 0.1 s checked below.
        w.ScriptRandom(0.5f, 0f, 1f);
        FuseOf(obj).Ignite(50f);
        Assert.True(w.RunUntil(() => rocket.Thruster!.IsThrusting, 5f));
        Assert.True(w.RunUntil(() => !rocket.Thruster!.IsThrusting, 5f));
        double thrustEnd = w.Clock.GameTime;
        Assert.True(rocket.Transform.Position.Y > 3f, $"rose to {rocket.Transform.Position.Y}");
        Assert.True(w.RunUntil(() => explosion.IsExploding, 1f), "no burst");
        Assert.InRange(w.Clock.GameTime - thrustEnd, 0.1 - w.FrameTime - 1e-4, 0.1 + w.FrameTime + 1e-4);
    }

    /// <summary>
    /// The burst delay is 0.1 s times the draw, so the three cases expect 0, 0.05 and 0.1 s, each
    /// give or take a frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_rocket_flies_on_its_thruster_then_stops_dead_hides_and_bursts_within_a_tenth_of_a_second(float delayDraw)
    {
        using var w = Ground();
        var obj = Place(Rocket(), new Vector3(0, 0.25f, 0), FireworksManager.Instance.Transform);
        var rocket = obj.Get<RocketBehavior>()!;
        var fuse = FuseOf(obj);
        var explosion = ExplosionOf(obj)!;
        var model = ModelOf(obj)!;
        w.Step(1);
        Assert.Empty(w.Errors);
        Assert.Same(rocket._rigidbody, rocket.Thruster!._rigidbody);

        // IgniteInstant takes no draw of its own here, so the one scripted value reaches the burst
        // delay.
        w.ScriptRandom(delayDraw);
        fuse.IgniteInstant();
        Assert.True(rocket.Thruster.IsThrusting);
        Assert.False(rocket._rigidbody!.Kinematic);
        Assert.True(rocket._rigidbody.AffectedByGravity);
        Assert.True(Playing(Thrust));

        Assert.True(w.RunUntil(() => !rocket.Thruster.IsThrusting, 5f));
        float thrustEnd = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(rocket.Transform.Position.Y > 3f, $"rose to {rocket.Transform.Position.Y}");
        Assert.False(explosion.IsExploding);

        Assert.True(w.RunUntil(() => explosion.IsExploding, 1f));
        Assert.InRange(GameLoop.Running.Clock.GameTime - thrustEnd, 0.1f * delayDraw - w.FrameTime - 1e-4f, 0.1f * delayDraw + w.FrameTime + 1e-4f);
        var body = rocket._rigidbody;
        Assert.True(body.Kinematic);
        Assert.False(body.AffectedByGravity);
        Assert.Equal(CollisionDetection.ContinuousSpeculative, body.Detection);
        Assert.All(rocket._colliders, c => Assert.False(c.Enabled));
        // Assert.All also passes on an empty list, so this line is what proves that there were
        // colliders to switch off.
        Assert.NotEmpty(rocket._colliders);
        Assert.False(model.ActiveSelf);
        Assert.False(fuse.SceneObject.ActiveSelf);
        Assert.True(Playing(Bang));

        var where = rocket.Transform.Position;
        w.Step(10);
        Assert.True(Vector3.Distance(where, rocket.Transform.Position) < 1e-3f, "a frozen rocket stays put");
    }

    [Fact]
    public void After_the_burst_has_faded_the_rocket_shakes_shrinks_reports_and_is_removed()
    {
        using var w = Ground();
        var obj = Place(Rocket(), new Vector3(0, 0.25f, 0), FireworksManager.Instance.Transform);
        var rocket = obj.Get<RocketBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        int destroyed = 0;
        // The callback has to run once, with the rocket itself as argument and while its object is
        // still alive, so that listeners can still read it.
        rocket.OnDestroyed.Add(f => { Assert.Same(rocket, f); Assert.True(obj.IsAlive); destroyed++; });
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        Assert.True(w.RunUntil(() => explosion.IsExploding, 5f));
        Assert.True(w.RunUntil(() => !explosion.IsExploding, 5f));
        float faded = (float)GameLoop.Running.Clock.GameTime;
        Assert.False(rocket.IsBeingDestroyed);
        w.Step(1);
        Assert.True(rocket.IsBeingDestroyed);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 2f));
        Assert.Equal(1, destroyed);
        Assert.InRange(GameLoop.Running.Clock.GameTime - faded, 0.3f + 0.1f - 0.05f, 0.3f + 0.2f + 0.1f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_rocket_placed_frozen_in_the_air_is_let_go_and_flies_when_its_fuse_burns_down()
    {
        using var w = Ground();
        var obj = Place(Rocket(), new Vector3(0, 3f, 0));
        var rocket = obj.Get<RocketBehavior>()!;
        rocket._rigidbody!.Kinematic = true;
        rocket._rigidbody.AffectedByGravity = false;
        w.Step(10);
        Assert.Equal(3f, obj.Transform.Position.Y, 3);
        FuseOf(obj).IgniteInstant();
        Assert.False(rocket._rigidbody.Kinematic);
        Assert.True(rocket._rigidbody.AffectedByGravity);
        w.Step(10);
        // Letting go alone would make it fall, so a climb of more than 0.2 in ten steps shows that
        // the thruster works on the freed body.
        Assert.True(obj.Transform.Position.Y > 3.2f);
    }

    [Fact]
    public void A_rocket_whose_model_is_its_own_object_stays_shown_and_still_bursts_and_ends()
    {
        using var w = Ground();
        var template = Rocket();
        // Hiding the model after the burst would here switch off the whole rocket, including the
        // component that has to finish its life. The reference is set on the template, before the
        // placed object is made from it.
        template.Get<RocketBehavior>()!.Model = template;
        var obj = Place(template, new Vector3(0, 0.25f, 0));
        var explosion = ExplosionOf(obj)!;
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        Assert.True(w.RunUntil(() => explosion.IsExploding, 5f));
        Assert.True(obj.ActiveSelf);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 5f));
    }

    [Fact]
    public void A_rocket_removed_before_its_fuse_burns_down_never_launches()
    {
        using var w = Ground();
        var obj = Place(Rocket(), new Vector3(0, 0.25f, 0));
        var rocket = obj.Get<RocketBehavior>()!;
        var thruster = rocket.Thruster!;
        w.Step(1);
        w.ScriptRandom(0.9f, 0.1f); // the ignition draw passes; the fuse keeps its time
        rocket.Ignite(1000f);
        Assert.True(FuseOf(obj).IsIgnited);
        SceneObject.Destroy(obj);
        w.RunFor(3f);
        Assert.False(thruster.IsThrusting);
        Assert.False(obj.IsAlive);
    }

    /// <summary>
    /// The hang is 1.5 s times a factor from 0.9 to 1.1 picked by the draw: 0 gives 1.35 s, 0.5
    /// gives 1.5 s and 1 gives 1.65 s. Unlike the plain rocket, this one leaves its fuse object
    /// active when it bursts.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.35f)]
    [InlineData(0.5f, 1.5f)]
    [InlineData(1f, 1.65f)]
    public void A_strobe_rocket_whistles_up_hangs_then_bursts_with_its_fuse_left_visible(float hangDraw, float hang)
    {
        using var w = Ground();
        var obj = Place(StrobeRocket(), new Vector3(0, 0.25f, 0));
        var strobe = obj.Get<RocketStrobeBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        var fuse = FuseOf(obj);
        w.Step(1);
        w.ScriptRandom(hangDraw); // nothing else draws before the hang
        fuse.IgniteInstant();
        Assert.True(Playing(WhistleStart));
        Assert.False(Playing(WhistleEnd));
        Assert.True(w.RunUntil(() => !strobe.Thruster!.IsThrusting, 5f));
        // the end whistle comes in the routine pass of the frame that stopped the thrust
        Assert.True(Playing(WhistleEnd));
        float thrustEnd = (float)GameLoop.Running.Clock.GameTime;
        Assert.True(w.RunUntil(() => explosion.IsExploding, 3f));
        Assert.InRange(GameLoop.Running.Clock.GameTime - thrustEnd, hang - w.FrameTime - 1e-3f, hang + w.FrameTime + 1e-3f);
        Assert.True(strobe._rigidbody!.Kinematic);
        Assert.False(ModelOf(obj)!.ActiveSelf);
        Assert.True(fuse.SceneObject.ActiveSelf);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 5f));
    }

    // --- whistler -------------------------------------------------------------------------------

    static SceneObject Walker(TestWorld w, Vector3 at)
    {
        // A kinematic body is neither pulled down nor pushed away, so the walker stays wherever a
        // test puts it. With a height of 1.8 and a centre at 0.9 it stands on the floor.
        var o = w.Object("player", at);
        o.Tag = "Player";
        o.Add<ColliderBox>().Size = new Vector3(0.4f, 1.8f, 0.4f);
        var b = o.Add<PhysicsBody>();
        b.Kinematic = true;
        return o;
    }

    /// <summary>
    /// Stepping on the whistler arms it, before lighting or during the thrust, but only for an
    /// object tagged as the player. The untagged case makes the same contact and must leave it a
    /// dud.
    /// </summary>
    [Theory]
    [InlineData("never", false)]
    [InlineData("before", true)]
    [InlineData("after", true)]
    [InlineData("untagged", false)]
    public void A_whistler_bursts_at_the_end_of_its_thrust_only_if_the_player_stepped_on_it(string when, bool bursts)
    {
        using var w = Ground();
        var obj = Place(Whistler(), new Vector3(0, 0.25f, 0));
        var whistler = obj.Get<WhistlerBehavior>()!;
        var explosion = ExplosionOf(obj)!;
        var walker = Walker(w, new Vector3(5, 0.9f, 0));
        if (when == "untagged") walker.Tag = "Untagged";
        w.Step(2);

        // Puts the walker's box over the whistler: its centre is 0.5 higher and its half height
        // 0.9, so it reaches 0.4 below the whistler's centre. Three steps let the physics notice
        // the contact, then the walker goes back to x = 5.
        void StepOn()
        {
            walker.Transform.Position = whistler.Transform.Position + new Vector3(0, 0.5f, 0);
            w.Step(3);
            walker.Transform.Position = new Vector3(5, 0.9f, 0);
            w.Step(3);
        }

        if (when is "before" or "untagged") StepOn();
        FuseOf(obj).IgniteInstant();
        Assert.True(Playing(Whistling));
        if (when == "after") StepOn();
        Assert.Equal(bursts, whistler._isSteppedOn);

        Assert.True(w.RunUntil(() => !whistler.Thruster!.IsThrusting, 5f));
        w.Step(1);
        Assert.Equal(bursts, explosion.IsExploding);
        Assert.Equal(!bursts, ModelOf(obj)!.ActiveSelf);
        // The linger counts from here for a dud, but from the end of the explosion for one that
        // burst, so the start time is taken again in that branch.
        float from = (float)GameLoop.Running.Clock.GameTime;
        if (bursts)
        {
            Assert.True(whistler._rigidbody!.Kinematic);
            Assert.True(w.RunUntil(() => !explosion.IsExploding, 3f));
            from = (float)GameLoop.Running.Clock.GameTime;
        }
        // five seconds of lying there, then the shake-and-shrink
        w.RunFor(WhistlerBehavior.LingerTime - 0.1f);
        // Looks 0.1 s before and 0.1 s after the linger time, which pins the start of the ending
        // to a window of 0.2 s.
        Assert.False(whistler.IsBeingDestroyed);
        w.RunFor(0.2f);
        Assert.True(whistler.IsBeingDestroyed);
        Assert.True(w.RunUntil(() => !obj.IsAlive, 1f));
        Assert.InRange(GameLoop.Running.Clock.GameTime - from, WhistlerBehavior.LingerTime + 0.4f - 0.05f, WhistlerBehavior.LingerTime + 0.6f);
    }

    // --- set-up errors ------------------------------------------------------------------------------

    [Theory]
    [InlineData("rocket", "model", "Missing model reference in rocket")]
    [InlineData("rocket", "thruster", "Missing Thruster on rocket - this is not gonna fly!")]
    [InlineData("rocket", "fuse", "Missing Fuse on rocket")]
    [InlineData("rocket", "explosion", "Missing IExplosion on rocket")]
    [InlineData("rocket", "body", "Missing Rigidbody on rocket")]
    [InlineData("rocket", "model,thruster,fuse,explosion,body",
        "Missing model reference in rocket|Missing Thruster on rocket - this is not gonna fly!|Missing Fuse on rocket|Missing IExplosion on rocket|Missing Rigidbody on rocket")]
    [InlineData("strobe", "fuse,explosion", "Missing Fuse on rocket|Missing IExplosion on rocket")]
    [InlineData("whistler", "model,thruster,fuse,body",
        "Missing model reference in rocket|Missing Fuse on rocket|Missing Thruster on rocket - this is not gonna fly!|Missing Rigidbody on rocket")]
    [InlineData("whistler", "explosion", "")]
    [InlineData("rocket", "", "")]
    public void Missing_references_are_reported_on_creation_in_order(string kind, string missing, string expected)
    {
        using var w = Ground();
        // Splitting an empty string gives one empty entry, which names no part, so every option
        // stays on.
        var m = missing.Split(',');
        var o = new Options
        {
            Model = !m.Contains("model"), Thruster = !m.Contains("thruster"), Fuse = !m.Contains("fuse"),
            Explosion = !m.Contains("explosion"), Body = !m.Contains("body"),
        };
        var obj = Place(Kind(kind, o));
        var component = obj.Get<BaseFireworkBehavior>()!;
        var errors = w.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // An empty expectation needs its own branch, because splitting it would give one empty
        // message instead of none. The comparison includes the order, which differs by kind: the
        // rocket reports the thruster before the fuse, the whistler the fuse before the thruster.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split('|'), errors.Select(e => e.Message));
        Assert.All(errors, e => Assert.Same(component, e.Context));
    }

    [Fact]
    public void A_rocket_without_thruster_or_explosion_still_ends_instead_of_standing_there_burnt()
    {
        using var w = Ground();
        var obj = Place(Rocket(new Options { Thruster = false, Explosion = false }), new Vector3(0, 0.25f, 0));
        w.Step(1);
        FuseOf(obj).IgniteInstant();
        Assert.True(w.RunUntil(() => !obj.IsAlive, 3f));
    }

    [Fact]
    public void The_kinds_pass_ignition_and_their_fuse_points_on_and_keep_their_own_display_name()
    {
        using var w = Ground();
        foreach (var kind in new[] { "rocket", "strobe", "whistler", "cake", "candle", "zipper", "tube", "firecracker" })
        {
            var obj = Place(Kind(kind));
            var fuse = FuseOf(obj);
            var firework = obj.Get<BaseFireworkBehavior>()!;
            var ig = (IIgniteable)firework;
            Assert.Same(fuse, ((IHaveFuse)firework).GetFuse());
            Assert.Same(fuse.IgnitePositionTransform, ig.IgnitePositionTransform);
            Assert.Same(fuse.ConnectionPoint, ((IHaveFuseConnectionPoint)firework).ConnectionPoint);
            // The name set on the firework must read back from it and must not reach the fuse,
            // which keeps a name of its own.
            ig.beIgiteableObjName = "名字 " + kind;
            Assert.Equal("名字 " + kind, ig.beIgiteableObjName);
            Assert.NotEqual(ig.beIgiteableObjName, fuse.beIgiteableObjName);
            w.ScriptRandom(0.5f, 0.1f); // the draw passes; the fuse's time is kept
            ig.Ignite(50f);
            Assert.True(fuse.IsIgnited, kind);
        }
    }
}
