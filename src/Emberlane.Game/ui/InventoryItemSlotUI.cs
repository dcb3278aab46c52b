using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// One tile of the inventory: the item's picture and Chinese name. Tapping it hands the item to the
/// spawn tool. Without an item, or for an item without a picture, the tile keeps the template's
/// look (a plain placeholder tile).
/// </summary>
public class InventoryItemSlotUI : Component
{
    /// <summary>The item the slot offers.</summary>
    public BaseEntityMetadata? Item;
    public UIImage? Icon;
    public UIText? NameLabel;
    /// <summary>The slot's screen rectangle.</summary>
    public UIRect? rect;

    UIButton? _button;

    protected override void OnCreate()
    {
        rect ??= Get<UIRect>();
        // the slot's button click is bound here rather than in the template: listeners are not cloned
        _button = Get<UIButton>();
        _button?.Clicked.Add(OnClick);
    }

    protected override void OnEnable() => Refresh();
    protected override void OnStart() => Refresh();

    protected override void OnDestroy() => _button?.Clicked.Remove(OnClick);

    void Refresh()
    {
        if (Item is null) return;
        if (NameLabel.IsAlive()) NameLabel!.Text = Item.chineseItemName ?? "";
        if (Item.Icon is not null && Icon.IsAlive())
        {
            Icon!.Texture = Item.Icon.TextureName;
            // the placeholder's tint is for the empty tile, not for the picture
            Icon.Color = Color.White;
        }
    }

    /// <summary>Ask for the spawn tool with this slot's item; a slot without an item asks for nothing.</summary>
    public void OnClick()
    {
        if (Item is null) return;
        Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(Item));
    }
}
