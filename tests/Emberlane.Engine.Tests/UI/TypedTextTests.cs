/*
 * Drives scripted input through a TestWorld and checks what typed text does to the frame, to
 * labels and to button keys. xUnit builds a new instance of the class for each test case and
 * disposes it afterwards, so the world, its services and settings such as TextShown start fresh.
 * Scripted input shows only once Step has run a frame, so the input tests step before they assert.
 */
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.UI;

/// <summary>Typed text reaching the frame, a label shown as written, and the keys printed on buttons resting while a field types.</summary>
public sealed class TypedTextTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Typed_text_is_seen_in_the_frame_it_arrives_and_gone_in_the_next()
    {
        var input = _w.Loop.Service<InputService>();
        input.Script!.Type("a好🎆");
        _w.Step();
        Assert.Equal("a好🎆", input.Typed.ToString());
        _w.Step();
        Assert.Equal("", input.Typed.ToString());
    }

    [Theory]
    [InlineData(false, "[Red Peony]")]
    [InlineData(true, "Red Peony")]
    public void A_label_shown_as_written_skips_the_label_filter(bool asWritten, string shown)
    {
        var ui = _w.Loop.Service<UIService>();
        ui.TextShown = t => "[" + t + "]";
        // The filter brackets whatever it is given, so brackets in ShownText prove that it ran.
        var canvas = UIBuild.Canvas("c");
        var text = UIBuild.Text(canvas.Transform, "t", "Red Peony");
        text.AsWritten = asWritten;
        Assert.Equal(shown, text.ShownText);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void While_a_field_types_the_keys_printed_on_buttons_do_nothing(bool typing, int clicks)
    {
        var ui = _w.Loop.Service<UIService>();
        var canvas = UIBuild.Canvas("c");
        var button = UIBuild.Button(canvas.Transform, "b", "Random", Key.R);
        int clicked = 0;
        button.Clicked.Add(() => clicked++);
        var field = _w.Object("field").Add<UIImage>();
        ui.TypingInto = typing ? field : null;
        var script = _w.Loop.Service<InputService>().Script!;
        _w.Step();
        // Press and release get a frame each, so the button can see both edges before the clicks
        // are counted.
        script.Press(Key.R); _w.Step();
        script.Release(Key.R); _w.Step();
        Assert.Equal(clicks, clicked);
        // a field that is gone types no more
        if (typing)
        {
            // TypingInto still refers to the field when it is destroyed. The next R press must
            // click, taking the count from 0 to 1, and the reference must read null.
            SceneObject.DestroyImmediate(field.SceneObject);
            script.Press(Key.R); _w.Step();
            script.Release(Key.R); _w.Step();
            Assert.Equal(1, clicked);
            Assert.Null(ui.TypingInto);
        }
    }
}
