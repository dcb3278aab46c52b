/*
 * Tests the flashlight tool by toggling it, directly or through the on-screen light button, and
 * reading back the lamp, the switch position, the shown hints, the click sounds and the log. Each
 * test builds its own rig with a FlashlightSetup on it and disposes the rig at the end. Frames are
 * stepped before the first toggle so that the tool has started, and six more pass before the
 * switch position is read.
 */
using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Game.Tests.Tools;

public sealed class FlashlightTests
{
    /// <summary>
    /// Matches by clip name in the active list; a source without a clip yields null and is not
    /// counted.
    /// </summary>
    static int Clicks(string sound) => AudioManager.Instance.Active.Count(s => s.Clip?.Name == sound);

    [Theory]
    [InlineData("light", "Missing light in flashlight - it doesn't work like that!")]
    [InlineData("switch", "Missing flashlight switch in flashlight - it doesn't work without!")]
    [InlineData("lamp", "Missing flashlight for the flashlight tool")]
    public void A_missing_part_is_reported_and_toggling_does_not_fail(string missing, string error)
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig, light: missing != "light", @switch: missing != "switch", lamp: missing != "lamp");
        rig.Step(2);
        set.Tool.Toggle();
        set.Tool.Toggle();
        rig.Step(2);
        // The whole error list is compared, so a second report of the same part, or an error from
        // either toggle, fails the test as well.
        Assert.Equal(new[] { error }, rig.World.Errors.ToArray());
    }

    [Fact]
    public void The_lamp_starts_off_and_a_toggle_lights_it_slides_the_switch_and_clicks()
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig);
        set.Light.Enabled = true; // whatever the scene left it at
        rig.Step(2);
        Assert.False(set.Lamp.IsTurnedOn);
        Assert.Contains("turn on", rig.Shown);

        set.Tool.Toggle();
        Assert.True(set.Lamp.IsTurnedOn);
        Assert.Equal(1, Clicks(HeldToolsRig.ClickOn));
        Assert.Contains("turn off", rig.Shown);
        Assert.DoesNotContain("turn on", rig.Shown);
        rig.Step(6);
        Assert.Equal(0.0058f, set.Switch.LocalPosition.X, 5);
        Assert.Equal(FlashlightSetup.SwitchRest.Y, set.Switch.LocalPosition.Y, 5);
    }

    [Fact]
    public void Toggling_twice_returns_light_switch_and_hints_to_the_start()
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig);
        rig.Step(2);
        // Sorted here and below, because the hints may come back in another order after two
        // toggles.
        var hintsBefore = rig.Shown.OrderBy(s => s).ToArray();
        set.Tool.Toggle();
        rig.Step(6);
        set.Tool.Toggle();
        rig.Step(6);
        Assert.False(set.Lamp.IsTurnedOn);
        Assert.True(Vector3.Distance(FlashlightSetup.SwitchRest, set.Switch.LocalPosition) < 1e-5f);
        Assert.Equal(hintsBefore, rig.Shown.OrderBy(s => s).ToArray());
        Assert.Equal(1, Clicks(HeldToolsRig.ClickOff));
        Assert.Equal(1, rig.Logged("开灯"));
    }

    [Fact]
    public void Disabling_the_lamp_puts_it_out_silently_but_disabling_only_the_tool_leaves_it_on()
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig);
        rig.Step(2);
        set.Tool.Toggle();
        set.Tool.Enabled = false;
        Assert.True(set.Lamp.IsTurnedOn);
        Assert.Empty(rig.Shown);

        // The tool is already disabled here, so the lamp has to go out by itself, and without the
        // click that a toggle makes.
        set.Lamp.Enabled = false;
        Assert.False(set.Lamp.IsTurnedOn);
        Assert.Equal(0, Clicks(HeldToolsRig.ClickOff));
    }

    [Fact]
    public void The_light_button_reaches_the_tool_only_while_it_is_enabled()
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig);
        rig.Step(2);
        rig.Mobile.lightToggleAction.Invoke();
        Assert.True(set.Lamp.IsTurnedOn);
        set.Tool.Enabled = false;
        rig.Mobile.lightToggleAction.Invoke();
        Assert.True(set.Lamp.IsTurnedOn);
        // Enabling again must not add a second handler: two handlers would toggle the lamp twice
        // on one press and leave it on. The count of one at the end checks the same thing
        // directly.
        set.Tool.Enabled = true;
        set.Tool.Enabled = false;
        set.Tool.Enabled = true;
        rig.Mobile.lightToggleAction.Invoke();
        Assert.False(set.Lamp.IsTurnedOn);
        Assert.Equal(1, rig.Mobile.lightToggleAction.Count);
    }

    [Fact]
    public void Without_an_on_screen_layer_the_tool_says_so_and_still_works()
    {
        using var rig = new HeldToolsRig();
        // Destroyed before the tool is built, so the tool finds no control layer when it starts.
        SceneObject.DestroyImmediate(rig.Mobile.SceneObject);
        var set = new FlashlightSetup(rig);
        rig.Step(2);
        Assert.Equal(1, rig.Logged("空"));
        set.Tool.Toggle();
        Assert.True(set.Lamp.IsTurnedOn);
        // Disabling must also get by without the layer.
        set.Tool.Enabled = false;
    }

    [Fact]
    public void Put_away_before_its_first_frame_the_switch_keeps_its_rest_position()
    {
        using var rig = new HeldToolsRig();
        var set = new FlashlightSetup(rig);
        set.Tool.SceneObject.SetActive(false); // as the tools manager may do while the scene starts
        // These frames pass while the tool is inactive and has not had a first frame. The later
        // toggle on and off must still bring the switch back to where the scene put it.
        rig.Step(6);
        set.Tool.SceneObject.SetActive(true);
        rig.Step(2);
        set.Tool.Toggle();
        rig.Step(6);
        set.Tool.Toggle();
        rig.Step(6);
        Assert.True(Vector3.Distance(FlashlightSetup.SwitchRest, set.Switch.LocalPosition) < 1e-5f, set.Switch.LocalPosition.ToString());
    }
}
