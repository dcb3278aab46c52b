/*
 * Sets up the spawn tool for tests and checks how it makes, carries and drops its placeholder.
 * SpawnRig hangs the tool and its laser pointer under the carry rig's camera, activates them once
 * so that set up runs, and puts them away again. Show then brings the tool out with a see-through
 * copy of the item's template held by the pointer. The placement buttons are actions on the mobile
 * controls, which the tool listens to while it is out, and placed copies are read back from
 * FireworksManager's children. The constructor flags leave out single parts to reach the set up
 * errors.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

/// <summary>Something that can be lit, as far as its display name goes.</summary>
public sealed class NamedIgniteable : Component, IIgniteable
{
    /// <summary>
    /// The tool writes the item's shown name here on the placeholder, and placed copies must carry
    /// the same text. Tests read it back to tell which item a copy came from.
    /// </summary>
    public string beIgiteableObjName { get; set; } = "";
    public Transform IgnitePositionTransform => Transform;
    public float Force;
    public void Ignite(float ignitionForce) => Force += ignitionForce;
}

/// <summary>The carry rig with the spawn tool and its laser pointer in hand, and a small item to place.</summary>
public sealed class SpawnRig : IDisposable
{
    public const string PlaceSound = "spawn_place";
    public const string FreezeSound = "spawn_freeze";

    public readonly CarryRig Rig;
    public readonly SpawnTool Tool;
    public readonly LaserPointer Pointer;
    public readonly Material Ghost = new("ghost", new Color(0.5f, 0.8f, 1f, 0.4f), BlendKind.Alpha);
    /// <summary>
    /// The two descriptions differ so that listeners on the tooltip events can tell which hint was
    /// shown or hidden.
    /// </summary>
    public readonly TooltipMetadata Normal = new() { Description = "place" }, Frozen = new() { Description = "fix" };

    /// <param name="captured">receives what was logged while the tool was set up</param>
    public SpawnRig(bool camera = true, bool material = true, bool tip = true, bool pointer = true, List<LogEntry>? captured = null,
        Action? beforeTools = null)
    {
        Rig = new CarryRig();
        // Runs when the carry rig has started the game loop and before any part of the tool
        // exists, which makes it the place to change settings that set up reads.
        beforeTools?.Invoke();
        GameLoop.Running.Assets.Register("AudioClip/" + PlaceSound, SoundClip.Silence(PlaceSound, 0.1f, 1000));
        GameLoop.Running.Assets.Register("AudioClip/" + FreezeSound, SoundClip.Silence(FreezeSound, 0.1f, 1000));
        var o = new SceneObject("SpawnTool");
        // Kept inactive until each field is assigned, since set up runs on activation and reports
        // the parts it finds missing.
        o.SetActive(false);
        // With the camera as parent, turning the camera also swings the tool and whatever it
        // holds. The local offset puts the tool a little below the view and ahead of it, forward
        // being -Z.
        o.Transform.SetParent(Rig.Camera.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0, -0.2f, -0.4f);
        var tipObject = new SceneObject("Tip");
        tipObject.Transform.SetParent(o.Transform, keepWorldPose: false);
        // The pointer is added before the tool that looks for it. With pointer set to false the
        // field holds null despite its type, so such a rig is good for checking set up errors but
        // not for reading Pointer.
        if (pointer)
        {
            Pointer = o.Add<LaserPointer>();
            Pointer.Camera = Rig.Camera;
            Pointer.PlacementMarker = Rig.Marker();
            Pointer.PlayerTransform = Rig.Camera.Transform;
        }
        else Pointer = null!;
        Tool = o.Add<SpawnTool>();
        Tool.Camera = camera ? Rig.Camera : null;
        Tool.SpawnPlaceholderEffectMaterial = material ? Ghost : null;
        Tool.ToolTip = tip ? tipObject : null;
        Tool.DefaultSpawnSound = PlaceSound;
        Tool.FreezeSpawnSound = FreezeSound;
        Tool.SpawnNormalToolTip = Normal;
        Tool.SpawnFrozenToolTip = Frozen;
        // as the tools manager has it at the start of a map: met once, then put away
        o.SetActive(true);
        o.SetActive(false);
        Rig.Tools.SpawnerTool = Tool;
        Rig.Tools.ToolItems = new BaseTool?[4];
        // Set up messages are handed over before the log is emptied. Without a list they are
        // dropped, and either way a test starts with a clean log.
        captured?.AddRange(Rig.World.Logs.Entries);
        Rig.World.Logs.Clear();
    }

    /// <summary>A small crate-like item with a lit name, a model part and a child part.</summary>
    public static FireworkItem Item(string shown = "小烟花")
    {
        // The parts form a chain of three levels: a mesh on the root, a mesh on Part and a line on
        // Deep. This lets a test see whether a change reaches each depth and both kinds of visual.
        // The scale of 1.5 makes a copy of the template distinguishable from the enlarged
        // placeholder.
        var root = SceneObject.CreateTemplate("Little Cake");
        root.Layer = Layers.Interactable;
        root.Transform.LocalScale = new Vector3(1.5f);
        root.Add<ColliderBox>().Size = new Vector3(0.3f);
        root.Add<PhysicsBody>().Mass = 1f;
        root.Add<MeshVisual>().Mesh = MeshShapes.Cube(0.3f);
        root.Add<NamedIgniteable>();
        var part = SceneObject.CreateTemplate("Part");
        part.Transform.SetParent(root.Transform, keepWorldPose: false);
        part.Add<MeshVisual>().Mesh = MeshShapes.Cube(0.1f);
        var deep = SceneObject.CreateTemplate("Deep");
        deep.Transform.SetParent(part.Transform, keepWorldPose: false);
        deep.Add<LineVisual>();
        return new FireworkItem { ItemName = "Little Cake", chineseItemName = shown, PrefabGameObject = root };
    }

    public static void Each(SceneObject root, Action<SceneObject> visit)
    {
        // Visits a parent before its children and goes down through the whole tree, whether or not
        // the objects are active.
        visit(root);
        for (int i = 0; i < root.Transform.ChildCount; i++) Each(root.Transform.GetChild(i).SceneObject, visit);
    }

    public List<SceneObject> Placed()
    {
        // Takes a new snapshot of the registry's direct children on each call, so a list fetched
        // earlier does not show later placements.
        var list = new List<SceneObject>();
        var registry = FireworksManager.Instance.Transform;
        for (int i = 0; i < registry.ChildCount; i++) list.Add(registry.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// Presses the button by invoking its action directly. If the tool is away and has stopped
    /// listening, nothing happens.
    /// </summary>
    public void Place() => Rig.Mobile.interactableAction.Invoke();
    public void PlaceFrozen() => Rig.Mobile.fixedfireworksAction.Invoke();

    public void Dispose() => Rig.Dispose();
}

/// <summary>Making the placeholder and carrying it.</summary>
public class SpawnPlaceholderTests
{
    [Fact]
    public void The_placeholder_is_two_percent_larger_named_as_a_placeholder_see_through_everywhere_and_passes_through_things()
    {
        using var s = new SpawnRig();
        var item = SpawnRig.Item();
        s.Tool.Show(item);
        var p = s.Tool.Placeholder!;
        Assert.Equal("Little Cake - SpawnPlaceholder", p.Name);
        Assert.Equal(new Vector3(1.5f * 1.02f), p.Transform.LocalScale);
        var visuals = new List<Visual>();
        // The casts below rely on the search going from parent to child: index 0 is the root's
        // mesh, 1 is Part's mesh and 2 is Deep's line.
        p.FindAllInChildren(visuals, includeInactive: true);
        Assert.Equal(3, visuals.Count);
        Assert.Same(s.Ghost, ((MeshVisual)visuals[0]).Material);
        Assert.Same(s.Ghost, ((MeshVisual)visuals[1]).Material);
        Assert.Same(s.Ghost, ((LineVisual)visuals[2]).Material);
        SpawnRig.Each(p, o => Assert.Equal(Layers.ObjectSpawnCollisionIgnore, o.Layer));
        // the template itself is untouched
        Assert.Equal(Layers.Interactable, item.PrefabGameObject!.Layer);
        // The template's mesh has no material to begin with, so a null here proves that the ghost
        // material went to the copy alone.
        Assert.Null(item.PrefabGameObject.Get<MeshVisual>()!.Material);
    }

    [Fact]
    public void Show_puts_the_placeholder_two_metres_ahead_facing_as_the_camera_carried_named_and_closes_the_inventory()
    {
        using var s = new SpawnRig();
        s.Rig.Turn(30);
        int toggles = 0;
        GameLoop.Running.Broadcaster.AddListener(MessengerEventIds.ToggleInventory, () => toggles++);
        var shown = new List<string>();
        // The delegate is kept in a variable so that the same one can be removed again. The event
        // is static, so a listener left behind would go on hearing later tests; the finally block
        // removes it even if Show throws.
        Action<TooltipMetadata> onShow = t => shown.Add(t.Description);
        TooltipMetadata.OnTooltipShown += onShow;
        try { s.Tool.Show(SpawnRig.Item("礼花")); }
        finally { TooltipMetadata.OnTooltipShown -= onShow; }

        var p = s.Tool.Placeholder!;
        var tool = s.Tool.Transform;
        // Two metres are measured from the tool, not the camera, along the tool's own forward. The
        // rig was turned by 30 degrees first, so a placeholder put along a fixed world axis would
        // fail.
        Assert.True(Vector3.Distance(tool.Position + tool.Forward * 2f, p.Transform.Position) < 1e-4f);
        Assert.True(CarryRig.AngleBetween(s.Rig.Camera.Transform.Rotation, p.Transform.Rotation) < 0.01f);
        Assert.Equal("礼花", p.Get<NamedIgniteable>()!.beIgiteableObjName);
        Assert.Equal(["礼花"], s.Rig.World.Infos.ToArray());
        Assert.Same(p.Transform, s.Pointer.CurrentGrabbedTransform);
        Assert.True(s.Tool.SceneObject.ActiveSelf);
        Assert.Equal(1, toggles);
        // The static event can also deliver hints from elsewhere, so the list is cut down to this
        // rig's two; their order still counts.
        Assert.Equal(["place", "fix"], shown.Where(d => d is "place" or "fix").ToArray());
        Assert.Equal(1, s.Tool.Transform.TweenCount()); // the equip punch
        Assert.Empty(s.Rig.World.Errors);
    }

    [Fact]
    public void Putting_the_tool_away_while_placing_removes_the_placeholder_hides_both_hints_and_places_nothing()
    {
        using var s = new SpawnRig();
        s.Tool.Show(SpawnRig.Item());
        var p = s.Tool.Placeholder!;
        s.Rig.Step(5);
        var hidden = new List<string>();
        Action<TooltipMetadata> onHide = t => hidden.Add(t.Description);
        TooltipMetadata.OnTooltipHidden += onHide;
        try
        {
            // Choosing the hand tool in the menu puts the spawn tool away through the tools
            // manager, as in play, without calling the tool directly.
            GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToolMenuItemSelected,
                new ToolMenuItemSelectedMessengerEvent(ToolMenuItemSelectedMessengerEvent.ToolMenuItemType.HandTool));
        }
        finally { TooltipMetadata.OnTooltipHidden -= onHide; }
        Assert.False(s.Tool.SceneObject.ActiveSelf);
        Assert.Contains("place", hidden);
        Assert.Contains("fix", hidden);
        s.Rig.Step();
        Assert.False(p.IsAlive);
        Assert.Null(s.Tool.ItemToSpawn);
        Assert.False(s.Pointer.IsHolding);
        // the buttons no longer place anything
        s.Place();
        s.PlaceFrozen();
        Assert.Empty(s.Placed());
        // An empty count shows that the tool took its listeners off both buttons, and did not just
        // ignore the presses.
        Assert.Equal(0, s.Rig.Mobile.interactableAction.Count);
        Assert.Equal(0, s.Rig.Mobile.fixedfireworksAction.Count);
    }

    [Theory]
    [InlineData(false, false, false, false, SpawnTool.NoCameraError)]
    [InlineData(true, false, false, false, SpawnTool.NoMaterialError)]
    [InlineData(true, true, false, false, SpawnTool.NoToolTipError)]
    [InlineData(true, true, true, false, SpawnTool.NoLaserPointerError)]
    public void Set_up_stops_at_the_first_missing_part_and_names_it(bool camera, bool material, bool tip, bool pointer, string error)
    {
        var logs = new List<LogEntry>();
        // Each row also lacks the parts that are checked later, yet one error is expected. With no
        // camera, material, tip or pointer, for instance, just the camera is reported. The rows
        // therefore fix the order of the checks: camera, material, tip, pointer.
        using var s = new SpawnRig(camera, material, tip, pointer, captured: logs);
        var errors = logs.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Equal(error, errors[0].Message);
        Assert.Same(s.Tool, errors[0].Context);
    }
}
