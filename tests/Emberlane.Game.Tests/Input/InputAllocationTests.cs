/*
 * Runs sixty frames of mixed input through the hub, a walking player and the touch camera, and
 * expects the current thread to allocate no managed memory meanwhile. Thirty frames run first, so
 * that one-time growth falls outside the measurement.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;

namespace Emberlane.Game.Tests.Input;

/// <summary>Steady frames of walking, looking and holding buttons allocate nothing in the input layer.</summary>
[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class InputAllocationTests : PlayerRigFixture
{
    [Fact]
    public void Frames_with_keys_held_the_mouse_moving_and_fingers_dragging_allocate_nothing()
    {
        World.Make<InputManager>("InputManager");
        var body = World.Object("Player");
        body.Add<RecordingMotor>();
        var walker = body.Add<PlayerMobileController>();
        walker.joystick = Stick;
        walker.jumpButton = JumpButton;
        var cam = World.Make<PlayerMobileCameraCon>("Camera");
        World.Step();

        var motor = body.Get<RecordingMotor>()!;
        PushStick(new Vector2(0.5f, 0.8f));
        Script.TouchDown(3, new Vector2(1200, 500));
        Script.Press(Key.LeftShift);
        Script.Press(MouseButton.Left);
        void Frame(int i)
        {
            Script.MoveMouse(new Vector2(1, -1));
            Script.Scroll(0.1f);
            Script.TouchMove(3, new Vector2(1200 + (i % 40), 500));
            World.Step();
        }
        for (int i = 0; i < 30; i++) Frame(i);     // warm up: lists and buffers grown
        // Room for the recorded moves is reserved beforehand, because a list growing during the
        // measured frames would count as an allocation.
        motor.Moves.Capacity = 1000;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These checks show that the input really arrived; frames that ignored it could also
        // allocate nothing and pass.
        Assert.True(InputManager.Instance!.PrimaryActionPressed && InputManager.Instance.IsRunning);
        Assert.Equal(3, cam.touchFingerId);
        Assert.True(motor.Moves.Count > 60);
        Assert.Equal(0, allocated);
    }
}
