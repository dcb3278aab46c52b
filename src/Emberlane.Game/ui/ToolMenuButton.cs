using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// A button of the tool menu that names and describes its tool; the pointer coming over it and
/// leaving it are passed on to whoever listens (the menu shows the tool's tooltip meanwhile).
/// </summary>
public class ToolMenuButton : Component, IHoverTarget
{
    [Authored] internal string _toolName = "Unnamed tool";
    [Authored] internal string _toolDescription = "Unwritten description";

    public string ToolName { get => _toolName; set => _toolName = value ?? ""; }
    public string ToolDescription { get => _toolDescription; set => _toolDescription = value ?? ""; }

    public readonly Signal<ToolMenuButton> OnPointerEntered = new();
    public readonly Signal<ToolMenuButton> OnPointerExited = new();

    /// <summary>The pointer came over the button.</summary>
    public void PointerEnter() => OnPointerEntered.Invoke(this);

    /// <summary>The pointer left the button.</summary>
    public void PointerExit() => OnPointerExited.Invoke(this);

    void IHoverTarget.PointerEntered(in PointerEvent e) => PointerEnter();
    void IHoverTarget.PointerExited(in PointerEvent e) => PointerExit();
}

/// <summary>The tooltip of the tool menu: a panel with the name and the description of the tool under the pointer.</summary>
public class ToolMenuButtonTooltipView : Component
{
    public const string MissingPartsMessage = "Hold your hourses! Something in 'ToolMenuButtonTooltipView' is null that shouldn't be";
    public const float LabelFontSize = 70;

    [Authored] internal SceneObject? _panel;
    public SceneObject? Panel { get => _panel; set => _panel = value; }
    [Authored] internal UIText? _toolNameText;
    public UIText? ToolNameText { get => _toolNameText; set => _toolNameText = value; }
    [Authored] internal UIText? _toolDescriptionText;
    public UIText? ToolDescriptionText { get => _toolDescriptionText; set => _toolDescriptionText = value; }

    /// <summary>Give the view its parts (scenes built in code).</summary>
    public void Setup(SceneObject? panel, UIText? toolNameText, UIText? toolDescriptionText)
    {
        _panel = panel;
        _toolNameText = toolNameText;
        _toolDescriptionText = toolDescriptionText;
    }

    public bool IsShown => _panel.IsAlive() && _panel!.ActiveSelf;

    protected override void OnStart()
    {
        if (_panel is null || _toolNameText is null || _toolDescriptionText is null)
            Log.Error(MissingPartsMessage, this);
        if (_toolNameText.IsAlive()) _toolNameText!.FontSize = LabelFontSize;
        if (_toolDescriptionText.IsAlive()) _toolDescriptionText!.FontSize = LabelFontSize;
    }

    public void Show(ToolMenuButton button)
    {
        if (_panel.IsAlive()) _panel!.SetActive(true);
        if (button is null) return;
        if (_toolNameText.IsAlive()) _toolNameText!.Text = button.ToolName;
        if (_toolDescriptionText.IsAlive()) _toolDescriptionText!.Text = button.ToolDescription;
    }

    public void Hide()
    {
        if (_panel.IsAlive()) _panel!.SetActive(false);
    }
}
