/*
 * Collects the non-ASCII characters found in the game's sources and content, each with a file that
 * holds it. ShownCharacters walks the files and takes JSON whole, but C# only through Literals.
 * Literals is a single forward scan rather than a parser: at each position it decides what starts
 * there and jumps past its end, so a quote inside a comment or character literal does not open a
 * string.
 */
using System.Text;

namespace Emberlane.Window.Tests;

/// <summary>
/// The text of every string literal in C# source: regular, verbatim, interpolated and raw
/// literals; comments and character literals are skipped. tools/fonts/collect-glyphs.py reads
/// the sources the same way to decide what goes into the font.
/// </summary>
internal static class SourceStrings
{
    public static List<string> Literals(string code)
    {
        var found = new List<string>();
        int i = 0, n = code.Length;
        while (i < n)
        {
            char c = code[i];
            if (c == '/' && i + 1 < n && code[i + 1] == '/')
            {
                int j = code.IndexOf('\n', i);
                i = j < 0 ? n : j;
            }
            else if (c == '/' && i + 1 < n && code[i + 1] == '*')
            {
                int j = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = j < 0 ? n : j + 2;
            }
            else if (c == '\'')
            {
                // A backslash skips two characters, so the quote in '\'' does not end the literal
                // early.
                int j = i + 1;
                while (j < n && code[j] != '\'') j += code[j] == '\\' ? 2 : 1;
                i = j + 1;
            }
            else if (c == '"' || ((c == '@' || c == '$') && i + 1 < n && (code[i + 1] == '"' || code[i + 1] == '@' || code[i + 1] == '$')))
            {
                int j = i;
                bool verbatim = false;
                // The prefix may mix @ and $ in either order; only @ changes how quotes and
                // backslashes are read below.
                while (code[j] == '@' || code[j] == '$') { verbatim |= code[j] == '@'; j++; }
                if (string.CompareOrdinal(code, j, "\"\"\"", 0, 3) == 0)
                {
                    // The closing fence must be as long as the opening one, so four quotes at the
                    // start let three stand inside the text.
                    int q = j;
                    while (q < n && code[q] == '"') q++;
                    string fence = code[j..q];
                    int end = code.IndexOf(fence, q, StringComparison.Ordinal);
                    if (end < 0) end = n;
                    found.Add(code[q..end]);
                    i = end + fence.Length;
                    continue;
                }
                j++;
                int start = j;
                while (j < n)
                {
                    if (verbatim && j + 1 < n && code[j] == '"' && code[j + 1] == '"') j += 2;
                    else if (!verbatim && code[j] == '\\') j += 2;
                    else if (code[j] == '"' || (!verbatim && code[j] == '\n')) break;
                    else j++;
                }
                // Text is kept as written, with escapes and interpolation holes left in. Min is
                // needed because a backslash at the very end moves j past the end of the code.
                found.Add(code[start..Math.Min(j, n)]);
                i = j + 1;
            }
            else i++;
        }
        return found;
    }

    /// <summary>Characters outside ASCII in the literals of every .cs file and the text of every .json file under src/ and content/.</summary>
    public static Dictionary<int, string> ShownCharacters(string root)
    {
        // Keyed by code point; the value is the path, relative to root, of the first file in which
        // it was met.
        var where = new Dictionary<int, string>();
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.*", SearchOption.AllDirectories);
        // the item files under content/ name what the inventory shows
        var content = Path.Combine(root, "content");
        if (Directory.Exists(content)) files = files.Concat(Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            // Build output is left out, so only files that people edit are counted.
            if (file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            bool cs = file.EndsWith(".cs", StringComparison.Ordinal), json = file.EndsWith(".json", StringComparison.Ordinal);
            if (!cs && !json) continue;
            string text = File.ReadAllText(file, Encoding.UTF8);
            // Going by runes makes a character outside the basic plane, stored as two chars, count
            // as one code point.
            foreach (var piece in json ? new List<string> { text } : Literals(text))
                foreach (var rune in piece.EnumerateRunes())
                    if (rune.Value > 0x7E && !Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune))
                        where.TryAdd(rune.Value, Path.GetRelativePath(root, file));
        }
        return where;
    }
}
