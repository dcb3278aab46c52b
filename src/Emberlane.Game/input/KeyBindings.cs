using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Input;

/// <summary>
/// The keys the player can rebind, each with its default, kept in the settings store under
/// "Key.&lt;id&gt;" as the key's name. A stored name that is no key, or a key the game keeps for itself
/// (Escape, the mouse-look release keys), reads as the default. Changing one tells the listeners at
/// once, so the input hub and the on-screen buttons take the new key in the same frame.
/// </summary>
public static class KeyBindings
{
    public sealed record Entry(string Id, string Chinese, string English, Key Default);

    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";
    public const string Run = "Run", Jump = "Jump", Interact = "Interact", Inventory = "Inventory", ToolMenu = "ToolMenu";
    public const string Flashlight = "Flashlight", HideHud = "HideHud", Fix = "Fix", FuseType = "FuseType";
    public const string Farther = "Farther", Nearer = "Nearer", LetGo = "LetGo", Zoom = "Zoom", Tasks = "Tasks", Tips = "Tips";
    public const string Screenshot = "Screenshot", FrameOverlay = "FrameOverlay";

    public static readonly Entry[] All =
    {
        new(MoveForward, "前进", "Forward", Key.W),
        new(MoveBack, "后退", "Back", Key.S),
        new(MoveLeft, "左移", "Left", Key.A),
        new(MoveRight, "右移", "Right", Key.D),
        new(Run, "奔跑", "Run", Key.LeftShift),
        new(Jump, "跳跃", "Jump", Key.Space),
        new(Interact, "转动物体", "Turn the thing", Key.E),
        new(Inventory, "物品栏", "Inventory", Key.Tab),
        new(ToolMenu, "工具菜单", "Tool menu", Key.Q),
        new(Flashlight, "手电筒", "Flashlight", Key.F),
        new(Fix, "固定", "Freeze", Key.G),
        new(FuseType, "更换引线", "Fuse type", Key.C),
        new(Farther, "拉远", "Farther", Key.R),
        new(Nearer, "拉近", "Nearer", Key.V),
        new(LetGo, "松开", "Let go", Key.X),
        new(Zoom, "缩放", "Zoom", Key.Z),
        new(Tasks, "任务", "Tasks", Key.T),
        new(Tips, "提示", "Tips", Key.H),
        new(HideHud, "隐藏界面", "Hide HUD", Key.Backspace),
        new(Screenshot, "截图", "Screenshot", Key.F12),
        new(FrameOverlay, "帧时间", "Frame times", Key.F3),
    };

    /// <summary>Keys no action may take: Escape opens the menu, Alt lets the mouse go, digits choose tools.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.LeftAlt or Key.RightAlt or Key.LeftCtrl or Key.RightCtrl or Key.Count
        || key is >= Key.Digit0 and <= Key.Digit9;

    public const string KeyPrefix = "Key.";

    /// <summary>
    /// Raised after a binding changed (or all were reset). Listeners belong to the loop running when
    /// they are added and hear that loop's changes only.
    /// </summary>
    public static event Action? Changed
    {
        add { if (value is not null) GameLoop.Running.Service<Listeners>().Changed += value; }
        remove { if (value is not null && GameLoop.Current is { } loop) loop.Service<Listeners>().Changed -= value; }
    }

    // one loop's listeners and change count: two loops rebind apart
    sealed class Listeners : EngineService
    {
        public Action? Changed;
        public int Version;
    }

    public static Entry? Find(string id)
    {
        foreach (var e in All) if (e.Id == id) return e;
        return null;
    }

    /// <summary>The key bound to an action now.</summary>
    public static Key Get(string id)
    {
        var entry = Find(id) ?? throw new ArgumentException($"no key binding \"{id}\"", nameof(id));
        var stored = GameLoop.Running.Settings.GetString(KeyPrefix + id, "");
        if (stored.Length == 0) return entry.Default;
        return Enum.TryParse<Key>(stored, ignoreCase: false, out var key) && Enum.IsDefined(key) && !IsReserved(key) && key.ToString() == stored
            ? key : entry.Default;
    }

    /// <summary>Bind an action to a key; a reserved key is refused (false).</summary>
    public static bool Set(string id, Key key)
    {
        if (Find(id) is null || IsReserved(key) || !Enum.IsDefined(key)) return false;
        GameLoop.Running.Settings.SetString(KeyPrefix + id, key.ToString());
        Raise();
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetAll()
    {
        foreach (var e in All) GameLoop.Running.Settings.SetString(KeyPrefix + e.Id, e.Default.ToString());
        Raise();
    }

    /// <summary>The other actions on the same key as <paramref name="id"/>.</summary>
    public static IEnumerable<Entry> ConflictsOf(string id)
    {
        var key = Get(id);
        foreach (var e in All)
            if (e.Id != id && Get(e.Id) == key) yield return e;
    }

    public static string Path(string id) => Control.PathOf(Get(id));

    /// <summary>Counts the changes, for readers that check each frame without asking the store.</summary>
    public static int Version => GameLoop.Current?.Service<Listeners>().Version ?? 0;

    static void Raise()
    {
        var own = GameLoop.Running.Service<Listeners>();
        own.Version++;
        var listeners = own.Changed;
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Key binding listener failed: {e}"); }
        }
    }
}
