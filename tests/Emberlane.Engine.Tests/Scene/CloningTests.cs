/*
 * Checks what SceneObject.Instantiate copies, shares, redirects or leaves at its default when it
 * clones a tree. Wired carries one field for each kind of treatment, and the tests fill it in,
 * clone its object and compare both sides. Sources are either templates, whose components get no
 * OnCreate, or live objects. In a clone, OnCreate runs during the call if the object is active,
 * and OnStart waits for the next _w.Step().
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

/// <summary>
/// The attribute marks the class as data belonging to its holder, so a clone gets its own Settings
/// and its own Steps list.
/// </summary>
[Authored]
public class Settings
{
    public float Speed = 1;
    public List<float> Steps = new();
}

/// <summary>
/// Without the attribute the object is shared: original and clone hold the same reference.
/// </summary>
public class SharedAsset { public string Id = "asset"; }

public class Wired : Component
{
    public Transform? Target;          // inside or outside the tree
    public Wired? Partner;
    public SceneObject? Marker;
    public List<Transform> Points = new();
    public Transform[] PointArray = Array.Empty<Transform>();
    public Settings Settings = new();
    public SharedAsset? Asset;
    public int Count;
    public Action? Callback;
    /// <summary>
    /// A private field is copied only because it is marked. The unmarked _runtime below starts at 0
    /// in a clone.
    /// </summary>
    [Authored] float _hidden;
    float _runtime;
    public float Hidden { get => _hidden; set => _hidden = value; }
    public float RuntimeValue { get => _runtime; set => _runtime = value; }
    /// <summary>
    /// Public fields are normally copied, so this mark is needed to keep the counters out.
    /// Otherwise a clone would start from its source's count.
    /// </summary>
    [RuntimeState] public int CreatedCount;
    [RuntimeState] public bool StartedBeforeFirstFrame;

    protected internal override void OnCreate() => CreatedCount++;
    protected internal override void OnStart() => StartedBeforeFirstFrame = true;
}

public sealed class CloningTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Internal_references_are_remapped_and_external_ones_kept()
    {
        var outside = _w.Object("outside").Transform;
        var asset = new SharedAsset();

        var root = SceneObject.CreateTemplate("rocket");
        var body = new SceneObject("body", null);
        // Passing false keeps the local placement instead of the world placement when the parent
        // changes.
        body.Transform.SetParent(root.Transform, false);
        var tip = new SceneObject("tip", null);
        tip.Transform.SetParent(body.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);

        var a = root.Add<Wired>();
        var b = body.Add<Wired>();
        a.Target = tip.Transform; a.Partner = b; a.Marker = tip; a.Asset = asset; a.Count = 7; a.Hidden = 3; a.RuntimeValue = 9;
        // Mixes a transform inside the tree with one outside it, so the list and the array must be
        // redirected element by element and not as a whole.
        a.Points.Add(tip.Transform); a.Points.Add(outside);
        a.PointArray = new[] { body.Transform, outside };
        a.Settings.Speed = 4; a.Settings.Steps.Add(1);
        a.Callback = () => { };
        b.Target = outside; b.Partner = a;
        Assert.Equal(0, a.CreatedCount); // a template never runs

        var clone = SceneObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var ca = clone.Get<Wired>()!;
        var cbody = clone.Transform.Find("body")!;
        var ctip = clone.Transform.Find("body/tip")!;
        var cb = cbody.SceneObject.Get<Wired>()!;

        Assert.Same(ctip, ca.Target);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ctip.SceneObject, ca.Marker);
        Assert.Same(ca, cb.Partner);
        Assert.Same(outside, cb.Target);
        Assert.Same(asset, ca.Asset);
        Assert.Equal(new[] { ctip, outside }, ca.Points);
        Assert.Equal(new[] { cbody, outside }, ca.PointArray);
        Assert.NotSame(a.Points, ca.Points);
        Assert.NotSame(a.Settings, ca.Settings);          // authored data is deep-copied
        Assert.Equal(4, ca.Settings.Speed);
        Assert.NotSame(a.Settings.Steps, ca.Settings.Steps);
        Assert.Equal(7, ca.Count);
        Assert.Equal(3, ca.Hidden);
        Assert.Equal(0, ca.RuntimeValue);                  // runtime state starts fresh
        Assert.Null(ca.Callback);                          // listeners are not cloned
        // The clone's root is at (5, 0, 0), body adds nothing and tip adds its local (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ctip.Position);
        Assert.Equal(1, ca.CreatedCount);                  // created inside the call
        Assert.False(ca.StartedBeforeFirstFrame);
        _w.Step();
        Assert.True(ca.StartedBeforeFirstFrame);
        Assert.True(root.IsTemplate);
        Assert.Equal(0, a.CreatedCount);
    }

    [Fact]
    public void Cloning_a_live_object_under_a_parent_copies_current_values()
    {
        var parent = _w.Object("parent", new Vector3(0, 10, 0)).Transform;
        var live = _w.Make<Wired>("live");
        live.Count = 3;
        _w.Step();
        // Changed after the step, so the copy must read the value at the time of cloning and not
        // the one the object started with.
        live.Count = 11;
        var copy = SceneObject.Instantiate(live, new Vector3(1, 0, 0), Quaternion.Identity, parent);
        Assert.Equal(11, copy.Count);
        Assert.Same(parent, copy.Transform.Parent);
        // The position passed in is a world position. The parent is at y = 10, yet the copy ends
        // up at y = 0.
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);
        // The live source has been created once already, so copying its counter would give 2 here.
        Assert.Equal(1, copy.CreatedCount);
    }

    [Fact]
    public void An_inactive_template_child_stays_inactive_in_the_clone()
    {
        var root = SceneObject.CreateTemplate("t");
        var child = new SceneObject("hidden", null);
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var w = child.Add<Wired>();
        var clone = SceneObject.Instantiate(root, Vector3.Zero, Quaternion.Identity);
        var cw = clone.Transform.Find("hidden")!.SceneObject;
        Assert.False(cw.ActiveSelf);
        // An inactive object's components are cloned but not yet created. OnCreate runs on the
        // first activation, and the template's own component stays untouched throughout.
        Assert.Equal(0, cw.Get<Wired>()!.CreatedCount);
        cw.SetActive(true);
        Assert.Equal(1, cw.Get<Wired>()!.CreatedCount);
        Assert.Equal(0, w.CreatedCount);
    }
}
