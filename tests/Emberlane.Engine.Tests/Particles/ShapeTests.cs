/*
 * Checks the birth position and direction that every emitter shape gives. Most tests go through
 * Sample, which fires one burst at speed 1 and reads it in the frame of its birth, so position is
 * still the birth point and velocity is the direction as a unit vector. Exact rules are checked on
 * each particle, while the spread is checked by counting over the whole sample, with bounds far
 * enough from the expected share for chance not to matter. Shapes are centred on the origin, with
 * +Y as the axis of cones and hemispheres.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Where new particles appear and which way they head.</summary>
public sealed class ShapeTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The callback runs last, so a test can replace the default radius of 2. The burst fires in
    /// the first step, which is why a single Step is enough, and the limit equals the count so that
    /// the whole burst fits.
    /// </summary>
    Particle[] Sample(Action<ShapeSettings> shape, int count = 400)
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(count, lifetime: 5f);
            x.Basics.MaxParticles = count;
            x.Basics.StartSpeed = 1f;
            x.Shape.Radius = 2f;
            shape(x.Shape);
        });
        e.Play();
        _w.Step();
        return e.Read();
    }

    [Theory]
    [InlineData(EmitterShapeKind.Sphere, false)]
    [InlineData(EmitterShapeKind.Sphere, true)]
    [InlineData(EmitterShapeKind.Hemisphere, false)]
    [InlineData(EmitterShapeKind.Hemisphere, true)]
    public void Spheres_emit_outwards_from_inside_or_from_their_shell(EmitterShapeKind kind, bool surface)
    {
        var ps = Sample(s => { s.Kind = kind; s.FromSurface = surface; });
        foreach (var p in ps)
        {
            float r = p.Position.Length();
            // Surface particles sit at exactly the radius; the others may lie anywhere inside it.
            if (surface) Assert.Equal(2f, r, 3); else Assert.InRange(r, 0f, 2.0001f);
            Assert.Equal(1f, p.Velocity.Length(), 4);
            // Direction and offset from the centre must be parallel. Points almost at the centre
            // are left out because their offset has no usable direction.
            if (r > 1e-3f) Assert.True(Vector3.Dot(Vector3.Normalize(p.Position), p.Velocity) > 0.9999f);
            if (kind == EmitterShapeKind.Hemisphere) Assert.True(p.Velocity.Y >= 0f);
        }
        // the directions cover the (half) sphere, not one side of it
        Assert.True(ps.Count(p => p.Velocity.X > 0.5f) > 40 && ps.Count(p => p.Velocity.X < -0.5f) > 40);
        // Checks both ways: on a full sphere about a quarter of the directions, some 100 of 400,
        // have Y below -0.5, while a hemisphere may not pass 40.
        Assert.Equal(kind == EmitterShapeKind.Sphere, ps.Count(p => p.Velocity.Y < -0.5f) > 40);
        // If the volume is filled evenly, 0.6 cubed times 400, or about 86 particles, lie within
        // 1.2 of the centre. A count near zero would mean that they crowd at the shell.
        if (!surface) Assert.True(ps.Count(p => p.Position.Length() < 1.2f) > 40);
    }

    [Theory]
    [InlineData(25f, 0f)]
    [InlineData(25f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(60f, 1f)]
    public void A_cone_opens_up_the_y_axis_within_its_angle(float angle, float radius)
    {
        var ps = Sample(s => { s.Kind = EmitterShapeKind.Cone; s.Angle = angle; s.Radius = radius; });
        foreach (var p in ps)
        {
            Assert.InRange(MathX.Angle(Vector3.UnitY, p.Velocity), 0f, angle + 0.01f);
            // Births lie on the base disc at Y = 0, not along the height of the cone.
            Assert.Equal(0f, p.Position.Y, 5);
            Assert.InRange(new Vector2(p.Position.X, p.Position.Z).Length(), 0f, radius + 1e-4f);
        }
        // Some particle must come close to the edge, beyond 20 degrees for a 25 degree cone. A
        // zero angle is skipped because its largest angle cannot exceed zero.
        if (angle > 0) Assert.True(ps.Max(p => MathX.Angle(Vector3.UnitY, p.Velocity)) > angle * 0.8f);
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(45f, 1.5f)]
    public void A_cone_surface_emits_from_the_rim_at_the_full_angle(float angle, float radius)
    {
        var ps = Sample(s => { s.Kind = EmitterShapeKind.Cone; s.Angle = angle; s.Radius = radius; s.FromSurface = true; });
        Assert.All(ps, p =>
        {
            Assert.Equal(angle, MathX.Angle(Vector3.UnitY, p.Velocity), 2);
            // With radius 0 the rim shrinks to the apex, so that row checks the angle alone.
            Assert.Equal(radius, new Vector2(p.Position.X, p.Position.Z).Length(), 3);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_emits_up_from_its_volume_or_its_faces(bool surface)
    {
        // Three different sides give half extents of 1, 2 and 3, so swapped axes would break the
        // bounds below.
        var size = new Vector3(2, 4, 6);
        var ps = Sample(s => { s.Kind = EmitterShapeKind.Box; s.BoxSize = size; s.FromSurface = surface; });
        foreach (var p in ps)
        {
            Assert.Equal(Vector3.UnitY, p.Velocity);
            var q = Vector3.Abs(p.Position);
            Assert.True(q.X <= 1.0001f && q.Y <= 2.0001f && q.Z <= 3.0001f);
            // One coordinate at its half extent is enough to be on a face; Abs has folded opposite
            // faces together.
            bool onFace = MathF.Abs(q.X - 1) < 1e-4f || MathF.Abs(q.Y - 2) < 1e-4f || MathF.Abs(q.Z - 3) < 1e-4f;
            if (surface) Assert.True(onFace, $"{p.Position} is not on a face");
        }
        // The middle half of the X range would hold about 200 of 400 evenly spread particles.
        if (!surface) Assert.True(ps.Count(p => Vector3.Abs(p.Position).X < 0.5f) > 50);
    }

    [Theory]
    [InlineData(false, 360f)]
    [InlineData(true, 360f)]
    [InlineData(false, 90f)]
    public void A_circle_emits_outwards_in_its_plane(bool surface, float arc)
    {
        var ps = Sample(s => { s.Kind = EmitterShapeKind.Circle; s.FromSurface = surface; s.Arc = arc; });
        foreach (var p in ps)
        {
            Assert.Equal(0f, p.Position.Y, 5);
            Assert.Equal(0f, p.Velocity.Y, 5);
            float r = p.Position.Length();
            if (surface) Assert.Equal(2f, r, 3); else Assert.InRange(r, 0f, 2.0001f);
            // Atan2 gives -180 to 180 degrees, measured from +X towards +Z. Wrapping turns -90
            // into 270, which the 90 degree arc rejects and the full circle accepts.
            float deg = MathX.Wrap360(MathF.Atan2(p.Velocity.Z, p.Velocity.X) * MathX.Rad2Deg);
            Assert.InRange(deg, 0f, arc + 0.01f);
        }
    }

    [Fact]
    public void A_point_emits_from_the_origin_in_every_direction()
    {
        var ps = Sample(s => s.Kind = EmitterShapeKind.Point);
        Assert.All(ps, p => Assert.Equal(Vector3.Zero, p.Position));
        // Directions spread evenly nearly cancel out: the mean of 400 random unit vectors has a
        // length of about 0.05, a third of the bound.
        var mean = ps.Aggregate(Vector3.Zero, (a, p) => a + p.Velocity) / ps.Length;
        Assert.True(mean.Length() < 0.15f);
    }

    [Fact]
    public void The_shape_follows_the_emitters_pose_and_its_own_offset_and_turn()
    {
        var e = _w.Emitter(x =>
        {
            x.BurstAtStart(50, lifetime: 5f);
            x.Basics.StartSpeed = 1f;
            x.Shape.Kind = EmitterShapeKind.Cone;
            x.Shape.Angle = 0f;
            x.Shape.Radius = 0f;
            x.Shape.Offset = new Vector3(0, 0, 1);
            x.Shape.Rotation = new Vector3(0, 0, -90);   // +Y turned onto +X
        }, position: new Vector3(10, 0, 0));
        // Traced through both turns, the offset of 1 along +Z becomes +X and puts births at (11,
        // 0, 0); the cone's +Y goes to +X by the shape's turn and on to -Z by the emitter's.
        e.Transform.Rotation = MathX.Euler(0, 90, 0);  // +X turned onto -Z, +Z onto +X
        e.Play();
        _w.Step();
        foreach (var p in e.Read())
        {
            Assert.True(Vector3.Distance(new Vector3(11, 0, 0), p.Position) < 1e-4f, p.Position.ToString());
            Assert.True(Vector3.Distance(new Vector3(0, 0, -1), p.Velocity) < 1e-4f, p.Velocity.ToString());
        }
    }

    [Fact]
    public void Randomising_the_direction_spreads_a_straight_cone()
    {
        var straight = Sample(s => { s.Kind = EmitterShapeKind.Cone; s.Angle = 0f; s.Radius = 0f; });
        var spread = Sample(s => { s.Kind = EmitterShapeKind.Cone; s.Angle = 0f; s.Radius = 0f; s.RandomizeDirection = 1f; });
        Assert.All(straight, p => Assert.Equal(1f, p.Velocity.Y, 4));
        // An even spread would send about 200 of 400 downwards, where the straight cone sends
        // none.
        Assert.True(spread.Count(p => p.Velocity.Y < 0f) > 100);
        // Randomising may turn the direction but must not change the speed.
        Assert.All(spread, p => Assert.Equal(1f, p.Velocity.Length(), 3));
    }
}
