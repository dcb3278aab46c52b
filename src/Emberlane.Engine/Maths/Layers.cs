namespace Emberlane.Engine;

/// <summary>A set of layers as 32 bits; bit i stands for layer i.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;
    public LayerMask With(int layer) => new(Bits | (1 << layer));
    public LayerMask Without(int layer) => new(Bits & ~(1 << layer));
    public static implicit operator int(LayerMask m) => m.Bits;
}

/// <summary>
/// A loop's 32 named layers. Layer 0 is "Default". The game's own layers have fixed slots (the
/// constants) so content and physics agree without a lookup table being shipped around; the names
/// belong to the loop, so content renaming a slot in one loop leaves every other loop's alone.
/// </summary>
public sealed class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Player = 8;
    public const int Interactable = 9;
    public const int Debris = 10;
    public const int ObjectSpawnCollisionIgnore = 11;
    public const int Water = 4;

    readonly string?[] _names = new string?[32];

    public Layers()
    {
        _names[Default] = "Default";
        _names[1] = "TransparentFX";
        _names[IgnoreRaycast] = "Ignore Raycast";
        _names[Water] = "Water";
        _names[UI] = "UI";
        _names[Player] = "Player";
        _names[Interactable] = "Interactable";
        _names[Debris] = "Debris";
        _names[ObjectSpawnCollisionIgnore] = "ObjectSpawnCollisionIgnore";
    }

    /// <summary>Index of a named layer, or -1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string? NameOf(int index) => index is >= 0 and < 32 ? _names[index] : null;

    /// <summary>Give a free slot a name (content may add layers of its own).</summary>
    public void Name(int index, string name)
    {
        if (index is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(index));
        _names[index] = name;
    }

    /// <summary>The mask of the named layers; names no layer carries are left out.</summary>
    public LayerMask Mask(params string[] names)
    {
        int bits = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) bits |= 1 << i;
        }
        return new LayerMask(bits);
    }
}
