/*
 * Follows the path from what the camera looks at to the outline drawn on it. The tracker casts a
 * ray each frame and announces changes, the action tool takes from the object the component that
 * names it, and the highlighter puts markers on its renderers and registers them with the outline
 * pass. Tests turn the camera, step frames and then read the announcements or the markers, so a
 * new look direction has no effect until a step. The last class covers two smaller things: the
 * interactable's listeners and the scale punch played when a tool is brought out.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>The looked-at tracker: what it announces, when, and in what order.</summary>
public class LookedAtTrackerTests
{
    [Fact]
    public void Looking_at_nothing_announces_nothing_on_every_frame_and_looking_from_one_object_to_another_announces_nothing_first()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var b = rig.Box("B", new Vector3(5, 0, -5));
        var tracker = rig.Tracker(rig.World.Object("Tracker"));
        var heard = new List<string>();
        tracker.OnLookingAtGameObjectChanged.AddListener(o => heard.Add(o?.Name ?? "none"));

        rig.LookAt(new Vector3(0, 5, -5)); // the sky
        rig.Step(3);
        // Three frames of sky give three announcements, whereas three frames on one object below
        // give a single one. Listeners must therefore cope with repeated nulls.
        Assert.Equal(["none", "none", "none"], heard);
        Assert.Null(tracker.CurrentLookingAtGameObject);

        heard.Clear();
        rig.LookAt(a.Transform.Position);
        rig.Step(3); // staying on A says nothing more
        Assert.Equal(["none", "A"], heard);
        Assert.Same(a, tracker.CurrentLookingAtGameObject);

        heard.Clear();
        rig.LookAt(b.Transform.Position);
        rig.Step();
        // The camera went from A to B with no frame in between that looked at nothing, and null
        // still comes first. A listener can rely on it to let go of the old object before it takes
        // the new one.
        Assert.Equal(["none", "B"], heard);
        Assert.Same(b, tracker.CurrentLookingAtGameObject);
    }

    [Theory]
    [InlineData(4.4f, true)]   // the near face at 3.9 m
    [InlineData(10.6f, false)] // the near face at 10.1 m, beyond the 10 m reach
    public void The_ray_reaches_ten_metres(float distance, bool seen)
    {
        using var rig = new TargetingRig();
        var box = rig.Box("Far", new Vector3(0, 0, -distance));
        var tracker = rig.Tracker(rig.World.Object("Tracker"));
        rig.Step();
        Assert.Equal(seen ? box : null, tracker.CurrentLookingAtGameObject);
    }

    [Fact]
    public void Layers_outside_the_mask_are_looked_through()
    {
        using var rig = new TargetingRig();
        rig.Box("Glass", new Vector3(0, 0, -3), layer: Layers.IgnoreRaycast);
        var wall = rig.Box("Wall", new Vector3(0, 0, -6));
        var tracker = rig.Tracker(rig.World.Object("Tracker"));
        // Replaces the mask that lets everything through, set by the rig. The glass at 3 m stands
        // in front of the wall at 6 m, so with the old mask the glass would be found instead.
        tracker.Mask = LayerMask.Everything.Without(Layers.IgnoreRaycast);
        rig.Step();
        Assert.Same(wall, tracker.CurrentLookingAtGameObject);
    }

    [Fact]
    public void Without_a_camera_the_tracker_reports_it_once_switches_itself_off_and_never_announces()
    {
        using var rig = new TargetingRig();
        rig.Box("A", new Vector3(0, 0, -5));
        var tracker = rig.Tracker(rig.World.Object("Tracker"), withCamera: false);
        int heard = 0;
        tracker.OnLookingAtGameObjectChanged.AddListener(_ => heard++);
        // Several frames run so that an error repeated on each frame would show up as a count
        // above one.
        rig.Step(3);
        Assert.Equal(1, rig.World.Logs.Count(LookingAtGameObject.NoCameraError));
        Assert.Same(tracker, rig.World.Logs.Entries.Single(e => e.Message == LookingAtGameObject.NoCameraError).Context);
        Assert.False(tracker.Enabled);
        Assert.Equal(0, heard);
    }
}

/// <summary>The action tool keeps the outline on what the player looks at, and lets it go.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public class ActionToolOutlineTests
{
    static bool Outlined(TargetingRig rig, SceneObject o)
    {
        // A marker's mere presence proves nothing, because markers stay on the object after the
        // outline leaves. It has to be enabled and registered with the pass as well.
        var m = o.Get<OutlineMarker>();
        return m is not null && m.Enabled && rig.Outline.Markers.Contains(m);
    }

    [Fact]
    public void A_looked_at_object_that_names_itself_is_outlined_whole_in_the_chosen_colour_and_the_outline_leaves_with_the_look()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var part = TargetingRig.VisualChild(a, "Part");
        var tool = rig.ActionTool();
        // Uses 2 because a highlighter whose colour is not set gives its markers 1, so a choice of
        // 1 could not be told from no choice.
        tool.Get<ObjectHighlighter>()!.OutlineEffectColour = 2;

        rig.Step(2);
        Assert.True(Outlined(rig, a));
        Assert.True(Outlined(rig, part));
        Assert.Equal(2, part.Get<OutlineMarker>()!.ColorIndex);
        Assert.Same(a.Get<NamedThing>(), tool.CurrentLookingAtObjectInfo);

        rig.LookAt(new Vector3(0, 5, -5));
        rig.Step();
        Assert.False(Outlined(rig, a));
        Assert.False(Outlined(rig, part));
        Assert.Empty(rig.Outline.Markers);
        Assert.Null(tool.CurrentLookingAtObjectInfo);
        // markers stay for next time
        Assert.NotNull(a.Get<OutlineMarker>());
    }

    [Fact]
    public void Looking_from_a_named_object_onto_one_that_does_not_name_itself_clears_the_outline()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var plain = rig.Box("Plain", new Vector3(5, 0, -5), named: false);
        rig.ActionTool();
        rig.Step(2);
        Assert.True(Outlined(rig, a));
        // Moves straight from the named object to the plain one. Both are hit by the ray, so the
        // outline has to go because the new object has no name to give, not because nothing was
        // found.
        rig.LookAt(plain.Transform.Position);
        rig.Step();
        Assert.False(Outlined(rig, a));
        Assert.Null(plain.Get<OutlineMarker>());
        Assert.Empty(rig.Outline.Markers);
    }

    [Fact]
    public void The_sparks_of_a_looked_at_firework_are_never_outlined()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("Firework", new Vector3(0, 0, -5));
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(a.Transform, keepWorldPose: false);
        sparks.Add<ParticleEmitter>();
        sparks.Add<SpriteCloud>();
        // The tube is the control: it is a child just as the sparks are and does get outlined, so
        // the sparks are left out for what they are and not for being children.
        var body = TargetingRig.VisualChild(a, "Tube");
        rig.ActionTool();
        rig.Step(2);
        Assert.True(Outlined(rig, body));
        Assert.Null(sparks.Get<OutlineMarker>());
    }

    [Fact]
    public void A_renderer_added_while_looked_at_is_outlined_on_the_next_frame_and_a_removed_object_loses_the_outline()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var tool = rig.ActionTool();
        rig.Step(2);
        // The look stays on A, so the tracker has nothing to announce. The new child must be
        // picked up without waiting for an announcement.
        var late = TargetingRig.VisualChild(a, "Late");
        rig.Step();
        Assert.True(Outlined(rig, late));

        SceneObject.Destroy(a);
        // The destroyed object must not linger as a reference in either the tool or the
        // highlighter; both are expected to hold null afterwards.
        rig.Step(2);
        Assert.Null(tool.CurrentLookingAtObjectInfo);
        Assert.Null(tool.Get<ObjectHighlighter>()!.HighlightedObject);
    }

    [Fact]
    public void Disabling_the_action_tool_removes_the_outline_and_stops_the_tracker_until_it_is_enabled_again()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var tool = rig.ActionTool();
        var tracker = tool.Get<LookingAtGameObject>()!;
        int heard = 0;
        tracker.OnLookingAtGameObjectChanged.AddListener(_ => heard++);
        rig.Step(2);
        Assert.True(Outlined(rig, a));

        tool.Disable();
        // No frame is stepped between Disable and these checks, so the clean-up has to happen
        // inside the call itself.
        Assert.False(Outlined(rig, a));
        Assert.False(tool.SceneObject.ActiveSelf);
        Assert.False(tool.Get<ObjectHighlighter>()!.Enabled);
        Assert.Null(tool._previousLookingAtObjectInfo);
        // Counting restarts so that the number covers just the time the tool is away.
        heard = 0;
        rig.LookAt(new Vector3(0, 5, -5));
        rig.Step(3);
        Assert.Equal(0, heard);
        // The tracker keeps its last find while it is stopped, although the camera now faces the
        // sky. This leftover value matters when the tool returns.
        Assert.Same(a, tracker.CurrentLookingAtGameObject);

        // The camera is back on A before the tool is enabled, so the first ray finds the object
        // that the tracker already holds.
        rig.LookAt(a.Transform.Position);
        tool.Enable();
        // Disable cleared the previous info and Enable must bring it back in line with the current
        // one. With no announcement coming for A, the tool cannot count on the tracker to tell it
        // what to outline.
        Assert.Same(tool.CurrentLookingAtObjectInfo, tool._previousLookingAtObjectInfo);
        rig.Step(2);
        // the tracker never saw the sky: it still holds A and has nothing new to say
        Assert.Equal(0, heard);
        Assert.Same(a, tracker.CurrentLookingAtGameObject);
        // the highlighter component stays off, but its calls still outline
        Assert.False(tool.Get<ObjectHighlighter>()!.Enabled);
        Assert.True(Outlined(rig, a));
        // and the tracker runs again
        rig.LookAt(new Vector3(0, 5, -5));
        rig.Step();
        Assert.Equal(1, heard);
        Assert.False(Outlined(rig, a));
    }

    [Theory]
    [InlineData(false, true, "LookingAtGameObject")]
    [InlineData(true, false, "ObjectHighlighter")]
    public void A_missing_helper_is_named_in_the_error_and_the_action_tool_switches_itself_off(bool tracker, bool highlighter, string missing)
    {
        using var rig = new TargetingRig();
        var tool = rig.ActionTool(tracker, highlighter);
        var line = $"ActionTool: Missing '{missing}'!";
        // The error is already there before any step, because set up runs when the rig activates
        // the finished tool object.
        Assert.Equal(1, rig.World.Logs.Count(line));
        Assert.Same(tool, rig.World.Logs.Entries.Single(e => e.Message == line).Context);
        Assert.False(tool.Enabled);
        rig.Step(2); // nothing throws without its helpers
    }

    [Fact]
    public void Without_the_outline_effect_markers_are_coloured_and_enabled_but_never_registered()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        var tool = rig.ActionTool(outline: false);
        Assert.Equal(1, rig.World.Logs.Count(ObjectHighlighter.MissingOutlineError));
        Assert.Same(tool.Get<ObjectHighlighter>(), rig.World.Logs.Entries.Single(e => e.Message == ObjectHighlighter.MissingOutlineError).Context);
        // A null outline effect does not stop the highlighter: the object still gets an enabled
        // marker in colour 1, the value used when none was chosen. Just the registration is left
        // out, so the pass has nothing to draw.
        rig.Step(2);
        var m = a.Get<OutlineMarker>();
        Assert.NotNull(m);
        Assert.True(m!.Enabled);
        Assert.Equal(1, m.ColorIndex);
        Assert.Empty(rig.Outline.Markers);
    }

    [Fact]
    public void Keeping_the_outline_on_a_looked_at_object_frame_after_frame_allocates_nothing()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        TargetingRig.VisualChild(a, "Part");
        rig.ActionTool();
        // The first frames add the markers and fill the lists; the measurement starts when that
        // work is done.
        rig.Step(30);
        Assert.True(Outlined(rig, a));
        Assert.Equal(0, SteadyFrames.Allocated(rig.Step));
    }

    [Fact]
    public void Outline_markers_are_added_once_per_renderer_and_reused()
    {
        using var rig = new TargetingRig();
        var a = rig.Box("A", new Vector3(0, 0, -5));
        rig.ActionTool();
        rig.Step(10);
        // Ten frames of looking leave one marker on the object and one entry in the pass, so
        // neither piles up as the outline is refreshed.
        Assert.Single(a.GetAll<OutlineMarker>());
        Assert.Single(rig.Outline.Markers);
    }
}

/// <summary>The interactable hook and the equip punch every tool shares.</summary>
public class ToolBaseTests
{
    /// <summary>
    /// Adds nothing of its own, so whatever happens when it is brought out comes from BaseTool.
    /// </summary>
    sealed class PlainTool : BaseTool { }

    [Fact]
    public void Interact_runs_every_listener_in_order_and_does_nothing_without_one()
    {
        using var rig = new TargetingRig();
        var i = rig.World.Make<Interactable>("Door");
        Assert.Equal("Dummy item name", i.Name);
        // Called before anyone listens, to show that an empty event is harmless.
        i.Interact();
        var heard = new List<int>();
        i.OnInteract += () => heard.Add(1);
        i.OnInteract += () => heard.Add(2);
        i.Interact();
        Assert.Equal([1, 2], heard);
        Assert.IsAssignableFrom<IInteractable>(i);
    }

    [Fact]
    public void Bringing_a_tool_out_punches_its_scale_briefly_and_a_second_equip_finishes_the_first()
    {
        // A quarter of the rig's usual frame of 0.02 s, fine enough for a single step to land on
        // the peak of the first swing. There z reads 2 - 0.3 = 1.7.
        using var rig = new TargetingRig(frameTime: 0.005f);
        var o = new SceneObject("Tool");
        o.SetActive(false);
        // Set before activation, since the punch starts on activation and must return to the scale
        // the tool had then. A scale other than 1 would expose a punch that resets to 1.
        o.Transform.LocalScale = new Vector3(2f);
        var tool = o.Add<PlainTool>();
        o.SetActive(true);
        Assert.Equal(1, o.Transform.TweenCount());
        rig.Step(); // the first swing's peak: the full strength, along z only
        Assert.Equal(2f, o.Transform.LocalScale.X, 4);
        Assert.Equal(2f, o.Transform.LocalScale.Y, 4);
        Assert.Equal(1.7f, o.Transform.LocalScale.Z, 3);

        o.SetActive(false);
        o.SetActive(true);
        // The second equip comes mid-swing, with z at 1.7. If the first punch were dropped there,
        // the new one would take 1.7 as its resting scale and the tool would shrink a little with
        // each quick switch. A count of 1 also shows that the two do not run together.
        Assert.Equal(1, o.Transform.TweenCount());
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale); // the first punch was finished, not dropped mid-swing
        // 25 frames of 0.005 s make 0.125 s, by which time the punch must have ended and left the
        // scale exactly as it was.
        rig.Step(25);
        Assert.Equal(0, o.Transform.TweenCount());
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
    }
}
