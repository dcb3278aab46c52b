using Emberlane.Content.Items;
using Emberlane.Engine;

namespace Emberlane.Content.Player;

/// <summary>
/// The goals of each map: set off so many fireworks of an item. A map shows the items it asks for
/// (placed, on a respawning spot, or in the inventory), and the counts are reachable in one sitting.
/// </summary>
public static class MapTasks
{
    readonly record struct Goal(string ItemPath, int Count);

    static readonly Dictionary<string, Goal[]> ByMap = new(StringComparer.Ordinal)
    {
        ["TheTown-Night"] = new Goal[] { new("Rockets/RedPeony", 3), new("Cakes/HundredShots", 1), new("Firecrackers/SmallString", 2) },
        ["TheTown-Day"] = new Goal[] { new("Rockets/GoldenWillow", 2), new("Novelties/RomanCandle", 1), new("Firecrackers/SmallString", 1) },
        ["TheRanch-NightCOPY"] = new Goal[] { new("Rockets/GreenPalm", 2), new("Cakes/WillowFalls", 1), new("Rockets/SilverGlitter", 3), new("Firecrackers/BigRed", 1) },
        ["TheLab"] = new Goal[] { new("Rockets/RedPeony", 3), new("Firecrackers/Thunder", 1), new("newItem/DragonCake", 1), new("Cakes/CrackleCake", 2) },
    };

    /// <summary>The maps that have goals.</summary>
    public static IEnumerable<string> Maps => ByMap.Keys;

    /// <summary>
    /// Fresh tasks for a map, each targeting its item's display name with the item's picture; an
    /// unknown map has none, and an item missing from the inventory is left out.
    /// </summary>
    public static List<TaskManager.Task> For(string mapName)
    {
        var tasks = new List<TaskManager.Task>();
        if (!ByMap.TryGetValue(mapName, out var goals)) return tasks;
        ItemCatalog.EnsureLoaded();
        foreach (var goal in goals)
        {
            var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + goal.ItemPath);
            if (item?.chineseItemName is not { Length: > 0 } shown) continue;
            tasks.Add(new TaskManager.Task { targetObjectName = shown, requiredCount = goal.Count, taskIcon = item.Icon });
        }
        return tasks;
    }
}
