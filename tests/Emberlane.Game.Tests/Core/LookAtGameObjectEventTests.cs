/*
 * Exercises the listener list of LookAtGameObjectEvent: call order, a null object, an empty list,
 * changes made while it is being invoked, and a listener that throws. Journals of strings record
 * who was called and with what, and the TestWorld collects the errors that the slot logs.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Core;

public sealed class LookAtGameObjectEventTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Listeners_hear_the_object_or_none_in_the_order_added()
    {
        var slot = new LookAtGameObjectEvent();
        var journal = new List<string>();
        // The number names the listener and the rest its argument, so one list shows both the
        // order of calls and that null is passed on.
        slot.AddListener(o => journal.Add("1:" + (o?.Name ?? "none")));
        slot.AddListener(o => journal.Add("2:" + (o?.Name ?? "none")));
        var crate = _w.Object("crate");
        slot.Invoke(crate);
        slot.Invoke(null);
        Assert.Equal(new[] { "1:crate", "2:crate", "1:none", "2:none" }, journal);
    }

    [Fact]
    public void Invoking_an_empty_slot_does_nothing()
    {
        var slot = new LookAtGameObjectEvent();
        slot.Invoke(_w.Object());
        Assert.Equal(0, slot.ListenerCount);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Removing_during_an_invocation_skips_the_removed_and_added_ones_wait_for_the_next()
    {
        var slot = new LookAtGameObjectEvent();
        var journal = new List<string>();
        Action<SceneObject?> late = _ => journal.Add("late");
        Action<SceneObject?> second = _ => journal.Add("second");
        // Changes the list from inside the call. The removed listener was still to come and must
        // be skipped, while the added one must wait for a later Invoke, so the first journal holds
        // "first" alone.
        slot.AddListener(_ => { journal.Add("first"); slot.RemoveListener(second); slot.AddListener(late); });
        slot.AddListener(second);
        slot.Invoke(null);
        Assert.Equal(new[] { "first" }, journal);
        journal.Clear();
        // The list is now the first listener and late. Taking late out leaves one; the next Invoke
        // runs it, its removal of second finds nothing, and it adds late again, which gives the
        // count of 2.
        slot.RemoveListener(late); // the first listener adds it again; still only one copy is called
        slot.Invoke(null);
        Assert.Equal(new[] { "first" }, journal);
        Assert.Equal(2, slot.ListenerCount);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var slot = new LookAtGameObjectEvent();
        int after = 0;
        // Added first, so the counter can reach 1 only if the slot carries on past the exception.
        slot.AddListener(_ => throw new InvalidOperationException("boom"));
        slot.AddListener(_ => after++);
        slot.Invoke(null);
        Assert.Equal(1, after);
        Assert.Contains(_w.Errors, e => e.Contains("boom"));
    }
}
