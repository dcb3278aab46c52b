using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Tools;

/// <summary>Something in the world that names itself, as placed fireworks and props do.</summary>
public sealed class NamedThing : Component, IHaveObjectInfo
{
    public string Shown = "thing";
    string IHaveObjectInfo.Name => Shown;
}

/// <summary>
/// A small targeting scene: a camera at the origin looking down -Z (the engine's forward), boxes to
/// look at, and an action tool with its tracker and highlighter wired to an outline pass.
/// </summary>
public sealed class TargetingRig : IDisposable
{
    public readonly TestWorld World;
    public readonly ViewCamera Camera;
    public readonly OutlinePass Outline;

    public TargetingRig(float frameTime = 0.02f)
    {
        World = new TestWorld { FrameTime = frameTime };
        Camera = World.Make<ViewCamera>("Camera");
        Camera.AspectOverride = 16f / 9f;
        Outline = Camera.SceneObject.Add<OutlinePass>();
    }

    /// <summary>A static box with a mesh visual, optionally naming itself.</summary>
    public SceneObject Box(string name, Vector3 at, bool named = true, float size = 1f, int layer = Layers.Default)
    {
        var o = World.Object(name, at);
        o.Layer = layer;
        o.Add<ColliderBox>().Size = new Vector3(size);
        var v = o.Add<MeshVisual>();
        v.Mesh = MeshShapes.Cube(size);
        if (named) o.Add<NamedThing>().Shown = name;
        return o;
    }

    /// <summary>A child with a mesh visual of its own.</summary>
    public static SceneObject VisualChild(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        c.Add<MeshVisual>().Mesh = MeshShapes.Cube(0.2f);
        return c;
    }

    public LookingAtGameObject Tracker(SceneObject on, bool withCamera = true)
    {
        var t = on.Add<LookingAtGameObject>();
        if (withCamera) t.Camera = Camera;
        t.Mask = LayerMask.Everything;
        return t;
    }

    /// <summary>An action tool on its own object, its two helpers added before it.</summary>
    public ActionTool ActionTool(bool tracker = true, bool highlighter = true, bool outline = true)
    {
        var o = new SceneObject("ActionTool");
        o.SetActive(false);
        if (tracker) Tracker(o);
        if (highlighter) o.Add<ObjectHighlighter>().OutlineEffect = outline ? Outline : null;
        var tool = o.Add<ActionTool>();
        o.SetActive(true);
        return tool;
    }

    /// <summary>Turn the camera (and what it looks at) to face a world point.</summary>
    public void LookAt(Vector3 point) => Camera.Transform.LookAt(point);

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose() => World.Dispose();
}
