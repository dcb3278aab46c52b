using System.Reflection;

namespace Emberlane.TestKit;

/// <summary>
/// Finds the test classes of an assembly that count allocated bytes (they call
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/>, themselves, in a lambda or local function,
/// or through a helper of the same assembly that does): such a class must run alone, since another
/// test's garbage collection in the middle of its window is counted on its thread too.
/// </summary>
public static class AllocationCounters
{
    static readonly MethodInfo Counter = typeof(GC).GetMethod(nameof(GC.GetAllocatedBytesForCurrentThread))!;

    /// <summary>Names of the classes with tests that count allocations and are not in <paramref name="collection"/>.</summary>
    public static List<string> OutsideCollection(Assembly tests, string collection)
    {
        var counting = new HashSet<MethodBase>();
        var all = tests.GetTypes().SelectMany(Methods).ToList();
        // a method counts if it calls the counter or a method of this assembly that counts; a few passes settle it
        for (int pass = 0; pass < 4; pass++)
            foreach (var m in all)
                if (!counting.Contains(m) && Calls(m).Any(c => c == Counter || counting.Contains(c))) counting.Add(m);
        var loose = new List<string>();
        foreach (var t in tests.GetTypes())
        {
            if (t.IsNested || !t.GetMethods().Any(IsTest)) continue;
            bool counts = Family(t).SelectMany(Methods).Any(counting.Contains);
            if (!counts) continue;
            var name = t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType.Name == "CollectionAttribute")?.ConstructorArguments.FirstOrDefault().Value as string;
            if (name != collection) loose.Add(t.Name);
        }
        return loose;
    }

    static bool IsTest(MethodInfo m) => m.GetCustomAttributes(inherit: true).Any(a => a.GetType().Name is "FactAttribute" or "TheoryAttribute"
        || a.GetType().BaseType?.Name is "FactAttribute" or "TheoryAttribute");

    // the class, its base classes of the same assembly and every nested type (closures, local functions)
    static IEnumerable<Type> Family(Type t)
    {
        for (var c = t; c is not null && c.Assembly == t.Assembly; c = c.BaseType)
        {
            yield return c;
            foreach (var n in Nested(c)) yield return n;
        }
    }

    static IEnumerable<Type> Nested(Type t)
    {
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            yield return n;
            foreach (var d in Nested(n)) yield return d;
        }
    }

    static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic));

    // call, callvirt and newobj with their metadata tokens; other opcodes are skipped by their operand sizes
    static IEnumerable<MethodBase> Calls(MethodBase m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { yield break; }
        if (il is null) yield break;
        for (int i = 0; i + 4 < il.Length; i++)
        {
            if (il[i] is not (0x28 or 0x6F or 0x73)) continue;
            int token = BitConverter.ToInt32(il, i + 1);
            MethodBase? target = null;
            try { target = m.Module.ResolveMethod(token, m.DeclaringType?.GetGenericArguments(), m.IsGenericMethod ? m.GetGenericArguments() : null); }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException) { }
            if (target is not null) yield return target;
        }
    }
}
