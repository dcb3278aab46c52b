/*
 * Checks how a Signal behaves when its listeners change the list or throw while it is being
 * invoked; the world is there to collect the logged error.
 */
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.UI;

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
        // Kept in variables, c and late can be removed later, as the very same delegates.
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
        Assert.Equal(4, s.Count);
        s.Clear();
        s.Invoke(3);
        // Zero also shows that the first listener did not run after Clear, since it would have
        // added late again.
        Assert.Equal(0, s.Count);
    }
}
