/*
 * Checks how reports passed to TaskManager.BoomObject become counts, completion, log lines,
 * progress events and panel text. Build creates a tracker, a row template and a TaskUI, then runs
 * one frame; after that a test sends reports and reads the state back through the returned Panel.
 * TaskProgressUpdated is static and shared between tests, so a handler has to be taken off again.
 * The last test lets a real firecracker send the report instead of calling the tracker.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;
using static Emberlane.Game.Tests.Fireworks.FireworkFixtures;

namespace Emberlane.Game.Tests.Tasks;

/// <summary>The task tracker's counting, completion and the rows of the task panel.</summary>
public class TaskTrackingTests
{
    /// <summary>
    /// Without a name the row uses the target wording from the start; with one it shows the name
    /// until the task's first update.
    /// </summary>
    static TaskManager.Task NewTask(string target, int required, string name = "") =>
        new() { targetObjectName = target, requiredCount = required, taskName = name };

    /// <summary>A tracker with the tasks and a panel whose row template is a label plus an "iconBG" image.</summary>
    sealed class Panel
    {
        public required TaskManager Manager;
        public required TaskUI UI;
        public required SceneObject Template;
        public required Transform List;

        /// <summary>
        /// The text is looked up by the task object, so the index follows the tracker's list.
        /// </summary>
        public string Row(int i) => UI.taskTexts[Manager.tasks[i]].Text;
    }

    /// <summary>
    /// Tasks, list parent and template are all set before the one frame is stepped, since the rows
    /// must be in taskTexts when Row is called right afterwards.
    /// </summary>
    static Panel Build(TestWorld w, params TaskManager.Task[] tasks)
    {
        var manager = w.Make<TaskManager>("Tasks");
        manager.tasks.AddRange(tasks);
        var list = w.Object("TaskList").Add<UIRect>().Transform;
        var template = w.Object("TaskRow");
        template.Add<UIRect>();
        w.Object("Frame", parent: template.Transform).Add<UIRect>();
        // GetChild(0) is Frame only because iconBG is attached afterwards. The label sits two
        // levels down, while iconBG is a direct child of the row, where the icon test finds it by
        // name.
        w.Object("Label", parent: template.Transform.GetChild(0)).Add<UIText>().Text = "template";
        w.Object("iconBG", parent: template.Transform).Add<UIImage>().Texture = "template-icon";
        var ui = w.Make<TaskUI>("TaskPanel");
        ui.taskListParent = list;
        ui.taskUIPrefab = template;
        w.Step(1);
        return new Panel { Manager = manager, UI = ui, Template = template, List = list };
    }

    [Theory]
    [InlineData("the scene itself", 1)]
    [InlineData("MainMenu", 0)]
    [InlineData("", 1)]
    public void A_report_counts_only_from_the_scene_the_goals_belong_to(string counted, int expected)
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 3));
        var scene = w.Scene;
        // Attribute arguments must be constants, so the phrase is swapped here for the scene's
        // name, which is known only once the world exists.
        p.Manager.countedScene = counted == "the scene itself" ? scene.Name : counted;
        p.Manager.BoomObject("X", scene);
        Assert.Equal(expected, p.Manager.tasks[0].currentCount);
        // Reports grows together with the count: a report from a scene that is not counted leaves
        // no trace in either.
        Assert.Equal(expected, p.Manager.Reports.Count);
        // a report that names no scene is always heard
        p.Manager.BoomObject("X", null);
        Assert.Equal(expected + 1, p.Manager.tasks[0].currentCount);
    }

    [Fact]
    public void A_task_counts_its_target_up_to_completion_then_ignores_further_reports()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 3));
        Assert.Equal("引爆X3个: 0/3", p.Row(0));

        var seen = new List<string>();
        // Four reports meet a requirement of 3. The third completes the task; the fourth finds it
        // completed, so text and count repeat instead of going to 4.
        foreach (var _ in new[] { 1, 2, 3, 4 })
        {
            p.Manager.BoomObject("X");
            seen.Add(p.Row(0));
        }

        Assert.Equal(new[] { "引爆X3个: 1/3", "引爆X3个: 2/3", "引爆X3个: 3/3 (完成)", "引爆X3个: 3/3 (完成)" }, seen);
        Assert.Equal(3, p.Manager.tasks[0].currentCount);
        Assert.True(p.Manager.tasks[0].isCompleted);
        Assert.Equal(1, w.Logs.Count("任务完成："));
        Assert.True(p.Manager.AreAllTasksCompleted());
    }

    [Fact]
    public void A_named_task_starts_with_its_name_and_switches_to_the_target_wording_at_its_first_update()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 2, name: "A"));
        // The first text is built from taskName, but an update builds it from target and
        // requirement, so A is gone after one report. The completion log still uses the name.
        Assert.Equal("A: 0/2", p.Row(0));

        p.Manager.BoomObject("X");
        Assert.Equal("引爆X2个: 1/2", p.Row(0));
        p.Manager.BoomObject("X");
        Assert.Equal("引爆X2个: 2/2 (完成)", p.Row(0));
        Assert.Equal(1, w.Logs.Count("任务完成：A"));
    }

    [Theory]
    [InlineData("Y")]      // another kind
    [InlineData("x")]      // case matters
    [InlineData("X ")]     // no trimming
    [InlineData("")]
    public void A_report_of_another_name_changes_nothing(string reported)
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 1));
        int raised = 0;
        TaskManager.OnTaskProgressUpdated count = _ => raised++;
        // The same delegate must be given to += and -=, hence the local variable. The finally
        // block removes it even when BoomObject throws, or the static event would carry it into
        // later tests.
        TaskManager.TaskProgressUpdated += count;
        try
        {
            p.Manager.BoomObject(reported);
        }
        finally { TaskManager.TaskProgressUpdated -= count; }

        Assert.Equal(0, raised);
        Assert.Equal(0, p.Manager.tasks[0].currentCount);
        Assert.False(p.Manager.tasks[0].isCompleted);
        Assert.Equal("引爆X1个: 0/1", p.Row(0));
        Assert.DoesNotContain(w.Infos, l => l.StartsWith("任务完成", StringComparison.Ordinal));
    }

    [Fact]
    public void A_requirement_of_zero_completes_at_the_first_report_showing_one_of_zero()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 0, name: "零"));
        // Completion is decided when a report arrives, so a requirement of zero is still open
        // here. The report raises the count to 1, which completes the task, and the row shows 1/0
        // because the count is not cut to the requirement.
        Assert.False(p.Manager.AreAllTasksCompleted());

        p.Manager.BoomObject("X");

        Assert.Equal("引爆X0个: 1/0 (完成)", p.Row(0));
        Assert.True(p.Manager.tasks[0].isCompleted);
        Assert.Equal(1, w.Logs.Count("任务完成：零"));
    }

    [Fact]
    public void A_progress_listener_that_throws_is_logged_and_the_panel_and_the_count_still_go_on()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 2, "goal"));
        var announced = new List<TaskManager.Task>();
        TaskManager.OnTaskProgressUpdated bad = _ => throw new InvalidOperationException("panel broke");
        TaskManager.OnTaskProgressUpdated note = announced.Add;
        // The order matters: a plain multicast call would stop at the first handler's exception
        // and not reach note. That note is still called shows the handlers are guarded one at a
        // time.
        TaskManager.TaskProgressUpdated += bad;
        TaskManager.TaskProgressUpdated += note;
        p.Manager.BoomObject("X");
        Assert.Equal(new[] { p.Manager.tasks[0] }, announced);
        Assert.Equal(1, p.Manager.tasks[0].currentCount);
        Assert.Single(w.Errors, e => e.Contains("panel broke"));
        TaskManager.TaskProgressUpdated -= bad;
        p.Manager.BoomObject("X");
        Assert.Equal(2, announced.Count);
        Assert.Single(w.Errors);
        Assert.True(p.Manager.tasks[0].isCompleted);
        TaskManager.TaskProgressUpdated -= note;
    }

    [Fact]
    public void Every_open_task_with_the_target_counts_the_same_report_and_each_is_announced_once()
    {
        using var w = new TestWorld();
        // The tasks at 0 and 2 share target X with requirements 1 and 2, so the first report
        // completes one and leaves the other at 1/2. Events come in list order.
        var p = Build(w, NewTask("X", 1, "first"), NewTask("Y", 1, "other"), NewTask("X", 2, "second"));
        var announced = new List<TaskManager.Task>();
        TaskManager.OnTaskProgressUpdated note = announced.Add;
        TaskManager.TaskProgressUpdated += note;
        try
        {
            p.Manager.BoomObject("X");
            Assert.Equal(new[] { p.Manager.tasks[0], p.Manager.tasks[2] }, announced);
            Assert.Equal(1, p.Manager.tasks[2].currentCount);

            // the completed first task no longer counts; the second reaches its goal
            p.Manager.BoomObject("X");
            Assert.Equal(new[] { p.Manager.tasks[0], p.Manager.tasks[2], p.Manager.tasks[2] }, announced);
        }
        finally { TaskManager.TaskProgressUpdated -= note; }

        Assert.Equal(1, p.Manager.tasks[0].currentCount);
        Assert.Equal(new[] { "任务完成：first", "任务完成：second" }, w.Infos.Where(l => l.StartsWith("任务完成", StringComparison.Ordinal)));
        // Both X tasks are done, yet the open Y task keeps the answer false until its own report.
        Assert.False(p.Manager.AreAllTasksCompleted());
        p.Manager.BoomObject("Y");
        Assert.True(p.Manager.AreAllTasksCompleted());
        Assert.Equal("引爆Y1个: 1/1 (完成)", p.Row(1));
    }

    [Fact]
    public void An_empty_list_is_all_completed_and_reports_change_nothing()
    {
        using var w = new TestWorld();
        var manager = w.Make<TaskManager>("Tasks");
        w.Step(1);
        manager.BoomObject("X");
        // With no tasks nothing is left open, so the answer is true.
        Assert.True(manager.AreAllTasksCompleted());
        Assert.Empty(w.Logs.Entries);
    }

    [Fact]
    public void Counts_set_in_advance_start_again_from_zero_before_the_first_frame()
    {
        using var w = new TestWorld();
        var manager = w.Make<TaskManager>("Tasks");
        // A finished task at 7 of 2. The flag must be cleared along with the count, because a
        // completed task ignores reports and the later step from 0 to 1 would not happen.
        manager.tasks.Add(new TaskManager.Task { targetObjectName = "X", requiredCount = 2, currentCount = 7, isCompleted = true });
        w.Step(1);
        Assert.Equal(0, manager.tasks[0].currentCount);
        Assert.False(manager.tasks[0].isCompleted);
        manager.BoomObject("X");
        Assert.Equal(1, manager.tasks[0].currentCount);
    }

    [Fact]
    public void The_first_tracker_stays_the_instance_across_scene_loads_and_a_later_one_removes_itself()
    {
        using var w = new TestWorld();
        var first = w.Make<TaskManager>("Tasks");
        first.tasks.Add(NewTask("X", 5));
        w.Step(1);
        first.BoomObject("X");
        Assert.Same(first, TaskManager.instance);

        // The next scene brings its own tracker with a Y task. If that one took over, the X count
        // of 1 would be lost with the first.
        w.Loop.Scenes.Register("Next", _ => new SceneObject("Tasks").Add<TaskManager>().tasks.Add(NewTask("Y", 1)));
        w.Loop.Scenes.Load("Next");
        w.Step(2);

        Assert.True(first.IsAlive);
        Assert.Same(first, TaskManager.instance);
        Assert.Equal(1, first.tasks[0].currentCount);
        Assert.Single(w.Loop.Scenes.FindAll<TaskManager>());
    }

    [Fact]
    public void The_panel_makes_one_row_per_task_in_order_with_its_icon_and_hides_the_template()
    {
        using var w = new TestWorld();
        var icon = new Picture("icons/rocket");
        var named = NewTask("X", 2, "A");
        named.taskIcon = icon;
        var p = Build(w, NewTask("Y", 4), named);

        // Rows are made from the template but must not share its hidden state, so the rows are
        // checked to be active as well.
        Assert.False(p.Template.ActiveSelf);
        Assert.Equal(2, p.List.ChildCount);
        for (int i = 0; i < 2; i++)
        {
            var row = p.List.GetChild(i).SceneObject;
            Assert.True(row.ActiveSelf);
            Assert.Same(row.FindInChildren<UIText>(), p.UI.taskTexts[p.Manager.tasks[i]]);
        }
        Assert.Equal(new[] { "引爆Y4个: 0/4", "A: 0/2" }, new[] { p.Row(0), p.Row(1) });
        // A task without an icon has to clear the image, or its row would show the template's own
        // texture.
        Assert.Null(p.List.GetChild(0).Find("iconBG")!.SceneObject.Get<UIImage>()!.Texture);
        Assert.Equal("icons/rocket", p.List.GetChild(1).Find("iconBG")!.SceneObject.Get<UIImage>()!.Texture);
        // the template keeps its own label
        Assert.Equal("template", p.Template.FindInChildren<UIText>(includeInactive: true)!.Text);
    }

    [Fact]
    public void A_disabled_panel_stops_rewriting_rows_and_picks_up_again_when_enabled()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 3));
        p.UI.Enabled = false;
        p.Manager.BoomObject("X");
        Assert.Equal("引爆X3个: 0/3", p.Row(0));

        // The tracker counted the report that the panel missed. The next one moves the text from
        // 0/3 straight to 2/3, since it is written from the task's count and not stepped by one.
        p.UI.Enabled = true;
        p.Manager.BoomObject("X");
        Assert.Equal("引爆X3个: 2/3", p.Row(0));
    }

    [Fact]
    public void A_removed_panel_hears_nothing_more()
    {
        using var w = new TestWorld();
        var p = Build(w, NewTask("X", 3));
        // The label is fetched while the panel exists. Its row hangs under TaskList, not under the
        // destroyed object, so it can still be read afterwards.
        var label = p.UI.taskTexts[p.Manager.tasks[0]];
        SceneObject.Destroy(p.UI.SceneObject);
        w.Step(1);
        p.Manager.BoomObject("X");
        Assert.Equal("引爆X3个: 0/3", label.Text);
        // A throwing listener would be logged as an error, so this also shows that no handler
        // failed on the removed panel.
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_firecracker_that_goes_off_counts_for_the_task_that_names_it()
    {
        using var w = World();
        var floor = w.Object("floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(20, 1, 20);
        var p = Build(w, NewTask("小鞭炮", 1, "放鞭炮"));
        var obj = Place(Firecracker(new Options { Display = "小鞭炮", FuseTime = 0.3f }), new Vector3(0, 0.25f, 0));
        w.Step(1);
        w.ScriptRandom(0.5f, 0.1f); // the draw passes, the fuse keeps its time
        // Ignite only lights the fuse, so the task is still open right after it. The explosion
        // reports the Display name, which therefore has to match the task's target; 3 s is the
        // limit for the wait.
        obj.Get<FirecrackerBehavior>()!.Ignite(60f);
        Assert.False(p.Manager.tasks[0].isCompleted);
        Assert.True(w.RunUntil(() => p.Manager.tasks[0].isCompleted, 3f));
        Assert.Equal("引爆小鞭炮1个: 1/1 (完成)", p.Row(0));
        Assert.Contains("任务完成：放鞭炮", w.Infos);
    }
}
