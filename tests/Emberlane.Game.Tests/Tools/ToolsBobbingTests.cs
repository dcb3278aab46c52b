/*
 * Checks how ToolsBobbing sways the held tools as the player moves. Setup hangs the component
 * under the rig's camera at a known rest position, then each test moves the player transform,
 * steps the rig and reads _toolBobFactor for the intensity and LocalPosition minus Rest for the
 * offset. Speed comes from the change in position between frames, so the player has to be moved
 * before the step that should notice it.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

public sealed class ToolsBobbingTests
{
    static readonly Vector3 Rest = new(0.1f, -0.2f, 0f);

    static (ToolsBobbing bob, Transform player) Setup(HeldToolsRig rig, bool player = true)
    {
        var p = rig.World.Object("Player", new Vector3(0, 0, 0)).Transform;
        var bob = rig.World.Make<ToolsBobbing>("Tools", parent: rig.Camera.Transform);
        bob.Transform.LocalPosition = Rest;
        // The player object exists either way, so p can be returned even when the component is
        // left without it.
        if (player) bob.PlayerTransform = p;
        return (bob, p);
    }

    [Fact]
    public void Without_a_player_it_reports_it()
    {
        using var rig = new HeldToolsRig();
        Setup(rig, player: false);
        // Three frames but one expected error, so the report must not repeat each frame.
        rig.Step(3);
        Assert.Equal(new[] { "Missing Player transform" }, rig.World.Errors.ToArray());
    }

    [Fact]
    public void The_first_frame_sees_a_jump_from_the_origin_and_aims_for_full_sway()
    {
        using var rig = new HeldToolsRig();
        var (bob, player) = Setup(rig);
        player.Position = new Vector3(30, 0, 0);
        rig.Step(1);
        // target 1, eased by 10 x 0.02 of the way
        Assert.Equal(0.2f, bob._toolBobFactor, 4);
    }

    [Fact]
    public void Standing_still_lets_the_sway_die_away_by_the_sharpness_share_each_frame()
    {
        using var rig = new HeldToolsRig();
        var (bob, player) = Setup(rig);
        player.Position = new Vector3(30, 0, 0);
        rig.Step(1);
        float f = bob._toolBobFactor;
        for (int i = 0; i < 5; i++)
        {
            rig.Step();
            // The target is 0 at rest, so a frame keeps 1 - 10 x 0.02 = 0.8 of the factor: 0.2,
            // 0.16, 0.128 and so on.
            f *= 0.8f;
            Assert.Equal(f, bob._toolBobFactor, 4);
        }
        rig.Step(200);
        Assert.True(bob._toolBobFactor < 1e-6f);
        Assert.True(Vector3.Distance(Rest, bob.Transform.LocalPosition) < 1e-6f);
    }

    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(4f, 0.5f)]
    public void Walking_speed_sets_the_sway_in_proportion_to_eight_metres_a_second(float speed, float intensity)
    {
        using var rig = new HeldToolsRig();
        var (bob, player) = Setup(rig);
        rig.Step(200); // settle the first-frame jump away
        for (int i = 0; i < 200; i++)
        {
            // One frame's travel: 8 m/s over 0.02 s is 0.16 m. 12 m/s would give 12 / 8 = 1.5,
            // which is capped at 1.
            player.Position += new Vector3(speed * 0.02f, 0, 0);
            rig.Step();
        }
        Assert.Equal(intensity, bob._toolBobFactor, 3);
        // the figure of eight: sideways within the amount, up never below the rest height
        float amount = intensity * 0.05f;
        float minUp = float.MaxValue, maxUp = float.MinValue, maxSide = 0f;
        // 100 frames are 2 s, about three sideways swings at 10 rad/s. Samples lie 0.2 rad apart
        // sideways and 0.4 rad apart upwards, close enough to the peaks for the 0.95 bound.
        for (int i = 0; i < 100; i++)
        {
            player.Position += new Vector3(speed * 0.02f, 0, 0);
            rig.Step();
            var offset = bob.Transform.LocalPosition - Rest;
            Assert.Equal(0f, offset.Z, 6);
            minUp = MathF.Min(minUp, offset.Y);
            maxUp = MathF.Max(maxUp, offset.Y);
            maxSide = MathF.Max(maxSide, MathF.Abs(offset.X));
        }
        Assert.True(minUp >= -1e-6f);
        Assert.InRange(maxUp, amount * 0.95f, amount * 1.001f);
        Assert.InRange(maxSide, amount * 0.95f, amount * 1.001f);
    }

    [Fact]
    public void The_offset_follows_game_time_in_a_figure_of_eight()
    {
        using var rig = new HeldToolsRig();
        var (bob, player) = Setup(rig);
        rig.Step(3);
        bob._toolBobFactor = 1f;
        bob.bobSharpness = 0f; // hold the intensity
        rig.Step();
        // Read after the step, so t is the time that frame's offset was worked out with.
        float t = (float)GameLoop.Running.Clock.GameTime;
        var offset = bob.Transform.LocalPosition - Rest;
        Assert.Equal(0.05f * MathF.Sin(10f * t), offset.X, 5);
        Assert.Equal(0.05f * (MathF.Sin(20f * t) * 0.5f + 0.5f), offset.Y, 5);
    }
}
