/*
 * Checks that assets are found by path and type, that a folder is listed in path order, and that
 * providers fill gaps, using one TestWorld per test that Dispose tears down.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Core;

public sealed class AssetsTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    sealed class Item : DataAsset { }

    [Fact]
    public void Load_by_path_and_all_of_a_folder_in_path_order()
    {
        var b = new Item { name = "b" }; var a = new Item { name = "a" }; var other = new Item { name = "x" };
        // Registered before "a", so the sorted result below cannot come from registration order.
        _w.Assets.Register("InventoryItems/Rockets/b", b);
        _w.Assets.Register("InventoryItems/Rockets/a", a);
        // This folder only shares the beginning of its name with Rockets, so LoadAll must match
        // whole path segments.
        _w.Assets.Register("InventoryItems/RocketsExtra/x", other);
        _w.Assets.Register("InventoryItems/Rockets/note", "not an item");
        Assert.Same(a, _w.Assets.Load<Item>("InventoryItems/Rockets/a"));
        Assert.Null(_w.Assets.Load<Item>("InventoryItems/Rockets/none"));
        Assert.Null(_w.Assets.Load<Item>("InventoryItems/Rockets/note")); // wrong type reads as absent
        Assert.Equal(new[] { a, b }, _w.Assets.LoadAll<Item>("InventoryItems/Rockets"));
    }

    [Fact]
    public void Providers_make_missing_assets_once_and_failures_are_logged()
    {
        int calls = 0;
        // The counter goes into the name and rises with each item made; the second load must
        // return the first item without raising it.
        _w.Assets.AddProvider(p => p.StartsWith("Gen/") ? new Item { name = p[4..] + (++calls) } : null);
        _w.Assets.AddProvider(p => p == "Bad/x" ? throw new IOException("disk") : null);
        var first = _w.Assets.Load<Item>("Gen/one");
        Assert.Same(first, _w.Assets.Load<Item>("Gen/one"));
        Assert.Equal(1, calls);
        // The provider's exception does not reach the caller: the load gives null, and the path
        // and message go to the log.
        Assert.Null(_w.Assets.Load<Item>("Bad/x"));
        Assert.Contains(_w.Errors, m => m.Contains("Bad/x") && m.Contains("disk"));
    }
}
