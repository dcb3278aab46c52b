/*
 * Runs complete firework presets and checks how their emitters hand over to one another: a
 * particle that dies sets off a burst in a sub-emitter at the place where it died. The tests step
 * frame by frame and keep the last state seen of a particle, because it can no longer be read once
 * it has died. That state is then compared with the new particles in the frame of their birth.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Firework effects made of emitters: a cake's shots ending in flowers, crossettes splitting.</summary>
public sealed class PresetTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Each_shot_of_a_cake_ends_in_its_own_peony_and_the_cake_lives_until_the_last_star()
    {
        var cake = CakePreset.Build(_w, new Vector3(0, 0, 0));
        cake.Shots.Play();
        var burstsSeen = new List<int>();
        int lastStars = 0;
        float waited = 0f;
        // the way a ground firework waits for its effect to finish
        while (cake.Shots.IsEffectAlive() || cake.Shots.IsPlaying)
        {
            _w.Step();
            waited += _w.FrameTime;
            int stars = cake.Peony.ParticleCount;
            // Records how much the star count grew in a frame, so one entry stands for one burst.
            // This holds as long as no frame mixes the births of one burst with the deaths of
            // another.
            if (stars > lastStars) burstsSeen.Add(stars - lastStars);
            lastStars = stars;
            // Keeps the loop from running for ever if the effect never finishes.
            Assert.True(waited < 10f);
        }
        Assert.Equal(Enumerable.Repeat(CakePreset.Stars, CakePreset.ShotCount), burstsSeen);
        // the last shot leaves at 1.6 s, flies 1 s, its stars live 0.8 s
        Assert.InRange(waited, 3.35f, 3.5f);
        Assert.Equal(0, cake.Shots.EffectParticleCount());
    }

    [Fact]
    public void Crossette_stars_split_into_pieces_that_fly_on_along_the_stars_path()
    {
        var c = CrossettePreset.Build(_w, new Vector3(0, 30, 0));
        c.Stars.Play();
        _w.Step();
        var last = new Dictionary<uint, Particle>();
        while (c.Stars.ParticleCount > 0)
        {
            // Overwrites the entry each frame, so that when the loop ends every seed maps to its
            // star's state in the last frame before death.
            foreach (var p in c.Stars.Read()) last[p.Seed] = p;
            _w.Step();
        }
        var pieces = c.Splits.Read();
        Assert.Equal(CrossettePreset.StarCount * CrossettePreset.Pieces, pieces.Length);
        foreach (var star in last.Values)
        {
            // Pieces carry no link to their star, so they are matched by place. This needs the
            // stars to be well apart and the pieces to be read before they move off.
            var mine = pieces.Where(p => Vector3.Distance(p.Position, star.Position) < 1e-3f).ToArray();
            Assert.Equal(CrossettePreset.Pieces, mine.Length);
            // each piece leaves 35 degrees off the star's own direction of travel
            Assert.All(mine, p => Assert.Equal(35f, MathX.Angle(star.Velocity, p.Velocity), 1));
        }
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void A_sub_emitter_bursts_at_the_dying_particles_world_position_in_either_space(SimulationSpace space)
    {
        var burst = _w.Emitter(e => { e.BurstAtStart(6, lifetime: 5f, duration: 0.05f); e.Basics.StartSpeed = 0f; e.Basics.Space = space; }, "burst",
            new Vector3(-4, 2, 7));
        // The turned and displaced emitter makes a mix-up of local and world coordinates visible;
        // at the origin both would give the same numbers.
        burst.Transform.Rotation = MathX.Euler(30, 45, 0);
        var parent = _w.Emitter(e =>
        {
            e.BurstAtStart(1, lifetime: 0.5f, duration: 0.05f);
            e.Basics.StartSpeed = 6f;
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 0f;
            e.Shape.Radius = 0f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst) };
        }, "parent", new Vector3(10, 0, 0));
        parent.Play();
        _w.Step();
        Particle last = default;
        // Reads before stepping, so the value kept is from the frame before the particle died.
        while (parent.ParticleCount > 0) { last = parent.Read()[0]; _w.Step(); }
        var pieces = burst.Read();
        Assert.Equal(6, pieces.Length);
        Assert.All(pieces, p => Assert.True(Vector3.Distance(last.Position, p.Position) < 1e-3f, $"{p.Position} vs {last.Position}"));

        // a local-space burst then moves with its own emitter
        burst.Transform.Position += new Vector3(0, 5, 0);
        _w.Step();
        float dy = burst.Read()[0].Position.Y - last.Position.Y;
        // The emitter was lifted by 5 units: local particles rise with it, world particles stay
        // where they were.
        Assert.Equal(space == SimulationSpace.Local ? 5f : 0f, dy, 3);
    }
}
