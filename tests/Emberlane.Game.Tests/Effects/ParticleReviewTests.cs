/*
 * Follows particle births and deaths through to their effects: sounds, blasts, fire and camera
 * shake. Each test assembles an inactive emitter with its watchers, activates it, steps once so
 * they are ready, and only then emits. Effects are read from the active sounds and from probes
 * that record the forces reaching them. Two of the tests run both with separate observer
 * components and with the all-in-one fireworks component, which works without an observer being
 * added.
 */
using System.Numerics;
using Emberlane.Engine;
using static Emberlane.Game.Tests.Effects.ParticleFixture;

namespace Emberlane.Game.Tests.Effects;

/// <summary>
/// Particle watchers inside a template (every copy watches its own emitter with its own settings),
/// and sounds of particles that die away from the emitter.
/// </summary>
public class ParticleReviewTests
{
    /// <summary>
    /// Away from the world's origin, so an effect played at a default position would not pass for
    /// one played here.
    /// </summary>
    static readonly Vector3 Spot = new(0, 5, 0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_death_sound_plays_at_the_watcher_even_when_the_particle_died_far_from_it(bool allInOne)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        if (allInOne) e.SceneObject.Add(new FireworksParticleSoundSystem { BornSound = Pop, DieSound = Crackle });
        else
        {
            e.SceneObject.Add<ParticleSystemObserver>();
            e.SceneObject.Add(new ParticleSystemSound { _particleDestroyedSound = Crackle });
        }
        e.SceneObject.SetActive(true);
        w.Step();
        Emit(e, 3, lifetime: 0.2f, speed: 20f); // each dies about four metres out
        // Ten frames are 0.5 s: longer than the 0.2 s lifetime, yet shorter than the five second
        // clips, so the death sounds are still listed as active.
        w.Step(10);
        Assert.Equal(0, e.ParticleCount);
        var deaths = AudioManager.Instance.Active.Where(s => s.Clip?.Name == Crackle).ToList();
        Assert.Equal(3, deaths.Count);
        Assert.All(deaths, s => Assert.Equal(Spot, s.Transform.Position));
    }

    /// <summary>
    /// A row gives the hits counted after the births and again after the deaths. With a birth blast
    /// alone the count goes to 3 and stays there; with a death blast alone it is 0 until the
    /// particles die.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, 3)]
    [InlineData(false, true, 0, 3)]
    public void Each_blast_runs_only_for_its_own_event(bool onBirth, bool onDeath, int afterBirths, int afterDeaths)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        e.SceneObject.Add<ParticleSystemObserver>();
        var x = new ParticleSystemExplosion();
        // The blast's own object is not placed at the emitter, and it reaches just half a metre,
        // so the probe is hit only if the blast goes off where the particle is.
        if (onBirth) x._particleSpawnedPhysicsEffect = Blast(w.Object("born"), range: 0.5f);
        if (onDeath) x._particleDestroyedPhysicsEffect = Blast(w.Object("dies"), range: 0.5f);
        e.SceneObject.Add(x);
        var near = Counter(w, Spot);
        e.SceneObject.SetActive(true);
        w.Step();
        Emit(e, 3, lifetime: 0.12f);
        w.Step();
        Assert.Equal(afterBirths, near.Forces.Count);
        // Together with the step before, this makes 0.35 s, past the 0.12 s lifetime.
        w.Step(6);
        Assert.Equal(0, e.ParticleCount);
        Assert.Equal(afterDeaths, near.Forces.Count);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_particle_blast_lights_and_shakes_as_a_full_blast(bool allInOne)
    {
        using var w = World();
        var e = Emitter(w, Spot);
        if (allInOne)
        {
            Blast(e.SceneObject, range: 2f).EnableShakeEffect = true;
            e.SceneObject.Add(new FireworksParticleSoundSystem { BornSound = Pop, DieSound = Crackle });
        }
        else
        {
            var blast = Blast(w.Object("blast"), range: 2f);
            blast.EnableShakeEffect = true;
            e.SceneObject.Add<ParticleSystemObserver>();
            e.SceneObject.Add(new ParticleSystemExplosion { _particleSpawnedPhysicsEffect = blast });
        }
        // The fuse stands 0.5 m from the emitter and the player 1 m, both inside the 2 m range.
        var fuse = w.Object("fuse", Spot + new Vector3(0.5f, 0, 0)).Add<IgniteProbe>();
        fuse.SceneObject.Add<ColliderSphere>().Radius = 0.1f;
        fuse.SceneObject.Add<PhysicsBody>().AffectedByGravity = false;
        var player = w.Object("player", Spot + new Vector3(0, 0, 1f));
        player.Tag = "Player";
        player.Add<ColliderSphere>().Radius = 0.3f;
        var view = player.Add<ShakeableTransform>();
        e.SceneObject.SetActive(true);
        w.Step();

        // Ten seconds of life keep the particle from dying during the test, so the single force
        // comes from its birth.
        Emit(e, 1, lifetime: 10f);
        w.Step();
        Assert.Single(fuse.Forces);
        Assert.True(view.trauma > 0f);
    }

    [Fact]
    public void Copies_of_a_template_each_hear_only_their_own_emitter()
    {
        using var w = World();
        // The template is never activated; only its copies run.
        var template = Emitter(w, Vector3.Zero, "template");
        var t = template.SceneObject;
        t.Add<ParticleSystemObserver>();
        var blast = Blast(t, range: 0.5f);
        t.Add(new ParticleSystemExplosion { _particleSpawnedPhysicsEffect = blast });
        t.Add(new ParticleSystemSound { _particleDestroyedSound = Crackle, _playSingleDestroySound = true });

        var a = SceneObject.Instantiate(t, new Vector3(0, 5, 0), Quaternion.Identity);
        // The copies stand 20 m apart with blasts of half a metre, so neither can reach the
        // other's probe.
        var b = SceneObject.Instantiate(t, new Vector3(20, 5, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        var nearA = Counter(w, new Vector3(0, 5, 0));
        var nearB = Counter(w, new Vector3(20, 5, 0));
        w.Step();

        var oa = a.Get<ParticleSystemObserver>()!;
        var ob = b.Get<ParticleSystemObserver>()!;
        Assert.Same(oa, a.Get<ParticleSystemExplosion>()!._particleObserver);
        // The template's blast field pointed at its own component; in the copy it must point at
        // the copy's, or both copies would share one blast.
        Assert.Same(a.Get<ExplosionPhysicsForceEffect>(), a.Get<ParticleSystemExplosion>()!._particleSpawnedPhysicsEffect);
        Assert.True(a.Get<ParticleSystemSound>()!._playSingleDestroySound);
        // One spawn listener from the explosion and one death listener from the sound. A higher
        // count would mean that a copy had also hooked itself to the other's observer.
        Assert.Equal((1, 1), (oa.OnParticleSpawned.Count, oa.OnParticleDestroyed.Count));
        Assert.Equal((1, 1), (ob.OnParticleSpawned.Count, ob.OnParticleDestroyed.Count));
        Assert.Equal(0, t.Get<ParticleSystemObserver>()!.OnParticleSpawned.Count);

        Emit(a.Get<ParticleEmitter>()!, 2, lifetime: 10f);
        w.Step(2);
        Assert.Equal(2, nearA.Forces.Count);
        Assert.Empty(nearB.Forces);
    }
}
