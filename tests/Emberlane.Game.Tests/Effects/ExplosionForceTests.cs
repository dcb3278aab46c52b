/*
 * Pins down the numbers and rules by which ApplyExplosionForce pushes and lights bodies. Each test
 * places bodies around an effect in a BlastScene, sets off one or more blasts and reads velocities
 * and probe records straight afterwards, without stepping the world. The three flags ask, in
 * order, for the push, the view shake and the ignition. An expected push is the force times the
 * effect's own multiplier, by range or by mass, times the engine's fall-off, divided by the mass
 * of the body. Pushing and lighting work once per body, while flammables and destructibles are
 * reached collider by collider.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>How hard a blast pushes, whom it pushes, and whom it leaves alone.</summary>
public class ExplosionForceTests
{
    /// <summary>
    /// EngineFalloff divides by this value, so a test that takes its expected push from that helper
    /// must build its effect with the same range.
    /// </summary>
    const float Range = 2f;

    // the engine's blast push falls off by (1 - d / radius) on top of the magnitude it is given
    static float EngineFalloff(float d) => MathF.Max(0f, 1f - d / Range);

    [Theory]
    [InlineData(0.0f, 1.0f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(1.5f, 0.25f)]
    [InlineData(2.0f, 0.0f)]
    [InlineData(3.0f, 0.0f)]
    public void The_range_multiplier_falls_linearly_from_one_at_the_centre_to_zero_at_the_range(float distance, float expected)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range);
        // At 0.5 m of a 2 m range the result is 1 - 0.25 = 0.75; at 3 m the plain formula would
        // give -0.5, which is held at 0. The second check uses another centre and another axis, so
        // only the distance between the two points may matter.
        Assert.Equal(expected, e.CalculateRangeMultiplier(Vector3.Zero, new Vector3(0, distance, 0)), 5);
        Assert.Equal(expected, e.CalculateRangeMultiplier(new Vector3(1, 1, 1), new Vector3(1, 1, 1) + new Vector3(distance, 0, 0)), 5);
    }

    [Fact]
    public void A_blast_without_reach_has_a_multiplier_of_zero_not_a_division_by_zero()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 0f);
        // With a range of 0, distance over range is 0 / 0 at the centre, which is not a number in
        // floating point, and 1 / 0 beside it, which is infinite. Either would spread into
        // velocities, so both cases must give exactly 0.
        Assert.Equal(0f, e.CalculateRangeMultiplier(Vector3.Zero, Vector3.Zero));
        Assert.Equal(0f, e.CalculateRangeMultiplier(Vector3.Zero, Vector3.UnitX));
    }

    [Theory]
    // closest point of the crate's bounds at d from the centre; the crate's centre is 0.5 further out
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    public void Without_mass_scaling_the_push_is_the_force_times_the_range_multiplier_of_the_nearest_bound_point(float d)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range, force: 100f);
        var crate = s.Body(new Vector3(d + 0.5f, 0, 0), mass: 2f);
        e.ApplyExplosionForce(true, false, false);
        // For d = 1 the blast's share is 100 × 0.5 = 50, the engine halves it to 25, and the 2 kg
        // crate leaves at 12.5 m/s. Distance therefore counts twice, once in each fall-off.
        float magnitude = 100f * (1f - d / Range);          // the blast's own share
        float expected = magnitude * EngineFalloff(d) / 2f; // an impulse on a 2 kg crate
        Assert.Equal(expected, crate.Velocity.X, 3);
        // The crate is level with the blast and no upward modifier is set, so the push has no
        // vertical part.
        Assert.Equal(0f, crate.Velocity.Y, 4);
    }

    [Fact]
    public void A_crate_whose_centre_lies_outside_the_range_but_whose_bounds_reach_in_is_pushed_by_its_nearest_point()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range, force: 100f);
        // a 2 m crate centred 2.5 m away: its near face is 1.5 m from the blast
        var crate = s.Body(new Vector3(2.5f, 0, 0), size: 2f, mass: 1f);
        // Its near face is 2.5 m away, beyond the 2 m range, so it must not move at all.
        var outside = s.Body(new Vector3(0, 0, 3f), size: 1f, mass: 1f, name: "far");
        e.ApplyExplosionForce(true, false, false);
        // The near face at 1.5 m gives 1 - 1.5 / 2 = 0.25 in both fall-offs, hence 6.25 m/s for 1
        // kg. Measured from the centre at 2.5 m, the push would be zero.
        Assert.Equal(100f * 0.25f * 0.25f, crate.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Theory]
    [InlineData(1f, 0.05f, 0.5f)]
    [InlineData(50f, 0.5f, 0.5f)]
    [InlineData(250f, 1f, 0.5f)]
    [InlineData(1f, 0.05f, 1.2f)]
    [InlineData(50f, 0.5f, 1.2f)]
    [InlineData(250f, 1f, 1.2f)]
    public void With_mass_scaling_the_multiplier_depends_on_mass_alone(float mass, float multiplier, float d)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range, force: 100f, relativeToMass: true);
        var crate = s.Body(new Vector3(d + 0.5f, 0, 0), mass: mass);
        // The multiplier is the mass over 100, held between 0.05 and 1: 1 kg would give 0.01 and
        // is raised to 0.05, 50 kg gives 0.5, and 250 kg is cut to 1.
        Assert.Equal(multiplier, e.CalculateMassMultiplier(crate), 5);
        e.ApplyExplosionForce(true, false, false);
        // The effect's range multiplier is absent here; only the engine's fall-off still depends
        // on distance. For 50 kg at 0.5 m that is 100 × 0.5 × 0.75 / 50 = 0.75 m/s.
        Assert.Equal(100f * multiplier * EngineFalloff(d) / mass, crate.Velocity.X, 4);
    }

    /// <summary>
    /// Lighting depends only on its flag here, not on layer or kinematic state. With
    /// IgnoreKinematic set, a kinematic body on the default layer is unfrozen, even when no push is
    /// asked for, whereas one on the interactable layer stays frozen and is not pushed. With it
    /// off, kinematic bodies stay as they are.
    /// </summary>
    [Theory]
    // layer, kinematic, ignoreKinematic, applyPhysics, applyIgnition -> lit, kinematic after, pushed
    [InlineData(Layers.Interactable, true, true, true, true, true, true, false)]
    [InlineData(Layers.Interactable, false, true, true, true, true, false, true)]
    [InlineData(Layers.Default, true, true, true, true, true, false, true)]
    [InlineData(Layers.Default, true, true, false, true, true, false, false)]
    [InlineData(Layers.Default, true, false, true, true, true, true, false)]
    [InlineData(Layers.Default, false, true, true, false, false, false, true)]
    [InlineData(Layers.Interactable, true, true, false, true, true, true, false)]
    public void Kinematic_and_interactable_bodies_follow_the_lighting_and_unfreezing_rules(
        int layer, bool kinematic, bool ignoreKinematic, bool applyPhysics, bool applyIgnition,
        bool lit, bool kinematicAfter, bool pushed)
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range);
        e.IgnoreKinematic = ignoreKinematic;
        var body = s.Body(new Vector3(1f, 0, 0), layer: layer, kinematic: kinematic);
        var probe = body.SceneObject.Add<IgniteProbe>();
        e.ApplyExplosionForce(applyPhysics, false, applyIgnition);
        Assert.Equal(lit, probe.Forces.Count == 1);
        // The probe must get the unscaled force, although the body stands 1 m out.
        if (lit) Assert.Equal(e.ExplosionForce, probe.Forces[0]);
        Assert.Equal(kinematicAfter, body.Kinematic);
        Assert.Equal(pushed, body.Velocity.X > 0.01f);
    }

    [Fact]
    public void Ignition_uses_the_full_force_whatever_the_distance_and_can_be_switched_off()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range, force: 70f);
        var near = s.Body(new Vector3(0.6f, 0, 0)).SceneObject.Add<IgniteProbe>();
        // Its near face is 1.8 m away, just inside the range, where a scaled value would be 7 and
        // not 70.
        var edge = s.Body(new Vector3(0, 0, 2.3f), name: "edge").SceneObject.Add<IgniteProbe>();
        e.ApplyExplosionForce(false, false, true);
        Assert.Equal(new[] { 70f }, near.Forces);
        Assert.Equal(new[] { 70f }, edge.Forces);

        // The setting on the effect overrides the flag of the call: the second blast asks for
        // ignition, yet both probes keep only the entry from the first.
        e.IgniteSurroundingIgnitables = false;
        e.ApplyExplosionForce(true, true, true);
        Assert.Single(near.Forces);
        Assert.Single(edge.Forces);
    }

    [Fact]
    public void The_players_own_body_is_never_pushed_nor_lit()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range);
        var player = s.Body(new Vector3(1f, 0, 0), name: "player");
        // The tag is what exempts this body; otherwise it is set up like the crate on the far
        // side, which proves that the blast did go off.
        player.SceneObject.Tag = "Player";
        var probe = player.SceneObject.Add<IgniteProbe>();
        var crate = s.Body(new Vector3(-1f, 0, 0));
        e.ApplyExplosionForce(true, false, true);
        Assert.Empty(probe.Forces);
        Assert.Equal(Vector3.Zero, player.Velocity);
        Assert.True(crate.Velocity.X < -0.01f);
    }

    [Fact]
    public void An_ignored_body_is_neither_lit_nor_pushed_but_still_takes_fire_and_damage()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range);
        var body = s.Body(new Vector3(1f, 0, 0));
        var lit = body.SceneObject.Add<IgniteProbe>();
        var fire = body.SceneObject.Add<FlammableProbe>();
        var hurt = body.SceneObject.Add<DestructibleProbe>();
        var other = s.Body(new Vector3(-1f, 0, 0), name: "other");
        // The ignore list applies to the steps done per body, lighting and pushing. Flammables and
        // destructibles are reached through the collider, so those probes still get their single
        // entry.
        e.IgnoreRigidbodies = new List<PhysicsBody> { body };
        e.ApplyExplosionForce(true, false, true);
        Assert.Empty(lit.Forces);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Single(fire.Forces);
        Assert.Single(hurt.Damage);
        Assert.True(other.Velocity.X < -0.01f);
    }

    [Fact]
    public void A_body_with_several_colliders_is_pushed_and_lit_once()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range);
        var body = s.Body(new Vector3(1f, 0, 0), mass: 1f);
        // The body now has three colliders in range. Both spheres lie within the reach of the box,
        // so its nearest point stays 0.5 m from the blast, the same as for the single crate.
        body.SceneObject.Add<ColliderSphere>().Radius = 0.4f;
        body.SceneObject.Add<ColliderSphere>().Radius = 0.3f;
        var probe = body.SceneObject.Add<IgniteProbe>();
        var single = s.Body(new Vector3(-1f, 0, 0), mass: 1f, name: "single");
        e.ApplyExplosionForce(true, false, true);
        Assert.Single(probe.Forces);
        // the same push as an identical crate with one collider
        Assert.Equal(-single.Velocity.X, body.Velocity.X, 3);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_neither_lights_nor_pushes_that_body()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, range: 1f);
        // the body's own collider is out of reach; only its child's collider is in range
        var body = s.Body(new Vector3(5f, 0, 0));
        var probe = body.SceneObject.Add<IgniteProbe>();
        var arm = s.World.Object("arm", parent: body.Transform);
        // The world position is set after parenting, which puts the arm's box between 0.25 m and
        // 0.75 m from the blast while its body stays at 5 m.
        arm.Transform.Position = new Vector3(0.5f, 0, 0);
        arm.Add<ColliderBox>().Size = new Vector3(0.5f);
        var armFire = arm.Add<FlammableProbe>();
        e.ApplyExplosionForce(true, false, true);
        Assert.Empty(probe.Forces);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Single(armFire.Forces); // still seen by the per-collider steps
    }

    [Fact]
    public void Upwards_modifier_lifts_a_body_level_with_the_blast()
    {
        using var s = new BlastScene();
        var e = s.Effect(Vector3.Zero, Range, upwards: 0.5f);
        var crate = s.Body(new Vector3(1.5f, 0, 0));
        e.ApplyExplosionForce(true, false, false);
        Assert.True(crate.Velocity.X > 0.01f);
        // The crate is level with the blast, so without the modifier it would only move sideways;
        // any upward speed comes from the modifier.
        Assert.True(crate.Velocity.Y > 0.01f);
    }

    [Fact]
    public void A_target_that_bursts_while_being_lit_runs_its_own_blast_without_spoiling_this_one()
    {
        using var s = new BlastScene();
        var outer = s.Effect(Vector3.Zero, Range);
        // 10 m up, the second effect is out of reach of the first, so the body near it can only be
        // lit and pushed by the nested blast.
        var inner = s.Effect(new Vector3(0, 10, 0), Range);
        var tank = s.Body(new Vector3(0.8f, 0, 0), name: "tank");
        int innerHits = 0;
        var nearInner = s.Body(new Vector3(0, 11f, 0), name: "near inner");
        nearInner.SceneObject.Add<IgniteProbe>().OnIgnite = () => innerHits++;
        // The inner blast runs in full while the outer one is still working through its targets,
        // so any working list the two shared would be overwritten halfway through.
        tank.SceneObject.Add<IgniteProbe>().OnIgnite = () => inner.ApplyExplosionForce(true, true, true);
        // several others around, so some are handled after the tank whatever order the query gives
        var others = new List<(PhysicsBody body, IgniteProbe probe)>();
        for (int i = 0; i < 6; i++)
        {
            // Spreads the six bodies 60 degrees apart on a 1.3 m circle, all within the 2 m range.
            float a = i * MathF.PI / 3f + 0.3f;
            var b = s.Body(new Vector3(MathF.Cos(a) * 1.3f, 0, MathF.Sin(a) * 1.3f), size: 0.3f, name: $"other {i}");
            others.Add((b, b.SceneObject.Add<IgniteProbe>()));
        }
        outer.ApplyExplosionForce(true, false, true);
        Assert.Equal(1, innerHits);
        Assert.True(nearInner.Velocity.Y > 0.01f);
        foreach (var (b, p) in others)
        {
            // Exactly one entry each means that the outer blast neither skipped a target nor
            // handled one twice after the nested call returned.
            Assert.Single(p.Forces);
            Assert.True(b.Velocity.Length() > 0.01f, b.Name);
        }
    }
}
