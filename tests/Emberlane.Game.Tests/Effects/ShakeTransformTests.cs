/*
 * Runs ShakeableTransform in a small test world and checks how stress becomes trauma, how trauma
 * moves the pose and how it drains again. Tests get their component from Make, which scripts the
 * random draw first, then step whole frames and read the transform back. The first step starts the
 * component, so tests that need a running shake take that step before they induce stress.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Effects;

/// <summary>Trauma: how stress adds up, how it shakes and how it drains.</summary>
public class ShakeTransformTests
{
    static ShakeableTransform Make(TestWorld w, float seedDraw = 0.3f)
    {
        // The draw is scripted before the component exists, because the seed is taken during
        // creation and a later script would miss it.
        w.ScriptRandom(seedDraw);
        var shake = w.Make<ShakeableTransform>("player");
        return shake;
    }

    /// <summary>
    /// The limits apply after each stress, not to the final sum: 1 + 0.3 is held at 1, then -0.2
    /// gives 0.8. Limiting only the end result of 1.1 would give 1.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.7f, 0.7f }, 1f)]
    [InlineData(0f, new[] { 0.25f, 0.5f }, 0.75f)]
    [InlineData(0.4f, new[] { -0.1f }, 0.3f)]
    [InlineData(0.2f, new[] { -0.5f }, 0f)]
    [InlineData(1f, new[] { 0.3f, -0.2f }, 0.8f)]
    public void Stress_adds_to_trauma_which_stays_between_zero_and_one(float start, float[] stresses, float expected)
    {
        using var w = new TestWorld();
        var shake = Make(w);
        shake.trauma = start;
        foreach (var st in stresses) shake.InduceStress(st);
        Assert.Equal(expected, shake.trauma, 5);
    }

    [Fact]
    public void The_seed_is_a_unit_draw_made_on_creation()
    {
        using var w = new TestWorld();
        Assert.Equal(0.625f, Make(w, 0.625f).seed);
        Assert.Equal(0.125f, Make(w, 0.125f).seed);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.8f, 0.5f)]
    public void Each_frame_the_pose_moves_by_noise_scaled_by_trauma_to_the_exponent(float trauma, float exponent)
    {
        using var w = new TestWorld();
        var shake = Make(w, 0.3f);
        shake.traumaExponent = exponent;
        shake.maximumTranslationShake = new Vector3(1f, 2f, 3f);
        shake.maximumAngularShake = new Vector3(10f, 20f, 30f);
        var startPos = new Vector3(1, 2, 3);
        var startRot = MathX.Euler(0, 30, 0);
        shake.Transform.LocalPosition = startPos;
        shake.Transform.LocalRotation = startRot;
        w.Step(1); // first frame starts the component
        // The pose is set again so that nothing the starting frame did to it can enter the
        // expected values.
        shake.Transform.LocalPosition = startPos;
        shake.Transform.LocalRotation = startRot;
        shake.trauma = trauma;

        w.Step(1);

        // Strength is trauma raised to the exponent, so 0.5 with exponent 2 shakes at 0.25 of the
        // maximum. It uses the trauma from before this frame's drain.
        float s = MathF.Pow(trauma, exponent);
        float t = (float)w.Clock.GameTime * shake.frequency;
        // Noise is stretched from 0..1 to -1..1. Offsets 0 to 2 on the seed drive the position and
        // 3 to 5 the angles, so the axes do not move in step.
        float U(int k) => 2f * Noise.Perlin(0.3f + k, t) - 1f;
        var expectedPos = startPos + s * new Vector3(1f * U(0), 2f * U(1), 3f * U(2));
        var expectedRot = startRot * MathX.Euler(s * 10f * U(3), s * 20f * U(4), s * 30f * U(5));
        Assert.True(Vector3.Distance(expectedPos, shake.Transform.LocalPosition) < 1e-4f);
        Assert.True(MathX.Angle(expectedRot, shake.Transform.LocalRotation) < 0.01f);
        // Guards against an empty pass: with noise near its middle the expected pose would equal
        // the start.
        Assert.True(Vector3.Distance(startPos, shake.Transform.LocalPosition) > 1e-3f);
        Assert.Equal(trauma - w.FrameTime, shake.trauma, 5);
    }

    [Fact]
    public void Trauma_of_one_drains_in_a_second_at_the_default_recovery_speed_and_the_offsets_stay()
    {
        // At 0.05 s a frame, half a second is ten frames and drains 0.5.
        using var w = new TestWorld { FrameTime = 0.05f };
        var shake = Make(w);
        w.Step(1);
        shake.InduceStress(1f);
        w.RunFor(0.5f);
        Assert.Equal(0.5f, shake.trauma, 3);
        w.RunFor(0.5f);
        Assert.Equal(0f, shake.trauma);
        // The offsets are added to the pose and not taken back, so the place where the shake ends
        // is kept.
        var rested = shake.Transform.LocalPosition;
        Assert.NotEqual(Vector3.Zero, rested);
        w.Step(10);
        Assert.Equal(rested, shake.Transform.LocalPosition);
    }

    [Fact]
    public void Without_trauma_nothing_moves()
    {
        using var w = new TestWorld();
        var shake = Make(w);
        shake.Transform.LocalPosition = new Vector3(4, 5, 6);
        w.Step(20);
        Assert.Equal(new Vector3(4, 5, 6), shake.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, shake.Transform.LocalRotation);
    }

    [Fact]
    public void A_chosen_transform_is_shaken_instead_of_the_own_one()
    {
        using var w = new TestWorld();
        var shake = Make(w);
        var camera = w.Object("camera", parent: shake.Transform);
        shake.TransformToShake = camera.Transform;
        w.Step(1);
        shake.InduceStress(1f);
        w.Step(1);
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
        Assert.NotEqual(Vector3.Zero, camera.Transform.LocalPosition);
        Assert.Same(camera.Transform, shake.TransformToShake);
    }

    [Fact]
    public void Unset_before_the_first_frame_the_target_becomes_the_own_transform()
    {
        using var w = new TestWorld();
        var shake = Make(w);
        Assert.Null(shake.TransformToShake);
        w.Step(1);
        Assert.Same(shake.Transform, shake.TransformToShake);
    }
}
