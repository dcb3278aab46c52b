using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Burning down, completing, going out, reporting, and what a fuse checks when it is made.</summary>
public sealed class FuseBurnTests
{
    /// <summary>
    /// The log line expected for one report: the item's display name plus a fixed ending.
    /// TaskManager.Reports holds the name alone.
    /// </summary>
    const string Report = "测试火箭AAAAAAAAAAAAAAAAAAAAAA";

    /// <summary>
    /// Adding the component to a scene object is all the setup a tracker needs here, but the world
    /// must exist first. A test that skips this call runs without a tracker.
    /// </summary>
    static TaskManager Tasks() => new SceneObject("Tasks").Add<TaskManager>();

    [Fact]
    public void A_lit_fuse_burns_its_time_with_sound_and_sparks_then_completes_once_and_reports_its_firework()
    {
        using var w = FuseKit.World();
        var tasks = Tasks();
        var j = new Journal();
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = 1f }), new Vector3(3, 0, 4));
        var fuse = fw.GetFuse();
        FuseKit.Listen(fuse, j);
        w.Step(1);

        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        Assert.True(fuse.IsIgnited);
        Assert.Equal(1, FuseKit.IgniteSoundsPlaying());
        var source = AudioManager.Instance.Active[0];
        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(fuse.Transform.Position, source.Transform.Position);
        Assert.True(fuse.ParticleSystem!.IsPlaying);

        // 1 s at 0.02 s a frame: 50 frames, give or take one for rounding
        int frames = 0;
        while (j.Count("completed") == 0 && frames < 100)
        {
            Assert.True(fuse.IsIgnited);
            w.Step(1);
            frames++;
        }
        Assert.InRange(frames, 50, 51);
        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.True(fuse.IsUsed);
        Assert.False(fuse.IsIgnited);
        Assert.False(fuse.ParticleSystem.IsPlaying);
        // the ignite sound was played at a point, so putting the fuse out leaves it playing
        Assert.Equal(1, FuseKit.IgniteSoundsPlaying());
        Assert.Equal(new[] { "测试火箭" }, tasks.Reports);
        Assert.Equal(1, w.Logs.Count(Report));

        w.RunFor(1f);
        Assert.Equal(new[] { "测试火箭" }, tasks.Reports);
    }

    [Fact]
    public void Instant_ignition_raises_both_callbacks_inside_the_call_with_no_sound_no_sparks_no_draws_and_no_report()
    {
        using var w = FuseKit.World();
        var tasks = Tasks();
        var j = new Journal();
        var fuse = FuseKit.PlaceFirework(FuseKit.FireworkTemplate()).GetFuse();
        FuseKit.Listen(fuse, j);
        w.Step(1);
        w.ScriptRandom(0.3f);

        fuse.IgniteInstant();

        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.True(fuse.IsUsed);
        Assert.False(fuse.IsIgnited);
        Assert.Equal(0f, fuse.IgnitionThreshold);
        Assert.Equal(0f, fuse._remainingFuseTime);
        Assert.Equal(0, FuseKit.IgniteSoundsPlaying());
        Assert.False(fuse.ParticleSystem!.IsPlaying);
        Assert.Equal(1, GameLoop.Running.Rand.ScriptedLeft);
        Assert.Empty(tasks.Reports);
        Assert.DoesNotContain("点燃之后", w.Infos);

        // nothing is left behind that a later put-out could report
        fuse.Extinguish();
        w.Step(5);
        Assert.Empty(tasks.Reports);
    }

    [Fact]
    public void Going_out_stops_the_sounds_owned_by_the_fuse_but_not_its_ignite_sound()
    {
        using var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0.5f });
        var other = FuseKit.PlaceFuse();
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        AudioManager.Instance.PlaySound(FuseKit.IgniteSound, fuse.Transform);  // a hiss owned by this fuse
        AudioManager.Instance.PlaySound(FuseKit.IgniteSound, other.Transform); // and one of another fuse
        // One ignite sound played at a point, plus one owned by each of the two fuses. All three
        // use the same clip, so the spatial blend is what tells them apart below: 1 for the point
        // sound, 0 for the owned ones.
        Assert.Equal(3, FuseKit.IgniteSoundsPlaying());
        w.RunFor(0.6f);
        Assert.True(fuse.IsUsed);
        var playing = AudioManager.Instance.Active.Where(s => s.IsPlaying).ToList();
        Assert.Equal(2, playing.Count);
        Assert.Contains(playing, s => s.SpatialBlend == 1f); // the ignite sound, played at a point
        Assert.Contains(playing, s => s.SpatialBlend == 0f); // the other fuse's
    }

    [Fact]
    public void A_fuse_with_no_time_completes_inside_the_call_that_lights_it()
    {
        using var w = FuseKit.World();
        var j = new Journal();
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0f });
        FuseKit.Listen(fuse, j);
        w.Step(1);
        // One draw is scripted here where a timed burn gets two. No step follows Ignite, so the
        // asserts below see just what happened inside that call.
        w.ScriptRandom(0.5f);
        fuse.Ignite(50f);
        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.True(fuse.IsUsed);
        Assert.Equal(0, FuseKit.IgniteSoundsPlaying());
        Assert.DoesNotContain("点燃之后", w.Infos);
    }

    [Fact]
    public void A_used_fuse_never_raises_a_callback_again()
    {
        using var w = FuseKit.World();
        var j = new Journal();
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0.1f });
        FuseKit.Listen(fuse, j);
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        w.RunFor(0.2f);
        Assert.True(fuse.IsUsed);
        j.Lines.Clear();

        // Several draws are supplied so that a fuse which did roll again would have values to use.
        // The second strength is the largest finite float, so even the strongest heat must not
        // relight a used fuse.
        w.ScriptRandom(0.5f, 0.9f, 0.5f, 0.5f, 0.2f);
        fuse.Ignite(50f);
        fuse.Ignite(3.4028235e38f);
        fuse.IgniteInstant();
        w.RunFor(1f);
        Assert.Empty(j.Lines);
        Assert.True(fuse.IsUsed);
        Assert.False(fuse.IsIgnited);
    }

    [Fact]
    public void Putting_out_a_burning_fuse_reports_it_and_the_next_call_lights_it_again_with_the_time_it_had()
    {
        using var w = FuseKit.World();
        var tasks = Tasks();
        var j = new Journal();
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate());
        var fuse = fw.GetFuse();
        FuseKit.Listen(fuse, j);
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        w.RunFor(1f);

        fuse.Extinguish();
        Assert.False(fuse.IsIgnited);
        Assert.False(fuse.IsUsed);
        float left = fuse._remainingFuseTime;
        Assert.InRange(left, 2.9f, 3.1f);
        Assert.Equal(new[] { "测试火箭" }, tasks.Reports);
        Assert.False(fuse.ParticleSystem!.IsPlaying);
        w.RunFor(4f);
        Assert.Equal(new[] { "ignited" }, j.Lines); // out: it never completes on its own
        Assert.Equal(left, fuse._remainingFuseTime);

        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(1f);
        Assert.True(fuse.IsIgnited);
        Assert.Equal(new[] { "ignited", "ignited" }, j.Lines);
        w.RunFor(left + 0.05f);
        Assert.Equal("completed", j.Lines[^1]);
        Assert.Equal(1, fw.Launches);
        Assert.Equal(new[] { "测试火箭", "测试火箭" }, tasks.Reports);
    }

    [Theory]
    [InlineData(false, false)] // no tracker
    [InlineData(true, true)]   // tracker, but the fuse belongs to no firework
    public void Without_a_tracker_or_a_firework_nothing_is_reported(bool withTracker, bool bareFuse)
    {
        using var w = FuseKit.World();
        var tasks = withTracker ? Tasks() : null;
        // A bare fuse has no firework above it to name, while the other row has a firework but no
        // tracker. Each row takes away one of the two things a report needs.
        var fuse = bareFuse ? FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0.1f })
                            : FuseKit.PlaceFirework(FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = 0.1f })).GetFuse();
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        w.RunFor(0.3f);
        Assert.True(fuse.IsUsed);
        // Matches on the fixed ending alone, so a report with an empty or wrong name would be
        // caught too.
        Assert.DoesNotContain(w.Infos, l => l.EndsWith("AAAAAAAAAAAAAAAAAAAAAA"));
        if (tasks is not null) Assert.Empty(tasks.Reports);
    }

    [Theory]
    [InlineData(true, true, new string[0])]
    [InlineData(false, true, new[] { "Missing at ParticleSystem" })]
    [InlineData(true, false, new[] { "Missing FuseConnectionPoint" })]
    [InlineData(false, false, new[] { "Missing at ParticleSystem", "Missing FuseConnectionPoint" })]
    public void A_fuse_logs_each_missing_reference_on_creation_and_still_burns(bool sparks, bool point, string[] errors)
    {
        using var w = FuseKit.World();
        var j = new Journal();
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { Sparks = sparks, ConnectionPoint = point, FuseTime = 0.1f });
        // Checked before any step, so the errors must be logged during creation, sparks first and
        // then the connection point. The same comparison at the end shows that burning adds no
        // more.
        Assert.Equal(errors, w.Errors.ToArray());
        Assert.Equal(point, fuse.ConnectionPoint is not null);
        FuseKit.Listen(fuse, j);
        w.Step(1);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        w.RunFor(0.2f);
        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.Equal(errors, w.Errors.ToArray());
    }

    [Fact]
    public void The_connection_point_is_found_among_active_children_only()
    {
        using var w = FuseKit.World();
        var template = FuseKit.FuseTemplate();
        // Switched off on the template, because the fuse looks for its point while being created.
        // Doing it on the finished copy would come too late to affect the search.
        template.Transform.Find("ConnectionPoint")!.SceneObject.SetActive(false);
        var fuse = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<Fuse>()!;
        Assert.Null(fuse.ConnectionPoint);
        Assert.Contains("Missing FuseConnectionPoint", w.Errors);
    }

    [Fact]
    public void Before_its_first_frame_a_fuse_puts_out_its_sparks_and_sizes_its_collider()
    {
        using var w = FuseKit.World();
        var template = FuseKit.FuseTemplate();
        template.Get<Fuse>()!.ParticleSystem!.Basics.PlayOnCreate = true;
        template.Get<ColliderSphere>()!.Radius = 2f;
        var fuse = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<Fuse>()!;
        Assert.True(fuse.ParticleSystem!.IsPlaying);
        w.Step(1);
        Assert.False(fuse.ParticleSystem.IsPlaying);
        Assert.Same(fuse.Get<ColliderSphere>(), fuse.sphereCollider);
        Assert.Equal(0.1f, fuse.sphereCollider!.Radius);
        Assert.Equal(4f, fuse._remainingFuseTime);
        Assert.False(fuse.IsIgnited);
    }

    [Fact]
    public void A_fuse_lit_before_its_first_frame_keeps_burning_and_is_not_reported_early()
    {
        using var w = FuseKit.World();
        var tasks = Tasks();
        var j = new Journal();
        var fuse = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = 0.5f })).GetFuse();
        FuseKit.Listen(fuse, j);
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
        w.Step(1);
        Assert.True(fuse.IsIgnited);
        Assert.True(fuse.ParticleSystem!.IsPlaying);
        Assert.Empty(tasks.Reports);
        w.RunFor(0.6f);
        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.Equal(new[] { "测试火箭" }, tasks.Reports);
    }

    [Fact]
    public void A_listener_that_throws_does_not_keep_the_others_from_hearing()
    {
        using var w = FuseKit.World();
        var j = new Journal();
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { FuseTime = 0f });
        fuse.OnFuseCompleted.Add(() => throw new InvalidOperationException("broken line"));
        FuseKit.Listen(fuse, j);
        w.Step(1);
        fuse.IgniteInstant();
        Assert.Equal(new[] { "ignited", "completed" }, j.Lines);
        Assert.True(fuse.IsUsed);
        Assert.Single(w.Errors, e => e.Contains("broken line"));
    }

    [Fact]
    public void The_display_name_and_ignite_point_are_what_the_template_gave()
    {
        using var w = FuseKit.World();
        var fuse = FuseKit.PlaceFuse(at: new Vector3(1, 2, 3));
        // Writes through the interface and reads through the class, so both must share one stored
        // value.
        IIgniteable ig = fuse;
        ig.beIgiteableObjName = "喷花";
        Assert.Equal("喷花", fuse.beIgiteableObjName);
        Assert.Equal("IgnitePoint", ig.IgnitePositionTransform.Name);
        // The ignite point sits 0.1 above the fuse, so a fuse at height 2 gives 2.1.
        Assert.Equal(new Vector3(1, 2.1f, 3), ig.IgnitePositionTransform.Position);
        Assert.Same(fuse.ConnectionPoint, ((IHaveFuseConnectionPoint)fuse).ConnectionPoint);
    }
}
