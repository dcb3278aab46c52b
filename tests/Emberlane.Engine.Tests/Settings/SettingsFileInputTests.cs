using System.Diagnostics;
using System.Text.Json;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Settings;

/// <summary>
/// The settings file is the player's, so it is outside input: whatever stands in its place is read
/// only if it is a small regular file in the folder, gives one clear error line otherwise, is moved
/// aside whole at the next save, and that save works.
/// </summary>
public sealed class SettingsFileInputTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberlane-settings-input-" + Guid.NewGuid().ToString("N"));
    readonly string _elsewhere = Path.Combine(Path.GetTempPath(), "emberlane-settings-elsewhere-" + Guid.NewGuid().ToString("N"));

    public SettingsFileInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _w.Dispose();
        foreach (var d in new[] { _dir, _elsewhere })
            try { if (File.Exists(d)) File.Delete(d); else if (Directory.Exists(d)) Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    string FilePath => Path.Combine(_dir, SettingsStore.FileName);
    const string Good = "{\"float\": {\"MouseSensitivity\": 2.5}}";

    // what stands where the file should be; each is refused unopened with its reason
    public static TheoryData<string, string> InPlaceOfTheFile => new()
    {
        { "folder", "it is a folder, not a file" },
        { "link to /dev/zero", "it is a link out of its folder (to /dev/zero)" },
        { "named pipe", "it is not a regular file" },
        { "link out of the folder", "it is a link out of its folder" },
        { "link to nothing", "it is a link to nothing" },
        { "huge file", "more than the 65536 allowed" },
        { "empty file", "it is empty" },
    };

    void Make(string what)
    {
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(FilePath);
                File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "kept");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "named pipe": Process.Start("mkfifo", FilePath).WaitForExit(); break;
            case "link out of the folder":
                Directory.CreateDirectory(_elsewhere);
                File.WriteAllText(Path.Combine(_elsewhere, "other.json"), Good);
                File.CreateSymbolicLink(FilePath, Path.Combine(_elsewhere, "other.json"));
                break;
            case "link to nothing": File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "gone.json")); break;
            case "huge file": File.WriteAllText(FilePath, "{\"string\": {\"a\": \"" + new string('x', 70_000) + "\"}}"); break;
            case "empty file": File.WriteAllText(FilePath, ""); break;
        }
    }

    [Theory]
    [MemberData(nameof(InPlaceOfTheFile))]
    public void Whatever_stands_in_place_of_the_file_gives_defaults_one_line_is_kept_aside_and_the_next_save_works(string what, string reason)
    {
        Make(what);
        // a pipe read the ordinary way would never return (the run would hang here): the store must not even open it
        var s = new SettingsStore(_dir);
        Assert.Equal(1f, s.GetFloat("MouseSensitivity", 1f));
        var error = Assert.Single(_w.Errors);
        Assert.Contains(FilePath, error);
        Assert.Contains(reason, error);

        s.SetFloat("MouseSensitivity", 0.5f);
        Assert.Single(_w.Errors);
        Assert.Equal(FilePath + ".unreadable", s.KeptAsidePath);
        Assert.True(File.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null, "the new file is not a regular file");
        Assert.Equal(0.5f, new SettingsStore(_dir).GetFloat("MouseSensitivity"));
        Assert.Single(_w.Errors);
        // what was there is kept whole, moved rather than copied
        if (what == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(FilePath + ".unreadable", "inside.txt")));
        if (what == "huge file") Assert.Equal(70_000 + 21, new FileInfo(FilePath + ".unreadable").Length);
        if (what == "link out of the folder") Assert.Equal(Good, File.ReadAllText(Path.Combine(_elsewhere, "other.json")));
    }

    [Fact]
    public void A_link_to_a_file_inside_the_folder_is_read_like_the_file()
    {
        File.WriteAllText(Path.Combine(_dir, "mine.json"), Good);
        File.CreateSymbolicLink(FilePath, Path.Combine(_dir, "mine.json"));
        Assert.Equal(2.5f, new SettingsStore(_dir).GetFloat("MouseSensitivity"));
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData("{\"float\": {\"MouseSensitivity\": 2.")]                // cut off in the middle of a write
    [InlineData("{\"float\": {\"MouseSensitivity\": \"fast\"}}")]         // wrong type
    [InlineData("{\"int\": {\"MotionBlurEnabled\": 99999999999}}")]      // too big for its type
    [InlineData("\u0000\u0001\u00ff binary junk")]
    public void A_damaged_file_is_kept_aside_once_and_a_second_bad_file_does_not_overwrite_the_first(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new SettingsStore(_dir);
        Assert.Single(_w.Errors);
        s.SetInt("a", 1);
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));

        // damaged again: the first kept file stays, the second goes beside it
        File.WriteAllText(FilePath, "{ still broken");
        var again = new SettingsStore(_dir);
        again.SetInt("a", 2);
        Assert.Equal(content, File.ReadAllText(FilePath + ".unreadable"));
        Assert.Equal("{ still broken", File.ReadAllText(FilePath + ".unreadable-2"));
        Assert.Equal(2, new SettingsStore(_dir).GetInt("a"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_each_save_with_one_line_and_the_next_save_after_it_is_fixed_works()
    {
        // a file where the folder should be stops every write, even the superuser's
        Directory.Delete(_dir);
        File.WriteAllText(_dir, "in the way");
        var s = new SettingsStore(_dir);
        Assert.Empty(_w.Errors);
        s.SetFloat("MasterVolume", 0.5f);
        s.SetFloat("MasterVolume", 0.25f);
        Assert.Equal(0.25f, s.GetFloat("MasterVolume"));
        var error = Assert.Single(_w.Errors);
        Assert.StartsWith($"Settings could not be saved to {FilePath}", error);

        File.Delete(_dir);
        Assert.True(s.Save());
        Assert.Equal(0.25f, new SettingsStore(_dir).GetFloat("MasterVolume"));
        Assert.Single(_w.Errors);
    }

    [NotAsSuperuserFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_file_the_game_may_not_read_keeps_its_content_aside_when_the_next_save_replaces_it()
    {
        File.WriteAllText(FilePath, Good);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        var s = new SettingsStore(_dir);
        Assert.Contains("may not read it", Assert.Single(_w.Errors));
        s.SetInt("MotionBlurEnabled", 0);
        File.SetUnixFileMode(FilePath + ".unreadable", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Good, File.ReadAllText(FilePath + ".unreadable"));
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(0, doc.RootElement.GetProperty("int").GetProperty("MotionBlurEnabled").GetInt32());
    }
}

/// <summary>The superuser may read and write whatever the permissions say; such a test means nothing for it.</summary>
public sealed class NotAsSuperuserFactAttribute : FactAttribute
{
    public NotAsSuperuserFactAttribute()
    {
        if (Environment.UserName == "root") Skip = "runs as the superuser, whom file permissions do not stop";
    }
}
