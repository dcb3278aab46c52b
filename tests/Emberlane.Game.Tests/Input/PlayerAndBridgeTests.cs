/*
 * Tests the player's respawn and the bridge that hands the input hub's actions to the first-person
 * controller. The respawn tests let a player leave its start, call RespawnAtStartPosition and
 * compare position and speed. The bridge tests build hub, bridge and player, step one frame so
 * they connect, then feed scripted keys, mouse and touch and read how far the rig walked or
 * turned. Scripted input is picked up by a following World.Step, so the walking and looking checks
 * come after one.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.Input;
using Emberlane.Input;

namespace Emberlane.Game.Tests.Input;

public sealed class PlayerRespawnTests : PlayerRigFixture
{
    [Fact]
    public void Respawn_puts_the_player_back_where_it_stood_before_its_first_frame_with_no_speed_left()
    {
        var body = World.Object("Player", new Vector3(3, 1, -2));
        // The floor lies 51 units below the start at Y = 1, so the body has room to fall and gains
        // both a drop and a speed for the respawn to undo.
        body.Add<FlatGroundMotor>().FloorHeight = -50f;
        var rig = body.Add<FirstPersonRig>();
        var player = body.Add<Player>();
        body.Transform.Position = new Vector3(3, 1, -2);
        World.Step(30);                                  // falling
        Assert.True(body.Transform.Position.Y < 0);
        Assert.True(rig.Velocity.Y < -1);

        player.RespawnAtStartPosition();
        Assert.Equal(new Vector3(3, 1, -2), body.Transform.Position);
        Assert.Equal(Vector3.Zero, rig.Velocity);
        World.Step();
        Assert.True(body.Transform.Position.Y > 0.99f);  // starts falling afresh
    }

    [Fact]
    public void Respawn_without_a_controller_still_moves_the_object_back()
    {
        var player = World.Make<Player>("Player", new Vector3(1, 2, 3));
        // This frame must run before the object is moved, because the start position is the one
        // held before the first frame.
        World.Step();
        player.Transform.Position = new Vector3(40, -9, 0);
        player.RespawnAtStartPosition();
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
    }
}

public sealed class InputFpControllerBridgeTests : PlayerRigFixture
{
    readonly FirstPersonRig _rig;
    readonly InputManager _hub;
    readonly InputFpControllerBridge _bridge;

    public InputFpControllerBridgeTests()
    {
        _hub = World.Make<InputManager>("InputManager");
        _bridge = World.Make<InputFpControllerBridge>("Bridge");
        var body = World.Object("Player");
        body.Add<FlatGroundMotor>();
        _rig = body.Add<FirstPersonRig>();
        World.Step();
    }

    /// <summary>
    /// Returns the straight-line distance covered while W is held. The key is released and one more
    /// frame run, so that frame's motion counts too and no key stays down afterwards.
    /// </summary>
    float Walked(int frames)
    {
        var start = _rig.Transform.Position;
        Script.Press(Key.W);
        World.Step(frames);
        Script.Release(Key.W);
        World.Step();
        return (_rig.Transform.Position - start).Length();
    }

    [Fact]
    public void It_finds_the_scene_controller_and_gives_it_the_hub_actions()
    {
        Assert.Same(_rig, _bridge.FpsController);
        var p = _hub.Controls!.Player;
        Assert.Same(p.Movement, _rig.MoveAction);
        Assert.Same(p.Look, _rig.LookAction);
        Assert.Same(p.Running, _rig.RunAction);
        Assert.Same(p.Jump, _rig.JumpAction);
    }

    [Theory]
    [InlineData(InputContext.GamePlay, true)]
    [InlineData(InputContext.GameInventory, true)]
    [InlineData(InputContext.GameToolMenu, true)]
    [InlineData(InputContext.GameMenu, false)]
    public void The_keyboard_walks_the_controller_only_where_the_context_keeps_movement_live(InputContext context, bool walks)
    {
        _hub.SetContext(context);
        Assert.Equal(walks, Walked(20) > 0.5f);
    }

    [Theory]
    [InlineData(InputContext.GamePlay, true)]
    [InlineData(InputContext.GameToolMenu, false)]
    [InlineData(InputContext.GameInventory, false)]
    public void The_mouse_looks_only_where_the_context_keeps_look_live(InputContext context, bool turns)
    {
        _hub.SetContext(context);
        Input.CapturePointer();
        Script.MoveMouse(new Vector2(50, 0));
        World.Step();
        Assert.Equal(turns, MathF.Abs(_rig.Yaw) > 1f);
    }

    [Fact]
    public void Mouse_and_touch_look_follow_the_sensitivity_setting()
    {
        Input.CapturePointer();
        Script.MoveMouse(new Vector2(20, 0));
        World.Step();
        float once = _rig.Yaw;
        Assert.True(MathF.Abs(once) > 0.5f);

        // The first 20 px turned by once at sensitivity 1. The same 20 px at 3 adds 3 × once, so
        // the total is 4 × once.
        GlobalSettings.LookSensitivity = 3f;
        World.Step();
        Script.MoveMouse(new Vector2(20, 0));
        World.Step();
        Assert.Equal(4f * once, _rig.Yaw, 3);

        Input.ReleasePointer();
        float beforeTouch = _rig.Yaw;
        Script.TouchDown(5, new Vector2(1200, 500)); World.Step();
        Script.TouchMove(5, new Vector2(1220, 500)); World.Step();
        float touchTurn = _rig.Yaw - beforeTouch;
        // 20 px to the right × 0.15 degrees × sensitivity 3 is 9 degrees, negative because a right
        // turn lowers the yaw.
        Assert.Equal(-20f * 0.15f * 3f, touchTurn, 3);
    }
}
