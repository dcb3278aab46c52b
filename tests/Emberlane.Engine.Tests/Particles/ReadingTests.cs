/*
 * Checks what a caller sees when reading particles: stable seeds, world and local space, copies
 * against raw spans, sprites, and the service's list of emitters. Particles are matched between
 * frames by seed, never by index. Read and GetSprites give world-space values, while the Positions
 * span is in simulation space and needs SimulationToWorld. The later tests cover what the reader
 * relies on: the order in which emitters run, repeatable fixed seeds, and a shared random source
 * left untouched.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Reading live particles: seeds, spaces, buffers and the renderer's view.</summary>
public sealed class ReadingTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Seeds_stay_fixed_for_a_particles_life_and_differ_between_particles()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = FloatSource.Between(0.2f, 0.6f);
            // At most 600 times 0.6, 360 particles, are live at once, so no birth is dropped and
            // the total below can be worked out from the rate.
            x.Basics.MaxParticles = 100_000;
            x.Emission.RateOverTime = 600f;
            x.Basics.StartSpeed = 3f;
        });
        e.Play();
        var seen = new Dictionary<uint, (float age, float life)>();
        int frames = 0;
        for (; frames < 120; frames++)
        {
            _w.Step();
            var live = e.Read();
            Assert.Equal(live.Length, live.Select(p => p.Seed).Distinct().Count());
            foreach (var p in live)
            {
                // Entries of dead particles stay in the dictionary, so a seed handed out a second
                // time would be caught here by an age that does not follow on.
                if (seen.TryGetValue(p.Seed, out var before))
                {
                    // the same particle: same lifetime, one frame older
                    Assert.Equal(before.life, p.Lifetime);
                    Assert.Equal(before.age + _w.FrameTime, p.Age, 4);
                }
                seen[p.Seed] = (p.Age, p.Lifetime);
            }
        }
        // the first frame starts the clock, so 119 frames of 10 births; each had a seed of its own
        Assert.InRange(seen.Count, 1185, 1191);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_move_with_it(SimulationSpace space)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(12, lifetime: 10f);
            x.Basics.Space = space;
            // With no speed of their own, the particles can only change place through the
            // emitter's move and turn.
            x.Basics.StartSpeed = 0f;
            x.Shape.Kind = EmitterShapeKind.Sphere;
            x.Shape.Radius = 1f;
        }, position: new Vector3(1, 2, 3));
        e.Play();
        _w.Step();
        var before = e.Read();
        // The small excess over the radius of 1 absorbs rounding.
        Assert.All(before, p => Assert.True(Vector3.Distance(p.Position, new Vector3(1, 2, 3)) <= 1.0001f));

        // Moving and turning together tests the whole transform: a local particle must swing round
        // the emitter as well as shift by 10, while a world one must do neither.
        e.Transform.Position += new Vector3(10, 0, 0);
        e.Transform.Rotation = MathX.Euler(0, 90, 0);
        _w.Step();
        var after = e.Read();
        var centre = space == SimulationSpace.World ? new Vector3(1, 2, 3) : new Vector3(11, 2, 3);
        for (int i = 0; i < after.Length; i++)
        {
            // Single also fails if the seed is missing or occurs twice, so a particle lost or
            // replaced between the two frames is caught.
            var was = before.Single(b => b.Seed == after[i].Seed);
            var expected = space == SimulationSpace.World
                ? was.Position
                : centre + Vector3.Transform(was.Position - new Vector3(1, 2, 3), MathX.Euler(0, 90, 0));
            Assert.True(Vector3.Distance(expected, after[i].Position) < 1e-4f, $"{after[i].Position} vs {expected}");
        }
        // The raw span times this matrix must give the copied position in both spaces; for world
        // particles the matrix therefore has to leave positions as they are.
        var m = e.SimulationToWorld;
        for (int i = 0; i < after.Length; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(e.Positions[i], m), after[i].Position) < 1e-5f);
    }

    [Fact]
    public void A_short_buffer_gets_as_many_particles_as_fit_and_spans_match_the_copies()
    {
        var e = _w.Emitter(x => { x.BurstAtStart(30, lifetime: 5f); x.Basics.StartSpeed = FloatSource.Between(1f, 4f); x.Basics.StartSize = FloatSource.Between(0.1f, 0.3f); });
        e.Play();
        _w.RunFor(0.2f);
        // A buffer of 10 for 30 particles is filled and the rest left out; the one of 64 takes all
        // 30, and the return value tells how many entries are valid.
        var few = new Particle[10];
        Assert.Equal(10, e.GetParticles(few));
        var all = new Particle[64];
        Assert.Equal(30, e.GetParticles(all));
        for (int i = 0; i < 30; i++)
        {
            // The emitter keeps its default space, so the span and the copy can be compared
            // exactly, with no matrix between them.
            Assert.Equal(e.Positions[i], all[i].Position);
            Assert.Equal(e.Velocities[i], all[i].Velocity);
            Assert.Equal(e.Sizes[i], all[i].Size);
            Assert.Equal(e.Ages[i], all[i].Age);
            Assert.Equal(e.Lifetimes[i], all[i].Lifetime);
            Assert.Equal(e.Seeds[i], all[i].Seed);
            Assert.Equal(e.Colors[i], all[i].Color);
            Assert.Equal(e.Rotations[i], all[i].Rotation);
            Assert.Equal(all[i], e.GetParticle(i));
        }
        // The short read must hold the first ten in the same order, not some other ten.
        Assert.Equal(few, all.Take(10));
        // Valid indices are 0 to 29, so 30 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.GetParticle(30));
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Sprites_for_drawing_carry_each_particles_world_position_velocity_size_and_colour(SimulationSpace space)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(20, lifetime: 5f);
            x.Basics.Space = space;
            x.Basics.StartSpeed = FloatSource.Between(1f, 3f);
            x.Basics.StartSize = FloatSource.Between(0.1f, 0.5f);
            x.Basics.StartColor = ColorSource.Between(Color.Red, Color.Yellow);
            x.Shape.Kind = EmitterShapeKind.Sphere;
        }, position: new Vector3(2, 3, 4));
        // The turn comes before Play, so in local space the raw velocities point elsewhere than
        // the world ones and a missing conversion would show.
        e.Transform.Rotation = MathX.Euler(0, 60, 0);
        e.Play();
        _w.RunFor(0.3f);
        var sprites = new Sprite[32];
        Assert.Equal(20, e.GetSprites(sprites));
        var particles = e.Read();
        for (int i = 0; i < 20; i++)
        {
            Assert.True(Vector3.Distance(particles[i].Position, sprites[i].Position) < 1e-5f);
            Assert.True(Vector3.Distance(particles[i].Velocity, sprites[i].Velocity) < 1e-5f);
            Assert.Equal(particles[i].Size, sprites[i].Size);
            Assert.Equal(particles[i].Color, sprites[i].Color);
        }
        // Shows that the particles really spread out from the emitter; if all sat at its centre,
        // the position checks above would prove little.
        Assert.True(sprites.Take(20).Average(s => Vector3.Distance(s.Position, new Vector3(2, 3, 4))) > 0.3f);
        Assert.Equal(5, e.GetSprites(sprites.AsSpan(0, 5)));
    }

    [Fact]
    public void The_service_lists_active_emitters_and_runs_them_without_per_frame_hooks()
    {
        var a = _w.Emitter(x => { x.Basics.Looping = true; x.Emission.RateOverTime = 30f; }, "a");
        var b = _w.Emitter(x => { x.Basics.Looping = true; x.Emission.RateOverTime = 30f; x.Look.SortOrder = 3; }, "b");
        var service = _w.Loop.Service<ParticleService>();
        // Emitters are listed as soon as they exist, before Play, here in the order of creation.
        Assert.Equal(new[] { a, b }, service.Emitters.ToArray());
        a.Play(); b.Play();
        _w.RunFor(0.5f);
        Assert.Equal(a.ParticleCount + b.ParticleCount, service.TotalParticleCount);
        // The particles advanced with no updater registered on the loop, so the service itself
        // drives the emitters.
        Assert.Equal(0, _w.Loop.HookCounts.updaters);

        // Deactivating takes the emitter off the list at once, with no step between; for the
        // destroyed one the list is read after a step.
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { a }, service.Emitters.ToArray());
        SceneObject.Destroy(a.SceneObject);
        _w.Step();
        Assert.Equal(0, service.Emitters.Length);
    }

    [Fact]
    public void Emitters_that_are_fed_by_others_run_after_them()
    {
        // The emitters are created in the reverse of the expected order, the last fed first, so a
        // list in creation order would fail. The links alone must give shell, peony, glitter.
        var glitter = _w.Emitter(null, "glitter");
        var peony = _w.Emitter(x => x.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, glitter) }, "peony");
        var shell = _w.Emitter(x => x.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, peony) }, "shell");
        var service = _w.Loop.Service<ParticleService>();
        _w.Step();
        Assert.Equal(new[] { shell, peony, glitter }, service.Emitters.ToArray());
        Assert.False(shell.IsSubEmitter);
        Assert.True(peony.IsSubEmitter && glitter.IsSubEmitter);
    }

    [Fact]
    public void The_same_fixed_seed_repeats_the_same_particles()
    {
        // A new world per call leaves the seed as the only difference between runs. ToArray copies
        // the span, so the result outlives the world disposed on return.
        Vector3[] Run(uint seed)
        {
            using var w = new TestWorld();
            var e = w.Emitter(x =>
            {
                x.Basics.Looping = true;
                x.Basics.AutoRandomSeed = false;
                x.Basics.RandomSeed = seed;
                x.Basics.StartSpeed = FloatSource.Between(1f, 5f);
                x.Emission.RateOverTime = 50f;
                x.Shape.Kind = EmitterShapeKind.Cone;
            });
            e.Play();
            w.RunFor(1f);
            return e.Positions.ToArray();
        }
        var a = Run(7); var b = Run(7); var c = Run(8);
        Assert.Equal(a, b);
        // A different seed must change the result; otherwise an emitter that ignored the seed
        // would pass the check above.
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Emitters_draw_nothing_from_the_shared_random_source()
    {
        // Two values are queued in the shared source. Random start speeds make the emitter draw
        // numbers of its own, and both queued values must still be there at the end.
        _w.ScriptRandom(0.25f, 0.75f);
        var e = _w.Emitter(x => { x.Basics.Looping = true; x.Emission.RateOverTime = 100f; x.Basics.StartSpeed = FloatSource.Between(1f, 2f); x.Basics.PlayOnCreate = true; });
        _w.RunFor(0.5f);
        // Without live particles no draw would have been needed and the next check would mean
        // nothing.
        Assert.True(e.ParticleCount > 0);
        Assert.Equal(2, _w.Rand.ScriptedLeft);
    }
}
