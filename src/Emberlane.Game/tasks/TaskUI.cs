using System.Globalization;
using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The on-screen task list: one row per task of the tracker, made from a row template (a label
/// somewhere on it and an "iconBG" child with an image), rewritten whenever its task changes.
/// </summary>
public class TaskUI : Component
{
    /// <summary>Rows are made under this transform.</summary>
    public Transform? taskListParent;
    /// <summary>The row template: a live object in the scene, hidden once the rows are built.</summary>
    public SceneObject? taskUIPrefab;

    /// <summary>The label of each task's row; a copy of the panel builds its own.</summary>
    [RuntimeState] public Dictionary<TaskManager.Task, UIText> taskTexts = new();

    const string TargetFormat = "引爆{0}{1}个: {2}/{3}";
    const string NamedFormat = "{0}: {1}/{2}";
    const string CompletedMark = " (完成)";

    protected override void OnEnable() => TaskManager.TaskProgressUpdated += UpdateTaskUI;
    protected override void OnDisable() => TaskManager.TaskProgressUpdated -= UpdateTaskUI;

    protected override void OnStart()
    {
        // a later scene's own tracker is still there (removing itself) when this runs: the rows
        // belong to the tracker that counts
        var manager = TaskManager.Instance ?? GameLoopOrNull?.Scenes.FindFirst<TaskManager>();
        if (manager is not null && taskUIPrefab.IsAlive())
        {
            foreach (var task in manager.tasks)
            {
                if (task is null) continue;
                var row = SceneObject.Instantiate(taskUIPrefab!, taskListParent);
                var label = row.FindInChildren<UIText>(includeInactive: true);
                if (label is not null)
                {
                    label.Text = string.IsNullOrEmpty(task.taskName)
                        ? TargetText(task)
                        : string.Format(CultureInfo.InvariantCulture, NamedFormat, task.taskName, task.currentCount, task.requiredCount);
                    taskTexts[task] = label;
                }
                if (row.Transform.Find("iconBG")?.SceneObject.Get<UIImage>() is { } icon)
                    icon.Texture = task.taskIcon?.TextureName;
            }
        }
        if (taskUIPrefab.IsAlive()) taskUIPrefab!.SetActive(false);
    }

    /// <summary>Rewrite the row of a task that changed; tasks without a row are ignored.</summary>
    public void UpdateTaskUI(TaskManager.Task task)
    {
        if (task is null || !taskTexts.TryGetValue(task, out var label) || !label.IsAlive) return;
        // every update uses the target wording, named tasks included
        var text = TargetText(task);
        label.Text = task.isCompleted ? text + CompletedMark : text;
    }

    static string TargetText(TaskManager.Task task) =>
        string.Format(CultureInfo.InvariantCulture, TargetFormat, task.targetObjectName, task.requiredCount, task.currentCount, task.requiredCount);
}
