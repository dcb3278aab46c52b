using System.Reflection;

namespace Emberlane.Engine;

/// <summary>Runs the lifecycle hooks when objects wake, sleep and are removed.</summary>
internal static class Lifecycle
{
    /// <summary>The object (and its active subtree) has become active in a live scene.</summary>
    public static void Awaken(SceneObject obj)
    {
        if (obj._destroyed || !obj._activeSelf) return;
        // copy: a hook may add components or children. The copies come from a scratch stack of our
        // own, so that waking a pooled object again allocates nothing. (The shared array pool keeps
        // one array per thread and the rest per processor core: a nested wake on a thread that had
        // moved to another core now and then found that core's shelf empty and made a new array.)
        int n = obj._components.Count;
        var comps = Scratch<Component>.Take(n);
        obj._components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++) if (comps[i]._object == obj) AwakenComponent(comps[i]);
        }
        finally { Scratch<Component>.Give(comps); }
        if (!obj.IsLiveAndActive) return; // a hook deactivated it
        var t = obj.Transform;
        int m = t._children.Count;
        if (m == 0) return;
        var children = Scratch<Transform>.Take(m);
        t._children.CopyTo(children);
        try
        {
            for (int i = 0; i < m; i++)
            {
                var child = children[i];
                if (child.Parent != t) continue;
                Awaken(child.SceneObject);
                if (!obj.IsLiveAndActive) return;
            }
        }
        finally { Scratch<Transform>.Give(children); }
    }

    public static void AwakenComponent(Component c)
    {
        if (c._destroyed) return;
        if (!c._created)
        {
            c._created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
        }
        if (c._enabled && !c._enabledCalled && c._object is { } o && o.IsLiveAndActive && !c._destroyed)
            EnableComponent(c);
    }

    public static void EnableComponent(Component c)
    {
        if (!c._created) { AwakenComponent(c); return; }
        if (c._enabledCalled) return;
        c._enabledCalled = true;
        if (!c._started) (c._object?._scene?.Loop ?? GameLoop.Current)?.QueueStart(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    public static void DisableComponent(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>The object (and its subtree) is no longer active: disable components, stop routines.</summary>
    public static void Sleep(SceneObject obj)
    {
        int n = obj._components.Count;
        var comps = Scratch<Component>.Take(n);
        obj._components.CopyTo(comps);
        try
        {
            for (int i = 0; i < n; i++)
            {
                comps[i].StopAllRoutines();
                DisableComponent(comps[i]);
            }
        }
        finally { Scratch<Component>.Give(comps); }
        var t = obj.Transform;
        int m = t._children.Count;
        if (m == 0) return;
        var children = Scratch<Transform>.Take(m);
        t._children.CopyTo(children);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].SceneObject._activeSelf) Sleep(children[i].SceneObject);
        }
        finally { Scratch<Transform>.Give(children); }
    }

    /// <summary>
    /// Remove an object and its subtree now. Order: the object's components are disabled and
    /// destroyed first (in the order they were added), then its children, depth-first.
    /// </summary>
    public static void DestroyNow(SceneObject obj)
    {
        if (obj._destroyed) return;
        obj._destroyed = true;
        obj._destroyQueued = false;
        // a snapshot of each list, as the hooks may add or remove; from the scratch stack, as a
        // show removes thousands of objects a second
        var comps = obj._components;
        int nc = comps.Count;
        if (nc > 0)
        {
            var snap = Scratch<Component>.Take(nc);
            comps.CopyTo(snap);
            try { for (int i = 0; i < nc; i++) DestroyComponentCore(snap[i]); }
            finally { Scratch<Component>.Give(snap); }
        }
        var children = obj.Transform._children;
        int nk = children.Count;
        if (nk > 0)
        {
            var snap = Scratch<Transform>.Take(nk);
            children.CopyTo(snap);
            try { for (int i = 0; i < nk; i++) DestroyNow(snap[i].SceneObject); }
            finally { Scratch<Transform>.Give(snap); }
        }
        obj.Transform.DetachForDestroy();
        obj._scene = null;
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        DestroyComponentCore(c);
        c._object?._components.Remove(c);
    }

    static void DestroyComponentCore(Component c)
    {
        c._destroyQueued = false;
        c.StopAllRoutines();
        DisableComponent(c);
        // the disable hook ran on a still-live component and may have started routines of its own
        c.StopAllRoutines();
        bool created = c._created;
        c._destroyed = true;
        if (created) Call(c, static x => x.OnDestroy(), "OnDestroy");
    }

    public static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{name} of {c.GetType().Name} failed: {e}", c); }
    }
}

/// <summary>Which per-frame hooks a component type overrides, so idle components cost nothing per frame.</summary>
internal static class HookCache
{
    static readonly Dictionary<Type, HookMask> _cache = new();

    public static HookMask For(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var m)) return m;
            m = HookMask.None;
            if (Overrides(type, nameof(Component.OnUpdate))) m |= HookMask.Update;
            if (Overrides(type, nameof(Component.OnLateUpdate))) m |= HookMask.LateUpdate;
            if (Overrides(type, nameof(Component.OnPhysicsStep))) m |= HookMask.PhysicsStep;
            if (Overrides(type, nameof(Component.OnContact), typeof(Contact))) m |= HookMask.Contact;
            _cache[type] = m;
            return m;
        }
    }

    static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// Copies for walking a list that its hooks may change: reused arrays, one stack per thread, as deep
/// as wakes nest. Deterministic, unlike the shared pool, so steady frames allocate nothing at all.
/// </summary>
internal static class Scratch<T> where T : class
{
    [ThreadStatic] static List<T[]>? _free;

    public static T[] Take(int length)
    {
        var free = _free ??= new List<T[]>(8);
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var a = free[i];
            if (a.Length < length) continue;
            free.RemoveAt(i);
            return a;
        }
        return new T[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(length, 1)))];
    }

    public static void Give(T[] array)
    {
        Array.Clear(array);
        (_free ??= new List<T[]>(8)).Add(array);
    }
}
