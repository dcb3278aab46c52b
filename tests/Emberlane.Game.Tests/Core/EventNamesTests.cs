/*
 * Pins the event-name constants by reading them through reflection, so adding, dropping or
 * changing one fails a test. In MessengerEventIds a value must equal its constant's name. In
 * PlayerUIManager.EventIds the values are spelled out case by case, because two of them end in Id
 * where the constant does not, and a count then closes the table.
 */
using System.Reflection;

namespace Emberlane.Game.Tests.Core;

public sealed class EventNamesTests
{
    /// <summary>
    /// IsLiteral keeps const fields and leaves out static readonly ones; the ordinal sort makes the
    /// result independent of declaration order and culture.
    /// </summary>
    static string[] ConstantNames(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Static)
         .Where(f => f.IsLiteral && f.FieldType == typeof(string))
         .Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Broadcaster_event_names_are_exactly_the_known_set_and_each_value_is_its_name()
    {
        var expected = new[]
        {
            "ActivateSpawnTool", "MovementDisabled", "MovementEnabled", "PlaySound", "PlaySoundAtVector3",
            "PlayerLockRotationRequest", "StopSound", "ToggleInventory", "ToolMenuItemSelected",
        };
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), ConstantNames(typeof(MessengerEventIds)));
        // GetRawConstantValue throws on a field that is not a constant, so a public static
        // readonly field added here would fail too.
        foreach (var f in typeof(MessengerEventIds).GetFields(BindingFlags.Public | BindingFlags.Static))
            Assert.Equal(f.Name, (string)f.GetRawConstantValue()!);
    }

    [Theory]
    [InlineData(nameof(PlayerUIManager.EventIds.ShowIngameMenu), "ShowIngameMenuId")]
    [InlineData(nameof(PlayerUIManager.EventIds.HideIngameMenu), "HideIngameMenuId")]
    [InlineData(nameof(PlayerUIManager.EventIds.ShowInventory), "ShowInventory")]
    [InlineData(nameof(PlayerUIManager.EventIds.HideInventory), "HideInventory")]
    [InlineData(nameof(PlayerUIManager.EventIds.ShowToolMenu), "ShowToolMenu")]
    [InlineData(nameof(PlayerUIManager.EventIds.HideToolMenu), "HideToolMenu")]
    public void View_manager_message_constants_have_their_wire_values(string constant, string value)
    {
        var f = typeof(PlayerUIManager.EventIds).GetField(constant, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(f);
        Assert.Equal(value, (string)f!.GetRawConstantValue()!);
    }

    [Fact]
    public void View_manager_message_table_has_no_extra_constants()
    {
        // The theory checks just the names it lists, so a seventh constant would go unnoticed
        // without this count.
        Assert.Equal(6, ConstantNames(typeof(PlayerUIManager.EventIds)).Length);
    }
}
