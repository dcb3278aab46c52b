namespace Emberlane.Engine;

/// <summary>One effect of a <see cref="PostEffectStack"/>; switched with <see cref="Active"/>.</summary>
public abstract class PostEffect
{
    public bool Active = true;
}

/// <summary>Bright parts of the picture bleed light around them: bursts glow.</summary>
public sealed class BloomEffect : PostEffect
{
    /// <summary>Brightness above which a pixel glows.</summary>
    public float Threshold = 0.6f;
    public float Intensity = 1.4f;
}

/// <summary>Smears the picture along the way the camera turns.</summary>
public sealed class MotionBlurEffect : PostEffect
{
    /// <summary>Fraction of a frame's camera motion that is smeared (like a shutter angle of 180 degrees at 0.5).</summary>
    public float Strength = 0.5f;
}

/// <summary>Lifts dark tones and cools or warms the picture.</summary>
public sealed class ColorGradeEffect : PostEffect
{
    public float Exposure = 1f;
    public float Saturation = 1f;
    public Color Tint = Color.White;
}

/// <summary>
/// The post effects of a camera: a component on the camera's object (or a child) holding an ordered
/// list of effects. The renderer applies the active ones of the main camera's stack.
/// </summary>
public sealed class PostEffectStack : Component
{
    public List<PostEffect> Effects = new();

    /// <summary>The first effect of type T, or null.</summary>
    public T? Find<T>() where T : PostEffect
    {
        for (int i = 0; i < Effects.Count; i++) if (Effects[i] is T t) return t;
        return null;
    }

    /// <summary>The first active effect of type T, or null.</summary>
    public T? FindActive<T>() where T : PostEffect
    {
        for (int i = 0; i < Effects.Count; i++) if (Effects[i] is T { Active: true } t) return t;
        return null;
    }
}
