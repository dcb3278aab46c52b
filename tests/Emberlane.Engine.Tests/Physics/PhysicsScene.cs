/*
 * Sets up and disposes a TestWorld for physics tests and fills it with floors, walls and bodies.
 * The constructor makes a frame as long as a physics step, so Steps(n) advances the simulation by
 * n steps. The body builders add the collider before the PhysicsBody and return the body, so a
 * test can adjust it before stepping.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Physics;

/// <summary>A test world stepping one physics step per frame, with builders for the usual props.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public TestWorld World { get; } = new();
    public PhysicsWorld Physics => World.Loop.Service<PhysicsWorld>();

    public PhysicsScene() { World.FrameTime = Clock.StepTime; }

    /// <summary>A fixed floor whose top face is at y = <paramref name="top"/>.</summary>
    public ColliderBox Floor(float top = 0f, float size = 100f, int layer = 0)
    {
        // The box is 1 high, so its centre lies half that below the top: top = 2 gives a centre at
        // 1.5 and a box from 1 to 2.
        var o = World.Object("floor", new Vector3(0, top - 0.5f, 0));
        o.Layer = layer;
        var c = o.Add<ColliderBox>();
        c.Size = new Vector3(size, 1, size);
        return c;
    }

    public ColliderBox Wall(Vector3 centre, Vector3 size, string name = "wall")
    {
        var c = World.Object(name, centre).Add<ColliderBox>();
        c.Size = size;
        return c;
    }

    public PhysicsBody Box(Vector3 position, float size = 1f, float mass = 1f, int layer = 0, string name = "box")
    {
        var o = World.Object(name, position);
        o.Layer = layer;
        o.Add<ColliderBox>().Size = new Vector3(size);
        var b = o.Add<PhysicsBody>();
        b.Mass = mass;
        return b;
    }

    public PhysicsBody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = World.Object(name, position);
        o.Add<ColliderSphere>().Radius = radius;
        var b = o.Add<PhysicsBody>();
        b.Mass = mass;
        return b;
    }

    /// <summary>A body floating free: no gravity, no drag.</summary>
    public PhysicsBody Floating(Vector3 position, float mass = 2f)
    {
        var b = Box(position, 1f, mass);
        b.AffectedByGravity = false;
        b.Drag = 0; b.AngularDrag = 0;
        return b;
    }

    /// <summary>
    /// n counts frames, which match physics steps only while World.FrameTime still equals
    /// Clock.StepTime.
    /// </summary>
    public void Steps(int n) => World.Step(n);

    public void Dispose() => World.Dispose();
}
