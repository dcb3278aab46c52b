using Emberlane.Engine;

namespace Emberlane.TestKit;

/// <summary>What a loop's physics world still holds that it should not (see <c>PhysicsWorld.Audit</c>).</summary>
public static class PhysicsAudit
{
    public static IReadOnlyList<string> Problems(GameLoop loop) => loop.Service<PhysicsWorld>().Audit();

    /// <summary>Bodies and colliders the physics world has registered, and the Jitter bodies it steps.</summary>
    public static (int bodies, int colliders, int triggers, int jitterBodies) Counts(GameLoop loop)
    {
        var w = loop.Service<PhysicsWorld>();
        return (w._bodies.Count, w._colliders.Count, w._triggers.Count, w.JitterWorld.RigidBodies.Count);
    }
}
