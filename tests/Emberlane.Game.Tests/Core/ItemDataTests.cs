/*
 * Pins the shape and defaults of the item assets: their starting values, creation menu entries,
 * field order and how clones refer to them. Most checks use reflection on the types, so a change
 * to a declaration fails here even if nothing else uses the member. The last test goes through the
 * engine instead, cloning a template whose component holds an item.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Core;

public sealed class ItemDataTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(typeof(BaseEntityMetadata))]
    [InlineData(typeof(FireworkItem))]
    [InlineData(typeof(PropItem))]
    public void A_new_item_is_untitled_with_no_template_icon_or_display_name(Type kind)
    {
        // Creating by type needs a public parameterless constructor on the three classes, and the
        // cast shows that they share the base.
        var item = (BaseEntityMetadata)Activator.CreateInstance(kind)!;
        Assert.Equal("Untitled", item.ItemName);
        Assert.Null(item.PrefabGameObject);
        Assert.Null(item.Icon);
        Assert.Null(item.chineseItemName);
        Assert.IsAssignableFrom<DataAsset>(item);
    }

    [Theory]
    [InlineData(typeof(FireworkItem), "Fireworks/Firework Item", "New Firework Item")]
    [InlineData(typeof(PropItem), "Fireworks/Prop Item", "New Prop Item")]
    [InlineData(typeof(TooltipMetadata), "Fireworks/Tooltip metadata", "New Tooltip Metadata")]
    public void Creatable_assets_have_their_menu_entry_and_start_with_the_default_name(Type kind, string entry, string defaultName)
    {
        // With inherit set to false the attribute has to sit on the class itself; one on a base
        // class would not count.
        var attr = (CreationMenuAttribute?)Attribute.GetCustomAttribute(kind, typeof(CreationMenuAttribute), inherit: false);
        Assert.NotNull(attr);
        Assert.Equal(entry, attr!.Entry);
        Assert.Equal(defaultName, ((DataAsset)Activator.CreateInstance(kind)!).name);
    }

    [Fact]
    public void Firework_and_prop_items_add_no_fields_of_their_own()
    {
        // NonPublic also finds the hidden backing fields of auto-properties, so adding such a
        // property to either class fails as well.
        foreach (var kind in new[] { typeof(FireworkItem), typeof(PropItem) })
            Assert.Empty(kind.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly));
    }

    [Fact]
    public void Item_fields_come_in_their_authored_order()
    {
        // The names are compared unsorted, so their order counts as well as the set. DeclaredOnly
        // leaves out fields inherited from DataAsset.
        var names = typeof(BaseEntityMetadata).GetFields(System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly).Select(f => f.Name);
        Assert.Equal(new[] { "ItemName", "chineseItemName", "Icon", "PrefabGameObject" }, names);
    }

    [Fact]
    public void An_item_held_by_a_cloned_component_is_shared_not_copied()
    {
        var item = new FireworkItem { ItemName = "Rocket", chineseItemName = "火箭" };
        var template = SceneObject.CreateTemplate("rocket");
        template.Add(new ItemHolder { Item = item });
        var clone = SceneObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Compares references, not contents: a clone with its own equal copy of the item would
        // fail.
        Assert.Same(item, clone.Get<ItemHolder>()!.Item);
    }

    sealed class ItemHolder : Component { public BaseEntityMetadata? Item; }
}
