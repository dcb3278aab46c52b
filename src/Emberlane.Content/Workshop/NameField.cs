using System.Globalization;
using System.Text;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Workshop;

/// <summary>
/// A line of text the player types into: a click (or a tap) on it starts typing, the keyboard's
/// text goes in, Backspace takes the last character out, Enter, Escape or a click elsewhere ends
/// it. Ctrl+V pastes the clipboard's text, for names an input method cannot type into the window.
/// While it types, the keys printed on buttons do nothing.
/// </summary>
public sealed class NameField : Component, IPressTarget
{
    public UIText? Label;
    public UIImage? Back;
    public int MaxLength = 24;
    public Color Idle = new(0.1f, 0.11f, 0.16f, 0.95f), Typing = new(0.22f, 0.2f, 0.12f, 1f);

    /// <summary>Told the new text when typing ends with a change.</summary>
    public readonly Signal<string> Finished = new();

    [RuntimeState] public string Text = "";
    public bool IsTyping => Ui?.TypingInto == this;

    string _before = "";
    float _blink;

    UIService? Ui => GameLoop.Current?.ServiceIfPresent<UIService>();

    public void PointerPressed(in PointerEvent e) { }
    public void PointerReleased(in PointerEvent e) { }
    public void PointerClicked(in PointerEvent e) => Begin();

    /// <summary>Show a text without typing (the design's made name).</summary>
    public void Show(string text)
    {
        if (IsTyping) return;
        Text = text;
        Refresh();
    }

    public void Begin()
    {
        if (Ui is not { } ui || IsTyping) return;
        ui.TypingInto = this;
        _before = Text;
        _blink = 0f;
        Refresh();
    }

    public void End()
    {
        if (!IsTyping) return;
        Ui!.TypingInto = null;
        Text = Text.Trim();
        Refresh();
        if (Text != _before) Finished.Invoke(Text);
    }

    protected override void OnDisable()
    {
        if (IsTyping) Ui!.TypingInto = null;
    }

    protected override void OnUpdate()
    {
        if (!IsTyping) return;
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (input is null) return;
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape)) { End(); return; }
        // a press anywhere but here ends it too
        if (input.PrimaryPointerWentDown && Get<UIRect>() is { } rect && !rect.ScreenRect.Contains(input.PrimaryPointerPosition)) { End(); return; }
        bool changed = false;
        if (input.WasKeyPressed(Key.Backspace) && Text.Length > 0)
        {
            // the last character as the reader sees it, not half a pair
            var info = new StringInfo(Text);
            Text = info.LengthInTextElements > 1 ? info.SubstringByTextElements(0, info.LengthInTextElements - 1) : "";
            changed = true;
        }
        bool ctrl = input.IsKeyDown(Key.LeftCtrl) || input.IsKeyDown(Key.RightCtrl);
        if (ctrl && input.WasKeyPressed(Key.V) && input.ReadClipboard() is { Length: > 0 } pasted) changed |= Paste(pasted);
        var typed = input.Typed;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (new StringInfo(Text).LengthInTextElements >= MaxLength) break;
            Text += c;
            changed = true;
        }
        _blink += Clock.FrameTime;
        if (changed) _blink = 0f;
        Refresh();
    }

    /// <summary>Longest clipboard text looked at; a name is a few words, not a book.</summary>
    public const int MaxPaste = 4096;

    /// <summary>
    /// Add the clipboard's text at the end: its first line only, control characters (tabs, breaks)
    /// as spaces, up to the field's length in whole characters as the reader sees them.
    /// </summary>
    public bool Paste(string text)
    {
        if (text.Length > MaxPaste) text = text[..MaxPaste];
        int nl = text.IndexOfAny(new[] { '\r', '\n' });
        if (nl >= 0) text = text[..nl];
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in text.EnumerateRunes())
            sb.Append(Rune.IsControl(r) || r.Value is 0xFEFF or 0x200B ? " " : r.ToString());
        var clean = sb.ToString();
        if (Text.Length == 0) clean = clean.TrimStart();
        int room = MaxLength - new StringInfo(Text).LengthInTextElements;
        if (room <= 0 || clean.Length == 0) return false;
        var info = new StringInfo(clean);
        if (info.LengthInTextElements > room) clean = info.SubstringByTextElements(0, room);
        Text += clean;
        return true;
    }

    void Refresh()
    {
        if (Label is not null) Label.Text = IsTyping && _blink % 1f < 0.55f ? Text + "|" : Text;
        if (Back is not null) Back.Color = IsTyping ? Typing : Idle;
    }
}
