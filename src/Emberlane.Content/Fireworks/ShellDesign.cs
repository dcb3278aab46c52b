using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>How the tubes of a cake or a candle lean, shot after shot.</summary>
public enum ShotAngles
{
    /// <summary>Every shot straight up.</summary>
    Straight,
    /// <summary>Shots sweep from one side to the other, like a fan opening.</summary>
    Fan,
    /// <summary>Shots lean left, right, left…</summary>
    Zigzag,
}

/// <summary>One break of a shell as designed: its pattern and what its stars look like and do.</summary>
public sealed class BreakDesign
{
    public BurstPattern Pattern = BurstPattern.Peony;
    /// <summary>How many stars, before the seeded spread of a tenth either way.</summary>
    public int Stars = 120;
    public Color Main = new(1f, 0.18f, 0.22f);
    /// <summary>The colour the stars turn to, at <see cref="ChangeAt"/> of their life.</summary>
    public Color Second = new(1f, 0.7f, 0.3f);
    public float ChangeAt = 0.6f;
    /// <summary>Seconds a star burns.</summary>
    public float StarLife = 2f;
    /// <summary>Width against the calibre's figure (1 is as wide as that calibre breaks).</summary>
    public float Spread = 1f;
    /// <summary>Tail length, 0 (none) to 1.</summary>
    public float Trail = 0.3f;

    public const int MinStars = 5, MaxStars = 400;
    public const float MinLife = 0.3f, MaxLife = 6f, MinSpread = 0.3f, MaxSpread = 2f;

    public BreakDesign Copy() => (BreakDesign)MemberwiseClone();

    /// <summary>The fewest and most stars the seeded spread can give.</summary>
    public (int Least, int Most) StarRange => (Stars - Stars / 10, Stars + Stars / 10);
}

/// <summary>
/// The workshop's view of shell sizes: the kit's <see cref="Fireworks.Calibre"/> figures by a plain
/// number of inches, so a designed shell and a shipped one of the same size climb and open alike.
/// </summary>
public static class ShellFigures
{
    public const float MinCalibre = Fireworks.Calibre.Smallest, MaxCalibre = Fireworks.Calibre.Largest;
    public const float HeightPerInch = Fireworks.Calibre.MetresRisenPerInch;
    public const float DiameterPerInch = Fireworks.Calibre.MetresAcrossPerInch;
    public const float MillimetresPerInch = 25.4f;

    public static float BreakHeight(float calibre) => new Fireworks.Calibre(calibre).BreakHeight;
    public static float BreakDiameter(float calibre) => new Fireworks.Calibre(calibre).BreakDiameter;

    /// <summary>The calibres the workshop steps through.</summary>
    public static readonly float[] Steps = { 0.75f, 1f, 1.25f, 1.5f, 2f, 2.5f, 3f, 4f, 5f, 6f };
}

/// <summary>The parts of a design beyond the kit's own style: calibre, the breaks, shots and their angles.</summary>
public sealed class ShellDesign
{
    public float? Calibre;
    public List<BreakDesign> Breaks = new();
    public int? Shots;
    public ShotAngles Angles = ShotAngles.Straight;

    public const int MaxBreaks = 3, MaxShots = 60;

    /// <summary>Seconds between one break of a shell and the next.</summary>
    public const float BreakGap = 0.45f;
}

/// <summary>
/// Reworks a template the <see cref="FireworkKit"/> built so it fires as designed: the breaks of a
/// rocket or a shell one after another, the calibre's height and width, every shot of a cake with its
/// own break in turn and its lean. Kinds without a break (firecrackers) keep what the kit made.
/// </summary>
public static class DesignedFireworks
{
    /// <summary>How fast a rocket of the kit gains speed while its motor burns, m/s², as measured in flight.</summary>
    const float RocketClimb = 41f;
    const float Gravity = 9.81f;

    public static void Apply(SceneObject template, FireworkKind kind, FireworkStyle style, ShellDesign design)
    {
        switch (kind)
        {
            case FireworkKind.Rocket or FireworkKind.StrobeRocket or FireworkKind.Whistler:
                Rocket(template, style, design);
                break;
            case FireworkKind.PreloadedTube:
                Tube(template, style, design);
                break;
            case FireworkKind.Cake:
                Cake(template, style, design);
                break;
            case FireworkKind.RomanCandle:
                Candle(template, style, design);
                break;
        }
    }

    /// <summary>Seconds of thrust that carry a rocket to the break height of <paramref name="calibre"/>.</summary>
    public static float ThrustTimeFor(float calibre) => MathF.Sqrt(2f * ShellFigures.BreakHeight(calibre) / RocketClimb);

    static void Rocket(SceneObject root, FireworkStyle style, ShellDesign d)
    {
        var behavior = root.Get<BaseFireworkBehavior>();
        var explosion = behavior switch
        {
            RocketBehavior r => r.Explosion,
            WhistlerBehavior w => w.Explosion,
            _ => null,
        };
        if (explosion?.ExplosionParticleEffect is not { } old) return;
        if (d.Calibre is { } c && root.FindInChildren<Thruster>(includeInactive: true) is { } motor)
            motor.ThrustTime = ThrustTimeFor(c);
        if (d.Breaks.Count == 0) return;
        var holder = old.SceneObject.Transform.Parent!.SceneObject;
        SceneObject.Destroy(old.SceneObject);
        var burstObj = FireworkKit.Child(holder, "Burst");
        var first = burstObj.Add<ParticleEmitter>();
        var all = new List<ParticleEmitter> { first };
        BuildBreak(first, d.Breaks[0], d.Calibre, 0f, 1);
        for (int i = 1; i < d.Breaks.Count; i++)
        {
            var next = FireworkKit.Child(burstObj, $"Break {i + 1}").Add<ParticleEmitter>();
            BuildBreak(next, d.Breaks[i], d.Calibre, i * ShellDesign.BreakGap, 1);
            all.Add(next);
        }
        explosion.ExplosionParticleEffect = first;
        if (root.Get<BurstFlash>() is { } flash) flash.Set(all.ToArray(), style.Main, flash.Intensity, flash.Range);
    }

    static void Tube(SceneObject root, FireworkStyle style, ShellDesign d)
    {
        var tube = root.Get<PreloadedTubeBehavior>();
        if (tube?.Effect is not { } shot) return;
        if (d.Calibre is { } c) Climb(shot, ShellFigures.BreakHeight(c));
        if (d.Breaks.Count == 0) return;
        BreaksOnDeath(shot, d.Breaks, d.Calibre, 1);
        if (root.Get<BurstFlash>() is { } flash) flash.Set(DeathEmitters(shot), style.Main, flash.Intensity, flash.Range);
    }

    static void Cake(SceneObject root, FireworkStyle style, ShellDesign d)
    {
        var cake = root.Get<CakeBehavior>();
        if (cake is null || d.Breaks.Count == 0) return;
        foreach (var old in cake.Effects ?? Array.Empty<ParticleEmitter>()) SceneObject.Destroy(old.SceneObject);
        int shots = Math.Clamp(d.Shots ?? style.Effects, 1, ShellDesign.MaxShots);
        var effects = new ParticleEmitter[shots];
        var breaks = new List<ParticleEmitter>();
        for (int i = 0; i < shots; i++)
        {
            var o = FireworkKit.Child(root, $"Shot {i + 1}");
            // the tubes stand in rows across the top of the box
            int row = i % 5, col = i / 5 % 5;
            o.Transform.LocalPosition = new Vector3(-0.18f + row * 0.09f, 0.18f, -0.18f + col * 0.09f);
            o.Transform.LocalRotation = Lean(d.Angles, i, shots);
            var p = o.Add<ParticleEmitter>();
            var b = d.Breaks[i % d.Breaks.Count];
            BurstPresets.ShotsEndingIn(p, 1, 0.1f, 26f, b.Main, b.Second, b.Pattern, 0.6f);
            p.Basics.StartDelay = i * style.Interval;
            BreaksOnDeath(p, new[] { b }, d.Calibre, 1);
            breaks.AddRange(DeathEmitters(p));
            effects[i] = p;
        }
        cake.Effects = effects;
        if (root.Get<BurstFlash>() is { } flash) flash.Set(breaks.ToArray(), style.Main, flash.Intensity, flash.Range);
    }

    static void Candle(SceneObject root, FireworkStyle style, ShellDesign d)
    {
        var candle = root.Get<RomanCandleBehavior>();
        if (candle is null || d.Breaks.Count == 0) return;
        var muzzle = candle.Effects is { Length: > 0 } e ? e[0].SceneObject.Transform.LocalPosition : new Vector3(0, 0.4f, 0);
        foreach (var old in candle.Effects ?? Array.Empty<ParticleEmitter>()) SceneObject.Destroy(old.SceneObject);
        int shots = Math.Clamp(d.Shots ?? style.Effects, 1, ShellDesign.MaxShots);
        var effects = new ParticleEmitter[shots];
        for (int i = 0; i < shots; i++)
        {
            var o = FireworkKit.Child(root, $"Star {i + 1}");
            o.Transform.LocalPosition = muzzle;
            o.Transform.LocalRotation = Lean(d.Angles, i, shots);
            var p = o.Add<ParticleEmitter>();
            var b = d.Breaks[i % d.Breaks.Count];
            BurstPresets.Comet(p, b.Main, 1, 22f);
            p.Basics.StartDelay = i * style.Interval;
            p.Basics.StartLifetime = FloatSource.Between(b.StarLife * 0.85f, b.StarLife);
            p.Basics.StartColor = Hot(Color.White);
            p.Motion.ColorOverLifetime = ColourChange(b, GradientBlend.Smooth, null);
            effects[i] = p;
        }
        candle.Effects = effects;
    }

    /// <summary>The lean of shot <paramref name="i"/> of <paramref name="shots"/>: a turn about the forward axis.</summary>
    public static Quaternion Lean(ShotAngles angles, int i, int shots) => MathX.Euler(0, 0, LeanDegrees(angles, i, shots));

    public static float LeanDegrees(ShotAngles angles, int i, int shots) => angles switch
    {
        ShotAngles.Fan => shots <= 1 ? 0f : -30f + 60f * i / (shots - 1),
        ShotAngles.Zigzag => i % 2 == 0 ? -20f : 20f,
        _ => 0f,
    };

    /// <summary>Speed and life of a rising shot so it dies, and breaks, at the top of a climb of <paramref name="height"/> metres.</summary>
    static void Climb(ParticleEmitter shot, float height)
    {
        float g = Gravity * MathF.Max(shot.Basics.GravityModifier, 0.1f);
        float v = MathF.Sqrt(2f * g * height);
        shot.Motion.Drag = 0f;
        shot.Basics.StartSpeed = v;
        shot.Basics.StartLifetime = v / g;
    }

    /// <summary>Replace the shot's breaks (its death sub-emitters) with <paramref name="breaks"/>, one after another.</summary>
    static void BreaksOnDeath(ParticleEmitter shot, IReadOnlyList<BreakDesign> breaks, float? calibre, int shots)
    {
        var keep = new List<SubEmitter>();
        foreach (var s in shot.SubEmitters)
        {
            if (s.Trigger == SubEmitterTrigger.Death && s.Emitter is { } old) SceneObject.Destroy(old.SceneObject);
            else keep.Add(s);
        }
        for (int i = 0; i < breaks.Count; i++)
        {
            var e = FireworkKit.Child(shot.SceneObject, $"Break {i + 1}").Add<ParticleEmitter>();
            BuildBreak(e, breaks[i], calibre, i * ShellDesign.BreakGap, shots);
            keep.Add(new SubEmitter(SubEmitterTrigger.Death, e) { TurnAtRandom = BurstPresets.RingTurn(breaks[i].Pattern) });
        }
        shot.SubEmitters = keep.ToArray();
    }

    static ParticleEmitter[] DeathEmitters(ParticleEmitter shot)
    {
        var list = new List<ParticleEmitter>();
        foreach (var s in shot.SubEmitters)
            if (s.Trigger == SubEmitterTrigger.Death && s.Emitter is { } e) list.Add(e);
        return list.ToArray();
    }

    static Color Hot(Color c, float k = BurstPresets.Glow) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>
    /// Make <paramref name="p"/> one designed break, bursting <paramref name="at"/> seconds after it
    /// is set off: the pattern's own recipe, then the design's stars, colours, life, width and tails.
    /// </summary>
    public static void BuildBreak(ParticleEmitter p, BreakDesign b, float? calibre, float at, int shots)
    {
        BurstPresets.Build(p, b.Pattern, b.Main, b.Second, 1f);
        int baseCount = p.Emission.Bursts.Length > 0 ? Math.Max(1, p.Emission.Bursts[0].MaxCount) : 1;
        var (least, most) = b.StarRange;
        float ratio = most / (float)baseCount;
        p.Emission.Bursts = new[] { new Burst(at, least, most) };
        p.Basics.Duration = MathF.Max(p.Basics.Duration, at + 0.1f);
        p.Basics.MaxParticles = Math.Max(p.Basics.MaxParticles, most) * Math.Max(1, shots);
        foreach (var sub in p.SubEmitters)
            if (sub.Emitter is { } e) e.Basics.MaxParticles = (int)MathF.Ceiling(e.Basics.MaxParticles * MathF.Max(ratio, 1f) * Math.Max(1, shots));

        p.Basics.StartLifetime = FloatSource.Between(b.StarLife * 0.85f, b.StarLife);

        // wide enough: with the pull of the air a star thrown at v comes to rest v / drag away
        float drag = MathF.Max(p.Motion.Drag, 0.6f);
        p.Motion.Drag = drag;
        float radius = calibre is { } c ? ShellFigures.BreakDiameter(c) * 0.5f : p.Basics.StartSpeed.Largest() / drag;
        float speed = radius * b.Spread * drag;
        p.Basics.StartSpeed = FloatSource.Between(speed * 0.9f, speed);

        p.Basics.StartColor = Hot(Color.White);
        var blend = b.Pattern == BurstPattern.Strobe ? GradientBlend.Stepped : GradientBlend.Smooth;
        p.Motion.ColorOverLifetime = ColourChange(b, blend, b.Pattern == BurstPattern.Strobe ? p.Motion.ColorOverLifetime : null);

        p.Look.TrailLength = 0.04f + b.Trail * 0.6f;
        // the sparks a star sheds along its way follow the tail's length too; without a tail, none
        var subs = new List<SubEmitter>();
        foreach (var sub in p.SubEmitters)
        {
            if (sub.Trigger == SubEmitterTrigger.Birth && sub.Emitter is { } trail)
            {
                if (b.Trail <= 0.01f) { SceneObject.Destroy(trail.SceneObject); continue; }
                trail.Emission.RateOverDistance = trail.Emission.RateOverDistance.Largest() * MathF.Min(2f, b.Trail * 2.5f);
                trail.Basics.StartColor = Hot(Color.Lerp(b.Main, Color.White, 0.3f), 2f);
            }
            subs.Add(sub);
        }
        p.SubEmitters = subs.ToArray();
    }

    /// <summary>The first colour, held, then turning to the second at the change point; fading out at the end.</summary>
    public static Gradient ColourChange(BreakDesign b, GradientBlend alphaBlend, Gradient? blinkFrom)
    {
        float at = Math.Clamp(b.ChangeAt, 0f, 1f);
        float to = MathF.Min(1f, at + 0.08f);
        var colours = new[] { new ColorStop(0f, b.Main), new ColorStop(at, b.Main), new ColorStop(to, b.Second), new ColorStop(1f, b.Second) };
        AlphaStop[] alphas = blinkFrom is { } blink ? blink.AlphaStops.ToArray() : new[] { new AlphaStop(0f, 1f), new AlphaStop(0.75f, 1f), new AlphaStop(1f, 0f) };
        return new Gradient(colours, alphas, alphaBlend);
    }
}
