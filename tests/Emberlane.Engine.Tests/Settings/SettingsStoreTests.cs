/*
 * Checks that the settings store keeps typed values across restarts, survives damaged or
 * unwritable files and finds its folder from the environment. A restart is played by opening a
 * second store on the same folder, so what it returns can only have come from disk. Errors are
 * read from the log of the test's own world, and several tests count them to make sure that one
 * problem gives one line. By default a changed value is saved at once, which is why most tests
 * never call Save.
 */
using System.Text.Json;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TestWorld _w = new();
    /// <summary>
    /// Only the path is made here, not the folder. Tests that write through the store therefore
    /// also show that it creates a missing folder, and tests that plant a file have to create it
    /// themselves.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberlane-settings-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        _w.Dispose();
        // One test puts a file where the folder belongs, so both kinds are handled. Tests that
        // write nothing leave no folder at all; the resulting DirectoryNotFoundException is an
        // IOException and is swallowed here.
        try { if (File.Exists(_dir)) File.Delete(_dir); else Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    SettingsStore Open() => new(_dir);

    [Fact]
    public void Values_of_each_type_survive_a_restart_and_missing_keys_read_as_their_defaults()
    {
        var s = Open();
        Assert.False(File.Exists(FilePath)); // opening writes nothing
        s.SetInt("Quality", 2);
        s.SetFloat("MouseSensitivity", 1.25f);
        s.SetFloat("Tiny", 1e-7f);
        // Quotes and a line break need escaping in JSON, and the other characters lie outside
        // ASCII, so both have to come back unchanged.
        s.SetString("Name", "烟花 \"quoted\"\n");

        var again = Open();
        Assert.Equal(2, again.GetInt("Quality"));
        Assert.Equal(1.25f, again.GetFloat("MouseSensitivity"));
        Assert.Equal(1e-7f, again.GetFloat("Tiny"));
        Assert.Equal("烟花 \"quoted\"\n", again.GetString("Name"));
        Assert.Equal(7, again.GetInt("Absent", 7));
        Assert.Equal(0.5f, again.GetFloat("Absent", 0.5f));
        Assert.Equal("none", again.GetString("Absent", "none"));
        Assert.Equal(0, again.GetInt("Absent"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_file_is_readable_json_with_text_kept_as_written()
    {
        var s = Open();
        s.SetString("Label", "放置");
        s.SetInt("MotionBlurEnabled", 1);
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"放置\"", text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(1, doc.RootElement.GetProperty("int").GetProperty("MotionBlurEnabled").GetInt32());
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.1f)]
    public void Unusual_floats_round_trip(float value)
    {
        // NaN and the infinities have no JSON number form, so they need a form of their own in the
        // file. Assert.Equal compares with Equals, for which NaN equals NaN.
        Open().SetFloat("f", value);
        Assert.Equal(value, Open().GetFloat("f"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_key_holds_one_type_and_reading_another_type_gives_the_default()
    {
        var s = Open();
        s.SetInt("k", 3);
        Assert.Equal(9f, s.GetFloat("k", 9f));
        Assert.Equal("d", s.GetString("k", "d"));
        // Storing text under "k" has to remove the integer as well. If it stayed in its own
        // section, GetInt would still return 3 and the reopened store would count two entries.
        s.SetString("k", "now text");
        Assert.Equal(-1, s.GetInt("k", -1));
        var again = Open();
        Assert.Equal("now text", again.GetString("k"));
        Assert.Equal(1, again.Count);
    }

    [Fact]
    public void Has_and_delete_are_persisted()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.True(s.Has("a"));
        s.Delete("a");
        // Deleting a key that does not exist is allowed and leaves the others alone.
        s.Delete("never there");
        Assert.False(s.Has("a"));
        var again = Open();
        Assert.False(again.Has("a"));
        Assert.True(again.Has("b"));
        again.DeleteAll();
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, values that do not fit the
    /// section's type (text and 1.5 under "int"), an unknown section and an empty file. One bad
    /// part makes the whole file count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("{\"colour\": {}}")]
    [InlineData("")]
    public void A_corrupt_file_reads_as_empty_with_one_error_and_is_replaced_only_on_the_next_write(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        var s = Open();
        Assert.False(s.Has("a"));
        Assert.Equal(0, s.GetInt("a"));
        // Counted after two reads, so the error belongs to opening the file and is not repeated
        // per lookup.
        Assert.Single(_w.Errors);
        Assert.Contains(FilePath, _w.Errors.Single());
        Assert.Equal(content, File.ReadAllText(FilePath)); // reading leaves it alone

        s.SetInt("fresh", 5);
        Assert.Single(_w.Errors);
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath))) Assert.Equal(5, doc.RootElement.GetProperty("int").GetProperty("fresh").GetInt32());
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable")); // the old content is kept aside
        Assert.Equal(5, Open().GetInt("fresh"));
        Assert.Single(_w.Errors);
    }

    /// <summary>
    /// A hand-edited file may start with a byte order mark, list its sections in another order or
    /// write a float without a fraction, as in 2. In the last row both keys are missing, so the
    /// defaults 1 and 1 come back.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"float\": {\"MouseSensitivity\": 2.5}, \"int\": {\"MotionBlurEnabled\": 0}}", 2.5f, 0)]
    [InlineData(false, "{\"float\": {\"MouseSensitivity\": 2}, \"int\": {\"MotionBlurEnabled\": 1}}", 2f, 1)]
    [InlineData(true, "{\"string\": {}}", 1f, 1)]
    public void A_file_saved_by_a_text_editor_reads_as_written(bool byteOrderMark, string content, float sensitivity, int blur)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: byteOrderMark));
        var s = Open();
        Assert.Empty(_w.Errors);
        Assert.Equal(sensitivity, s.GetFloat("MouseSensitivity", 1f));
        Assert.Equal(blur, s.GetInt("MotionBlurEnabled", 1));
    }

    [Fact]
    public void A_half_written_temporary_file_left_by_a_crash_loses_nothing()
    {
        var s = Open();
        s.SetFloat("MasterVolume", 0.25f);
        s.SetInt("MotionBlurEnabled", 0);
        // a crash in the middle of the next write leaves a torn temporary file behind
        File.WriteAllText(FilePath + ".tmp", "{\"float\": {\"MasterVolume\": 0.");

        // Opening reads only the real file; the torn one beside it is neither used nor reported.
        var after = Open();
        Assert.Equal(0.25f, after.GetFloat("MasterVolume"));
        Assert.Equal(0, after.GetInt("MotionBlurEnabled", 1));
        Assert.Empty(_w.Errors);

        after.SetFloat("MasterVolume", 0.75f); // the next write goes through despite the leftover
        // The leftover must not block the write or outlive it, and the key that was not changed
        // must still be there afterwards.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(0.75f, Open().GetFloat("MasterVolume"));
        Assert.Equal(0, Open().GetInt("MotionBlurEnabled", 1));
    }

    [Fact]
    public void A_write_that_cannot_reach_the_disk_is_reported_once_and_keeps_the_value_in_memory()
    {
        // a file where the settings folder should be: every write fails, even for the superuser
        File.WriteAllText(_dir, "not a folder");
        var s = Open();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        Assert.Equal(1, s.GetInt("a"));
        // Both sets failed to save, but only the first failure is logged. Save still tells its
        // caller about the failure through its result.
        Assert.Single(_w.Errors);
        Assert.False(s.Save());
    }

    [Fact]
    public void Writing_the_value_already_stored_does_not_touch_the_file()
    {
        var s = Open();
        s.SetFloat("v", 0.5f);
        // A date far in the past makes any write visible at once, with no need to wait for the
        // file system's clock to tick.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(FilePath, stamp);
        s.SetFloat("v", 0.5f);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
        s.SetFloat("v", 0.6f);
        Assert.NotEqual(stamp, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public void Without_saving_on_change_nothing_reaches_disk_until_save()
    {
        var s = Open();
        s.SaveOnChange = false;
        s.SetInt("a", 1);
        // The new store reads the disk, where the value has not arrived yet, although s already
        // holds it.
        Assert.False(Open().Has("a"));
        Assert.True(s.Save());
        Assert.Equal(1, Open().GetInt("a"));
    }

    /// <summary>
    /// The store's own variable wins and is used exactly as given. XDG_CONFIG_HOME comes next, with
    /// "emberlane" appended, but only if it is an absolute path; otherwise the folder is
    /// .config/emberlane under HOME.
    /// </summary>
    [Theory]
    [InlineData("/own/dir", "/xdg", "/home/u", "/own/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/emberlane")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.config/emberlane")]
    [InlineData(null, "", "/home/u", "/home/u/.config/emberlane")]
    [InlineData(null, null, "/home/u", "/home/u/.config/emberlane")]
    public void The_settings_folder_follows_the_environment(string? own, string? xdg, string home, string expected)
    {
        // Environment variables belong to the whole process, so the old values are put back in the
        // finally block even when the assertion fails. A variable that was not set is saved as
        // null, and setting null removes it again.
        var saved = (Environment.GetEnvironmentVariable(SettingsStore.FolderVariable),
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("HOME"));
        try
        {
            Environment.SetEnvironmentVariable(SettingsStore.FolderVariable, own);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home);
            Assert.Equal(expected, SettingsStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(SettingsStore.FolderVariable, saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("HOME", saved.Item3);
        }
    }

    [Fact]
    public void A_store_in_memory_keeps_values_and_touches_no_file()
    {
        var s = SettingsStore.InMemory();
        s.SetInt("a", 4);
        // With no file behind the store there is nothing to fail, so Save reports success.
        Assert.True(s.Save());
        Assert.Equal(4, s.GetInt("a"));
        Assert.Null(s.FilePath);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void Every_test_world_starts_with_an_empty_store_in_memory()
    {
        _w.Settings.SetInt("leak", 1);
        // Made while _w is still alive and holds a value, so a store shared between worlds would
        // show "leak" here.
        using var next = new TestWorld();
        Assert.True(next.Settings.IsInMemory);
        Assert.False(next.Settings.Has("leak"));
        Assert.Equal(1, _w.Settings.GetInt("leak"));
    }

    [Fact]
    public void A_loop_s_store_can_be_pointed_at_a_folder()
    {
        var s = new SettingsStore(_dir);
        _w.Loop.Settings = s;
        Assert.Same(s, _w.Loop.Settings);
        // Written through the loop and read back by a separate store on the folder, which shows
        // that the replacement is really used and saves on change.
        _w.Loop.Settings.SetString("x", "y");
        Assert.Equal("y", Open().GetString("x"));
    }
}
