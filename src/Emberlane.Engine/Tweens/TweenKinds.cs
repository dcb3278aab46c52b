using System.Numerics;

namespace Emberlane.Engine;

/// <summary>Which value of a transform a tween drives.</summary>
public enum TweenChannel
{
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
}

/// <summary>How a rotation tween travels to its target angles.</summary>
public enum RotationPath
{
    /// <summary>The shortest turn between the two orientations.</summary>
    Shortest,
    /// <summary>
    /// Interpolate the Euler angles themselves, so (0, 0, 0) to (0, 360, 0) makes one whole turn
    /// and (0, 720, 0) two; the start angles are the transform's current ones in [0, 360).
    /// </summary>
    FullAngle,
}

/// <summary>Moves a position or scale from its value at the start to a target.</summary>
public sealed class VectorTween : Tween
{
    readonly TweenChannel _channel;
    Vector3 _to;
    readonly bool _x, _y, _z;
    Vector3 _from;

    internal VectorTween(Transform target, TweenChannel channel, Vector3 to, float duration, bool x = true, bool y = true, bool z = true)
        : base(target, duration, Easing.Default)
    {
        if (channel is TweenChannel.Rotation or TweenChannel.LocalRotation) throw new ArgumentException("use a rotation tween", nameof(channel));
        _channel = channel; _to = to; _x = x; _y = y; _z = z;
    }

    public Vector3 EndValue => _to;

    /// <summary>Run again from the current value towards a new target (see <see cref="Tween.Restart"/>).</summary>
    public void Restart(Vector3 to)
    {
        _to = to;
        Restart();
    }

    protected override void Begin() => _from = TweenValues.Read(Target!, _channel);

    protected override void Apply(float p)
    {
        var v = p >= 1f ? _to : Vector3.Lerp(_from, _to, p);
        if (!(_x && _y && _z))
        {
            // one-axis moves leave the other axes to whoever else is moving them
            var now = TweenValues.Read(Target!, _channel);
            if (!_x) v.X = now.X;
            if (!_y) v.Y = now.Y;
            if (!_z) v.Z = now.Z;
        }
        TweenValues.Write(Target!, _channel, v);
    }
}

/// <summary>Turns a transform to target Euler angles, by the shortest turn or through the full angle.</summary>
public sealed class RotateTween : Tween
{
    readonly bool _local;
    readonly Vector3 _toEuler;
    readonly Quaternion _to;
    readonly RotationPath _path;
    Quaternion _from;
    Vector3 _fromEuler;

    internal RotateTween(Transform target, bool local, Vector3 toEuler, float duration, RotationPath path)
        : base(target, duration, Easing.Default)
    {
        _local = local; _toEuler = toEuler; _path = path;
        _to = MathX.Euler(toEuler);
    }

    protected override void Begin()
    {
        _from = _local ? Target!.LocalRotation : Target!.Rotation;
        _fromEuler = MathX.ToEuler(_from);
    }

    protected override void Apply(float p)
    {
        Quaternion q;
        if (_path == RotationPath.FullAngle)
            q = p >= 1f ? _to : MathX.Euler(_fromEuler + (_toEuler - _fromEuler) * p);
        else
            q = p >= 1f ? _to : Quaternion.Slerp(_from, _to, p);
        if (_local) Target!.LocalRotation = q; else Target!.Rotation = q;
    }
}

/// <summary>
/// Adds a turn to the local rotation bit by bit (each frame's share is applied on top of whatever
/// the rotation is then), so it combines with other changes and can turn any number of degrees.
/// </summary>
public sealed class RotateByTween : Tween
{
    readonly Vector3 _byEuler;
    float _applied;

    internal RotateByTween(Transform target, Vector3 byEuler, float duration) : base(target, duration, Easing.Default)
    {
        _byEuler = byEuler;
    }

    protected override void Begin() => _applied = 0f;

    protected override void Apply(float p)
    {
        float step = p - _applied;
        if (step == 0f) return;
        _applied = p;
        Target!.LocalRotation = Target.LocalRotation * MathX.Euler(_byEuler * step);
    }
}

/// <summary>
/// A springy kick away from the start value and back: <c>vibrato</c> swings over the duration, the
/// first reaching the full strength, the rest shrinking linearly to nothing; <c>elasticity</c> (0 to 1) is how far the swings go past
/// the start value on the other side (0: never, 1: as far as on the kick's side). Ends exactly on
/// the start value. Rotation punches are in degrees about the local axes.
/// </summary>
public sealed class PunchTween : Tween
{
    readonly TweenChannel _channel;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector3 _fromVector;
    Quaternion _fromRotation;

    internal PunchTween(Transform target, TweenChannel channel, Vector3 strength, float duration, int vibrato, float elasticity)
        : base(target, duration, Ease.Linear)
    {
        if (channel is TweenChannel.Position or TweenChannel.Rotation) throw new ArgumentException("punches work on local values", nameof(channel));
        _channel = channel; _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    /// <summary>The offset from the start value at progress p.</summary>
    public static float Envelope(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        int swings = Math.Max(1, vibrato);
        float w = MathF.Sin(MathF.PI * swings * p);
        if (w < 0f) w *= Math.Clamp(elasticity, 0f, 1f);
        // full strength up to the first swing's peak, then shrinking linearly to nothing at the end
        float firstPeak = 0.5f / swings;
        float decay = p <= firstPeak ? 1f : (1f - p) / (1f - firstPeak);
        return w * decay;
    }

    protected override void Begin()
    {
        if (_channel == TweenChannel.LocalRotation) _fromRotation = Target!.LocalRotation;
        else _fromVector = TweenValues.Read(Target!, _channel);
    }

    protected override void Apply(float p)
    {
        var offset = _strength * Envelope(p, _vibrato, _elasticity);
        if (_channel == TweenChannel.LocalRotation) Target!.LocalRotation = p >= 1f ? _fromRotation : _fromRotation * MathX.Euler(offset);
        else TweenValues.Write(Target!, _channel, _fromVector + offset);
    }
}

/// <summary>
/// A random jitter around the start value: <c>vibrato</c> swings over the duration, each to a point
/// at <c>strength</c> (per axis) in a direction that turns back on the previous one give or take up
/// to <c>randomness</c> degrees (0: straight back and forth, 180: anywhere). With fading the swings
/// shrink linearly. The value glides between swing points and ends exactly on the start value.
/// Directions are drawn from <see cref="Rand"/>, so tests can script them.
/// </summary>
public sealed class ShakeTween : Tween
{
    readonly TweenChannel _channel;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _fadeOut;
    Vector3 _fromVector;
    Quaternion _fromRotation;
    int _segment = -1;          // segment k runs from point k to point k + 1; points 0 and vibrato + 1 are the start
    Vector3 _segFrom, _segTo, _lastDirection;

    internal ShakeTween(Transform target, TweenChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(target, duration, Ease.Linear)
    {
        if (channel is TweenChannel.Position or TweenChannel.Rotation) throw new ArgumentException("shakes work on local values", nameof(channel));
        _channel = channel; _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    protected override void Begin()
    {
        if (_channel == TweenChannel.LocalRotation) _fromRotation = Target!.LocalRotation;
        else _fromVector = TweenValues.Read(Target!, _channel);
        _segment = -1;
    }

    Vector3 NextPoint(int index)
    {
        Vector3 dir;
        if (index == 1 || _lastDirection == Vector3.Zero) dir = Service!.Loop.Rand.OnUnitSphere();
        else
        {
            var back = -_lastDirection;
            var axis = Vector3.Cross(back, Service!.Loop.Rand.OnUnitSphere());
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            float angle = Service!.Loop.Rand.Range(-_randomness, _randomness) * MathX.Deg2Rad;
            dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(axis, angle)));
        }
        _lastDirection = dir;
        float magnitude = _fadeOut ? 1f - (index - 1) / (float)_vibrato : 1f;
        return MathX.Scale(dir, _strength) * magnitude;
    }

    protected override void Apply(float p)
    {
        Vector3 offset;
        if (p >= 1f || p <= 0f) offset = Vector3.Zero;
        else
        {
            int segments = _vibrato + 1;
            float x = p * segments;
            int k = Math.Min((int)x, segments - 1);
            if (k != _segment)
            {
                if (k == _segment + 1) _segFrom = _segTo;
                else { _segFrom = k == 0 ? Vector3.Zero : NextPoint(k); }
                _segTo = k + 1 >= segments ? Vector3.Zero : NextPoint(k + 1);
                _segment = k;
            }
            offset = Vector3.Lerp(_segFrom, _segTo, x - k);
        }
        if (_channel == TweenChannel.LocalRotation) Target!.LocalRotation = offset == Vector3.Zero ? _fromRotation : _fromRotation * MathX.Euler(offset);
        else TweenValues.Write(Target!, _channel, _fromVector + offset);
    }
}

/// <summary>Drives any float through a getter and a setter.</summary>
public sealed class FloatTween : Tween
{
    readonly Func<float> _get;
    readonly Action<float> _set;
    readonly float _to;
    float _from;

    internal FloatTween(Func<float> getter, Action<float> setter, float to, float duration, Transform? target)
        : base(target, duration, Easing.Default)
    {
        _get = getter ?? throw new ArgumentNullException(nameof(getter));
        _set = setter ?? throw new ArgumentNullException(nameof(setter));
        _to = to;
    }

    protected override void Begin() => _from = _get();
    protected override void Apply(float p) => _set(p >= 1f ? _to : _from + (_to - _from) * p);
}

/// <summary>Waits, then runs its callback (given as the completion callback).</summary>
public sealed class DelayedCallTween : Tween
{
    internal DelayedCallTween(float seconds) : base(null, seconds, Ease.Linear) { }
    protected override void Begin() { }
    protected override void Apply(float p) { }
}

internal static class TweenValues
{
    public static Vector3 Read(Transform t, TweenChannel c) => c switch
    {
        TweenChannel.Position => t.Position,
        TweenChannel.LocalPosition => t.LocalPosition,
        TweenChannel.LocalScale => t.LocalScale,
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    public static void Write(Transform t, TweenChannel c, Vector3 v)
    {
        switch (c)
        {
            case TweenChannel.Position: t.Position = v; break;
            case TweenChannel.LocalPosition: t.LocalPosition = v; break;
            case TweenChannel.LocalScale: t.LocalScale = v; break;
            default: throw new ArgumentOutOfRangeException(nameof(c));
        }
    }
}
