using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;

namespace Emberlane.Content.Player;

/// <summary>The pieces of a player made by <see cref="PlayerKit.Create"/>, for the tools and the HUD to hang on.</summary>
public sealed class PlayerParts
{
    /// <summary>The walking body (layer and tag "Player"): character mover, first-person rig and the view's shake.</summary>
    public required SceneObject Body { get; init; }
    /// <summary>Takes the pitch; the camera holder sits in it.</summary>
    public required Transform Head { get; init; }
    /// <summary>The view that blasts shake (its shake sits on the body, which blasts find by its tag).</summary>
    public required SceneObject CameraHolder { get; init; }
    public required ViewCamera Camera { get; init; }
    public required FirstPersonRig Rig { get; init; }
    public required CharacterMover Mover { get; init; }
    public required ShakeableTransform Shake { get; init; }
    /// <summary>The scene's input hub, whose actions walk and turn the rig.</summary>
    public required Emberlane.Input.InputManager Input { get; init; }
}

/// <summary>
/// The player every map starts with: a body that walks on the ground, a head that pitches, the
/// camera holder the blasts shake, the camera, the scene's input hub with its bridge to the rig, and
/// the tools, controls and interface of <see cref="PlayerRig"/>.
/// </summary>
public static class PlayerKit
{
    public const float EyeHeight = PlayerRig.EyeHeight;

    /// <summary>
    /// A player standing at <paramref name="position"/> (feet), facing <paramref name="yaw"/> degrees
    /// (0 looks along -Z), the head tipped down by <paramref name="pitch"/> degrees.
    /// </summary>
    public static PlayerParts Create(Scene scene, Vector3 position, float yaw, float pitch = 0f) => PlayerRig.Build(scene, position, yaw, pitch);
}
