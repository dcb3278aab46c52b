/*
 * Drives a first-person rig on a character mover through simulated physics steps and checks
 * walking, stopping at a wall, jumping and being repositioned. The constructor builds the shared
 * setup for each test: a floor, a player object and a scripted input in place of a real keyboard.
 * Tests press keys on that script, advance the world and then read the rig's position and grounded
 * state. Nothing moves until the world is stepped, so each press must be followed by a step or a
 * run.
 */
using System.Numerics;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.Tests.Physics;

namespace Emberlane.Engine.Tests.Characters;

/// <summary>The first-person rig walking with the physics character mover.</summary>
public class RigOnMoverTests : IDisposable
{
    readonly PhysicsScene _s = new();
    readonly ScriptedInput _script;
    readonly FirstPersonRig _rig;
    readonly CharacterMover _mover;

    public RigOnMoverTests()
    {
        _s.Floor();
        _script = _s.World.Loop.Service<InputService>().Script!;
        var o = _s.World.Object("Player", new Vector3(0, 0.5f, 0));
        _mover = o.Add<CharacterMover>();
        _mover.Height = 1.8f;
        _mover.Radius = 0.4f;
        // Half the height of 1.8, so the shape's bottom is at the object's origin and a standing
        // player reads Y near 0.
        _mover.Center = new Vector3(0, 0.9f, 0);
        _rig = o.Add<FirstPersonRig>();
        // The player starts at Y = 0.5; this half second lets it drop and settle before a test
        // begins.
        _s.World.RunFor(0.5f);
    }

    [Fact]
    public void Stands_on_the_floor_and_walks_forward()
    {
        Assert.IsType<MoverMotor>(_rig.Motor);
        Assert.True(_rig.IsGrounded);
        Assert.InRange(_rig.Transform.Position.Y, -0.01f, 0.05f);
        _script.Press(Key.W);
        _s.World.RunFor(1f);
        // Forward is negative Z. With zero decimals the comparison rounds, so anything near 4
        // units after one second passes.
        Assert.Equal(-4f, _rig.Transform.Position.Z, 0);
        Assert.True(_rig.IsGrounded);
    }

    [Fact]
    public void A_wall_stops_the_walk()
    {
        _s.Wall(new Vector3(0, 1, -2), new Vector3(6, 2, 0.5f));   // near face at z = -1.75
        _script.Press(Key.W);
        _s.World.RunFor(2f);
        // The body's centre stops one radius short of the near face: -1.75 + 0.4 = -1.35, with
        // 0.05 of room either way.
        Assert.InRange(_rig.Transform.Position.Z, -1.75f + 0.35f, -1.75f + 0.45f);
    }

    [Theory]
    [InlineData(false, 1.2f, 40, 60)]    // the rig's jump height: about a second in the air
    [InlineData(true, 0.5f, 15, 30)]      // a ceiling 2.3 m up leaves half a metre above the head; it falls back at once
    public void Jumps_up_to_its_height_or_to_a_ceiling_and_lands(bool ceiling, float maxRise, int minSteps, int maxSteps)
    {
        if (ceiling) _s.Wall(new Vector3(0, 2.3f + 0.25f, 0), new Vector3(6, 0.5f, 6), "ceiling");
        _s.World.Step();
        _script.Press(Key.Space); _s.World.Step(); _script.Release(Key.Space);
        float peak = 0;
        int landed = -1;
        for (int i = 0; i < 90; i++)
        {
            _s.World.Step();
            peak = MathF.Max(peak, _rig.Transform.Position.Y);
            // The first three samples are skipped so that a grounded reading around take-off is
            // not taken for the landing.
            if (landed < 0 && i > 2 && _rig.IsGrounded) landed = i;
        }
        // A rise of 1.2 accepts peaks from 0.96 to 1.25; under the ceiling, 2.3 - 1.8 = 0.5
        // accepts 0.4 to 0.55.
        Assert.InRange(peak, maxRise * 0.8f, maxRise + 0.05f);
        Assert.InRange(landed, minSteps, maxSteps);
    }

    [Fact]
    public void Reset_after_being_put_back_starts_from_the_new_place()
    {
        _rig.Transform.Position = new Vector3(10, 5, 10);
        _rig.ResetMovement();
        Assert.False(_rig.IsGrounded);
        _s.World.RunFor(2f);
        Assert.True(_rig.IsGrounded);
        Assert.Equal(10f, _rig.Transform.Position.X, 2);
        Assert.InRange(_rig.Transform.Position.Y, -0.01f, 0.05f);
    }

    public void Dispose() => _s.Dispose();
}
