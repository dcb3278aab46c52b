/*
 * Checks when a routine resumes, when it ends and how the clock behind its waits counts time. A
 * test starts iterators from a component in its own TestWorld, steps that world by whole frames,
 * and compares the log the iterators wrote with the expected entries. Most entries carry the frame
 * number, so a wait that ends one frame early or late fails the test. Frames last 1/64 s unless a
 * test sets another length, and the expected frame numbers depend on it. xUnit builds a new
 * instance per test, so the world and the log start fresh.
 */
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly List<string> _log = new();
    public RoutineTests() => _w.FrameTime = 1f / 64f; // exact in binary, so frame counts are exact
    public void Dispose() => _w.Dispose();

    Idle Owner(string name = "owner") => _w.Make<Idle>(name);

    /// <summary>
    /// An iterator body does not run until it is first advanced, so "step0" in the log proves that
    /// StartRoutine advanced it. The entry after waits[i] is numbered i + 1 and carries the frame
    /// of the resumption; with no waits the log is just "step0", "end".
    /// </summary>
    IEnumerator<Wait> Steps(params Wait[] waits)
    {
        _log.Add("step0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _log.Add($"step{i + 1}@{_w.Clock.FrameCount}");
        }
        _log.Add("end");
    }

    [Fact]
    public void First_step_runs_inside_the_starting_call()
    {
        var owner = Owner();
        var r = owner.StartRoutine(Steps(Wait.NextFrame));
        Assert.Equal(new[] { "step0" }, _log);
        Assert.False(r.IsFinished);
        _w.Step();
        Assert.Equal(new[] { "step0", "step1@1", "end" }, _log);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void A_routine_without_waits_finishes_inside_the_call()
    {
        var r = Owner().StartRoutine(Steps());
        Assert.True(r.IsFinished);
        Assert.Equal(new[] { "step0", "end" }, _log);
    }

    /// <summary>
    /// 0.1 s is 6.4 frames of 1/64 s, so the wait is still short after frame 6 and ends in frame 7.
    /// At scale 0.5 a frame adds 1/128 s, so 0.5 s takes 64 frames.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 32)]    // 32 frames of 1/64 s
    [InlineData(0.5f, 0.5f, 64)]  // half speed game time doubles the frames
    [InlineData(0.1f, 1f, 7)]     // resumes in the first frame at or past the time
    public void Seconds_are_game_seconds(float seconds, float scale, int expectedFrame)
    {
        _w.Clock.Scale = scale;
        Owner().StartRoutine(Steps(Wait.Seconds(seconds)));
        _w.Step(200);
        Assert.Contains($"step1@{expectedFrame}", _log);
    }

    [Fact]
    public void Unscaled_seconds_ignore_the_time_scale()
    {
        _w.Clock.Scale = 0f;
        // The first wait ends in frame 7 although the scale is 0; the second needs game time,
        // which gains nothing per frame, so the routine stays there for the remaining frames.
        Owner().StartRoutine(Steps(Wait.UnscaledSeconds(0.1f), Wait.Seconds(0.1f)));
        _w.Step(100);
        Assert.Contains("step1@7", _log);
        Assert.DoesNotContain("end", _log); // game time does not move
    }

    [Fact]
    public void Waits_for_a_condition_a_physics_step_and_another_routine()
    {
        bool flag = false;
        var owner = Owner();
        // Finishes in frame 2, long before Outer waits for it, so the test covers waiting for a
        // routine that has already ended.
        var inner = owner.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        var log2 = new List<string>();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.Until(() => flag);
            log2.Add($"cond@{_w.Clock.FrameCount}");
            yield return Wait.PhysicsStep;
            log2.Add($"step@{_w.Clock.FrameCount}:{_w.Clock.InPhysicsStep}");
            yield return Wait.For(inner);
            log2.Add($"inner@{_w.Clock.FrameCount}");
        }
        owner.StartRoutine(Outer());
        _w.Step(3);
        Assert.Empty(log2);
        flag = true;
        _w.Step();
        Assert.Equal(new[] { "cond@4" }, log2);
        // The condition is met in frame 4 after that frame's physics step has passed, so the next
        // wait has to go on to the step in frame 6.
        _w.Step(3);
        // steps at 1/64 s frames fall in frames 2, 3, 4, 6; a finished target resumes the next frame
        Assert.Equal(new[] { "cond@4", "step@6:True", "inner@7" }, log2);
    }

    [Fact]
    public void Deactivating_or_removing_the_owner_stops_its_routines()
    {
        var a = Owner("a");
        var b = Owner("b");
        var ra = a.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        var rb = b.StartRoutine(Steps(Wait.NextFrame, Wait.NextFrame));
        // Takes effect at once: a's routine logs nothing beyond its "step0", whereas b's gets one
        // more step below.
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        // Three frames are enough for either routine to reach "end", so the missing entries mean
        // it was stopped and not merely still waiting.
        _w.Step(3);
        Assert.True(ra.IsFinished);
        Assert.True(rb.IsFinished);
        // removal waits for the end of frame 1, so b's routine still takes its step in that frame
        Assert.Equal(new[] { "step0", "step0", "step1@1" }, _log);
        Assert.Equal(0, _w.Loop.RoutineCount);
    }

    /// <summary>
    /// Only the component is switched off here and its object stays active, so the routine runs to
    /// its end, unlike after SetActive(false).
    /// </summary>
    [Fact]
    public void Disabling_the_component_alone_keeps_its_routines()
    {
        var a = Owner();
        var r = a.StartRoutine(Steps(Wait.NextFrame));
        a.Enabled = false;
        _w.Step();
        Assert.True(r.IsFinished);
        Assert.Contains("end", _log);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_its_finally_block_runs()
    {
        var a = Owner();
        Routine? self = null;
        bool cleaned = false;
        IEnumerator<Wait> Selfish()
        {
            try
            {
                yield return Wait.NextFrame;
                // self is already set here: StartRoutine runs the body only to its first yield and
                // returns, and this line is reached a frame later. Stopping does not cut the
                // running step short; the body goes on to its next yield and is not resumed from
                // there, so "never" is not logged.
                a.StopRoutine(self);
                _log.Add("after stop");
                yield return Wait.NextFrame;
                _log.Add("never");
            }
            finally { cleaned = true; }
        }
        self = a.StartRoutine(Selfish());
        _w.Step(3);
        Assert.Equal(new[] { "after stop" }, _log);
        Assert.True(self.IsFinished);
        Assert.True(cleaned);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var a = Owner();
        IEnumerator<Wait> Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("kaput");
        }
        var r = a.StartRoutine(Bad());
        // The exception must not escape from the step, or the test would fail on this line; it has
        // to arrive as an error in the log instead.
        _w.Step(2);
        Assert.True(r.IsFinished);
        Assert.Contains(_w.Logs.Errors, m => m.Contains("kaput"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        var a = Owner();
        a.SceneObject.SetActive(false);
        // The refusal still returns a routine, one that is already finished, so a caller can test
        // IsFinished without a null check. The empty log shows that not even the first step ran.
        var r = a.StartRoutine(Steps(Wait.NextFrame));
        Assert.True(r.IsFinished);
        Assert.Empty(_log);
        Assert.Single(_w.Errors);
    }

    // A clock summed in single precision stops growing once a frame is below half its last digit
    // (about 80 hours for 60 Hz frames); waits then never end and time-based effects freeze.
    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(100.0)]
    [InlineData(145.0)]
    [InlineData(10000.0)]
    public void After_long_play_each_frame_still_moves_the_clock_by_its_time_and_waits_end_on_time(double hours)
    {
        // 145 hours are 522,000 s, where neighbouring single-precision values lie 1/32 s apart;
        // adding a 1/64 s frame there would round back to the same number. The 0.0 row also shows
        // that advancing by nothing is accepted.
        _w.Clock.AdvanceTotals(hours * 3600);
        double start = _w.Clock.GameTime;
        var owner = Owner();
        var r = owner.StartRoutine(Steps(Wait.Seconds(0.5f), Wait.UnscaledSeconds(0.25f)));
        // 31 frames are just short of 0.5 s. Frame 32 ends the first wait, and the 0.25 s wait
        // takes 16 more, so the routine ends in frame 48.
        _w.Step(31);
        Assert.False(r.IsFinished);
        _w.Step(1);
        Assert.Equal(new[] { "step0", "step1@32" }, _log);
        _w.Step(16);
        Assert.True(r.IsFinished);
        Assert.Equal(48 / 64.0, _w.Clock.GameTime - start, 9);
        Assert.Equal(48 / 64f, _w.Clock.Since(start), 5);
    }

    [Fact]
    public void An_hour_of_frames_reads_an_hour()
    {
        _w.FrameTime = 1f / 60f;
        for (int i = 0; i < 60 * 3600; i++) _w.Loop.Frame(_w.FrameTime);
        // 1/60 is not exact in binary, and its tiny error is repeated over 216,000 frames; two
        // decimals leave room for that but not for a drifting clock.
        Assert.Equal(3600.0, _w.Clock.GameTime, 2);
        Assert.Equal(3600.0, _w.Clock.UnscaledTime, 2);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void The_clock_cannot_be_moved_back_or_by_no_number(double seconds)
    {
        // The value has to be rejected before it reaches the total: a single NaN added to the
        // clock would make all later times NaN.
        Assert.Throws<ArgumentOutOfRangeException>(() => _w.Clock.AdvanceTotals(seconds));
        Assert.Equal(0.0, _w.Clock.GameTime);
    }

    [Fact]
    public void Routines_that_end_out_of_turn_or_stop_each_other_on_the_way_out_all_end_once()
    {
        var owner = Owner();
        int ended = 0;
        var routines = new List<Routine>();
        IEnumerator<Wait> Timed(int frames)
        {
            try { for (int i = 0; i < frames; i++) yield return Wait.NextFrame; }
            finally { ended++; }
        }
        // a routine whose clean-up stops two others of the same owner while all are being stopped
        IEnumerator<Wait> Stopper()
        {
            // Starting the routine already brings it inside the try. An iterator disposed before
            // its first step would skip the finally block, and neither the count nor the two stops
            // would happen.
            try { while (true) yield return Wait.NextFrame; }
            finally { ended++; owner.StopRoutine(routines[45]); owner.StopRoutine(routines[58]); }
        }
        // The lengths cycle through 1, 3, 5, 2, 4 frames, so neighbours in the list end in
        // different frames and all 40 are done within the 6 steps below.
        for (int i = 0; i < 40; i++) routines.Add(owner.StartRoutine(Timed(1 + (i * 7) % 5)));
        for (int i = 0; i < 20; i++) routines.Add(owner.StartRoutine(Timed(100)));
        _w.Step(6);
        // the short ones have ended from all over the owner's list
        Assert.Equal(40, ended);
        Assert.All(routines.Take(40), r => Assert.True(r.IsFinished));
        Assert.All(routines.Skip(40), r => Assert.False(r.IsFinished));
        // started last, the stopper is the first to be stopped, and takes two from below with it
        routines.Add(owner.StartRoutine(Stopper()));
        owner.StopAllRoutines();
        // 40 short ones, 20 long ones and the stopper make 61. Routines 45 and 58 are stopped by
        // the stopper and are also covered by StopAllRoutines, yet may count only once.
        Assert.Equal(61, ended);
        Assert.All(routines, r => Assert.True(r.IsFinished));
        // the owner starts afresh with a clean list
        var next = owner.StartRoutine(Timed(1));
        _w.Step(2);
        Assert.True(next.IsFinished);
        Assert.Equal(62, ended);
    }
}
