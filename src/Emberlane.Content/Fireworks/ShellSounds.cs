using Emberlane.Content.Sounds;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// The sounds and blasts that belong to single stars and shells, wired through the particle
/// observers: the thump of a shell leaving its mortar, the break where it tops out, a crackle
/// where each crackling star dies, a report where each crossette star splits, a hum riding on a
/// hummer's star as it whirls off, and the small blasts of mine stars coming down. Each plays where its particle is,
/// so it is heard from the sky, late by the distance it travels.
/// </summary>
public static class ShellSounds
{
    /// <summary>Least seconds between two of a break's star sounds (crackles, reports, pops).</summary>
    public const float StarSoundSpacing = 0.06f;

    /// <summary>The bang a break of this size makes.</summary>
    public static string BreakSound(Calibre c, BurstPattern pattern) =>
        pattern == BurstPattern.Salute || c.Inches >= 1.5f ? SoundNames.BangLarge : c.Inches >= 0.9f ? SoundNames.BangMedium : SoundNames.BangSmall;

    /// <summary>On a mortar's shell emitter: the lift thump at the tube and the break at the top; its break's stars get theirs.</summary>
    public static void Add(ParticleEmitter lift, Calibre c, BurstPattern pattern)
    {
        var obj = lift.SceneObject;
        obj.Add<ParticleSystemObserver>();
        var sound = obj.Add<ParticleSystemSound>();
        sound._particleSpawnedSound = SoundNames.CakeShot;
        sound._particleDestroyedSound = BreakSound(c, pattern);
        sound._playAtParticle = true;
        if (pattern == BurstPattern.Salute)
        {
            // a salute's break is a blast of its own: it shakes what is near and lights what it reaches
            var blast = Blast(obj, range: 2.5f * c.Inches, force: 20f);
            obj.Add<ParticleSystemExplosion>()._particleDestroyedPhysicsEffect = blast;
        }
        // the break is the first thing the shell's end sets off; what follows it (a pistil, smoke) makes no noise
        foreach (var sub in lift.SubEmitters)
            if (sub.Trigger == SubEmitterTrigger.Death && sub.Emitter is { } brk) { AddStarSounds(brk, pattern); break; }
    }

    /// <summary>On a mine's own stars: the lift thump once, and a pop and a small blast where each comes down.</summary>
    public static void AddMine(ParticleEmitter stars, Calibre c)
    {
        var obj = stars.SceneObject;
        obj.Add<ParticleSystemObserver>();
        var sound = obj.Add<ParticleSystemSound>();
        sound._particleSpawnedSound = SoundNames.CakeShot;
        sound._playSingleSpawnSound = true;
        sound._particleDestroyedSound = SoundNames.BangSmall;
        sound._playAtParticle = true;
        sound._minSecondsBetween = StarSoundSpacing;
        var blast = Blast(obj, range: 1.5f, force: 6f);
        obj.Add<ParticleSystemExplosion>()._particleDestroyedPhysicsEffect = blast;
    }

    /// <summary>Sounds of a break's own stars, for the patterns whose stars make them.</summary>
    public static void AddStarSounds(ParticleEmitter brk, BurstPattern pattern)
    {
        string? died = pattern switch
        {
            BurstPattern.Crackle => SoundNames.Crackle,
            BurstPattern.Crossette => SoundNames.BangSmall,
            _ => null,
        };
        string? born = pattern == BurstPattern.Hummer ? SoundNames.Hum : null;
        if (died is null && born is null) return;
        var obj = brk.SceneObject;
        obj.Add<ParticleSystemObserver>();
        var sound = obj.Add<ParticleSystemSound>();
        sound._particleDestroyedSound = died ?? ParticleSystemSound._soundGroupNoneValue;
        sound._particleSpawnedSound = born ?? ParticleSystemSound._soundGroupNoneValue;
        // the hum rides on one star of each break (the spacing keeps it to one) and stops when it burns out
        sound._followParticle = born is not null;
        sound._playAtParticle = true;
        // stars die in a rush: a few sounds a second carry it, hundreds would only fill the mixer
        sound._minSecondsBetween = StarSoundSpacing;
    }

    static ExplosionPhysicsForceEffect Blast(SceneObject on, float range, float force)
    {
        var blast = on.Add<ExplosionPhysicsForceEffect>();
        blast.Range = range;
        blast.ExplosionForce = force;
        blast.LayersHit = new LayerMask(0).With(Layers.Default).With(Layers.Interactable).With(Layers.Player);
        return blast;
    }
}
