using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>The shapes a shell can break into in the sky (and the few that belong on the ground).</summary>
public enum BurstPattern
{
    /// <summary>A round ball of coloured stars that sag and fade.</summary>
    Peony,
    /// <summary>A ball of stars each dragging a sparkling tail, turning colour as they go.</summary>
    Chrysanthemum,
    /// <summary>Gold stars that hang and fall slowly, leaving long drooping trails.</summary>
    Willow,
    /// <summary>A handful of thick comets thrown out like the fronds of a palm.</summary>
    Palm,
    /// <summary>A flat ring of stars, tilted towards the viewer.</summary>
    Ring,
    /// <summary>Stars that fly out and each split into four.</summary>
    Crossette,
    /// <summary>Slow white stars blinking on and off.</summary>
    Strobe,
    /// <summary>Stars that end in a crackle of tiny white flashes.</summary>
    Crackle,
    /// <summary>A single bright star with a glittering tail.</summary>
    Comet,
    /// <summary>A pouring fountain of gold sparks.</summary>
    Fountain,
    /// <summary>Stars that shed a dense glitter of white-gold sparks that twinkle as they fall.</summary>
    Glitter,
}

/// <summary>
/// Emitter recipes for bursts that read well against a night sky. Colours are given as the star's
/// hue and are pushed above 1 so the bloom pass makes them glow. Every emitter simulates in world
/// space, so a rocket that is removed does not drag its stars along.
/// </summary>
public static class BurstPresets
{
    /// <summary>How far above plain white a star's colour is pushed: the glow.</summary>
    public const float Glow = 3.2f;

    /// <summary>Set up <paramref name="p"/> (and sub-emitters on children of its object) as one burst.</summary>
    public static void Build(ParticleEmitter p, BurstPattern pattern, Color main, Color accent, float scale = 1f)
    {
        switch (pattern)
        {
            case BurstPattern.Peony: Peony(p, main, accent, scale); break;
            case BurstPattern.Chrysanthemum: Chrysanthemum(p, main, accent, scale); break;
            case BurstPattern.Willow: Willow(p, scale); break;
            case BurstPattern.Palm: Palm(p, main, scale); break;
            case BurstPattern.Ring: Ring(p, main, accent, scale); break;
            case BurstPattern.Crossette: Crossette(p, main, scale); break;
            case BurstPattern.Strobe: Strobe(p, scale); break;
            case BurstPattern.Crackle: Crackle(p, main, scale); break;
            case BurstPattern.Comet: Comet(p, main, 1, 24f); break;
            case BurstPattern.Fountain: Fountain(p, main, 4f); break;
            case BurstPattern.Glitter: Glitter(p, main, accent, scale); break;
            default: throw new ArgumentOutOfRangeException(nameof(pattern), pattern, null);
        }
    }

    /// <summary>Longest a particle of the burst (sub-emitters included) can live: how long its show lasts.</summary>
    public static float Lifetime(ParticleEmitter p)
    {
        float own = p.Basics.StartLifetime.Largest() + p.Basics.StartDelay.Largest() + p.Basics.Duration;
        float longest = own;
        var subs = p.SubEmitters;
        for (int i = 0; i < subs.Length; i++)
            if (subs[i].Emitter is { } e) longest = MathF.Max(longest, own + e.Basics.StartLifetime.Largest());
        return longest;
    }

    static Color Hot(Color c, float k = Glow) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>A one-shot emitter: it waits to be played, makes its particles and is done.</summary>
    public static void OneShot(ParticleEmitter p, FloatSource lifetime, int maxParticles)
    {
        p.Basics.PlayOnCreate = false;
        p.Basics.Looping = false;
        p.Basics.Duration = 0.1f;
        p.Basics.StartLifetime = lifetime;
        p.Basics.MaxParticles = maxParticles;
        p.Basics.Space = SimulationSpace.World;
        p.Emission.RateOverTime = 0f;
        p.Look.Texture = "spark";
    }

    static ParticleEmitter ChildEmitter(ParticleEmitter parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.PlayOnCreate = false;
        e.Basics.Space = SimulationSpace.World;
        e.Look.Texture = "spark";
        return e;
    }

    /// <summary>Sparks shed along a moving star: a trail made of particles, born as the star travels.</summary>
    static ParticleEmitter SparkTrail(ParticleEmitter parent, Color color, float perMetre, FloatSource life, float gravity, int max, float size = 0.07f)
    {
        var t = ChildEmitter(parent, "Trail");
        t.Basics.Looping = true;
        t.Basics.Duration = 1f;
        t.Basics.StartLifetime = life;
        t.Basics.StartSpeed = FloatSource.Between(0f, 0.6f);
        t.Basics.StartSize = FloatSource.Between(size * 0.6f, size);
        t.Basics.StartColor = color;
        t.Basics.GravityModifier = gravity;
        t.Basics.MaxParticles = max;
        t.Emission.RateOverTime = 0f;
        t.Emission.RateOverDistance = perMetre;
        t.Shape.Kind = EmitterShapeKind.Sphere;
        t.Shape.Radius = 0.02f;
        t.Motion.Drag = 1.2f;
        t.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        t.Motion.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f);
        return t;
    }

    static void Sphere(ParticleEmitter p, float speedLo, float speedHi)
    {
        p.Shape.Kind = EmitterShapeKind.Sphere;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        p.Basics.StartSpeed = FloatSource.Between(speedLo, speedHi);
    }

    public static void Peony(ParticleEmitter p, Color main, Color accent, float scale = 1f)
    {
        int stars = (int)(170 * scale);
        OneShot(p, FloatSource.Between(1.5f, 2.1f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 13f * scale, 15f * scale);
        p.Basics.StartSize = FloatSource.Between(0.22f, 0.3f);
        p.Basics.StartColor = ColorSource.Between(Hot(main), Hot(Color.Lerp(main, accent, 0.5f)));
        p.Basics.GravityModifier = 0.35f;
        p.Motion.Drag = 1.6f;
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, new Color(1.6f, 1.5f, 1.3f)), new ColorStop(0.15f, Color.White), new ColorStop(1f, Color.White) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.7f, 0.9f), new AlphaStop(1f, 0f) });
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = 0.03f;
        p.Look.TrailLength = 0.12f;

        // a few stars crackle as they die
        var glitter = ChildEmitter(p, "Glitter");
        OneShot(glitter, FloatSource.Between(0.2f, 0.4f), stars * 4);
        glitter.Emission.Bursts = new[] { new Burst(0f, 3, 5) };
        glitter.Shape.Kind = EmitterShapeKind.Sphere;
        glitter.Shape.Radius = 0.05f;
        glitter.Basics.StartSpeed = FloatSource.Between(0.5f, 2f);
        glitter.Basics.StartSize = 0.1f;
        glitter.Basics.StartColor = Hot(accent, 2.5f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, glitter) { Probability = 0.35f } };
    }

    public static void Chrysanthemum(ParticleEmitter p, Color main, Color accent, float scale = 1f)
    {
        int stars = (int)(130 * scale);
        OneShot(p, FloatSource.Between(1.8f, 2.4f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 14f * scale, 16f * scale);
        p.Basics.StartSize = 0.2f;
        p.Basics.StartColor = Hot(new Color(1f, 0.75f, 0.35f));
        p.Basics.GravityModifier = 0.3f;
        p.Motion.Drag = 1.4f;
        // gold at the break, then the star's own colour
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, Color.White), new ColorStop(0.35f, Color.White), new ColorStop(0.55f, new Color(main.R / 1f, main.G / 0.75f, main.B / 0.35f)), new ColorStop(1f, new Color(accent.R, accent.G / 0.75f, accent.B / 0.35f)) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.8f, 1f), new AlphaStop(1f, 0f) });
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.TrailLength = 0.55f;
        var trail = SparkTrail(p, Hot(new Color(1f, 0.7f, 0.35f), 2.2f), 2.5f, FloatSource.Between(0.4f, 0.8f), 0.25f, stars * 40, 0.09f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Willow(ParticleEmitter p, float scale = 1f)
    {
        int stars = (int)(110 * scale);
        var gold = new Color(1f, 0.68f, 0.28f);
        OneShot(p, FloatSource.Between(3.4f, 4.4f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 11f * scale, 13f * scale);
        p.Basics.StartSize = 0.18f;
        p.Basics.StartColor = Hot(gold, 2.6f);
        p.Basics.GravityModifier = 0.28f;
        p.Motion.Drag = 1.1f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.TrailLength = 0.35f;
        var trail = SparkTrail(p, Hot(gold, 1.7f), 4f, FloatSource.Between(1.4f, 2.2f), 0.18f, stars * 110, 0.08f);
        trail.Motion.Drag = 2.5f;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Palm(ParticleEmitter p, Color main, float scale = 1f)
    {
        int fronds = 11;
        OneShot(p, FloatSource.Between(1.6f, 2f), fronds);
        p.Emission.Bursts = new[] { new Burst(0f, fronds) };
        p.Shape.Kind = EmitterShapeKind.Hemisphere;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        p.Basics.StartSpeed = FloatSource.Between(15f * scale, 19f * scale);
        p.Basics.StartSize = 0.45f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.35f));
        p.Basics.GravityModifier = 0.7f;
        p.Motion.Drag = 0.9f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.TrailLength = 0.5f;
        var trail = SparkTrail(p, Hot(main, 2.2f), 7f, FloatSource.Between(0.8f, 1.4f), 0.45f, fronds * 250, 0.12f);
        trail.Basics.StartSpeed = FloatSource.Between(0.2f, 1.5f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Ring(ParticleEmitter p, Color main, Color accent, float scale = 1f)
    {
        int stars = (int)(90 * scale);
        OneShot(p, FloatSource.Between(1.5f, 1.8f), stars * 2);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        p.Shape.Kind = EmitterShapeKind.Circle;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        // stood up and turned a little, so it is seen as a ring and not edge on
        p.Shape.Rotation = new Vector3(70f, 20f, 0f);
        p.Basics.StartSpeed = 13f * scale;
        p.Basics.StartSize = 0.26f;
        p.Basics.StartColor = ColorSource.Between(Hot(main), Hot(accent));
        p.Basics.GravityModifier = 0.25f;
        p.Motion.Drag = 1.3f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.TrailLength = 0.15f;

        // a small ball of the other colour in the middle
        var pistil = ChildEmitter(p, "Pistil");
        OneShot(pistil, FloatSource.Between(0.9f, 1.3f), 40);
        pistil.Emission.Bursts = new[] { new Burst(0f, 36) };
        Sphere(pistil, 4f, 5f);
        pistil.Basics.StartSize = 0.2f;
        pistil.Basics.StartColor = Hot(accent);
        pistil.Motion.Drag = 1.5f;
        pistil.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
    }

    public static void Crossette(ParticleEmitter p, Color main, float scale = 1f)
    {
        const int stars = 20, pieces = 4;
        var splits = ChildEmitter(p, "Splits");
        OneShot(splits, FloatSource.Between(0.8f, 1.1f), stars * pieces);
        splits.Emission.Bursts = new[] { new Burst(0f, pieces) };
        splits.Shape.Kind = EmitterShapeKind.Cone;
        splits.Shape.Angle = 35f;
        splits.Shape.Radius = 0f;
        splits.Shape.FromSurface = true;
        splits.Basics.StartSpeed = 9f * scale;
        splits.Basics.StartSize = 0.2f;
        splits.Basics.StartColor = Hot(main);
        splits.Basics.GravityModifier = 0.4f;
        splits.Motion.Drag = 1.2f;
        splits.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        splits.Look.Facing = ParticleFacing.VelocityStretched;
        splits.Look.TrailLength = 0.3f;

        OneShot(p, FloatSource.Between(0.65f, 0.8f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 12f * scale, 13f * scale);
        p.Basics.StartSize = 0.24f;
        p.Basics.StartColor = Hot(new Color(1f, 0.85f, 0.5f));
        p.Basics.GravityModifier = 0.2f;
        p.Motion.Drag = 0.6f;
        p.Look.TrailLength = 0.3f;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, splits) { AlignToDirection = true } };
    }

    public static void Strobe(ParticleEmitter p, float scale = 1f)
    {
        int stars = (int)(80 * scale);
        OneShot(p, FloatSource.Between(2.4f, 3.2f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 9f * scale, 12f * scale);
        p.Basics.StartSize = 0.3f;
        p.Basics.StartColor = Hot(new Color(0.95f, 0.97f, 1f), 4f);
        p.Basics.GravityModifier = 0.12f;
        p.Motion.Drag = 1.8f;
        // on and off, out of step from star to star since their lives differ
        var alphas = new AlphaStop[16];
        for (int i = 0; i < alphas.Length; i++) alphas[i] = new AlphaStop(i / (float)alphas.Length, i % 2 == 0 ? 1f : 0f);
        p.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, alphas, GradientBlend.Stepped);
    }

    public static void Crackle(ParticleEmitter p, Color main, float scale = 1f)
    {
        int stars = (int)(60 * scale);
        OneShot(p, FloatSource.Between(0.5f, 0.9f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 5f * scale, 9f * scale);
        p.Basics.StartSize = 0.14f;
        p.Basics.StartColor = Hot(main, 2.5f);
        p.Basics.GravityModifier = 0.4f;
        p.Motion.Drag = 2f;
        p.Look.TrailLength = 0.08f;
        var pops = ChildEmitter(p, "Pops");
        OneShot(pops, FloatSource.Between(0.06f, 0.16f), stars * 8);
        pops.Emission.Bursts = new[] { new Burst(0f, 5, 8) };
        pops.Shape.Kind = EmitterShapeKind.Sphere;
        pops.Shape.Radius = 0.15f;
        pops.Basics.StartSpeed = FloatSource.Between(1f, 4f);
        pops.Basics.StartSize = FloatSource.Between(0.12f, 0.22f);
        pops.Basics.StartColor = Hot(Color.White, 4f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, pops) };
    }

    public static void Glitter(ParticleEmitter p, Color main, Color accent, float scale = 1f)
    {
        int stars = (int)(70 * scale);
        OneShot(p, FloatSource.Between(2.0f, 2.6f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        Sphere(p, 11f * scale, 13f * scale);
        p.Basics.StartSize = 0.2f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.25f));
        p.Basics.GravityModifier = 0.3f;
        p.Motion.Drag = 1.3f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.TrailLength = 0.1f;
        // the glitter: short sparks left behind that blink out of step with each other
        var trail = SparkTrail(p, Hot(Color.Lerp(accent, Color.White, 0.5f), 3f), 5f, FloatSource.Between(0.5f, 1.1f), 0.5f, stars * 90, 0.06f);
        var blink = new AlphaStop[10];
        for (int i = 0; i < blink.Length; i++) blink[i] = new AlphaStop(i / (float)blink.Length, i % 2 == 0 ? 1f : 0.15f);
        trail.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, blink, GradientBlend.Stepped);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    /// <summary><paramref name="count"/> comets thrown straight up at <paramref name="speed"/>, each with a glittering tail.</summary>
    public static void Comet(ParticleEmitter p, Color main, int count, float speed, float spacing = 0f)
    {
        OneShot(p, FloatSource.Between(1.1f, 1.3f), Math.Max(1, count));
        p.Basics.Duration = MathF.Max(0.1f, spacing * count);
        var bursts = new Burst[Math.Max(1, count)];
        for (int i = 0; i < bursts.Length; i++) bursts[i] = new Burst(i * spacing, 1);
        p.Emission.Bursts = bursts;
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 4f;
        p.Shape.Radius = 0.02f;
        p.Basics.StartSpeed = FloatSource.Between(speed * 0.92f, speed);
        p.Basics.StartSize = 0.32f;
        p.Basics.StartColor = Hot(main);
        p.Basics.GravityModifier = 1f;
        p.Look.TrailLength = 0.06f;
        var tail = SparkTrail(p, Hot(Color.Lerp(main, new Color(1f, 0.75f, 0.4f), 0.5f), 2f), 6f, FloatSource.Between(0.3f, 0.6f), 0.3f, Math.Max(1, count) * 200, 0.09f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, tail) };
    }

    /// <summary>A fountain of gold sparks pouring upwards for <paramref name="seconds"/>.</summary>
    public static void Fountain(ParticleEmitter p, Color main, float seconds)
    {
        OneShot(p, FloatSource.Between(0.7f, 1.2f), 1200);
        p.Basics.Duration = MathF.Max(0.1f, seconds);
        p.Emission.RateOverTime = 260f;
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 14f;
        p.Shape.Radius = 0.03f;
        p.Basics.StartSpeed = FloatSource.Between(5f, 7.5f);
        p.Basics.StartSize = FloatSource.Between(0.05f, 0.1f);
        p.Basics.StartColor = ColorSource.Between(Hot(main, 1.8f), Hot(Color.Lerp(main, Color.White, 0.3f), 1.6f));
        p.Basics.GravityModifier = 1f;
        p.Motion.Drag = 0.6f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = 0.035f;
    }

    /// <summary>Mortar shots one after the other, each a rising comet that breaks into <paramref name="pattern"/> where it dies.</summary>
    public static void ShotsEndingIn(ParticleEmitter p, int shots, float interval, float speed, Color main, Color accent, BurstPattern pattern, float scale)
    {
        Comet(p, main, shots, speed, interval);
        p.Basics.StartLifetime = FloatSource.Between(1.0f, 1.15f);
        p.Shape.Angle = 12f;
        var breakObj = SceneObject.CreateTemplate("Break");
        breakObj.Transform.SetParent(p.Transform, keepWorldPose: false);
        var brk = breakObj.Add<ParticleEmitter>();
        Build(brk, pattern, main, accent, scale);
        brk.Basics.MaxParticles *= shots;
        var trail = p.SubEmitters;
        p.SubEmitters = new[] { trail[0], new SubEmitter(SubEmitterTrigger.Death, brk) };
    }
}
