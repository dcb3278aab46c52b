using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Player;
using Emberlane.Content.Showcase;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Maps;

/// <summary>What a map put where: read by the tests, and by anything that wants the map's player or sky.</summary>
public sealed class MapInfo : Component
{
    public string MapName = "";
    /// <summary>Fireworks and props placed under the registry when the map was built.</summary>
    [RuntimeState] public readonly List<SceneObject> Placed = new();
    [RuntimeState] public readonly List<FireworkRespawner> Respawners = new();
    [RuntimeState] public PlayerParts? Player;
    [RuntimeState] public DayNightCycle? Cycle;
    [RuntimeState] public FireworksManager? Registry;
}

/// <summary>
/// One map being built: the scene, the piece kit, the fireworks registry that placed things go
/// under, and the record of what was placed. Items come from the inventory's item files.
/// </summary>
public sealed class MapBuild
{
    /// <summary>The green sparkle a respawning spot plays when it stands a new firework up.</summary>
    internal static SceneObject SpawnGlow(Scene? scene, Transform spot)
    {
        var glow = new SceneObject("SpawnGlow", scene);
        glow.Transform.SetParent(spot, keepWorldPose: false);
        var sparkle = glow.Add<ParticleEmitter>();
        sparkle.Basics.Space = SimulationSpace.World;
        sparkle.Basics.StartLifetime = FloatSource.Between(0.4f, 0.8f);
        sparkle.Basics.StartSpeed = FloatSource.Between(0.5f, 1.5f);
        sparkle.Basics.StartSize = 0.06f;
        sparkle.Basics.StartColor = new Color(0.6f, 2.4f, 1f);
        sparkle.Emission.RateOverTime = 60f;
        sparkle.Shape.Kind = EmitterShapeKind.Circle;
        sparkle.Shape.Radius = 0.3f;
        return glow;
    }

    public readonly Scene Scene;
    public readonly MapKit Kit;
    public readonly MapInfo Info;
    public readonly FireworksManager Registry;
    readonly HashSet<string> _missing = new();

    public MapBuild(Scene scene, string name, bool night)
    {
        Scene = scene;
        ItemCatalog.EnsureLoaded();
        Kit = new MapKit(scene, night);
        Info = new SceneObject("Map", scene).Add<MapInfo>();
        Info.MapName = name;
        // made here, in the scene being built, so that placed things never land under the registry
        // of the scene that is still showing while this one loads
        Registry = new SceneObject(FireworksManager.ObjectName, scene).Add<FireworksManager>();
        Info.Registry = Registry;
    }

    /// <summary>The inventory item at "InventoryItems/<paramref name="path"/>"; reported once and null when there is none.</summary>
    public BaseEntityMetadata? Item(string path)
    {
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + path);
        if (item?.PrefabGameObject is null && _missing.Add(path))
            Log.Error($"Map \"{Info.MapName}\" wants the item \"{path}\", which is not in the inventory");
        return item?.PrefabGameObject is null ? null : item;
    }

    /// <summary>A copy of an item standing at a spot under the registry, its display name set as the spawn tool sets it.</summary>
    public SceneObject? Place(string path, Vector3 at, float yaw = 0f)
    {
        if (Item(path) is not { } item) return null;
        var placed = SceneObject.Instantiate(item.PrefabGameObject!, at, MathX.Euler(0f, yaw, 0f), Registry.Transform);
        if (item.chineseItemName is { } shown && placed.Get<IIgniteable>() is { } lit) lit.beIgiteableObjName = shown;
        // knocked off the edge of the world, the map's own things come back to where they stood
        placed.Add<HomePose>();
        Info.Placed.Add(placed);
        return placed;
    }

    /// <summary>A copy of an item standing on the ground (at <paramref name="ground"/> metres) at x, z.</summary>
    public SceneObject? Stand(string path, float x, float z, float yaw = 0f, float ground = 0f) =>
        Item(path) is { } item ? Place(path, new Vector3(x, ground + Lift(item.PrefabGameObject!), z), yaw) : null;

    /// <summary>How high a template's origin sits above what it stands on: its collider's bottom, and a hair.</summary>
    public static float Lift(SceneObject template)
    {
        const float Gap = 0.01f;
        if (template.Get<ColliderBox>() is { } box) return box.Size.Y * 0.5f - box.Center.Y + Gap;
        if (template.Get<ColliderSphere>() is { } ball) return ball.Radius - ball.Center.Y + Gap;
        return 0.3f;
    }

    /// <summary>A spot on the ground at x, z that always has a firework of the item standing on it, sparkling while it waits for the next.</summary>
    public FireworkRespawner? Spot(string path, float x, float z, float ground = 0f)
    {
        if (Item(path) is not FireworkItem item) return null;
        var at = new Vector3(x, ground + Lift(item.PrefabGameObject!), z);
        if (item.PrefabGameObject!.Get<FirecrackerBehavior>() is not null)
        {
            // it is gone without its destroyed callback, so the spot would stay empty after the first
            Log.Error($"Map \"{Info.MapName}\" puts a firecracker on a respawning spot; it would never come back", Info);
            return null;
        }
        var spot = new SceneObject("FireworkSpot", Scene);
        spot.Transform.Position = at;
        spot.SetActive(false);
        var respawner = spot.Add<FireworkRespawner>();
        respawner.FireworkToRespawn = item;
        respawner.SpawnSound = Sounds.SoundNames.PlacePop;
        respawner.SpawnEffect = SpawnGlow(Scene, spot.Transform);
        // a ring on the ground marks the spot
        Kit.Mesh(spot, "Pad", Kit.Cylinder, new Material("SpotPad", new Color(0.3f, 0.9f, 0.5f)) { Emission = new Color(0.1f, 0.5f, 0.2f) }, new Vector3(0, ground - at.Y + 0.012f, 0), new Vector3(0.8f, 0.02f, 0.8f));
        spot.SetActive(true);
        Info.Respawners.Add(respawner);
        return respawner;
    }

    /// <summary>The player standing at a spot, looking along <paramref name="yaw"/>; bursts glow brighter at night.</summary>
    public PlayerParts Player(Vector3 at, float yaw)
    {
        var player = PlayerKit.Create(Scene, at, yaw);
        Screens.InGameMenu.Build(Scene);
        if (!Kit.Night && player.Camera.Get<PostEffectStack>() is { } stack)
            foreach (var e in stack.Effects)
                if (e is BloomEffect bloom) { bloom.Threshold = 1.1f; bloom.Intensity = 0.6f; }
        Info.Player = player;
        // show mode: the show button, the panel and the show's director
        var show = Show.ShowPanel.Build(Scene, Info);
        // "Hide HUD" takes the show button away with the rest of the interface
        if (player.Body.Get<Player.PlayerEquipment>()?.UI is { } ui && show.SceneObject.Get<Emberlane.Engine.UI.UICanvas>() is { } canvas)
            ui.HudCanvases = [.. ui.HudCanvases ?? [], canvas];
        return player;
    }

    /// <summary>How far under the ground the catcher waits for what falls off the edge of the map.</summary>
    public const float CatcherDepth = 30f;

    /// <summary>The map is built: join the still meshes of its pieces, and put the catcher under it all.</summary>
    public void Finish()
    {
        // the ground ends; what walks or is thrown off it falls into this and comes back
        var catcher = new SceneObject("ObjectCatcher", Scene);
        catcher.Transform.Position = new Vector3(0, -CatcherDepth, 0);
        var volume = catcher.Add<ColliderBox>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(4000f, 20f, 4000f);
        catcher.Add<ObjectCatcher>();

        MeshMerger.Merge(Scene, Kit.Roots, Kit.NightLights);
        // lamps and windows follow the sun: on at dusk, off at dawn
        var dusk = Info.SceneObject.Add<DuskLights>();
        dusk.Cycle = Info.Cycle;
        dusk.Lights = Kit.NightLights;
        dusk.Looks = Kit.NightLooks;
    }

    public DayNightCycle Sky(MapTime time, float fog, float moonLight = 0.16f, Color? nightAmbient = null)
    {
        Info.Cycle = MapSky.Install(Scene, time, fog, moonLight, nightAmbient);
        return Info.Cycle;
    }

    /// <summary>Grass for the ground, tinted.</summary>
    public static Material Grass(Color tint, int seed) => new("Grass", tint)
    {
        Texture = MapSurfaces.Grass(seed),
    };

    /// <summary>Asphalt with its markings, repeated every six metres of <paramref name="length"/>.</summary>
    public static Material Asphalt(float length) => new("Road", new Color(0.26f, 0.26f, 0.27f))
    {
        Texture = MapSurfaces.Asphalt(),
        TextureScale = new Vector2(1, MathF.Max(1f, length / 6f)),
    };

    /// <summary>Paving slabs three metres of <paramref name="length"/> to a picture.</summary>
    public static Material Pavement(float length) => new("Pavement", new Color(0.56f, 0.55f, 0.52f))
    {
        Texture = MapSurfaces.Pavement(17),
        TextureScale = new Vector2(1, MathF.Max(1f, length / 3f)),
    };

    public static Material Dirt(float length) => new("DirtRoad", new Color(0.44f, 0.35f, 0.24f))
    {
        Texture = MapSurfaces.Dirt(31),
        TextureScale = new Vector2(1, MathF.Max(1f, length / 8f)),
    };
}
