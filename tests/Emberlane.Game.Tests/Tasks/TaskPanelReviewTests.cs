/*
 * Checks that a task panel stays tied to the right tracker when scenes change and when the
 * interface is cloned. Panel() assembles a row template, an empty list and a TaskUI under a given
 * root, and Rows() reads back the text of the rows the panel made. The tests report explosions
 * through BoomObject and expect the rows to follow. TaskManager.instance is shared across scenes,
 * and the panel must use that surviving tracker.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Tasks;

/// <summary>The task panel in later scenes and as part of a cloned interface.</summary>
public class TaskPanelReviewTests
{
    static TaskManager.Task NewTask(string target, int required, string name = "") =>
        new() { targetObjectName = target, requiredCount = required, taskName = name };

    /// <summary>A row template (label plus "iconBG" image), a list and a panel, under <paramref name="root"/>.</summary>
    static TaskUI Panel(SceneObject root)
    {
        var list = new SceneObject("TaskList");
        list.Transform.SetParent(root.Transform, keepWorldPose: false);
        list.Add<UIRect>();
        var row = new SceneObject("TaskRow");
        row.Transform.SetParent(root.Transform, keepWorldPose: false);
        row.Add<UIRect>();
        var label = new SceneObject("Label");
        label.Transform.SetParent(row.Transform, keepWorldPose: false);
        label.Add<UIText>().Text = "template";
        var icon = new SceneObject("iconBG");
        icon.Transform.SetParent(row.Transform, keepWorldPose: false);
        icon.Add<UIImage>();
        var ui = root.Add<TaskUI>();
        ui.taskListParent = list.Transform;
        ui.taskUIPrefab = row;
        return ui;
    }

    static string[] Rows(TaskUI ui)
    {
        // Takes the first text found under each child of the list, in child order, so the result
        // shows both the number of rows and their sequence.
        var list = ui.taskListParent!;
        var rows = new string[list.ChildCount];
        for (int i = 0; i < rows.Length; i++) rows[i] = list.GetChild(i).SceneObject.FindInChildren<UIText>()!.Text;
        return rows;
    }

    [Fact]
    public void In_a_later_scene_whose_own_tracker_removes_itself_the_panel_shows_and_follows_the_surviving_tracker()
    {
        using var w = new TestWorld();
        var first = w.Make<TaskManager>("Tasks");
        first.tasks.Add(NewTask("X", 3));
        w.Step(1);
        // One report before the scene change gives the surviving tracker a count of 1, which the
        // new panel has to show as 1/3.
        first.BoomObject("X");

        TaskUI? panel = null;
        w.Loop.Scenes.Register("Next", _ =>
        {
            // This tracker is created before the panel and has a task of its own. If the panel
            // read it, the row would name "later" instead of X.
            new SceneObject("Tasks").Add<TaskManager>().tasks.Add(NewTask("Y", 1, "later"));
            panel = Panel(new SceneObject("HUD"));
        });
        w.Loop.Scenes.Load("Next");
        w.Step(2);

        Assert.NotNull(panel);
        Assert.Same(first, TaskManager.instance);
        Assert.Equal(new[] { "引爆X3个: 1/3" }, Rows(panel!));
        first.BoomObject("X");
        Assert.Equal(new[] { "引爆X3个: 2/3" }, Rows(panel!));
    }

    [Fact]
    public void A_panel_cloned_after_it_built_its_rows_keeps_its_own_rows_and_both_follow_their_tasks()
    {
        using var w = new TestWorld();
        var manager = w.Make<TaskManager>("Tasks");
        manager.tasks.Add(NewTask("X", 2));
        var original = Panel(w.Object("HUD"));
        w.Step(1);

        // Cloned only after the original has filled its list and its taskTexts, so the copy could
        // end up sharing that lookup or pointing at the original's labels.
        var copy = SceneObject.Instantiate(original.SceneObject).Get<TaskUI>()!;
        w.Step(1);
        Assert.NotSame(original.taskTexts, copy.taskTexts);

        manager.BoomObject("X");
        Assert.Equal(new[] { "引爆X2个: 1/2" }, Rows(original));
        // the copy's row is its own, made under its own list
        var copyLabel = copy.taskTexts[manager.tasks[0]];
        // The template puts the label directly under the row, so two parents up from the label is
        // the list.
        Assert.Same(copy.taskListParent, copyLabel.Transform.Parent!.Parent);
        Assert.Equal("引爆X2个: 1/2", copyLabel.Text);
    }
}
