/*
 * Checks the listener lists that carry events through the engine: calling order, changes made
 * during a call, failing listeners and counting by owner. Invoke runs the listeners in the order
 * they were added, and a listener that throws is logged as an error in the running TestWorld while
 * the rest still run. That is why each test opens a world first, even where it only uses a bare
 * Signal.
 */
using Emberlane.Engine.Tests.Scene;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Core;

public class SignalTests
{
    [Fact]
    public void Listeners_run_in_order_removals_take_effect_at_once_additions_next_time_and_a_throw_stops_no_one()
    {
        using var world = new TestWorld();
        var s = new Signal<int>();
        var log = new List<string>();
        Action<int> c = v => log.Add($"c{v}");
        Action<int> late = v => log.Add($"late{v}");
        // On its first run this removes c before c's turn, so "c1" is never logged, and adds late,
        // which must wait for the next call.
        s.Add(v => { log.Add($"a{v}"); s.Remove(c); s.Add(late); });
        s.Add(_ => throw new InvalidOperationException("boom"));
        s.Add(c);
        s.Add(v => log.Add($"d{v}"));
        s.Invoke(1);
        Assert.Equal(new[] { "a1", "d1" }, log);
        Assert.Single(world.Errors);
        Assert.Contains("boom", world.Errors.First());
        log.Clear();
        s.Remove(late);
        s.Invoke(2);
        Assert.Equal(new[] { "a2", "d2" }, log);   // 'late' was added again by a, after this call's end
        // The four are a, the one that throws, d, and late, which a added again during the second
        // call. Removing c again found nothing.
        Assert.Equal(4, s.Count);
        s.Clear();
        s.Invoke(3);
        Assert.Equal(0, s.Count);
    }

    sealed class Owner : Component
    {
        public int Heard;
        public void Hear() => Heard++;
        public void Fail() => throw new InvalidOperationException("owner broke");
    }

    [Fact]
    public void A_failing_listener_is_reported_about_the_component_it_belongs_to_and_counted_by_owner()
    {
        using var world = new TestWorld();
        var a = world.Make<Owner>("a");
        var b = world.Make<Owner>("b");
        var s = new Signal();
        s.Add(a.Fail);
        s.Add(b.Hear);
        s.Add(b.Hear);
        s.Add(() => throw new InvalidOperationException("closure broke"));
        s.Invoke();
        Assert.Equal(2, b.Heard);
        var lines = world.Logs.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Same(a, lines[0].Context);
        Assert.StartsWith("Listener failed: System.InvalidOperationException: owner broke", lines[0].Message);
        Assert.Null(lines[1].Context);
        // Listeners are counted by the object their delegate is bound to. The closure belongs to
        // no component, so it counts for neither a nor b and its error has no context.
        Assert.Equal((1, 2, 0), (s.CountOf(a), s.CountOf(b), s.CountOf(world)));
        // b.Hear was added twice and one removal takes away one registration, leaving one for b
        // and three in all.
        s.RemoveListener(b.Hear);
        Assert.Equal(1, s.CountOf(b));
        Assert.Equal(3, s.ListenerCount);
    }

    [Fact]
    public void A_display_listener_that_throws_does_not_stop_the_resize_or_the_others()
    {
        using var world = new TestWorld();
        int heard = 0;
        world.Display.Resized.Add(() => throw new InvalidOperationException("resize broke"));
        world.Display.Resized.Add(() => heard++);
        world.Display.Apply(800, 600, false);
        Assert.Equal((800, 600), (world.Display.Width, world.Display.Height));
        Assert.Equal(1, heard);
        Assert.Single(world.Errors, e => e.Contains("resize broke"));
    }

    [Theory]
    [InlineData(10)]    // a short list closes up at once
    [InlineData(300)]   // a long one leaves holes that are swept later
    public void Listeners_removed_in_any_order_from_a_list_of_any_length_leave_the_rest_in_order(int n)
    {
        using var world = new TestWorld();
        var s = new Signal<int>();
        var heard = new List<int>();
        var listeners = new Action<int>[n];
        // The copy k gives each closure its own number. Capturing i itself would make them all
        // report n.
        for (int i = 0; i < n; i++) { int k = i; listeners[i] = _ => heard.Add(k); s.Add(listeners[i]); }
        var rng = new Random(7);
        var removed = new HashSet<int>();
        // most of them, one at a time between calls, and a few from inside a call
        while (removed.Count < n * 3 / 4)
        {
            // Random picks can repeat, so the set skips those already removed until three quarters
            // are gone: 7 of 10, or 225 of 300.
            int k = rng.Next(n);
            if (!removed.Add(k)) continue;
            s.Remove(listeners[k]);
            s.Remove(listeners[k]);   // a second removal of the same listener finds nothing
        }
        int inside = -1;
        // Picks the earliest survivor. It runs before the remover added next, which is at the end
        // of the list, so it is still heard in the call that removes it.
        for (int i = 0; i < n; i++) if (!removed.Contains(i)) { inside = i; break; }
        s.Add(v => { if (v == 1) { s.Remove(listeners[inside]); } });
        heard.Clear();
        s.Invoke(1);
        var expected = Enumerable.Range(0, n).Where(i => !removed.Contains(i)).ToList();
        Assert.Equal(expected, heard);   // the one removed during the call had already been heard
        removed.Add(inside);
        expected.Remove(inside);
        heard.Clear();
        s.Invoke(2);
        Assert.Equal(expected, heard);
        // The extra one is the remover itself, which logs nothing.
        Assert.Equal(expected.Count + 1, s.Count);
        // an equal delegate made afresh removes the registration it equals
        var owner = new Counter();
        var sig = new Signal();
        for (int i = 0; i < n; i++) sig.Add(new Counter().Hear);
        sig.Add(owner.Hear);
        // Delegates are equal when target and method are equal. The other n listeners share the
        // method but have different targets, so they stay.
        sig.Remove(new Action(owner.Hear));
        sig.Invoke();
        Assert.Equal(0, owner.Heard);
        Assert.Equal(n, sig.Count);
    }

    sealed class Counter { public int Heard; public void Hear() => Heard++; }
}
