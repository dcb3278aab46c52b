using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>
/// A quiet world-space emitter that makes particles only when told (<see cref="Emit"/>), each with
/// the lifetime and speed asked for, so a test decides exactly who is born and when each dies.
/// Frames are 0.05 s.
/// </summary>
internal static class ParticleFixture
{
    public const string Pop = "pop";
    public const string Crackle = "crackle";

    public static TestWorld World()
    {
        var w = new TestWorld { FrameTime = 0.05f };
        Physics.Gravity = Vector3.Zero;
        w.Assets.Register("AudioClip/" + Pop, SoundClip.Silence(Pop, 5f, 1000));
        w.Assets.Register("AudioClip/" + Crackle, SoundClip.Silence(Crackle, 5f, 1000));
        return w;
    }

    /// <summary>An inactive object with an emitter; add the watchers, then activate it.</summary>
    public static ParticleEmitter Emitter(TestWorld w, Vector3 at, string name = "effect")
    {
        var o = w.Object(name, at);
        o.SetActive(false);
        var e = o.Add<ParticleEmitter>();
        e.Basics.PlayOnCreate = false;
        e.Basics.Space = SimulationSpace.World;
        e.Basics.StartSpeed = 0f;
        e.Emission.RateOverTime = 0f;
        e.Shape.Kind = EmitterShapeKind.Point;
        return e;
    }

    /// <summary>Make <paramref name="count"/> particles that live <paramref name="lifetime"/> seconds moving at <paramref name="speed"/>.</summary>
    public static void Emit(ParticleEmitter e, int count, float lifetime, float speed = 0f)
    {
        e.Basics.StartLifetime = lifetime;
        e.Basics.StartSpeed = speed;
        e.Emit(count);
    }

    /// <summary>A blast that reaches <paramref name="range"/> metres; pair it with <see cref="Counter"/> to count blasts.</summary>
    public static ExplosionPhysicsForceEffect Blast(SceneObject on, float range = 100f)
    {
        var b = on.Add<ExplosionPhysicsForceEffect>();
        b.Range = range;
        b.LayersHit = LayerMask.Everything;
        b.EnableShakeEffect = false;
        return b;
    }

    /// <summary>A flammable probe with a small collider: each blast that reaches it warms it once.</summary>
    public static FlammableProbe Counter(TestWorld w, Vector3 at)
    {
        var o = w.Object("counter", at);
        o.Add<ColliderSphere>().Radius = 0.1f;
        return o.Add<FlammableProbe>();
    }
}
