using Emberlane.Engine;

/// <summary>
/// A list of owned fireworks with add and remove notifications. The inventory panel is a catalogue
/// and does not use it; it is kept for scenes that carry one. One per scene.
/// </summary>
public class Inventory : Component
{
    // one per loop: kept by the loop running on this thread, so two loops never share it
    public static Inventory? Instance
    {
        get => GameLoop.Current?.Instances.Get<Inventory>();
        private set => GameLoop.Current?.Instances.Set(value);
    }

    public List<FireworkItem> Items = new();

    public readonly Signal<FireworkItem> OnItemAdded = new();
    public readonly Signal<FireworkItem> OnItemRemoved = new();

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Add(FireworkItem item)
    {
        Items.Add(item);
        OnItemAdded.Invoke(item);
    }

    public bool Remove(FireworkItem item)
    {
        if (!Items.Remove(item)) return false;
        OnItemRemoved.Invoke(item);
        return true;
    }
}
