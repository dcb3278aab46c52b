using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;

namespace Emberlane.Content.Player;

/// <summary>The pieces of a player made by <see cref="PlayerKit.Create"/>, for the tools and the HUD to hang on.</summary>
public sealed class PlayerParts
{
    /// <summary>The walking body (layer Player): character mover and first-person rig.</summary>
    public required SceneObject Body { get; init; }
    /// <summary>Takes the pitch; the camera holder sits in it.</summary>
    public required Transform Head { get; init; }
    /// <summary>Tagged "Player": the shaken view, with a small trigger so blasts and rockets can find the player.</summary>
    public required SceneObject CameraHolder { get; init; }
    public required ViewCamera Camera { get; init; }
    public required FirstPersonRig Rig { get; init; }
    public required CharacterMover Mover { get; init; }
    public required ShakeableTransform Shake { get; init; }
    /// <summary>The scene's input hub, whose actions walk and turn the rig.</summary>
    public required Emberlane.Input.InputManager Input { get; init; }
}

/// <summary>
/// Builds the player every map starts with: a body that walks on the ground, a head that pitches,
/// the camera holder the blasts shake, and the camera with its post effects; with the scene's input
/// hub and its bridge to the rig, so the current input context decides whether the player walks and looks.
/// </summary>
public static class PlayerKit
{
    public const float EyeHeight = 1.65f;

    /// <summary>
    /// A player standing at <paramref name="position"/> (feet), facing <paramref name="yaw"/> degrees
    /// (0 looks along -Z), the head tipped down by <paramref name="pitch"/> degrees.
    /// </summary>
    public static PlayerParts Create(Scene scene, Vector3 position, float yaw, float pitch = 0f)
    {
        var body = new SceneObject("Player", scene);
        body.Layer = Layers.Player;
        body.Transform.Position = position;
        body.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        body.Add<global::Player>();
        var mover = body.Add<CharacterMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        mover.Center = new Vector3(0, 0.9f, 0);

        var head = new SceneObject("Head", scene);
        head.Transform.SetParent(body.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        head.Transform.LocalRotation = MathX.Euler(pitch, 0, 0);
        var rig = body.Add<FirstPersonRig>();
        rig.Head = head.Transform;

        var holder = new SceneObject("CameraHolder", scene);
        holder.Tag = "Player";
        holder.Layer = Layers.Player;
        holder.Transform.SetParent(head.Transform, keepWorldPose: false);
        var near = holder.Add<ColliderSphere>();
        near.IsTrigger = true;
        near.Radius = 0.3f;
        holder.Add<RestPose>();
        var shake = holder.Add<ShakeableTransform>();
        shake.maximumTranslationShake = new Vector3(0.12f);
        shake.maximumAngularShake = new Vector3(3f);
        shake.recoverySpeed = 1.5f;

        var camObj = new SceneObject("MainCamera", scene);
        camObj.Tag = "MainCamera";
        camObj.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = 72f;
        cam.FarClip = 600f;
        var stack = camObj.Add<PostEffectStack>();
        stack.Effects.Add(new BloomEffect { Threshold = 0.75f, Intensity = 1.7f });
        stack.Effects.Add(new MotionBlurEffect { Strength = 0.35f });
        stack.Effects.Add(new ColorGradeEffect { Exposure = 1.25f, Saturation = 1.12f, Tint = new Color(0.96f, 0.98f, 1.04f) });
        // the blur follows the player's setting, and the player's ears are where the view is
        camObj.Add<CameraEffectSettingsManager>();
        camObj.Add<SoundListener>();

        var hubObj = new SceneObject("InputManager", scene);
        var hub = hubObj.Add<Emberlane.Input.InputManager>();
        hubObj.Add<Emberlane.Input.InputFpControllerBridge>();

        return new PlayerParts { Body = body, Head = head.Transform, CameraHolder = holder, Camera = cam, Rig = rig, Mover = mover, Shake = shake, Input = hub };
    }

    /// <summary>Puts its object back to its resting pose each frame, before the shake nudges it.</summary>
    sealed class RestPose : Component
    {
        protected override void OnUpdate()
        {
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
        }
    }
}
