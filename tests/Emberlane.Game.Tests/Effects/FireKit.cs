using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Fire templates and flammable props put together as the content does, small and quick.</summary>
internal static class FireKit
{
    public const string LoopSound = "fire_loop";

    /// <summary>A world at one physics step a frame, no gravity, with the fire loop available.</summary>
    public static TestWorld World()
    {
        var w = new TestWorld { FrameTime = Clock.StepTime };
        Physics.Gravity = Vector3.Zero;
        w.Assets.Register("AudioClip/" + LoopSound, SoundClip.Silence(LoopSound, 2f, 1000));
        return w;
    }

    /// <summary>
    /// A fire: flames on a child (particles living <paramref name="flameSeconds"/>), a silent loop until
    /// lit, and a trigger sphere.
    /// </summary>
    public static FireBehavior Fire(string name = "Fire", float flameSeconds = 0.2f, float radius = 0.5f, bool effect = true, bool sound = true)
    {
        var root = SceneObject.CreateTemplate(name);
        var fire = new FireBehavior();
        if (effect)
        {
            var flames = SceneObject.CreateTemplate("Flames");
            flames.Transform.SetParent(root.Transform, keepWorldPose: false);
            flames.SetActive(false);
            var e = flames.Add<ParticleEmitter>();
            e.Basics.PlayOnCreate = false;
            e.Basics.Looping = true;
            e.Basics.StartLifetime = flameSeconds;
            e.Basics.StartSpeed = 1f;
            e.Emission.RateOverTime = 50f;
            fire.Effect = e;
        }
        if (sound)
        {
            var loop = root.Add<AmbientLoop>();
            loop.soundName = LoopSound;
            loop.Enabled = false;
        }
        var volume = root.Add<ColliderSphere>();
        volume.Radius = radius;
        volume.IsTrigger = true;
        root.Add(fire);
        return fire;
    }

    /// <summary>
    /// A flammable prop with <paramref name="positions"/> fire points spread along x (none: it burns at
    /// its own transform), on a fixed box.
    /// </summary>
    public static FlammableBehavior Prop(FireBehavior? fire, FireBehavior? large = null, int positions = 1, Vector3? at = null,
        float threshold = 1000f, float cooldown = 50f, bool body = false)
    {
        var o = new SceneObject("hay");
        o.Transform.Position = at ?? Vector3.Zero;
        o.Add<ColliderBox>().Size = new Vector3(1f);
        if (body)
        {
            var b = o.Add<PhysicsBody>();
            b.Kinematic = true;
        }
        var points = new List<Transform>();
        for (int i = 0; i < positions; i++)
        {
            var p = new SceneObject("point" + i);
            p.Transform.SetParent(o.Transform, keepWorldPose: false);
            p.Transform.LocalPosition = new Vector3(i * 0.25f, 0.5f, 0f);
            points.Add(p.Transform);
        }
        var f = new FlammableBehavior
        {
            _firePrefab = fire,
            _largeFirePrefab = large,
            _potentialFirePositions = points,
            _flammableThreshold = threshold,
            _flammableCooldownPerSecond = cooldown,
        };
        o.Add(f);
        return f;
    }

    /// <summary>A free body with a small sphere collider, standing at <paramref name="at"/>.</summary>
    public static T Thing<T>(Vector3 at, string name = "thing") where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add<ColliderSphere>().Radius = 0.1f;
        var b = o.Add<PhysicsBody>();
        b.AffectedByGravity = false;
        return o.Add<T>();
    }

    public static bool IsLit(FireBehavior fire) =>
        fire._sound is { Enabled: true } && fire.Effect is { } e && e.SceneObject.ActiveInHierarchy && e.IsPlaying;
}
