using System.Numerics;
using Emberlane.Content.Screens;
using Emberlane.Engine;
using Emberlane.Engine.Characters;
using Emberlane.Engine.UI;
using Emberlane.Input;

namespace Emberlane.Content.Player;

/// <summary>
/// Builds the whole player of a map: the walking body with its head, shaken camera holder and
/// camera; the input hub and its bridge to the body; the tools in hand with their models, the
/// looked-at tracker and outline; the on-screen controls; the player UI with the tool menu,
/// inventory, task list and tips; and the map's task tracker. Every component gets the references
/// its class checks for, before it first wakes, so a map loads without an error line.
/// </summary>
public static class PlayerRig
{
    public const float EyeHeight = 1.65f;

    /// <summary>Where the right-hand tools rest in front of the camera.</summary>
    public static readonly Vector3 HandRest = new(0.22f, -0.2f, -0.5f);
    /// <summary>Where the flashlight rests, in the left hand.</summary>
    public static readonly Vector3 LeftHandRest = new(-0.27f, -0.19f, -0.5f);

    /// <summary>What the looked-at tracker and the grab beam see: the world and what can be handled, never the player.</summary>
    public static readonly LayerMask AimMask = new LayerMask(0).With(Layers.Default).With(Layers.Interactable);

    /// <summary>
    /// The player standing at <paramref name="position"/> (feet), facing <paramref name="yaw"/> degrees
    /// (0 looks along -Z), the head tipped by <paramref name="pitch"/> degrees.
    /// </summary>
    public static PlayerParts Build(Scene scene, Vector3 position, float yaw, float pitch = 0f)
    {
        var kit = new PlayerEquipment();
        var tips = new PlayerTips();

        // the carried placeholder is a look, not a thing: touching the world it would be knocked
        // about, and the copy placed inside it would be thrown out spinning
        Physics.SetLayerCollidesWithAll(Layers.ObjectSpawnCollisionIgnore, false);

        // the input hub first: the tools and the interface look it up as they wake
        var hubObj = new SceneObject("InputManager", scene);
        hubObj.SetActive(false);
        kit.Input = hubObj.Add<InputManager>();
        kit.Bridge = hubObj.Add<InputFpControllerBridge>();

        // the screen: the on-screen control layer with the task list in its sliding panel
        var hud = UIBuild.Canvas("Hud", sortOrder: 0);
        hud.SceneObject.SetActive(false);
        kit.Hud = hud;
        var layer = kit.Mobile = MobileControls.Build(hud);
        kit.MainButton = layer.interactableBtn;
        kit.FixButton = layer.fixedfireworksButton;
        kit.FuseTypeButton = layer.ModifierBtn;
        kit.LightButton = layer.lightToggleBtn;
        kit.ZoomButton = layer.zoomBtn;
        kit.TaskButton = layer.taskBtn;
        kit.TipsButton = layer.tipsBtn;
        kit.ResetButton = layer.resetRotationBtn;
        kit.FartherButton = layer.distanceToolBtns.IncreaseDis;
        kit.NearerButton = layer.distanceToolBtns.DecreaseDis;
        kit.RightButton = layer.JoyPanel!.GetChild(4).SceneObject.Get<UIButton>();
        PlayerControls.TaskList(kit.Mobile, kit);
        kit.TipsPanel = ControlsTestScene.TooltipPanel(hud);
        PlayerControls.Crosshair(hud);

        // the body, its camera and the tools in hand; the player marker exists before the player UI wakes
        var parts = Body(scene, position, yaw, pitch, kit);
        PlayerControls.Walking(hud, parts.Rig, kit);
        Tools(parts, kit, tips);

        kit.Inventory = PlayerHud.Inventory();
        kit.ToolMenu = PlayerHud.ToolMenu();
        PlayerControls.FindMenuButtons(kit);
        kit.UI = PlayerHud.PlayerUI(scene, hud);
        var ui = kit.UI;
        // the name of what is looked at goes under the crosshair, clear of the clock at the top
        ui.InteractableInfoView?.Get<UIRect>()?.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(520, 64), new Vector2(0.5f, 0f));
        foreach (var part in new Component?[] { ui.InteractableInfoView, ui.InteractableInfoLabel })
            if (part?.Get<UIRect>() is { } r) r.BlocksPointer = false;
        (kit.ToolMenuButton, kit.InventoryButton) = PlayerHud.TouchToggles(hud.Transform, ui);
        kit.Watch = WatchViewKit.Add(scene, parts, hud, out var watchButton);
        kit.WatchButton = watchButton;
        PlayerControls.PlaceTouchToggles(kit);

        // mouse and keyboard get a tool bar and a line of key hints instead of the touch controls;
        // the touch buttons stay live under them, so both schemes work the same buttons
        kit.ToolBar = DesktopHud.ToolBar(hud, kit);
        // in both layouts: the flame on a fuse shows how long to hold it there
        kit.LightingRing = HoldToLightRing.Build(hud, kit.Torch);
        kit.KeyHints = DesktopHud.KeyHints(hud, kit);
        var layout = hud.SceneObject.Add<ControlSchemeLayout>();
        foreach (var part in new Component?[] { kit.Joystick, kit.JumpButton, kit.ToolMenuButton, kit.InventoryButton })
            if (part?.Get<UIRect>() is { } r) layout.TouchOnly.Add(r);
        if (layer.JoyPanel?.SceneObject.Get<UIRect>() is { } joy) layout.TouchOnly.Add(joy);
        layout.DesktopOnly.Add(kit.ToolBar.Get<UIRect>()!);
        layout.DesktopOnly.Add(kit.KeyHints.Get<UIRect>()!);
        kit.Layout = layout;
        // the buttons' keys are the player's bindings
        foreach (var (button, id) in new (UIButton?, string)[]
        {
            (kit.FixButton, KeyBindings.Fix), (kit.FuseTypeButton, KeyBindings.FuseType), (kit.FartherButton, KeyBindings.Farther),
            (kit.NearerButton, KeyBindings.Nearer), (kit.ResetButton, KeyBindings.LetGo), (kit.ZoomButton, KeyBindings.Zoom),
            (kit.TaskButton, KeyBindings.Tasks), (kit.TipsButton, KeyBindings.Tips), (kit.JumpButton, KeyBindings.Jump),
        })
            if (button is not null) BoundKey.On(button, id);

        var helpers = new SceneObject("PlayerUIHelpers", scene);
        helpers.SetActive(false);
        var relay = helpers.Add<LookedAtNameRelay>();
        relay.Tracker = kit.Tracker;
        relay.UI = ui;
        // what the player placed, laid or cut, for Ctrl+Z and the touch button to take back
        var undo = kit.Undo = helpers.Add<UndoHistory>();
        undo.Spawn = kit.Spawn;
        undo.Connector = kit.Connector;
        UndoControls.Message(hud, undo);
        kit.UndoButton = UndoControls.TouchButton(hud, undo);
        layout.TouchOnly.Add(kit.UndoButton.Get<UIRect>()!);
        helpers.Add<GamepadPlay>().Kit = kit;
        var closer = helpers.Add<ToolMenuCloser>();
        closer.UI = ui;
        foreach (var b in new[] { kit.MenuHand, kit.MenuPhysics, kit.MenuIgniter, kit.MenuConnector, kit.MenuNone })
            b?.Clicked.Add(closer.CloseAfterChoice);

        // the map's goals. The tracker outlives its map (a restart keeps the counts); coming from
        // another map, the kept tracker takes this map's goals, or the panel would list the old map's
        var tasksObj = new SceneObject("TaskManager", scene);
        tasksObj.SetActive(false);
        var tracker = tasksObj.Add<TaskManager>();
        tracker.tasks = MapTasks.For(scene.Name);
        tracker.countedScene = scene.Name;
        tasksObj.Add<MapGoals>().MapName = scene.Name;
        if (TaskManager.Instance is { } kept && kept.Get<MapGoals>() is { } keptGoals && keptGoals.MapName != scene.Name)
        {
            kept.tasks = tracker.tasks;
            keptGoals.MapName = scene.Name;
        }
        // only what is set off in this map counts toward its goals
        if (TaskManager.Instance is { } live) live.countedScene = scene.Name;

        // wake everything in dependency order
        hubObj.SetActive(true);
        tasksObj.SetActive(true);
        parts.Body.SetActive(true);
        hud.SceneObject.SetActive(true);
        helpers.SetActive(true);
        kit.Tasks = TaskManager.Instance ?? tracker;
        return parts;
    }

    // --- the body ----------------------------------------------------------------------------------

    static PlayerParts Body(Scene scene, Vector3 position, float yaw, float pitch, PlayerEquipment kit)
    {
        var body = new SceneObject("Player", scene);
        body.SetActive(false);
        // the body the player walks with is the one the world meets: whistlers underfoot, blasts
        // that must not push it and shake the view instead, catchers under the map
        body.Tag = "Player";
        body.Layer = Layers.Player;
        body.Transform.Position = position;
        body.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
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
        kit.Marker = body.Add<global::Player>();
        body.Add<PhysicsToolFPControllerBridge>().FpsController = rig;
        body.Add(kit);

        var holder = new SceneObject("CameraHolder", scene);
        holder.Layer = Layers.Player;
        holder.Transform.SetParent(head.Transform, keepWorldPose: false);
        // a blast finds the tagged body and shakes what sits on it: the holder is put back to rest,
        // then nudged, both from the body so the order within the frame holds
        body.Add<RestPose>().Target = holder.Transform;
        var shake = body.Add<ShakeableTransform>();
        shake.TransformToShake = holder.Transform;
        shake.maximumTranslationShake = new Vector3(0.12f);
        shake.maximumAngularShake = new Vector3(3f);
        shake.recoverySpeed = 1.5f;

        var camObj = new SceneObject("MainCamera", scene);
        camObj.Tag = "MainCamera";
        camObj.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var cam = camObj.Add<ViewCamera>();
        cam.FieldOfView = GlobalSettings.FieldOfView;
        cam.NearClip = 0.05f;
        cam.FarClip = 600f;
        DressCamera(camObj);
        camObj.Add<OutlinePass>();
        var zoom = camObj.Add<ZoomTool>();
        zoom.PlayerCamera = cam;
        kit.Zoom = zoom;

        return new PlayerParts { Body = body, Head = head.Transform, CameraHolder = holder, Camera = cam, Rig = rig, Mover = mover, Shake = shake, Input = kit.Input! };
    }

    /// <summary>Puts its object back to its resting pose each frame, before the shake nudges it.</summary>
    sealed class RestPose : Component
    {
        public Transform? Target;

        protected override void OnUpdate()
        {
            var t = Target.IsAlive() ? Target! : Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }
    }

    // --- the tools ---------------------------------------------------------------------------------

    static SceneObject ToolObject(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent.SceneObject.Scene);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    static void Tools(PlayerParts parts, PlayerEquipment kit, PlayerTips tips)
    {
        var cam = parts.Camera;
        var body = parts.Body.Transform;
        var scene = parts.Body.Scene!;

        var toolsObj = ToolObject(cam.Transform, "Tools", Vector3.Zero);
        var bob = toolsObj.Add<ToolsBobbing>();
        bob.PlayerTransform = body;
        bob.MaxSpeedOnGround = parts.Rig.WalkSpeed;
        bob.defaultBobAmount = 0.012f;
        kit.Bobbing = bob;
        var tools = toolsObj.Transform;

        // the looked-at tracker and outline ride on the action tool; the other tools share its tracker
        var actionObj = ToolObject(tools, "ActionTool", Vector3.Zero);
        var tracker = actionObj.Add<LookingAtGameObject>();
        tracker.Camera = cam;
        tracker.Mask = AimMask;
        tracker.InteractDistance = 6f;
        var highlighter = actionObj.Add<ObjectHighlighter>();
        highlighter.OutlineEffect = cam.Get<OutlinePass>();
        kit.Tracker = tracker;
        kit.Highlighter = highlighter;
        kit.Action = actionObj.Add<ActionTool>();

        var manager = toolsObj.Add<ToolsManager>();
        kit.Tools = manager;

        // slot 1: the bare hand
        var handObj = ToolObject(tools, "HandTool", HandRest + new Vector3(0.02f, 0.02f, 0.02f));
        HeldModels.Hand(handObj.Transform);
        var pickup = handObj.Add<ObjectPickup>();
        pickup.Camera = cam;
        pickup.PlayerTransform = body;
        var hand = handObj.Add<HandTool>();
        hand.ToolsManager = manager;
        hand.LookingAtGameObject = tracker;
        kit.Hand = hand;

        // slot 2: the beam gun
        var gunObj = ToolObject(tools, "PhysicsTool", HandRest);
        var mouth = HeldModels.BeamGun(gunObj.Transform, out var gunSwitch);
        var beamObj = ToolObject(gunObj.Transform, "Laserbeam", mouth.LocalPosition);
        var beamLine = beamObj.Add<LineVisual>();
        beamLine.StartWidth = 0.012f;
        beamLine.EndWidth = 0.03f;
        beamLine.Material = BeamMaterial();
        beamObj.Add<Laserbeam>().AttachEffectPrefab = BeamSpark();
        var physics = gunObj.Add<PhysicsTool>();
        physics.Camera = cam;
        physics.LaserStartPoint = mouth;
        physics.Switch = gunSwitch;
        physics.SwitchOnLocalPositionX = gunSwitch.LocalPosition.X + 0.012f;
        physics.SwitchOnSound = Sounds.SoundNames.SwitchClickOn;
        physics.SwitchOffSound = Sounds.SoundNames.SwitchClickOff;
        physics.GrabLayer = AimMask;
        physics.PlacementMarker = Marker(scene, "PhysicsPlacementMarker");
        physics.PlayerTransform = body;
        physics.GrabTooltip = tips.Grab;
        physics.FreezeToolTip = tips.Freeze;
        physics.BeginRotateToolTip = tips.BeginRotate;
        physics.RotateToolTip = tips.Rotate;
        physics.RotateSnappedToolTip = tips.RotateSnapped;
        physics.DistanceToolTip = tips.Distance;
        kit.Physics = physics;

        // slot 3: the igniter and its torch
        var igniteObj = ToolObject(tools, "IgniteTool", HandRest);
        var torchObj = ToolObject(igniteObj.Transform, "Torch", Vector3.Zero);
        var tip = HeldModels.Torch(torchObj.Transform);
        var flame = HeldModels.Flame(tip);
        var torch = torchObj.Add<TorchTool>();
        torch.TorchEffect = flame;
        torch.TorchIgnitionPoint = tip;
        var igniter = igniteObj.Add<IgniteTool>();
        igniter.ActiveTorchTool = torch;
        igniter.LookingAtGameObject = tracker;
        igniter.IgniteToolTip = tips.Ignite;
        igniter.TorchBeginSound = Sounds.SoundNames.TorchBurner;
        kit.Igniter = igniter;
        kit.Torch = torch;

        // slot 4: the fuse connector
        var connObj = ToolObject(tools, "FuseConnectorTool", HandRest);
        var spoolTip = HeldModels.FuseSpool(connObj.Transform);
        var toSource = connObj.Add<LineVisual>();
        toSource.StartWidth = toSource.EndWidth = 0.012f;
        // the tool sizes the label's letters in metres for a hand's length away; shrink it to a tag on the spool
        var labelCanvas = UIBuild.WorldCanvas("FuseTypeCanvas", new Vector2(700, 80), 0.001f);
        labelCanvas.Transform.SetParent(connObj.Transform, keepWorldPose: false);
        labelCanvas.Transform.LocalPosition = new Vector3(-0.03f, 0.065f, -0.03f);
        labelCanvas.Transform.LocalScale = new Vector3(0.3f);
        var fuseLabel = UIBuild.Text(labelCanvas.Transform, "FuseType", "", 30);
        fuseLabel.SceneObject.Get<UIRect>()!.Stretch();
        var connector = connObj.Add<FuseConnectorTool>();
        connector.FuseTypeText = fuseLabel;
        connector.LookingAtGameObject = tracker;
        connector.FuseToToolLineRenderer = toSource;
        connector.ToolTipRenderer = spoolTip;
        connector.FuseConnectionPointAtTool = spoolTip.Transform;
        connector.FuseConnectionPrefab = FuseLines.Template();
        connector.FuseConnectionTypes = FuseLines.Types();
        connector.FuseConnectionStripSound = Sounds.SoundNames.FuseLineStrip;
        connector.FuseTypeSelectedSound = Sounds.SoundNames.SwitchClickOn;
        connector.BeginConnectFuseTooltip = tips.BeginConnect;
        connector.CancelConnectFuseTooltip = tips.CancelConnect;
        connector.DetachConnectedFusesToolTip = tips.DetachConnected;
        connector.SwitchFuseTypeToolTip = tips.SwitchFuseType;
        kit.Connector = connector;

        // the spawn tool: a nozzle that carries the placeholder on the laser pointer
        var spawnObj = ToolObject(tools, "SpawnTool", HandRest);
        var nozzle = HeldModels.Part(spawnObj.Transform, "Nozzle", MeshShapes.Cylinder(0.5f, 1f, 12, 0.2f), HeldModels.GunGlow, new Vector3(0, 0, -0.05f), new Vector3(0.05f, 0.1f, 0.05f), new Vector3(-90f, 0, 0));
        HeldModels.Part(spawnObj.Transform, "Grip", MeshShapes.Cube(1f), HeldModels.DarkGrip, new Vector3(0, -0.04f, 0.03f), new Vector3(0.035f, 0.08f, 0.04f));
        var pointer = spawnObj.Add<LaserPointer>();
        pointer.Camera = cam;
        pointer.PlacementMarker = Marker(scene, "SpawnPlacementMarker");
        pointer.PlayerTransform = body;
        pointer.BeginRotateToolTip = tips.BeginRotate;
        pointer.RotateToolTip = tips.Rotate;
        pointer.RotateSnappedToolTip = tips.RotateSnapped;
        pointer.DistanceToolTip = tips.Distance;
        var spawn = spawnObj.Add<SpawnTool>();
        spawn.Camera = cam;
        spawn.SpawnPlaceholderEffectMaterial = new Material("SpawnPlaceholder", new Color(0.4f, 0.9f, 1f, 0.35f), BlendKind.Alpha) { Emission = new Color(0.1f, 0.35f, 0.45f) };
        spawn.ToolTip = nozzle;
        spawn.DefaultSpawnSound = Sounds.SoundNames.PlacePop;
        spawn.FreezeSpawnSound = Sounds.SoundNames.FreezeClunk;
        spawn.SpawnNormalToolTip = tips.SpawnNormal;
        spawn.SpawnFrozenToolTip = tips.SpawnFrozen;
        kit.Spawn = spawn;
        kit.Pointer = pointer;

        // the flashlight, in the other hand beside whichever tool is out
        var lightToolObj = ToolObject(tools, "FlashlightTool", LeftHandRest);
        var lampObj = ToolObject(lightToolObj.Transform, "Flashlight", Vector3.Zero);
        HeldModels.FlashlightBody(lampObj.Transform, out var thumb);
        var beam = ToolObject(lampObj.Transform, "Beam", new Vector3(0, 0, -0.08f));
        // aimed a little inwards so the pool of light lands where the player looks
        beam.Transform.LocalRotation = MathX.Euler(2f, -6f, 0f);
        var light = beam.Add<LightSource>();
        light.Kind = LightKind.Spot;
        light.Color = new Color(1f, 0.95f, 0.82f);
        light.Intensity = 3f;
        light.Range = 28f;
        light.SpotAngle = 28f;
        var lamp = lampObj.Add<Flashlight>();
        lamp.Light = light;
        lamp.Switch = thumb;
        lamp.SwitchOnLocalPositionX = thumb.LocalPosition.X + 0.006f;
        lamp.SwitchOnSound = Sounds.SoundNames.SwitchClickOn;
        lamp.SwitchOffSound = Sounds.SoundNames.SwitchClickOff;
        var flashlight = lightToolObj.Add<FlashlightTool>();
        flashlight.Flashlight = lamp;
        flashlight.TurnOnToolTip = tips.LightOn;
        flashlight.TurnOffToolTip = tips.LightOff;
        kit.Flashlight = flashlight;

        manager.ActionTool = kit.Action;
        manager.SpawnerTool = spawn;
        manager.FlashlightTool = flashlight;
        manager.ToolItems = [hand, physics, igniter, connector];

        // tools not in hand start put away; the manager brings out the first one before the first frame
        foreach (var o in new[] { handObj, gunObj, igniteObj, spawnObj }) o.SetActive(false);
    }

    static PlacementMarker Marker(Scene scene, string name)
    {
        var o = new SceneObject(name, scene);
        var marker = o.Add<PlacementMarker>();
        marker.LineMaterial = new Material("PlacementLine", new Color(0.5f, 1f, 0.9f, 0.8f), BlendKind.Additive);
        // its tool is built put away and only resets the marker when it is brought out or put away:
        // until then a fresh marker would show its sphere at the origin
        o.Add<MarkerAtRest>();
        return marker;
    }

    /// <summary>
    /// The game's camera look (bloom, the switchable motion blur, the colour grade), the blur following
    /// the player's setting, and the ears where the view is.
    /// </summary>
    internal static void DressCamera(SceneObject camObj)
    {
        var stack = camObj.Add<PostEffectStack>();
        stack.Effects.Add(new BloomEffect { Threshold = 0.75f, Intensity = 1.7f });
        stack.Effects.Add(new MotionBlurEffect { Strength = 0.35f });
        stack.Effects.Add(new ColorGradeEffect { Exposure = 1.25f, Saturation = 1.12f, Tint = new Color(0.96f, 0.98f, 1.04f) });
        camObj.Add<CameraEffectSettingsManager>();
        camObj.Add<SoundListener>();
    }

    /// <summary>Hides a placement marker that has nothing to mark before the first frame.</summary>
    sealed class MarkerAtRest : Component
    {
        protected override void OnStart()
        {
            if (Get<PlacementMarker>() is { HaveTarget: false } marker) marker.ResetMarker();
        }
    }

    static Material BeamMaterial() => new("Beam", new Color(0.6f, 1.6f, 2.2f), BlendKind.Additive)
    {
        Texture = TextureData.Generate("BeamPulse", 64, 8, (u, v) =>
        {
            float core = 1f - MathF.Abs(v - 0.5f) * 2f;
            float pulse = 0.55f + 0.45f * MathF.Sin(u * MathF.PI * 8f);
            return new Color(1f, 1f, 1f, MathX.Clamp01(core * pulse));
        }),
    };

    // a little crackle where the beam holds the object
    static SceneObject BeamSpark()
    {
        var o = SceneObject.CreateTemplate("BeamSpark");
        var p = o.Add<ParticleEmitter>();
        p.Basics.Space = SimulationSpace.World;
        p.Basics.MaxParticles = 120;
        p.Basics.StartLifetime = FloatSource.Between(0.1f, 0.25f);
        p.Basics.StartSpeed = FloatSource.Between(0.3f, 1f);
        p.Basics.StartSize = 0.03f;
        p.Basics.StartColor = new Color(0.6f, 1.8f, 2.4f);
        p.Emission.RateOverTime = 60f;
        p.Shape.Kind = EmitterShapeKind.Sphere;
        p.Shape.Radius = 0.04f;
        return o;
    }
}

/// <summary>Beside the task tracker: the map whose goals it holds.</summary>
public sealed class MapGoals : Component
{
    public string MapName = "";
}

/// <summary>Shows the name of what the player looks at under the crosshair, through the player UI.</summary>
public sealed class LookedAtNameRelay : Component
{
    public LookingAtGameObject? Tracker;
    public PlayerUIManager? UI;
    Action<SceneObject?>? _onChanged;
    LookingAtGameObject? _heard;

    protected override void OnStart()
    {
        if (!Tracker.IsAlive()) return;
        _onChanged ??= OnChanged;
        Tracker!.OnLookingAtGameObjectChanged.AddListener(_onChanged);
        _heard = Tracker;
    }

    protected override void OnDestroy()
    {
        if (_heard.IsAlive() && _onChanged is not null) _heard!.OnLookingAtGameObjectChanged.RemoveListener(_onChanged);
        _heard = null;
    }

    // the tracker says "nothing" every frame it sees nothing: only a change reaches the interface
    IHaveObjectInfo? _shown;
    bool _told;

    void OnChanged(SceneObject? lookedAt)
    {
        if (!UI.IsAlive()) return;
        // a part of a firework (its fuse) names the firework it belongs to
        var info = lookedAt.IsAlive() ? lookedAt!.FindInParents<IHaveObjectInfo>() : null;
        if (_told && ReferenceEquals(info, _shown)) return;
        _shown = info;
        _told = true;
        UI!.UpdateInteractableInfoUI(new MessengerEventObjectInfo(info));
    }
}

/// <summary>
/// Closes the tool menu after a tool is chosen in it, unless the menu key is still held (then
/// letting go of the key closes it, as it always does).
/// </summary>
public sealed class ToolMenuCloser : Component
{
    public PlayerUIManager? UI;

    public void CloseAfterChoice()
    {
        var hub = InputManager.Instance;
        if (hub is null || hub.CurrentContext != InputContext.GameToolMenu) return;
        if (hub.Controls?.Player.ToolMenu.IsPressed == true) return;
        if (UI.IsAlive()) UI!.ToggleToolsMenu();
    }
}
