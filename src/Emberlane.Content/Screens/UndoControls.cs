using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// Where a player meets the undo history: a line of words at the top middle saying what was cut or
/// undone, and a "撤销" button for touch play beside the tool and item toggles (Ctrl+Z on a keyboard).
/// </summary>
public static class UndoControls
{
    public const string ToastName = "UndoMessage";
    public const string ButtonName = "UndoButton";

    public static UndoMessage Message(UICanvas hud, UndoHistory history)
    {
        var frame = UIBuild.Image(hud.Transform, ToastName, new Color(0.03f, 0.04f, 0.06f, 0.7f));
        var r = frame.SceneObject.Get<UIRect>()!;
        r.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(900, 92), new Vector2(0.5f, 0f));
        r.BlocksPointer = false;
        r.Alpha = 0f;
        var text = UIBuild.Text(frame.Transform, "Text", "", 30);
        var tr = text.SceneObject.Get<UIRect>()!;
        tr.Stretch(12, 4, 12, 4);
        tr.BlocksPointer = false;
        var shown = frame.SceneObject.Add<UndoMessage>();
        shown.History = history;
        shown.Label = text;
        return shown;
    }

    public static UIButton TouchButton(UICanvas hud, UndoHistory history)
    {
        var b = PlayerControls.Button(hud.Transform, ButtonName, "撤销", Vector2.Zero, new Vector2(740, 100), new Vector2(150, 96), fontSize: 34);
        // the keyboard's way is printed where the other buttons print their keys
        PlayerControls.KeyCaption(b, "Ctrl+Z");
        b.Clicked.Add(() => { if (history.IsAlive()) history.Undo(); });
        return b;
    }
}

/// <summary>Shows the undo history's latest message while it lasts.</summary>
public sealed class UndoMessage : Component
{
    public UndoHistory? History;
    public UIText? Label;

    protected override void OnUpdate()
    {
        if (!History.IsAlive() || !Label.IsAlive() || Get<UIRect>() is not { } r) return;
        bool on = History!.MessageLeft > 0f;
        // fade over the last half second
        r.Alpha = on ? MathF.Min(1f, History.MessageLeft / 0.5f) : 0f;
        if (on && !ReferenceEquals(Label!.Text, History.Message)) Label.Text = History.Message;
    }
}
