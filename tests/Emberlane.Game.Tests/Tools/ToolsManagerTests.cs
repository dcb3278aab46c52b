/*
 * Checks which held tool is out as ToolsManager reacts to menu choices, inventory requests and
 * changes of input context. FlashlightSetup and ManagerSetup build the tools under the rig's hand
 * and wire them to a manager; the tests then send events through the running loop's broadcaster
 * and read which scene objects are active. A rig must exist before a setup is built or an event is
 * sent, and it must be stepped before the starting tool is read. The last test swaps the plain
 * tools for real ones and passes control between them by the same events.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Engine.UI;
using Emberlane.Input;
using Item = ToolMenuItemSelectedMessengerEvent.ToolMenuItemType;

namespace Emberlane.Game.Tests.Tools;

/// <summary>A tool that only notes when it is brought out and put away.</summary>
public sealed class PlainTool : BaseTool
{
    public int Enables, Disables;
    protected override void OnEnable() { Enables++; base.OnEnable(); }
    protected override void OnDisable() => Disables++;
}

/// <summary>A flashlight with its lamp and switch, and the tool that flips it.</summary>
public sealed class FlashlightSetup
{
    public readonly Flashlight Lamp;
    public readonly LightSource Light;
    public readonly Transform Switch;
    public readonly FlashlightTool Tool;
    public readonly TooltipMetadata On = HeldToolsRig.Tip("turn on"), Off = HeldToolsRig.Tip("turn off");
    public static readonly Vector3 SwitchRest = new(-0.004f, 0.01f, 0.02f);

    /// <summary>
    /// A false flag leaves only the reference unset. The light, switch and lamp are still built, so
    /// a test can look at them and see that they were left alone.
    /// </summary>
    public FlashlightSetup(HeldToolsRig rig, bool light = true, bool @switch = true, bool lamp = true)
    {
        var toolObj = new SceneObject("FlashlightTool");
        // Kept inactive while it is wired, so that the tool is first enabled by the
        // SetActive(true) at the end, when its lamp and both tips are in place.
        toolObj.SetActive(false);
        toolObj.Transform.SetParent(rig.Hand, keepWorldPose: false);
        var lampObj = new SceneObject("Flashlight");
        lampObj.Transform.SetParent(toolObj.Transform, keepWorldPose: false);
        Lamp = lampObj.Add<Flashlight>();
        Light = lampObj.Add<LightSource>();
        Light.Kind = LightKind.Spot;
        var switchObj = new SceneObject("Switch");
        switchObj.Transform.SetParent(lampObj.Transform, keepWorldPose: false);
        switchObj.Transform.LocalPosition = SwitchRest;
        Switch = switchObj.Transform;
        if (light) Lamp.Light = Light;
        if (@switch) Lamp.Switch = Switch;
        Lamp.SwitchOnSound = HeldToolsRig.ClickOn;
        Lamp.SwitchOffSound = HeldToolsRig.ClickOff;
        Tool = toolObj.Add<FlashlightTool>();
        if (lamp) Tool.Flashlight = Lamp;
        Tool.TurnOnToolTip = On;
        Tool.TurnOffToolTip = Off;
        toolObj.SetActive(true);
    }
}

/// <summary>A tools manager with four plain slot tools, a spawn tool, a flashlight and an action tool.</summary>
public sealed class ManagerSetup
{
    public readonly ToolsManager Manager;
    public readonly PlainTool[] Slots = new PlainTool[4];
    public readonly SpawnTool Spawn;
    public readonly FlashlightSetup Flash;
    public readonly ActionTool Action;
    public readonly UIText PlaceLabel;

    public ManagerSetup(HeldToolsRig rig)
    {
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("Slot" + (i + 1));
            o.Transform.SetParent(rig.Hand, keepWorldPose: false);
            Slots[i] = o.Add<PlainTool>();
        }
        var spawnObj = new SceneObject("Spawn");
        spawnObj.Transform.SetParent(rig.Hand, keepWorldPose: false);
        Spawn = spawnObj.Add<SpawnTool>();
        Flash = new FlashlightSetup(rig);

        var actionObj = new SceneObject("ActionTool");
        // Inactive until the camera and the outline pass are assigned, for the same reason as the
        // flashlight: the components should not be enabled half wired.
        actionObj.SetActive(false);
        var tracker = actionObj.Add<LookingAtGameObject>();
        tracker.Camera = rig.Camera;
        actionObj.Add<ObjectHighlighter>().OutlineEffect = rig.Camera.SceneObject.Add<OutlinePass>();
        Action = actionObj.Add<ActionTool>();
        actionObj.SetActive(true);

        // the on-screen main button with its label on the second child, for the placing layout
        var button = new SceneObject("MainButton");
        // Parented before the label, which is what makes the label the second child. Swapping the
        // two would put the placing text on the wrong object.
        new SceneObject("Icon").Transform.SetParent(button.Transform, false);
        var labelObj = new SceneObject("Label");
        labelObj.Transform.SetParent(button.Transform, false);
        PlaceLabel = labelObj.Add<UIText>();
        rig.Mobile.interactableBtn = button.Add<UIButton>();

        // The manager is live before its fields are filled, but no frame has run yet. Callers step
        // the rig before they ask which tool is out.
        Manager = rig.World.Make<ToolsManager>("Tools");
        Manager.ToolItems = [Slots[0], Slots[1], Slots[2], Slots[3]];
        Manager.SpawnerTool = Spawn;
        Manager.FlashlightTool = Flash.Tool;
        Manager.ActionTool = Action;
    }

    /// <summary>
    /// Reads the scene objects and not the manager's own record, so two tools left out together
    /// would show as "slot1,slot4". Nothing out gives an empty string. The flashlight and the
    /// action tool are not counted, since they can be active beside a slot.
    /// </summary>
    public string Active()
    {
        var on = new List<string>();
        for (int i = 0; i < 4; i++) if (Slots[i].SceneObject.ActiveSelf) on.Add("slot" + (i + 1));
        if (Spawn.SceneObject.ActiveSelf) on.Add("spawn");
        return string.Join(",", on);
    }
}

public sealed class ToolsManagerTests
{
    /// <summary>
    /// Takes the menu's route through the broadcaster. Listeners run within the call, so tests can
    /// check the result without stepping a frame.
    /// </summary>
    static void Select(Item item) =>
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ToolMenuItemSelected, new ToolMenuItemSelectedMessengerEvent(item));

    [Fact]
    public void The_fuse_connector_slot_is_the_only_tool_out_at_start()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        Assert.Equal("slot4", set.Active());
        Assert.Same(set.Slots[3], set.Manager.CurrentSelectedTool);
    }

    /// <summary>
    /// Each row starts with slot 4 out. None puts that slot away, while the cast value 9 matches no
    /// slot and must leave slot 4 as it is.
    /// </summary>
    [Theory]
    [InlineData(Item.HandTool, "slot1")]
    [InlineData(Item.PhysicsTool, "slot2")]
    [InlineData(Item.IgnitorTool, "slot3")]
    [InlineData(Item.FuseConnectionTool, "slot4")]
    [InlineData(Item.None, "")]
    [InlineData((Item)9, "slot4")]
    public void A_tool_menu_choice_brings_out_its_slot(Item item, string expected)
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        Select(item);
        Assert.Equal(expected, set.Active());
    }

    [Fact]
    public void A_slot_past_the_last_is_ignored()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        // The index counts from 1, so 2 picks Slots[1]. With four slots, 5 is out of range and
        // must change neither the tool that is out nor the remembered one.
        set.Manager.SelectToolItemByIndex(2);
        set.Manager.SelectToolItemByIndex(5);
        Assert.Equal("slot2", set.Active());
        Assert.Same(set.Slots[1], set.Manager.CurrentSelectedTool);
    }

    [Fact]
    public void The_inventory_brings_out_the_spawn_tool_alone_and_the_next_menu_choice_puts_it_away()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        // Moves away from the starting slot first, so that the remembered tool checked below can't
        // be mistaken for the default.
        Select(Item.IgnitorTool);
        var item = new FireworkItem { ItemName = "Rocket" };
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(item));
        Assert.Equal("spawn", set.Active());
        // The message means "activate spawn tool"; a count of one shows that the request was
        // handled once. The label's new text means "place".
        Assert.Equal(1, rig.Logged("激活生成工具"));
        Assert.Equal("放置", set.PlaceLabel.Text);
        // the slot last chosen is still the remembered one
        Assert.Same(set.Slots[2], set.Manager.CurrentSelectedTool);

        // Slot 3 is still remembered here although it is hidden, so a choice must also clear the
        // spawn tool and not only the remembered slot.
        Select(Item.HandTool);
        Assert.Equal("slot1", set.Active());
    }

    [Fact]
    public void The_flashlight_works_only_in_play_and_a_menu_leaves_the_light_as_it_was()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        var toggle = new SceneObject("LightButton").Add<UIButton>();
        rig.Mobile.lightToggleBtn = toggle;
        rig.Step(2);

        // Press and release get a frame each, so the input sees one complete key press and the
        // lamp flips once.
        rig.Mouse.Press(Key.F);
        rig.Step();
        rig.Mouse.Release(Key.F);
        rig.Step();
        Assert.True(set.Flash.Lamp.IsTurnedOn);

        // Leaving play disables the tool component, which takes its tips off the screen, but the
        // lamp keeps its state.
        rig.Input.SetContext(InputContext.GameMenu);
        Assert.False(set.Flash.Tool.Enabled);
        Assert.DoesNotContain("turn on", rig.Shown);
        Assert.DoesNotContain("turn off", rig.Shown);
        toggle.Clicked.Invoke();
        set.Manager.ToggleFlashlight();
        Assert.True(set.Flash.Lamp.IsTurnedOn);

        rig.Input.SetContext(InputContext.GamePlay);
        Assert.True(set.Flash.Tool.Enabled);
        Assert.Contains("turn on", rig.Shown); // even with the light on
        toggle.Clicked.Invoke();
        Assert.False(set.Flash.Lamp.IsTurnedOn);
    }

    [Fact]
    public void Holding_tools_switch_the_outline_off_and_on()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        // The pair switches the whole tool object. The last test sees the same switch happen when
        // the hand takes a crate and when it lets go.
        set.Manager.DisableActionTool();
        Assert.False(set.Action.SceneObject.ActiveSelf);
        set.Manager.EnableActionTool();
        Assert.True(set.Action.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_removed_manager_hears_nothing_more()
    {
        using var rig = new HeldToolsRig();
        var set = new ManagerSetup(rig);
        rig.Step(2);
        SceneObject.Destroy(set.Manager.SceneObject);
        // The removal needs a frame to finish before the listener counts are read.
        rig.Step();
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.ToolMenuItemSelected));
        Assert.Equal(0, GameLoop.Running.Broadcaster.ListenerCount(MessengerEventIds.ActivateSpawnTool));
        Assert.Equal(0, rig.Input.OnFlashlightToggled.Count);
        // A live manager would bring out slot 1 here and disable the flashlight on entering the
        // menu. With its listeners gone, both stay as they were.
        Select(Item.HandTool);
        rig.Input.SetContext(InputContext.GameMenu);
        Assert.Equal("slot4", set.Active());
        Assert.True(set.Flash.Tool.Enabled);
    }

    [Fact]
    public void The_real_tools_change_hands_through_the_menu_events()
    {
        using var rig = new HeldToolsRig();
        var a = ConnectorSetup.FuseAt(-0.6f);
        var b = ConnectorSetup.FuseAt(0.6f);
        var crate = rig.World.Object("Crate", new Vector3(0, 0, -3f));
        crate.Add<ColliderBox>().Size = new Vector3(0.3f);
        var body = crate.Add<PhysicsBody>();

        // The real tools start inactive, so whatever is out after the first frames was brought out
        // by the manager.
        var connector = new ConnectorSetup(rig, active: false);
        var igniter = new IgniterSetup(rig, active: false);
        var hand = new HandSetup(rig);
        hand.Hand.SceneObject.SetActive(false);
        var spawnObj = new SceneObject("Spawn");
        spawnObj.SetActive(false);
        var manager = hand.Manager;
        // The order matters: the menu choices map to positions, hand first, then physics, igniter
        // and connector. The physics place has a plain tool because this test doesn't use it.
        manager.ToolItems = [hand.Hand, new SceneObject("Physics").Add<PlainTool>(), igniter.Tool, connector.Tool];
        manager.SpawnerTool = spawnObj.Add<SpawnTool>();
        rig.LookAway();
        rig.Step(2);

        // the connector is out at start and the connection points show their markers
        Assert.True(connector.Tool.SceneObject.ActiveSelf);
        Assert.True(Fireworks.FuseKit.Indicator(a).ActiveSelf);
        Assert.False(igniter.Tool.SceneObject.ActiveSelf || hand.Hand.SceneObject.ActiveSelf);

        // the hand takes the crate
        Select(Item.HandTool);
        // Putting the connector away must take its markers with it, or they would stay on the
        // fuses while another tool is in use.
        Assert.False(Fireworks.FuseKit.Indicator(a).ActiveSelf);
        rig.LookAt(crate.Transform.Position);
        rig.Step(2);
        hand.Click();
        Assert.True(hand.Hand.IsHoldingObject);
        // The action tool, and with it the outline, is off for as long as something is carried.
        Assert.False(hand.Action.SceneObject.ActiveSelf);

        // picking the igniter lets go of the crate, brings the outline back, and lights what is aimed at
        Select(Item.IgnitorTool);
        // The hand has to end the carry as it is put away; otherwise the crate would stay held
        // with no tool out to drop it. Gravity acting on the body again confirms the release.
        Assert.False(hand.Carrier.IsHoldingObject);
        Assert.True(body.AffectedByGravity);
        Assert.True(hand.Action.SceneObject.ActiveSelf);
        // Moves the crate well aside so that it can't stand between the camera and the fuse.
        crate.Transform.Position = new Vector3(30f, 0, 0);
        rig.LookAt(a.Transform.Position);
        rig.Step(2);
        // Scripted draws make the time to ignition the same on each run; the fuse then has 2 s to
        // catch.
        rig.World.ScriptRandom(Enumerable.Repeat(0.9f, 100).ToArray());
        rig.Mouse.Press(MouseButton.Left);
        Assert.True(rig.World.RunUntil(() => a.IsIgnited, 2f));
        rig.Mouse.Release(MouseButton.Left);
        rig.Step();
        Assert.False(igniter.Torch.IsTurnedOn);

        // the inventory hands over to the spawn tool; the menu hands back
        GameLoop.Running.Broadcaster.Broadcast(MessengerEventIds.ActivateSpawnTool, new ActivateSpawnToolEvent(new PropItem()));
        Assert.False(igniter.Tool.SceneObject.ActiveSelf);
        Select(Item.FuseConnectionTool);
        Assert.True(connector.Tool.SceneObject.ActiveSelf);
        Assert.False(spawnObj.ActiveSelf);
        // Looks at b because a has been ignited by now.
        Assert.True(Fireworks.FuseKit.Indicator(b).ActiveSelf);
    }
}
