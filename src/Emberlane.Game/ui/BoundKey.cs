using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;

/// <summary>
/// Keeps an on-screen button's key (or a printed key caption) on the key the player bound to an
/// action, so a rebinding moves the button to its new key at once.
/// </summary>
public sealed class BoundKey : Component
{
    public string Id = "";
    public UIButton? Button;
    public UIText? Caption;

    Action? _onChanged;

    // a tool's buttons sleep while another tool is out: they must follow a rebinding all the same
    protected override void OnCreate()
    {
        _onChanged ??= Apply;
        KeyBindings.Changed += _onChanged;
    }

    protected override void OnDestroy()
    {
        if (_onChanged is not null) KeyBindings.Changed -= _onChanged;
    }

    public void Apply()
    {
        if (KeyBindings.Find(Id) is null) return;
        var key = KeyBindings.Get(Id);
        if (Button.IsAlive()) Button!.Hotkey = key;
        if (Caption.IsAlive()) Caption!.Text = Control.KeyCaption(key);
    }

    /// <summary>Put a button on the key of an action (and its printed caption, when it has one of its own).</summary>
    public static BoundKey On(UIButton button, string id, UIText? caption = null)
    {
        var b = button.SceneObject.Add<BoundKey>();
        b.Id = id;
        if (caption is null) b.Button = button;
        b.Caption = caption;
        b.Apply();
        return b;
    }
}
