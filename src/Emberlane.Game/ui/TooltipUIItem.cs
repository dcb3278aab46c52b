using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// One line of the help panel: a row of button pictures followed by what they do. Every picture
/// starts hidden; <see cref="Setup"/> shows one per button of the help asset.
/// </summary>
public class TooltipUIItem : Component
{
    /// <summary>One image per possible button picture, in display order.</summary>
    public UIImage?[] _tooltipUIIconImages = [];
    public UIText? _textLabel;

    protected override void OnCreate()
    {
        var images = _tooltipUIIconImages;
        for (int i = 0; i < images.Length; i++)
            if (images[i].IsAlive()) images[i]!.SceneObject.SetActive(false);
    }

    /// <summary>Fill the line from a help asset: one picture per button, then the description.</summary>
    public void Setup(TooltipMetadata tooltip)
    {
        ArgumentNullException.ThrowIfNull(tooltip);
        var buttons = tooltip.Buttons ?? [];
        var images = _tooltipUIIconImages;
        // a line needs a picture slot per button; extra buttons have nowhere to go and are left out
        int n = Math.Min(buttons.Length, images.Length);
        for (int i = 0; i < n; i++)
        {
            var image = images[i];
            if (!image.IsAlive()) continue;
            image!.Texture = buttons[i]?.Icon?.TextureName;
            image.SceneObject.SetActive(true);
        }
        if (_textLabel.IsAlive()) _textLabel!.Text = tooltip.Description ?? "";
    }
}
