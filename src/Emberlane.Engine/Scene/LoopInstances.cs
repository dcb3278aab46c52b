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

    public int Count => _byType.Count;
}
