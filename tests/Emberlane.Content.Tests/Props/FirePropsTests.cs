/*
 * Spawns fire, hay, crate and firework templates into a headless world and drives them frame by
 * frame, checking state between the steps. Nothing advances on its own: burning, fuses, sparks and
 * falling bodies progress only while a test calls Step, RunFor or RunUntil, so each test sets up,
 * triggers, runs, then asserts. xUnit builds a new instance of the class for each test case, which
 * gives each one its own world. Most tests end by requiring that the world logged no errors.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Props;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Props;

/// <summary>The burning and breaking prop templates, each spawned and set going headless.</summary>
public sealed class FirePropsTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 60f };
    /// <summary>
    /// The field initialiser runs before this body, so the world already exists when the sound bank
    /// is installed. The folder name is one not expected to exist, so the tests need no sound
    /// files.
    /// </summary>
    public FirePropsTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fire_template_lights_with_its_flames_light_and_loop_and_goes_out_without_a_word(bool large)
    {
        var template = large ? FireProps.LargeFire : FireProps.Fire;
        var fire = SharedPool.Current.Take(template, new Vector3(0, 0, 0), Quaternion.Identity)!;
        var loop = fire.Get<AmbientLoop>()!;
        // Checked before ignition, so the sounding loop below must come from IgniteFire and not
        // from the template's starting state.
        Assert.False(loop.Enabled);
        fire.IgniteFire();
        _w.RunFor(1f);
        Assert.True(loop.IsSounding);
        Assert.Equal(SoundNames.FireLoop, loop.soundName);
        var emitters = new List<ParticleEmitter>();
        fire.SceneObject.FindAllInChildren(emitters);
        // The exact count also keeps the next check honest, since Assert.All passes on an empty
        // list.
        Assert.Equal(3, emitters.Count);
        Assert.All(emitters, e => Assert.True(e.ParticleCount > 0, $"{e.SceneObject.Name} shows"));
        Assert.True(fire.FindInChildren<LightSource>()!.Intensity > 0f);

        // Going out is a routine spread over frames, so the world has to run until it finishes,
        // for at most 5 seconds.
        var routine = fire.ExtinguishFire(false);
        Assert.True(_w.RunUntil(() => routine.IsFinished, 5f));
        Assert.False(loop.Enabled);
        Assert.Equal(0f, fire.FindInChildren<LightSource>()!.Intensity);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_large_fire_reaches_further_than_the_normal_one()
    {
        // The radius is read straight off the templates; nothing needs spawning for this
        // comparison.
        float Reach(FireBehavior f) => f.Get<ColliderSphere>()!.Radius;
        Assert.True(Reach(FireProps.LargeFire) > Reach(FireProps.Fire));
        Assert.True(FireProps.Fire.Get<ColliderSphere>()!.IsTrigger);
    }

    [Fact]
    public void A_firecracker_beside_the_hay_sets_it_burning_at_its_points()
    {
        // A box 1 high centred at -0.5 has its top at y = 0, the level the other heights are
        // measured from.
        var ground = _w.Object("ground", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        ground.Size = new Vector3(40, 1, 40);
        var hay = SceneObject.Instantiate(FireProps.BurningHayBale(), new Vector3(0, 0.28f, 0), Quaternion.Identity).Get<FlammableBehavior>()!;
        var cracker = SceneObject.Instantiate(FireworkKit.Build(FireworkKind.Firecracker, new FireworkStyle { FuseTime = 0.5f }),
            new Vector3(-1.5f, 0.09f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.Step(2);
        cracker.FindInChildren<Fuse>()!.IgniteInstant();
        Assert.True(_w.RunUntil(() => hay.CurrentActiveFires.Count > 0, 3f));
        Assert.True(hay.CurrentFlammableAmount >= hay.FlammableThreshold);
        // Holds for at least one fire, because the wait above ended only once the list was
        // non-empty.
        Assert.All(hay.CurrentActiveFires, f => Assert.StartsWith("FirePoint", f.Transform.Parent!.Name));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Hay_standing_in_a_fountains_sparks_catches_after_a_while_and_hay_out_of_them_does_not()
    {
        var ground = _w.Object("ground", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        ground.Size = new Vector3(40, 1, 40);
        var near = SceneObject.Instantiate(FireProps.BurningHayBale(), new Vector3(0.85f, 0.28f, 0), Quaternion.Identity).Get<FlammableBehavior>()!;
        var far = SceneObject.Instantiate(FireProps.BurningHayBale(), new Vector3(-4f, 0.28f, 0), Quaternion.Identity).Get<FlammableBehavior>()!;
        var spray = new FountainSpray { Height = 4f, Angle = 20f, Duration = 10f };
        // Half the fountain's height plus 0.01 lifts it just clear of the ground's top at y = 0.
        var fountain = SceneObject.Instantiate(FireworkKit.Build(FireworkKind.Fountain, new FireworkStyle { FuseTime = 0.5f, Spray = spray }),
            new Vector3(0, FireworkKit.FountainHeight * 0.5f + 0.01f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.Step(2);
        fountain.FindInChildren<Fuse>()!.IgniteInstant();
        var f = fountain.Get<FountainBehavior>()!;
        Assert.True(_w.RunUntil(() => f.IsSpraying, 2f));
        // a spark or two is not a fire: it takes a moment of them
        _w.RunFor(0.5f);
        Assert.Empty(near.CurrentActiveFires);
        // The half second above plus these 6 seconds stay within the spray's 10, so the hay has to
        // catch while sparks still fly.
        Assert.True(_w.RunUntil(() => near.CurrentActiveFires.Count > 0, 6f), $"the hay in the sparks holds {near.CurrentFlammableAmount} of {near.FlammableThreshold}");
        Assert.Empty(far.CurrentActiveFires);
        // Stricter than having no fires: an amount above zero but under the threshold would also
        // leave the list empty.
        Assert.Equal(0f, far.CurrentFlammableAmount);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_blast_breaks_the_crate_into_boards_on_the_debris_layer_but_a_hard_landing_does_not()
    {
        var ground = _w.Object("ground", new Vector3(0, -0.5f, 0)).Add<ColliderBox>();
        ground.Size = new Vector3(40, 1, 40);
        var crate = SceneObject.Instantiate(FireProps.BreakableCrate(), new Vector3(0, 6f, 0), Quaternion.Identity);
        var wrapper = crate.Get<DestructibleWrapper>()!;
        _w.RunFor(2f);
        Assert.True(crate.Transform.Position.Y < 1f, "it landed");
        Assert.False(wrapper.IsDestroyed);

        wrapper.ApplyDamage(1000f);
        Assert.True(wrapper.IsDestroyed);
        // Room for 16 hits where 6 are expected, so surplus boards would raise the count instead
        // of being cut off.
        var found = new Collider[16];
        // The mask admits only the debris layer, which keeps other layers out of the count. This
        // comes before the next step, after which the crate is no longer alive.
        int n = Physics.OverlapSphere(crate.Transform.Position, 1.5f, found, new LayerMask(1 << Layers.Debris));
        Assert.Equal(6, n);
        _w.Step(1);
        Assert.False(crate.IsAlive());
        Assert.Empty(_w.Errors);
    }
}
