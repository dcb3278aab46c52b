using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// What --render-bench draws: the night town with fireworks from the item files standing in rows
/// ahead of the player, lit, and replaced by a fresh copy of the same item once they have gone, so
/// the show keeps going for as long as the bench runs.
/// </summary>
internal sealed class RenderBenchShow : Component
{
    /// <summary>Fireworks kept going; the default keeps about 20,000 sparks out on average.</summary>
    public int Fireworks = DefaultFireworks;
    public const int DefaultFireworks = 12;

    readonly List<FireworkItem> _items = new();
    readonly List<SceneObject?> _spots = new();
    Vector3 _origin;
    int _next, _frames;

    protected override void OnStart()
    {
        var report = ItemCatalog.EnsureLoaded();
        foreach (var path in report.Loaded)
            if (Assets.Load<BaseEntityMetadata>(path) is FireworkItem f && f.PrefabGameObject?.FindInChildren<BaseFireworkBehavior>() is not null)
                _items.Add(f);
        _origin = GameLoop.Current?.Scenes.FindFirst<MapInfo>()?.Player?.Body.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < Math.Max(1, Fireworks); i++) _spots.Add(null);
    }

    protected override void OnUpdate()
    {
        if (_items.Count == 0 || ++_frames < 20) return;   // the map settles first
        int side = (int)MathF.Ceiling(MathF.Sqrt(_spots.Count));
        for (int i = 0; i < _spots.Count; i++)
        {
            if (_spots[i].IsAlive()) continue;
            var item = _items[_next++ % _items.Count];
            var at = _origin + new Vector3((i % side - side / 2) * 1.2f, 0.05f, -12f - i / side * 1.2f);
            var made = SceneObject.Instantiate(item.PrefabGameObject!, at, Quaternion.Identity, FireworksManager.Instance.Transform);
            made.SetActive(true);
            if (made.FindInChildren<BaseFireworkBehavior>() is IIgniteable firework) firework.Ignite(Fuse.InstantForce);
            _spots[i] = made;
        }
    }
}
