/*
 * Checks the item files under ItemCatalog.DefaultFolder from two sides: through the catalogue that
 * loads them, and by reading their JSON directly. The first test holds the load report, the files
 * on disk, the assets and the textures against one another; the second collects the behaviours and
 * burst patterns the set offers. Both call ItemCatalog.Load first, because items are then looked
 * up in the test world's Assets. xUnit builds a new instance per test, so neither sees what the
 * other loaded.
 */
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>The item files that come with the game: every one loads, and every template goes off headless.</summary>
public sealed class ItemFileTests : IDisposable
{
    readonly TestWorld _w = new();

    /// <summary>
    /// The field initializer has already built the test world when this body runs.
    /// </summary>
    public ItemFileTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Searches subfolders too, so a .json file in a folder that is no category is counted as well.
    /// </summary>
    static IEnumerable<string> ShippedFiles() =>
        Directory.GetFiles(ItemCatalog.DefaultFolder, "*.json", SearchOption.AllDirectories);

    [Fact]
    public void Every_shipped_file_loads_into_its_category_with_a_name_a_template_and_a_picture()
    {
        var report = ItemCatalog.Load();
        Assert.Empty(report.Skipped);
        Assert.Empty(_w.Errors);
        // A file outside the categories is neither loaded nor skipped, so the empty Skipped list
        // would not show it; this count against the disk does.
        Assert.Equal(ShippedFiles().Count(), report.Loaded.Count);
        Assert.True(report.Loaded.Count >= 30, $"only {report.Loaded.Count} items");

        foreach (var category in ItemCatalog.Categories)
        {
            var items = _w.Assets.LoadAll<BaseEntityMetadata>(ItemCatalog.AssetRoot + "/" + category);
            Assert.True(items.Count > 0, $"{category} is empty");
            foreach (var item in items)
            {
                Assert.False(string.IsNullOrWhiteSpace(item.chineseItemName));
                Assert.NotEqual("Untitled", item.ItemName);
                Assert.NotNull(item.PrefabGameObject);
                Assert.True(item.PrefabGameObject!.IsTemplate);
                Assert.NotNull(item.Icon);
                Assert.True(_w.Textures.Contains(item.Icon!.TextureName), $"{item.name}: no picture");
                // props are props, everything else a firework whose template points back at its item
                if (category == "Props") Assert.IsType<PropItem>(item);
                else
                {
                    var firework = Assert.IsType<FireworkItem>(item);
                    Assert.Same(firework, item.PrefabGameObject.Get<BaseFireworkBehavior>()!.Metadata);
                }
            }
        }
        // one display name per item, so tasks can tell them apart
        var all = _w.Assets.LoadAll<BaseEntityMetadata>(ItemCatalog.AssetRoot);
        Assert.Equal(all.Count, all.Select(i => i.chineseItemName).Distinct().Count());
    }

    [Fact]
    public void The_items_vary_in_burst_and_kind()
    {
        ItemCatalog.Load();
        var all = _w.Assets.LoadAll<BaseEntityMetadata>(ItemCatalog.AssetRoot);
        // Falls through from the firework behaviour's runtime type to the tank's, then to "prop",
        // so the different props together add just one entry towards the nine.
        var kinds = all.Select(i => i.PrefabGameObject!.Get<BaseFireworkBehavior>()?.GetType().Name ?? i.PrefabGameObject!.Get<PropaneTankBehavior>()?.GetType().Name ?? "prop").ToHashSet();
        Assert.True(kinds.Count >= 9, string.Join(", ", kinds));
        // the burst each file asks for, or its kind's own
        var bursts = new HashSet<BurstPattern>();
        foreach (var file in ShippedFiles())
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // A kind that is no FireworkKind name, such as a prop's "Crate", is passed over: it
            // has no burst to count.
            if (!Enum.TryParse<FireworkKind>(root.GetProperty("kind").GetString(), out var kind)) continue;
            bursts.Add(root.TryGetProperty("pattern", out var p) ? Enum.Parse<BurstPattern>(p.GetString()!) : FireworkKit.DefaultPattern(kind));
        }
        var wanted = new[] { BurstPattern.Peony, BurstPattern.Chrysanthemum, BurstPattern.Willow, BurstPattern.Palm, BurstPattern.Ring,
            BurstPattern.Crossette, BurstPattern.Strobe, BurstPattern.Crackle, BurstPattern.Glitter, BurstPattern.Comet, BurstPattern.Fountain };
        Assert.All(wanted, b => Assert.Contains(b, bursts));
    }
}
