/*
 * Instantiates one inactive template twice and checks that the references between its components
 * point inside each copy. The copies stand 20 m apart with blasts reaching 0.5 m, so a force on
 * the wrong probe would reveal a listener tied to the wrong emitter. Handlers are counted after
 * the copies are activated, and the template itself stays inactive.
 */
using System.Numerics;
using Emberlane.Engine;
using static Emberlane.Game.Tests.Effects.ParticleFixture;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Particle watchers inside a template: every copy watches its own emitter with its own settings.</summary>
public class ParticleCloneReviewTests
{
    [Fact]
    public void Copies_of_a_template_each_hear_only_their_own_emitter()
    {
        using var w = World();
        var template = Emitter(w, Vector3.Zero, "template");
        var t = template.SceneObject;
        t.Add<ParticleSystemObserver>();
        var blast = Blast(t, range: 0.5f);
        t.Add(new ParticleSystemExplosion { _particleSpawnedPhysicsEffect = blast });
        t.Add(new ParticleSystemSound { _particleDestroyedSound = Crackle, _playSingleDestroySound = true });

        var a = SceneObject.Instantiate(t, new Vector3(0, 5, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(t, new Vector3(20, 5, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        var nearA = Counter(w, new Vector3(0, 5, 0));
        var nearB = Counter(w, new Vector3(20, 5, 0));
        w.Step();

        var oa = a.Get<ParticleSystemObserver>()!;
        var ob = b.Get<ParticleSystemObserver>()!;
        Assert.Same(oa, a.Get<ParticleSystemExplosion>()!._particleObserver);
        // The blast was assigned on the template, so each copy's field has to be redirected to the
        // blast component on that same copy.
        Assert.Same(a.Get<ExplosionPhysicsForceEffect>(), a.Get<ParticleSystemExplosion>()!._particleSpawnedPhysicsEffect);
        Assert.True(a.Get<ParticleSystemSound>()!._playSingleDestroySound);
        Assert.Equal((1, 1), (oa.OnParticleSpawned.Count, oa.OnParticleDestroyed.Count));
        Assert.Equal((1, 1), (ob.OnParticleSpawned.Count, ob.OnParticleDestroyed.Count));
        Assert.Equal(0, t.Get<ParticleSystemObserver>()!.OnParticleSpawned.Count);

        Emit(a.Get<ParticleEmitter>()!, 2, lifetime: 10f);
        w.Step(2);
        // Two births in the first copy give two forces on its own probe and none on the other.
        Assert.Equal(2, nearA.Forces.Count);
        Assert.Empty(nearB.Forces);
    }
}
