using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// The loop's one pool of reusable objects, kept per template. <see cref="Take"/> hands out a
/// resting instance of a template (or makes one); <see cref="Return"/> puts an instance back to rest.
/// The pool owns what it made: a returned instance is switched off and parked under the pool's own
/// root object until it is taken again. Taking and returning allocate nothing once an instance of the
/// template has been made.
/// </summary>
public sealed class SharedPool : EngineService
{
    /// <summary>Name of the root object resting instances are parked under.</summary>
    public const string RootName = "_SharedPool";

    readonly Dictionary<SceneObject, Stack<SceneObject>> _resting = new(ReferenceEqualityComparer.Instance);
    readonly List<Timed> _timed = new(32);
    SceneObject? _root;

    struct Timed
    {
        public SceneObject Instance;
        public PoolTag Tag;
        public int Lease;
        public double Due;
    }

    /// <summary>The pool of the running loop (made on first use).</summary>
    public static SharedPool Current =>
        (GameLoop.Current ?? throw new InvalidOperationException("no game loop is running")).Service<SharedPool>();

    public override FramePhase Phases => FramePhase.EndOfFrame;

    /// <summary>
    /// An instance of <paramref name="template"/>, active. With a parent it becomes the parent's child
    /// with <paramref name="position"/> as its local position and <paramref name="rotation"/> as its
    /// world rotation; without one, both are world values. Null (and an error line) for a removed template.
    /// </summary>
    public SceneObject? Take(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!template.IsAlive())
        {
            Log.Error("The pool cannot make an instance of a removed template");
            return null;
        }
        if (parent is not null && !parent.IsAlive()) parent = null;
        EnsureRoot();

        if (_resting.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var obj = stack.Pop();
                // something may have removed a resting instance behind the pool's back
                if (!obj.IsAlive() || obj.IsRemovalPending) continue;
                var tag = obj.Get<PoolTag>();
                if (tag is null) continue;
                tag.Resting = false;
                tag.Lease++;
                obj.Transform.SetParent(parent, keepWorldPose: false);
                if (parent is null) obj.Transform.Position = position;
                else obj.Transform.LocalPosition = position;
                obj.Transform.Rotation = rotation;
                obj.SetActive(true);
                NotifyTaken(obj);
                return obj;
            }
        }

        var world = parent is null ? position : parent.TransformPoint(position);
        var made = SceneObject.Instantiate(template, world, rotation, parent);
        // exact, not the round trip through the world pose
        if (parent is not null && made.Transform.Parent == parent) made.Transform.LocalPosition = position;
        var mark = made.Add<PoolTag>();
        mark.Template = template;
        mark.Lease = 1;
        // a template kept switched off still lends out a live instance
        if (!made.ActiveSelf) made.SetActive(true);
        NotifyTaken(made);
        return made;
    }

    /// <summary>As <see cref="Take"/>, returning the instance's component that matches <paramref name="template"/> (a component on a template's root).</summary>
    public T? Take<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var root = template.SceneObject;
        int index = root._components.IndexOf(template);
        var obj = Take(root, position, rotation, parent);
        if (obj is null || index < 0 || index >= obj._components.Count) return null;
        return obj._components[index] as T;
    }

    /// <summary>
    /// Put an instance back to rest: it is switched off (its children keep their own active flags)
    /// and parked under the pool. Returning one already at rest does nothing. An object the pool did
    /// not make is removed instead, with an error line, so that nothing lingers in the scene.
    /// </summary>
    public void Return(SceneObject? instance)
    {
        if (!instance.IsAlive() || instance!.IsRemovalPending) return;
        var tag = instance.Get<PoolTag>();
        if (tag is null || tag.Template is null)
        {
            Log.Error($"\"{instance.Name}\" was not taken from the pool; it is removed instead");
            SceneObject.Destroy(instance);
            return;
        }
        if (tag.Resting) return;
        NotifyReturned(instance);
        // a returned-to hook may itself have removed or returned it
        if (!instance.IsAlive() || tag.Resting) return;
        tag.Resting = true;
        tag.Lease++;
        instance.SetActive(false);
        EnsureRoot();
        instance.Transform.SetParent(_root!.Transform, keepWorldPose: false);
        if (!_resting.TryGetValue(tag.Template, out var stack))
        {
            stack = new Stack<SceneObject>(8);
            _resting[tag.Template] = stack;
        }
        stack.Push(instance);
    }

    /// <summary>Return the instance once <paramref name="seconds"/> of game time have passed, unless it is returned or taken anew before then.</summary>
    public void ReturnAfter(SceneObject instance, float seconds)
    {
        var tag = instance.IsAlive() ? instance.Get<PoolTag>() : null;
        if (tag is null || tag.Resting) { Return(instance); return; }
        _timed.Add(new Timed { Instance = instance, Tag = tag, Lease = tag.Lease, Due = Clock.GameTime + seconds });
    }

    /// <summary>
    /// Return every instance of the pool's found below <paramref name="holder"/> (not the holder itself),
    /// before the holder is removed and would take them with it.
    /// </summary>
    public void ReturnLentDescendants(SceneObject holder)
    {
        var t = holder.Transform;
        // from the end: a returned child leaves this list
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i >= t.ChildCount) continue;
            var child = t.GetChild(i).SceneObject;
            if (child.Get<PoolTag>() is { Template: not null, Resting: false }) Return(child);
            else ReturnLentDescendants(child);
        }
    }

    /// <summary>Whether the pool made this object.</summary>
    public bool Owns(SceneObject? instance) => instance.IsAlive() && instance!.Get<PoolTag>() is { Template: not null };

    /// <summary>Whether this object is one of the pool's, resting.</summary>
    public bool IsResting(SceneObject? instance) => instance.IsAlive() && instance!.Get<PoolTag>() is { Template: not null, Resting: true };

    /// <summary>Resting instances of a template that are still alive.</summary>
    public int RestingCount(SceneObject template)
    {
        if (!_resting.TryGetValue(template, out var stack)) return 0;
        int n = 0;
        foreach (var o in stack) if (o.IsAlive() && !o.IsRemovalPending) n++;
        return n;
    }

    /// <summary>Returns waiting on a timer.</summary>
    public int PendingTimedReturns => _timed.Count;

    /// <summary>Make instances ahead of time so that the first uses allocate nothing.</summary>
    public void Prepare(SceneObject template, int count)
    {
        if (RestingCount(template) >= count) return;
        // all out at once, or the same resting one would be taken and returned each time
        var out_ = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var o = Take(template, Vector3.Zero, Quaternion.Identity);
            if (o is null) break;
            out_.Add(o);
        }
        for (int i = 0; i < out_.Count; i++) Return(out_[i]);
    }

    protected internal override void Run(FramePhase phase, float dt)
    {
        if (_timed.Count == 0) return;
        double now = Clock.GameTime;
        int write = 0;
        for (int i = 0; i < _timed.Count; i++)
        {
            var t = _timed[i];
            // a lease that changed means it was returned (and perhaps taken again) meanwhile
            bool stale = !t.Instance.IsAlive() || t.Tag.Lease != t.Lease;
            if (stale) continue;
            if (now >= t.Due) { Return(t.Instance); continue; }
            _timed[write++] = t;
        }
        _timed.RemoveRange(write, _timed.Count - write);
    }

    void EnsureRoot()
    {
        if (_root.IsAlive() && !_root!.IsRemovalPending) return;
        // the old root went with its scene, and every resting instance with it
        _resting.Clear();
        _root = new SceneObject(RootName);
    }

    static void NotifyTaken(SceneObject obj) => Notify(obj, taken: true);
    static void NotifyReturned(SceneObject obj) => Notify(obj, taken: false);

    static void Notify(SceneObject obj, bool taken)
    {
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPoolAware aware || comps[i]._destroyed) continue;
            try
            {
                if (taken) aware.OnTakenFromPool(); else aware.OnReturnedToPool();
            }
            catch (Exception e) { Engine.Log.Error($"Pool hook of {comps[i].GetType().Name} failed: {e.Message}", comps[i]); }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Notify(t.GetChild(i).SceneObject, taken);
    }

    public override void Dispose()
    {
        _resting.Clear();
        _timed.Clear();
        _root = null;
    }
}

/// <summary>A component that resets itself when its object is taken from or returned to the <see cref="SharedPool"/>.</summary>
public interface IPoolAware
{
    /// <summary>The object has just been taken (it is active and placed).</summary>
    void OnTakenFromPool();

    /// <summary>The object is about to rest (still active).</summary>
    void OnReturnedToPool();
}

/// <summary>Marks an instance the pool made; a copy made of it by cloning does not belong to the pool.</summary>
internal sealed class PoolTag : Component
{
    internal SceneObject? Template;
    internal bool Resting;
    internal int Lease;
}
