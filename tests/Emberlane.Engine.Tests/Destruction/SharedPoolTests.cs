/*
 * Checks the pool that lends out copies of templates and takes them back for reuse. Take places a
 * resting instance, or makes one if none rests, and Return switches it off and parks it under the
 * pool's root object. Prepare fills the pool ahead of use, and ReturnAfter gives an instance back
 * once a time is up. PoolProbe sits on each template made here and counts the hooks, which shows
 * how often an instance was created, enabled and handed over. The pool is reached through
 * SharedPool.Current while the test's world is alive.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Destruction;

/// <summary>Counts the pool hooks it hears.</summary>
internal sealed class PoolProbe : Component, IPoolAware
{
    public int Created, Taken, Returned, Enables, Disables;
    protected internal override void OnCreate() => Created++;
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnDisable() => Disables++;
    public void OnTakenFromPool() => Taken++;
    public void OnReturnedToPool() => Returned++;
}

/// <summary>
/// xunit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class SharedPoolTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use and not stored, so a test gets the pool that is current at that
    /// moment.
    /// </summary>
    static SharedPool Pool => SharedPool.Current;

    /// <summary>
    /// Builds a root with a probe and one child, so tests can tell whether the pool touches only
    /// the root or what hangs below it too.
    /// </summary>
    static SceneObject Template(string name = "spark")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Add<PoolProbe>();
        var child = SceneObject.CreateTemplate("glow");
        child.Transform.SetParent(t.Transform, keepWorldPose: false);
        return t;
    }

    [Fact]
    public void A_taken_instance_is_placed_active_and_the_same_one_comes_back_after_it_was_returned()
    {
        var template = Template();
        var parent = _w.Object("shelf", new Vector3(10, 0, 0));
        // The parent is both moved and turned, so local and world values differ: (1, 2, 3) under
        // it ends up near (13, 2, -1) in the world.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

        var first = Pool.Take(template, new Vector3(1, 2, 3), turn, parent.Transform)!;
        Assert.True(first.ActiveInHierarchy);
        Assert.Same(parent.Transform, first.Transform.Parent);
        // the position is local to the parent, the rotation is a world one
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.LocalPosition);
        AssertClose(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), first.Transform.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(turn, first.Transform.Rotation) > 0.9999f);
        Assert.True(Pool.Owns(first));
        Assert.Equal(1, first.Get<PoolProbe>()!.Taken);

        Pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.True(Pool.IsResting(first));
        Assert.Equal(SharedPool.RootName, first.Transform.Parent!.Name);
        Assert.Equal(1, Pool.RestingCount(template));

        var second = Pool.Take(template, new Vector3(-4, 0, 0), Quaternion.Identity)!;
        Assert.Same(first, second);
        // Taking without a parent must also detach the instance from the pool's root, where it was
        // resting.
        Assert.Null(second.Transform.Parent);
        AssertClose(new Vector3(-4, 0, 0), second.Transform.Position);
        var probe = second.Get<PoolProbe>()!;
        Assert.Equal(1, probe.Created);
        // Take, return, take: two takes and two enables, one return and one disable. The single
        // creation above shows the object was reused, not cloned again.
        Assert.Equal((2, 1, 2, 1), (probe.Taken, probe.Returned, probe.Enables, probe.Disables));
        Assert.Equal(0, Pool.RestingCount(template));
    }

    [Fact]
    public void Templates_are_kept_apart_and_take_of_a_component_answers_with_the_instance_component()
    {
        var a = Template("a");
        var b = Template("b");
        var probeOfA = a.Get<PoolProbe>()!;
        // Given a component, the pool clones the whole object it sits on and answers with the
        // matching component of the copy.
        var fromA = Pool.Take(probeOfA, Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal("a", fromA.SceneObject.Name);
        Assert.NotSame(probeOfA, fromA);
        Pool.Return(fromA.SceneObject);

        var fromB = Pool.Take(b, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(fromA.SceneObject, fromB);
        Assert.Equal("b", fromB.Name);
        Assert.Equal(1, Pool.RestingCount(a));
    }

    [Fact]
    public void A_child_switched_off_while_out_stays_off_when_the_instance_is_taken_again()
    {
        var template = Template();
        var obj = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        var glow = obj.Transform.GetChild(0).SceneObject;
        // The pool switches only the root off and on. A child's own switch is left as its last
        // user set it, so users must reset such state themselves.
        glow.SetActive(false);
        Pool.Return(obj);
        var again = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(obj, again);
        Assert.True(again.ActiveSelf);
        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void Returning_twice_changes_nothing_and_an_object_the_pool_did_not_make_is_removed_with_an_error()
    {
        var template = Template();
        var obj = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Pool.Return(obj);
        // If the second return were accepted, the instance would rest in the pool twice and could
        // be lent to two users at once.
        Pool.Return(obj);
        Assert.Equal(1, Pool.RestingCount(template));
        Assert.Equal(1, obj.Get<PoolProbe>()!.Returned);

        var stranger = _w.Object("stranger");
        Pool.Return(stranger);
        // Removal takes effect at the end of a frame, so the stranger is only gone after a step.
        _w.Step();
        Assert.False(stranger.IsAlive());
        Assert.Contains(_w.Errors, e => e.Contains("\"stranger\" was not taken from the pool"));

        // a copy made by cloning an instance is not the pool's either
        var twin = SceneObject.Instantiate(Pool.Take(template, Vector3.Zero, Quaternion.Identity)!, Vector3.Zero, Quaternion.Identity);
        // Cloning copies the look of an instance but does not register the copy, so ownership has
        // to be tracked per object.
        Assert.False(Pool.Owns(twin));
    }

    [Fact]
    public void A_timed_return_happens_once_its_time_is_up_unless_the_instance_went_back_and_out_again_meanwhile()
    {
        _w.FrameTime = 0.1f;
        var template = Template();
        var a = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        var b = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Pool.ReturnAfter(a, 0.5f);
        Pool.ReturnAfter(b, 0.5f);
        // Three frames of 0.1 make 0.3 seconds, short of the 0.5 asked for. Three more bring it to
        // 0.6.
        _w.Step(3);
        Assert.True(a.ActiveSelf);
        // b goes back early and out again: its old timer must not take it from its new user
        Pool.Return(b);
        Assert.Same(b, Pool.Take(template, Vector3.Zero, Quaternion.Identity));
        _w.Step(3);
        Assert.True(Pool.IsResting(a));
        Assert.False(Pool.IsResting(b));
        // The outdated timer of b is dropped as well and does not linger as pending.
        Assert.Equal(0, Pool.PendingTimedReturns);
    }

    [Fact]
    public void Resting_instances_removed_with_their_scene_are_replaced_by_fresh_ones()
    {
        var template = Template();
        var obj = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Pool.Return(obj);
        // The root holds the resting instances as children, so destroying it takes them along, as
        // unloading a scene would.
        var root = obj.Transform.Parent!.SceneObject;
        SceneObject.Destroy(root);
        _w.Step();
        Assert.False(obj.IsAlive());
        Assert.Equal(0, Pool.RestingCount(template));

        var fresh = Pool.Take(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(obj, fresh);
        Assert.True(fresh.ActiveInHierarchy);
        Pool.Return(fresh);
        // The old root is gone, so returning the fresh instance makes the pool set up a new one to
        // hold it.
        Assert.True(fresh.Transform.Parent.IsAlive());
    }

    [Fact]
    public void A_removed_template_gives_nothing_and_says_so()
    {
        var template = Template();
        SceneObject.Destroy(template);
        // No step has run since Destroy, so the pool must already refuse a template that is only
        // marked for removal.
        Assert.Null(Pool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(_w.Errors, e => e.Contains("removed template"));
    }

    [Fact]
    public void Taking_and_returning_prepared_instances_allocates_nothing()
    {
        var template = Template();
        var parent = _w.Object("holder");
        Pool.Prepare(template, 4);
        Assert.Equal(4, Pool.RestingCount(template));
        var taken = new SceneObject[4];
        // These rounds are a warm-up: one-time costs, such as each instance starting for the first
        // time, are paid before measuring begins.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 4; i++) taken[i] = Pool.Take(template, Vector3.UnitY, Quaternion.Identity, parent.Transform)!;
            // out for a frame, as in use: each instance has started once
            _w.Step();
            for (int i = 0; i < 4; i++) Pool.Return(taken[i]);
        }
        // This counter covers the current thread only, so work on other threads does not disturb
        // the result.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            // The measured rounds run no frame step, so the count covers taking and returning
            // alone.
            for (int i = 0; i < 4; i++) taken[i] = Pool.Take(template, Vector3.UnitY, Quaternion.Identity, parent.Transform)!;
            for (int i = 0; i < 4; i++) Pool.Return(taken[i]);
        }
        // Read before the assertions, which may allocate themselves.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(4, Pool.RestingCount(template));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Compares by distance, because turning a point by a quaternion leaves small rounding errors.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
