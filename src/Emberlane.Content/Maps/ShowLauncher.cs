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
    /// The items (paths under the inventory, "Tubes/RingShell") stood in a row; the names that are no
    /// item come back in <paramref name="missing"/> and nothing is placed for them.
    /// </summary>
    public static List<SceneObject> Place(MapInfo map, IReadOnlyList<string> items, List<string> missing)
    {
        var placedAll = new List<SceneObject>();
        var player = map.Player!;
        var body = player.Body.Transform;
        var forward = body.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var side = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var registry = map.Registry ?? FireworksManager.Instance;
        for (int i = 0; i < items.Count; i++)
        {
            var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + items[i]);
            if (item?.PrefabGameObject is not { } template) { missing.Add(items[i]); continue; }
            float across = (i - (items.Count - 1) * 0.5f) * Spacing;
            var at = body.Position + forward * Ahead + side * across;
            at.Y = GroundUnder(at) + MapBuild.Lift(template);
            var placed = SceneObject.Instantiate(template, at, body.Rotation, registry.Transform);
            if (item.chineseItemName is { } shown && placed.Get<IIgniteable>() is { } lit) lit.beIgiteableObjName = shown;
            map.Placed.Add(placed);
            placedAll.Add(placed);
        }
        return placedAll;
    }

    /// <summary>Light what <see cref="Place"/> stood up (once it has settled), and step into the watch view if asked.</summary>
    public static void Light(MapInfo map, List<SceneObject> placed, bool watch, bool hideHud = false)
    {
        // the player's own "Hide HUD", for a clean picture
        if (hideHud) map.Player?.Input.OnHideUITriggered.Invoke();
        int lit = 0;
        foreach (var o in placed)
            if (o.IsAlive() && o.FindInChildren<Fuse>() is { } fuse) { fuse.IgniteInstant(); lit++; }
        Log.Info($"Lit {lit} of {placed.Count} at {GameLoop.Running.Clock.GameTime:0.00} s");
        if (watch && map.Player?.Body.Get<Player.PlayerEquipment>()?.Watch is { } view && !view.IsWatching) view.Enter();
    }

    static float GroundUnder(Vector3 at)
    {
        if (Physics.RayCast(at + new Vector3(0, 30f, 0), -Vector3.UnitY, out var hit, 60f, new LayerMask(0).With(Layers.Default))) return hit.Point.Y;
        return 0f;
    }
}
