/*
 * Checks the static shown and hidden callbacks of TooltipMetadata and the defaults of a new asset.
 * Show and Hide pass the asset itself to the listeners, and with none attached they must do
 * nothing.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Core;

public sealed class TooltipTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Show_and_hide_with_no_panel_listening_do_nothing()
    {
        var tip = new TooltipMetadata { Description = "放置" };
        tip.Show();
        tip.Hide();
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Show_and_hide_reach_their_own_callback_in_order_with_the_asset()
    {
        var a = new TooltipMetadata { Description = "a" };
        var b = new TooltipMetadata { Description = "b" };
        var journal = new List<string>();
        // The prefix names the handler and the suffix the asset, so a call to the wrong callback
        // or with the wrong asset shows in the journal.
        Action<TooltipMetadata> first = t => journal.Add("shown1:" + t.Description);
        Action<TooltipMetadata> second = t => journal.Add("shown2:" + t.Description);
        Action<TooltipMetadata> hidden = t => journal.Add("hidden:" + t.Description);
        TooltipMetadata.OnTooltipShown += first;
        TooltipMetadata.OnTooltipShown += second;
        TooltipMetadata.OnTooltipHidden += hidden;
        try
        {
            // Showing a reaches both handlers, and hiding b reaches just the hidden one. After
            // first is removed, showing b adds the single entry "shown2:b".
            a.Show();
            b.Hide();
            TooltipMetadata.OnTooltipShown -= first;
            b.Show();
        }
        finally
        {
            // Static callbacks outlive the test, so the handlers are detached even if it fails
            // midway; removing first a second time has no effect.
            TooltipMetadata.OnTooltipShown -= first;
            TooltipMetadata.OnTooltipShown -= second;
            TooltipMetadata.OnTooltipHidden -= hidden;
        }
        Assert.Equal(new[] { "shown1:a", "shown2:a", "hidden:b", "shown2:b" }, journal);
    }

    [Fact]
    public void A_new_tooltip_has_no_buttons_and_an_empty_description()
    {
        var tip = new TooltipMetadata();
        // Buttons must be an empty collection rather than null, as Assert.Empty rejects null.
        Assert.Empty(tip.Buttons);
        Assert.Equal("", tip.Description);
    }
}
