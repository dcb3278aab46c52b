using Emberlane.Engine;

/// <summary>One input prompt of a tooltip line: the button's picture and its label.</summary>
public sealed class TooltipIconMetadata
{
    public Picture? Icon;
    public string Name = "";
}

/// <summary>
/// One line of the on-screen help. Showing and hiding go through two callbacks that belong to the
/// type, not to an asset: one pair per loop (the loop running when a listener is added or a line
/// shown), kept across scene loads, heard by the tooltip panel while it is enabled.
/// </summary>
[CreationMenu("Fireworks/Tooltip metadata", "New Tooltip Metadata")]
public class TooltipMetadata : DataAsset
{
    public TooltipIconMetadata[] Buttons = [];
    public string Description = "";

    public static event Action<TooltipMetadata>? OnTooltipShown
    {
        add { if (value is not null) Listeners.Shown.Add(value); }
        remove { if (value is not null) GameLoop.Current?.ServiceIfPresent<TooltipListeners>()?.Shown.Remove(value); }
    }

    public static event Action<TooltipMetadata>? OnTooltipHidden
    {
        add { if (value is not null) Listeners.Hidden.Add(value); }
        remove { if (value is not null) GameLoop.Current?.ServiceIfPresent<TooltipListeners>()?.Hidden.Remove(value); }
    }

    /// <summary>How many of the running loop's show (or hide) listeners belong to <paramref name="owner"/>.</summary>
    public static int ListenersOf(object owner, bool hidden = false) =>
        GameLoop.Current?.ServiceIfPresent<TooltipListeners>() is { } l ? (hidden ? l.Hidden : l.Shown).CountOf(owner) : 0;

    static TooltipListeners Listeners => GameLoop.Running.Service<TooltipListeners>();

    sealed class TooltipListeners : EngineService
    {
        public readonly Signal<TooltipMetadata> Shown = new(), Hidden = new();
    }

    public TooltipMetadata() => name = CreationMenuAttribute.DefaultNameOf(GetType()) ?? "";

    /// <summary>Tell the tooltip panel to show this line; nothing happens when no panel listens.</summary>
    public void Show() => GameLoop.Current?.ServiceIfPresent<TooltipListeners>()?.Shown.Invoke(this);

    /// <summary>Tell the tooltip panel to drop this line; nothing happens when no panel listens.</summary>
    public void Hide() => GameLoop.Current?.ServiceIfPresent<TooltipListeners>()?.Hidden.Invoke(this);
}
