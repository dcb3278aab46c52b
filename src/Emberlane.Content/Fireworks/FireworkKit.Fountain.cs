using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

public static partial class FireworkKit
{
    /// <summary>Height of a fountain's cone from its foot to its choke, metres.</summary>
    public const float FountainHeight = 0.24f;
    /// <summary>Width of the fountain's foot, metres: wide and low, so it stands where it is put.</summary>
    public const float FountainFoot = 0.16f;

    /// <summary>
    /// A ground fountain: a squat paper cone on a card foot, its wrapper in the spray's colour with a
    /// band of the second, a clay choke at the top with the fuse standing out of it. Lit, it sprays
    /// its sparks straight up for the spray's duration, glowing on the ground round it, and lights
    /// what stands in its sparks.
    /// </summary>
    static SceneObject Fountain(FireworkStyle s)
    {
        var spray = (s.Spray ?? new FountainSpray { Main = s.Main, Second = s.Accent, Pattern = FountainSpray.IsSpray(s.Pattern) ? s.Pattern : BurstPattern.Fountain }).Copy();
        var root = SceneObject.CreateTemplate(s.ItemName ?? ItemName(FireworkKind.Fountain));
        root.Layer = Layers.Interactable;
        float h = FountainHeight, foot = FountainFoot;
        AddBody(root, new Vector3(foot, h, foot), 0.7f);
        // the clay plug and the card foot are the heavy parts: the cone rights itself like a skittle
        root.Get<PhysicsBody>()!.CentreOfMass = new Vector3(0, -h * 0.3f, 0);
        root.Add<SoftLanding>();

        var model = Child(root, "Model");
        FireworkModels.Dress(model, FireworkModels.Fountain(spray.Main, spray.Second, h, foot));

        // the fuse comes out of the choke, beside the hole the sparks leave by
        var fuse = FuseOn(root, s.FuseTime, new Vector3(0.015f, h * 0.5f + 0.005f, 0f));

        var nozzle = Child(root, "Spray");
        nozzle.Transform.LocalPosition = new Vector3(0, h * 0.5f + 0.01f, 0);
        var first = nozzle.Add<ParticleEmitter>();
        var stages = spray.Build(first);
        if (spray.Pattern == BurstPattern.Crackle) ShellSounds.AddStarSounds(first, BurstPattern.Crackle);

        // the glow on the ground and on whoever stands close: one light per charge, in its colour
        for (int i = 0; i < stages.Length; i++)
        {
            var glow = Child(root, "Glow " + (i + 1));
            glow.Transform.LocalPosition = new Vector3(0, h * 0.5f + spray.Height * 0.4f, 0);
            var light = glow.Add<LightSource>();
            var c = i == 0 ? spray.Main : spray.Second;
            light.Color = Color.Lerp(c, new Color(1f, 0.75f, 0.45f), 0.35f);
            light.Range = 6f + spray.Height * 2f;
            light.Intensity = 0f;
            var flicker = glow.Add<FireLightFlicker>();
            flicker.Light = light;
            flicker.Flames = stages[i];
            flicker.Intensity = 2.5f + spray.Height * 0.4f;
            flicker.FlickerAmount = 0.25f;
            flicker.FlickerSpeed = 14f;
            flicker.FadeSeconds = 0.25f;
        }

        var f = new FountainBehavior
        {
            Fuse = fuse,
            Model = model,
            Sprays = stages,
            SprayHeight = spray.Height,
            SprayRadius = MathF.Max(0.4f, spray.Height * MathF.Tan(spray.Angle * MathF.PI / 180f) * 0.8f),
            HissSound = Sounds.SoundNames.ThrustRoar,
        };
        Finish(root, f, FireworkKind.Fountain, s);
        if (root.Get<BreakFigures>() is { } figures)
        {
            // what frames it: the column of sparks, not a break in the sky
            figures.BreakHeight = spray.Height * 0.6f;
            figures.BreakRadius = MathF.Max(1f, spray.Height * 0.5f);
            figures.HighestBreak = spray.Height * 1.1f;
            figures.Pattern = spray.Pattern;
        }
        root.Add<FountainFigures>().Spray = spray;
        return root;
    }
}

/// <summary>What a fountain template sprays, for whoever wants to read it back (the workshop, tests).</summary>
public sealed class FountainFigures : Component
{
    public FountainSpray Spray = new();
}
