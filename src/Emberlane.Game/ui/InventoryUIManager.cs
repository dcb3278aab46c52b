using Emberlane.Engine;
using Emberlane.Engine.UI;

/// <summary>
/// Fills the inventory's category grids once, when the panel's scene starts: one slot per item
/// asset found under the category's resource folder, in the order the lookup returns them (by
/// asset path). A file dropped into a folder is one more slot after the next scene load.
/// </summary>
public class InventoryUIManager : Component
{
    public const string RocketsFolder = "InventoryItems/Rockets";
    public const string CakesFolder = "InventoryItems/Cakes";
    public const string FirecrackersFolder = "InventoryItems/Firecrackers";
    public const string NoveltiesFolder = "InventoryItems/Novelties";
    public const string TubesFolder = "InventoryItems/Tubes";
    public const string PropsFolder = "InventoryItems/Props";
    public const string NewItemsFolder = "InventoryItems/newItem";

    public UIGrid? RocketsInventoryGrid;
    public UIGrid? CakesInventoryGrid;
    public UIGrid? FirecrackersInventoryGrid;
    public UIGrid? NoveltiesInventoryGrid;
    public UIGrid? TubesInventoryGrid;
    public UIGrid? PropItemsInventoryGrid;
    public UIGrid? NewItemsInventoryGrid;

    /// <summary>The template of one slot.</summary>
    public InventoryItemSlotUI? InventoryItemSlotPrefab;

    protected override void OnCreate()
    {
        PopulateGrid(RocketsFolder, RocketsInventoryGrid);
        PopulateGrid(CakesFolder, CakesInventoryGrid);
        PopulateGrid(FirecrackersFolder, FirecrackersInventoryGrid);
        PopulateGrid(NoveltiesFolder, NoveltiesInventoryGrid);
        PopulateGrid(TubesFolder, TubesInventoryGrid);
        PopulateGrid(PropsFolder, PropItemsInventoryGrid);
        PopulateGrid(NewItemsFolder, NewItemsInventoryGrid);
    }

    internal void PopulateGrid(string itemToPopulateResourceFoldername, UIGrid? grid)
    {
        if (!grid.IsAlive()) return;
        if (!InventoryItemSlotPrefab.IsAlive()) return;
        foreach (var item in Assets.LoadAll<BaseEntityMetadata>(itemToPopulateResourceFoldername))
        {
            var slot = SceneObject.Instantiate(InventoryItemSlotPrefab!.SceneObject, grid!.Transform);
            var ui = slot.Get<InventoryItemSlotUI>();
            if (ui is not null) ui.Item = item;
        }
    }
}
