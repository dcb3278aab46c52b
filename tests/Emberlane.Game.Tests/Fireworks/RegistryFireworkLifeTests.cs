/*
 * Follows a firework from its burnt-out fuse through launch, shake and shrink to its removal, and
 * does the same for objects carrying a DelayedDestroy. Watch hangs a listener on the firework's
 * OnDestroyed and gathers what it saw in an EndWatch, while the test steps frames and samples the
 * scale. Fireworks start listening to their fuse in their first frame, so the tests step once
 * before lighting anything. Timings are checked as ranges with a few frames of slack, because
 * changes are seen only at frame steps.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>A firework's life from its fuse burning down to its removal, and delayed removal.</summary>
public sealed class RegistryFireworkLifeTests
{
    /// <summary>
    /// Short enough to sample the animations finely: the 0.3 second shake covers 30 frames.
    /// </summary>
    const float Frame = 0.01f;

    /// <summary>Per frame after the launch ended: the firework's scale, until it is gone.</summary>
    sealed class EndWatch
    {
        public readonly List<Vector3> Scales = new();
        public int DestroyedCalls;
        /// <summary>
        /// A negative time means that the removal has not been reported yet.
        /// </summary>
        public float DestroyedAt = -1f;
        public Vector3 ScaleWhenDestroyed;
        public BaseFireworkBehavior? Reported;
    }

    static EndWatch Watch(TestFirework fw)
    {
        var watch = new EndWatch();
        fw.OnDestroyed.Add(f =>
        {
            watch.DestroyedCalls++;
            watch.DestroyedAt = (float)GameLoop.Running.Clock.GameTime;
            // Copied inside the callback, as the object may be gone by the time the test looks.
            watch.ScaleWhenDestroyed = f.Transform.LocalScale;
            watch.Reported = f;
        });
        return watch;
    }

    [Fact]
    public void A_fuse_burning_down_launches_the_firework_inside_its_completion_before_it_is_marked_used()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(journal: j));
        var fuse = fw.GetFuse();
        fuse.OnFuseCompleted.Add(() => j.Add("completed (earlier listener)"));
        // Listeners run in the order they were added. Adding one before this frame and one after
        // it puts the firework's own between them, which the journal then shows.
        w.Step(1); // the firework starts listening before its first frame
        fuse.OnFuseCompleted.Add(() => j.Add("completed (later listener)"));
        fuse.IgniteInstant();
        // The launch line records used=False although the fuse reads as used afterwards, so the
        // mark is set once the listeners have run.
        Assert.Equal(new[] { "completed (earlier listener)", "launch used=False", "completed (later listener)" }, j.Lines);
        Assert.Equal(1, fw.Launches);
        Assert.True(fuse.IsUsed);
    }

    [Fact]
    public void After_its_launch_a_firework_shakes_for_three_tenths_shrinks_to_nothing_reports_once_and_is_removed()
    {
        using var w = FuseKit.World(Frame);
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(launchSeconds: 0.5f));
        // Fetched now, because the fuse has to be checked after the firework that leads to it is
        // gone.
        var fuseObj = fw.GetFuse().SceneObject;
        var watch = Watch(fw);
        w.Step(1);
        fw.GetFuse().IgniteInstant();
        Assert.True(w.RunUntil(() => fw.LaunchEnded, 1f));
        float ended = (float)GameLoop.Running.Clock.GameTime;

        // The limit of 2 seconds ends the loop if the firework is never removed, so the test fails
        // instead of hanging.
        while (fw.SceneObject.IsAlive && GameLoop.Running.Clock.GameTime < ended + 2f)
        {
            // Sampled before the step, so the first entry is the scale at the end of the launch.
            // Sampling stops at the report, since the object can outlive it by a frame.
            if (watch.DestroyedCalls == 0) watch.Scales.Add(fw.Transform.LocalScale);
            w.Step(1);
        }

        Assert.False(fw.SceneObject.IsAlive);
        Assert.False(fuseObj.IsAlive);
        Assert.Equal(1, watch.DestroyedCalls);
        Assert.Same(fw, watch.Reported);
        Assert.Equal(Vector3.Zero, watch.ScaleWhenDestroyed);

        // the shake: near the resting size, off it for a while, never by more than its strength
        int shaking = (int)(0.3f / Frame);
        var shake = watch.Scales.Take(shaking).ToList();
        Assert.Contains(shake, s => Vector3.Distance(s, Vector3.One) > 0.05f);
        Assert.All(shake, s => Assert.True(Vector3.Distance(s, Vector3.One) <= 0.5f + 1e-4f));
        // then the shrink, all the way down, never growing again
        var shrink = watch.Scales.Skip(shaking + 2).ToList();
        for (int i = 1; i < shrink.Count; i++) Assert.True(shrink[i].X <= shrink[i - 1].X + 1e-6f);
        float took = watch.DestroyedAt - ended;
        // 0.3 for the shake plus 0.1 to 0.2 for the shrink, with four frames of slack: between 0.4
        // and 0.54 seconds.
        Assert.InRange(took, 0.3f + 0.1f, 0.3f + 0.2f + 4 * Frame);
    }

    [Fact]
    public void Ending_a_firework_twice_still_raises_its_removal_once()
    {
        using var w = FuseKit.World(Frame);
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate());
        var watch = Watch(fw);
        w.Step(1);
        fw.EndNow();
        w.Step(3);
        // Three frames in, the first ending is still shaking. A second animation started here
        // would report again within the second that follows.
        fw.EndNow();
        w.RunFor(1f);
        Assert.Equal(1, watch.DestroyedCalls);
        Assert.False(fw.SceneObject.IsAlive);
    }

    [Fact]
    public void A_firework_removed_before_its_fuse_burns_down_never_launches()
    {
        using var w = FuseKit.World(Frame);
        // the fuse on an object of its own, outside the firework, so it outlives it
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0.2f });
        var template = FuseKit.FireworkTemplate();
        var fw = FuseKit.PlaceFirework(template);
        // Set before the first frame, because that is when the firework subscribes to whichever
        // fuse it holds.
        fw.Fuse = fuse;
        var j = new Journal();
        fw.Journal = j;
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        SceneObject.Destroy(fw.SceneObject);
        w.RunFor(0.5f);
        // The used fuse proves that it did burn down after the firework was gone; without this
        // check the empty journal could simply mean that it never caught.
        Assert.True(fuse.IsUsed);
        Assert.Empty(j.Lines);
        Assert.Equal(0, fw.Launches);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_firework_names_itself_by_its_item_and_answers_with_its_own_object()
    {
        using var w = FuseKit.World();
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate());
        IHaveObjectInfo info = fw;
        Assert.Equal("Test Rocket", info.Name);
        Assert.Same(fw.SceneObject, info.SceneObject);
        Assert.Equal("Firework", fw.SceneObject.Name); // the object keeps its own name
    }

    // --- delayed removal -------------------------------------------------------------------

    [Theory]
    [InlineData(3f, false)]
    [InlineData(1f, false)]
    [InlineData(1f, true)]
    [InlineData(0f, true)]
    public void A_delayed_removal_waits_its_delay_from_the_first_frame_then_removes_at_once_or_animated(float delay, bool animate)
    {
        using var w = FuseKit.World(Frame);
        var obj = w.Object("Debris");
        var child = w.Object("Piece", parent: obj.Transform);
        var dd = obj.Add<DelayedDestroy>();
        dd.Delay = delay;
        dd.Animate = animate;
        w.Step(1);
        // Taken after the first frame, from which the delay is counted.
        float start = (float)GameLoop.Running.Clock.GameTime;
        bool scaled = false;
        while (obj.IsAlive && GameLoop.Running.Clock.GameTime < start + delay + 2f)
        {
            w.Step(1);
            // Any scale other than one, seen while the object lives, marks the removal as
            // animated.
            if (obj.IsAlive && obj.Transform.LocalScale != Vector3.One) scaled = true;
        }
        float took = (float)GameLoop.Running.Clock.GameTime - start;
        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(animate, scaled);
        // The animation adds 0.4 to 0.5 seconds, so a delay of 1 should end between 1.39 and 1.54;
        // the plain removal must end between 0.99 and 1.02.
        if (animate) Assert.InRange(took, delay + 0.4f - Frame, delay + 0.5f + 4 * Frame);
        else Assert.InRange(took, delay - Frame, delay + 2 * Frame);
    }

    [Fact]
    public void A_delayed_removal_has_its_defaults_and_can_be_started_animated_at_once()
    {
        var fresh = new DelayedDestroy();
        Assert.Equal(3f, fresh.Delay);
        Assert.False(fresh.Animate);

        using var w = FuseKit.World(Frame);
        var dd = w.Make<DelayedDestroy>("Smoke");
        // With a delay of 100, a removal within 0.6 seconds can come only from the calls below.
        // The second call checks that starting again neither breaks nor prolongs it.
        dd.Delay = 100f;
        w.Step(1);
        dd.StartDestroyAnimated();
        dd.StartDestroyAnimated();
        w.RunFor(0.6f);
        Assert.False(dd.SceneObject.IsAlive);
    }
}
