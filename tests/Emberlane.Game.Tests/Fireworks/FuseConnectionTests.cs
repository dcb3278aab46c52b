using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>Fuse lines: sparks running from a lit end, meeting, lighting both ends, chains.</summary>
public sealed class FuseConnectionTests
{
    /// <summary>
    /// At the default 1 m/s a spark covers 0.02 m a frame, so one metre takes 50 frames; the
    /// expected frame counts below rest on this.
    /// </summary>
    const float Frame = 0.02f;
    static readonly Vector3 PointOffset = new(0, 0.2f, 0); // where the kit puts a connection point

    static SceneObject LineTemplate(bool line = true, bool sparkA = true, bool sparkB = true)
    {
        var root = SceneObject.CreateTemplate("FuseLine");
        if (line) root.Add<LineVisual>();
        var conn = root.Add<FuseConnection>();
        if (sparkA) conn.FuseASparklingEffect = Child(root, "SparkA");
        if (sparkB) conn.FuseBSparklingEffect = Child(root, "SparkB");
        return root;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return c;
    }

    /// <summary>
    /// Setup runs on the instantiated copy, not the template, so connections made from one template
    /// keep their own fuses. Without a type, a fresh metadata object supplies the 1 m/s rate.
    /// </summary>
    static FuseConnection Connect(Fuse a, Fuse b, FuseConnectionMetadata? type = null, SceneObject? template = null)
    {
        var obj = SceneObject.Instantiate(template ?? LineTemplate(), Vector3.Zero, Quaternion.Identity, FireworksManager.Instance.Transform);
        var conn = obj.Get<FuseConnection>()!;
        conn.SetupConnection(a, b, type ?? new FuseConnectionMetadata());
        return conn;
    }

    static TestFirework Firework(Vector3 at, Journal j, string name, float fuseTime = 4f)
    {
        var fw = FuseKit.PlaceFirework(FuseKit.FireworkTemplate(new FuseKit.Options { FuseTime = fuseTime }, launchSeconds: 10f),
            at, FireworksManager.Instance.Transform);
        var fuse = fw.GetFuse();
        fuse.OnFuseIgnited.Add(() => j.Add($"{name} ignited @{GameLoop.Running.Clock.FrameCount}"));
        fuse.OnFuseCompleted.Add(() => j.Add($"{name} completed @{GameLoop.Running.Clock.FrameCount}"));
        return fw;
    }

    /// <summary>Light a fuse the ordinary way, keeping its full time.</summary>
    static void Light(TestWorld w, Fuse fuse)
    {
        // The first draw passes the ignition chance and the second, below 0.5, skips the time cut.
        // Force 50 equals the kit's default threshold, so one call is enough.
        w.ScriptRandom(0.5f, 0f);
        fuse.Ignite(50f);
    }

    static long FrameOf(Journal j, string prefix)
    {
        var line = j.Lines.Single(l => l.StartsWith(prefix));
        return long.Parse(line[(line.IndexOf('@') + 1)..]);
    }

    // --- creation and setup ----------------------------------------------------------------

    [Theory]
    [InlineData(true, true, true, new string[0])]
    [InlineData(false, true, true, new[] { "Missing LineRenderer" })]
    [InlineData(true, false, true, new[] { "Missing Sparkling effect" })]
    [InlineData(true, true, false, new[] { "Missing Sparkling effect" })]
    [InlineData(false, false, false, new[] { "Missing LineRenderer", "Missing Sparkling effect" })]
    public void A_line_logs_its_missing_references_on_creation_and_draws_nothing_before_setup(bool line, bool sparkA, bool sparkB, string[] errors)
    {
        using var w = FuseKit.World(Frame);
        var obj = SceneObject.Instantiate(LineTemplate(line, sparkA, sparkB), Vector3.Zero, Quaternion.Identity);
        // Checked before any step: the messages come from instantiation itself. Two missing sparks
        // still give one message, as the last case shows.
        Assert.Equal(errors, w.Errors.ToArray());
        var conn = obj.Get<FuseConnection>()!;
        if (line) Assert.False(conn.Line!.Visible);
        w.Step(10);
        if (line) Assert.False(conn.Line!.Visible);
        Assert.True(obj.IsAlive);
        Assert.Equal(errors, w.Errors.ToArray());
    }

    [Fact]
    public void Setup_links_both_fuses_hides_both_sparks_gives_the_line_its_look_and_draws_it_between_the_points()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(2, 0, 0), j, "B");
        var look = new Material("fuse cord");
        var type = new FuseConnectionMetadata { Material = look, BurnRateInMeterPerSecond = 0.5f };
        var template = LineTemplate();
        template.Get<FuseConnection>()!.FuseASparklingEffect!.SetActive(true);
        var conn = Connect(a.GetFuse(), b.GetFuse(), type, template);

        Assert.Same(a.GetFuse(), conn.FuseA);
        Assert.Same(b.GetFuse(), conn.FuseB);
        Assert.Same(type, conn.ConnectionData);
        Assert.False(conn.FuseASparklingEffect!.ActiveSelf);
        Assert.False(conn.FuseBSparklingEffect!.ActiveSelf);
        Assert.Same(look, conn.Line!.Material);
        Assert.True(conn.Line.Visible);
        w.Step(1);
        Assert.Equal(PointOffset, conn.Line.GetPoint(0));
        Assert.Equal(new Vector3(2, 0, 0) + PointOffset, conn.Line.GetPoint(1));
    }

    // --- burning ---------------------------------------------------------------------------

    [Fact]
    public void A_spark_from_a_lit_end_lights_the_far_fuse_after_length_over_rate_and_the_near_one_goes_off_with_it()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A", fuseTime: 4f);
        var b = Firework(new Vector3(2, 0, 0), j, "B", fuseTime: 4f);
        var conn = Connect(a.GetFuse(), b.GetFuse());
        w.Step(1);

        Light(w, a.GetFuse());
        long lit = GameLoop.Running.Clock.FrameCount;
        Assert.True(conn.FuseASparklingEffect!.ActiveSelf);
        Assert.False(conn.FuseBSparklingEffect!.ActiveSelf);
        Assert.Equal(PointOffset, conn.FuseASparklingEffect.Transform.Position);

        w.Step(50); // half way: the spark is 1 m along and the drawn line starts at it
        Assert.Equal(1f, conn.SparkAPosition.X, 3);
        Assert.Equal(conn.SparkAPosition, conn.FuseASparklingEffect.Transform.Position);
        Assert.Equal(conn.SparkAPosition, conn.Line!.GetPoint(0));
        Assert.Equal(new Vector3(2, 0, 0) + PointOffset, conn.Line.GetPoint(1));

        Assert.True(w.RunUntil(() => !conn.SceneObject.IsAlive, 3f));
        long bCaught = FrameOf(j, "B ignited");
        Assert.InRange(bCaught - lit, 99, 101); // 2 m at 1 m/s, 0.02 s a frame
        Assert.Equal(bCaught, FrameOf(j, "B completed"));
        // A still had most of its 4 s: the instant light cuts it to nothing, so its burn ends in the
        // routine phase right after the line's update (the same frame), instead of 2 s later
        Assert.InRange(FrameOf(j, "A completed") - bCaught, 0, 1);
        Assert.Equal(1, a.Launches);
        Assert.Equal(1, b.Launches);
    }

    [Fact]
    public void Sparks_from_both_ends_meet_in_the_middle_and_the_line_burns_out_in_half_the_time()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(2, 0, 0), j, "B");
        var conn = Connect(a.GetFuse(), b.GetFuse());
        w.Step(1);
        Light(w, a.GetFuse());
        Light(w, b.GetFuse());
        long lit = GameLoop.Running.Clock.FrameCount;

        Vector3 lastA = default, lastB = default;
        while (conn.SceneObject.IsAlive && GameLoop.Running.Clock.FrameCount < lit + 200)
        {
            lastA = conn.SparkAPosition; lastB = conn.SparkBPosition;
            w.Step(1);
        }
        Assert.False(conn.SceneObject.IsAlive);
        Assert.InRange(GameLoop.Running.Clock.FrameCount - lit, 49, 51);
        Assert.Equal(1f, (lastA.X + lastB.X) / 2f, 3);
        // both still had most of their time; the meeting cuts it to nothing for both at once
        Assert.Equal(GameLoop.Running.Clock.FrameCount, FrameOf(j, "A completed"));
        Assert.Equal(GameLoop.Running.Clock.FrameCount, FrameOf(j, "B completed"));
    }

    [Theory]
    [InlineData(1f, 3, 50)]
    [InlineData(2f, 2, 25)]
    public void Lit_fuses_light_their_own_lines_so_chains_burn_one_line_after_another(float rate, int links, int framesPerLink)
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var type = new FuseConnectionMetadata { BurnRateInMeterPerSecond = rate };
        var fws = new List<TestFirework>();
        for (int i = 0; i <= links; i++) fws.Add(Firework(new Vector3(i * 1f, 0, 0), j, $"F{i}"));
        for (int i = 0; i < links; i++) Connect(fws[i].GetFuse(), fws[i + 1].GetFuse(), type);
        w.Step(1);
        Light(w, fws[0].GetFuse());
        long lit = GameLoop.Running.Clock.FrameCount;
        w.RunFor(links * framesPerLink * Frame + 0.5f);
        for (int i = 1; i <= links; i++)
        {
            long at = FrameOf(j, $"F{i} ignited");
            // a line lit by the one before it may take its first step in that same frame
            Assert.InRange(at - lit, i * framesPerLink - i, i * framesPerLink + i);
        }
        Assert.Empty(w.Loop.Scenes.FindAll<FuseConnection>());
    }

    [Fact]
    public void Moving_a_firework_keeps_the_line_end_on_its_connection_point()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(2, 0, 0), j, "B");
        var conn = Connect(a.GetFuse(), b.GetFuse());
        w.Step(1);
        // Both ends move, in different directions, so an end that followed the wrong fuse or kept
        // a stored position would be caught.
        b.Transform.Position = new Vector3(5, 1, -3);
        a.Transform.Position = new Vector3(-1, 0, 0);
        w.Step(1);
        Assert.Equal(new Vector3(-1, 0, 0) + PointOffset, conn.Line!.GetPoint(0));
        Assert.Equal(new Vector3(5, 1, -3) + PointOffset, conn.Line.GetPoint(1));

        // a burning end follows its spark; the unburnt end still follows its firework
        Light(w, a.GetFuse());
        w.Step(5);
        b.Transform.Position = new Vector3(5, 2, -3);
        w.Step(1);
        Assert.Equal(conn.SparkAPosition, conn.Line.GetPoint(0));
        // Six frames after lighting the spark has left its end, which proves the line start is
        // following the spark and not the firework.
        Assert.NotEqual(new Vector3(-1, 0, 0) + PointOffset, conn.SparkAPosition);
        Assert.Equal(new Vector3(5, 2, -3) + PointOffset, conn.Line.GetPoint(1));
    }

    [Fact]
    public void A_line_whose_fireworks_are_gone_stays_drawn_to_their_last_positions()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(2, 0, 0), j, "B");
        var conn = Connect(a.GetFuse(), b.GetFuse());
        w.Step(1);
        SceneObject.Destroy(a.SceneObject);
        SceneObject.Destroy(b.SceneObject);
        // Two seconds with both fireworks gone: the line has to keep the last end positions
        // itself, without logging an error on any frame.
        w.Step(100);
        Assert.True(conn.SceneObject.IsAlive);
        Assert.True(conn.Line!.Visible);
        Assert.Equal(PointOffset, conn.Line.GetPoint(0));
        Assert.Equal(new Vector3(2, 0, 0) + PointOffset, conn.Line.GetPoint(1));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_spark_that_reaches_a_vanished_far_end_still_lights_the_near_fuse_and_removes_the_line()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(1, 0, 0), j, "B");
        var conn = Connect(a.GetFuse(), b.GetFuse());
        w.Step(1);
        // B goes before A is lit, so the spark runs its whole way towards an end that no longer
        // exists.
        SceneObject.Destroy(b.SceneObject);
        w.Step(1);
        Light(w, a.GetFuse());
        Assert.True(w.RunUntil(() => !conn.SceneObject.IsAlive, 2f));
        // A's completion can come one frame after the line's end, so a further step is taken
        // before the journal is read. A had about 3 s left, so only the line can have finished it
        // this early.
        w.Step(1);
        Assert.Contains(j.Lines, l => l.StartsWith("A completed"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_removed_line_no_longer_hears_its_fuses()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(0.5f, 0, 0), j, "B");
        var conn = Connect(a.GetFuse(), b.GetFuse());
        var sparkA = conn.FuseASparklingEffect!;
        sparkA.Transform.SetParent(null); // keep the spark object around to see it stay hidden
        w.Step(1);
        SceneObject.Destroy(conn.SceneObject);
        w.Step(1);
        Light(w, a.GetFuse());
        w.RunFor(1f);
        Assert.False(sparkA.ActiveSelf);
        Assert.False(b.GetFuse().IsIgnited || b.GetFuse().IsUsed);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_line_without_spark_effects_still_burns_through()
    {
        using var w = FuseKit.World(Frame);
        var j = new Journal();
        var a = Firework(new Vector3(0, 0, 0), j, "A");
        var b = Firework(new Vector3(0.4f, 0, 0), j, "B");
        // Only the spark objects are left out; burning must depend on the spark positions, not on
        // the effects that display them. The 0.4 m take 20 frames, well within the 1 s limit.
        var conn = Connect(a.GetFuse(), b.GetFuse(), template: LineTemplate(sparkA: false, sparkB: false));
        w.Step(1);
        Light(w, a.GetFuse());
        Assert.True(w.RunUntil(() => !conn.SceneObject.IsAlive, 1f));
        Assert.True(b.GetFuse().IsUsed);
    }

    [Fact]
    public void A_new_line_type_has_its_defaults()
    {
        var t = new FuseConnectionMetadata();
        Assert.Equal("Unnamed fuse connection type", t.TypeName);
        // The timings of the tests that connect fuses without a type depend on this rate.
        Assert.Equal(1f, t.BurnRateInMeterPerSecond);
        Assert.Null(t.Material);
        Assert.Equal("New Fuse Connection Type", t.name);
        // A missing attribute gives null, which passes the cast and then fails the test when the
        // entry is read.
        var menu = (CreationMenuAttribute)Attribute.GetCustomAttribute(typeof(FuseConnectionMetadata), typeof(CreationMenuAttribute))!;
        Assert.Equal("Fireworks/Fuse Connection Type", menu.Entry);
    }
}
