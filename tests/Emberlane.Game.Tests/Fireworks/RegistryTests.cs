/*
 * Checks that one FireworksManager exists at a time and that IgniteAllButton reaches the
 * igniteables beneath it. ProbesUnderRegistry builds a small tree of probes that write each call
 * to a shared Journal, so the order of lines shows the order of the walk. Two small components
 * defined at the end disturb a press while it runs, one by removing a target and one by pressing
 * the button again. Real fireworks are used where the random draws matter, and there the queue of
 * scripted values must come out empty.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>The fireworks registry and lighting everything under it.</summary>
public sealed class RegistryTests
{
    [Fact]
    public void The_first_request_makes_the_registry_object_and_later_requests_return_it()
    {
        using var w = FuseKit.World();
        var first = FireworksManager.Instance;
        Assert.Equal("_FireworksManager", first.SceneObject.Name);
        Assert.Same(w.Scene, first.SceneObject.Scene);
        Assert.Same(first, FireworksManager.Instance);
        w.Step(2);
        Assert.Same(first, FireworksManager.Instance);
        // Counting them in the scene catches a spare registry that comparing Instance alone would
        // miss.
        Assert.Single(w.Loop.Scenes.FindAll<FireworksManager>());
    }

    [Fact]
    public void A_registry_placed_in_the_scene_is_found_and_a_second_one_removes_its_own_object()
    {
        using var w = FuseKit.World();
        var placed = w.Make<FireworksManager>("Registry");
        Assert.Same(placed, FireworksManager.Instance);
        // Instance already answers with the first registry, so this one is the surplus. It goes
        // together with its object, and the frame step below is needed before that shows.
        var second = w.Make<FireworksManager>("Another");
        w.Step(1);
        Assert.False(second.SceneObject.IsAlive);
        Assert.True(placed.IsAlive);
        Assert.Same(placed, FireworksManager.Instance);
    }

    [Fact]
    public void A_removed_registry_counts_as_none_and_the_next_request_makes_a_new_one()
    {
        using var w = FuseKit.World();
        var first = FireworksManager.Instance;
        // The old reference is not null after this, merely no longer alive, so Instance has to
        // look at more than null before it answers.
        SceneObject.Destroy(first.SceneObject);
        w.Step(1);
        var next = FireworksManager.Instance;
        Assert.NotSame(first, next);
        Assert.True(next.IsAlive);
        Assert.Equal("_FireworksManager", next.SceneObject.Name);
    }

    [Fact]
    public void Adding_a_child_parents_it_to_the_registry_where_it_stands()
    {
        using var w = FuseKit.World();
        var registry = FireworksManager.Instance;
        // Moved off the origin so that the two ways of parenting differ: keeping the local
        // position would put the crate at (11, 2, 3) instead of (1, 2, 3).
        registry.Transform.Position = new Vector3(10, 0, 0);
        var thing = w.Object("Crate", new Vector3(1, 2, 3));
        registry.AddChild(thing);
        Assert.Same(registry.Transform, thing.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), thing.Transform.Position);
    }

    /// <summary>
    /// Nests a fuse probe under each firework probe, so a walk from the top meets firework0, fuse0,
    /// firework1, fuse1. Labels contain no space, which lets the tests cut a line at its first
    /// space to drop the force.
    /// </summary>
    static (IgniteAllButton button, Journal j) ProbesUnderRegistry(TestWorld w, int count)
    {
        var j = new Journal();
        var registry = FireworksManager.Instance;
        for (int i = 0; i < count; i++)
        {
            var fw = w.Object($"fw{i}", parent: registry.Transform);
            var p = fw.Add<IgnitionProbe>(); p.Journal = j; p.Label = $"firework{i}";
            var fuse = w.Object($"fuse{i}", parent: fw.Transform);
            var q = fuse.Add<IgnitionProbe>(); q.Journal = j; q.Label = $"fuse{i}";
        }
        return (w.Make<IgniteAllButton>("Button"), j);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Igniting_all_calls_every_igniteable_once_with_the_largest_force_firework_before_fuse(int count)
    {
        using var w = FuseKit.World();
        var (button, j) = ProbesUnderRegistry(w, count);
        button.IgniteAll();
        var expected = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // This is how float.MaxValue prints. With a count of zero the list stays empty, so a
            // press on an empty registry must do nothing and log no error.
            expected.Add($"firework{i} 3.4028235E+38");
            expected.Add($"fuse{i} 3.4028235E+38");
        }
        Assert.Equal(expected, j.Lines);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Igniting_all_includes_the_registry_itself_and_skips_inactive_branches_and_outsiders()
    {
        using var w = FuseKit.World();
        var (button, j) = ProbesUnderRegistry(w, 3);
        var registry = FireworksManager.Instance;
        var own = registry.SceneObject.Add<IgnitionProbe>(); own.Journal = j; own.Label = "registry";
        // Switching off fw1 must silence its fuse too, although the fuse was not switched off
        // itself.
        registry.Transform.Find("fw1")!.SceneObject.SetActive(false);
        var outside = w.Make<IgnitionProbe>("outside"); outside.Journal = j; outside.Label = "outside";

        button.IgniteAll();
        Assert.Equal(new[] { "registry", "firework0", "fuse0", "firework2", "fuse2" }, j.Lines.Select(l => l.Split(' ')[0]));
    }

    // each fuse hears twice: once through its firework, once directly; it stays unlit only if both lose
    [Theory]
    [InlineData(0.5f, 0.9f, true)]
    [InlineData(0.1f, 0.5f, true)]
    [InlineData(0.1f, 0.19f, false)]
    public void Igniting_all_lights_a_real_firework_unless_both_of_its_calls_lose_the_draw(float first, float second, bool lit)
    {
        using var w = FuseKit.World();
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(), parent: FireworksManager.Instance.Transform);
        var button = w.Make<IgniteAllButton>("Button");
        w.Step(1);
        // per call: the threshold draw, then (once caught) the time draws: keep the full time
        w.ScriptRandom(first);
        if (first >= 0.2f) w.ScriptRandom(0f);
        w.ScriptRandom(second);
        // By the second call the fuse may have caught through either draw, and a caught fuse makes
        // a time draw, hence the test on both values.
        if (first >= 0.2f || second >= 0.2f) w.ScriptRandom(0f);
        button.IgniteAll();
        Assert.Equal(lit, fw.GetFuse().IsIgnited);
        // An empty queue proves that the calls made just the draws planned here; a leftover would
        // mean that one was skipped.
        Assert.Equal(0, GameLoop.Running.Rand.ScriptedLeft);
        Assert.Equal(4f, fw.GetFuse()._remainingFuseTime); // the keep draws left the time whole
    }

    [Fact]
    public void Igniting_all_skips_what_an_earlier_call_of_the_same_press_removed()
    {
        using var w = FuseKit.World();
        var (button, j) = ProbesUnderRegistry(w, 2);
        var registry = FireworksManager.Instance;
        // Sits beside the probe on the first firework, so the second branch disappears after the
        // press has begun but before its turn comes.
        var remover = registry.Transform.GetChild(0).SceneObject.Add<RemoverOnIgnite>();
        remover.Victim = registry.Transform.GetChild(1).SceneObject;
        button.IgniteAll();
        Assert.Equal(new[] { "firework0", "fuse0" }, j.Lines.Select(l => l.Split(' ')[0]));
    }

    [Fact]
    public void A_press_made_from_inside_a_press_does_not_cut_the_outer_one_short()
    {
        using var w = FuseKit.World();
        var (button, j) = ProbesUnderRegistry(w, 2);
        // Added after the probe on the same object, so the outer press logs firework0 before this
        // component starts the inner one.
        var again = FireworksManager.Instance.Transform.GetChild(0).SceneObject.Add<PressAgainOnIgnite>();
        again.Button = button;
        button.IgniteAll();
        // outer: firework0, (inner: firework0 fuse0 firework1 fuse1), fuse0, firework1, fuse1
        Assert.Equal(new[] { "firework0", "firework0", "fuse0", "firework1", "fuse1", "fuse0", "firework1", "fuse1" },
            j.Lines.Select(l => l.Split(' ')[0]));
    }

    /// <summary>
    /// Presses the button from within its own press, once.
    /// </summary>
    public sealed class PressAgainOnIgnite : Component, IIgniteable
    {
        public IgniteAllButton? Button;
        bool _pressed;
        public string beIgiteableObjName { get; set; } = "";
        public Transform IgnitePositionTransform => Transform;
        public void Ignite(float ignitionForce)
        {
            if (_pressed) return;
            // Set before the press, because the inner press reaches this component again and would
            // otherwise recurse without end.
            _pressed = true;
            Button!.IgniteAll();
        }
    }

    public sealed class RemoverOnIgnite : Component, IIgniteable
    {
        public SceneObject? Victim;
        public string beIgiteableObjName { get; set; } = "";
        public Transform IgnitePositionTransform => Transform;
        /// <summary>
        /// Removes at once instead of at the end of the frame, since the victim has to be dead
        /// while the same press is still running. The force plays no part.
        /// </summary>
        public void Ignite(float ignitionForce) => SceneObject.DestroyImmediate(Victim);
    }
}
