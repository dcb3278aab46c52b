using Emberlane.Engine.Input;

namespace Emberlane.Input;

/// <summary>
/// What each part of a standard controller does in play, as the settings screen lists it. The
/// sticks and triggers walk, look and act; the face buttons jump and open the panels; in menus and
/// panels the left stick steers the pointer and A clicks.
/// </summary>
public static class GamepadLayout
{
    public sealed record Entry(string Caption, string Chinese, string English);

    public static readonly Entry[] All =
    {
        new("左摇杆 L stick", "移动", "Walk"),
        new("右摇杆 R stick", "视角", "Look"),
        new("L3", "奔跑", "Run"),
        new(Control.PadCaption(PadButton.South), "跳跃", "Jump"),
        new("RT", "主操作（左键）", "Main action (LMB)"),
        new("LT", "取消（右键）", "Cancel (RMB)"),
        new("LB / RB", "上一个 / 下一个工具", "Previous / next tool"),
        new(Control.PadCaption(PadButton.North), "工具菜单", "Tool menu"),
        new(Control.PadCaption(PadButton.West), "物品栏", "Inventory"),
        new(Control.PadCaption(PadButton.DpadUp), "手电筒", "Flashlight"),
        new(Control.PadCaption(PadButton.DpadDown), "固定", "Freeze"),
        new(Control.PadCaption(PadButton.DpadRight), "更换引线", "Fuse type"),
        new("R3", "缩放", "Zoom"),
        new(Control.PadCaption(PadButton.Back), "撤销", "Undo"),
        new(Control.PadCaption(PadButton.Start), "菜单", "Menu"),
        new(Control.PadCaption(PadButton.East), "返回", "Back"),
        new("左摇杆 + A", "菜单里：移动指针并点击", "In menus: move the pointer and click"),
    };
}
