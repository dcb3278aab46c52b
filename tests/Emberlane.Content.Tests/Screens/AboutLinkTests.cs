/*
 * Loads the main menu headless and checks that a mouse click or the A key on its about line hands
 * one address to the browser opener. The constructor puts a list in place of the opener and adds a
 * capturing analytics sink before the menu loads, so both tests read the outcome from those
 * collections. Input is scripted and takes effect as the world is stepped.
 */
using Emberlane.Content.Screens;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Screens;

/// <summary>The main menu's about line: clicked or keyed, it opens the game's page in the browser and says so once.</summary>
public sealed class AboutLinkTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly List<string> _opened = new();
    readonly CapturingAnalyticsSink _analytics = new();

    public AboutLinkTests()
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        _w.Loop.Analytics.AddSink(_analytics);
        // Addresses land in this list, so no browser starts while the tests run.
        _w.Loop.WebBrowser.Opener = _opened.Add;
        Emberlane.Content.Maps.MapScenes.Register(_w.Loop.Scenes);
        GameScenes.RegisterAll(_w.Loop.Scenes);
        _w.Loop.Scenes.Load(GameScenes.MainMenu);
        _w.RunFor(0.5f);
    }

    public void Dispose()
    {
        _w.Dispose();
    }

    UIButton About => _w.Loop.Scenes.FindObject("AboutButton")!.Get<UIButton>()!;

    [Fact]
    public void Clicking_the_about_line_opens_the_games_page_and_reports_it()
    {
        var about = About;
        Assert.True(about.SceneObject.ActiveInHierarchy);
        Assert.StartsWith("关于 About", about.SceneObject.FindInChildren<UIText>()!.Text);
        var input = _w.Loop.Service<InputService>().Script!;
        // Move, press and release each get a step of their own, so the button meets them in
        // separate frames: pointer over it, button down, button up.
        input.SetMousePosition(about.Get<UIRect>()!.ScreenRect.Center); _w.Step();
        input.Press(MouseButton.Left); _w.Step();
        input.Release(MouseButton.Left); _w.Step();
        Assert.Equal(new[] { MainMenuScene.AboutUrl }, _opened);
        var e = Assert.Single(_analytics.Events);
        Assert.Equal("UrlOpened", e.Name);
        Assert.Equal(new[] { new KeyValuePair<string, string>("Url", MainMenuScene.AboutUrl) }, e.Entries);
        Assert.True(WebBrowser.IsSafeWebAddress(MainMenuScene.AboutUrl));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Its_key_opens_it_too()
    {
        var input = _w.Loop.Service<InputService>().Script!;
        input.Press(Key.A); _w.Step();
        input.Release(Key.A); _w.Step();
        Assert.Equal(new[] { MainMenuScene.AboutUrl }, _opened);
        Assert.Empty(_w.Errors);
    }
}
