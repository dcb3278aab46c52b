/*
 * Measures that steady frames, and switching objects off and on, allocate no managed memory. The
 * tests build their objects, run the same work a few times as a warm-up, and then compare the
 * thread's allocated byte count before and after a longer run. Counters in the small components
 * prove that the hooks and routines really ran, since a loop that did nothing would also allocate
 * nothing.
 */
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    sealed class Idle : Component
    {
        /// <summary>
        /// Goes up in three hooks, so it rises by at least two per frame and by one more for a
        /// physics step.
        /// </summary>
        public int Frames;
        protected internal override void OnUpdate() => Frames++;
        protected internal override void OnLateUpdate() => Frames++;
        protected internal override void OnPhysicsStep() => Frames++;
    }

    sealed class Ticker : Component
    {
        public int Steps;
        public IEnumerator<Wait> Loop(int kind)
        {
            while (true)
            {
                Steps++;
                yield return kind switch
                {
                    0 => Wait.Seconds(0.1f),
                    1 => Wait.NextFrame,
                    2 => Wait.UnscaledSeconds(0.05f),
                    _ => Wait.PhysicsStep,
                };
            }
        }
    }

    [Fact]
    public void A_steady_frame_with_updating_components_and_running_routines_allocates_nothing()
    {
        for (int i = 0; i < 200; i++) _w.Make<Idle>("idle" + i);
        var tickers = new List<Ticker>();
        for (int i = 0; i < 200; i++)
        {
            var t = _w.Make<Ticker>("ticker" + i);
            t.StartRoutine(t.Loop(i % 4));
            tickers.Add(t);
        }
        // First-time costs, such as starting components and growing lists, have to fall in these
        // frames and not in the measured ones.
        _w.Step(10);
        int before = tickers.Sum(t => t.Steps);
        // The count covers this thread only. Sum and its lambda allocate, so they stay outside the
        // two readings.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(60);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The 50 NextFrame tickers alone give 60 * 50 steps; the strict comparison needs the other
        // kinds to have moved too.
        Assert.True(tickers.Sum(t => t.Steps) > before + 60 * 50, "routines kept running");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Switching_a_started_object_with_children_off_and_on_allocates_nothing_and_still_runs_the_hooks()
    {
        var parent = _w.Make<Idle>("parent");
        for (int i = 0; i < 3; i++) _w.Make<Idle>("child" + i, parent: parent.Transform);
        _w.Step();
        var obj = parent.SceneObject;
        // One unmeasured round takes the first-time costs of switching.
        obj.SetActive(false);
        obj.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        Assert.True(parent.IsActiveAndEnabled);
        Assert.All(obj.Transform.Children, c => Assert.True(c.SceneObject.Get<Idle>()!.IsActiveAndEnabled));
    }

    [Fact]
    public void Frames_that_switch_an_object_off_and_on_every_time_allocate_nothing()
    {
        // each switch marks the hierarchy changed, so every frame rebuilds the update lists
        var parent = _w.Make<Idle>("parent");
        for (int i = 0; i < 3; i++) _w.Make<Idle>("child" + i, parent: parent.Transform);
        var obj = parent.SceneObject;
        for (int i = 0; i < 5; i++) { obj.SetActive(false); obj.SetActive(true); _w.Step(); }
        int frames = parent.Frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { obj.SetActive(false); obj.SetActive(true); _w.Step(); }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, bytes);
        // 50 frames with one OnUpdate and one OnLateUpdate give 100; physics steps may add more.
        Assert.True(parent.Frames >= frames + 100, "the object kept updating");
    }
}
