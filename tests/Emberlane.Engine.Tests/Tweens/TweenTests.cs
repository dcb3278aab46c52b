/*
 * Covers the life of a tween from creation to its end: when the start value is read, delays,
 * rounds, paused time, kills, removed objects, waiting routines and failing callbacks. Tests start
 * tweens between frames, advance with _w.Step and check values, callback counts and the service's
 * active count. A tween made between steps first advances in the next step, while one made inside
 * an update waits a frame longer. The nested components exist to start or await tweens from within
 * a frame, where the order of phases matters.
 */
using System.Numerics;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    const float F = 1f / 16f; // exact in binary, so progress after n frames is exactly n / 16 s
    readonly TestWorld _w = new() { FrameTime = F };
    public void Dispose() => _w.Dispose();

    Transform Thing(string name = "thing") => _w.Object(name).Transform;

    /// <summary>
    /// Compares by distance, for values in mid-flight; end values are checked with exact equality
    /// because a tween lands on its target itself.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Scale_tween_eases_from_the_current_value_ends_exactly_and_completes_once()
    {
        var t = Thing();
        t.LocalScale = new Vector3(2);
        int done = 0;
        var tween = t.ScaleTo(Vector3.Zero, 0.25f).WithEase(Ease.Linear).OnComplete(() => done++);

        _w.Step(2); // half of the 4 frames
        Near(new Vector3(1), t.LocalScale);
        Assert.False(tween.IsFinished);
        _w.Step(2);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.True(tween.IsFinished && tween.IsCompleted);
        // Extra frames after the end show that the callback does not repeat.
        _w.Step(3);
        Assert.Equal(1, done);
        Assert.Equal(0, _w.Loop.Service<TweenService>().ActiveCount);
    }

    [Fact]
    public void Without_a_chosen_curve_a_tween_uses_the_documented_default()
    {
        var t = Thing();
        var tween = t.LocalMoveTo(new Vector3(4, 0, 0), 0.25f);
        Assert.Equal(Easing.Default, tween.Ease);
        _w.Step(2);
        // Computed from the default curve instead of a fixed number, so the test holds whichever
        // curve is the default. Two of four frames is progress 0.5.
        Assert.Equal(4f * Easing.Evaluate(Easing.Default, 0.5f), t.LocalPosition.X, 4);
    }

    sealed class StartsTweenInUpdate : Component
    {
        public Tween? Made;
        public long MadeInFrame;
        protected internal override void OnUpdate()
        {
            // Update runs every frame, so this guard keeps it to a single tween.
            if (Made is not null) return;
            MadeInFrame = Clock.FrameCount;
            Made = Transform.LocalMoveXTo(1f, 0.25f).WithEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var c = _w.Make<StartsTweenInUpdate>();
        _w.Step(); // made in this frame's update, the tween phase of the same frame leaves it alone
        Assert.NotNull(c.Made);
        Assert.Equal(0f, c.Transform.LocalPosition.X);
        _w.Step();
        // First of four linear frames, hence a quarter of the way.
        Assert.Equal(0.25f, c.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        var t = Thing();
        var tween = t.LocalMoveTo(new Vector3(10, 0, 0), 0.25f).WithEase(Ease.Linear).WithDelay(0.25f);
        // 0.1875 s of the 0.25 s delay, so nothing may have moved yet.
        _w.Step(3);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        t.LocalPosition = new Vector3(6, 0, 0); // moved by someone else while the tween waits
        _w.Step(1); // delay over: reads 6 and starts; progress 0
        Assert.Equal(6f, t.LocalPosition.X, 4);
        // Half way from 6 to 10 is 8. Had the start been read at creation, half way from 0 would
        // give 5.
        _w.Step(2);
        Assert.Equal(8f, t.LocalPosition.X, 4);
        _w.Step(2);
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.True(tween.IsCompleted);
    }

    [Theory]
    [InlineData(LoopStyle.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f })]  // frames 2, 4(start of round 2), 6, 8
    [InlineData(LoopStyle.PingPong, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopStyle.PingPong, 3, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void Rounds_restart_or_swing_back(LoopStyle style, int loops, float[] expectedEveryTwoFrames)
    {
        var t = Thing();
        // Built from a getter and a setter, so the test sees the written value directly.
        var tween = Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = new Vector3(x, 0, 0), 1f, 0.25f, t)
            .WithEase(Ease.Linear).Repeat(loops, style);
        foreach (var expected in expectedEveryTwoFrames)
        {
            // A round lasts four frames, so the samples fall on its middle and its end. At frame 4
            // the restart style already shows the next round's start, 0, while ping-pong shows 1,
            // where both rounds meet.
            _w.Step(2);
            Assert.Equal(expected, t.LocalPosition.X, 4);
        }
        // Eight frames are two full rounds, so the three-round case still has one to go even
        // though its values match the two-round case.
        Assert.Equal(loops == 2, tween.IsCompleted);
    }

    [Fact]
    public void Endless_rounds_never_complete_until_killed_with_completion()
    {
        var t = Thing();
        int done = 0;
        var tween = t.LocalMoveXTo(1f, 0.25f).Repeat(-1).OnComplete(() => done++);
        // 25 full rounds, none of which may count as completion.
        _w.Step(100);
        Assert.False(tween.IsFinished);
        Assert.Equal(0, done);
        // An endless tween has no natural end, so killing with completion puts it on the end value
        // and runs the callback.
        tween.Kill(complete: true);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Unscaled_tweens_and_calls_run_while_game_time_is_paused()
    {
        var scaled = Thing("scaled");
        var unscaled = Thing("unscaled");
        var calls = new List<string>();
        scaled.LocalMoveXTo(1f, 0.25f).WithEase(Ease.Linear);
        unscaled.LocalMoveXTo(1f, 0.25f).WithEase(Ease.Linear).UseUnscaledTime();
        Tweens.DelayedCall(0.25f, () => calls.Add("game"));
        Tweens.DelayedCall(0.25f, () => calls.Add("real"), unscaled: true);

        // Stops game time for all four, after creation, so only the two unscaled ones can advance.
        _w.Clock.Scale = 0f;
        _w.Step(4);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(1f, unscaled.LocalPosition.X);
        Assert.Equal(new[] { "real" }, calls);

        _w.Clock.Scale = 1f;
        // The paused pair gained no progress, so it needs its full 0.25 s from here. The journal
        // also shows that the unscaled call did not run again.
        _w.Step(4);
        Assert.Equal(1f, scaled.LocalPosition.X);
        Assert.Equal(new[] { "real", "game" }, calls);
    }

    [Theory]
    [InlineData(3, 0)]   // 3 frames: 0.1875 s, not yet
    [InlineData(4, 1)]   // 0.25 s
    [InlineData(40, 1)]  // and only once
    public void A_delayed_call_runs_once_when_its_time_is_up(int frames, int expectedCalls)
    {
        int calls = 0;
        Tweens.DelayedCall(0.25f, () => calls++);
        // Frame times add up exactly, so four frames equal the delay, and reaching it counts as
        // due.
        _w.Step(frames);
        Assert.Equal(expectedCalls, calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_transforms_tweens_stops_them_and_optionally_completes_them(bool complete)
    {
        var t = Thing();
        var other = Thing("other");
        var journal = new List<string>();
        var scale = t.ScaleTo(new Vector3(3), 0.5f).WithEase(Ease.Linear).OnComplete(() => journal.Add("scale"));
        var move = t.LocalMoveTo(new Vector3(0, 5, 0), 0.5f).OnComplete(() => journal.Add("move"));
        var untouched = other.LocalMoveXTo(2f, 0.5f).OnComplete(() => journal.Add("other"));
        // Two of eight frames, so all three tweens are caught in mid-flight.
        _w.Step(2);
        var scaleBefore = t.LocalScale;

        // The result counts the tweens ended on this transform only; the one on the other object
        // is not included.
        Assert.Equal(2, Tweens.Kill(t, complete));

        Assert.True(scale.IsFinished && move.IsFinished);
        Assert.Equal(complete, scale.IsCompleted);
        if (complete)
        {
            Assert.Equal(new Vector3(3), t.LocalScale);
            Assert.Equal(new Vector3(0, 5, 0), t.LocalPosition);
            // Completion callbacks run in the order the tweens were created.
            Assert.Equal(new[] { "scale", "move" }, journal);
        }
        else
        {
            Assert.Equal(scaleBefore, t.LocalScale);
            Assert.Empty(journal);
        }
        // More than the six frames the untouched tween still needs, and enough for a killed one to
        // show up if it were still advancing.
        _w.Step(8);
        Assert.Equal(complete ? new[] { "scale", "move", "other" } : new[] { "other" }, journal);
        Assert.True(untouched.IsCompleted);
        Assert.Equal(0, t.TweenCount());
    }

    [Fact]
    public void A_tween_started_by_a_completion_callback_during_a_kill_keeps_running()
    {
        var t = Thing();
        Tween? follow = null;
        // The callback adds a tween to the same transform while the kill is still working through
        // that transform's tweens. The kill must leave the newcomer alone.
        t.ScaleTo(new Vector3(2), 0.25f).OnComplete(() => follow = t.ScaleTo(Vector3.One, 0.25f));
        // No step has run yet, so this also completes a tween that never advanced.
        t.KillTweens(complete: true);
        Assert.NotNull(follow);
        Assert.False(follow!.IsFinished);
        _w.Step(4);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_tween_whose_object_is_removed_ends_quietly()
    {
        var t = Thing();
        int done = 0;
        var tween = t.ScaleTo(Vector3.Zero, 0.25f).OnComplete(() => done++);
        // A delayed call has no transform of its own, so the link is what ties its life to the
        // object.
        var call = Tweens.DelayedCall(0.25f, () => done++).LinkTo(t.SceneObject);
        _w.Step();
        SceneObject.Destroy(t.SceneObject);
        // Well past the 0.25 s end, so a surviving tween or call would have completed and raised
        // the count.
        _w.Step(10);
        Assert.True(tween.IsFinished && call.IsFinished);
        // Finished but not completed: losing the object ends a tween as a plain kill does, without
        // callbacks.
        Assert.False(tween.IsCompleted || call.IsCompleted);
        Assert.Equal(0, done);
        Assert.Empty(_w.Errors);
        Assert.Equal(0, _w.Loop.Service<TweenService>().ActiveCount);
    }

    sealed class Waiter : Component
    {
        public readonly List<string> Journal = new();
        public IEnumerator<Wait> WaitFor(Tween tween)
        {
            Journal.Add("start");
            yield return Wait.For(tween);
            // Records the frame and the scale at that moment, so the test can tell both when the
            // routine resumed and that the tween had already landed.
            Journal.Add($"resumed@{Clock.FrameCount}:{Transform.LocalScale.X}");
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_after_it_completes_or_is_killed()
    {
        var w = _w.Make<Waiter>();
        var tween = w.Transform.ScaleTo(new Vector3(2), 0.25f);
        w.StartRoutine(w.WaitFor(tween));
        _w.Step(4); // completes in the tween phase of frame 4, after routines ran
        Assert.Equal(new[] { "start" }, w.Journal);
        _w.Step();
        Assert.Equal(new[] { "start", "resumed@5:2" }, w.Journal);

        // Lasts 10 s, so within these few frames only the kill can release the routine.
        var killed = w.Transform.ScaleTo(new Vector3(9), 10f);
        w.StartRoutine(w.WaitFor(killed));
        _w.Step();
        killed.Kill();
        // Frame 7. The kill came between frames, so the routine resumes in the very next one.
        _w.Step();
        Assert.Equal(4, w.Journal.Count);
        // Only the frame is checked, because the killed tween leaves the scale at some eased value
        // in between.
        Assert.StartsWith("resumed@7:", w.Journal[3]);
    }

    [Fact]
    public void A_throwing_completion_callback_is_logged_and_the_next_one_still_runs()
    {
        var t = Thing();
        int after = 0;
        // One frame long. The throwing callback is registered first, so the second runs only if
        // the failure is contained per callback.
        t.ScaleTo(Vector3.One * 2, 0.0625f).OnComplete(() => throw new InvalidOperationException("bad callback")).OnComplete(() => after++);
        _w.Step(2);
        Assert.Equal(1, after);
        Assert.Contains(_w.Errors, e => e.Contains("bad callback"));
    }

    [Fact]
    public void A_float_tween_reads_its_getter_at_start_and_lands_on_the_end_value()
    {
        float value = 3f;
        var tween = Tweens.To(() => value, v => value = v, -1f, 0.25f).WithEase(Ease.Linear);
        value = 5f; // still before the first advance
        _w.Step(2);
        // Half way from 5 to -1 is 2; a start read at creation, 3, would give 1.
        Assert.Equal(2f, value, 4);
        _w.Step(2);
        Assert.Equal(-1f, value);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void Zero_duration_tweens_land_on_the_next_frame()
    {
        var t = Thing();
        var tween = t.ScaleTo(new Vector3(4), 0f);
        // Creating the tween changes nothing by itself, even with no duration; the value is
        // written when a frame advances it.
        Assert.Equal(Vector3.One, t.LocalScale);
        _w.Step();
        Assert.Equal(new Vector3(4), t.LocalScale);
        Assert.True(tween.IsCompleted);
    }
}
