using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>
/// The smoke of a scene's breaks, all in one emitter on an object of the scene's own: each break
/// puffs a few clouds of its size and colour where it happened, and they drift off on the breeze.
/// Kept apart from the fireworks so that one which has gone off is removed without waiting for it.
/// </summary>
public static class SmokeField
{
    public const string ObjectName = "_BreakSmoke";
    const int MaxPuffs = 600;

    /// <summary>The scene's smoke emitter, made on first use.</summary>
    public static ParticleEmitter For(Scene? scene)
    {
        var found = scene?.FindObject(ObjectName) ?? GameLoop.Running.Scenes.FindObject(ObjectName);
        if (found?.Get<ParticleEmitter>() is { } e && e.IsAlive()) return e;
        var o = new SceneObject(ObjectName, scene);
        e = o.Add<ParticleEmitter>();
        BurstPresets.Smoke(e, MaxPuffs);
        return e;
    }

    /// <summary>Six to eight clouds about <paramref name="radius"/> across, with a hint of <paramref name="tint"/>, at <paramref name="at"/>.</summary>
    public static void Puff(Scene? scene, Vector3 at, float radius, Color tint)
    {
        var e = For(scene);
        e.Transform.Position = at;
        e.Shape.Radius = radius * 0.3f;
        var size = e.Basics.StartSize;
        size.Min = radius * 0.6f;
        size.Max = radius * 0.9f;
        e.Basics.StartSize = size;
        // smoke is grey whatever the stars' colour; the hue it shows is the light it is in
        e.Basics.StartColor = Color.Lerp(tint, Color.White, 0.85f);
        e.Emit(6 + Math.Abs((int)(at.X * 7.1f + at.Z * 3.3f)) % 3);
    }
}
