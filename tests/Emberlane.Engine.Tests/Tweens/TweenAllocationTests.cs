/*
 * Measures what running and restarted tweens allocate per frame, and checks how a restart behaves
 * on running, finished and killed tweens. The allocation checks share one pattern: create
 * everything, step a few frames to warm up, read the thread's allocation counter, step again and
 * compare. The counter sees only the current thread, so it covers the work that Step does on the
 * test's own thread. Sharing a collection keeps xUnit from running the two classes in parallel
 * with each other.
 */
using System.Numerics;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Tweening;

[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class TweenAllocationTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 64f };
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Running_tweens_of_every_kind_allocate_nothing_per_frame()
    {
        float value = 0;
        // Eight tweens per object times 20 objects make the 160 counted below. Each lasts 100 s
        // while the test runs 33 frames, about half a second, so no tween finishes inside the
        // measurement.
        for (int i = 0; i < 20; i++)
        {
            var t = _w.Object("t" + i).Transform;
            t.ScaleTo(new Vector3(2), 100f);
            t.LocalMoveXTo(5f, 100f).Repeat(-1, LoopStyle.PingPong);
            t.RotateTo(new Vector3(0, 720, 0), 100f, RotationPath.FullAngle);
            t.LocalRotateBy(new Vector3(0, 0, 560), 100f);
            t.PunchPosition(Vector3.One, 100f, 1000, 0.5f);
            t.ShakeRotation(100f, new Vector3(10), 5000, 90f);
            // The closures are allocated here, before the measurement; only calling them falls
            // inside it.
            Tweens.To(() => value, v => value = v, 1f, 100f);
            Tweens.DelayedCall(100f, () => value = 0, unscaled: true);
        }
        _w.Step(3); // warm up: first advances read start values and jit the paths
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(30);
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the tweens were still running, as an emptied list would also allocate
        // nothing.
        Assert.Equal(160, Tweens.Service.ActiveCount);
        Assert.Equal(0, allocated);
    }
}

[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class TweenRestartTests : IDisposable
{
    readonly TestWorld _w = new() { FrameTime = 1f / 16f };
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Restarting_a_move_every_frame_chases_the_target_without_allocating()
    {
        var t = _w.Object().Transform;
        t.LocalPosition = new Vector3(8, 0, 0);
        int done = 0;
        var back = t.LocalMoveTo(Vector3.Zero, 0.25f);
        // Linear, so the first frame after each restart covers exactly a quarter of the remaining
        // distance.
        back.WithEase(Ease.Linear).OnComplete(() => done++);
        // Each restart takes the current position as the new start: 8, 6, 4.5, 3.375. These rounds
        // also warm up the restart path.
        for (int i = 0; i < 3; i++) { _w.Step(); back.Restart(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 23 restarted frames in total leave 8 * 0.75^23, about 0.011, which is why the bounds
        // below are above 0 and under 0.1.
        for (int i = 0; i < 20; i++) { _w.Step(); back.Restart(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // each frame covers a quarter of what is left, so it nears rest without landing
        Assert.True(t.LocalPosition.X > 0f && t.LocalPosition.X < 0.1f, t.LocalPosition.ToString());
        Assert.Equal(0, done);

        _w.Step(4); // left alone, it lands and completes
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(1, done);
        Assert.True(back.IsCompleted);
    }

    /// <summary>
    /// Creates its move on the first chase and restarts that same tween afterwards, from either the
    /// update or the physics step depending on the flag.
    /// </summary>
    sealed class ChasesInUpdate : Component
    {
        public VectorTween? Move;
        public bool InPhysicsStep;
        protected internal override void OnUpdate() { if (!InPhysicsStep) Chase(); }
        protected internal override void OnPhysicsStep() { if (InPhysicsStep) Chase(); }
        void Chase()
        {
            // WithEase returns a less specific type, so the cast is needed to reach the Restart
            // overload that takes a new target.
            if (Move is null) Move = (VectorTween)Transform.LocalMoveTo(Vector3.Zero, 0.25f).WithEase(Ease.Linear);
            else Move.Restart(Vector3.Zero);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_restarted_every_frame_from_a_component_still_closes_in(bool inPhysicsStep)
    {
        _w.FrameTime = 0.02f;
        var c = _w.Make<ChasesInUpdate>();
        // Set before the first step, so only the chosen hook ever chases.
        c.InPhysicsStep = inPhysicsStep;
        c.Transform.LocalPosition = new Vector3(8, 0, 0);
        _w.Step(2);
        // Taken after two frames, so the frame that creates the tween does not count in the
        // expected ratio.
        float before = c.Transform.LocalPosition.X;
        // Ten frames at a factor of 0.92 leave about 43 percent of the distance.
        _w.Step(10);
        // each frame covers 0.02 of the move's 0.25 s of what is left
        Assert.Equal(before * MathF.Pow(1f - 0.02f / 0.25f, 10), c.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_finished_tween_restarts_with_a_new_target_and_completes_again()
    {
        var t = _w.Object().Transform;
        int done = 0;
        var move = t.LocalMoveTo(new Vector3(1, 0, 0), 0.125f);
        move.OnComplete(() => done++);
        _w.Step(5); // finished and dropped from the running list
        Assert.True(move.IsFinished);
        Assert.Equal(0, Tweens.Service.ActiveCount);

        move.Restart(new Vector3(0, 2, 0));
        Assert.False(move.IsFinished);
        // The restart puts the tween back in the running list at once, without waiting for a step.
        Assert.Equal(1, Tweens.Service.ActiveCount);
        _w.Step(2);
        Assert.Equal(new Vector3(0, 2, 0), t.LocalPosition);
        // The callback added before the first run is still attached, so the count goes from 1 to
        // 2.
        Assert.Equal(2, done);
        Assert.Equal(0, Tweens.Service.ActiveCount);
    }

    [Fact]
    public void A_killed_tween_restarted_in_the_same_frame_runs_once_in_the_list()
    {
        var t = _w.Object().Transform;
        var move = t.LocalMoveXTo(4f, 0.25f);
        move.Kill();
        move.Restart();
        // Kill and restart happen with no step between them, so the list gets no chance to drop
        // the tween in a frame. A duplicate entry would show here as 2.
        Assert.Equal(1, Tweens.Service.ActiveCount);
        _w.Step(4);
        Assert.Equal(4f, t.LocalPosition.X);
        Assert.Equal(0, Tweens.Service.ActiveCount);
    }
}
