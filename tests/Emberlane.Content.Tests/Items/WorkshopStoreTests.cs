/*
 * Saves workshop designs to disk and checks where the file lands, what it holds and what is
 * refused. The constructor points the item catalogue at a folder under this test's own temporary
 * root and loads it; each test then shapes a design, or drops a file to import, calls
 * WorkshopStore, and inspects both the returned result and the disk. The store and catalogue are
 * static, so the folder must be set before the load and before the first save. One test goes on to
 * place the saved item in the world and fire it.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Content.Workshop;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>Writing designs into the player's folder: only there, never through a link, and read back as they were made.</summary>
public sealed class WorkshopStoreTests : IDisposable
{
    /// <summary>
    /// At 50 frames a second, RunFor(0.5f) is 25 frames and fifty single steps are one simulated
    /// second.
    /// </summary>
    readonly TestWorld _w = new() { FrameTime = 1f / 50f };
    /// <summary>
    /// A new Guid for each test instance keeps one test's files out of another's counts.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberlane-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The constructor does not create this folder, so a test can put a link inside it or a plain
    /// file in its place first.
    /// </summary>
    string Items => Path.Combine(_root, "emberlane", "items");

    public WorkshopStoreTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        ItemCatalog.UseUserFolder(Items);
        ItemCatalog.Load();
    }

    public void Dispose()
    {
        _w.Dispose();
        // Deleting a missing directory throws, hence the check for tests that wrote nothing.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<FireworkKind, int> KindsAndSeeds()
    {
        var d = new TheoryData<FireworkKind, int>();
        foreach (var k in WorkshopDesign.Kinds) { d.Add(k, 1); d.Add(k, 2); }
        return d;
    }

    /// <summary>What a design says, field by field, as the file keeps it.</summary>
    static string Figures(WorkshopDesign d) => d.ToJson();

    [Theory]
    [MemberData(nameof(KindsAndSeeds))]
    public void A_random_design_of_each_kind_is_saved_read_back_the_same_placed_and_fired_to_its_end(FireworkKind kind, int seed)
    {
        // Seeded before Randomise, so that a failing row can be run again with the same design.
        GameLoop.Running.Rand.Seed(seed);
        var d = new WorkshopDesign { Kind = kind };
        d.Randomise();
        d.NameFromDesign(n => WorkshopStore.NameTaken(n, null));
        var saved = WorkshopStore.Save(d);
        Assert.True(saved.Done, saved.Message);
        // The trailing separator makes this a test of the folder: without it, a sibling such as
        // "RocketsOld" would pass for "Rockets".
        Assert.StartsWith(Path.Combine(Items, d.Page) + Path.DirectorySeparatorChar, saved.File);

        // the file, read as an item file again, gives the design it was saved from
        var src = ItemCatalog.Current!.Sources[saved.AssetPath!];
        var again = WorkshopDesign.FromItemFile(src.File, src.Category);
        // Copied by hand because the comparison is about the design's content; whether
        // FromItemFile sets UserFile is not tested here.
        again.UserFile = d.UserFile;
        Assert.Equal(Figures(d), Figures(again));

        // The catalogue is not reloaded after the save, so Save itself must have made the new
        // asset path known.
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(saved.AssetPath!)!;
        var floor = _w.Object("ground", new Vector3(0, -0.5f, 0));
        // One unit thick and centred at -0.5, so its top lies at height 0, one unit below where
        // the firework is placed.
        floor.Add<ColliderBox>().Size = new Vector3(200, 1, 200);
        var placed = SceneObject.Instantiate(item.PrefabGameObject!, new Vector3(0, 1f, 0), Quaternion.Identity, FireworksManager.Instance.Transform);
        _w.RunFor(0.5f);
        var fuse = placed.FindInChildren<Fuse>()!;
        // caught: burning, or a short fuse already burnt down
        for (int i = 0; i < 50 && !fuse.IsIgnited && !fuse.IsUsed; i++) { placed.Get<IIgniteable>()!.Ignite(Fuse.InstantForce); _w.Step(); }
        // The loop also ends when its fifty tries run out, and then both flags are false and this
        // fails.
        Assert.True(fuse.IsIgnited || fuse.IsUsed);
        // each goes off and is gone (a whistler bursts only when stepped on, and is gone all the same)
        Assert.True(_w.RunUntil(() => !placed.IsAlive(), 60f), $"{kind} never finished");
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("../../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("con:; rm -rf ~")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_name_never_reaches_a_path_the_file_is_named_from_its_letters_and_digits_in_the_page_folder(string english)
    {
        var d = new WorkshopDesign { EnglishName = english, ChineseName = "路径" };
        var saved = WorkshopStore.Save(d);
        Assert.True(saved.Done, saved.Message);
        // Compares the whole directory, so neither a parent reached through ".." nor a subfolder
        // passes.
        Assert.Equal(Path.Combine(Items, "newItem"), Path.GetDirectoryName(saved.File));
        var stem = Path.GetFileNameWithoutExtension(saved.File)!;
        Assert.Matches("^[A-Za-z0-9]+$", stem);
        // no name at all: the design's own is given
        if (string.IsNullOrWhiteSpace(english)) Assert.Equal("Red Peony Rocket", d.EnglishName);
        // Searches from the root rather than the page folder, so a second file left anywhere
        // beneath it fails the test.
        Assert.Single(Directory.GetFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_page_folder_that_is_a_link_is_not_written_through()
    {
        var elsewhere = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(Items);
        // Items has to exist by now, as the link is created inside it.
        Directory.CreateSymbolicLink(Path.Combine(Items, "Rockets"), elsewhere);
        var d = new WorkshopDesign { Page = "Rockets" };
        d.NameFromDesign(_ => false);
        var saved = WorkshopStore.Save(d);
        Assert.False(saved.Done);
        Assert.Contains("is a link", saved.Message);
        // Looks in the link's target, where a write through the link would have ended up.
        Assert.Empty(Directory.GetFiles(elsewhere));
    }

    [Fact]
    public void A_shared_file_imported_twice_is_taken_in_once()
    {
        // Import is given only a page name; it finds this folder itself, next to the items folder.
        var imports = Path.Combine(_root, "emberlane", "imports");
        Directory.CreateDirectory(imports);
        File.WriteAllText(Path.Combine(imports, "Gift.json"), """{ "chineseItemName": "礼物", "itemName": "Gift", "kind": "Rocket", "breaks": [ { "pattern": "Palm", "main": "green" } ] }""");
        var (taken, refused) = WorkshopStore.Import("Rockets");
        Assert.Single(taken);
        Assert.Empty(refused);
        (taken, refused) = WorkshopStore.Import("Rockets");
        Assert.Empty(taken);
        // Being refused the second time also shows that the first import left Gift.json where it
        // was.
        Assert.Contains("already in the inventory as \"礼物\"", Assert.Single(refused).Reason);
        Assert.Single(Directory.GetFiles(Path.Combine(Items, "Rockets")));
        // a changed file under the same name is a new firework, and comes in under a numbered name
        File.WriteAllText(Path.Combine(imports, "Gift.json"), """{ "chineseItemName": "礼物", "itemName": "Gift", "kind": "Rocket", "breaks": [ { "pattern": "Ring", "main": "green" } ] }""");
        (taken, _) = WorkshopStore.Import("Rockets");
        // Only the pattern changed, from Palm to Ring, with both names the same; that is enough to
        // count as a new item, and the name gets the suffix 2.
        Assert.Equal("礼物 2", GameLoop.Running.Assets.Load<BaseEntityMetadata>(Assert.Single(taken).AssetPath!)!.chineseItemName);
    }

    [Fact]
    public void When_the_items_folder_cannot_be_made_saving_says_why_and_nothing_breaks()
    {
        // Only the parent is made, leaving the items path free for the file that blocks it.
        Directory.CreateDirectory(Path.Combine(_root, "emberlane"));
        // a file where the folder should be
        File.WriteAllText(Items, "not a folder");
        var d = new WorkshopDesign();
        d.NameFromDesign(_ => false);
        var saved = WorkshopStore.Save(d);
        Assert.False(saved.Done);
        Assert.False(string.IsNullOrWhiteSpace(saved.Message));
        // The blocking file must survive: saving may not delete or overwrite it to make room.
        Assert.Equal("not a folder", File.ReadAllText(Items));
    }

    [Fact]
    public void A_design_under_a_shipped_name_is_saved_under_a_numbered_one()
    {
        var d = new WorkshopDesign { ChineseName = "红牡丹火箭", EnglishName = "Red Peony Rocket" };
        ItemCatalog.Load(null, Items);
        var saved = WorkshopStore.Save(d);
        Assert.True(saved.Done, saved.Message);
        // NameFromDesign is not called here, so the numbering comes from Save, which writes it
        // back into the design and gives both languages the same number.
        Assert.Equal("红牡丹火箭 2", d.ChineseName);
        Assert.Equal("Red Peony Rocket 2", d.EnglishName);
        Assert.Empty(ItemCatalog.Current!.Skipped);
    }
}
