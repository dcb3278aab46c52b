using System.Numerics;
using Emberlane.Engine.UI;

namespace Emberlane.Engine.Characters;

/// <summary>
/// A touch stick: put a finger (or the mouse) on it and drag; <see cref="Value"/> is the offset from
/// its centre divided by <see cref="Radius"/>, x to the right and y up, never longer than 1. Letting
/// go returns it to zero. Only the first pointer on it counts until that one lets go. The optional
/// <see cref="Knob"/> follows the finger.
/// </summary>
public sealed class OnScreenJoystick : Component, IPressTarget, IDragTarget
{
    /// <summary>Travel for a full push, canvas units; half the stick's width when 0.</summary>
    public float Radius;
    /// <summary>Pushes shorter than this (0 to 1) read as zero.</summary>
    public float DeadZone;
    public UIRect? Knob;

    Vector2 _value;
    int _pointer = int.MinValue;

    public Vector2 Value => _value;
    public bool IsHeld => _pointer != int.MinValue;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;

    bool IDragTarget.DragsAtOnce => true;

    void Track(in PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        var r = Get<UIRect>();
        if (r is null) return;
        float radius = Radius > 0 ? Radius : r.Size.X * 0.5f;
        if (radius <= 0) return;
        var local = r.ScreenToLocal(e.Position) - r.Size * 0.5f;
        var v = new Vector2(local.X, -local.Y) / radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        _value = v;
        if (Knob is not null) Knob.Transform.LocalPosition = new Vector3(v.X * radius, -v.Y * radius, 0);
    }

    void Let(in PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        _pointer = int.MinValue;
        ResetStick();
    }

    void ResetStick()
    {
        _value = Vector2.Zero;
        if (Knob is not null && Knob.IsAlive) Knob.Transform.LocalPosition = Vector3.Zero;
    }

    protected internal override void OnDisable() { _pointer = int.MinValue; ResetStick(); }

    void IPressTarget.PointerPressed(in PointerEvent e)
    {
        if (IsHeld) return;
        _pointer = e.PointerId;
        Track(e);
    }
    void IPressTarget.PointerReleased(in PointerEvent e) => Let(e);
    void IPressTarget.PointerClicked(in PointerEvent e) { }
    void IDragTarget.DragBegan(in PointerEvent e) => Track(e);
    void IDragTarget.Dragged(in PointerEvent e) => Track(e);
    void IDragTarget.DragEnded(in PointerEvent e) => Let(e);
}
