/*
 * Checks the choice of screenshot folder and file name against a temporary pictures folder. The
 * constructor points XDG_PICTURES_DIR at a uniquely named path, which ScreenshotFiles.Folder then
 * reads, and Dispose puts the old value back and deletes what was written.
 */
namespace Emberlane.Engine.Tests.Core;

/// <summary>Where screenshots go and what they are called, in a temporary pictures folder.</summary>
public sealed class ScreenshotFilesTests : IDisposable
{
    readonly string _pictures = Path.Combine(Path.GetTempPath(), "emberlane-pictures-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The variable belongs to the whole process, so its earlier value, or null for unset, has to
    /// be restored.
    /// </summary>
    readonly string? _oldXdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");

    public ScreenshotFilesTests() => Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _pictures);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _oldXdg);
        // The name tests never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_pictures, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Shots_are_numbered_on_in_the_emberlane_folder_with_the_map_and_time_in_the_name()
    {
        var folder = ScreenshotFiles.Folder(out var problem);
        Assert.Null(problem);
        Assert.Equal(Path.Combine(_pictures, "Emberlane"), folder);
        var when = new DateTime(2027, 1, 3, 13, 45, 9);
        var first = ScreenshotFiles.NextPath(folder!, "TheTown-Night", when);
        Assert.Equal("Emberlane-TheTown-Night-20270103-134509-001.png", Path.GetFileName(first));
        File.WriteAllBytes(first, new byte[] { 1 });
        // With 001 and 007 present the next number is 008: it follows the highest one and does not
        // fill the gap.
        File.WriteAllBytes(Path.Combine(folder!, "Emberlane-TheLab-20270101-000000-007.png"), new byte[] { 1 });
        // never reuses a number, even one taken by another map's shot
        Assert.Equal("Emberlane-TheTown-Night-20270103-134509-008.png", Path.GetFileName(ScreenshotFiles.NextPath(folder!, "TheTown-Night", when)));
    }

    /// <summary>
    /// Each unsuitable character becomes one underscore, so the six in "../../" give six. An empty
    /// name falls back to "game".
    /// </summary>
    [Theory]
    [InlineData("TheTown-Night", "TheTown-Night")]
    [InlineData("../../etc/passwd", "______etc_passwd")]
    [InlineData("夜晚", "__")]
    [InlineData("", "game")]
    public void A_map_name_becomes_a_plain_file_name(string map, string safe) => Assert.Equal(safe, ScreenshotFiles.Safe(map));

    [Fact]
    public void A_pictures_sub_folder_that_is_a_link_is_not_written_through()
    {
        var elsewhere = Path.Combine(_pictures, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // The link must stand before Folder is called, so that Folder meets it instead of making a
        // real directory.
        Directory.CreateSymbolicLink(Path.Combine(_pictures, "Emberlane"), elsewhere);
        Assert.Null(ScreenshotFiles.Folder(out var problem));
        Assert.Contains("link", problem);
    }
}
