using System.Numerics;

namespace Emberlane.Engine;

public enum SpriteShape
{
    /// <summary>A square facing the camera.</summary>
    Billboard,
    /// <summary>Drawn long along its velocity: sparks in flight, rain, streaks.</summary>
    Stretched,
}

/// <summary>One sprite of a <see cref="SpriteCloud"/>: centre, size in metres, colour (may exceed 1 to glow), velocity.</summary>
public struct Sprite
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public Vector3 Velocity;
}

/// <summary>
/// Many small camera-facing sprites sharing one material, in world space. The renderer draws all
/// clouds that share a material and shape together, in one draw call, so thousands of sparks cost
/// about as much to submit as one. Fill it each frame (clear, then add); its buffer grows but is
/// never given back, so a steady number of sprites allocates nothing.
/// </summary>
public sealed class SpriteCloud : Visual
{
    Sprite[] _sprites;
    int _count;

    public Material? Material;
    public SpriteShape Shape = SpriteShape.Billboard;
    /// <summary>For stretched sprites: the streak is this many seconds of the sprite's velocity long.</summary>
    public float StretchSeconds = 0.06f;

    public SpriteCloud() : this(64) { }

    public SpriteCloud(int capacity) { _sprites = new Sprite[Math.Max(1, capacity)]; }

    public int Count => _count;
    public int Capacity => _sprites.Length;

    public ReadOnlySpan<Sprite> Sprites => new(_sprites, 0, _count);
    public Span<Sprite> EditableSprites => new(_sprites, 0, _count);

    public void Clear() => _count = 0;

    public void Add(in Sprite s)
    {
        if (_count == _sprites.Length) Array.Resize(ref _sprites, _sprites.Length * 2);
        _sprites[_count++] = s;
    }

    public void Add(Vector3 position, float size, Color color, Vector3 velocity = default) =>
        Add(new Sprite { Position = position, Size = size, Color = color, Velocity = velocity });
}
