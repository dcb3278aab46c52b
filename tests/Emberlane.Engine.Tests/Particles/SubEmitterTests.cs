/*
 * Steps a TestWorld and reads particles back to check how one emitter's particles set off another
 * emitter at their birth or death. Each test wires a parent emitter to a target through
 * SubEmitters, plays the parent, advances time with Step, RunFor or RunUntil, and then compares
 * counts, positions, velocities and colours. DeathPair builds the parent and burst shared by
 * several death tests, while ShellPreset supplies the full firework. The second class covers a
 * link that is made after both emitters are already playing.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Particles setting off other emitters at their birth and death.</summary>
public sealed class SubEmitterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own world,
    /// and Dispose tears it down afterwards.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    (ParticleEmitter parent, ParticleEmitter burst) DeathPair(SubEmitterInherit inherit, int count = 20, float parentLife = 0.8f)
    {
        // The burst is built before the parent because the parent's SubEmitter entry needs a
        // reference to it.
        var burst = _w.Emitter(e =>
        {
            e.BurstAtStart(count, lifetime: 1f, duration: 0.1f);
            e.Basics.StartSpeed = 5f;
            e.Basics.StartColor = new Color(0.5f, 1f, 1f, 1f);
            e.Shape.Kind = EmitterShapeKind.Sphere;
            // A zero radius starts every star at one exact point, which lets the tests compare
            // star positions with the place of death.
            e.Shape.Radius = 0f;
            e.Basics.MaxParticles = 10_000;
        }, "burst");
        var parent = _w.Emitter(e =>
        {
            e.BurstAtStart(1, lifetime: parentLife, duration: 0.1f);
            e.Basics.StartSpeed = 10f;
            e.Basics.GravityModifier = 1f;
            e.Basics.StartColor = new Color(1f, 0.2f, 0.4f, 1f);
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 30f;
            e.Shape.Radius = 0f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst, inherit) };
        }, "parent", new Vector3(3, 1, -2));
        // Being a transform child is what lets calls on the parent, such as Play or Stop with
        // children, reach the burst too.
        burst.Transform.SetParent(parent.Transform);
        return (parent, burst);
    }

    /// <summary>
    /// The cases are no flag, each flag alone and both together, so a flag that leaks into the
    /// other's behaviour shows up.
    /// </summary>
    [Theory]
    [InlineData(SubEmitterInherit.None)]
    [InlineData(SubEmitterInherit.Velocity)]
    [InlineData(SubEmitterInherit.Color)]
    [InlineData(SubEmitterInherit.Velocity | SubEmitterInherit.Color)]
    public void A_death_sub_emitter_bursts_where_the_parent_died_in_the_same_frame(SubEmitterInherit inherit)
    {
        var (parent, burst) = DeathPair(inherit);
        parent.Play();
        _w.Step();
        Assert.Equal(1, parent.ParticleCount);
        // A dead particle can no longer be read, so the loop keeps the state seen just before each
        // step. When it ends, this holds the parent as it was one step before its removal.
        Particle last = default;
        while (parent.ParticleCount > 0)
        {
            last = parent.Read()[0];
            // Checked on every pass while the parent lives: no star may appear early.
            Assert.Equal(0, burst.ParticleCount);
            _w.Step();
        }
        var stars = burst.Read();
        Assert.Equal(20, stars.Length);
        Assert.True(last.Position.Y > 1.5f);   // it flew before it died
        foreach (var s in stars)
        {
            // Age zero means the stars were born in the very step that removed the parent and were
            // not advanced in it.
            Assert.Equal(0f, s.Age);
            Assert.True(Vector3.Distance(last.Position, s.Position) < 1e-4f, $"{s.Position} vs {last.Position}");
        }
        // each star flies at its own speed from the burst, plus the parent's velocity when inherited
        var inherited = (inherit & SubEmitterInherit.Velocity) != 0 ? last.Velocity : Vector3.Zero;
        // Without a clearly moving parent, the cases with and without inherited velocity would
        // look the same.
        Assert.True(last.Velocity.Length() > 1f);
        // Taking the inherited part away must leave the burst's own StartSpeed of 5, to three
        // decimals.
        Assert.All(stars, s => Assert.Equal(5f, (s.Velocity - inherited).Length(), 3));
        Assert.True(stars.Select(s => Vector3.Normalize(s.Velocity - inherited)).Distinct().Count() > 15);
        // An inherited colour multiplies the star's own, channel by channel: (0.5, 1, 1) times (1,
        // 0.2, 0.4) gives (0.5, 0.2, 0.4). Without the flag the star keeps its StartColor.
        var expectedColor = (inherit & SubEmitterInherit.Color) != 0 ? new Color(0.5f, 0.2f, 0.4f, 1f) : new Color(0.5f, 1f, 1f, 1f);
        Assert.All(stars, s => Assert.Equal(expectedColor, s.Color));
    }

    [Fact]
    public void Every_dying_particle_sets_off_its_own_burst()
    {
        var burst = _w.Emitter(e => { e.BurstAtStart(4, lifetime: 2f, duration: 0.1f); e.Basics.StartSpeed = 0f; }, "burst");
        var parent = _w.Emitter(e =>
        {
            e.BurstAtStart(10, lifetime: 0.5f, duration: 0.1f);
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Shape.Radius = 2f;
            // With no speed the particles die where they were born, so positions read after the
            // first step can stand for the places of death.
            e.Basics.StartSpeed = 0f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst) };
        }, "parent");
        parent.Play();
        _w.Step();
        var spots = parent.Read().Select(p => p.Position).ToArray();
        // Longer than the parents' 0.5 s life but well inside the 2 s life of the burst, so all 10
        // × 4 = 40 particles are still there to count.
        _w.RunFor(0.6f);
        Assert.Equal(40, burst.ParticleCount);
        var landed = burst.Read().Select(p => p.Position).ToArray();
        // The total alone could hide one particle bursting twice and another not at all, so each
        // spot must have exactly its own four.
        foreach (var s in spots) Assert.Equal(4, landed.Count(p => Vector3.Distance(p, s) < 1e-3f));
    }

    [Fact]
    public void A_birth_sub_emitter_follows_its_particle_and_trails_behind_it()
    {
        var trail = _w.Emitter(e =>
        {
            e.Basics.Looping = true;
            // Outlives the whole test, so the number of dots changes only through new emission and
            // never through expiry.
            e.Basics.StartLifetime = 10f;
            e.Basics.StartSpeed = 0f;
            e.Basics.MaxParticles = 10_000;
            // Two dots per metre travelled puts neighbours 0.5 m apart. There is no rate over time
            // to blur that spacing.
            e.Emission.RateOverDistance = 2f;
        }, "trail");
        var parent = _w.Emitter(e =>
        {
            e.BurstAtStart(1, lifetime: 1f, duration: 0.1f);
            e.Basics.StartSpeed = 10f;
            e.Shape.Kind = EmitterShapeKind.Cone;
            // Zero angle and radius send the particle straight up the Y axis, which is why X must
            // stay at 0 and height alone measures the path.
            e.Shape.Angle = 0f;
            e.Shape.Radius = 0f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
        }, "parent");
        trail.Transform.SetParent(parent.Transform);
        parent.Play();
        _w.RunFor(0.5f);
        // One living parent particle means one spawner following it.
        Assert.Equal(1, trail.ActiveSpawnerCount);
        // At 10 m/s for about 0.5 s this is near 5 m, so around 10 dots are expected, give or take
        // one for the ends.
        float height = parent.Read()[0].Position.Y;
        var dots = trail.Read();
        // 2 per metre along the climb so far, all on the path below the rising particle
        Assert.InRange(dots.Length, (int)(height * 2) - 1, (int)(height * 2) + 1);
        Assert.All(dots, d => { Assert.InRange(d.Position.Y, 0f, height); Assert.Equal(0f, d.Position.X, 4); });
        // Sorted by height first, so the gap check does not depend on the order in which particles
        // are stored.
        var ys = dots.Select(d => d.Position.Y).OrderBy(y => y).ToArray();
        for (int i = 1; i < ys.Length; i++) Assert.Equal(0.5f, ys[i] - ys[i - 1], 2);

        Assert.True(_w.RunUntil(() => parent.ParticleCount == 0, 1f));
        // One more step before the count is taken, so the figure compared below is read after the
        // follower has ended.
        _w.Step();
        int final = trail.ParticleCount;
        Assert.Equal(0, trail.ActiveSpawnerCount);  // the followed particle is gone: no more trail
        _w.RunFor(0.5f);
        Assert.Equal(final, trail.ParticleCount);
    }

    [Fact]
    public void A_sub_emitter_played_with_its_parent_does_not_emit_from_its_own_position()
    {
        // The parent outlives the one-second run, so no death can trigger the burst and any
        // particle found must come from the burst's own emission.
        var (parent, burst) = DeathPair(SubEmitterInherit.None, parentLife: 5f);
        burst.Basics.Looping = true;
        // Emitting for itself, the burst would make about 100 particles in that second. The
        // expected count is 0 even though it reports that it is playing.
        burst.Emission.RateOverTime = 100f;
        parent.Play();
        _w.RunFor(1f);
        Assert.True(burst.IsSubEmitter);
        Assert.True(burst.IsPlaying);
        Assert.Equal(0, burst.ParticleCount);
    }

    /// <summary>
    /// Probabilities 0 and 1 leave nothing to chance: of ten parents either none or all set off
    /// three particles, giving 0 or 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 10)]
    public void Sub_emitter_probability_decides_whether_a_particle_sets_it_off(float probability, int expectedBursts)
    {
        var (parent, burst) = DeathPair(SubEmitterInherit.None, count: 3, parentLife: 0.2f);
        // Replaces the single-particle burst from DeathPair with ten particles at time 0.
        parent.Emission.Bursts = new[] { new Burst(0f, 10) };
        parent.SubEmitters[0].Probability = probability;
        parent.Play();
        // Past the parents' 0.2 s life, yet short of the stars' 1 s, so none has expired before
        // the count.
        _w.RunFor(0.5f);
        Assert.Equal(expectedBursts * 3, burst.ParticleCount);
    }

    [Fact]
    public void Stopping_with_clear_removes_the_particles_of_sub_emitters_and_ends_their_trails()
    {
        var p = ShellPreset.Build(_w, Vector3.Zero);
        p.Shell.Play();
        _w.RunFor(0.5f);
        Assert.True(p.Trail.ParticleCount > 0);
        p.Shell.Stop(withChildren: true, StopMode.Clear);
        Assert.Equal(0, p.Shell.EffectParticleCount());
        Assert.Equal(0, p.Trail.ActiveSpawnerCount);
        // Runs on after the clear to show that no leftover spawner or pending death brings
        // particles back.
        _w.RunFor(2f);
        Assert.Equal(0, p.Shell.EffectParticleCount());
        Assert.False(p.Shell.IsEffectAlive());
    }

    [Fact]
    public void A_rising_shell_trails_then_bursts_into_a_peony_whose_stars_end_in_glitter()
    {
        var p = ShellPreset.Build(_w, new Vector3(5, 0, 5));
        p.Shell.Play();

        _w.RunFor(0.8f);
        // Single throws unless exactly one shell is in the air, so it checks the count as well.
        var shell = p.Shell.Read().Single();
        var trail = p.Trail.Read();
        Assert.True(shell.Position.Y > 15f);
        Assert.True(trail.Length > 20);
        Assert.All(trail, t => Assert.True(t.Position.Y < shell.Position.Y + 1f));
        Assert.Equal(0, p.Peony.ParticleCount);

        Particle last = shell;
        while (p.Shell.ParticleCount > 0) { last = p.Shell.Read()[0]; _w.Step(); }
        var stars = p.Peony.Read();
        Assert.Equal(ShellPreset.Stars, stars.Length);
        Assert.All(stars, s => Assert.True(Vector3.Distance(s.Position, last.Position) < 1e-3f));
        // Distinct seeds keep stars that share a birth point and a birth frame from being copies
        // of each other.
        Assert.Equal(ShellPreset.Stars, stars.Select(s => s.Seed).Distinct().Count());
        Assert.True(p.Shell.IsEffectAlive());

        // the stars spread into a sphere, then each one ends in glitter where it dies
        _w.RunFor(ShellPreset.StarLife - 0.1f);
        var spread = p.Peony.Read();
        // Distances are taken from the stars' mean position instead of the burst point, so
        // movement common to all stars does not count as spread.
        var centre = spread.Aggregate(Vector3.Zero, (a, s) => a + s.Position) / spread.Length;
        Assert.All(spread, s => Assert.InRange(Vector3.Distance(s.Position, centre), 2f, 9f));
        Assert.Equal(0, p.Glitter.ParticleCount);
        // Taken up to about 0.1 s before the stars die. They keep moving in that time, hence the
        // loose 0.6 m match with the glitter below.
        var lastStars = spread.Select(s => s.Position).ToArray();

        Assert.True(_w.RunUntil(() => p.Peony.ParticleCount == 0, 0.5f));
        Assert.Equal(ShellPreset.Stars * 3, p.Glitter.ParticleCount);
        Assert.All(p.Glitter.Read(), g => Assert.Contains(lastStars, s => Vector3.Distance(s, g.Position) < 0.6f));
        // The shell and the peony have no particles left here, so only the glitter keeps the
        // effect alive.
        Assert.True(p.Shell.IsEffectAlive());

        Assert.True(_w.RunUntil(() => !p.Shell.IsEffectAlive(), 2f));
        Assert.Equal(0, p.Shell.EffectParticleCount());
        Assert.False(p.Shell.IsPlaying);
    }
}

/// <summary>Sub-emitter links made or changed while the effect already plays.</summary>
public sealed class LateSubEmitterTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_sub_emitter_linked_while_playing_stops_emitting_on_its_own_and_bursts_in_the_dying_frame()
    {
        var burst = _w.Emitter(e => { e.Basics.Looping = true; e.Basics.StartLifetime = 5f; e.Emission.RateOverTime = 50f;
            // Over the first 0.3 s this makes 8 at once plus roughly 50 × 0.3 = 15, so a count
            // above 8 shows that the steady rate was running as well.
            e.Emission.Bursts = new[] { new Burst(0f, 8) }; e.Basics.StartSpeed = 0f; }, "burst");
        var parent = _w.Emitter(e => { e.Basics.Looping = true; e.Basics.Duration = 1f; e.Basics.StartLifetime = 0.5f;
            e.Emission.Bursts = new[] { new Burst(0.1f, 1) }; e.Basics.StartSpeed = 2f; }, "parent");
        burst.Play();
        parent.Play();
        _w.RunFor(0.3f);
        Assert.True(burst.ParticleCount > 8);        // on its own it emits from where it stands
        // Empties the burst so that particles from its independent phase do not mix with those
        // counted after the link.
        burst.Clear();

        parent.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst) };
        _w.Step(2);
        Assert.True(burst.IsSubEmitter);
        // The burst was created first, yet the parent must now come before it in the service's
        // list, so that a death is known by the time the burst has its turn in that frame.
        Assert.Equal(new[] { parent, burst }, _w.Loop.Service<ParticleService>().Emitters.ToArray());
        int before = burst.ParticleCount;
        Particle last = default;
        // The parent emits one particle at 0.1 s with a 0.5 s life and loops each second, so the
        // loop ends at the first death, before the next one is emitted.
        while (parent.ParticleCount > 0) { last = parent.Read()[0]; _w.Step(); }
        // Exactly eight more: the 50-per-second emission must have added nothing while the burst
        // waited for the death.
        Assert.Equal(before + 8, burst.ParticleCount);
        Assert.Equal(8, burst.Read().Count(p => Vector3.Distance(p.Position, last.Position) < 1e-3f));
    }
}
