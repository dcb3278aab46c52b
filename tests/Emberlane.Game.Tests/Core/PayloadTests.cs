/*
 * Pins down the shape and content of the messenger payloads: the numbers behind the tool menu item
 * types, the constructor parameters and their order, the read-only properties and the values
 * carried. The shape test works by reflection from a table of types and comma-joined parameter
 * names, so renaming or reordering a parameter fails it. The last test sends a payload through the
 * test world's broadcaster to see what a listener receives.
 */
using System.Numerics;
using System.Reflection;
using Emberlane.Engine;
using Emberlane.TestKit;
using ItemType = ToolMenuItemSelectedMessengerEvent.ToolMenuItemType;

namespace Emberlane.Game.Tests.Core;

public sealed class PayloadTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cast is checked in both directions, so inserting or reordering enum members shows up as
    /// a changed number.
    /// </summary>
    [Theory]
    [InlineData(ItemType.None, 0)]
    [InlineData(ItemType.HandTool, 1)]
    [InlineData(ItemType.IgnitorTool, 2)]
    [InlineData(ItemType.PhysicsTool, 3)]
    [InlineData(ItemType.FuseConnectionTool, 4)]
    public void Tool_menu_item_types_are_stored_as_fixed_integers(ItemType type, int value)
    {
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(ItemType)));
        Assert.Equal(value, (int)new ToolMenuItemSelectedMessengerEvent(type).Type);
        Assert.Equal(type, new ToolMenuItemSelectedMessengerEvent((ItemType)value).Type);
    }

    [Fact]
    public void Tool_menu_item_types_are_exactly_five()
    {
        // GetValues returns one entry per named member, so an added member fails here even though
        // the table above would still pass.
        Assert.Equal(5, Enum.GetValues<ItemType>().Length);
    }

    [Theory]
    [InlineData(typeof(MessengerEventBool), "Value")]
    [InlineData(typeof(ActivateSpawnToolEvent), "Item")]
    [InlineData(typeof(ToolMenuItemSelectedMessengerEvent), "Type")]
    [InlineData(typeof(PlaySoundMessengerEvent), "SoundGroupName,SourceTransform,DelayBasedOnDistanceToListener,FollowTransform")]
    [InlineData(typeof(PlaySoundAtVector3MessengerEvent), "SoundGroupName,SourcePosition,DelayBasedOnDistanceToListener")]
    [InlineData(typeof(StopSoundMessengerEvent), "SoundGroupName,SourceTransform")]
    [InlineData(typeof(MessengerEventObjectInfo), "ObjectInfo")]
    public void Payloads_have_one_constructor_in_the_given_order_and_read_only_properties(Type record, string parameters)
    {
        // A constructor whose only parameter is the type itself is a copy constructor; it is
        // filtered out so that Single sees just the payload's own.
        var ctors = record.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => !(c.GetParameters().Length == 1 && c.GetParameters()[0].ParameterType == record)).ToArray();
        var ctor = Assert.Single(ctors);
        // One string comparison covers names, order and number of parameters together.
        Assert.Equal(parameters, string.Join(",", ctor.GetParameters().Select(p => p.Name)));
        foreach (var p in ctor.GetParameters())
        {
            // The lookup is case-sensitive, so each parameter must be spelled exactly like its
            // property.
            var prop = record.GetProperty(p.Name!);
            Assert.NotNull(prop);
            Assert.Equal(p.ParameterType, prop!.PropertyType);
            Assert.Null(prop.SetMethod); // not even init: listeners only read
        }
    }

    [Fact]
    public void Sound_payloads_carry_what_they_were_made_with()
    {
        var t = _w.Object("source").Transform;
        // The two flags differ, so swapping them on the way to the properties would be noticed.
        var play = new PlaySoundMessengerEvent("bang", t, true, false);
        Assert.Equal(("bang", t, true, false), (play.SoundGroupName, play.SourceTransform, play.DelayBasedOnDistanceToListener, play.FollowTransform));
        var at = new PlaySoundAtVector3MessengerEvent("hiss", new Vector3(1, 2, 3), false);
        Assert.Equal(("hiss", new Vector3(1, 2, 3), false), (at.SoundGroupName, at.SourcePosition, at.DelayBasedOnDistanceToListener));
        var stop = new StopSoundMessengerEvent("roar", t);
        Assert.Equal(("roar", t), (stop.SoundGroupName, stop.SourceTransform));
    }

    [Fact]
    public void Object_info_payload_may_carry_nothing_and_the_listener_receives_nothing()
    {
        MessengerEventObjectInfo? heard = null;
        // Tells a listener that never ran from one that received an empty payload: the payload
        // object still arrives, and only its ObjectInfo is null.
        bool called = false;
        _w.Broadcaster.AddListener<MessengerEventObjectInfo>("LookInfo", e => { called = true; heard = e; });
        _w.Broadcaster.Broadcast("LookInfo", new MessengerEventObjectInfo(null));
        Assert.True(called);
        Assert.Null(heard!.ObjectInfo);
    }
}
