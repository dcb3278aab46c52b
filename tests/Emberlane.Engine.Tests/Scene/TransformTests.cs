/*
 * Exercises transforms in a scene: how world and local poses combine through a parent, how
 * reparenting and sibling order work, Euler conversion, path lookup, and component search through
 * active and inactive branches. Each test builds a small hierarchy in the TestWorld held by its
 * class instance, changes one object and reads the effect on another. xUnit makes a new instance
 * per test and disposes it afterwards, so no test sees objects left by a previous one.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_parent_position_rotation_and_scale()
    {
        var p = _w.Object("p").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = MathX.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = _w.Object("c", parent: p).Transform;
        c.LocalPosition = new Vector3(0, 0, -1); // one unit "forward" of the parent
        // yaw +90 turns -Z towards -X; scale doubles the offset
        Near(new Vector3(8, 0, 0), c.Position);
        Near(p.Forward, c.Forward);
        // The inverse undoes the steps in reverse: (8,0,0) less the parent's (10,0,0) is (-2,0,0),
        // turned back it is (0,0,-2), and halved by the scale it is (0,0,-1).
        Near(new Vector3(0, 0, -1), p.InverseTransformPoint(c.Position));
        p.Position = new Vector3(0, 5, 0);
        Near(new Vector3(-2, 5, 0), c.Position); // children follow a moved parent
    }

    [Fact]
    public void Setting_world_position_under_a_rotated_parent_round_trips()
    {
        var p = _w.Object("p").Transform;
        p.Rotation = MathX.Euler(30, 45, 10);
        p.Position = new Vector3(1, 2, 3);
        var c = _w.Object("c", parent: p).Transform;
        c.Position = new Vector3(-4, 7, 2);
        c.Rotation = MathX.Euler(0, 10, 0);
        Near(new Vector3(-4, 7, 2), c.Position);
        Assert.True(MathX.Angle(MathX.Euler(0, 10, 0), c.Rotation) < 0.01f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked_and_children_keep_their_order()
    {
        var a = _w.Object("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        var b = _w.Object("b").Transform;
        b.Position = new Vector3(0, 0, 3);
        b.SetParent(a, keepWorldPose: true);
        Near(new Vector3(0, 0, 3), b.Position);
        // The parent has no rotation or scale, so the new local position is a plain difference:
        // (0,0,3) - (5,0,0).
        Near(new Vector3(-5, 0, 3), b.LocalPosition);
        var c = _w.Object("c").Transform;
        c.SetParent(a, keepWorldPose: false);
        // Here the local position stays zero, so the object jumps to its parent's place.
        Near(new Vector3(5, 0, 0), c.Position);
        Assert.Equal(new[] { "b", "c" }, a.Children.Select(t => t.Name));
        c.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "b" }, a.Children.Select(t => t.Name));
        Assert.Equal(new[] { "a" }, _w.Scene.Roots.Select(o => o.Name));
        b.SetParent(null);
        // An object detached to the top level goes after the existing roots.
        Assert.Equal(new[] { "a", "b" }, _w.Scene.Roots.Select(o => o.Name));
        // c is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(10, 200, 35)]
    [InlineData(-45, 300, 359)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Orientations are compared, not the three angles, because different triples can describe
        // the same rotation, such as 359 and -1 degrees.
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Find_by_path_and_version_changes_with_a_parent()
    {
        var a = _w.Object("a").Transform;
        var b = _w.Object("b", parent: a).Transform;
        var c = _w.Object("c", parent: b).Transform;
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
        // Only the grandparent moves below, so the change has to show two levels down.
        int v = c.Version;
        a.LocalPosition = Vector3.One;
        Assert.NotEqual(v, c.Version);
    }
}

public sealed class FinderTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void Finding_in_children_skips_inactive_branches_unless_asked()
    {
        var root = _w.Object("root");
        var mid = _w.Object("mid", parent: root.Transform);
        var leaf = _w.Make<Idle>("leaf", parent: mid.Transform);
        mid.SetActive(false);
        Assert.Null(root.FindInChildren<Idle>());
        Assert.Same(leaf, root.FindInChildren<Idle>(includeInactive: true));
        // starting below the inactive object: its own flag is set, its parent's is not
        Assert.Null(leaf.SceneObject.FindInChildren<Idle>());
        Assert.Same(leaf, leaf.SceneObject.FindInChildren<Idle>(includeInactive: true));
        mid.SetActive(true);
        Assert.Same(leaf, root.FindInChildren<Idle>());
    }
}
