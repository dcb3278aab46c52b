using System.Numerics;

namespace Emberlane.Engine.UI;

public enum CanvasSpace
{
    /// <summary>Over the whole screen, scaled from the reference size.</summary>
    Screen,
    /// <summary>A flat panel in the 3D world (labels on objects); drawn by the renderer, not hit by pointers.</summary>
    World,
}

/// <summary>
/// The root of a tree of UI elements. A screen canvas covers the screen; its unit is one pixel of
/// <see cref="ReferenceSize"/> (1920x1080), so a layout made for that size keeps its proportions on
/// any screen. A world canvas is <see cref="WorldSize"/> units large, each unit
/// <see cref="MetresPerUnit"/> metres, centred on its object's transform and facing the object's
/// forward (-Z) away from the viewer... that is, readable from the side its forward points away from.
/// Disabling the component hides the canvas and stops its pointer input.
/// </summary>
public sealed class UICanvas : Component
{
    public CanvasSpace Space = CanvasSpace.Screen;
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>0: scale with the screen width, 1: with the height, between: a blend.</summary>
    public float MatchHeight = 1f;
    /// <summary>Canvases are drawn in ascending order; later ones are on top and hit first.</summary>
    public int SortOrder;
    public Vector2 WorldSize = new(400, 100);
    public float MetresPerUnit = 0.01f;

    UIRect? _rect;
    CanvasPointerInput? _pointer;

    /// <summary>The canvas's own rectangle (added with the canvas).</summary>
    public UIRect Rect => _rect ??= Get<UIRect>() ?? SceneObject.Add<UIRect>();

    /// <summary>Screen pixels per canvas unit at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Takes pointer input: its <see cref="CanvasPointerInput"/> is present and enabled.</summary>
    public bool TakesPointer
    {
        get
        {
            if (_pointer is null || !_pointer.IsAlive) _pointer = Get<CanvasPointerInput>();
            return _pointer is { Enabled: true } && Space == CanvasSpace.Screen;
        }
    }

    public float ScaleFor(Vector2 screen)
    {
        float sx = screen.X / MathF.Max(1, ReferenceSize.X), sy = screen.Y / MathF.Max(1, ReferenceSize.Y);
        return sx + (sy - sx) * Math.Clamp(MatchHeight, 0f, 1f);
    }

    /// <summary>Canvas units (x right, y down, origin top-left) to world, for world canvases.</summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateTranslation(-WorldSize.X * 0.5f, -WorldSize.Y * 0.5f, 0)
        * Matrix4x4.CreateScale(MetresPerUnit, -MetresPerUnit, MetresPerUnit)
        * Transform.LocalToWorld;

    protected internal override void OnCreate()
    {
        _ = Rect;
        _rect!.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.One;
        if (Get<CanvasPointerInput>() is null) SceneObject.Add<CanvasPointerInput>();
    }

    protected internal override void OnEnable() => GameLoopOrNull?.Service<UIService>().Register(this);
    protected internal override void OnDisable() => GameLoopOrNull?.ServiceIfPresent<UIService>()?.Unregister(this);
}

/// <summary>Lets the canvas on the same object receive pointer hits; disable it to make the canvas ignore pointers.</summary>
public sealed class CanvasPointerInput : Component { }
