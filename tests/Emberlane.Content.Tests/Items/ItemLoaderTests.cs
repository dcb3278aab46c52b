/*
 * Feeds ItemCatalog item files written for each test and checks what comes out: the report's
 * Loaded and Skipped lists, the assets under InventoryItems, the finished templates and the errors
 * the test world gathered. Tests about folders fill _root through Write and then call Load or
 * EnsureLoaded; tests about one item pass JSON text straight to ItemCatalog.Read. Every test gets
 * its own _root and test world, which is why exact counts of items and errors can be asserted.
 * WriteTwoGoodOnes and AssertOnlyLeftOut belong together: the second expects precisely the two
 * items the first writes.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Items;

/// <summary>Reading item folders: what a file says reaches its template, a broken file is reported once and left out.</summary>
public sealed class ItemLoaderTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Only a path at this point; the folder comes into being with the first Write. The GUID keeps
    /// tests that run side by side, or leftovers of an aborted run, out of each other's counts.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "emberlane-items-" + Guid.NewGuid().ToString("N"));

    public ItemLoaderTests() => SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));

    public void Dispose()
    {
        _w.Dispose();
        // Tests that use only ItemCatalog.Read never create the folder, and Directory.Delete
        // throws on a missing one. Links inside are removed as links, without following them to
        // their targets.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        // The sibling folder that tests use as a place outside _root. It has to lie beside _root,
        // not in it, and takes its name from _root so that it can be found again here.
        if (Directory.Exists(_root + "-elsewhere")) Directory.Delete(_root + "-elsewhere", recursive: true);
    }

    /// <summary>
    /// Creates the category folder, and _root with it, when needed, and overwrites a file of the
    /// same name. The name is given without its extension; the category may be any folder name,
    /// which the tests use for folders the catalogue does not know.
    /// </summary>
    void Write(string category, string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(_root, category));
        File.WriteAllText(Path.Combine(_root, category, name + ".json"), json);
    }

    /// <summary>
    /// Shared by several tests: the first one asserts these values, and the taken-name case repeats
    /// this display name to provoke a clash.
    /// </summary>
    const string GoodCake = """{ "chineseItemName": "测试礼花", "itemName": "Test Cake", "kind": "Cake", "main": "#33ff66", "effects": 8, "fuseTime": 4.5 }""";

    [Fact]
    public void A_file_dropped_into_a_category_is_one_more_item_there_with_its_settings()
    {
        Write("Cakes", "TestCake", GoodCake);
        var report = ItemCatalog.Load(_root);
        // The asset path is built from the folder and the file name, not from either name inside
        // the file.
        Assert.Equal(new[] { "InventoryItems/Cakes/TestCake" }, report.Loaded);
        var cakes = _w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Cakes");
        var item = Assert.IsType<FireworkItem>(Assert.Single(cakes));
        Assert.Equal("测试礼花", item.chineseItemName);
        Assert.Equal("Test Cake", item.ItemName);
        Assert.Equal("TestCake", item.name);
        var template = item.PrefabGameObject!;
        var cake = template.Get<CakeBehavior>()!;
        Assert.Same(item, cake.Metadata);
        Assert.Equal(4.5f, template.FindInChildren<Fuse>(includeInactive: true)!.FuseTime);
        // There is no Rockets folder under _root at all. That leaves the category empty and, as
        // the next check shows, is not an error.
        Assert.Empty(_w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Rockets"));
        Assert.Empty(_w.Errors);
    }

    [Theory]
    // pattern, then the charges that burn in turn and what their sparks set off or shed
    [InlineData("Fountain", 1, "")]
    [InlineData("Glitter", 1, "Birth")]
    [InlineData("Crackle", 1, "Death")]
    [InlineData("ColorChange", 2, "")]
    public void A_fountain_file_makes_a_cone_that_sprays_as_high_wide_and_long_as_it_says(string pattern, int charges, string sub)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces stay part
        // of the JSON.
        Write("Novelties", "Gerb", $$"""{ "chineseItemName": "测试喷泉", "kind": "Fountain", "pattern": "{{pattern}}", "main": "green", "accent": "pink", "sprayHeight": 6, "sprayAngle": 30, "duration": 12 }""");
        ItemCatalog.Load(_root);
        var item = Assert.IsType<FireworkItem>(_w.Assets.Load<BaseEntityMetadata>("InventoryItems/Novelties/Gerb"));
        var template = item.PrefabGameObject!;
        var f = template.Get<FountainBehavior>()!;
        Assert.Same(item, f.Metadata);
        Assert.Equal(6f, f.SprayHeight);
        var sprays = f.Sprays!;
        Assert.Equal(charges, sprays.Length);
        // the charges together burn the duration, one after the other
        Assert.Equal(12f, sprays.Sum(s => s.Basics.Duration), 3);
        // The durations add up to 12, so if the last charge's delay plus its own duration is 12
        // again, its delay equals the time the earlier charges burn. With two charges d1 and d2,
        // the delay is 12 - d2 = d1: no gap and no overlap. A single charge must then start at 0.
        Assert.Equal(12f, sprays[^1].Basics.StartDelay.Largest() + sprays[^1].Basics.Duration, 3);
        Assert.All(sprays, s => Assert.Equal(30f, s.Shape.Angle));
        // thrown just hard enough to reach the height against the air
        Assert.Equal(6f, FountainSpray.Top(sprays[0].Basics.StartSpeed.Largest()), 1);
        // Only the first charge is inspected. An empty sub in the row means it must have no
        // sub-emitter at all; otherwise exactly one with that trigger.
        var subs = sprays[0].SubEmitters.Select(x => x.Trigger.ToString()).ToArray();
        Assert.Equal(sub.Length == 0 ? Array.Empty<string>() : new[] { sub }, subs);
        // it stands up out of the choke, at the top of the cone, with its fuse
        Assert.True(sprays[0].Transform.LocalPosition.Y > 0.1f);
        Assert.True(template.FindInChildren<Fuse>(includeInactive: true)!.Transform.LocalPosition.Y > 0.1f);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("""{ "chineseItemName": "a", "kind": "Rocket", "sounds": { "burst": "bang_small", "launch": "whistle_rise" } }""", "bang_small", "whistle_rise")]
    [InlineData("""{ "chineseItemName": "a", "kind": "Rocket" }""", "bang_large", "rocket_launch")]
    [InlineData("""{ "chineseItemName": "a", "kind": "Firecracker", "sounds": { "burst": "bang_large" } }""", "bang_large", null)]
    public void Sounds_named_in_the_file_replace_the_kinds_own(string json, string burst, string? launch)
    {
        // The firecracker row is read under "Rockets" as well and still gives an item, so the
        // category does not restrict the kind.
        var item = ItemCatalog.Read(json, "Rockets", "a", out var reason)!;
        Assert.Null(reason);
        var template = item.PrefabGameObject!;
        Assert.Equal(burst, template.FindInChildren<ExplosionBehavior>(includeInactive: true)!.ExplosionSound);
        // The null in the firecracker row is met through the ?. when the template has no Thruster.
        // The second row names no sounds and so pins the rocket's defaults.
        Assert.Equal(launch, template.FindInChildren<Thruster>(includeInactive: true)?.ThrustSound);
    }

    [Theory]
    [InlineData("""{ "chineseItemName": "木箱", "kind": "Crate", "size": [1, 0.5, 2], "mass": 9 }""", 1f, 0.5f, 2f, 9f)]
    [InlineData("""{ "chineseItemName": "干草", "kind": "hayBale" }""", 1.1f, 0.55f, 0.6f, 12f)]
    public void A_prop_file_makes_a_body_of_its_size_and_mass(string json, float x, float y, float z, float mass)
    {
        // The second row writes "hayBale" with a small h, so kinds are matched without regard to
        // case. It gives neither size nor mass, and the numbers expected are those the kind brings
        // itself.
        var item = Assert.IsType<PropItem>(ItemCatalog.Read(json, "Props", "p", out _));
        var template = item.PrefabGameObject!;
        Assert.Equal(new System.Numerics.Vector3(x, y, z), template.Get<ColliderBox>()!.Size);
        Assert.Equal(mass, template.Get<PhysicsBody>()!.Mass);
        Assert.Same(item, template.Get<PropItemTag>()!.Item);
        Assert.Equal(Layers.Interactable, template.Layer);
    }

    /// <summary>Kind, what the file says, and whether the prop then burns and breaks.</summary>
    [Theory]
    [InlineData("HayBale", "", true, false)]
    [InlineData("Crate", "", true, true)]
    [InlineData("Pallet", "", true, true)]
    [InlineData("Barrel", "", false, false)]
    [InlineData("Ball", "", false, false)]
    [InlineData("HayBale", ", \"flammable\": false", false, false)]
    [InlineData("Crate", ", \"breakable\": false", true, false)]
    [InlineData("TrafficCone", ", \"flammable\": true, \"breakable\": true", true, true)]
    public void Hay_and_wood_burn_and_boxes_break_unless_the_file_says_otherwise(string kind, string extra, bool burns, bool breaks)
    {
        // The extra part is either empty or starts with its own comma, so it can be appended right
        // after the kind: the sixth row becomes { "chineseItemName": "x", "kind": "HayBale",
        // "flammable": false }.
        var json = "{ \"chineseItemName\": \"x\", \"kind\": \"" + kind + "\"" + extra + " }";
        var item = Assert.IsType<PropItem>(ItemCatalog.Read(json, "Props", "p", out var reason));
        Assert.Null(reason);
        var template = item.PrefabGameObject!;
        Assert.Equal(burns, template.Get<FlammableBehavior>() is not null);
        Assert.Equal(breaks, template.Get<DestructibleWrapper>() is not null);
        // Burning needs places for the fire to start, so the component alone is not enough. Props
        // that do not burn have no component to ask.
        if (burns) Assert.NotEmpty(template.Get<FlammableBehavior>()!.PotentialFirePositions!);
    }

    [Theory]
    [InlineData("", "not valid item JSON")]
    [InlineData("{ not json", "not valid item JSON")]
    [InlineData("null", "holds no item")]
    [InlineData("[1, 2]", "not valid item JSON")]
    [InlineData("""{ "kind": "Rocket" }""", "\"chineseItemName\" is missing")]
    [InlineData("""{ "chineseItemName": "x" }""", "\"kind\" is missing")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Spaceship" }""", "unknown kind \"Spaceship\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "3" }""", "unknown kind \"3\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "pattern": "Heart" }""", "unknown pattern \"Heart\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "pattern": "42" }""", "unknown pattern \"42\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "main": "#12345" }""", "\"main\" is not a colour")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "colour": "red" }""", "colour")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "fuseTime": "long" }""", "not valid item JSON")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Cake", "effects": 0 }""", "\"effects\" must be 1 to 100")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "fuseTime": -1 }""", "\"fuseTime\" must be")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "scale": 40 }""", "\"scale\" must be")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Crate", "pattern": "Peony" }""", "is a prop")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "mass": 3 }""", "those are for props")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "flammable": true }""", "those are for props")]
    [InlineData("""{ "chineseItemName": "x", "kind": "PropaneTank", "breakable": true }""", "those are for props")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Crate", "size": [1, 2] }""", "three numbers")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Crate", "size": [1, 0, 1] }""", "\"size\" must be")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "sounds": { "burst": "moo" } }""", "names no sound of the game: \"moo\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "icon": { "shape": "Star" } }""", "unknown icon shape \"Star\"")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Fountain", "sprayHeight": 20 }""", "\"sprayHeight\" must be 1 to 8")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Fountain", "sprayAngle": 0 }""", "\"sprayAngle\" must be 5 to 40")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Fountain", "duration": 600 }""", "\"duration\" must be 5 to 60")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Fountain", "pattern": "Peony" }""", "a Fountain sprays")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Fountain", "breaks": [ { "pattern": "Peony" } ] }""", "a Fountain takes no")]
    [InlineData("""{ "chineseItemName": "x", "kind": "Rocket", "duration": 30 }""", "fountains do")]
    [InlineData("""{ "chineseItemName": "x", "kind": "HayBale", "sprayHeight": 3 }""", "no fountain settings")]
    public void A_broken_file_is_reported_once_with_its_name_and_reason_and_the_rest_still_load(string json, string reason)
    {
        // The good files are there to show that one bad file does not stop the batch. The rows
        // with "3" and "42" matter because .NET's enum parsing accepts digits as a value, so a
        // loader relying on it alone would let them through.
        WriteTwoGoodOnes();
        Write("Cakes", "Broken", json);
        AssertOnlyLeftOut(ItemCatalog.Load(_root), "Cakes", "Broken", reason);

        // asked again, the folders are not read again: no second report
        ItemCatalog.EnsureLoaded(_root);
        // Still the one error from Load. A second reading of the folders would have reported the
        // broken file again and made it two.
        Assert.Single(_w.Errors);
    }

    /// <summary>Files no one writes on purpose: each is reported once with its name and why, and the good ones still load.</summary>
    [Theory]
    [InlineData("not UTF-8", "not UTF-8 text")]
    [InlineData("too big", "bytes long")]
    [InlineData("points outside", "outside the item folder")]
    [InlineData("display name taken", "already the name of Cakes/Good.json")]
    [InlineData("two kinds at once", "unknown kind \"Rocket,Cake\"")]
    [InlineData("a field twice", "not valid item JSON")]
    public void An_odd_file_is_reported_once_and_left_out_while_the_rest_load(string odd, string reason)
    {
        // Has to come before the switch: it creates the Cakes folder, and the cases that write to
        // oddPath directly do not create folders themselves.
        WriteTwoGoodOnes();
        var oddPath = Path.Combine(_root, "Cakes", "Odd.json");
        var utf8 = System.Text.Encoding.UTF8;
        switch (odd)
        {
            // In UTF-8 the byte 0xB2 can only continue a character, never begin one, so the text
            // becomes invalid right after the opening quote. The file is put together as bytes
            // because writing a string as UTF-8 could not produce this.
            case "not UTF-8":
                // a Chinese name saved in a legacy code page instead of UTF-8
                File.WriteAllBytes(oddPath, [.. utf8.GetBytes("{ \"chineseItemName\": \""), 0xB2, 0xE2, 0xCA, 0xD4, .. utf8.GetBytes("\", \"kind\": \"Cake\" }")]);
                break;
            case "too big":
                // Trailing spaces are legal in JSON, so the content is a good item and size is the
                // only thing wrong. The spaces alone reach MaxFileBytes, and the JSON in front
                // takes the file over it.
                File.WriteAllText(oddPath, """{ "chineseItemName": "大", "kind": "Cake" }""" + new string(' ', ItemCatalog.MaxFileBytes));
                break;
            case "points outside":
                var outside = _root + "-elsewhere";
                Directory.CreateDirectory(outside);
                File.WriteAllText(Path.Combine(outside, "secret.json"), """{ "chineseItemName": "外", "kind": "Cake" }""");
                // The link lies in Cakes but its target lies beside _root. The target holds a
                // valid item, so only where it lies can be the reason for leaving it out.
                File.CreateSymbolicLink(oddPath, Path.Combine(outside, "secret.json"));
                break;
            case "display name taken":
                // The display name is GoodCake's, while file name and kind differ, so the clash is
                // on the display name alone. Good.json keeps it, and the reason names that file as
                // the holder.
                Write("Cakes", "Odd", """{ "chineseItemName": "测试礼花", "kind": "Rocket" }""");
                break;
            case "two kinds at once":
                // .NET's enum parsing takes a comma-separated list and combines the values, so
                // "Rocket,Cake" could pass as some kind unless the loader checks for it. The whole
                // text is expected back in the reason.
                Write("Cakes", "Odd", """{ "chineseItemName": "双", "kind": "Rocket,Cake" }""");
                break;
            case "a field twice":
                // which of the two was meant cannot be told
                Write("Cakes", "Odd", """{ "chineseItemName": "双", "kind": "Rocket", "kind": "Cake" }""");
                break;
        }
        AssertOnlyLeftOut(ItemCatalog.Load(_root), "Cakes", "Odd", reason);
    }

    /// <summary>
    /// The order of writing does not matter to the report: the cake is written first, yet the
    /// rocket is expected first in Loaded.
    /// </summary>
    void WriteTwoGoodOnes()
    {
        Write("Cakes", "Good", GoodCake);
        Write("Rockets", "Fine", """{ "chineseItemName": "好火箭", "kind": "Rocket" }""");
    }

    /// <summary>The two good items loaded, and the one file left out, reported once with its name and reason.</summary>
    void AssertOnlyLeftOut(ItemLoadReport report, string category, string name, string reason)
    {
        // The form in which both the report and the error show a file: relative to the item
        // folder, with a forward slash on every platform.
        string shown = category + "/" + name + ".json";
        // read page by page, in the order the inventory fills them
        Assert.Equal(new[] { "InventoryItems/Rockets/Fine", "InventoryItems/Cakes/Good" }, report.Loaded);
        var skipped = Assert.Single(report.Skipped);
        Assert.Equal(shown, skipped.File);
        Assert.Contains(reason, skipped.Reason);
        // Single covers both halves of the rule: the file must be reported, and not more than
        // once. The error carries the file name in quotes and the same reason as the report.
        var error = Assert.Single(_w.Errors);
        Assert.Contains("\"" + shown + "\"", error);
        Assert.Contains(reason, error);
        Assert.Null(_w.Assets.Load<BaseEntityMetadata>("InventoryItems/" + category + "/" + name));
        // Asking for the root path gathers the items of the categories below it, so the two good
        // ones must be everything there is.
        Assert.Equal(2, _w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems").Count);
    }

    [Fact]
    public void A_category_that_is_a_file_or_leads_outside_is_reported_and_the_other_pages_load()
    {
        Write("Rockets", "Fine", """{ "chineseItemName": "好火箭", "kind": "Rocket" }""");
        // saved with a byte order mark, as some editors do: still an item
        File.WriteAllText(Path.Combine(_root, "Rockets", "Marked.json"), """{ "chineseItemName": "标记", "kind": "Whistler" }""", new System.Text.UTF8Encoding(true));
        // a link to a file kept elsewhere inside the item folder is read like any other
        Write("shared", "Whee", """{ "chineseItemName": "共用", "kind": "Zipper" }""");
        // A relative target is resolved from the folder that holds the link:
        // Rockets/../shared/Whee.json is shared/Whee.json under _root, so it stays inside.
        // "shared" is no category, so the file is reached only through the link, and the item is
        // named Shared after the link, not Whee.
        File.CreateSymbolicLink(Path.Combine(_root, "Rockets", "Shared.json"), Path.Combine("..", "shared", "Whee.json"));
        // Works only while no Cakes folder exists, so no Write to "Cakes" may come before it. The
        // same holds for the Props link below.
        File.WriteAllText(Path.Combine(_root, "Cakes"), "a file where the folder should be");
        var outside = _root + "-elsewhere";
        Directory.CreateDirectory(outside);
        // A valid item, so it would turn up under Props if the linked folder were read.
        File.WriteAllText(Path.Combine(outside, "Far.json"), """{ "chineseItemName": "远", "kind": "Tyre" }""");
        Directory.CreateSymbolicLink(Path.Combine(_root, "Props"), outside);

        var report = ItemCatalog.Load(_root);

        Assert.Equal(new[] { "InventoryItems/Rockets/Fine", "InventoryItems/Rockets/Marked", "InventoryItems/Rockets/Shared" }, report.Loaded);
        // When a whole category is refused, the entry is the bare category name. It counts once,
        // however many files lie behind it, and Far.json gets no entry of its own.
        Assert.Equal(new[] { "Cakes", "Props" }, report.Skipped.Select(s => s.File));
        Assert.Contains("not a folder", report.Skipped[0].Reason);
        Assert.Contains("outside the item folder", report.Skipped[1].Reason);
        var errors = _w.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"Cakes\"", errors[0]);
        Assert.Contains("\"Props\"", errors[1]);
        Assert.Empty(_w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Props"));
    }

    [Fact]
    public void The_folders_are_read_again_once_the_assets_were_cleared()
    {
        Write("Tubes", "T", """{ "chineseItemName": "弹筒", "kind": "PreloadedTube" }""");
        ItemCatalog.EnsureLoaded(_root);
        Assert.Single(_w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Tubes"));
        // Emptying the assets must also undo the catalogue's knowledge of having loaded; otherwise
        // the next EnsureLoaded would do nothing and the category would stay empty.
        _w.Assets.Clear();
        // Proves the item is really gone, so the last check can only be met by a new reading.
        Assert.Empty(_w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Tubes"));
        ItemCatalog.EnsureLoaded(_root);
        Assert.Single(_w.Assets.LoadAll<BaseEntityMetadata>("InventoryItems/Tubes"));
    }

    [Fact]
    public void Files_outside_the_categories_are_not_read_and_a_missing_folder_leaves_the_inventory_empty()
    {
        // The content is a valid rocket; only its folder keeps it out.
        Write("Spaceships", "S", """{ "chineseItemName": "飞船", "kind": "Rocket" }""");
        Write("Props", "notes", "this is not an item"); // not .json: ignored
        // Write adds .json to every name, so the file is renamed before Load runs. Under its first
        // name it would be read and reported as broken.
        File.Move(Path.Combine(_root, "Props", "notes.json"), Path.Combine(_root, "Props", "notes.txt"));
        var report = ItemCatalog.Load(_root);
        Assert.Empty(report.Loaded);
        Assert.Empty(report.Skipped);
        Assert.Empty(_w.Errors);

        // The earlier load left no errors, so the single one found below comes from this call. A
        // missing root is reported as an error, unlike a missing category folder, and the call
        // still returns an empty report instead of throwing.
        var none = ItemCatalog.Load(Path.Combine(_root, "nowhere"));
        Assert.Empty(none.Loaded);
        Assert.Contains("No item folder", Assert.Single(_w.Errors));
    }

    [Fact]
    public void Pictures_are_drawn_from_the_items_colours_on_a_rounded_tile()
    {
        // Read also makes the picture, which is why the textures can be fetched by name below
        // without any Load.
        var red = ItemCatalog.Read("""{ "chineseItemName": "红", "kind": "Rocket", "main": "red" }""", "Rockets", "Red", out _)!;
        var blue = ItemCatalog.Read("""{ "chineseItemName": "蓝", "kind": "Rocket", "main": "blue" }""", "Rockets", "Blue", out _)!;
        var crate = ItemCatalog.Read("""{ "chineseItemName": "箱", "kind": "Crate" }""", "Props", "Box", out _)!;
        var r = _w.Textures.Get(red.Icon!.TextureName);
        var b = _w.Textures.Get(blue.Icon!.TextureName);
        var c = _w.Textures.Get(crate.Icon!.TextureName);
        // Under a shared name both lookups would return one picture, and the red and blue checks
        // below could not both hold.
        Assert.NotEqual(red.Icon.TextureName, blue.Icon.TextureName);
        int n = ItemIcons.Size;
        foreach (var t in new[] { r, b, c })
        {
            Assert.Equal(n, t.Width);
            // The corner pixel lies outside the tile's rounded edge and so must be nearly
            // transparent, while the centre pixel must be nearly opaque.
            Assert.True(t.GetPixel(0, 0).A < 0.05f, "corner not clear");
            Assert.True(t.GetPixel(n / 2, n / 2).A > 0.95f, "middle not solid");
        }
        // the rocket's body, just below the middle, is painted in the rocket's colour
        var rb = r.GetPixel(n / 2, n / 2 + n / 10);
        // Integer arithmetic places the sample a tenth of the size below the centre: for a size of
        // 100 it would be pixel (50, 60).
        var bb = b.GetPixel(n / 2, n / 2 + n / 10);
        // Compares two channels of one pixel rather than an exact colour, so shading may change
        // the tone as long as red leads blue by more than 0.3, and the other way round for the
        // blue rocket.
        Assert.True(rb.R > rb.B + 0.3f, $"red rocket body {rb}");
        Assert.True(bb.B > bb.R + 0.3f, $"blue rocket body {bb}");
        Assert.Empty(_w.Errors);
    }
}
