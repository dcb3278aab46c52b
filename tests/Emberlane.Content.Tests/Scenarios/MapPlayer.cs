using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Content.Player;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// A real map loaded headless with its player, played only through the scripted keyboard, mouse
/// and screen pointer: keys are tapped and held, buttons are clicked where they are drawn, and the
/// view is turned by moving the captured mouse.
/// </summary>
public sealed class MapPlayer : IDisposable
{
    public readonly TestWorld World = new() { FrameTime = 1f / 50f };
    public readonly ScriptedInput Input;
    public MapInfo Map { get; private set; } = null!;
    public PlayerEquipment Kit { get; private set; } = null!;
    public PlayerParts Player => Map.Player!;

    public MapPlayer(string map, Action<TestWorld>? beforeLoad = null)
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        Input = World.Loop.Service<InputService>().Script!;
        beforeLoad?.Invoke(World);
        MapScenes.Register(World.Loop.Scenes);
        World.Loop.Scenes.Load(map);
        Assert.True(World.RunUntil(() => World.Loop.Scenes.ActiveScene.Name == map && World.Loop.Scenes.FindFirst<MapInfo>() is { Player: not null }, 10f));
        Map = World.Loop.Scenes.FindFirst<MapInfo>()!;
        Kit = Player.Body.Get<PlayerEquipment>()!;
        // let the fireworks settle on the ground and every component start
        World.RunFor(1f);
    }

    /// <summary>After the map was loaded again (coming back from another screen): wait for it and take its new player.</summary>
    public void Rebind(string map)
    {
        Assert.True(World.RunUntil(() => World.Loop.Scenes.ActiveScene.Name == map && World.Loop.Scenes.FindFirst<MapInfo>() is { Player: not null }, 20f), "the map did not come back");
        Map = World.Loop.Scenes.FindFirst<MapInfo>()!;
        Kit = Player.Body.Get<PlayerEquipment>()!;
        World.RunFor(1f);
    }

    public void Dispose()
    {
        Input.ReleaseAll();
        World.Dispose();
    }

    public InputContext Context => Kit.Input!.CurrentContext;
    public bool Captured => Input.PointerCaptured;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Press and let go of a key, a frame each.</summary>
    public void Tap(Key key)
    {
        Input.Press(key); Step();
        Input.Release(key); Step();
    }

    /// <summary>Click with the free pointer at a screen point (reference pixels are screen pixels here).</summary>
    public void ClickAt(Vector2 at)
    {
        Input.SetMousePosition(at); Step();
        Input.Press(MouseButton.Left); Step();
        Input.Release(MouseButton.Left); Step();
    }

    /// <summary>Click a widget in the middle of where it is drawn.</summary>
    public void Click(Component widget)
    {
        var r = widget.Get<UIRect>() ?? widget.FindInParents<UIRect>()!;
        Assert.True(widget.SceneObject.ActiveInHierarchy, widget.SceneObject.Name + " is not on screen");
        ClickAt(r.ScreenRect.Center);
    }

    /// <summary>Tap a widget with a finger where it is drawn (the screen then shows the touch layout).</summary>
    public void TapOn(Component widget)
    {
        var r = widget.Get<UIRect>() ?? widget.FindInParents<UIRect>()!;
        Assert.True(widget.SceneObject.ActiveInHierarchy, widget.SceneObject.Name + " is not on screen");
        Input.TouchDown(7, r.ScreenRect.Center); Step();
        Input.TouchUp(7); Step();
    }

    /// <summary>Click the open view (no widget there) so the mouse looks and the buttons act.</summary>
    public void CaptureMouse()
    {
        if (Captured) return;
        ClickAt(new Vector2(960, 330));
        Assert.True(Captured);
    }

    /// <summary>Hold the left mouse button for some seconds, then let go (the pointer must be captured).</summary>
    public void HoldLeft(float seconds) => Hold(MouseButton.Left, seconds);

    public void Hold(MouseButton button, float seconds)
    {
        Input.Press(button);
        World.RunFor(seconds);
        Input.Release(button);
        Step();
    }

    /// <summary>
    /// Turn the view onto a world point with the mouse: a small move measures how far a pixel turns
    /// the view, then the rest is moved in a few steps, as a player would correct their aim.
    /// </summary>
    public void AimAt(Vector3 point)
    {
        CaptureMouse();
        var rig = Player.Rig;
        float y0 = rig.Yaw, p0 = rig.Pitch;
        Input.MoveMouse(new Vector2(20, 20)); Step();
        float yawPerPixel = (rig.Yaw - y0) / 20f, pitchPerPixel = (rig.Pitch - p0) / 20f;
        Assert.True(MathF.Abs(yawPerPixel) > 1e-4f && MathF.Abs(pitchPerPixel) > 1e-4f, "the mouse does not turn the view");
        for (int i = 0; i < 8; i++)
        {
            var from = Player.Camera.Transform.Position;
            var dir = Vector3.Normalize(point - from);
            float wantYaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
            float wantPitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
            float dy = Wrap(wantYaw - rig.Yaw), dp = wantPitch - rig.Pitch;
            if (MathF.Abs(dy) < 0.05f && MathF.Abs(dp) < 0.05f) break;
            Input.MoveMouse(new Vector2(dy / yawPerPixel, dp / pitchPerPixel));
            Step();
        }
        // the rest of the frame's work (trackers, tools) sees the new aim
        Step();
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Walk forward with "W" until the feet are within <paramref name="metres"/> of a point (on the ground plane).</summary>
    public void WalkTowards(Vector3 point, float metres)
    {
        AimAt(new Vector3(point.X, Player.Camera.Transform.Position.Y, point.Z));
        Input.Press(Key.W);
        World.RunUntil(() => Flat(Player.Body.Transform.Position - point).Length() < metres, 15f);
        Input.Release(Key.W);
        World.RunFor(0.3f);
        Assert.True(Flat(Player.Body.Transform.Position - point).Length() < metres + 0.6f, "could not walk there");
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Hold "Q" for the tool menu, click a tool in it, let go of "Q".</summary>
    public void ChooseTool(Func<PlayerEquipment, UIButton?> button)
    {
        Input.Press(Key.Q); Step();
        Assert.Equal(InputContext.GameToolMenu, Context);
        World.RunFor(0.3f);
        Click(button(Kit)!);
        Input.Release(Key.Q); Step();
        Assert.Equal(InputContext.GamePlay, Context);
    }

    /// <summary>A placed firework or prop of the map by its display name, nearest the player.</summary>
    public SceneObject Placed(string shownName)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var o in Map.Placed)
        {
            if (!o.IsAlive() || o.Get<IIgniteable>() is not { } lit || lit.beIgiteableObjName != shownName) continue;
            float d = Vector3.Distance(o.Transform.Position, Player.Body.Transform.Position);
            if (d < bestD) { best = o; bestD = d; }
        }
        return best ?? throw new InvalidOperationException("no placed " + shownName);
    }

    /// <summary>
    /// Pick an item in the inventory (its tab, then its tile), aim at a point and click to place a
    /// copy there; the spawn tool stays out with its placeholder. Returns the placed copy.
    /// </summary>
    public SceneObject PlaceFromInventory(string shownName, Vector3 aimAt)
    {
        Tap(Key.Tab);
        var tiles = new List<InventoryItemSlotUI>();
        Kit.Inventory!.SceneObject.FindAllInChildren(tiles, includeInactive: true);
        var tile = tiles.Single(t => t.Item?.chineseItemName == shownName);
        var group = Kit.Inventory.SceneObject.Get<TabGroup>()!;
        int page = Enumerable.Range(0, group.TabPages.Count).Single(i => tile.Transform.IsChildOf(group.TabPages[i].Transform));
        Click(group.TabButtons[page]);
        Click(tile);
        Assert.NotNull(Kit.Spawn!.Placeholder);
        AimAt(aimAt);
        World.RunFor(0.6f);
        var registry = FireworksManager.Instance.Transform;
        var before = new HashSet<SceneObject>();
        for (int i = 0; i < registry.ChildCount; i++) before.Add(registry.GetChild(i).SceneObject);
        Input.Press(MouseButton.Left); Step();
        Input.Release(MouseButton.Left); Step();
        for (int i = 0; i < registry.ChildCount; i++)
        {
            var o = registry.GetChild(i).SceneObject;
            if (!before.Contains(o) && o.IsAlive() && o.Get<IIgniteable>()?.beIgiteableObjName == shownName) return o;
        }
        throw new InvalidOperationException("nothing was placed for " + shownName);
    }

    public TaskManager.Task Task(string target) => TaskManager.Instance!.tasks.Single(t => t.targetObjectName == target);

    public string TaskRow(string target) => Kit.TaskPanel!.taskTexts[Task(target)].Text;

    public IEnumerable<string> Errors => World.Errors;

    /// <summary>The object is <paramref name="whole"/> or one of its parts.</summary>
    public static bool IsPartOf(SceneObject? part, SceneObject whole)
    {
        for (var t = part?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == whole) return true;
        return false;
    }
}
