/*
 * Puts a CharacterMover into small scenes and checks how it falls, lands, steps up, slides,
 * climbs, teleports and meets ceilings, triggers, rays and bodies. Each test builds its own
 * PhysicsScene, adds colliders, creates the mover through Player and then usually drives it with
 * Walk, which pairs one Move with one physics step. Tests that walk sideways first walk on the
 * spot for 0.1 or 0.2 s, so that the mover has settled on the floor before it sets off. Results
 * are read from the mover's position, IsGrounded and Contacts.
 */
using System.Numerics;
using Emberlane.Engine;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>A 1.8 m tall mover, feet at the object's position.</summary>
    static CharacterMover Player(PhysicsScene s, Vector3 feet)
    {
        var o = s.World.Object("player", feet);
        o.Layer = Layers.Player;
        o.Tag = "Player";
        var m = o.Add<CharacterMover>();
        m.Height = 1.8f;
        m.Radius = 0.4f;
        // Half of Height, which puts the bottom of the mover at the object's origin. Feet reads
        // Position.Y on that basis, so Height and Center have to change together.
        m.Center = new Vector3(0, 0.9f, 0);
        m.StepOffset = 0.3f;
        m.SlopeLimit = 45f;
        return m;
    }

    /// <summary>Walk at a horizontal velocity with gravity, one move per step, like a player controller.</summary>
    static void Walk(PhysicsScene s, CharacterMover m, Vector3 velocity, float seconds)
    {
        // Fall speed starts from zero in each call, so a second Walk in mid-air resumes the fall
        // from rest.
        float vy = 0;
        // Rounded rather than truncated, since the float division can land just below a whole
        // number and lose a step.
        int steps = (int)MathF.Round(seconds / Clock.StepTime);
        for (int i = 0; i < steps; i++)
        {
            // On the ground the speed is held at 1 m/s downward: enough to press the mover on to
            // the floor in each move, without gravity piling up while it stands. Off the ground
            // gravity adds up step by step.
            vy = m.IsGrounded ? -1f : vy - 9.81f * Clock.StepTime;
            // Move takes a displacement in metres, not a velocity, hence the factor of the step
            // time.
            m.Move(new Vector3(velocity.X, vy, velocity.Z) * Clock.StepTime);
            s.Steps(1);
        }
    }

    static float Feet(CharacterMover m) => m.Transform.Position.Y;

    [Fact]
    public void A_falling_mover_lands_on_the_ground_and_stands_there()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var m = Player(s, new Vector3(0, 3, 0));
        // After 0.3 s the mover has fallen about 0.45 m of its 3 m and moves at about 2.9 m/s, so
        // it is in the air and clearly faster than the 1 m/s used on the ground.
        Walk(s, m, Vector3.Zero, 0.3f);
        Assert.False(m.IsGrounded);
        Assert.True(m.Velocity.Y < -1f);
        Walk(s, m, Vector3.Zero, 1.5f);
        Assert.True(m.IsGrounded);
        Assert.True((m.Contacts & MoveContacts.Below) != 0);
        Assert.InRange(Feet(m), 0f, 0.05f);
        Assert.Equal(Vector3.UnitY, m.GroundNormal, new Vec3Tolerance(1e-3f));
    }

    [Fact]
    public void A_mover_climbs_a_low_step()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(5, 0.075f, 0), new Vector3(4, 0.15f, 4), "step");   // x from 3 to 7, 0.15 m high
        var m = Player(s, new Vector3(0, 0, 0));
        Walk(s, m, Vector3.Zero, 0.2f);
        // 3 m/s for 2 s is 6 m when nothing blocks the way, which ends on top of the step, short
        // of its far edge at x = 7.
        Walk(s, m, new Vector3(3, 0, 0), 2f);
        Assert.InRange(m.Transform.Position.X, 5f, 6.5f);
        Assert.InRange(Feet(m), 0.14f, 0.2f);
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(0.5f)]   // higher than the step offset
    [InlineData(2f)]     // a wall
    public void A_mover_stops_at_an_obstacle_too_high_to_step_onto(float height)
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(3.1f, height / 2, 0), new Vector3(0.2f, height, 10));   // near face at x = 3
        var m = Player(s, Vector3.Zero);
        Walk(s, m, Vector3.Zero, 0.2f);
        Walk(s, m, new Vector3(3, 0, 0), 2f);
        // The centre stops one radius before the face, at 3 - 0.4 = 2.6, with up to 0.05 m of gap
        // allowed. An unblocked walk would reach x = 6.
        Assert.InRange(m.Transform.Position.X, 3f - 0.4f - 0.05f, 3f - 0.4f);
        Assert.InRange(Feet(m), 0f, 0.05f);
        Assert.True((m.Contacts & MoveContacts.Sides) != 0);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void A_mover_slides_along_a_wall_it_meets_at_an_angle()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(3.1f, 1, 0), new Vector3(0.2f, 2, 40));
        var m = Player(s, Vector3.Zero);
        Walk(s, m, Vector3.Zero, 0.2f);
        Walk(s, m, new Vector3(3, 0, 3), 2f);
        // X is held at the wall (2.6 plus a small tolerance) while Z should keep most of its free
        // 3 * 2 = 6 m. A mover that stuck to the wall would fall short of 4.5.
        Assert.True(m.Transform.Position.X < 2.61f);
        Assert.InRange(m.Transform.Position.Z, 4.5f, 6.1f);
    }

    static void Ramp(PhysicsScene s, float degrees)
    {
        // a long slab tilted about z, its lower edge buried in the floor near x = 2
        var o = s.World.Object("ramp", Vector3.Zero);
        var c = o.Add<ColliderBox>();
        c.Size = new Vector3(10, 0.2f, 6);
        float a = degrees * MathX.Deg2Rad;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // The centre lies half the slab's length, 5 m, up the incline from x = 2, and is lowered
        // by half its thickness. At 20 degrees that gives about (6.70, 1.61).
        o.Transform.Position = new Vector3(2 + 5 * MathF.Cos(a), 5 * MathF.Sin(a) - 0.1f, 0);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void A_mover_walks_up_slopes_within_its_limit_only(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        Ramp(s, degrees);
        var m = Player(s, Vector3.Zero);
        Walk(s, m, Vector3.Zero, 0.2f);
        Walk(s, m, new Vector3(3, 0, 0), 2.5f);
        // The limit of 0.35 m for the steep ramp sits just above the 0.3 m step offset, so
        // stepping on to its lower edge is tolerated but climbing is not.
        if (climbs) Assert.True(Feet(m) > 1f, $"only reached {Feet(m)} m");
        else Assert.True(Feet(m) < 0.35f, $"climbed to {Feet(m)} m");
    }

    [Fact]
    public void A_teleported_mover_falls_from_its_new_place()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var m = Player(s, Vector3.Zero);
        Walk(s, m, Vector3.Zero, 0.2f);
        Assert.True(m.IsGrounded);
        m.Teleport(new Vector3(10, 4, 0));
        Assert.False(m.IsGrounded);
        // Cast before any further step, so it passes only if Teleport has already moved what
        // queries see.
        Assert.True(P.RayCast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, layerMask: 1 << Layers.Player));
        Assert.Same(m, hit.Collider);
        Walk(s, m, Vector3.Zero, 1.5f);
        Assert.True(m.IsGrounded);
        Assert.Equal(10f, m.Transform.Position.X, 3);
        Assert.InRange(Feet(m), 0f, 0.05f);
    }

    [Fact]
    public void A_mover_rising_into_a_ceiling_stops_and_reports_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Wall(new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4), "ceiling");   // underside at 2.4
        var m = Player(s, Vector3.Zero);
        // One direct move of 2 m. The head starts at 1.8 and the underside is at 2.4, so only
        // about 0.6 m of it can be used.
        var touched = m.Move(new Vector3(0, 2, 0));
        Assert.True((touched & MoveContacts.Above) != 0);
        Assert.InRange(Feet(m) + 1.8f, 2.3f, 2.4f);
    }

    [Fact]
    public void Triggers_rays_and_bodies_meet_the_mover()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zone = s.World.Object("pad", new Vector3(3, 0.1f, 0));
        var pad = zone.Add<ColliderBox>();
        pad.Size = new Vector3(1, 0.2f, 1);
        pad.IsTrigger = true;
        var log = zone.Add<Recorder>();
        var m = Player(s, Vector3.Zero);
        Walk(s, m, Vector3.Zero, 0.1f);
        // 4.5 m of travel carries the mover right across the pad, which spans x from 2.5 to 3.5,
        // so a single enter also shows that it was not entered twice.
        Walk(s, m, new Vector3(3, 0, 0), 1.5f);
        Assert.Equal(1, log.Count("enter"));
        Assert.Same(m, log.Log[0].other);
        Assert.Equal("Player", log.Log[0].other.SceneObject.Tag);

        Assert.True(P.RayCast(m.Transform.Position + new Vector3(-5, 1, 0), Vector3.UnitX, out var hit));
        Assert.Same(m, hit.Collider);
        // The same ray with only the player's layer masked out must find nothing, which shows that
        // the hit above came through that layer.
        Assert.False(P.RayCast(m.Transform.Position + new Vector3(-5, 1, 0), Vector3.UnitX, out _, layerMask: ~(1 << Layers.Player)));

        // a box dropped on the mover's head does not fall through it
        var box = s.Box(m.Transform.Position + new Vector3(0, 3, 0), 0.5f);
        s.Steps(100);
        Assert.True(box.Position.Y > 1.8f, $"box at {box.Position.Y}");
    }
}
