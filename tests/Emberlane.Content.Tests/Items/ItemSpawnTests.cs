/*
 * Runs one theory case per JSON file under the default item folder: the catalog's asset is
 * instantiated just above a floor and the world is stepped. Whether the placed object carries an
 * IIgniteable picks the path. Without one it has to be alive and near the floor after three more
 * seconds; with one it is ignited and has to stop being alive before the time limit. Both paths
 * finish by requiring an empty error list.
 */
using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>Every shipped item, placed headless: a firework lit goes off and removes itself, a prop lands and rests; no error line.</summary>
public sealed class ItemSpawnTests : IDisposable
{
    readonly TestWorld _w = new();

    public ItemSpawnTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        var floor = _w.Object("Floor", new Vector3(0, -0.5f, 0));
        // A centre at y = -0.5 and a height of 1 put the floor's top at y = 0, which the resting
        // range of 0 to 1.5 is measured from.
        floor.Add<ColliderBox>().Size = new Vector3(60f, 1f, 60f);
    }

    public void Dispose() => _w.Dispose();

    public static IEnumerable<object[]> ShippedItems()
    {
        foreach (var file in Directory.GetFiles(ItemCatalog.DefaultFolder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            yield return new object[] { Path.GetFileName(Path.GetDirectoryName(file))! + "/" + Path.GetFileNameWithoutExtension(file) };
    }

    [Theory]
    [MemberData(nameof(ShippedItems))]
    public void The_item_spawns_and_a_lit_firework_goes_off_and_is_gone(string path)
    {
        ItemCatalog.EnsureLoaded();
        var item = _w.Assets.Load<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + path)!;
        Assert.NotNull(item);
        var placed = SceneObject.Instantiate(item.PrefabGameObject!, new Vector3(0, 0.6f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        var lit = placed.Get<IIgniteable>();
        if (lit is not null) lit.beIgiteableObjName = item.chineseItemName!;
        _w.Step(5);
        Assert.Empty(_w.Errors);

        if (lit is null)
        {
            // a prop: it falls onto the floor and stays there
            Assert.IsType<PropItem>(item);
            _w.RunFor(3f);
            Assert.True(placed.IsAlive());
            Assert.InRange(placed.Transform.Position.Y, 0f, 1.5f);
            Assert.Empty(_w.Errors);
            return;
        }

        // held in the flame for a few frames, as the torch would
        for (int i = 0; i < 10 && placed.IsAlive(); i++)
        {
            // An item may already be gone before the tenth frame, so the loop checks that it is
            // alive before each call.
            lit.Ignite(Fuse.InstantForce);
            _w.Step();
        }
        bool gone = _w.RunUntil(() => !placed.IsAlive(), maxSeconds: 45f);
        Assert.True(gone, $"{path} was still standing after 45 s");
        Assert.Empty(_w.Errors);
    }
}
