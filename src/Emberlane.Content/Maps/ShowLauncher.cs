using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// Stands inventory items in a row on the ground some way ahead of the map's player, lights them
/// all at once and, when asked, switches to the watch view: a show to look at straight from the
/// command line (the gallery's pictures are made this way).
/// </summary>
public static class ShowLauncher
{
    /// <summary>Metres ahead of the player the row stands, and between its pieces.</summary>
    public const float Ahead = 12f, Spacing = 2.5f;

    /// <summary>
    /// The items (paths under the inventory, "Tubes/RingShell") placed and lit; the names that are no
    /// item are returned and nothing is placed for them.
    /// </summary>
    public static List<string> Launch(MapInfo map, IReadOnlyList<string> items, bool watch)
    {
        var missing = new List<string>();
        var player = map.Player!;
        var body = player.Body.Transform;
        var forward = body.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var registry = map.Registry ?? FireworksManager.Instance;
        for (int i = 0; i < items.Count; i++)
        {
            var item = Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + items[i]);
            if (item?.PrefabGameObject is not { } template) { missing.Add(items[i]); continue; }
            float across = (i - (items.Count - 1) * 0.5f) * Spacing;
            var at = body.Position + forward * Ahead + side * across;
            at.Y = GroundUnder(at) + MapBuild.Lift(template);
            var placed = SceneObject.Instantiate(template, at, body.Rotation, registry.Transform);
            if (item.chineseItemName is { } shown && placed.Get<IIgniteable>() is { } lit) lit.beIgiteableObjName = shown;
            map.Placed.Add(placed);
            placed.FindInChildren<Fuse>()?.IgniteInstant();
        }
        if (watch && player.Body.Get<Player.PlayerEquipment>()?.Watch is { } view && !view.IsWatching) view.Enter();
        return missing;
    }

    static float GroundUnder(Vector3 at)
    {
        if (Physics.RayCast(at + new Vector3(0, 30f, 0), -Vector3.UnitY, out var hit, 60f, new LayerMask(0).With(Layers.Default))) return hit.Point.Y;
        return 0f;
    }
}
