/// <summary>
/// Where a kind of data asset appears in the content tools' "create" menu, and the name a freshly
/// created asset of that kind gets.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreationMenuAttribute : Attribute
{
    public CreationMenuAttribute(string entry, string defaultAssetName)
    {
        Entry = entry;
        DefaultAssetName = defaultAssetName;
    }

    /// <summary>Menu path, such as "Fireworks/Firework Item".</summary>
    public string Entry { get; }

    public string DefaultAssetName { get; }

    /// <summary>The default asset name declared on a type, or null when it has none.</summary>
    public static string? DefaultNameOf(Type type) =>
        ((CreationMenuAttribute?)GetCustomAttribute(type, typeof(CreationMenuAttribute), inherit: false))?.DefaultAssetName;
}
