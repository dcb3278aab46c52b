/*
 * Checks the game's two font files and the test helpers that judge them. The coverage tests read a
 * font into the set of code points it has glyphs for and compare that set with the characters
 * found in the game's source strings, or with fixed samples and size limits. The remaining tests
 * feed those helpers small inputs, since a reader that accepted garbage or a scanner that missed
 * literals would make the coverage checks worthless.
 */
using System.Text;
using Emberlane.Engine.Raylib;

namespace Emberlane.Window.Tests;

public sealed class FontTests
{
    static string FontPath => Path.Combine(Repo.Root, "src", "Emberlane.Content", "Fonts", "emberlane-ui.otf");

    [Fact]
    public void The_font_has_a_glyph_for_every_character_the_game_shows()
    {
        var have = FontCoverage.Read(File.ReadAllBytes(FontPath));
        var shown = SourceStrings.ShownCharacters(Repo.Root);
        // An empty scan would let the loop below pass without checking a single character.
        Assert.NotEmpty(shown);
        // Gaps are gathered before asserting, so one failure names each missing character and a
        // file that shows it.
        var missing = new StringBuilder();
        foreach (var (cp, file) in shown)
            if (!have.Contains(cp)) missing.Append($"'{char.ConvertFromUtf32(cp)}' (U+{cp:X4}, in {file}) ");
        Assert.True(missing.Length == 0, "the font lacks: " + missing + "- run tools/fonts/make-font.sh");
        for (int c = 0x20; c < 0x7F; c++) Assert.Contains(c, have);
    }

    [Fact]
    public void The_font_is_a_subset_and_ships_with_its_licence()
    {
        var have = FontCoverage.Read(File.ReadAllBytes(FontPath));
        Assert.Contains((int)'烟', have);
        Assert.DoesNotContain(0x9F98, have);            // a rare character no game text uses
        // The lower limit of 95 is the number of printable ASCII characters, 0x20 to 0x7E.
        Assert.InRange(have.Count, 95, 8000);           // not the whole 30,000-glyph face
        string licence = File.ReadAllText(Path.Combine(Repo.Root, "src", "Emberlane.Content", "Fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }

    [Fact]
    public void The_larger_face_for_players_names_has_every_glyph_of_the_games_font_the_common_chinese_characters_and_the_box()
    {
        var game = FontCoverage.Read(File.ReadAllBytes(FontPath));
        var more = FontCoverage.Read(File.ReadAllBytes(Path.Combine(Repo.Root, "src", "Emberlane.Content", "Fonts", "emberlane-more.otf")));
        // Assert.Subset takes the superset first: each code point in game must also be in more.
        Assert.Subset(more, game);
        // the box drawn for a character no face has is in the game's own face
        Assert.Contains(0x25A1, game);
        // a few characters of names no game text uses, from the first and the second level of GB 2312
        foreach (var c in "朋友淼鑫婷昊") Assert.Contains((int)c, more);
        Assert.InRange(more.Count, 6763, 9000);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tiny")]
    [InlineData("ttcf0000000000000000")]
    public void Unreadable_font_files_are_refused_with_a_reason(string content)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontCoverage.Read(Encoding.ASCII.GetBytes(content.PadRight(content.Length == 0 ? 0 : 4))));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData("var a = \"放置\"; // \"注释\"", new[] { "放置" })]
    [InlineData("/* \"x\" */ Log(@\"C:\\路径\"\"点\"\"\");", new[] { "C:\\路径\"\"点\"\"" })]
    [InlineData("char q = '\"'; s = $\"{n} 个\";", new[] { "{n} 个" })]
    [InlineData("s = \"\"\"\n  原始 \"引号\"\n  \"\"\";", new[] { "\n  原始 \"引号\"\n  " })]
    [InlineData("s = \"转义 \\\" 仍在\" + \"二\";", new[] { "转义 \\\" 仍在", "二" })]
    public void String_literals_are_found_and_comments_are_not(string code, string[] expected)
    {
        // Literals come back in source order and as written between their quotes: escapes, doubled
        // quotes and interpolation holes stay undecoded, so {n} 个 keeps its braces. The quote
        // inside the char literal '"' must not open a string.
        Assert.Equal(expected, SourceStrings.Literals(code));
    }
}
