/*
 * Pins down when the loop calls each component hook: at creation, through the phases of a frame,
 * on switching off and on, and at removal. A Recorder writes each hook it hears into a journal
 * owned by the running loop, and may run a test's callback from inside that hook. The tests build
 * objects, clear the journal, step the world and compare the exact sequence of lines. The frame
 * time is set so that one frame holds one physics step, which keeps these sequences predictable.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

/// <summary>Records every hook call into a shared journal as "name.Hook".</summary>
public class Recorder : Component
{
    /// <summary>The hooks heard in the running loop, in order: each test world keeps its own.</summary>
    public static List<string> Journal => GameLoop.Running.Service<JournalKeeper>().Lines;

    /// <summary>
    /// Lives as a service of the loop, so repeated lookups reach the same list and a new world
    /// starts with its own. Journal can therefore only be read while a loop is running.
    /// </summary>
    public sealed class JournalKeeper : EngineService
    {
        public readonly List<string> Lines = new();
    }
    /// <summary>
    /// Set before the component is added, because Create is noted during Add and would otherwise
    /// carry the default label.
    /// </summary>
    public string Label = "r";
    /// <summary>
    /// Lets a test act from inside a hook, where the loop is busy.
    /// </summary>
    public Action<Recorder, string>? OnHook;

    /// <summary>
    /// The line is written before the callback runs, so whatever the callback triggers appears
    /// after the hook that caused it. An exception from the callback leaves through the hook into
    /// the loop.
    /// </summary>
    void Note(string hook)
    {
        Journal.Add($"{Label}.{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnStart() => Note("Start");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnPhysicsStep() => Note("Step");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroy() => Note("Destroy");
}

/// <summary>
/// Overrides no hook, so the loop has no reason to call it.
/// </summary>
public class Idle : Component { }

public sealed class LifecycleTests : IDisposable
{
    readonly TestWorld _w = new();

    /// <summary>
    /// The field initialiser has already built the world here, so there is a running loop whose
    /// journal can be cleared.
    /// </summary>
    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        _w.FrameTime = 0.02f; // exactly one physics step per frame
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Adds a labelled recorder to a new object. If the object is active, Create and Enable are
    /// already in the journal when this returns.
    /// </summary>
    Recorder Make(string label, Transform? parent = null)
    {
        var o = _w.Object(label, parent: parent);
        var r = new Recorder { Label = label };
        o.Add(r);
        return r;
    }

    /// <summary>
    /// Create and Enable happen during Add, without a frame. Start waits for the first frame, comes
    /// before its physics step and isn't repeated in the second.
    /// </summary>
    [Fact]
    public void Hooks_run_in_the_documented_order_across_the_first_frames()
    {
        Make("a");
        Assert.Equal(new[] { "a.Create", "a.Enable" }, Recorder.Journal);
        Recorder.Journal.Clear();

        _w.Step();
        Assert.Equal(new[] { "a.Start", "a.Step", "a.Update", "a.Late" }, Recorder.Journal);
        Recorder.Journal.Clear();

        _w.Step();
        Assert.Equal(new[] { "a.Step", "a.Update", "a.Late" }, Recorder.Journal);
    }

    [Fact]
    public void Hierarchy_order_decides_the_order_within_a_phase()
    {
        var parent = Make("p");
        Make("c1", parent.Transform);
        Make("q");
        // Made after q but under p, so creation order and hierarchy order differ. The expected p,
        // c1, c2, q shows that children run right after their parent, before the next root.
        Make("c2", parent.Transform);
        _w.Step();
        Recorder.Journal.Clear();
        _w.Step();
        var updates = Recorder.Journal.Where(s => s.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "p.Update", "c1.Update", "c2.Update", "q.Update" }, updates);
    }

    [Fact]
    public void An_object_made_during_an_update_starts_in_the_next_frame_and_misses_the_late_update()
    {
        var maker = Make("maker");
        Recorder.Journal.Clear();
        bool made = false;
        maker.OnHook = (_, hook) =>
        {
            // The hook fires on each update; the flag limits it to one new object.
            if (hook != "Update" || made) return;
            made = true;
            Make("late");
        };
        _w.Step();
        // The new object gets Create and Enable inside the maker's update, but no Start, and so no
        // Late in this frame.
        Assert.Equal(new[] { "maker.Start", "maker.Step", "maker.Update", "late.Create", "late.Enable", "maker.Late" }, Recorder.Journal);
        Recorder.Journal.Clear();
        _w.Step();
        // All pending Starts come first, then each phase runs through both objects before the next
        // phase begins.
        Assert.Equal(new[] { "late.Start", "maker.Step", "late.Step", "maker.Update", "late.Update", "maker.Late", "late.Late" }, Recorder.Journal);
    }

    [Fact]
    public void Deactivating_inside_a_callback_stops_later_hooks_of_that_frame()
    {
        var a = Make("a");
        var b = Make("b");
        _w.Step();
        // Object b comes after a, so it is switched off after its physics step but before its own
        // update. Both its Update and its Late must be missing.
        a.OnHook = (_, hook) => { if (hook == "Update") b.SceneObject.SetActive(false); };
        Recorder.Journal.Clear();
        _w.Step();
        Assert.Equal(new[] { "a.Step", "b.Step", "a.Update", "b.Disable", "a.Late" }, Recorder.Journal);

        Recorder.Journal.Clear();
        b.SceneObject.SetActive(true);
        Assert.Equal(new[] { "b.Enable" }, Recorder.Journal); // created and started already: no second Create or Start
    }

    [Fact]
    public void Disabled_component_gets_create_but_no_enable_or_start_until_enabled()
    {
        var o = _w.Object("d");
        // Switched off before being added, so Add brings only Create. Enable and Start wait until
        // the component is enabled, however many frames pass.
        var r = new Recorder { Label = "d", Enabled = false };
        o.Add(r);
        _w.Step(2);
        Assert.Equal(new[] { "d.Create" }, Recorder.Journal);
        r.Enabled = true;
        _w.Step();
        Assert.Equal(new[] { "d.Create", "d.Enable", "d.Start", "d.Step", "d.Update", "d.Late" }, Recorder.Journal);
    }

    /// <summary>
    /// A child made under an inactive parent isn't created until the parent is switched on. The
    /// parent is then enabled first, and the child gets its Create and Enable after it.
    /// </summary>
    [Fact]
    public void Inactive_parent_holds_back_creation_of_its_children()
    {
        var p = Make("p");
        p.SceneObject.SetActive(false);
        Make("c", p.Transform);
        Assert.DoesNotContain("c.Create", Recorder.Journal);
        p.SceneObject.SetActive(true);
        Assert.Equal(new[] { "p.Create", "p.Enable", "p.Disable", "p.Enable", "c.Create", "c.Enable" }, Recorder.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_parent_components_then_children()
    {
        var p = Make("p");
        var c = Make("c", p.Transform);
        _w.Step();
        // Asked for in the middle of p's update, with c still to run in that phase.
        p.OnHook = (_, hook) => { if (hook == "Update") SceneObject.Destroy(p.SceneObject); };
        Recorder.Journal.Clear();
        _w.Step();
        // still alive for the rest of the frame: late updates run, then removal
        Assert.Equal(new[] { "p.Step", "c.Step", "p.Update", "c.Update", "p.Late", "c.Late", "p.Disable", "p.Destroy", "c.Disable", "c.Destroy" }, Recorder.Journal);
        // Only p's object was destroyed, yet c's object is dead too: removal takes the whole
        // subtree. The next frame must be silent.
        Assert.False(p.IsAlive());
        Assert.False(c.SceneObject.IsAlive());
        Assert.Empty(_w.Scene.Roots);
        Recorder.Journal.Clear();
        _w.Step();
        Assert.Empty(Recorder.Journal);
    }

    /// <summary>
    /// IsAlive can be called on a null reference and answers false instead of throwing. A removed
    /// component's C# reference stays non-null, so a plain null check would not notice the removal.
    /// </summary>
    [Fact]
    public void Liveness_is_explicit_for_null_removed_and_live_references()
    {
        Component? none = null;
        SceneObject? noObject = null;
        var live = Make("x");
        Assert.False(none.IsAlive());
        Assert.False(noObject.IsAlive());
        Assert.True(live.IsAlive());
        SceneObject.Destroy(live.SceneObject);
        Assert.True(live.IsAlive()); // until the end of the frame
        _w.Step();
        Assert.False(live.IsAlive());
        Assert.False(live.Transform.IsAlive());
        Assert.Null(live.SceneObject.Get<Recorder>());
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_component_and_the_frame_goes_on()
    {
        var bad = Make("bad");
        var good = Make("good");
        // The throwing object comes first, so good.Late in the journal proves that the loop
        // carried on past the exception. The single error entry names the component that threw as
        // its context.
        bad.OnHook = (_, hook) => { if (hook == "Update") throw new InvalidOperationException("boom"); };
        _w.Step();
        Assert.Contains("good.Late", Recorder.Journal);
        var err = Assert.Single(_w.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(bad, err.Context);
        Assert.Contains("boom", err.Message);
    }

    [Fact]
    public void Removing_a_single_component_keeps_the_object()
    {
        var o = _w.Object("o");
        var r = new Recorder { Label = "r" };
        o.Add(r);
        var idle = o.Add<Idle>();
        SceneObject.Destroy(r);
        _w.Step();
        // The recorder still runs in the frame it is removed in. Those per-frame lines are
        // filtered out, leaving only its creation and removal.
        Assert.Equal(new[] { "r.Create", "r.Enable", "r.Disable", "r.Destroy" }, Recorder.Journal.Where(s => !s.EndsWith("Update") && !s.EndsWith("Late") && !s.EndsWith("Step") && !s.EndsWith("Start")));
        Assert.True(o.IsAlive());
        Assert.Null(o.Get<Recorder>());
        Assert.Same(idle, o.Get<Idle>());
    }

    [Fact]
    public void Idle_components_are_not_called_per_frame()
    {
        // Fifty components without hooks add nothing to the counts; the one recorder accounts for
        // each 1.
        for (int i = 0; i < 50; i++) _w.Object($"i{i}").Add<Idle>();
        Make("busy");
        _w.Step();
        var (updaters, late, steppers) = _w.Loop.HookCounts;
        Assert.Equal((1, 1, 1), (updaters, late, steppers));
    }

    [Fact]
    public void Amid_objects_made_and_removed_every_frame_each_live_component_updates_once_a_frame_and_a_removed_one_never()
    {
        // a show's churn: some made in the frame, some removed, some switched off and on again
        var live = new List<Recorder>();
        var removed = new List<Recorder>();
        // Holds a recorder whose removal waits for the end of the frame. It may still update in
        // that frame, so it joins the removed list only after the checks.
        Recorder? queued = null;
        int made = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            for (int k = 0; k < 3; k++) live.Add(Make($"m{made++}"));
            // Removal starts at frame 2, when nine are alive: index 2 % 9 picks the third, and the
            // even frame removes it at once. Frame 3 uses the deferred way.
            if (live.Count > 6)
            {
                var gone = live[frame % live.Count];
                live.Remove(gone);
                // removed at once, or at the end of the frame it is asked in (it still runs that frame)
                if (frame % 2 == 0) { removed.Add(gone); SceneObject.DestroyImmediate(gone.SceneObject); }
                else { SceneObject.Destroy(gone.SceneObject); queued = gone; }
            }
            // Going off and on between frames must not list the recorder twice, which would show
            // up as two updates in the check below.
            if (frame % 5 == 2) { var r = live[0]; r.SceneObject.SetActive(false); r.SceneObject.SetActive(true); }
            Recorder.Journal.Clear();
            _w.Step();
            foreach (var r in live) Assert.Equal(1, Recorder.Journal.Count(l => l == r.Label + ".Update"));
            foreach (var r in removed) Assert.DoesNotContain(r.Label + ".Update", Recorder.Journal);
            if (queued is not null) { removed.Add(queued); queued = null; }
        }
        // the lists hold what runs, not every component ever made
        Assert.Equal(live.Count, _w.Loop.HookCounts.updaters);
    }

    [Fact]
    public void Physics_steps_follow_accumulated_time()
    {
        var r = Make("s");
        // Two frames make 0.1 s, which is five steps of 0.02 s. Rounding down in each frame would
        // give only four, so the half step left over must carry into the next frame.
        _w.FrameTime = 0.05f; // 2.5 steps per frame
        _w.Step(2);
        Assert.Equal(5, Recorder.Journal.Count(s => s == "s.Step"));
        Assert.Equal(5, _w.Clock.StepCount);
    }
}
