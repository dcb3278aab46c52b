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
    /// <summary>White stars blinking on and off.</summary>
    Strobe,
    /// <summary>Stars that end in a crackle of tiny white flashes.</summary>
    Crackle,
    /// <summary>A single bright star with a glittering tail.</summary>
    Comet,
    /// <summary>A pouring fountain of gold sparks.</summary>
    Fountain,
    /// <summary>Stars that shed a dense glitter of white-gold sparks that twinkle as they fall.</summary>
    Glitter,
    /// <summary>Few, big, slow-burning stars with short thick tails, far apart.</summary>
    Dahlia,
    /// <summary>A willow of glittering silver-gold that hangs for five seconds and more.</summary>
    Kamuro,
    /// <summary>Stars thrown up and out that fall together in a long flowing tail.</summary>
    Horsetail,
    /// <summary>Two rings of two colours, in planes crossing each other.</summary>
    DoubleRing,
    /// <summary>A wide ball of dense, lingering gold trails.</summary>
    Brocade,
    /// <summary>Stars fired straight from the tube on the ground, no shell.</summary>
    Mine,
    /// <summary>A blinding flash and a loud report, nothing more.</summary>
    Salute,
    /// <summary>A shell that breaks into small shells, which break again.</summary>
    MultiBreak,
    /// <summary>Stars that burn one colour and change to another half way.</summary>
    ColorChange,
    /// <summary>Stars that wriggle away on their own like fish.</summary>
    Fish,
    /// <summary>Stars that whirl round as they fly, humming.</summary>
    Hummer,
    /// <summary>A wheel of sparks spinning on the ground.</summary>
    Spinner,
}

/// <summary>
/// Emitter recipes for bursts that read well against a night sky. Colours are given as the star's
/// hue and are pushed above 1 so the bloom pass makes them glow. Every emitter simulates in world
/// space, so a rocket that is removed does not drag its stars along. Sizes come from a
/// <see cref="Calibre"/>: stars are thrown just hard enough to reach the break's radius against
/// their own drag, and a bigger shell carries more of them.
/// </summary>
public static class BurstPresets
{
    /// <summary>How far above plain white a star's colour is pushed: the glow.</summary>
    public const float Glow = 3.2f;

    /// <summary>Set up <paramref name="p"/> (and sub-emitters on children of its object) as one burst.</summary>
    public static void Build(ParticleEmitter p, BurstPattern pattern, Color main, Color accent, float scale = 1f) =>
        Build(p, pattern, main, accent, Calibre.FromScale(scale));

    /// <summary>Set up <paramref name="p"/> as one burst of a shell of calibre <paramref name="c"/>.</summary>
    public static void Build(ParticleEmitter p, BurstPattern pattern, Color main, Color accent, Calibre c)
    {
        switch (pattern)
        {
            case BurstPattern.Peony: Peony(p, main, accent, c); break;
            case BurstPattern.Chrysanthemum: Chrysanthemum(p, main, accent, c); break;
            case BurstPattern.Willow: Willow(p, c); break;
            case BurstPattern.Palm: Palm(p, main, c); break;
            case BurstPattern.Ring: Ring(p, main, accent, c); break;
            case BurstPattern.Crossette: Crossette(p, main, c); break;
            case BurstPattern.Strobe: Strobe(p, c); break;
            case BurstPattern.Crackle: Crackle(p, main, c); break;
            case BurstPattern.Comet: Comet(p, main, 1, 24f); break;
            case BurstPattern.Fountain: Fountain(p, main, 4f); break;
            case BurstPattern.Glitter: Glitter(p, main, accent, c); break;
            case BurstPattern.Dahlia: Dahlia(p, main, accent, c); break;
            case BurstPattern.Kamuro: Kamuro(p, c); break;
            case BurstPattern.Horsetail: Horsetail(p, main, c); break;
            case BurstPattern.DoubleRing: DoubleRing(p, main, accent, c); break;
            case BurstPattern.Brocade: Brocade(p, c); break;
            case BurstPattern.Mine: Mine(p, main, accent, c); break;
            case BurstPattern.Salute: Salute(p, c); break;
            case BurstPattern.MultiBreak: MultiBreak(p, main, accent, c); break;
            case BurstPattern.ColorChange: ColorChange(p, main, accent, c); break;
            case BurstPattern.Fish: Fish(p, main, c); break;
            case BurstPattern.Hummer: Hummer(p, main, c); break;
            case BurstPattern.Spinner: Spinner(p, main, accent, 4f); break;
            default: throw new ArgumentOutOfRangeException(nameof(pattern), pattern, null);
        }
        if (pattern is not (BurstPattern.Spinner or BurstPattern.Fountain)) Enlarge(p, SeenFromAfar);
    }

    /// <summary>
    /// How much bigger than the burning pellet a star is drawn: from the street, fifty metres and
    /// more away, the eye sees a star's glow and not its size, and a pellet drawn true would be a
    /// pixel.
    /// </summary>
    public const float SeenFromAfar = 2.4f;

    static void Enlarge(ParticleEmitter p, float k)
    {
        var size = p.Basics.StartSize;
        size.Min *= k;
        size.Max *= k;
        p.Basics.StartSize = size;
        foreach (var t in p.Transform.Children)
            if (t.SceneObject.Get<ParticleEmitter>() is { } child) Enlarge(child, k);
    }

    /// <summary>Longest a particle of the burst (sub-emitters included) can live: how long its show lasts.</summary>
    public static float Lifetime(ParticleEmitter p)
    {
        float own = p.Basics.StartLifetime.Largest() + p.Basics.StartDelay.Largest() + p.Basics.Duration;
        float longest = own;
        var subs = p.SubEmitters;
        for (int i = 0; i < subs.Length; i++)
            if (subs[i].Emitter is { } e) longest = MathF.Max(longest, own + Lifetime(e));
        // children that play with it (a pistil, a second ring)
        foreach (var t in p.Transform.Children)
            if (t.SceneObject.Get<ParticleEmitter>() is { } child && !IsSub(p, child)) longest = MathF.Max(longest, Lifetime(child));
        return longest;
    }

    static bool IsSub(ParticleEmitter p, ParticleEmitter e)
    {
        foreach (var s in p.SubEmitters) if (ReferenceEquals(s.Emitter, e)) return true;
        return false;
    }

    internal static Color Hot(Color c, float k = Glow) => new(c.R * k, c.G * k, c.B * k, 1f);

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

    internal static ParticleEmitter ChildEmitter(ParticleEmitter parent, string name)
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
    internal static ParticleEmitter SparkTrail(ParticleEmitter parent, Color color, float perMetre, FloatSource life, float gravity, int max, float size = 0.07f)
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

    /// <summary>A round break of <paramref name="stars"/> thrown to reach the calibre's radius (times <paramref name="reach"/>) by <paramref name="at"/> seconds.</summary>
    static void Ball(ParticleEmitter p, Calibre c, int stars, FloatSource life, float drag, float at, float reach = 1f)
    {
        OneShot(p, life, stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        float v = c.StarSpeed(drag, at, reach);
        Sphere(p, v * 0.9f, v);
        p.Motion.Drag = drag;
    }

    /// <summary>Stars as streaks: a short persistence trail behind each, as the eye and a camera see a moving light.</summary>
    static void Streaks(ParticleEmitter p, float trailSeconds)
    {
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = trailSeconds * 0.5f;
        p.Look.TrailLength = trailSeconds;
    }

    static Gradient BurnOut(float holdUntil = 0.7f) => new(
        new[] { new ColorStop(0f, new Color(1.6f, 1.5f, 1.3f)), new ColorStop(0.12f, Color.White), new ColorStop(1f, Color.White) },
        new[] { new AlphaStop(0f, 1f), new AlphaStop(holdUntil, 0.9f), new AlphaStop(1f, 0f) });

    internal static AlphaStop[] Blinks(int count, float off)
    {
        var alphas = new AlphaStop[count];
        for (int i = 0; i < count; i++) alphas[i] = new AlphaStop(i / (float)count, i % 2 == 0 ? 1f : off);
        return alphas;
    }

    public static void Peony(ParticleEmitter p, Color main, Color accent, float scale = 1f) => Peony(p, main, accent, Calibre.FromScale(scale));

    public static void Peony(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = c.Stars;
        Ball(p, c, stars, FloatSource.Between(1.5f, 2.0f), 1.6f, 1.3f);
        p.Basics.StartSize = FloatSource.Between(0.3f, 0.42f);
        p.Basics.StartColor = ColorSource.Between(Hot(main), Hot(Color.Lerp(main, accent, 0.5f)));
        p.Basics.GravityModifier = 0.35f;
        p.Motion.ColorOverLifetime = BurnOut();
        Streaks(p, 0.3f);

        // a few stars crackle as they die
        var glitter = ChildEmitter(p, "Glitter");
        OneShot(glitter, FloatSource.Between(0.2f, 0.4f), stars * 4);
        glitter.Emission.Bursts = new[] { new Burst(0f, 3, 5) };
        glitter.Shape.Kind = EmitterShapeKind.Sphere;
        glitter.Shape.Radius = 0.05f;
        glitter.Basics.StartSpeed = FloatSource.Between(0.5f, 2f);
        glitter.Basics.StartSize = 0.12f;
        glitter.Basics.StartColor = Hot(accent, 2.5f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, glitter) { Probability = 0.35f } };
    }

    public static void Chrysanthemum(ParticleEmitter p, Color main, Color accent, float scale = 1f) => Chrysanthemum(p, main, accent, Calibre.FromScale(scale));

    public static void Chrysanthemum(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = (int)(c.Stars * 0.85f);
        Ball(p, c, stars, FloatSource.Between(1.8f, 2.6f), 1.4f, 1.4f);
        p.Basics.StartSize = 0.26f;
        p.Basics.StartColor = Hot(new Color(1f, 0.75f, 0.35f));
        p.Basics.GravityModifier = 0.3f;
        // gold at the break, then the star's own colour
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, Color.White), new ColorStop(0.35f, Color.White), new ColorStop(0.55f, new Color(main.R / 1f, main.G / 0.75f, main.B / 0.35f)), new ColorStop(1f, new Color(accent.R, accent.G / 0.75f, accent.B / 0.35f)) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.8f, 1f), new AlphaStop(1f, 0f) });
        Streaks(p, 0.4f);
        var trail = SparkTrail(p, Hot(new Color(1f, 0.7f, 0.35f), 2.2f), 2.5f, FloatSource.Between(0.4f, 0.8f), 0.25f, stars * 40, 0.1f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Dahlia(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = Math.Max(12, (int)(c.Stars * 0.3f));
        Ball(p, c, stars, FloatSource.Between(2.4f, 3f), 1.2f, 1.6f);
        p.Basics.StartSize = FloatSource.Between(0.6f, 0.75f);
        p.Basics.StartColor = ColorSource.Between(Hot(main, 3.6f), Hot(Color.Lerp(main, accent, 0.3f), 3.6f));
        p.Basics.GravityModifier = 0.3f;
        p.Motion.ColorOverLifetime = BurnOut(0.8f);
        Streaks(p, 0.3f);
        var trail = SparkTrail(p, Hot(Color.Lerp(main, Color.White, 0.3f), 2f), 3f, FloatSource.Between(0.25f, 0.45f), 0.2f, stars * 30, 0.16f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Willow(ParticleEmitter p, float scale = 1f) => Willow(p, Calibre.FromScale(scale));

    public static void Willow(ParticleEmitter p, Calibre c)
    {
        int stars = (int)(c.Stars * 0.7f);
        var gold = new Color(1f, 0.68f, 0.28f);
        // heavy drag: the stars hang and drift down slowly instead of falling
        Ball(p, c, stars, FloatSource.Between(4.2f, 5.6f), 2.4f, 1.3f, 0.9f);
        p.Basics.StartSize = 0.24f;
        p.Basics.StartColor = Hot(gold, 2.6f);
        p.Basics.GravityModifier = 0.28f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.35f);
        var trail = SparkTrail(p, Hot(gold, 2f), 5f, FloatSource.Between(1.6f, 2.6f), 0.18f, stars * 220, 0.14f);
        trail.Motion.Drag = 2.5f;
        // shed by the second too, so the slow fall at the end still draws its drooping line
        trail.Emission.RateOverTime = 14f;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Kamuro(ParticleEmitter p, Calibre c)
    {
        int stars = (int)(c.Stars * 0.6f);
        var silverGold = new Color(1f, 0.86f, 0.62f);
        Ball(p, c, stars, FloatSource.Between(4.6f, 6f), 2.6f, 1.3f, 0.95f);
        p.Basics.StartSize = 0.26f;
        p.Basics.StartColor = Hot(silverGold, 2.8f);
        p.Basics.GravityModifier = 0.25f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0.1f);
        Streaks(p, 0.3f);
        // the glitter that hangs behind: sparks that twinkle out of step as they drift down
        var trail = SparkTrail(p, Hot(silverGold, 2.6f), 6f, FloatSource.Between(1.8f, 2.8f), 0.15f, stars * 220, 0.14f);
        trail.Motion.Drag = 2.8f;
        trail.Emission.RateOverTime = 14f;
        trail.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, Blinks(12, 0.25f), GradientBlend.Stepped);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Palm(ParticleEmitter p, Color main, float scale = 1f) => Palm(p, main, Calibre.FromScale(scale));

    public static void Palm(ParticleEmitter p, Color main, Calibre c)
    {
        int fronds = 11;
        OneShot(p, FloatSource.Between(1.8f, 2.3f), fronds);
        p.Emission.Bursts = new[] { new Burst(0f, fronds) };
        p.Shape.Kind = EmitterShapeKind.Hemisphere;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        float v = c.StarSpeed(0.9f, 1.4f);
        p.Basics.StartSpeed = FloatSource.Between(v * 0.85f, v);
        p.Basics.StartSize = 0.7f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.35f));
        p.Basics.GravityModifier = 0.7f;
        p.Motion.Drag = 0.9f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.5f);
        var trail = SparkTrail(p, Hot(main, 2.2f), 9f, FloatSource.Between(0.9f, 1.5f), 0.45f, fronds * 400, 0.16f);
        trail.Basics.StartSpeed = FloatSource.Between(0.2f, 1.5f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Horsetail(ParticleEmitter p, Color main, Calibre c)
    {
        int stars = Math.Max(14, (int)(c.Stars * 0.25f));
        OneShot(p, FloatSource.Between(3.4f, 4.4f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        // thrown up and a little out, then gravity takes them all down together
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 40f;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        float v = c.StarSpeed(0.8f, 1f, 0.45f);
        p.Basics.StartSpeed = FloatSource.Between(v * 0.7f, v);
        p.Basics.StartSize = 0.34f;
        p.Basics.StartColor = Hot(Color.Lerp(main, new Color(1f, 0.75f, 0.4f), 0.4f));
        p.Basics.GravityModifier = 0.9f;
        p.Motion.Drag = 0.8f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.4f);
        var trail = SparkTrail(p, Hot(new Color(1f, 0.72f, 0.35f), 2f), 6f, FloatSource.Between(1.2f, 1.8f), 0.3f, stars * 300, 0.1f);
        trail.Motion.Drag = 2f;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Ring(ParticleEmitter p, Color main, Color accent, float scale = 1f) => Ring(p, main, accent, Calibre.FromScale(scale));

    public static void Ring(ParticleEmitter p, Color main, Color accent, Calibre c) => RingOf(p, main, accent, c, new Vector3(70f, 20f, 0f), pistil: true);

    static void RingOf(ParticleEmitter p, Color main, Color accent, Calibre c, Vector3 tilt, bool pistil)
    {
        int stars = Math.Max(48, (int)(c.Stars * 0.7f));
        OneShot(p, FloatSource.Between(1.6f, 2f), stars * 2);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        p.Shape.Kind = EmitterShapeKind.Circle;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        // stood up and turned a little, so it is seen as a ring and not edge on; played by hand (a
        // rocket's break) it takes a turn of its own each time, as a shell's does from its shell
        p.Shape.Rotation = tilt;
        p.Shape.TurnAtRandom = RingTurn(BurstPattern.Ring);
        p.Basics.StartSpeed = c.StarSpeed(1.3f, 1.3f);
        p.Basics.StartSize = 0.34f;
        p.Basics.StartColor = ColorSource.Between(Hot(main), Hot(accent));
        // light: the ring keeps its plane while it is seen
        p.Basics.GravityModifier = 0.12f;
        p.Motion.Drag = 1.3f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.3f);
        if (!pistil) return;

        // a small ball of the other colour in the middle
        var ball = ChildEmitter(p, "Pistil");
        OneShot(ball, FloatSource.Between(0.9f, 1.3f), 40);
        ball.Emission.Bursts = new[] { new Burst(0f, 36) };
        float v = c.StarSpeed(1.5f, 1f, 0.3f);
        Sphere(ball, v * 0.8f, v);
        ball.Basics.StartSize = 0.26f;
        ball.Basics.StartColor = Hot(accent);
        ball.Motion.Drag = 1.5f;
        ball.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
    }

    public static void DoubleRing(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        RingOf(p, main, main, c, new Vector3(70f, 20f, 0f), pistil: false);
        var second = ChildEmitter(p, "SecondRing");
        RingOf(second, accent, accent, c, new Vector3(-35f, 60f, 40f), pistil: false);
    }

    public static void Crossette(ParticleEmitter p, Color main, float scale = 1f) => Crossette(p, main, Calibre.FromScale(scale));

    public static void Crossette(ParticleEmitter p, Color main, Calibre c)
    {
        const int pieces = 4;
        int stars = Math.Max(12, (int)(c.Stars * 0.13f));
        var splits = ChildEmitter(p, "Splits");
        OneShot(splits, FloatSource.Between(1.0f, 1.4f), stars * pieces);
        splits.Emission.Bursts = new[] { new Burst(0f, pieces) };
        splits.Shape.Kind = EmitterShapeKind.Cone;
        splits.Shape.Angle = 35f;
        splits.Shape.Radius = 0f;
        splits.Shape.FromSurface = true;
        splits.Basics.StartSpeed = c.StarSpeed(1.2f, 1f, 0.5f);
        splits.Basics.StartSize = 0.28f;
        splits.Basics.StartColor = Hot(main);
        splits.Basics.GravityModifier = 0.4f;
        splits.Motion.Drag = 1.2f;
        splits.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(splits, 0.3f);

        OneShot(p, FloatSource.Between(0.75f, 0.9f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        float v = c.StarSpeed(0.6f, 0.8f, 0.6f);
        Sphere(p, v * 0.95f, v);
        p.Basics.StartSize = 0.3f;
        p.Basics.StartColor = Hot(new Color(1f, 0.85f, 0.5f));
        p.Basics.GravityModifier = 0.2f;
        p.Motion.Drag = 0.6f;
        Streaks(p, 0.3f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, splits) { AlignToDirection = true } };
    }

    public static void Strobe(ParticleEmitter p, float scale = 1f) => Strobe(p, Calibre.FromScale(scale));

    public static void Strobe(ParticleEmitter p, Calibre c)
    {
        int stars = Math.Max(60, (int)(c.Stars * 0.5f));
        Ball(p, c, stars, FloatSource.Between(2.5f, 3.2f), 1.8f, 1.2f, 0.9f);
        p.Basics.StartSize = FloatSource.Between(0.5f, 0.65f);
        p.Basics.StartColor = Hot(new Color(0.95f, 0.97f, 1f), 5f);
        p.Basics.GravityModifier = 0.12f;
        // on and off, out of step from star to star since their lives differ
        p.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, Blinks(16, 0f), GradientBlend.Stepped);
    }

    public static void Crackle(ParticleEmitter p, Color main, float scale = 1f) => Crackle(p, main, Calibre.FromScale(scale));

    public static void Crackle(ParticleEmitter p, Color main, Calibre c)
    {
        int stars = Math.Max(40, (int)(c.Stars * 0.4f));
        // a firecracker's crackle is over in a moment; a shell's stars fly out first
        var life = c.Inches < 1f ? FloatSource.Between(0.5f, 0.9f) : FloatSource.Between(0.8f, 1.2f);
        Ball(p, c, stars, life, 2f, life.Min, 0.7f);
        p.Basics.StartSize = 0.18f;
        p.Basics.StartColor = Hot(main, 2.5f);
        p.Basics.GravityModifier = 0.4f;
        Streaks(p, 0.2f);
        var pops = ChildEmitter(p, "Pops");
        OneShot(pops, FloatSource.Between(0.06f, 0.16f), stars * 8);
        pops.Emission.Bursts = new[] { new Burst(0f, 5, 8) };
        pops.Shape.Kind = EmitterShapeKind.Sphere;
        pops.Shape.Radius = 0.25f;
        pops.Basics.StartSpeed = FloatSource.Between(1f, 4f);
        pops.Basics.StartSize = FloatSource.Between(0.16f, 0.3f);
        pops.Basics.StartColor = Hot(Color.White, 4f);
        // a shell's stars pop one a little after another: a crackle, not one flash (a firecracker's
        // are all one bang)
        if (c.Inches >= 1f)
        {
            pops.Emission.Bursts = new[] { new Burst(0f, 2, 3), new Burst(0.08f, 2, 3), new Burst(0.16f, 1, 3) };
            pops.Basics.Duration = 0.2f;
        }
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, pops) };
    }

    public static void Glitter(ParticleEmitter p, Color main, Color accent, float scale = 1f) => Glitter(p, main, accent, Calibre.FromScale(scale));

    public static void Glitter(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = Math.Max(50, (int)(c.Stars * 0.45f));
        Ball(p, c, stars, FloatSource.Between(2.0f, 2.6f), 1.3f, 1.3f);
        p.Basics.StartSize = 0.26f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.25f));
        p.Basics.GravityModifier = 0.3f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.25f);
        // the glitter: short sparks left behind that blink out of step with each other
        var trail = SparkTrail(p, Hot(Color.Lerp(accent, Color.White, 0.5f), 3f), 5f, FloatSource.Between(0.5f, 1.1f), 0.5f, stars * 90, 0.08f);
        trail.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, Blinks(10, 0.15f), GradientBlend.Stepped);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    public static void Brocade(ParticleEmitter p, Calibre c)
    {
        int stars = (int)(c.Stars * 0.6f);
        var gold = new Color(1f, 0.62f, 0.25f);
        Ball(p, c, stars, FloatSource.Between(2.8f, 3.4f), 1.5f, 1.4f);
        p.Basics.StartSize = 0.2f;
        p.Basics.StartColor = Hot(gold, 2.4f);
        p.Basics.GravityModifier = 0.22f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.2f);
        // dense trails that stay where they were shed: the ball's shape is drawn in gold and lingers
        var trail = SparkTrail(p, Hot(gold, 2.1f), 9f, FloatSource.Between(1.4f, 2.0f), 0.08f, stars * 320, 0.13f);
        trail.Basics.StartSpeed = FloatSource.Between(0f, 0.2f);
        trail.Motion.Drag = 3f;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    /// <summary>
    /// Stars fired straight out of a tube on the ground: they climb about half the height a shell of
    /// the size would break at, burn out near the top and come down dark, ending where they land.
    /// </summary>
    public static void Mine(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = Math.Max(20, (int)(c.Stars * 0.25f));
        float h = c.BreakHeight * 0.5f, drag = 0.25f;
        float v = MathF.Sqrt(2f * Calibre.Gravity * h) * 1.15f;
        float down = FlightTime(v, drag, 1f);
        OneShot(p, FloatSource.Between(down * 0.93f, down * 0.97f), stars);
        p.Emission.Bursts = new[] { new Burst(0f, stars) };
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 16f;
        p.Shape.Radius = 0.04f;
        p.Basics.StartSpeed = FloatSource.Between(v * 0.95f, v);
        p.Basics.StartSize = 0.3f;
        p.Basics.StartColor = ColorSource.Between(Hot(main), Hot(accent));
        p.Basics.GravityModifier = 1f;
        p.Motion.Drag = drag;
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, new Color(1.6f, 1.5f, 1.3f)), new ColorStop(0.1f, Color.White), new ColorStop(1f, Color.White) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.45f, 0.9f), new AlphaStop(0.6f, 0f), new AlphaStop(1f, 0f) });
        Streaks(p, 0.2f);
        var trail = SparkTrail(p, Hot(new Color(1f, 0.7f, 0.35f), 2f), 3f, FloatSource.Between(0.3f, 0.6f), 0.3f, stars * 200, 0.08f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    /// <summary>Seconds a particle thrown straight up at <paramref name="speed"/> takes to come back down to where it started.</summary>
    public static float FlightTime(float speed, float drag, float gravityShare)
    {
        float g = Calibre.Gravity * gravityShare, v = speed, y = 0f, t = 0f;
        const float dt = 1f / 240f;
        float keep = MathF.Exp(-drag * dt);
        while (t < 30f)
        {
            v = (v - g * dt) * keep;
            y += v * dt;
            t += dt;
            if (y <= 0f && v < 0f) break;
        }
        return t;
    }

    /// <summary>A salute: one white flash, gone in a blink, and a few embers; the report is its sound.</summary>
    public static void Salute(ParticleEmitter p, Calibre c)
    {
        OneShot(p, FloatSource.Between(0.08f, 0.18f), 48);
        p.Emission.Bursts = new[] { new Burst(0f, 40) };
        Sphere(p, 1f, c.BreakRadius * 0.6f);
        p.Basics.StartSize = FloatSource.Between(1.4f * c.Inches, 2.4f * c.Inches);
        p.Basics.StartColor = Hot(new Color(1f, 0.97f, 0.9f), 8f);
        p.Motion.Drag = 4f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        var embers = ChildEmitter(p, "Embers");
        OneShot(embers, FloatSource.Between(0.3f, 0.6f), 64);
        embers.Emission.Bursts = new[] { new Burst(0f, 60) };
        float v = c.StarSpeed(3f, 0.3f, 0.3f);
        Sphere(embers, v * 0.5f, v);
        embers.Basics.StartSize = 0.1f;
        embers.Basics.StartColor = Hot(new Color(1f, 0.8f, 0.5f), 2f);
        embers.Basics.GravityModifier = 0.5f;
        embers.Motion.Drag = 3f;
        embers.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
    }

    /// <summary>A shell of small shells: they fly a little way out and each breaks into a small ball of its own colour.</summary>
    public static void MultiBreak(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        const int shells = 6;
        OneShot(p, FloatSource.Between(0.8f, 1.0f), shells);
        p.Emission.Bursts = new[] { new Burst(0f, shells) };
        float v = c.StarSpeed(0.8f, 0.9f, 0.55f);
        Sphere(p, v * 0.9f, v);
        p.Basics.StartSize = 0.2f;
        p.Basics.StartColor = Hot(new Color(1f, 0.8f, 0.5f), 2f);
        p.Basics.GravityModifier = 0.5f;
        p.Motion.Drag = 0.8f;
        Streaks(p, 0.2f);
        var small = new Calibre(MathF.Max(0.5f, c.Inches * 0.4f));
        var second = ChildEmitter(p, "SecondBreak");
        Peony(second, accent, main, small);
        second.Basics.MaxParticles *= shells;
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, second) };
    }

    public static void ColorChange(ParticleEmitter p, Color main, Color accent, Calibre c)
    {
        int stars = (int)(c.Stars * 0.8f);
        Ball(p, c, stars, FloatSource.Between(2.2f, 2.8f), 1.5f, 1.3f);
        p.Basics.StartSize = FloatSource.Between(0.32f, 0.42f);
        // white-hot stars tinted by the gradient: the first colour burns out and the second takes over
        p.Basics.StartColor = Hot(Color.White, 3f);
        p.Basics.GravityModifier = 0.3f;
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, main), new ColorStop(0.48f, main), new ColorStop(0.54f, accent), new ColorStop(1f, accent) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.8f, 1f), new AlphaStop(1f, 0f) });
        Streaks(p, 0.3f);
    }

    public static void Fish(ParticleEmitter p, Color main, Calibre c)
    {
        int stars = Math.Max(30, (int)(c.Stars * 0.3f));
        Ball(p, c, stars, FloatSource.Between(1.8f, 2.4f), 1.6f, 1.0f, 0.7f);
        p.Basics.StartSize = 0.22f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.3f), 2.6f);
        p.Basics.GravityModifier = 0.2f;
        p.Motion.ColorOverLifetime = BurnOut(0.8f);
        // each star is pushed about by its own patch of a quick field: it swims
        p.Turbulence.Enabled = true;
        p.Turbulence.Strength = 9f;
        p.Turbulence.Frequency = 1.1f;
        p.Turbulence.ScrollSpeed = 3f;
        Streaks(p, 0.2f);
    }

    public static void Hummer(ParticleEmitter p, Color main, Calibre c)
    {
        int stars = Math.Max(18, (int)(c.Stars * 0.25f));
        Ball(p, c, stars, FloatSource.Between(1.8f, 2.4f), 0.9f, 1.2f, 0.6f);
        p.Shape.Kind = EmitterShapeKind.Hemisphere;
        p.Basics.StartSize = 0.34f;
        p.Basics.StartColor = Hot(Color.Lerp(main, Color.White, 0.2f), 2.6f);
        p.Basics.GravityModifier = 0.3f;
        // whirling: each heading turns most of a circle a second, looping out in wide curls
        p.Motion.Swirl = 260f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        Streaks(p, 0.15f);
        var trail = SparkTrail(p, Hot(main, 2.4f), 10f, FloatSource.Between(0.5f, 0.9f), 0.2f, stars * 300, 0.12f);
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
    }

    /// <summary>A ground wheel for <paramref name="seconds"/>: sparks thrown out flat that curl round as they go.</summary>
    public static void Spinner(ParticleEmitter p, Color main, Color accent, float seconds)
    {
        OneShot(p, FloatSource.Between(0.5f, 0.8f), 800);
        p.Basics.Duration = MathF.Max(0.1f, seconds);
        p.Emission.RateOverTime = 320f;
        p.Shape.Kind = EmitterShapeKind.Circle;
        p.Shape.Radius = 0.05f;
        p.Shape.FromSurface = true;
        p.Basics.StartSpeed = FloatSource.Between(4f, 6f);
        p.Basics.StartSize = FloatSource.Between(0.1f, 0.18f);
        p.Basics.StartColor = ColorSource.Between(Hot(main, 2.2f), Hot(accent, 2.2f));
        p.Basics.GravityModifier = 0.1f;
        p.Motion.Drag = 1.2f;
        p.Motion.Swirl = 720f;
        p.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = 0.04f;
    }

    /// <summary>Which way and how fast the night's breeze carries smoke, metres per second.</summary>
    public static readonly Vector3 Breeze = new(1.4f, 0.15f, 0.5f);

    /// <summary>
    /// The look of the smoke breaks leave: big soft grey puffs, densest while fresh, drifting off on
    /// the breeze for several seconds. They give back the light around them (<see cref="ParticleLook.Lit"/>):
    /// their own break's flash colours them while its stars burn, a later break lights the old smoke
    /// near it in its own colour, and at night the rest is all but dark; by day it is plain grey.
    /// One such emitter serves a whole scene (<see cref="SmokeField"/>), so a firework need not wait
    /// for its smoke before it is gone.
    /// </summary>
    public static void Smoke(ParticleEmitter e, int maxParticles)
    {
        OneShot(e, FloatSource.Between(7f, 9f), maxParticles);
        e.Look.Texture = "smoke";
        e.Look.Blend = ParticleBlend.Alpha;
        e.Shape.Kind = EmitterShapeKind.Sphere;
        e.Shape.Radius = 1f;
        e.Basics.StartSpeed = FloatSource.Between(0.2f, 1f);
        e.Basics.StartSize = FloatSource.Between(3f, 4.5f);
        e.Basics.StartRotation = FloatSource.Between(0f, 360f);
        e.Basics.StartColor = Color.White;
        e.Motion.Velocity = Breeze;
        e.Motion.VelocitySpace = SimulationSpace.World;
        e.Motion.Drag = 0.3f;
        e.Motion.AngularVelocity = FloatSource.Between(-8f, 8f);
        e.Motion.SizeOverLifetime = Curve.Linear(0f, 0.7f, 1f, 1.6f);
        e.Look.Lit = true;
        // what the smoke gives back of the light it is in: under a day sky (about one) this is the
        // grey it shows
        var grey = new Color(0.12f, 0.12f, 0.13f);
        e.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, new Color(0.16f, 0.16f, 0.16f)), new ColorStop(0.3f, grey), new ColorStop(1f, new Color(0.1f, 0.1f, 0.11f)) },
            new[] { new AlphaStop(0f, 0f), new AlphaStop(0.03f, 0.22f), new AlphaStop(0.2f, 0.12f), new AlphaStop(1f, 0f) });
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
        // a comet is one big star, seen from across the street
        p.Basics.StartSize = 0.8f;
        p.Basics.StartColor = Hot(main);
        p.Basics.GravityModifier = 1f;
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = 0.05f;
        p.Look.TrailLength = 0.1f;
        var tail = SparkTrail(p, Hot(Color.Lerp(main, new Color(1f, 0.75f, 0.4f), 0.5f), 2.4f), 8f, FloatSource.Between(0.4f, 0.8f), 0.3f, Math.Max(1, count) * 300, 0.22f);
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
    public static void ShotsEndingIn(ParticleEmitter p, int shots, float interval, float speed, Color main, Color accent, BurstPattern pattern, float scale) =>
        ShotsEndingIn(p, shots, interval, main, accent, pattern, Calibre.FromScale(scale));

    /// <summary>
    /// Mortar shots of calibre <paramref name="c"/> one after the other: each shell leaves the tube as
    /// a rising comet, slowed by the air, and breaks into <paramref name="pattern"/> at the top of
    /// its climb, about 30 m per inch up.
    /// </summary>
    public static void ShotsEndingIn(ParticleEmitter p, int shots, float interval, Color main, Color accent, BurstPattern pattern, Calibre c)
    {
        var (speed, seconds) = c.Lift();
        Comet(p, main, shots, speed, interval);
        p.Basics.StartSpeed = FloatSource.Between(speed * 0.98f, speed * 1.01f);
        p.Basics.StartLifetime = FloatSource.Between(seconds * 0.97f, seconds * 1.0f);
        p.Motion.Drag = Calibre.ShellDrag;
        p.Basics.StartSize = 0.2f;
        // the rising shell is a dim spark on a short tail, not a star
        p.Basics.StartColor = Hot(new Color(1f, 0.75f, 0.45f), 1.6f);
        p.Shape.Angle = shots > 1 ? 8f : 2f;
        var breakObj = SceneObject.CreateTemplate("Break");
        breakObj.Transform.SetParent(p.Transform, keepWorldPose: false);
        var brk = breakObj.Add<ParticleEmitter>();
        Build(brk, pattern, main, accent, c);
        brk.Basics.MaxParticles *= shots;
        ScaleSubCaps(brk, shots);
        float turn = RingTurn(pattern);
        var subs = new List<SubEmitter> { p.SubEmitters[0], new SubEmitter(SubEmitterTrigger.Death, brk) { TurnAtRandom = turn } };
        // what plays beside the break when it is set off by hand (a pistil, a second ring) is set off
        // by the shell's end as well: a break made by a particle plays no children of its own
        foreach (var t in brk.Transform.Children)
            if (t.SceneObject.Get<ParticleEmitter>() is { } e && !IsSub(brk, e))
                subs.Add(new SubEmitter(SubEmitterTrigger.Death, e) { TurnAtRandom = turn });
        p.SubEmitters = subs.ToArray();
    }

    /// <summary>
    /// How far each shell of a ring pattern tips its ring away from the stood-up plane the pattern
    /// draws, degrees; it also turns all the way round the vertical, so no two shells of a cake
    /// break in the same plane. Other patterns are round and need no turn.
    /// </summary>
    public static float RingTurn(BurstPattern pattern) => pattern is BurstPattern.Ring or BurstPattern.DoubleRing ? 25f : 0f;

    // every emitter a break sets off (trails, splits, pops, a second ring) must have room for all the shots
    static void ScaleSubCaps(ParticleEmitter brk, int shots)
    {
        if (shots <= 1) return;
        foreach (var t in brk.Transform.Children)
            if (t.SceneObject.Get<ParticleEmitter>() is { } e)
            {
                e.Basics.MaxParticles *= shots;
                ScaleSubCaps(e, 1);
            }
    }
}
