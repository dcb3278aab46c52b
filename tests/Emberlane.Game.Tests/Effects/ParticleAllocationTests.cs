using Emberlane.Engine;
using static Emberlane.Game.Tests.Effects.ParticleFixture;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Watching a busy emitter allocates nothing once its buffers have grown.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class ParticleAllocationTests
{
    [Fact]
    public void Steady_frames_of_an_observer_over_two_thousand_churning_particles_allocate_nothing()
    {
        using var w = World();
        w.FrameTime = 1f / 60f;
        var e = Emitter(w, new System.Numerics.Vector3(0, 10, 0));
        e.Basics.MaxParticles = 4000;
        e.Basics.StartLifetime = 2f;
        e.Basics.StartSpeed = 3f;
        e.Basics.PlayOnCreate = true;
        e.Emission.RateOverTime = 1000f;
        e.Shape.Kind = EmitterShapeKind.Sphere;
        var o = e.SceneObject.Add<ParticleSystemObserver>();
        int born = 0, died = 0;
        o.OnParticleSpawned.Add(_ => born++);
        o.OnParticleDestroyed.Add(_ => died++);
        e.SceneObject.SetActive(true);
        w.Step(180); // three seconds: the emitter is full and turning over

        born = died = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(e.ParticleCount, 1900, 2100);
        Assert.InRange(born, 900, 1100);   // about a thousand a second come and go
        Assert.InRange(died, 900, 1100);
        Assert.Equal(0, allocated);
    }
}
