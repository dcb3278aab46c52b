using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Maps;

/// <summary>
/// The fireworks standing in each map cost the renderer a draw per kind of item (its one model
/// mesh in its colours) and their shadows a draw per shape, with the fuses' cords and markers on top, however
/// many parts each model has: the maps' draw-call figures stay where they were.
/// </summary>
public sealed class ItemDrawTests : IDisposable
{
    readonly TestWorld _w = new();

    public ItemDrawTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        MapScenes.Register(_w.Loop.Scenes);
    }

    public void Dispose() => _w.Dispose();

    public static IEnumerable<object[]> Maps() => MapScenes.Names.Select(n => new object[] { n });

    static BaseEntityMetadata? ItemOf(SceneObject placed) =>
        (BaseEntityMetadata?)placed.Get<BaseFireworkBehavior>()?.Metadata ?? placed.Get<ShowcaseItemTag>()?.Item;

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_maps_fireworks_draw_once_per_item_and_cast_shadows_once_per_shape(string name)
    {
        _w.Loop.Scenes.Load(name);
        _w.Step(2);
        var map = _w.Loop.Scenes.FindFirst<MapInfo>()!;
        var fireworks = new List<SceneObject>();
        foreach (var t in map.Registry!.Transform.Children)
            if (ItemOf(t.SceneObject) is not null && t.SceneObject.ActiveInHierarchy) fireworks.Add(t.SceneObject);
        Assert.True(fireworks.Count >= 5, $"{name}: {fireworks.Count} fireworks stand");
        var meshes = new List<MeshVisual>();
        foreach (var f in fireworks) f.FindAllInChildren(meshes);

        // everything in view, with its shadows
        var everything = ViewVolume.Box(new Vector3(0, 50f, 200f), -Vector3.UnitZ, Vector3.UnitY, 400f, 400f, 0.1f, 800f);
        var plan = new DrawPlan();
        plan.Build(meshes, everything, new Vector3(0, 50f, 200f), withShadow: true, everything);

        int items = fireworks.Select(ItemOf).Distinct().Count();
        var shapes = meshes.Where(m => m.SceneObject.Name == FireworkModels.PartName).Select(m => m.Mesh).Distinct().Count();
        Assert.True(shapes <= items, $"{name}: {shapes} model shapes for {items} items");
        // the cords of the fuses are one mesh in one material, and so are the connection markers the
        // fuse tool in hand shows: a draw each on top
        string drawn = string.Join(", ", meshes.GroupBy(m => (m.Mesh, m.Material)).Select(g => $"{g.First().SceneObject.Name} {g.Key.Material!.Name} ×{g.Count()}"));
        Assert.True(plan.Runs.Length <= items + 2, $"{name}: {plan.Runs.Length} draws for {items} kinds of item standing ({fireworks.Count} fireworks): {drawn}");
        Assert.True(plan.CasterRuns.Length <= shapes + 2, $"{name}: {plan.CasterRuns.Length} shadow draws for {shapes} shapes");
        Assert.Empty(_w.Errors);
    }
}
