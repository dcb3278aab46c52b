using Emberlane.Engine;

/// <summary>
/// The task tracker as far as the fireworks need it: one live instance that fireworks report to
/// when they go off. Until the task list itself exists, it only keeps the names reported.
/// </summary>
public partial class TaskManager : Component
{
    /// <summary>The live tracker, if any; reporters check <c>instance.IsAlive()</c> first.</summary>
    public static TaskManager? instance;

    public static TaskManager? Instance => instance.IsAlive() ? instance : null;

    readonly List<string> _reports = new();

    /// <summary>Display names reported so far, in order.</summary>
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

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One firework with this display name has gone off.</summary>
    public void BoomObject(string placedObject) => _reports.Add(placedObject);
}
