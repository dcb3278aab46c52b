/*
 * Makes single particles for an emitter: one path samples the emitter's own shape and puts the
 * result in simulation space, and the common last step draws start values and writes them into the
 * next free slot of the particle store. Spawners reuse the shape sampling and that last step but
 * do their own placing. All the draws come from one seeded generator, so the seeding must run
 * before any of this. A birth also updates the running weight totals and, where followers are
 * kept, starts the particle's birth sub-emitters.
 */
using System.Numerics;

namespace Emberlane.Engine;

// Making one particle: drawing its start values and its place and heading on the shape.
public sealed partial class ParticleEmitter
{
    // --- making particles -------------------------------------------------------------------

    void EnsureSeeded()
    {
        // Seeds only once, so later calls keep the generator's position and the salt and serial
        // behind the per-particle seeds stay in step.
        if (_seeded) return;
        _seeded = true;
        uint s = Basics.AutoRandomSeed ? (_service?.NextSeed() ?? 0x1234567u) : Basics.RandomSeed;
        _salt = Hash.Mix(s ^ 0xA5A5A5A5u);
        _rng = new EmitterRandom(s);
    }

    /// <summary>A new particle of this emitter's own: origin in simulation space, rotation the emitter's world rotation.</summary>
    bool SpawnOwn(Vector3 origin, Quaternion worldRotation, float progress, float age)
    {
        SampleShape(out var lp, out var ld);
        if (!_playTurn.IsIdentity)
        {
            lp = Vector3.Transform(lp, _playTurn);
            ld = Vector3.Transform(ld, _playTurn);
        }
        Vector3 pos, dir;
        if (Basics.Space == SimulationSpace.Local)
        {
            pos = lp; dir = ld;
        }
        else
        {
            // World space bakes in the emitter's scale, rotation and origin at birth. The heading
            // is rotated but not scaled, so the emitter's size does not alter start speed.
            var scale = StepScale;
            pos = origin + Vector3.Transform(lp * scale, worldRotation);
            dir = Vector3.Transform(ld, worldRotation);
        }
        return Spawn(pos, dir, progress, age, Vector3.Zero, Color.White, false);
    }

    /// <summary>
    /// Takes position and heading already in simulation space. False means only that no room could
    /// be reserved, which callers treat as a signal to stop; a particle skipped for its lifetime
    /// still returns true so the rest of the batch goes on.
    /// </summary>
    bool Spawn(Vector3 pos, Vector3 dir, float progress, float age, Vector3 addedVelocity, Color tint, bool tinted)
    {
        var b = Basics;
        float life = b.StartLifetime.Evaluate(progress, _rng.Unit());
        // Written as a negated test so that a NaN lifetime is rejected as well.
        if (!(life > 0f)) return true; // a particle that would be born dead is simply not made
        if (!_p.Reserve(Math.Max(0, b.MaxParticles))) return false;
        var p = _p;
        int i = p.Count++;
        float speed = b.StartSpeed.Evaluate(progress, _rng.Unit());
        var vel = dir * speed + addedVelocity;
        // Keeps an aged birth just short of its end, so progress stays below 1 and the table
        // lookup stays in range.
        if (age > life) age = life * 0.999f;
        // Moves the particle by the time it has already lived: at speed 10 and age 0.02 it starts
        // 0.2 units along its path, so births within a frame do not bunch up.
        p.Position[i] = pos + vel * age;
        p.Velocity[i] = vel;
        var col = b.StartColor.Evaluate(progress, _rng.Unit());
        if (tinted) col *= tint;
        if (_glowGain != 1f) col = new Color(col.R * _glowGain, col.G * _glowGain, col.B * _glowGain, col.A);
        p.StartColor[i] = col;
        // Rounds to the nearest table entry for the starting age, so a particle born partway
        // through its life gets the matching colour and size at once.
        int entry = Math.Clamp((int)(age / life * (TableSize - 1) + 0.5f), 0, TableSize - 1);
        p.Color[i] = Motion.ColorOverLifetime is not null ? col * _colorTable[entry] : col;
        float size = b.StartSize.Evaluate(progress, _rng.Unit()) * _sizeGain;
        p.StartSize[i] = size;
        p.Size[i] = Motion.SizeOverLifetime is not null ? size * _sizeTable[entry] : size;
        p.Rotation[i] = b.StartRotation.Evaluate(progress, _rng.Unit());
        var spin = Motion.AngularVelocity;
        p.AngularVelocity[i] = spin.Mode == FloatSourceMode.Constant ? spin.Min : spin.Evaluate(progress, _rng.Unit());
        p.Age[i] = age;
        p.Lifetime[i] = life;
        p.InverseLifetime[i] = 1f / life;
        p.Progress[i] = age / life;
        p.Seed[i] = Hash.Mix(_salt + _serial++);
        p.Weight[i] = _birthWeight;
        p.WeightSum += _birthWeight;
        if (_birthOfStream) _streamAsked += _birthWeight;
        // Must follow the writes above, because it reads this slot's position, velocity and
        // colour.
        if (p.FollowerStride > 0) OnParticleBirth(i);
        return true;
    }

    /// <summary>
    /// Gives a point and heading in the emitter's unscaled local frame, with Y as the axis of the
    /// cone, hemisphere and circle.
    /// </summary>
    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        var s = Shape;
        float radius = MathF.Max(0f, s.Radius);
        switch (s.Kind)
        {
            case EmitterShapeKind.Sphere:
            case EmitterShapeKind.Hemisphere:
            {
                dir = _rng.OnSphere();
                if (s.Kind == EmitterShapeKind.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                // The cube root fills the volume evenly: a draw of 0.125 gives half the radius,
                // which encloses an eighth of the volume.
                float r = s.FromSurface ? radius : radius * MathF.Cbrt(_rng.Unit());
                pos = dir * r;
                break;
            }
            case EmitterShapeKind.Cone:
            {
                float phi = _rng.Unit() * s.Arc * MathX.Deg2Rad;
                // The square root fills the disc evenly: a draw of 0.25 gives half the radius,
                // which encloses a quarter of the area.
                float r01 = s.FromSurface ? 1f : MathF.Sqrt(_rng.Unit());
                float angle = Math.Clamp(s.Angle, 0f, 90f) * MathX.Deg2Rad;
                // on the surface every particle leaves along the cone's side; inside, the tilt grows
                // with the distance from the axis, or is spread evenly over the cap for a point cone
                float tilt = s.FromSurface ? angle
                    : radius > 0f ? angle * r01
                    : MathF.Acos(1f - _rng.Unit() * (1f - MathF.Cos(angle)));
                float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
                pos = new Vector3(cp, 0f, sp) * (r01 * radius);
                float st = MathF.Sin(tilt);
                dir = new Vector3(st * cp, MathF.Cos(tilt), st * sp);
                break;
            }
            case EmitterShapeKind.Box:
            {
                var h = s.BoxSize * 0.5f;
                pos = new Vector3(_rng.Range(-h.X, h.X), _rng.Range(-h.Y, h.Y), _rng.Range(-h.Z, h.Z));
                if (s.FromSurface)
                {
                    // pick a face pair by area, then a side
                    float ax = h.Y * h.Z, ay = h.X * h.Z, az = h.X * h.Y, sum = ax + ay + az;
                    // Half sizes 1, 2, 3 give weights 6, 3, 2 for the X, Y and Z pairs, so a draw
                    // of 7 out of 11 lands on a Y face.
                    float u = _rng.Unit() * sum;
                    float side = _rng.Unit() < 0.5f ? -1f : 1f;
                    if (u < ax) pos.X = h.X * side;
                    else if (u < ax + ay) pos.Y = h.Y * side;
                    else pos.Z = h.Z * side;
                }
                dir = Vector3.UnitY;
                break;
            }
            case EmitterShapeKind.Circle:
            {
                float phi = _rng.Unit() * s.Arc * MathX.Deg2Rad;
                float r01 = s.FromSurface ? 1f : MathF.Sqrt(_rng.Unit());
                dir = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                pos = dir * (r01 * radius);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = _rng.OnSphere();
                break;
        }
        if (s.RandomizeDirection > 0f)
        {
            var mixed = Vector3.Lerp(dir, _rng.OnSphere(), Math.Clamp(s.RandomizeDirection, 0f, 1f));
            // Blending two nearly opposite headings can cancel to almost nothing, and normalising
            // that would give NaN, so the unmixed heading is kept.
            dir = mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : dir;
        }
        // Rotation comes before the offset, so it turns the shape about its own centre and leaves
        // the offset unturned.
        if (s.Rotation != Vector3.Zero)
        {
            var q = MathX.Euler(s.Rotation);
            pos = Vector3.Transform(pos, q);
            dir = Vector3.Transform(dir, q);
        }
        pos += s.Offset;
    }
}
