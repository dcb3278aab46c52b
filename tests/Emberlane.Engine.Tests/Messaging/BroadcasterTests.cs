/*
 * Checks the static Broadcaster, which calls listeners registered under a name, with or without a
 * payload. Listeners write to _heard, and the tests compare that list to see who ran and in what
 * order. Since Broadcaster is shared by the whole process, the TestWorld created for each test is
 * what gives it a fresh start. The tests cover adding and removing, changes made during a
 * broadcast, permanent names and clean-up, payload type rules, throwing listeners and allocation.
 */
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Messaging;

public sealed class BroadcasterTests : IDisposable
{
    readonly TestWorld _w = new(); // resets the broadcaster
    readonly List<string> _heard = new();
    public void Dispose() => _w.Dispose();

    class Payload { public string Text = ""; }
    /// <summary>
    /// Exists to tell the two type rules apart: a derived payload may be broadcast to Payload
    /// listeners, but a DerivedPayload listener may not join them.
    /// </summary>
    sealed class DerivedPayload : Payload { }

    [Fact]
    public void Listeners_are_called_in_the_order_they_were_added_with_or_without_a_payload()
    {
        Broadcaster.AddListener("Bare", () => _heard.Add("bare1"));
        Broadcaster.AddListener("Bare", () => _heard.Add("bare2"));
        Broadcaster.AddListener<Payload>("Typed", p => _heard.Add("typed1:" + p.Text));
        Broadcaster.AddListener<Payload>("Typed", p => _heard.Add("typed2:" + p.Text));
        Broadcaster.AddListener("Bare", () => _heard.Add("bare3"));

        Broadcaster.Broadcast("Bare");
        Broadcaster.Broadcast("Typed", new Payload { Text = "x" });

        Assert.Equal(new[] { "bare1", "bare2", "bare3", "typed1:x", "typed2:x" }, _heard);
    }

    [Fact]
    public void The_same_listener_added_twice_is_called_twice_and_removed_one_at_a_time()
    {
        // Kept in a variable because removal needs the same delegate again. The first broadcast
        // calls it twice and, after one removal, the second calls it once, which makes three
        // entries.
        Action a = () => _heard.Add("a");
        Broadcaster.AddListener("E", a);
        Broadcaster.AddListener("E", a);
        Broadcaster.Broadcast("E");
        Broadcaster.RemoveListener("E", a);
        Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "a", "a", "a" }, _heard);
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_removing_unknown_ones_does_nothing()
    {
        Action a = () => _heard.Add("a");
        Action b = () => _heard.Add("b");
        Action<Payload> typed = _ => _heard.Add("typed");
        Broadcaster.AddListener("E", a);
        Broadcaster.AddListener("E", b);
        Broadcaster.AddListener("T", typed);
        Broadcaster.RemoveListener("E", a);
        Broadcaster.RemoveListener("T", typed);
        // This new lambda equals no registered delegate, so b must stay; the next line does the
        // same for a name that was never used.
        Broadcaster.RemoveListener("E", () => { });
        Broadcaster.RemoveListener("Nobody", a);
        Broadcaster.Broadcast("E");
        Broadcaster.Broadcast("T", new Payload());
        Assert.Equal(new[] { "b" }, _heard);
        Assert.Equal(1, Broadcaster.ListenerCount("E"));
        Assert.Equal(0, Broadcaster.ListenerCount("T"));
    }

    [Fact]
    public void Changes_during_a_broadcast_skip_removed_listeners_and_hold_new_ones_for_the_next()
    {
        Action second = () => _heard.Add("second");
        Action late = () => _heard.Add("late");
        // When this listener runs, second is still waiting its turn and must be skipped, while
        // late joins the list but must not run until a later broadcast.
        Broadcaster.AddListener("E", () =>
        {
            _heard.Add("first");
            Broadcaster.RemoveListener("E", second);
            Broadcaster.AddListener("E", late);
        });
        Broadcaster.AddListener("E", second);
        Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "first" }, _heard);
        _heard.Clear();
        // The first broadcast registered late, so without this removal it would be heard in the
        // second one. That broadcast adds late again, once more too late to run, and its removal
        // of second finds nothing.
        Broadcaster.RemoveListener("E", late);
        Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "first" }, _heard);
    }

    [Fact]
    public void Broadcasting_to_nobody_does_nothing_and_raises_no_error()
    {
        var ex = Record.Exception(() =>
        {
            Broadcaster.Broadcast("Nobody");
            Broadcaster.Broadcast("Nobody", new Payload());
            // With no listeners there is no type to match, so a bare call, a class payload and an
            // int are all accepted under one name.
            Broadcaster.Broadcast("Nobody", 42);
            Action a = () => { };
            Broadcaster.AddListener("Emptied", a);
            Broadcaster.RemoveListener("Emptied", a);
            Broadcaster.Broadcast("Emptied", new Payload()); // once emptied, any payload is fine again
        });
        Assert.Null(ex);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_name_emptied_of_listeners_accepts_listeners_of_another_type()
    {
        Action<int> number = _ => { };
        // A name is tied to a payload type only while it has listeners; once the int listener is
        // gone, Payload is accepted.
        Broadcaster.AddListener("E", number);
        Broadcaster.RemoveListener("E", number);
        Broadcaster.AddListener<Payload>("E", p => _heard.Add(p.Text));
        Broadcaster.Broadcast("E", new Payload { Text = "ok" });
        Assert.Equal(new[] { "ok" }, _heard);
    }

    [Fact]
    public void Clean_up_keeps_only_the_permanent_names_and_they_stay_permanent()
    {
        Broadcaster.MarkPermanent("Keep");
        Broadcaster.AddListener<Payload>("Keep", p => _heard.Add("keep"));
        Broadcaster.AddListener("Drop", () => _heard.Add("drop"));
        Broadcaster.AddListener<Payload>("DropTyped", _ => _heard.Add("dropTyped"));

        // Keep survives with its listener, while both dropped names lose theirs. Broadcasting to
        // the dropped names afterwards is harmless, as for names without listeners.
        Broadcaster.Cleanup();
        Broadcaster.Broadcast("Keep", new Payload());
        Broadcaster.Broadcast("Drop");
        Broadcaster.Broadcast("DropTyped", new Payload());
        Assert.Equal(new[] { "keep" }, _heard);
        Assert.True(Broadcaster.IsPermanent("Keep"));
        Assert.False(Broadcaster.IsPermanent("Drop"));

        // a dropped name can be used with another argument type afterwards
        Broadcaster.AddListener<int>("DropTyped", _ => _heard.Add("int"));
        Broadcaster.Broadcast("DropTyped", 3);
        // The second clean-up shows that the permanent mark is not used up by the first. The int
        // listener heard its broadcast before this point, so the order is keep, int, keep.
        Broadcaster.Cleanup();
        Broadcaster.Broadcast("Keep", new Payload());
        Assert.Equal(new[] { "keep", "int", "keep" }, _heard);
    }

    [Fact]
    public void Marking_permanent_before_any_listener_protects_listeners_added_later()
    {
        Broadcaster.MarkPermanent("Later");
        // The name is marked but has no listeners at this point; the clean-up must not discard the
        // mark along with an empty entry.
        Broadcaster.Cleanup();
        Broadcaster.AddListener("Later", () => _heard.Add("later"));
        Broadcaster.Cleanup();
        Broadcaster.Broadcast("Later");
        Assert.Equal(new[] { "later" }, _heard);
    }

    [Fact]
    public void A_clean_up_during_a_broadcast_stops_the_dropped_listeners_at_once()
    {
        // The clean-up happens while the broadcast is still going through its listeners, so the
        // second one must be dropped before its turn comes.
        Broadcaster.AddListener("E", () => { _heard.Add("loads a scene"); Broadcaster.Cleanup(); });
        Broadcaster.AddListener("E", () => _heard.Add("dropped"));
        Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "loads a scene" }, _heard);
        Assert.Equal(0, Broadcaster.ListenerCount("E"));
    }

    /// <summary>
    /// Each row holds a first registration that succeeds, a second one under the same name that
    /// must be refused, and text the error must contain. The last row shows that listener types
    /// must match exactly: even a subclass of the registered type is refused.
    /// </summary>
    public static IEnumerable<object[]> Mismatches()
    {
        yield return new object[] { (Action)(() => Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => Broadcaster.AddListener<int>("M", _ => { })), "Int32" };
        yield return new object[] { (Action)(() => Broadcaster.AddListener("M", () => { })), (Action)(() => Broadcaster.AddListener<Payload>("M", _ => { })), "Payload" };
        yield return new object[] { (Action)(() => Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => Broadcaster.AddListener("M", () => { })), "no argument" };
        yield return new object[] { (Action)(() => Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => Broadcaster.AddListener<DerivedPayload>("M", _ => { })), "DerivedPayload" };
    }

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_listener_whose_argument_does_not_match_the_names_listeners_is_refused_clearly(Action first, Action mismatched, string mentioned)
    {
        first();
        var ex = Assert.Throws<BroadcasterTypeException>(mismatched);
        Assert.Contains("\"M\"", ex.Message);
        Assert.Contains(mentioned, ex.Message);
        Assert.Equal(1, Broadcaster.ListenerCount("M")); // the refused one was not added
    }

    [Theory]
    [InlineData("bare")]
    [InlineData("int")]
    public void A_broadcast_whose_payload_does_not_match_the_listeners_is_refused(string kind)
    {
        // The refusal must come before any listener runs, which is why _heard has to stay empty.
        // Unlike a failing listener, a wrong payload type throws to the caller.
        Broadcaster.AddListener<Payload>("E", _ => _heard.Add("heard"));
        var ex = Assert.Throws<BroadcasterTypeException>(() =>
        {
            if (kind == "bare") Broadcaster.Broadcast("E");
            else Broadcaster.Broadcast("E", 5);
        });
        Assert.Contains("\"E\"", ex.Message);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_payload_of_a_derived_type_reaches_listeners_of_its_base_type()
    {
        Broadcaster.AddListener<Payload>("E", p => _heard.Add(p.GetType().Name));
        // The type argument is inferred as DerivedPayload here and given as Payload on the next
        // line; both forms must reach the listener with the same object type.
        Broadcaster.Broadcast("E", new DerivedPayload());
        Broadcaster.Broadcast<Payload>("E", new DerivedPayload());
        Assert.Equal(new[] { "DerivedPayload", "DerivedPayload" }, _heard);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        // The exception must not leave Broadcast, or the second listener would be lost. It is
        // logged instead, with its message and the quoted name.
        Broadcaster.AddListener("E", () => throw new InvalidOperationException("listener broke"));
        Broadcaster.AddListener("E", () => _heard.Add("after"));
        Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "after" }, _heard);
        Assert.Contains(_w.Errors, e => e.Contains("listener broke") && e.Contains("\"E\""));
    }

    [Fact]
    public void Reset_forgets_permanent_names_too()
    {
        Broadcaster.MarkPermanent("Keep");
        Broadcaster.AddListener("Keep", () => _heard.Add("keep"));
        // Unlike Cleanup, Reset also clears the permanent marks, so the listener under Keep is
        // gone as well.
        Broadcaster.Reset();
        Broadcaster.Broadcast("Keep");
        Assert.Empty(_heard);
        Assert.False(Broadcaster.IsPermanent("Keep"));
    }

    [Fact]
    public void Broadcasting_with_a_payload_allocates_nothing_beyond_the_payload()
    {
        int sum = 0;
        Broadcaster.AddListener<int>("N", v => sum += v);
        Broadcaster.AddListener("B", () => sum++);
        // Warm-up rounds, so that first-use allocations fall before the counter is read.
        for (int i = 0; i < 3; i++) { Broadcaster.Broadcast("N", 1); Broadcaster.Broadcast("B"); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The int payload makes boxing visible: a single boxed value would raise the byte count
        // above zero.
        for (int i = 0; i < 100; i++) { Broadcaster.Broadcast("N", 1); Broadcaster.Broadcast("B"); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds 1 through N and 1 through B, so 3 warm-up and 100 measured rounds give
        // 103 x 2 = 206, proving that the listeners really ran.
        Assert.Equal(206, sum);
    }
}
