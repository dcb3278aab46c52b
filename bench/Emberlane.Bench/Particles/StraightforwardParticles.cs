using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Bench.Particles;

/// <summary>
/// The particle system one writes first: an object per particle in a list, curves evaluated per
/// particle, dead particles removed with a predicate, a new object for every birth. Kept only as
/// the yardstick for the engine's emitter.
/// </summary>
public sealed class StraightforwardEmitter
{
    public sealed class Spark
    {
        public Vector3 Position, Velocity;
        public Color Color, StartColor;
        public float Size, StartSize, Age, Lifetime;
    }

    public readonly List<Spark> Sparks = new();
    public float Rate;
    public float Lifetime = 2f;
    public float Speed = 5f;
    public float Drag;
    public float GravityModifier = 1f;
    public Gradient ColorOverLifetime = new();
    public Curve SizeOverLifetime = Curve.Constant(1f);
    readonly Random _random = new(1);
    float _carry;

    public void Update(float dt)
    {
        var gravity = new Vector3(0, -9.81f, 0) * GravityModifier;
        foreach (var s in Sparks)
        {
            s.Age += dt;
            s.Velocity += gravity * dt;
            s.Velocity *= MathF.Exp(-Drag * dt);
            s.Position += s.Velocity * dt;
            float t = s.Age / s.Lifetime;
            s.Color = s.StartColor * ColorOverLifetime.Evaluate(t);
            s.Size = s.StartSize * SizeOverLifetime.Evaluate(t);
        }
        Sparks.RemoveAll(s => s.Age >= s.Lifetime);

        _carry += Rate * dt;
        while (_carry >= 1f)
        {
            _carry -= 1f;
            Vector3 dir;
            do dir = new Vector3(R(), R(), R()); while (dir.LengthSquared() > 1f || dir.LengthSquared() < 1e-6f);
            Sparks.Add(new Spark
            {
                Velocity = Vector3.Normalize(dir) * Speed,
                StartColor = Color.White,
                Color = Color.White,
                StartSize = 1f,
                Size = 1f,
                Lifetime = Lifetime,
            });
        }
    }

    float R() => (float)(_random.NextDouble() * 2 - 1);
}
