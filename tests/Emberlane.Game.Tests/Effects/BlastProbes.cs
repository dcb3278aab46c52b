using System.Numerics;
using Emberlane;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Records the fire force it is given.</summary>
internal sealed class FlammableProbe : Component, IFlammable
{
    public readonly List<float> Forces = new();
    public void ApplyFireForce(float fireForce) => Forces.Add(fireForce);
}

/// <summary>Records ignition calls; may run an action inside the call.</summary>
internal sealed class IgniteProbe : Component, IIgniteable
{
    public readonly List<float> Forces = new();
    public Action? OnIgnite;
    public string beIgiteableObjName { get; set; } = "";
    public Transform IgnitePositionTransform => Transform;
    public void Ignite(float ignitionForce) { Forces.Add(ignitionForce); OnIgnite?.Invoke(); }
}

/// <summary>Breaks once the damage taken reaches its health.</summary>
internal sealed class DestructibleProbe : Component, IDestructible
{
    public float Health = float.PositiveInfinity;
    public readonly List<float> Damage = new();
    public bool IsDestroyed => Damage.Sum() >= Health;
    public void ApplyDamage(float damage) => Damage.Add(damage);
}

/// <summary>A world stepping one physics step per frame, with builders for blast targets.</summary>
internal sealed class BlastScene : IDisposable
{
    public TestWorld World { get; }

    public BlastScene(Action? beforeLoop = null)
    {
        World = new TestWorld { FrameTime = Clock.StepTime };
        beforeLoop?.Invoke();
        Physics.Gravity = Vector3.Zero;
        World.Assets.Register("AudioClip/bang", SoundClip.Silence("bang", 0.5f, 1000));
    }

    /// <summary>A blast source at <paramref name="at"/> looking at every layer.</summary>
    public ExplosionPhysicsForceEffect Effect(Vector3 at, float range = 2f, float force = 100f, bool relativeToMass = false,
        ForceKind mode = ForceKind.Impulse, float upwards = 0f)
    {
        var o = World.Object("blast", at);
        var e = o.Add<ExplosionPhysicsForceEffect>();
        e.Range = range;
        e.ExplosionForce = force;
        e.ApplyForceRelativeToMass = relativeToMass;
        e.ForceMode = mode;
        e.Upwardsmodifier = upwards;
        e.LayersHit = LayerMask.Everything;
        return e;
    }

    /// <summary>A floating cube body of edge <paramref name="size"/>.</summary>
    public PhysicsBody Body(Vector3 at, float size = 1f, float mass = 1f, int layer = 0, string name = "crate", bool kinematic = false)
    {
        var o = World.Object(name, at);
        o.Layer = layer;
        o.Add<ColliderBox>().Size = new Vector3(size);
        var b = o.Add<PhysicsBody>();
        b.Mass = mass;
        b.AffectedByGravity = false;
        b.Drag = 0; b.AngularDrag = 0;
        b.Kinematic = kinematic;
        return b;
    }

    /// <summary>A fixed cube (no body).</summary>
    public ColliderBox Fixed(Vector3 at, float size = 1f, string name = "prop", int layer = 0)
    {
        var o = World.Object(name, at);
        o.Layer = layer;
        var c = o.Add<ColliderBox>();
        c.Size = new Vector3(size);
        return c;
    }

    /// <summary>A player object: tagged, with a sphere collider and a shakeable view on it.</summary>
    public ShakeableTransform Player(Vector3 at, float radius = 0.5f, int layer = Layers.Player)
    {
        var o = World.Object("player", at);
        o.Tag = "Player";
        o.Layer = layer;
        o.Add<ColliderSphere>().Radius = radius;
        return o.Add<ShakeableTransform>();
    }

    public void Dispose() => World.Dispose();
}
