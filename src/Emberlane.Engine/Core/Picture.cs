namespace Emberlane.Engine;

/// <summary>
/// A picture for the interface (an item icon, a button prompt): the name of a texture the renderer
/// knows, optionally a sub-rectangle of it in pixels. Plain data, shared and never cloned.
/// </summary>
public sealed class Picture
{
    public Picture(string textureName, int x = 0, int y = 0, int width = 0, int height = 0)
    {
        ArgumentNullException.ThrowIfNull(textureName);
        TextureName = textureName;
        X = x; Y = y; Width = width; Height = height;
    }

    public string TextureName { get; }

    /// <summary>Region inside the texture; a zero width or height means the whole texture.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    public bool IsWholeTexture => Width <= 0 || Height <= 0;

    public override string ToString() => TextureName;
}
