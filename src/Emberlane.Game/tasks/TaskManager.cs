using Emberlane.Engine;

/// <summary>
/// The player's goals, each "set off N fireworks of kind X". Fireworks report themselves by their
/// display name when they go off; every open task that targets that name counts it. One tracker
/// lives for the whole program and keeps its counts across scene loads; a tracker brought in by a
/// later scene removes itself.
/// </summary>
public partial class TaskManager : Component
{
    /// <summary>One goal of the list, set up on the tracker of a scene.</summary>
    [Authored]
    public sealed class Task
    {
        /// <summary>Optional title; when empty the row describes the task by its target.</summary>
        public string taskName = "";
        public Picture? taskIcon;
        /// <summary>The display name that counts, compared exactly.</summary>
        public string targetObjectName = "";
        public int requiredCount;
        /// <summary>Runtime state: starts from zero each time the tracker starts.</summary>
        public int currentCount;
        public bool isCompleted;

        public override string ToString() => string.IsNullOrEmpty(taskName) ? targetObjectName : taskName;
    }

    public delegate void OnTaskProgressUpdated(Task task);

    /// <summary>
    /// Heard by every panel that shows the tasks; called once per task that counted a report.
    /// Listeners belong to the loop running when they are added and hear that loop's tasks only; one
    /// that throws is logged and the others still hear it.
    /// </summary>
    public static event OnTaskProgressUpdated? TaskProgressUpdated
    {
        add { if (value is not null && GameLoop.Current is { } loop) loop.Service<ProgressListeners>().Add(value); }
        remove { if (value is not null) GameLoop.Current?.ServiceIfPresent<ProgressListeners>()?.Remove(value); }
    }

    // The listeners are kept under their own delegate type, so that removing a method group finds the
    // registration made from the same method; the calls go through one signal.
    sealed class ProgressListeners : EngineService
    {
        readonly List<(OnTaskProgressUpdated key, Action<Task> call)> _keys = new();
        public readonly Signal<Task> Listeners = new();

        public void Add(OnTaskProgressUpdated l)
        {
            Action<Task> call = t => l(t);
            _keys.Add((l, call));
            Listeners.Add(call);
        }

        public void Remove(OnTaskProgressUpdated l)
        {
            int i = _keys.FindIndex(k => k.key.Equals(l));
            if (i < 0) return;
            Listeners.Remove(_keys[i].call);
            _keys.RemoveAt(i);
        }
    }

    /// <summary>The live tracker, if any; reporters check <c>instance.IsAlive()</c> first.</summary>
    public static TaskManager? instance
    {
        // one per loop: kept by the loop running on this thread, so two loops never share it
        get => GameLoop.Current?.Instances.Get<TaskManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }

    public static TaskManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The goals in display order.</summary>
    public List<Task> tasks = new();

    /// <summary>
    /// The scene whose fireworks count toward the goals (by name); empty counts every scene. The
    /// tracker outlives its map, and a firework going off in another scene (the main menu's show)
    /// was never set off by the player there.
    /// </summary>
    public string countedScene = "";

    readonly List<string> _reports = new();

    /// <summary>Display names reported so far, in order, whether or not a task counted them.</summary>
    public IReadOnlyList<string> Reports => _reports;

    protected override void OnCreate()
    {
        if (instance.IsAlive() && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        foreach (var task in tasks)
        {
            if (task is null) continue;
            task.currentCount = 0;
            task.isCompleted = false;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// One firework with this display name has gone off in <paramref name="scene"/>; it is heard
    /// only when that is the scene the goals belong to.
    /// </summary>
    public void BoomObject(string placedObject, Scene? scene)
    {
        if (scene is not null && countedScene.Length > 0 && !string.Equals(scene.Name, countedScene, StringComparison.Ordinal)) return;
        BoomObject(placedObject);
    }

    /// <summary>One firework with this display name has gone off.</summary>
    public void BoomObject(string placedObject)
    {
        _reports.Add(placedObject);
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task is null || task.isCompleted || !string.Equals(task.targetObjectName, placedObject, StringComparison.Ordinal)) continue;
            task.currentCount++;
            if (task.currentCount >= task.requiredCount)
            {
                task.isCompleted = true;
                Log.Info("任务完成：" + task.taskName, this);
            }
            GameLoop.ServiceIfPresent<ProgressListeners>()?.Listeners.Invoke(task);
        }
    }

    /// <summary>True when every task is done, and for an empty list.</summary>
    public bool AreAllTasksCompleted()
    {
        for (int i = 0; i < tasks.Count; i++)
            if (tasks[i] is { isCompleted: false }) return false;
        return true;
    }
}
