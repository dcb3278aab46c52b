/*
 * Follows one pooled fire's light through a whole cycle: dark, lit, put out, returned and taken
 * again. The flicker component is tied to the flames' emitter and the light, and its Level runs
 * from 0 to 1 as the fade proceeds.
 */
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Effects;

/// <summary>The glow of a fire: in with the flames, flickering about its level, out as they die.</summary>
public class FireLightFlickerTests
{
    [Fact]
    public void The_light_fades_in_when_the_flames_are_lit_flickers_about_its_level_and_fades_out_when_they_stop()
    {
        using var w = FireKit.World();
        var template = FireKit.Fire(flameSeconds: 0.3f);
        var glow = SceneObject.CreateTemplate("Glow");
        glow.Transform.SetParent(template.Transform, keepWorldPose: false);
        var light = glow.Add<LightSource>();
        glow.Add(new FireLightFlicker { _light = light, _flames = template.Effect, _intensity = 2f, _flickerAmount = 0.3f, _fadeSeconds = 0.4f });

        var fire = SharedPool.Current.Take(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        var lamp = fire.FindInChildren<LightSource>()!;
        var flicker = fire.FindInChildren<FireLightFlicker>()!;
        w.Step(5);
        Assert.Equal(0f, lamp.Intensity);

        fire.IgniteFire();
        w.Step(10);
        // Ten frames are 0.2 s, half of the 0.4 s fade, so the level is near 0.5.
        Assert.InRange(flicker.Level, 0.4f, 0.6f);
        w.Step(20);
        Assert.Equal(1f, flicker.Level);
        var seen = new List<float>();
        for (int i = 0; i < 100; i++) { w.Step(1); seen.Add(lamp.Intensity); }
        // From 2 * 0.7 = 1.4 up to 2 * 1.3 = 2.6, with a little room for rounding.
        Assert.All(seen, v => Assert.InRange(v, 2f * 0.7f - 1e-4f, 2f * 1.3f + 1e-4f));
        Assert.True(seen.Max() - seen.Min() > 0.1f, "it flickers");

        fire.ExtinguishFire(false);
        // 25 frames are 0.5 s, which is enough for the 0.4 s fade only if it starts before the
        // last 0.3 s flames have died.
        w.Step(25);
        Assert.Equal(0f, flicker.Level);
        Assert.Equal(0f, lamp.Intensity);

        // back from the pool it starts dark again
        SharedPool.Current.Return(fire.SceneObject);
        var again = SharedPool.Current.Take(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        Assert.Same(fire, again);
        Assert.Equal(0f, lamp.Intensity);
    }
}
