using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Input;

/// <summary>
/// A world with a screen-space canvas holding a joystick (full push 100 px from its centre at (200, 800)) and a
/// jump button, for the player movement components.
/// </summary>
public class PlayerRigFixture : IDisposable
{
    public const int StickFinger = 7;
    public static readonly Vector2 StickCentre = new(200, 800);
    public const float StickRadius = 100;

    public TestWorld World { get; } = new();
    public InputService Input { get; }
    public ScriptedInput Script { get; }
    public UICanvas Canvas { get; }
    public OnScreenJoystick Stick { get; }
    public UIButton JumpButton { get; }
    bool _stickHeld;

    public PlayerRigFixture()
    {
        Input = World.Loop.Service<InputService>();
        Script = Input.Script!;
        World.Loop.Service<UIService>();
        Canvas = UIBuild.Canvas("HUD");
        var stickRect = UIBuild.Element(Canvas, "Stick");
        // a little larger than the travel, so a full push still lands on it
        stickRect.Place(Vector2.Zero, StickCentre - new Vector2(StickRadius * 1.2f), new Vector2(2.4f * StickRadius), Vector2.Zero);
        Stick = stickRect.SceneObject.Add<OnScreenJoystick>();
        Stick.Radius = StickRadius;
        JumpButton = UIBuild.Button(Canvas.Transform, "Jump", "跳");
        JumpButton.Get<UIRect>()!.Place(Vector2.Zero, new Vector2(1700, 800), new Vector2(150, 150), Vector2.Zero);
    }

    public virtual void Dispose() => World.Dispose();

    /// <summary>Hold the stick at <paramref name="push"/> (x right, y up, each -1 to 1); it reads so from the next frame.</summary>
    public void PushStick(Vector2 push)
    {
        var at = StickCentre + new Vector2(push.X, -push.Y) * StickRadius;
        if (_stickHeld) Script.TouchMove(StickFinger, at);
        else { Script.TouchDown(StickFinger, at); _stickHeld = true; }
    }

    public void LetGoOfStick()
    {
        if (_stickHeld) Script.TouchUp(StickFinger);
        _stickHeld = false;
    }

    /// <summary>Tap the jump button with another finger (down one frame, up the next).</summary>
    public void TapJump()
    {
        Script.TouchDown(8, new Vector2(1775, 875)); World.Step();
        Script.TouchUp(8); World.Step();
    }

    /// <summary>A mover that stays on the ground or in the air as told and records every move.</summary>
    public sealed class RecordingMotor : Component, ICharacterMotor
    {
        public bool Grounded = true;
        public readonly List<Vector3> Moves = new();
        public bool IsGrounded => Grounded;
        public void Move(Vector3 displacement) { Moves.Add(displacement); Transform.Position += displacement; }
    }
}
