/*
 * Plays the workshop scene through simulated keys, mouse, touch, typing and dropped files, and
 * checks the outcome in the bench's state, the files on disk and the items the running game loads.
 * Most tests start with OpenWorkshopFromTheMenu, which hands back the panel's parts, then turn
 * rows with SetRow and click Save, Export or Import. Input is only acted on when the world steps,
 * so a step or a timed run stands between an action and its check. The item catalogue is static,
 * so the constructor points it at a temp folder private to the test, which Dispose removes.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Items;
using Emberlane.Content.Player;
using Emberlane.Content.Screens;
using Emberlane.Content.Workshop;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// The workshop played through the game's own input: opened from the in-game menu of the night
/// town, a firework designed with the panel's buttons, saved, and back in the town picked from the
/// inventory, placed, lit with the torch, and seen to fire as designed.
/// </summary>
public sealed class WorkshopScenarioTests : IDisposable
{
    const string Town = "TheTown-Night";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the new Guid gives each test a
    /// folder of its own, and what one saves cannot change the file counts or numbered names that
    /// another expects.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "emberlane-workshop-" + Guid.NewGuid().ToString("N"));
    readonly MapPlayer _p;

    public WorkshopScenarioTests()
    {
        _p = new MapPlayer(Town);
        // this world's own player folders: what it saves is seen by no other test
        ItemCatalog.UseUserFolder(UserItems);
        // Needs the loop that the player has just built, so it comes after that. The tests move
        // between the town, the workshop and the main menu on this one loop.
        GameScenes.RegisterAll(_p.World.Loop.Scenes);
    }

    /// <summary>
    /// The world is shut down before its folder is deleted. Tests that write nothing may leave no
    /// folder at all, and Directory.Delete throws on a missing path, hence the check.
    /// </summary>
    public void Dispose()
    {
        _p.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Expected paths below are compared whole against this, so it has to match the place the game
    /// saves to. The exports and imports folders lie beside it under the same parent.
    /// </summary>
    string UserItems => Path.Combine(_data, "emberlane", "items");

    /// <summary>
    /// Looked up afresh on each call, because scenes change during a test and a kept button would
    /// belong to the scene that was left. A missing object or component throws here and fails the
    /// test.
    /// </summary>
    UIButton Button(string name) => _p.World.Loop.Scenes.FindObject(name)!.Get<UIButton>()!;

    WorkshopScene.Parts OpenWorkshopFromTheMenu()
    {
        // M brings up the in-game menu, which has to be open before its workshop button can be
        // clicked.
        _p.Tap(Key.M);
        _p.Click(Button("InGameWorkshopButton"));
        // Waits for the scene's name and for the bench to have its Parts, since the panel cannot
        // be used, nor returned below, until both hold. The wait is capped at 20 seconds of world
        // time.
        Assert.True(_p.World.RunUntil(() => _p.World.Loop.Scenes.ActiveScene.Name == WorkshopScene.Name && _p.World.Loop.Scenes.FindFirst<WorkshopBench>() is { Parts: not null }, 20f), "the workshop did not open");
        var bench = _p.World.Loop.Scenes.FindFirst<WorkshopBench>()!;
        _p.World.RunFor(0.5f);
        // it fires what it shows as soon as it opens
        Assert.True(bench.Fired >= 1);
        return bench.Parts!;
    }

    /// <summary>Click a row's arrow until its value reads as wanted.</summary>
    void SetRow(WorkshopScene.Parts w, string row, string wanted, bool up = true)
    {
        // Matches by Contains, so the first value that holds the text ends the clicking: "80"
        // would also stop at "180". The direction therefore matters as well as the text. A row
        // that already reads right gets no click, and after 40 clicks the assertion below fails
        // instead of the loop running on.
        var r = w.Rows[row];
        for (int i = 0; i < 40 && !r.Value.Text.Contains(wanted); i++) _p.Click(up ? r.More : r.Less);
        Assert.Contains(wanted, r.Value.Text);
    }

    /// <summary>
    /// Only tiles that are showing count, so the inventory must be open on the right tab first.
    /// Single throws on no match and on two, so a doubled item fails as surely as a missing one.
    /// </summary>
    InventoryItemSlotUI Tile(string shownName)
    {
        var tiles = new List<InventoryItemSlotUI>();
        _p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles);
        return tiles.Single(t => t.Item?.chineseItemName == shownName && t.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Follows one design through its whole life, so each stage depends on the one before: the made
    /// name finds the tile, then the placed tube, and at last the entry in the task reports. The
    /// star counts, height and colours measured at the end are those set on the rows at the start.
    /// </summary>
    [Fact]
    public void A_design_saved_in_the_workshop_is_in_the_towns_inventory_and_fires_as_designed_when_placed_and_lit()
    {
        var w = OpenWorkshopFromTheMenu();
        var bench = w.Bench;
        SetRow(w, "kind", "Preloaded Tube");
        SetRow(w, "calibre", "1.5 in");
        SetRow(w, "pattern", "Chrysanthemum");
        SetRow(w, "stars", "80", up: false);
        SetRow(w, "main", "Blue");
        SetRow(w, "second", "Silver");
        SetRow(w, "fuse", "1 s", up: false);
        // a second break, a ring of its own colours and count
        _p.Click(w.Rows["breaks"].More);
        // Adding a break also moves the editing on to it, as "2 / 2" shows. The pattern, star and
        // colour rows from here on set break 2 and leave break 1 with its 80 blue stars.
        Assert.Equal("2", w.Rows["breaks"].Value.Text);
        Assert.Equal("2 / 2", w.Rows["edit"].Value.Text);
        SetRow(w, "pattern", "Ring");
        SetRow(w, "stars", "50", up: false);
        SetRow(w, "main", "Pink");
        SetRow(w, "second", "White");
        // every click fires it again on the pad, once the clicking settles
        int fired = bench.Fired;
        _p.World.RunFor(0.6f);
        // Exactly one more: the whole run of clicks above ends in a single firing, not one for
        // each click. The count has to be read before the wait for this to hold.
        Assert.Equal(fired + 1, bench.Fired);
        Assert.Contains(bench.Previews, f => f.IsAlive());

        var shown = bench.Design.ChineseName;
        // The made name is built from the kind and from break 1, the blue chrysanthemum. The pink
        // ring of break 2 does not show in it.
        Assert.Equal("蓝菊花礼花弹筒", shown);
        _p.Click(w.Save);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        // The page gives the folder, and the English name without its spaces gives the file name.
        var file = Path.Combine(UserItems, "newItem", "BlueChrysanthemumPreloadedTube.json");
        Assert.Equal(file, bench.LastResult!.File);
        Assert.True(File.Exists(file));
        // loaded at once, with the shipped items
        var item = Assert.IsType<FireworkItem>(GameLoop.Running.Assets.Load<BaseEntityMetadata>(bench.LastResult.AssetPath!));
        Assert.Equal(shown, item.chineseItemName);
        Assert.NotNull(GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/RedPeony"));

        _p.Click(w.Back);
        // Has to come before anything below uses the player or the inventory, since those belong
        // to the town's scene and not to the workshop just left.
        _p.Rebind(Town);
        Assert.Empty(_p.Errors);

        // the new item's tile is on the page it was saved to
        _p.Tap(Key.Tab);
        _p.Click(Button("Tab 新品"));
        _p.Click(Tile(shown));
        var feet = _p.Player.Body.Transform.Position;
        // The target is at eye height, three metres along negative Z, which makes the look a level
        // one.
        _p.AimAt(feet + new Vector3(0, PlayerRig.EyeHeight, -3f));
        _p.World.RunFor(0.5f);
        // Press and release each get a step of their own, so the loop sees the button go down in
        // one frame and come up in another.
        _p.Input.Press(MouseButton.Left); _p.Step();
        _p.Input.Release(MouseButton.Left); _p.Step();
        // Placed fireworks hang under the fireworks manager. This one is told from the rest by the
        // display name it carries, and Single also proves that one click placed just one.
        var tube = Children().Single(c => c.Get<IIgniteable>() is { } lit && lit.beIgiteableObjName == shown);
        _p.World.RunFor(2f);

        _p.ChooseTool(k => k.MenuIgniter);
        var fuse = tube.FindInChildren<Fuse>()!;
        _p.AimAt(fuse.Transform.Position);
        // The button stays down while the world runs, because the torch lights the fuse by being
        // held to it. It is let go only after the fuse reports that it is lit, or the test fails
        // after 4 seconds.
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);

        // The emitters are collected before the shell bursts, inactive ones included, so the first
        // frame of each break can be caught. Sorting by name puts break 1 at index 0, matching the
        // order of the design; as this is text order, it would put a "Break 10" ahead of "Break
        // 2".
        var breaks = new List<ParticleEmitter>();
        tube.FindAllInChildren(breaks, includeInactive: true);
        breaks = breaks.Where(e => e.SceneObject.Name.StartsWith("Break ")).OrderBy(e => e.SceneObject.Name).ToList();
        Assert.Equal(2, breaks.Count);
        var peak = new int[2];
        var at = new Vector3[2];
        var firstColour = new Color[2];
        // Runs frame by frame until the tube is gone or 12 seconds have passed, since both breaks
        // are over too soon to be measured afterwards.
        for (float t = 0; t < 12f && tube.IsAlive(); t += _p.World.FrameTime)
        {
            _p.Step();
            for (int i = 0; i < 2; i++)
            {
                // The emitters can be destroyed together with the tube, so each is checked before
                // it is read. The empty check also guarantees that Positions[0] and Colors[0]
                // exist below.
                if (!breaks[i].IsAlive() || breaks[i].ParticleCount == 0) continue;
                // A peak of 0 means this break has not been seen yet. Position and colour are
                // taken in that first frame, while the stars are still close to the point of the
                // burst and have had the least time to change.
                if (peak[i] == 0) { at[i] = breaks[i].Positions[0]; firstColour[i] = breaks[i].Colors[0]; }
                peak[i] = Math.Max(peak[i], breaks[i].ParticleCount);
            }
        }
        // Ten per cent either side of the counts set on the rows: 80 gives 72 to 88, and 50 gives
        // 45 to 55.
        Assert.InRange(peak[0], 72, 88);
        Assert.InRange(peak[1], 45, 55);
        // an inch and a half: the break high over the street, by the shell's figure
        Assert.InRange(at[0].Y - feet.Y, ShellFigures.BreakHeight(1.5f) * 0.85f, ShellFigures.BreakHeight(1.5f) * 1.15f);
        Hue(ItemCatalog.Palette["blue"], firstColour[0]);
        Hue(ItemCatalog.Palette["pink"], firstColour[1]);
        Assert.True(_p.World.RunUntil(() => !tube.IsAlive(), 10f));
        Assert.Contains(shown, TaskManager.Instance!.Reports);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void A_fountain_designed_in_the_workshop_sprays_on_the_pad_and_saves_its_spray_into_the_file()
    {
        var w = OpenWorkshopFromTheMenu();
        var bench = w.Bench;
        SetRow(w, "kind", "Fountain");
        // the rows a fountain has no use for are off, the shell's rows say what they set for it
        Assert.Equal("喷高 Spray height", w.Rows["calibre"].Label.Text);
        Assert.Equal("时长 Duration", w.Rows["shots"].Label.Text);
        Assert.Equal("喷角 Spray angle", w.Rows["angles"].Label.Text);
        Assert.All(new[] { "breaks", "stars", "life", "trail" }, k => Assert.Equal("—", w.Rows[k].Value.Text));
        // On a fountain the shell's rows carry other values: "calibre" set to 6 m arrives as
        // SprayHeight 6 on the preview and as "sprayHeight": 6 in the file. "shots" becomes the
        // duration and "angles" the spray angle in the same way.
        SetRow(w, "calibre", "6 m");
        SetRow(w, "shots", "20 s", up: false);
        SetRow(w, "angles", "25°");
        SetRow(w, "pattern", "Crackle");
        SetRow(w, "main", "Silver");
        SetRow(w, "fuse", "1 s", up: false);
        Assert.Equal("银噼啪喷泉", bench.Design.ChineseName);
        Assert.Equal("Silver Crackling Fountain", bench.Design.EnglishName);

        // on the pad it pours as designed
        _p.World.RunFor(0.6f);
        // The last preview is the newest. It is fetched after the settling time, so it is the one
        // fired with the final settings and not one from halfway through the clicks.
        var preview = bench.Previews[^1];
        var fountain = preview.Get<FountainBehavior>()!;
        Assert.True(_p.World.RunUntil(() => fountain.IsSpraying, 4f), "the preview did not spray");
        Assert.Equal(6f, fountain.SprayHeight);
        Assert.Equal(25f, fountain.Sprays![0].Shape.Angle);

        _p.Click(w.Save);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        var json = File.ReadAllText(bench.LastResult!.File!);
        Assert.Contains("\"kind\": \"Fountain\"", json);
        Assert.Contains("\"pattern\": \"Crackle\"", json);
        Assert.Contains("\"sprayHeight\": 6", json);
        Assert.Contains("\"duration\": 20", json);
        Assert.DoesNotContain("breaks", json);
        var item = Assert.IsType<FireworkItem>(GameLoop.Running.Assets.Load<BaseEntityMetadata>(bench.LastResult.AssetPath!));
        // The designed 20 seconds are the sum over the fountain's sprays, not the length of any
        // single one. The last argument is the number of decimal places compared, not a tolerance
        // of two seconds.
        Assert.Equal(20f, item.PrefabGameObject!.Get<FountainBehavior>()!.Sprays!.Sum(s => s.Basics.Duration), 2);
        // opened again, it is the same design
        var again = WorkshopDesign.FromItemFile(ItemCatalog.Current!.Sources[bench.LastResult.AssetPath!].File, "newItem");
        Assert.Equal(bench.Design.ToJson(), again.ToJson());
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_icon_is_a_picture_of_the_preview_at_its_fullest_saved_beside_the_item_and_shown_in_the_inventory()
    {
        // a renderer takes the pictures here: the test stands in for it, serving every request with a picture of its own
        var snaps = _p.World.Loop.Service<Snapshots>();
        // Set before the workshop opens, so that the bench finds pictures being served from its
        // first firing on.
        snaps.Served = true;
        var shot = new byte[ItemIcons.Size * ItemIcons.Size * 4];
        // Four bytes to a pixel, the fourth being alpha: one flat, opaque colour that can be
        // recognised again in the saved file.
        for (int i = 0; i < shot.Length; i += 4) { shot[i] = 250; shot[i + 1] = 40; shot[i + 2] = 60; shot[i + 3] = 255; }
        var picture = new TextureData("shot", ItemIcons.Size, ItemIcons.Size, shot);
        Snapshots.Request? asked = null;
        // Minus one stands for "not asked". Should no request come, the comparison with the widest
        // spread fails as well.
        float spreadWhenAsked = -1f, widest = 0f;
        var w = OpenWorkshopFromTheMenu();
        var bench = w.Bench;
        var rocket = bench.Previews[^1];
        var emitters = new List<ParticleEmitter>();
        rocket.FindAllInChildren(emitters, includeInactive: true);
        // Found before the rocket bursts, which is why inactive objects are searched too. The loop
        // below then measures this one emitter in each frame.
        var burst = emitters.Single(e => e.SceneObject.Name == "Burst");
        for (float t = 0; t < 8f; t += _p.World.FrameTime)
        {
            _p.Step();
            float spread = Spread(burst);
            widest = MathF.Max(widest, spread);
            // The request is answered in the frame it is found, and the spread of that same frame
            // is noted. The first request is the one kept for checking the view; the count of one
            // asserted below makes it the same request as the noted spread.
            while (snaps.TryNext(out var r)) { asked ??= r; spreadWhenAsked = spread; snaps.Deliver(r, picture); }
        }
        Assert.NotNull(asked);
        Assert.Equal(1, bench.IconsAsked);
        // asked once its stars had flown out, not as they left the shell
        Assert.True(spreadWhenAsked >= widest * 0.75f, $"the stars were {spreadWhenAsked:0.0} m out of {widest:0.0} m when the picture was asked");
        // framing the break where it is, high over the pad, from outside it
        var v = asked!.View;
        // 1.25 inches is the calibre of the design the workshop opens with, which this test has
        // not changed. The camera's target may lie up to 30 per cent off that shell's break
        // height.
        Assert.InRange(v.Target.Y, ShellFigures.BreakHeight(1.25f) * 0.7f, ShellFigures.BreakHeight(1.25f) * 1.3f);
        Assert.True(Vector3.Distance(v.Eye, v.Target) > spreadWhenAsked * 1.5f);
        Assert.True(w.Icon.SceneObject.ActiveInHierarchy);

        _p.Click(w.Save);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        var png = Path.ChangeExtension(bench.LastResult!.File!, ".png");
        var rgba = PngFile.Decode(File.ReadAllBytes(png), 96, 96, out _, out _, out var why);
        Assert.Null(why);
        // The expected pixels are made by AsTile from the picture that was served, so this shows
        // that the file holds the tile unchanged. It says nothing about how well the scaling
        // looks.
        Assert.Equal(ItemIcons.AsTile(picture), rgba);
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(bench.LastResult.AssetPath!)!;
        Assert.Equal(rgba, GameLoop.Running.Textures.Get(item.Icon!.TextureName).Pixels);

        // changed, and saved before a new picture is taken, it leaves no picture of what it was
        snaps.Served = false;
        SetRow(w, "stars", "200");
        Assert.False(w.Icon.SceneObject.ActiveInHierarchy);
        _p.Click(w.Save);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        Assert.False(File.Exists(png));
        // Loaded again, because the item fetched earlier describes the first save. Its texture
        // name now starts with "icon:" in place of the saved picture.
        item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(bench.LastResult!.AssetPath!)!;
        Assert.StartsWith("icon:", item.Icon!.TextureName);
        Assert.Empty(_p.Errors);
    }

    /// <summary>How far out from their middle most of the stars are, metres.</summary>
    static float Spread(ParticleEmitter e)
    {
        // Fewer than five stars count as no spread. This also keeps an empty emitter from dividing
        // by zero and from indexing an empty list below.
        if (!e.IsAlive() || e.ParticleCount < 5) return 0f;
        var pos = e.Positions;
        var c = Vector3.Zero;
        foreach (var p in pos) c += p;
        c /= pos.Length;
        var d = pos.ToArray().Select(p => Vector3.Distance(p, c)).OrderBy(x => x).ToList();
        // Takes the distance nine tenths of the way up the sorted list, so a few strays do not set
        // the size. With 45 stars that is index 40, which leaves the four farthest out. The index
        // stays below the count for any count that gets this far.
        return d[(int)(d.Count * 0.9f)];
    }

    /// <summary>
    /// Puts the file in a folder outside the item folders, as a download would be, and returns the
    /// full path for DropFiles. A second call with the same name overwrites the first file.
    /// </summary>
    string Shared(string name, string text)
    {
        var dir = Path.Combine(_data, "downloads");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Tests make variants of this with Replace on exact text such as "sprayHeight": 5, spacing
    /// included. If that text is altered here, the Replace silently changes nothing, so both have
    /// to be edited together.
    /// </summary>
    const string FriendsFountain = """{ "itemName": "Friend's Fountain", "chineseItemName": "朋友的喷泉", "kind": "Fountain", "main": "cyan", "accent": "blue", "pattern": "Glitter", "sprayHeight": 5, "duration": 25 }""";

    /// <summary>
    /// Three drops share one folder, and each builds on the last: the first is saved, the second is
    /// turned away and then kept beside it, the third replaces the first. The file count goes from
    /// one to two and stays there.
    /// </summary>
    [Fact]
    public void A_file_dropped_onto_the_workshop_is_taken_in_and_one_named_like_the_players_own_item_is_only_replaced_when_they_say_so()
    {
        var w = OpenWorkshopFromTheMenu();
        var bench = w.Bench;
        _p.Input.DropFiles(Shared("gerb.json", FriendsFountain));
        _p.Step(2);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        // The saved name comes from the item's English name, with the space and apostrophe left
        // out. The dropped file's own name, gerb.json, plays no part.
        var mine = Path.Combine(UserItems, "newItem", "FriendsFountain.json");
        Assert.Equal(mine, bench.LastResult!.File);
        // it is in the inventory and open in the workshop
        Assert.Equal("朋友的喷泉", GameLoop.Running.Assets.Load<BaseEntityMetadata>(bench.LastResult.AssetPath!)!.chineseItemName);
        Assert.Equal(FireworkKind.Fountain, bench.Design.Kind);
        Assert.Equal("朋友的喷泉", bench.Design.ChineseName);
        Assert.Contains("Imported", bench.Status);

        // a second version of the same name: asked first; Escape takes nothing in and leaves the workshop open
        var before = File.ReadAllText(mine);
        // The spray height differs from the first version, so an unwanted overwrite would show
        // when the text of the file is compared.
        var second = Shared("gerb2.json", FriendsFountain.Replace("\"sprayHeight\": 5", "\"sprayHeight\": 7"));
        _p.Input.DropFiles(second);
        _p.Step(2);
        Assert.NotNull(bench.Asking);
        Assert.True(w.Question.SceneObject.ActiveInHierarchy);
        Assert.Contains("朋友的喷泉", w.QuestionText.Text);
        _p.Tap(Key.Escape);
        // Escape also leaves the workshop when nothing else takes it. The half second gives such a
        // scene change time to show before the scene's name is checked.
        _p.World.RunFor(0.5f);
        Assert.Equal(WorkshopScene.Name, _p.World.Loop.Scenes.ActiveScene.Name);
        Assert.Null(bench.Asking);
        Assert.False(w.Question.SceneObject.ActiveInHierarchy);
        Assert.Equal(before, File.ReadAllText(mine));

        // asked again: keep both puts it in beside under a numbered name
        _p.Input.DropFiles(second);
        _p.Step(2);
        _p.Click(w.KeepBoth);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        Assert.Equal("朋友的喷泉 2", bench.Design.ChineseName);
        Assert.Equal(before, File.ReadAllText(mine));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(UserItems, "newItem")).Length);

        // and a third time, Y replaces the player's own one in its file
        _p.Input.DropFiles(Shared("gerb3.json", FriendsFountain.Replace("\"duration\": 25", "\"duration\": 45")));
        _p.Step(2);
        Assert.NotNull(bench.Asking);
        _p.Tap(Key.Y);
        Assert.True(bench.LastResult is { Done: true }, bench.Status);
        Assert.Equal(mine, bench.LastResult!.File);
        Assert.Contains("\"duration\": 45", File.ReadAllText(mine));
        // Still two files: the replacement went into the first one and left the numbered copy
        // beside it.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(UserItems, "newItem")).Length);
        Assert.Empty(_p.Errors);
    }

    /// <summary>
    /// Unlike a clash with the player's own item, a clash with a shipped one raises no question.
    /// The file is taken in at once under the next numbered name.
    /// </summary>
    [Fact]
    public void A_dropped_file_under_a_shipped_items_name_comes_in_as_a_copy_and_the_shipped_file_is_left_as_it_was()
    {
        var w = OpenWorkshopFromTheMenu();
        var shipped = Path.Combine(ItemCatalog.DefaultFolder, "Novelties", "GoldFountain.json");
        var bytes = File.ReadAllBytes(shipped);
        // The changed duration makes the dropped file differ from the shipped one, so writing it
        // over the shipped file would be caught by the byte comparison below.
        var copy = Shared("GoldFountain.json", File.ReadAllText(shipped).Replace("\"duration\": 30", "\"duration\": 50"));
        _p.Input.DropFiles(copy);
        _p.Step(2);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);
        Assert.Null(w.Bench.Asking);
        Assert.Equal("金色喷泉 2", w.Bench.Design.ChineseName);
        Assert.StartsWith(UserItems, w.Bench.LastResult!.File);
        Assert.Equal(bytes, File.ReadAllBytes(shipped));
        Assert.Equal("金色喷泉", GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Novelties/GoldFountain")!.chineseItemName);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void Dropped_files_that_are_not_good_item_files_are_each_refused_with_the_reason_shown_and_nothing_is_written()
    {
        var w = OpenWorkshopFromTheMenu();
        // The content is a valid item, so it is the link pointing here that gets refused and not
        // what it holds.
        var secret = Shared("secret.json", """{ "chineseItemName": "秘密", "kind": "Rocket" }""");
        var link = Path.Combine(_data, "downloads", "link.json");
        File.CreateSymbolicLink(link, secret);
        var folder = Path.Combine(_data, "downloads", "folder.json");
        Directory.CreateDirectory(folder);
        // Each entry pairs a path with the words its refusal must contain, and is built to fail
        // for that reason: the folder is called folder.json so that its ending passes, and the
        // text file holds a valid fountain. The 30,000 characters take three bytes each in UTF-8,
        // about 90,000 bytes in all. The last path is not created.
        var cases = new (string File, string Why)[]
        {
            (link, "it is a link"),
            (folder, "it is a folder"),
            (Shared("huge.json", "{ \"chineseItemName\": \"" + new string('大', 30000) + "\", \"kind\": \"Rocket\" }"), "bytes long"),
            (Shared("notes.txt", FriendsFountain), "not an item file"),
            (Shared("crate.json", """{ "chineseItemName": "箱子", "kind": "Crate" }"""), "not a firework the workshop makes"),
            (Shared("bad.json", """{ "chineseItemName": "坏的", "kind": "Fountain", "sprayHeight": 99 }"""), "\"sprayHeight\" must be"),
            (Path.Combine(_data, "downloads", "gone.json"), "no such file"),
        };
        foreach (var (file, why) in cases)
        {
            // Dropped one at a time, so that the bench's result and status belong to this file
            // when they are read.
            _p.Input.DropFiles(file);
            _p.Step(2);
            Assert.True(w.Bench.LastResult is { Done: false }, file);
            Assert.Contains(why, w.Bench.Status);
            Assert.Contains(Path.GetFileName(file), w.Bench.Status);
        }
        Assert.Equal(cases.Length, _p.Errors.Count(e => e.Contains("not imported")));
        // The item folder may not exist at all, which counts as nothing written. The && then stops
        // before the listing, which would throw on a missing folder.
        Assert.False(Directory.Exists(UserItems) && Directory.EnumerateFiles(UserItems, "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// Lists the direct children only, which are the placed fireworks themselves and not their
    /// parts. The list is a snapshot and does not follow later changes.
    /// </summary>
    static List<SceneObject> Children()
    {
        var list = new List<SceneObject>();
        var t = FireworksManager.Instance.Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// Compares the direction of the two colours as vectors, so brightness does not count: (0, 0,
    /// 1) and (0, 0, 0.5) give a dot product of 1. A result above 0.99 allows about 8 degrees
    /// between them. Pure black has no direction, normalises to NaN and fails.
    /// </summary>
    static void Hue(Color want, Color seen)
    {
        var a = Vector3.Normalize(new Vector3(want.R, want.G, want.B));
        var b = Vector3.Normalize(new Vector3(seen.R, seen.G, seen.B));
        Assert.True(Vector3.Dot(a, b) > 0.99f, $"wanted {want}, saw {seen}");
    }

    [Fact]
    public void A_shipped_item_opened_and_saved_becomes_a_copy_and_its_own_file_is_left_as_it_was()
    {
        var w = OpenWorkshopFromTheMenu();
        var shippedFile = Path.Combine(ItemCatalog.DefaultFolder, "Rockets", "RedPeony.json");
        var before = File.ReadAllBytes(shippedFile);
        // The write time is kept as well as the bytes, because rewriting the file with the same
        // content would pass the byte comparison alone.
        var stamp = File.GetLastWriteTimeUtc(shippedFile);

        // SetRow gives up after 40 clicks, so this rocket has to lie within 40 steps of where the
        // row starts.
        SetRow(w, "from", "红牡丹火箭");
        _p.Click(w.Open);
        Assert.Equal(FireworkKind.Rocket, w.Bench.Design.Kind);
        Assert.Equal("Rockets", w.Rows["page"].Value.Text);
        Assert.Contains("副本", w.Bench.Status);
        SetRow(w, "stars", "200");
        _p.Click(w.Save);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);

        Assert.Equal(before, File.ReadAllBytes(shippedFile));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(shippedFile));
        // the copy has a name of its own, so both are in the inventory and tasks still count the shipped one
        var copy = GameLoop.Running.Assets.Load<BaseEntityMetadata>(w.Bench.LastResult!.AssetPath!)!;
        Assert.Equal("红牡丹火箭 2", copy.chineseItemName);
        Assert.StartsWith(UserItems, w.Bench.LastResult.File);
        Assert.Equal("红牡丹火箭", GameLoop.Running.Assets.Load<BaseEntityMetadata>("InventoryItems/Rockets/RedPeony")!.chineseItemName);

        // saved again, the player's copy is written over, not copied once more
        SetRow(w, "stars", "220");
        _p.Click(w.Save);
        Assert.Single(Directory.GetFiles(Path.Combine(UserItems, "Rockets")));
        Assert.Equal("红牡丹火箭 2", w.Bench.Design.ChineseName);
        Assert.Contains("220", File.ReadAllText(w.Bench.LastResult!.File!));
        Assert.Equal(before, File.ReadAllBytes(shippedFile));
        Assert.Empty(_p.Errors);
    }

    /// <summary>
    /// The six designs are only read through the loader, not saved. Enter then saves the last one,
    /// which is why a single file is expected at the end.
    /// </summary>
    [Fact]
    public void Random_makes_a_new_design_each_press_and_every_one_saves_as_an_item_the_loader_takes()
    {
        var w = OpenWorkshopFromTheMenu();
        var seen = new HashSet<string>();
        for (int i = 0; i < 6; i++)
        {
            _p.Tap(Key.R);
            var json = w.Bench.Design.ToJson();
            // Add returns false for a value already in the set, so a repeat of any earlier design
            // fails, not only of the one just before.
            Assert.True(seen.Add(json), "the same design twice");
            Assert.NotNull(ItemCatalog.Read(json, "newItem", "~check", out var reason));
            Assert.Null(reason);
            Assert.InRange(w.Bench.Design.Breaks.Count, 1, 3);
        }
        _p.Tap(Key.Enter);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);
        Assert.Single(Directory.GetFiles(Path.Combine(UserItems, "newItem")));
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void Exported_files_are_imported_through_the_strict_loader_and_bad_ones_are_reported_and_left_out()
    {
        var w = OpenWorkshopFromTheMenu();
        _p.Click(w.Export);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);
        var exported = w.Bench.LastResult!.File!;
        Assert.StartsWith(Path.Combine(_data, "emberlane", "exports"), exported);

        // a friend's folder of shared files: the exported one, and two that must not get in
        var imports = Path.Combine(_data, "emberlane", "imports");
        Directory.CreateDirectory(imports);
        // Copied under another file name, as a shared file might arrive.
        File.Copy(exported, Path.Combine(imports, "Shared.json"));
        File.WriteAllText(Path.Combine(imports, "Bad.json"), """{ "chineseItemName": "坏的", "kind": "Rocket", "fuseTime": -5 }""");
        // Kept outside the imports folder and valid in itself, so the link is refused for where it
        // leads and not for its content.
        var secret = Path.Combine(_data, "secret.json");
        File.WriteAllText(secret, """{ "chineseItemName": "秘密", "kind": "Rocket" }""");
        File.CreateSymbolicLink(Path.Combine(imports, "Link.json"), secret);

        _p.Click(w.Import);
        Assert.Contains("Imported 1", w.Bench.Status);
        Assert.Contains("skipped 2", w.Bench.Status);
        var errors = _p.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Bad.json") && e.Contains("\"fuseTime\" must be"));
        Assert.Contains(errors, e => e.Contains("Link.json") && e.Contains("outside the item folder"));
        // the shared one is in the inventory under a name of its own, the others nowhere
        var names = GameLoop.Running.Assets.LoadAll<BaseEntityMetadata>(ItemCatalog.AssetRoot).Select(i => i.chineseItemName).ToList();
        // This test exported the open design without saving it, so its name gets into the item
        // list by way of the import.
        Assert.Contains(w.Bench.Design.ChineseName, names);
        Assert.DoesNotContain("坏的", names);
        Assert.DoesNotContain("秘密", names);
    }

    [Fact]
    public void The_view_turns_round_the_pad_with_a_drag_of_the_mouse_or_a_finger_and_a_bigger_shell_is_seen_from_farther()
    {
        var w = OpenWorkshopFromTheMenu();
        var cam = w.Camera;
        var input = _p.Input;
        float yaw = cam.Yaw;
        // a drag on the view turns it
        input.SetMousePosition(new Vector2(1400, 500)); _p.Step();
        input.Press(MouseButton.Left); _p.Step();
        // Ten moves of 20 pixels to the left, 200 in all, turn the view by 40 to 60 degrees, about
        // a quarter of a degree per pixel.
        for (int i = 0; i < 10; i++) { input.MoveMouse(new Vector2(-20, 0)); _p.Step(); }
        input.Release(MouseButton.Left); _p.Step();
        Assert.InRange(cam.Yaw - yaw, 40f, 60f);
        // a drag that starts on the panel does not
        yaw = cam.Yaw;
        input.SetMousePosition(new Vector2(200, 600)); _p.Step();
        input.Press(MouseButton.Left); _p.Step();
        // The pointer travels from x 200 to x 800, yet the view holds still: what a drag does is
        // settled by where it starts, not by where it goes.
        for (int i = 0; i < 10; i++) { input.MoveMouse(new Vector2(60, 0)); _p.Step(); }
        input.Release(MouseButton.Left); _p.Step();
        Assert.Equal(yaw, cam.Yaw);
        // a finger on the view turns it too
        input.TouchDown(1, new Vector2(1500, 500)); _p.Step();
        // The finger moves 100 pixels to the right, half the mouse's way and in the other
        // direction, so the yaw falls by half as much.
        for (int i = 0; i < 5; i++) { input.TouchMove(1, new Vector2(1500 + 20 * (i + 1), 500)); _p.Step(); }
        input.TouchUp(1); _p.Step();
        Assert.InRange(yaw - cam.Yaw, 20f, 30f);
        // the view always looks at what it circles, from above the field
        Assert.True(cam.Transform.Position.Y >= 1.5f);

        float near = cam.Distance;
        SetRow(w, "calibre", "6 in");
        Assert.True(cam.Distance > near * 2f, $"{near} → {cam.Distance}");
        float far = cam.Distance;
        // The pointer is moved back over the view before scrolling, so that the wheel acts on the
        // camera and not on the panel.
        input.SetMousePosition(new Vector2(1400, 500)); _p.Step();
        input.Scroll(3); _p.Step();
        Assert.True(cam.Distance < far * 0.9f);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void Names_typed_into_the_fields_are_kept_while_the_design_changes_and_saved_with_it()
    {
        var w = OpenWorkshopFromTheMenu();
        var before = w.Bench.Design.ToJson();
        _p.Click(w.ChineseName);
        Assert.True(w.ChineseName.IsTyping);
        // typing clears nothing by itself: take the made name out first
        for (int i = 0; i < 12; i++) _p.Tap(Key.Backspace);
        _p.Input.Type("我的烟花礼"); _p.Step();
        _p.Tap(Key.Backspace);
        // keys printed on buttons are letters too: while typing they only type
        _p.Input.Type("r"); _p.Input.Press(Key.R); _p.Step(); _p.Input.Release(Key.R); _p.Step();
        // The design keeps its old name while the field is being typed in, and takes the new one
        // only when typing ends. R would have made a new random design had it reached the button.
        Assert.Equal(before, w.Bench.Design.ToJson());
        Assert.Equal("我的烟花r", w.ChineseName.Text);
        _p.Tap(Key.Backspace);
        _p.Tap(Key.Enter);
        Assert.False(w.ChineseName.IsTyping);
        // the Enter that ended the typing did not save
        Assert.Null(w.Bench.LastResult);
        Assert.Equal("我的烟花", w.Bench.Design.ChineseName);

        _p.Click(w.EnglishName);
        for (int i = 0; i < 30; i++) _p.Tap(Key.Backspace);
        _p.Input.Type("My ../Shell"); _p.Step();
        // a click elsewhere ends it as well
        _p.ClickAt(new Vector2(1500, 500));
        Assert.False(w.EnglishName.IsTyping);
        Assert.Equal("My ../Shell", w.Bench.Design.EnglishName);

        // the names stay through changes of the design, and go with it into the file
        SetRow(w, "pattern", "Willow");
        Assert.Equal("我的烟花", w.Bench.Design.ChineseName);
        _p.Click(w.Save);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);
        // The dots, slash and space stay in the item's name but are left out of the file name, so
        // the file lands in the page's folder.
        Assert.Equal(Path.Combine(UserItems, "newItem", "MyShell.json"), w.Bench.LastResult!.File);
        var item = GameLoop.Running.Assets.Load<BaseEntityMetadata>(w.Bench.LastResult.AssetPath!)!;
        Assert.Equal("我的烟花", item.chineseItemName);
        Assert.Equal("My ../Shell", item.ItemName);
        // a new random design names itself again
        _p.Tap(Key.R);
        Assert.NotEqual("我的烟花", w.Bench.Design.ChineseName);
        Assert.Empty(_p.Errors);
    }

    /// <summary>
    /// Ctrl goes down a frame before V, so it is already held when V is pressed. It is released
    /// afterwards, so that later taps are not read together with it.
    /// </summary>
    void Paste(string clipboard)
    {
        _p.Input.Clipboard = clipboard;
        _p.Input.Press(Key.LeftCtrl); _p.Step();
        _p.Tap(Key.V);
        _p.Input.Release(Key.LeftCtrl); _p.Step();
    }

    [Fact]
    public void A_name_pasted_with_ctrl_v_goes_into_the_field_its_first_line_only_and_no_longer_than_the_field_takes()
    {
        var w = OpenWorkshopFromTheMenu();
        var before = w.Bench.Design.ChineseName;
        // not typing: a paste goes nowhere
        Paste("不该出现");
        Assert.Equal(before, w.Bench.Design.ChineseName);

        _p.Click(w.ChineseName);
        for (int i = 0; i < 30; i++) _p.Tap(Key.Backspace);
        // Spaces at the front are dropped, the tab turns into a space, and the text ends at the
        // line break.
        Paste("  朋友的\t喷泉\r\n第二行");
        Assert.Equal("朋友的 喷泉", w.ChineseName.Text);
        _p.Tap(Key.Enter);
        Assert.Equal("朋友的 喷泉", w.Bench.Design.ChineseName);
        Assert.True(w.Bench.Design.NamedByHand);

        // a long one fills the field to its length in whole characters, an emoji counted as one
        _p.Click(w.EnglishName);
        for (int i = 0; i < 40; i++) _p.Tap(Key.Backspace);
        // Four plain characters and 30 emoji make 34 as a reader counts them, more than the field
        // takes. Each emoji is two chars in a .NET string, so a cut made by string length could
        // split one in half; the check for U+FFFD below looks for the mark such a half leaves once
        // encoded.
        Paste("Sky " + string.Concat(Enumerable.Repeat("🎆", 30)));
        _p.Tap(Key.Enter);
        var info = new System.Globalization.StringInfo(w.Bench.Design.EnglishName);
        Assert.Equal(w.EnglishName.MaxLength, info.LengthInTextElements);
        Assert.StartsWith("Sky 🎆", w.Bench.Design.EnglishName);
        Assert.DoesNotContain('\uFFFD', w.Bench.Design.EnglishName);
        _p.Click(w.Save);
        Assert.True(w.Bench.LastResult is { Done: true }, w.Bench.Status);
        Assert.Equal("朋友的 喷泉", GameLoop.Running.Assets.Load<BaseEntityMetadata>(w.Bench.LastResult!.AssetPath!)!.chineseItemName);
        Assert.Empty(_p.Errors);
    }

    /// <summary>
    /// One key, two layers: the first Escape is used up by the field, and only the second reaches
    /// the workshop. The half second between them would show a scene change set off by the first.
    /// </summary>
    [Fact]
    public void Escape_ends_typing_first_and_then_goes_back_to_the_map_the_workshop_was_opened_from()
    {
        var w = OpenWorkshopFromTheMenu();
        _p.Click(w.EnglishName);
        _p.Tap(Key.Escape);
        Assert.False(w.EnglishName.IsTyping);
        _p.World.RunFor(0.5f);
        Assert.Equal(WorkshopScene.Name, _p.World.Loop.Scenes.ActiveScene.Name);
        _p.Tap(Key.Escape);
        _p.Rebind(Town);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void With_the_in_game_menu_open_no_two_buttons_on_screen_answer_the_same_key()
    {
        _p.Tap(Key.M);
        _p.World.RunFor(0.5f);
        Assert.True(Button("InGameWorkshopButton").SceneObject.ActiveInHierarchy);
        var buttons = new List<UIButton>();
        // All canvases go into one list, because a clash can just as well be between the menu and
        // whatever else is on screen with it. Hidden buttons and those without a key are dropped
        // next.
        foreach (var canvas in _p.World.Loop.Scenes.FindAll<UICanvas>()) canvas.SceneObject.FindAllInChildren(buttons);
        var keyed = buttons.Where(b => b.SceneObject.ActiveInHierarchy && b.Hotkey != Key.None).ToList();
        // Builds a line for each shared key with the names of its buttons, so a failure says which
        // ones clash.
        var shared = keyed.GroupBy(b => b.Hotkey).Where(g => g.Count() > 1).Select(g => g.Key + ": " + string.Join(", ", g.Select(b => b.SceneObject.Name))).ToList();
        Assert.True(shared.Count == 0, string.Join("; ", shared));
    }

    /// <summary>
    /// Going back leads to wherever the workshop was opened from: the main menu here, the town in
    /// the tests that start from the in-game menu.
    /// </summary>
    [Fact]
    public void The_workshop_opens_from_the_main_menu_and_goes_back_to_it()
    {
        _p.World.Loop.Scenes.Load(GameScenes.MainMenu);
        Assert.True(_p.World.RunUntil(() => _p.World.Loop.Scenes.ActiveScene.Name == GameScenes.MainMenu, 10f));
        _p.World.RunFor(0.5f);
        _p.Tap(Key.W);
        Assert.True(_p.World.RunUntil(() => _p.World.Loop.Scenes.ActiveScene.Name == WorkshopScene.Name, 20f), "the workshop did not open");
        _p.World.RunFor(0.5f);
        _p.Tap(Key.Backspace);
        Assert.True(_p.World.RunUntil(() => _p.World.Loop.Scenes.ActiveScene.Name == GameScenes.MainMenu, 20f), "back did not go to the menu");
        Assert.Empty(_p.Errors);
    }
}
