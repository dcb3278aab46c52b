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
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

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
            try { new Idle().StartRoutine(Nothing()); }
            finally { _w.Log.RemoveSink(sink); }
            path = sink.FilePath!;
        }
        var lines = File.ReadAllLines(path);
        Assert.EndsWith(" [error] Routine cannot start: \"Idle\" is not active (Idle)", Assert.Single(lines));
    }

    static IEnumerator<Wait> Nothing() { yield break; }

    [Fact]
    public void The_console_writes_a_run_of_identical_lines_once_and_then_how_often_it_came_again()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink(output, errors);
        var crate = _w.Object("crate");
        for (int i = 0; i < 60; i++) sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：0", null));
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", null));
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", null));
        // the same text about another object, or at another level, is another line
        sink.Write(new LogEntry(LogLevel.Info, "切换引线,当前引线索引：1", crate));
        sink.Write(new LogEntry(LogLevel.Error, "切换引线,当前引线索引：1", crate));
        sink.Write(new LogEntry(LogLevel.Error, "切换引线,当前引线索引：1", crate));
        sink.Flush();
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            "切换引线,当前引线索引：0", "  (the line above 59 more times)",
            "切换引线,当前引线索引：1", "  (the line above once more)",
            "切换引线,当前引线索引：1 (\"crate\")",
        }, lines);
        Assert.Equal(new[] { "[error] 切换引线,当前引线索引：1 (\"crate\")", "  (the line above once more)" },
            errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
