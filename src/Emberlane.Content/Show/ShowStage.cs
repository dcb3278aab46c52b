using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Show;

namespace Emberlane.Content.Show;

/// <summary>Marks a placed object with the show object it stands for and the item it was made from.</summary>
public sealed class ShowPiece : Component
{
    public int Id;
    public string Item = "";
}

/// <summary>
/// Between a map and a show: reads what stands under the map's fireworks registry into a show
/// (items, poses, frozen flags, fuse lines) and puts a show's set back into the map, every firework
/// in place and unlit. While a show is on the stage the map's respawning spots rest, so nothing
/// stands up that the show did not place.
/// </summary>
public static class ShowStage
{
    /// <summary>The inventory path ("Rockets/RedPeony") of every loaded item.</summary>
    public static Dictionary<BaseEntityMetadata, string> ItemPaths()
    {
        var map = new Dictionary<BaseEntityMetadata, string>(ReferenceEqualityComparer.Instance);
        foreach (var path in ItemCatalog.EnsureLoaded().Loaded)
            if (GameLoop.Running.Assets.Load<BaseEntityMetadata>(path) is { } item)
                map.TryAdd(item, path[(ItemCatalog.AssetRoot.Length + 1)..]);
        return map;
    }

    /// <summary>The item at an inventory path, or null.</summary>
    public static BaseEntityMetadata? Item(string path) =>
        GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + path) is { PrefabGameObject: not null } item ? item : null;

    /// <summary>Which item a placed object was made from, or null when it is none of the inventory's.</summary>
    public static string? PathOf(SceneObject placed, Dictionary<BaseEntityMetadata, string> paths)
    {
        if (placed.Get<ShowPiece>() is { Item.Length: > 0 } piece) return piece.Item;
        if (placed.Get<BaseFireworkBehavior>() is { Metadata: { } m } && paths.TryGetValue(m, out var p)) return p;
        foreach (var (item, path) in paths)
            if (item.PrefabGameObject is { } t && t.Name == placed.Name) return path;
        return null;
    }

    /// <summary>
    /// The map's set as a show: every firework and prop under the registry and every fuse line
    /// between them. Objects already on the stage keep their ids, so cues still point at them;
    /// cues (and the name, seed and music) come from <paramref name="keep"/>.
    /// </summary>
    public static ShowDocument Capture(MapInfo map, ShowDirector? director, ShowDocument? keep = null)
    {
        var show = new ShowDocument { Map = map.MapName, Name = keep?.Name ?? "", Seed = keep?.Seed ?? 1, Music = keep?.Music };
        var paths = ItemPaths();
        var registry = map.Registry.IsAlive() ? map.Registry!.Transform : FireworksManager.Instance.Transform;
        var ids = new Dictionary<Fuse, int>();
        var lines = new List<FuseConnection>();
        var used = new HashSet<int>();
        var pending = new List<(SceneObject obj, string item)>();
        for (int i = 0; i < registry.ChildCount; i++)
        {
            var o = registry.GetChild(i).SceneObject;
            if (!o.IsAlive() || o.IsRemovalPending) continue;
            if (o.Get<FuseConnection>() is { } line) { lines.Add(line); continue; }
            if (o.Get<BaseFireworkBehavior>() is { } f && (f.IsBeingDestroyed || f.Fuse is { IsUsed: true } or { IsIgnited: true })) continue;
            if (PathOf(o, paths) is not { } item) continue;
            pending.Add((o, item));
        }
        // ids that the stage already gave keep their numbers; new objects take the next free ones
        foreach (var (o, _) in pending)
            if (o.Get<ShowPiece>() is { Id: > 0 } p) used.Add(p.Id);
        int next = 1;
        foreach (var (o, item) in pending)
        {
            int id;
            if (o.Get<ShowPiece>() is { Id: > 0 } p) id = p.Id;
            else
            {
                while (used.Contains(next)) next++;
                id = next;
                used.Add(id);
                var piece = o.Get<ShowPiece>() ?? o.Add<ShowPiece>();
                piece.Id = id;
                piece.Item = item;
                if (director is not null) director.Stage[id] = o;
            }
            var body = o.Get<PhysicsBody>();
            show.Objects.Add(new ShowObject { Id = id, Item = item, Position = o.Transform.Position, Rotation = o.Transform.Rotation, Frozen = body is { Kinematic: true } });
            if (o.FindInChildren<Fuse>() is { } fuse) ids[fuse] = id;
        }
        foreach (var line in lines)
            if (line.FuseA is { } a && line.FuseB is { } b && ids.TryGetValue(a, out var ia) && ids.TryGetValue(b, out var ib))
                show.FuseLines.Add(new ShowFuseLine { From = ia, To = ib, Type = line.ConnectionData?.TypeName ?? "" });
        if (keep is not null)
        {
            var present = new HashSet<int>(show.Objects.Select(o => o.Id));
            // the same cue objects: the panel's selection and markers keep pointing at them
            foreach (var c in keep.Cues)
            {
                c.Fireworks.RemoveAll(id => !present.Contains(id));
                show.Cues.Add(c);
            }
        }
        return show;
    }

    /// <summary>
    /// Put a show's set into the map: what stands under the registry goes, the show's objects are
    /// placed in their poses, unlit, and its fuse lines laid. Objects whose item is not in the
    /// inventory are reported and left out. Returns the placed object per show id.
    /// </summary>
    public static Dictionary<int, SceneObject> Apply(ShowDocument show, MapInfo map, ShowDirector? director = null)
    {
        director?.ClearShots();
        var registry = map.Registry.IsAlive() ? map.Registry! : FireworksManager.Instance;
        foreach (var spot in map.Respawners)
            if (spot.IsAlive()) spot.SceneObject.SetActive(false);
        for (int i = registry.Transform.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(registry.Transform.GetChild(i).SceneObject);

        var placed = new Dictionary<int, SceneObject>();
        var missing = new HashSet<string>();
        foreach (var o in show.Objects)
        {
            if (Item(o.Item) is not { } item)
            {
                if (missing.Add(o.Item)) Log.Error($"Show \"{show.Name}\" wants the item \"{o.Item}\", which is not in the inventory; it is left out");
                continue;
            }
            var copy = SceneObject.Instantiate(item.PrefabGameObject!, o.Position, o.Rotation, registry.Transform);
            if (item.chineseItemName is { } shown && copy.Get<IIgniteable>() is { } lit) lit.beIgiteableObjName = shown;
            if (copy.Get<PhysicsBody>() is { } body && o.Frozen) body.Kinematic = true;
            var piece = copy.Add<ShowPiece>();
            piece.Id = o.Id;
            piece.Item = o.Item;
            placed[o.Id] = copy;
        }
        LayFuseLines(show, map, registry, placed);
        if (director is not null)
        {
            director.Stage.Clear();
            foreach (var (id, o) in placed) director.Stage[id] = o;
        }
        return placed;
    }

    static void LayFuseLines(ShowDocument show, MapInfo map, FireworksManager registry, Dictionary<int, SceneObject> placed)
    {
        if (show.FuseLines.Count == 0) return;
        var connector = map.Player?.Body.Get<PlayerEquipment>()?.Connector;
        var prefab = connector?.FuseConnectionPrefab;
        var types = connector?.FuseConnectionTypes;
        if (prefab is null || types is null || types.Length == 0)
        {
            Log.Error($"Show \"{show.Name}\" has fuse lines, but this map has no fuse connector to lay them with");
            return;
        }
        foreach (var l in show.FuseLines)
        {
            if (!placed.TryGetValue(l.From, out var a) || !placed.TryGetValue(l.To, out var b)) continue;
            var fa = a.FindInChildren<Fuse>();
            var fb = b.FindInChildren<Fuse>();
            if (fa is null || fb is null) continue;
            var type = types.FirstOrDefault(t => t.TypeName == l.Type) ?? types[0];
            var line = SceneObject.Instantiate(prefab.SceneObject, Vector3.Zero, Quaternion.Identity, registry.Transform).Get<FuseConnection>()!;
            line.SetupConnection(fa, fb, type);
        }
    }

    /// <summary>Ask the meter for the timing of every firework item the show uses.</summary>
    public static void RequestTimings(ShowDocument show, EffectMeter meter)
    {
        foreach (var path in show.Objects.Select(o => o.Item).Distinct())
            if (Item(path) is { } item) meter.Request(item, path);
    }
}
