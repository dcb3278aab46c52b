/*
 * Checks the DefaultControls action set against a running TestWorld: the actions and bindings it
 * holds, how callback receivers are told of input, how device and mask restrictions apply, and
 * what disposal does. Input is scripted: a test changes keys or mouse through _script and then
 * steps _w. Results come back as lines written by a Recorder or as per-frame flags on the actions.
 * A new set starts disabled, so tests that expect input to arrive call Enable first.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Input;

public sealed class DefaultControlsTests : IDisposable
{
    readonly TestWorld _w = new();
    readonly ScriptedInput _script;
    readonly DefaultControls _controls;

    public DefaultControlsTests()
    {
        // The script belongs to the input service of this test's own world, so the world must
        // exist before this line runs.
        _script = _w.Loop.Service<InputService>().Script!;
        _controls = new DefaultControls();
    }

    public void Dispose()
    {
        // The disposal test has already disposed the set when this runs, so a second Dispose has
        // to be harmless.
        _controls.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Implements both callback interfaces, so one class can listen to either map. Recorders may
    /// share one list, which then shows the order of events across maps and receivers; the tag
    /// tells who heard them.
    /// </summary>
    sealed class Recorder : IPlayerActions, IUIActions
    {
        readonly string _tag;
        public readonly List<string> Lines;
        public Recorder(string tag, List<string> lines) { _tag = tag; Lines = lines; }
        /// <summary>
        /// A space press heard by receiver "a" becomes "a:Jump:Started".
        /// </summary>
        void Note(string slot, ActionEvent e) => Lines.Add($"{_tag}:{slot}:{e.Phase}");
        public void OnLook(ActionEvent c) => Note("Look", c);
        public void OnMovement(ActionEvent c) => Note("Movement", c);
        public void OnRunning(ActionEvent c) => Note("Running", c);
        public void OnJump(ActionEvent c) => Note("Jump", c);
        public void OnPrimaryAction(ActionEvent c) => Note("PrimaryAction", c);
        public void OnSecondaryAction(ActionEvent c) => Note("SecondaryAction", c);
        public void OnThirdAction(ActionEvent c) => Note("ThirdAction", c);
        public void OnInteract(ActionEvent c) => Note("Interact", c);
        public void OnRotateAxis(ActionEvent c) => Note("RotateAxis", c);
        public void OnModifier(ActionEvent c) => Note("Modifier", c);
        public void OnRotateSnap(ActionEvent c) => Note("RotateSnap", c);
        public void OnInventory(ActionEvent c) => Note("Inventory", c);
        public void OnToolMenu(ActionEvent c) => Note("ToolMenu", c);
        public void OnFlashlight(ActionEvent c) => Note("Flashlight", c);
        public void OnBack(ActionEvent c) => Note("Back", c);
        public void OnHideHUD(ActionEvent c) => Note("HideHUD", c);
    }

    [Fact]
    public void The_set_holds_the_two_maps_with_their_actions_in_order()
    {
        Assert.Equal("DefaultControls", _controls.asset.Name);
        var names = new List<string>();
        // Enumerating the set walks the Player map and then the UI map. Comparing the whole list
        // pins order and count, so adding, renaming or moving an action means changing the
        // expected names too.
        foreach (var a in _controls) names.Add($"{a.Map.Name}/{a.Name}");
        Assert.Equal(new[]
        {
            "Player/Look", "Player/Pad Look", "Player/Movement", "Player/Running", "Player/Jump", "Player/Primary Action",
            "Player/Secondary Action", "Player/Third Action", "Player/Interact", "Player/Rotate Axis",
            "Player/Modifier", "Player/Rotate Snap", "Player/Inventory", "Player/Tool Menu", "Player/Flashlight",
            "UI/Back", "UI/Hide HUD",
        }, names);
        Assert.True(_controls.Contains(_controls.Player.Jump));
        // Membership goes by the action object: the action with the same name from another set
        // does not count.
        Assert.False(_controls.Contains(new DefaultControls().UI.Back));
        Assert.False(_controls.Player.enabled);
    }

    /// <summary>
    /// A null pad means the action has no controller binding at all, as with Rotate Snap, whose
    /// binding list must then hold just the one path.
    /// </summary>
    [Theory]
    [InlineData("Jump", "<Keyboard>/space", "<Gamepad>/buttonSouth", PressMode.Hold)]
    [InlineData("Tool Menu", "<Keyboard>/q", "<Gamepad>/buttonNorth", PressMode.PressAndRelease)]
    [InlineData("Third Action", "<Mouse>/middleButton", "<Gamepad>/rightStickPress", PressMode.PressAndRelease)]
    [InlineData("Flashlight", "<Keyboard>/f", "<Gamepad>/dpadUp", PressMode.PressOnly)]
    [InlineData("Rotate Snap", "<Keyboard>/leftShift", null, PressMode.Hold)]
    [InlineData("Inventory", "<Keyboard>/tab", "<Gamepad>/buttonWest", PressMode.Hold)]
    [InlineData("Primary Action", "<Mouse>/leftButton", "<Gamepad>/rightTrigger", PressMode.Hold)]
    [InlineData("Secondary Action", "<Mouse>/rightButton", "<Gamepad>/leftTrigger", PressMode.Hold)]
    public void Buttons_are_bound_to_their_keys_and_controller_buttons_with_their_press_modes(string action, string path, string? pad, PressMode mode)
    {
        // The lookup uses the action's display name, spaces included, such as "Tool Menu", and not
        // the property name.
        var a = _controls.Player.Get().Get(action);
        Assert.Equal(ActionKind.Button, a.Kind);
        Assert.Equal(mode, a.Press);
        Assert.Equal(pad is null ? new[] { path } : new[] { path, pad }, a.Bindings.Select(b => b.Name).ToArray());
    }

    [Fact]
    public void Callbacks_get_every_phase_and_a_new_receiver_replaces_the_old_one()
    {
        var lines = new List<string>();
        _controls.Enable();
        _controls.Player.SetCallbacks(new Recorder("a", lines));
        _controls.UI.SetCallbacks(new Recorder("a", lines));
        _script.Press(Key.Space); _w.Step();
        _script.Release(Key.Space); _w.Step();
        _script.Press(Key.Escape); _w.Step();
        // Jump is a Hold button: the press gives Started and Performed in one step, and the
        // release gives Canceled. Escape is still down here, so Back has no Canceled line yet.
        Assert.Equal(new[] { "a:Jump:Started", "a:Jump:Performed", "a:Jump:Canceled", "a:Back:Started", "a:Back:Performed" }, lines);

        lines.Clear();
        _controls.Player.SetCallbacks(new Recorder("b", lines));
        // With its receiver set to null the UI map goes quiet, so the release of Escape below
        // leaves no line.
        _controls.UI.SetCallbacks(null);
        _script.Release(Key.Escape);
        _script.Press(Key.Q); _w.Step();
        _script.Release(Key.Q); _w.Step();
        // Tool Menu is PressAndRelease, so it is performed twice: once after Started on the press,
        // and again on the release just before Canceled.
        Assert.Equal(new[] { "b:ToolMenu:Started", "b:ToolMenu:Performed", "b:ToolMenu:Performed", "b:ToolMenu:Canceled" }, lines);

        lines.Clear();
        _controls.Player.SetCallbacks(null);
        _script.Press(Key.Space); _w.Step();
        Assert.Empty(lines);
    }

    /// <summary>
    /// A null device list or mask restricts nothing. A device list keeps just the bindings of the
    /// named devices: with "Mouse" the space key is ignored while the left button still fires.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("Mouse", null, false, true)]
    [InlineData("Keyboard", null, true, false)]
    [InlineData("Keyboard Mouse", null, true, true)]
    [InlineData(null, "KeyboardMouse", false, false)]     // the set's bindings belong to no group
    public void Devices_and_binding_mask_pass_through_to_the_set_and_decide_which_bindings_count(
        string? devices, string? mask, bool jumps, bool fires)
    {
        Assert.Null(_controls.devices);
        Assert.Null(_controls.bindingMask);
        Assert.Empty(_controls.controlSchemes);
        var list = devices?.Split(' ');
        _controls.devices = list;
        _controls.bindingMask = mask;
        // The set must hand on the very array it was given, not an equal copy.
        Assert.Same(list, _controls.asset.Devices);
        Assert.Equal(mask, _controls.asset.BindingMask);

        _controls.Enable();
        _script.Press(Key.Space);
        _script.Press(MouseButton.Left);
        _w.Step();
        Assert.Equal(jumps, _controls.Player.Jump.WasPerformedThisFrame);
        Assert.Equal(fires, _controls.Player.PrimaryAction.WasPerformedThisFrame);

        // lifting the restriction brings the held controls back with a fresh press
        _controls.devices = null;
        _controls.bindingMask = null;
        // The release gets a step of its own, so that the presses after it count as new ones and
        // are performed in that frame.
        _script.Release(Key.Space);
        _script.Release(MouseButton.Left);
        _w.Step();
        _script.Press(Key.Space);
        _script.Press(MouseButton.Left);
        _w.Step();
        Assert.True(_controls.Player.Jump.WasPerformedThisFrame);
        Assert.True(_controls.Player.PrimaryAction.WasPerformedThisFrame);
    }

    [Fact]
    public void Disposing_cancels_what_is_held_and_stops_every_notification()
    {
        var lines = new List<string>();
        _controls.Enable();
        _controls.Player.SetCallbacks(new Recorder("a", lines));
        _script.Press(MouseButton.Left); _w.Step();
        // Drops the Started and Performed lines of the press, leaving the list to show what
        // Dispose itself causes.
        lines.Clear();
        _controls.Dispose();
        // The cancel arrives during the Dispose call, with no world step in between.
        Assert.Equal(new[] { "a:PrimaryAction:Canceled" }, lines);
        Assert.True(_controls.asset.IsDisposed);
        _script.Press(Key.Space);
        _script.MoveMouse(new Vector2(4, 4));
        _w.Step();
        // Still the one Canceled line: the key and mouse input after disposal added nothing.
        Assert.Single(lines);
    }
}
