/*
 * Takes a fire straight from the shared pool in a fresh world, drives it by hand with IgniteFire
 * and ExtinguishFire, and checks its sound, its flames and its effect on nearby probes. Frames
 * last one physics step of 0.02 s, so frame counts turn directly into seconds and hits. Putting a
 * fire out returns a routine that advances with the frames, so the world has to be stepped before
 * its later stages show.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>A fire on its own: lighting, going out, and what it does to things in its flames.</summary>
public class FireBehaviorTests
{
    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(false, true, new[] { "Missing effect" })]
    [InlineData(true, false, new[] { "Missing ambientsound" })]
    [InlineData(false, false, new[] { "Missing effect", "Missing ambientsound" })]
    public void Missing_parts_are_reported_once_on_creation_naming_the_fire(bool effect, bool sound, string[] errors)
    {
        using var w = FireKit.World();
        var fire = SharedPool.Current.Take(FireKit.Fire(effect: effect, sound: sound), Vector3.Zero, Quaternion.Identity)!;
        fire.IgniteFire();
        fire.ExtinguishFire(false);
        // Lighting, putting out and twenty more frames come after creation, so a report repeated
        // by a later stage would lengthen the list. Order counts too: the effect is named before
        // the sound.
        w.Step(20);
        var logged = w.Logs.Entries.Where(e => e.Level == Engine.LogLevel.Error).ToList();
        Assert.Equal(errors, logged.Select(e => e.Message));
        Assert.All(logged, e => Assert.Same(fire, e.Context));
    }

    [Fact]
    public void Lighting_sounds_the_loop_and_shows_and_plays_the_flames()
    {
        using var w = FireKit.World();
        var fire = SharedPool.Current.Take(FireKit.Fire(), Vector3.Zero, Quaternion.Identity)!;
        Assert.False(fire._sound!.Enabled);
        Assert.False(fire.Effect!.SceneObject.ActiveSelf);
        fire.IgniteFire();
        w.Step(5);
        Assert.True(FireKit.IsLit(fire));
        Assert.True(fire._sound.IsSounding);
        Assert.True(fire.Effect.ParticleCount > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_out_lets_the_flames_burn_down_then_silences_the_fire_and_removes_it_only_when_asked(bool destroyAfter)
    {
        using var w = FireKit.World();
        var fire = SharedPool.Current.Take(FireKit.Fire(flameSeconds: 0.3f), Vector3.Zero, Quaternion.Identity)!;
        fire.IgniteFire();
        w.Step(10);
        var routine = fire.ExtinguishFire(destroyAfter);
        Assert.False(fire.Effect!.IsEmitting);
        w.Step(1);
        // the flames already out live on, and the loop keeps sounding while they do
        Assert.True(fire.Effect.ParticleCount > 0);
        Assert.True(fire._sound!.Enabled);
        Assert.False(routine.IsFinished);

        // The last flames live 0.3 s, about fifteen frames, so the routine should end well inside
        // this one second limit.
        Assert.True(w.RunUntil(() => routine.IsFinished, 1f));
        Assert.False(fire.Effect.IsEffectAlive(withChildren: true));
        Assert.False(fire._sound.Enabled);
        // One more frame lets a removal asked for at the end of the routine take effect.
        w.Step(1);
        Assert.Equal(!destroyAfter, fire.SceneObject.IsAlive());
    }

    [Fact]
    public void Things_in_the_flames_are_lit_at_fifty_or_damaged_at_a_hundred_a_second_and_what_is_both_is_only_lit()
    {
        using var w = FireKit.World();
        var fire = SharedPool.Current.Take(FireKit.Fire(radius: 1f), Vector3.Zero, Quaternion.Identity)!;
        fire.IgniteFire();
        var fuse = FireKit.Thing<IgniteProbe>(new Vector3(0.5f, 0, 0), "fuse");
        var crate = FireKit.Thing<DestructibleProbe>(new Vector3(-0.5f, 0, 0), "crate");
        var both = FireKit.Thing<IgniteProbe>(new Vector3(0, 0.5f, 0), "both");
        var bothDamage = both.SceneObject.Add<DestructibleProbe>();
        var outside = FireKit.Thing<IgniteProbe>(new Vector3(3f, 0, 0), "outside");

        // two seconds in the flames, one physics step a frame
        w.Step(100);

        // One hit a frame: 50 a second times 0.02 s is 1, and a hundred hits make 100. The crate
        // takes 100 * 0.02 = 2 a frame, so 200 in all.
        Assert.Equal(100, fuse.Forces.Count);
        Assert.All(fuse.Forces, f => Assert.Equal(Clock.StepTime * 50f, f, 5));
        Assert.Equal(100f, fuse.Forces.Sum(), 2);
        Assert.Equal(200f, crate.Damage.Sum(), 2);
        Assert.Equal(100f, both.Forces.Sum(), 2);
        Assert.Empty(bothDamage.Damage);
        Assert.Empty(outside.Forces);
    }

    [Fact]
    public void A_fire_back_in_the_pool_burns_nothing()
    {
        using var w = FireKit.World();
        var fire = SharedPool.Current.Take(FireKit.Fire(radius: 1f), Vector3.Zero, Quaternion.Identity)!;
        fire.IgniteFire();
        var fuse = FireKit.Thing<IgniteProbe>(new Vector3(0.5f, 0, 0), "fuse");
        w.Step(10);
        int before = fuse.Forces.Count;
        // Without this check the comparison after the return would also hold for a fire that had
        // never reached the fuse.
        Assert.True(before > 0);
        SharedPool.Current.Return(fire.SceneObject);
        w.Step(10);
        Assert.Equal(before, fuse.Forces.Count);
    }
}
