/*
 * Checks what a blast does beyond pushing ordinary bodies: it feeds flammables, damages
 * destructibles, throws debris once something is broken, and shakes the player's view. Probes
 * record each call they get, and the tests read them and the velocities right after
 * ApplyExplosionForce, whose flags ask in order for push, shake and ignition. Debris has a step of
 * its own after the damage, so tests of it take that layer out of the blast's normal mask. The
 * rest covers the caps on overlaps and debris, a target that throws, memory use across repeated
 * blasts, and the layer lookup when an effect is created.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>What a blast does to flammables, destructibles, debris and the player's view, and its limits.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class ExplosionReactionTests
{
    /// <summary>
    /// With debris taken out of the blast's own layers, a chunk cannot get the ordinary push, so
    /// any speed it has must come from the separate debris step.
    /// </summary>
    static LayerMask AllButDebris => LayerMask.Everything.Without(Layers.Debris);

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Flammables_take_the_full_force_once_per_collider_in_range_whenever_bodies_or_ignition_are_asked_for(bool physics, bool ignition)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f, force: 80f);
        var hay = s.Fixed(new Vector3(1.5f, 0, 0), name: "hay");
        hay.SceneObject.Add<ColliderSphere>().Radius = 0.2f;
        hay.SceneObject.Add<ColliderSphere>().Radius = 0.3f;
        var fire = hay.SceneObject.Add<FlammableProbe>();
        var far = s.Fixed(new Vector3(0, 0, 4f), name: "far").SceneObject.Add<FlammableProbe>();
        e.ApplyExplosionForce(physics, false, ignition);
        // The hay has its own collider and two added spheres, all within 2 m, which makes three
        // entries. Each is the full 80, with no scaling by distance.
        Assert.Equal(new[] { 80f, 80f, 80f }, fire.Forces);
        Assert.Empty(far.Forces);
    }

    [Fact]
    public void A_shake_only_blast_touches_no_flammable_and_no_body()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero);
        var fire = s.Fixed(new Vector3(1, 0, 0)).SceneObject.Add<FlammableProbe>();
        var crate = s.Body(new Vector3(-1, 0, 0));
        var lit = crate.SceneObject.Add<IgniteProbe>();
        var player = s.Player(new Vector3(0, 0, 1));
        e.ApplyExplosionForce(false, true, false);
        Assert.Empty(fire.Forces);
        Assert.Empty(lit.Forces);
        Assert.Equal(Vector3.Zero, crate.Velocity);
        // The player stands 1 m out of a 2 m range, so the stress is 1 - 1 / 2 = 0.5.
        Assert.Equal(0.5f, player.trauma, 4);
    }

    [Fact]
    public void Destructibles_take_damage_scaled_by_the_distance_of_their_collider_bounds()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f, force: 100f);
        // unit boxes whose near faces are 0.5 m and 1 m away
        var near = s.Fixed(new Vector3(1f, 0, 0), name: "near").SceneObject.Add<DestructibleProbe>();
        var mid = s.Fixed(new Vector3(0, 0, -1.5f), name: "mid").SceneObject.Add<DestructibleProbe>();
        e.ApplyExplosionForce(true, false, false);
        // Damage is the force times the range multiplier of the near face: 100 × (1 - 0.5 / 2) =
        // 75 and 100 × (1 - 1 / 2) = 50. Measured from the centres it would be 50 and 25.
        Assert.Equal(75f, Assert.Single(near.Damage), 3);
        Assert.Equal(50f, Assert.Single(mid.Damage), 3);
    }

    [Theory]
    [InlineData(false, true, true)]   // no push asked: nothing damaged, no debris even if one breaks
    [InlineData(true, false, false)]  // nothing breaks: the debris stays put
    [InlineData(true, true, true)]    // something breaks: the debris flies
    public void Debris_is_thrown_only_when_the_blast_breaks_something(bool physics, bool breaks, bool ignition)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f, force: 100f);
        e.LayersHit = AllButDebris;
        var wall = s.Fixed(new Vector3(1f, 0, 0), name: "wall").SceneObject.Add<DestructibleProbe>();
        // The wall's near face is 0.5 m away, so it takes 75 damage: enough to use up 10 health
        // but not 1000.
        wall.Health = breaks ? 10f : 1000f;
        var chunk = s.Body(new Vector3(0, 1f, 0), size: 0.5f, mass: 20f, layer: Layers.Debris, name: "chunk");
        e.ApplyExplosionForce(physics, false, ignition);
        // Damage follows the push flag alone, unlike flammables, which also react when only
        // ignition is asked for.
        Assert.Equal(physics ? 1 : 0, wall.Damage.Count);
        bool thrown = physics && breaks;
        if (!thrown) { Assert.Equal(Vector3.Zero, chunk.Velocity); return; }
        // near face 0.75 m away: range 0.625, mass 20 / 100 = 0.2, engine fall-off 0.625
        float expected = 0.625f * 0.2f * 100f * 0.625f / 20f;
        Assert.Equal(expected, chunk.Velocity.Y, 4);
    }

    [Fact]
    public void A_destructible_broken_earlier_still_makes_the_blast_throw_debris()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f);
        e.LayersHit = AllButDebris;
        var ruin = s.Fixed(new Vector3(1f, 0, 0)).SceneObject.Add<DestructibleProbe>();
        // The target is already at zero before the blast, so the debris step depends on its being
        // broken after the damage step and not on this blast having broken it.
        ruin.Health = 0f;
        var chunk = s.Body(new Vector3(0, 1f, 0), size: 0.5f, layer: Layers.Debris, name: "chunk");
        e.ApplyExplosionForce(true, false, false);
        Assert.True(chunk.Velocity.Y > 0.001f);
    }

    [Fact]
    public void Overlaps_beyond_five_hundred_are_dropped()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 3f);
        var probes = new List<FlammableProbe>();
        for (int i = 0; i < 501; i++)
        {
            // Lays the straws out on a grid of 9 by 8 by 7 places, 0.3 m apart. That gives 504
            // places for 501 straws, and the farthest is under 2 m from the blast, so range is no
            // reason for one to be missed.
            var p = new Vector3((i % 9 - 4) * 0.3f, (i / 9 % 8 - 4) * 0.3f, (i / 72 - 3) * 0.3f);
            probes.Add(s.Fixed(p, size: 0.1f, name: $"straw {i}").SceneObject.Add<FlammableProbe>());
        }
        e.ApplyExplosionForce(true, false, true);
        Assert.Equal(500, probes.Sum(p => p.Forces.Count));
        // One collider each means one entry per overlap, so the 501st goes without. Which straw
        // that is depends on the order of the query, so the test only counts.
        Assert.Equal(1, probes.Count(p => p.Forces.Count == 0));
    }

    [Fact]
    public void Debris_beyond_one_hundred_pieces_is_left_alone()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 3f);
        e.LayersHit = AllButDebris;
        var wall = s.Fixed(new Vector3(0, -2f, 0)).SceneObject.Add<DestructibleProbe>();
        // The wall has to break, or the debris step would not run and no chunk would move.
        wall.Health = 1f;
        var chunks = new List<PhysicsBody>();
        for (int i = 0; i < 101; i++)
        {
            // A grid of 5 by 5 by 5 places, all within 3 m. The shift of 0.2 keeps the middle
            // chunk off the exact centre of the blast, where a push has no direction.
            var p = new Vector3((i % 5 - 2) * 0.4f, (i / 5 % 5 - 2) * 0.4f + 0.2f, (i / 25 - 2) * 0.4f + 0.2f);
            chunks.Add(s.Body(p, size: 0.1f, layer: Layers.Debris, name: $"chunk {i}"));
        }
        e.ApplyExplosionForce(true, false, false);
        // The tiny threshold counts any movement, so a weakly pushed chunk far out is not mistaken
        // for one beyond the cap.
        Assert.Equal(100, chunks.Count(c => c.Velocity.Length() > 1e-5f));
    }

    // --- view shake -------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 1f, 0f, 0.5f)]   // halfway out of a 2 m shake range
    [InlineData(3f, 1f, 0f, 0f)]     // out of reach
    [InlineData(3f, 3f, 0f, 0.5f)]   // the multiplier widens the range to 6 m
    [InlineData(0f, 1f, 0f, 1f)]     // at the centre
    [InlineData(2.3f, 1f, 0.6f, 0.45f)] // collider reaches in, centre beyond: negative stress calms
    [InlineData(2.3f, 1f, 0.1f, 0f)]  // and never below zero
    public void The_shake_stress_falls_linearly_to_zero_at_the_shake_range(float distance, float multiplier, float before, float after)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f);
        // The multiplier stretches only the shake: at 3 m the player is outside the 2 m blast
        // range but halfway through a 6 m shake range, so he must still be found.
        e.ShakeRangeMultipler = multiplier;
        var player = s.Player(new Vector3(0, 0, distance));
        // Stress is added to the trauma already there. At 2.3 m it is 1 - 2.3 / 2 = -0.15, which
        // takes 0.6 down to 0.45, while 0.1 would become -0.05 and is held at 0.
        player.trauma = before;
        e.ApplyExplosionForce(true, true, true);
        Assert.Equal(after, player.trauma, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_shake_when_it_is_not_asked_for_or_switched_off(bool ask, bool enabled)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero);
        // The flag of the call and this setting must both be on; either one alone gives no shake.
        e.EnableShakeEffect = enabled;
        var player = s.Player(new Vector3(1, 0, 0));
        e.ApplyExplosionForce(true, ask, true);
        Assert.Equal(0f, player.trauma);
    }

    [Fact]
    public void The_shake_reaches_the_player_only_through_a_collider_on_the_blast_layers()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero);
        e.LayersHit = LayerMask.Everything.Without(Layers.Player);
        var player = s.Player(new Vector3(1, 0, 0));
        e.ApplyExplosionForce(true, true, true);
        Assert.Equal(0f, player.trauma);

        // The first blast left the trauma at 0, so the 0.5 below comes from this second blast
        // alone, which now sees nothing but the player's layer.
        e.LayersHit = new LayerMask(0).With(Layers.Player);
        e.ApplyExplosionForce(true, true, true);
        Assert.Equal(0.5f, player.trauma, 4);
    }

    [Fact]
    public void The_stress_is_measured_from_the_shaken_objects_own_position_not_its_collider()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f);
        // the collider sits off to one side, right next to the blast; the object itself is 1.5 m away
        var player = s.Player(new Vector3(1.5f, 0, 0), radius: 0.2f);
        // The collider's centre is now 0.1 m from the blast. Measured from there the stress would
        // be at least 0.95; from the object at 1.5 m it is 1 - 1.5 / 2 = 0.25.
        player.SceneObject.Get<ColliderSphere>()!.Center = new Vector3(-1.4f, 0, 0);
        e.ApplyExplosionForce(false, true, false);
        Assert.Equal(0.25f, player.trauma, 4);
    }

    [Fact]
    public void Only_the_first_player_collider_found_shakes_and_an_untagged_shakeable_is_left_alone()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f);
        var player = s.Player(new Vector3(1f, 0, 0));
        // The player now has three colliders in range. Shaking once per collider would add 0.5
        // each time and overshoot the value expected below.
        player.SceneObject.Add<ColliderSphere>().Radius = 0.3f;
        player.SceneObject.Add<ColliderBox>().Size = new Vector3(0.4f);
        var bystander = s.Player(new Vector3(-1f, 0, 0));
        // The bystander can be shaken just like the player and stands equally near, so only the
        // missing tag spares him.
        bystander.SceneObject.Tag = "Untagged";
        e.ApplyExplosionForce(false, true, false);
        Assert.Equal(0.5f, player.trauma, 4);
        Assert.Equal(0f, bystander.trauma);
    }

    [Fact]
    public void A_target_that_throws_is_logged_and_the_blast_reaches_everything_else()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 2f);
        var broken = s.Body(new Vector3(0.8f, 0, 0), name: "broken");
        // The exception is thrown in the middle of the lighting step, where letting it escape
        // would end the blast for the targets still waiting.
        broken.SceneObject.Add<IgniteProbe>().OnIgnite = () => throw new InvalidOperationException("fuse jammed");
        var others = new List<(PhysicsBody body, IgniteProbe probe)>();
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            // Places the crates about 1.34 m from the blast, all within range, so each must be
            // both lit and pushed whether it is handled before or after the broken one.
            var b = s.Body(new Vector3(MathF.Cos(a), 0.5f, MathF.Sin(a)) * 1.2f, size: 0.3f, name: $"crate {i}");
            others.Add((b, b.SceneObject.Add<IgniteProbe>()));
        }
        var player = s.Player(new Vector3(0, 0, 1f));
        e.ApplyExplosionForce(true, true, true);
        Assert.All(others, o => { Assert.Single(o.probe.Forces); Assert.True(o.body.Velocity.Length() > 0.01f); });
        // The exception costs the body only its lighting; the push that belongs to the same body
        // still happens.
        Assert.True(broken.Velocity.Length() > 0.01f, "the broken one is still pushed");
        Assert.True(player.trauma > 0f);
        var error = Assert.Single(s.World.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Contains("fuse jammed", error.Message);
        // The log entry names the effect as its source, not the target that threw.
        Assert.Same(e, error.Context);
    }

    [Fact]
    public void A_blast_after_the_first_allocates_nothing()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 3f);
        e.LayersHit = AllButDebris;
        var bodies = new List<PhysicsBody>();
        for (int i = 0; i < 60; i++)
        {
            var b = s.Body(new Vector3((i % 6 - 2.5f) * 0.5f, (i / 6 % 5 - 2) * 0.5f, (i / 30 - 0.5f) * 0.5f), size: 0.2f, name: $"crate {i}");
            b.SceneObject.Add<FlammableProbe>();
            bodies.Add(b);
        }
        var wall = s.Fixed(new Vector3(0, -2.5f, 0)).SceneObject.Add<DestructibleProbe>();
        // A wall that is already broken makes each blast run the debris step too, so that step is
        // part of the measurement.
        wall.Health = 0f;
        s.Body(new Vector3(0, 2.5f, 0), size: 0.3f, layer: Layers.Debris, name: "chunk");
        s.Player(new Vector3(0, 0, 2f));
        s.World.Step(1);
        // This first blast is left out of the count, because one-time costs such as compiling
        // methods and filling buffers fall on it.
        e.ApplyExplosionForce(true, true, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.ApplyExplosionForce(true, true, true);
        // The overload that takes an explicit centre is measured as well and must be just as free
        // of allocations.
        e.ApplyExplosionForce(new Vector3(0.5f, 0, 0), true, true, true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty result: a blast that did nothing would allocate nothing either.
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() > 0));
    }

    // --- set-up errors ----------------------------------------------------------------------------

    [Theory]
    [InlineData(Layers.Debris, "Debris layer name not found!")]
    [InlineData(Layers.Interactable, "InteractableLayer name not found!")]
    public void A_missing_layer_is_reported_by_name_with_the_component_as_source(int layer, string message)
    {
        // The layer is renamed through the scene's set-up, ahead of the effect's creation, so the
        // lookup by name fails. The error is there without any step or blast.
        using var s = new BlastScene(() => GameLoop.Running.Layers.Name(layer, "Renamed"));
        var e = s.Effect(Vector3.Zero);
        var entry = Assert.Single(s.World.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Equal(message, entry.Message);
        Assert.Same(e, entry.Context);
    }

    [Fact]
    public void With_both_layers_present_nothing_is_reported_and_the_layers_are_remembered()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero);
        Assert.Empty(s.World.Errors);
        // The two layers are kept in different forms: this one as a plain index to compare with,
        // the debris layer as a mask with the single bit at its index.
        Assert.Equal(Layers.Interactable, e._interactableLayerIndex);
        Assert.Equal(1 << Layers.Debris, e._debrisLayer.Bits);
    }
}
