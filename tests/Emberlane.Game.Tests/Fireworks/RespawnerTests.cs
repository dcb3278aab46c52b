/*
 * Checks that a respawner puts a firework at its spot when it starts and another two seconds after
 * that one reports its removal. World registers the spawn sound, Respawner builds and switches on
 * the object under test, and Standing looks up which fireworks are in the scene at that moment.
 * The replacement hangs on the firework's own report, so the tests separate endings that raise it,
 * such as a burnt launch or the catcher, from a plain Destroy. Run times are chosen to outlast the
 * ending animation and the wait together.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The respawner keeping one firework standing at its spot.</summary>
public sealed class RespawnerTests
{
    const float Frame = 0.01f;
    /// <summary>
    /// Shared by the registration, the respawner's setting and the count in SpawnSoundsAt; the
    /// three must agree or no sound is found.
    /// </summary>
    const string SpawnSound = "spawn_pop";

    static TestWorld World()
    {
        var w = FuseKit.World(Frame);
        GameLoop.Running.Assets.Register("AudioClip/" + SpawnSound, SoundClip.Silence(SpawnSound, 0.5f, 1000));
        return w;
    }

    /// <summary>
    /// What a test needs to reach after Respawner has built it. Effect stays null when built
    /// without an effect, and Location when built without a spot of its own.
    /// </summary>
    sealed class Setup
    {
        public FireworkRespawner Respawner = null!;
        public SceneObject Effect = null!;
        public FireworkItem Item = null!;
        public Transform? Location;
    }

    /// <summary>A respawner made inactive, configured, then switched on (as a scene would load it).</summary>
    static Setup Respawner(TestWorld w, SceneObject? template, bool withLocation = true, bool withEffect = true, string? sound = SpawnSound)
    {
        var s = new Setup();
        // Position and rotation differ from those of the separate spot below, so a firework placed
        // at the wrong one of the two is noticed.
        var obj = w.Object("Respawner", new Vector3(5, 0, 5));
        obj.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0));
        // Kept inactive so that the fields are filled before the component starts; a respawner
        // that started at once would find no item.
        obj.SetActive(false);
        s.Respawner = obj.Add<FireworkRespawner>();
        // A firework template brings its own item. Anything else, such as a crate, is wrapped in a
        // fresh one, which lets a test offer a template that is no firework.
        s.Item = template?.Get<TestFirework>()?.Metadata ?? new FireworkItem { PrefabGameObject = template };
        s.Respawner.FireworkToRespawn = template is null ? null : s.Item;
        s.Respawner.SpawnSound = sound;
        if (withEffect)
        {
            s.Effect = w.Object("SpawnEffect", parent: obj.Transform);
            s.Respawner.SpawnEffect = s.Effect;
        }
        if (withLocation)
        {
            var loc = w.Object("Spot", new Vector3(-3, 1, 2));
            loc.Transform.Rotation = MathX.Euler(new Vector3(0, -45, 0));
            s.Respawner.SpawnLocation = s.Location = loc.Transform;
        }
        obj.SetActive(true);
        return s;
    }

    /// <summary>
    /// Searches afresh on every call, so a result kept from earlier does not follow later changes.
    /// Templates do not count: the first test finds nothing standing before its first frame.
    /// </summary>
    static List<TestFirework> Standing(TestWorld w) => w.Loop.Scenes.FindAll<TestFirework>();

    static int SpawnSoundsAt(Vector3 position)
    {
        int n = 0;
        // Counts playing sources that carry the spawn clip, are fully spatial and lie within
        // 0.0001 of the position.
        foreach (var src in AudioManager.Instance.Active)
            if (src.Clip?.Name == SpawnSound && src.SpatialBlend == 1f && Vector3.Distance(src.Transform.Position, position) < 1e-4f) n++;
        return n;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_places_one_firework_at_the_spot_under_the_registry_with_sound_and_a_shake_and_grow(bool withLocation)
    {
        using var w = World();
        var s = Respawner(w, FuseKit.FireworkTemplate(), withLocation);
        Assert.Empty(Standing(w));
        w.Step(1);

        var placed = Assert.Single(Standing(w));
        Assert.Same(placed, s.Respawner.CurrentlySpawned);
        Assert.Same(FireworksManager.Instance.Transform, placed.Transform.Parent);
        var spot = withLocation ? s.Location! : s.Respawner.Transform;
        Assert.Equal(spot.Position, placed.Transform.Position);
        Assert.True(Quaternion.Dot(spot.Rotation, placed.Transform.Rotation) > 0.9999f);
        // The sound comes from the respawner itself even when the firework stands at a separate
        // spot.
        Assert.Equal(1, SpawnSoundsAt(s.Respawner.Transform.Position));
        Assert.False(s.Effect.ActiveSelf);

        bool shook = false;
        // 25 frames are a quarter of a second. Within them the scale may stray from one by at most
        // 0.5, and must stray by more than 0.05 at least once.
        for (int i = 0; i < 25; i++)
        {
            w.Step(1);
            var d = Vector3.Distance(placed.Transform.LocalScale, Vector3.One);
            Assert.True(d <= 0.5f + 1e-4f);
            if (d > 0.05f) shook = true;
        }
        Assert.True(shook);
        w.RunFor(0.5f);
        // Compared exactly, so the animation has to end on the resting size and not merely near
        // it.
        Assert.Equal(Vector3.One, placed.Transform.LocalScale);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void After_the_firework_has_gone_the_effect_shows_for_two_seconds_then_a_new_one_is_placed()
    {
        using var w = World();
        var s = Respawner(w, FuseKit.FireworkTemplate(launchSeconds: 0.2f));
        w.Step(1);
        var first = Standing(w)[0];
        float destroyedAt = -1f;
        // Notes the moment of the report, from which the two seconds are counted, and not that of
        // the later removal.
        first.OnDestroyed.Add(_ => destroyedAt = (float)GameLoop.Running.Clock.GameTime);
        w.RunFor(0.6f); // let the spawn animation finish
        first.GetFuse().IgniteInstant();
        Assert.True(w.RunUntil(() => destroyedAt >= 0f, 2f));
        Assert.True(s.Effect.ActiveSelf);
        // The spot is already cleared when the report has gone out, a frame before the old object
        // is checked to be gone.
        Assert.Null(s.Respawner.CurrentlySpawned);
        w.Step(1);
        Assert.False(first.SceneObject.IsAlive);

        Assert.True(w.RunUntil(() => Standing(w).Count == 1, 3f));
        float took = (float)GameLoop.Running.Clock.GameTime - destroyedAt;
        // Between 1.999 and 2.02 seconds: the wait itself, plus up to two frames until the new
        // firework is seen.
        Assert.InRange(took, 2f - 1e-3f, 2f + 2 * Frame);
        Assert.False(s.Effect.ActiveSelf);
        var second = Standing(w)[0];
        Assert.NotSame(first, second);
        Assert.Same(second, s.Respawner.CurrentlySpawned);
        Assert.Equal(s.Location!.Position, second.Transform.Position);
        // An unused fuse shows that the replacement is a fresh copy and not the spent firework set
        // up again.
        Assert.False(second.GetFuse().IsUsed);

        // and again: the replacement is watched like the first
        w.RunFor(0.6f);
        second.GetFuse().IgniteInstant();
        // A launch of 0.2, an ending of about half a second and the wait of 2 come to some 2.7
        // seconds, so 3.5 leaves room for one replacement, which nobody lights.
        w.RunFor(3.5f);
        Assert.Single(Standing(w));
        Assert.NotSame(second, Standing(w)[0]);
    }

    [Fact]
    public void A_firework_of_the_spot_that_falls_into_the_catcher_goes_whole_and_the_spot_stands_up_another()
    {
        using var w = World();
        var s = Respawner(w, FuseKit.FireworkTemplate());
        var catcher = w.Object("Catcher", new Vector3(0, -30, 0)).Add<ObjectCatcher>();
        w.Step(1);
        var first = Standing(w)[0];
        w.RunFor(0.6f);
        int told = 0;
        first.OnDestroyed.Add(_ => told++);
        // its fuse is the part that reached the catcher first
        catcher.Handle(first.GetFuse().SceneObject);
        // The same firework is handed in twice, first by its part and then whole, yet must report
        // once; a second report could start a second replacement.
        catcher.Handle(first.SceneObject);
        w.Step(1);
        Assert.Equal(1, told);
        Assert.False(first.SceneObject.IsAlive);
        Assert.True(w.RunUntil(() => Standing(w).Count == 1, 3f), "the spot stood nothing up again");
        Assert.NotSame(first, Standing(w)[0]);
        Assert.Same(Standing(w)[0], s.Respawner.CurrentlySpawned);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_removed_respawner_leaves_its_firework_standing_and_nothing_replaces_it()
    {
        using var w = World();
        var s = Respawner(w, FuseKit.FireworkTemplate(launchSeconds: 0.1f));
        w.Step(1);
        var placed = Standing(w)[0];
        SceneObject.Destroy(s.Respawner.SceneObject);
        w.Step(1);
        // The firework survives because it hangs under the registry and not under the respawner.
        Assert.True(placed.SceneObject.IsAlive);

        placed.GetFuse().IgniteInstant();
        // Its ending and a two second wait would both fit into these 4 seconds, so a replacement
        // still pending would have appeared.
        w.RunFor(4f);
        Assert.Empty(Standing(w));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_firework_removed_without_its_shrink_is_not_replaced()
    {
        using var w = World();
        Respawner(w, FuseKit.FireworkTemplate());
        w.Step(1);
        // A plain Destroy takes the object away without the ending the respawner waits for, so the
        // spot stays empty.
        SceneObject.Destroy(Standing(w)[0].SceneObject);
        w.RunFor(4f);
        Assert.Empty(Standing(w));
    }

    [Fact]
    public void A_missing_item_is_logged_and_nothing_is_placed()
    {
        using var w = World();
        Respawner(w, template: null);
        w.Step(1);
        Assert.Equal(new[] { "Missing FireworkToRespawn" }, w.Errors.ToArray());
        w.RunFor(3f);
        Assert.Empty(Standing(w));
        // Asking for Instance would create a registry, so the scene is searched first; having none
        // counts as having no children.
        Assert.Equal(0, w.Loop.Scenes.FindFirst<FireworksManager>() is null ? 0 : FireworksManager.Instance.Transform.ChildCount);
    }

    [Fact]
    public void A_template_that_is_no_firework_is_placed_once_logged_and_never_replaced()
    {
        using var w = World();
        var crate = SceneObject.CreateTemplate("Crate");
        var s = Respawner(w, crate);
        w.Step(1);
        Assert.Equal(new[] { "Respawner tried to respawn something that wasn't a BaseFireworkBehavior - that doesn't work" }, w.Errors.ToArray());
        var registry = FireworksManager.Instance.Transform;
        // The copy is made before its kind is checked, so the crate stays under the registry
        // although the respawner does not take it as its own.
        Assert.Equal(1, registry.ChildCount);
        Assert.Equal("Crate", registry.GetChild(0).Name);
        Assert.Null(s.Respawner.CurrentlySpawned);
        w.RunFor(3f);
        Assert.Equal(1, registry.ChildCount);
        // Still one error after 3 seconds, so the respawner does not keep trying.
        Assert.Single(w.Errors);
    }

    [Fact]
    public void Without_an_effect_or_a_sound_the_respawner_still_places_and_replaces()
    {
        using var w = World();
        Respawner(w, FuseKit.FireworkTemplate(launchSeconds: 0.1f), withEffect: false, sound: null);
        w.Step(1);
        // With no sound name nothing may play at all, so the total is checked and not just the
        // spawn clip.
        Assert.Equal(0, AudioManager.Instance.ActiveCount);
        var first = Standing(w)[0];
        w.RunFor(0.6f);
        first.GetFuse().IgniteInstant();
        w.RunFor(3.5f);
        var now = Assert.Single(Standing(w));
        Assert.NotSame(first, now);
        Assert.Empty(w.Errors);
    }
}
