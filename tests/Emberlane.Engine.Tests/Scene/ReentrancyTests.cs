/*
 * Checks that the loop keeps its promises when hooks and routines change the world while it is
 * busy. Recorder callbacks destroy, clone, reparent or switch objects from inside a hook, and
 * routines stop each other or load a scene from within their own body. The tests then step the
 * world and compare the journal, the frames a routine ticked in and the loop's count of routines.
 * Most routines here are endless, so one that stops has been ended by the loop.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

/// <summary>Hooks and routines that create, remove, reparent or load while the loop is busy.</summary>
public sealed class ReentrancyTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Starts from an empty journal and one physics step per frame, so the exact sequences below
    /// hold.
    /// </summary>
    public ReentrancyTests()
    {
        Recorder.Journal.Clear();
        _w.FrameTime = 0.02f;
    }
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Create and Enable have already been journalled when this returns, so a callback set on the
    /// result hears only later hooks.
    /// </summary>
    Recorder Make(string label, Transform? parent = null)
    {
        var o = _w.Object(label, parent: parent);
        return (Recorder)o.Add(new Recorder { Label = label });
    }

    /// <summary>
    /// Notes the frame number each time it is resumed and never finishes by itself. A list that
    /// stops growing therefore means that the routine was stopped.
    /// </summary>
    static IEnumerator<Wait> Ticker(List<long> ticks)
    {
        while (true)
        {
            ticks.Add(GameLoop.Running.Clock.FrameCount);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// The ways a component can go: by itself, with its object, or because a parent went.
    /// </summary>
    public enum Removal { ComponentAlone, WholeObject, ParentObject }

    [Theory]
    [InlineData(Removal.ComponentAlone)]
    [InlineData(Removal.WholeObject)]
    [InlineData(Removal.ParentObject)]
    public void A_routine_started_by_the_disable_hook_of_a_removed_component_does_not_outlive_it(Removal removal)
    {
        var parent = _w.Object("parent");
        var r = Make("r", parent.Transform);
        _w.Step();
        var ticks = new List<long>();
        Routine? started = null;
        // Starts a routine at the worst moment, when its owner is already being taken down.
        // Cleaning up routines only before the Disable hook would let this one slip through.
        r.OnHook = (self, hook) => { if (hook == "Disable") started = self.StartRoutine(Ticker(ticks)); };

        switch (removal)
        {
            case Removal.ComponentAlone: SceneObject.Destroy(r); break;
            case Removal.WholeObject: SceneObject.Destroy(r.SceneObject); break;
            case Removal.ParentObject: SceneObject.Destroy(parent); break;
        }
        // The removal happens at the end of this step. Ticks up to then are allowed; the three
        // frames after it must add none.
        _w.Step();
        int ticksAtRemoval = ticks.Count;
        _w.Step(3);

        Assert.False(r.IsAlive());
        Assert.Equal(ticksAtRemoval, ticks.Count);
        // Two outcomes are accepted: StartRoutine gave back null, or it gave a routine that has
        // since finished.
        Assert.True(started is null || started.IsFinished);
        Assert.Equal(0, _w.Loop.RoutineCount);
    }

    [Theory]
    [InlineData(true)]   // the child is asked for first
    [InlineData(false)]  // the parent is asked for first
    public void A_parent_and_its_child_removed_in_one_frame_go_parent_first_whatever_the_order_asked(bool childFirst)
    {
        var p = Make("p");
        var c = Make("c", p.Transform);
        _w.Step();
        Recorder.Journal.Clear();
        // Both requests are queued before anything is removed, so only the order of asking differs
        // between the two cases.
        if (childFirst) { SceneObject.Destroy(c.SceneObject); SceneObject.Destroy(p.SceneObject); }
        else { SceneObject.Destroy(p.SceneObject); SceneObject.Destroy(c.SceneObject); }
        // Carries out the queued removals without running a frame, so the journal holds no update
        // lines.
        _w.Loop.FlushDestroys();

        // The parent is taken down completely before the child, even when the child was queued
        // first.
        Assert.Equal(new[] { "p.Disable", "p.Destroy", "c.Disable", "c.Destroy" }, Recorder.Journal);
        Assert.False(c.IsAlive());
        Assert.Empty(_w.Scene.Roots);
    }

    [Fact]
    public void The_parent_still_reaches_its_child_in_its_destroy_hook_when_the_child_was_asked_for_first()
    {
        var p = Make("p");
        var c = Make("c", p.Transform);
        _w.Step();
        Recorder? seen = null;
        // If the search comes back with p's own recorder, seen becomes null, so the test passes
        // only when the child itself is found. Inactive objects are included so that the search
        // doesn't depend on the child's state during removal.
        p.OnHook = (self, hook) => { if (hook == "Destroy") seen = self.SceneObject.FindInChildren<Recorder>(includeInactive: true) is var f && f != self ? f : null; };
        SceneObject.Destroy(c.SceneObject);
        SceneObject.Destroy(p.SceneObject);
        _w.Step();
        Assert.Same(c, seen);
    }

    /// <summary>
    /// Unloading has to cope with a scene that gains objects while it is being emptied. Going only
    /// through the objects present at the start would leave the debris and its routine behind.
    /// </summary>
    [Fact]
    public void An_object_made_by_a_destroy_hook_while_its_scene_is_unloaded_goes_with_the_scene()
    {
        var ticks = new List<long>();
        Recorder? spawned = null;
        _w.Loop.Scenes.Register("A", _ =>
        {
            var r = new SceneObject("a").Add(new Recorder { Label = "a" });
            ((Recorder)r).OnHook = (_, hook) =>
            {
                // The callback hears each hook, but only the one at removal may spawn something.
                if (hook != "Destroy") return;
                spawned = (Recorder)new SceneObject("debris").Add(new Recorder { Label = "debris" });
                spawned.StartRoutine(Ticker(ticks));
            };
        });
        _w.Loop.Scenes.Register("B", _ => new SceneObject("b"));
        // Keeps hold of the scene, so its roots can still be inspected after it has been unloaded.
        var a = _w.Loop.Scenes.Load("A");
        _w.Step();

        // Load swaps the scenes within the call, so the tick count read straight afterwards
        // already belongs to the time after the unload.
        _w.Loop.Scenes.Load("B");
        int ticksAfterLoad = ticks.Count;
        _w.Step(3);

        // Confirms that the destroy hook ran at all; without it the checks that follow would prove
        // nothing.
        Assert.NotNull(spawned);
        Assert.False(spawned!.IsAlive());
        Assert.Empty(a.Roots);
        Assert.Equal(ticksAfterLoad, ticks.Count);
        Assert.Equal(0, _w.Loop.RoutineCount);
        Assert.Null(_w.Loop.Scenes.FindObject("debris"));
    }

    [Fact]
    public void An_object_kept_across_loads_by_a_scene_being_built_comes_alive_at_once()
    {
        Recorder? kept = null;
        // The builder is an iterator, so LoadOverFrames can spread it over several frames. Its two
        // yields keep the load unfinished after two steps, which is when the object is examined.
        _w.Loop.Scenes.RegisterStepped("Slow", Build);
        IEnumerable<float> Build(Engine.Scene s)
        {
            kept = (Recorder)new SceneObject("kept").Add(new Recorder { Label = "kept" });
            // Moves the object to the persistent scene in the middle of the build. It is then
            // created, enabled, started and updated without waiting for the load to finish.
            kept.SceneObject.KeepAcrossLoads();
            yield return 0.5f;
            yield return 0.8f;
        }

        var load = _w.Loop.Scenes.LoadOverFrames("Slow");
        _w.Step(2);
        Assert.False(load.IsFinished);
        Assert.Same(_w.Loop.Scenes.PersistentScene, kept!.SceneObject.Scene);
        Assert.Equal(new[] { "kept.Create", "kept.Enable", "kept.Start" }, Recorder.Journal.Take(3));
        Assert.Contains("kept.Update", Recorder.Journal);
        Assert.True(kept.IsActiveAndEnabled);
    }

    public enum Reparent { ToRoot, ToOtherParent }

    [Theory]
    [InlineData(Reparent.ToRoot)]
    [InlineData(Reparent.ToOtherParent)]
    public void Moving_to_another_parent_without_keeping_the_pose_always_changes_the_version(Reparent how)
    {
        // the old parent was touched once more than the new one, so a plain sum of versions would come out the same
        var a = _w.Object("a", new Vector3(5, 0, 0));
        var b = _w.Object("b");
        var child = _w.Object("child", parent: a.Transform);
        // The child's world x is 5 here, taken from a, since its own local position is zero.
        int before = child.Transform.Version;
        var worldBefore = child.Transform.Position;

        // The local pose is kept, so the world position drops from x 5 to 0 under either new
        // parent. Code that caches by Version would miss that move if the number came out the
        // same.
        child.Transform.SetParent(how == Reparent.ToRoot ? null : b.Transform, keepWorldPose: false);

        Assert.NotEqual(worldBefore, child.Transform.Position);
        Assert.NotEqual(before, child.Transform.Version);
    }

    /// <summary>
    /// The loop has no end of its own, so the ".end" line can only come from the finally block when
    /// the routine is stopped and its enumerator disposed.
    /// </summary>
    static IEnumerator<Wait> Forever(List<string> log, string name)
    {
        try
        {
            while (true)
            {
                log.Add(name);
                yield return Wait.NextFrame;
            }
        }
        finally { log.Add(name + ".end"); }
    }

    [Fact]
    public void A_routine_that_stops_all_its_owner_s_routines_ends_them_and_itself_with_their_finally_blocks()
    {
        var r = Make("r");
        var log = new List<string>();
        r.StartRoutine(Forever(log, "a"));
        r.StartRoutine(Forever(log, "b"));
        r.StartRoutine(Stopper());
        // Waits one frame, then stops the whole group, itself included. A running iterator can't
        // be cut off in mid-step, so it goes on to its next yield and is simply not resumed:
        // "after" is logged, "never" is not.
        IEnumerator<Wait> Stopper() { yield return Wait.NextFrame; r.StopAllRoutines(); log.Add("after"); yield return Wait.NextFrame; log.Add("never"); }
        _w.Step(3);
        Assert.DoesNotContain("never", log);
        Assert.Equal(0, _w.Loop.RoutineCount);
        Assert.Contains("a.end", log); Assert.Contains("b.end", log);
    }

    [Fact]
    public void Deactivating_and_reactivating_in_one_hook_disables_and_enables_once_and_stops_routines()
    {
        var a = Make("a"); var b = Make("b");
        var log = new List<string>();
        _w.Step();
        b.StartRoutine(Forever(log, "x"));
        // Object b comes later in the update order, so it is off and on again before its turn.
        a.OnHook = (_, h) => { if (h == "Update") { b.SceneObject.SetActive(false); b.SceneObject.SetActive(true); } };
        Recorder.Journal.Clear();
        _w.Step();
        // The toggle gives one Disable and one Enable, no second Create or Start, and b still
        // updates once in this frame. Its routine, though, doesn't survive being switched off.
        Assert.Equal(new[] { "a.Step", "b.Step", "a.Update", "b.Disable", "b.Enable", "b.Update", "a.Late", "b.Late" }, Recorder.Journal);
        Assert.Equal(0, _w.Loop.RoutineCount);
    }

    [Fact]
    public void An_object_cloning_itself_in_its_update_gets_a_clone_that_wakes_at_once_and_starts_next_frame()
    {
        var a = Make("a");
        var child = Make("c", a.Transform);
        _w.Step();
        SceneObject? clone = null;
        // The null check limits this to a single clone, as the hook fires on each update.
        a.OnHook = (self, h) => { if (h == "Update" && clone is null) clone = SceneObject.Instantiate(self.SceneObject, new Vector3(1, 2, 3), Quaternion.Identity); };
        Recorder.Journal.Clear();
        _w.Step();
        // The clones carry the same labels, so the second "a" and "c" lines of Create and Enable
        // are theirs. The single c.Update and the one Late for each label belong to the originals;
        // the clones wait for the next frame.
        Assert.Equal(new[] { "a.Step", "c.Step", "a.Update", "a.Create", "a.Enable", "c.Create", "c.Enable", "c.Update", "a.Late", "c.Late" }, Recorder.Journal);
        Assert.Equal(new Vector3(1, 2, 3), clone!.Transform.Position);
        Assert.Equal(2, _w.Scene.Roots.Count);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_and_back_in_one_hook_disables_then_enables()
    {
        var a = Make("a"); var holder = _w.Object("holder"); holder.SetActive(false);
        _w.Step();
        // Under the inactive holder the object counts as switched off, and back at the root as on
        // again. Both hooks run inside SetParent, before the update returns, and the late update
        // still follows.
        a.OnHook = (self, h) => { if (h == "Update") { self.Transform.SetParent(holder.Transform); self.Transform.SetParent(null); } };
        Recorder.Journal.Clear();
        _w.Step();
        Assert.Equal(new[] { "a.Step", "a.Update", "a.Disable", "a.Enable", "a.Late" }, Recorder.Journal);
    }

    /// <summary>
    /// Loading B removes the object whose routine is making the call. The routine finishes its
    /// current step, so "after load" is logged, but it isn't resumed after the next yield.
    /// </summary>
    [Fact]
    public void A_routine_that_loads_a_scene_ends_with_its_owner_and_the_new_scene_runs()
    {
        _w.Loop.Scenes.Register("A", _ => new SceneObject("a").Add(new Recorder { Label = "a" }));
        _w.Loop.Scenes.Register("B", _ => new SceneObject("b").Add(new Recorder { Label = "b" }));
        _w.Loop.Scenes.Load("A");
        // The scene's object can be found straight after Load, without a Step.
        var a = _w.Loop.Scenes.FindFirst<Recorder>()!;
        var log = new List<string>();
        a.StartRoutine(Loader());
        IEnumerator<Wait> Loader() { yield return Wait.NextFrame; _w.Loop.Scenes.Load("B"); log.Add("after load"); yield return Wait.NextFrame; log.Add("never"); }
        _w.Step(3);
        Assert.Equal(new[] { "after load" }, log);
        Assert.Equal(0, _w.Loop.RoutineCount);
        Assert.Contains("b.Update", Recorder.Journal);
    }
}
