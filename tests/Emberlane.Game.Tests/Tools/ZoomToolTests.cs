/*
 * Checks ZoomTool, which eases the camera's field of view from 60 towards 15 degrees while zoom is
 * on and back again when it goes off. Zoom puts the component on the rig's camera object; tests
 * switch it by the middle mouse button, the on-screen button or the toggle action, then step
 * frames and compare the angle. The last test runs zoom, sway and flashlight together and counts
 * the memory allocated.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Game.Tests.Tools;

[Collection(Emberlane.Game.Tests.SteadyFrameRuns.Name)]
public sealed class ZoomToolTests
{
    static ZoomTool Zoom(HeldToolsRig rig, bool camera = true)
    {
        var z = rig.Camera.SceneObject.Add<ZoomTool>();
        if (camera) z.PlayerCamera = rig.Camera;
        return z;
    }

    [Fact]
    public void Without_a_camera_it_reports_it_and_does_nothing()
    {
        using var rig = new HeldToolsRig();
        Zoom(rig, camera: false);
        rig.Mouse.Press(MouseButton.Middle);
        rig.Step(5);
        // Five frames with the button held give a single report, and the angle stays where it was.
        Assert.Equal(new[] { "Missing PlayerCamera, impossible to zoom without" }, rig.World.Errors.ToArray());
        Assert.Equal(60f, rig.Camera.FieldOfView);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("button")]
    public void Holding_zoom_closes_a_sixth_of_the_gap_a_frame_and_letting_go_eases_back_and_settles(string how)
    {
        using var rig = new HeldToolsRig(1f / 60f);
        var zoom = Zoom(rig);
        var zoomButton = new SceneObject("Zoom").Add<Emberlane.Engine.UI.UIButton>();
        rig.Mobile.zoomBtn = zoomButton;
        rig.Step(2);
        Assert.Equal(60f, rig.Camera.FieldOfView);

        if (how == "mouse") rig.Mouse.Press(MouseButton.Middle); else zoomButton.Clicked.Invoke();
        rig.Step();
        // The gap is 60 - 15 = 45, and a sixth of it is 7.5, giving 52.5. The next frame leaves
        // 25/36 of the gap: 15 + 31.25 = 46.25.
        Assert.Equal(60f - 45f / 6f, rig.Camera.FieldOfView, 3);
        rig.Step();
        Assert.Equal(15f + 45f * (25f / 36f), rig.Camera.FieldOfView, 3);
        rig.Step(120);
        Assert.Equal(15f, rig.Camera.FieldOfView, 2);
        // The message, "zoom in view", is logged on each zoomed frame.
        Assert.True(rig.Logged("放大视角") >= 120);

        // The mouse zooms while held, but the on-screen button is a toggle, so its second click
        // ends the zoom.
        if (how == "mouse") rig.Mouse.Release(MouseButton.Middle); else zoomButton.Clicked.Invoke();
        rig.Step();
        Assert.True(rig.Camera.FieldOfView > 15.5f);
        // it keeps easing until the float lands exactly on the start, then stops writing and logging
        Assert.True(rig.World.RunUntil(() => rig.Camera.FieldOfView == 60f, 60f));
        rig.Step();
        int settled = rig.Logged("还原视角");
        rig.Step(10);
        Assert.Equal(settled, rig.Logged("还原视角"));
        Assert.Equal(60f, rig.Camera.FieldOfView);
    }

    [Fact]
    public void The_zoom_button_hook_is_held_only_while_the_zoom_is_enabled()
    {
        using var rig = new HeldToolsRig();
        var zoom = Zoom(rig);
        rig.Step(2);
        rig.Mobile.zoomToggleAction.Invoke(true);
        Assert.True(zoom.isZoom);
        // Disabling must drop the hook. The invoke(false) that follows then reaches nobody and
        // isZoom keeps its last value.
        zoom.Enabled = false;
        rig.Mobile.zoomToggleAction.Invoke(false);
        Assert.True(zoom.isZoom);
        Assert.Equal(0, rig.Mobile.zoomToggleAction.Count);
    }

    [Fact]
    public void Zooming_swaying_and_a_lit_flashlight_allocate_nothing_in_a_steady_frame()
    {
        using var rig = new HeldToolsRig();
        Zoom(rig);
        var player = rig.World.Object("Player").Transform;
        var bob = rig.World.Make<ToolsBobbing>("Sway", parent: rig.Camera.Transform);
        bob.PlayerTransform = player;
        var lamp = new FlashlightSetup(rig);
        rig.Step(2);
        lamp.Tool.Toggle();
        rig.Mouse.Press(MouseButton.Middle);
        // Warm-up, so that one-time allocations fall outside the count. 0.1 m in 0.02 s is 5 m/s,
        // a sway of 5 / 8 = 0.625.
        for (int i = 0; i < 80; i++) { player.Position += new Vector3(0.1f, 0, 0); rig.Step(); }
        // Zoom logs every frame, and the test's own sink would allocate by storing the lines.
        rig.World.Log.RemoveSink(rig.World.Logs);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { player.Position += new Vector3(0.1f, 0, 0); rig.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        rig.World.Log.AddSink(rig.World.Logs);
        // Shows that sway and zoom were really at work, so the zero is not the result of idle
        // components.
        Assert.True(bob._toolBobFactor > 0.5f);
        Assert.True(rig.Camera.FieldOfView < 16f);
        Assert.Equal(0, allocated);
    }
}
