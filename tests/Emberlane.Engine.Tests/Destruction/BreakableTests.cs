/*
 * Checks objects that lose hit points, break, and scatter debris taken from the shared pool.
 * Damage lowers HitPointsLeft, and at zero the object breaks as if Break had been called: it is
 * switched off, Broken is raised, and the pieces fly out. What happens to the object itself
 * depends on its origin: one the pool made goes back to rest there, any other is destroyed at the
 * end of the frame. Each test runs in its own PhysicsScene, and Steps or RunFor must advance it
 * before timed or end-of-frame effects show.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Tests.Physics;

namespace Emberlane.Engine.Tests.Destruction;

public sealed class BreakableTests : IDisposable
{
    readonly PhysicsScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a box body with a Breakable on it. Each debris piece is a template, not a live
    /// object, so the pool can make instances of it and recognise them by template later.
    /// </summary>
    Breakable Crate(Vector3 at, float hitPoints = 100f, int pieces = 0, float mass = 1f)
    {
        var body = _s.Box(at, 1f, mass, name: "crate");
        var b = body.SceneObject.Add<Breakable>();
        b.HitPoints = hitPoints;
        for (int i = 0; i < pieces; i++)
        {
            var piece = SceneObject.CreateTemplate("plank" + i);
            // pieces sit around the centre, one per side
            float angle = i * MathF.Tau / pieces;
            // For four pieces the angles are 0, 90, 180 and 270 degrees at radius 0.3. An offset
            // from the centre is needed, as the direction of flight is measured from there.
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 0.3f, 0f, MathF.Sin(angle) * 0.3f);
            piece.Add<ColliderBox>().Size = new Vector3(0.2f);
            piece.Add<PhysicsBody>().Mass = 0.2f;
            b.DebrisPieces.Add(piece);
        }
        return b;
    }

    /// <summary>
    /// Zero, negative and NaN hits change nothing, so the fourth row loses only 10 of 100. A hit of
    /// 150 leaves 0, not -50, and hits that add up to exactly 100 do break the object.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 40, 40 }, 20f, false)]
    [InlineData(new float[] { 40, 60 }, 0f, true)]
    [InlineData(new float[] { 150 }, 0f, true)]
    [InlineData(new float[] { 0, -30, float.NaN, 10 }, 90f, false)]
    [InlineData(new float[] { 99.5f, 0.5f }, 0f, true)]
    public void Damage_wears_the_hit_points_down_and_breaks_the_object_when_they_run_out(float[] hits, float left, bool broken)
    {
        var b = Crate(Vector3.Zero);
        int heard = 0;
        b.Broken.Add(x => { Assert.Same(b, x); heard++; });
        foreach (var h in hits) b.Damage(h);
        Assert.Equal(left, b.HitPointsLeft);
        Assert.Equal(broken, b.IsBroken);
        Assert.Equal(broken ? 1 : 0, heard);
    }

    [Fact]
    public void A_broken_object_is_off_at_once_removed_at_the_end_of_the_frame_and_deaf_to_more_damage()
    {
        var b = Crate(Vector3.Zero);
        var order = new List<string>();
        b.Broken.Add(_ => order.Add("first"));
        b.Broken.Add(_ => throw new InvalidOperationException("listener fault"));
        b.Broken.Add(_ => order.Add("third"));
        b.Damage(500f);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.IsAlive());
        // Neither call may raise Broken again, so the order list keeps one entry from each
        // listener that did not throw.
        b.Damage(10f);
        b.Break();
        Assert.Equal(new[] { "first", "third" }, order);
        Assert.Contains(_s.World.Errors, e => e.Contains("listener fault"));
        _s.Steps(1);
        Assert.False(b.SceneObject.IsAlive());
    }

    [Fact]
    public void Breaking_throws_its_pieces_outwards_on_the_debris_layer_and_they_go_back_to_the_pool_later()
    {
        var b = Crate(new Vector3(0, 3, 0), pieces: 4);
        b.DebrisSpeed = 4f;
        b.DebrisLifetime = 1f;
        var body = b.SceneObject.Get<PhysicsBody>()!;
        // Without gravity the crate moves only with the velocity set below, which makes the motion
        // its pieces inherit predictable.
        body.AffectedByGravity = false;
        body.Velocity = new Vector3(0, 0, 2);
        b.Break();

        var found = new Collider[16];
        // The mask limits the search to the debris layer. The buffer has room for 16, so surplus
        // pieces would show up as a count above 4.
        int n = Emberlane.Engine.Physics.OverlapSphere(new Vector3(0, 3, 0), 1f, found, new LayerMask(1 << Layers.Debris));
        Assert.Equal(4, n);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < n; i++) pieces.Add(found[i].SceneObject);
        foreach (var p in pieces)
        {
            Assert.Equal(Layers.Debris, p.Layer);
            Assert.True(SharedPool.Current.Owns(p));
            // Taking off the crate's own (0, 0, 2) leaves the throw itself, of which more than 3
            // of the DebrisSpeed of 4 must point outwards.
            var v = p.Get<PhysicsBody>()!.Velocity;
            var outward = p.Transform.Position - new Vector3(0, 3, 0);
            // Height is dropped so that only the sideways direction is compared.
            outward.Y = 0;
            // thrown away from the centre, carrying the crate's own motion along
            Assert.True(Vector3.Dot(v - new Vector3(0, 0, 2), Vector3.Normalize(outward)) > 3f, $"{p.Name} flies {v}");
        }

        _s.World.RunFor(0.5f);
        Assert.All(pieces, p => Assert.True(p.ActiveInHierarchy));
        // 0.5 and 0.6 seconds together pass the lifetime of 1, while the first stretch alone did
        // not.
        _s.World.RunFor(0.6f);
        Assert.All(pieces, p => Assert.True(SharedPool.Current.IsResting(p)));

        // the next break uses the same pieces again
        var again = Crate(new Vector3(5, 3, 0), pieces: 0);
        // The pool keeps its instances by template, so handing over the same templates brings back
        // the same pieces.
        again.DebrisPieces.AddRange(b.DebrisPieces);
        again.Break();
        Assert.All(pieces, p => Assert.True(p.ActiveInHierarchy));
    }

    [Fact]
    public void An_object_the_pool_made_goes_back_to_it_when_broken_and_comes_out_whole()
    {
        var template = SceneObject.CreateTemplate("vase");
        template.Add<Breakable>().HitPoints = 30f;
        var obj = SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity)!;
        var b = obj.Get<Breakable>()!;
        b.Damage(40f);
        // It rests in the pool as soon as it breaks. The step that follows shows that no
        // destruction was queued for the end of the frame.
        Assert.True(SharedPool.Current.IsResting(obj));
        _s.Steps(1);
        Assert.True(obj.IsAlive());
        var again = SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(obj, again);
        // The Breakable is the same component as before, so being whole again means its state was
        // reset and not that a new copy was made.
        Assert.False(b.IsBroken);
        Assert.Equal(30f, b.HitPointsLeft);
    }

    [Theory]
    [InlineData(5f, true)]          // a hard landing does damage
    [InlineData(float.MaxValue, false)] // the largest float switches touch damage off
    public void A_hard_landing_damages_only_above_the_touch_threshold(float threshold, bool damaged)
    {
        _s.Floor();
        var b = Crate(new Vector3(0, 6, 0), hitPoints: 1000f, mass: 5f);
        b.ImpactDamageThreshold = threshold;
        _s.Steps(100);
        Assert.True(b.SceneObject.Transform.Position.Y < 1f, "it landed");
        // Only a drop below 1000 is checked, since the exact damage depends on how the physics
        // resolves the landing.
        Assert.Equal(damaged, b.HitPointsLeft < 1000f);
    }

    [Fact]
    public void A_gentle_touch_under_the_threshold_does_no_damage()
    {
        _s.Floor();
        // Falls from just above its resting height, so the landing is slow and stays under the
        // threshold of 5.
        var b = Crate(new Vector3(0, 0.52f, 0), mass: 1f);
        b.ImpactDamageThreshold = 5f;
        _s.Steps(50);
        Assert.Equal(100f, b.HitPointsLeft);
    }
}

public sealed class BreakableLendingTests : IDisposable
{
    readonly PhysicsScene _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void What_the_pool_lent_to_ride_on_a_breaking_object_goes_back_to_it_instead_of_down_with_the_object()
    {
        var crate = _s.Box(Vector3.Zero, name: "crate");
        var b = crate.SceneObject.Add<Breakable>();
        // The lent flame hangs on this child, one level below the crate, so the search for pool
        // instances must go deeper than direct children.
        var hook = _s.World.Object("hook", parent: crate.Transform);
        var template = SceneObject.CreateTemplate("flame");
        var lent = SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity, hook.Transform)!;
        // An ordinary child for comparison: the pool did not make it, so it goes down with the
        // crate.
        var own = _s.World.Object("label", parent: crate.Transform);

        b.Break();
        _s.Steps(1);

        Assert.False(crate.SceneObject.IsAlive());
        Assert.False(own.IsAlive());
        Assert.True(lent.IsAlive());
        Assert.True(SharedPool.Current.IsResting(lent));
        // Getting the same instance back shows it is usable again, not merely alive.
        Assert.Same(lent, SharedPool.Current.Take(template, Vector3.Zero, Quaternion.Identity));
    }
}
