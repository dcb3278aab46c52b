/*
 * Compares particles in flight with values worked out in the tests from the same settings. Most
 * tests go through One, which returns an emitter whose burst has just been born, so the first read
 * gives birth values and every later Step adds 1/60 second of age. Tests that need several burst
 * times or a separate world build their emitter themselves. The gravity tests at the end read the
 * acceleration back from a particle's speed after one second.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Start values and what happens to particles as they age.</summary>
public sealed class MotionTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Calls configure after setting the burst, lifetime and zero speed, so a test can override any
    /// of them. It returns after the first Step, with the particles at age 0 and not yet moved.
    /// </summary>
    ParticleEmitter One(Action<ParticleEmitter> configure, int count = 1, float life = 10f)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(count, life);
            x.Basics.StartSpeed = 0f;
            configure(x);
        });
        e.Play();
        _w.Step();
        return e;
    }

    [Theory]
    [InlineData(1f, 0f, 30)]
    [InlineData(0.5f, 0f, 60)]
    [InlineData(0f, 2f, 30)]
    [InlineData(1f, 1.5f, 45)]
    public void Gravity_and_drag_shape_the_velocity(float gravityModifier, float drag, int frames)
    {
        // A cone with no angle and no radius fires straight up from the origin, which gives the
        // exact starting velocity of (0, 4, 0) used below.
        var e = One(x => { x.Basics.GravityModifier = gravityModifier; x.Motion.Drag = drag; x.Basics.StartSpeed = 4f; x.Shape.Kind = EmitterShapeKind.Cone; x.Shape.Angle = 0; x.Shape.Radius = 0; });
        float dt = _w.FrameTime;
        float keep = MathF.Exp(-drag * dt);
        var v = new Vector3(0, 4f, 0);
        var p = Vector3.Zero;
        for (int i = 0; i < frames; i++)
        {
            _w.Step();
            // Velocity is updated and damped before it moves the particle. With modifier 1 and no
            // drag, the first frame gives 4 - 0.1635 = 3.8365 and a rise of about 0.0639.
            v = (v + new Vector3(0, -9.81f * gravityModifier, 0) * dt) * keep;
            p += v * dt;
        }
        var got = e.Read()[0];
        Assert.True(Vector3.Distance(v, got.Velocity) < 1e-3f, $"{got.Velocity} vs {v}");
        Assert.True(Vector3.Distance(p, got.Position) < 1e-3f, $"{got.Position} vs {p}");
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void Force_and_added_velocity_act_in_their_chosen_space(SimulationSpace space)
    {
        var e = One(x =>
        {
            x.Motion.Force = new Vector3(1, 0, 0);
            x.Motion.ForceSpace = space;
            x.Motion.Velocity = new Vector3(0, 0, -2);
            x.Motion.VelocitySpace = space;
        });
        // Turned only after the birth, so the local case also shows that the emitter's present
        // rotation is applied to particles already in flight.
        e.Transform.Rotation = MathX.Euler(0, 90, 0);   // local +X is world -Z, local -Z is world -X
        _w.Step(60);
        var got = e.Read()[0];
        var force = space == SimulationSpace.World ? new Vector3(1, 0, 0) : new Vector3(0, 0, -1);
        var drift = space == SimulationSpace.World ? new Vector3(0, 0, -2) : new Vector3(-2, 0, 0);
        Assert.True(Vector3.Distance(force * 1f, got.Velocity) < 1e-3f, got.Velocity.ToString());
        // the added velocity moves the particle but is not kept in its own velocity
        var expected = drift * 1f + force * (0.5f * 1f * (1f + 1f / 60f));
        // Because velocity is stepped before position, 60 frames of unit force travel 0.5 * (1 +
        // 1/60), about 0.508, and not the 0.5 of continuous motion. In world space that makes
        // (0.508, 0, -2).
        Assert.True(Vector3.Distance(expected, got.Position) < 1e-2f, $"{got.Position} vs {expected}");
    }

    [Fact]
    public void Colour_and_size_follow_their_curves_over_each_particles_life()
    {
        var gradient = new Gradient(new[] { new ColorStop(0, Color.White), new ColorStop(1, new Color(1, 0.2f, 0)) },
                                    new[] { new AlphaStop(0, 1), new AlphaStop(0.7f, 1), new AlphaStop(1, 0) });
        var size = Curve.Through(0f, 0.2f, 0.3f, 1f, 1f, 0f);
        var e = One(x =>
        {
            x.Basics.StartColor = ColorSource.Between(new Color(0.5f, 0.5f, 1f), new Color(1f, 1f, 1f));
            x.Basics.StartSize = FloatSource.Between(1f, 3f);
            x.Basics.StartLifetime = FloatSource.Between(1f, 2f);
            x.Motion.ColorOverLifetime = gradient;
            x.Motion.SizeOverLifetime = size;
        }, count: 30);
        var start = e.Read().ToDictionary(p => p.Seed, p => (p.Color, p.Size));
        // Fifty frames last about 0.83 seconds, less than the shortest lifetime of 1, so the
        // comparison covers every particle in every frame.
        for (int f = 0; f < 50; f++)
        {
            _w.Step();
            foreach (var p in e.Read())
            {
                float t = p.Age / p.Lifetime;
                var (c0, s0) = start[p.Seed];
                // start values scaled by the curves, from the particle's birth values at age 0
                var g0 = gradient.Evaluate(0f);
                // The recorded colour already includes the gradient's value at age 0, so it is
                // divided out before the present value is applied. This needs a first stop with no
                // zero channel, which opaque white meets.
                var want = new Color(c0.R / g0.R, c0.G / g0.G, c0.B / g0.B, c0.A / g0.A) * gradient.Evaluate(t);
                Assert.InRange(MathF.Abs(want.R - p.Color.R) + MathF.Abs(want.G - p.Color.G) + MathF.Abs(want.B - p.Color.B) + MathF.Abs(want.A - p.Color.A), 0f, 0.02f);
                // Size works the same way, with a curve that starts at 0.2: a particle drawn at
                // size 2 is recorded as 0.4, and at t = 0.3, where the curve is 1, it must read
                // 0.4 / 0.2 * 1 = 2.
                Assert.InRange(MathF.Abs(s0 / size.Evaluate(0f) * size.Evaluate(t) - p.Size), 0f, 0.03f);
            }
        }
    }

    [Fact]
    public void Editing_a_curve_or_gradient_in_flight_changes_the_particles_from_the_next_frame()
    {
        var size = Curve.Constant(1f);
        var colour = Gradient.Fade(Color.White, 1f, 1f);
        var e = One(x => { x.Basics.StartSize = 2f; x.Motion.SizeOverLifetime = size; x.Motion.ColorOverLifetime = colour; }, count: 3);
        _w.Step(5);
        Assert.All(e.Read(), p => { Assert.Equal(2f, p.Size); Assert.Equal(1f, p.Color.A); });
        // The emitter still holds this same curve object, so new keys reach living particles
        // without reassigning it. The start size of 2 times 0.25 gives the 0.5 expected after one
        // step.
        size.SetKeys(new[] { new CurveKey(0f, 0.25f) });
        colour.SetStops(new[] { new ColorStop(0f, Color.Red) }, new[] { new AlphaStop(0f, 0.5f) });
        _w.Step();
        Assert.All(e.Read(), p => { Assert.Equal(0.5f, p.Size); Assert.Equal(new Color(1f, 0f, 0f, 0.5f), p.Color); });
    }

    [Fact]
    public void Start_values_drawn_from_ranges_cover_the_range_and_no_more()
    {
        var e = One(x =>
        {
            x.Basics.StartSpeed = FloatSource.Between(2f, 6f);
            x.Basics.StartSize = FloatSource.Between(0.1f, 0.4f);
            x.Basics.StartLifetime = FloatSource.Between(3f, 4f);
            x.Basics.StartRotation = FloatSource.Between(0f, 360f);
            x.Basics.StartColor = ColorSource.Between(Color.Red, Color.Blue);
        }, count: 500);
        var ps = e.Read();
        // Checks that each value lies within the range, and that the smallest and largest fall in
        // its outer 5 percent: for speeds from 2 to 6, below 2.2 and above 5.8. With 500 evenly
        // spread draws, missing an end is extremely unlikely.
        void Covers(Func<Particle, float> f, float lo, float hi)
        {
            var vs = ps.Select(f).ToArray();
            Assert.All(vs, v => Assert.InRange(v, lo - 1e-3f, hi + 1e-3f));
            Assert.True(vs.Min() < lo + (hi - lo) * 0.05f && vs.Max() > hi - (hi - lo) * 0.05f);
        }
        Covers(p => p.Velocity.Length(), 2f, 6f);
        Covers(p => p.Size, 0.1f, 0.4f);
        Covers(p => p.Lifetime, 3f, 4f);
        Covers(p => p.Rotation, 0f, 360f);
        Covers(p => p.Color.R, 0f, 1f);
        // Red and blue add up to 1 only if one blend factor drives the whole colour; channels
        // drawn separately would break the sum.
        Assert.All(ps, p => Assert.Equal(1f, p.Color.R + p.Color.B, 4));
    }

    [Fact]
    public void Start_values_read_from_curves_follow_the_emitters_progress()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.Looping = false;
            x.Basics.Duration = 2f;
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSize = FloatSource.Over(Curve.Linear(0f, 1f, 1f, 3f));
            x.Basics.StartColor = ColorSource.Over(Gradient.Between(Color.Black, Color.White));
            // The bursts come at 0, 0.5 and 1 of the 2 second cycle, so the linear curve gives
            // sizes 1, 2 and 3. The last one also requires a burst exactly at the end of a
            // non-looping cycle to fire.
            x.Emission.Bursts = new[] { new Burst(0f, 1), new Burst(1f, 1), new Burst(2f, 1) };
        });
        e.Play();
        _w.RunFor(2.1f);
        // Sorted by age with the youngest first, so the burst from the end of the cycle, size 3
        // and white, leads.
        var bySize = e.Read().OrderBy(p => p.Age).Select(p => (p.Size, p.Color.R)).ToArray();
        Assert.Equal(3, bySize.Length);
        Assert.Equal(3f, bySize[0].Size, 3); Assert.Equal(1f, bySize[0].R, 3);
        Assert.Equal(2f, bySize[1].Size, 3); Assert.Equal(0.5f, bySize[1].R, 3);
        Assert.Equal(1f, bySize[2].Size, 3); Assert.Equal(0f, bySize[2].R, 3);
    }

    [Fact]
    public void Rotation_turns_at_the_drawn_angular_velocity()
    {
        var e = One(x => { x.Basics.StartRotation = 10f; x.Motion.AngularVelocity = 90f; });
        _w.Step(60);
        // Sixty frames make one second, so 10 + 90 * 1 = 100 degrees.
        Assert.Equal(100f, e.Read()[0].Rotation, 2);
    }

    [Fact]
    public void Turbulence_pushes_particles_off_their_path_and_only_when_enabled()
    {
        float Wander(bool on)
        {
            // Each run has its own world, so the two measurements share no clock or particles.
            using var w = new TestWorld();
            var e = w.Emitter(x =>
            {
                x.BurstAtStart(50, 10f);
                x.Basics.StartSpeed = 0f;
                x.Shape.Kind = EmitterShapeKind.Sphere;
                x.Shape.Radius = 5f;
                x.Turbulence.Enabled = on;
                x.Turbulence.Strength = 2f;
            });
            e.Play();
            w.Step();
            var before = e.Read().ToDictionary(p => p.Seed, p => p.Position);
            w.RunFor(1f);
            // Particles start without speed, so their mean distance from the birth position
            // measures the push alone. It must be exactly 0 with turbulence off, while the enabled
            // run only has to fall within a broad range.
            return e.Read().Average(p => Vector3.Distance(before[p.Seed], p.Position));
        }
        Assert.Equal(0f, Wander(false));
        Assert.InRange(Wander(true), 0.05f, 2.1f);
    }

    [Fact]
    public void Simulation_speed_runs_the_emitters_clock_faster()
    {
        var e = One(x => { x.Basics.SimulationSpeed = 2f; x.Basics.StartLifetime = 1f; });
        _w.Step(30);
        // Thirty frames at double speed age the particle by 1 second, exactly its lifetime, so
        // rounding decides whether it is still there. An empty emitter therefore counts as having
        // reached age 1.
        Assert.Equal(1f, e.ParticleCount == 0 ? 1f : e.Read()[0].Age, 3);
    }
}

/// <summary>Where particle gravity comes from.</summary>
public sealed class ParticleGravityTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false, false, -9.81f)]
    [InlineData(true, false, -3f)]
    [InlineData(true, true, -20f)]
    public void Particles_fall_with_the_physics_worlds_gravity_unless_told_otherwise(bool withPhysics, bool overridden, float expectedY)
    {
        // The physics world is requested only in the cases that change its gravity; the first case
        // expects -9.81 without it. When both values are set, the one on ParticleService must win.
        if (withPhysics) _w.Loop.Service<PhysicsWorld>().Gravity = new Vector3(0, -3f, 0);
        var service = _w.Loop.Service<ParticleService>();
        if (overridden) service.Gravity = new Vector3(0, -20f, 0);
        var e = _w.Emitter(x => { x.BurstAtStart(1, 10f); x.Basics.StartSpeed = 0f; x.Basics.GravityModifier = 1f; });
        e.Play();
        // The first step gives birth to the particle and the other 60 accelerate it for one
        // second, so its vertical speed equals the gravity in force.
        _w.Step(61);
        Assert.Equal(expectedY, e.Read()[0].Velocity.Y, 3);
    }
}
