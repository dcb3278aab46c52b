using Emberlane.Engine;

/// <summary>One input prompt of a tooltip line: the button's picture and its label.</summary>
public sealed class TooltipIconMetadata
{
    public Picture? Icon;
    public string Name = "";
}

/// <summary>
/// One line of the on-screen help. Showing and hiding go through two callbacks that belong to the
/// type, not to an asset: one pair for the whole process, kept across scene loads, heard by the
/// tooltip panel while it is enabled.
/// </summary>
[CreationMenu("Fireworks/Tooltip metadata", "New Tooltip Metadata")]
public class TooltipMetadata : DataAsset
{
    public TooltipIconMetadata[] Buttons = [];
    public string Description = "";

    public static event Action<TooltipMetadata>? OnTooltipShown;
    public static event Action<TooltipMetadata>? OnTooltipHidden;

    public TooltipMetadata() => name = CreationMenuAttribute.DefaultNameOf(GetType()) ?? "";

    /// <summary>Tell the tooltip panel to show this line; nothing happens when no panel listens.</summary>
    public void Show() => OnTooltipShown?.Invoke(this);

    /// <summary>Tell the tooltip panel to drop this line; nothing happens when no panel listens.</summary>
    public void Hide() => OnTooltipHidden?.Invoke(this);
}
