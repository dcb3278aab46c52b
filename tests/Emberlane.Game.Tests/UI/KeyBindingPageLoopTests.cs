using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.UI;

/// <summary>A key binding page waiting for a key takes Escape from the menus of its own loop only.</summary>
public sealed class KeyBindingPageLoopTests : IDisposable
{
    readonly TestWorld _a = new();
    readonly TestWorld _b = new();

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    [Fact]
    public void A_page_waiting_for_a_key_in_one_loop_leaves_escape_to_the_other_loop_s_menus()
    {
        var page = new SceneObject("Keys", _a.Scene).Add<KeyBindingPage>();
        _a.Loop.MakeCurrent();
        Assert.False(KeyBindingPage.AnyListening);
        page.Listen("Jump");
        page.Listen("Run");   // waiting for another key still counts once
        Assert.True(KeyBindingPage.AnyListening);
        _b.Step(1);
        Assert.False(KeyBindingPage.AnyListening);
        _a.Step(1);
        Assert.True(KeyBindingPage.AnyListening);
        page.Enabled = false;
        Assert.False(KeyBindingPage.AnyListening);
    }
}
