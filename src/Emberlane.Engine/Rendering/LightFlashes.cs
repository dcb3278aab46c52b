using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Short-lived point lights, such as the flash of a burst lighting the ground and the houses. They
/// need no scene object: <see cref="Flash"/> takes a slot from a fixed pool, the light fades out
/// over its duration and the slot is reused. When the pool is full the dimmest flash gives way.
/// </summary>
public sealed class LightFlashes
{
    struct Slot
    {
        public Vector3 Position;
        public Vector3 Radiance;
        public float Range;
        public float Age;
        public float Duration;
    }

    readonly Slot[] _slots;
    int _count;

    public LightFlashes(int capacity = 64) { _slots = new Slot[Math.Max(1, capacity)]; }

    public int Count => _count;
    public int Capacity => _slots.Length;

    /// <summary>Light the surroundings of <paramref name="position"/> for <paramref name="duration"/> seconds.</summary>
    public void Flash(Vector3 position, Color color, float intensity, float range, float duration)
    {
        if (duration <= 0 || range <= 0 || intensity <= 0) return;
        var s = new Slot
        {
            Position = position,
            Radiance = new Vector3(color.R, color.G, color.B) * intensity,
            Range = range,
            Duration = duration,
        };
        if (_count < _slots.Length) { _slots[_count++] = s; return; }
        int dimmest = 0;
        float least = float.MaxValue;
        for (int i = 0; i < _count; i++)
        {
            float b = Brightness(in _slots[i]);
            if (b < least) { least = b; dimmest = i; }
        }
        if (least < Brightness(in s)) _slots[dimmest] = s;
    }

    static float Brightness(in Slot s) => (s.Radiance.X + s.Radiance.Y + s.Radiance.Z) * Fade(s.Age, s.Duration);

    /// <summary>Bright at once, then a quick fall that slows: a flash, not a lamp dimming.</summary>
    public static float Fade(float age, float duration)
    {
        if (age >= duration) return 0f;
        float t = 1f - age / duration;
        return t * t;
    }

    /// <summary>Age every flash by dt and drop the ones that have gone out.</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < _count;)
        {
            _slots[i].Age += dt;
            if (_slots[i].Age >= _slots[i].Duration) _slots[i] = _slots[--_count];
            else i++;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Append the live flashes, faded, to <paramref name="into"/> from index <paramref name="at"/>; returns the new end.</summary>
    public int Write(Span<PointLightData> into, int at)
    {
        for (int i = 0; i < _count && at < into.Length; i++)
        {
            ref readonly var s = ref _slots[i];
            into[at++] = new PointLightData
            {
                Position = s.Position,
                Range = s.Range,
                Radiance = s.Radiance * Fade(s.Age, s.Duration),
                CosHalfAngle = -2f,
            };
        }
        return at;
    }
}
