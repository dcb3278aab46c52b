using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Emberlane.Engine;

/// <summary>
/// Marks a non-public field as authored (copied when an object is cloned), or a class as authored
/// data (copied deeply, field by field, instead of shared, when a component holding it is cloned).
/// The game's components keep each authored setting in an internal field under the name the game's
/// data gives it (underscore included) and expose it as a public property of the same name without
/// the underscore (<c>_fuseTime</c> is set through <c>FuseTime</c>): that property is how content
/// builds the game and how tests read it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Marks a public field as runtime state: not copied when cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>A component that needs to fix up its own state after being cloned from another.</summary>
public interface ICloneAware
{
    /// <summary>Called on the clone after all authored fields of the whole tree have been copied and remapped.</summary>
    void OnCloned(Component original);
}

/// <summary>
/// Clones object trees. Authored fields (public fields and fields marked <see cref="AuthoredAttribute"/>)
/// are copied; references to objects, transforms and components inside the cloned tree are pointed at
/// their clones, references outside stay; lists and arrays are copied element by element; callbacks
/// (delegates) and everything else start fresh.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();
    static readonly MethodInfo _memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject CloneTree(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneObject(original, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs)
            if (to is ICloneAware aware)
            {
                try { aware.OnCloned(from); }
                catch (Exception e) { Log.Error($"Cloning {to.GetType().Name} failed: {e.Message}", from); }
            }
        return root;
    }

    static SceneObject CloneObject(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, null) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        var st = src.Transform; var dt = dst.Transform;
        dt.LocalPosition = st.LocalPosition;
        dt.LocalRotation = st.LocalRotation;
        dt.LocalScale = st.LocalScale;
        map[src] = dst;
        map[st] = dt;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy._enabled = c._enabled;
            copy._object = dst;
            copy._hooks = c._hooks;
            dst._components.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i).SceneObject;
            if (child._destroyed) continue;
            var cc = CloneObject(child, map, pairs);
            cc.Transform.SetParentNoNotify(dt);
        }
        return dst;
    }

    public static SceneObject Place(SceneObject clone, Transform? parent, bool worldPose, Vector3 position, Quaternion rotation)
    {
        clone.Transform.SetParentNoNotify(parent);
        if (worldPose) { clone.Transform.Position = position; clone.Transform.Rotation = rotation; }
        else { clone.Transform.LocalPosition = position; clone.Transform.LocalRotation = rotation; }
        // a clone's components start later and join the loop's lists then
        if (clone.IsLiveAndActive) Lifecycle.Awaken(clone);
        return clone;
    }

    static FieldInfo[] AuthoredFields(Type type)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsDefined(typeof(RuntimeStateAttribute))) continue;
                    if (fi.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // event and auto-property backing fields
                    if (fi.IsPublic || fi.IsDefined(typeof(AuthoredAttribute))) list.Add(fi);
                }
            }
            f = list.ToArray();
            _fieldCache[type] = f;
            return f;
        }
    }

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var fi in AuthoredFields(from.GetType()))
            fi.SetValue(to, CopyValue(fi.GetValue(from), fi.FieldType, map));
    }

    static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        if (type.IsValueType) return value; // plain data structs are copied by value
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            var elem = type.GetGenericArguments()[0];
            foreach (var item in src) copy.Add(CopyValue(item, elem, map));
            return copy;
        }
        if (type.IsDefined(typeof(AuthoredAttribute), inherit: true))
        {
            if (map.TryGetValue(value, out var already)) return already;
            var copy = _memberwiseClone.Invoke(value, null)!;
            map[value] = copy;
            foreach (var fi in AllFields(type))
            {
                if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) { fi.SetValue(copy, null); continue; }
                var v = fi.GetValue(value);
                if (v is null || v is string || fi.FieldType.IsPrimitive || fi.FieldType.IsEnum) continue;
                fi.SetValue(copy, CopyValue(v, fi.FieldType, map));
            }
            return copy;
        }
        return value; // assets and other shared data stay shared
    }

    static readonly Dictionary<Type, FieldInfo[]> _dataFieldCache = new();

    // every writable field of an authored data class, base classes included; worked out once per
    // type, as a show clones a burst's settings many times a second
    static FieldInfo[] AllFields(Type type)
    {
        lock (_dataFieldCache)
        {
            if (_dataFieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly) list.Add(fi);
            cached = list.ToArray();
            _dataFieldCache[type] = cached;
            return cached;
        }
    }
}
