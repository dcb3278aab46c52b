/*
 * Tests the panel that turns TooltipMetadata into lines of pictures and text. Panel builds a
 * TooltipUIManager with a line template from LineTemplate, and Tip makes the metadata that
 * MakeLine and Setup consume. Lines come from direct MakeLine calls, since the show and hide
 * notifications are expected to leave the screen alone. The tests cover the event subscription,
 * the cache of one line per metadata object, the sibling order by description and the filling of
 * picture slots.
 */
using System.Reflection;
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.UI;

public sealed class TooltipPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own world and
    /// Dispose ends it. The field initializer runs before the test body, so the world exists before
    /// the helpers make objects.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>A line template with <paramref name="images"/> picture slots and a label.</summary>
    static TooltipUIItem LineTemplate(int images)
    {
        var root = SceneObject.CreateTemplate("Line");
        root.Add<UIRect>();
        // The array length fixes how many pictures a line can show, and its order decides which
        // button lands in which slot.
        var item = new TooltipUIItem { _tooltipUIIconImages = new UIImage?[images] };
        for (int i = 0; i < images; i++)
        {
            var o = new SceneObject($"Icon{i}", null);
            o.Transform.SetParent(root.Transform, keepWorldPose: false);
            o.Add<UIRect>();
            item._tooltipUIIconImages[i] = o.Add<UIImage>();
        }
        var label = new SceneObject("Text", null);
        label.Transform.SetParent(root.Transform, keepWorldPose: false);
        label.Add<UIRect>();
        item._textLabel = label.Add<UIText>();
        // The item is added last, once its pictures and label are set, so it joins the object
        // fully wired.
        root.Add(item);
        return item;
    }

    TooltipUIManager Panel(bool withParent = true, int images = 4)
    {
        var canvas = UIBuild.Canvas("HUD");
        var parent = withParent ? UIBuild.Element(canvas.Transform, "Lines").SceneObject : null;
        var o = new SceneObject("Tooltips");
        // Kept inactive until the parent and template are set, so the manager does not become
        // active with missing references.
        o.SetActive(false);
        var m = o.Add<TooltipUIManager>();
        m._tooltipItemsParent = parent;
        m._tooltipUIItemPrefab = LineTemplate(images);
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// Pictures and names are numbered from zero: two buttons give pictures key0 and key1 with
    /// names k0 and k1. The tests recognise a slot's content by these picture names.
    /// </summary>
    static TooltipMetadata Tip(string description, int buttons) => new()
    {
        Description = description,
        Buttons = Enumerable.Range(0, buttons)
            .Select(i => new TooltipIconMetadata { Icon = new Picture($"key{i}"), Name = $"k{i}" }).ToArray(),
    };

    /// <summary>
    /// Counts the handlers that belong to the given target, so other listeners do not disturb the
    /// result. Any name other than OnTooltipHidden selects the shown event.
    /// </summary>
    static int HandlersOf(string eventName, object target) =>
        TooltipMetadata.ListenersOf(target, hidden: eventName == nameof(TooltipMetadata.OnTooltipHidden));

    [Fact]
    public void Without_an_items_parent_it_logs_once_and_carries_on()
    {
        var m = Panel(withParent: false);
        _w.Step(3);
        Assert.Equal(new[] { "ToolTipItemsParent is null - that's not good!" }, _w.Errors);
        Assert.Same(m, _w.Logs.Entries.Single(e => e.Level == LogLevel.Error).Context);
        Assert.True(m.IsActiveAndEnabled);
        // With no parent to hold it, no line is made and the caller gets null, so callers of
        // MakeLine must allow for that.
        Assert.Null(m.MakeLine(Tip("x", 1)));
    }

    [Fact]
    public void It_hears_the_notifications_only_while_enabled_and_they_change_nothing_on_screen()
    {
        var m = Panel();
        Assert.Equal(1, HandlersOf("OnTooltipShown", m));
        Assert.Equal(1, HandlersOf("OnTooltipHidden", m));

        var tip = Tip("拖动物体", 2);
        tip.Show();
        tip.Hide();
        _w.Step();
        // Both the children and the cache stay empty, so neither notification has made a line, not
        // even one that was removed again.
        Assert.Equal(0, m._tooltipItemsParent!.Transform.ChildCount);
        Assert.Empty(m.TooltipItemCache);

        m.Enabled = false;
        Assert.Equal(0, HandlersOf("OnTooltipShown", m));
        Assert.Equal(0, HandlersOf("OnTooltipHidden", m));
        m.Enabled = true;
        Assert.Equal(1, HandlersOf("OnTooltipShown", m));
        // The manager is enabled again at this point, so the handlers have to go through
        // destruction itself and not through the earlier disabling.
        SceneObject.Destroy(m.SceneObject);
        _w.Step();
        Assert.Equal(0, HandlersOf("OnTooltipShown", m));
        Assert.Equal(0, HandlersOf("OnTooltipHidden", m));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Lines_are_ordered_by_description_whatever_order_they_were_made_in()
    {
        var m = Panel();
        // Made in exactly the reverse of the expected order: Freeze, Grab and Rotate must end at
        // 0, 1 and 2. Appending alone would give Rotate 0, Grab 1 and Freeze 2.
        var r = m.MakeLine(Tip("Rotate", 1))!;
        var g = m.MakeLine(Tip("Grab", 1))!;
        var fz = m.MakeLine(Tip("Freeze", 1))!;
        Assert.Equal(new[] { 0, 1, 2 }, new[] { fz, g, r }.Select(l => l.Transform.SiblingIndex));
        Assert.All(new[] { r, g, fz }, l => Assert.Same(m._tooltipItemsParent!.Transform, l.Transform.Parent));
    }

    [Fact]
    public void Sorting_moves_lines_placed_out_of_order_and_a_line_is_made_once_per_asset()
    {
        var m = Panel();
        var a = Tip("b-second", 1);
        var lineA = m.MakeLine(a)!;
        // Asking again with the same metadata object returns the existing line, and the cache
        // still has one entry.
        Assert.Same(lineA, m.MakeLine(a));
        Assert.Single(m.TooltipItemCache);
        var lineB = m.MakeLine(Tip("a-first", 1))!;
        // The new line was sorted to index 0; this moves it to 1 and lineA to 0. The explicit sort
        // must then swap them back.
        lineB.Transform.SetAsLastSibling(); // something else reordered the children
        Assert.Equal(0, lineA.Transform.SiblingIndex);
        m.SortToolTipsUIItems();
        Assert.Equal(0, lineB.Transform.SiblingIndex);
        Assert.Equal(1, lineA.Transform.SiblingIndex);
    }

    [Fact]
    public void A_new_line_starts_with_every_picture_hidden()
    {
        var m = Panel();
        // The metadata has no buttons, so the four pictures of the template stay off while the
        // text is still written.
        var line = m.MakeLine(new TooltipMetadata { Description = "none" })!;
        Assert.Equal(4, line._tooltipUIIconImages.Length);
        Assert.All(line._tooltipUIIconImages, img => Assert.False(img!.SceneObject.ActiveSelf));
        Assert.Equal("none", line._textLabel!.Text);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 4)] // more buttons than slots: the slots fill, the rest are left out
    public void Setup_shows_one_picture_per_button_in_order_and_the_description(int buttons, int images)
    {
        var m = Panel(images: images);
        // The line is first made from metadata without buttons, so the pictures begin hidden and
        // those active afterwards were turned on by the Setup call under test.
        var line = m.MakeLine(new TooltipMetadata { Description = "first" })!;
        var tip = Tip("按住左键拖动", buttons);
        line.Setup(tip);
        for (int i = 0; i < images; i++)
        {
            var img = line._tooltipUIIconImages[i]!;
            Assert.Equal(i < buttons, img.SceneObject.ActiveSelf);
            // With five buttons and four slots, the slots hold key0 to key3, while key4 is dropped
            // without an error being logged.
            if (i < buttons) Assert.Equal($"key{i}", img.Texture);
        }
        Assert.Equal("按住左键拖动", line._textLabel!.Text);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Pictures_past_the_buttons_keep_the_state_an_earlier_setup_left()
    {
        var m = Panel();
        var line = m.MakeLine(Tip("four", 4))!;
        // The first tip turned on all four slots. This one rewrites slots 0 and 1 only, so 2 and 3
        // remain active; Setup does not clear a line that is used again.
        line.Setup(Tip("two", 2));
        Assert.All(line._tooltipUIIconImages, img => Assert.True(img!.SceneObject.ActiveSelf));
        Assert.Equal("key1", line._tooltipUIIconImages[1]!.Texture);
        Assert.Equal("two", line._textLabel!.Text);
    }
}
