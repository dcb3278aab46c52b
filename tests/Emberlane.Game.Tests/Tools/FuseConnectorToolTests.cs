/*
 * Exercises FuseConnectorTool through a player's actions: look at a fuse, hold or release the
 * on-screen button, run a frame, then read the tool's source, the lines laid and the hints shown.
 * ConnectorSetup builds the tool under the hand of a HeldToolsRig; its FuseAt, Aim and Lines place
 * fuses, turn the view for one frame and collect the connections under the fireworks registry.
 * Most tests look away and step before the first Aim, so that nothing is picked up early. The
 * source outlives a button release, and several tests build on that.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Game.Tests.Fireworks;

namespace Emberlane.Game.Tests.Tools;

/// <summary>A second way into a fuse: an object offering a connection point of someone else's fuse.</summary>
public sealed class PointHolder : Component, IHaveFuseConnectionPoint
{
    public FuseConnectionPoint? Point;
    /// <summary>
    /// Point has to be assigned before the holder is looked at; the ! only silences the compiler,
    /// and a null would go straight to the caller.
    /// </summary>
    public FuseConnectionPoint ConnectionPoint => Point!;
}

/// <summary>A fuse connector in hand with two fuse types, a line template, and fuses set out two metres ahead.</summary>
public sealed class ConnectorSetup
{
    public readonly FuseConnectorTool Tool;
    public readonly UIText Label;
    public readonly LineVisual SourceLine;
    public readonly MeshVisual TipModel;
    public readonly Transform LineEnd;
    /// <summary>
    /// Fast comes first in the tool's list, so it is the type in use until the change button is
    /// clicked.
    /// </summary>
    public readonly FuseConnectionMetadata Fast = new() { TypeName = "Fast", BurnRateInMeterPerSecond = 2.5f, Material = new Material() };
    public readonly FuseConnectionMetadata Slow = new() { TypeName = "Slow", BurnRateInMeterPerSecond = 0.5f, Material = new Material() };
    /// <summary>
    /// These words are what the tests look for in rig.Shown.
    /// </summary>
    public readonly TooltipMetadata Begin = HeldToolsRig.Tip("begin"), Cancel = HeldToolsRig.Tip("cancel"),
        Detach = HeldToolsRig.Tip("detach"), Switch = HeldToolsRig.Tip("switch");
    public readonly UIButton ChangeFuse;
    readonly HeldToolsRig _rig;

    /// <summary>
    /// The first four flags each withhold one reference from the tool, though the component itself
    /// is still made, so the fields here are set either way. With active false the tool stays off,
    /// for a test that must place its fuses before the tool comes out.
    /// </summary>
    public ConnectorSetup(HeldToolsRig rig, bool label = true, bool tracker = true, bool line = true, bool types = true, bool active = true)
    {
        _rig = rig;
        var toolObj = new SceneObject("FuseConnector");
        // The object is off while it is put together, so that the tool becomes active only once
        // its references are in place.
        toolObj.SetActive(false);
        toolObj.Transform.SetParent(rig.Hand, keepWorldPose: false);
        Tool = toolObj.Add<FuseConnectorTool>();

        var canvasObj = new SceneObject("LabelCanvas");
        canvasObj.Transform.SetParent(toolObj.Transform, keepWorldPose: false);
        var canvas = canvasObj.Add<UICanvas>();
        canvas.Space = CanvasSpace.World;
        Label = canvasObj.Add<UIText>();
        SourceLine = toolObj.Add<LineVisual>();
        TipModel = toolObj.Add<MeshVisual>();
        var end = new SceneObject("LineEnd");
        end.Transform.SetParent(toolObj.Transform, keepWorldPose: false);
        end.Transform.LocalPosition = new Vector3(0.1f, -0.1f, -0.4f);
        LineEnd = end.Transform;

        if (label) Tool.FuseTypeText = Label;
        if (tracker) Tool.LookingAtGameObject = rig.Tracker;
        if (line) Tool.FuseToToolLineRenderer = SourceLine;
        if (types) Tool.FuseConnectionTypes = [Fast, Slow];
        Tool.ToolTipRenderer = TipModel;
        Tool.FuseConnectionPointAtTool = LineEnd;
        Tool.FuseConnectionPrefab = LineTemplate();
        Tool.FuseConnectionStripSound = HeldToolsRig.StripSound;
        Tool.FuseTypeSelectedSound = HeldToolsRig.TypeSound;
        Tool.BeginConnectFuseTooltip = Begin;
        Tool.CancelConnectFuseTooltip = Cancel;
        Tool.DetachConnectedFusesToolTip = Detach;
        Tool.SwitchFuseTypeToolTip = Switch;

        ChangeFuse = new SceneObject("ChangeFuse").Add<UIButton>();
        rig.Mobile.ModifierBtn = ChangeFuse;
        if (active) toolObj.SetActive(true);
    }

    static FuseConnection LineTemplate()
    {
        var t = SceneObject.CreateTemplate("FuseLine");
        t.Add<LineVisual>();
        var c = t.Add<FuseConnection>();
        var a = SceneObject.CreateTemplate("SparkA"); a.Transform.SetParent(t.Transform, false);
        var b = SceneObject.CreateTemplate("SparkB"); b.Transform.SetParent(t.Transform, false);
        c.FuseASparklingEffect = a;
        c.FuseBSparklingEffect = b;
        return c;
    }

    /// <summary>A fuse two metres ahead at <paramref name="x"/>, placed under the fireworks registry.</summary>
    public static Fuse FuseAt(float x)
    {
        // A burn time of 10 s is far longer than the waits of 1 and 2 s in the tests, so a lit
        // fuse stays lit while it is checked, and one that ends sooner was not simply timed out.
        var fuse = FuseKit.PlaceFuse(new FuseKit.Options { Sound = null, FuseTime = 10f }, new Vector3(x, 0f, -2f));
        FireworksManager.Instance.AddChild(fuse.SceneObject);
        return fuse;
    }

    /// <summary>
    /// Turning the view does nothing by itself; the frame after it lets the tracker find the fuse
    /// and the tool act on it.
    /// </summary>
    public void Aim(Fuse fuse) { _rig.LookAt(fuse.Transform.Position); _rig.Step(); }

    public List<FuseConnection> Lines()
    {
        var all = new List<FuseConnection>();
        FireworksManager.Instance.SceneObject.FindAllInChildren(all);
        // A cut or burnt line can still hang in the tree until its removal is carried out, so
        // lines marked for removal are left out.
        all.RemoveAll(l => l.SceneObject.IsRemovalPending);
        return all;
    }

    /// <summary>
    /// Which fuse becomes A depends on the order of picking, so both ways round count as the same
    /// pair.
    /// </summary>
    public static bool Joins(FuseConnection line, Fuse a, Fuse b) =>
        (line.FuseA == a && line.FuseB == b) || (line.FuseA == b && line.FuseB == a);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class FuseConnectorToolTests
{
    [Theory]
    [InlineData("label", "Missing Fusetime text")]
    [InlineData("tracker", "Missing 'LookingAtGameObject'")]
    [InlineData("line", "Missing LineRenderer")]
    [InlineData("types", "Yo, we are missing some FuseConnectionMetadata here")]
    public void A_missing_reference_is_reported_once_and_frames_go_on(string missing, string error)
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig, label: missing != "label", tracker: missing != "tracker",
            line: missing != "line", types: missing != "types");
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(3);
        // The click and the press send input through a tool with a part missing. Together with the
        // frames before, they must leave exactly one error, not one per frame.
        set.ChangeFuse.Clicked.Invoke();
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a);
        set.Aim(b);
        // Without a tracker the tool cannot know which fuse is in view, so that case lays no line
        // either, while a missing label or line renderer costs only the display.
        Assert.Equal(new[] { error }, rig.World.Errors.ToArray());
        // a line is laid only when there is a type for it to burn at
        Assert.Equal(missing == "types" || missing == "tracker" ? 0 : 1, set.Lines().Count);
    }

    [Fact]
    public void The_label_names_the_type_and_its_burn_rate_and_the_line_and_tool_wear_its_material()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        rig.Step(2);
        Assert.Equal("Fast (2.5 m/s)", set.Label.Text);
        Assert.Same(set.Fast.Material, set.SourceLine.Material);
        Assert.Same(set.Fast.Material, set.TipModel.Material);
        // The line from fuse to tool is drawn only while there is a source.
        Assert.False(set.SourceLine.Visible);
        // five centimetres tall on a world canvas of one centimetre per unit
        Assert.Equal(5f, set.Label.FontSize, 3);
    }

    [Fact]
    public void The_change_fuse_button_steps_through_the_types_and_holds_the_last_until_it_wraps()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        rig.Step(2);
        var seen = new List<string>();
        var sounds = new List<int>();
        // Counts sounds still playing, so earlier ones add up: clicks 1, 4 and 5 change the type
        // and bring the count to 1, 2 and 3, while clicks 2 and 3 stay on Slow and are silent.
        int Sounds() => AudioManager.Instance.Active.Count(s => s.Clip?.Name == HeldToolsRig.TypeSound);
        for (int click = 0; click < 5; click++)
        {
            set.ChangeFuse.Clicked.Invoke();
            rig.Step();
            seen.Add($"{set.Tool.CurrentFuseConnectionTypeIndex}:{set.Label.Text}");
            sounds.Add(Sounds());
        }
        // the button counts 0,1,2,3,0,1; two types clamp 2 and 3 to the second
        Assert.Equal(new[] { "1:Slow (0.5 m/s)", "1:Slow (0.5 m/s)", "1:Slow (0.5 m/s)", "0:Fast (2.5 m/s)", "1:Slow (0.5 m/s)" }, seen);
        Assert.Equal(new[] { 1, 1, 1, 2, 3 }, sounds);
        Assert.Same(set.Slow, set.Tool.CurrentFuseConnectionType);
        // The log line is written per click, even when the index stays put: clicks 1, 2, 3 and 5
        // end at index 1.
        Assert.Equal(4, rig.Logged("切换引线,当前引线索引：1"));
    }

    [Fact]
    public void Sweeping_across_three_free_points_with_the_button_held_chains_them_and_leaves_the_last_as_source()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0f);
        var c = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        // The first point seen under the held button becomes the source. Each further one gets a
        // line from the source and then takes its place, which gives a-b and b-c.
        set.Aim(a);
        Assert.Same(a.ConnectionPoint, set.Tool.CurrentSource);
        Assert.True(set.SourceLine.Visible);
        set.Aim(b);
        set.Aim(c);
        // A further frame on c, now the source, must not join it to itself or play another sound.
        set.Aim(c);

        var lines = set.Lines();
        Assert.Equal(2, lines.Count);
        Assert.True(ConnectorSetup.Joins(lines[0], a, b));
        Assert.True(ConnectorSetup.Joins(lines[1], b, c));
        Assert.All(lines, l => Assert.Same(set.Fast, l.ConnectionData));
        Assert.Same(c.ConnectionPoint, set.Tool.CurrentSource);
        Assert.Equal(c.ConnectionPoint!.Transform.Position, set.SourceLine.GetPoint(0));
        Assert.Equal(set.LineEnd.Position, set.SourceLine.GetPoint(1));
        // one strip sound for the first pick and one per line laid
        Assert.Equal(3, AudioManager.Instance.Active.Count(s => s.Clip?.Name == HeldToolsRig.StripSound));
        Assert.Contains("cancel", rig.Shown);
    }

    [Fact]
    public void A_pair_already_joined_either_way_gets_no_second_line_but_the_source_moves()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a);
        set.Aim(b);
        set.Aim(a); // back again, the other way round
        Assert.Single(set.Lines());
        // The existing line is found from its other end, so nothing is laid, yet the source still
        // moves from b to a.
        Assert.Same(a.ConnectionPoint, set.Tool.CurrentSource);
        Assert.True(set.Tool.FuseConnectionExists(b, a));
        Assert.True(set.Tool.FuseConnectionExists(a, b));
    }

    [Fact]
    public void Two_points_of_one_fuse_are_never_joined()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var fuse = ConnectorSetup.FuseAt(-0.6f);
        // The box offers a second connection point whose Fuse is the one already chosen. The two
        // points are different objects, so only a comparison of their fuses can refuse the line.
        var other = rig.Box("second point", 2f, x: 0.6f, size: 0.2f);
        var pointObj = new SceneObject("SecondPoint");
        pointObj.Transform.SetParent(other.Transform, keepWorldPose: false);
        var second = pointObj.Add<FuseConnectionPoint>();
        second.Fuse = fuse;
        other.Add<PointHolder>().Point = second;
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(fuse);
        rig.LookAt(other.Transform.Position);
        rig.Step(2);
        Assert.Empty(set.Lines());
        // Unlike with a pair already joined, the source does not move to the refused point.
        Assert.Same(fuse.ConnectionPoint, set.Tool.CurrentSource);
    }

    [Theory]
    [InlineData("burning")]
    [InlineData("used")]
    public void A_fuse_that_burns_or_has_burnt_neither_starts_nor_receives_a_line(string state)
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var spent = ConnectorSetup.FuseAt(-0.6f);
        var free = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        rig.World.ScriptRandom(1f, 0f);
        // Ignite leaves the fuse alight with its 10 s to burn, while IgniteInstant takes it to
        // used. The wait below lets the state arrive before the tool is tried.
        if (state == "burning") spent.Ignite(Fuse.InstantForce);
        else spent.IgniteInstant();
        Assert.True(rig.World.RunUntil(() => state == "burning" ? spent.IsIgnited : spent.IsUsed, 1f));

        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(spent);
        Assert.Null(set.Tool.CurrentSource);
        // The button is still held, so the free fuse becomes the source. Going back to the spent
        // one then tries it as the receiving end.
        set.Aim(free);
        set.Aim(spent);
        Assert.Empty(set.Lines());
        Assert.Same(free.ConnectionPoint, set.Tool.CurrentSource);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("screen")]
    public void Cancel_only_deselects_a_source_and_with_none_cuts_every_line_of_the_looked_at_fuse(string how)
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0f);
        var c = ConnectorSetup.FuseAt(0.6f);
        var d = ConnectorSetup.FuseAt(1.2f);
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a); set.Aim(b); set.Aim(c);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        // c is still the source after the release, so the new press with a look at d adds c-d
        // rather than starting a new chain.
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(d);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        Assert.Equal(3, set.Lines().Count); // a-b, b-c, c-d

        void Cancel()
        {
            // Press and release each get a frame of their own, so that a second Cancel is seen as
            // a new press.
            if (how == "mouse") { rig.Mouse.Press(MouseButton.Right); rig.Step(); rig.Mouse.Release(MouseButton.Right); rig.Step(); }
            else { rig.Mobile.CHICK_SimulatePressingRightButton(true); rig.Step(); rig.Mobile.CHICK_SimulatePressingRightButton(false); rig.Step(); }
        }

        // With the button up, looking at b lays no line even though d is the source.
        set.Aim(b);
        Cancel(); // d was still the source: let go of it, cut nothing
        Assert.Null(set.Tool.CurrentSource);
        Assert.False(set.SourceLine.Visible);
        Assert.Equal(3, set.Lines().Count);
        Assert.DoesNotContain("cancel", rig.Shown);

        Cancel(); // nothing chosen, looking at b: both of b's lines go
        rig.Step();
        // b is an end of a-b and b-c, so both go; c-d does not touch it and stays.
        var left = set.Lines();
        Assert.Single(left);
        Assert.True(ConnectorSetup.Joins(left[0], c, d));
        Assert.True(rig.Logged("取消连线") >= 2);
    }

    [Fact]
    public void Putting_the_tool_away_keeps_a_free_source_and_drops_one_whose_fuse_caught_meanwhile()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig, active: false);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        set.Tool.SceneObject.SetActive(true); // the points hear the tool come out
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        // b is free and not the source, so its indicator shows just whether the tool is out.
        var marker = FuseKit.Indicator(b);
        Assert.True(marker.ActiveSelf);

        set.Tool.SceneObject.SetActive(false);
        Assert.False(marker.ActiveSelf);
        Assert.Empty(rig.Shown);
        set.Tool.SceneObject.SetActive(true);
        Assert.Same(a.ConnectionPoint, set.Tool.CurrentSource);
        Assert.Contains("cancel", rig.Shown);
        Assert.Contains("switch", rig.Shown);
        Assert.True(marker.ActiveSelf);

        set.Tool.SceneObject.SetActive(false);
        rig.World.ScriptRandom(1f, 0f);
        // The fuse is lit while the tool is away, so the stale source has to be noticed when the
        // tool comes back, and the cancel hint goes with it.
        a.Ignite(Fuse.InstantForce);
        Assert.True(a.IsIgnited);
        set.Tool.SceneObject.SetActive(true);
        Assert.Null(set.Tool.CurrentSource);
        Assert.DoesNotContain("cancel", rig.Shown);
        Assert.Contains("switch", rig.Shown);
    }

    [Fact]
    public void Hints_follow_the_looked_at_point()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        set.Aim(a);
        Assert.Contains("begin", rig.Shown);
        Assert.DoesNotContain("detach", rig.Shown);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a);
        Assert.DoesNotContain("begin", rig.Shown); // it is the source now
        set.Aim(b);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        // Laying a-b made b the source, so a can be chosen again and also has a line to cut: both
        // hints show.
        set.Aim(a);
        Assert.Contains("detach", rig.Shown);
        Assert.Contains("begin", rig.Shown);
        rig.LookAway();
        rig.Step();
        Assert.DoesNotContain("detach", rig.Shown);
        Assert.DoesNotContain("begin", rig.Shown);
    }

    [Fact]
    public void A_lit_chain_runs_from_the_first_firework_to_the_last()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0f);
        var c = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a); set.Aim(b); set.Aim(c);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        rig.World.ScriptRandom(1f, 0f);
        a.Ignite(Fuse.InstantForce);
        // 0.6 m at 2.5 m/s per line
        // a line that burns through lights its far end at once, which burns down straight away
        Assert.True(rig.World.RunUntil(() => c.IsUsed, 2f));
        Assert.True(b.IsUsed);
        Assert.Empty(set.Lines());
        // 0.6 / 2.5 = 0.24 s per line gives 0.48 s for both. The range is wider because the clock
        // also holds the frames run before lighting; the lower bound rules out a chain that takes
        // no time.
        Assert.InRange(GameLoop.Running.Clock.GameTime, 0.4f, 1.0f);
    }

    [Fact]
    public void Steady_frames_looking_at_a_point_allocate_nothing()
    {
        using var rig = new HeldToolsRig();
        var set = new ConnectorSetup(rig);
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        rig.LookAway();
        rig.Step(2);
        rig.Mobile.CHICK_SimulatePressingLeftButton(true);
        set.Aim(a);
        rig.Mobile.CHICK_SimulateReleasingLeftButton();
        // With the button up no line is laid and a stays the source, so the source line and the
        // hints for b are both live in the measured frames.
        set.Aim(b);
        rig.World.Logs.Clear();
        rig.Step(80); // past the strip sound's return to the pool
        // The recording sink is taken out for the measurement, so that storing log entries cannot
        // add to the byte count.
        rig.World.Log.RemoveSink(rig.World.Logs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rig.World.Log.AddSink(rig.World.Logs);
        // Confirms that the measured frames ran with a source still held, not with an idle tool.
        Assert.Same(a.ConnectionPoint, set.Tool.CurrentSource);
        Assert.Equal(0, allocated);
    }
}
