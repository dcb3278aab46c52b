/*
 * Checks two services of a TestWorld: analytics, which passes events to sinks, and the web
 * browser, which passes addresses to an opener. A capturing sink is added in the constructor and
 * records the events that get through. For the browser, the tests set Opener or leave it unset and
 * then compare what was handed over with what was logged. Refusals show up both in the return
 * value and as an error in the world's log.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Analytics;

public sealed class AnalyticsAndBrowserTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly CapturingAnalyticsSink _sink = new();

    public AnalyticsAndBrowserTests() => _w.Analytics.AddSink(_sink);

    public void Dispose()
    {
        _w.Loop.WebBrowser.Opener = null;
        _w.Dispose();
    }

    [Fact]
    public void An_event_reaches_every_sink_with_its_entries_in_order_and_is_logged_locally()
    {
        var entries = new[] { new KeyValuePair<string, string>("Url", "https://a.example"), new KeyValuePair<string, string>("From", "menu") };
        Assert.True(_w.Analytics.CustomEvent("UrlOpened", entries));
        // Overwrites the caller's array after sending. The event must still show the first
        // address, which proves it holds its own copy of the entries.
        entries[0] = new KeyValuePair<string, string>("Url", "changed later");
        var e = Assert.Single(_sink.Events);
        Assert.Equal("UrlOpened", e.Name);
        Assert.Equal("https://a.example", e["Url"]);
        Assert.Equal("menu", e["From"]);
        Assert.Null(e["Missing"]);
        Assert.Equal(new[] { "Url", "From" }, e.Entries.Select(x => x.Key));
        Assert.Contains("Analytics: UrlOpened {Url=https://a.example, From=menu}", _w.Infos);
    }

    [Fact]
    public void A_failing_sink_is_logged_and_the_others_still_receive()
    {
        var later = new CapturingAnalyticsSink();
        // The failing sink sits between two working ones, so the later sink receives the event
        // only if the exception is caught for each sink separately.
        _w.Analytics.AddSink(new Throwing());
        _w.Analytics.AddSink(later);
        _w.Analytics.CustomEvent("Opened", "k", "v");
        Assert.Single(later.Events);
        Assert.Single(_w.Errors, e => e.Contains("Throwing"));
    }

    [Fact]
    public void An_event_without_a_name_is_refused()
    {
        // A blank name counts as no name: the call returns false, the sink gets nothing and one
        // error is logged.
        Assert.False(_w.Analytics.CustomEvent(" "));
        Assert.Empty(_sink.Events);
        Assert.Single(_w.Errors);
    }

    sealed class Throwing : IAnalyticsSink
    {
        public void Receive(AnalyticsEvent e) => throw new InvalidOperationException("down");
    }

    [Theory]
    [InlineData("https://example.org/page?a=1&b=2", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/'; rm -rf ~", false)]
    [InlineData("https://example.org/\"x", false)]
    [InlineData("https://exa mple.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_web_addresses_are_handed_to_the_browser(string? url, bool opened)
    {
        var got = new List<string>();
        _w.Loop.WebBrowser.Opener = got.Add;
        Assert.Equal(opened, _w.Loop.WebBrowser.Open(url));
        // An accepted address arrives exactly as given, and a refused one does not arrive at all.
        // Each refusal logs one error.
        Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), got);
        Assert.Equal(opened ? 0 : 1, _w.Errors.Count());
    }

    [Fact]
    public void Without_a_window_opening_is_only_logged()
    {
        // No opener is set here, yet Open still reports success and writes the address to the
        // information log.
        Assert.True(_w.Loop.WebBrowser.Open("https://example.org"));
        Assert.Contains(_w.Infos, i => i.Contains("https://example.org"));
    }

    [Fact]
    public void The_version_can_be_set_and_falls_back_to_the_program_s_own()
    {
        _w.AppInfo.Version = "2.0.1";
        Assert.Equal("2.0.1", _w.AppInfo.Version);
        _w.AppInfo.Version = "";
        Assert.False(string.IsNullOrWhiteSpace(_w.AppInfo.Version));
        // A plus sign introduces build metadata in a .NET informational version, and the fallback
        // must not show it.
        Assert.DoesNotContain("+", _w.AppInfo.Version);
    }
}
