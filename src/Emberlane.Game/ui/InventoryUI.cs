using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// The inventory panel. The player UI opens and closes it through <see cref="Show"/> and
/// <see cref="Hide"/>; hiding deactivates the whole panel, so the page that was open stays open.
/// One per scene: a second panel removes itself.
/// </summary>
public class InventoryUI : Component
{
    /// <summary>The scene's panel, or null.</summary>
    // one per loop: kept by the loop running on this thread, so two loops never share it
    public static InventoryUI? Instance
    {
        get => GameLoop.Current?.Instances.Get<InventoryUI>();
        private set => GameLoop.Current?.Instances.Set(value);
    }

    /// <summary>The panel's drawing canvas, from the same object.</summary>
    public UICanvas? canvas;
    /// <summary>What lets the panel take pointer hits, from the same object.</summary>
    public CanvasPointerInput? graphicRaycaster;
    /// <summary>Close the panel before its first frame unless it was opened or closed by then.</summary>
    public bool startHidden;

    bool _toldShowOrHide;

    protected override void OnCreate()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        canvas = Get<UICanvas>();
        graphicRaycaster = Get<CanvasPointerInput>();
    }

    protected override void OnStart()
    {
        // a scene is built before its objects wake: a panel that must start closed closes here,
        // after it has registered itself, so the player UI can always reach it
        if (startHidden && !_toldShowOrHide) Hide();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Open: the panel's object becomes active, its canvas draws and takes the pointer.</summary>
    public void Show()
    {
        _toldShowOrHide = true;
        SceneObject.SetActive(true);
        if (canvas.IsAlive()) canvas!.Enabled = true;
        if (graphicRaycaster.IsAlive()) graphicRaycaster!.Enabled = true;
    }

    /// <summary>Close: the object goes inactive and the canvas neither draws nor takes the pointer.</summary>
    public void Hide()
    {
        _toldShowOrHide = true;
        SceneObject.SetActive(false);
        if (canvas.IsAlive()) canvas!.Enabled = false;
        if (graphicRaycaster.IsAlive()) graphicRaycaster!.Enabled = false;
    }

    /// <summary>Open and active.</summary>
    public bool IsShown => SceneObject.ActiveInHierarchy && canvas is not { Enabled: false };
}
