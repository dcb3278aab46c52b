/*
 * Follows a show between memory and disk: ShowFile turns a ShowDocument into JSON text and back,
 * while ShowStore works by show name in a folder and adds checks on names, links, size and
 * version. A refused load gives null and a refused save gives false, both with a reason for the
 * player. Each test points XDG_DATA_HOME at its own temporary folder before touching ShowStore,
 * and Dispose restores it. That variable belongs to the whole process, so the class sits in a test
 * collection, whose tests run one after another.
 */
using System.Numerics;
using Emberlane.Show;

namespace Emberlane.Game.Tests.Show;

/// <summary>Show files: the round trip, files from older versions, and every way a file can be unusable.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ShowFileTests : IDisposable
{
    readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("emberlane-shows");
    /// <summary>
    /// Null when the variable was not set; passing null back in Dispose removes it again.
    /// </summary>
    readonly string? _oldXdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public ShowFileTests() => System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", _home.FullName);

    public void Dispose()
    {
        System.Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldXdg);
        _home.Delete(recursive: true);
    }

    /// <summary>
    /// A valid show built to be awkward: ids with gaps (3, 7, 8), cues out of time order (83400, 0,
    /// 1500), one cue without fireworks, a name in two scripts and a prop that is in no cue.
    /// Several tests rely on these exact numbers.
    /// </summary>
    static ShowDocument Sample()
    {
        var show = new ShowDocument { Name = "Test", Map = "TheTown-Night", Seed = -77, Music = new ShowMusic { Name = "song.ogg", Hash = "ab12" } };
        show.Objects.Add(new ShowObject { Id = 3, Item = "Rockets/RedPeony", Position = new Vector3(1.25f, 0.26f, -14.5f), Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f), Frozen = true });
        show.Objects.Add(new ShowObject { Id = 7, Item = "Cakes/GoldenMums", Position = new Vector3(-2f, 0.2f, -9f) });
        show.Objects.Add(new ShowObject { Id = 8, Item = "Props/Crate", Position = new Vector3(4f, 0.5f, 2f) });
        show.FuseLines.Add(new ShowFuseLine { From = 3, To = 7, Type = "Fast" });
        show.Cues.Add(new ShowCue { Name = "Opening 开场", TimeMs = 83_400, Fireworks = { 3 } });
        show.Cues.Add(new ShowCue { Name = "Empty", TimeMs = 0 });
        show.Cues.Add(new ShowCue { Name = "Cake", TimeMs = 1500, Fireworks = { 7 } });
        return show;
    }

    [Fact]
    public void A_saved_show_loads_back_with_every_object_line_cue_and_the_music()
    {
        var show = Sample();
        Assert.True(ShowStore.Save(show, "My show", out var error));
        Assert.Null(error);
        Assert.Equal(new[] { "My show" }, ShowStore.List());
        var back = ShowStore.Load("My show", out error);
        Assert.Null(error);
        Assert.NotNull(back);
        // The sample is called "Test"; the name it was saved under replaces that.
        Assert.Equal("My show", back!.Name);
        Assert.Equal(("TheTown-Night", -77, "song.ogg", "ab12"), (back.Map, back.Seed, back.Music!.Name, back.Music.Hash));
        Assert.Equal(show.Objects.Count, back.Objects.Count);
        for (int i = 0; i < show.Objects.Count; i++)
        {
            var (a, b) = (show.Objects[i], back.Objects[i]);
            Assert.Equal((a.Id, a.Item, a.Frozen), (b.Id, b.Item, b.Frozen));
            // The small tolerance allows for positions being rounded when written as text.
            Assert.True(Vector3.Distance(a.Position, b.Position) < 1e-3f, $"{a.Position} came back as {b.Position}");
            // A quaternion and its negative are the same turn, so the sign of the dot product is
            // dropped; 1 would be a perfect match.
            Assert.True(MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 0.9999f);
        }
        Assert.Equal(("Fast", 3, 7), (back.FuseLines.Single().Type, back.FuseLines[0].From, back.FuseLines[0].To));
        // The firework lists are joined into strings because lists inside a tuple would be
        // compared by reference. The cues must come back in their stored order, not in time order.
        Assert.Equal(show.Cues.Select(c => (c.Name, c.TimeMs, string.Join(",", c.Fireworks))), back.Cues.Select(c => (c.Name, c.TimeMs, string.Join(",", c.Fireworks))));
        // a second save of what was loaded writes the same text
        Assert.Equal(ShowFile.Write(back), File.ReadAllText(Path.Combine(ShowStore.ShowsFolder, "My show.json")));
        // The save goes through a .tmp file beside the target, and none may be left after a
        // success.
        Assert.False(File.Exists(Path.Combine(ShowStore.ShowsFolder, "My show.json.tmp")));
    }

    [Fact]
    public void A_version_1_file_loads_with_cue_seconds_in_milliseconds_and_yaw_as_a_rotation()
    {
        // In version 1 cue times are seconds and a rotation is a yaw in degrees. The second object
        // has no yaw, and the file has neither a seed nor frozen flags, so the defaults are tested
        // too.
        const string old = """
        { "format": "emberlane-show", "version": 1, "name": "Old", "map": "TheLab",
          "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0, 0.3, -5], "yaw": 90 },
                       { "id": 2, "item": "Tubes/RingShell", "position": [1, 0.3, -5] } ],
          "cues": [ { "name": "A", "time": 1.25, "fireworks": [1] }, { "name": "B", "time": 83.4, "fireworks": [2] } ] }
        """;
        var show = ShowFile.Parse(old, out var reason);
        Assert.Null(reason);
        // 1.25 s becomes 1250 ms and 83.4 s becomes 83400 ms.
        Assert.Equal(new[] { 1250, 83400 }, show!.Cues.Select(c => c.TimeMs));
        var turned = Vector3.Transform(Vector3.UnitX, show.Objects[0].Rotation);
        // A quarter turn about the upward Y axis takes +X to -Z; the opposite sign would give +Z
        // and face old fireworks the wrong way.
        Assert.True(Vector3.Distance(turned, -Vector3.UnitZ) < 1e-4f, $"a 90 degree yaw turned +X to {turned}");
        Assert.Equal(Quaternion.Identity, show.Objects[1].Rotation);
        Assert.All(show.Objects, o => Assert.False(o.Frozen));
        Assert.Equal(1, show.Seed);
        // written again, it is a current file
        Assert.Contains($"\"version\": {ShowDocument.CurrentVersion}", ShowFile.Write(show));
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the reason expected for it. The piece belongs
    /// to one particular check, so a row that is refused earlier for something else fails the test.
    /// Version 2 passes the version check, while 3 counts as newer and 0 as invalid.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "not json at all", "not valid JSON" },
        { "[1, 2]", "no object at the top" },
        { """{ "format": "other", "version": 2, "map": "TheLab" }""", "\"format\" is not" },
        { """{ "format": "emberlane-show", "version": 3, "map": "TheLab" }""", "newer version of the game (show version 3" },
        { """{ "format": "emberlane-show", "version": 0, "map": "TheLab" }""", "\"version\" is 0" },
        { """{ "format": "emberlane-show", "version": 2 }""", "\"map\" is missing" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "../../etc/passwd", "position": [0,0,0], "rotation": [0,0,0,1] } ] }""", "is not \"Category/Name\"" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/Red Peony", "position": [0,0,0], "rotation": [0,0,0,1] } ] }""", "a character item names do not use" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0,1e9,0], "rotation": [0,0,0,1] } ] }""", "\"position\" is 1000000000" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0,0], "rotation": [0,0,0,1] } ] }""", "not a list of 3 numbers" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0,0,0], "rotation": [0,0,0,0] } ] }""", "not a rotation" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0,0,0], "rotation": [0,0,0,1] }, { "id": 1, "item": "Rockets/RedPeony", "position": [0,0,0], "rotation": [0,0,0,1] } ] }""", "two objects have the id 1" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "cues": [ { "name": "A", "timeMs": 5, "fireworks": [4] } ] }""", "firework 4, which is not in the show" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "cues": [ { "name": "A", "timeMs": -5 } ] }""", "\"timeMs\" is -5" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "cues": [ { "name": "A", "timeMs": 1.5 } ] }""", "\"timeMs\" is not a whole number" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "objects": [ { "id": 1, "item": "Rockets/RedPeony", "position": [0,0,0], "rotation": [0,0,0,1] } ], "cues": [ { "name": "A", "timeMs": 5, "fireworks": [1] }, { "name": "B", "timeMs": 9, "fireworks": [1] } ] }""", "firework 1 is in two cues (\"A\" and \"B\")" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "music": { "name": "../secret.ogg" } }""", "is not a plain file name" },
        { """{ "format": "emberlane-show", "version": 2, "map": "TheLab", "fuseLines": [ { "from": 1, "to": 2 } ] }""", "not both objects of the show" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_reported_with_its_name_and_reason_and_loads_nothing(string text, string reason)
    {
        // The file is written directly and not by Save, so the test has to make the folder itself.
        Directory.CreateDirectory(ShowStore.ShowsFolder);
        File.WriteAllText(Path.Combine(ShowStore.ShowsFolder, "bad.json"), text);
        var show = ShowStore.Load("bad", out var error);
        Assert.Null(show);
        // The message names the file as well as the reason, so a player with many shows can tell
        // which one is meant.
        Assert.StartsWith("Show \"bad.json\" cannot be loaded: ", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_file_saved_by_a_newer_game_is_never_overwritten_and_a_failed_save_keeps_the_last_good_one()
    {
        Directory.CreateDirectory(ShowStore.ShowsFolder);
        string newer = Path.Combine(ShowStore.ShowsFolder, "future.json");
        const string future = """{ "format": "emberlane-show", "version": 99, "map": "TheLab", "lasers": true }""";
        File.WriteAllText(newer, future);
        // Save has to look at the file already there before replacing it. The whole text is
        // compared afterwards, since this game would drop a field it does not know, such as
        // "lasers".
        Assert.False(ShowStore.Save(Sample(), "future", out var error));
        Assert.Contains("newer version", error);
        Assert.Equal(future, File.ReadAllText(newer));

        // the last good save stays whole when the next one cannot be written
        Assert.True(ShowStore.Save(Sample(), "good", out _));
        string good = File.ReadAllText(Path.Combine(ShowStore.ShowsFolder, "good.json"));
        // A folder in the place of the temporary file makes the next save fail at its first write,
        // before good.json is touched.
        Directory.CreateDirectory(Path.Combine(ShowStore.ShowsFolder, "good.json.tmp"));
        var changed = Sample();
        // Without its cues the second show differs from the first, so any of it reaching good.json
        // would be noticed.
        changed.Cues.Clear();
        Assert.False(ShowStore.Save(changed, "good", out error));
        Assert.NotNull(error);
        Assert.Equal(good, File.ReadAllText(Path.Combine(ShowStore.ShowsFolder, "good.json")));
    }

    [Theory]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData(" padded", false)]
    [InlineData("Finale 2027", true)]
    [InlineData("烟花秀_1", true)]
    public void Only_plain_names_are_show_names(string name, bool ok)
    {
        Assert.Equal(ok, ShowStore.IsValidName(name, out var reason));
        // A reason is given exactly when the name is refused.
        Assert.Equal(ok, reason is null);
        if (!ok) Assert.False(ShowStore.Save(Sample(), name, out _));
        // Joined to the folder unchecked, "../escape" would land one level above the shows, so
        // that is where the test looks.
        Assert.False(File.Exists(Path.Combine(_home.FullName, "emberlane", "escape.json")));
    }

    [Fact]
    public void A_link_in_the_show_folder_is_not_read_and_an_oversized_file_is_refused()
    {
        Directory.CreateDirectory(ShowStore.ShowsFolder);
        string outside = Path.Combine(_home.FullName, "outside.json");
        // The target is a valid show, so it can only be refused for being reached through a link.
        File.WriteAllText(outside, ShowFile.Write(Sample()));
        File.CreateSymbolicLink(Path.Combine(ShowStore.ShowsFolder, "link.json"), outside);
        Assert.Null(ShowStore.Load("link", out var error));
        Assert.Contains("not a regular file", error);
        Assert.DoesNotContain("link", ShowStore.List());

        // A space is one byte in UTF-8, so the file is exactly one byte over the limit. The error
        // speaks of size and not of JSON, so the length is checked before the text is parsed.
        File.WriteAllText(Path.Combine(ShowStore.ShowsFolder, "huge.json"), new string(' ', ShowFile.MaxBytes + 1));
        Assert.Null(ShowStore.Load("huge", out error));
        Assert.Contains("more than a show can be", error);
    }

    [Fact]
    public void A_firework_assigned_to_a_cue_leaves_its_other_cue_and_cues_play_in_time_order()
    {
        var show = Sample();
        var cake = show.Cues[2];
        // Firework 3 starts in the opening cue. A firework may be in one cue only, a rule the
        // parser enforces too, so Assign takes it out there and adds it after 7.
        show.Assign(3, cake);
        Assert.Empty(show.Cues[0].Fireworks);
        Assert.Equal(new[] { 7, 3 }, cake.Fireworks);
        Assert.Same(cake, show.CueOf(3));
        // Sorted by time: 0, 1500 and 83400 ms. The opening cue stays in the list although it has
        // just lost its only firework.
        Assert.Equal(new[] { "Empty", "Cake", "Opening 开场" }, show.CuesInOrder().Select(c => c.Name));
        // 83400 ms is one minute and 23.4 seconds, with the milliseconds always shown in three
        // digits here.
        Assert.Equal("1:23.400", ShowDocument.FormatTime(83_400));
        // The next id is one above the highest in use, 8; the gaps below it are not filled.
        Assert.Equal(9, show.NextId());
    }
}
