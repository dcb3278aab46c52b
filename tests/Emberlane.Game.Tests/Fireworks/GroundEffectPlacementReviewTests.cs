/*
 * Each ground kind is put through the case where one effect emitter sits on the firework's root
 * object instead of on a child. The effect is swapped on the template, the template is placed over
 * a floor, and two frames run so that any start-up hiding would have shown. The root must still be
 * active with its emitter stopped, and lighting the fuse must then carry the firework through to
 * its removal.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>
/// A ground firework whose effect emitter was put on the firework's own object (a one-piece tube,
/// say) must not switch itself off by hiding that effect: it would never start, never be lit.
/// </summary>
public class GroundEffectPlacementReviewTests
{
    static ParticleEmitter OwnEffect(SceneObject root)
    {
        var p = root.Add<ParticleEmitter>();
        p.Basics.PlayOnCreate = false;
        p.Basics.Looping = false;
        p.Basics.Duration = 0.1f;
        p.Basics.StartLifetime = 0.4f;
        p.Emission.RateOverTime = 0f;
        p.Emission.Bursts = new[] { new Burst(0f, 4) };
        return p;
    }

    /// <summary>
    /// Expects a template, not a placed firework, so the copy made by Place carries the changed
    /// reference. Only slot 0 is replaced; with two effects the second stays on its own object,
    /// which mixes both layouts in one firework.
    /// </summary>
    static ParticleEmitter MoveFirstEffectOntoRoot(SceneObject template)
    {
        var own = OwnEffect(template);
        switch (template.Get<BaseFireworkBehavior>())
        {
            case CakeBehavior c: c.Effects![0] = own; break;
            case RomanCandleBehavior r: r.Effects![0] = own; break;
            case ZipperBehavior z: z.Effects![0] = own; break;
            case PreloadedTubeBehavior t: t.Effect = own; break;
            default: throw new InvalidOperationException();
        }
        return own;
    }

    [Theory]
    [InlineData("cake")]
    [InlineData("candle")]
    [InlineData("zipper")]
    [InlineData("tube")]
    public void An_effect_on_the_fireworks_own_object_is_stopped_but_the_firework_stays_shown_and_goes_off(string kind)
    {
        using var w = FireworkFixtures.World();
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(50, 1, 50);

        var template = Kind(kind, new Options { Effects = 2, EffectSeconds = 0.4f });
        MoveFirstEffectOntoRoot(template);
        var obj = Place(template, new Vector3(0, 0.25f, 0));
        var firework = obj.Get<BaseFireworkBehavior>()!;
        // Looked up again on the placed object, because the emitter returned by the helper belongs
        // to the template.
        var own = obj.Get<ParticleEmitter>()!;
        w.Step(2);

        Assert.True(obj.ActiveSelf);
        Assert.False(own.IsPlaying);

        FuseOf(obj).IgniteInstant();
        Assert.True(own.IsPlaying);
        Assert.True(w.RunUntil(() => firework.IsBeingDestroyed, 3f));
        Assert.True(w.RunUntil(() => !obj.IsAlive, 1f));
        Assert.Empty(w.Errors);
    }
}
