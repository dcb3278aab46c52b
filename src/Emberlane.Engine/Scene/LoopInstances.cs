namespace Emberlane.Engine;

/// <summary>
/// The one instance of a type that a loop keeps (a scene's manager, a hub): what would otherwise
/// be a static field, so that two loops each have their own. Reach it through
/// <see cref="GameLoop.Instances"/>.
/// </summary>
public sealed class LoopInstances
{
    readonly Dictionary<Type, object> _byType = new();

    /// <summary>The instance recorded for T, or null.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Record the instance for T; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) _byType.Remove(typeof(T));
        else _byType[typeof(T)] = value;
    }

    /// <summary>The instance recorded for T, made by <paramref name="make"/> and recorded on first request.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = make();
        _byType[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// The running loop's instance of T (see <see cref="GetOrAdd{T}"/>); with no loop on this thread,
    /// a fresh one that nothing keeps. For builders' caches of templates, materials and meshes: what
    /// one loop builds and may change is never handed to another.
    /// </summary>
    public static T OfRunningLoop<T>(Func<T> make) where T : class =>
        GameLoop.Current is { } loop ? loop.Instances.GetOrAdd(make) : make();

    public int Count => _byType.Count;
}
