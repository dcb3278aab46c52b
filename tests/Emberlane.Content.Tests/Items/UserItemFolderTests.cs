/*
 * Exercises ItemCatalog.Load on a temporary tree with a small shipped folder, a player's folder
 * and a place outside both. A test writes its files first, then calls Load and compares the report
 * (loaded paths, skipped files, refused pictures) with the assets the running game loop serves and
 * the error lines the test world collected. ShipTwo and Own supply the usual good items, and
 * AssertOnlyBadLeftOut holds the shared verdict for a folder with one bad file. One test loads the
 * game's own items and a map instead, and the last checks only how the player's folder is chosen.
 */
using Emberlane.Content.Items;
using Emberlane.Content.Maps;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>
/// The player's own item folder is outside input: every bad file in it is reported with its name
/// and reason and left out, the good ones and every shipped item still load, and nothing in it can
/// take a shipped item's place.
/// </summary>
public sealed class UserItemFolderTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own tree and
    /// no case sees files left by another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberlane-useritems-" + Guid.NewGuid().ToString("N"));
    string Shipped => Path.Combine(_root, "shipped");
    string User => Path.Combine(_root, "user");
    /// <summary>
    /// A sibling of the shipped and user folders, so a link pointing here leaves both of them.
    /// </summary>
    string Outside => Path.Combine(_root, "elsewhere");

    public UserItemFolderTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));

    public void Dispose()
    {
        _w.Dispose();
        // The theory about the data home writes no files, so the root may not exist, and
        // Directory.Delete would throw on a missing folder.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Puts one item at folder/category/name.json. The category folder becomes part of the asset
    /// path, so Write(User, "Rockets", "Mine", ...) is later loaded as
    /// InventoryItems/Rockets/~Mine. A second call for the same name overwrites the first.
    /// </summary>
    static void Write(string folder, string category, string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(folder, category));
        File.WriteAllText(Path.Combine(folder, category, name + ".json"), json);
    }

    /// <summary>
    /// The smallest shipped set with two categories. Tests depend on its exact paths and on the
    /// name 好礼花, which the "shipped name" case reuses to provoke a clash.
    /// </summary>
    void ShipTwo()
    {
        Write(Shipped, "Cakes", "Good", """{ "chineseItemName": "好礼花", "kind": "Cake" }""");
        Write(Shipped, "Rockets", "Fine", """{ "chineseItemName": "好火箭", "kind": "Rocket" }""");
    }

    /// <summary>
    /// A valid player's item whose details are relied on elsewhere: the calibre of 1.5 is read back
    /// from the report, and its display name is repeated by the case with two of the player's own
    /// items.
    /// </summary>
    const string Own = """{ "chineseItemName": "我的火箭", "kind": "Rocket", "calibre": 1.5, "breaks": [ { "pattern": "Ring", "stars": 60, "main": "cyan" } ] }""";

    /// <summary>
    /// Builds a square of one opaque colour as RGBA, four bytes a pixel, so a size of 48 gives 48 *
    /// 48 * 4 = 9216 bytes. Only red varies, which lets a test tell which picture was used: 200
    /// beside the player's item, 90 beside the shipped one.
    /// </summary>
    static byte[] Photo(int size, byte red)
    {
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++) { rgba[i * 4] = red; rgba[i * 4 + 1] = 20; rgba[i * 4 + 2] = 30; rgba[i * 4 + 3] = 255; }
        return rgba;
    }

    [Fact]
    public void A_picture_saved_beside_a_players_item_is_its_icon()
    {
        ShipTwo();
        Write(User, "Rockets", "Mine", Own);
        File.WriteAllBytes(Path.Combine(User, "Rockets", "Mine.png"), PngFile.Encode(ItemIcons.Size, ItemIcons.Size, Photo(ItemIcons.Size, 200)));
        // a shipped item's picture is always drawn: a file beside it is not looked at
        File.WriteAllBytes(Path.Combine(Shipped, "Rockets", "Fine.png"), PngFile.Encode(ItemIcons.Size, ItemIcons.Size, Photo(ItemIcons.Size, 90)));
        var report = ItemCatalog.Load(Shipped, User);
        // The shipped item's ignored picture must not count as a refused one either.
        Assert.Empty(report.PicturesRefused);
        var mine = GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/~Mine")!;
        var tex = GameLoop.Running.Textures.Get(mine.Icon!.TextureName)!;
        // Comparing the pixels, not just the texture name, shows that the file's content survived
        // encoding and loading unchanged.
        Assert.Equal(Photo(ItemIcons.Size, 200), tex.Pixels);
        var shipped = GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/Fine")!;
        // The name made from the item's own path marks the drawn icon, so this would fail if
        // Fine.png had been taken up.
        Assert.Equal(ItemIcons.TextureName("Rockets/Fine"), shipped.Icon!.TextureName);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Each row is a case name, the bytes to write and a fragment of the expected reason. The name
    /// matters only for "a link", which the test handles separately.
    /// </summary>
    public static IEnumerable<object[]> BadPictures()
    {
        yield return new object[] { "too big", PngFile.Encode(128, 128, Photo(128, 200)), "at most 96x96" };
        yield return new object[] { "too small", PngFile.Encode(48, 48, Photo(48, 200)), "not 96x96" };
        yield return new object[] { "not a png", "GIF89a........"u8.ToArray(), "not a PNG" };
        // One byte over the limit, the smallest length that has to be refused for its size.
        yield return new object[] { "too long", new byte[ItemCatalog.MaxPictureBytes + 1], "bytes long" };
        // The bytes are unused here: the test makes a symbolic link instead of writing them.
        yield return new object[] { "a link", Array.Empty<byte>(), "it is a link" };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_beside_a_players_item_that_is_not_a_good_icon_is_reported_and_the_item_loads_with_its_drawn_icon(string what, byte[] bytes, string reason)
    {
        ShipTwo();
        Write(User, "Rockets", "Mine", Own);
        var picture = Path.Combine(User, "Rockets", "Mine.png");
        if (what == "a link")
        {
            Directory.CreateDirectory(Outside);
            var target = Path.Combine(Outside, "x.png");
            // The link's target is a proper PNG of the right size, so the refusal can only come
            // from its being a link, not from its content.
            File.WriteAllBytes(target, PngFile.Encode(ItemIcons.Size, ItemIcons.Size, Photo(ItemIcons.Size, 9)));
            File.CreateSymbolicLink(picture, target);
        }
        else File.WriteAllBytes(picture, bytes);
        var report = ItemCatalog.Load(Shipped, User);
        // A refused picture costs the item only its picture: the item is still in the loaded list.
        Assert.Contains("InventoryItems/Rockets/~Mine", report.Loaded);
        var (file, why) = Assert.Single(report.PicturesRefused);
        Assert.Equal(picture, file);
        Assert.Contains(reason, why);
        // One bad picture gives one error line, naming the file so that the player can find it.
        var error = Assert.Single(_w.Errors);
        Assert.Contains("Mine.png", error);
        var mine = GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/~Mine")!;
        // The fallback is the icon drawn for the item's own path, with the ~ that marks a player's
        // item.
        Assert.Equal(ItemIcons.TextureName("Rockets/~Mine"), mine.Icon!.TextureName);
    }

    [Fact]
    public void The_players_items_load_after_the_shipped_ones_on_the_same_pages()
    {
        ShipTwo();
        Write(User, "Rockets", "Mine", Own);
        // the same file name as a shipped item: its own item, and the shipped one keeps its path
        Write(User, "Rockets", "Fine", """{ "chineseItemName": "另一个", "kind": "Whistler" }""");
        var report = ItemCatalog.Load(Shipped, User);
        // Shipped items come first, with Rockets ahead of Cakes, then the player's in file name
        // order. The ~ put before a player's file name keeps ~Fine and Fine apart, so equal file
        // names don't collide.
        Assert.Equal(new[] { "InventoryItems/Rockets/Fine", "InventoryItems/Cakes/Good", "InventoryItems/Rockets/~Fine", "InventoryItems/Rockets/~Mine" }, report.Loaded);
        Assert.Empty(_w.Errors);
        var rockets = GameLoop.Running.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Rockets").Select(i => i.chineseItemName).ToArray();
        // The page lists its items in load order: the shipped rocket, then ~Fine, then ~Mine.
        Assert.Equal(new[] { "好火箭", "另一个", "我的火箭" }, rockets);
        Assert.True(report.Sources["InventoryItems/Rockets/~Mine"].IsUsers);
        Assert.False(report.Sources["InventoryItems/Rockets/Fine"].IsUsers);
        // The report keeps the parsed file with its source, so a value written in the JSON can be
        // read back from it.
        Assert.Equal(1.5f, report.Sources["InventoryItems/Rockets/~Mine"].File.Calibre);
    }

    /// <summary>Every kind of bad file the player's folder can hold: reported once with its path and why, the rest load.</summary>
    [Theory]
    [InlineData("invalid JSON", """{ "chineseItemName": "坏", "kind": """, "not valid item JSON")]
    [InlineData("wrong type", """{ "chineseItemName": "坏", "kind": "Rocket", "fuseTime": "soon" }""", "not valid item JSON")]
    [InlineData("name of the wrong type", """{ "chineseItemName": 7, "kind": "Rocket" }""", "not valid item JSON")]
    [InlineData("unknown kind", """{ "chineseItemName": "坏", "kind": "Volcano" }""", "unknown kind \"Volcano\"")]
    [InlineData("negative fuse", """{ "chineseItemName": "坏", "kind": "Rocket", "fuseTime": -2 }""", "\"fuseTime\" must be")]
    [InlineData("not a number scale", """{ "chineseItemName": "坏", "kind": "Rocket", "scale": NaN }""", "not valid item JSON")]
    [InlineData("scale as NaN text", """{ "chineseItemName": "坏", "kind": "Rocket", "scale": "NaN" }""", "not valid item JSON")]
    [InlineData("huge thrust", """{ "chineseItemName": "坏", "kind": "Rocket", "thrust": 1e30 }""", "\"thrust\" must be")]
    [InlineData("beyond float", """{ "chineseItemName": "坏", "kind": "Rocket", "thrust": 1e300 }""", "\"thrust\" must be")]
    [InlineData("huge shots", """{ "chineseItemName": "坏", "kind": "Cake", "shots": 2000000000 }""", "\"shots\" must be 1 to 60")]
    [InlineData("calibre too big", """{ "chineseItemName": "坏", "kind": "PreloadedTube", "calibre": 5000 }""", "\"calibre\" must be 0.5 to 6")]
    [InlineData("calibre too big on a cake", """{ "chineseItemName": "坏", "kind": "Cake", "calibre": 50 }""", "\"calibre\" must be 0.5 to 6")]
    [InlineData("calibre of nothing", """{ "chineseItemName": "坏", "kind": "Rocket", "calibre": 0 }""", "\"calibre\" must be 0.5 to 6")]
    [InlineData("shots on a rocket", """{ "chineseItemName": "坏", "kind": "Rocket", "shots": 5 }""", "takes no \"shots\"")]
    [InlineData("unknown angles", """{ "chineseItemName": "坏", "kind": "Cake", "angles": "spiral" }""", "\"angles\" must be straight, fan or zigzag")]
    [InlineData("four breaks", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ {}, {}, {}, {} ] }""", "1 to 3 breaks")]
    [InlineData("no breaks", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [] }""", "1 to 3 breaks")]
    [InlineData("an empty break", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ null ] }""", "\"breaks[0]\" is empty")]
    [InlineData("too many stars", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "stars": 100000 } ] }""", "\"breaks[0].stars\" must be 5 to 400")]
    [InlineData("negative star life", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ {}, { "starLife": -1 } ] }""", "\"breaks[1].starLife\" must be")]
    [InlineData("change past the end", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "changeAt": 1.5 } ] }""", "\"breaks[0].changeAt\" must be 0 to 1")]
    [InlineData("spread of nothing", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "spread": 0 } ] }""", "\"breaks[0].spread\" must be")]
    [InlineData("trail too long", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "trail": 9 } ] }""", "\"breaks[0].trail\" must be 0 to 1")]
    [InlineData("break pattern unknown", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "pattern": "Dragon" } ] }""", "unknown pattern \"Dragon\" in breaks[0]")]
    [InlineData("break colour unknown", """{ "chineseItemName": "坏", "kind": "Rocket", "breaks": [ { "second": "#zzzzzz" } ] }""", "\"breaks[0].second\" is not a colour")]
    [InlineData("pattern and breaks", """{ "chineseItemName": "坏", "kind": "Rocket", "pattern": "Ring", "breaks": [ {} ] }""", "both given")]
    [InlineData("breaks on a firecracker", """{ "chineseItemName": "坏", "kind": "Firecracker", "breaks": [ {} ] }""", "has no breaks")]
    [InlineData("design fields on a prop", """{ "chineseItemName": "坏", "kind": "Crate", "shots": 3 }""", "is a prop")]
    [InlineData("a path where a name goes", """{ "chineseItemName": "坏", "kind": "Rocket", "sounds": { "burst": "../../etc/passwd" } }""", "names no sound of the game")]
    [InlineData("an unknown field", """{ "chineseItemName": "坏", "kind": "Rocket", "script": "rm -rf ~" }""", "script")]
    public void A_bad_file_in_the_players_folder_is_reported_and_skipped_while_the_rest_load(string what, string json, string reason)
    {
        // The label only names the case in the test list; reading it into a discard marks it as
        // deliberately unused.
        _ = what;
        ShipTwo();
        Write(User, "Rockets", "Mine", Own);
        Write(User, "Rockets", "Bad", json);
        // Mine is a good item in the same folder as Bad, so the check also covers that a bad file
        // doesn't take its neighbours with it.
        AssertOnlyBadLeftOut(ItemCatalog.Load(Shipped, User), Path.Combine(User, "Rockets", "Bad.json"), reason);
    }

    /// <summary>
    /// Covers files that are odd in themselves or clash with another item, where the JSON text
    /// alone would not show the fault. Each case leaves something at Rockets/Odd.json, directly or
    /// through Write, which yields the same path, and sets the reason fragment that the shared
    /// check looks for.
    /// </summary>
    [Theory]
    [InlineData("too large")]
    [InlineData("binary junk")]
    [InlineData("link out of the folder")]
    [InlineData("a pipe")]
    [InlineData("shipped name")]
    [InlineData("two of the players own")]
    public void An_odd_file_in_the_players_folder_is_reported_and_skipped_while_the_rest_load(string odd)
    {
        ShipTwo();
        Write(User, "Rockets", "Mine", Own);
        var bad = Path.Combine(User, "Rockets", "Odd.json");
        string reason;
        switch (odd)
        {
            case "too large":
                // Trailing spaces are allowed in JSON, so the text stays a valid item and only its
                // length can get it refused.
                File.WriteAllText(bad, """{ "chineseItemName": "大", "kind": "Rocket" }""" + new string(' ', 10 * ItemCatalog.MaxFileBytes));
                reason = "bytes long";
                break;
            case "binary junk":
                var junk = new byte[4096];
                // The fixed seed gives the same bytes on each run, so the expected reason doesn't
                // vary.
                new Random(5).NextBytes(junk);
                File.WriteAllBytes(bad, junk);
                reason = "not UTF-8 text";
                break;
            case "link out of the folder":
                Directory.CreateDirectory(Outside);
                // A valid item with an unused name: were the link followed, it would load and the
                // test would fail.
                File.WriteAllText(Path.Combine(Outside, "secret.json"), """{ "chineseItemName": "外面", "kind": "Rocket" }""");
                File.CreateSymbolicLink(bad, Path.Combine(Outside, "secret.json"));
                reason = "outside the item folder";
                break;
            case "a pipe":
                // opening a pipe to read waits for a writer: the loader must not hang on one
                using (var mk = System.Diagnostics.Process.Start("mkfifo", bad)) mk.WaitForExit();
                // A pipe is refused with the same wording as malformed JSON, so the reason alone
                // doesn't show that it was left unopened; the watchdog below checks that.
                reason = "not valid item JSON";
                break;
            case "shipped name":
                Write(User, "Rockets", "Odd", """{ "chineseItemName": "好礼花", "kind": "Rocket" }""");
                // The clash is between a rocket and a cake, so display names have to be unique
                // across categories, not only within one. A shipped owner is named by its category
                // and file, a player's owner by its full path as in the next case.
                reason = "already the name of Cakes/Good.json";
                break;
            default:
                // "Odd" sorts after "Mine": the one read first keeps the name
                Write(User, "Rockets", "Odd", """{ "chineseItemName": "我的火箭", "kind": "Cake" }""");
                reason = "already the name of " + Path.Combine(User, "Rockets", "Mine.json");
                break;
        }
        // were the loader to open the pipe, this would free it after a while and tell
        using var done = new CancellationTokenSource();
        // Written by the watchdog thread and read here only after Join, so the value is settled
        // when it is asserted.
        bool hung = false;
        // Opening a pipe to read blocks until someone opens it to write, which would hang the test
        // run instead of failing it. After ten seconds without a signal this thread opens the
        // write end, which lets a blocked reader go on, and the assertion on hung then fails with
        // a clear message. The other cases need no thread, hence the null.
        var watchdog = odd == "a pipe" ? new Thread(() =>
        {
            // WaitOne returns true when the token is cancelled in time, meaning Load came back by
            // itself, and the pipe is then left alone.
            if (done.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(10))) return;
            hung = true;
            using var w = new FileStream(bad, FileMode.Open, FileAccess.Write);
        }) { IsBackground = true } : null;
        watchdog?.Start();
        var report = ItemCatalog.Load(Shipped, User);
        // Cancel has to come before Join: otherwise Join would sit out the ten seconds and the
        // watchdog would set hung although Load had returned.
        done.Cancel();
        watchdog?.Join();
        Assert.False(hung, "the loader waited on the pipe");
        AssertOnlyBadLeftOut(report, bad, reason);
    }

    /// <summary>
    /// Expects the folders to hold just ShipTwo's items, Own saved as Rockets/Mine, and one bad
    /// file. A test that adds another item can't use it, because the loaded list is compared
    /// exactly.
    /// </summary>
    void AssertOnlyBadLeftOut(ItemLoadReport report, string file, string reason)
    {
        Assert.Equal(new[] { "InventoryItems/Rockets/Fine", "InventoryItems/Cakes/Good", "InventoryItems/Rockets/~Mine" }, report.Loaded);
        // Single fails on none as well as on several, so the bad file has to be reported exactly
        // once.
        var skipped = Assert.Single(report.Skipped);
        Assert.Equal(file, skipped.File);
        Assert.Contains(reason, skipped.Reason);
        var error = Assert.Single(_w.Errors);
        // The log line quotes the full path and repeats the reason, so the log alone tells the
        // player what to mend.
        Assert.Contains("\"" + file + "\"", error);
        Assert.Contains(reason, error);
        // Counts what can really be loaded, two shipped items and Mine, so a skipped file can't
        // slip in as an asset that the report doesn't list.
        Assert.Equal(3, GameLoop.Running.Assets.LoadAll<BaseEntityMetadata>("InventoryItems").Count);
    }

    [Fact]
    public void A_folder_of_thousands_of_files_loads_its_first_items_and_reports_the_rest()
    {
        ShipTwo();
        // Has to exceed the item limit by more than 20, or there would be no closing line that
        // counts the rest.
        const int files = 2000;
        var dir = Path.Combine(User, "newItem");
        Directory.CreateDirectory(dir);
        for (int i = 0; i < files; i++)
            File.WriteAllText(Path.Combine(dir, $"Item{i:D5}.json"), $$"""{ "chineseItemName": "物品{{i}}", "kind": "Firecracker" }""");
        var report = ItemCatalog.Load(Shipped, User);
        // The two shipped items are on top of the limit, which counts only the player's.
        Assert.Equal(2 + ItemCatalog.MaxUserItems, report.Loaded.Count);
        Assert.Equal(files - ItemCatalog.MaxUserItems, report.Skipped.Count);
        // sorted by name, so which ones load does not depend on the file system's order
        Assert.Equal("InventoryItems/newItem/~Item00000", report.Loaded[2]);
        // Numbering starts at 0, so the items below the limit load and the first one skipped has
        // the limit itself as its number.
        Assert.Equal(Path.Combine(dir, $"Item{ItemCatalog.MaxUserItems:D5}.json"), report.Skipped[0].File);
        Assert.All(report.Skipped, s => Assert.Contains($"more than {ItemCatalog.MaxUserItems} items", s.Reason));
        // the log names the first few and counts the rest in one line
        var errors = _w.Errors.ToList();
        // Twenty lines that each name a file, and one that counts the others.
        Assert.Equal(21, errors.Count);
        Assert.Contains(Path.Combine(dir, $"Item{ItemCatalog.MaxUserItems:D5}.json"), errors[0]);
        // The twenty files already named are taken off, so the count covers only those without a
        // line of their own.
        Assert.Contains($"{files - ItemCatalog.MaxUserItems - 20} more of the player's item files skipped", errors[^1]);
    }

    [Fact]
    public void Past_a_thousand_broken_files_the_rest_are_not_read_and_the_good_ones_before_them_load()
    {
        // With AGood and ZLate the player's folder holds MaxUserFilesRead + 302 files, named so
        // that the good ones sort first and last.
        ShipTwo();
        var dir = Path.Combine(User, "Rockets");
        Directory.CreateDirectory(dir);
        // sorted first, so they are read first
        File.WriteAllText(Path.Combine(dir, "AGood.json"), """{ "chineseItemName": "好的", "kind": "Rocket" }""");
        for (int i = 0; i < ItemCatalog.MaxUserFilesRead + 300; i++)
            File.WriteAllText(Path.Combine(dir, $"Bad{i:D5}.json"), "{ broken");
        File.WriteAllText(Path.Combine(dir, "ZLate.json"), """{ "chineseItemName": "晚的", "kind": "Rocket" }""");
        var report = ItemCatalog.Load(Shipped, User);
        Assert.Contains("InventoryItems/Rockets/~AGood", report.Loaded);
        // ZLate is a valid item, so only its place beyond the reading limit keeps it out.
        Assert.DoesNotContain("InventoryItems/Rockets/~ZLate", report.Loaded);
        // AGood uses up one of the permitted reads, which leaves MaxUserFilesRead - 1 for broken
        // files.
        Assert.Equal(ItemCatalog.MaxUserFilesRead - 1, report.Skipped.Count(s => s.Reason.Contains("not valid item JSON")));
        // Of the MaxUserFilesRead + 300 broken files, 301 are never read, and ZLate makes 302.
        // Each still gets its own entry in the report.
        Assert.Equal(302, report.Skipped.Count(s => s.Reason.Contains("the rest are not read")));
    }

    /// <summary>
    /// The fault this guards against: a player's file named after a shipped item, read first in sort
    /// order, pushed the shipped one out and the map that places it came up without it.
    /// </summary>
    [Fact]
    public void A_players_item_under_a_shipped_items_name_is_skipped_and_the_map_still_places_the_shipped_one()
    {
        // sorts before every shipped rocket file
        Write(User, "Rockets", "AAA", """{ "chineseItemName": "红牡丹火箭", "kind": "Cake", "main": "green" }""");
        // With null the catalog takes the game's own items, which this test needs for RedPeony and
        // for the map that places it.
        var report = ItemCatalog.Load(null, User);
        var skipped = Assert.Single(report.Skipped);
        Assert.Equal(Path.Combine(User, "Rockets", "AAA.json"), skipped.File);
        Assert.Contains("already the name of Rockets/RedPeony.json", skipped.Reason);
        var peony = Assert.IsType<FireworkItem>(GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/RedPeony"));
        Assert.Equal("红牡丹火箭", peony.chineseItemName);
        // The player's file is a Cake, so a rocket's behaviour on the prefab shows that the
        // shipped item kept its place, which the shared name could not show.
        Assert.NotNull(peony.PrefabGameObject!.Get<RocketBehavior>());

        // The scenes have to be registered before one can be loaded by name.
        MapScenes.Register(_w.Loop.Scenes);
        _w.Loop.Scenes.Load("TheTown-Night");
        // The map is ready only once its player is set, which can take some frames, so the world
        // runs for up to ten seconds until then.
        Assert.True(_w.RunUntil(() => _w.Loop.Scenes.FindFirst<MapInfo>() is { Player: not null }, 10f));
        var map = _w.Loop.Scenes.FindFirst<MapInfo>()!;
        // Checks the behaviour as well as the name, since an object with the right name could
        // still be the player's cake.
        Assert.Contains(map.Placed, o => o.Get<RocketBehavior>() is { beIgiteableObjName: "红牡丹火箭" });
        // Looks for this one message because the error list isn't expected to be empty: the
        // skipped file is logged there too.
        Assert.DoesNotContain(_w.Errors, e => e.Contains("wants the item"));
        // and the task that counts it is there
        Assert.Contains(TaskManager.Instance!.tasks, t => t.targetObjectName == "红牡丹火箭");
    }

    [Theory]
    [InlineData("/data/x", "/home/player", "/data/x/emberlane/items")]
    // a relative data home is not one: the home folder's is used
    [InlineData("relative/x", "/home/player", "/home/player/.local/share/emberlane/items")]
    [InlineData(null, "/home/player", "/home/player/.local/share/emberlane/items")]
    [InlineData("  ", "/home/player", "/home/player/.local/share/emberlane/items")]
    public void The_players_folder_comes_from_the_data_home_or_the_home_folder(string? dataHome, string home, string expected)
    {
        // The variables are handed over through a lookup function, so the cases don't touch the
        // environment of the test process. A name missing from the dictionary reads as null, just
        // like the unset data home.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = home };
        Assert.Equal(expected, ItemCatalog.DefaultUserFolder(k => env.GetValueOrDefault(k)));
    }
}
