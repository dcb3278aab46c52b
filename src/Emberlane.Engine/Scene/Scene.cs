namespace Emberlane.Engine;

/// <summary>A named set of root objects. A live scene runs its objects; a scene still being built does not.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool live, GameLoop loop) { Name = name; IsLive = live; Loop = loop; }

    public string Name { get; }

    /// <summary>The loop this scene belongs to; its objects and components reach their loop through it.</summary>
    public GameLoop Loop { get; }

    /// <summary>True once loaded and running; objects of a scene being built over frames wait for it.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Build order of this scene among the loaded ones.</summary>
    public int LoadIndex { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj._scene = null;
        obj.Transform.SetSceneRecursive(this);
        // a new object's components have not started, so the loop's lists need nothing yet; moving a
        // started subtree here says so itself
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        Loop.MarkHierarchyChanged();
    }

    internal void MoveRootTo(SceneObject root, Scene target)
    {
        _roots.Remove(root);
        target.AddRoot(root);
        target.Loop.MarkHierarchyChanged();
    }

    /// <summary>Every component that is a T in this scene, in hierarchy order.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) r.FindAllInChildren(into, includeInactive);
    }

    /// <summary>Root or descendant object with this name, searched depth-first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindByName(r.Transform, name);
            if (f is not null) return f.SceneObject;
        }
        return null;
    }

    static Transform? FindByName(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindByName(t.GetChild(i), name);
            if (f is not null) return f;
        }
        return null;
    }

    public override string ToString() => Name;
}
