using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// What a ground fountain (a gerb) sprays: a column of sparks from the choke of a clay-plugged
/// tube, for as long as its composition burns. The sparks are gold, glittering silver, crackling,
/// or the fountain changes colour half way.
/// </summary>
public sealed class FountainSpray
{
    /// <summary>The kinds of spray: <see cref="BurstPattern.Fountain"/> (plain sparks), <see cref="BurstPattern.Glitter"/>, <see cref="BurstPattern.Crackle"/>, <see cref="BurstPattern.ColorChange"/>.</summary>
    public static readonly BurstPattern[] Patterns = { BurstPattern.Fountain, BurstPattern.Glitter, BurstPattern.Crackle, BurstPattern.ColorChange };

    public BurstPattern Pattern = BurstPattern.Fountain;
    /// <summary>Metres the sparks climb above the choke.</summary>
    public float Height = 4f;
    /// <summary>Half-angle of the spray's cone, degrees.</summary>
    public float Angle = 15f;
    /// <summary>Seconds it sprays.</summary>
    public float Duration = 30f;
    public Color Main = new(1f, 0.7f, 0.3f);
    /// <summary>The glitter's colour, or the colour a colour-changing fountain turns to.</summary>
    public Color Second = new(1f, 1f, 1f);

    public const float MinHeight = 1f, MaxHeight = 8f, MinAngle = 5f, MaxAngle = 40f, MinDuration = 5f, MaxDuration = 60f;

    /// <summary>A pull of the air on the sparks: they slow fast, so the column narrows to its top and droops.</summary>
    public const float Drag = 0.8f;

    /// <summary>Sparks a second from the choke.</summary>
    public const float Rate = 240f;

    public static bool IsSpray(BurstPattern p) => Array.IndexOf(Patterns, p) >= 0;

    public FountainSpray Copy() => (FountainSpray)MemberwiseClone();

    /// <summary>
    /// Speed out of the choke that carries a spark to <paramref name="height"/> against gravity and
    /// the air's pull (v' = −g − k·v): its top is at (v₀ − g·t)/k with t = ln(1 + k·v₀/g)/k.
    /// </summary>
    public static float SpeedFor(float height, float drag = Drag, float gravity = Calibre.Gravity)
    {
        float lo = 0.1f, hi = 200f;
        for (int i = 0; i < 50; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (Top(mid, drag, gravity) < height) lo = mid; else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>How high a spark thrown straight up at <paramref name="speed"/> climbs, and how long that takes.</summary>
    public static float Top(float speed, float drag = Drag, float gravity = Calibre.Gravity) => Rise(speed, drag, gravity).Height;

    public static (float Height, float Seconds) Rise(float speed, float drag = Drag, float gravity = Calibre.Gravity)
    {
        if (drag <= 1e-4f) return (speed * speed / (2f * gravity), speed / gravity);
        float t = MathF.Log(1f + drag * speed / gravity) / drag;
        return ((speed - gravity * t) / drag, t);
    }

    /// <summary>Set up <paramref name="p"/> (and, for the colour change, a second stage beside it) as this spray.</summary>
    public ParticleEmitter[] Build(ParticleEmitter p)
    {
        if (Pattern == BurstPattern.ColorChange)
        {
            // two charges of composition rammed one on the other: the first colour, then the second
            float half = Duration * 0.5f;
            Sparks(p, Main, half, Rate);
            var second = BurstPresets.ChildEmitter(p, "Second charge");
            Sparks(second, Second, half, Rate);
            second.Basics.StartDelay = half;
            return new[] { p, second };
        }
        switch (Pattern)
        {
            case BurstPattern.Glitter:
                // fewer, heavier sparks, each shedding a twinkling glitter as it climbs and falls
                Sparks(p, Main, Duration, Rate * 0.45f);
                p.Basics.StartSize = FloatSource.Between(0.07f, 0.11f);
                var glitter = BurstPresets.SparkTrail(p, BurstPresets.Hot(Color.Lerp(Second, Color.White, 0.4f), 3f), 6f, FloatSource.Between(0.35f, 0.8f), 0.5f, (int)(Rate * 0.45f * 2.2f * 12f), 0.06f);
                glitter.Motion.ColorOverLifetime = new Gradient(new[] { new ColorStop(0f, Color.White) }, BurstPresets.Blinks(8, 0.12f), GradientBlend.Stepped);
                p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, glitter) };
                break;
            case BurstPattern.Crackle:
                // the sparks end in tiny reports: dragon eggs popping at the top of the column and on the way down
                Sparks(p, Main, Duration, Rate * 0.6f);
                var pops = BurstPresets.ChildEmitter(p, "Pops");
                BurstPresets.OneShot(pops, FloatSource.Between(0.05f, 0.12f), (int)(Rate * 0.6f * 3f));
                pops.Emission.Bursts = new[] { new Burst(0f, 1, 3) };
                pops.Shape.Kind = EmitterShapeKind.Sphere;
                pops.Shape.Radius = 0.1f;
                pops.Basics.StartSpeed = FloatSource.Between(0.5f, 2f);
                pops.Basics.StartSize = FloatSource.Between(0.1f, 0.2f);
                pops.Basics.StartColor = BurstPresets.Hot(Color.White, 4f);
                p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, pops) };
                break;
            default:
                Sparks(p, Main, Duration, Rate);
                break;
        }
        return new[] { p };
    }

    /// <summary>Sparks poured up a cone for <paramref name="seconds"/>, reaching the spray's height and falling round it.</summary>
    void Sparks(ParticleEmitter p, Color colour, float seconds, float rate)
    {
        float speed = SpeedFor(Height);
        var (_, up) = Rise(speed);
        // a spark burns out on its way down, having fallen about a third of the climb
        var life = FloatSource.Between(up * 1.2f, up * 1.6f);
        int most = (int)MathF.Ceiling(rate * life.Max * 1.3f) + 16;
        BurstPresets.OneShot(p, life, most);
        p.Basics.Duration = MathF.Max(0.1f, seconds);
        p.Emission.RateOverTime = rate;
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = Angle;
        p.Shape.Radius = 0.015f;
        // most sparks near the top speed: the column has a crown, not a haze
        p.Basics.StartSpeed = FloatSource.Between(speed * 0.8f, speed);
        p.Basics.StartSize = FloatSource.Between(0.04f, 0.08f);
        p.Basics.StartColor = ColorSource.Between(BurstPresets.Hot(colour, 2.2f), BurstPresets.Hot(Color.Lerp(colour, Color.White, 0.35f), 2f));
        p.Basics.GravityModifier = 1f;
        p.Motion.Drag = Drag;
        // white-hot out of the choke, its own colour as it climbs, a dull orange ember at the end
        p.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, new Color(1.4f, 1.35f, 1.25f)), new ColorStop(0.15f, Color.White), new ColorStop(0.8f, Color.White), new ColorStop(1f, new Color(1f, 0.55f, 0.3f)) },
            new[] { new AlphaStop(0f, 1f), new AlphaStop(0.7f, 1f), new AlphaStop(1f, 0f) });
        p.Look.Facing = ParticleFacing.VelocityStretched;
        p.Look.StretchPerSpeed = 0.035f;
    }
}
