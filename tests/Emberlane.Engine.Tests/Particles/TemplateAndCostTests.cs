/*
 * Checks emitters that live inside scene-object templates, and the allocation cost of running
 * them. ShellTemplate builds a shell whose dying particles set off a child emitter; the first two
 * tests clone it and check which settings, links and baked colour tables the clones share. The
 * last test wires three emitters together by hand and measures a run of frames. xUnit makes a new
 * instance of the class for each test, so each starts with its own TestWorld, and Dispose ends
 * that world afterwards.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Emitters inside templates, and what a steady frame costs in allocations.</summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class TemplateAndCostTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both emitters have PlayOnCreate off, so cloning stays silent until a test calls Play. Two
    /// shell particles live 0.3 s, and each death sets off a burst of ten stars that live 1 s.
    /// </summary>
    static SceneObject ShellTemplate()
    {
        var root = SceneObject.CreateTemplate("shell");
        var shell = root.Add<ParticleEmitter>();
        shell.Basics.PlayOnCreate = false;
        shell.Basics.Space = SimulationSpace.World;
        shell.BurstAtStart(2, lifetime: 0.3f, duration: 0.1f);
        shell.Motion.ColorOverLifetime = Gradient.Fade(Color.Red);
        var child = new SceneObject("stars", null);
        child.Transform.SetParent(root.Transform, false);
        var stars = child.Add<ParticleEmitter>();
        stars.Basics.PlayOnCreate = false;
        stars.Basics.Space = SimulationSpace.World;
        stars.BurstAtStart(10, lifetime: 1f, duration: 0.1f);
        stars.Emission.RateOverTime = 0f;
        // This link points at the template's own child. A clone has to point at its own copy of
        // that child instead, or its shells would set off stars in the template.
        shell.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, stars) };
        return root;
    }

    [Fact]
    public void A_cloned_template_gets_its_own_settings_and_its_own_sub_emitters()
    {
        var template = ShellTemplate();
        var t = template.Get<ParticleEmitter>()!;
        var a = SceneObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity).Get<ParticleEmitter>()!;
        var b = SceneObject.Instantiate(template, new Vector3(50, 0, 0), Quaternion.Identity).Get<ParticleEmitter>()!;

        Assert.NotSame(t.Basics, a.Basics);
        Assert.NotSame(t.Emission.Bursts, a.Emission.Bursts);
        Assert.NotSame(t.Motion.ColorOverLifetime, a.Motion.ColorOverLifetime);
        Assert.NotSame(a.SubEmitters[0], b.SubEmitters[0]);
        var aStars = a.Transform.GetChild(0).SceneObject.Get<ParticleEmitter>();
        Assert.Same(aStars, a.SubEmitters[0].Emitter);
        Assert.Equal(2, a.Emission.Bursts[0].MinCount);

        // One setting is changed in place and one array is replaced. The template must keep its
        // speed of 5 and the sibling its burst of 2, which fails if either object is shared.
        a.Basics.StartSpeed = 99f;
        a.Emission.Bursts = new[] { new Burst(0f, 7) };
        Assert.Equal(5f, t.Basics.StartSpeed.Min);
        Assert.Equal(2, b.Emission.Bursts[0].MinCount);

        b.Play();
        _w.RunFor(0.5f);
        Assert.Equal(0, a.EffectParticleCount());
        var bStars = (ParticleEmitter)b.SubEmitters[0].Emitter!;
        // Both of b's shells are dead by 0.5 s and each gave 10 stars, so 2 × 10 = 20. The stars
        // live 1 s and are still there to be counted.
        Assert.Equal(20, bStars.ParticleCount);
        Assert.All(bStars.Read(), p => Assert.True(p.Position.X > 45f));   // burst where b's shells died, not at a
        Assert.Equal(0, aStars!.ParticleCount);
    }

    [Fact]
    public void Clones_share_one_baked_table_per_distinct_gradient_and_curve_and_give_the_same_colours()
    {
        var template = ShellTemplate();
        template.Get<ParticleEmitter>()!.Motion.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.25f);
        var tables = _w.Loop.Service<ParticleService>().Tables;
        var clones = new List<ParticleEmitter>();
        for (int i = 0; i < 40; i++)
            clones.Add(SceneObject.Instantiate(template, new Vector3(i * 3f, 0, 0), Quaternion.Identity).Get<ParticleEmitter>()!);
        // one made of its own: equal stops in a gradient built afresh, and one of another colour
        clones[5].Motion.ColorOverLifetime = Gradient.Fade(Color.Red);
        clones[6].Motion.ColorOverLifetime = Gradient.Fade(Color.Blue);
        Assert.Equal(0, tables.Baked);   // placing bakes nothing
        foreach (var c in clones) c.Play();
        // The run is short enough that both shells, which live 0.3 s, are still there to be read
        // below.
        _w.Step(6);
        // red fade, blue fade and the size line: three tables for forty emitters
        Assert.Equal(3, tables.Baked);
        // Clone 6 is skipped because it was made blue. Clone 5 stays in: its gradient is a
        // separate object with equal stops, so it must look like clone 0.
        foreach (var c in clones.Where((_, i) => i != 6))
        {
            var p = c.Read();
            Assert.Equal(2, p.Length);
            Assert.Equal(clones[0].Colors[0], c.Colors[0]);
            Assert.Equal(clones[0].Sizes[0], c.Sizes[0]);
        }
        // Guards the comparisons above, which would also pass if no emitter applied its gradient
        // at all.
        Assert.True(clones[0].Colors[0].A < 1f, "the colour did not follow its fade");
        Assert.NotEqual(clones[0].Colors[0], clones[6].Colors[0]);
        // a changed gradient is baked again, for that emitter alone
        clones[7].Motion.ColorOverLifetime!.SetStops(new[] { new ColorStop(0f, Color.Green) }, new[] { new AlphaStop(0f, 1f) });
        // The new particle is the last in the array, hence the read at ^1. Emitting also makes the
        // changed gradient get its table, taking the count from 3 to 4.
        clones[7].Emit(1);
        Assert.Equal(4, tables.Baked);
        Assert.Equal(Color.Green.G, clones[7].Colors[^1].G, 3);
        Assert.True(clones[8].Colors[0].R > clones[8].Colors[0].G);
    }

    [Fact]
    public void Steady_frames_of_emitting_bursting_and_trailing_allocate_nothing()
    {
        var stars = _w.Emitter(x =>
        {
            x.BurstAtStart(40, lifetime: 0.6f, duration: 0.1f);
            x.Shape.Kind = EmitterShapeKind.Sphere;
            x.Basics.MaxParticles = 5000;
            x.Motion.ColorOverLifetime = Gradient.Fade(Color.Green);
            x.Motion.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            x.Turbulence.Enabled = true;
        }, "stars");
        var trail = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = 0.3f;
            x.Basics.MaxParticles = 5000;
            x.Emission.RateOverDistance = 5f;
            x.Emission.RateOverTime = 20f;
        }, "trail");
        var launcher = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.Duration = 0.5f;
            x.Basics.StartLifetime = 0.7f;
            x.Basics.StartSpeed = 20f;
            x.Basics.GravityModifier = 1f;
            x.Shape.Kind = EmitterShapeKind.Cone;
            x.Emission.RateOverTime = 10f;
            x.Emission.Bursts = new[] { new Burst(0.25f, 3) };
            x.SubEmitters = new[]
            {
                new SubEmitter(SubEmitterTrigger.Birth, trail, SubEmitterInherit.Color),
                new SubEmitter(SubEmitterTrigger.Death, stars, SubEmitterInherit.Velocity),
            };
        }, "launcher");
        launcher.Play();
        _w.RunFor(3f);   // buffers reach their working size
        // Made before the first reading of the counter, since its own allocation would otherwise
        // be counted.
        var buffer = new Particle[4096];

        // The counter covers this thread alone, so tests running on other threads do not add to
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Swings the launcher between -1 and 1 on x, so the measured frames include a moving
            // emitter.
            launcher.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0, 0);
            _w.Step();
            stars.GetParticles(buffer);
            _ = launcher.IsEffectAlive();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes would prove little if the effect had died out, so both sub-emitters must
        // still hold particles.
        Assert.True(stars.ParticleCount > 100 && trail.ParticleCount > 10);
        Assert.Equal(0, allocated);
    }
}
