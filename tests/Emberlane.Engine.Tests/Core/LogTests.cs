/*
 * Checks the log from entry to output: how a LogEntry renders its context, what the console sink
 * prints and where, and how the file sink names, rotates and refuses its files. Tests either write
 * entries straight to a sink or add the sink to the world's log and remove it before it is
 * disposed. File contents are mostly read after the sink has been disposed, and each test has a
 * temporary folder of its own, which Dispose deletes.
 */
using Emberlane.Engine;
using Emberlane.Engine.Tests.Scene;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "emberlane-log-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        _w.Dispose();
        // Many tests never create the folder. Deleting it then throws DirectoryNotFoundException,
        // which is an IOException and is ignored here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes one of these kinds and builds
    /// the actual context object inside the test.
    /// </summary>
    public enum Context { None, Object, AttachedComponent, LooseComponent, Text }

    [Theory]
    [InlineData(Context.None, "lost")]
    [InlineData(Context.Object, "lost (\"crate\")")]
    [InlineData(Context.AttachedComponent, "lost (Idle on \"crate\")")]
    [InlineData(Context.LooseComponent, "lost (Idle)")]
    [InlineData(Context.Text, "lost (note)")]
    public void A_line_names_its_context_whatever_the_context_is(Context kind, string expected)
    {
        var crate = _w.Object("crate");
        object? context = kind switch
        {
            Context.Object => crate,
            Context.AttachedComponent => crate.Add<Idle>(),
            Context.LooseComponent => new Idle(),
            Context.Text => "note",
            _ => null,
        };
        Assert.Equal(expected, new LogEntry(LogLevel.Error, "lost", context).ToString());
    }

    [Fact]
    public void An_error_about_a_component_not_on_any_object_still_reaches_a_log_file()
    {
        string path;
        using (var sink = new LogFileSink(_folder))
        {
            _w.Log.AddSink(sink);
            // The component was created without a scene object, so the error has no object to name
            // and its line ends with the type alone. The finally takes the sink off the log before
            // the using disposes it.
            try { new Idle().StartRoutine(Nothing()); }
            finally { _w.Log.RemoveSink(sink); }
            path = sink.FilePath!;
        }
        var lines = File.ReadAllLines(path);
        Assert.EndsWith(" [error] Routine cannot start: \"Idle\" is not active (Idle)", Assert.Single(lines));
    }

    /// <summary>
    /// An empty routine. The yield break is what makes the method an iterator, and the body has
    /// nothing to run.
    /// </summary>
    static IEnumerator<Wait> Nothing() { yield break; }

    [Fact]
    public void The_console_writes_a_run_of_identical_lines_once_and_then_how_often_it_came_again()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors);
        var crate = _w.Object("crate");
        // Sixty equal entries give the line itself and one note of 59 repeats.
        for (int i = 0; i < 60; i++) sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：0", null));
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", null));
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", null));
        // the same text about another object, or at another level, is another line
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", crate));
        sink.Write(new LogEntry(LogLevel.Error, "切换引线,当前引线索引：1", crate));
        sink.Write(new LogEntry(LogLevel.Error, "切换引线,当前引线索引：1", crate));
        // A run is closed by a different line or by Flush. Without this call the note for the last
        // error line would still be pending.
        sink.Flush();
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "切换引线,当前引线索引：0", "  (the line above 59 more times)",
            "切换引线,当前引线索引：1", "  (the line above once more)",
            "切换引线,当前引线索引：1 (\"crate\")",
        }, lines);
        // Errors go to the second writer with a level tag, while info lines go to the first
        // without one.
        Assert.Equal(new[] { "[error] 切换引线,当前引线索引：1 (\"crate\")", "  (the line above once more)" },
            errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Dropping empty entries removes the one after the final line break, so a writer that got
    /// nothing gives an empty array.
    /// </summary>
    static string[] LinesOf(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(LogLevel.Debug, new[] { "[debug] d", "i" }, new[] { "[warning] w", "[error] e" })]
    [InlineData(LogLevel.Info, new[] { "i" }, new[] { "[warning] w", "[error] e" })]
    [InlineData(LogLevel.Warning, new string[0], new[] { "[warning] w", "[error] e" })]
    [InlineData(LogLevel.Error, new string[0], new[] { "[error] e" })]
    public void The_console_shows_lines_from_its_level_up_warnings_and_errors_on_standard_error(LogLevel minimum, string[] output, string[] errors)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var sink = new ConsoleLogSink(o, e, minimum);
        _w.Log.AddSink(sink);
        // All four levels are written in each case, so what is missing from the writers was held
        // back by the sink's minimum.
        foreach (var (level, text) in new[] { (LogLevel.Debug, "d"), (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e") })
            _w.Log.Write(new LogEntry(level, text, null));
        sink.Flush();
        Assert.Equal(output, LinesOf(o));
        Assert.Equal(errors, LinesOf(e));
        // the capture beside it still got all four
        Assert.Equal(4, _w.Logs.Entries.Count);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored and "warn" is accepted as a short form. Unknown,
    /// empty and null text give null rather than an exception or a default level.
    /// </summary>
    [Theory]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData("INFO", LogLevel.Info)]
    [InlineData(" warning ", LogLevel.Warning)]
    [InlineData("warn", LogLevel.Warning)]
    [InlineData("Error", LogLevel.Error)]
    [InlineData("loud", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Level_names_are_read_in_any_case_and_anything_else_is_no_level(string? text, LogLevel? expected) =>
        Assert.Equal(expected, Log.ParseLevel(text));

    [Fact]
    public void A_component_s_debug_line_reaches_the_capture_at_its_own_level()
    {
        var talker = _w.Make<Talker>("talker");
        talker.Say();
        var entry = Assert.Single(_w.Logs.Entries);
        Assert.Equal(LogLevel.Debug, entry.Level);
        Assert.Same(talker, entry.Context);
        Assert.Equal(new[] { "said" }, _w.Logs.Debugs);
        // The debug line must not be counted among the infos as well.
        Assert.Empty(_w.Infos);
    }

    sealed class Talker : Component
    {
        public void Say() => Log.Debug("said", this);
    }

    /// <summary>
    /// Number 0 is the file being written; higher numbers are older files, with 1 the one just
    /// before it.
    /// </summary>
    string LogFile(int n) => Path.Combine(_folder, n == 0 ? LogFileSink.FileName : $"emberlane.{n}.log");

    [Fact]
    public void The_log_file_gets_every_level_with_its_time_and_tag()
    {
        using (var sink = new LogFileSink(_folder))
        {
            _w.Log.AddSink(sink);
            _w.Log.Debug("d");
            _w.Log.Info("i");
            _w.Log.Warning("w", _w.Object("crate"));
            _w.Log.Error("e");
            _w.Log.RemoveSink(sink);
            Assert.Equal(LogFile(0), sink.FilePath);
        }
        var lines = File.ReadAllLines(LogFile(0));
        Assert.Equal(4, lines.Length);
        // The tails are in the order of the writes above. Info has no tag, so its tail is only the
        // text after the time.
        string[] tails = { " [debug] d", " i", " [warning] w (\"crate\")", " [error] e" };
        for (int i = 0; i < 4; i++)
        {
            Assert.EndsWith(tails[i], lines[i]);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[i]);
        }
    }

    [Fact]
    public void Each_start_keeps_the_last_few_runs_and_drops_the_oldest()
    {
        for (int run = 1; run <= 5; run++)
        {
            // The sink is disposed at the end of each pass, so each pass acts as a separate
            // program start and moves the earlier files up by one number.
            using var sink = new LogFileSink(_folder, keep: 3);
            sink.Write(new LogEntry(LogLevel.Info, $"run {run}", null));
        }
        Assert.EndsWith("run 5", File.ReadAllText(LogFile(0)).Trim());
        Assert.EndsWith("run 4", File.ReadAllText(LogFile(1)).Trim());
        Assert.EndsWith("run 3", File.ReadAllText(LogFile(2)).Trim());
        Assert.False(File.Exists(LogFile(3)));
        // The limit of three includes the current file: runs 5, 4 and 3 remain, and runs 1 and 2
        // are gone.
        Assert.Equal(3, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_file_that_reaches_its_cap_moves_on_to_a_fresh_one()
    {
        using var sink = new LogFileSink(_folder, maxBytes: 1024, keep: 2);
        var line = new string('x', 100);
        // A line takes about 128 bytes: 24 for the time, 3 for the number and space, 100 for the
        // text, then the line break. Eight lines reach 1024, so 25 lines fill three files and
        // start a fourth, of which keep leaves the last two.
        for (int i = 0; i < 25; i++) sink.Write(new LogEntry(LogLevel.Info, $"{i:00} {line}", null));
        // Closes the file before it is measured and read. The using disposes the sink a second
        // time, so Dispose has to tolerate repeated calls.
        sink.Dispose();
        // A file may pass the cap by the line that reaches it, hence the allowance of 200 bytes.
        Assert.True(new FileInfo(LogFile(0)).Length < 1024 + 200);
        Assert.True(new FileInfo(LogFile(1)).Length >= 1024);
        Assert.False(File.Exists(LogFile(2)));
        // the newest lines are in the current file, in order
        Assert.EndsWith("24 " + line, File.ReadAllLines(LogFile(0))[^1]);
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_never_written_through()
    {
        Directory.CreateDirectory(_folder);
        var outside = Path.Combine(Path.GetTempPath(), "emberlane-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep me\n");
        try
        {
            File.CreateSymbolicLink(LogFile(0), outside);
            using var sink = new LogFileSink(_folder);
            sink.Write(new LogEntry(LogLevel.Error, "nothing here", null));
            // A refusal does not throw: FilePath stays null, Problem gives the reason, and Write
            // leaves the link's target unchanged.
            Assert.Null(sink.FilePath);
            Assert.Contains("not a regular file", sink.Problem);
            Assert.Equal("keep me\n", File.ReadAllText(outside));
            // The link itself must also still be there, neither deleted nor replaced by a regular
            // file.
            Assert.NotNull(new FileInfo(LogFile(0)).LinkTarget);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_log_folder_that_is_a_link_is_refused()
    {
        var real = _folder + "-real";
        Directory.CreateDirectory(real);
        try
        {
            Directory.CreateSymbolicLink(_folder, real);
            using var sink = new LogFileSink(_folder);
            Assert.Null(sink.FilePath);
            Assert.Contains("is a link", sink.Problem);
            Assert.Empty(Directory.GetFiles(real));
        }
        finally
        {
            // Not recursive, so only the link is removed; the real folder is deleted next. The
            // later Dispose finds no folder and ignores that.
            Directory.Delete(_folder);
            Directory.Delete(real, recursive: true);
        }
    }

    /// <summary>
    /// The player's own variable wins, then XDG_STATE_HOME if it is an absolute path, then
    /// .local/state under the home folder. The own folder is used as given, while the other two get
    /// "emberlane" appended.
    /// </summary>
    [Theory]
    [InlineData(null, "/state", "/home/u", "/state/emberlane")]
    [InlineData(null, "relative/state", "/home/u", "/home/u/.local/state/emberlane")]
    [InlineData(null, null, "/home/u", "/home/u/.local/state/emberlane")]
    [InlineData("/mine", "/state", "/home/u", "/mine")]
    public void The_log_folder_follows_the_state_folder_of_the_player(string? own, string? xdg, string home, string expected)
    {
        // The variables are passed in through a lookup function, so the test neither reads nor
        // changes the real environment; a name that is not in the table reads as null, like an
        // unset one.
        var env = new Dictionary<string, string?> { [LogFileSink.FolderVariable] = own, ["XDG_STATE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, LogFileSink.DefaultFolder(name => env.GetValueOrDefault(name)));
    }
}
