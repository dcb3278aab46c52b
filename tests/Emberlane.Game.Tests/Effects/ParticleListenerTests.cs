/*
 * Runs the components that turn particle births and deaths into blasts and sounds, and counts what
 * comes out. The explosion and sound listeners add handlers to a ParticleSystemObserver on the
 * same object, while FireworksParticleSoundSystem watches the emitter without one. Tests configure
 * the watchers while the emitter's object is inactive, activate it, emit a known number of
 * particles and step frames of 0.05 s. Blasts are counted as forces on probes and sounds as active
 * audio sources with a given clip name.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Effects.ParticleFixture;

namespace Emberlane.Game.Tests.Effects;

/// <summary>The blast and sound listeners on an observer, and the older all-in-one watcher.</summary>
public class ParticleListenerTests
{
    static readonly Vector3 Spot = new(0, 5, 0);

    /// <summary>
    /// Counts sources that are still active, so the result accumulates over successive bursts for
    /// as long as the earlier clips have not ended.
    /// </summary>
    static int ActiveSounds(string name) => AudioManager.Instance.Active.Count(s => s.Clip?.Name == name);

    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, false, 0, 0)]
    public void The_explosion_listens_only_for_the_events_it_has_a_blast_for(bool spawnEffect, bool destroyEffect, int spawnHandlers, int destroyHandlers)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        var o = e.SceneObject.Add<ParticleSystemObserver>();
        var x = new ParticleSystemExplosion();
        var blast = Blast(w.Object("blast"));
        if (spawnEffect) x._particleSpawnedPhysicsEffect = blast;
        if (destroyEffect) x._particleDestroyedPhysicsEffect = blast;
        e.SceneObject.Add(x);
        // Activation is the moment the handlers are added: the counts below are read without
        // stepping a frame. The effects must therefore be assigned before this line.
        e.SceneObject.SetActive(true);
        Assert.Same(o, x._particleObserver);
        Assert.Equal(spawnHandlers, o.OnParticleSpawned.Count);
        Assert.Equal(destroyHandlers, o.OnParticleDestroyed.Count);
        // Disabling has to take back both handlers, or a disabled explosion would go on blasting.
        x.Enabled = false;
        Assert.Equal(0, o.OnParticleSpawned.Count + o.OnParticleDestroyed.Count);
    }

    [Fact]
    public void Each_particle_born_and_each_dying_runs_a_full_blast_where_it_is()
    {
        using var w = World();
        var e = Emitter(w, Spot);
        e.SceneObject.Add<ParticleSystemObserver>();
        var x = new ParticleSystemExplosion
        {
            _particleSpawnedPhysicsEffect = Blast(w.Object("born"), range: 0.5f),
            _particleDestroyedPhysicsEffect = Blast(w.Object("dies"), range: 0.5f),
        };
        e.SceneObject.Add(x);
        var igniteable = w.Object("fuse", Spot).Add<IgniteProbe>();
        igniteable.SceneObject.Add<ColliderSphere>().Radius = 0.1f;
        igniteable.SceneObject.Add<PhysicsBody>().AffectedByGravity = false; // blasts light what has a body
        var far = Counter(w, Spot + new Vector3(3, 0, 0)); // out of every blast's reach: the blasts are at the particles
        var near = Counter(w, Spot);
        e.SceneObject.SetActive(true);
        w.Step();

        // With 0.05 s frames a life of 0.12 s lasts through two frames (0.10 s) and ends in the
        // third (0.15 s), which keeps births and deaths in separate frames.
        Emit(e, 3, lifetime: 0.12f);
        w.Step();
        Assert.Equal(3, near.Forces.Count);      // three births
        Assert.Equal(3, igniteable.Forces.Count); // with ignition on
        w.Step(6);
        Assert.Equal(6, near.Forces.Count);      // and three deaths
        Assert.Empty(far.Forces);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_an_observer_the_listeners_log_and_do_nothing()
    {
        using var w = World();
        var o = w.Object("effect");
        o.SetActive(false);
        o.Add(new ParticleSystemExplosion { _particleSpawnedPhysicsEffect = Blast(w.Object("b")) });
        o.Add(new ParticleSystemSound { _particleSpawnedSound = Pop });
        o.SetActive(true);
        w.Step();
        // The order follows the order in which the two listeners were added. Other errors are
        // filtered out, so this checks just the missing-observer messages.
        Assert.Equal(new[] { "Missing ParticleSystemObserver on ParticleSystemExplosion", "Missing ParticleSystemObserver on ParticleSystemSound" },
            w.Errors.Where(m => m.StartsWith("Missing")));
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 1)]
    public void Fifty_dying_stars_play_fifty_destroy_sounds_or_one_when_it_plays_once(bool once, int expected)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        e.SceneObject.Add<ParticleSystemObserver>();
        var s = new ParticleSystemSound { _particleDestroyedSound = Crackle, _playSingleDestroySound = once };
        e.SceneObject.Add(s);
        e.SceneObject.SetActive(true);
        w.Step();
        Emit(e, 50, lifetime: 0.12f);
        // Two frames are 0.10 s, less than the 0.12 s lifetime, so every star is still alive at
        // the next check.
        w.Step(2);
        Assert.Equal(0, ActiveSounds(Crackle)); // births have no sound here
        w.Step(5);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(expected, ActiveSounds(Crackle));
        // the sound is at the component, not at the particles
        Assert.All(AudioManager.Instance.Active, src => Assert.Equal(Spot, src.Transform.Position));

        // a second burst: the play-once sound never plays again in this component's life
        Emit(e, 5, lifetime: 0.12f);
        w.Step(8);
        // The 50 earlier sounds are still active, so five more deaths make 55; with the play-once
        // flag the count stays at 1.
        Assert.Equal(once ? 1 : 55, ActiveSounds(Crackle));
    }

    /// <summary>
    /// Null, empty and "[None]" all mean no sound. Each row keeps one real name on at least one
    /// side, so a listener that added no handlers whatsoever would fail too.
    /// </summary>
    [Theory]
    [InlineData(null, Pop, 0, 1)]
    [InlineData("", Pop, 0, 1)]
    [InlineData(Pop, "[None]", 1, 0)]
    [InlineData(Pop, Crackle, 1, 1)]
    public void Empty_or_none_sound_names_add_no_handler(string? spawn, string? destroy, int spawnHandlers, int destroyHandlers)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        var o = e.SceneObject.Add<ParticleSystemObserver>();
        var s = new ParticleSystemSound { _particleSpawnedSound = spawn, _particleDestroyedSound = destroy };
        e.SceneObject.Add(s);
        e.SceneObject.SetActive(true);
        // A null or empty name reads back as "[None]", so code that looks at the field later has
        // one spelling of no sound to test for.
        Assert.Equal(spawn is null or "" ? "[None]" : spawn, s._particleSpawnedSound);
        Assert.Equal(spawnHandlers, o.OnParticleSpawned.Count);
        Assert.Equal(destroyHandlers, o.OnParticleDestroyed.Count);
        s.Enabled = false;
        Assert.Equal(0, o.OnParticleSpawned.Count + o.OnParticleDestroyed.Count);
    }

    [Fact]
    public void A_play_once_spawn_sound_plays_for_the_first_birth_only_and_the_rest_play_every_time()
    {
        using var w = World();
        var e = Emitter(w, Spot);
        e.SceneObject.Add<ParticleSystemObserver>();
        // The two flags are independent: only the spawn side is set to play once, so four
        // particles give one birth sound but four death sounds.
        e.SceneObject.Add(new ParticleSystemSound { _particleSpawnedSound = Pop, _playSingleSpawnSound = true, _particleDestroyedSound = Crackle });
        e.SceneObject.SetActive(true);
        w.Step();
        Emit(e, 4, lifetime: 0.12f);
        w.Step();
        Assert.Equal(1, ActiveSounds(Pop));
        w.Step(6);
        Assert.Equal(4, ActiveSounds(Crackle));
    }

    [Fact]
    public void The_all_in_one_watcher_blasts_and_sounds_for_births_first_then_deaths_every_frame()
    {
        using var w = World();
        var e = Emitter(w, Spot);
        // The blast sits on the emitter's own object because the all-in-one watcher looks for it
        // there; nothing assigns it by hand, as the checks after the first step show.
        Blast(e.SceneObject, range: 0.5f);
        var sys = new FireworksParticleSoundSystem { BornSound = Pop, DieSound = Crackle };
        e.SceneObject.Add(sys);
        var near = Counter(w, Spot);
        e.SceneObject.SetActive(true);
        w.Step();
        Assert.Same(e, sys._parentParticleSystem);
        Assert.NotNull(sys._explosionPhysicsForceEffect);

        Emit(e, 2, lifetime: 0.12f);
        w.Step();
        Assert.Equal(2, near.Forces.Count);
        Assert.Equal(2, ActiveSounds(Pop));
        w.Step(6);
        // The same blast serves both events: two births and two deaths make four forces.
        Assert.Equal(4, near.Forces.Count);
        Assert.Equal(2, ActiveSounds(Crackle));
        Assert.All(AudioManager.Instance.Active, src => Assert.Equal(Spot, src.Transform.Position));

        // a birth and a death seen in the same frame: the birth is handled first
        Emit(e, 1, lifetime: 0.12f);
        w.Step();
        while (e.ParticleCount > 0) w.Step();
        // The loop stops in the frame that empties the emitter, before the watcher has reported
        // that death. Emitting now makes the next look find one particle gone and one new, which
        // puts both events in a single frame.
        Emit(e, 1, lifetime: 10f);
        // The new sources are taken as those past this index, so it must be read before the step
        // that plays them.
        int before = AudioManager.Instance.Active.Count;
        w.Step();
        Assert.Equal(new[] { Pop, Crackle }, AudioManager.Instance.Active.Skip(before).Select(src => src.Clip!.Name));
    }

    [Fact]
    public void The_all_in_one_watcher_without_a_blast_only_plays_sounds_and_without_an_emitter_logs()
    {
        using var w = World();
        var e = Emitter(w, Spot);
        var sys = new FireworksParticleSoundSystem { BornSound = Pop, DieSound = Crackle };
        e.SceneObject.Add(sys);
        var near = Counter(w, Spot);
        e.SceneObject.SetActive(true);
        w.Step();
        Emit(e, 3, lifetime: 0.12f);
        w.Step(8);
        Assert.Empty(near.Forces);
        Assert.Equal(3, ActiveSounds(Pop));
        Assert.Equal(3, ActiveSounds(Crackle));
        // A direct call with both flags set must cope with a blast that was never found.
        sys.ApplyExplosionForceInArea(Spot, true, true); // nothing to run: nothing happens
        Assert.Empty(near.Forces);

        var bare = w.Make<FireworksParticleSoundSystem>("bare");
        w.Step(2);
        // The whole error list is compared, so this also shows that the watcher without a blast
        // logged nothing, and that two frames without an emitter give one message rather than two.
        Assert.Equal(new[] { "Missing ParticleSystem!" }, w.Errors);
        Assert.Same(bare, w.Logs.Entries.Single(x => x.Level == LogLevel.Error).Context);
    }
}
