using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Tools;

/// <summary>
/// A player's view at eye height looking down -Z over a floor, with the on-screen control layer,
/// an action tool, and (on demand) the physics tool or the laser pointer built the way a map has
/// them. Fifty frames a second: one physics step per frame.
/// </summary>
public sealed class CarryRig : IDisposable
{
    public static readonly Vector3 Eye = new(0, 1.6f, 0);

    public readonly TestWorld World;
    public readonly ViewCamera Camera;
    public readonly MobileInputManager Mobile;
    public readonly ActionTool ActionTool;
    public readonly ToolsManager Tools;
    public readonly ScriptedInput Script;
    public readonly InputManager Hub;

    public CarryRig()
    {
        World = new TestWorld { FrameTime = 0.02f };
        Script = World.Loop.Service<InputService>().Script!;
        Hub = World.Make<InputManager>("InputManager");
        Camera = World.Make<ViewCamera>("Camera", Eye);
        Camera.AspectOverride = 16f / 9f;
        var floor = World.Object("Floor", new Vector3(0, -0.5f, 0));
        floor.Add<ColliderBox>().Size = new Vector3(200, 1, 200);
        Mobile = World.Make<MobileInputManager>("Controls");

        var action = new SceneObject("ActionTool");
        action.SetActive(false);
        var tracker = action.Add<LookingAtGameObject>();
        tracker.Camera = Camera;
        action.Add<ObjectHighlighter>();
        ActionTool = action.Add<ActionTool>();
        action.SetActive(true);
        Tools = Camera.SceneObject.Add<ToolsManager>();
        Tools.ActionTool = ActionTool;
        World.Step(); // the hub and the control layer start and say so
        World.Logs.Clear();
    }

    /// <summary>A 1 m crate with a body on the interactable layer.</summary>
    public PhysicsBody Crate(Vector3 at, float mass = 1f, int layer = Layers.Interactable, float size = 1f)
    {
        var o = World.Object("Crate", at);
        o.Layer = layer;
        o.Add<ColliderBox>().Size = new Vector3(size);
        o.Add<MeshVisual>().Mesh = MeshShapes.Cube(size);
        var body = o.Add<PhysicsBody>();
        body.Mass = mass;
        return body;
    }

    public PlacementMarker Marker()
    {
        var o = new SceneObject("PlacementMarker");
        o.SetActive(false);
        o.Add<PlacementMarker>().LineMaterial = new Material("marker");
        o.SetActive(true);
        return o.Get<PlacementMarker>()!;
    }

    public sealed class PhysicsToolParts
    {
        public bool Camera = true, Beam = true, Switch = true, Marker = true, BeamLine = true, Manager = true;
    }

    /// <summary>The physics tool under the camera, with its beam, switch and marker, out in hand.</summary>
    public PhysicsTool PhysicsTool(PhysicsToolParts? parts = null)
    {
        parts ??= new PhysicsToolParts();
        var o = new SceneObject("PhysicsTool");
        o.SetActive(false);
        // without the manager the tool hangs on a stand-in that carries none
        var holder = parts.Manager ? Camera.Transform : World.Object("Hands", Eye).Transform;
        o.Transform.SetParent(holder, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0.3f, -0.3f, -0.5f);
        if (parts.Beam)
        {
            var beam = new SceneObject("Beam");
            beam.Transform.SetParent(o.Transform, keepWorldPose: false);
            if (parts.BeamLine) beam.Add<LineVisual>().Material = new Material("beam");
            beam.Add<Laserbeam>();
        }
        Transform? sw = null;
        if (parts.Switch)
        {
            sw = new SceneObject("Switch").Transform;
            sw.SetParent(o.Transform, keepWorldPose: false);
            sw.LocalPosition = new Vector3(-0.01f, 0, 0);
        }
        var tool = o.Add<PhysicsTool>();
        tool.Camera = parts.Camera ? Camera : null;
        tool.GrabLayer = new LayerMask(0).With(Layers.Interactable);
        tool.Switch = sw;
        tool.PlacementMarker = parts.Marker ? Marker() : null;
        tool.PlayerTransform = Camera.Transform;
        tool.LaserStartPoint = o.Transform;
        tool.GrabTooltip = new TooltipMetadata { Description = "grab" };
        tool.FreezeToolTip = new TooltipMetadata { Description = "freeze" };
        o.SetActive(true);
        return tool;
    }

    /// <summary>A laser pointer on its own object under the camera, with a marker, not holding anything.</summary>
    public LaserPointer LaserPointer(bool camera = true, bool marker = true, bool player = true)
    {
        var o = new SceneObject("SpawnTool");
        o.SetActive(false);
        o.Transform.SetParent(Camera.Transform, keepWorldPose: false);
        var lp = o.Add<LaserPointer>();
        lp.Camera = camera ? Camera : null;
        lp.PlacementMarker = marker ? Marker() : null;
        lp.PlayerTransform = player ? Camera.Transform : null;
        o.SetActive(true);
        return lp;
    }

    public void Press() => Mobile.DownLeftAction.Invoke();
    public void Release() => Mobile.UpLeftAction.Invoke();
    public void Fix() => Mobile.fixedfireworksAction.Invoke();

    /// <summary>Turn the view about the vertical axis.</summary>
    public void Turn(float yawDegrees) => Camera.Transform.Rotation = MathX.Euler(0, yawDegrees, 0);

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose() => World.Dispose();

    /// <summary>The angle in degrees between two orientations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b) => MathX.Angle(a, b);
}

public static class SteadyFrames
{
    /// <summary>
    /// Bytes allocated by <paramref name="frames"/> frames, the least of three windows in a row. A
    /// steady per-frame allocation shows in every window; the runtime's own one-off work (a method
    /// moved to faster code in the middle of a window) does not count against the game.
    /// </summary>
    public static long Allocated(Action<int> step, int frames = 100)
    {
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step(frames);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
