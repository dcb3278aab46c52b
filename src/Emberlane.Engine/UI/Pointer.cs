using System.Numerics;
using Emberlane.Engine.Input;

namespace Emberlane.Engine.UI;

/// <summary>
/// What the UI event system tells a widget about a pointer (the mouse, or one finger). Positions are
/// screen pixels. <see cref="PointerId"/> is -1 for the mouse and the finger id for touches.
/// </summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition, MouseButton button, Vector2 scroll, UIRect? hit)
    {
        PointerId = pointerId; Position = position; Delta = delta; PressPosition = pressPosition; Button = button; Scroll = scroll; Hit = hit;
    }

    public const int MouseId = -1;

    public int PointerId { get; }
    public Vector2 Position { get; }
    public Vector2 Delta { get; }
    public Vector2 PressPosition { get; }
    public MouseButton Button { get; }
    public Vector2 Scroll { get; }
    /// <summary>The topmost element under the pointer (may be a child of the receiver).</summary>
    public UIRect? Hit { get; }
    public bool IsTouch => PointerId >= 0;
}

/// <summary>Told when a pointer comes over the element (or any of its children) and when it leaves.</summary>
public interface IHoverTarget
{
    void PointerEntered(in PointerEvent e);
    void PointerExited(in PointerEvent e);
}

/// <summary>Told when a pointer goes down on it, comes up, and when a press and release on it make a click.</summary>
public interface IPressTarget
{
    void PointerPressed(in PointerEvent e);
    /// <summary>The press is over: released anywhere, or taken away by a drag of something else.</summary>
    void PointerReleased(in PointerEvent e);
    void PointerClicked(in PointerEvent e);
}

/// <summary>Told when a pressed pointer moves.</summary>
public interface IDragTarget
{
    /// <summary>True: dragging starts at the press itself (sliders, joysticks); false: after the pointer has moved a little.</summary>
    bool DragsAtOnce => false;
    void DragBegan(in PointerEvent e);
    void Dragged(in PointerEvent e);
    void DragEnded(in PointerEvent e);
}

/// <summary>Told when the wheel turns over it.</summary>
public interface IScrollTarget
{
    void Scrolled(in PointerEvent e);
}
