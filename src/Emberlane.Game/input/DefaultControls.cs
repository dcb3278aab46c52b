/*
 * Builds the game's input actions from one table and hands them out as typed properties and
 * callback interfaces. The constructor creates the set through Build, which adds the maps and
 * actions and then lets BindAll attach the keys, mouse and gamepad controls; after that each
 * action is looked up by name once and kept in a field. Callers reach the actions through the
 * Player and UI views, which hold no state but the reference to this object. Rebind runs BindAll
 * again on the same actions, so subscriptions made through SetCallbacks outlive a change of keys.
 */
using System.Collections;
using Emberlane.Engine.Input;

namespace Emberlane.Input;

/// <summary>Receives every notification (started, performed, canceled) of the "Player" map's actions.</summary>
public interface IPlayerActions
{
    /// <summary>
    /// "Pad Look" is the one action of the map without a method here; it is reached through the
    /// PlayerActions.PadLook property instead.
    /// </summary>
    void OnLook(ActionEvent context);
    void OnMovement(ActionEvent context);
    void OnRunning(ActionEvent context);
    void OnJump(ActionEvent context);
    void OnPrimaryAction(ActionEvent context);
    void OnSecondaryAction(ActionEvent context);
    void OnThirdAction(ActionEvent context);
    void OnInteract(ActionEvent context);
    void OnRotateAxis(ActionEvent context);
    void OnModifier(ActionEvent context);
    void OnRotateSnap(ActionEvent context);
    void OnInventory(ActionEvent context);
    void OnToolMenu(ActionEvent context);
    void OnFlashlight(ActionEvent context);
}

/// <summary>Receives every notification of the "UI" map's actions.</summary>
public interface IUIActions
{
    void OnBack(ActionEvent context);
    void OnHideHUD(ActionEvent context);
}

/// <summary>
/// The game's action set, "DefaultControls", with its "Player" and "UI" maps and their keyboard and
/// mouse bindings, and typed access to every action. Everything starts disabled; the input hub
/// decides what is live. Dispose it to take the set off the input service.
/// </summary>
public sealed class DefaultControls : IEnumerable<GameAction>, IDisposable
{
    public const string SetName = "DefaultControls";
    /// <summary>
    /// The map names must equal the first column of the Description table, which spells them out as
    /// literals; the constructor looks the maps up by these constants.
    /// </summary>
    public const string PlayerMapName = "Player";
    public const string UIMapName = "UI";

    // One row per action, in lookup order: map, name, kind, press mode, single-control paths and the
    // processors applied to them. "Movement" takes its two four-key composites in Build.
    readonly record struct Row(string Map, string Action, ActionKind Kind, PressMode Press, string[] Paths, Processor[] Processors);

    /// <summary>
    /// The "key:" entries hold only an id, which BindAll resolves each time it runs, so a rebound
    /// key needs no change to this table. Look and Rotate Axis both read the mouse delta, but
    /// Rotate Axis doubles it: a move of (3, -1) arrives as (6, -2). Modifier limits the wheel to
    /// one unit either way, so a scroll of 3 reads as 1. A new action needs a row here, a field
    /// with its lookup in the constructor and a property on the view; to reach receivers it also
    /// needs an interface method and a line in both halves of SetCallbacks.
    /// </summary>
    static readonly Row[] Description =
    {
        new("Player", "Look", ActionKind.Value, PressMode.Hold, new[] { "<Mouse>/delta" }, Array.Empty<Processor>()),
        new("Player", "Pad Look", ActionKind.Value, PressMode.Hold, new[] { "<Gamepad>/rightStick" }, Array.Empty<Processor>()),
        new("Player", "Movement", ActionKind.Value, PressMode.Hold, Array.Empty<string>(), Array.Empty<Processor>()),
        new("Player", "Running", ActionKind.Button, PressMode.Hold, new[] { "key:" + KeyBindings.Run, "<Gamepad>/leftStickPress" }, Array.Empty<Processor>()),
        new("Player", "Jump", ActionKind.Button, PressMode.Hold, new[] { "key:" + KeyBindings.Jump, "<Gamepad>/buttonSouth" }, Array.Empty<Processor>()),
        new("Player", "Primary Action", ActionKind.Button, PressMode.Hold, new[] { "<Mouse>/leftButton", "<Gamepad>/rightTrigger" }, Array.Empty<Processor>()),
        new("Player", "Secondary Action", ActionKind.Button, PressMode.Hold, new[] { "<Mouse>/rightButton", "<Gamepad>/leftTrigger" }, Array.Empty<Processor>()),
        new("Player", "Third Action", ActionKind.Button, PressMode.PressAndRelease, new[] { "<Mouse>/middleButton", "<Gamepad>/rightStickPress" }, Array.Empty<Processor>()),
        new("Player", "Interact", ActionKind.Button, PressMode.Hold, new[] { "key:" + KeyBindings.Interact }, Array.Empty<Processor>()),
        new("Player", "Rotate Axis", ActionKind.Value, PressMode.Hold, new[] { "<Mouse>/delta" }, new[] { Processor.Scale(2f, 2f) }),
        new("Player", "Modifier", ActionKind.Value, PressMode.Hold, new[] { "<Mouse>/scroll/y" }, new[] { Processor.Clamp(-1f, 1f) }),
        new("Player", "Rotate Snap", ActionKind.Button, PressMode.Hold, new[] { "<Keyboard>/leftShift" }, Array.Empty<Processor>()),
        new("Player", "Inventory", ActionKind.Button, PressMode.Hold, new[] { "key:" + KeyBindings.Inventory, "<Gamepad>/buttonWest" }, Array.Empty<Processor>()),
        new("Player", "Tool Menu", ActionKind.Button, PressMode.PressAndRelease, new[] { "key:" + KeyBindings.ToolMenu, "<Gamepad>/buttonNorth" }, Array.Empty<Processor>()),
        new("Player", "Flashlight", ActionKind.Button, PressMode.PressOnly, new[] { "key:" + KeyBindings.Flashlight, "<Gamepad>/dpadUp" }, Array.Empty<Processor>()),
        new("UI", "Back", ActionKind.Button, PressMode.Hold, new[] { "<Keyboard>/escape", "<Gamepad>/buttonEast" }, Array.Empty<Processor>()),
        new("UI", "Hide HUD", ActionKind.Button, PressMode.Hold, new[] { "key:" + KeyBindings.HideHud }, Array.Empty<Processor>()),
    };

    /// <summary>
    /// One set for the whole life of this object; Rebind changes the bindings inside it and does
    /// not replace it.
    /// </summary>
    readonly ActionSet m_asset;

    // Player
    readonly ActionMap m_Player;
    /// <summary>
    /// The receiver now attached, or null. It is kept here and not in PlayerActions because each
    /// read of Player makes a new struct, and the next SetCallbacks call must still find the old
    /// receiver to detach it.
    /// </summary>
    IPlayerActions? m_PlayerActionsCallbackInterface;
    /// <summary>
    /// Looked up once in the constructor. The fields stay valid after Rebind, which clears and adds
    /// bindings but creates no actions.
    /// </summary>
    readonly GameAction m_Player_Look;
    readonly GameAction m_Player_PadLook;
    readonly GameAction m_Player_Movement;
    readonly GameAction m_Player_Running;
    readonly GameAction m_Player_Jump;
    readonly GameAction m_Player_PrimaryAction;
    readonly GameAction m_Player_SecondaryAction;
    readonly GameAction m_Player_ThirdAction;
    readonly GameAction m_Player_Interact;
    readonly GameAction m_Player_RotateAxis;
    readonly GameAction m_Player_Modifier;
    readonly GameAction m_Player_RotateSnap;
    readonly GameAction m_Player_Inventory;
    readonly GameAction m_Player_ToolMenu;
    readonly GameAction m_Player_Flashlight;

    // UI
    readonly ActionMap m_UI;
    IUIActions? m_UIActionsCallbackInterface;
    readonly GameAction m_UI_Back;
    readonly GameAction m_UI_HideHUD;

    /// <summary>Build the set and attach it to <paramref name="input"/> (the current loop's input when not given).</summary>
    public DefaultControls(InputService? input = null)
    {
        // The set must be complete before the lookups below, which find maps and actions by the
        // exact names in the Description table. Renaming a row means changing its lookup string as
        // well.
        m_asset = Build(input);
        m_Player = m_asset.GetMap(PlayerMapName);
        m_Player_Look = m_Player.Get("Look");
        m_Player_PadLook = m_Player.Get("Pad Look");
        m_Player_Movement = m_Player.Get("Movement");
        m_Player_Running = m_Player.Get("Running");
        m_Player_Jump = m_Player.Get("Jump");
        m_Player_PrimaryAction = m_Player.Get("Primary Action");
        m_Player_SecondaryAction = m_Player.Get("Secondary Action");
        m_Player_ThirdAction = m_Player.Get("Third Action");
        m_Player_Interact = m_Player.Get("Interact");
        m_Player_RotateAxis = m_Player.Get("Rotate Axis");
        m_Player_Modifier = m_Player.Get("Modifier");
        m_Player_RotateSnap = m_Player.Get("Rotate Snap");
        m_Player_Inventory = m_Player.Get("Inventory");
        m_Player_ToolMenu = m_Player.Get("Tool Menu");
        m_Player_Flashlight = m_Player.Get("Flashlight");
        m_UI = m_asset.GetMap(UIMapName);
        m_UI_Back = m_UI.Get("Back");
        m_UI_HideHUD = m_UI.Get("Hide HUD");
    }

    static ActionSet Build(InputService? input)
    {
        // Creates the structure first and the bindings second. Keeping BindAll a separate pass is
        // what lets Rebind repeat it without adding the actions again.
        var set = new ActionSet(SetName, input);
        for (int i = 0; i < Description.Length; i++)
        {
            var row = Description[i];
            // The first row that names a map creates it and later rows reuse it, so the 15
            // "Player" rows share one map and the two "UI" rows another.
            var map = set.FindMap(row.Map) ?? set.AddMap(row.Map);
            map.AddAction(row.Action, row.Kind, row.Press);
        }
        BindAll(set);
        return set;
    }

    // A path "key:<id>" is the key the player bound to that action (its default until rebound).
    static void BindAll(ActionSet set)
    {
        // Works from the same table as Build, so it expects a set in which each of these maps and
        // actions already exists.
        for (int i = 0; i < Description.Length; i++)
        {
            var row = Description[i];
            var action = set.GetMap(row.Map).Get(row.Action);
            // Without this, each Rebind would add the new keys beside the old ones and the
            // replaced key would go on working.
            action.ClearBindings();
            for (int p = 0; p < row.Paths.Length; p++)
            {
                var path = row.Paths[p];
                // Substring(4) drops the four characters of "key:" and leaves the id, which
                // KeyBindings turns into a control path. Other paths, such as
                // "<Gamepad>/buttonSouth", are bound as written. Each path of the row gets the
                // row's processors.
                action.Bind(path.StartsWith("key:", StringComparison.Ordinal) ? KeyBindings.Path(path.Substring(4)) : path, row.Processors);
            }
            // The Movement row has no paths, so the loop above added nothing and its bindings all
            // come from here. The test is on the action name alone and ignores the map.
            if (row.Action == "Movement")
            {
                // two composites, so either hand can walk; diagonals are not sped up
                action.BindVector("Keyboard", KeyBindings.Path(KeyBindings.MoveForward), KeyBindings.Path(KeyBindings.MoveBack),
                    KeyBindings.Path(KeyBindings.MoveLeft), KeyBindings.Path(KeyBindings.MoveRight));
                // The four paths go in the same order as above: forward, back, left, right. The
                // arrow keys are fixed here and do not pass through KeyBindings, so a rebinding
                // leaves them as they are.
                action.BindVector("Keyboard Alt", "<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow");
                // a stick pushed up reads negative; walking forward is positive
                action.Bind("<Gamepad>/leftStick", new[] { Processor.Invert(x: false, y: true) });
            }
        }
    }

    /// <summary>Take the player's key bindings afresh (after a rebinding); the actions stay the same objects.</summary>
    public void Rebind() => BindAll(m_asset);

    /// <summary>The underlying action set.</summary>
    public ActionSet asset => m_asset;

    /// <summary>
    /// Makes a new view on each read, but each one points at this same object, so changes made
    /// through one are seen through the next. A default(PlayerActions) has no wrapper behind it,
    /// and its members throw.
    /// </summary>
    public PlayerActions Player => new(this);
    public UIActions UI => new(this);

    /// <summary>Only bindings of this group count; null for all (the set's bindings have no group).</summary>
    public string? bindingMask { get => m_asset.BindingMask; set => m_asset.BindingMask = value; }
    /// <summary>Only bindings on these devices count; null for every device.</summary>
    public IReadOnlyList<string>? devices { get => m_asset.Devices; set => m_asset.Devices = value; }
    /// <summary>The set has no control schemes.</summary>
    public IReadOnlyList<string> controlSchemes => m_asset.ControlSchemes;

    public bool Contains(GameAction action) => m_asset.Contains(action);
    /// <summary>
    /// A foreach over a DefaultControls variable picks this method; the two explicit versions below
    /// serve callers that hold it as an interface. All of them walk the actions of both maps.
    /// </summary>
    public ActionSet.Enumerator GetEnumerator() => m_asset.GetEnumerator();
    IEnumerator<GameAction> IEnumerable<GameAction>.GetEnumerator() => m_asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_asset.GetEnumerator();
    /// <summary>
    /// Acts on both maps together, while Player.Enable and UI.Enable switch only their own.
    /// </summary>
    public void Enable() => m_asset.Enable();
    public void Disable() => m_asset.Disable();

    /// <summary>Disables everything (held actions report their cancellation) and detaches the set.</summary>
    public void Dispose() => m_asset.Dispose();

    /// <summary>
    /// Hooks one handler to all three events, so the receiver has only the ActionEvent argument to
    /// tell a start from a cancellation.
    /// </summary>
    static void Subscribe(GameAction action, Action<ActionEvent> handler)
    {
        action.Started += handler;
        action.Performed += handler;
        action.Canceled += handler;
    }

    /// <summary>
    /// The caller passes a freshly made delegate, yet the removal works because delegates with the
    /// same target and method compare equal. It must therefore be given the same receiver object
    /// that was subscribed.
    /// </summary>
    static void Unsubscribe(GameAction action, Action<ActionEvent> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }

    /// <summary>A light view of the "Player" map.</summary>
    public readonly struct PlayerActions
    {
        readonly DefaultControls m_Wrapper;
        public PlayerActions(DefaultControls wrapper) { m_Wrapper = wrapper; }

        public GameAction Look => m_Wrapper.m_Player_Look;
        /// <summary>The controller's look stick (a speed, read by the view itself).</summary>
        public GameAction PadLook => m_Wrapper.m_Player_PadLook;
        public GameAction Movement => m_Wrapper.m_Player_Movement;
        public GameAction Running => m_Wrapper.m_Player_Running;
        public GameAction Jump => m_Wrapper.m_Player_Jump;
        public GameAction PrimaryAction => m_Wrapper.m_Player_PrimaryAction;
        public GameAction SecondaryAction => m_Wrapper.m_Player_SecondaryAction;
        public GameAction ThirdAction => m_Wrapper.m_Player_ThirdAction;
        public GameAction Interact => m_Wrapper.m_Player_Interact;
        public GameAction RotateAxis => m_Wrapper.m_Player_RotateAxis;
        public GameAction Modifier => m_Wrapper.m_Player_Modifier;
        public GameAction RotateSnap => m_Wrapper.m_Player_RotateSnap;
        public GameAction Inventory => m_Wrapper.m_Player_Inventory;
        public GameAction ToolMenu => m_Wrapper.m_Player_ToolMenu;
        public GameAction Flashlight => m_Wrapper.m_Player_Flashlight;

        /// <summary>
        /// Reads the map from the wrapper; Enable, Disable, enabled and the conversion to ActionMap
        /// all go through it.
        /// </summary>
        public ActionMap Get() => m_Wrapper.m_Player;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        /// <summary>Any action of the map is live.</summary>
        public bool enabled => Get().Enabled;

        /// <summary>Route every notification of the map's actions to <paramref name="instance"/> instead of the previous receiver.</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            var w = m_Wrapper;
            // The old receiver is detached before the new one is attached, so passing the same
            // instance twice does not deliver its notifications twice. This list must match the
            // Subscribe list below: an action missing here would go on notifying the old receiver
            // after it was replaced.
            if (w.m_PlayerActionsCallbackInterface is { } old)
            {
                Unsubscribe(Look, old.OnLook);
                Unsubscribe(Movement, old.OnMovement);
                Unsubscribe(Running, old.OnRunning);
                Unsubscribe(Jump, old.OnJump);
                Unsubscribe(PrimaryAction, old.OnPrimaryAction);
                Unsubscribe(SecondaryAction, old.OnSecondaryAction);
                Unsubscribe(ThirdAction, old.OnThirdAction);
                Unsubscribe(Interact, old.OnInteract);
                Unsubscribe(RotateAxis, old.OnRotateAxis);
                Unsubscribe(Modifier, old.OnModifier);
                Unsubscribe(RotateSnap, old.OnRotateSnap);
                Unsubscribe(Inventory, old.OnInventory);
                Unsubscribe(ToolMenu, old.OnToolMenu);
                Unsubscribe(Flashlight, old.OnFlashlight);
            }
            w.m_PlayerActionsCallbackInterface = instance;
            // Null only detaches: the old receiver is gone by now, and the field is already
            // cleared so that the next call has nothing to remove.
            if (instance is null) return;
            Subscribe(Look, instance.OnLook);
            Subscribe(Movement, instance.OnMovement);
            Subscribe(Running, instance.OnRunning);
            Subscribe(Jump, instance.OnJump);
            Subscribe(PrimaryAction, instance.OnPrimaryAction);
            Subscribe(SecondaryAction, instance.OnSecondaryAction);
            Subscribe(ThirdAction, instance.OnThirdAction);
            Subscribe(Interact, instance.OnInteract);
            Subscribe(RotateAxis, instance.OnRotateAxis);
            Subscribe(Modifier, instance.OnModifier);
            Subscribe(RotateSnap, instance.OnRotateSnap);
            Subscribe(Inventory, instance.OnInventory);
            Subscribe(ToolMenu, instance.OnToolMenu);
            Subscribe(Flashlight, instance.OnFlashlight);
        }

        /// <summary>
        /// Lets the view be passed directly where an ActionMap is expected.
        /// </summary>
        public static implicit operator ActionMap(PlayerActions set) => set.Get();
    }

    /// <summary>A light view of the "UI" map.</summary>
    public readonly struct UIActions
    {
        readonly DefaultControls m_Wrapper;
        public UIActions(DefaultControls wrapper) { m_Wrapper = wrapper; }

        public GameAction Back => m_Wrapper.m_UI_Back;
        public GameAction HideHUD => m_Wrapper.m_UI_HideHUD;

        public ActionMap Get() => m_Wrapper.m_UI;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;

        /// <summary>
        /// Works like the Player version: detach the old receiver, remember the new one, then
        /// attach it, with null meaning detach only. The UI receiver has its own field, so
        /// replacing it leaves the Player receiver attached.
        /// </summary>
        public void SetCallbacks(IUIActions? instance)
        {
            var w = m_Wrapper;
            if (w.m_UIActionsCallbackInterface is { } old)
            {
                Unsubscribe(Back, old.OnBack);
                Unsubscribe(HideHUD, old.OnHideHUD);
            }
            w.m_UIActionsCallbackInterface = instance;
            if (instance is null) return;
            Subscribe(Back, instance.OnBack);
            Subscribe(HideHUD, instance.OnHideHUD);
        }

        public static implicit operator ActionMap(UIActions set) => set.Get();
    }
}
