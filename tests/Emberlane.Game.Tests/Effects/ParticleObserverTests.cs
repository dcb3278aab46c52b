/*
 * Checks how an observer turns successive looks at an emitter's particles into births and deaths.
 * Some tests call GetParticleDelta directly with made-up particles, where each call is compared
 * with the one before; the others emit real particles, step the world and listen to the spawn and
 * destroy events. Particles are told apart by seed, and a death is reported with the position from
 * the last look that saw it. Emitting comes after the helper's first step, and a further step is
 * needed before events are seen.
 */
using System.Numerics;
using Emberlane.Engine;
using static Emberlane.Game.Tests.Effects.ParticleFixture;

namespace Emberlane.Game.Tests.Effects;

/// <summary>
/// The last test counts bytes allocated on its thread. xUnit runs the classes of one collection one
/// after another, so this class does not overlap with the other allocation test that shares the
/// name.
/// </summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class ParticleObserverTests
{
    /// <summary>
    /// The observer is added while the object is still inactive, then one step runs with no
    /// particles, so a test starts from an empty view.
    /// </summary>
    static (ParticleEmitter, ParticleSystemObserver) Watched(Emberlane.TestKit.TestWorld w, Vector3? at = null)
    {
        var e = Emitter(w, at ?? Vector3.Zero);
        var o = e.SceneObject.Add<ParticleSystemObserver>();
        e.SceneObject.SetActive(true);
        w.Step();
        return (e, o);
    }

    /// <summary>
    /// The seed is the identity and x marks which look a record came from, as in P(3, 30) for
    /// particle 3 at its second look.
    /// </summary>
    static Particle P(uint seed, float x) => new() { Seed = seed, Position = new Vector3(x, 0, 0) };

    [Fact]
    public void Births_come_in_the_emitters_order_and_deaths_with_their_last_record()
    {
        using var w = World();
        var (_, o) = Watched(w);
        var d = o.GetParticleDelta(new[] { P(1, 1), P(2, 2), P(3, 3) });
        Assert.Equal(new uint[] { 1, 2, 3 }, d.Added.Select(p => p.Seed));
        Assert.Empty(d.Removed);

        d = o.GetParticleDelta(new[] { P(3, 30), P(1, 10) });        // 2 gone, the others moved
        Assert.Empty(d.Added);
        // Particle 2 is missing from this look, so its x of 2 can only come from the record kept
        // at the first one.
        Assert.Equal(new[] { (2u, 2f) }, d.Removed.Select(p => (p.Seed, p.Position.X)));

        d = o.GetParticleDelta(new[] { P(4, 4), P(1, 11) });          // 3 gone at its last place, 4 new
        Assert.Equal(new uint[] { 4 }, d.Added.Select(p => p.Seed));
        // The x is 30 and not 3: the second look refreshed the kept record even though particle 3
        // was neither born nor gone then.
        Assert.Equal(new[] { (3u, 30f) }, d.Removed.Select(p => (p.Seed, p.Position.X)));
        Assert.Equal(2, o.TrackedCount);

        // Two were tracked and two entries come in, so comparing counts alone would miss the
        // death.
        d = o.GetParticleDelta(new[] { P(1, 12), P(1, 12) });         // one seed read twice still leaves 4 gone
        Assert.Empty(d.Added);
        Assert.Equal(new uint[] { 4 }, d.Removed.Select(p => p.Seed));

        d = o.GetParticleDelta(ReadOnlySpan<Particle>.Empty);
        // Seed 1 was read twice in the last look but dies once.
        Assert.Equal(new[] { (1u, 12f) }, d.Removed.Select(p => (p.Seed, p.Position.X)));
        Assert.Equal(0, o.TrackedCount);
    }

    [Fact]
    public void Five_born_in_a_frame_raise_five_spawns_and_two_dying_raise_two_deaths_where_they_were_last()
    {
        using var w = World();
        var (e, o) = Watched(w);
        var spawned = new List<Vector3>();
        var died = new List<Vector3>();
        o.OnParticleSpawned.Add(spawned.Add);
        o.OnParticleDestroyed.Add(died.Add);

        Emit(e, 2, lifetime: 0.12f, speed: 10f);   // these two die after a few frames
        Emit(e, 3, lifetime: 10f);
        w.Step();
        Assert.Equal(5, spawned.Count);
        Assert.Empty(died);

        var lastSeen = new Dictionary<uint, Vector3>();
        // The snapshot is taken before every step, so when the count drops, lastSeen holds the
        // five positions from just before the deaths.
        while (e.ParticleCount == 5)
        {
            lastSeen.Clear();
            var buf = new Particle[5];
            e.GetParticles(buf);
            foreach (var p in buf) lastSeen[p.Seed] = p.Position;
            w.Step();
        }
        // the observer looked at the emitter as it stood after the frame just run; it reports in the next
        var gone = new HashSet<uint>(lastSeen.Keys);
        var buffer = new Particle[e.ParticleCount];
        e.GetParticles(buffer);
        // Taking out the seeds still present leaves the two that died.
        foreach (var p in buffer) gone.Remove(p.Seed);
        Assert.Equal(2, gone.Count);
        w.Step();
        Assert.Equal(2, died.Count);
        // Both sides are sorted by the same sum, so the test does not depend on the order in which
        // the two deaths are told.
        Assert.Equal(gone.Select(s => lastSeen[s]).OrderBy(v => v.X + v.Y + v.Z), died.OrderBy(v => v.X + v.Y + v.Z));
        // At 10 m/s a frame of 0.05 s covers 0.5 m, so these had travelled for more than one
        // frame.
        Assert.All(died, v => Assert.True(v.Length() > 0.5f)); // they had moved away from the emitter
        Assert.Equal(5, spawned.Count);
    }

    [Fact]
    public void A_particle_born_and_gone_between_two_looks_raises_nothing()
    {
        using var w = World();
        var (e, o) = Watched(w);
        int events = 0;
        o.OnParticleSpawned.Add(_ => events++);
        o.OnParticleDestroyed.Add(_ => events++);
        Emit(e, 5, lifetime: 10f);
        e.Clear();                 // all five gone before anyone looked
        Emit(e, 1, lifetime: 10f); // and one more that is still there at the look
        w.Step();
        // The one event is the spawn of the survivor; the five cleared ones raise neither a spawn
        // nor a death.
        Assert.Equal(1, events);
    }

    [Fact]
    public void Spawn_positions_are_world_positions()
    {
        using var w = World();
        var (e, o) = Watched(w, new Vector3(5, 2, -3));
        var spawned = new List<Vector3>();
        o.OnParticleSpawned.Add(spawned.Add);
        Emit(e, 3, lifetime: 10f);
        w.Step();
        Assert.Equal(3, spawned.Count);
        // Speed is zero, so the particles stay at the emitter; positions relative to it would come
        // out near zero and fail.
        Assert.All(spawned, p => Assert.True(Vector3.Distance(p, new Vector3(5, 2, -3)) < 1e-4f));
    }

    [Fact]
    public void Without_listeners_it_stops_looking_and_catches_up_when_one_comes_back()
    {
        using var w = World();
        var (e, o) = Watched(w);
        var log = new List<string>();
        void Spawn(Vector3 _) => log.Add("spawn");
        void Die(Vector3 _) => log.Add("die");
        o.OnParticleSpawned.Add(Spawn);
        o.OnParticleDestroyed.Add(Die);
        Emit(e, 2, lifetime: 0.12f);
        w.Step();
        Assert.Equal(2, o.TrackedCount);

        o.OnParticleSpawned.Remove(Spawn);
        o.OnParticleDestroyed.Remove(Die);
        Emit(e, 3, lifetime: 10f);
        // Ten frames are 0.5 s, well past the 0.12 s lifetime of the first two.
        w.Step(10);                 // the first two died meanwhile
        Assert.Equal(2, o.TrackedCount); // nothing looked at: the old view is kept
        Assert.Equal(3, e.ParticleCount);

        log.Clear();
        o.OnParticleSpawned.Add(Spawn);
        o.OnParticleDestroyed.Add(Die);
        w.Step();
        Assert.Equal(new[] { "die", "die", "spawn", "spawn", "spawn" }, log); // deaths are told first
        Assert.Equal(3, o.TrackedCount);
    }

    [Fact]
    public void Without_an_emitter_it_logs_once_and_does_nothing()
    {
        using var w = World();
        var o = w.Make<ParticleSystemObserver>("bare");
        // With a listener attached, the silence cannot be put down to nobody listening. Three
        // steps with one message show that the error is not repeated each frame.
        o.OnParticleSpawned.Add(_ => { });
        w.Step(3);
        Assert.Equal(new[] { "Missing ParticleSystem on ParticleSystemObserver" }, w.Errors);
        Assert.Same(o, w.Logs.Entries.Single(x => x.Level == LogLevel.Error).Context);
    }

    [Fact]
    public void An_observer_made_after_one_was_removed_sees_afresh_with_the_storage_it_left()
    {
        using var w = World();
        var stars = Enumerable.Range(1, 300).Select(i => P((uint)i, i)).ToArray();
        var (_, first) = Watched(w);
        first.GetParticleDelta(stars);
        // Shrinking to 100 leaves both tracked particles and 200 reported deaths behind, so
        // anything carried over would show in the next observer's counts.
        first.GetParticleDelta(stars.AsSpan(0, 100));
        Assert.Equal(100, first.TrackedCount);
        SceneObject.Destroy(first.SceneObject);
        // Destroy takes effect during the step, so the second observer is made only once the first
        // is really gone.
        w.Step();
        var (_, next) = Watched(w, new Vector3(5, 0, 0));
        Assert.Equal(0, next.TrackedCount);
        // Only the one call is measured. The first observer had already grown its storage to 300,
        // which is why taking in 300 again can cost no bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var d = next.GetParticleDelta(stars);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // nothing of the removed observer's last look is carried over: every star is a birth
        Assert.Equal(300, d.Added.Count);
        Assert.Empty(d.Removed);
        Assert.Equal(300, next.TrackedCount);
        Assert.Equal(0, allocated);
    }
}
