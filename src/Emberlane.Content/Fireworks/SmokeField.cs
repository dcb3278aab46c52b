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
        // a big show breaks hundreds of shells in a second: looking the emitter up by name walks the
        // whole scene each time (it was a seventh of a 2,000-firework show's frame time)
        var last = Last;
        if (last.Emitter is { } known && ReferenceEquals(last.Scene, scene) && known.IsAlive()) return known;
        var found = scene?.FindObject(ObjectName) ?? GameLoop.Running.Scenes.FindObject(ObjectName);
        if (found?.Get<ParticleEmitter>() is not { } e || !e.IsAlive())
        {
            var o = new SceneObject(ObjectName, scene);
            e = o.Add<ParticleEmitter>();
            BurstPresets.Smoke(e, MaxPuffs);
        }
        last.Scene = scene;
        last.Emitter = e;
        return e;
    }

    /// <summary>The emitter handed out last and the scene it was asked for, per loop.</summary>
    sealed class LastField
    {
        public Scene? Scene;
        public ParticleEmitter? Emitter;
        // the colour each puff is made with, set afresh for every puff (the emitter reads it as it
        // makes the clouds): one per loop instead of one per break
        public readonly ColorSource Tint = ColorSource.Constant(Color.White);
    }

    static LastField Last => LoopInstances.OfRunningLoop(static () => new LastField());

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
        var grey = Color.Lerp(tint, Color.White, 0.85f);
        var colour = Last.Tint;
        colour.Mode = ColorSourceMode.Constant;
        colour.Color = grey;
        colour.ColorMax = grey;
        e.Basics.StartColor = colour;
        e.Emit(6 + Math.Abs((int)(at.X * 7.1f + at.Z * 3.3f)) % 3);
    }
}
