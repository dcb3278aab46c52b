/*
 * Checks the world's broadcaster, which calls listeners registered under a name, with or without a
 * payload. Listeners append to the shared _heard list, so its content proves both who was called
 * and in what order. The tests cover the life of a name: its listeners fix its argument type,
 * emptying it frees that type, Cleanup drops names not marked permanent, and Reset drops the marks
 * as well. They also pin down what happens when listeners change the list, or throw, in the middle
 * of a broadcast.
 */
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Messaging;

/// <summary>
/// Shares its collection with other classes, which keeps xUnit from running them side by side. This
/// matters here because some tests reach the broadcaster through the static GameLoop.Running.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class BroadcasterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own world and an
    /// empty _heard.
    /// </summary>
    readonly TestWorld _w = new(); // resets the broadcaster
    readonly List<string> _heard = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A base and a derived payload, used to tell exact type matching from matching by inheritance.
    /// </summary>
    class Payload { public string Text = ""; }
    sealed class DerivedPayload : Payload { }

    [Fact]
    public void Listeners_are_called_in_the_order_they_were_added_with_or_without_a_payload()
    {
        _w.Broadcaster.AddListener("Bare", () => _heard.Add("bare1"));
        _w.Broadcaster.AddListener("Bare", () => _heard.Add("bare2"));
        _w.Broadcaster.AddListener<Payload>("Typed", p => _heard.Add("typed1:" + p.Text));
        _w.Broadcaster.AddListener<Payload>("Typed", p => _heard.Add("typed2:" + p.Text));
        // Added after listeners of another name, yet it must still follow bare2: the order is kept
        // per name.
        _w.Broadcaster.AddListener("Bare", () => _heard.Add("bare3"));

        _w.Broadcaster.Broadcast("Bare");
        _w.Broadcaster.Broadcast("Typed", new Payload { Text = "x" });

        Assert.Equal(new[] { "bare1", "bare2", "bare3", "typed1:x", "typed2:x" }, _heard);
    }

    [Fact]
    public void The_same_listener_added_twice_is_called_twice_and_removed_one_at_a_time()
    {
        // Kept in a variable because removal needs an equal delegate. Two calls from the first
        // broadcast and one from the second, after a single removal, give three entries.
        Action a = () => _heard.Add("a");
        _w.Broadcaster.AddListener("E", a);
        _w.Broadcaster.AddListener("E", a);
        _w.Broadcaster.Broadcast("E");
        _w.Broadcaster.RemoveListener("E", a);
        _w.Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "a", "a", "a" }, _heard);
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_removing_unknown_ones_does_nothing()
    {
        Action a = () => _heard.Add("a");
        Action b = () => _heard.Add("b");
        Action<Payload> typed = _ => _heard.Add("typed");
        _w.Broadcaster.AddListener("E", a);
        _w.Broadcaster.AddListener("E", b);
        _w.Broadcaster.AddListener("T", typed);
        _w.Broadcaster.RemoveListener("E", a);
        _w.Broadcaster.RemoveListener("T", typed);
        // A fresh lambda equals no registered delegate, and the next line uses a name without
        // listeners. Neither may throw or disturb b.
        _w.Broadcaster.RemoveListener("E", () => { });
        _w.Broadcaster.RemoveListener("Nobody", a);
        _w.Broadcaster.Broadcast("E");
        _w.Broadcaster.Broadcast("T", new Payload());
        Assert.Equal(new[] { "b" }, _heard);
        Assert.Equal(1, _w.Broadcaster.ListenerCount("E"));
        Assert.Equal(0, _w.Broadcaster.ListenerCount("T"));
    }

    [Fact]
    public void Changes_during_a_broadcast_skip_removed_listeners_and_hold_new_ones_for_the_next()
    {
        Action second = () => _heard.Add("second");
        Action late = () => _heard.Add("late");
        // While the broadcast runs, the first listener removes one that is still to come and adds
        // another. The removed one must not be called any more, and the added one must wait for
        // the next broadcast.
        _w.Broadcaster.AddListener("E", () =>
        {
            _heard.Add("first");
            _w.Broadcaster.RemoveListener("E", second);
            _w.Broadcaster.AddListener("E", late);
        });
        _w.Broadcaster.AddListener("E", second);
        _w.Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "first" }, _heard);
        _heard.Clear();
        // The first broadcast registered late, so without this removal the next one would call it.
        // The second broadcast adds it again, but once more too late to be heard, and finds second
        // already gone.
        _w.Broadcaster.RemoveListener("E", late);
        _w.Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "first" }, _heard);
    }

    [Fact]
    public void Broadcasting_to_nobody_does_nothing_and_raises_no_error()
    {
        var ex = Record.Exception(() =>
        {
            // No payload, a class and an int all go to the same name: without listeners there is
            // no type to compare them with.
            _w.Broadcaster.Broadcast("Nobody");
            _w.Broadcaster.Broadcast("Nobody", new Payload());
            _w.Broadcaster.Broadcast("Nobody", 42);
            Action a = () => { };
            _w.Broadcaster.AddListener("Emptied", a);
            _w.Broadcaster.RemoveListener("Emptied", a);
            _w.Broadcaster.Broadcast("Emptied", new Payload()); // once emptied, any payload is fine again
        });
        Assert.Null(ex);
        // Listener failures are logged rather than thrown, so the error log has to be checked
        // besides the exception.
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_name_emptied_of_listeners_accepts_listeners_of_another_type()
    {
        // The name is tied to int only while this listener exists; once it is removed, a Payload
        // listener must be accepted.
        Action<int> number = _ => { };
        _w.Broadcaster.AddListener("E", number);
        _w.Broadcaster.RemoveListener("E", number);
        _w.Broadcaster.AddListener<Payload>("E", p => _heard.Add(p.Text));
        _w.Broadcaster.Broadcast("E", new Payload { Text = "ok" });
        Assert.Equal(new[] { "ok" }, _heard);
    }

    [Fact]
    public void Clean_up_keeps_only_the_permanent_names_and_they_stay_permanent()
    {
        // Permanence belongs to the name, not to a listener, so it can be set before the listener
        // is added.
        _w.Broadcaster.MarkPermanent("Keep");
        _w.Broadcaster.AddListener<Payload>("Keep", p => _heard.Add("keep"));
        _w.Broadcaster.AddListener("Drop", () => _heard.Add("drop"));
        _w.Broadcaster.AddListener<Payload>("DropTyped", _ => _heard.Add("dropTyped"));

        _w.Broadcaster.Cleanup();
        _w.Broadcaster.Broadcast("Keep", new Payload());
        _w.Broadcaster.Broadcast("Drop");
        _w.Broadcaster.Broadcast("DropTyped", new Payload());
        Assert.Equal(new[] { "keep" }, _heard);
        Assert.True(_w.Broadcaster.IsPermanent("Keep"));
        Assert.False(_w.Broadcaster.IsPermanent("Drop"));

        // a dropped name can be used with another argument type afterwards
        _w.Broadcaster.AddListener<int>("DropTyped", _ => _heard.Add("int"));
        _w.Broadcaster.Broadcast("DropTyped", 3);
        // A second clean-up shows that the first did not use up the mark: Keep is heard again
        // afterwards.
        _w.Broadcaster.Cleanup();
        _w.Broadcaster.Broadcast("Keep", new Payload());
        Assert.Equal(new[] { "keep", "int", "keep" }, _heard);
    }

    [Fact]
    public void Marking_permanent_before_any_listener_protects_listeners_added_later()
    {
        _w.Broadcaster.MarkPermanent("Later");
        // This clean-up meets a marked name that has no listeners. The mark must survive it, or
        // the next clean-up would drop the listener added in between.
        _w.Broadcaster.Cleanup();
        _w.Broadcaster.AddListener("Later", () => _heard.Add("later"));
        _w.Broadcaster.Cleanup();
        _w.Broadcaster.Broadcast("Later");
        Assert.Equal(new[] { "later" }, _heard);
    }

    [Fact]
    public void A_clean_up_during_a_broadcast_stops_the_dropped_listeners_at_once()
    {
        // The first listener cleans up while its own broadcast is still running. The second must
        // then be skipped, and the count falls to zero although the calling listener has not
        // returned yet.
        _w.Broadcaster.AddListener("E", () => { _heard.Add("loads a scene"); _w.Broadcaster.Cleanup(); });
        _w.Broadcaster.AddListener("E", () => _heard.Add("dropped"));
        _w.Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "loads a scene" }, _heard);
        Assert.Equal(0, _w.Broadcaster.ListenerCount("E"));
    }

    /// <summary>
    /// Each row holds a listener that sets the type of "M", one that must be refused, and a word
    /// the error has to mention. The method is static and cannot use _w, so the lambdas look up
    /// GameLoop.Running when the test calls them, by which time the test's world exists.
    /// </summary>
    public static IEnumerable<object[]> Mismatches()
    {
        yield return new object[] { (Action)(() => GameLoop.Running.Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => GameLoop.Running.Broadcaster.AddListener<int>("M", _ => { })), "Int32" };
        yield return new object[] { (Action)(() => GameLoop.Running.Broadcaster.AddListener("M", () => { })), (Action)(() => GameLoop.Running.Broadcaster.AddListener<Payload>("M", _ => { })), "Payload" };
        yield return new object[] { (Action)(() => GameLoop.Running.Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => GameLoop.Running.Broadcaster.AddListener("M", () => { })), "no argument" };
        // Listener types must match exactly: even a derived type is refused, although a broadcast
        // may carry a derived payload.
        yield return new object[] { (Action)(() => GameLoop.Running.Broadcaster.AddListener<Payload>("M", _ => { })), (Action)(() => GameLoop.Running.Broadcaster.AddListener<DerivedPayload>("M", _ => { })), "DerivedPayload" };
    }

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_listener_whose_argument_does_not_match_the_names_listeners_is_refused_clearly(Action first, Action mismatched, string mentioned)
    {
        // Registers the accepted listener, which fixes the argument type of "M" for the call
        // below.
        first();
        var ex = Assert.Throws<BroadcasterTypeException>(mismatched);
        Assert.Contains("\"M\"", ex.Message);
        Assert.Contains(mentioned, ex.Message);
        Assert.Equal(1, _w.Broadcaster.ListenerCount("M")); // the refused one was not added
    }

    [Theory]
    [InlineData("bare")]
    [InlineData("int")]
    public void A_broadcast_whose_payload_does_not_match_the_listeners_is_refused(string kind)
    {
        // Both a missing payload and one of an unrelated type must be refused, and before any
        // listener runs, which is why _heard stays empty.
        _w.Broadcaster.AddListener<Payload>("E", _ => _heard.Add("heard"));
        var ex = Assert.Throws<BroadcasterTypeException>(() =>
        {
            if (kind == "bare") _w.Broadcaster.Broadcast("E");
            else _w.Broadcaster.Broadcast("E", 5);
        });
        Assert.Contains("\"E\"", ex.Message);
        Assert.Empty(_heard);
    }

    [Fact]
    public void A_payload_of_a_derived_type_reaches_listeners_of_its_base_type()
    {
        _w.Broadcaster.AddListener<Payload>("E", p => _heard.Add(p.GetType().Name));
        // The type argument is inferred as DerivedPayload here and given as Payload on the next
        // line. Both must reach the base listener, and the object keeps its runtime type.
        _w.Broadcaster.Broadcast("E", new DerivedPayload());
        _w.Broadcaster.Broadcast<Payload>("E", new DerivedPayload());
        Assert.Equal(new[] { "DerivedPayload", "DerivedPayload" }, _heard);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        // The throwing listener comes first, so "after" is heard only if the broadcast carries on.
        // The exception does not reach the caller; the log entry must hold its message and the
        // quoted name.
        _w.Broadcaster.AddListener("E", () => throw new InvalidOperationException("listener broke"));
        _w.Broadcaster.AddListener("E", () => _heard.Add("after"));
        _w.Broadcaster.Broadcast("E");
        Assert.Equal(new[] { "after" }, _heard);
        Assert.Contains(_w.Errors, e => e.Contains("listener broke") && e.Contains("\"E\""));
    }

    [Fact]
    public void Reset_forgets_permanent_names_too()
    {
        _w.Broadcaster.MarkPermanent("Keep");
        _w.Broadcaster.AddListener("Keep", () => _heard.Add("keep"));
        // Unlike Cleanup, which spares marked names, Reset removes their listeners and the marks
        // themselves.
        _w.Broadcaster.Reset();
        _w.Broadcaster.Broadcast("Keep");
        Assert.Empty(_heard);
        Assert.False(_w.Broadcaster.IsPermanent("Keep"));
    }

    [Fact]
    public void Broadcasting_with_a_payload_allocates_nothing_beyond_the_payload()
    {
        int sum = 0;
        _w.Broadcaster.AddListener<int>("N", v => sum += v);
        _w.Broadcaster.AddListener("B", () => sum++);
        // Three warm-up rounds keep one-time allocations out of the measurement. They add 6 to the
        // sum, since each round adds 1 through each name, and the 100 measured rounds add 200,
        // hence 206 below.
        for (int i = 0; i < 3; i++) { _w.Broadcaster.Broadcast("N", 1); _w.Broadcaster.Broadcast("B"); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { _w.Broadcaster.Broadcast("N", 1); _w.Broadcaster.Broadcast("B"); }
        // An int payload passed as an object would be boxed on each call, so zero bytes also shows
        // that it travels unboxed.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(206, sum);
    }
}
