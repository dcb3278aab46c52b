/*
 * Builds emitters for the particle tests, from a bare one with neutral defaults to complete
 * firework presets. The presets go through the Emitter extension, which runs its configure
 * callback at once, so an emitter named inside a callback must already exist. That rule sets the
 * build order in each preset, and links that would break it are added after the emitters are made.
 * Nothing plays by default: the caller starts the returned preset's parent emitter, whose
 * particles set off the others through SubEmitters.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Small helpers for building emitters in a test world.</summary>
public static class EmitterKit
{
    /// <summary>
    /// An emitter configured before it first becomes active, so its own play-on-create sees the
    /// finished settings. Defaults: world space, no play on create, point shape, no emission.
    /// </summary>
    public static ParticleEmitter Emitter(this TestWorld w, Action<ParticleEmitter>? configure = null, string name = "fx",
        Vector3? position = null, Transform? parent = null)
    {
        var o = w.Object(name, position, parent);
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.PlayOnCreate = false;
        e.Basics.Space = SimulationSpace.World;
        e.Shape.Kind = EmitterShapeKind.Point;
        e.Emission.RateOverTime = 0f;
        // Runs after the defaults so the caller's values win, and before activation so that
        // PlayOnCreate, if the caller turns it on, meets the final settings.
        configure?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    /// <summary>
    /// Replaces the whole Bursts array, so set extra bursts after this call. The duration only
    /// bounds the emitter's single cycle; the particles live for their own lifetime.
    /// </summary>
    public static void BurstAtStart(this ParticleEmitter e, int count, float lifetime, float duration = 1f)
    {
        e.Basics.Looping = false;
        e.Basics.Duration = duration;
        e.Basics.StartLifetime = lifetime;
        e.Emission.Bursts = new[] { new Burst(0f, count) };
    }

    /// <summary>
    /// Returns a new array sized to the current count and in the emitter's own order, so callers
    /// match particles across frames by seed, not by index. The assertion ties GetParticles to
    /// ParticleCount.
    /// </summary>
    public static Particle[] Read(this ParticleEmitter e)
    {
        var buffer = new Particle[e.ParticleCount];
        int n = e.GetParticles(buffer);
        Assert.Equal(buffer.Length, n);
        return buffer;
    }

    /// <summary>
    /// The set is built from the seeds of this moment and does not follow later frames; duplicates
    /// would collapse into one entry.
    /// </summary>
    public static HashSet<uint> SeedSet(this ParticleEmitter e) => new(e.Seeds.ToArray());
}

/// <summary>
/// Firework effects built from emitters, the way the content kit will: a shell rising on a trail
/// that bursts into a peony whose stars end in glitter.
/// </summary>
public sealed class ShellPreset
{
    public ParticleEmitter Shell = null!;
    public ParticleEmitter Trail = null!;
    public ParticleEmitter Peony = null!;
    public ParticleEmitter Glitter = null!;

    public const int Stars = 150;
    public const float ShellLife = 1.5f;
    public const float StarLife = 1.2f;
    public const float GlitterLife = 0.4f;

    /// <summary>
    /// Glitter is built before the peony because the peony's callback reads p.Glitter straight
    /// away. The shell comes first because the other three are parented to its transform.
    /// </summary>
    public static ShellPreset Build(TestWorld w, Vector3 at)
    {
        var p = new ShellPreset();
        p.Shell = w.Emitter(e =>
        {
            e.BurstAtStart(1, ShellLife, duration: 0.1f);
            e.Basics.StartSpeed = 40f;
            e.Basics.GravityModifier = 1f;
            e.Basics.StartColor = new Color(1f, 0.8f, 0.4f);
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 0f;
            e.Shape.Radius = 0f;
        }, "shell", at);
        var root = p.Shell.Transform;

        p.Trail = w.Emitter(e =>
        {
            e.Basics.Looping = true;
            e.Basics.Duration = 1f;
            e.Basics.StartLifetime = FloatSource.Between(0.3f, 0.5f);
            e.Basics.StartSpeed = FloatSource.Between(0f, 1f);
            e.Basics.StartSize = 0.1f;
            e.Basics.MaxParticles = 500;
            // Spacing by distance puts a trail particle every quarter unit however fast the
            // emitter moves.
            e.Emission.RateOverDistance = 4f;
            e.Motion.ColorOverLifetime = Gradient.Fade(Color.White);
            e.Look.Facing = ParticleFacing.VelocityStretched;
        }, "trail", parent: root);

        p.Glitter = w.Emitter(e =>
        {
            e.BurstAtStart(3, GlitterLife, duration: 0.05f);
            e.Basics.StartSpeed = FloatSource.Between(0.5f, 1.5f);
            e.Basics.StartSize = 0.05f;
            // Every star's death sets off a burst of 3, and the 150 stars share one lifetime and
            // so die together; the limit of 450 holds them all.
            e.Basics.MaxParticles = Stars * 3;
        }, "glitter", parent: root);

        p.Peony = w.Emitter(e =>
        {
            e.BurstAtStart(Stars, StarLife, duration: 0.05f);
            e.Basics.StartSpeed = 12f;
            e.Basics.GravityModifier = 0.3f;
            e.Basics.MaxParticles = Stars;
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Shape.Radius = 0f;
            e.Motion.Drag = 1.5f;
            e.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0.2f);
            e.Motion.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f);
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, p.Glitter, SubEmitterInherit.Color) };
        }, "peony", parent: root);

        // Assigned last because the trail and peony did not exist when the shell was configured.
        // The shell starts at 40 upward and loses 9.81 a second for 1.5 seconds, leaving about 25;
        // a factor of 0.2 passes on about 5 to the stars.
        p.Shell.SubEmitters = new[]
        {
            new SubEmitter(SubEmitterTrigger.Birth, p.Trail, SubEmitterInherit.Color),
            new SubEmitter(SubEmitterTrigger.Death, p.Peony, SubEmitterInherit.Velocity) { InheritVelocityFactor = 0.2f },
        };
        return p;
    }
}

/// <summary>A cake: shots fired one after another from the ground, each ending in a small peony.</summary>
public sealed class CakePreset
{
    public ParticleEmitter Shots = null!;
    public ParticleEmitter Peony = null!;
    public const int ShotCount = 5;
    public const float Interval = 0.4f;
    public const int Stars = 30;

    public static CakePreset Build(TestWorld w, Vector3 at)
    {
        var c = new CakePreset();
        c.Shots = w.Emitter(e =>
        {
            e.Basics.Looping = false;
            // Five shots 0.4 apart leave at 0, 0.4, 0.8, 1.2 and 1.6, all inside this 2 second
            // cycle. Deriving the length from the constants keeps that true when either one
            // changes.
            e.Basics.Duration = ShotCount * Interval;
            e.Basics.StartLifetime = 1f;
            e.Basics.StartSpeed = 25f;
            e.Basics.GravityModifier = 1f;
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 10f;
            e.Shape.Radius = 0.1f;
            e.Emission.Bursts = new[] { new Burst(0f, 1, 1, ShotCount, Interval) };
        }, "cake", at);
        c.Peony = w.Emitter(e =>
        {
            e.BurstAtStart(Stars, lifetime: 0.8f, duration: 0.05f);
            e.Basics.StartSpeed = 8f;
            // Room for the stars of all five shots, 150, although their 0.8 second life lets only
            // neighbouring bursts overlap.
            e.Basics.MaxParticles = Stars * ShotCount;
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Shape.Radius = 0f;
            e.Shape.FromSurface = true;
            e.Motion.Drag = 2f;
        }, "peony", parent: c.Shots.Transform);
        // The peony is parented to the shots, so the shots exist first and receive the link
        // afterwards.
        c.Shots.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, c.Peony, SubEmitterInherit.Color) };
        return c;
    }
}

/// <summary>Crossettes: stars that fly out and each split into four, flying on along the star's path.</summary>
public sealed class CrossettePreset
{
    public ParticleEmitter Stars = null!;
    public ParticleEmitter Splits = null!;
    public const int StarCount = 6;
    public const int Pieces = 4;

    public static CrossettePreset Build(TestWorld w, Vector3 at)
    {
        var c = new CrossettePreset();
        // Built before the stars because their callback refers to c.Splits.
        c.Splits = w.Emitter(e =>
        {
            e.BurstAtStart(Pieces, lifetime: 0.6f, duration: 0.05f);
            e.Basics.StartSpeed = 6f;
            // Six stars splitting into four pieces each need 24 places, all at the same moment,
            // since the stars share one lifetime.
            e.Basics.MaxParticles = StarCount * Pieces;
            e.Shape.Kind = EmitterShapeKind.Cone;
            e.Shape.Angle = 35f;
            e.Shape.Radius = 0f;
            e.Shape.FromSurface = true;
        }, "splits", at);
        c.Stars = w.Emitter(e =>
        {
            e.BurstAtStart(StarCount, lifetime: 0.5f, duration: 0.05f);
            e.Basics.StartSpeed = 10f;
            e.Shape.Kind = EmitterShapeKind.Circle;
            e.Shape.Radius = 0f;
            e.Shape.FromSurface = true;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, c.Splits) { AlignToDirection = true } };
        }, "crossette", at);
        // The parent did not exist when the splits were built, so the hierarchy is completed here.
        c.Splits.Transform.SetParent(c.Stars.Transform);
        return c;
    }
}
