/*
 * Checks DestructibleWrapper, which sits beside a Breakable and hands damage on to it. Crate
 * builds the breakable object, with or without the wrapper, in the loop that is running, so a
 * world or BlastScene must be created first. The tests then hurt the crate directly, throw it at a
 * wall or set off a blast beside it, and read the result from the hit points left, the broken
 * state and the pieces on the debris layer.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Breakable props as blasts and fires see them.</summary>
public class DestructibleWrapperTests
{
    /// <summary>A floating crate that breaks into <paramref name="pieces"/> planks, wrapped unless told otherwise.</summary>
    internal static (Breakable breakable, DestructibleWrapper? wrapper) Crate(Vector3 at, float hitPoints = 50f, int pieces = 3,
        bool wrapped = true, float ignoreUnder = 0f, float size = 0.4f)
    {
        var o = new SceneObject("crate");
        o.Transform.Position = at;
        o.Add<ColliderBox>().Size = new Vector3(size);
        var body = o.Add<PhysicsBody>();
        body.AffectedByGravity = false;
        var b = o.Add<Breakable>();
        b.HitPoints = hitPoints;
        // A low threshold lets touches hurt the crate. The wrapper replaces it with
        // float.MaxValue, so only an unwrapped crate keeps the 1.
        b.ImpactDamageThreshold = 1f;
        for (int i = 0; i < pieces; i++)
        {
            var plank = SceneObject.CreateTemplate("plank");
            // Three pieces sit at x = -0.12, 0 and 0.12. Being 0.1 wide they leave gaps of 0.02,
            // so they do not start out overlapping.
            plank.Transform.LocalPosition = new Vector3((i - 1) * 0.12f, 0f, 0f);
            plank.Add<ColliderBox>().Size = new Vector3(0.1f, 0.1f, 0.3f);
            var pb = plank.Add<PhysicsBody>();
            pb.Mass = 0.2f;
            pb.AffectedByGravity = false;
            b.DebrisPieces.Add(plank);
        }
        DestructibleWrapper? w = null;
        if (wrapped)
        {
            // The wrapper comes last because it reports an error when it finds no Breakable beside
            // it, and its floor is set before it joins the object.
            w = new DestructibleWrapper { _ignoreDamageUnder = ignoreUnder };
            o.Add(w);
        }
        return (b, w);
    }

    [Fact]
    public void Without_a_breakable_beside_it_the_wrapper_says_it_cannot_work_and_takes_damage_quietly()
    {
        using var w = FireKit.World();
        var wrapper = w.Make<DestructibleWrapper>("vase");
        var error = Assert.Single(w.Logs.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Missing destructible component", error.Message);
        Assert.Contains("cannot work without it", error.Message);
        Assert.Same(wrapper, error.Context);
        wrapper.ApplyDamage(1000f);
        Assert.False(wrapper.IsDestroyed);
        // Still just the one entry: damage without a breakable is swallowed and not reported
        // again.
        Assert.Single(w.Logs.Entries);
    }

    /// <summary>
    /// The crate starts with 50 hit points, so 10 damage at a floor of 10 leaves 40. NaN has a row
    /// of its own because a plain less-than check against the floor is false for it and would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 40f)]             // exactly the floor: applied
    [InlineData(10f, 9.999f, 50f)]          // just below: dropped
    [InlineData(0f, 0f, 50f)]               // nothing to apply
    [InlineData(0f, float.NaN, 50f)]
    public void Damage_under_the_floor_is_dropped_and_the_rest_passed_on_unchanged(float ignoreUnder, float damage, float left)
    {
        using var w = FireKit.World();
        var (b, wrapper) = Crate(Vector3.Zero, ignoreUnder: ignoreUnder);
        wrapper!.ApplyDamage(damage);
        Assert.Equal(left, b.HitPointsLeft, 4);
    }

    [Fact]
    public void The_wrapper_switches_touch_damage_off_and_turns_destroyed_once_when_the_breakable_breaks()
    {
        using var w = FireKit.World();
        var (b, wrapper) = Crate(Vector3.Zero);
        Assert.Equal(float.MaxValue, b.ImpactDamageThreshold);
        wrapper!.ApplyDamage(30f);
        Assert.False(wrapper.IsDestroyed);
        // Two hits of 30 exceed the 50 hit points, the first leaving 20. The third hit lands on a
        // crate already broken and must change nothing.
        wrapper.ApplyDamage(30f);
        Assert.True(wrapper.IsDestroyed);
        Assert.True(b.IsBroken);
        wrapper.ApplyDamage(30f);
        Assert.True(wrapper.IsDestroyed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_crate_thrown_hard_against_a_wall_is_hurt_only_without_the_wrapper(bool wrapped, bool hurt)
    {
        using var w = FireKit.World();
        var wall = w.Object("wall", new Vector3(3f, 0, 0)).Add<ColliderBox>();
        // Centred at x = 3 and 2 wide, the wall has its near face at x = 2, the limit that the
        // body's position is checked against below.
        wall.Size = new Vector3(2f, 4f, 4f);
        var (b, _) = Crate(Vector3.Zero, hitPoints: 1000f, pieces: 0, wrapped: wrapped);
        var body = b.SceneObject.Get<PhysicsBody>()!;
        body.Mass = 5f;
        body.Detection = CollisionDetection.Continuous;
        body.Velocity = new Vector3(20f, 0, 0);
        w.Step(30);
        Assert.True(body.Position.X < 2f, "it did not pass through");
        Assert.True(body.Velocity.X < 20f, "it hit the wall");
        Assert.Equal(hurt, b.HitPointsLeft < 1000f);
        // Breaking is allowed only in the row that expects harm; a wrapped crate must stay whole.
        Assert.False(b.IsBroken && !hurt);
    }

    [Fact]
    public void A_blast_breaks_a_crate_and_throws_its_pieces_on_the_debris_layer()
    {
        using var s = new BlastScene();
        GameLoop.Running.Assets.Register("AudioClip/" + FireKit.LoopSound, SoundClip.Silence(FireKit.LoopSound, 2f, 1000));
        var e = s.Effect(Vector3.Zero, range: 2f, force: 100f, relativeToMass: true);
        // With the debris layer left out of the mask, the pieces cannot be reached as ordinary
        // targets of the blast.
        e.LayersHit = LayerMask.Everything.Without(Layers.Debris);
        var (b, wrapper) = Crate(new Vector3(0.7f, 0, 0), hitPoints: 50f, pieces: 3);
        // the pieces fly by the blast alone, so what moves them is the blast's debris push
        b.DebrisSpeed = 0f;
        var crateObj = b.SceneObject;

        e.ApplyExplosionForce(true, false, false);

        Assert.True(wrapper!.IsDestroyed);
        // Breaking switches the crate off at once, but the object is gone only after the next
        // step, as the last check shows.
        Assert.False(crateObj.ActiveSelf);
        // Room for 8 where 3 are expected, so surplus pieces would be counted and not cut off.
        var found = new Collider[8];
        int n = Physics.OverlapSphere(new Vector3(0.7f, 0, 0), 0.5f, found, new LayerMask(1 << Layers.Debris));
        Assert.Equal(3, n);
        for (int i = 0; i < n; i++)
        {
            var piece = found[i].SceneObject;
            Assert.Equal(Layers.Debris, piece.Layer);
            var v = piece.Get<PhysicsBody>()!.Velocity;
            // The blast is at the origin and the pieces start at x = 0.58 to 0.82, so away from it
            // means positive X. No step has run, so the speed comes from the blast call itself.
            Assert.True(v.X > 0.5f, $"the blast pushed {piece.Name} away: {v}");
        }
        s.World.Step(1);
        Assert.False(crateObj.IsAlive());
    }

    [Fact]
    public void A_weak_blast_leaves_the_crate_whole_and_its_pieces_unmade()
    {
        using var s = new BlastScene();
        // A force of 20 must hurt the crate without using up its 50 hit points; if the scale of
        // blast damage changes, this number may need to change with it.
        var e = s.Effect(Vector3.Zero, range: 2f, force: 20f);
        var (b, wrapper) = Crate(new Vector3(0.7f, 0, 0), hitPoints: 50f, pieces: 3);
        e.ApplyExplosionForce(true, false, false);
        Assert.False(wrapper!.IsDestroyed);
        Assert.True(b.HitPointsLeft < 50f);
        // The planks exist only as templates until the crate breaks, so the debris layer must be
        // empty here.
        Assert.False(Physics.CheckSphere(new Vector3(0.7f, 0, 0), 1f, new LayerMask(1 << Layers.Debris)));
    }
}
