namespace Emberlane.Engine;

/// <summary>
/// A loop's resource lookup by path, such as "AudioClip/bang_big" or "InventoryItems/Rockets". Content
/// registers assets (or a provider that makes them on first use); code loads them by path.
/// Paths use '/' and are case-sensitive; a folder is every asset whose path starts with "folder/".
/// </summary>
public sealed class Assets
{
    readonly SortedDictionary<string, object> _assets = new(StringComparer.Ordinal);
    readonly List<Func<string, object?>> _providers = new();

    /// <summary>Register (or replace) the asset at a path.</summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets[Normalise(path)] = asset;
    }

    public bool Remove(string path) => _assets.Remove(Normalise(path));

    /// <summary>Consulted for paths that are not registered; the first non-null answer is kept.</summary>
    public void AddProvider(Func<string, object?> provider) => _providers.Add(provider);

    /// <summary>The asset at a path if it is a T, else null.</summary>
    public T? Load<T>(string path) where T : class
    {
        path = Normalise(path);
        if (_assets.TryGetValue(path, out var a)) return a as T;
        foreach (var p in _providers)
        {
            object? made;
            try { made = p(path); }
            catch (Exception e) { Log.Error($"Loading \"{path}\" failed: {e.Message}"); continue; }
            if (made is null) continue;
            _assets[path] = made;
            return made as T;
        }
        return null;
    }

    /// <summary>Every T directly or deeper inside a folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder).TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var (path, asset) in _assets)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && asset is T t) list.Add(t);
        return list;
    }

    /// <summary>Paths of everything registered under a folder.</summary>
    public List<string> PathsIn(string folder)
    {
        var prefix = Normalise(folder).TrimEnd('/') + "/";
        return _assets.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }

    public void Clear()
    {
        _assets.Clear();
        _providers.Clear();
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>
/// Base of authored data assets (item descriptions, tooltips, fuse types): plain objects with a
/// name, shared by every component that points at them and never cloned with a scene object.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's own name, as shown in lists.</summary>
    public string name = "";

    public override string ToString() => name;
}
