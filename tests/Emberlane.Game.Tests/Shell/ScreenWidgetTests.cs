/*
 * Runs three small screen components on a test world: a label that follows a slider, a version
 * label and a button that opens a web page. Each test builds its component in code, steps the
 * world where the component needs a frame to act, then reads back label text, log entries,
 * analytics events or opened addresses. The constructor first sends analytics to a capturing sink
 * and browser calls to a list, so the button's two effects can be compared.
 */
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Game.Tests.Shell;

public sealed class ScreenWidgetTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly CapturingAnalyticsSink _analytics = new();
    readonly List<string> _opened = new();

    public ScreenWidgetTests()
    {
        _f.W.Analytics.AddSink(_analytics);
        _f.W.Loop.WebBrowser.Opener = _opened.Add;
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    [Theory]
    [InlineData(1.26f, "1.3", 1.3f)]
    [InlineData(1.24f, "1.2", 1.2f)]
    [InlineData(0.96f, "1.0", 1.0f)]
    [InlineData(2f, "2.0", 2f)]
    public void The_sensitivity_label_shows_one_decimal_and_snaps_the_slider(float dragged, string text, float snapped)
    {
        var canvas = UIBuild.Canvas();
        var slider = UIBuild.Slider(canvas.Transform, "Sensitivity", 0.1f, 5f, 1f);
        var label = UIBuild.Text(canvas.Transform, "Value", "");
        var shows = label.SceneObject.Add<MouseSensitivityValueLabel>();
        shows.Slider = slider;
        // Counting starts after the slider is built, so its initial value of 1 adds nothing to the
        // count.
        int notified = 0;
        slider.Changed.Add(_ => notified++);
        // This step lets the label run once before the drag; the step after the drag is the one
        // that must update the text and round the slider, 1.26 to 1.3 for example.
        _f.W.Step();
        slider.Value = dragged;
        _f.W.Step();
        Assert.Equal(text, label.Text);
        Assert.Equal(snapped, slider.Value, 5);
        Assert.Equal(1, notified);   // the drag itself, not the snap
    }

    [Fact]
    public void The_version_label_shows_v_and_the_version()
    {
        _f.W.AppInfo.Version = "1.4.2";
        var text = UIBuild.Text(UIBuild.Canvas().Transform, "Version", "");
        text.SceneObject.Add<VersionLabel>();
        _f.W.Step();
        Assert.Equal("v1.4.2", text.Text);
    }

    [Fact]
    public void A_version_label_without_text_says_so_and_shows_nothing()
    {
        var label = new SceneObject("Version").Add<VersionLabel>();
        _f.W.Step();
        var e = Assert.Single(_f.W.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Same(label, e.Context);
        Assert.Contains("text component", e.Message);
    }

    [Fact]
    public void Going_to_a_web_page_reports_it_then_opens_it()
    {
        var button = new SceneObject("Site").Add<GotoUrlButton>();
        button.Url = "https://example.org/emberlane";
        // Starting at -1 tells the cases apart: -1 means the opener never ran, 0 that it ran
        // before the report, 1 that the event was already recorded.
        int reportedBeforeOpen = -1;
        _f.W.Loop.WebBrowser.Opener = url => { reportedBeforeOpen = _analytics.Events.Count; _opened.Add(url); };
        button.GotoUrl();
        var e = Assert.Single(_analytics.Events);
        Assert.Equal("UrlOpened", e.Name);
        Assert.Equal(new[] { new KeyValuePair<string, string>("Url", "https://example.org/emberlane") }, e.Entries);
        Assert.Equal(new[] { "https://example.org/emberlane" }, _opened);
        Assert.Equal(1, reportedBeforeOpen);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("example.org")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\"; rm -rf ~")]
    [InlineData("")]
    public void An_address_that_is_not_a_plain_web_address_is_neither_opened_nor_reported(string url)
    {
        var button = new SceneObject("Site").Add<GotoUrlButton>();
        button.Url = url;
        button.GotoUrl();
        Assert.Empty(_opened);
        Assert.Empty(_analytics.Events);
        // A refused address leaves exactly one error, with the button as its context.
        var e = Assert.Single(_f.W.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Same(button, e.Context);
    }
}
