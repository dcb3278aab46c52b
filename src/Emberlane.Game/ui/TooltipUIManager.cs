using Emberlane.Engine;

/// <summary>
/// The HUD area kept for help lines. While enabled it hears the show and hide notifications of every
/// help asset, but its answer to them leaves the screen as it is: the lines it can hold are made and
/// ordered by the parts below (<see cref="MakeLine"/>, <see cref="SortToolTipsUIItems"/>).
/// </summary>
public class TooltipUIManager : Component
{
    public SceneObject? _tooltipItemsParent;
    public TooltipUIItem? _tooltipUIItemPrefab;
    internal readonly Dictionary<TooltipMetadata, TooltipUIItem> _tooltipItemCache = new(ReferenceEqualityComparer.Instance);

    readonly List<TooltipMetadata> _sortScratch = new();

    /// <summary>The line made for each help asset.</summary>
    public IReadOnlyDictionary<TooltipMetadata, TooltipUIItem> TooltipItemCache => _tooltipItemCache;

    protected override void OnCreate()
    {
        if (_tooltipItemsParent is null) Log.Error("ToolTipItemsParent is null - that's not good!", this);
    }

    protected override void OnEnable()
    {
        TooltipMetadata.OnTooltipShown += OnTooltipShown;
        TooltipMetadata.OnTooltipHidden += OnTooltipHidden;
    }

    protected override void OnDisable()
    {
        TooltipMetadata.OnTooltipShown -= OnTooltipShown;
        TooltipMetadata.OnTooltipHidden -= OnTooltipHidden;
    }

    public void OnTooltipShown(TooltipMetadata tooltip) { }

    public void OnTooltipHidden(TooltipMetadata tooltip) { }

    public void UpdateTooltips(TooltipMetadata tooltip, bool show) { }

    /// <summary>
    /// The line for a help asset: made from the line template under the items parent the first time,
    /// filled from the asset, kept in the cache and put in description order. Null when the panel
    /// lacks its template or parent.
    /// </summary>
    public TooltipUIItem? MakeLine(TooltipMetadata tooltip)
    {
        ArgumentNullException.ThrowIfNull(tooltip);
        if (_tooltipItemCache.TryGetValue(tooltip, out var existing) && existing.IsAlive()) return existing;
        if (!_tooltipUIItemPrefab.IsAlive() || !_tooltipItemsParent.IsAlive()) return null;
        var obj = SceneObject.Instantiate(_tooltipUIItemPrefab!.SceneObject, _tooltipItemsParent!.Transform);
        var line = obj.Get<TooltipUIItem>()!;
        line.Setup(tooltip);
        _tooltipItemCache[tooltip] = line;
        SortToolTipsUIItems();
        return line;
    }

    /// <summary>Order the cached lines by their description, first at the top.</summary>
    public void SortToolTipsUIItems()
    {
        var keys = _sortScratch;
        keys.Clear();
        foreach (var k in _tooltipItemCache.Keys) keys.Add(k);
        // stable, so lines with the same description keep the order they were made in
        for (int i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && string.CompareOrdinal(keys[j].Description ?? "", k.Description ?? "") > 0) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
        for (int i = 0; i < keys.Count; i++)
        {
            var line = _tooltipItemCache[keys[i]];
            if (line.IsAlive()) line.Transform.SetSiblingIndex(i);
        }
        keys.Clear();
    }
}
