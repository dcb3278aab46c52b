/*
 * Compares P.OverlapSphere with Jitter's NarrowPhase.Overlap on the same shape, using random poses
 * and random probe spheres. Make builds one collider with a body for each pose; the test then
 * takes the shape and its rigid body from the collider, puts each probe to both and requires equal
 * answers. Each collider is destroyed before the next pose is built.
 */
using System.Numerics;
using Emberlane.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using P = Emberlane.Engine.Physics;

namespace Emberlane.Engine.Tests.Physics;

/// <summary>
/// Sphere overlaps take closed-form tests for boxes, spheres and capsules. Whatever the pose, they
/// must answer as Jitter's general support-map test does on the very same shape.
/// </summary>
public class OverlapAgreementTests
{
    /// <summary>
    /// The last two kinds are variants of capsule and sphere that exercise a non-default axis and a
    /// centre away from the object's origin.
    /// </summary>
    public enum Kind { Box, Sphere, Capsule, CapsuleAlongX, OffsetSphere }

    static Collider Make(PhysicsScene s, Kind kind, Vector3 at, Quaternion turn)
    {
        var o = s.World.Object(kind.ToString(), at);
        o.Transform.Rotation = turn;
        Collider c = kind switch
        {
            Kind.Box => o.Add<ColliderBox>(),
            Kind.Sphere or Kind.OffsetSphere => o.Add<ColliderSphere>(),
            _ => o.Add<ColliderCapsule>(),
        };
        switch (c)
        {
            // Three different sides, so that mixed-up axes would change the answer.
            case ColliderBox b: b.Size = new Vector3(2.4f, 0.3f, 1.1f); break;
            case ColliderSphere sp:
                sp.Radius = 0.7f;
                if (kind == Kind.OffsetSphere) sp.Center = new Vector3(0.5f, 0, 0);
                break;
            case ColliderCapsule cap:
                cap.Radius = 0.35f; cap.Height = 2.2f;
                if (kind == Kind.CapsuleAlongX) cap.Axis = CapsuleAxis.X;
                break;
        }
        var body = o.Add<PhysicsBody>();
        // Keeps the body at its given pose while the scene steps.
        body.AffectedByGravity = false;
        return c;
    }

    [Theory]
    [InlineData(Kind.Box)]
    [InlineData(Kind.Sphere)]
    [InlineData(Kind.Capsule)]
    [InlineData(Kind.CapsuleAlongX)]
    [InlineData(Kind.OffsetSphere)]
    public void Closed_form_overlaps_agree_with_the_general_test(Kind kind)
    {
        using var s = new PhysicsScene();
        // A fixed seed for each kind makes a failing pose and probe come back on the next run.
        var rng = new Random(1234 + (int)kind);
        var found = new Collider[4];
        int agreedHits = 0, agreedMisses = 0;
        for (int pose = 0; pose < 12; pose++)
        {
            var turn = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f,
                (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var at = new Vector3(pose * 10, 1, 0);
            var c = Make(s, kind, at, turn);
            s.Steps(1);
            var shape = c._shapes[0];
            var jb = shape.RigidBody;
            for (int probe = 0; probe < 200; probe++)
            {
                var centre = at + new Vector3((float)rng.NextDouble() * 3.6f - 1.8f, (float)rng.NextDouble() * 3.6f - 1.8f, (float)rng.NextDouble() * 3.6f - 1.8f);
                float radius = 0.05f + (float)rng.NextDouble() * 1.2f;
                // Asks about the same centre with a chosen radius. The sphere needs no rotation,
                // while the shape is placed by its body's pose.
                bool General(float r) => NarrowPhase.Overlap(SupportPrimitives.CreateSphere(r), shape, JQuaternion.Identity,
                    jb.Orientation, (JVector)centre, jb.Position);
                bool expected = General(radius);
                // right at the surface the general test has its own tolerance: no verdict there
                if (General(radius - 2e-3f) != General(radius + 2e-3f)) continue;
                // Only one collider is in the scene at a time, so a hit means a count of exactly
                // 1.
                bool got = P.OverlapSphere(centre, radius, found) == 1;
                Assert.True(expected == got, $"{kind}, pose {pose}, centre {centre}, radius {radius}: general {expected}, closed form {got}");
                if (got) agreedHits++; else agreedMisses++;
            }
            SceneObject.Destroy(c.SceneObject);
            s.Steps(1);
        }
        // the probes must have tried both answers many times, or the check proves little
        Assert.True(agreedHits > 400 && agreedMisses > 400, $"hits {agreedHits}, misses {agreedMisses}");
    }
}
