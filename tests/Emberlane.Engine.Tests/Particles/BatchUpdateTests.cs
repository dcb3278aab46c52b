/*
 * Predicts the particle simulation by hand, one particle at a time, and compares the outcome with
 * what the emitter reports. Both tests step once after Play so the burst exists at age 0, record
 * the particles by seed, then step on and match survivors through that seed. xUnit builds a new
 * instance per case, so each count runs in its own TestWorld.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>
/// Many particles are updated in blocks; these cases straddle the block sizes so every particle,
/// whether in a full block or in the remainder, follows the same motion and dies on time.
/// </summary>
public sealed class BatchUpdateTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(23)]
    [InlineData(24)]
    [InlineData(25)]
    [InlineData(203)]
    public void Every_particle_moves_by_the_same_rule_whatever_the_count(int count)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(count, lifetime: 10f);
            x.Basics.MaxParticles = count;
            x.Basics.StartSpeed = FloatSource.Between(1f, 8f);
            x.Basics.GravityModifier = 0.7f;
            x.Shape.Kind = EmitterShapeKind.Sphere;
            x.Shape.Radius = 3f;
            x.Motion.Drag = 0.8f;
            x.Motion.Force = new Vector3(0.5f, 0, -1f);
            x.Motion.Velocity = new Vector3(0, 0.25f, 0);
        });
        e.Play();
        _w.Step();
        var start = e.Read().ToDictionary(p => p.Seed);
        float dt = _w.FrameTime, keep = MathF.Exp(-0.8f * dt);
        var dv = (new Vector3(0, -9.81f * 0.7f, 0) + new Vector3(0.5f, 0, -1f)) * dt;
        const int frames = 12;
        _w.Step(frames);
        var now = e.Read();
        Assert.Equal(count, now.Length);
        foreach (var p in now)
        {
            var (pos, vel) = (start[p.Seed].Position, start[p.Seed].Velocity);
            // Order matters here: acceleration joins the velocity, drag shrinks the sum, and the
            // position then moves by the new velocity. Motion.Velocity shifts only the position,
            // so it has no part in the velocity check.
            for (int f = 0; f < frames; f++) { vel = (vel + dv) * keep; pos += vel * dt + new Vector3(0, 0.25f, 0) * dt; }
            Assert.True(Vector3.Distance(vel, p.Velocity) < 1e-4f, $"{p.Velocity} vs {vel}");
            Assert.True(Vector3.Distance(pos, p.Position) < 1e-4f, $"{p.Position} vs {pos}");
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(300)]
    public void Each_particle_dies_in_the_frame_its_age_reaches_its_lifetime(int count)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(count, lifetime: 1f);
            x.Basics.MaxParticles = count;
            x.Basics.StartLifetime = FloatSource.Between(0.05f, 1f);
        });
        e.Play();
        _w.Step();
        // ToDictionary throws on a repeated key, so the test also relies on seeds being unique.
        var lifetimes = e.Read().ToDictionary(p => p.Seed, p => p.Lifetime);
        Assert.Equal(count, lifetimes.Count);
        // Lifetimes reach at most 1 second, and 62 frames at 60 a second last about 1.03, so the
        // final count must be 0.
        for (int f = 1; f <= 62; f++)
        {
            _w.Step();
            float age = f * _w.FrameTime;
            var expected = lifetimes.Where(kv => age < kv.Value - 1e-5f).Select(kv => kv.Key).ToHashSet();
            // Frame times carry rounding error, so a particle within 1e-5 of its lifetime may
            // still live or be gone; it is permitted in the live set but not required there.
            var borderline = lifetimes.Where(kv => MathF.Abs(age - kv.Value) <= 1e-5f).Select(kv => kv.Key).ToHashSet();
            var alive = e.SeedSet();
            Assert.Subset(expected.Union(borderline).ToHashSet(), alive);
            Assert.Superset(expected, alive);
        }
        Assert.Equal(0, e.ParticleCount);
    }
}
