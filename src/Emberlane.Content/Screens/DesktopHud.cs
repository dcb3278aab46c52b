using System.Numerics;
using System.Text;
using Emberlane.Content.Player;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Screens;

/// <summary>
/// The desktop player's HUD pieces: a slim tool bar at the bottom middle (number keys and the wheel
/// choose a tool) and a line of key hints above it for the tool in hand. They are built on the HUD
/// canvas beside the touch controls and shown instead of them while mouse and keyboard are in use.
/// </summary>
public static class DesktopHud
{
    public const string ToolBarName = "DesktopToolBar";
    public const string KeyHintsName = "KeyHints";

    const float Slot = 120, Gap = 8;

    /// <summary>The bar's slots: the tool menu's five tool choices and the inventory, keys 1 to 6.</summary>
    public static DesktopToolBar ToolBar(UICanvas hud, PlayerEquipment kit)
    {
        int count = PlayerHud.ToolButtons.Length + 1;
        var bar = UIBuild.Image(hud.Transform, ToolBarName, new Color(0.05f, 0.06f, 0.09f, 0.6f));
        float width = count * Slot + (count + 1) * Gap;
        bar.SceneObject.Get<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(width, 80 + 2 * Gap), new Vector2(0.5f, 1f));
        var slots = new UIButton[count];
        var component = bar.SceneObject.Add<DesktopToolBar>();
        for (int i = 0; i < count; i++)
        {
            bool isBag = i == PlayerHud.ToolButtons.Length;
            string label = isBag ? "物品" : PlayerHud.ToolButtons[i].Label;
            var b = PlayerControls.Button(bar.Transform, "Slot " + (i + 1), label, new Vector2(0, 0.5f),
                new Vector2(Gap + i * (Slot + Gap), 0), new Vector2(Slot, 80), Key.None, PlayerControls.ButtonColor, fontSize: 28);
            b.SceneObject.Get<UIRect>()!.Pivot = new Vector2(0, 0.5f);
            b.Get<UIRect>()!.Place(new Vector2(0, 0.5f), new Vector2(Gap + i * (Slot + Gap), 0), new Vector2(Slot, 80), new Vector2(0, 0.5f));
            b.Look.Selected = PlayerHud.AccentColor * 0.8f;
            // the digit is read by the bar itself (only while playing); the button only prints it
            PlayerControls.KeyCaption(b, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            int slot = i;
            b.Clicked.Add(() => component.Choose(slot));
            slots[i] = b;
        }
        component.Kit = kit;
        component.Slots = slots;
        return component;
    }

    /// <summary>One line of key hints at the bottom middle, above the tool bar; clicks go through it.</summary>
    public static KeyHintBar KeyHints(UICanvas hud, PlayerEquipment kit)
    {
        var frame = UIBuild.Image(hud.Transform, KeyHintsName, new Color(0.03f, 0.04f, 0.06f, 0.55f));
        var r = frame.SceneObject.Get<UIRect>()!;
        r.Place(new Vector2(0.5f, 1f), new Vector2(0, -128), new Vector2(1500, 46), new Vector2(0.5f, 1f));
        r.BlocksPointer = false;
        var text = UIBuild.Text(frame.Transform, "Hints", "", 26);
        var tr = text.SceneObject.Get<UIRect>()!;
        tr.Stretch(12, 0, 12, 0);
        tr.BlocksPointer = false;
        var bar = frame.SceneObject.Add<KeyHintBar>();
        bar.Kit = kit;
        bar.Label = text;
        return bar;
    }
}

/// <summary>
/// The desktop tool bar: number keys 1 to 5 choose a tool and 6 opens the inventory while playing,
/// the wheel steps through the tools when nothing is carried on the beam, and the slot of the tool
/// in hand is lit. Every choice goes through the tool menu's own operations.
/// </summary>
public sealed class DesktopToolBar : Component
{
    public PlayerEquipment? Kit;
    public UIButton[] Slots = Array.Empty<UIButton>();

    /// <summary>The slot lit now (0 put away … 4 fuse lines), -1 before the first frame.</summary>
    public int Lit { get; private set; } = -1;

    public void Choose(int slot)
    {
        if (Kit?.ToolMenu is not { } menu) return;
        if (slot >= 0 && slot < PlayerHud.ToolButtons.Length) PlayerHud.ToolButtons[slot].Choose(menu);
        else if (slot == PlayerHud.ToolButtons.Length) Broadcaster.Broadcast(MessengerEventIds.ToggleInventory);
    }

    protected override void OnUpdate()
    {
        var hub = InputManager.Instance;
        var input = GameLoop.Current?.ServiceIfPresent<InputService>();
        if (hub is not null && input is not null && hub.CurrentContext == InputContext.GamePlay)
        {
            for (int i = 0; i < Slots.Length; i++)
                if (input.WasKeyPressed(Key.Digit1 + i)) { Choose(i); break; }
            float wheel = input.Scroll.Y;
            // away from the player goes to the next tool, like turning pages
            if (wheel != 0f && !Carrying()) Step(wheel < 0 ? 1 : -1);
        }
        int lit = SlotInHand();
        if (lit == Lit) return;
        Lit = lit;
        for (int i = 0; i < Slots.Length; i++)
        {
            if (!Slots[i].IsAlive()) continue;
            if (i == lit) Slots[i].Select(); else Slots[i].Deselect();
        }
    }

    /// <summary>The next (1) or previous (-1) tool, round the bar's tool slots.</summary>
    public void Step(int direction)
    {
        int n = PlayerHud.ToolButtons.Length;
        Choose(((SlotInHand() + Math.Sign(direction)) % n + n) % n);
    }

    bool Carrying() =>
        Kit is not null && ((Kit.Spawn.IsAlive() && Kit.Spawn!.SceneObject.ActiveInHierarchy) || Kit.Physics?.GrabbedBody is not null);

    /// <summary>The bar slot of the tool in hand: 0 nothing, 1 hand, 2 beam, 3 igniter, 4 fuse lines.</summary>
    public int SlotInHand()
    {
        if (Kit?.Tools is not { } tools) return -1;
        var tool = tools.CurrentSelectedTool;
        if (!tool.IsAlive() || !tool!.SceneObject.ActiveSelf) return 0;
        if (tool == Kit.Hand) return 1;
        if (tool == Kit.Physics) return 2;
        if (tool == Kit.Igniter) return 3;
        if (tool == Kit.Connector) return 4;
        return 0;
    }
}

/// <summary>
/// The key-hint line: the keys of the on-screen buttons that the tool in hand shows right now,
/// then the panels' keys. It reads the same buttons the touch layout shows, so it always matches
/// what those keys do.
/// </summary>
public sealed class KeyHintBar : Component
{
    public PlayerEquipment? Kit;
    public UIText? Label;
    readonly StringBuilder _sb = new();
    int _signature = int.MinValue;

    protected override void OnUpdate()
    {
        if (!Label.IsAlive() || Kit is null) return;
        int sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        Label!.Text = Compose();
    }

    UIButton?[]? _buttons;

    // cheap each frame: which buttons are out and what they say
    int Signature()
    {
        var h = new HashCode();
        _buttons ??= Buttons().ToArray();
        foreach (var b in _buttons)
        {
            bool on = b.IsAlive() && b!.SceneObject.ActiveInHierarchy;
            h.Add(on);
            if (on) h.Add(ButtonLabel(b!));
        }
        h.Add(Kit!.Undo is { Count: > 0 });
        h.Add(LabelLanguage.Current);
        h.Add(KeyBindings.Version);
        return h.ToHashCode();
    }

    IEnumerable<UIButton?> Buttons()
    {
        var k = Kit!;
        yield return k.MainButton;
        yield return k.RightButton;
        yield return k.FixButton;
        yield return k.FuseTypeButton;
        yield return k.FartherButton;
        yield return k.NearerButton;
        yield return k.ResetButton;
    }

    public string Compose()
    {
        _sb.Clear();
        var k = Kit!;
        Hint(k.MainButton, "左键", "LMB");
        Hint(k.RightButton, "右键", "RMB");
        Hint(k.FixButton);
        Hint(k.FuseTypeButton);
        Hint(k.FartherButton);
        Hint(k.NearerButton);
        Hint(k.ResetButton);
        Pair(Control.KeyCaption(KeyBindings.Get(KeyBindings.ToolMenu)), "工具");
        Pair(Control.KeyCaption(KeyBindings.Get(KeyBindings.Inventory)), "物品");
        Pair(Control.KeyCaption(KeyBindings.Get(KeyBindings.Flashlight)), "手电筒");
        if (k.Undo is { Count: > 0 }) Pair("Ctrl+Z", "撤销");
        Pair("Esc", "菜单");
        return _sb.ToString();
    }

    void Hint(UIButton? b, string? mouseZh = null, string? mouseEn = null)
    {
        if (!b.IsAlive() || !b!.SceneObject.ActiveInHierarchy) return;
        string key = b.Hotkey != Key.None ? b.HotkeyCaption
            : LabelLanguage.Current == LabelLanguage.EnglishOnly ? mouseEn ?? "" : mouseZh ?? "";
        if (key.Length == 0) return;
        Pair(key, ButtonLabel(b));
    }

    void Pair(string key, string chinese)
    {
        if (_sb.Length > 0) _sb.Append("    ");
        _sb.Append('[').Append(key).Append("] ").Append(LabelLanguage.Label(chinese));
    }

    static string ButtonLabel(UIButton b) =>
        b.Transform.ChildCount > 1 && b.Transform.GetChild(1).SceneObject.Get<UIText>() is { } t ? t.Text : b.SceneObject.Name;
}
