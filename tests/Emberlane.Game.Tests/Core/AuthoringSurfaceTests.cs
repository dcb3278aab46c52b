using System.Reflection;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Core;

/// <summary>
/// Every authored setting of a game component is reachable from outside through a public property
/// named for its field without the underscore, and that property reads and writes that very field.
/// </summary>
public sealed class AuthoringSurfaceTests
{
    // the one authored field whose property cannot take its name: inside a component "Layers" is
    // the loop's layer names
    static readonly Dictionary<(Type, string), string> Renamed = new()
    {
        [(typeof(ExplosionPhysicsForceEffect), "_layers")] = "LayersHit",
    };

    static IEnumerable<(Type type, FieldInfo field)> AuthoredFields() =>
        typeof(FireworksManager).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .SelectMany(t => Chain(t)
                .SelectMany(c => c.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                .Where(f => f.IsDefined(typeof(AuthoredAttribute)) && !f.IsPrivate && f.Name.StartsWith('_'))
                .Select(f => (t, f)));

    // the type and the game's own types it derives from, up to the engine's component
    static IEnumerable<Type> Chain(Type t)
    {
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            if (c.Assembly == t.Assembly) yield return c;
    }

    static string PropertyName(Type t, FieldInfo f) =>
        Renamed.TryGetValue((f.DeclaringType!, f.Name), out var n) ? n : char.ToUpperInvariant(f.Name[1]) + f.Name[2..];

    [Fact]
    public void The_game_has_authored_settings_to_check()
    {
        var fields = AuthoredFields().ToList();
        Assert.True(fields.Count > 150, $"{fields.Count} authored fields");
        Assert.Contains(fields, x => x.type == typeof(Fuse) && x.field.Name == "_fuseTime");
        Assert.Contains(fields, x => x.type == typeof(RocketBehavior) && x.field.Name == "_fuse");
        Assert.Contains(fields, x => x.type == typeof(CakeBehavior) && x.field.Name == "_effects");
    }

    [Fact]
    public void Each_authored_field_has_a_public_property_of_its_name_that_writes_and_reads_it()
    {
        var missing = new List<string>();
        foreach (var (type, field) in AuthoredFields())
        {
            string name = PropertyName(type, field);
            var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            if (p is null || !p.CanRead || p.GetMethod is not { IsPublic: true })
            {
                missing.Add($"{type.Name}.{name} for {field.Name}");
                continue;
            }
            if (!p.PropertyType.IsAssignableFrom(field.FieldType) && !field.FieldType.IsAssignableFrom(p.PropertyType))
            {
                missing.Add($"{type.Name}.{name} is a {p.PropertyType.Name}, {field.Name} a {field.FieldType.Name}");
                continue;
            }
            var c = (Component)Activator.CreateInstance(type)!;
            if (SampleOf(field.FieldType) is not { } sample) continue;
            if (field.IsInitOnly || p.SetMethod is not { IsPublic: true })
            {
                if (!field.IsInitOnly) missing.Add($"{type.Name}.{name} cannot be set");
                continue;
            }
            p.SetValue(c, sample);
            if (!Equals(field.GetValue(c), sample)) missing.Add($"{type.Name}.{name} does not write {field.Name}");
            field.SetValue(c, SampleOf(field.FieldType, second: true));
            if (!Equals(p.GetValue(c), field.GetValue(c))) missing.Add($"{type.Name}.{name} does not read {field.Name}");
        }
        Assert.Empty(missing);
    }

    // a value of the field's type that its default is unlikely to be, for value types and strings
    static object? SampleOf(Type t, bool second = false) =>
        t == typeof(float) ? (second ? 2.5f : 13.25f)
        : t == typeof(int) ? (second ? 3 : 17)
        : t == typeof(bool) ? !second
        : t == typeof(string) ? (second ? "second" : "sample")
        : t == typeof(System.Numerics.Vector3) ? new System.Numerics.Vector3(second ? 2 : 1, 3, 4)
        : t == typeof(LayerMask) ? new LayerMask(second ? 6 : 12)
        : t.IsEnum ? Enum.GetValues(t).GetValue(second ? 0 : Enum.GetValues(t).Length - 1)
        : null;
}
